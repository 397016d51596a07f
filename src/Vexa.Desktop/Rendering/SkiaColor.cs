/*
 * Converts colours and rectangles between the engine's types and Skia's, rounding and clamping
 * float channels to bytes, so 0.5 becomes 128.
 */
using SkiaSharp;

namespace Vexa.Desktop.Rendering;

internal static class SkiaColor
{
    public static SKColor From(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public static Color To(SKColor c) => Color.FromRgba32(c.Red, c.Green, c.Blue, c.Alpha);

    public static SKRect From(Rect r) => new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
}
