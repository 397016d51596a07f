using System.Collections.Specialized;
using ClientCore.Tests.Presentation;
using Orvane.Framework.Utils;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Hosting;

namespace ClientCore.Tests.Framework;

/// <summary>
/// Every reader of query text, each with its own rule for '?', '#', pieces without '=', repeated names and
/// escapes; "-" stands for "absent".
/// </summary>
public class QueryStringTests
{
    private sealed class Probe : Content
    {
        public NameValueCollection Parameters => parameter;

        public override void PerformContent()
        {
        }
    }

    private static string Show(string? value) => value ?? "-";

    private static string Read(string caller, string input, string key)
    {
        switch (caller)
        {
            case "UriProcessor":
                var p = UriProcessor.FromUri(input);
                return p.HasQueryParameter(key) ? p.GetQueryParameter(key)! : "-";
            case "DeepLink":
                return DeepLinkController.ParseQueryString(input).TryGetValue(key, out var v) ? v : "-";
            case "Content":
                using (new HeadlessHost())
                {
                    var probe = new GameObject("content").AddComponent<Probe>();
                    probe.SetParameter(input);
                    return Show(probe.Parameters[key]);
                }
            case "ApplicationFunc":
                return Show(WebViewScreen.ApplicationFunc(input));
            case "ApiQuery":
                return Show(ApiUrl.ParseQuery(input)[key]);
            case "LogUrl":
                return ApiUrl.WithoutAccessToken(input);
            case "History":
                using (var bed = PresentationBed.Booted())
                {
                    bed.History.Record(input);
                    bed.History.ReloadWebViewByNewAccessToken(key);
                    bed.Steps(5);
                    return bed.Web.Requests.Last().Url;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(caller));
        }
    }

    [Theory]
    // The processor: repeated names joined, a nameless piece never found, an empty value found, escapes kept when broken.
    [InlineData("UriProcessor", "http://h/p?a=1&a=2&flag&b=#f", "a", "1,2")]
    [InlineData("UriProcessor", "http://h/p?a=1&a=2&flag&b=#f", "flag", "-")]
    [InlineData("UriProcessor", "http://h/p?a=1&a=2&flag&b=#f", "b", "")]
    [InlineData("UriProcessor", "http://h/p?x=%E6%81%8B+y%2Bz&bad=%zz", "x", "恋 y+z")]
    [InlineData("UriProcessor", "http://h/p?x=%E6%81%8B+y%2Bz&bad=%zz", "bad", "%zz")]
    [InlineData("UriProcessor", "http://h/p?k=a=b", "k", "a=b")]
    // Deep links: the value stops at a second '=', '?' leaves only the first key, comma lists merge.
    [InlineData("DeepLink", "?openPath=event%2Ftop&x", "openPath", "event/top")]
    [InlineData("DeepLink", "?openPath=event%2Ftop&x", "x", "-")]
    [InlineData("DeepLink", "?a=1,2&a=3", "a", "1,2,3")]
    [InlineData("DeepLink", "?a=b=c", "a", "b")]
    [InlineData("DeepLink", "??open?Path=x", "openPath", "x")]
    [InlineData("DeepLink", "?x=1&?y=2", "?y", "2")]
    [InlineData("DeepLink", "?q=a+b%2Bc&bad=%", "q", "a b+c")]
    [InlineData("DeepLink", "?q=a+b%2Bc&bad=%", "bad", "%")]
    // Content hooks: the query of the URL up to '#', pieces without a name skipped, repeated names joined.
    [InlineData("Content", "http://h/p?a=1&=skip&b=2#c=3", "b", "2")]
    [InlineData("Content", "http://h/p?a=1&=skip&b=2#c=3", "c", "-")]
    [InlineData("Content", "http://h/p?a=1&=skip&b=2#c=3", "", "-")]
    [InlineData("Content", "/stamina/?t=1&t=2&flag", "t", "1,2")]
    [InlineData("Content", "/stamina/?t=1&t=2&flag", "flag", "-")]
    [InlineData("Content", "no query", "a", "-")]
    // The page's "Application" message.
    [InlineData("ApplicationFunc", "func=expired_token", "", "expired_token")]
    [InlineData("ApplicationFunc", "?x=1&func=movie%5Fplay", "", "movie_play")]
    [InlineData("ApplicationFunc", "=1&func", "", "-")]
    [InlineData("ApplicationFunc", "fu%6Ec=a+b", "", "a b")]
    [InlineData("ApplicationFunc", "", "", "-")]
    // Answers in an application-scheme URL's query: a piece without '=' is a name with an empty value.
    [InlineData("ApiQuery", "?result=ok&reason=a+b", "reason", "a b")]
    [InlineData("ApiQuery", "flag&x=1", "flag", "")]
    [InlineData("ApiQuery", "developerPayload=%7B%22a%22%3A1%7D&&bad=%", "developerPayload", "{\"a\":1}")]
    [InlineData("ApiQuery", "developerPayload=%7B%22a%22%3A1%7D&&bad=%", "bad", "%")]
    // Log lines: the token pieces go, every other piece stays as it was written.
    [InlineData("LogUrl", "http://h/p?access_token=T&x=1#f", "", "http://h/p?x=1#f")]
    [InlineData("LogUrl", "http://h/p?access_token=T#f", "", "http://h/p#f")]
    [InlineData("LogUrl", "http://h/p?a=%20&&access_token&b", "", "http://h/p?a=%20&&b")]
    [InlineData("LogUrl", "http://h/p", "", "http://h/p")]
    // A reload with a new token: the old one goes, the new one comes last, values are written as decoded.
    [InlineData("History", "http://game.test/p?access_token=OLD&a=x%26y", "NEW", "http://game.test/p?a=x&y&access_token=NEW")]
    [InlineData("History", "http://game.test/p?flag&b=1#top", "NEW", "http://game.test/p?flag=&b=1&access_token=NEW#top")]
    [InlineData("History", "http://game.test/p", "NEW", "http://game.test/p?access_token=NEW")]
    public void EachReaderKeepsItsRule(string caller, string input, string key, string expected) =>
        Assert.Equal(expected, Read(caller, input, key));
}
