using System.Globalization;

namespace Amarivo.Benchmarks;

/// <summary>
/// CPU of the whole process tree (the root and every descendant, user + system time from the kernel) while a
/// page is shown and nobody touches it: the published shell in its window against headed Chromium alone showing
/// the same address at the same size, in turn, on an X server of the benchmark's own; the animated title page
/// and a page that never changes, each measured for 60 s after the page has settled.
/// Run: <c>dotnet run -c Release --project bench/Amarivo.Benchmarks -- cpu [--seconds S] [--rounds N] [--case animated|still] [--shell PATH]</c>.
/// </summary>
public static class CpuReport
{
    public static void Run(string[] args)
    {
        double seconds = 60, settle = 20;
        int rounds = 1;
        string? shell = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--case" && i + 1 < args.Length) only = args[++i];
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shell" && i + 1 < args.Length) shell = Path.GetFullPath(args[++i]);
        }
        using var probe = OutsideProbe.Start("cpu", shell);
        probe.AnswerWith("/mypage/", OutsideProbe.StillPage);
        Console.WriteLine($"shell: {probe.Shell} in its window, --settings; anchor: {probe.Chromium} headed --app= the same address, {OutsideProbe.PageWidth}x{OutsideProbe.PageHeight}, fresh profile");
        Console.WriteLine($"display: {probe.Display}; {seconds:0} s measured after {settle:0} s, {rounds} round(s) each, shell then anchor");
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {OutsideProbe.Load()}");
        var cases = new (string Name, string? OpenPath, string Url)[]
        {
            ("animated title page", null, probe.Server.GameUrl + "/"),
            ("still page (my page answered with a page that never changes)", "mypage/", probe.Server.GameUrl + "/mypage/"),
        };
        int n = 0;
        foreach (var (name, openPath, url) in cases)
        {
            if (only != null && !name.StartsWith(only, StringComparison.Ordinal)) continue;
            Console.WriteLine();
            Console.WriteLine($"== CPU, {name}, whole process tree");
            var ratios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                var s = probe.StartShell(openPath, Path.Combine(probe.Root, "device" + n++));
                Thread.Sleep(TimeSpan.FromSeconds(settle));
                var (st, sk) = ProcessTree.CpuRate(s.Id, seconds);
                string sload = OutsideProbe.Load();
                OutsideProbe.Stop(s);
                var c = probe.StartChromium(url, Path.Combine(probe.Root, "profile" + n++));
                Thread.Sleep(TimeSpan.FromSeconds(settle));
                var (ct, ck) = ProcessTree.CpuRate(c.Id, seconds);
                string cload = OutsideProbe.Load();
                OutsideProbe.Stop(c);
                ratios.Add(st / ct);
                Console.WriteLine($"   chromium alone: {ct:0.000} CPU-s/s ({ProcessTree.Describe(ck)}); load {cload}");
                Console.WriteLine($"   shell:          {st:0.000} CPU-s/s ({ProcessTree.Describe(sk)}); load {sload}");
                Console.WriteLine($"   ratio {OutsideProbe.Ratio(st, ct)}");
            }
            if (rounds > 1) Console.WriteLine($"   median ratio over {rounds} rounds {ShellStartReport.Median(ratios):0.00}");
        }
    }
}
