/*
 * Tests the startup timeline, a static list of named phases with their times in milliseconds.
 * Because it outlives a test, it is reset both before and after each one. Phases are recorded by
 * Mark or, for those that wait for the display, by FramePresented.
 */
using Vexa.Diagnostics;

namespace Vexa.Tests.Diagnostics;

public sealed class StartupTimelineTests : IDisposable
{
    public StartupTimelineTests() => StartupTimeline.Reset();

    public void Dispose() => StartupTimeline.Reset();

    [Fact]
    public void Phases_are_stamped_once_in_order_and_a_late_log_still_gets_the_early_ones()
    {
        StartupTimeline.Mark("runtime");
        StartupTimeline.Mark("server started");
        StartupTimeline.Mark("runtime");
        var lines = new List<string>();
        // Attached after two phases were marked: the sink first receives those, then later ones as
        // they come.
        StartupTimeline.Attach(lines.Add);
        StartupTimeline.Mark("first page drawn");

        Assert.Equal(["runtime", "server started", "first page drawn"], StartupTimeline.Marks.Select(m => m.Phase));
        Assert.Equal(StartupTimeline.Marks.Select(m => StartupTimeline.Line(m.Phase, m.Ms)), lines);
        Assert.Matches(@"^Startup: runtime \d+ ms$", lines[0]);
        var ms = StartupTimeline.Marks.Select(m => m.Ms).ToList();
        Assert.Equal(ms.Order(), ms);
        // Counted from the process's own start, which was before this test ran.
        Assert.True(ms[0] > 0 && ms[0] < TimeSpan.FromDays(1).TotalMilliseconds);
        Assert.True(StartupTimeline.SinceProcessStart() >= ms[^1]);
    }

    [Fact]
    public void A_phase_waiting_for_the_display_is_stamped_at_the_next_presented_frame_only()
    {
        // Nothing is waiting yet, so this frame must leave no mark. Of the two presented after
        // MarkUntilPresented, just the first stamps the phase.
        StartupTimeline.FramePresented();
        StartupTimeline.MarkUntilPresented("first page drawn", "first page presented");
        Assert.False(StartupTimeline.Has("first page presented"));
        StartupTimeline.FramePresented();
        StartupTimeline.FramePresented();
        Assert.Equal(["first page drawn", "first page presented"], StartupTimeline.Marks.Select(m => m.Phase));
    }
}
