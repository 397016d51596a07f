/*
 * Drives a WebViewObject in a headless host and checks the calls it makes on its page, with no
 * browser involved. Make builds the host, registers the recording platform and initialises a view;
 * the platform then creates a RecordingBackend, which writes each call down as a line of text.
 * Tests change the view or queue input, step the host where a frame is needed, and compare those
 * lines. One test uses FakeWebView instead and needs no platform.
 */
using System.Numerics;
using Vexa.Hosting;
using Vexa.Rendering;
using Vexa.Testing;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>The engine side of the web view (rectangle, visibility, input routing, callbacks) on a recording platform.</summary>
public sealed class WebViewObjectTests : IDisposable
{
    private readonly RecordingPlatform platform = new();
    private HeadlessHost host = null!;

    /// <summary>
    /// The platform has to be registered before Init, so that the view finds it when it asks for
    /// its page. The host is kept in a field because the tests step it and Dispose closes it.
    /// </summary>
    private WebViewObject Make(int width = 540, int height = 960, float dpi = 1f, WebViewCallbacks? callbacks = null)
    {
        host = new HeadlessHost(width, height, dpi);
        Vexa.Services.Register<IWebViewPlatform>(platform);
        var view = new GameObject("web").AddComponent<WebViewObject>();
        view.Init(callbacks ?? new WebViewCallbacks());
        return view;
    }

    /// <summary>
    /// Throws unless exactly one page was created, so each use also checks that the view did not
    /// open a second one.
    /// </summary>
    private RecordingBackend Page => platform.Pages.Single();

    [Fact]
    public void ThePageIsTheWindowMinusTheMarginsAtTheWindowsDensityAndFollowsResizes()
    {
        var view = Make(540, 960, 2f);
        view.SetMargins(10, 20, 30, 40);
        // Margins are left, top, right, bottom: 540 - 10 - 30 = 500 wide and 960 - 20 - 40 = 900
        // high.
        Assert.Equal(new Rect(10, 20, 500, 900), view.ViewRect);
        Assert.Equal("viewport 500x900@2", Page.Calls.Last(c => c.StartsWith("viewport", StringComparison.Ordinal)));

        Screen.SetSize(600, 1000, 1f);
        host.Step();
        // The margins are kept through the resize: 600 - 40 = 560 and 1000 - 60 = 940, now at
        // density 1.
        Assert.Equal("viewport 560x940@1", Page.Calls.Last(c => c.StartsWith("viewport", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(405, 720, 1f, "viewport 405x720@0.75", "pointer Down 40,80 0")]
    [InlineData(675, 1200, 1f, "viewport 675x1200@1.25", "pointer Down 40,80 0")]
    [InlineData(1080, 1920, 2f, "viewport 1080x1920@2", "pointer Down 40,80 0")]
    public void A_page_laid_out_at_the_phone_s_width_is_scaled_to_its_rectangle_and_input_follows(int w, int h, float dpi, string viewport, string press)
    {
        var view = Make(w, h, dpi);
        // With a layout width the pixel ratio is the rectangle's width divided by it, whatever the
        // window's density: 405 / 540 = 0.75 and 675 / 540 = 1.25, both in windows of density 1.
        view.LayoutWidth = 540;
        view.SetVisibility(true);
        Assert.Equal(viewport, Page.Calls.Last(c => c.StartsWith("viewport", StringComparison.Ordinal)));
        // A press at CSS (40, 80) of the page, wherever the window's pixels put it.
        float k = w / 540f;
        // At a width of 405, k is 0.75, so the press lands on window pixel (30, 60) and must come
        // back to the page as 40,80.
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(40 * k, 80 * k)));
        host.Step();
        Assert.Equal(press, Page.Calls.Last(c => c.StartsWith("pointer", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyAVisibleActiveViewAsksForFramesAndIsDrawn()
    {
        var view = Make();
        Assert.False(view.IsShown);
        view.SetVisibility(true);
        Assert.Equal("visible True", Page.Calls.Last(c => c.StartsWith("visible", StringComparison.Ordinal)));
        Assert.True(view.GetVisibility());

        view.GameObject.SetActive(false);
        // No frame is stepped in between: the page has to be told as soon as its object is
        // switched off.
        Assert.Equal("visible False", Page.Calls.Last(c => c.StartsWith("visible", StringComparison.Ordinal)));
        Assert.False(view.IsShown);
        view.GameObject.SetActive(true);
        // The view remembers that it was made visible, so switching the object on again is enough.
        Assert.True(view.IsShown);
    }

    [Fact]
    public void APressInsideThePageCapturesThePointerUntilReleaseAndWheelScrollsThePage()
    {
        var view = Make(540, 960, 2f);
        view.SetMargins(0, 100, 0, 0);
        view.SetVisibility(true);

        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(50, 50)));     // over the margin: not the page's
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(100, 300)));
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(100, 20)));    // dragged out of the page
        Input.Enqueue(new InputEvent(InputEventKind.PointerUp, new Vector2(100, 10)));
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(60, 60)));
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, new Vector2(200, 500), Wheel: new Vector2(0, 1)));
        // The whole queue is handled in this one step, in order, so the capture has to begin and
        // end within a single frame.
        host.Step();

        // Page positions are window pixels less the top margin, divided by the density of 2: the
        // press at (100, 300) gives 50,100. The drag to y = 20 gives (20 - 100) / 2 = -40,
        // negative because a captured pointer is followed outside the page. The move at (60, 60)
        // is missing as the release ended the capture. One wheel step up becomes a deltaY of -100.
        Assert.Equal(new[]
        {
            "pointer Down 50,100 0",
            "pointer Move 50,-40 0",
            "pointer Up 50,-45 0",
            "wheel 100,200 0,-100",
        }, Page.Calls.Where(c => c.StartsWith("pointer", StringComparison.Ordinal) || c.StartsWith("wheel", StringComparison.Ordinal)));
    }

    [Fact]
    public void KeysGoToThePageWhenNoNativeControlIsThereElseOnlyAfterAPressInsideIt()
    {
        var view = Make();
        view.SetMargins(0, 100, 0, 0);
        view.SetVisibility(true);
        host.Type("alone"); // nothing native on the screen: the page is played from the keyboard alone
        host.PressKey(Key.Tab);
        host.Step();

        var canvas = Vexa.UI.Widgets.Canvas("native");
        var back = Vexa.UI.Widgets.Button(canvas.GameObject, "戻る", () => { });
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -60), new Vector2(200, 80));
        host.Step();
        host.Type("before"); // a native control on the screen: the page waits for a press inside it
        host.Step();
        host.Click(100, 300);
        host.Type("あい");
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Escape);
        host.PressKey(Key.V, KeyModifiers.Control);
        host.Step();
        var r = back.RectTransform.ScreenRect;
        // Makes sure that the click below hits the button and not the page, which begins at y =
        // 100.
        Assert.True(r.YMax < 100, $"the button {r} lies in the margin");
        host.Click(r.X + r.Width / 2, r.Y + r.Height / 2); // the native control takes the keyboard
        host.Type("after");
        host.PressKey(Key.Tab);
        host.Step();

        // "before" and "after" are missing because the native button was on the screen and the
        // page had not been pressed, or had lost the keyboard to the button. Escape is missing
        // although the page had the keyboard then: it is not passed on.
        Assert.Equal(new[] { "text alone", "key Tab True", "key Tab False", "text あい", "key Backspace True", "key Backspace False", "key V True", "key V False" },
            Page.Calls.Where(c => c.StartsWith("text", StringComparison.Ordinal) || c.StartsWith("key", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallbacksAfterTheViewIsDestroyedAreDroppedAndItsPageClosed()
    {
        var seen = new List<string>();
        var view = Make(callbacks: new WebViewCallbacks
        {
            ShouldCancelLoad = _ => false,
            Loaded = u => seen.Add(u),
        });
        // Page.Callbacks are the ones the view handed to the platform, so calling them plays an
        // event coming from the browser.
        Page.Callbacks.Loaded!("http://a/");
        Assert.False(Page.Callbacks.ShouldCancelLoad!("http://a/"));
        GameObject.Destroy(view.GameObject);
        host.Step();

        Page.Callbacks.Loaded!("http://b/");
        Assert.Equal(new[] { "http://a/" }, seen);
        // The test's own callback returns false for every address, so this true can only come from
        // the view's side.
        Assert.True(Page.Callbacks.ShouldCancelLoad!("http://b/"), "a page without its view cancels navigations");
        Assert.True(Page.Disposed);
    }

    [Fact]
    public void TheFakeWebViewAsksBeforeEachLoadAndPlaysThePageEventsOnTheNextFrame()
    {
        host = new HeadlessHost();
        var fake = new GameObject("fake").AddComponent<FakeWebView>();
        var events = new List<string>();
        fake.Init(new WebViewCallbacks
        {
            ShouldCancelLoad = u => u.Contains("blocked", StringComparison.Ordinal),
            Started = u => events.Add("started " + u),
            Loaded = u => events.Add("loaded " + u),
            HttpError = e => events.Add("http " + e),
        });
        fake.SetCustomHeader("X-APP-VERSION", "1");
        // Header names are matched without regard to case, so this replaces the value set above
        // instead of adding a second header.
        fake.SetCustomHeader("x-app-version", "2.0.7");
        fake.LoadURL("http://game/blocked");
        fake.NextHttpStatus = 404;
        fake.LoadURL("http://game/page");
        Assert.Empty(events);
        host.Step();

        // The blocked address raises no event at all. The 404 is reported between the start and
        // the load, and does not stop the load from being reported.
        Assert.Equal(new[] { "started http://game/page", "http 404", "loaded http://game/page" }, events);
        // Index 1 is the second load, because the blocked one is recorded as a request too.
        Assert.Equal("2.0.7", fake.Requests[1].Headers["X-APP-VERSION"]);
        Assert.Equal("http://game/page", fake.Url);
    }

    public void Dispose()
    {
        // The host is null when a test fails before creating it.
        host?.Dispose();
        Vexa.Services.Unregister<IWebViewPlatform>();
    }

    private sealed class RecordingPlatform : IWebViewPlatform
    {
        public List<RecordingBackend> Pages { get; } = new();

        public IWebViewBackend CreatePage(WebViewCallbacks callbacks, WebPageOptions options)
        {
            var page = new RecordingBackend(callbacks);
            Pages.Add(page);
            return page;
        }
    }

    /// <summary>
    /// Keeps each call as a word followed by its values, and the tests pick the calls they want by
    /// that first word. A change to one of these formats has to be made in the expected strings as
    /// well.
    /// </summary>
    private sealed class RecordingBackend(WebViewCallbacks callbacks) : IWebViewBackend
    {
        public WebViewCallbacks Callbacks { get; } = callbacks;

        public List<string> Calls { get; } = new();

        public bool Disposed { get; private set; }

        /// <summary>
        /// No picture is ever delivered, so the tests judge drawing by IsShown and the "visible"
        /// calls.
        /// </summary>
        public Texture2D? Frame => null;

        public string? Url => null;

        public void SetViewport(int widthPixels, int heightPixels, float pixelRatio) => Calls.Add($"viewport {widthPixels}x{heightPixels}@{pixelRatio}");

        public void SetVisible(bool visible) => Calls.Add("visible " + visible);

        public void LoadURL(string url) => Calls.Add("load " + url);

        public void EvaluateJS(string script) => Calls.Add("eval " + script);

        public void Reload() => Calls.Add("reload");

        public void SetCustomHeader(string name, string value) => Calls.Add($"header {name}={value}");

        public void RemoveCustomHeader(string name) => Calls.Add("unheader " + name);

        public void SendPointer(WebPointerKind kind, float x, float y, int button) => Calls.Add($"pointer {kind} {x},{y} {button}");

        public void SendWheel(float x, float y, float deltaX, float deltaY) => Calls.Add($"wheel {x},{y} {deltaX},{deltaY}");

        public void SendText(string text) => Calls.Add("text " + text);

        public void SendKey(Key key, KeyModifiers modifiers, bool down) => Calls.Add($"key {key} {down}");

        /// <summary>
        /// Only sets a flag, so the callbacks can still be called after the page is closed, as the
        /// test of a destroyed view does.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
