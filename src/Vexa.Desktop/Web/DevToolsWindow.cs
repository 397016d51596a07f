using System.Text;
using System.Text.Json.Nodes;

namespace Vexa.Desktop.Web;

/// <summary>
/// The DevTools front end in a window of its own: a headed Chromium <c>--app=</c> window on a profile of its own,
/// driven over its own pipe so that it can be pointed at another page and ends with the shell. The player may
/// close it at any time; the game does not notice.
/// </summary>
public sealed class DevToolsWindow : IDisposable
{
    private readonly PipeSpawn.Child child;
    private readonly CdpConnection connection;
    private readonly StringBuilder errors = new();
    private readonly string profile;
    private int disposed;

    private DevToolsWindow(PipeSpawn.Child child, CdpConnection connection, string profile, string url)
    {
        this.child = child;
        this.connection = connection;
        this.profile = profile;
        Url = url;
    }

    public int ProcessId => child.Pid;

    /// <summary>The front end's address last asked for.</summary>
    public string Url { get; private set; }

    /// <summary>True once the window has gone: closed by the player, crashed, or disposed.</summary>
    public bool IsClosed => connection.IsClosed;

    /// <summary>True when the desktop has a display to open a window on.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The arguments of the window's browser.</summary>
    public static List<string> Arguments(string profileDirectory, string url)
    {
        var args = new List<string>
        {
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-features=Translate",
            "--user-data-dir=" + profileDirectory,
            "--remote-debugging-pipe",
            "--window-size=1100,820",
        };
        if (PipeSpawn.IsRoot) args.Add("--no-sandbox");
        args.Add("--app=" + url);
        return args;
    }

    /// <summary>
    /// Opens the window on <paramref name="url"/>. The profile folder is emptied first and removed when the window
    /// ends: the front end keeps nothing worth a next run (its port changes every time).
    /// </summary>
    public static DevToolsWindow Open(string executable, string profileDirectory, string url)
    {
        RemoveProfile(profileDirectory);
        Storage.AtomicFile.CreateDirectory(profileDirectory);
        var child = PipeSpawn.Start(executable, Arguments(profileDirectory, url));
        var connection = new CdpConnection(child.Input, child.Output);
        var window = new DevToolsWindow(child, connection, profileDirectory, url);
        var errors = child.Errors;
        new Thread(() => PipeSpawn.KeepTail(errors, window.errors, 4000)) { IsBackground = true, Name = "DevTools window stderr" }.Start();
        connection.Closed += window.OnClosed;
        connection.Start();
        return window;
    }

    /// <summary>Points the open window at another page's front end (a new tab, or a browser started again).</summary>
    public async Task ShowAsync(string url)
    {
        Url = url;
        if (IsClosed) return;
        var targets = await connection.SendAsync("Target.getTargets").ConfigureAwait(false);
        foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
        {
            if (t.GetProperty("type").GetString() != "page") continue;
            var attached = await connection.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = t.GetProperty("targetId").GetString(), ["flatten"] = true }).ConfigureAwait(false);
            string session = attached.GetProperty("sessionId").GetString()!;
            await connection.SendAsync("Page.navigate", new JsonObject { ["url"] = url }, session).ConfigureAwait(false);
            connection.Post("Target.detachFromTarget", new JsonObject { ["sessionId"] = session });
            return;
        }
        // Its window is gone while the browser lingers: open one.
        await connection.SendAsync("Target.createTarget", new JsonObject { ["url"] = url, ["newWindow"] = true }).ConfigureAwait(false);
    }

    /// <summary>The titles of the window's pages: the front end names the page it inspects once it is connected.</summary>
    public async Task<IReadOnlyList<string>> TitlesAsync()
    {
        if (IsClosed) return Array.Empty<string>();
        var targets = await connection.SendAsync("Target.getTargets").ConfigureAwait(false);
        return targets.GetProperty("targetInfos").EnumerateArray()
            .Where(t => t.GetProperty("type").GetString() == "page")
            .Select(t => t.GetProperty("title").GetString() ?? string.Empty).ToList();
    }

    /// <summary>The last lines the window's browser wrote to its standard error.</summary>
    public string ErrorTail()
    {
        lock (errors) return ChromiumBrowser.Redact(errors.ToString().Trim());
    }

    private void OnClosed()
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            PipeSpawn.WaitOrKill(child.Pid, TimeSpan.FromSeconds(10));
            if (Volatile.Read(ref disposed) == 0) RemoveProfile(profile);
        });
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        if (!connection.IsClosed)
        {
            try { connection.SendAsync("Browser.close").Wait(TimeSpan.FromSeconds(2)); }
            catch { /* closing the pipe ends it anyway */ }
        }
        connection.Dispose();
        try { child.Output.Dispose(); } catch { /* gone */ }
        PipeSpawn.WaitOrKill(child.Pid, TimeSpan.FromSeconds(5));
        RemoveProfile(profile);
    }

    private static void RemoveProfile(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Emptied at the next opening.
        }
    }
}
