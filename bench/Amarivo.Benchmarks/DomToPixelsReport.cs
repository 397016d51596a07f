using System.Diagnostics;
using System.Globalization;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.Desktop.Web;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// A DOM change (the page's background colour, set by a script) to the window's pixels presented, in the SDL
/// window at 540x960 and desktop scale 1, against Chromium's own screencast latency measured on the same
/// changes: from sending the script to the arrival over the pipe of the first frame that shows it, with the
/// shell's screencast settings. Unpaced: frames run back to back, so the figure is the pipeline's latency;
/// paced: frames at 60 per second, counted. Needs a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- dom-to-pixels [--changes N]</c>.
/// </summary>
public static class DomToPixelsReport
{
    public static void Run(string[] args)
    {
        int changes = 100;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--changes" && i + 1 < args.Length) changes = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var profile = Path.Combine(Path.GetTempPath(), "amarivo-bench-dom-" + Environment.ProcessId);
        using var site = new BenchSite();
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Scale = 1f });
        var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = profile });
        Services.Register<IWebViewPlatform>(platform);
        try
        {
            var view = new GameObject("web view").AddComponent<WebViewObject>();
            int loaded = 0;
            view.Init(new WebViewCallbacks { Loaded = _ => loaded++ });
            view.SetVisibility(true);
            view.LoadURL(site.Url("/color"));
            var page = () => (ChromiumPage)view.Backend!;
            var until = Stopwatch.StartNew();
            while (!(loaded > 0 && IsRed(host.PresentedPixel(270, 480))))
            {
                if (until.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the page was never presented");
                host.RunFrame();
            }
            Console.WriteLine($"window: {host.PresentMode}, {host.VideoDriver}, {Screen.Width}x{Screen.Height}; screencast {platform.Options.FrameFormat}");
            Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {ShellStartReport.LoadAverage()}; {changes} changes each, after 10 not counted");

            var unpaced = Measure(host, view, page, changes, paced: false);
            var paced = Measure(host, view, page, changes, paced: true);
            Print("unpaced (frames back to back)", unpaced);
            Print("paced at 60 frames per second", paced);
            Console.WriteLine($"   paced, frames from the change to the presented frame: median {ShellStartReport.Median(paced.Select(s => (double)s.Frames)):0}, "
                + $"90th percentile {Percentile(paced.Select(s => (double)s.Frames), 0.9):0}, max {paced.Max(s => s.Frames)}");
        }
        finally
        {
            Services.Unregister<IWebViewPlatform>();
            platform.Dispose();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    private readonly record struct Sample(double ReceivedMs, double TextureMs, double PresentedMs, int Frames);

    private static List<Sample> Measure(DesktopHost host, WebViewObject view, Func<ChromiumPage> page, int changes, bool paced)
    {
        var samples = new List<Sample>();
        const double period = 1.0 / 60;
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < changes + 10; i++)
        {
            bool blue = i % 2 == 0;
            long applied = page().FrameSource.FramesApplied;
            long t0 = Stopwatch.GetTimestamp();
            view.EvaluateJS(blue ? "document.body.style.background = '#0000ff'" : "document.body.style.background = '#ff0000'");
            double received = double.NaN, texture = double.NaN;
            int frames = 0;
            while (true)
            {
                if (paced)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    if (next > now) Thread.Sleep(TimeSpan.FromSeconds(next - now));
                    next = Math.Max(next, now) + period;
                }
                host.RunFrame();
                frames++;
                var p = page();
                if (double.IsNaN(texture) && p.FrameSource.FramesApplied > applied && Shows(p, blue))
                {
                    texture = Ms(t0, Stopwatch.GetTimestamp());
                    received = Ms(t0, p.FrameSource.FrameReceivedStamp);
                }
                if (host.PresentedPixel(270, 480) is { } c && (blue ? IsBlue(c) : IsRed(c)))
                {
                    if (i >= 10) samples.Add(new Sample(received, texture, Ms(t0, Stopwatch.GetTimestamp()), frames));
                    break;
                }
                if (Ms(t0, Stopwatch.GetTimestamp()) > 10_000) throw new TimeoutException("a change was never presented");
            }
        }
        return samples;
    }

    private static bool Shows(ChromiumPage page, bool blue)
    {
        if (page.Frame?.Native is not SkiaSharp.SKImage image) return false;
        using var pixels = image.PeekPixels();
        var c = pixels.GetPixelColor(image.Width / 2, image.Height / 2);
        return blue ? c.Blue > 200 && c.Red < 60 : c.Red > 200 && c.Blue < 60;
    }

    private static bool IsRed(Color? c) => c is { } v && v.R > 0.8f && v.B < 0.25f;

    private static bool IsBlue(Color c) => c.B > 0.8f && c.R < 0.25f;

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void Print(string name, List<Sample> samples)
    {
        var received = samples.Select(s => s.ReceivedMs).Where(v => !double.IsNaN(v)).ToList();
        double anchor = ShellStartReport.Median(received), shell = ShellStartReport.Median(samples.Select(s => s.PresentedMs));
        Console.WriteLine();
        Console.WriteLine($"== DOM change to pixels, {name}");
        Console.WriteLine($"   chromium alone (frame received over the pipe): median {anchor:0.0} ms, 90th percentile {Percentile(received, 0.9):0.0} ms");
        Console.WriteLine($"   shell, decoded into the texture:               median {ShellStartReport.Median(samples.Select(s => s.TextureMs)):0.0} ms");
        Console.WriteLine($"   shell, presented in the window:                median {shell:0.0} ms, 90th percentile {Percentile(samples.Select(s => s.PresentedMs), 0.9):0.0} ms");
        Console.WriteLine($"   ratio presented / chromium alone: {shell / anchor:0.00}");
    }

    private static double Percentile(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(s.Count * q))];
    }
}
