namespace Vexa.Desktop.Web;

/// <summary>Whether a page's pictures travel lossless.</summary>
internal enum LosslessFrames
{
    /// <summary>Always (a transparent page: JPEG has no alpha).</summary>
    Always,

    /// <summary>While the page is still; JPEG while it keeps changing.</summary>
    WhenStill,

    /// <summary>Never (JPEG was asked for).</summary>
    Never,
}

/// <summary>
/// How a page's screencast runs, from the pictures it brings and the input the page gets. Encoding a PNG in
/// Chromium and decoding it here is most of what a changing page costs: a page that keeps changing (an
/// animation) is sent as JPEG, a fraction of that, and once it is still again one lossless picture replaces the
/// last JPEG, so text at rest is as sharp as Chromium drew it. An animation that no input drives (none for
/// <see cref="DrivenFor"/>) is decoration and comes at every second frame.
/// </summary>
internal sealed class ScreencastPace(LosslessFrames lossless)
{
    /// <summary>Three pictures within this: the page is animating.</summary>
    public static readonly TimeSpan AnimatingWithin = TimeSpan.FromMilliseconds(250);

    /// <summary>No picture for this long: the page is still.</summary>
    public static readonly TimeSpan StillAfter = TimeSpan.FromMilliseconds(300);

    /// <summary>Input this recent drives what the page shows.</summary>
    public static readonly TimeSpan DrivenFor = TimeSpan.FromSeconds(1);

    /// <summary>What the stream is asked for.</summary>
    public readonly record struct Setting(bool Jpeg, int EveryNthFrame);

    private readonly TimeSpan[] recent = new TimeSpan[3];
    private int count;
    private TimeSpan lastFrame;
    private TimeSpan lastInput = TimeSpan.MinValue;

    public bool Animating { get; private set; }

    public Setting Current { get; private set; } = new(lossless == LosslessFrames.Never, 1);

    /// <summary>A picture arrived; true when the stream should be asked for something else.</summary>
    public bool Frame(TimeSpan now)
    {
        recent[count++ % recent.Length] = now;
        lastFrame = now;
        if (!Animating && count >= recent.Length && now - recent[count % recent.Length] <= AnimatingWithin) Animating = true;
        return Update(now);
    }

    /// <summary>The player acted on the page; true when the stream should be asked for something else.</summary>
    public bool Input(TimeSpan now)
    {
        lastInput = now;
        return Update(now);
    }

    /// <summary>Time passed (called while animating); true when the stream should be asked for something else.</summary>
    public bool Tick(TimeSpan now)
    {
        if (Animating && now - lastFrame >= StillAfter)
        {
            Animating = false;
            count = 0;
        }
        return Update(now);
    }

    /// <summary>The stream starts afresh (a new session, a hidden page): still until shown otherwise.</summary>
    public void Reset()
    {
        Animating = false;
        count = 0;
        Current = new(lossless == LosslessFrames.Never, 1);
    }

    private bool Update(TimeSpan now)
    {
        bool driven = lastInput != TimeSpan.MinValue && now - lastInput < DrivenFor;
        var next = new Setting(
            lossless == LosslessFrames.Never || (Animating && lossless == LosslessFrames.WhenStill),
            Animating && !driven ? 2 : 1);
        if (next == Current) return false;
        Current = next;
        return true;
    }
}
