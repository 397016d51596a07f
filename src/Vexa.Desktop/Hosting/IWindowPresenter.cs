using SkiaSharp;

namespace Vexa.Desktop.Hosting;

/// <summary>How a frame drawn with Skia reaches the window (see <see cref="DesktopPresentMode"/>).</summary>
internal interface IWindowPresenter : IDisposable
{
    DesktopPresentMode Mode { get; }

    /// <summary>The SDL render driver in use ("software", "opengl", …), or "window surface".</summary>
    string RendererName { get; }

    /// <summary>Pixels sent to the display by the last frame (the whole frame, or only its changed tiles).</summary>
    long LastPresentedPixels { get; }

    /// <summary>The system may have lost what was on screen (an uncovered or resized window): send the next frame whole.</summary>
    void Invalidate();

    /// <summary>
    /// Draws a frame of <paramref name="width"/> by <paramref name="height"/> pixels with <paramref name="draw"/>
    /// and presents it; with <paramref name="capture"/> returns it as PNG, read back from what the window was given.
    /// </summary>
    byte[]? Present(int width, int height, Action<SKCanvas, int, int> draw, bool capture);

    /// <summary>One pixel of the frame last presented, as the display was given it; null where that is not kept.</summary>
    Color? PresentedPixel(int x, int y);
}
