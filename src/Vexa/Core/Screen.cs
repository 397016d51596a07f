namespace Vexa;

/// <summary>The app surface. The host keeps it current (window size, safe area, density).</summary>
public static class Screen
{
    private static Rect? safeArea;
    private static bool fullScreen;

    /// <summary>Surface width in pixels.</summary>
    public static int Width { get; private set; } = 1080;

    /// <summary>Surface height in pixels.</summary>
    public static int Height { get; private set; } = 1920;

    /// <summary>Pixels per logical window unit (2 on a HiDPI display).</summary>
    public static float DpiScale { get; private set; } = 1f;

    /// <summary>Safe area in pixels with its origin at the bottom left.</summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Size of the whole physical display. On a desktop this is the window itself.</summary>
    public static (int Width, int Height) RealDisplaySize => (Width, Height);

    /// <summary>Asked when a component changes <see cref="FullScreen"/>; the host applies it to its window.</summary>
    public static Action<bool>? FullScreenHandler { get; set; }

    public static bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value) return;
            fullScreen = value;
            FullScreenHandler?.Invoke(value);
        }
    }

    /// <summary>Raised after the surface size changes.</summary>
    public static event Action? Resized;

    /// <summary>Sets the surface size; <paramref name="safe"/> null means the whole surface is safe.</summary>
    public static void SetSize(int width, int height, float dpiScale = 1f, Rect? safe = null)
    {
        bool changed = width != Width || height != Height || Math.Abs(dpiScale - DpiScale) > 0.001f || safe != safeArea;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DpiScale = dpiScale <= 0 ? 1f : dpiScale;
        safeArea = safe;
        if (changed) Resized?.Invoke();
    }

    /// <summary>Records a full-screen state the window reached by itself, without asking the host again.</summary>
    public static void ReportFullScreen(bool value) => fullScreen = value;

    internal static void Reset()
    {
        Width = 1080;
        Height = 1920;
        DpiScale = 1f;
        safeArea = null;
        fullScreen = false;
        FullScreenHandler = null;
        Resized = null;
    }
}
