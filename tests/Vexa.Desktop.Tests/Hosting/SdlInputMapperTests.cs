/*
 * Checks how SDL events become engine input events, and how the emulated safe area is worked out.
 * Button and KeyEvent fill in raw SDL events, Map runs one through the translator, and the tests
 * compare the resulting list. No window or display is opened, because the events are built by
 * hand.
 */
using System.Numerics;
using SDL;
using Vexa.Desktop.Hosting;

namespace Vexa.Desktop.Tests.Hosting;

public sealed class SdlInputMapperTests
{
    /// <summary>
    /// A new list for each call makes its length the number of events that one SDL event produced,
    /// which Assert.Single and Assert.Empty rely on.
    /// </summary>
    private static List<InputEvent> Map(SDL_Event e, float scale = 1f)
    {
        var list = new List<InputEvent>();
        SdlInputMapper.Translate(e, scale, list);
        return list;
    }

    private static SDL_Event Button(SDL_EventType type, SDLButton button, float x, float y)
    {
        var e = new SDL_Event();
        // SDL_Event is a union whose members all begin with the type, so setting it here sets the
        // type of the whole event. Fill only the member that belongs to that type.
        e.button.type = type;
        e.button.button = (byte)button;
        e.button.x = x;
        e.button.y = y;
        e.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        return e;
    }

    private static SDL_Event KeyEvent(SDL_EventType type, SDL_Keycode key, SDL_Keymod mod = SDL_Keymod.SDL_KMOD_NONE, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = type;
        e.key.key = key;
        e.key.mod = mod;
        e.key.repeat = repeat;
        e.key.down = type == SDL_EventType.SDL_EVENT_KEY_DOWN;
        return e;
    }

    [Theory]
    [InlineData(SDLButton.SDL_BUTTON_LEFT, 0)]
    [InlineData(SDLButton.SDL_BUTTON_RIGHT, 1)]
    [InlineData(SDLButton.SDL_BUTTON_MIDDLE, 2)]
    public void Mouse_buttons_become_pointer_events_in_surface_pixels(SDLButton button, int expected)
    {
        // Positions are multiplied by the scale: (10.5, 20) at 2 gives (21, 40).
        var down = Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button, 10.5f, 20f), 2f);
        var up = Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, button, 11f, 21f), 2f);
        Assert.Equal(new InputEvent(InputEventKind.PointerDown, new Vector2(21, 40), Button: expected), Assert.Single(down));
        Assert.Equal(new InputEvent(InputEventKind.PointerUp, new Vector2(22, 42), Button: expected), Assert.Single(up));
    }

    [Fact]
    public void The_mouse_back_button_and_escape_are_the_back_key()
    {
        var x1 = Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, SDLButton.SDL_BUTTON_X1, 5, 5));
        Assert.Equal(InputEventKind.KeyDown, Assert.Single(x1).Kind);
        Assert.Equal(Key.Back, x1[0].Key);
        // The release must map as well, or the back key would seem to stay down.
        Assert.Equal(Key.Back, Assert.Single(Map(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, SDLButton.SDL_BUTTON_X1, 5, 5))).Key);

        var esc = Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_ESCAPE));
        // One Escape press gives two events, and the order is part of the check: Escape first,
        // then Back.
        Assert.Equal(new[] { Key.Escape, Key.Back }, esc.Select(e => e.Key));
        Assert.All(esc, e => Assert.Equal(InputEventKind.KeyDown, e.Kind));
        Assert.Equal(new[] { Key.Escape, Key.Back }, Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_UP, SDL_Keycode.SDLK_ESCAPE)).Select(e => e.Key));
        // Held down, the key repeats; the back key must not.
        Assert.Empty(Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_ESCAPE, repeat: true)));
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_RETURN, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_BACKSPACE, Key.Backspace)]
    [InlineData(SDL_Keycode.SDLK_LEFT, Key.Left)]
    [InlineData(SDL_Keycode.SDLK_V, Key.V)]
    [InlineData(SDL_Keycode.SDLK_F11, Key.F11)]
    [InlineData(SDL_Keycode.SDLK_AC_BACK, Key.Back)]
    public void Keys_map_with_their_modifiers_and_repeats(SDL_Keycode code, Key key)
    {
        // Left Control and right Shift come out as plain Control and Shift; the side is dropped.
        var e = Assert.Single(Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, code, SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_RSHIFT)));
        Assert.Equal(key, e.Key);
        Assert.Equal(KeyModifiers.Control | KeyModifiers.Shift, e.Modifiers);
        // Other keys pass their repeats on, but a repeated back key is dropped, so the Back row is
        // left out.
        if (key != Key.Back)
            Assert.Single(Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, code, repeat: true)));
        // A key with no mapping gives no event at all.
        Assert.Empty(Map(KeyEvent(SDL_EventType.SDL_EVENT_KEY_DOWN, SDL_Keycode.SDLK_F6)));
    }

    [Fact]
    public void Wheel_and_motion_carry_the_pointer_position_and_flipped_wheels_are_turned_back()
    {
        var e = new SDL_Event();
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.y = 1;
        e.wheel.mouse_x = 30;
        e.wheel.mouse_y = 40;
        // The position is scaled, (30, 40) times 1.5 being (45, 60), while the wheel step stays 1.
        var wheel = Assert.Single(Map(e, 1.5f));
        Assert.Equal(InputEventKind.Wheel, wheel.Kind);
        Assert.Equal(new Vector2(0, 1), wheel.Wheel);
        Assert.Equal(new Vector2(45, 60), wheel.Position);

        // Only the direction changes on the same event, so the sign of the step must come from it.
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;
        Assert.Equal(new Vector2(0, -1), Assert.Single(Map(e)).Wheel);

        var m = new SDL_Event();
        m.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        m.motion.x = 3;
        m.motion.y = 4;
        Assert.Equal(new InputEvent(InputEventKind.PointerMove, new Vector2(6, 8)), Assert.Single(Map(m, 2)));
    }

    [Fact]
    public unsafe void Text_input_arrives_as_utf8_text()
    {
        // SDL passes text as a C string, so the bytes need the closing zero. The array must stay
        // pinned until Map has read the pointer.
        var bytes = "恋é\0"u8.ToArray();
        fixed (byte* p = bytes)
        {
            var e = new SDL_Event();
            e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            e.text.text = p;
            var t = Assert.Single(Map(e));
            Assert.Equal(InputEventKind.Text, t.Kind);
            Assert.Equal("恋é", t.Text);
        }
    }

    /// <summary>
    /// The expected text is x, y, width, height, with y counted from the bottom: strips of 88 and
    /// 34 leave 960 - 88 - 34 = 838 above y 34. No strips give null, a negative strip counts as 0,
    /// and a strip taller than the window still leaves a height of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(88, 34, "0,34,540,838")]
    [InlineData(1000, 0, "0,480,540,1")]
    [InlineData(-5, 20, "0,20,540,940")]
    public void The_emulated_safe_area_removes_the_top_and_bottom_strips(int top, int bottom, string? expected)
    {
        var area = DesktopHost.SafeAreaFor(540, 960, top, bottom);
        Assert.Equal(expected, area is { } r ? $"{r.X},{r.Y},{r.Width},{r.Height}" : null);
    }
}
