/*
 * Times whole processes in alternating pairs, the shell against headless Chromium, and prints
 * medians and ratios. Run starts one SeparateServer, describes each scenario as a pair of
 * delegates and passes the collected ProcessRun lists to Print. Both delegates end in Time, which
 * starts the process and waits for it; Shell then adds the phases found in that run's log. The
 * server has to be up first, because the scenarios use its URL and settings path. All run folders
 * and kept profiles lie under one temporary root, deleted only after the server is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexa.Desktop.Web;
using Vexa.Diagnostics;

namespace Amarivo.Benchmarks;

/// <summary>
/// Cold start as whole processes, the way a player starts the game: the build scripts/run and the desktop entry
/// start (published, ReadyToRun) to its first page's pixels written as PNG (<c>--screenshot</c>), against
/// <c>chromium --headless --screenshot</c> of the same page from the same reference server, same size, the two run
/// in turn and timed from spawn to exit. Both sides get the same profile state: a new device folder against a
/// fresh profile, an existing device folder (its Chromium profile kept from the runs before) against a profile
/// kept the same way.
/// Run: <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- shell-start [--runs N] [--shell PATH]</c>.
/// Without <c>--shell</c> the shell is published first (ReadyToRun, as it ships) into artifacts/publish/Amarivo, as scripts/run does.
/// </summary>
public static class ShellStartReport
{
    public static void Run(string[] args)
    {
        int runs = 10;
        string? shell = null;
        bool alsoBuild = false;
        // An option missing its value, such as a trailing "--runs", matches no branch and is
        // skipped, as are unknown words. The count must be at least 1, since Print takes Min and
        // Max of the results and these throw on an empty list.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shell" && i + 1 < args.Length) shell = Path.GetFullPath(args[++i]);
            else if (args[i] == "--also-build") alsoBuild = true;
        }
        var repo = RepoRoot();
        shell ??= Publish(repo);
        var chromium = new ChromiumOptions().FindExecutable() ?? throw new InvalidOperationException("Chromium is not installed");
        var root = Path.Combine(Path.GetTempPath(), "amarivo-bench-start-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Console.WriteLine($"shell: {shell}");
        Console.WriteLine($"anchor: {chromium} --headless --screenshot, 540x960, the profile state named in each case");
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {LoadAverage()}; {runs} runs of each, in turn, after one warm-up pair");
        try
        {
            // The server is looked up beside the shell, so a path given with --shell must lie in a
            // folder that also holds Amarivo.Server. Declared inside the try, it is disposed
            // before the finally block deletes the root containing its data.
            using var server = SeparateServer.Start(Path.Combine(Path.GetDirectoryName(shell)!, "Amarivo.Server"), Path.Combine(root, "server"));
            var top = server.GameUrl + "/";
            int n = 0;
            // Hands out run0, run1 and so on; the counter is shared by both sides, so no two runs
            // write into the same folder.
            string Fresh() => Path.Combine(root, "run" + n++);
            var keptProfile = Path.Combine(root, "kept-profile");
            ProcessRun FreshAnchor() => Chromium(chromium, Fresh(), top);
            // The run folder is still new, but the profile lies outside it and so survives the
            // clean-up after each run.
            ProcessRun KeptAnchor() => Chromium(chromium, Fresh(), top, keptProfile);

            var scenarios = new List<(string Name, Func<ProcessRun> Shell, Func<ProcessRun> Anchor)>
            {
                ("new device folder, --headless --screenshot; anchor: fresh profile", () => Shell(shell, Fresh(), headless: true), FreshAnchor),
            };
            var existing = Path.Combine(root, "existing");
            scenarios.Add(("existing device folder, --headless --screenshot; anchor: kept profile", () => Shell(shell, Fresh(), headless: true, device: existing), KeptAnchor));
            scenarios.Add(("server started separately (--settings), new device folder; anchor: fresh profile", () => Shell(shell, Fresh(), headless: true, settings: server.SettingsPath), FreshAnchor));
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
                scenarios.Add(("new device folder, window (--screenshot of the presented frame); anchor: fresh profile", () => Shell(shell, Fresh(), headless: false), FreshAnchor));
            else
                Console.WriteLine("(no DISPLAY: the window figure is left out; run under xvfb-run)");
            if (alsoBuild)
            {
                // Nothing here builds this executable, so it must already exist when --also-build
                // is given.
                var built = Path.Combine(repo, "artifacts", "bin", "Amarivo", "release", "Amarivo");
                scenarios.Add(("new device folder, --headless, plain build output (JIT); anchor: fresh profile", () => Shell(built, Fresh(), headless: true), FreshAnchor));
            }

            foreach (var (name, runShell, Anchor) in scenarios)
            {
                // The warm-up pair also makes the kept device folder and the kept profile.
                Anchor();
                runShell();
                var a = new List<ProcessRun>();
                var s = new List<ProcessRun>();
                for (int i = 0; i < runs; i++)
                {
                    // The two sides alternate so that a drift in machine load touches both, and
                    // equal indexes in the two lists form the pairs that Print divides.
                    s.Add(runShell());
                    a.Add(Anchor());
                }
                Print(name, s, a);
            }
        }
        finally
        {
            // A failed delete is swallowed, because throwing from here would replace an exception
            // already on its way out of the scenarios.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Print(string name, List<ProcessRun> shell, List<ProcessRun> anchor)
    {
        double ms = Median(shell.Select(r => r.Seconds)), ma = Median(anchor.Select(r => r.Seconds));
        // Can differ from the ratio of medians: shell times 2, 3, 10 against 1, 3, 4 give 3/3 =
        // 1.00 there, but pair ratios 2, 1, 2.5 with median 2.00 here.
        var pairs = shell.Zip(anchor, (s, a) => s.Seconds / a.Seconds).ToList();
        Console.WriteLine();
        Console.WriteLine($"== {name}");
        Console.WriteLine($"   shell   median {ms:0.000} s  (min {shell.Min(r => r.Seconds):0.000}, max {shell.Max(r => r.Seconds):0.000}){Failures(shell)}");
        Console.WriteLine($"   chromium alone median {ma:0.000} s  (min {anchor.Min(r => r.Seconds):0.000}, max {anchor.Max(r => r.Seconds):0.000}){Failures(anchor)}");
        Console.WriteLine($"   ratio of medians {ms / ma:0.00}; pair by pair median {Median(pairs):0.00} (min {pairs.Min():0.00}, max {pairs.Max():0.00}); load average {LoadAverage()}");
        // Where the shell's time went: the start-up timeline its log wrote, median per phase.
        var phases = shell.SelectMany(r => r.Phases).GroupBy(p => p.Phase).Select(g => (g.Key, Median(g.Select(p => p.Ms)), g.Min(p => p.Order))).OrderBy(p => p.Item2);
        // Phases appear in order of their median time. One that only some runs logged gets its
        // median from those entries alone.
        Console.WriteLine("   shell timeline (median ms since the process started): " + string.Join(", ", phases.Select(p => $"{p.Key} {p.Item2:0}")));
    }

    /// <summary>
    /// Failed runs stay in the medians, so this suffix is the reader's only sign that a figure
    /// includes them.
    /// </summary>
    private static string Failures(List<ProcessRun> runs)
    {
        int bad = runs.Count(r => r.ExitCode != 0);
        return bad == 0 ? string.Empty : $"  {bad} of {runs.Count} runs FAILED (exit {string.Join(",", runs.Where(r => r.ExitCode != 0).Select(r => r.ExitCode))})";
    }

    /// <summary>
    /// Order is the position of the phase's line in the log. Time returns an empty phase list,
    /// which Shell replaces and Chromium leaves as it is.
    /// </summary>
    internal sealed record ProcessRun(double Seconds, int ExitCode, List<(string Phase, double Ms, int Order)> Phases);

    private static ProcessRun Shell(string exe, string dir, bool headless, string? device = null, string? settings = null)
    {
        device ??= Path.Combine(dir, "device");
        Directory.CreateDirectory(dir);
        var args = new List<string>();
        if (headless) args.Add("--headless");
        args.AddRange(["--screenshot", Path.Combine(dir, "shot.png"), "--device", device, "--log"]);
        if (settings != null) args.AddRange(["--settings", settings]);
        var log = Path.Combine(device, "logs", "amarivo.log");
        // A kept device folder still holds the log of the run before, whose phases could otherwise
        // be counted for this run too.
        if (File.Exists(log)) File.Delete(log);
        var run = Time(exe, args);
        var phases = new List<(string, double, int)>();
        if (File.Exists(log))
        {
            int order = 0;
            // The prefix is escaped to match literally. A line continuing "first page 412 ms"
            // after it yields the phase "first page" and 412.
            foreach (Match m in Regex.Matches(File.ReadAllText(log), Regex.Escape(StartupTimeline.LinePrefix) + @"(.+) (\d+) ms"))
                phases.Add((m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), order++));
        }
        // Only a device folder inside the run folder is thrown away, and only after its log was
        // read. With a kept device the run folder stays until Run deletes the root.
        if (device.StartsWith(dir, StringComparison.Ordinal)) TryDelete(dir);
        return run with { Phases = phases };
    }

    /// <summary>
    /// Without a profile argument the profile goes into the run folder and is deleted with it,
    /// which is what makes the next run start fresh.
    /// </summary>
    private static ProcessRun Chromium(string exe, string dir, string url, string? profile = null)
    {
        Directory.CreateDirectory(dir);
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--no-first-run", "--hide-scrollbars", "--window-size=540,960",
            "--user-data-dir=" + (profile ?? Path.Combine(dir, "profile")), "--screenshot=" + Path.Combine(dir, "shot.png"),
        };
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        args.Add(url);
        var run = Time(exe, args);
        TryDelete(dir);
        return run;
    }

    private static ProcessRun Time(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Started before the spawn, so the cost of creating the process is part of the figure.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // The output is discarded but must be read: a child blocks once a redirected pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A run over 90 seconds is killed with its children and still returned, with the time it
        // took and its exit code.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(true);
        // This overload also waits for the end of both redirected streams, and it ensures that
        // ExitCode can be read after a kill.
        p.WaitForExit();
        return new ProcessRun(sw.Elapsed.TotalSeconds, p.ExitCode, new());
    }

    internal static string Publish(string repo)
    {
        var output = Path.Combine(repo, "artifacts", "publish", "Amarivo");
        Console.WriteLine($"publishing the shell (Release, ReadyToRun) into {output} …");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "publish", Path.Combine(repo, "src", "Amarivo", "Amarivo.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe. Errors
        // are not redirected and go straight to the console.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed: " + text);
        return Path.Combine(output, "Amarivo");
    }

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, to the nearest
    /// parent holding Amarivo.slnx.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Amarivo.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    internal static string LoadAverage()
    {
        // Keeps the three averages and drops the rest: "0.52 0.58 0.59 1/257 4242" becomes "0.52
        // 0.58 0.59".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Best effort, so that a file still in use does not end the benchmark; Run tries again when it
    /// deletes the root.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// An even count averages the middle two: 9, 1, 4, 2 sorts to 1, 2, 4, 9 and gives 3. An empty
    /// input gives NaN instead of throwing.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>The reference server as its own process, the way an operator runs it next to the shell.</summary>
internal sealed class SeparateServer : IDisposable
{
    private readonly Process process;

    private SeparateServer(Process process, string gameUrl, string settingsPath)
    {
        this.process = process;
        GameUrl = gameUrl;
        SettingsPath = settingsPath;
    }

    public string GameUrl { get; }

    public string SettingsPath { get; }

    public static SeparateServer Start(string exe, string data)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data", data, "--quiet" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string settings = Path.Combine(data, "shell-settings.json");
        string? line;
        // Blocks until the server prints a line starting with "settings", the signal that its
        // settings file can be read. A null line means its output closed first, which is reported
        // as a failed start.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("settings", StringComparison.Ordinal)) { }
        // Keeps emptying the pipe for the server's lifetime so that later output cannot block it.
        _ = Task.Run(() => p.StandardOutput.ReadToEnd());
        if (line == null) throw new InvalidOperationException("the reference server did not start");
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        // The trailing slash is trimmed because callers append paths that begin with one.
        var url = doc.RootElement.GetProperty("config").GetProperty("Api.BaseURL").GetString()!.TrimEnd('/');
        using var http = new HttpClient();
        // Its first answers are slow; neither side should pay for that.
        for (int i = 0; i < 3; i++) http.GetAsync(url + "/").GetAwaiter().GetResult().Dispose();
        return new SeparateServer(p, url, settings);
    }

    public void Dispose()
    {
        // Kills child processes as well; the wait that follows makes sure the server has exited
        // before its data folder is deleted.
        try { process.Kill(true); } catch (InvalidOperationException) { }
        process.WaitForExit();
        process.Dispose();
    }
}
