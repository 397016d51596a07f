using Vexa.Desktop.Web;

namespace Vexa.Desktop.Tests.Web;

public class ScreencastPaceTests
{
    // Each step: at time t (ms) a picture ("f"), input ("i") or time passing ("t"); then the setting asked for.
    public static TheoryData<string, string, string> Cases() => new()
    {
        // Pictures now and then (a page changed by hand, a clock): still, lossless, every frame.
        { "slow changes stay lossless", "WhenStill", "f0 png1, f200 png1, f400 png1, f600 png1, t1000 png1" },
        // Three within a quarter second: animating, nobody driving it, so JPEG at every second frame; at rest again lossless.
        { "undriven animation", "WhenStill", "f0 png1, f16 png1, f33 jpeg2, f66 jpeg2, t300 jpeg2, t366 png1" },
        // Input within the last second makes it every frame; when the input stops, decoration again.
        { "driven animation", "WhenStill", "i0 png1, f10 png1, f26 png1, f43 jpeg1, f990 jpeg1, f1010 jpeg2, i1020 jpeg1" },
        // A transparent page keeps PNG; only the rate follows.
        { "transparent page", "Always", "f0 png1, f16 png1, f33 png2, t400 png1" },
        // JPEG asked for: JPEG throughout.
        { "jpeg asked for", "Never", "f0 jpeg1, f16 jpeg1, f33 jpeg2, t400 jpeg1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stream_follows_the_page(string name, string lossless, string steps)
    {
        var pace = new ScreencastPace(Enum.Parse<LosslessFrames>(lossless));
        foreach (var step in steps.Split(", "))
        {
            var (what, expected) = (step.Split(' ')[0], step.Split(' ')[1]);
            var at = TimeSpan.FromMilliseconds(int.Parse(what[1..]));
            _ = what[0] switch { 'f' => pace.Frame(at), 'i' => pace.Input(at), _ => pace.Tick(at) };
            var got = (pace.Current.Jpeg ? "jpeg" : "png") + pace.Current.EveryNthFrame;
            Assert.True(expected == got, $"{name}: after {what} expected {expected}, got {got}");
        }
    }

    [Fact]
    public void Only_a_change_of_setting_restarts_the_stream_and_a_reset_is_still()
    {
        var pace = new ScreencastPace(LosslessFrames.WhenStill);
        Assert.False(pace.Frame(TimeSpan.FromMilliseconds(0)));
        Assert.False(pace.Frame(TimeSpan.FromMilliseconds(16)));
        Assert.True(pace.Frame(TimeSpan.FromMilliseconds(33)));
        Assert.False(pace.Frame(TimeSpan.FromMilliseconds(50)));
        Assert.False(pace.Tick(TimeSpan.FromMilliseconds(100)));
        pace.Reset();
        Assert.Equal((false, false, 1), (pace.Animating, pace.Current.Jpeg, pace.Current.EveryNthFrame));
    }
}
