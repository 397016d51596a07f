/*
 * Turns pointer, wheel, text and key calls into DevTools Input commands sent through the page
 * session. Pointer calls share state: each press or release updates the held-button mask, which
 * later moves report, and each press is measured against the one before it to get the click count.
 * Key calls keep no state; they map a key to its codes and send one event. Control+V leaves that
 * path and runs a script in the page with the clipboard's text.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Web;

namespace Vexa.Desktop.Web;

/// <summary>
/// The engine's pointer, wheel, text and key input as the browser's input events: buttons held, click counts
/// (presses close in time and place count up, as a double click), key codes, and the desktop's clipboard for
/// paste. Main thread.
/// </summary>
internal sealed class PageInput
{
    /// <summary>Presses closer than this in time and in CSS pixels are one multiple click.</summary>
    public static readonly TimeSpan MultiClickTime = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Applied to each axis separately and strictly: 4 pixels off still counts, 5 does not.
    /// </summary>
    public const float MultiClickDistance = 5;

    private readonly IPageSession session;
    private readonly Func<long> clock;
    /// <summary>
    /// Bit mask of the buttons now held: left 1, right 2, middle 4.
    /// </summary>
    private int pressedButtons;
    /// <summary>
    /// In Stopwatch ticks, not TimeSpan ticks, so an injected clock must count in the same unit.
    /// </summary>
    private long lastPressTicks;
    private float lastPressX, lastPressY;
    private int clickCount;

    /// <param name="clock">Stopwatch timestamps; the real clock when null</param>
    public PageInput(IPageSession session, Func<long>? clock = null)
    {
        this.session = session;
        this.clock = clock ?? Stopwatch.GetTimestamp;
        // Puts the imaginary last press two click times (one second) back, so a first press near
        // 0,0 starts at one instead of continuing a click.
        lastPressTicks = this.clock() - (long)(Stopwatch.Frequency * 2 * MultiClickTime.TotalSeconds);
    }

    public void SendPointer(WebPointerKind kind, float x, float y, int button)
    {
        // The engine numbers buttons left 0, right 1, middle 2.
        string name = button switch { 1 => "right", 2 => "middle", _ => "left" };
        int bit = button switch { 1 => 2, 2 => 4, _ => 1 };
        var p = new JsonObject { ["x"] = (double)x, ["y"] = (double)y };
        switch (kind)
        {
            case WebPointerKind.Down:
            {
                long now = clock();
                // Compared with the previous press, not the first of the series, so a series lasts
                // as long as each gap is short enough.
                bool again = Stopwatch.GetElapsedTime(lastPressTicks, now) < MultiClickTime
                    && MathF.Abs(x - lastPressX) < MultiClickDistance && MathF.Abs(y - lastPressY) < MultiClickDistance;
                // Presses at 0, 300 and 600 ms on one spot count 1, 2, 3; another at 1200 ms
                // starts again at 1.
                clickCount = again ? clickCount + 1 : 1;
                lastPressTicks = now;
                lastPressX = x;
                lastPressY = y;
                pressedButtons |= bit;
                p["type"] = "mousePressed";
                p["button"] = name;
                p["buttons"] = pressedButtons;
                p["clickCount"] = clickCount;
                break;
            }
            case WebPointerKind.Up:
                // Clears just this button: with left and right held (3), releasing left leaves 2.
                pressedButtons &= ~bit;
                p["type"] = "mouseReleased";
                p["button"] = name;
                p["buttons"] = pressedButtons;
                // The release repeats its press's count; a release before any press would have 0
                // and is sent as 1.
                p["clickCount"] = Math.Max(1, clickCount);
                break;
            default:
                p["type"] = "mouseMoved";
                // A move with the left button held names it, which makes it a drag; other held
                // buttons show only in the mask.
                p["button"] = (pressedButtons & 1) != 0 ? "left" : "none";
                p["buttons"] = pressedButtons;
                break;
        }
        session.Send("Input.dispatchMouseEvent", p);
    }

    public void SendWheel(float x, float y, float deltaX, float deltaY) =>
        session.Send("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel",
            ["x"] = (double)x,
            ["y"] = (double)y,
            ["deltaX"] = (double)deltaX,
            ["deltaY"] = (double)deltaY,
        });

    public void SendText(string text) => session.Send("Input.insertText", new JsonObject { ["text"] = text });

    public void SendKey(Key key, KeyModifiers modifiers, bool down)
    {
        var (code, keyName, codeName) = key switch
        {
            Key.Enter => (13, "Enter", "Enter"),
            Key.Space => (32, " ", "Space"),
            Key.Backspace => (8, "Backspace", "Backspace"),
            Key.Delete => (46, "Delete", "Delete"),
            Key.Tab => (9, "Tab", "Tab"),
            Key.Left => (37, "ArrowLeft", "ArrowLeft"),
            Key.Up => (38, "ArrowUp", "ArrowUp"),
            Key.Right => (39, "ArrowRight", "ArrowRight"),
            Key.Down => (40, "ArrowDown", "ArrowDown"),
            Key.Home => (36, "Home", "Home"),
            Key.End => (35, "End", "End"),
            Key.PageUp => (33, "PageUp", "PageUp"),
            Key.PageDown => (34, "PageDown", "PageDown"),
            Key.A => (65, "a", "KeyA"),
            Key.C => (67, "c", "KeyC"),
            Key.V => (86, "v", "KeyV"),
            Key.X => (88, "x", "KeyX"),
            _ => (0, string.Empty, string.Empty),
        };
        // Keys outside the table send nothing.
        if (code == 0) return;
        // Both halves of the stroke are swallowed, so the page sees no key event for it; the paste
        // happens on the press.
        if (key == Key.V && (modifiers & KeyModifiers.Control) != 0)
        {
            // Chromium's own paste reads its private clipboard; the page gets the desktop's text instead.
            if (down) Paste(Vexa.UI.Clipboard.GetText());
            return;
        }
        // The protocol's modifier bits: Alt 1, Control 2, Shift 8, so Control+Shift gives 10.
        int mods = ((modifiers & KeyModifiers.Alt) != 0 ? 1 : 0) | ((modifiers & KeyModifiers.Control) != 0 ? 2 : 0)
            | ((modifiers & KeyModifiers.Shift) != 0 ? 8 : 0);
        var p = new JsonObject
        {
            ["type"] = down ? (key == Key.Enter ? "keyDown" : "rawKeyDown") : "keyUp",
            ["key"] = keyName,
            ["code"] = codeName,
            ["windowsVirtualKeyCode"] = code,
            ["modifiers"] = mods,
        };
        // Enter alone carries text with its press, hence keyDown above; other presses go as
        // rawKeyDown and insert no character, which is left to SendText.
        if (down && key == Key.Enter) p["text"] = "\r";
        if (down && (modifiers & KeyModifiers.Control) != 0)
        {
            // Names the editing command to run along with the key press.
            string? command = key switch { Key.A => "selectAll", Key.C => "copy", Key.V => "paste", Key.X => "cut", _ => null };
            if (command != null) p["commands"] = new JsonArray(command);
        }
        session.Send("Input.dispatchKeyEvent", p);
    }

    /// <summary>Pastes <paramref name="text"/> into the page's focused element, through the page's paste handlers.</summary>
    public void Paste(string text)
    {
        if (text.Length == 0) return;
        // Serializing quotes and escapes the text into one script string literal; the guard makes
        // the call do nothing where the page has no such function.
        session.EvaluateJS("window.__vexaPaste && window.__vexaPaste(" + JsonSerializer.Serialize(text) + ")");
    }
}
