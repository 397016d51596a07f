using Vexa.Rendering;

namespace Vexa.Web;

/// <summary>
/// The embedded web view as a scene component: a page of the platform browser (<see cref="IWebViewPlatform"/>)
/// drawn in the window minus its margins (at the window's pixel density, or scaled from a fixed layout width,
/// see <see cref="LayoutWidth"/>), and given the pointer, wheel and
/// text input that falls inside that rectangle. The scene's <see cref="WebViewSystem"/> draws it and routes input.
/// </summary>
public sealed class WebViewObject : Component, IWebView
{
    private IWebViewBackend? backend;
    private bool visible;
    private bool transparent;
    private int marginLeft, marginTop, marginRight, marginBottom;
    private (int W, int H, float Ratio) viewport;
    private bool backendShown;

    public bool IsInitialized => backend != null;

    public string? Url => backend?.Url;

    /// <summary>The platform page; null before <see cref="Init"/>.</summary>
    public IWebViewBackend? Backend => backend;

    /// <summary>The rectangle the page is drawn in, in surface pixels with the origin at the top left.</summary>
    public Rect ViewRect
    {
        get
        {
            float w = Math.Max(1, Screen.Width - marginLeft - marginRight);
            float h = Math.Max(1, Screen.Height - marginTop - marginBottom);
            return new Rect(marginLeft, marginTop, w, h);
        }
    }

    /// <summary>
    /// The width in CSS pixels the page is laid out at, whatever the rectangle's size: the page is scaled evenly
    /// to the rectangle, as a phone's page is to its screen, and drawn at the rectangle's own pixels. Zero lays the
    /// page out at the rectangle's size at the window's density instead.
    /// </summary>
    public float LayoutWidth
    {
        get => layoutWidth;
        set
        {
            layoutWidth = value > 0 && float.IsFinite(value) ? value : 0;
            SyncBackend();
        }
    }

    private float layoutWidth;

    /// <summary>Surface pixels per CSS pixel of the page.</summary>
    public float PixelRatio
    {
        get
        {
            if (layoutWidth > 0) return ViewRect.Width / layoutWidth;
            return Screen.DpiScale <= 0 ? 1 : Screen.DpiScale;
        }
    }

    /// <summary>Drawn and given input: visible, active, initialised.</summary>
    public bool IsShown => visible && backend != null && IsActiveAndEnabled;

    internal bool Transparent => transparent;

    internal bool HasFocus { get; set; }

    public void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (backend != null) return;
        var platform = Services.TryGet<IWebViewPlatform>()
            ?? throw new InvalidOperationException("No web view platform is registered (IWebViewPlatform).");
        this.transparent = transparent;
        backend = platform.CreatePage(DroppedOnceDestroyed(callbacks), new WebPageOptions(transparent, userAgent));
        SyncBackend();
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        marginLeft = Math.Max(0, left);
        marginTop = Math.Max(0, top);
        marginRight = Math.Max(0, right);
        marginBottom = Math.Max(0, bottom);
        SyncBackend();
    }

    public void SetVisibility(bool visible)
    {
        this.visible = visible;
        if (!visible) HasFocus = false;
        SyncBackend();
    }

    public bool GetVisibility() => visible;

    public void LoadURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Require().LoadURL(url);
    }

    public void EvaluateJS(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Require().EvaluateJS(script);
    }

    public void Reload() => Require().Reload();

    public void SetCustomHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Require().SetCustomHeader(name, value ?? string.Empty);
    }

    public void RemoveCustomHeader(string name) => Require().RemoveCustomHeader(name);

    protected internal override void Awake()
    {
        var scene = GameObject.Scene;
        (scene.GetSystem<WebViewSystem>() ?? scene.AddSystem(new WebViewSystem())).Add(this);
    }

    protected internal override void OnEnable() => SyncBackend();

    protected internal override void OnDisable()
    {
        HasFocus = false;
        SyncBackend();
    }

    protected internal override void OnDestroy()
    {
        GameObject.Scene.GetSystem<WebViewSystem>()?.Remove(this);
        backend?.Dispose();
        backend = null;
    }

    /// <summary>Keeps the page's size and frame production in line with the window, the margins and visibility.</summary>
    internal void SyncBackend()
    {
        if (backend == null) return;
        var r = ViewRect;
        var want = ((int)r.Width, (int)r.Height, PixelRatio);
        if (want != viewport)
        {
            viewport = want;
            backend.SetViewport(want.Item1, want.Item2, want.Item3);
        }
        bool show = visible && IsActiveAndEnabled;
        if (show != backendShown)
        {
            backendShown = show;
            backend.SetVisible(show);
        }
    }

    private IWebViewBackend Require() =>
        backend ?? throw new InvalidOperationException("The web view is not initialised; call Init first.");

    // Callbacks that arrive after the component is gone are dropped; a navigation asked about then is cancelled.
    private WebViewCallbacks DroppedOnceDestroyed(WebViewCallbacks c) => new()
    {
        ShouldCancelLoad = url => IsDestroyed || (c.ShouldCancelLoad?.Invoke(url) ?? false),
        ShouldBlockFrame = url => IsDestroyed || (c.ShouldBlockFrame?.Invoke(url) ?? false),
        Message = s => { if (!IsDestroyed) c.Message?.Invoke(s); },
        LoadError = s => { if (!IsDestroyed) c.LoadError?.Invoke(s); },
        HttpError = s => { if (!IsDestroyed) c.HttpError?.Invoke(s); },
        Loaded = s => { if (!IsDestroyed) c.Loaded?.Invoke(s); },
        BridgeCall = s => { if (!IsDestroyed) c.BridgeCall?.Invoke(s); },
        Started = s => { if (!IsDestroyed) c.Started?.Invoke(s); },
    };

    internal void Draw(IDrawContext context)
    {
        var frame = backend?.Frame;
        var rect = ViewRect;
        if (frame != null) context.DrawTexture(frame, rect, new Rect(0, 0, 1, 1), Color.White);
        else if (!transparent) context.FillRect(rect, Color.White);
    }
}
