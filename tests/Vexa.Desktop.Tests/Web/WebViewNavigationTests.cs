/*
 * Checks which navigations a web view asks about, what cancelling them does, and which events and
 * headers follow, using pages served by a loopback site. xUnit builds the class anew for each test
 * while the Chromium and the site are shared, so the constructor sets up the same routes again and
 * the site's request log carries over from test to test. A test creates its own harness, usually
 * loads the start page, notes the current event count and triggers something. It then waits for
 * the expected entry and compares the events after that mark.
 */
namespace Vexa.Desktop.Tests.Web;

/// <summary>The navigation check, page events and request headers, on the real Chromium.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class WebViewNavigationTests : IClassFixture<ChromiumFixture>
{
    private const string StartPage = """
        <!doctype html><html><body>
        <a id="link" href="/next">next</a>
        <form id="form" method="post" action="/posted"><input name="a" value="1"></form>
        <img src="/sub.png">
        <script>window.marker = 'alive';</script>
        </body></html>
        """;

    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly ChromiumFixture fx;

    public WebViewNavigationTests(ChromiumFixture fx)
    {
        this.fx = fx;
        // The start page offers a link, a form and a script marker, one starting point for the
        // navigation kinds in Navigations. "/redir" leads to "/next", so a redirected navigation
        // involves two addresses.
        fx.Site.Html("/start", StartPage);
        fx.Site.Html("/next", "<!doctype html><title>next</title><p>next</p>");
        fx.Site.Html("/posted", "<!doctype html><title>posted</title><p>posted</p>");
        fx.Site.Redirect("/redir", "/next");
        fx.Site.File("/sub.png", "image/png", Png);
        fx.Site.File("/sub.js", "text/javascript", "window.sub = 1;"u8.ToArray());
        // Pulls in an image and a script, so that one load yields a document request and two
        // subresource requests to compare.
        fx.Site.Html("/headers", "<!doctype html><img src=\"/sub.png?h\"><script src=\"/sub.js\"></script>");
        fx.Site.Html("/missing", "<p>gone</p>", 404);
        fx.Site.Html("/broken", "<p>broken</p>", 500);
    }

    [Fact]
    public void AFrameOfAForeignHostIsAskedAboutAndBlockedWhileOneOfOursLoads()
    {
        using var foreign = new LoopbackSite();
        foreign.Html("/ad", "<!doctype html><p>ad</p>");
        fx.Site.Html("/own-frame", "<!doctype html><p>own</p>");
        fx.Site.Html("/framed", $"""
            <!doctype html><iframe src="/own-frame"></iframe><iframe src="{foreign.Url("/ad")}"></iframe>
            """);
        // Blocks a frame whose address doesn't begin with the shared site's root, which lets
        // "/own-frame" through and stops the other site's "/ad".
        using var h = new WebViewHarness(fx) { BlockFrame = url => !url.StartsWith(fx.Site.Url("/"), StringComparison.Ordinal) };
        h.Load(fx.Site.Url("/framed"));
        h.Wait(() => h.Events.Contains("frame:" + foreign.Url("/ad")) && fx.Site.RequestsFor("/own-frame").Any(), "both frames asked about");
        h.Settle(300);
        Assert.Contains("frame:" + fx.Site.Url("/own-frame"), h.Events);
        // The block has to come before the fetch: the foreign server must not have seen a single
        // request.
        Assert.Empty(foreign.Requests);
        Assert.DoesNotContain(h.Events, e => e.StartsWith("ask:" + foreign.Url("/"), StringComparison.Ordinal)); // not a navigation: not handed on
        // Frames must not change the view's address, which stays that of the outer page.
        Assert.Equal(fx.Site.Url("/framed"), h.View.Url);
    }

    [Fact]
    public void CustomHeadersGoOnTheDocumentOnlyAndALaterValueReplacesTheEarlier()
    {
        using var h = new WebViewHarness(fx);
        h.View.SetCustomHeader("X-APP-VERSION", "1.0");
        // Same name, second value: the document request must carry "2.0.7" and not "1.0".
        h.View.SetCustomHeader("X-APP-VERSION", "2.0.7");
        h.View.SetCustomHeader("X-APP-PLATFORM", "Android");
        h.Load(fx.Site.Url("/headers"));
        // "loaded:" alone doesn't prove that the server has logged both subresources, so wait for
        // them before looking at their headers.
        h.Wait(() => fx.Site.RequestsFor("/sub.js").Any() && fx.Site.RequestsFor("/sub.png").Any(), "subresources");

        // The last request is this test's own, as the site's log is shared within the class.
        var doc = fx.Site.RequestsFor("/headers").Last();
        Assert.Equal("2.0.7", doc.Headers["X-APP-VERSION"]);
        Assert.Equal("Android", doc.Headers["X-APP-PLATFORM"]);
        Assert.Contains("Chrome", doc.Headers["User-Agent"]);
        foreach (var sub in fx.Site.RequestsFor("/sub.js").Concat(fx.Site.RequestsFor("/sub.png")))
        {
            Assert.False(sub.Headers.ContainsKey("X-APP-VERSION"), "a subresource carried the app's header");
            Assert.False(sub.Headers.ContainsKey("X-APP-PLATFORM"));
        }
    }

    /// <summary>
    /// Pairs a kind with the script that triggers it from the start page. The kind selects the
    /// expected address: "form" ends at "/posted", the other three at "/next".
    /// </summary>
    public static TheoryData<string, string> Navigations => new()
    {
        { "link", "document.getElementById('link').click()" },
        { "script", "location.href = '/next'" },
        { "form", "document.getElementById('form').submit()" },
        { "redirect", "location.href = '/redir'" },
    };

    [Theory]
    [MemberData(nameof(Navigations))]
    public void ACancelledNavigationLeavesThePageIntactAndRaisesNothing(string kind, string trigger)
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/start"));
        string target = kind == "form" ? fx.Site.Url("/posted") : fx.Site.Url("/next");
        // Set only after the start page has loaded, and for the final address alone. In the
        // redirect case "/redir" is therefore allowed and the cancel falls on its second step,
        // "/next".
        h.Cancel = url => url == target;
        int from = h.Events.Count;
        // Counts what earlier tests already fetched, since the log is shared; the cancelled
        // navigation must not add to it.
        int served = fx.Site.Requests.Count(r => r.PathAndQuery is "/next" or "/posted");

        h.View.EvaluateJS(trigger);
        h.Wait(() => h.Events.Contains("ask:" + target), "the check of " + target);
        // Gives an unwanted event or request time to arrive before its absence is checked.
        h.Settle();

        // The marker is set by the start page's script and is missing from "/next" and "/posted",
        // so reading "alive" shows that the old document is still there.
        Assert.Equal("alive", h.Probe("window.marker"));
        Assert.Equal(fx.Site.Url("/start"), h.Probe("location.href"));
        Assert.Empty(h.Since(from));
        Assert.Equal(served, fx.Site.Requests.Count(r => r.PathAndQuery is "/next" or "/posted"));
        if (kind == "redirect") Assert.Contains("ask:" + fx.Site.Url("/redir"), h.Events);
    }

    [Theory]
    [MemberData(nameof(Navigations))]
    public void AnAllowedNavigationRaisesStartedThenLoaded(string kind, string trigger)
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/start"));
        string landed = kind == "form" ? fx.Site.Url("/posted") : fx.Site.Url("/next");
        int from = h.Events.Count;

        h.View.EvaluateJS(trigger);
        h.Wait(() => h.Events.Skip(from).Contains("loaded:" + landed), "loaded " + landed);
        h.Settle(100);

        // One start and one load, both for the address finally reached. A redirect raises no
        // "started:" for "/redir", and the checks are not listed because Since drops them.
        Assert.Equal(new[] { "started:" + landed, "loaded:" + landed }, h.Since(from));
        Assert.Equal(landed, h.View.Url);
        // The form has one field, a with value 1, so the body shows that the POST data survived
        // the check.
        if (kind == "form") Assert.Equal("a=1", fx.Site.RequestsFor("/posted").Last().Body);
    }

    [Fact]
    public void TheAppsOwnLoadsAndReloadsPassTheCheckToo()
    {
        using var h = new WebViewHarness(fx);
        string url = fx.Site.Url("/next");
        // Cancels a load that the app itself starts through LoadURL; it must end without any page
        // event, just like one started by the page.
        h.Cancel = u => u == url;
        h.View.LoadURL(url);
        h.Wait(() => h.Events.Contains("ask:" + url), "the check");
        h.Settle();
        Assert.Empty(h.Since(0));
        Assert.Empty(fx.Site.RequestsFor("/next?own"));

        h.Cancel = _ => false;
        h.Load(fx.Site.Url("/start"));
        // The first load already left an "ask:" for this address, so only entries after this mark
        // prove that Reload is checked too.
        int from = h.Events.Count;
        h.View.Reload();
        h.Wait(() => h.Events.Skip(from).Contains("loaded:" + fx.Site.Url("/start")), "the reload");
        Assert.Contains("ask:" + fx.Site.Url("/start"), h.Events.Skip(from));
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/broken", "500")]
    public void AnHttpErrorStatusRaisesTheHttpErrorCallback(string path, string status)
    {
        using var h = new WebViewHarness(fx);
        string url = fx.Site.Url(path);
        h.View.LoadURL(url);
        h.Wait(() => h.Events.Contains("loaded:" + url), "the error page");
        // An HTTP error still delivers a document. The status is reported between start and load,
        // and "loaded:" follows as it does for a normal page.
        Assert.Equal(new[] { "started:" + url, "http:" + status, "loaded:" + url }, h.Since(0));
    }

    [Fact]
    public void ARefusedConnectionRaisesTheLoadErrorAndChromiumsErrorPageIsNotReportedAsLoaded()
    {
        using var h = new WebViewHarness(fx);
        // Nothing listens on this port, so the connection is refused and no HTTP status exists.
        string url = $"http://127.0.0.1:{LoopbackSite.ClosedPort()}/x";
        h.View.LoadURL(url);
        h.Wait(() => h.Events.Any(e => e.StartsWith("error:", StringComparison.Ordinal)), "the load error");
        // Chromium shows an error page of its own after the failure; waiting here would reveal a
        // stray "loaded:" for it.
        h.Settle();
        Assert.Equal(new[] { "started:" + url, "error:net::ERR_CONNECTION_REFUSED" }, h.Since(0));

        // Retrying reloads the address that failed, through the check, and fails the same way.
        int from = h.Events.Count;
        h.View.Reload();
        h.Wait(() => h.Events.Skip(from).Any(e => e.StartsWith("error:", StringComparison.Ordinal)), "the second load error");
        h.Settle();
        Assert.Equal(new[] { "started:" + url, "error:net::ERR_CONNECTION_REFUSED" }, h.Since(from));
        Assert.Contains("ask:" + url, h.Events.Skip(from));
    }

    [Fact]
    public void AnAddressChromiumCannotParseRaisesTheLoadError()
    {
        using var h = new WebViewHarness(fx);
        h.View.LoadURL("http://[not-a-host/");
        h.Wait(() => h.Events.Any(e => e.StartsWith("error:", StringComparison.Ordinal)), "the load error");
        // The address fails before a navigation begins, so the error comes without a "started:" in
        // front of it.
        Assert.Equal(new[] { "error:net::ERR_INVALID_URL" }, h.Since(0));
    }

    [Fact]
    public void MailLinksAreAskedAboutAndNeverLoaded()
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/start"));
        int from = h.Events.Count;
        // Plays an app that keeps web addresses in the view and takes over other schemes:
        // "mailto:" doesn't begin with "http" and is cancelled.
        h.Cancel = u => !u.StartsWith("http", StringComparison.Ordinal);
        h.View.EvaluateJS("location.href = 'mailto:support@example.com?subject=x'");
        h.Wait(() => h.Events.Contains("ask:mailto:support@example.com?subject=x"), "the check of the mail link");
        h.Settle();
        Assert.Empty(h.Since(from));
        Assert.Equal("alive", h.Probe("window.marker"));

        // The app's own load of such a link is asked about once, and the page's next one again.
        const string mail = "mailto:help@example.com";
        // With the check now allowing the link, it must still be asked about once per request and
        // leave the page alone.
        h.Cancel = _ => false;
        h.View.LoadURL(mail);
        h.Wait(() => h.Events.Contains("ask:" + mail), "the check of the app's mail link");
        // Lets a duplicate check of the app's load show up before the page asks for the same link.
        // One from each side makes 2; a third would fail the count below.
        h.Settle();
        h.View.EvaluateJS($"location.href = '{mail}'");
        h.Wait(() => h.Events.Count(e => e == "ask:" + mail) == 2, "the check of the page's mail link");
        h.Settle();
        Assert.Equal(2, h.Events.Count(e => e == "ask:" + mail));
        Assert.Equal("alive", h.Probe("window.marker"));
    }
}
