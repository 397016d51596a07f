/*
 * Turns the engine's drawing calls into Skia calls on the canvas given to Begin; before Begin and
 * after End, reading Canvas throws. Shapes set a colour on a kept paint and draw at once, while
 * images share one paint whose alpha and filter PrepareImagePaint sets before each draw.
 * DrawTexture tries a cached resized copy, then a pixel copy or cached turned copy, and last plain
 * filtered sampling. The paints carry state from call to call, so calls must not overlap.
 */
using System.Numerics;
using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// The engine's drawing surface over a Skia canvas. One instance is reused frame after frame: point it at
/// the frame's canvas with <see cref="Begin"/>. Paints and tint filters are kept, so drawing allocates nothing.
/// </summary>
public sealed class SkiaDrawContext : IDrawContext, IDisposable
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private readonly SkiaTextEngine text;
    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint image = new() { IsAntialias = true };
    private readonly SKPaint glyphs = new() { IsAntialias = true };
    /// <summary>
    /// Keyed by the tint's RGB with the low byte forced to 0xFF; this class owns the filters and
    /// disposes them.
    /// </summary>
    private readonly Dictionary<uint, SKColorFilter> tints = new();
    private SKCanvas? canvas;

    public SkiaDrawContext(SkiaTextEngine text) => this.text = text;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public ITextEngine Text => text;

    public SKCanvas Canvas => canvas ?? throw new InvalidOperationException("No frame is being drawn.");

    public void Begin(SKCanvas target, int width, int height)
    {
        // The canvas is only borrowed and is not disposed here. Its matrix is reset, but a clip
        // already set on it stays.
        canvas = target;
        Width = width;
        Height = height;
        canvas.ResetMatrix();
    }

    public void End() => canvas = null;

    public void Clear(Color color) => Canvas.Clear(SkiaColor.From(color));

    public void Save() => Canvas.Save();

    public void Restore() => Canvas.Restore();

    public void ClipRect(Rect rect) => Canvas.ClipRect(SkiaColor.From(rect), SKClipOperation.Intersect, false);

    public void Concat(Matrix3x2 m)
    {
        // Matrix3x2 multiplies row vectors and SKMatrix column vectors, so the off-diagonal terms
        // swap places: M21 becomes SkewX and M12 becomes SkewY.
        var sk = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
        Canvas.Concat(in sk);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        fill.Color = SkiaColor.From(color);
        if (cornerRadius > 0)
        {
            // Limits the radius to half the shorter side: a 100 by 20 rectangle asked for 50 gets
            // 10.
            float r = Math.Min(cornerRadius, Math.Min(rect.Width, rect.Height) / 2f);
            Canvas.DrawRoundRect(SkiaColor.From(rect), r, r, fill);
        }
        else
        {
            // Square corners are filled with hard edges, so neighbouring rectangles don't blend at
            // a shared edge. The paint is shared with circles and rounded rectangles, so smoothing
            // must be switched back on.
            fill.IsAntialias = false;
            Canvas.DrawRect(SkiaColor.From(rect), fill);
            fill.IsAntialias = true;
        }
    }

    public void StrokeRect(Rect rect, Color color, float strokeWidth, float cornerRadius = 0)
    {
        if (color.A <= 0 || strokeWidth <= 0) return;
        stroke.Color = SkiaColor.From(color);
        stroke.StrokeWidth = strokeWidth;
        // The stroke lies inside the rectangle, like a border.
        float h = strokeWidth / 2f;
        // Skia centres a stroke on its path, so the path moves in by half the width: a stroke of 2
        // on an edge at 0 runs along 1 and covers 0 to 2.
        var r = new SKRect(rect.X + h, rect.Y + h, rect.XMax - h, rect.YMax - h);
        if (cornerRadius > 0)
        {
            // The path's radius shrinks by the same half width, so radius 8 with stroke 2 gives 7
            // and the outer edge still curves at 8. Zero is the floor for strokes thicker than the
            // radius or the rectangle.
            float cr = Math.Max(0, Math.Min(cornerRadius - h, Math.Min(r.Width, r.Height) / 2f));
            Canvas.DrawRoundRect(r, cr, cr, stroke);
        }
        else
        {
            Canvas.DrawRect(r, stroke);
        }
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A <= 0 || radius <= 0) return;
        fill.Color = SkiaColor.From(color);
        Canvas.DrawCircle(center.X, center.Y, radius, fill);
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint)
    {
        if (tint.A <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        var img = SkiaTextures.ImageOf(texture);
        if (img == null) return;
        // Must run before both shortcuts, since they draw with this paint too. They apply only to
        // the full image, because the cached copies hold all of it.
        PrepareImagePaint(tint);
        if (uv == FullUv && DrawPrescaled(texture, img, dest)) return;
        if (uv == FullUv && DrawOnPixels(texture, img, dest)) return;
        var src = new SKRect(uv.X * img.Width, uv.Y * img.Height, uv.XMax * img.Width, uv.YMax * img.Height);
        Canvas.DrawImage(img, src, SkiaColor.From(dest), Sampling, image);
    }

    /// <summary>
    /// A whole image under a quarter turn (a video frame on a turned surface) is turned once per change of the image
    /// and then drawn straight, scaled as it lands: Skia's turned sampling costs as much as the rest of the frame.
    /// One that maps pixel for pixel onto the device (straight or mirrored, on whole pixels) is copied unfiltered.
    /// </summary>
    private bool DrawOnPixels(Texture2D texture, SKImage img, Rect dest)
    {
        var m = Canvas.TotalMatrix;
        if (m.Persp0 != 0 || m.Persp1 != 0) return false;
        static bool Zero(float v) => MathF.Abs(v) < 1e-4f;
        static bool One(float v) => MathF.Abs(MathF.Abs(v) - 1) < 1e-4f;
        bool straight = Zero(m.SkewX) && Zero(m.SkewY);
        // A quarter turn moves the scale into the skew terms. The tolerance is needed because a
        // float cosine of 90 degrees comes out near zero, not exactly zero.
        bool turned = Zero(m.ScaleX) && Zero(m.ScaleY) && !Zero(m.SkewX) && !Zero(m.SkewY);
        if (!straight && !turned) return false;
        var a = m.MapPoint(dest.X, dest.Y);
        var b = m.MapPoint(dest.XMax, dest.YMax);
        // Two opposite corners are enough as the sides stay parallel to the axes; Min and Max
        // reorder them after a turn or mirroring.
        var device = new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        int outW = straight ? img.Width : img.Height, outH = straight ? img.Height : img.Width;
        bool onPixels = MathF.Abs(device.Width - outW) < 0.01f && MathF.Abs(device.Height - outH) < 0.01f
            && MathF.Abs(device.Left - MathF.Round(device.Left)) < 0.01f && MathF.Abs(device.Top - MathF.Round(device.Top)) < 0.01f;
        if (straight)
        {
            // A straight image that is scaled or off the pixel grid goes back to the caller for
            // ordinary sampling.
            if (!onPixels || !One(m.ScaleX) || !One(m.ScaleY)) return false;
            if (m.ScaleX > 0 && m.ScaleY > 0)
            {
                Canvas.DrawImage(img, SkiaColor.From(dest), SKSamplingOptions.Default, image);
                return true;
            }
        }
        // Which way the image's axes run on the device: its x along the device's x (straight) or y (turned).
        int signU = Math.Sign(straight ? m.ScaleX : m.SkewY), signV = Math.Sign(straight ? m.ScaleY : m.SkewX);
        // With SkewY 1 and SkewX -1, signU is 1 and signV is -1: the image's x runs down the
        // device and its y runs left.
        var copy = SkiaTextures.TurnedOf(texture, img, straight, signU, signV);
        if (copy == null) return false;
        Canvas.Save();
        // The device rectangle already includes the transform, which would otherwise apply twice.
        // Restore brings the matrix back.
        Canvas.ResetMatrix();
        if (onPixels) Canvas.DrawImage(copy, MathF.Round(device.Left), MathF.Round(device.Top), SKSamplingOptions.Default, image);
        else Canvas.DrawImage(copy, device, Sampling, image);
        Canvas.Restore();
        return true;
    }

    private static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>Blits a cached resized copy when the texture lands unrotated and unscaled-by-transform at a steady size.</summary>
    private bool DrawPrescaled(Texture2D texture, SKImage img, Rect dest)
    {
        if (texture.Native != null) return false;
        var m = Canvas.TotalMatrix;
        // With only a translation left, one unit is one device pixel, so the rounded size is the
        // size on screen. The position is rounded after adding the translation: dest.X 10.3 with
        // TransX 5.5 gives 15.8 and lands on pixel 16.
        if (m.ScaleX != 1 || m.ScaleY != 1 || m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0) return false;
        int w = (int)MathF.Round(dest.Width), h = (int)MathF.Round(dest.Height);
        // An image already at its target size needs no resized copy and is left to DrawOnPixels.
        if (w <= 0 || h <= 0 || (w == img.Width && h == img.Height)) return false;
        var scaled = SkiaTextures.ScaledOf(texture, img, w, h, Sampling);
        if (scaled == null) return false;
        // Pixel-aligned, so the blit needs no filtering at all.
        Canvas.DrawImage(scaled, MathF.Round(dest.X + m.TransX) - m.TransX, MathF.Round(dest.Y + m.TransY) - m.TransY, SKSamplingOptions.Default, image);
        return true;
    }

    public void DrawNineSlice(Texture2D texture, Rect dest, Vector4 border, Color tint)
    {
        if (tint.A <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        var img = SkiaTextures.ImageOf(texture);
        if (img == null) return;
        PrepareImagePaint(tint);
        // The border holds left, top, right and bottom widths in image pixels: a 48 pixel wide
        // image with 16 on both sides stretches columns 16 to 32.
        var center = new SKRectI((int)border.X, (int)border.Y, img.Width - (int)border.Z, img.Height - (int)border.W);
        // Borders that leave no centre can't be sliced, so the whole image is stretched instead.
        if (center.Left < 0 || center.Top < 0 || center.Width <= 0 || center.Height <= 0)
        {
            Canvas.DrawImage(img, SkiaColor.From(dest), Sampling, image);
            return;
        }
        Canvas.DrawImageNinePatch(img, center, SkiaColor.From(dest), SKFilterMode.Linear, image);
    }

    public void DrawText(string value, Rect box, in TextStyle style) => text.Draw(Canvas, glyphs, value, box, style);

    private void PrepareImagePaint(Color tint)
    {
        byte a = (byte)Math.Clamp((int)MathF.Round(tint.A * 255f), 0, 255);
        image.Color = new SKColor(255, 255, 255, a);
        // Alpha travels in the paint colour, so it is masked out of the key: red at 0.2 and at 0.8
        // opacity share one filter, and a fade creates no new ones.
        uint rgb = tint.ToRgba32() | 0xFF;
        if (rgb == 0xFFFFFFFF)
        {
            image.ColorFilter = null;
            return;
        }
        if (!tints.TryGetValue(rgb, out var filter))
        {
            // Keeps changing tints from growing the cache without end. The check comes before the
            // add, so it holds at most 257 filters.
            if (tints.Count > 256)
            {
                foreach (var f in tints.Values) f.Dispose();
                tints.Clear();
            }
            // Modulate multiplies the channels, so a tint of 128 turns 200 into about 100; the
            // filter colour is opaque and leaves the image's alpha alone.
            filter = SKColorFilter.CreateBlendMode(new SKColor((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8)), SKBlendMode.Modulate);
            tints[rgb] = filter;
        }
        image.ColorFilter = filter;
    }

    public void Dispose()
    {
        // Detaches the filter from the paint before the filters are disposed. The text engine came
        // from outside and is left alive.
        image.ColorFilter = null;
        foreach (var f in tints.Values) f.Dispose();
        tints.Clear();
        fill.Dispose();
        stroke.Dispose();
        image.Dispose();
        glyphs.Dispose();
    }
}
