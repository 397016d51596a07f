using Vexa.Web;

namespace Vexa.Testing;

/// <summary>
/// A scripted web view for tests of the screens built on <see cref="IWebView"/>: it records what the app asks
/// of it and lets the test play the page's side. Like the real one it delivers page events on the main thread
/// (at the start of the next frame) when <see cref="AutoLoad"/> simulates a load, and it asks
/// <see cref="WebViewCallbacks.ShouldCancelLoad"/> before every navigation. Like Chromium, a load or reload asked
/// for before an earlier one has started replaces it: the earlier one is still asked about (its request may have
/// been held already) but never starts or loads.
/// </summary>
public sealed class FakeWebView : Component, IWebView
{
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private WebViewCallbacks callbacks = new();
    private bool visible;

    public bool IsInitialized { get; private set; }

    public string? Url { get; private set; }

    public WebViewCallbacks Callbacks => callbacks;

    public bool Transparent { get; private set; }

    public string? UserAgent { get; private set; }

    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }

    /// <summary>Every URL given to <see cref="LoadURL"/>, in order.</summary>
    public List<string> LoadedUrls { get; } = new();

    /// <summary>Every script given to <see cref="EvaluateJS"/>, in order.</summary>
    public List<string> Scripts { get; } = new();

    /// <summary>Each load's URL with the custom headers in force when it was asked for.</summary>
    public List<(string Url, IReadOnlyDictionary<string, string> Headers)> Requests { get; } = new();

    public IReadOnlyDictionary<string, string> Headers => headers;

    public int ReloadCount { get; private set; }

    /// <summary>When true, a load (or reload) that is not cancelled raises started and then loaded on the next frame.</summary>
    public bool AutoLoad { get; set; } = true;

    /// <summary>Called for each evaluated script, so a test can answer like the page would (for example with <see cref="RaiseMessage"/>).</summary>
    public Action<string>? OnScript { get; set; }

    /// <summary>When set, the next simulated load fails with this network error instead of loading.</summary>
    public string? FailNextLoadWith { get; set; }

    /// <summary>When set, the next simulated load answers with this HTTP status (raising the HTTP error, then loaded).</summary>
    public int? NextHttpStatus { get; set; }

    public void Init(WebViewCallbacks callbacks, bool transparent = false, string? userAgent = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (IsInitialized) return;
        IsInitialized = true;
        this.callbacks = callbacks;
        Transparent = transparent;
        UserAgent = userAgent;
    }

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void SetVisibility(bool visible) => this.visible = visible;

    public bool GetVisibility() => visible;

    public void LoadURL(string url)
    {
        LoadedUrls.Add(url);
        Requests.Add((url, new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase)));
        if (AutoLoad) PostLoad(url);
    }

    // The newest load or reload asked for; an older one still waiting for its frame has been replaced by it.
    private int newestLoad;

    private void PostLoad(string url)
    {
        int load = ++newestLoad;
        MainThread.Post(() =>
        {
            if (load == newestLoad) Navigate(url);
            else Ask(url);
        });
    }

    public void EvaluateJS(string script)
    {
        Scripts.Add(script);
        OnScript?.Invoke(script);
    }

    public void Reload()
    {
        ReloadCount++;
        if (AutoLoad && Url != null)
        {
            PostLoad(Url);
        }
    }

    public void SetCustomHeader(string name, string value) => headers[name] = value;

    public void RemoveCustomHeader(string name) => headers.Remove(name);

    /// <summary>
    /// Plays a main-frame navigation now, as the page would (a link, a form, a redirect): asks the app, and
    /// unless it cancels raises started, then the error or loaded. Returns false when the app cancelled it.
    /// </summary>
    public bool Navigate(string url)
    {
        if (Ask(url)) return false;
        callbacks.Started?.Invoke(url);
        if (FailNextLoadWith is { } error)
        {
            FailNextLoadWith = null;
            callbacks.LoadError?.Invoke(error);
            return true;
        }
        Url = url;
        if (NextHttpStatus is { } status)
        {
            NextHttpStatus = null;
            callbacks.HttpError?.Invoke(status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        callbacks.Loaded?.Invoke(url);
        OnLoaded?.Invoke(url);
        return true;
    }

    /// <summary>Called after each simulated load has been reported, so a test can answer as the loaded page would.</summary>
    public Action<string>? OnLoaded { get; set; }

    /// <summary>The page calls <c>Vexa.call(text)</c>.</summary>
    public void RaiseMessage(string text) => callbacks.Message?.Invoke(text);

    /// <summary>The page's bridge library sends a call.</summary>
    public void RaiseBridgeCall(string json) => callbacks.BridgeCall?.Invoke(json);

    public void RaiseStarted(string url) => callbacks.Started?.Invoke(url);

    public void RaiseLoaded(string url)
    {
        Url = url;
        callbacks.Loaded?.Invoke(url);
    }

    public void RaiseLoadError(string error) => callbacks.LoadError?.Invoke(error);

    public void RaiseHttpError(int status) =>
        callbacks.HttpError?.Invoke(status.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool AskShouldCancel(string url) => callbacks.ShouldCancelLoad?.Invoke(url) == true;

    /// <summary>Every navigation this web view asked the app about (its own loads and <see cref="Navigate"/>), with the answer.</summary>
    public List<(string Url, bool Cancelled)> Asked { get; } = new();

    private bool Ask(string url)
    {
        bool cancelled = callbacks.ShouldCancelLoad?.Invoke(url) == true;
        Asked.Add((url, cancelled));
        return cancelled;
    }

    /// <summary>Asks the app's frame policy as the browser does before a sub-frame document loads.</summary>
    public bool AskShouldBlockFrame(string url) => callbacks.ShouldBlockFrame?.Invoke(url) == true;
}
