namespace Vexa;

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>The running application: identity, quitting, focus, URL opening and the log-message event.</summary>
public static class Application
{
    public static string Version { get; set; } = "2.0.7";

    public static string ProductName { get; set; } = "Amarivo";

    /// <summary>Always "Android": the game server and the pages only know that platform.</summary>
    public static string PlatformName => "Android";

    /// <summary>The device folder: everything one installation keeps.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "amarivo-device");

    /// <summary>Folder with packaged assets (Assets/… beside the executable).</summary>
    public static string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static bool IsFocused { get; private set; } = true;

    public static bool QuitRequested { get; private set; }

    public static int? ExitCode { get; private set; }

    /// <summary>Opens a URL outside the app (browser, mail, store). The platform sets this.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>URLs handed to <see cref="OpenURL"/>, newest last; for diagnostics and tests.</summary>
    public static List<string> OpenedUrls { get; } = new();

    public static event LogCallback? LogMessageReceived;

    public static event Action<bool>? FocusChanged;

    public static event Action? Quitting;

    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Quitting?.Invoke();
    }

    /// <summary>Brings the app's window to the front; the host sets it (a headless host has none).</summary>
    public static Action? WindowRaiser { get; set; }

    public static void RaiseWindow() => WindowRaiser?.Invoke();

    public static void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Raises the log-message event. Handlers that throw are ignored so logging never breaks a frame.</summary>
    public static void Log(string condition, string stackTrace, LogType type)
    {
        var handlers = LogMessageReceived;
        if (handlers == null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try { h(condition, stackTrace, type); }
            catch { /* a broken listener must not take the frame down */ }
        }
    }

    /// <summary>How the engine reports an exception it caught in a callback or routine.</summary>
    public static void ReportException(Exception e)
    {
        Hosting.Engine.ReportCaught(e);
        Log(e.GetType().Name + ": " + e.Message, e.StackTrace ?? string.Empty, LogType.Exception);
    }

    /// <summary>Called by hosts when the window gains or loses focus; the scene forwards it to components.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    internal static void Reset()
    {
        IsFocused = true;
        QuitRequested = false;
        ExitCode = null;
        UrlOpener = null;
        OpenedUrls.Clear();
        LogMessageReceived = null;
        FocusChanged = null;
        Quitting = null;
    }
}
