using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// What the outside benchmarks share: an X server of their own, the reference server run apart with pages of the
/// benchmark's own answered through its development fault rule, the published shell and headed Chromium alone
/// started as whole processes on that display, and figures of a whole process tree read from the kernel.
/// </summary>
internal sealed class OutsideProbe : IDisposable
{
    public const int ScreenWidth = 1280, ScreenHeight = 1024, PageWidth = 540, PageHeight = 960;

    private readonly Process xvfb;
    private readonly List<Process> started = new();

    private OutsideProbe(string root, Process xvfb, string display, SeparateServer server, string shell)
    {
        Root = root;
        this.xvfb = xvfb;
        Display = display;
        Server = server;
        Shell = shell;
    }

    public string Root { get; }

    public string Display { get; }

    public SeparateServer Server { get; }

    /// <summary>The shell executable (the published ReadyToRun build, as scripts/run starts it).</summary>
    public string Shell { get; }

    public string Chromium { get; } = new ChromiumOptions().FindExecutable() ?? throw new InvalidOperationException("Chromium is not installed");

    public static OutsideProbe Start(string name, string? shell)
    {
        var root = Path.Combine(Path.GetTempPath(), $"amarivo-bench-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        shell ??= ShellStartReport.Publish(ShellStartReport.RepoRoot());
        var (x, display) = StartXvfb();
        var server = SeparateServer.Start(Path.Combine(Path.GetDirectoryName(shell)!, "Amarivo.Server"), Path.Combine(root, "server"));
        return new OutsideProbe(root, x, display, server, shell);
    }

    /// <summary>Page changes in this benchmark's pages paint the background with the time of the change (ms, mod 2^24) as its colour.</summary>
    public const string FlipPage = """
        <!doctype html><html><head><meta name="viewport" content="width=device-width"></head><body style="margin:0;height:100vh;background:#000"><script>
        function flip(){ var t = Date.now() % 16777216; document.body.style.background = 'rgb(' + ((t >> 16) & 255) + ',' + ((t >> 8) & 255) + ',' + (t & 255) + ')'; setTimeout(flip, 150 + Math.random() * 100); }
        setTimeout(flip, 1500);
        </script></body></html>
        """;

    /// <summary>A page that draws once and never changes: text, a picture-free card, no timers.</summary>
    public const string StillPage = """
        <!doctype html><html><head><meta name="viewport" content="width=device-width"><style>
        body{margin:0;height:100vh;background:#fdf2f8;font-family:sans-serif;color:#4c1d95}
        .card{margin:48px 24px;padding:24px;border-radius:16px;background:#fff;box-shadow:0 4px 16px #0002}
        </style></head><body><div class="card"><h1>My page</h1><p>Nothing on this page moves; it is drawn once.</p>
        <p>恋と星のものがたり。星降る庭で交わした約束の物語。</p></div></body></html>
        """;

    /// <summary>The game server answers <paramref name="path"/> with <paramref name="html"/> from now on.</summary>
    public void AnswerWith(string path, string html)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Server.SettingsPath));
        var secret = doc.RootElement.GetProperty("development").GetProperty("secret").GetString()!;
        var body = new JsonObject
        {
            ["path"] = path, ["server"] = "game", ["count"] = 100000, ["status"] = 200,
            ["contentType"] = "text/html; charset=utf-8", ["body"] = html,
        };
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.GameUrl + "/dev/control/faults")
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Dev-Secret", secret);
        using var response = http.Send(request);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("the reference server refused the page: " + (int)response.StatusCode);
        http.GetAsync(Server.GameUrl + path).GetAwaiter().GetResult().Dispose();
    }

    /// <summary>The shell in its window, against the separate server, a new device folder; <paramref name="openPath"/> as a deep link when given.</summary>
    public Process StartShell(string? openPath, string device)
    {
        var args = new List<string> { "--settings", Server.SettingsPath, "--device", device };
        if (openPath != null) args.Add("sorvale-app://open?openPath=" + Uri.EscapeDataString(openPath));
        return Launch(Shell, args);
    }

    /// <summary>Headed Chromium alone, an app window of the page's size where the shell's window opens, a fresh profile.</summary>
    public Process StartChromium(string url, string profile)
    {
        var args = new List<string>
        {
            "--no-first-run", "--no-default-browser-check", "--user-data-dir=" + profile, "--force-color-profile=srgb",
            $"--window-position={(ScreenWidth - PageWidth) / 2},{(ScreenHeight - PageHeight) / 2}", $"--window-size={PageWidth},{PageHeight}",
            "--app=" + url,
        };
        if (Environment.UserName == "root") args.Insert(0, "--no-sandbox");
        return Launch(Chromium, args);
    }

    private Process Launch(string exe, List<string> args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    /// <summary>Ends a process started here and everything under it, and waits for them.</summary>
    public static void Stop(Process p)
    {
        var tree = ProcessTree.Of(p.Id);
        try
        {
            Process.GetProcessById(p.Id); // still there
            Posix.Kill(p.Id, 15);
        }
        catch (ArgumentException) { }
        if (!p.WaitForExit(TimeSpan.FromSeconds(10))) p.Kill(true);
        p.WaitForExit();
        foreach (var pid in tree)
        {
            var sw = Stopwatch.StartNew();
            while (Directory.Exists("/proc/" + pid) && sw.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(50);
            if (Directory.Exists("/proc/" + pid)) Posix.Kill(pid, 9);
        }
    }

    private static (Process, string) StartXvfb()
    {
        // Xvfb writes the display number it took on the given descriptor; a pipe to our standard output does.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (install the Debian package \"xvfb\")");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb gave no display");
        return (p, ":" + line.Trim());
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            if (!p.HasExited) Stop(p);
            p.Dispose();
        }
        Server.Dispose();
        try { xvfb.Kill(); xvfb.WaitForExit(); } catch (InvalidOperationException) { }
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string Load() => ShellStartReport.LoadAverage();

    public static string Ratio(double shell, double anchor) => anchor > 0 ? (shell / anchor).ToString("0.00", CultureInfo.InvariantCulture) : "n/a";
}

/// <summary>A process and every descendant, with the kernel's accounting of each.</summary>
internal static class ProcessTree
{
    private static readonly double Hz = 100; // USER_HZ on Linux

    public static List<int> Of(int root)
    {
        var all = new List<int>();
        void Walk(int pid)
        {
            all.Add(pid);
            foreach (var child in Children(pid)) Walk(child);
        }
        Walk(root);
        return all;
    }

    private static IEnumerable<int> Children(int pid)
    {
        var list = new List<int>();
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    foreach (var c in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        list.Add(int.Parse(c, CultureInfo.InvariantCulture));
                }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return list;
    }

    /// <summary>What a process is in the tree: the root, or Chromium's browser, renderer, gpu, utility, zygote.</summary>
    public static string Kind(int pid, int root)
    {
        if (pid == root) return "root";
        string cmd;
        try { cmd = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return "gone"; }
        if (cmd.Contains("--type=renderer")) return "renderer";
        if (cmd.Contains("--type=gpu-process")) return "gpu";
        if (cmd.Contains("--type=utility")) return "utility";
        if (cmd.Contains("--type=zygote")) return "zygote";
        return cmd.Contains("chrom") ? "browser" : "other";
    }

    /// <summary>CPU seconds (user + system) used so far by each process of the tree.</summary>
    public static Dictionary<int, double> CpuSeconds(IEnumerable<int> pids)
    {
        var d = new Dictionary<int, double>();
        foreach (var pid in pids)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Fields 14 and 15 of the line, counted after the name: utime and stime.
                d[pid] = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Hz;
            }
            catch (IOException) { }
        }
        return d;
    }

    /// <summary>CPU-s/s of the whole tree over <paramref name="seconds"/>, and per kind.</summary>
    public static (double Total, SortedDictionary<string, double> ByKind) CpuRate(int root, double seconds)
    {
        var pids = Of(root);
        var before = CpuSeconds(pids);
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Processes started meanwhile count from zero.
        var now = Of(root);
        var after = CpuSeconds(now);
        double elapsed = sw.Elapsed.TotalSeconds;
        var kinds = new SortedDictionary<string, double>();
        double total = 0;
        foreach (var (pid, t) in after)
        {
            double used = t - before.GetValueOrDefault(pid);
            var k = Kind(pid, root);
            kinds[k] = kinds.GetValueOrDefault(k) + used / elapsed;
            total += used / elapsed;
        }
        return (total, kinds);
    }

    /// <summary>Resident and proportional set sizes in MB of the whole tree, and per kind (count, PSS).</summary>
    public static (double Rss, double Pss, SortedDictionary<string, (int Count, double Pss)> ByKind) Memory(int root)
    {
        double rss = 0, pss = 0;
        var kinds = new SortedDictionary<string, (int, double)>();
        foreach (var pid in Of(root))
        {
            double r = 0, p = 0;
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                {
                    if (line.StartsWith("Rss:", StringComparison.Ordinal)) r = Kb(line);
                    else if (line.StartsWith("Pss:", StringComparison.Ordinal)) p = Kb(line);
                }
            }
            catch (IOException) { continue; }
            rss += r;
            pss += p;
            var k = Kind(pid, root);
            var (n, sum) = kinds.GetValueOrDefault(k);
            kinds[k] = (n + 1, sum + p);
        }
        return (rss, pss, kinds);
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;

    public static string Describe(SortedDictionary<string, double> kinds) =>
        string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value:0.000}"));

    public static string Describe(SortedDictionary<string, (int Count, double Pss)> kinds) =>
        string.Join(", ", kinds.Select(k => $"{k.Key}×{k.Value.Count} {k.Value.Pss:0}"));
}

/// <summary>One pixel of the X server's framebuffer, read the way a screen grabber reads it.</summary>
internal sealed class FramebufferPixel : IDisposable
{
    private readonly IntPtr display;
    private readonly IntPtr root;

    public FramebufferPixel(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + displayName);
        root = XDefaultRootWindow(display);
    }

    public uint Read(int x, int y)
    {
        var image = XGetImage(display, root, x, y, 1, 1, ~0UL, 2 /* ZPixmap */);
        if (image == IntPtr.Zero) return 0xFFFFFFFF;
        uint p = (uint)XGetPixel(image, 0, 0) & 0xFFFFFF;
        XDestroyImage(image);
        return p;
    }

    /// <summary>
    /// Polls the pixel about every millisecond for <paramref name="seconds"/>; each change to a colour that
    /// encodes a time gives the latency from that time (the page's clock) to now.
    /// </summary>
    public List<double> Latencies(int x, int y, double seconds)
    {
        var found = new List<double>();
        uint previous = 0xFFFFFFFF;
        bool first = true;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            uint p = Read(x, y);
            double wall = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            if (p != previous)
            {
                double l = wall % 16777216.0 - p;
                if (l < -8_000_000) l += 16777216.0;
                if (!first && l >= 0 && l < 2000) found.Add(l);
                first = false;
                previous = p;
            }
            Thread.Sleep(1);
        }
        return found;
    }

    public void Dispose() => XCloseDisplay(display);

    private const string X11 = "libX11.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(X11)] private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);

    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}

internal static class Posix
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    public static void Kill(int pid, int signal) => SysKill(pid, signal);
}
