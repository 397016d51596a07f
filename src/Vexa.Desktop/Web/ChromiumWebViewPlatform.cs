using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// The desktop's web view platform: one headless Chromium shared by every web view, started on the first
/// page in the background so the main thread never waits for it. Registered by
/// <see cref="DesktopPlatform.RegisterWebView"/>.
/// </summary>
public sealed class ChromiumWebViewPlatform : IWebViewPlatform, IDisposable
{
    private readonly object gate = new();
    private readonly List<ChromiumPage> pages = new();
    private Task<ChromiumBrowser>? launching;
    private bool disposed;

    public ChromiumWebViewPlatform(ChromiumOptions? options = null)
    {
        Options = options ?? new ChromiumOptions();
        UserAgent = Options.UserAgent;
    }

    public ChromiumOptions Options { get; }

    /// <summary>The user agent of pages that do not ask for their own; a change applies to pages created after it.</summary>
    public string? UserAgent { get; set; }

    /// <summary>Chromium's process id once it runs, else 0.</summary>
    public int BrowserProcessId => launching is { IsCompletedSuccessfully: true } t ? t.Result.ProcessId : 0;

    /// <summary>Seconds from starting Chromium to its first answer, once it runs.</summary>
    public double BrowserStartSeconds => launching is { IsCompletedSuccessfully: true } t ? t.Result.StartSeconds : 0;

    /// <summary>Chromium's own user agent, once it runs.</summary>
    public string BrowserUserAgent => launching is { IsCompletedSuccessfully: true } t ? t.Result.UserAgent : string.Empty;

    /// <summary>Where the running browser listens for remote debugging (with <see cref="ChromiumOptions.RemoteDebugging"/>), else null.</summary>
    public DevToolsEndpoint? DebugEndpoint =>
        launching is { IsCompletedSuccessfully: true } t && !t.Result.IsClosed ? t.Result.DebugEndpoint : null;

    /// <summary>The browser's id of the tab behind the page shown (the last visible one), once it is attached.</summary>
    public string? ShownTargetId
    {
        get
        {
            lock (gate)
            {
                for (int i = pages.Count - 1; i >= 0; i--)
                {
                    if (pages[i].FrameSource.Visible && pages[i].TargetId is { } id) return id;
                }
            }
            return null;
        }
    }

    /// <summary>Starts Chromium now instead of on the first page (it is started at most once).</summary>
    public Task WarmUp() => Browser();

    public IWebViewBackend CreatePage(WebViewCallbacks callbacks, WebPageOptions options)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Options.FindExecutable() == null)
        {
            throw new ChromiumNotFoundException(Options.ExecutablePath != null
                ? $"Chromium was not found at {Options.ExecutablePath}."
                : $"Chromium was not found (looked for {string.Join(" and ", ChromiumOptions.KnownLocations)}); install the Debian package \"chromium\" (scripts/setup does).");
        }
        var page = new ChromiumPage(this, callbacks, options);
        lock (gate) pages.Add(page);
        _ = page.AttachAsync(Browser());
        return page;
    }

    /// <summary>The tabs the running browser has open (0 before it runs).</summary>
    internal int OpenTabs()
    {
        if (launching is not { IsCompletedSuccessfully: true } t || t.Result.IsClosed) return 0;
        var targets = t.Result.Connection.SendAsync("Target.getTargets").WaitAsync(Options.StartTimeout).GetAwaiter().GetResult();
        return targets.GetProperty("targetInfos").EnumerateArray().Count(i => i.GetProperty("type").GetString() == "page");
    }

    internal Task<ChromiumBrowser> Browser()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // A browser that crashed, was killed or never started is started again on the next page that needs it.
            if (launching is { IsCompletedSuccessfully: true } done && done.Result.IsClosed)
            {
                var dead = done.Result;
                ThreadPool.QueueUserWorkItem(_ => dead.Dispose());
                launching = null;
            }
            else if (launching is { IsFaulted: true })
            {
                launching = null;
            }
            return launching ??= Task.Run(() =>
            {
                var b = ChromiumBrowser.Launch(Options);
                b.Exited += OnExited;
                b.BrowserEvent += (method, p) => OnBrowserEvent(b, method, p);
                // Every new page is held before it loads, so a window opened by one of ours can be closed
                // before it sends anything; the opener loads its address itself.
                var filter = new JsonArray(new JsonObject { ["type"] = "page", ["exclude"] = false }, new JsonObject { ["exclude"] = true });
                b.Connection.SendAsync("Target.setAutoAttach", new JsonObject
                {
                    ["autoAttach"] = true,
                    ["waitForDebuggerOnStart"] = true,
                    ["flatten"] = true,
                    ["filter"] = filter,
                }).Wait(Options.StartTimeout);
                return b;
            });
        }
    }

    private void OnBrowserEvent(ChromiumBrowser b, string method, JsonElement p)
    {
        // Only the holds made by the auto-attach above; our own attach to a page is reported here too.
        if (method != "Target.attachedToTarget" || !p.TryGetProperty("waitingForDebugger", out var held) || held.ValueKind != JsonValueKind.True) return;
        string? session = p.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        var info = p.GetProperty("targetInfo");
        string? opener = info.TryGetProperty("openerId", out var o) ? o.GetString() : null;
        bool ours;
        lock (gate) ours = opener != null && pages.Any(x => x.TargetId == opener);
        if (ours)
        {
            b.Connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = info.GetProperty("targetId").GetString() });
            return;
        }
        if (session == null) return;
        b.Connection.Post("Runtime.runIfWaitingForDebugger", null, session);
        b.Connection.Post("Target.detachFromTarget", new JsonObject { ["sessionId"] = session });
    }

    internal void Forget(ChromiumPage page)
    {
        lock (gate) pages.Remove(page);
    }

    private void OnExited(string message)
    {
        ChromiumPage[] all;
        lock (gate) all = pages.ToArray();
        if (all.Length == 0)
        {
            MainThread.Post(() => Application.Log(message, string.Empty, LogType.Error));
            return;
        }
        foreach (var p in all) p.Fail(message);
    }

    /// <summary>Closes every page and ends Chromium.</summary>
    public void Dispose()
    {
        Task<ChromiumBrowser>? t;
        ChromiumPage[] all;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            t = launching;
            all = pages.ToArray();
        }
        foreach (var p in all) p.Dispose();
        if (t == null) return;
        try
        {
            if (t.Wait(TimeSpan.FromSeconds(30))) t.Result.Dispose();
        }
        catch (AggregateException)
        {
            // It never started; nothing to end.
        }
    }
}
