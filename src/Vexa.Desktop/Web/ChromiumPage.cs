/*
 * Drives one browser tab over the DevTools protocol. AttachAsync runs in the background: it opens
 * a session, publishes its ids under gate, sends the setup commands, then sets ready and replays
 * what was held. Page commands from the app and the page's parts go through Command, which fails,
 * holds or sends them depending on attachFailed and ready. Events come back through OnEvent, which
 * passes them to the part concerned or updates the main frame's script context. LoadURL and Reload
 * first call Revive, which clears the session state and attaches again, so a load sent afterwards
 * joins the new session's queue.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Rendering;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// One Chromium tab behind a <see cref="WebViewObject"/>: the owner of its DevTools session (attached in the
/// background, attached again to a new tab when Chromium has gone, commands held until it is ready) and the
/// facade over the page's parts: the <see cref="NavigationGate"/>, <see cref="PageInput"/>, the frame source
/// (<see cref="IPageFrameSource"/>) and <see cref="PageBindings"/>. Page events come on the protocol reader
/// thread, are read into records here and handed to the part they belong to; what the app is told reaches its
/// callbacks on the main thread.
/// </summary>
internal sealed class ChromiumPage : IWebViewBackend, IPageSession
{
    private readonly ChromiumWebViewPlatform platform;
    private readonly WebPageOptions options;
    /// <summary>
    /// Guards beforeReady, ready and attachFailed, and the writes to browser, sessionId and
    /// targetId, so Command sees one consistent state when it decides to fail, hold or send.
    /// </summary>
    private readonly object gate = new();
    private readonly List<QueuedCommand> beforeReady = new();
    private readonly NavigationGate navigation;
    private readonly PageInput input;
    private readonly PageBindings bindings;
    private readonly IPageFrameSource frames;

    private ChromiumBrowser? browser;
    private string? sessionId;
    private string? targetId;
    /// <summary>
    /// Volatile because it is written while attaching or reviving and read on the reader thread,
    /// where OnEvent compares it with the frame of each new script context.
    /// </summary>
    private volatile string? mainFrameId;
    /// <summary>
    /// Id of the main frame's default script context, or 0 while none is known. The reader thread
    /// keeps it current and EvaluateJS reads it.
    /// </summary>
    private volatile int mainContextId;
    private bool ready;
    private bool attachFailed;
    private volatile bool disposed;
    private PageViewport viewport = new(1, 1, 1);

    private readonly record struct QueuedCommand(string Method, JsonObject? Parameters, Action<Exception>? OnError, Action<JsonElement>? OnResult);

    public ChromiumPage(ChromiumWebViewPlatform platform, WebViewCallbacks callbacks, WebPageOptions options)
    {
        this.platform = platform;
        this.options = options;
        navigation = new NavigationGate(this, callbacks);
        input = new PageInput(this);
        bindings = new PageBindings(this, callbacks);
        // Transparent pages need lossless frames at all times, since JPEG carries no alpha. For
        // opaque pages the platform's format decides: PNG gives WhenStill, anything else Never.
        frames = new ScreencastFrameSource(
            this,
            options.Transparent ? LosslessFrames.Always : platform.Options.FrameFormat == ScreencastFormat.Png ? LosslessFrames.WhenStill : LosslessFrames.Never,
            platform.Options.FrameQuality);
        navigation.DocumentCommitted += () =>
        {
            bindings.ResetCursor();
            frames.DocumentCommitted();
        };
        Callbacks = callbacks;
    }

    private WebViewCallbacks Callbacks { get; }

    public Texture2D? Frame => frames.Frame;

    public CursorShape Cursor => bindings.Cursor;

    public string? Url => navigation.CommittedUrl;

    private PageAccessibilityReader? accessibility;

    /// <summary>
    /// Created on first use. The address is passed as a delegate, so the reader sees the URL
    /// committed at the time it asks, not the one at creation.
    /// </summary>
    public Vexa.Accessibility.IPageAccessibility Accessibility => accessibility ??= new PageAccessibilityReader(CommandAsync, () => navigation.CommittedUrl);

    private Task<JsonElement> CommandAsync(string method, JsonObject? parameters)
    {
        // Continuations run asynchronously so that awaiting code does not run inline on the thread
        // that delivers the answer, or inside the loop that fails held commands.
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        Command(method, parameters, e => done.TrySetException(e), r => done.TrySetResult(r));
        return done.Task;
    }

    public IPageFrameSource FrameSource => frames;

    public string? TargetId => targetId;

    public bool IsDisposed => disposed;

    public string? MainFrameId => mainFrameId;

    /// <summary>Commands waiting for the session to be attached.</summary>
    internal int QueuedCommands
    {
        get
        {
            lock (gate) return beforeReady.Count;
        }
    }

    internal async Task AttachAsync(Task<ChromiumBrowser> launching)
    {
        try
        {
            var b = await launching.ConfigureAwait(false);
            var conn = b.Connection;
            // Uses the browser's initial tab when it is still to be had; null means a blank one
            // must be created.
            string? tid = b.TakeInitialTarget();
            if (tid == null)
            {
                var created = await conn.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false);
                tid = Read(created, PageProtocolJson.Default.CreatedTarget).TargetId;
            }
            var attached = await conn.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = tid, ["flatten"] = true }).ConfigureAwait(false);
            string sid = Read(attached, PageProtocolJson.Default.AttachedToTarget).SessionId;
            // Published before disposed is read, while Dispose sets disposed before it takes this
            // lock. Whichever side locks second sees the other's write, so a page disposed while
            // attaching still gets its tab closed, here or in Dispose.
            lock (gate)
            {
                browser = b;
                targetId = tid;
                sessionId = sid;
            }
            if (disposed)
            {
                conn.Post("Target.closeTarget", new JsonObject { ["targetId"] = tid });
                return;
            }
            // Registered before the domains are enabled below, because enabling them starts the
            // events that OnEvent must receive.
            b.RegisterSession(sid, OnEvent);
            Diagnostics.StartupTimeline.Mark("web view attached");

            // Setup goes straight to the connection: Command would put it in beforeReady, which is
            // not replayed until setup has finished.
            void Post(string method, JsonObject? parameters) => conn.Post(method, parameters, sid);
            Post("Page.enable", null);
            // The main frame's id must be known before Runtime.enable, which reports the contexts
            // that already exist. OnEvent matches those against mainFrameId and would skip the
            // main one if it were still null.
            var tree = await conn.SendAsync("Page.getFrameTree", null, sid).ConfigureAwait(false);
            mainFrameId = Read(tree, PageProtocolJson.Default.FrameTreeResult).FrameTree.Frame.Id;
            Post("Network.enable", null);
            Post("Runtime.enable", null);
            PageBindings.Enable(Post);
            NavigationGate.Enable(Post);
            // The page's own user agent wins over the platform's; with neither set, the browser
            // keeps its default.
            string? ua = options.UserAgent ?? platform.UserAgent;
            if (ua != null) Post("Emulation.setUserAgentOverride", new JsonObject { ["userAgent"] = ua });
            if (options.Transparent)
            {
                var clear = new JsonObject { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 };
                Post("Emulation.setDefaultBackgroundColorOverride", new JsonObject { ["color"] = clear });
            }
            Post("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true });
            await FindScreenAsync(conn, sid).ConfigureAwait(false);
            // The setup posts above are not awaited. This trivial evaluation is, so the page has
            // answered on this session before ready is set, and a session that fails here ends in
            // the catch below.
            await conn.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = "1" }, sid).ConfigureAwait(false);

            List<QueuedCommand> queued;
            // Setting ready and emptying the queue happen in one lock, so a command from another
            // thread is either in this copy or sees ready and is sent directly; none is left
            // behind in the list.
            lock (gate)
            {
                ready = true;
                queued = new List<QueuedCommand>(beforeReady);
                beforeReady.Clear();
            }
            foreach (var c in queued) Command(c.Method, c.Parameters, c.OnError, c.OnResult);
        }
        catch (Exception e)
        {
            // Nothing waits for a session that will not come: what was held fails, and so does what follows,
            // until a load or reload tries again.
            List<QueuedCommand> dropped;
            lock (gate)
            {
                attachFailed = true;
                dropped = new List<QueuedCommand>(beforeReady);
                beforeReady.Clear();
            }
            var failure = new CdpException("Target.attachToTarget", "the web view's page could not be attached: " + e.Message);
            // Runs outside the lock on the attaching thread, so error callbacks must not assume
            // the main thread. Commands held without an error callback are dropped silently.
            foreach (var c in dropped) c.OnError?.Invoke(failure);
            Fail(e is ChromiumNotFoundException ? e.Message : "The web view's browser could not start: " + e.Message);
        }
    }

    /// <summary>
    /// For answers that attaching cannot do without: an empty one throws, which stops the attach.
    /// OnEvent uses PageProtocolJson.Read directly instead and ignores an empty payload.
    /// </summary>
    private static T Read<T>(JsonElement result, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class =>
        PageProtocolJson.Read(result, type) ?? throw new CdpException(type.Type.Name, "the browser's answer was empty");

    /// <summary>The browser is gone: say so once, and fail the load in progress.</summary>
    internal void Fail(string message)
    {
        // Called from background threads, hence the post. The message is logged even for a
        // disposed page, but its callbacks are left alone.
        MainThread.Post(() =>
        {
            Application.Log(message, string.Empty, LogType.Error);
            if (!disposed) Callbacks.LoadError?.Invoke("net::ERR_FAILED");
        });
    }

    // ---------------------------------------------------------------- commands (main thread)

    public void LoadURL(string url)
    {
        if (disposed) return;
        // Must come before the command below, so that after a browser exit the navigation is
        // queued for the new session instead of being dropped by Command.
        Revive();
        if (!NavigationGate.StaysInBrowser(url))
        {
            // No network request to hold for these, so the check is made before anything is sent.
            PostUnlessDisposed(() =>
            {
                // Ask returning true means the address must not be loaded here, so nothing is
                // sent.
                if (!navigation.Ask(url)) Send("Page.navigate", new JsonObject { ["url"] = url });
            });
            return;
        }
        Command("Page.navigate", new JsonObject { ["url"] = url }, error =>
        {
            // Only a malformed address is reported from here; other errors of this command are
            // ignored at this point.
            if (error.Message.Contains("invalid URL", StringComparison.OrdinalIgnoreCase))
            {
                PostUnlessDisposed(() => Callbacks.LoadError?.Invoke("net::ERR_INVALID_URL"));
            }
        });
    }

    public void Reload()
    {
        if (disposed) return;
        // Read before Revive, which resets the navigation state. After a revival LoadURL calls
        // Revive again, but attachFailed and ready are then both false, so it returns false and
        // does not attach twice.
        string? url = navigation.CommittedUrl;
        // A fresh browser's tab has nothing to reload: load what the page showed before.
        if (Revive() && url != null) LoadURL(url);
        else Send("Page.reload", new JsonObject { ["ignoreCache"] = false });
    }

    /// <summary>
    /// When Chromium has gone, or the page could not be attached, starts Chromium again where needed and
    /// attaches this page to a new tab with the same size and visibility; the commands that follow wait for it.
    /// True when it did.
    /// </summary>
    private bool Revive()
    {
        lock (gate)
        {
            // Goes on in two cases: the last attach failed, or the page was ready and its browser
            // has closed. While an attach is still running ready is false and attachFailed is
            // false, so this returns false and the caller's command waits for that attach.
            if (!attachFailed && (!ready || browser == null || !browser.IsClosed)) return false;
            // Unregistered so that late events of the old session cannot reach OnEvent and alter
            // the new state.
            if (browser != null && sessionId != null) browser.UnregisterSession(sessionId);
            ready = false;
            attachFailed = false;
            browser = null;
            sessionId = null;
            targetId = null;
            mainFrameId = null;
            screenId = null;
        }
        navigation.Reset();
        mainContextId = 0;
        frames.SessionLost();
        // With ready false these commands are queued, ahead of the load the caller sends next, so
        // the new tab gets its size and visibility first. screenId is null here; FindScreenAsync
        // sends the pixel ratio during the attach.
        SetViewport(viewport.Width, viewport.Height, viewport.PixelRatio);
        SetVisible(frames.Visible);
        _ = AttachAsync(platform.Browser());
        return true;
    }

    public void EvaluateJS(string script)
    {
        if (disposed) return;
        var p = new JsonObject { ["expression"] = script };
        int ctx = mainContextId;
        // Pins the script to the main frame's default context as known at the time of the call.
        // With 0 the parameter is left out and the browser picks the page's default context, as
        // for scripts queued before the attach.
        if (ctx != 0) p["contextId"] = ctx;
        Command("Runtime.evaluate", p, null, result =>
        {
            if (PageProtocolJson.Read(result, PageProtocolJson.Default.EvaluateResult)?.ExceptionDetails is not { } ex) return;
            string text = ex.Exception?.Description ?? ex.Text ?? "error";
            // Keeps the first line and drops the stack: "ReferenceError: x is not defined\n    at
            // ..." is logged as "ReferenceError: x is not defined".
            int nl = text.IndexOf('\n');
            if (nl > 0) text = text[..nl];
            MainThread.Post(() => Application.Log("EvaluateJS: the script failed in the page: " + text, string.Empty, LogType.Warning));
        });
    }

    public void SetCustomHeader(string name, string value) => navigation.SetHeader(name, value);

    public void RemoveCustomHeader(string name) => navigation.RemoveHeader(name);

    // Headless Chromium draws at its screen's pixel ratio, not the emulated one: the screen follows the page's
    // ratio, so the page is drawn at the rectangle's own pixels (sharp at any size) while laid out in CSS pixels.
    private volatile string? screenId;

    private async Task FindScreenAsync(CdpConnection conn, string sid)
    {
        try
        {
            var infos = Read(await conn.SendAsync("Emulation.getScreenInfos", null, sid).ConfigureAwait(false), PageProtocolJson.Default.ScreenInfosResult);
            var screen = infos.ScreenInfos?.FirstOrDefault(s => s.IsPrimary) ?? infos.ScreenInfos?.FirstOrDefault();
            screenId = screen?.Id;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Swallowed so that a browser without this command still attaches; the page then works
            // with the browser's own ratio and a warning is logged.
            screenId = null;
        }
        if (screenId == null)
        {
            PostUnlessDisposed(() => Application.Log("Web view: the browser's screen cannot follow the page's scale; pages are drawn at its own.", string.Empty, LogType.Warning));
            return;
        }
        // Posted directly because the session is not ready yet. It sends the ratio held now; later
        // changes are sent by SetViewport, which finds screenId set.
        conn.Post("Emulation.updateScreen", ScreenRatio(screenId, viewport.PixelRatio), sid);
    }

    private static JsonObject ScreenRatio(string id, float ratio) => new() { ["screenId"] = id, ["devicePixelRatio"] = (double)ratio };

    public void SetViewport(int widthPixels, int heightPixels, float pixelRatio)
    {
        var before = viewport;
        // Keeps the size at 1 or more and the ratio above zero, since the ratio is a divisor
        // below: 0 x 0 at ratio 0 becomes 1 x 1 at ratio 1.
        viewport = new PageViewport(Math.Max(1, widthPixels), Math.Max(1, heightPixels), pixelRatio <= 0 ? 1 : pixelRatio);
        frames.ViewportChanging(viewport);
        if (screenId is { } screen && viewport.PixelRatio != before.PixelRatio) Send("Emulation.updateScreen", ScreenRatio(screen, viewport.PixelRatio));
        // The browser takes CSS pixels: 1500 x 900 at ratio 1.5 is sent as 1000 x 600. The second
        // clamp is needed because rounding can reach zero, as with 1 pixel at ratio 3 (0.33).
        var metrics = new JsonObject
        {
            ["width"] = Math.Max(1, (int)MathF.Round(viewport.Width / viewport.PixelRatio)),
            ["height"] = Math.Max(1, (int)MathF.Round(viewport.Height / viewport.PixelRatio)),
            ["deviceScaleFactor"] = (double)viewport.PixelRatio,
            ["mobile"] = false,
        };
        // The frame source hears of the change before the command goes out, and of its completion
        // on the main thread once the browser has answered without error.
        Command("Emulation.setDeviceMetricsOverride", metrics, null, _ => PostUnlessDisposed(frames.ViewportApplied));
    }

    public void SetVisible(bool visible) => frames.SetVisible(visible);

    public void SendPointer(WebPointerKind kind, float x, float y, int button)
    {
        frames.InputArrived();
        input.SendPointer(kind, x, y, button);
    }

    public void SendWheel(float x, float y, float deltaX, float deltaY)
    {
        frames.InputArrived();
        input.SendWheel(x, y, deltaX, deltaY);
    }

    public void SendText(string text)
    {
        frames.InputArrived();
        input.SendText(text);
    }

    public void SendKey(Key key, KeyModifiers modifiers, bool down)
    {
        frames.InputArrived();
        input.SendKey(key, modifiers, down);
    }

    /// <summary>Pastes <paramref name="text"/> into the page's focused element, through the page's paste handlers.</summary>
    public void Paste(string text) => input.Paste(text);

    public void Send(string method, JsonObject? parameters) => Command(method, parameters, null);

    /// <summary>
    /// Takes its state under gate, so it may be called from the reader thread as well as the main
    /// thread. A disposed page or a closed browser drops the command without running either
    /// callback; a failed attach runs onError at once on the caller's thread.
    /// </summary>
    public void Command(string method, JsonObject? parameters, Action<Exception>? onError, Action<JsonElement>? onResult = null)
    {
        if (disposed) return;
        string? sid;
        ChromiumBrowser? b;
        lock (gate)
        {
            if (attachFailed)
            {
                onError?.Invoke(new CdpException(method, "the web view's page is not attached"));
                return;
            }
            if (!ready)
            {
                beforeReady.Add(new QueuedCommand(method, parameters, onError, onResult));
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
        // Callbacks run on a thread pool thread, so those that touch the app must post to the main
        // thread, as EvaluateJS and SetViewport do. GetBaseException unwraps the task's
        // AggregateException to the protocol error.
        b.Connection.SendAsync(method, parameters, sid).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) onResult(t.Result);
            else onError?.Invoke(t.Exception!.GetBaseException());
        }, TaskScheduler.Default);
    }

    public void PostUnlessDisposed(Action action) => MainThread.Post(() =>
    {
        // Checked when the action runs, not when it is posted, so a Dispose in between still
        // suppresses it.
        if (!disposed) action();
    });

    // ---------------------------------------------------------------- events (reader thread)

    private void OnEvent(string method, JsonElement p)
    {
        if (disposed) return;
        var json = PageProtocolJson.Default;
        switch (method)
        {
            case "Fetch.requestPaused":
                if (PageProtocolJson.Read(p, json.RequestPaused) is { } paused) navigation.OnRequestPaused(paused);
                break;
            case "Network.requestWillBeSent":
                if (PageProtocolJson.Read(p, json.RequestWillBeSent) is { } sent) navigation.OnRequestWillBeSent(sent);
                break;
            case "Network.responseReceived":
                if (PageProtocolJson.Read(p, json.ResponseReceived) is { } response) navigation.OnResponse(response);
                break;
            case "Network.loadingFailed":
                if (PageProtocolJson.Read(p, json.LoadingFailed) is { } failed) navigation.OnLoadingFailed(failed);
                break;
            case "Network.loadingFinished":
                if (PageProtocolJson.Read(p, json.LoadingFinished) is { } finished) navigation.OnLoadingFinished(finished);
                break;
            case "Page.frameNavigated":
                if (PageProtocolJson.Read(p, json.FrameNavigated) is { } navigated) navigation.OnFrameNavigated(navigated.Frame);
                break;
            case "Page.navigatedWithinDocument":
                if (PageProtocolJson.Read(p, json.FrameAddress) is { } within) navigation.OnNavigatedWithinDocument(within);
                break;
            case "Page.loadEventFired":
                frames.DocumentLoaded();
                navigation.OnLoadEventFired();
                break;
            case "Page.frameRequestedNavigation":
                if (PageProtocolJson.Read(p, json.FrameAddress) is { } requested) navigation.OnRequestedNavigation(requested);
                break;
            case "Runtime.bindingCalled":
                if (PageProtocolJson.Read(p, json.BindingCalled) is { } call) bindings.OnBindingCalled(call);
                break;
            case "Runtime.executionContextCreated":
                // Accepts only the default context of the main frame; contexts of child frames and
                // isolated worlds are passed over, so EvaluateJS does not run in them.
                if (PageProtocolJson.Read(p, json.ExecutionContextCreated)?.Context is { AuxData: { IsDefault: true } aux } ctx
                    && aux.FrameId == mainFrameId)
                {
                    mainContextId = ctx.Id;
                }
                break;
            case "Runtime.executionContextDestroyed":
                // Compares ids because a new context can be reported before the old one goes: if 7
                // has replaced 5, the end of 5 leaves 7 in place.
                if (PageProtocolJson.Read(p, json.ExecutionContextDestroyed) is { } gone && gone.ExecutionContextId == mainContextId) mainContextId = 0;
                break;
            case "Runtime.executionContextsCleared":
                mainContextId = 0;
                break;
            case "Page.windowOpen":
            {
                // A window the page script did not keep in this tab (the platform closes the window itself):
                // its address is loaded here instead, through the check like any other load.
                string url = PageProtocolJson.Read(p, json.WindowOpen)?.Url ?? string.Empty;
                // Blank and about: windows have no address worth loading, and doing so would
                // replace the current page. Posted because LoadURL belongs to the main thread.
                if (url.Length > 0 && !url.StartsWith("about:", StringComparison.OrdinalIgnoreCase)) PostUnlessDisposed(() => LoadURL(url));
                break;
            }
            case "Inspector.targetCrashed":
                PostUnlessDisposed(() =>
                {
                    Application.Log("The web view's page crashed; reloading it.", string.Empty, LogType.Error);
                    Callbacks.LoadError?.Invoke("net::ERR_FAILED");
                });
                // The tab and its session remain after a page crash, so a reload is enough and no
                // new attach is made. It is sent from the reader thread without waiting for the
                // posted callback.
                Send("Page.reload", null);
                break;
            default:
                // Events not named above go to the frame source unparsed, which reads the ones it
                // needs itself.
                frames.OnEvent(method, p);
                break;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the lock is taken: an attach still in progress relies on this order to notice
        // the disposal and close its tab.
        disposed = true;
        string? sid, tid;
        ChromiumBrowser? b;
        lock (gate)
        {
            sid = sessionId;
            tid = targetId;
            b = browser;
            // Held commands are discarded without calling their error callbacks.
            beforeReady.Clear();
        }
        if (b != null)
        {
            if (sid != null) b.UnregisterSession(sid);
            // Closes only this page's tab; the browser is shared with the platform's other pages
            // and keeps running.
            if (tid != null && !b.IsClosed) b.Connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = tid });
        }
        frames.Dispose();
        platform.Forget(this);
    }
}
