using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vexa.Rendering;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// One Chromium tab behind a <see cref="WebViewObject"/>. Page events come on the protocol reader thread and
/// reach the app's callbacks through <see cref="MainThread.Post"/>; every main-frame document request is held
/// by the Fetch domain until the app's navigation check has answered on the main thread.
/// </summary>
internal sealed class ChromiumPage : IWebViewBackend
{
    private static readonly HashSet<string> InPlaceSchemes = new(StringComparer.OrdinalIgnoreCase)
    {
        "http", "https", "about", "data", "blob", "javascript", "chrome-error",
    };

    private readonly ChromiumWebViewPlatform platform;
    private readonly WebViewCallbacks callbacks;
    private readonly WebPageOptions options;
    private readonly object gate = new();
    private readonly List<Action> beforeReady = new();
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly FrameDecoder decoder;

    // Reader-thread state (guarded by gate where the main thread touches it).
    private readonly Dictionary<string, string> mainDocuments = new();
    private readonly HashSet<string> cancelled = new();
    private bool startedRaised;
    private bool documentReportable;
    private volatile string? committedUrl;
    private volatile int mainContextId;

    private ChromiumBrowser? browser;
    private string? sessionId;
    private string? targetId;
    private volatile string? mainFrameId;
    private bool ready;
    private volatile bool disposed;

    private int viewWidth = 1, viewHeight = 1;
    private float pixelRatio = 1;
    private bool screencasting;
    private bool wantFrames;
    private int freshFrameMark;
    private int viewportVersion;
    private static readonly TimeSpan FreshFrameWait = TimeSpan.FromMilliseconds(250);

    private Texture2D? frame;
    private volatile CursorShape cursor;
    private SKImage? pendingImage;
    private long pendingStamp;
    private int pressedButtons;
    private long lastPressTicks;
    private float lastPressX, lastPressY;
    private int clickCount;

    public ChromiumPage(ChromiumWebViewPlatform platform, WebViewCallbacks callbacks, WebPageOptions options)
    {
        this.platform = platform;
        this.callbacks = callbacks;
        this.options = options;
        decoder = new FrameDecoder(OnFrameDecoded);
    }

    public Texture2D? Frame => frame;

    public CursorShape Cursor => cursor;

    public string? Url => committedUrl;

    public FrameDecoder Decoder => decoder;

    /// <summary>Frames handed to the texture on the main thread.</summary>
    public long FramesApplied { get; private set; }

    /// <summary>Stopwatch timestamp at which the texture's current frame arrived from Chromium.</summary>
    public long FrameReceivedStamp { get; private set; }

    public string? TargetId => targetId;

    internal async Task AttachAsync(Task<ChromiumBrowser> launching)
    {
        try
        {
            var b = await launching.ConfigureAwait(false);
            var conn = b.Connection;
            string? tid = b.TakeInitialTarget();
            if (tid == null)
            {
                var created = await conn.SendAsync("Target.createTarget", P(("url", "about:blank"))).ConfigureAwait(false);
                tid = created.GetProperty("targetId").GetString()!;
            }
            var attached = await conn.SendAsync("Target.attachToTarget", P(("targetId", tid), ("flatten", true))).ConfigureAwait(false);
            string sid = attached.GetProperty("sessionId").GetString()!;
            lock (gate)
            {
                browser = b;
                targetId = tid;
                sessionId = sid;
            }
            if (disposed)
            {
                conn.Post("Target.closeTarget", P(("targetId", tid)));
                return;
            }
            b.RegisterSession(sid, OnEvent);
            Diagnostics.StartupTimeline.Mark("web view attached");

            conn.Post("Page.enable", null, sid);
            var tree = await conn.SendAsync("Page.getFrameTree", null, sid).ConfigureAwait(false);
            mainFrameId = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString();
            conn.Post("Network.enable", null, sid);
            conn.Post("Runtime.enable", null, sid);
            conn.Post("Runtime.addBinding", P(("name", PageScripts.MessageBinding)), sid);
            conn.Post("Runtime.addBinding", P(("name", PageScripts.BridgeBinding)), sid);
            conn.Post("Runtime.addBinding", P(("name", PageScripts.ClipboardBinding)), sid);
            conn.Post("Runtime.addBinding", P(("name", PageScripts.CursorBinding)), sid);
            conn.Post("Page.addScriptToEvaluateOnNewDocument", P(("source", PageScripts.Source)), sid);
            var pattern = new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" };
            conn.Post("Fetch.enable", new JsonObject { ["patterns"] = new JsonArray(pattern) }, sid);
            string? ua = options.UserAgent ?? platform.UserAgent;
            if (ua != null) conn.Post("Emulation.setUserAgentOverride", P(("userAgent", ua)), sid);
            if (options.Transparent)
            {
                var clear = new JsonObject { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 };
                conn.Post("Emulation.setDefaultBackgroundColorOverride", new JsonObject { ["color"] = clear }, sid);
            }
            conn.Post("Emulation.setFocusEmulationEnabled", P(("enabled", true)), sid);
            await conn.SendAsync("Runtime.evaluate", P(("expression", "1")), sid).ConfigureAwait(false);

            List<Action> queued;
            lock (gate)
            {
                ready = true;
                queued = new List<Action>(beforeReady);
                beforeReady.Clear();
            }
            foreach (var a in queued) a();
        }
        catch (Exception e)
        {
            Fail(e is ChromiumNotFoundException ? e.Message : "The web view's browser could not start: " + e.Message);
        }
    }

    /// <summary>The browser is gone: say so once, and fail the load in progress.</summary>
    internal void Fail(string message)
    {
        MainThread.Post(() =>
        {
            Application.Log(message, string.Empty, LogType.Error);
            if (!disposed) callbacks.LoadError?.Invoke("net::ERR_FAILED");
        });
    }

    // ---------------------------------------------------------------- commands (main thread)

    public void LoadURL(string url)
    {
        if (disposed) return;
        Revive();
        if (!StaysInBrowser(url))
        {
            // No network request to hold for these, so the check is made before anything is sent.
            MainThread.Post(() =>
            {
                if (disposed || Ask(url)) return;
                Send("Page.navigate", P(("url", url)));
            });
            return;
        }
        Command("Page.navigate", P(("url", url)), error =>
        {
            if (error.Message.Contains("invalid URL", StringComparison.OrdinalIgnoreCase))
            {
                MainThread.Post(() => { if (!disposed) callbacks.LoadError?.Invoke("net::ERR_INVALID_URL"); });
            }
        });
    }

    public void Reload()
    {
        if (disposed) return;
        string? url = committedUrl;
        // A fresh browser's tab has nothing to reload: load what the page showed before.
        if (Revive() && url != null) LoadURL(url);
        else Send("Page.reload", P(("ignoreCache", false)));
    }

    /// <summary>
    /// When Chromium has gone, starts it again and attaches this page to a new tab with the same size and
    /// visibility; the commands that follow wait for it. True when it did.
    /// </summary>
    private bool Revive()
    {
        lock (gate)
        {
            if (!ready || browser == null || !browser.IsClosed) return false;
            if (sessionId != null) browser.UnregisterSession(sessionId);
            ready = false;
            browser = null;
            sessionId = null;
            targetId = null;
            mainFrameId = null;
            mainDocuments.Clear();
            cancelled.Clear();
        }
        startedRaised = false;
        documentReportable = false;
        mainContextId = 0;
        screencasting = false;
        SetViewport(viewWidth, viewHeight, pixelRatio);
        SetVisible(wantFrames);
        _ = AttachAsync(platform.Browser());
        return true;
    }

    public void EvaluateJS(string script)
    {
        if (disposed) return;
        var p = P(("expression", script));
        int ctx = mainContextId;
        if (ctx != 0) p["contextId"] = ctx;
        Command("Runtime.evaluate", p, null, result =>
        {
            if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty("exceptionDetails", out var ex))
            {
                string text = ex.TryGetProperty("exception", out var exo) && exo.TryGetProperty("description", out var d)
                    ? d.GetString() ?? "error"
                    : ex.TryGetProperty("text", out var t) ? t.GetString() ?? "error" : "error";
                int nl = text.IndexOf('\n');
                if (nl > 0) text = text[..nl];
                MainThread.Post(() => Application.Log("EvaluateJS: the script failed in the page: " + text, string.Empty, LogType.Warning));
            }
        });
    }

    public void SetCustomHeader(string name, string value) => headers[name] = value;

    public void RemoveCustomHeader(string name) => headers.Remove(name);

    public void SetViewport(int widthPixels, int heightPixels, float pixelRatio)
    {
        viewWidth = Math.Max(1, widthPixels);
        viewHeight = Math.Max(1, heightPixels);
        this.pixelRatio = pixelRatio <= 0 ? 1 : pixelRatio;
        Interlocked.Increment(ref viewportVersion);
        var metrics = new JsonObject
        {
            ["width"] = Math.Max(1, (int)MathF.Round(viewWidth / this.pixelRatio)),
            ["height"] = Math.Max(1, (int)MathF.Round(viewHeight / this.pixelRatio)),
            ["deviceScaleFactor"] = (double)this.pixelRatio,
            ["mobile"] = false,
        };
        // The stream is started again once Chromium has taken the new size, so that it expects frames of that size.
        Command("Emulation.setDeviceMetricsOverride", metrics, null, _ => MainThread.Post(() =>
        {
            if (!disposed && screencasting) StartScreencast();
        }));
    }

    public void SetVisible(bool visible)
    {
        wantFrames = visible;
        if (visible && !screencasting) StartScreencast();
        else if (!visible && screencasting)
        {
            screencasting = false;
            Send("Page.stopScreencast", null);
        }
    }

    private void StartScreencast()
    {
        if (!wantFrames) return;
        screencasting = true;
        var o = platform.Options;
        bool png = PngFrames;
        // Frames at the rectangle's own pixel size (CSS size times the pixel ratio), drawn one to one.
        var p = new JsonObject
        {
            ["format"] = png ? "png" : "jpeg",
            ["maxWidth"] = viewWidth,
            ["maxHeight"] = viewHeight,
            ["everyNthFrame"] = 1,
        };
        if (!png) p["quality"] = Math.Clamp(o.FrameQuality, 1, 100);
        Send("Page.startScreencast", p);
        ExpectFreshFrame();
    }

    private bool PngFrames => options.Transparent || platform.Options.FrameFormat == ScreencastFormat.Png;

    /// <summary>
    /// Chromium sends a screencast frame only when the page is damaged, and drops the first frame of a surface
    /// size it has not yet seen (after a resize, or from a document in a new renderer), so a still page could
    /// stay drawn at its old size or content for good. A moment after the stream was (re)started the picture is
    /// taken once directly; it is shown unless the stream has brought a frame since, or the view changed again.
    /// </summary>
    private void ExpectFreshFrame()
    {
        int mark = Interlocked.Increment(ref freshFrameMark);
        _ = Task.Delay(FreshFrameWait).ContinueWith(_ => MainThread.Post(() =>
        {
            if (disposed || !screencasting || mark != Volatile.Read(ref freshFrameMark)) return;
            long before = Interlocked.Read(ref decoder.FramesReceived);
            int width = viewWidth, height = viewHeight, version = Volatile.Read(ref viewportVersion);
            // From the view, not the surface: the surface path re-applies the device metrics for the picture, which
            // moves the page under the pointer while it is taken.
            var p = new JsonObject { ["format"] = PngFrames ? "png" : "jpeg", ["fromSurface"] = false };
            if (!PngFrames) p["quality"] = Math.Clamp(platform.Options.FrameQuality, 1, 100);
            Command("Page.captureScreenshot", p, null, result =>
            {
                bool Stale() => disposed || !wantFrames || mark != Volatile.Read(ref freshFrameMark)
                    || version != Volatile.Read(ref viewportVersion) || Interlocked.Read(ref decoder.FramesReceived) > before;
                if (Stale() || !result.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String) return;
                using var encoded = FrameDecoder.FromBase64(data);
                var image = encoded == null ? null : FrameDecoder.Decode(encoded);
                if (image == null) return;
                if (Stale() || image.Width != width || image.Height != height)
                {
                    image.Dispose();
                    return;
                }
                OnFrameDecoded(image, Stopwatch.GetTimestamp());
            });
        }), TaskScheduler.Default);
    }

    public void SendPointer(WebPointerKind kind, float x, float y, int button)
    {
        // The engine numbers buttons left 0, right 1, middle 2.
        string name = button switch { 1 => "right", 2 => "middle", _ => "left" };
        int bit = button switch { 1 => 2, 2 => 4, _ => 1 };
        var p = new JsonObject { ["x"] = (double)x, ["y"] = (double)y };
        switch (kind)
        {
            case WebPointerKind.Down:
            {
                long now = Stopwatch.GetTimestamp();
                bool again = Stopwatch.GetElapsedTime(lastPressTicks, now).TotalSeconds < 0.5
                    && MathF.Abs(x - lastPressX) < 5 && MathF.Abs(y - lastPressY) < 5;
                clickCount = again ? clickCount + 1 : 1;
                lastPressTicks = now;
                lastPressX = x;
                lastPressY = y;
                pressedButtons |= bit;
                p["type"] = "mousePressed";
                p["button"] = name;
                p["buttons"] = pressedButtons;
                p["clickCount"] = clickCount;
                break;
            }
            case WebPointerKind.Up:
                pressedButtons &= ~bit;
                p["type"] = "mouseReleased";
                p["button"] = name;
                p["buttons"] = pressedButtons;
                p["clickCount"] = Math.Max(1, clickCount);
                break;
            default:
                p["type"] = "mouseMoved";
                p["button"] = (pressedButtons & 1) != 0 ? "left" : "none";
                p["buttons"] = pressedButtons;
                break;
        }
        Send("Input.dispatchMouseEvent", p);
    }

    public void SendWheel(float x, float y, float deltaX, float deltaY) =>
        Send("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel",
            ["x"] = (double)x,
            ["y"] = (double)y,
            ["deltaX"] = (double)deltaX,
            ["deltaY"] = (double)deltaY,
        });

    public void SendText(string text) => Send("Input.insertText", P(("text", text)));

    public void SendKey(Key key, KeyModifiers modifiers, bool down)
    {
        var (code, keyName, codeName) = key switch
        {
            Key.Enter => (13, "Enter", "Enter"),
            Key.Backspace => (8, "Backspace", "Backspace"),
            Key.Delete => (46, "Delete", "Delete"),
            Key.Tab => (9, "Tab", "Tab"),
            Key.Left => (37, "ArrowLeft", "ArrowLeft"),
            Key.Up => (38, "ArrowUp", "ArrowUp"),
            Key.Right => (39, "ArrowRight", "ArrowRight"),
            Key.Down => (40, "ArrowDown", "ArrowDown"),
            Key.Home => (36, "Home", "Home"),
            Key.End => (35, "End", "End"),
            Key.PageUp => (33, "PageUp", "PageUp"),
            Key.PageDown => (34, "PageDown", "PageDown"),
            Key.A => (65, "a", "KeyA"),
            Key.C => (67, "c", "KeyC"),
            Key.V => (86, "v", "KeyV"),
            Key.X => (88, "x", "KeyX"),
            _ => (0, string.Empty, string.Empty),
        };
        if (code == 0) return;
        if (key == Key.V && (modifiers & KeyModifiers.Control) != 0)
        {
            // Chromium's own paste reads its private clipboard; the page gets the desktop's text instead.
            if (down) Paste(Vexa.UI.Clipboard.GetText());
            return;
        }
        int mods = ((modifiers & KeyModifiers.Alt) != 0 ? 1 : 0) | ((modifiers & KeyModifiers.Control) != 0 ? 2 : 0)
            | ((modifiers & KeyModifiers.Shift) != 0 ? 8 : 0);
        var p = new JsonObject
        {
            ["type"] = down ? (key == Key.Enter ? "keyDown" : "rawKeyDown") : "keyUp",
            ["key"] = keyName,
            ["code"] = codeName,
            ["windowsVirtualKeyCode"] = code,
            ["modifiers"] = mods,
        };
        if (down && key == Key.Enter) p["text"] = "\r";
        if (down && (modifiers & KeyModifiers.Control) != 0)
        {
            string? command = key switch { Key.A => "selectAll", Key.C => "copy", Key.V => "paste", Key.X => "cut", _ => null };
            if (command != null) p["commands"] = new JsonArray(command);
        }
        Send("Input.dispatchKeyEvent", p);
    }

    /// <summary>Pastes <paramref name="text"/> into the page's focused element, through the page's paste handlers.</summary>
    public void Paste(string text)
    {
        if (text.Length == 0) return;
        EvaluateJS("window.__vexaPaste && window.__vexaPaste(" + JsonSerializer.Serialize(text) + ")");
    }

    private void Send(string method, JsonObject? parameters) => Command(method, parameters, null);

    private void Command(string method, JsonObject? parameters, Action<Exception>? onError, Action<JsonElement>? onResult = null)
    {
        if (disposed) return;
        string? sid;
        ChromiumBrowser? b;
        lock (gate)
        {
            if (!ready)
            {
                beforeReady.Add(() => Command(method, parameters, onError, onResult));
                return;
            }
            sid = sessionId;
            b = browser;
        }
        if (b == null || b.IsClosed) return;
        if (onResult == null)
        {
            b.Connection.Post(method, parameters, sid, onError);
            return;
        }
        b.Connection.SendAsync(method, parameters, sid).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) onResult(t.Result);
            else onError?.Invoke(t.Exception!.GetBaseException());
        }, TaskScheduler.Default);
    }

    // ---------------------------------------------------------------- events (reader thread)

    private void OnEvent(string method, JsonElement p)
    {
        if (disposed) return;
        switch (method)
        {
            case "Fetch.requestPaused":
                OnRequestPaused(p);
                break;
            case "Network.requestWillBeSent":
                if (Str(p, "type") == "Document" && Str(p, "frameId") == mainFrameId)
                {
                    lock (gate) mainDocuments[Str(p, "requestId")!] = p.GetProperty("request").GetProperty("url").GetString() ?? string.Empty;
                }
                break;
            case "Network.responseReceived":
                OnResponse(p);
                break;
            case "Network.loadingFailed":
                OnLoadingFailed(p);
                break;
            case "Network.loadingFinished":
                lock (gate) mainDocuments.Remove(Str(p, "requestId") ?? string.Empty);
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(p.GetProperty("frame"));
                break;
            case "Page.navigatedWithinDocument":
                if (Str(p, "frameId") == mainFrameId) committedUrl = Str(p, "url");
                break;
            case "Page.loadEventFired":
                if (wantFrames) MainThread.Post(() => { if (!disposed && screencasting) ExpectFreshFrame(); });
                if (documentReportable)
                {
                    documentReportable = false;
                    string url = committedUrl ?? string.Empty;
                    Raise(() => callbacks.Loaded?.Invoke(url));
                }
                break;
            case "Page.frameRequestedNavigation":
                OnRequestedNavigation(p);
                break;
            case "Runtime.bindingCalled":
            {
                string payload = Str(p, "payload") ?? string.Empty;
                switch (Str(p, "name"))
                {
                    case PageScripts.MessageBinding:
                        Raise(() => callbacks.Message?.Invoke(payload));
                        break;
                    case PageScripts.BridgeBinding:
                        Raise(() => callbacks.BridgeCall?.Invoke(payload));
                        break;
                    case PageScripts.ClipboardBinding:
                        Raise(() => Vexa.UI.Clipboard.SetText(payload));
                        break;
                    case PageScripts.CursorBinding:
                        cursor = payload == "hand" ? CursorShape.Hand : CursorShape.Default;
                        break;
                }
                break;
            }
            case "Runtime.executionContextCreated":
            {
                var ctx = p.GetProperty("context");
                if (ctx.TryGetProperty("auxData", out var aux) && Str(aux, "frameId") == mainFrameId
                    && aux.TryGetProperty("isDefault", out var def) && def.ValueKind == JsonValueKind.True)
                {
                    mainContextId = ctx.GetProperty("id").GetInt32();
                }
                break;
            }
            case "Runtime.executionContextDestroyed":
                if (p.TryGetProperty("executionContextId", out var gone) && gone.GetInt32() == mainContextId) mainContextId = 0;
                break;
            case "Runtime.executionContextsCleared":
                mainContextId = 0;
                break;
            case "Page.screencastFrame":
                OnScreencastFrame(p);
                break;
            case "Page.windowOpen":
            {
                // A window the page script did not keep in this tab (the platform closes the window itself):
                // its address is loaded here instead, through the check like any other load.
                string url = Str(p, "url") ?? string.Empty;
                if (url.Length > 0 && !url.StartsWith("about:", StringComparison.OrdinalIgnoreCase))
                {
                    MainThread.Post(() => { if (!disposed) LoadURL(url); });
                }
                break;
            }
            case "Inspector.targetCrashed":
                Raise(() =>
                {
                    Application.Log("The web view's page crashed; reloading it.", string.Empty, LogType.Error);
                    callbacks.LoadError?.Invoke("net::ERR_FAILED");
                });
                Send("Page.reload", null);
                break;
        }
    }

    private void OnRequestPaused(JsonElement p)
    {
        string requestId = Str(p, "requestId")!;
        if (Str(p, "resourceType") != "Document")
        {
            Send("Fetch.continueRequest", P(("requestId", requestId)));
            return;
        }
        if (Str(p, "frameId") != mainFrameId)
        {
            // A sub-frame's document: the app's frame policy decides, and a refused one is only blocked.
            string frameUrl = p.GetProperty("request").GetProperty("url").GetString() ?? string.Empty;
            MainThread.Post(() =>
            {
                if (disposed) return;
                bool block;
                try
                {
                    block = callbacks.ShouldBlockFrame?.Invoke(frameUrl) ?? false;
                }
                catch (Exception e)
                {
                    Application.ReportException(e);
                    block = true;
                }
                Send(block ? "Fetch.failRequest" : "Fetch.continueRequest", block
                    ? P(("requestId", requestId), ("errorReason", "BlockedByClient"))
                    : P(("requestId", requestId)));
            });
            return;
        }
        var request = p.GetProperty("request");
        string url = request.GetProperty("url").GetString() ?? string.Empty;
        if (request.TryGetProperty("urlFragment", out var frag)) url += frag.GetString();
        string networkId = Str(p, "networkId") ?? requestId;
        var original = new List<(string, string)>();
        if (request.TryGetProperty("headers", out var hs) && hs.ValueKind == JsonValueKind.Object)
        {
            foreach (var h in hs.EnumerateObject()) original.Add((h.Name, h.Value.ToString()));
        }
        MainThread.Post(() => Decide(requestId, networkId, url, original));
    }

    /// <summary>Main thread: the app's check for one held main-frame request.</summary>
    private void Decide(string requestId, string networkId, string url, List<(string Name, string Value)> original)
    {
        if (disposed) return;
        if (Ask(url))
        {
            lock (gate) cancelled.Add(networkId);
            Send("Fetch.failRequest", P(("requestId", requestId), ("errorReason", "Aborted")));
            return;
        }
        var list = new JsonArray();
        foreach (var (name, value) in original)
        {
            if (!headers.ContainsKey(name)) list.Add(new JsonObject { ["name"] = name, ["value"] = value });
        }
        foreach (var kv in headers) list.Add(new JsonObject { ["name"] = kv.Key, ["value"] = kv.Value });
        Send("Fetch.continueRequest", new JsonObject { ["requestId"] = requestId, ["headers"] = list });
    }

    /// <summary>True when the app cancels <paramref name="url"/>. A check that throws cancels: the page stays as it was.</summary>
    private bool Ask(string url)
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

    private void OnResponse(JsonElement p)
    {
        if (Str(p, "type") != "Document" || Str(p, "frameId") != mainFrameId) return;
        string requestId = Str(p, "requestId")!;
        lock (gate)
        {
            if (!mainDocuments.ContainsKey(requestId) || cancelled.Contains(requestId)) return;
        }
        var response = p.GetProperty("response");
        string url = Str(response, "url") ?? string.Empty;
        int status = response.TryGetProperty("status", out var s) && s.TryGetInt32(out int st) ? st : 0;
        RaiseStarted(url);
        if (status >= 400)
        {
            string text = status.ToString(CultureInfo.InvariantCulture);
            Raise(() => callbacks.HttpError?.Invoke(text));
        }
    }

    private void OnLoadingFailed(JsonElement p)
    {
        string requestId = Str(p, "requestId") ?? string.Empty;
        string url;
        bool ours;
        lock (gate)
        {
            if (!mainDocuments.Remove(requestId, out url!)) return;
            ours = cancelled.Remove(requestId);
        }
        string error = Str(p, "errorText") ?? "net::ERR_FAILED";
        bool aborted = p.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True;
        // Cancelled by the app, replaced by a newer navigation, or stopped: nothing to report.
        if (ours || aborted || error == "net::ERR_ABORTED") return;
        if (!startedRaised) RaiseStarted(url);
        Raise(() => callbacks.LoadError?.Invoke(error));
    }

    private void OnFrameNavigated(JsonElement f)
    {
        if (f.TryGetProperty("parentId", out _)) return;
        string url = (Str(f, "url") ?? string.Empty) + (Str(f, "urlFragment") ?? string.Empty);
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
        cursor = CursorShape.Default;
        committedUrl = url;
        // A new document may live in a new renderer; asking again makes sure its frames come.
        if (wantFrames) MainThread.Post(() => { if (!disposed && screencasting) StartScreencast(); });
    }

    private void OnRequestedNavigation(JsonElement p)
    {
        if (Str(p, "frameId") != mainFrameId) return;
        string url = Str(p, "url") ?? string.Empty;
        if (StaysInBrowser(url)) return;
        // Mail, store and app links never reach the network, so the Fetch hold does not see them; Chromium
        // drops them by itself, the app decides what to do with them. (The app's own loads of such links are
        // asked in LoadURL; Chromium reports only the page's here.)
        MainThread.Post(() =>
        {
            if (!disposed) Ask(url);
        });
    }

    private void RaiseStarted(string url)
    {
        startedRaised = true;
        Raise(() => callbacks.Started?.Invoke(url));
    }

    private void Raise(Action a) => MainThread.Post(() =>
    {
        if (!disposed) a();
    });

    // ---------------------------------------------------------------- frames

    private void OnScreencastFrame(JsonElement p)
    {
        var b = browser;
        if (b == null) return;
        if (p.TryGetProperty("sessionId", out var fs))
        {
            b.Connection.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = fs.GetInt32() }, sessionId);
        }
        if (!wantFrames) return;
        if (FrameDecoder.FromBase64(p.GetProperty("data")) is { } data) decoder.Submit(data);
    }

    private void OnFrameDecoded(SKImage image, long stamp)
    {
        SKImage? previous;
        lock (gate)
        {
            previous = pendingImage;
            pendingImage = image;
            pendingStamp = stamp;
        }
        if (previous != null)
        {
            previous.Dispose();
            return;
        }
        MainThread.Post(ApplyFrame);
    }

    private void ApplyFrame()
    {
        SKImage? image;
        long stamp;
        lock (gate)
        {
            image = pendingImage;
            stamp = pendingStamp;
            pendingImage = null;
        }
        if (image == null) return;
        if (disposed)
        {
            image.Dispose();
            return;
        }
        if (frame == null) frame = Texture2D.FromNative(image, image.Width, image.Height);
        else frame.SetNative(image, image.Width, image.Height);
        frame.Name = "web view";
        FramesApplied++;
        FrameReceivedStamp = stamp;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        decoder.Dispose();
        string? sid, tid;
        ChromiumBrowser? b;
        lock (gate)
        {
            sid = sessionId;
            tid = targetId;
            b = browser;
            pendingImage?.Dispose();
            pendingImage = null;
        }
        if (b != null)
        {
            if (sid != null) b.UnregisterSession(sid);
            if (tid != null && !b.IsClosed) b.Connection.Post("Target.closeTarget", P(("targetId", tid)));
        }
        (frame?.Native as IDisposable)?.Dispose();
        platform.Forget(this);
    }

    // ---------------------------------------------------------------- helpers

    private static bool StaysInBrowser(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return true;
        string scheme = url[..colon];
        return InPlaceSchemes.Contains(scheme);
    }

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static JsonObject P(params (string Key, JsonNode? Value)[] items) => ChromiumBrowser.Params(items);
}
