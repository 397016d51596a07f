using Vexa.Rendering;

namespace Vexa.Web;

/// <summary>
/// What the page and the browser report to the app. Every callback runs on the main thread; any may be null.
/// </summary>
public sealed class WebViewCallbacks
{
    /// <summary>
    /// Asked before every main-frame navigation is sent (links, scripts, forms, redirect hops, the app's own
    /// loads). True cancels it: the page stays as it was and no other callback follows for it.
    /// </summary>
    public Func<string, bool>? ShouldCancelLoad { get; init; }

    /// <summary>
    /// Asked before a document loads in a sub-frame (an iframe) of the page. True blocks it: the frame stays
    /// empty and nothing else follows. Without an answer every frame loads.
    /// </summary>
    public Func<string, bool>? ShouldBlockFrame { get; init; }

    /// <summary>Text a page passed to <c>Vexa.call(text)</c>, unchanged.</summary>
    public Action<string>? Message { get; init; }

    /// <summary>The main document could not be fetched (network error); the argument is the browser's error name.</summary>
    public Action<string>? LoadError { get; init; }

    /// <summary>The main document answered with an HTTP error status; the argument is the status code as text.</summary>
    public Action<string>? HttpError { get; init; }

    /// <summary>The main document finished loading; the argument is its URL. Never raised for the browser's own error pages.</summary>
    public Action<string>? Loaded { get; init; }

    /// <summary>JSON text of a bridge call the page sent through <c>VexaBridge.postMessage(json)</c>, unchanged.</summary>
    public Action<string>? BridgeCall { get; init; }

    /// <summary>A main-frame navigation started; the argument is the document's URL.</summary>
    public Action<string>? Started { get; init; }
}

/// <summary>
/// The embedded web view: one browser page drawn in a rectangle of the window (the window minus the margins).
/// Implemented by <see cref="WebViewObject"/> on a platform browser (and by a scripted stand-in in tests).
/// </summary>
public interface IWebView
{
    bool IsInitialized { get; }

    /// <summary>The URL of the current main document, once one has been committed.</summary>
    string? Url { get; }

    /// <summary>
    /// Creates the page. <paramref name="transparent"/> false gives an opaque white background;
    /// <paramref name="userAgent"/> null keeps the browser's own user agent. A second call does nothing.
    /// </summary>
    void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null);

    /// <summary>Distances in surface pixels from the window's left, top, right and bottom edges.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    /// <summary>A hidden web view is neither drawn nor given input; its page keeps running.</summary>
    void SetVisibility(bool visible);

    bool GetVisibility();

    void LoadURL(string url);

    /// <summary>Runs <paramref name="script"/> in the current page without waiting for it.</summary>
    void EvaluateJS(string script);

    void Reload();

    /// <summary>Adds a request header to every main-document request; a later value for the same name replaces the earlier.</summary>
    void SetCustomHeader(string name, string value);

    void RemoveCustomHeader(string name);
}

/// <summary>The platform's browser; registered as a service by the platform layer.</summary>
public interface IWebViewPlatform
{
    /// <summary>Creates one page. <paramref name="callbacks"/> are invoked on the main thread.</summary>
    IWebViewBackend CreatePage(WebViewCallbacks callbacks, WebPageOptions options);
}

public sealed record WebPageOptions(bool Transparent = false, string? UserAgent = null);

public enum WebPointerKind
{
    Move,
    Down,
    Up,
}

/// <summary>One page of the platform browser, driven by <see cref="WebViewObject"/> on the main thread.</summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>The latest drawn frame of the page; null until the first frame arrives.</summary>
    Texture2D? Frame { get; }

    /// <summary>The page's accessibility tree, where the browser can read it.</summary>
    Accessibility.IPageAccessibility? Accessibility => null;

    /// <summary>The pointer's shape over the part of the page it was last moved over (a hand over links and buttons).</summary>
    CursorShape Cursor => CursorShape.Default;

    string? Url { get; }

    /// <summary>Size of the page's rectangle in surface pixels and the pixels per CSS pixel.</summary>
    void SetViewport(int widthPixels, int heightPixels, float pixelRatio);

    /// <summary>A hidden page produces no frames.</summary>
    void SetVisible(bool visible);

    void LoadURL(string url);

    void EvaluateJS(string script);

    void Reload();

    void SetCustomHeader(string name, string value);

    void RemoveCustomHeader(string name);

    /// <summary>Pointer input in CSS pixels of the page's viewport.</summary>
    void SendPointer(WebPointerKind kind, float x, float y, int button);

    void SendWheel(float x, float y, float deltaX, float deltaY);

    void SendText(string text);

    void SendKey(Key key, KeyModifiers modifiers, bool down);
}
