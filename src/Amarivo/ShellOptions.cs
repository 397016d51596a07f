namespace Amarivo;

/// <summary>What the command line asked the shell to do. Later features add their options here.</summary>
public sealed class ShellOptions
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Run without a window on the real clock (rendering offscreen).</summary>
    public bool Headless { get; set; }

    /// <summary>Write the settled frame here as PNG and exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>How long a screenshot run may wait for the scene to settle.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The installation's device folder (preferences, keys, slots, logs).</summary>
    public string DeviceFolder { get; set; } = DefaultDeviceFolder();

    /// <summary>The operator's settings file, read at start.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Turns the diagnostic log on.</summary>
    public bool Log { get; set; }

    /// <summary>Open the browser's developer tools on the page shown (development settings only); implies the bridge log.</summary>
    public bool DevTools { get; set; }

    /// <summary>Show the widget gallery instead of the main scene.</summary>
    public bool Gallery { get; set; }

    /// <summary>Emulated unsafe strip at the top of the window, in pixels.</summary>
    public int SafeAreaTop { get; set; }

    /// <summary>Emulated unsafe strip at the bottom of the window, in pixels.</summary>
    public int SafeAreaBottom { get; set; }

    /// <summary>The desktop scale to draw at instead of the desktop's own (headless: 1 unless given).</summary>
    public float? Scale { get; set; }

    /// <summary>A deep link the shell was started with (<c>sorvale-app://…</c>), if any.</summary>
    public string? DeepLink { get; set; }

    /// <summary>Register the sorvale-app scheme handler with the desktop and exit.</summary>
    public bool InstallDesktopEntry { get; set; }

    /// <summary>$XDG_DATA_HOME/amarivo, or ~/.local/share/amarivo when XDG_DATA_HOME is unset or not absolute.</summary>
    public static string DefaultDeviceFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "amarivo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "amarivo");
    }

    /// <summary>Parses "top,bottom" (pixels, each 0 or more); null with an error message when malformed.</summary>
    public static (int Top, int Bottom)? ParseSafeArea(string value, out string? error)
    {
        error = null;
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int top)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bottom)
            && top <= 10000 && bottom <= 10000)
        {
            return (top, bottom);
        }
        error = $"--safe-area expects two pixel counts \"top,bottom\" (for example 88,34), not \"{value}\".";
        return null;
    }
}
