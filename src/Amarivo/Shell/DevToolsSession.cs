using System.Text.Json.Nodes;
using Vexa;
using Vexa.Desktop.Storage;
using Vexa.Desktop.Web;

namespace Amarivo.Shell;

/// <summary>
/// --devtools: says where the browser's debugging endpoint is (<c>logs/devtools.json</c>, owner-only, gone when the
/// game ends) and keeps a DevTools window on the page shown. It follows the page: the tab keeps its id across
/// navigations, and when the page moves to another tab or the browser is started again, the file is written again
/// and the window pointed there. Closing the window leaves the game as it is.
/// </summary>
public sealed class DevToolsSession : IDisposable
{
    public const string FileName = "devtools.json";

    private readonly ChromiumWebViewPlatform browser;
    private readonly bool openWindow;
    private readonly string windowProfile;
    private DevToolsEndpoint? endpoint;
    private string? target;
    private Task pointing = Task.CompletedTask;
    private bool disposed;

    public DevToolsSession(ChromiumWebViewPlatform browser, string deviceFolder, bool openWindow)
    {
        this.browser = browser;
        this.openWindow = openWindow;
        FilePath = Path.Combine(deviceFolder, "logs", FileName);
        windowProfile = Path.Combine(deviceFolder, "chromium-devtools");
        // Left by a run that was killed: its endpoint went with its browser.
        Remove();
    }

    public string FilePath { get; }

    public DevToolsEndpoint? Endpoint => endpoint;

    /// <summary>The tab the file and the window name.</summary>
    public string? TargetId => target;

    public DevToolsWindow? Window { get; private set; }

    /// <summary>The front end's address for the page shown, once known.</summary>
    public string? FrontendUrl => endpoint != null && target != null ? endpoint.FrontendUrl(target) : null;

    /// <summary>Raised (main thread) when the file names a new page or endpoint.</summary>
    public event Action<string>? Pointed;

    /// <summary>Adds the per-frame check to the scene.</summary>
    public void AttachTo(Scene scene) => scene.AddSystem(new Follower(this));

    /// <summary>One frame: two fields compared; work only when the page or the endpoint changed.</summary>
    public void Tick()
    {
        if (disposed) return;
        var e = browser.DebugEndpoint;
        var t = browser.ShownTargetId;
        if (e == null || t == null || (e == endpoint && t == target)) return;
        endpoint = e;
        target = t;
        try
        {
            AtomicFile.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, Describe(e, t).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Application.Log("DevTools: cannot write " + FilePath + ": " + x.Message, string.Empty, LogType.Warning);
        }
        var url = e.FrontendUrl(t);
        Point(url);
        Pointed?.Invoke(url);
    }

    private void Point(string url)
    {
        if (!openWindow) return;
        if (Window == null)
        {
            var exe = browser.Options.FindExecutable();
            if (exe == null) return;
            try
            {
                Window = DevToolsWindow.Open(exe, windowProfile, url);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Application.Log("DevTools: the window did not open: " + x.Message, string.Empty, LogType.Warning);
            }
            return;
        }
        // A window the player closed stays closed; the file still says where to connect.
        if (Window.IsClosed) return;
        var window = Window;
        pointing = pointing.ContinueWith(_ => window.ShowAsync(url), TaskScheduler.Default).Unwrap()
            .ContinueWith(t => { if (t.IsFaulted) MainThread.Post(() => Application.Log("DevTools: the window could not follow the page: " + t.Exception!.GetBaseException().Message, string.Empty, LogType.Warning)); }, TaskScheduler.Default);
    }

    internal static JsonObject Describe(DevToolsEndpoint e, string targetId) => new()
    {
        ["address"] = e.Address,
        ["port"] = e.Port,
        ["http"] = e.HttpUrl,
        ["webSocketDebuggerUrl"] = e.BrowserWebSocketUrl,
        ["page"] = new JsonObject
        {
            ["targetId"] = targetId,
            ["webSocketDebuggerUrl"] = e.PageWebSocketUrl(targetId),
            ["devtoolsFrontendUrl"] = e.FrontendUrl(targetId),
        },
        ["pid"] = Environment.ProcessId,
    };

    private void Remove()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            // Nothing to say where: the endpoint is gone anyway.
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Remove();
        Window?.Dispose();
        Window = null;
    }

    private sealed class Follower(DevToolsSession session) : ISceneSystem
    {
        public void PostLateUpdate(Scene scene) => session.Tick();
    }
}
