using SkiaSharp;
using Vexa.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>Renders a scene into a raster surface the size of the screen, for screenshots and tests.</summary>
public sealed class SkiaOffscreenRenderer : IOffscreenRenderer, IDisposable
{
    private readonly SkiaDrawContext context;
    private SKSurface? surface;
    private SKCanvas? canvas;
    private SKPixmap? pixels;
    private int width, height;

    public SkiaOffscreenRenderer(SkiaTextEngine text) => context = new SkiaDrawContext(text);

    /// <summary>Colour the frame starts from before the scene draws.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Draws one frame of <paramref name="scene"/> at the current screen size.</summary>
    public SKSurface RenderFrame(Scene scene)
    {
        Ensure(Screen.Width, Screen.Height);
        context.Begin(canvas!, width, height);
        canvas!.Clear(SkiaColor.From(Background));
        int save = canvas.Save();
        try
        {
            scene.Render(context);
        }
        finally
        {
            canvas.RestoreToCount(save);
            context.End();
        }
        canvas.Flush();
        return surface!;
    }

    public byte[] RenderPng(Scene scene)
    {
        RenderFrame(scene);
        return EncodeLastFrame();
    }

    /// <summary>The last frame as PNG.</summary>
    public byte[] EncodeLastFrame()
    {
        if (pixels == null) throw new InvalidOperationException("Nothing has been rendered yet.");
        using var data = EncodePng(pixels)
            ?? throw new InvalidOperationException("The frame could not be encoded as PNG.");
        return data.ToArray();
    }

    /// <summary>
    /// A frame as PNG for a screenshot: lossless either way, and the fastest deflate level writes it in a
    /// fraction of the default's time (the file is about a third larger).
    /// </summary>
    internal static SKData? EncodePng(SKPixmap pixels) => pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1));

    public Color ReadPixel(int x, int y)
    {
        if (pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.Clear;
        return SkiaColor.To(pixels.GetPixelColor(x, y));
    }

    private void Ensure(int w, int h)
    {
        if (surface != null && w == width && h == height) return;
        pixels?.Dispose();
        surface?.Dispose();
        width = w;
        height = h;
        surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot create a {w}x{h} surface.");
        canvas = surface.Canvas;
        pixels = surface.PeekPixels();
    }

    public void Dispose()
    {
        pixels?.Dispose();
        surface?.Dispose();
        surface = null;
        pixels = null;
        context.Dispose();
    }
}
