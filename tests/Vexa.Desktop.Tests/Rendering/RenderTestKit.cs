using SkiaSharp;
using Vexa.Desktop.Rendering;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

/// <summary>One shared text engine (fonts load once) and helpers to draw into a small raster.</summary>
internal static class RenderTestKit
{
    private static readonly Lazy<SkiaTextEngine> engine = new(() => new SkiaTextEngine());

    public static SkiaTextEngine Text => engine.Value;

    /// <summary>Draws with <paramref name="draw"/> on a white surface and returns its pixels (RGBA, premultiplied).</summary>
    public static SKBitmap Draw(int width, int height, Action<SkiaDrawContext> draw, Color? background = null)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var ctx = new SkiaDrawContext(Text);
        ctx.Begin(canvas, width, height);
        ctx.Clear(background ?? Color.White);
        draw(ctx);
        ctx.End();
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The box around every pixel that differs from the background; null when nothing was drawn.</summary>
    public static SKRectI? Ink(SKBitmap bitmap, SKColor background)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (Math.Abs(c.Red - background.Red) + Math.Abs(c.Green - background.Green) + Math.Abs(c.Blue - background.Blue) < 60) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        return maxX < 0 ? null : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    public static int InkPixels(SKBitmap bitmap)
    {
        int n = 0;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.GetPixel(x, y).Red < 128) n++;
            }
        }
        return n;
    }

    public static bool SamePixels(SKBitmap a, SKBitmap b) => a.Bytes.AsSpan().SequenceEqual(b.Bytes);
}

/// <summary>A scene system that draws whatever the test gives it.</summary>
internal sealed class DrawSystem(Action<IDrawContext> draw) : ISceneSystem
{
    public void Render(Scene scene, IDrawContext context) => draw(context);
}
