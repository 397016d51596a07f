/*
 * Converts one SDL event at a time into zero, one or two engine events, appended to a list the
 * caller owns. Translate picks the conversion by event type, scales pointer positions itself, and
 * relies on MapKey and MapModifiers for the keyboard part. Nothing is remembered between calls, so
 * the events come out in the order in which the caller feeds them. A true result means the event
 * was recognised, not that something was appended: a repeated Escape is swallowed and still
 * returns true.
 */
using System.Numerics;
using SDL;

namespace Vexa.Desktop.Hosting;

/// <summary>
/// Turns SDL input events into engine input events. Positions become surface pixels (origin top left) by
/// multiplying SDL's window coordinates with the window's pixel density. Escape and the mouse back button
/// (X1) also act as the device back key.
/// </summary>
public static class SdlInputMapper
{
    /// <summary>Appends the engine events that <paramref name="e"/> stands for; false when it is not an input event.</summary>
    public static unsafe bool Translate(in SDL_Event e, float pixelScale, List<InputEvent> output)
    {
        // A density of zero would collapse positions onto the origin and a negative one would
        // mirror them, so both fall back to 1.
        if (pixelScale <= 0) pixelScale = 1f;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                output.Add(new InputEvent(InputEventKind.PointerMove, new Vector2(e.motion.x, e.motion.y) * pixelScale));
                return true;

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                bool down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                var pos = new Vector2(e.button.x, e.button.y) * pixelScale;
                switch ((SDLButton)e.button.button)
                {
                    case SDLButton.SDL_BUTTON_X1:
                        output.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, pos, Key: Key.Back));
                        return true;
                    case SDLButton.SDL_BUTTON_LEFT:
                        // The engine numbers buttons 0 left, 1 right, 2 middle, while SDL counts
                        // left, middle, right from 1, so the SDL value cannot simply be cast.
                        output.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, pos, Button: 0));
                        return true;
                    case SDLButton.SDL_BUTTON_RIGHT:
                        output.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, pos, Button: 1));
                        return true;
                    case SDLButton.SDL_BUTTON_MIDDLE:
                        output.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, pos, Button: 2));
                        return true;
                    default:
                        return false;
                }
            }

            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                var w = new Vector2(e.wheel.x, e.wheel.y);
                // A flipped wheel reports its amounts with the opposite sign; negating restores
                // the usual one, so a flipped (0, -1) becomes (0, 1).
                if (e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED) w = -w;
                if (w == Vector2.Zero) return false;
                // Only the pointer position is scaled; the wheel amount counts scroll steps, not
                // window coordinates.
                output.Add(new InputEvent(InputEventKind.Wheel, new Vector2(e.wheel.mouse_x, e.wheel.mouse_y) * pixelScale, Wheel: w));
                return true;
            }

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                bool down = e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN;
                var key = MapKey(e.key.key);
                // Keys without a mapping are refused here; the characters they type arrive
                // separately as text input events.
                if (key == Key.None) return false;
                bool repeat = e.key.repeat;
                var kind = down ? InputEventKind.KeyDown : InputEventKind.KeyUp;
                var mods = MapModifiers(e.key.mod);
                if (key is Key.Escape or Key.Back)
                {
                    // Holding the back key must not walk back through the whole history.
                    if (repeat) return true;
                    // Escape yields two events of the same kind, first Escape and then Back, while
                    // the dedicated back key yields only Back.
                    if (key == Key.Escape) output.Add(new InputEvent(kind, Key: Key.Escape, Modifiers: mods));
                    output.Add(new InputEvent(kind, Key: Key.Back, Modifiers: mods));
                    return true;
                }
                // Auto-repeat of the remaining keys passes through as further KeyDown events, so a
                // held arrow or Backspace keeps producing them.
                output.Add(new InputEvent(kind, Key: key, Modifiers: mods));
                return true;
            }

            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                string? text = e.text.GetText();
                if (string.IsNullOrEmpty(text)) return false;
                output.Add(new InputEvent(InputEventKind.Text, Text: text));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Works on keycodes, which follow the keyboard layout, not on physical key positions. Both
    /// Enter keys become one. Whatever is not listed becomes Key.None, which Translate drops, so a
    /// new shortcut key needs an arm here first.
    /// </summary>
    public static Key MapKey(SDL_Keycode code) => code switch
    {
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_AC_BACK => Key.Back,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Q => Key.Q,
        SDL_Keycode.SDLK_F5 => Key.F5,
        SDL_Keycode.SDLK_F11 => Key.F11,
        SDL_Keycode.SDLK_F12 => Key.F12,
        _ => Key.None,
    };

    /// <summary>
    /// Each SDL mask covers the left and the right key, hence the test for any common bit instead
    /// of equality. Lock keys and other modifiers are ignored.
    /// </summary>
    public static KeyModifiers MapModifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) m |= KeyModifiers.Control;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        return m;
    }
}
