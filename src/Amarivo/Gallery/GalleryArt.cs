/*
 * Computes small textures pixel by pixel from formulas. Each public painter allocates a new
 * texture, writes into its Pixels array at four bytes per pixel, and calls MarkChanged once the
 * bytes are final. Colours go in through Put; Postcard also calls Heart and blends that texture
 * over its own bytes. Frame takes its edge softness from RoundedDistance. No state is kept between
 * calls, so a caller that needs a picture repeatedly should hold on to it.
 */
using Vexa;
using Vexa.Rendering;

namespace Amarivo.Gallery;

/// <summary>The gallery's pictures, painted in code so the repository carries no image files.</summary>
internal static class GalleryArt
{
    /// <summary>A top-to-bottom blend through the given colours.</summary>
    public static Texture2D VerticalGradient(int height, params Color[] stops)
    {
        // The colour depends on the row alone, so a narrow strip is enough and can be stretched
        // sideways when shown.
        const int Width = 4;
        var t = new Texture2D(Width, height) { Name = "gradient" };
        var px = t.Pixels!;
        for (int y = 0; y < height; y++)
        {
            // f runs from 0 at the top to stops.Length - 1 at the bottom; a height of 1 is handled
            // apart because the divisor would be zero.
            float f = height == 1 ? 0 : y / (float)(height - 1) * (stops.Length - 1);
            // The cap keeps i + 1 in range on the last row: with three stops f is 2 there, i is 1
            // and the blend fraction 1. At least two stops are required.
            int i = Math.Min((int)f, stops.Length - 2);
            var c = Color.Lerp(stops[i], stops[i + 1], f - i);
            for (int x = 0; x < Width; x++) Put(px, (y * Width + x) * 4, c);
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A heart, antialiased by 4×4 supersampling.</summary>
    public static Texture2D Heart(int size, Color color)
    {
        var t = new Texture2D(size, size) { Name = "heart" };
        var px = t.Pixels!;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // The classic implicit heart, (x²+y²−1)³ − x²y³ ≤ 0, fitted into the square.
                        float u = ((x + (sx + 0.5f) / 4f) / size - 0.5f) * 2.6f;
                        // Rows count downwards while the formula's y points up, hence the minus;
                        // 0.15 moves the shape down a little in the square.
                        float v = -(((y + (sy + 0.5f) / 4f) / size - 0.5f) * 2.6f) + 0.15f;
                        float a = u * u + v * v - 1;
                        if (a * a * a - u * u * v * v * v <= 0) hits++;
                    }
                }
                // hits runs from 0 to 16, so a pixel half covered by the heart (8 hits) gets half
                // the alpha.
                Put(px, (y * size + x) * 4, color.WithAlpha(color.A * hits / 16f));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A dreamy "photo": a sunset blend with soft light circles and a heart.</summary>
    public static Texture2D Postcard(int width, int height)
    {
        var t = new Texture2D(width, height) { Name = "postcard" };
        var px = t.Pixels!;
        var top = Color.FromRgba32(255, 183, 206);
        var mid = Color.FromRgba32(214, 170, 240);
        var bottom = Color.FromRgba32(134, 120, 214);
        (float X, float Y, float R, float A)[] bokeh =
        [
            (0.2f, 0.25f, 0.16f, 0.45f), (0.78f, 0.18f, 0.1f, 0.5f), (0.62f, 0.7f, 0.2f, 0.3f),
            (0.3f, 0.78f, 0.08f, 0.55f), (0.9f, 0.55f, 0.07f, 0.5f), (0.08f, 0.6f, 0.06f, 0.5f),
        ];
        for (int y = 0; y < height; y++)
        {
            // Height and width must both be at least 2, because the fractions divide by one less.
            float fy = y / (float)(height - 1);
            var c = fy < 0.5f ? Color.Lerp(top, mid, fy * 2) : Color.Lerp(mid, bottom, (fy - 0.5f) * 2);
            for (int x = 0; x < width; x++)
            {
                float fx = x / (float)(width - 1);
                var p = c;
                foreach (var b in bokeh)
                {
                    // Scaling by width / height measures both axes in picture heights, so the
                    // circles stay round. At 240×150 a radius of 0.16 is 24 pixels.
                    float dx = (fx - b.X) * width / height, dy = fy - b.Y;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / b.R;
                    // Full strength holds for the inner two thirds of the radius and fades to
                    // nothing over the last third.
                    if (d < 1) p = Color.Lerp(p, Color.White, b.A * Math.Clamp((1 - d) * 3, 0, 1));
                }
                Put(px, (y * width + x) * 4, p);
            }
        }
        // A small white heart in the middle.
        var heart = Heart(height / 3, Color.White);
        int hs = heart.Width, ox = (width - hs) / 2, oy = (height - hs) / 2;
        for (int y = 0; y < hs; y++)
        {
            for (int x = 0; x < hs; x++)
            {
                // At 240×150 the heart is 50 pixels wide and starts at (95, 50).
                int si = (y * hs + x) * 4, di = ((oy + y) * width + ox + x) * 4;
                float a = heart.Pixels![si + 3] / 255f * 0.9f;
                // Moves each colour channel towards white and leaves alpha alone; at a = 0.9 a
                // channel of 100 becomes 239.
                for (int k = 0; k < 3; k++) px[di + k] = (byte)(px[di + k] + (255 - px[di + k]) * a);
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A rounded frame for 9-slicing: a <paramref name="border"/>-pixel violet edge around a white face.</summary>
    public static Texture2D Frame(int size, int radius, int border, Color edge, Color face)
    {
        var t = new Texture2D(size, size) { Name = "frame" };
        var px = t.Pixels!;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, size, radius);
                // Coverage falls from 1 to 0 over one pixel centred on the edge, which smooths the
                // outline.
                float outer = Math.Clamp(0.5f - d, 0, 1);
                // The same ramp moved inwards by the border: with a border of 5, edge and face mix
                // equally at d = -5.
                float inner = Math.Clamp(0.5f - (d + border), 0, 1);
                var c = Color.Lerp(edge, face, inner);
                Put(px, (y * size + x) * 4, c.WithAlpha(c.A * outer));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>Signed distance from a point to the edge of a rounded square (negative inside).</summary>
    private static float RoundedDistance(float x, float y, int size, int radius)
    {
        // The nearest point of the central square that the corner arcs are drawn around. The
        // radius may be at most half the size, or Math.Clamp throws.
        float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
        float dx = x - cx, dy = y - cy;
        float inside = Math.Min(Math.Min(x, size - x), Math.Min(y, size - y));
        // Within the central square the corner formula would give -radius everywhere, so the
        // distance to the nearest side is used instead.
        if (dx == 0 && dy == 0) return -inside;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    private static void Put(byte[] px, int i, Color c)
    {
        // The packed value holds red in its top byte and alpha in its lowest. The index i counts
        // bytes, so callers multiply the pixel number by 4.
        uint v = c.ToRgba32();
        px[i] = (byte)(v >> 24);
        px[i + 1] = (byte)(v >> 16);
        px[i + 2] = (byte)(v >> 8);
        px[i + 3] = (byte)v;
    }
}
