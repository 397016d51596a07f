using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Main;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The pages and the native screens at every window size: the phone's 540×960 layout scaled evenly to the
/// column, never laid out again at the column's own size.
/// </summary>
public class PageScalingTests
{
    private const int Block = 15;

    // What is compared: (name, how to get there).
    private static readonly (string Name, Action<ShellBed> Open)[] Places =
    [
        ("mypage", bed => Page(bed, "/mypage/")),
        ("story", bed => Page(bed, "/story/")),
        ("settings", bed => Native(bed, "/native/setting")),
        ("coin", bed => Native(bed, "/native/coin")),
    ];

    [Fact]
    public void The_same_page_and_native_screen_at_every_window_size_is_the_phone_s_picture_scaled()
    {
        var reference = Shots(540, 960, 1);
        try
        {
            // (window width, height, desktop scale): smaller, larger, at scale two, and a wide full screen.
            foreach (var (w, h, scale) in new[] { (405, 720, 1f), (675, 1200, 1f), (540, 960, 2f), (1600, 1200, 1f) })
            {
                var shots = Shots(w, h, scale);
                try
                {
                    foreach (var (name, _) in Places)
                    {
                        var (mean, worst) = Difference(reference[name], shots[name]);
                        // Re-flowed text or a page at another width differs by far more than resampling and animation do.
                        Assert.True(mean < 4 && worst < 60, $"{name} at {w}x{h}@{scale}: blocks differ by {mean:F1} on average, {worst:F1} at most");
                    }
                }
                finally
                {
                    foreach (var s in shots.Values) s.Dispose();
                }
            }
        }
        finally
        {
            foreach (var s in reference.Values) s.Dispose();
        }
    }

    /// <summary>Every place at one window size, each cut to the column and brought to 405×720.</summary>
    private static Dictionary<string, SKBitmap> Shots(int width, int height, float scale)
    {
        // The campaign banner arrives in its own time (a screen shows without it when it is late): it is left out
        // of every shot alike, so what is compared is the layout and its scale.
        using var bed = ShellBed.Start(server => server.Controls.AddFault(new Amarivo.Server.FaultRule { Path = "/banner/*", Status = 404, Count = 1000 }),
            width: width, height: height, scale: scale);
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
        var shots = new Dictionary<string, SKBitmap>();
        foreach (var (name, open) in Places)
        {
            open(bed);
            bed.StepFor(1.5);
            var png = bed.Host.Screenshot();
            if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
                File.WriteAllBytes(Path.Combine(dir, $"{name}-{width}x{height}{(scale != 1 ? $"-scale{scale:0.#}" : "")}.png"), png);
            using var full = SKBitmap.Decode(png);
            // The page's rectangle is the column the native screens are drawn in too.
            var c = bed.Page.ViewRect;
            using var column = new SKBitmap((int)c.Width, (int)c.Height);
            Assert.True(full.ExtractSubset(column, SKRectI.Create((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height)));
            shots[name] = column.Resize(new SKImageInfo(405, 720), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        return shots;
    }

    private static void BackToThePage(ShellBed bed)
    {
        if (bed.Parts.Dispatcher.Switcher?.CurrentScreen != bed.Screen) bed.Parts.History.Back();
        Assert.True(bed.StepUntil(() => bed.PageShown && bed.Parts.Dispatcher.Switcher?.CurrentScreen == bed.Screen
            && bed.Parts.Dispatcher.Switcher.IsScreenSwitching == false), "the page did not come back");
    }

    private static int visits;

    private static void Page(ShellBed bed, string path)
    {
        BackToThePage(bed);
        // The page shown may already be this one: the visit is told apart by its address, and is over once loaded.
        string visit = "visit=" + Interlocked.Increment(ref visits);
        bed.Run($"location.href = '{path}?{visit}&access_token=' + new URLSearchParams(location.search).get('access_token')");
        Assert.True(bed.StepUntil(() => bed.Url!.Contains(path + "?" + visit) && bed.PageShown && !bed.Screen.IsPageLoading), $"{path} was not shown");
    }

    // As a player opens it: its link on my page.
    private static void Native(ShellBed bed, string path)
    {
        Page(bed, "/mypage/");
        bed.StepFor(0.3);
        bed.Run($"document.querySelector('a[href=\"{path}\"]').click()");
        Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher?.CurrentScreen is VexaScreen { IsDisplaying: true } s
            && s.Path == path && !bed.Parts.Dispatcher.Switcher.IsScreenSwitching), $"{path} did not open");
    }

    private static (double Mean, double Worst) Difference(SKBitmap a, SKBitmap b) => BlockDifference.Of(a, b, Block);
}
