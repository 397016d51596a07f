using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.Desktop.Web;

/// <summary>Chromium is not installed where the shell looks for it.</summary>
public sealed class ChromiumNotFoundException(string message) : Exception(message);

public enum ScreencastFormat
{
    Png,
    Jpeg,
}

/// <summary>How the shell starts Chromium.</summary>
public sealed record ChromiumOptions
{
    /// <summary>The browser executable; null looks in the Debian package's places.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>The profile folder; null is "chromium" in the device folder, so cookies and storage survive a restart.</summary>
    public string? ProfileDirectory { get; init; }

    /// <summary>Replaces the browser's user agent for pages that do not ask for their own.</summary>
    public string? UserAgent { get; init; }

    public IReadOnlyList<string> ExtraArguments { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Also listen for remote debugging on a loopback port chosen at start (development only: the endpoint
    /// answers any process of the machine). The browser's <see cref="ChromiumWebViewPlatform.DebugEndpoint"/> says where.
    /// </summary>
    public bool RemoteDebugging { get; init; }

    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How page frames travel from Chromium: PNG by default, so text at rest stays as sharp as the page drew it,
    /// with JPEG (at <see cref="FrameQuality"/>) only while the page keeps changing; JPEG always trades that for
    /// smaller frames. A transparent page always travels as PNG.
    /// </summary>
    public ScreencastFormat FrameFormat { get; init; } = ScreencastFormat.Png;


    /// <summary>JPEG quality, 1 to 100, when <see cref="FrameFormat"/> is JPEG.</summary>
    public int FrameQuality { get; init; } = 85;

    /// <summary>Where the Debian package puts the browser (the real binary first, then its launcher).</summary>
    public static readonly IReadOnlyList<string> KnownLocations = new[] { "/usr/lib/chromium/chromium", "/usr/bin/chromium" };

    public string? FindExecutable()
    {
        if (ExecutablePath != null) return File.Exists(ExecutablePath) ? ExecutablePath : null;
        foreach (var p in KnownLocations)
        {
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// One Chromium process, headless, driven over <c>--remote-debugging-pipe</c>. Chromium reads our commands on
/// its fd 3 and ends when that pipe closes, so it goes with the shell even when the shell is killed.
/// </summary>
internal sealed class ChromiumBrowser : IDisposable
{
    private readonly ConcurrentDictionary<string, Action<string, JsonElement>> sessions = new();
    private readonly StringBuilder stderrTail = new();
    private PipeSpawn.Child? child;
    private CdpConnection? connection;
    private int disposed;
    private string? profileDirectory;
    private string? initialTarget;

    private ChromiumBrowser(ChromiumOptions options) => Options = options;

    public ChromiumOptions Options { get; }

    public CdpConnection Connection => connection!;

    public int ProcessId => child?.Pid ?? 0;

    public string UserAgent { get; private set; } = string.Empty;

    public string Product { get; private set; } = string.Empty;

    /// <summary>Seconds from the spawn to the browser answering its first command.</summary>
    public double StartSeconds { get; private set; }

    public bool IsClosed => connection?.IsClosed ?? true;

    /// <summary>Raised on the reader thread when Chromium has gone (exit, crash, closed pipe).</summary>
    public event Action<string>? Exited;

    /// <summary>Browser-level events (no session).</summary>
    public event Action<string, JsonElement>? BrowserEvent;

    /// <summary>The arguments the shell starts Chromium with.</summary>
    public static List<string> Arguments(string profileDirectory, IEnumerable<string> extra, bool remoteDebugging = false)
    {
        var args = new List<string>
        {
            "--headless",
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-auto-reload",
            // No spare renderer kept warm beside the page's own: a process of its own (~9 MB PSS) for a
            // navigation to another site, which the game's pages seldom make.
            "--disable-features=BackForwardCache,SpareRendererForSitePerProcess",
            "--hide-scrollbars",
            "--force-color-profile=srgb",
            "--user-data-dir=" + profileDirectory,
            "--remote-debugging-pipe",
        };
        // Chromium's sandbox needs user namespaces that root may not use; as any other user it stays on.
        if (PipeSpawn.IsRoot) args.Add("--no-sandbox");
        if (remoteDebugging)
        {
            // Port 0: the system picks a free one, which Chromium writes to DevToolsActivePort in the profile.
            args.Add("--remote-debugging-port=0");
            args.Add("--remote-debugging-address=127.0.0.1");
        }
        // No --force-device-scale-factor: it would pin the scale pages are drawn at, which follows each page's
        // rectangle instead (the page's screen is set to its pixel ratio).
        args.AddRange(extra);
        args.Add("about:blank");
        return args;
    }

    public static ChromiumBrowser Launch(ChromiumOptions options)
    {
        string exe = options.FindExecutable() ?? throw new ChromiumNotFoundException(
            options.ExecutablePath != null
                ? $"Chromium was not found at {options.ExecutablePath}."
                : $"Chromium was not found (looked for {string.Join(" and ", ChromiumOptions.KnownLocations)}); install the Debian package \"chromium\" (scripts/setup does).");
        string profile = options.ProfileDirectory ?? Path.Combine(Application.PersistentDataPath, "chromium");
        Storage.AtomicFile.CreateDirectory(profile);
        // Left over when the last run was killed before it could scrub at exit.
        ProfileScrub.Run(profile);

        var b = new ChromiumBrowser(options) { profileDirectory = profile };
        var sw = Stopwatch.StartNew();
        b.child = PipeSpawn.Start(exe, Arguments(profile, options.ExtraArguments, options.RemoteDebugging));
        Diagnostics.StartupTimeline.Mark("chromium spawned");
        b.StartErrorDrain();
        b.connection = new CdpConnection(b.child.Input, b.child.Output);
        b.connection.EventReceived += b.OnEvent;
        b.connection.Closed += b.OnClosed;
        b.connection.Start();
        try
        {
            var version = b.connection.SendAsync("Browser.getVersion").WaitAsync(options.StartTimeout).GetAwaiter().GetResult();
            b.UserAgent = version.GetProperty("userAgent").GetString() ?? string.Empty;
            b.Product = version.GetProperty("product").GetString() ?? string.Empty;
        }
        catch (Exception e)
        {
            string tail = b.ErrorTail();
            b.Dispose();
            throw new IOException($"Chromium ({exe}) did not start: {e.Message}" + (tail.Length > 0 ? " — " + tail : string.Empty), e);
        }
        b.StartSeconds = sw.Elapsed.TotalSeconds;
        Diagnostics.StartupTimeline.Mark("chromium ready");
        b.initialTarget = b.FindInitialTab(options.StartTimeout);
        if (options.RemoteDebugging) b.DebugEndpoint = DevToolsEndpoint.Read(profile, options.StartTimeout);
        return b;
    }

    /// <summary>Where the browser listens for remote debugging, when it was asked to and said so.</summary>
    public DevToolsEndpoint? DebugEndpoint { get; private set; }

    /// <summary>
    /// The tab Chromium opens by itself at start, once: the first page takes it over, so it does not stay open
    /// beside the pages with a renderer process of its own.
    /// </summary>
    public string? TakeInitialTarget() => Interlocked.Exchange(ref initialTarget, null);

    private string? FindInitialTab(TimeSpan timeout)
    {
        try
        {
            var targets = connection!.SendAsync("Target.getTargets").WaitAsync(timeout).GetAwaiter().GetResult();
            foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
            {
                if (t.GetProperty("type").GetString() == "page" && t.TryGetProperty("targetId", out var id)) return id.GetString();
            }
        }
        catch (Exception e) when (e is TimeoutException or CdpException or InvalidOperationException or KeyNotFoundException)
        {
            // Without it the pages open tabs of their own, as they would anyway.
        }
        return null;
    }

    public void RegisterSession(string sessionId, Action<string, JsonElement> handler) => sessions[sessionId] = handler;

    public void UnregisterSession(string sessionId) => sessions.TryRemove(sessionId, out _);

    /// <summary>The last lines Chromium wrote to its standard error, for diagnostics (secrets in URLs redacted).</summary>
    public string ErrorTail()
    {
        lock (stderrTail) return Redact(stderrTail.ToString().Trim());
    }

    private static readonly System.Text.RegularExpressions.Regex Secrets = new(
        "(access_token|refresh_token|password|client_secret)=[^&\\s\"'#]*",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Hides token, password and client-secret values in text that may hold page URLs, before it is logged.</summary>
    public static string Redact(string text) => Secrets.Replace(text, "$1=[redacted]");

    private void StartErrorDrain()
    {
        var errors = child!.Errors;
        var t = new Thread(() => PipeSpawn.KeepTail(errors, stderrTail, 4000))
        { IsBackground = true, Name = "Chromium stderr" };
        t.Start();
    }

    private void OnEvent(string method, JsonElement parameters, string? sessionId)
    {
        if (sessionId == null)
        {
            BrowserEvent?.Invoke(method, parameters);
            return;
        }
        if (sessions.TryGetValue(sessionId, out var handler)) handler(method, parameters);
    }

    private void OnClosed()
    {
        int pid = child?.Pid ?? 0;
        if (pid > 0) ThreadPool.QueueUserWorkItem(_ => PipeSpawn.WaitOrKill(pid, TimeSpan.FromSeconds(10)));
        if (Volatile.Read(ref disposed) == 0) Exited?.Invoke("Chromium exited. " + ErrorTail());
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        var c = connection;
        if (c != null && !c.IsClosed)
        {
            try { c.SendAsync("Browser.close").Wait(TimeSpan.FromSeconds(2)); }
            catch { /* closing the pipe ends it anyway */ }
        }
        c?.Dispose();
        if (child != null)
        {
            try { child.Output.Dispose(); } catch { /* gone */ }
            PipeSpawn.WaitOrKill(child.Pid, TimeSpan.FromSeconds(5));
        }
        if (profileDirectory != null) ProfileScrub.Run(profileDirectory);
    }

    public static JsonObject Params(params (string Key, JsonNode? Value)[] items)
    {
        var o = new JsonObject();
        foreach (var (k, v) in items) o[k] = v;
        return o;
    }
}
