using System.Diagnostics;
using SDL;
using SkiaSharp;
using Vexa.Desktop.Rendering;
using Vexa.Hosting;
using static SDL.SDL3;

namespace Vexa.Desktop.Hosting;

/// <summary>How the desktop window starts.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Amarivo";

    /// <summary>Window size in logical units (a HiDPI display gives more surface pixels).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>Emulated unsafe strips at the top and bottom of the surface, in pixels (a phone's notch and bar).</summary>
    public int SafeAreaTop { get; init; }

    public int SafeAreaBottom { get; init; }

    public bool FullScreen { get; init; }

    /// <summary>The window's icon (the desktop shows it in the title bar and the task switcher).</summary>
    public SKBitmap? Icon { get; init; }

    /// <summary>
    /// The desktop scale to draw at (1.5 makes the 540x960 phone 810x1440 pixels); null takes the desktop's own
    /// (its content scale: GDK_SCALE, Xft.dpi or the compositor's scale).
    /// </summary>
    public float? Scale { get; init; }

    /// <summary>How frames reach the window.</summary>
    public DesktopPresentMode Present { get; init; } = DesktopPresentMode.WindowSurface;

    /// <summary>For <see cref="DesktopPresentMode.Texture"/>: an SDL render driver ("software", "opengl", …); SDL's choice when null.</summary>
    public string? RenderDriver { get; init; }
}

public enum DesktopPresentMode
{
    /// <summary>
    /// Skia draws into a back buffer; only the tiles that differ from the window's framebuffer are copied into
    /// it and sent to the display. An unchanged frame sends nothing, a beating heart sends a few tiles, which on
    /// X11 (and Xvfb) saves the full-frame copy that otherwise costs more than drawing the frame.
    /// </summary>
    WindowSurface,

    /// <summary>Skia draws straight into the locked pixels of a streaming SDL texture, which the SDL renderer presents whole.</summary>
    Texture,
}

/// <summary>Raised when SDL cannot give the shell a window.</summary>
public sealed class DesktopHostException(string message) : Exception(message);

/// <summary>
/// Runs the scene in an SDL3 window on the real clock. Each frame reads SDL's events into the engine's
/// input, runs the scene, draws it with Skia at the window's pixel size and presents it (see
/// <see cref="DesktopPresentMode"/>); frames are paced to the configured rate.
/// </summary>
public sealed unsafe class DesktopHost : EngineHost
{
    private readonly DesktopHostOptions options;
    private readonly SkiaDrawContext context;
    private readonly List<InputEvent> translated = new(16);
    private readonly Action<SKCanvas, int, int> drawScene;
    private SDL_Window* window;
    private IWindowPresenter? presenter;
    private float pixelScale = 1f;
    private float scale = 1f;
    private bool captureNext;
    private byte[]? captured;
    private SdlClipboard? clipboard;

    public DesktopHost(DesktopHostOptions? options = null)
        : base((options ?? new DesktopHostOptions()).FramesPerSecond)
    {
        this.options = options ?? new DesktopHostOptions();
        var text = DesktopPlatform.TextEngine ?? (Services.TryGet<Vexa.Rendering.ITextEngine>() as SkiaTextEngine);
        if (text == null)
        {
            DesktopPlatform.RegisterRendering();
            text = DesktopPlatform.TextEngine!;
        }
        context = new SkiaDrawContext(text);
        drawScene = DrawScene;

        // The window surface is our own raster, sent in changed tiles. SDL would otherwise back it with a GL
        // renderer and load the whole GL stack (without a GPU, llvmpipe: some 90 MB resident) for no gain.
        // Where the system has no plain framebuffer, the surface is refused and frames go through the texture.
        if (this.options.Present == DesktopPresentMode.WindowSurface && Environment.GetEnvironmentVariable("SDL_FRAMEBUFFER_ACCELERATION") == null)
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            context.Dispose();
            Engine.EndRun(Scene);
            throw new DesktopHostException("SDL could not start its video subsystem: " + SDL_GetError());
        }
        try
        {
            // Hidden until it has its final size: a window resized after it is shown may keep a framebuffer of
            // the first size for a while, which crops the frame to its top left part.
            var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            if (this.options.FullScreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
            window = SDL_CreateWindow(this.options.Title, Math.Max(1, this.options.Width), Math.Max(1, this.options.Height), flags);
            if (window == null) throw new DesktopHostException("SDL could not open a window: " + SDL_GetError());
            FitToScale();
            SetIcon(this.options.Icon);
            SDL_ShowWindow(window);
            SDL_SyncWindow(window);
            var mode = this.options.Present;
            if (mode == DesktopPresentMode.WindowSurface && !WindowSurfacePresenter.IsUsable(window))
            {
                Application.Log("Window: no 32-bit window surface (" + SDL_GetError() + "); presenting through the SDL renderer.", string.Empty, LogType.Warning);
                SDL_DestroyWindowSurface(window);
                mode = DesktopPresentMode.Texture;
            }
            presenter = mode == DesktopPresentMode.Texture
                ? new TexturePresenter(window, this.options.RenderDriver)
                : new WindowSurfacePresenter(window);
            VideoDriver = SDL_GetCurrentVideoDriver() ?? "unknown";
            SDL_StartTextInput(window);
        }
        catch
        {
            ReleaseSdl();
            context.Dispose();
            Engine.EndRun(Scene);
            throw;
        }

        Screen.FullScreenHandler = SetFullScreen;
        Application.WindowRaiser = RaiseWindow;
        if (Services.TryGet<Vexa.UI.IClipboardProvider>() == null)
        {
            clipboard = new SdlClipboard();
            Services.Register<Vexa.UI.IClipboardProvider>(clipboard);
        }
        Vexa.UI.TextInput.Changed += OnTextInputChanged;
        UpdateSize();
        Diagnostics.StartupTimeline.Mark("window opened");
    }

    /// <summary>
    /// Text input stays on (pages in the web view take typed text too); a focused field only tells the
    /// input method where to put its candidate window.
    /// </summary>
    private void OnTextInputChanged()
    {
        if (window == null || !Vexa.UI.TextInput.IsActive) return;
        var r = Vexa.UI.TextInput.CaretRect;
        float k = pixelScale <= 0 ? 1f : pixelScale;
        var area = new SDL_Rect { x = (int)(r.X / k), y = (int)(r.Y / k), w = Math.Max(1, (int)(r.Width / k)), h = Math.Max(1, (int)(r.Height / k)) };
        SDL_SetTextInputArea(window, &area, 0);
    }

    /// <summary>How frames are presented (the window surface falls back to the texture when it is unusable).</summary>
    public DesktopPresentMode PresentMode => presenter!.Mode;

    /// <summary>Pixels sent to the display by the last frame (the whole frame, or only its changed tiles).</summary>
    public long LastPresentedPixels => presenter?.LastPresentedPixels ?? 0;

    /// <summary>The SDL render driver in use ("software", "opengl", …), or "window surface".</summary>
    public string RendererName => presenter?.RendererName ?? string.Empty;

    /// <summary>The SDL video driver in use ("x11", "wayland", …).</summary>
    public string VideoDriver { get; } = string.Empty;

    internal SDL_Window* Window => window;

    /// <summary>Surface pixels per SDL window coordinate.</summary>
    public float PixelScale => pixelScale;

    protected override void BeginFrame() => PumpEvents();

    protected override void Wait(double seconds) => SDL_DelayPrecise((ulong)(seconds * 1e9));

    /// <summary>Runs one more frame and returns it as PNG, read back from the window's own framebuffer (or its renderer).</summary>
    public override byte[] Screenshot()
    {
        captureNext = true;
        captured = null;
        RunFrame();
        captureNext = false;
        return captured ?? throw new InvalidOperationException("The window's frame could not be read back: " + SDL_GetError());
    }

    /// <summary>
    /// One pixel of the frame last presented, in surface pixels, read from the window's own framebuffer: what
    /// the display was given. Null when presenting through a texture (its pixels are not kept) or outside.
    /// </summary>
    public Color? PresentedPixel(int x, int y) => window == null ? null : presenter?.PresentedPixel(x, y);

    /// <summary>Reads SDL's queued events; input goes to <see cref="Input"/>, window events to Screen and Application.</summary>
    public void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    Application.Quit();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    Application.SetFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    Application.SetFocus(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    UpdateSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    // The system may have lost what was on screen (an uncovered window): send the next frame whole.
                    presenter?.Invalidate();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                    Screen.ReportFullScreen(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                    Screen.ReportFullScreen(false);
                    break;
                default:
                    translated.Clear();
                    if (SdlInputMapper.Translate(e, pixelScale, translated))
                    {
                        for (int i = 0; i < translated.Count; i++) Input.Enqueue(translated[i]);
                    }
                    break;
            }
        }
    }

    /// <summary>Queues an event as if the system had sent it (tests drive the window this way).</summary>
    public static bool Push(SDL_Event e) => SDL_PushEvent(&e);

    /// <summary>The desktop scale in use: surface pixels per unit of the configured window size.</summary>
    public float Scale => scale;

    /// <summary>Where the window's top left corner is on the screen, in pixels (what a screen reader places controls by).</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            int x = 0, y = 0;
            if (window != null) SDL_GetWindowPosition(window, &x, &y);
            float k = pixelScale;
            return ((int)MathF.Round(x * k), (int)MathF.Round(y * k));
        }
    }

    /// <summary>
    /// Sizes the window once for the desktop scale: where window coordinates are pixels (X11) the logical size
    /// grows by the scale, where the compositor already gives more pixels per unit (Wayland) only by what it
    /// does not cover. The window never opens larger than the display's usable area.
    /// </summary>
    private void FitToScale()
    {
        float density = SDL_GetWindowPixelDensity(window);
        float display = SDL_GetWindowDisplayScale(window);
        if (density <= 0) density = 1;
        if (display <= 0) display = density;
        scale = options.Scale is > 0 and var forced ? forced : display;
        var usable = UsableArea();
        minimum = MinimumSizeFor(options.Width, options.Height, scale / density, usable);
        SDL_SetWindowMinimumSize(window, minimum.W, minimum.H);
        if (options.FullScreen) return;
        var (w, h) = WindowSizeFor(options.Width, options.Height, scale / density, usable);
        SDL_SetWindowSize(window, w, h);
        SDL_SyncWindow(window);
    }

    private (int W, int H) minimum = (1, 1);

    /// <summary>The smallest window, in window coordinates; below it the game's text would be too small to read.</summary>
    public (int W, int H) MinimumSize => minimum;

    /// <summary>The share of the configured size the window may shrink to: two thirds of the phone.</summary>
    public const float MinimumShare = 2f / 3f;

    /// <summary>
    /// The minimum window size for a configured size at <paramref name="factor"/>: <see cref="MinimumShare"/> of
    /// it, never more than the window the display has room for.
    /// </summary>
    public static (int W, int H) MinimumSizeFor(int width, int height, float factor, (int W, int H)? usable)
    {
        var room = WindowSizeFor(width, height, factor, usable);
        int w = (int)MathF.Round(Math.Max(1, width) * factor * MinimumShare), h = (int)MathF.Round(Math.Max(1, height) * factor * MinimumShare);
        return (Math.Max(1, Math.Min(w, room.W)), Math.Max(1, Math.Min(h, room.H)));
    }

    private (int W, int H)? UsableArea()
    {
        var display = SDL_GetDisplayForWindow(window);
        SDL_Rect r;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &r) || r.w <= 0 || r.h <= 0) return null;
        return (r.w, r.h);
    }

    // Window coordinates the desktop's title bar takes above the window.
    private const float TitleBarAllowance = 40;

    /// <summary>
    /// The logical window size for a configured size enlarged by <paramref name="factor"/>, shrunk with its
    /// shape kept to fit <paramref name="usable"/> less room for the title bar.
    /// </summary>
    public static (int W, int H) WindowSizeFor(int width, int height, float factor, (int W, int H)? usable)
    {
        float w = Math.Max(1, width) * factor, h = Math.Max(1, height) * factor;
        if (usable is { } u)
        {
            float fit = Math.Min(1f, Math.Min(u.W / w, (u.H - TitleBarAllowance) / h));
            if (fit > 0)
            {
                w *= fit;
                h *= fit;
            }
        }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    /// <summary>Window size and density to the screen; the safe area is the window minus the emulated strips.</summary>
    private void UpdateSize()
    {
        int pw, ph, lw, lh;
        SDL_GetWindowSize(window, &lw, &lh);
        // Where nothing enforces the minimum (no window manager, a tool resizing the window), the window takes it back.
        if (!Screen.FullScreen && lw > 0 && lh > 0 && (lw < minimum.W || lh < minimum.H)
            && (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) == 0)
        {
            SDL_SetWindowSize(window, Math.Max(lw, minimum.W), Math.Max(lh, minimum.H));
            SDL_SyncWindow(window);
            SDL_GetWindowSize(window, &lw, &lh);
        }
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        pw = Math.Max(1, pw);
        ph = Math.Max(1, ph);
        pixelScale = lw > 0 ? pw / (float)lw : 1f;
        if (options.Scale is not > 0)
        {
            // A window moved to a display with another scale takes that one.
            float display = SDL_GetWindowDisplayScale(window);
            if (display > 0) scale = display;
        }
        presenter?.Invalidate();
        int top = (int)MathF.Round(options.SafeAreaTop * scale), bottom = (int)MathF.Round(options.SafeAreaBottom * scale);
        Screen.SetSize(pw, ph, scale, SafeAreaFor(pw, ph, top, bottom));
    }

    /// <summary>The safe area (origin bottom left) of a surface with strips of the given heights removed.</summary>
    public static Rect? SafeAreaFor(int width, int height, int top, int bottom)
    {
        top = Math.Max(0, top);
        bottom = Math.Max(0, bottom);
        if (top == 0 && bottom == 0) return null;
        if (top + bottom >= height)
        {
            // Insets taller than the window leave no sensible safe area; keep a one-pixel strip in the middle.
            return new Rect(0, height / 2, width, 1);
        }
        return new Rect(0, bottom, width, height - top - bottom);
    }

    private void SetIcon(SKBitmap? icon)
    {
        if (icon == null || icon.ColorType != SKColorType.Bgra8888) return;
        // Skia's BGRA bytes are SDL's ARGB8888 on a little-endian machine.
        var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 : SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888;
        var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, format, icon.GetPixels(), icon.RowBytes);
        if (surface == null) return;
        if (!SDL_SetWindowIcon(window, surface)) Application.Log("Window: the icon was not taken: " + SDL_GetError(), string.Empty, LogType.Warning);
        SDL_DestroySurface(surface);
    }

    private readonly Dictionary<CursorShape, IntPtr> cursors = new();
    private CursorShape shownCursor;

    private void ShowCursor(CursorShape shape)
    {
        if (shape == shownCursor) return;
        shownCursor = shape;
        if (!cursors.TryGetValue(shape, out var c))
        {
            var id = shape switch
            {
                CursorShape.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                CursorShape.Busy => SDL_SystemCursor.SDL_SYSTEM_CURSOR_PROGRESS,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            };
            c = (IntPtr)SDL_CreateSystemCursor(id);
            cursors[shape] = c;
        }
        if (c != IntPtr.Zero) SDL_SetCursor((SDL_Cursor*)c);
    }

    private void RaiseWindow()
    {
        if (window == null) return;
        SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    private void SetFullScreen(bool on)
    {
        if (window != null && !SDL_SetWindowFullscreen(window, on))
            Application.Log("Window: full screen " + (on ? "on" : "off") + " failed: " + SDL_GetError(), string.Empty, LogType.Warning);
    }

    /// <summary>Draws the scene with Skia at the window's pixel size and presents it.</summary>
    protected override void Present()
    {
        ShowCursor(Cursor.Current);
        var frame = presenter!.Present(Screen.Width, Screen.Height, drawScene, captureNext);
        if (captureNext) captured = frame;
        if (Frames == 1) Diagnostics.StartupTimeline.Mark("first frame presented");
        Diagnostics.StartupTimeline.FramePresented();
    }

    private void DrawScene(SKCanvas target, int w, int h)
    {
        context.Begin(target, w, h);
        target.Clear(SKColors.Black);
        int save = target.Save();
        Scene.Render(context);
        target.RestoreToCount(save);
        context.End();
        target.Flush();
    }

    private void ReleaseSdl()
    {
        foreach (var c in cursors.Values)
        {
            if (c != IntPtr.Zero) SDL_DestroyCursor((SDL_Cursor*)c);
        }
        cursors.Clear();
        presenter?.Dispose();
        presenter = null;
        if (window != null)
        {
            SDL_StopTextInput(window);
            SDL_DestroyWindow(window);
        }
        window = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }

    protected override void Release()
    {
        if (Screen.FullScreenHandler == SetFullScreen) Screen.FullScreenHandler = null;
        if (Application.WindowRaiser == RaiseWindow) Application.WindowRaiser = null;
        Vexa.UI.TextInput.Changed -= OnTextInputChanged;
        if (clipboard != null && ReferenceEquals(Services.TryGet<Vexa.UI.IClipboardProvider>(), clipboard)) Services.Unregister<Vexa.UI.IClipboardProvider>();
        ReleaseSdl();
        context.Dispose();
    }
}
