using Vexa.Rendering;

namespace Vexa.Desktop;

/// <summary>
/// Registers the desktop's platform services. Each area adds its own Register… method in its own file.
/// </summary>
public static partial class DesktopPlatform
{
    /// <summary>The text engine the registered renderer draws with; created by <see cref="RegisterRendering"/>.</summary>
    public static Rendering.SkiaTextEngine? TextEngine { get; private set; }

    /// <summary>
    /// Registers the Skia text engine, image codec, GIF decoder and offscreen renderer. Idempotent: the text engine (and
    /// its fonts and layout cache) is made once per process.
    /// </summary>
    public static Rendering.SkiaOffscreenRenderer RegisterRendering()
    {
        TextEngine ??= new Rendering.SkiaTextEngine();
        var offscreen = Services.TryGet<IOffscreenRenderer>() as Rendering.SkiaOffscreenRenderer;
        offscreen ??= new Rendering.SkiaOffscreenRenderer(TextEngine);
        Services.Register<ITextEngine>(TextEngine);
        Services.Register<IImageCodec>(new Rendering.SkiaImageCodec());
        Services.Register<IGifDecoder>(new Rendering.SkiaGifDecoder());
        Services.Register<IOffscreenRenderer>(offscreen);
        return offscreen;
    }
}
