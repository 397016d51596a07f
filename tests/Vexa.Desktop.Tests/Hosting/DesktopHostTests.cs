/*
 * Drives DesktopHost with a real SDL window, one RunFrame at a time, and checks the drawn frame,
 * the pixels sent to the display, and the screen, input and focus state. Open sets up a fixed
 * scene whose colours are read back from screenshots at known points. Input and window changes are
 * made by pushing SDL events that carry the window's id; the next RunFrame handles them, so
 * assertions follow a frame. Screen, Input and Application are static and show what the latest
 * frame left there.
 */
using System.Diagnostics;
using SDL;
using SkiaSharp;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Tests.Rendering;
using Vexa.Rendering;
using static SDL.SDL3;

namespace Vexa.Desktop.Tests.Hosting;

/// <summary>The real SDL window, under Xvfb on a machine without a screen.</summary>
public sealed unsafe class DesktopHostTests
{
    /// <summary>
    /// The screenshot checks repeat these numbers as an SKColor, so change them together.
    /// </summary>
    private static readonly Color Pink = Color.FromRgba32(255, 182, 213);

    /// <summary>
    /// The scene has a blue square in the top left corner, one black glyph in a box from (100, 100)
    /// to (300, 300), and pink elsewhere.
    /// </summary>
    private static DesktopHost Open(DesktopHostOptions? options = null)
    {
        var host = new DesktopHost(options);
        host.Scene.AddSystem(new DrawSystem(c =>
        {
            c.Clear(Pink);
            c.FillRect(new Rect(0, 0, 40, 40), Color.Blue);
            c.DrawText("恋", new Rect(100, 100, 200, 200), new TextStyle(120, Color.Black));
        }));
        return host;
    }

    /// <summary>
    /// Runs frames instead of sleeping, because window changes reach the host only while a frame
    /// runs.
    /// </summary>
    private static bool RunUntil(DesktopHost host, Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame();
            if (condition()) return true;
        }
        return condition();
    }

    [DisplayTheory]
    [InlineData(DesktopPresentMode.WindowSurface)]
    [InlineData(DesktopPresentMode.Texture)]
    public void The_window_opens_at_540_by_960_and_its_own_frame_shows_the_scene(DesktopPresentMode present)
    {
        using var host = Open(new DesktopHostOptions { Present = present });
        Assert.Equal(present, host.PresentMode);
        host.RunFrame();
        Assert.Equal(540, Screen.Width);
        Assert.Equal(960, Screen.Height);
        // At scale 1 a scene coordinate is also a pixel coordinate, which the pixel checks below
        // rely on.
        Assert.Equal(1f, host.PixelScale);
        var png = host.Screenshot();
        using var frame = SKBitmap.Decode(png);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        Assert.Equal(SKColors.Blue, frame.GetPixel(20, 20));
        Assert.Equal(new SKColor(255, 182, 213), frame.GetPixel(500, 900));
        // What the display was given is kept only by the window surface.
        Assert.Equal(present == DesktopPresentMode.WindowSurface ? Color.Blue : null, host.PresentedPixel(20, 20));
        // The glyph is drawn: dark ink inside its box.
        int ink = 0;
        for (int y = 100; y < 300; y++)
        {
            for (int x = 100; x < 300; x++)
            {
                // The pink ground has red 255 and the ink red 0, so a value under 60 counts ink
                // and leaves out the paler edge pixels.
                if (frame.GetPixel(x, y).Red < 60) ink++;
            }
        }
        Assert.True(ink > 1000, $"only {ink} ink pixels for the glyph");
    }

    [DisplayFact]
    public void Only_the_tiles_that_changed_are_sent_to_the_display()
    {
        var spot = new Rect(300, 500, 10, 10);
        // The draw callback captures this variable, so assigning it later changes what the next
        // frame draws.
        var color = Color.Red;
        using var host = new DesktopHost();
        host.Scene.AddSystem(new DrawSystem(c =>
        {
            c.Clear(Pink);
            c.FillRect(spot, color);
        }));
        host.RunFrame();
        // The first frame has nothing to compare with and sends all 518400 pixels.
        Assert.Equal(540L * 960, host.LastPresentedPixels);
        host.RunFrame();
        // The scene was cleared and drawn again, yet equal content sends nothing.
        Assert.Equal(0, host.LastPresentedPixels);
        // The spot covers x 300 to 309 and y 500 to 509, inside the tile from (256, 480) to (319,
        // 511), so at most 2048 pixels should follow.
        color = Color.Blue;
        host.RunFrame();
        // The 10×10 spot lies in one 64×32 tile.
        Assert.InRange(host.LastPresentedPixels, 1, 64 * 32);
        // The screenshot still holds the whole frame, not just the tile that was sent.
        using var frame = SKBitmap.Decode(host.Screenshot());
        Assert.Equal(SKColors.Blue, frame.GetPixel(305, 505));
        Assert.Equal(new SKColor(255, 182, 213), frame.GetPixel(100, 100));

        // Uncovered by another window, it sends everything again.
        var exposed = new SDL_Event();
        exposed.window.type = SDL_EventType.SDL_EVENT_WINDOW_EXPOSED;
        exposed.window.windowID = SDL_GetWindowID(host.Window);
        DesktopHost.Push(exposed);
        host.RunFrame();
        Assert.Equal(540L * 960, host.LastPresentedPixels);
    }

    [DisplayFact]
    public void The_window_host_provides_the_system_clipboard_and_typed_text()
    {
        using var host = Open();
        var clip = Services.TryGet<Vexa.UI.IClipboardProvider>();
        Assert.IsType<SdlClipboard>(clip);
        // Written through the provider and read through the Clipboard class, which shows that the
        // two are connected.
        clip!.SetText("恋の物語 copy");
        Assert.Equal("恋の物語 copy", Vexa.UI.Clipboard.GetText());
        // SDL delivers typed text only while text input is active for the window.
        Assert.True(SDL_TextInputActive(host.Window));
    }

    [DisplayFact]
    public void System_events_reach_input_focus_and_quit()
    {
        using var host = Open();
        host.RunFrame();
        // SDL_Event is a union, so the type is set through the same member as the data that goes
        // with it.
        var e = new SDL_Event();
        e.button.type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        e.button.button = (byte)SDLButton.SDL_BUTTON_LEFT;
        e.button.down = true;
        e.button.x = 12;
        e.button.y = 34;
        e.button.windowID = SDL_GetWindowID(host.Window);
        Assert.True(DesktopHost.Push(e));
        // A fresh event, because reusing the first would leave the button's bytes under the key
        // fields.
        var k = new SDL_Event();
        k.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        k.key.key = SDL_Keycode.SDLK_ESCAPE;
        k.key.down = true;
        k.key.windowID = e.button.windowID;
        Assert.True(DesktopHost.Push(k));
        // One frame takes both events; the checks for this frame's presses must come before the
        // next RunFrame.
        host.RunFrame();
        Assert.True(Input.PointerPressedThisFrame);
        Assert.Equal(new System.Numerics.Vector2(12, 34), Input.PointerPosition);
        // Escape arrives as the back key, visible both as BackPressed and as Key.Back.
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetKeyDown(Key.Back));

        var focus = new SDL_Event();
        focus.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        focus.window.windowID = e.button.windowID;
        DesktopHost.Push(focus);
        host.RunFrame();
        Assert.False(Application.IsFocused);
        focus.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED;
        DesktopHost.Push(focus);
        host.RunFrame();
        Assert.True(Application.IsFocused);

        var quit = new SDL_Event();
        quit.quit.type = SDL_EventType.SDL_EVENT_QUIT;
        // Queued before Run, which would otherwise keep running frames with nothing to end it.
        DesktopHost.Push(quit);
        host.Run();
        Assert.True(Application.QuitRequested);
    }

    [DisplayTheory]
    [InlineData(DesktopPresentMode.WindowSurface)]
    [InlineData(DesktopPresentMode.Texture)]
    public void Resizing_the_window_resizes_the_screen_and_the_frame_and_keeps_the_safe_area_insets(DesktopPresentMode present)
    {
        using var host = Open(new DesktopHostOptions { SafeAreaTop = 50, SafeAreaBottom = 30, Present = present });
        host.RunFrame();
        // Height is 960 - 50 - 30 = 880. The y of 30 is the bottom inset, so this rectangle counts
        // from the bottom while drawing counts from the top.
        Assert.Equal(new Rect(0, 30, 540, 880), Screen.SafeArea);
        int resized = 0;
        Screen.Resized += () => resized++;
        Assert.True(SDL_SetWindowSize(host.Window, 360, 640));
        // A window system may apply the size later, so this waits for it; frames then run until
        // the host has taken over the new size.
        SDL_SyncWindow(host.Window);
        Assert.True(RunUntil(host, () => Screen.Width == 360 && Screen.Height == 640), $"screen stayed {Screen.Width}x{Screen.Height}");
        Assert.True(resized > 0);
        // The insets stay fixed in size: 640 - 50 - 30 = 560.
        Assert.Equal(new Rect(0, 30, 360, 560), Screen.SafeArea);
        using var frame = SKBitmap.Decode(host.Screenshot());
        Assert.Equal((360, 640), (frame.Width, frame.Height));
        Assert.Equal(SKColors.Blue, frame.GetPixel(20, 20));
        Assert.Equal(new SKColor(255, 182, 213), frame.GetPixel(350, 630));

        // Smaller than the minimum, the window does not go.
        Assert.Equal((360, 640), host.MinimumSize);
        SDL_SetWindowSize(host.Window, 200, 300);
        SDL_SyncWindow(host.Window);
        // No change is expected, so there is no condition to wait for; ten frames give a wrong
        // resize time to show up.
        for (int i = 0; i < 10; i++) host.RunFrame();
        Assert.True(Screen.Width >= 360 && Screen.Height >= 640, $"the window shrank to {Screen.Width}x{Screen.Height}");
    }

    [DisplayFact]
    public void Full_screen_requests_go_to_the_window_and_the_window_state_comes_back_to_the_screen()
    {
        using var host = Open();
        host.RunFrame();
        var warnings = new List<string>();
        Application.LogMessageReceived += (c, _, t) => { if (t != LogType.Log) warnings.Add(c); };
        // Xvfb has no window manager to grant full screen, so the request is checked to be accepted
        // and the window's own state change (sent by SDL when a manager grants it) is simulated.
        Assert.NotNull(Screen.FullScreenHandler);
        Screen.FullScreen = true;
        host.RunFrame();
        // A clean log stands for an accepted request.
        Assert.Empty(warnings);

        // Leaving and then entering checks both directions, so FullScreen has to follow the
        // window's events whatever the request left in it.
        var e = new SDL_Event();
        e.window.windowID = SDL_GetWindowID(host.Window);
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN;
        DesktopHost.Push(e);
        host.RunFrame();
        Assert.False(Screen.FullScreen);
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN;
        DesktopHost.Push(e);
        host.RunFrame();
        Assert.True(Screen.FullScreen);
        Screen.FullScreen = false;
        host.RunFrame();
        Assert.Empty(warnings);
    }
}
