using Vexa;

namespace Amarivo.Shell;

/// <summary>
/// Starts a background collection of the whole managed heap when the player moves to another page or screen,
/// at most every few seconds. A page change leaves behind what the last page needed for a while (its
/// messages, answers, screens); left to its budget the collector let that pile up to a few hundred megabytes
/// over ten minutes of play, while less than sixty were alive. The collection runs beside the frames.
/// </summary>
public sealed class PageChangeCollector : Component
{
    public const double MinimumSeconds = 5;

    /// <summary>Where the player is: the current screen and the page's address (asked every frame, so nothing is built for it).</summary>
    public Func<(object? Screen, string? Url)>? CurrentPlace { get; set; }

    private (object? Screen, string? Url)? last;
    private double lastCollection = double.NegativeInfinity;

    /// <summary>Background collections started so far.</summary>
    public int Collections { get; private set; }

    protected override void LateUpdate()
    {
        if (CurrentPlace == null) return;
        var place = CurrentPlace();
        if (place is (null, null) || Equals(place, last)) return;
        bool first = last == null;
        last = place;
        double now = Time.RealtimeSinceStartup;
        if (first || now - lastCollection < MinimumSeconds) return;
        lastCollection = now;
        Collections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }
}
