using System.Collections.Concurrent;
using System.Numerics;

namespace Vexa;

public enum Key
{
    None,
    Escape,
    Back,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    V,
    X,
    Q,
    F5,
    F11,
    F12,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>One input event. Positions are surface pixels with the origin at the top left.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    int Button = 0,
    Vector2 Wheel = default,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    string? Text = null);

/// <summary>
/// Input state for the current frame. Hosts enqueue events from their event loop; each frame takes
/// every event queued so far, in order, so a press and release inside one frame are both seen.
/// </summary>
public static class Input
{
    private static readonly ConcurrentQueue<InputEvent> incoming = new();
    private static readonly List<InputEvent> frameEvents = new(32);
    private static readonly HashSet<Key> held = new();
    private static readonly HashSet<Key> downThisFrame = new();
    private static bool pointerDown;
    private static bool pointerPressedThisFrame;
    private static bool pointerReleasedThisFrame;

    /// <summary>Pointer position in surface pixels, origin top left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld => pointerDown;

    public static bool PointerPressedThisFrame => pointerPressedThisFrame;

    public static bool PointerReleasedThisFrame => pointerReleasedThisFrame;

    /// <summary>Every event of this frame in arrival order; the UI event system routes them.</summary>
    public static IReadOnlyList<InputEvent> FrameEvents => frameEvents;

    /// <summary>The device back key (Escape or the mouse back button) was pressed this frame.</summary>
    public static bool BackPressed => downThisFrame.Contains(Key.Back) || downThisFrame.Contains(Key.Escape);

    /// <summary>Takes this frame's back key away from later readers: a sheet or dialog on top answers it itself.</summary>
    public static void ConsumeBack()
    {
        downThisFrame.Remove(Key.Back);
        downThisFrame.Remove(Key.Escape);
    }

    public static void Enqueue(InputEvent e) => incoming.Enqueue(e);

    public static bool GetKey(Key key) => held.Contains(key);

    public static bool GetKeyDown(Key key) => downThisFrame.Contains(key);

    /// <summary>Copies text typed this frame into <paramref name="sb"/>.</summary>
    public static void CollectText(System.Text.StringBuilder sb)
    {
        foreach (var e in frameEvents)
        {
            if (e.Kind == InputEventKind.Text && e.Text != null) sb.Append(e.Text);
        }
    }

    internal static void BeginFrame()
    {
        frameEvents.Clear();
        downThisFrame.Clear();
        pointerPressedThisFrame = pointerReleasedThisFrame = false;
        while (incoming.TryDequeue(out var e))
        {
            frameEvents.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    pointerDown = true;
                    pointerPressedThisFrame = true;
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    pointerDown = false;
                    pointerReleasedThisFrame = true;
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.KeyDown:
                    held.Add(e.Key);
                    downThisFrame.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    held.Remove(e.Key);
                    break;
            }
        }
    }

    internal static void Reset()
    {
        incoming.Clear();
        frameEvents.Clear();
        held.Clear();
        downThisFrame.Clear();
        pointerDown = pointerPressedThisFrame = pointerReleasedThisFrame = false;
        PointerPosition = default;
    }
}
