using System.Diagnostics;
using System.Globalization;
using Amarivo.Shell;
using Orvane.Presentation.Screens;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.Diagnostics;

namespace Amarivo.Benchmarks;

/// <summary>
/// First, the whole process tree's memory (PSS, the shell and every Chromium process under it) of the published
/// shell showing the top page in its window, against headed Chromium alone showing the same page at the same size,
/// in turn on an X server of the benchmark's own (<c>--compare-only</c> stops there, <c>--soak-only</c> skips it).
/// Then the shell process's memory (resident set and managed heap; Chromium's processes are not in it) while a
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
        // As the shell's own start does.
        Vexa.Desktop.OS.NativeHeap.Tune();
        bool compare = !args.Contains("--soak-only"), soak = !args.Contains("--compare-only");
        if (compare) CompareTree(args);
        if (!soak) return;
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
                    var tree = ProcessTree.Memory(Environment.ProcessId);
                    Console.WriteLine($"   {last.T,6:0} s  RSS {last.Rss,6:0.0} MB  managed heap {last.Heap,6:0.0} MB  GC committed {last.Committed,6:0.0} MB  tree PSS {tree.Pss,5:0} MB ({ProcessTree.Describe(tree.ByKind)})  ({changes} page changes)");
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
            if (settled.Count >= 2)
            {
                // Least squares over the samples after the first minute: the growth that stays.
                double mt = settled.Average(s => s.T), mr = settled.Average(s => s.Rss);
                double slope = settled.Sum(s => (s.T - mt) * (s.Rss - mr)) / settled.Sum(s => (s.T - mt) * (s.T - mt));
                Console.WriteLine($"   trend from the first minute on: {slope * 60:+0.00;-0.00} MB/min; load average {ShellStartReport.LoadAverage()}");
            }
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

    private static void CompareTree(string[] args)
    {
        int rounds = 2;
        string? shell = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shell" && i + 1 < args.Length) shell = Path.GetFullPath(args[++i]);
        }
        using var probe = OutsideProbe.Start("mem", shell);
        var url = probe.Server.GameUrl + "/";
        Console.WriteLine($"shell: {probe.Shell} in its window, --settings, the top page; anchor: {probe.Chromium} headed --app={url}, {OutsideProbe.PageWidth}x{OutsideProbe.PageHeight}, fresh profile");
        Console.WriteLine($"display: {probe.Display}; 25 s to settle, then 5 samples 2 s apart, {rounds} round(s), shell then anchor; machine: {Environment.ProcessorCount} processors, load average {OutsideProbe.Load()}");
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var (spss, srss, sroot, skinds) = Settled(probe.StartShell(null, Path.Combine(probe.Root, "device" + r)));
            string sload = OutsideProbe.Load();
            var (cpss, crss, _, ckinds) = Settled(probe.StartChromium(url, Path.Combine(probe.Root, "profile" + r)));
            string cload = OutsideProbe.Load();
            ratios.Add(spss / cpss);
            Console.WriteLine($"   chromium alone: tree PSS {cpss:0} MB (RSS {crss:0} MB; {ckinds}); load {cload}");
            Console.WriteLine($"   shell:          tree PSS {spss:0} MB (RSS {srss:0} MB; shell process RSS {sroot:0} MB; {skinds}); load {sload}");
            Console.WriteLine($"   ratio {OutsideProbe.Ratio(spss, cpss)}");
        }
        Console.WriteLine($"== memory, top page, whole tree (PSS): ratio {string.Join(", ", ratios.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))}");
        Console.WriteLine();
    }

    /// <summary>The median of five samples of the tree once the page has settled, then the process is ended.</summary>
    private static (double Pss, double Rss, double RootRss, string Kinds) Settled(Process p)
    {
        Thread.Sleep(TimeSpan.FromSeconds(25));
        var samples = new List<(double Pss, double Rss, double Root, string Kinds)>();
        for (int i = 0; i < 5; i++)
        {
            var m = ProcessTree.Memory(p.Id);
            double root = RssOf(p.Id);
            samples.Add((m.Pss, m.Rss, root, ProcessTree.Describe(m.ByKind)));
            Thread.Sleep(TimeSpan.FromSeconds(2));
        }
        OutsideProbe.Stop(p);
        var mid = samples.OrderBy(s => s.Pss).ElementAt(2);
        return (mid.Pss, mid.Rss, mid.Root, mid.Kinds);
    }

    private static double RssOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        return double.NaN;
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
