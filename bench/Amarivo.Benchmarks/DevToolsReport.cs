/*
 * Starts the whole shell anew for each measurement, with or without DevTools, and prints how the
 * two variants compare. Run parses the round count, calls Measure twice a round and pools the
 * returned samples in one Result per variant, so the closing medians cover the samples of all
 * rounds together. Measure owns its window, environment and device folder and tears them down
 * before the next call, so two shells never run side by side. Inside it the order matters: page
 * reached, front end connected, page made still, frames timed, then changes timed.
 */
using System.Diagnostics;
using Amarivo.Shell;
using Vexa.Desktop.Hosting;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// What --devtools costs the game: the whole shell in its 540×960 window on the my page, once as it ships and once
/// with the debugging endpoint and the DevTools window attached to the page (the front end connected), in the same
/// run. For each: one whole frame of the window while the page is still, and a DOM change (the page's background,
/// set by a script) to the first frame Chromium sends after it, in ms and in frames at 60 fps.
/// Run: <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- devtools [--rounds N]</c>.
/// </summary>
public static class DevToolsReport
{
    private const int FramesMeasured = 600;
    private const int Changes = 120;

    public static void Run(string[] args)
    {
        // Only exactly two arguments, with --rounds first, set the count; any other shape falls
        // back to 2.
        int rounds = args.Length == 2 && args[0] == "--rounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2;
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {OutsideProbe.Load()}; {rounds} rounds, the order of the two shells alternating");
        var plain = new Result([], [], []);
        var attached = new Result([], [], []);
        for (int r = 0; r < rounds; r++)
        {
            // Even r runs the plain shell first, odd r the attached one, so a drift in machine
            // load does not always fall on the same variant.
            foreach (bool on in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                var m = Measure(on);
                var into = on ? attached : plain;
                into.Frames.AddRange(m.Frames);
                into.Latency.AddRange(m.Latency);
                into.FrameCounts.AddRange(m.FrameCounts);
                Console.WriteLine($"   round {r + 1} {(on ? "with DevTools" : "without")}: frame {NativeScreenReport.Describe(m.Frames)} ms; DOM change {NativeScreenReport.Describe(m.Latency)} ms (load {OutsideProbe.Load()})");
            }
        }
        Console.WriteLine("== one whole frame of the window, page still (median / 95th percentile / max, ms)");
        Console.WriteLine($"   without DevTools (anchor): {NativeScreenReport.Describe(plain.Frames)}");
        Console.WriteLine($"   with DevTools attached:    {NativeScreenReport.Describe(attached.Frames)}");
        Console.WriteLine($"== DOM change to the frame that shows it, {Changes} changes a round (median / 95th percentile / max, ms; median frames)");
        Console.WriteLine($"   without DevTools (anchor): {NativeScreenReport.Describe(plain.Latency)}; {Median(plain.FrameCounts)} frames");
        Console.WriteLine($"   with DevTools attached:    {NativeScreenReport.Describe(attached.Latency)}; {Median(attached.FrameCounts)} frames");
        Console.WriteLine($"   ratio of medians {Median(attached.Latency) / Median(plain.Latency):0.00}; load average {OutsideProbe.Load()}");
    }

    /// <summary>
    /// Serves both as the samples of one Measure call and as the running pool in Run, which appends
    /// to its lists.
    /// </summary>
    private sealed record Result(List<double> Frames, List<double> Latency, List<int> FrameCounts);

    private static Result Measure(bool devTools)
    {
        // The suffix keeps the two variants' folders apart within one process.
        var device = Path.Combine(Path.GetTempPath(), "amarivo-bench-devtools-" + Environment.ProcessId + (devTools ? "-on" : "-off"));
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 });
        var env = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions { DeviceFolder = device, Audio = false, DesktopNotifications = false, DevTools = devTools })).GetAwaiter().GetResult();
        try
        {
            var parts = MainScene.Build(host.Scene, go => go.AddComponent<WebViewObject>());
            env.Platform?.AttachTo(host.Scene);
            env.DevTools?.AttachTo(host.Scene);
            var web = parts.WebViewScreen;
            NativeScreenReport.Until(host, () => web.IsDisplaying && web.IsReadyDisplayScreen, "the first page");
            // Carries the access token over from the current page's query string.
            parts.WebView.EvaluateJS("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
            NativeScreenReport.Until(host, () => parts.History.GetCurrentPath().Contains("/mypage/", StringComparison.Ordinal) && web.IsReadyDisplayScreen, "the my page");
            if (devTools)
            {
                var window = env.DevTools!.Window ?? throw new InvalidOperationException("no DevTools window (no display?)");
                // A window title containing the page's path is taken as the sign that the front
                // end is connected; timing earlier would include its start-up.
                NativeScreenReport.Until(host, () => window.TitlesAsync().GetAwaiter().GetResult().Any(t => t.Contains("/mypage/", StringComparison.Ordinal)), "the DevTools front end on the my page");
            }
            // A still page: its own animations would send frames of their own.
            parts.WebView.EvaluateJS("document.body.innerHTML = '<div id=\"b\" style=\"position:fixed;inset:0;background:#000\"></div>'; document.getAnimations().forEach(a => a.cancel());");
            // These 120 frames are discarded, so the cost of replacing the page's body stays out
            // of the samples.
            NativeScreenReport.Frames(host, 120);
            var frames = NativeScreenReport.Frames(host, FramesMeasured);

            var page = (WebViewObject)parts.WebView;
            var latency = new List<double>(Changes);
            var counts = new List<int>(Changes);
            for (int i = 0; i < Changes; i++)
            {
                // Must be read before the script runs: a frame arriving in between would become
                // the baseline and the wait would miss it. -1 stands for no frame yet.
                int version = page.Backend!.Frame?.Version ?? -1;
                var sw = Stopwatch.StartNew();
                int start = host.Frames;
                // Red and blue alternate, starting from black, so each script really changes the
                // colour and a new frame follows.
                parts.WebView.EvaluateJS($"document.getElementById('b').style.background = '{(i % 2 == 0 ? "#ff0000" : "#0000ff")}'");
                NativeScreenReport.Until(host, () => (page.Backend!.Frame?.Version ?? -1) != version, "the changed frame");
                latency.Add(sw.Elapsed.TotalMilliseconds);
                counts.Add(host.Frames - start);
                // Runs six frames untimed, about 100 ms at 60 fps, to let this change settle
                // before the next baseline is read.
                NativeScreenReport.Frames(host, 6);
            }
            return new Result(frames, latency, counts);
        }
        finally
        {
            // The environment is disposed before its folder is deleted, while the window, released
            // on return, still exists.
            Task.Run(() => env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the upper middle value of an even count: of 240 samples, index 120, the 121st
    /// smallest. An empty list throws.
    /// </summary>
    private static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    private static int Median(List<int> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);
}
