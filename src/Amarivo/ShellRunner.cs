using System.Diagnostics;
using System.Runtime.InteropServices;
using Amarivo.Gallery;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Hosting;
using Vexa.Hosting;
using Vexa.UI;

namespace Amarivo;

/// <summary>What the shell shows: builds itself into the scene and says when it has settled for a screenshot.</summary>
public interface IShellContent
{
    /// <summary>Called before the host (the window) starts: work that needs no engine can begin beside it.</summary>
    void Prepare(ShellOptions options)
    {
    }

    void Build(Scene scene, ShellOptions options);

    /// <summary>
    /// Draws what the window shows while <see cref="Build"/> runs (a title card), so the window's first frame is
    /// never empty; <see cref="Build"/> takes it away. Nothing by default.
    /// </summary>
    void BuildFirstFrame(Scene scene) { }

    /// <summary>True once nothing the content is doing would still change the frame (intro animations done, data shown).</summary>
    bool IsSettled { get; }
}

/// <summary>Starts the chosen host with the shell's content and runs it until quit, or until a screenshot is taken.</summary>
public static class ShellRunner
{
    /// <summary>
    /// Frames a screenshot run lets pass before it looks for a settled scene: enough for animations started by
    /// the first frames to report that they play. The content says when it is done; no fixed wait beyond that.
    /// </summary>
    public const int MinimumFramesBeforeScreenshot = 3;

    public static int Run(ShellOptions options) => Run(options, Console.Error);

    /// <param name="options">the command line</param>
    /// <param name="messages">where the shell's own error lines go</param>
    /// <param name="mainContent">the main scene's builder; without one (or with --gallery) the widget gallery is shown</param>
    public static int Run(ShellOptions options, TextWriter messages, Func<ShellOptions, IShellContent>? mainContent = null)
    {
        try
        {
            Vexa.Desktop.Storage.AtomicFile.CreateDirectory(options.DeviceFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            messages.WriteLine($"amarivo: cannot use the device folder {options.DeviceFolder}: {e.Message}");
            return 2;
        }

        if (options.InstallDesktopEntry)
        {
            var exe = Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "Amarivo");
            messages.WriteLine("amarivo: installed " + Vexa.Desktop.OS.DesktopEntry.Install(exe, "sorvale-app", iconPng: Shell.AppIcon.Png(256)));
            return 0;
        }

        // One game per device folder: a second launch hands over to the one running (which raises its window
        // and opens the link, if any) and ends, saying so.
        if (options.ScreenshotPath == null && Vexa.Desktop.OS.SingleInstanceChannel.TryForward(options.DeviceFolder, options.DeepLink ?? string.Empty))
        {
            messages.WriteLine(string.IsNullOrEmpty(options.DeepLink)
                ? $"amarivo: the game is already running on {options.DeviceFolder}; its window was brought to the front."
                : $"amarivo: the game is already running on {options.DeviceFolder}; the link was opened there.");
            return 0;
        }

        // Ctrl+C or a polite kill ends the game like its own quit does (the in-process server's host would
        // otherwise take the signal for itself and leave the shell running).
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);

        try
        {
            var content = !options.Gallery && mainContent != null ? mainContent(options) : new WidgetGallery();
            using var owned = content as IDisposable;
            return RunContent(options, content, messages);
        }
        catch (DesktopHostException e)
        {
            messages.WriteLine("amarivo: " + e.Message);
            return 2;
        }
        catch (Shell.ShellStartException e)
        {
            messages.WriteLine("amarivo: " + e.Message);
            return 2;
        }
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        MainThread.Post(() => Application.Quit());
    }

    private static EngineHost StartHost(ShellOptions options)
    {
        if (!options.Headless)
        {
            return new DesktopHost(new DesktopHostOptions
            {
                SafeAreaTop = options.SafeAreaTop,
                SafeAreaBottom = options.SafeAreaBottom,
                Scale = options.Scale,
                Icon = Shell.AppIcon.Render(128),
            });
        }
        float k = options.Scale ?? 1f;
        int w = (int)MathF.Round(540 * k), h = (int)MathF.Round(960 * k);
        var host = new HeadlessHost(w, h, k, DesktopHost.SafeAreaFor(w, h, (int)MathF.Round(options.SafeAreaTop * k), (int)MathF.Round(options.SafeAreaBottom * k)));
        DesktopPlatform.RegisterRendering();
        return host;
    }

    /// <summary>The game's controls and pages on the desktop's accessibility bus, where the session offers one.</summary>
    /// <param name="sessionAddress">the session bus; null takes the session's own</param>
    public static Vexa.Desktop.Accessibility.AtSpiBridge? StartAccessibility(EngineHost host, string? sessionAddress = null)
    {
        var scene = host.Scene;
        return Vexa.Desktop.Accessibility.AtSpiBridge.TryStart(
            () => Vexa.Accessibility.SceneAccessibility.Build(scene, Application.ProductName),
            () => host is DesktopHost d ? d.WindowPosition : (0, 0),
            () => Vexa.Accessibility.SceneAccessibility.RefreshPages(scene),
            Application.ProductName,
            static line => global::Debug.Log(line),
            sessionAddress);
    }

    private static int RunContent(ShellOptions options, IShellContent content, TextWriter messages)
    {
        content.Prepare(options);
        using var host = StartHost(options);
        Application.PersistentDataPath = options.DeviceFolder;
        if (host is DesktopHost)
        {
            // The window is up before the game is built (the server and the browser start meanwhile).
            content.BuildFirstFrame(host.Scene);
            host.RunFrame();
        }
        content.Build(host.Scene, options);
        using var accessibility = StartAccessibility(host);

        if (options.ScreenshotPath == null)
        {
            host.Run();
            return Application.ExitCode ?? 0;
        }

        var sw = Stopwatch.StartNew();
        int start = host.Frames;
        bool settled = false;
        host.Run(() =>
        {
            settled = IsSettled(host.Scene, content, host.Frames - start);
            return settled || sw.Elapsed >= options.Timeout;
        });
        if (!settled) return NotSettled(options, messages);
        return Write(options.ScreenshotPath, host.Screenshot(), messages);
    }

    /// <summary>
    /// Enough frames ran and the content says it is done. The content judges its own animations (an animator
    /// cannot tell a looping clip, that never ends, from one still running) and its own data; work posted from
    /// other threads is not waited for, as a page that animates posts a frame every 16 ms and would never settle.
    /// </summary>
    public static bool IsSettled(Scene scene, IShellContent content, int frames) =>
        frames >= MinimumFramesBeforeScreenshot && content.IsSettled && scene.GetSystem<UISystem>() is not { PointerPressed: true };

    private static int NotSettled(ShellOptions options, TextWriter messages)
    {
        messages.WriteLine($"amarivo: the scene did not settle within {ShellCommand.Seconds(options.Timeout)} s; no screenshot was written.");
        return 3;
    }

    private static int Write(string path, byte[] png, TextWriter messages)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside the target and renamed, so a reader never sees half a PNG.
            var temp = path + ".tmp-" + Environment.ProcessId;
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            Vexa.Diagnostics.StartupTimeline.Mark("screenshot written");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            messages.WriteLine($"amarivo: cannot write the screenshot {path}: {e.Message}");
            return 2;
        }
    }
}
