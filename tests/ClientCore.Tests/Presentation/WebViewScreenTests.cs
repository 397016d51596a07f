/*
 * Checks the web screen through a scripted web view that records requests and injected scripts,
 * and that lets a test play the page's part: asking about a navigation, sending a message or
 * making a bridge call. PresentationBed.Booted gives a signed-in bed with the home page loaded, so
 * tests that look at scripts clear the list first to drop what booting injected. The page can be
 * reached by script text alone, which is why many checks compare exact, escaped JavaScript. The
 * user agent and runtime environment are static on WebViewScreen.
 */
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Vexa;

namespace ClientCore.Tests.Presentation;

public class WebViewScreenTests
{
    [Fact]
    public void FirstPageLoadsHomeWithTokenAndAppHeaders()
    {
        using var bed = PresentationBed.Booted();
        var (url, headers) = bed.Web.Requests.Single();
        Assert.Equal(PresentationBed.Home + "?access_token=TOK-1", url);
        Assert.Equal("2.0.7", headers["X-APP-VERSION"]);
        Assert.Equal("Android", headers["X-APP-PLATFORM"]);
        Assert.Equal("sorvale", headers["X-APP-CODE"]);
        // Until the page reports its user agent the query is injected after each load.
        Assert.Contains(bed.Web.Scripts, s => s.Contains("navigator.userAgent"));
        Assert.Equal(url, bed.History.GetCurrentPath());
    }

    [Fact]
    public void TokenLoadWaitsForTheFirstToken()
    {
        // This bed is not booted, so there is no token yet. The first page request must be held
        // back and then go out by itself after SignIn, once and with the new token.
        using var bed = new PresentationBed();
        bed.Dispatcher.DisplayFirstPage();
        bed.Steps(10);
        Assert.Empty(bed.Web.Requests);
        bed.SignIn("LATE");
        bed.Steps(5);
        Assert.Equal(PresentationBed.Home + "?access_token=LATE", Assert.Single(bed.Web.Requests).Url);
    }

    /// <summary>
    /// Addresses on the game's hosts load in place, over plain http too. Other hosts and other
    /// schemes are cancelled in the page and opened by the operating system instead.
    /// </summary>
    [Theory]
    [InlineData("mailto:support@amarivo.invalid", true, true)]
    [InlineData("market://details?id=orvane.sorvale", true, true)]
    [InlineData("https://elsewhere.example/page", true, true)]
    [InlineData(PresentationBed.Base + "/story/1", false, false)]
    [InlineData("http://account.test/help", false, false)]
    public void NavigationControl(string url, bool cancelled, bool handedToOs)
    {
        using var bed = PresentationBed.Booted();
        Assert.Equal(cancelled, bed.Web.AskShouldCancel(url));
        Assert.Equal(handedToOs, Application.OpenedUrls.Contains(url));
    }

    /// <summary>
    /// Frames follow the same host rule as pages, but a refused frame is just dropped: it must not
    /// open another app, and asking about it must not cause a request.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/ad", true)]
    [InlineData("mailto:support@amarivo.invalid", true)]
    [InlineData("javascript:alert(1)", true)]
    [InlineData(PresentationBed.Base + "/story/frame", false)]
    [InlineData("http://account.test/help", false)]
    public void FramesLoadFromTheGamesHostsOnlyAndABlockedOneIsNotHandedOn(string url, bool blocked)
    {
        using var bed = PresentationBed.Booted();
        Assert.Equal(blocked, bed.Web.AskShouldBlockFrame(url));
        Assert.DoesNotContain(url, Application.OpenedUrls);
        Assert.DoesNotContain(bed.Web.Requests, r => r.Url == url);
    }

    [Fact]
    public void ContentHostGetsIdentifierOnceAndIsNotRewrittenAgain()
    {
        using var bed = PresentationBed.Booted();
        // With automatic loading off, the test itself can ask about the rewritten address.
        bed.Web.AutoLoad = false;
        // The first try is cancelled and requested again with the identifier added. The second
        // must pass because the identifier is already there; otherwise the page would be cancelled
        // and reloaded without end.
        Assert.True(bed.Web.AskShouldCancel("http://content.test/help?x=1"));
        var reloaded = bed.Web.Requests.Last().Url;
        Assert.Equal("http://content.test/help?x=1&identifier=sorvale_app", reloaded);
        Assert.False(bed.Web.AskShouldCancel(reloaded));
    }

    [Fact]
    public void PageMessages()
    {
        using var bed = PresentationBed.Booted();
        bed.Web.Scripts.Clear();

        // A native path switches screens; anything else navigates the page with an escaped literal.
        bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"" + PresentationBed.Base + "/native/setting\"}");
        bed.Steps(5);
        Assert.True(bed.Setting.IsDisplaying);
        Assert.Equal(PresentationBed.Base + "/native/setting", bed.History.GetCurrentPath());

        bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"/story/2\"}");
        Assert.Contains("window.location.href = '/story/2';", bed.Web.Scripts);

        // The value holds a quote and a line break. Both must come out escaped, so the text stays
        // inside the string literal and its alert call is not run as code.
        bed.Web.RaiseMessage("{\"Type\":\"Path\",\"Value\":\"x';alert(1);//\\n\"}");
        Assert.Contains("window.location.href = 'x\\';alert(1);//\\n';", bed.Web.Scripts);

        // Messages arrive percent-encoded from some pages.
        bed.Web.RaiseMessage(Uri.EscapeDataString("{\"Type\":\"UserAgent\",\"Value\":\"Mozilla%2F5.0 Test\"}"));
        Assert.Equal("Mozilla/5.0 Test", WebViewScreen.UserAgent.Value);
        Assert.False(WebViewScreen.IsFirstLoad);

        // Broken or unknown messages are dropped.
        bed.Web.RaiseMessage("{not json");
        bed.Web.RaiseMessage("{\"Type\":\"Nope\",\"Value\":\"\"}");
        bed.Web.RaiseMessage("[]");
    }

    /// <summary>
    /// The transition and app setting hooks are injected on any ready message, but the back hook
    /// needs an earlier page. After booting there is just the home page; one navigation later there
    /// is somewhere to go back to.
    /// </summary>
    [Fact]
    public void JQueryReadyInjectsBackHookOnlyWithHistory()
    {
        using var bed = PresentationBed.Booted();
        bed.Web.Scripts.Clear();
        bed.Web.RaiseMessage("{\"Type\":\"jQueryReady\",\"Value\":\"\"}");
        Assert.DoesNotContain(bed.Web.Scripts, s => s.Contains(".vexa_back"));
        Assert.Contains(bed.Web.Scripts, s => s.Contains(".vexa_transition"));
        Assert.Contains(bed.Web.Scripts, s => s.Contains(".vexa_open_app_setting"));

        bed.Web.Navigate(PresentationBed.Base + "/story/1");
        bed.Web.Scripts.Clear();
        bed.Web.RaiseMessage("{\"Type\":\"jQueryReady\",\"Value\":\"\"}");
        Assert.Contains(bed.Web.Scripts, s => s.Contains(".vexa_back"));
    }

    /// <summary>
    /// ApplicationFunc takes the func value out of a query and ApplicationAction turns it into an
    /// action. Of several names the first counts, a missing func or the text (null) gives null, and
    /// an unknown name becomes improper.
    /// </summary>
    [Theory]
    [InlineData("func=invalid_token,expired_token", "invalid_token")]
    [InlineData("func=expired_token", "expired_token")]
    [InlineData("?a=1&func=movie_play", "movie_play")]
    [InlineData("func=(null)", null)]
    [InlineData("other=1", null)]
    [InlineData("func=weird", "improper")]
    public void ApplicationFuncRules(string value, string? expected) =>
        Assert.Equal(expected, WebViewScreen.ApplicationAction(WebViewScreen.ApplicationFunc(value)));

    [Fact]
    public void BridgeCallsAnswerWithTheEnvelope()
    {
        using var bed = PresentationBed.Booted();
        bed.Web.Scripts.Clear();
        // The answer repeats the id as a string, so 7 becomes "7", and a quote in it is escaped
        // because the envelope sits in a single-quoted literal. The third call carries result in
        // place of params and is still answered.
        bed.Web.RaiseBridgeCall("{\"dest\":\"orvane.petalis.idfafinder\",\"id\":\"abc\",\"params\":{}}");
        bed.Web.RaiseBridgeCall("{\"dest\":\"system.web.status\",\"id\":7,\"params\":{}}");
        bed.Web.RaiseBridgeCall("{\"dest\":\"orvane.petalis.screensize\",\"id\":\"it's\",\"result\":{}}");
        Assert.Equal(new[]
        {
            "WebBridge.notifyToWeb('{\"bridge\":\"1.1\",\"result\":{\"idfa\":\"VexaTest\"},\"id\":\"abc\"}')",
            "WebBridge.notifyToWeb('{\"bridge\":\"1.1\",\"result\":{},\"id\":\"7\"}')",
            "WebBridge.notifyToWeb('{\"bridge\":\"1.1\",\"result\":{},\"id\":\"it\\'s\"}')",
        }, bed.Web.Scripts);

        bed.Web.RaiseBridgeCall("{\"dest\":\"orvane.petalis.clipboard.copy\",\"id\":1,\"params\":{\"copytarget\":\"ID-123\"}}");
        Assert.Equal("ID-123", Vexa.UI.Clipboard.GetText());

        // An error report from the page and an unknown destination get no answer.
        bed.Web.Scripts.Clear();
        bed.Web.RaiseBridgeCall("{\"code\":1,\"message\":\"boom\"}");
        bed.Web.RaiseBridgeCall("{\"dest\":\"nowhere\",\"id\":1,\"params\":{}}");
        Assert.Empty(bed.Web.Scripts);
    }

    /// <summary>
    /// In order: no JSON, an array where an object is needed, no dest, neither params nor result,
    /// and a bgm call whose params hold just the audio id. The exception reaches whoever raised the
    /// call.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":1,\"params\":{}}")]
    [InlineData("{\"dest\":\"system.web.status\",\"id\":1}")]
    [InlineData("{\"dest\":\"orvane.petalis.audioplayer.bgm\",\"id\":1,\"params\":{\"audio_id\":\"bgm_title\"}}")]
    public void MalformedBridgeCallsFail(string json)
    {
        using var bed = PresentationBed.Booted();
        Assert.Throws<InvalidDataException>(() => bed.Web.RaiseBridgeCall(json));
    }

    [Fact]
    public void OnePageErrorPerFailedLoadAndRetryReturnsToThePage()
    {
        using var bed = PresentationBed.Booted();
        bed.Web.NextHttpStatus = 500;
        bed.Web.Navigate(PresentationBed.Base + "/story/1");
        // A second error for the same failed load must not open a second popup.
        bed.WebScreen.OnPageError("again");
        bed.Steps(3);
        Assert.True(bed.ErrorScreen.IsDisplaying);
        Assert.Single(bed.OpenPopups());

        var retry = bed.Popup<Orvane.Presentation.Popup.YesNoPopup>();
        retry.yesButton!.Click();
        Assert.True(bed.Host.StepUntil(() => bed.WebScreen.IsDisplaying && !bed.ErrorScreen.IsDisplaying, 30));
        // Retry reloads the page already in the web view, once.
        Assert.Equal(1, bed.Web.ReloadCount);
    }

    [Fact]
    public void CookiesReachThePageEscaped()
    {
        using var bed = PresentationBed.Booted();
        bed.Web.Scripts.Clear();
        // A runtime_environment entry inside the cookie text is also copied to the static value,
        // besides the cookie being written to the page.
        WebViewScreen.SetCookie("", "a=1; runtime_environment=stg; Secure");
        Assert.Equal("stg", WebViewScreen.RuntimeEnvironment.Value);
        // The quotes would end the script's literal early, so each one must be sent with a
        // backslash before it.
        WebViewScreen.SetCookie("", "x='); alert(1); ('");
        Assert.Equal(new[] { "document.cookie = 'a=1; runtime_environment=stg; Secure'", "document.cookie = 'x=\\'); alert(1); (\\''" }, bed.Web.Scripts);
    }
}
