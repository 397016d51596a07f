using System.Globalization;
using System.Text.Json.Nodes;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// The app's say over what the page loads. Every main-frame document request is held by the Fetch domain until
/// the app's navigation check has answered on the main thread; the main frame's document requests are tracked
/// from request to response so that started, HTTP error, load error and loaded are reported once each, and a
/// request the app cancelled reports nothing. Events arrive on the protocol reader thread.
/// </summary>
internal sealed class NavigationGate
{
    private static readonly HashSet<string> InPlaceSchemes = new(StringComparer.OrdinalIgnoreCase)
    {
        "http", "https", "about", "data", "blob", "javascript", "chrome-error",
    };

    private readonly IPageSession session;
    private readonly WebViewCallbacks callbacks;
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();

    // Reader-thread state; the two collections are also touched by the main thread's decisions.
    private readonly Dictionary<string, string> mainDocuments = new();
    private readonly HashSet<string> cancelled = new();
    private bool startedRaised;
    private bool documentReportable;
    private volatile string? committedUrl;

    public NavigationGate(IPageSession session, WebViewCallbacks callbacks)
    {
        this.session = session;
        this.callbacks = callbacks;
    }

    /// <summary>The URL of the main frame's current document, once one has been committed.</summary>
    public string? CommittedUrl => committedUrl;

    /// <summary>Raised on the reader thread when the main frame has committed a new document (not an error page).</summary>
    public event Action? DocumentCommitted;

    /// <summary>Holds every document request at its start; posted while the session is being attached.</summary>
    public static void Enable(Action<string, JsonObject?> post)
    {
        var pattern = new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" };
        post("Fetch.enable", new JsonObject { ["patterns"] = new JsonArray(pattern) });
    }

    /// <summary>The session is gone; what it was loading is forgotten.</summary>
    public void Reset()
    {
        lock (gate)
        {
            mainDocuments.Clear();
            cancelled.Clear();
        }
        startedRaised = false;
        documentReportable = false;
    }

    /// <summary>Main thread: adds a header to every main-document request from now on.</summary>
    public void SetHeader(string name, string value) => headers[name] = value;

    public void RemoveHeader(string name) => headers.Remove(name);

    /// <summary>
    /// False for addresses that never reach the network (mail, store and app links): the Fetch hold cannot see
    /// them, so the app is asked before they are sent.
    /// </summary>
    public static bool StaysInBrowser(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return true;
        return InPlaceSchemes.Contains(url[..colon]);
    }

    /// <summary>Main thread: true when the app cancels <paramref name="url"/>. A check that throws cancels: the page stays as it was.</summary>
    public bool Ask(string url)
    {
        try
        {
            return callbacks.ShouldCancelLoad?.Invoke(url) ?? false;
        }
        catch (Exception e)
        {
            Application.ReportException(e);
            return true;
        }
    }

    public void OnRequestPaused(RequestPaused p)
    {
        string requestId = p.RequestId;
        if (p.ResourceType != "Document")
        {
            session.Send("Fetch.continueRequest", new JsonObject { ["requestId"] = requestId });
            return;
        }
        string url = p.Request?.Url ?? string.Empty;
        if (p.FrameId != session.MainFrameId)
        {
            // A sub-frame's document: the app's frame policy decides, and a refused one is only blocked.
            session.PostUnlessDisposed(() => DecideFrame(requestId, url));
            return;
        }
        url += p.Request?.UrlFragment;
        string networkId = p.NetworkId ?? requestId;
        var original = new List<(string, string)>();
        if (p.Request?.Headers is { } hs)
        {
            foreach (var h in hs) original.Add((h.Key, h.Value.ToString()));
        }
        session.PostUnlessDisposed(() => Decide(requestId, networkId, url, original));
    }

    private void DecideFrame(string requestId, string url)
    {
        bool block;
        try
        {
            block = callbacks.ShouldBlockFrame?.Invoke(url) ?? false;
        }
        catch (Exception e)
        {
            Application.ReportException(e);
            block = true;
        }
        session.Send(block ? "Fetch.failRequest" : "Fetch.continueRequest", block
            ? new JsonObject { ["requestId"] = requestId, ["errorReason"] = "BlockedByClient" }
            : new JsonObject { ["requestId"] = requestId });
    }

    /// <summary>Main thread: the app's check for one held main-frame request.</summary>
    private void Decide(string requestId, string networkId, string url, List<(string Name, string Value)> original)
    {
        if (Ask(url))
        {
            lock (gate) cancelled.Add(networkId);
            session.Send("Fetch.failRequest", new JsonObject { ["requestId"] = requestId, ["errorReason"] = "Aborted" });
            return;
        }
        var list = new JsonArray();
        foreach (var (name, value) in original)
        {
            if (!headers.ContainsKey(name)) list.Add(new JsonObject { ["name"] = name, ["value"] = value });
        }
        foreach (var kv in headers) list.Add(new JsonObject { ["name"] = kv.Key, ["value"] = kv.Value });
        session.Send("Fetch.continueRequest", new JsonObject { ["requestId"] = requestId, ["headers"] = list });
    }

    public void OnRequestWillBeSent(RequestWillBeSent p)
    {
        if (p.Type != "Document" || p.FrameId != session.MainFrameId) return;
        lock (gate) mainDocuments[p.RequestId] = p.Request?.Url ?? string.Empty;
    }

    public void OnResponse(ResponseReceived p)
    {
        if (p.Type != "Document" || p.FrameId != session.MainFrameId) return;
        lock (gate)
        {
            if (!mainDocuments.ContainsKey(p.RequestId) || cancelled.Contains(p.RequestId)) return;
        }
        RaiseStarted(p.Response?.Url ?? string.Empty);
        int status = p.Response?.Status ?? 0;
        if (status >= 400)
        {
            string text = status.ToString(CultureInfo.InvariantCulture);
            session.PostUnlessDisposed(() => callbacks.HttpError?.Invoke(text));
        }
    }

    public void OnLoadingFailed(LoadingFailed p)
    {
        string url;
        bool ours;
        lock (gate)
        {
            if (!mainDocuments.Remove(p.RequestId, out url!)) return;
            ours = cancelled.Remove(p.RequestId);
        }
        string error = p.ErrorText ?? "net::ERR_FAILED";
        // Cancelled by the app, replaced by a newer navigation, or stopped: nothing to report.
        if (ours || p.Canceled || error == "net::ERR_ABORTED") return;
        if (!startedRaised) RaiseStarted(url);
        session.PostUnlessDisposed(() => callbacks.LoadError?.Invoke(error));
    }

    public void OnLoadingFinished(LoadingFinished p)
    {
        lock (gate) mainDocuments.Remove(p.RequestId);
    }

    public void OnFrameNavigated(PageFrame f)
    {
        if (f.ParentId != null) return;
        string url = (f.Url ?? string.Empty) + f.UrlFragment;
        if (url.StartsWith("chrome-error:", StringComparison.Ordinal))
        {
            // Chromium's own error page after a failed load: the failure has been reported, the page is not.
            documentReportable = false;
            startedRaised = false;
            return;
        }
        if (!startedRaised) RaiseStarted(url);
        startedRaised = false;
        documentReportable = true;
        committedUrl = url;
        DocumentCommitted?.Invoke();
    }

    public void OnNavigatedWithinDocument(FrameAddress p)
    {
        if (p.FrameId == session.MainFrameId) committedUrl = p.Url;
    }

    public void OnLoadEventFired()
    {
        if (!documentReportable) return;
        documentReportable = false;
        string url = committedUrl ?? string.Empty;
        session.PostUnlessDisposed(() => callbacks.Loaded?.Invoke(url));
    }

    public void OnRequestedNavigation(FrameAddress p)
    {
        if (p.FrameId != session.MainFrameId) return;
        string url = p.Url ?? string.Empty;
        if (StaysInBrowser(url)) return;
        // Mail, store and app links never reach the network, so the Fetch hold does not see them; Chromium
        // drops them by itself, the app decides what to do with them. (The app's own loads of such links are
        // asked in ChromiumPage.LoadURL; Chromium reports only the page's here.)
        session.PostUnlessDisposed(() => Ask(url));
    }

    private void RaiseStarted(string url)
    {
        startedRaised = true;
        session.PostUnlessDisposed(() => callbacks.Started?.Invoke(url));
    }
}
