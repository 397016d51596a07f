using SkiaSharp;

namespace Amarivo.Shell;

/// <summary>
/// The application's icon, drawn from the game's own art: the title screen's pink-to-lavender sky, the heart
/// of its pages and the gold star of Rei's hairpin, on a rounded tile.
/// </summary>
public static class AppIcon
{
    // The same outlines the pages draw (their heart and star icons), on a 24-unit grid.
    private const string HeartPath = "M12 20 C5 15 3 11.5 3 8.5 A4.5 4.5 0 0 1 12 6.5 A4.5 4.5 0 0 1 21 8.5 C21 11.5 19 15 12 20 Z";
    private const string StarPath = "M12 3 L14.6 9 L21 9.5 L16 13.6 L17.6 20 L12 16.6 L6.4 20 L8 13.6 L3 9.5 L9.4 9 Z";

    private static readonly SKColor SkyTop = new(0xFF, 0x8A, 0xB5);
    private static readonly SKColor SkyBottom = new(0xA0, 0x7C, 0xE8);
    private static readonly SKColor Gold = new(0xF7, 0xC9, 0x4B);

    /// <summary>The icon as a <paramref name="size"/>-pixel square with a transparent corner.</summary>
    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, size);
        return bitmap;
    }

    /// <summary>The icon as SVG, for the icon theme's scalable folder: the same drawing at any size.</summary>
    public static byte[] Svg()
    {
        using var stream = new MemoryStream();
        using (var managed = new SKManagedWStream(stream))
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, 256, 256), managed))
        {
            Draw(canvas, 256);
        }
        return stream.ToArray();
    }

    private static void Draw(SKCanvas canvas, float s)
    {
        var tile = new SKRoundRect(new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f), s * 0.22f);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.04f), new SKPoint(s * 0.3f, s * 0.96f), [SkyTop, SkyBottom], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, sky);
        }
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60) })
        {
            // The light stays on the tile: beyond its corner it would show as a pale blotch on dark panels.
            canvas.Save();
            canvas.ClipRoundRect(tile, antialias: true);
            canvas.DrawCircle(s * 0.3f, s * 0.26f, s * 0.3f, glow);
            canvas.Restore();
        }
        using (var heart = SKPath.ParseSvgPathData(HeartPath))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x6A, 0x3C, 0x8C, 70) })
        {
            canvas.Save();
            canvas.Translate(s * 0.5f - 12 * s * 0.03f, s * 0.55f - 13 * s * 0.03f);
            canvas.Scale(s * 0.03f);
            canvas.Translate(0, 0.6f);
            canvas.DrawPath(heart, shadow);
            canvas.Translate(0, -0.6f);
            canvas.DrawPath(heart, paint);
            canvas.Restore();
        }
        using (var star = SKPath.ParseSvgPathData(StarPath))
        using (var paint = new SKPaint { IsAntialias = true, Color = Gold })
        using (var edge = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, StrokeJoin = SKStrokeJoin.Round })
        {
            canvas.Save();
            canvas.Translate(s * 0.62f, s * 0.12f);
            canvas.Scale(s * 0.0125f);
            canvas.DrawPath(star, edge);
            canvas.DrawPath(star, paint);
            canvas.Restore();
        }
    }

    public static byte[] Png(int size)
    {
        using var bitmap = Render(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
