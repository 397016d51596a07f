using System.Diagnostics;
using System.Globalization;
using Amarivo.Shell;
using Orvane.Presentation.Screens;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.Diagnostics;

namespace Amarivo.Benchmarks;

/// <summary>
/// The shell process's memory (resident set and managed heap; Chromium's processes are not in it) while a
/// player moves through the game: the whole shell in the SDL window at 540x960 with its in-process reference
/// server, the page changed every few seconds through the page contract (a "Path" message from the page, to
/// the next page of a round or to the settings screen, left again with the back button's history step), and a
/// sample every 10 s (<c>--round /mypage/,/story/</c> sets the round). Also the resident set at each start-up phase, which shows what the start itself holds.
/// Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- memory [--minutes M]</c>.
/// </summary>
public static class MemoryReport
{
    private static readonly string[] Round = ["/mypage/", "/story/", "/event/", "/friend/", "/other/", "/native/setting", "/mypage/", "/stamina/", "/"];

    public static void Run(string[] args)
    {
        double minutes = 10, changeSeconds = 3;
        string[] round = Round;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--change-seconds" && i + 1 < args.Length) changeSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--round" && i + 1 < args.Length) round = args[++i].Split(',');
        }
        var phases = new List<(string Phase, double RssMb)>();
        StartupTimeline.Reset();
        StartupTimeline.Attach(line => phases.Add((line[StartupTimeline.LinePrefix.Length..line.LastIndexOf(' ', line.Length - 4)], RssMb())));
        phases.Add(("benchmark process, before the shell", RssMb()));

        var device = Path.Combine(Path.GetTempPath(), "amarivo-bench-memory-" + Environment.ProcessId);
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Scale = 1f });
        var content = new MainShellContent();
        try
        {
            content.Build(host.Scene, new ShellOptions { DeviceFolder = device });
            var parts = content.Parts!;
            var boot = Stopwatch.StartNew();
            host.Run(() => content.IsSettled || boot.Elapsed > TimeSpan.FromSeconds(60));
            if (!content.IsSettled) throw new TimeoutException("the top page was not shown");
            StartupTimeline.Attach(null);
            Console.WriteLine($"window: {host.PresentMode}, {host.VideoDriver}, {Screen.Width}x{Screen.Height}; {minutes:0.#} minutes, a page change every {changeSeconds:0.#} s, a sample every 10 s");
            Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {ShellStartReport.LoadAverage()}");
            Console.WriteLine("resident set at each start-up phase (MB): " + string.Join(", ", phases.Select(p => $"{p.Phase} {p.RssMb:0}")));

            var samples = new List<(double T, double Rss, double Heap, double Committed)>();
            var clock = Stopwatch.StartNew();
            double nextChange = changeSeconds, nextSample = 0;
            int step = 0, changes = 0;
            host.Run(() =>
            {
                double t = clock.Elapsed.TotalSeconds;
                if (t >= nextSample)
                {
                    var info = GC.GetGCMemoryInfo();
                    samples.Add((t, RssMb(), GC.GetTotalMemory(false) / 1048576.0, info.TotalCommittedBytes / 1048576.0));
                    var last = samples[^1];
                    Console.WriteLine($"   {last.T,6:0} s  RSS {last.Rss,6:0.0} MB  managed heap {last.Heap,6:0.0} MB  GC committed {last.Committed,6:0.0} MB  ({changes} page changes)");
                    nextSample += 10;
                }
                if (t >= nextChange)
                {
                    nextChange += changeSeconds;
                    var switcher = parts.Dispatcher.Switcher;
                    if (switcher is { IsScreenSwitching: true }) return false;
                    if (switcher?.CurrentScreen is VexaScreen)
                    {
                        parts.History.Back();
                    }
                    else
                    {
                        var path = round[step++ % round.Length];
                        // As a page's own link does it: the player's token rides along in the address.
                        parts.WebView.EvaluateJS("Vexa.call(JSON.stringify({Type: 'Path', Value: " + JsString(path)
                            + " + (" + JsString(path) + ".indexOf('/native/') === 0 ? '' : '?access_token=' + new URLSearchParams(location.search).get('access_token'))}))");
                    }
                    changes++;
                }
                return t >= minutes * 60;
            });

            var settled = samples.Where(s => s.T >= 60).ToList();
            if (settled.Count == 0) settled = samples;
            double median = ShellStartReport.Median(settled.Select(s => s.Rss));
            Console.WriteLine();
            Console.WriteLine($"== shell RSS over {minutes:0.#} minutes ({changes} page changes): first {samples[0].Rss:0} MB, last {samples[^1].Rss:0} MB, min {samples.Min(s => s.Rss):0}, max {samples.Max(s => s.Rss):0}");
            Console.WriteLine($"   from the first minute on: median {median:0} MB, range {settled.Min(s => s.Rss) / median * 100 - 100:+0;-0} % to {settled.Max(s => s.Rss) / median * 100 - 100:+0;-0} % of it");
            Console.WriteLine($"   managed heap: first {samples[0].Heap:0} MB, last {samples[^1].Heap:0} MB, max {samples.Max(s => s.Heap):0} MB");
            // What of it is alive: a full compacting collection, after the figures above were taken.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var after = GC.GetGCMemoryInfo();
            Console.WriteLine($"   after a full compacting collection: managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB live, GC committed {after.TotalCommittedBytes / 1048576.0:0} MB, RSS {RssMb():0} MB");
            var counts = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine($"   collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; allocated over the run {GC.GetTotalAllocatedBytes() / 1048576.0:0} MB");
        }
        finally
        {
            content.Dispose();
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    private static string JsString(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>This process's resident set, from the kernel.</summary>
    internal static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }
}
