namespace Vexa;

/// <summary>The pointer's look, strongest last: a busy wait outranks a tappable element, which outranks the arrow.</summary>
public enum CursorShape
{
    Default,
    Hand,
    Busy,
}

/// <summary>
/// The pointer's shape. Whatever the pointer is over asks for its shape during a frame (the UI for tappable
/// widgets, the web view for the page's links, a loading indicator for a wait); when the frame ends the
/// strongest request becomes <see cref="Current"/>, and the window host shows it.
/// </summary>
public static class Cursor
{
    private static CursorShape requested;

    /// <summary>The shape asked for during the last completed frame.</summary>
    public static CursorShape Current { get; private set; }

    /// <summary>Asks for <paramref name="shape"/> for this frame; the strongest request of the frame wins.</summary>
    public static void Request(CursorShape shape)
    {
        if (shape > requested) requested = shape;
    }

    internal static void EndFrame()
    {
        Current = requested;
        requested = CursorShape.Default;
    }

    internal static void Reset()
    {
        Current = CursorShape.Default;
        requested = CursorShape.Default;
    }
}
