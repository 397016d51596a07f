using Amarivo.Server;
using Amarivo.Shell;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Desktop.OS;
using Vexa.Hosting;
using Vexa.Web;

namespace EndToEnd.Tests;

/// <summary>The whole shell on the headless host: the reference server, the real Chromium and the main scene.</summary>
public sealed class ShellBed : IDisposable
{
    public readonly List<string> OpenedOutside = new();

    private ShellBed(HeadlessHost host, ShellEnvironment env, MainSceneParts parts, string device)
    {
        Host = host;
        Env = env;
        Parts = parts;
        Device = device;
    }

    private bool keep;

    public HeadlessHost Host { get; }

    public ShellEnvironment Env { get; }

    public MainSceneParts Parts { get; }

    public string Device { get; }

    public ReferenceServer Server => Env.Server!;

    public WebViewObject Page => (WebViewObject)Parts.WebView;

    public WebViewScreen Screen => Parts.WebViewScreen;

    /// <summary>Starts everything; <paramref name="beforeBoot"/> runs once the server is up and before the first frame.</summary>
    /// <remarks>The host binds the engine's main-thread context to the calling thread, so nothing here may await on it.</remarks>
    /// <param name="scale">the desktop scale: the surface is <paramref name="width"/> × <paramref name="height"/> times it, in pixels</param>
    /// <param name="settingsPath">an operator settings file, to share one server between shells; none starts one in-process</param>
    /// <param name="log">the shell's --log: the diagnostic log and the bridge log in the device folder</param>
    /// <param name="devTools">the shell's --devtools: the debugging endpoint, its file and the DevTools window</param>
    public static ShellBed Start(Action<ReferenceServer>? beforeBoot = null, string? device = null, int width = 540, int height = 960, bool keepDevice = false, float scale = 1, string? settingsPath = null, bool log = false, bool devTools = false)
    {
        device ??= Path.Combine(Path.GetTempPath(), "amarivo-e2e", Guid.NewGuid().ToString("N"));
        // One process runs many shells here; the new host gives this one a clean world.
        var host = new HeadlessHost((int)MathF.Round(width * scale), (int)MathF.Round(height * scale), scale);
        var env = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions
        {
            DeviceFolder = device,
            SettingsPath = settingsPath,
            Log = log,
            DevTools = devTools,
            Audio = false,
            DesktopNotifications = false,
        })).GetAwaiter().GetResult();
        var bed = new ShellBed(host, env, MainScene.Build(host.Scene, go => go.AddComponent<WebViewObject>(), env.FileSettings.Development), device) { keep = keepDevice };
        env.Platform?.AttachTo(host.Scene);
        env.DevTools?.AttachTo(host.Scene);
        SystemOpener.Handler = url =>
        {
            lock (bed.OpenedOutside) bed.OpenedOutside.Add(url);
            return true;
        };
        if (env.Server != null) beforeBoot?.Invoke(env.Server);
        return bed;
    }

    /// <summary>Starts everything and waits for the first page, with the page's user agent known.</summary>
    public static ShellBed Booted()
    {
        var bed = Start();
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
        return bed;
    }

    public bool StepUntil(Func<bool> condition, double seconds = 20) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void StepFor(double seconds) => Host.StepUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    public bool PageShown => Screen.IsDisplaying && Screen.IsReadyDisplayScreen && !Screen.IsLoadError;

    public string? Url => Page.Url;

    /// <summary>Runs script in the page, as page code would.</summary>
    public void Run(string script) => Page.EvaluateJS(script);

    public void Dispose()
    {
        Host.Dispose();
        Task.Run(() => Env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        if (!keep) try { Directory.Delete(Device, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
