using System.Globalization;

namespace Amarivo.Benchmarks;

/// <summary>
/// A DOM change to its pixel in the X server's framebuffer, measured from outside as a player's screen shows it:
/// the published shell in its window (the reference server run apart, <c>--settings</c>, a deep link to my
/// page, which the server answers with a page that paints its background with the time of each change as its
/// colour) against headed Chromium alone showing the same address at the same size and place, in turn, on an
/// X server of the benchmark's own. A reader polls the pixel at the window's centre about every millisecond and
/// takes the wall clock minus the time in the colour.
/// Run: <c>dotnet run -c Release --project bench/Amarivo.Benchmarks -- dom-to-pixels [--rounds N] [--seconds S] [--shell PATH]</c>.
/// </summary>
public static class DomToPixelsReport
{
    public static void Run(string[] args)
    {
        int rounds = 3;
        double seconds = 15;
        string? shell = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shell" && i + 1 < args.Length) shell = Path.GetFullPath(args[++i]);
        }
        using var probe = OutsideProbe.Start("dom", shell);
        probe.AnswerWith("/mypage/", OutsideProbe.FlipPage);
        var url = probe.Server.GameUrl + "/mypage/";
        Console.WriteLine($"shell: {probe.Shell} in its window, --settings, deep link to mypage/");
        Console.WriteLine($"anchor: {probe.Chromium} headed, --app={url}, {OutsideProbe.PageWidth}x{OutsideProbe.PageHeight}, fresh profile");
        Console.WriteLine($"display: {probe.Display} ({OutsideProbe.ScreenWidth}x{OutsideProbe.ScreenHeight}); {rounds} rounds of {seconds:0} s each side, in turn");
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {OutsideProbe.Load()}");
        using var pixel = new FramebufferPixel(probe.Display);
        int cx = OutsideProbe.ScreenWidth / 2, cy = OutsideProbe.ScreenHeight / 2;
        var shellAll = new List<double>();
        var anchorAll = new List<double>();
        var pairs = new List<double>();
        for (int r = 1; r <= rounds; r++)
        {
            var s = probe.StartShell("mypage/", Path.Combine(probe.Root, "device" + r));
            Thread.Sleep(TimeSpan.FromSeconds(12));
            var sl = pixel.Latencies(cx, cy, seconds);
            string sload = OutsideProbe.Load();
            OutsideProbe.Stop(s);

            var c = probe.StartChromium(url, Path.Combine(probe.Root, "profile" + r));
            Thread.Sleep(TimeSpan.FromSeconds(8));
            var cl = pixel.Latencies(cx, cy, seconds);
            string cload = OutsideProbe.Load();
            OutsideProbe.Stop(c);

            shellAll.AddRange(sl);
            anchorAll.AddRange(cl);
            double sm = ShellStartReport.Median(sl), cm = ShellStartReport.Median(cl);
            if (sl.Count > 0 && cl.Count > 0) pairs.Add(sm / cm);
            Console.WriteLine($"   round {r}: shell {Describe(sl)} (load {sload}); chromium alone {Describe(cl)} (load {cload}); ratio {OutsideProbe.Ratio(sm, cm)}");
        }
        double shellMedian = ShellStartReport.Median(shellAll), anchorMedian = ShellStartReport.Median(anchorAll);
        Console.WriteLine();
        Console.WriteLine("== DOM change to pixel in the X framebuffer");
        Console.WriteLine($"   chromium alone: {Describe(anchorAll)}");
        Console.WriteLine($"   shell:          {Describe(shellAll)}");
        Console.WriteLine($"   ratio of medians {OutsideProbe.Ratio(shellMedian, anchorMedian)}; round by round {string.Join(", ", pairs.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture)))}; load average {OutsideProbe.Load()}");
    }

    private static string Describe(List<double> l)
    {
        if (l.Count == 0) return "no change seen";
        var s = l.OrderBy(v => v).ToList();
        return $"median {s[s.Count / 2]:0.0} ms (p10 {s[s.Count / 10]:0.0}, p90 {s[s.Count * 9 / 10]:0.0}, n {s.Count})";
    }
}
