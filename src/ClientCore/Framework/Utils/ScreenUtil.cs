using Vexa;

namespace Orvane.Framework.Utils;

/// <summary>Wide-screen detection and the margins of the centred column that keeps the phone layout.</summary>
public static class ScreenUtil
{
    public const float WIDE_THRESHOLD = 0.67f;

    public sealed record Margin(int Left, int Right, int Top, int Bottom);

    /// <summary>True when the display's real width ÷ height reaches the threshold (on a desktop: the window's).</summary>
    public static bool IsWide()
    {
        var real = Screen.RealDisplaySize;
        return WIDE_THRESHOLD <= (float)real.Width / real.Height;
    }

    public static bool NeedSideBorder() => IsWide();

    public static Margin CalcScreenMargin(bool needWidthValue, int widthRatio, int heightRatio)
    {
        int h = Screen.Height;
        int w = Screen.Width;
        var safe = Screen.SafeArea;
        int top = (int)(h - safe.Height - safe.Y);
        int bottom = (int)safe.Y;
        if (!needWidthValue) return new Margin(0, 0, top, bottom);
        int usable = h - top - bottom;
        int column = usable / heightRatio * widthRatio;
        float e = (w - column) * 0.5f;
        return new Margin((int)MathF.Ceiling(e), (int)MathF.Floor(e), top, bottom);
    }

    public static float GetAspect() => (float)Screen.Width / Screen.Height;

    public static bool IsLongVertical() => GetAspect() <= 0.5f;
}
