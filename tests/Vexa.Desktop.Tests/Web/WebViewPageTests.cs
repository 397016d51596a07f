/*
 * Checks the desktop web view on a real Chromium: messages, scripts, clicks, keys, cookies, sizes
 * and drawn pixels. The WebViewPageTests constructor registers small pages on the fixture's site;
 * a test then opens a WebViewHarness, loads a page, acts through h.View or h.Host, and waits on
 * messages, events, frames or a Probe of the page's own state. The browser works in its own time,
 * so results are awaited, and checks that nothing happened first leave time for it to happen. The
 * fixture is shared, so request counts are relative. WebViewDemoTests builds its own host,
 * platform and renderer and registers the platform globally before building the demo.
 */
using Vexa.Desktop.Rendering;
using Vexa.Desktop.Web;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>The page contract (Vexa.call, the bridge channel, scripts), input and drawing, on the real Chromium.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class WebViewPageTests : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// xUnit shares this one instance among the tests of the class, so the site may already hold
    /// requests that earlier tests made.
    /// </summary>
    private readonly ChromiumFixture fx;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these registrations are
    /// repeated before each one. The jQuery file is read from the machine here, so a missing
    /// package fails all the tests of the class, not just the click tests.
    /// </summary>
    public WebViewPageTests(ChromiumFixture fx)
    {
        this.fx = fx;
        fx.Site.File("/jquery.js", "text/javascript", System.IO.File.ReadAllBytes("/usr/share/javascript/jquery/jquery.min.js"));
        fx.Site.Html("/blank", "<!doctype html><title>blank</title>");
        fx.Site.Html("/next", "<!doctype html><title>next</title><p>next</p>");
        // The token is random for each document, which lets a test tell this document from any
        // other. The message is sent while the page is still being parsed, so it can arrive before
        // the load is reported.
        fx.Site.Html("/token", """
            <!doctype html><script>
            window.token = Math.random().toString(36).slice(2);
            Vexa.call('ready:' + window.token);
            </script>
            """);
        // The tests' click positions come from this layout: the box centre is (100 + 100/2, 100 +
        // 50/2) = (150,125), and the field spans y 300 to 330, so 315 is its middle. The handler
        // is delegated to the document, so a click counts only if it bubbles up from the box.
        fx.Site.Html("/click", """
            <!doctype html><html><head><script src="/jquery.js"></script>
            <style>body{margin:0} #btn{position:absolute;left:100px;top:100px;width:100px;height:50px;background:#0a0}
            #field{position:absolute;left:0;top:300px;width:200px;height:30px}</style></head>
            <body><div id="btn"></div><input id="field">
            <script>$(document).on('click', '#btn', function (e) { Vexa.call('clicked:' + e.pageX + ',' + e.pageY); });</script>
            </body></html>
            """);
        // The zero margin and full viewport height carry the red right to the page's edges, which
        // the pixel checks near the margin depend on.
        fx.Site.Html("/color", """
            <!doctype html><html><body style="margin:0;background:#ff0000;height:100vh"></body></html>
            """);
        fx.Site.Html("/popups", """
            <!doctype html><html><body style="margin:0">
            <a id="blank" target="_blank" href="/next" style="position:absolute;left:0;top:0;width:200px;height:100px;display:block;background:#00f">new tab</a>
            </body></html>
            """);
        // The log is a global variable so that a Probe can read it. An entry is key:code:keyCode
        // plus any modifiers, for example "Tab:Tab:9+shift". The Tab order is one, two, three,
        // field, and the button reports a click however it was pressed.
        fx.Site.Html("/keys", """
            <!doctype html><html><body style="margin:0">
            <a id="one" href="#one">one</a> <button id="two">two</button> <a id="three" href="#three">three</a>
            <input id="field" value="abc">
            <script>
            var seen = [];
            document.addEventListener('keydown', function (e) {
              seen.push(e.key + ':' + e.code + ':' + e.keyCode + (e.shiftKey ? '+shift' : '') + (e.ctrlKey ? '+ctrl' : ''));
            });
            document.getElementById('two').addEventListener('click', function () { Vexa.call('pressed two'); });
            </script>
            </body></html>
            """);
    }

    /// <summary>
    /// The second value is JavaScript source, so its text is escaped once for C# and again for the
    /// page. The large cases exceed a million characters: five characters repeated 262144 times
    /// make 1310720, and the single x makes 1048576.
    /// </summary>
    public static TheoryData<string, string> Payloads => new()
    {
        { "message", "'日本語のテキスト、\"引用\" と \\'quotes\\' と \\\\ と\\n改行 😀 %E3%81%82'" },
        { "bridge", "'{\"dest\":\"system.web.status\",\"id\":7,\"params\":{\"text\":\"こんにちは \\\\\"世界\\\\\"\"}}'" },
        { "message", "'あ\"b\\'c'.repeat(262144)" },
        { "bridge", "'x'.repeat(1048576)" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void PageTextReachesTheCallbacksByteForByte(string channel, string expression)
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/blank"));
        // The expected text is computed by the page itself, so a mistake in the escaping above
        // cannot make the two sides differ.
        string expected = h.Probe(expression);
        h.View.EvaluateJS(channel == "message" ? $"Vexa.call({expression})" : $"VexaBridge.postMessage({expression})");
        var list = channel == "message" ? h.Messages : h.BridgeCalls;
        h.Wait(() => list.Contains(expected), channel + " delivery");
        // Guards the large cases against shrinking: a payload over 1000 characters must really
        // reach a million. The short ones pass by.
        if (expected.Length > 1000) Assert.True(expected.Length >= 1_000_000);
        // Entries that start with "probe" are set aside, and Single then fails if the payload was
        // delivered twice or came with anything else.
        Assert.Equal(expected, list.Single(m => !m.StartsWith("probe", StringComparison.Ordinal)));
    }

    [Fact]
    public void AScriptEvaluatedAfterAMessageRunsInThePageThatSentIt()
    {
        using var h = new WebViewHarness(fx);
        // A finished page is loaded first so that there is an older document the script could
        // wrongly run in. There window.token is undefined, and the answer would be
        // "echo:undefined".
        h.Load(fx.Site.Url("/blank"));
        h.View.LoadURL(fx.Site.Url("/token"));
        h.Wait(() => h.Messages.Any(m => m.StartsWith("ready:", StringComparison.Ordinal)), "the page's message");
        string token = h.Messages.First(m => m.StartsWith("ready:", StringComparison.Ordinal))["ready:".Length..];

        h.View.EvaluateJS("Vexa.call('echo:' + window.token)");
        h.Wait(() => h.Messages.Any(m => m.StartsWith("echo:", StringComparison.Ordinal)), "the echo");
        Assert.Equal("echo:" + token, h.Messages.First(m => m.StartsWith("echo:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Surface position is margin plus CSS position times dpi. In the second case the box centre is
    /// at (20 + 150*2, 40 + 125*2) = (320,290), yet the page must still report 150,125, because its
    /// own coordinates include neither the margin nor the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0)]
    [InlineData(2f, 20, 40)]
    public void AForwardedClickReachesAJQueryHandlerOnTheDocument(float dpi, int marginX, int marginY)
    {
        using var h = new WebViewHarness(fx, 540, 960, dpi);
        h.View.SetMargins(marginX, marginY, marginX, marginY);
        h.Load(fx.Site.Url("/click"));
        // The page binds its handler with jQuery, so a click sent before the library is there
        // would be lost.
        h.Wait(() => h.Probe("typeof jQuery") == "function", "jQuery");

        // The middle of the 100x50 box at CSS (100,100), in surface pixels.
        h.Host.Click(marginX + 150 * dpi, marginY + 125 * dpi);
        h.Wait(() => h.Messages.Any(m => m.StartsWith("clicked:", StringComparison.Ordinal)), "the click handler");
        Assert.Equal("clicked:150,125", h.Messages.First(m => m.StartsWith("clicked:", StringComparison.Ordinal)));

        // Typing after clicking into the page goes to the focused field.
        h.Host.Click(marginX + 50 * dpi, marginY + 315 * dpi);
        // Text goes to whatever has focus, so this relies on the click just before it having
        // landed in the field.
        h.Host.Type("かな");
        h.Wait(() => h.Probe("document.getElementById('field').value") == "かな", "typed text");
    }

    [Fact]
    public void PointerInputOutsideTheRectangleToAHiddenViewOrUnderANativePanelDoesNotReachThePage()
    {
        using var h = new WebViewHarness(fx);
        // The page now starts at y 200, which puts the box at surface y 300 to 350 and its centre
        // at (150,325). A click at (150,125) would hit the box only if the margin were ignored.
        h.View.SetMargins(0, 200, 0, 0);
        h.Load(fx.Site.Url("/click"));
        h.Wait(() => h.Probe("typeof jQuery") == "function", "jQuery");

        h.Host.Click(150, 125);                    // in the top margin, above the page
        // A step follows each click so that it is handled while the margin, visibility or panel it
        // is meant to test is still in force.
        h.Host.Step();
        h.View.SetVisibility(false);
        h.Host.Click(150, 325);                    // on the box, but hidden
        h.Host.Step();
        h.View.SetVisibility(true);
        var canvas = new GameObject("popup canvas").AddComponent<Vexa.UI.Canvas>();
        var popup = new GameObject("popup", canvas.GameObject);
        popup.AddComponent<Vexa.UI.Image>().RectTransform.Stretch(0, 0, 0, 560); // a native panel over the top 400 pixels
        h.Host.Step();
        h.Host.Click(150, 325);                    // on the box, under the panel
        h.Host.Step();
        popup.SetActive(false);
        // The round trip and the extra settling give a wrongly forwarded click time to report
        // itself. Without them the check below could pass merely because it ran too early.
        h.Probe("'sync'");
        h.Settle(200);
        Assert.DoesNotContain(h.Messages, m => m.StartsWith("clicked:", StringComparison.Ordinal));

        // The same click must work once nothing is in its way, which shows that the silence above
        // did not come from a dead page or a wrong position.
        h.Host.Click(150, 325);
        h.Wait(() => h.Messages.Any(m => m.StartsWith("clicked:", StringComparison.Ordinal)), "the click once shown and unblocked");
    }

    [Fact]
    public void AFrameDrawnAfterADomChangeShowsTheChange()
    {
        using var h = new WebViewHarness(fx, 360, 640);
        using var text = new SkiaTextEngine();
        // A black background makes any place the page does not cover read as 0,0,0, distinct from
        // the red, blue and green used below.
        using var renderer = new SkiaOffscreenRenderer(text) { Background = Color.Black };
        h.View.SetMargins(0, 40, 0, 0);
        h.Load(fx.Site.Url("/color"));
        // Renders the scene anew on each call, so a Wait on it sees the latest frame instead of an
        // old picture.
        Color Drawn(int x, int y)
        {
            renderer.RenderFrame(h.Host.Scene);
            return renderer.ReadPixel(x, y);
        }
        h.Wait(() => IsNear(Drawn(180, 340), 255, 0, 0), "a red frame in the window");
        // The 40-pixel top margin leaves 640 - 40 = 600 pixels, so the (180,340) sampled here is
        // the middle of the page.
        Assert.Equal(new Rect(0, 40, 360, 600), h.View.ViewRect);
        Assert.True(IsNear(Drawn(180, 20), 0, 0, 0), "the top margin shows no page");
        Assert.True(IsNear(Drawn(2, 42), 255, 0, 0), "the page starts right below the margin");

        h.View.EvaluateJS("document.body.style.background = '#0000ff'");
        h.Wait(() => IsNear(Drawn(180, 340), 0, 0, 255), "a blue frame in the window");

        h.View.SetVisibility(false);
        // Checked without waiting: hiding the view must affect the very next render, whatever the
        // browser is doing.
        Assert.True(IsNear(Drawn(180, 340), 0, 0, 0), "a hidden web view is not drawn");

        // A change made while hidden is what the window shows once the view is visible again.
        h.View.EvaluateJS("document.body.style.background = '#00ff00'");
        // Waits for an answer from the page while it is still hidden, so the colour change is not
        // left to run after the view is shown.
        h.Probe("'sync'");
        h.View.SetVisibility(true);
        h.Wait(() => IsNear(Drawn(180, 340), 0, 255, 0), "the page as it is now");
    }

    /// <summary>
    /// Follows one page from still to animated and back. Sharp tells exact pixels from lossy ones,
    /// while source.Pace tells which mode the frame source is in; both are checked because either
    /// could change before the other.
    /// </summary>
    [Fact]
    public void AnAnimatedPageTravelsAsJpegAndComesToRestAsSharpAsChromiumDrewIt()
    {
        // One-pixel stripes of two greys: a lossy picture of them smears them into other greys.
        fx.Site.Html("/stripes", """
            <!doctype html><html><head><style>
            body{margin:0;height:100vh;background:repeating-linear-gradient(90deg,#404040 0 1px,#c0c0c0 1px 2px)}
            #spin{position:absolute;left:100px;top:300px;width:80px;height:80px;background:#c0f;animation:spin .5s linear infinite}
            @keyframes spin{to{transform:rotate(360deg)}}
            </style></head><body></body></html>
            """);
        using var h = new WebViewHarness(fx, 360, 640);
        // The cast ties the test to the screencast source; with another kind of frame source it
        // throws here.
        var source = (ScreencastFrameSource)h.Page.FrameSource;
        h.Load(fx.Site.Url("/stripes"));
        h.Wait(() => !source.Pace.Animating && Sharp(h.Page.Frame), "the still page, lossless");

        // The stylesheet already holds the animation for this id, so adding the element is enough
        // to start it and removing it is enough to stop it.
        h.View.EvaluateJS("var d = document.createElement('div'); d.id = 'spin'; document.body.appendChild(d)");
        h.Wait(() => source.Pace is { Animating: true, Current.Jpeg: true }, "the animation streamed as JPEG");
        h.Wait(() => !Sharp(h.Page.Frame), "a lossy picture while it turns");

        h.View.EvaluateJS("document.getElementById('spin').remove()");
        h.Wait(() => !source.Pace.Animating && Sharp(h.Page.Frame), "the page at rest, lossless again");
        Assert.False(source.Pace.Current.Jpeg);
    }

    /// <summary>
    /// Compares the first 40 pixels of row 20 exactly: even columns must be 0x40 and odd ones 0xc0
    /// in all three channels. The row lies well above the spinning box, so a mismatch comes from
    /// the encoding and not from the box. This needs one CSS pixel per frame pixel. With no frame
    /// yet, or one not backed by an SKImage, the answer is false, so a Wait simply tries again.
    /// </summary>
    private static bool Sharp(Vexa.Rendering.Texture2D? frame)
    {
        if (frame?.Native is not SkiaSharp.SKImage image) return false;
        using var pixels = image.PeekPixels();
        for (int x = 0; x < 40; x++)
        {
            var c = pixels.GetPixelColor(x, 20);
            byte want = x % 2 == 0 ? (byte)0x40 : (byte)0xc0;
            if (c.Red != want || c.Green != want || c.Blue != want) return false;
        }
        return true;
    }

    [Fact]
    public void AStillPageIsDrawnAgainAtEachNewSizeOfItsRectangle()
    {
        // Nothing on the page moves, so only the resize itself can bring a frame of the new size.
        using var h = new WebViewHarness(fx, 360, 640);
        h.Load(fx.Site.Url("/color"));
        h.Wait(() => h.Page.Frame is { Height: 640 }, "a frame of the whole window");
        // Neighbouring margins differ, so the frame left from the previous round cannot satisfy
        // the wait. The step from 50 to 0 makes the page grow from 590 to 640 pixels, while most
        // others shrink it.
        foreach (int margin in new[] { 10, 20, 30, 40, 50, 0, 60, 70, 80, 90 })
        {
            h.View.SetMargins(0, margin, 0, 0);
            h.Wait(() => h.Page.Frame is { Width: 360 } f && f.Height == 640 - margin, $"a frame 640 - {margin} pixels high");
        }
    }

    [Fact]
    public void NewWindowsBecomeNavigationsOfThisTabThroughTheCheck()
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/popups"));
        // Events before this index belong to the first load. Skipping them keeps the waits below
        // from being met by old entries.
        int from = h.Events.Count;
        // Other tests also load /next from the shared site, so the check below is for one more
        // request than this, not for one in total.
        int served = fx.Site.RequestsFor("/next").Count();
        h.Host.Click(100, 50); // a real click on the target=_blank link
        h.Wait(() => h.Events.Skip(from).Contains("loaded:" + fx.Site.Url("/next")), "the link in this tab");
        Assert.Contains("ask:" + fx.Site.Url("/next"), h.Events.Skip(from));
        h.Settle(200);
        Assert.Equal(served + 1, fx.Site.RequestsFor("/next").Count()); // no hidden window fetched it as well

        h.Load(fx.Site.Url("/popups"));
        // The starting point is taken again after the reload, and the ?w query gives this
        // navigation a URL the first half cannot have produced.
        from = h.Events.Count;
        h.View.EvaluateJS("window.open('/next?w', 'other')");
        h.Wait(() => h.Events.Skip(from).Contains("loaded:" + fx.Site.Url("/next?w")), "window.open in this tab");
        Assert.Equal(fx.Site.Url("/next?w"), h.View.Url);
    }

    [Fact]
    public void TabMovesThroughLinksAndButtonsEnterAndSpacePressAndEditingKeysArriveWithTheirCodes()
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/keys"));
        // Gives the page keyboard focus with no element selected, so that the first Tab lands on
        // the first link.
        h.Host.Click(500, 900); // into the page, on nothing
        h.Probe("'focused'");
        string Active() => h.Probe("document.activeElement ? document.activeElement.id : ''");

        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "one", "the first link focused");
        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "two", "the button focused");
        // Goes forward to the third element and back again, so ending on the button proves that
        // Shift reversed the direction.
        h.Host.PressKey(Key.Tab);
        h.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        h.Wait(() => Active() == "two", "back on the button");
        h.Host.PressKey(Key.Enter);
        h.Wait(() => h.Messages.Contains("pressed two"), "the button pressed by Enter");
        h.Host.PressKey(Key.Space);
        h.Wait(() => h.Messages.Count(m => m == "pressed two") == 2, "the button pressed by Space");

        h.Host.PressKey(Key.Tab);
        h.Host.PressKey(Key.Tab);
        h.Wait(() => Active() == "field", "the field focused");
        // Traced on "abc": End puts the caret at 3, Left at 2, Backspace removes the b to leave
        // "ac", Home returns to 0 and Delete removes the a, leaving "c".
        foreach (var key in new[] { Key.End, Key.Left, Key.Backspace, Key.Home, Key.Delete })
        {
            h.Host.PressKey(key);
        }
        h.Wait(() => h.Probe("document.getElementById('field').value") == "c", "the field edited by keys");
        h.Host.PressKey(Key.A, KeyModifiers.Control);
        // Input and script reach the renderer by different roads: wait for the last key to be seen.
        h.Wait(() => h.Probe("seen.join('|')").EndsWith("+ctrl", StringComparison.Ordinal), "the last key");
        // Shift and Control appear as flags on the key they modify and have no entries of their
        // own. The space bar's key is a literal space, hence the entry that starts with a blank.
        Assert.Equal(
            "Tab:Tab:9|Tab:Tab:9|Tab:Tab:9|Tab:Tab:9+shift|Enter:Enter:13| :Space:32|Tab:Tab:9|Tab:Tab:9|End:End:35|ArrowLeft:ArrowLeft:37"
                + "|Backspace:Backspace:8|Home:Home:36|Delete:Delete:46|a:KeyA:65+ctrl",
            h.Probe("seen.join('|')"));
        // One character is left in the field, so a selection one long means that Control+A
        // selected everything.
        Assert.Equal("1", h.Probe("document.getElementById('field').selectionEnd - document.getElementById('field').selectionStart"));
    }

    [Fact]
    public void CookiesSetByScriptWorkAndTheUserAgentIsChromiums()
    {
        using var h = new WebViewHarness(fx);
        h.Load(fx.Site.Url("/blank"));
        h.View.EvaluateJS("document.cookie = 'runtime_environment=stg; path=/; max-age=3600'");
        // Reads the cookie back from the page first. The request header checked next shows that it
        // also reaches the server, on another path, which path=/ allows.
        Assert.Contains("runtime_environment=stg", h.Probe("document.cookie"));
        h.Load(fx.Site.Url("/next"));
        Assert.Contains("runtime_environment=stg", fx.Site.RequestsFor("/next").Last().Headers["Cookie"]);

        Assert.Equal(fx.Platform.BrowserUserAgent, h.Probe("navigator.userAgent"));
        Assert.Contains("Chrome/", fx.Platform.BrowserUserAgent);
    }

    [Fact]
    public void ResizingTheWindowResizesThePage()
    {
        using var h = new WebViewHarness(fx, 540, 960);
        h.Load(fx.Site.Url("/blank"));
        Assert.Equal("540x960", h.Probe("innerWidth + 'x' + innerHeight"));
        // At scale 2 a window of 800x600 surface pixels is 400x300 CSS pixels, which is what the
        // page must report along with its ratio.
        Screen.SetSize(800, 600, 2f);
        h.Host.Step();
        h.Wait(() => h.Probe("innerWidth + 'x' + innerHeight + '@' + devicePixelRatio") == "400x300@2", "the new size");
    }

    /// <summary>
    /// Scales the 0 to 1 channels to 0 to 255 and accepts a difference below 24 in each, which
    /// leaves room for lossy frames. Alpha is ignored.
    /// </summary>
    private static bool IsNear(Color c, int r, int g, int b) =>
        Math.Abs(c.R * 255 - r) < 24 && Math.Abs(c.G * 255 - g) < 24 && Math.Abs(c.B * 255 - b) < 24;
}

/// <summary>The gallery's demo web view, rendered offscreen to a PNG.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class WebViewDemoTests
{
    [Fact]
    public void TheDemoShowsAPageInsideTheWindow()
    {
        // The random suffix gives each run its own browser profile, so runs cannot share state or
        // block each other.
        string device = Path.Combine(Path.GetTempPath(), "amarivo-webview-demo-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new Vexa.Hosting.HeadlessHost(540, 960);
        using var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = Path.Combine(device, "chromium") });
        using var text = new SkiaTextEngine();
        using var renderer = new SkiaOffscreenRenderer(text) { Background = new Color(0.2f, 0.2f, 0.25f) };
        // Registered before the demo is built, so that the platform is there when the view needs
        // it. The registration is global, which is why the finally block takes it back even after
        // a failure.
        Vexa.Services.Register<IWebViewPlatform>(platform);
        try
        {
            var view = WebViewDemo.Build(host.Scene);
            // The first frames of a page may be painted before its style applies: wait for the header's colour.
            bool HeaderDrawn()
            {
                // Cheap check first: nothing is rendered until the view reports a page. The
                // sampled point is the middle of the width and 16 pixels below the 24-pixel
                // margin.
                if (!WebViewDemo.IsShowingPage(view)) return false;
                renderer.RenderFrame(host.Scene);
                var c = renderer.ReadPixel(270, 40);
                return Math.Abs(c.R * 255 - 0xd6) < 24 && Math.Abs(c.G * 255 - 0x47) < 24;
            }
            Assert.True(host.StepUntilReal(HeaderDrawn, TimeSpan.FromSeconds(20)), "the demo page was never drawn");
            byte[] png = renderer.RenderPng(host.Scene);
            // The name is fixed, so each run replaces the last picture, and it is written before
            // the checks so that a failing run leaves one to look at.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "amarivo-webview-demo.png"), png);

            // The header band of the sample page (#d6477c) inside the 24-pixel margins; the margin shows the window.
            var header = renderer.ReadPixel(270, 40);
            Assert.True(Math.Abs(header.R * 255 - 0xd6) < 24 && Math.Abs(header.G * 255 - 0x47) < 24, $"header pixel {header}");
            // This point lies inside the margin, so it must show the renderer's own background.
            // Here the channels are compared on the 0 to 1 scale.
            var margin = renderer.ReadPixel(10, 10);
            Assert.True(Math.Abs(margin.R - 0.2f) < 0.05f && Math.Abs(margin.B - 0.25f) < 0.05f, $"margin pixel {margin}");
        }
        finally
        {
            // Order matters: the host goes before the platform its view uses, and the profile
            // directory goes last, once the browser is done with it. The using declarations
            // dispose host and platform again on leaving, so a second Dispose must be harmless.
            Vexa.Services.Unregister<IWebViewPlatform>();
            host.Dispose();
            platform.Dispose();
            try { Directory.Delete(device, true); } catch { /* best effort */ }
        }
    }
}
