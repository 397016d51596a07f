using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Desktop.OS;
using Vexa.Diagnostics;
using Vexa.Web;

namespace Amarivo.Shell;

/// <summary>The shell could not start from its settings or device folder; the message says what to fix.</summary>
public sealed class ShellStartException : Exception
{
    public ShellStartException(string message) : base(message) { }

    public ShellStartException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The game: the main scene on the shell's platform, booting to the first page.</summary>
public sealed class MainShellContent : IShellContent, IDisposable
{
    private ShellEnvironment? environment;
    private SingleInstanceChannel? channel;
    private Task<Amarivo.Server.ReferenceServer>? startingServer;

    public MainSceneParts? Parts { get; private set; }

    public ShellEnvironment? Environment => environment;

    /// <summary>The in-process server (when no settings file is given) starts while the window opens.</summary>
    public void Prepare(ShellOptions options)
    {
        if (options.SettingsFile != null || startingServer != null) return;
        StartupTimeline.Mark("server starting");
        startingServer = ShellEnvironment.StartServer(options.DeviceFolder);
    }

    private GameObject? firstFrame;

    public void BuildFirstFrame(Scene scene) => firstFrame = BootSplash.FirstFrame(scene);

    public void Build(Scene scene, ShellOptions options)
    {
        StartupTimeline.Mark("scene building");
        // Started off the main thread's context: the server's start-up must not wait on frames that are not running yet.
        // From here on the environment owns the server begun in Prepare, and stops it if the start fails.
        var starting = options.SettingsFile == null ? Interlocked.Exchange(ref startingServer, null) : null;
        try
        {
            environment = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions
            {
                DeviceFolder = options.DeviceFolder,
                SettingsPath = options.SettingsFile,
                Log = options.Log,
                DevTools = options.DevTools,
                StartingServer = starting,
            })).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Stop(starting);
            Services.Reset();
            var what = options.SettingsFile != null ? "the settings file " + options.SettingsFile : "the reference server in " + options.DeviceFolder;
            var why = e is System.Text.Json.JsonException je
                ? $"it is not valid JSON (line {(je.LineNumber ?? 0) + 1}, column {(je.BytePositionInLine ?? 0) + 1})"
                : e.Message;
            throw new ShellStartException($"cannot start with {what}: {why}", e);
        }

        Parts = MainScene.Build(scene, go => go.AddComponent<WebViewObject>(), environment.FileSettings.Development);
        // The scene's own splash, drawn the same, takes over from the first frame's.
        if (firstFrame != null) GameObject.Destroy(firstFrame);
        firstFrame = null;
        StartupTimeline.Mark("scene built");
        new GameObject(scene, "first page timeline stamp").AddComponent<FirstPageTimelineStamp>().Shown = () => IsSettled;
        new GameObject(scene, "page change collector").AddComponent<PageChangeCollector>().CurrentPlace =
            () => (Parts?.Dispatcher.Switcher?.CurrentScreen, Parts?.WebViewScreen.Url);
        if (environment.Platform != null) environment.Platform.AttachTo(scene);
        if (environment.Permissions != null) PermissionDialog.Attach(environment.Permissions, Parts.PopupCanvas);
        if (environment.FileSettings.Development) BridgeLogPanel.Create(scene);
        if (environment.DevTools is { } devTools)
        {
            devTools.AttachTo(scene);
            devTools.Pointed += url => Console.Error.WriteLine("amarivo: DevTools for the page shown: " + url + " (endpoint in " + devTools.FilePath + ")");
        }

        channel = SingleInstanceChannel.TryListen(options.DeviceFolder);
        if (channel != null) channel.LinkReceived += link => MainThread.Post(() => OnHandedOver(link));
        if (!string.IsNullOrEmpty(options.DeepLink)) MainThread.Post(() => OpenLink(options.DeepLink!));
    }

    /// <summary>A later launch on this device folder: bring the window up and open its link like a fresh one.</summary>
    private void OnHandedOver(string link)
    {
        Application.RaiseWindow();
        if (link.Length > 0) (DeepLinkController.Instance ?? Parts?.DeepLinks)?.DeliverHandedOver(link);
    }

    /// <summary>A deep link, delivered as the platform does: by name to the controller's object.</summary>
    private void OpenLink(string link) => (DeepLinkController.Instance ?? Parts?.DeepLinks)?.Deliver(link);

    /// <summary>Settled once the first page or a native screen is on screen, or an error popup waits for the player.</summary>
    public bool IsSettled
    {
        get
        {
            if (Parts == null) return false;
            var web = Parts.WebViewScreen;
            var switcher = Parts.Dispatcher.Switcher;
            if (switcher?.IsScreenSwitching == true) return false;
            // The server's page for a native screen's path hands over to that screen at once.
            bool pageShown = web.IsDisplaying && web.IsReadyDisplayScreen && !web.IsLoadError && !Parts.Dispatcher.IsVexaScreenPath(web.Url) && PageDrawn();
            bool errorShown = Parts.ErrorScreen.IsDisplaying && (Parts.ErrorScreen.IsOpenedPopup || Parts.ErrorScreen.background?.ActiveSelf == true);
            return pageShown || errorShown || NativeScreenDrawn(switcher?.CurrentScreen);
        }
    }

    private Orvane.Presentation.Screens.IScreen? shownNative;
    private int shownNativeFrame;

    // A native screen's parts start and lay themselves out in the frames after it became current.
    private bool NativeScreenDrawn(Orvane.Presentation.Screens.IScreen? current)
    {
        if (current is not Orvane.Presentation.Screens.VexaScreen { IsDisplaying: true })
        {
            shownNative = null;
            return false;
        }
        if (current != shownNative)
        {
            shownNative = current;
            shownNativeFrame = Time.FrameCount;
        }
        // The movie is on screen with its first picture, not with the black it opens with.
        if (current is Orvane.Presentation.Screens.MoviePlay.MoviePlayScreen movie)
        {
            var texture = movie.moviePlayer?.mediaPlayer?.Texture;
            if (texture == null || !ShowsAPicture(texture)) return false;
        }
        return Time.FrameCount - shownNativeFrame >= 3;
    }

    private int checkedPictureVersion = -1;
    private bool checkedPictureShows;

    /// <summary>True once the texture holds a picture that is not (nearly) black all over.</summary>
    internal bool ShowsAPicture(Vexa.Rendering.Texture2D texture)
    {
        if (texture.Native is not SkiaSharp.SKImage image) return false;
        if (texture.Version == checkedPictureVersion) return checkedPictureShows;
        checkedPictureVersion = texture.Version;
        checkedPictureShows = !IsBlack(image);
        return checkedPictureShows;
    }

    /// <summary>A 16 by 16 grid of samples, none brighter than a dark grey (the clip fades in from black).</summary>
    internal static bool IsBlack(SkiaSharp.SKImage image)
    {
        using var pixels = image.PeekPixels();
        if (pixels == null) return false;
        for (int gy = 0; gy < 16; gy++)
        {
            for (int gx = 0; gx < 16; gx++)
            {
                var c = pixels.GetPixelColor((int)((gx + 0.5f) * image.Width / 16), (int)((gy + 0.5f) * image.Height / 16));
                if (c.Red > 48 || c.Green > 48 || c.Blue > 48) return false;
            }
        }
        return true;
    }

    private int shownFrameVersion = -1;

    // The first frames of a page can still be the blank document; wait for one drawn after the page was shown.
    private bool PageDrawn()
    {
        if (Parts!.WebView is not WebViewObject page) return true;
        var frame = page.Backend?.Frame;
        if (frame == null) return false;
        if (shownFrameVersion < 0)
        {
            shownFrameVersion = frame.Version;
            return false;
        }
        return frame.Version > shownFrameVersion;
    }

    /// <summary>Stops a server begun in <see cref="Prepare"/>, whatever became of its start (stopping twice is harmless).</summary>
    private static void Stop(Task<Amarivo.Server.ReferenceServer>? started)
    {
        if (started == null) return;
        try
        {
            Task.Run(async () => await (await started).DisposeAsync()).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // It did not start: nothing to stop, and its failure has been reported by the start that awaited it.
        }
    }

    public void Dispose()
    {
        channel?.Dispose();
        channel = null;
        // Started for a build that never came (the window could not open).
        Stop(Interlocked.Exchange(ref startingServer, null));
        if (environment != null)
        {
            var env = environment;
            environment = null;
            Task.Run(() => env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
