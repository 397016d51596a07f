/*
 * Presents frames through an SDL renderer by letting Skia paint into the memory of one streaming
 * texture. Present makes sure a texture of the frame's size exists, locks it, draws, unlocks it,
 * copies it to the render target, optionally reads that target back, and then shows it. The Skia
 * surface is only a view of the texture's locked memory, so it must be dropped before the texture
 * is. Dispose releases the chain from the surface down to the renderer.
 */
using SDL;
using SkiaSharp;
using Vexa.Desktop.Rendering;
using static SDL.SDL3;

namespace Vexa.Desktop.Hosting;

/// <summary>
/// Skia draws straight into the locked pixels of a streaming SDL texture, which the SDL renderer presents whole
/// (<see cref="DesktopPresentMode.Texture"/>).
/// </summary>
internal sealed unsafe class TexturePresenter : IWindowPresenter
{
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private int textureWidth, textureHeight;
    private SKSurface? surface;
    /// <summary>
    /// Address and row pitch that the kept surface was built over; Present compares them with each
    /// new lock to decide whether the surface still fits.
    /// </summary>
    private IntPtr surfacePixels;
    private int surfacePitch;

    /// <param name="driver">an SDL render driver ("software", "opengl", …); SDL's choice when null</param>
    public TexturePresenter(SDL_Window* window, string? driver)
    {
        renderer = SDL_CreateRenderer(window, driver);
        if (renderer == null) throw new DesktopHostException("SDL could not create a renderer: " + SDL_GetError());
        RendererName = SDL_GetRendererName(renderer) ?? "unknown";
    }

    public DesktopPresentMode Mode => DesktopPresentMode.Texture;

    public string RendererName { get; }

    public long LastPresentedPixels { get; private set; }

    // The whole texture is presented every frame.
    public void Invalidate()
    {
    }

    /// <summary>
    /// The finished frame is not kept anywhere the CPU could read a single pixel from.
    /// </summary>
    public Color? PresentedPixel(int x, int y) => null;

    public byte[]? Present(int w, int h, Action<SKCanvas, int, int> draw, bool capture)
    {
        // After a failed creation the texture stays null, so the next frame tries again even at an
        // unchanged size.
        if (texture == null || w != textureWidth || h != textureHeight) CreateTexture(w, h);
        if (texture == null) return null;

        IntPtr pixels;
        int pitch;
        if (!SDL_LockTexture(texture, null, &pixels, &pitch))
        {
            Application.Log("Window: cannot lock the frame texture: " + SDL_GetError(), string.Empty, LogType.Error);
            return null;
        }
        try
        {
            // The renderer usually hands back the same buffer every frame; the surface over it is kept.
            if (surface == null || pixels != surfacePixels || pitch != surfacePitch)
            {
                surface?.Dispose();
                // Skia writes directly into the locked memory without a copy. SDL's packed
                // ARGB8888 lies in memory as B, G, R, A on little-endian machines, which is Skia's
                // Bgra8888.
                surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul), pixels, pitch);
                surfacePixels = pixels;
                surfacePitch = pitch;
            }
            if (surface != null) draw(surface.Canvas, w, h);
        }
        finally
        {
            // Unlocking hands the pixels over to the renderer, and it must happen even when the
            // draw callback throws, or the texture would stay locked.
            SDL_UnlockTexture(texture);
        }

        SDL_RenderTexture(renderer, texture, null, null);
        // The read has to come before presenting, because the back buffer's contents are undefined
        // afterwards.
        var captured = capture ? ReadBack() : null;
        SDL_RenderPresent(renderer);
        LastPresentedPixels = (long)w * h;
        return captured;
    }

    private void CreateTexture(int w, int h)
    {
        surface?.Dispose();
        surface = null;
        if (texture != null) SDL_DestroyTexture(texture);
        texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        if (texture == null)
        {
            Application.Log($"Window: cannot create a {w}x{h} frame texture: " + SDL_GetError(), string.Empty, LogType.Error);
            return;
        }
        // Without blending the frame replaces the target's old contents, which are not cleared
        // beforehand; translucent pixels would otherwise mix with them.
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        textureWidth = w;
        textureHeight = h;
    }

    private byte[]? ReadBack()
    {
        var raw = SDL_RenderReadPixels(renderer, null);
        if (raw == null) return null;
        // Converting to RGBA32 gives a fixed byte order whatever format the renderer returned.
        // Both surfaces belong to this method: the raw one is freed at once, the converted one
        // after encoding.
        var rgba = SDL_ConvertSurface(raw, SDL_PIXELFORMAT_RGBA32);
        SDL_DestroySurface(raw);
        if (rgba == null) return null;
        try
        {
            // The window is opaque; some back buffers carry no alpha at all.
            var info = new SKImageInfo(rgba->w, rgba->h, SKColorType.Rgba8888, SKAlphaType.Opaque);
            using var pixmap = new SKPixmap(info, rgba->pixels, rgba->pitch);
            using var data = SkiaOffscreenRenderer.EncodePng(pixmap);
            return data?.ToArray();
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }

    public void Dispose()
    {
        // The surface goes before the texture it points into, and the texture before its renderer.
        // Clearing the fields makes a second call harmless.
        surface?.Dispose();
        surface = null;
        if (texture != null) SDL_DestroyTexture(texture);
        texture = null;
        if (renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
    }
}
