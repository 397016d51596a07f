/*
 * Draws twelve frames with SkiaSharp, reduces them to one shared 256-colour palette and hands the
 * index arrays to GifEncoder for the final bytes. Render sets the order: all frames must exist
 * before Palette.Build counts their colours, and Palette.Map needs the bucket table that Build
 * returns. A frame depends only on its loop position, so the drawing code keeps no state between
 * frames beyond two lazily resolved typefaces.
 */
using SkiaSharp;

namespace Amarivo.Server.Banner;

/// <summary>The campaign banner of the menus: an animated 600×200 GIF drawn here (hearts rising, sparkles,
/// the campaign's title), made once per process.</summary>
internal static class CampaignBanner
{
    public const int Width = 600;
    public const int Height = 200;
    private const int FrameCount = 12;

    public static byte[] Render()
    {
        var frames = new List<SKBitmap>();
        try
        {
            // Positions run from 0 to 11/12 and stop short of 1, which would draw the same picture
            // as 0 and make the loop stall for a frame.
            for (var i = 0; i < FrameCount; i++) frames.Add(DrawFrame(i / (float)FrameCount));
            var (palette, indexOf) = Palette.Build(frames);
            // 9 is the display time in hundredths of a second, so one loop of 12 frames lasts 1.08
            // s.
            var encoded = frames.Select(f => (Palette.Map(f, indexOf), 9)).ToList();
            return GifEncoder.Encode(Width, Height, palette, encoded, loopCount: 0);
        }
        finally
        {
            // Bitmaps hold native memory, so the frames already in the list are released even when
            // a later step throws.
            foreach (var f in frames) f.Dispose();
        }
    }

    /// <summary>
    /// A family lookup can yield a substitute face, so its result counts only if it has a glyph for
    /// the sample. Otherwise the font manager is asked for a bold face covering that character,
    /// Japanese preferred; the default face is the last resort and may lack the glyph.
    /// </summary>
    private static SKTypeface Face(string family, char sample)
    {
        var face = SKTypeface.FromFamilyName(family, SKFontStyle.Bold);
        if (face is not null)
        {
            using var font = new SKFont(face);
            if (font.ContainsGlyph(sample)) return face;
        }
        return SKFontManager.Default.MatchCharacter(null, SKFontStyle.Bold, ["ja"], sample) ?? SKTypeface.Default;
    }

    /// <summary>
    /// Resolved on first use and then shared by all frames, which is why DrawFrame disposes its
    /// fonts but leaves these faces alone.
    /// </summary>
    private static readonly Lazy<SKTypeface> Serif = new(() => Face("Noto Serif CJK JP", '恋'));
    private static readonly Lazy<SKTypeface> Sans = new(() => Face("Noto Sans CJK JP", '恋'));

    /// <summary>
    /// Paints back to front, so the order of the blocks decides what covers what. t is the loop
    /// position in [0, 1), and the caller must dispose the returned bitmap.
    /// </summary>
    private static SKBitmap DrawFrame(float t)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        using (var bg = new SKPaint())
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
                [new SKColor(0xFF, 0xB3, 0xCF), new SKColor(0xE9, 0xA8, 0xE6), new SKColor(0xA1, 0x84, 0xF0)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, bg);
        }
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(150, 100), 170,
                [new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(150, 100, 170, glow);
        }

        // Hearts rising on a loop; each starts at its own phase so the loop has no seam.
        (float X, float Size, float Phase, SKColor Color)[] hearts =
        [
            (40, 26, 0.00f, new SKColor(255, 255, 255, 210)),
            (95, 16, 0.45f, new SKColor(255, 120, 170, 220)),
            (520, 22, 0.20f, new SKColor(255, 255, 255, 200)),
            (565, 14, 0.70f, new SKColor(255, 230, 120, 230)),
            (470, 12, 0.55f, new SKColor(255, 120, 170, 220)),
            (10, 12, 0.80f, new SKColor(255, 230, 120, 230)),
        ];
        using (var paint = new SKPaint { IsAntialias = true })
        {
            foreach (var (x, size, phase, color) in hearts)
            {
                var p = (t + phase) % 1f;
                // The heart starts at Height + size, below the picture, and ends near -size, above
                // it, so its jump back is out of sight. Size 26 travels from 226 to -26.
                var y = Height + size - p * (Height + size * 2);
                paint.Color = color;
                DrawHeart(canvas, x + MathF.Sin(p * MathF.Tau) * 8, y, size, paint);
            }
        }

        // Big heart behind the title, beating once per loop.
        using (var big = new SKPaint { IsAntialias = true })
        {
            // The sine runs through two periods per loop and its negative halves are cut to 0, so
            // the heart swells while t is in 0–0.25 and 0.5–0.75 and rests in between. The sampled
            // frames peak at 1 + 0.06 × 0.866, about 1.052.
            var beat = 1 + 0.06f * MathF.Max(0, MathF.Sin(t * MathF.Tau * 2));
            big.Shader = SKShader.CreateLinearGradient(new SKPoint(70, 40), new SKPoint(170, 170),
                [new SKColor(255, 140, 185), new SKColor(240, 90, 150)], SKShaderTileMode.Clamp);
            DrawHeart(canvas, 110, 104, 62 * beat, big);
            using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 120) };
            canvas.DrawOval(new SKRect(88, 84, 106, 95), shine);
        }

        using (var kicker = new SKPaint { IsAntialias = true, Color = new SKColor(0x6D, 0x51, 0xC9) })
        using (var pill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235) })
        using (var font = new SKFont(Sans.Value, 19))
        {
            // The pill is as wide as its label, with room on both sides.
            const string Kicker = "期間限定キャンペーン";
            float w = font.MeasureText(Kicker, kicker) + 32;
            canvas.DrawRoundRect(new SKRect(212, 30, 212 + w, 60), 15, 15, pill);
            canvas.DrawText(Kicker, 212 + w / 2, 52, SKTextAlign.Center, font, kicker);
        }

        using (var font = new SKFont(Serif.Value, 44) { Edging = SKFontEdging.Antialias })
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x6D, 0x51, 0xC9) })
        using (var fill = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            const string Title = "春の恋キャンペーン";
            var width = font.MeasureText(Title, fill);
            // Text width grows roughly in proportion to font size, so a title measuring 440 would
            // drop from size 44 to 37 and fit in about 370 pixels.
            if (width > 370) font.Size *= 370 / width;
            // The outline goes first: the fill then covers the inner half of the 7-pixel stroke
            // and leaves about 3.5 pixels around the letters.
            canvas.DrawText(Title, 212, 118, SKTextAlign.Left, font, outline);
            canvas.DrawText(Title, 212, 118, SKTextAlign.Left, font, fill);
        }

        using (var font = new SKFont(Sans.Value, 20))
        using (var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x3A, 0x63) })
        {
            canvas.DrawText("ログインで限定ボイスをプレゼント", 214, 156, SKTextAlign.Left, font, ink);
        }
        using (var font = new SKFont(Sans.Value, 17))
        using (var badge = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0x60, 0x9A) })
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            const string Until = "4/30まで";
            float w = font.MeasureText(Until, white) + 36;
            canvas.DrawRoundRect(new SKRect(214, 166, 214 + w, 192), 13, 13, badge);
            canvas.DrawText(Until, 214 + w / 2, 186, SKTextAlign.Center, font, white);
        }

        // Twinkling sparkles.
        (float X, float Y, float Phase)[] sparkles = [(560, 40, 0), (420, 26, 0.33f), (585, 150, 0.66f), (190, 30, 0.5f), (30, 170, 0.15f)];
        using (var star = new SKPaint { IsAntialias = true })
        {
            foreach (var (x, y, phase) in sparkles)
            {
                var a = 0.5f + 0.5f * MathF.Sin((t + phase) * MathF.Tau);
                // a stays within 0 to 1, so alpha runs from 80 to 255 and fits the byte cast; the
                // radius below follows it from 5 to 10.
                star.Color = new SKColor(255, 250, 220, (byte)(80 + 175 * a));
                DrawSparkle(canvas, x, y, 5 + 5 * a, star);
            }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Coordinates are laid out for size 32, where the heart spans 32 across and 28 down around
    /// (cx, cy). The path climbs from the bottom tip along the left side, crosses two half circles
    /// that meet at cy - 6, and returns down the right.
    /// </summary>
    private static void DrawHeart(SKCanvas canvas, float cx, float cy, float size, SKPaint paint)
    {
        using var b = new SKPathBuilder();
        var s = size / 32f;
        b.MoveTo(cx, cy + 14 * s);
        b.CubicTo(cx - 10 * s, cy + 6 * s, cx - 16 * s, cy, cx - 16 * s, cy - 6 * s);
        b.ArcTo(new SKRect(cx - 16 * s, cy - 14 * s, cx, cy + 2 * s), 180, 180, false);
        b.ArcTo(new SKRect(cx, cy - 14 * s, cx + 16 * s, cy + 2 * s), 180, 180, false);
        b.CubicTo(cx + 16 * s, cy, cx + 10 * s, cy + 6 * s, cx, cy + 14 * s);
        b.Close();
        using var path = b.Detach();
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// All four curves use the centre as control point, which bends the sides inward and gives a
    /// four-pointed star reaching r from the centre.
    /// </summary>
    private static void DrawSparkle(SKCanvas canvas, float cx, float cy, float r, SKPaint paint)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(cx, cy - r);
        b.QuadTo(cx, cy, cx + r, cy);
        b.QuadTo(cx, cy, cx, cy + r);
        b.QuadTo(cx, cy, cx - r, cy);
        b.QuadTo(cx, cy, cx, cy - r);
        b.Close();
        using var path = b.Detach();
        canvas.DrawPath(path, paint);
    }
}

/// <summary>A 256-colour palette chosen by popularity over 5-bit-per-channel buckets, with nearest-colour mapping.</summary>
internal static class Palette
{
    public static (byte[] Palette, byte[] IndexOfBucket) Build(IReadOnlyList<SKBitmap> frames)
    {
        var counts = new int[32768];
        foreach (var f in frames)
        {
            foreach (var c in f.Pixels) counts[Bucket(c)]++;
        }
        // Beyond 256 used buckets the rarest are dropped. The sort is stable, so equal counts keep
        // bucket order and the same frames give the same palette. With fewer, the remaining
        // entries stay black and no index refers to them.
        var chosen = Enumerable.Range(0, counts.Length).Where(b => counts[b] > 0).OrderByDescending(b => counts[b]).Take(256).ToArray();
        var palette = new byte[768];
        for (var i = 0; i < chosen.Length; i++)
        {
            var (r, g, b) = Centre(chosen[i]);
            palette[i * 3] = r;
            palette[i * 3 + 1] = g;
            palette[i * 3 + 2] = b;
        }
        // Buckets that no frame contains are filled too, because the dither in Map can shift a
        // pixel into one of them.
        var indexOf = new byte[32768];
        for (var bucket = 0; bucket < counts.Length; bucket++)
        {
            var (r, g, b) = Centre(bucket);
            var best = 0;
            var bestDistance = int.MaxValue;
            for (var i = 0; i < chosen.Length; i++)
            {
                int dr = palette[i * 3] - r, dg = palette[i * 3 + 1] - g, db = palette[i * 3 + 2] - b;
                // Green differences weigh most and blue least: one bucket step of 8 costs 256 in
                // green, 192 in red and 128 in blue. On a tie the strict comparison keeps the
                // earlier, more popular colour.
                var d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            indexOf[bucket] = (byte)best;
        }
        return (palette, indexOf);
    }

    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Maps a frame to palette indices with a light ordered dither, which hides the bands of gradients.</summary>
    public static byte[] Map(SKBitmap frame, byte[] indexOf)
    {
        var pixels = frame.Pixels;
        var width = frame.Width;
        var result = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Row and column modulo 4 pick the cell, and the result lies in -4 to 3, less than a
            // bucket's width of 8. Red 130 (bucket 16) falls to bucket 15 in the four cells giving
            // -4 or -3. The pattern is tied to position, so unchanged areas do not flicker between
            // frames.
            var offset = Bayer[(i / width & 3) * 4 + (i % width & 3)] / 2 - 4;
            var c = pixels[i];
            result[i] = indexOf[Bucket(new SKColor(Clamp(c.Red + offset), Clamp(c.Green + offset), Clamp(c.Blue + offset)))];
        }
        return result;
    }

    /// <summary>
    /// Without the limit, 255 + 3 would wrap to 2 in the cast and put dark specks into bright
    /// areas.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Packs the top five bits of each channel, red highest, into 0 to 32767, which is the size of
    /// the tables in Build.
    /// </summary>
    private static int Bucket(SKColor c) => (c.Red >> 3) << 10 | (c.Green >> 3) << 5 | c.Blue >> 3;

    /// <summary>
    /// Reverses Bucket up to the lost low bits, taking the middle of each range of eight: 200 goes
    /// to 25 and comes back as 204.
    /// </summary>
    private static (byte R, byte G, byte B) Centre(int bucket) =>
        ((byte)(((bucket >> 10) & 31) << 3 | 4), (byte)(((bucket >> 5) & 31) << 3 | 4), (byte)((bucket & 31) << 3 | 4));
}
