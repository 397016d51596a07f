/*
 * Presents frames without a renderer by keeping the window's own framebuffer in step with a
 * private Skia buffer. Present draws the full frame into the private buffer, compares it tile by
 * tile with the framebuffer, copies what differs and asks SDL to send just those rectangles. The
 * framebuffer therefore doubles as the record of the previous frame. The fullUpdate flag overrides
 * the comparison: Invalidate, a new back buffer and a failed update set it, and the next completed
 * pass clears it.
 */
using SDL;
using SkiaSharp;
using Vexa.Desktop.Rendering;
using static SDL.SDL3;

namespace Vexa.Desktop.Hosting;

/// <summary>
/// Skia draws into a back buffer; only the tiles that differ from the window's framebuffer are copied into it
/// and sent to the display (<see cref="DesktopPresentMode.WindowSurface"/>).
/// </summary>
internal sealed unsafe class WindowSurfacePresenter : IWindowPresenter
{
    /// <summary>
    /// In pixels. A 1920x1080 frame makes 30 by 34 tiles, the bottom row being only 24 pixels high.
    /// </summary>
    private const int TileWidth = 64, TileHeight = 32;

    private readonly SDL_Window* window;
    private SKSurface? backSurface;
    /// <summary>
    /// Points into backSurface's own memory, so it is valid only as long as that surface lives and
    /// is fetched again whenever the surface is replaced.
    /// </summary>
    private IntPtr backPixels;
    private int backPitch, backWidth, backHeight;
    private bool fullUpdate = true;
    /// <summary>
    /// Reused between frames and only ever grown; just the first entries, as counted by Present,
    /// belong to the current frame.
    /// </summary>
    private SDL_Rect[] dirty = Array.Empty<SDL_Rect>();

    public WindowSurfacePresenter(SDL_Window* window) => this.window = window;

    public DesktopPresentMode Mode => DesktopPresentMode.WindowSurface;

    public string RendererName => "window surface";

    public long LastPresentedPixels { get; private set; }

    /// <summary>True when the window has a framebuffer of Skia's 32-bit pixel order to copy into.</summary>
    public static bool IsUsable(SDL_Window* window)
    {
        var ws = SDL_GetWindowSurface(window);
        return ws != null && IsBgrx(ws->format);
    }

    // Both keep bytes in the order B, G, R, X/A on little-endian machines: Skia's native 32-bit order here.
    private static bool IsBgrx(SDL_PixelFormat f) =>
        BitConverter.IsLittleEndian && (f == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 || f == SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888);

    public void Invalidate() => fullUpdate = true;

    public Color? PresentedPixel(int x, int y)
    {
        // The surface is asked for on each use and not stored, since resizing the window
        // invalidates the earlier one.
        var ws = SDL_GetWindowSurface(window);
        if (ws == null || !IsBgrx(ws->format) || x < 0 || y < 0 || x >= ws->w || y >= ws->h) return null;
        byte* p = (byte*)ws->pixels + y * ws->pitch + x * 4;
        // The bytes lie as B, G, R, so red is at index 2; the fourth byte carries no dependable
        // alpha and is left out.
        return Color.FromRgba32(p[2], p[1], p[0]);
    }

    public byte[]? Present(int w, int h, Action<SKCanvas, int, int> draw, bool capture)
    {
        if (backSurface == null || backWidth != w || backHeight != h)
        {
            backSurface?.Dispose();
            backSurface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            if (backSurface == null)
            {
                Application.Log($"Window: cannot create a {w}x{h} frame buffer.", string.Empty, LogType.Error);
                return null;
            }
            backWidth = w;
            backHeight = h;
            using var pm = backSurface.PeekPixels();
            backPixels = pm.GetPixels();
            backPitch = pm.RowBytes;
            fullUpdate = true;
        }
        draw(backSurface.Canvas, w, h);

        var ws = SDL_GetWindowSurface(window);
        if (ws == null || !IsBgrx(ws->format))
        {
            Application.Log("Window: the window surface went away: " + SDL_GetError(), string.Empty, LogType.Error);
            return null;
        }
        // While a window is being resized its framebuffer can differ from the requested frame, so
        // only the area common to both is touched.
        int cw = Math.Min(w, ws->w), ch = Math.Min(h, ws->h);
        // Rounds up so that a partial tile counts: a width of 130 gives (130 + 63) / 64 = 3 tiles,
        // the last 2 pixels wide.
        int tilesX = (cw + TileWidth - 1) / TileWidth, tilesY = (ch + TileHeight - 1) / TileHeight;
        if (dirty.Length < tilesX * tilesY) dirty = new SDL_Rect[tilesX * tilesY];
        int count = 0;
        long sent = 0;
        byte* src = (byte*)backPixels, dst = (byte*)ws->pixels;
        int srcPitch = backPitch, dstPitch = ws->pitch;
        bool full = fullUpdate || ws->w != w || ws->h != h;
        for (int ty = 0; ty < tilesY; ty++)
        {
            int y0 = ty * TileHeight, y1 = Math.Min(ch, y0 + TileHeight);
            int runStart = -1;
            // Runs one step past the last tile; that extra step counts as unchanged and so closes
            // a run that reaches the right edge.
            for (int tx = 0; tx <= tilesX; tx++)
            {
                bool changed = false;
                if (tx < tilesX)
                {
                    int x0 = tx * TileWidth, bytes = (Math.Min(cw, x0 + TileWidth) - x0) * 4;
                    for (int y = y0; y < y1 && !full; y++)
                    {
                        // Compares just the visible bytes of the tile's row, not the padding the
                        // pitch may add, and stops at the first difference.
                        if (!new ReadOnlySpan<byte>(src + y * srcPitch + x0 * 4, bytes).SequenceEqual(new ReadOnlySpan<byte>(dst + y * dstPitch + x0 * 4, bytes)))
                        {
                            changed = true;
                            break;
                        }
                    }
                    changed |= full;
                    if (changed)
                    {
                        // Copying the tile also makes the framebuffer match for the next frame's
                        // comparison.
                        for (int y = y0; y < y1; y++)
                            new ReadOnlySpan<byte>(src + y * srcPitch + x0 * 4, bytes).CopyTo(new Span<byte>(dst + y * dstPitch + x0 * 4, bytes));
                    }
                }
                // Neighbouring changed tiles of a row go out as one rectangle.
                if (changed && runStart < 0) runStart = tx;
                if (!changed && runStart >= 0)
                {
                    // With a width of 130 and tiles 1 and 2 changed, the run closes at step 3: x
                    // is 64 and the width min(130, 192) - 64 = 66.
                    int rx = runStart * TileWidth, rw = Math.Min(cw, tx * TileWidth) - rx;
                    dirty[count++] = new SDL_Rect { x = rx, y = y0, w = rw, h = y1 - y0 };
                    sent += (long)rw * (y1 - y0);
                    runStart = -1;
                }
            }
        }
        fullUpdate = false;
        LastPresentedPixels = sent;
        if (count > 0)
        {
            fixed (SDL_Rect* rects = dirty)
            {
                if (!SDL_UpdateWindowSurfaceRects(window, rects, count))
                {
                    // The changed tiles are already in the framebuffer and would compare as equal
                    // next time, so only a full update gets them to the display. This must come
                    // after the flag was cleared above.
                    fullUpdate = true;
                    Application.Log("Window: presenting failed: " + SDL_GetError(), string.Empty, LogType.Warning);
                }
            }
        }
        return capture ? ReadWindowSurface(ws) : null;
    }

    private static byte[]? ReadWindowSurface(SDL_Surface* ws)
    {
        // The window's framebuffer has no meaningful alpha; the frame is opaque.
        var info = new SKImageInfo(ws->w, ws->h, SKColorType.Bgra8888, SKAlphaType.Opaque);
        // Wraps the framebuffer in place; its memory stays SDL's, and only the wrapper is released
        // here.
        using var pixmap = new SKPixmap(info, ws->pixels, ws->pitch);
        using var data = SkiaOffscreenRenderer.EncodePng(pixmap);
        return data?.ToArray();
    }

    public void Dispose()
    {
        backSurface?.Dispose();
        backSurface = null;
    }
}
