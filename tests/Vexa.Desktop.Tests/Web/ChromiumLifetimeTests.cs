/*
 * Drives a real Chromium against pages served by LoopbackSite and looks at its processes through
 * /proc, so it needs Linux. One test starts this assembly again as a separate shell process and
 * kills it; the others work in this process through PlatformScope, which ties a ChromiumFixture to
 * a profile folder, and a WebViewHarness on top of it. The harness has to be disposed before its
 * scope, which the order of the using statements ensures. IsAlive and Descendants supply the view
 * of the process tree.
 */
using System.Diagnostics;
using Vexa.Desktop.Web;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>Chromium's process and profile: where it is found, what survives a restart, and that it ends with the shell.</summary>
[Trait(TestKind.Trait, TestKind.Chromium)]
public sealed class ChromiumLifetimeTests : IDisposable
{
    private readonly LoopbackSite site = new();
    private readonly string device = Path.Combine(Path.GetTempPath(), "amarivo-webview-life-" + Guid.NewGuid().ToString("N")[..8]);

    public ChromiumLifetimeTests()
    {
        site.Html("/page", "<!doctype html><title>page</title>");
        Directory.CreateDirectory(device);
    }

    [Fact]
    public void KillingTheShellLeavesNoChromiumRunning()
    {
        string self = typeof(TestProgram).Assembly.Location;
        // When the tests already run under dotnet the same executable is used again, so the child
        // gets the same installation; otherwise PATH decides.
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { self, "webview-child", device, site.Url("/page") }) start.ArgumentList.Add(a);
        using var shell = Process.Start(start)!;
        int browser;
        try
        {
            // The child reports "ready 4321" once its browser runs, with the browser's pid. Null
            // means that its output closed without that line.
            var line = shell.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            Assert.NotNull(line);
            Assert.StartsWith("ready ", line);
            browser = int.Parse(line!["ready ".Length..]);
        }
        catch
        {
            // Kills the whole tree, so a child that failed to report properly does not leave its
            // browser behind.
            shell.Kill(true);
            throw;
        }
        // Collected while the shell still lives: once a parent dies its children get a new one,
        // and the chain from the browser down could no longer be followed.
        var tree = Descendants(browser).Append(browser).ToList();
        Assert.True(tree.Count >= 2, "Chromium runs as a browser with helper processes");
        Assert.All(tree, pid => Assert.True(IsAlive(pid)));

        shell.Kill(); // SIGKILL: no chance to close anything
        shell.WaitForExit();

        // The processes end a little after the shell, so they get up to 15 seconds, checked every
        // 50 ms.
        var deadline = Stopwatch.StartNew();
        while (tree.Any(IsAlive) && deadline.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
        Assert.DoesNotContain(tree, IsAlive);
    }

    [Fact]
    public void CookiesAndStorageSurviveARestartInTheDeviceFolder()
    {
        string profile = Path.Combine(device, "chromium");
        using (var fx = new PlatformScope(profile))
        using (var h = fx.Harness())
        {
            h.Load(site.Url("/page"));
            // Without max-age this would be a session cookie, which is not meant to outlive the
            // browser.
            h.View.EvaluateJS("document.cookie = 'kept=yes; path=/; max-age=86400'; localStorage.setItem('kept', 'yes')");
            // Reading the cookie back shows that the script has run before the scope closes the
            // browser.
            Assert.Contains("kept=yes", h.Probe("document.cookie"));
        }
        Assert.True(Directory.Exists(profile));

        using (var fx = new PlatformScope(profile))
        using (var h = fx.Harness())
        {
            h.Load(site.Url("/page"));
            // Checked in what the server received, so the cookie was there from the first request.
            // The site also remembers the first run's request, hence Last; a missing header
            // becomes an empty string and fails the assertion.
            Assert.Contains("kept=yes", site.RequestsFor("/page").Last().Headers.GetValueOrDefault("Cookie") ?? string.Empty);
            Assert.Equal("yes", h.Probe("localStorage.getItem('kept')"));
        }
    }

    [Fact]
    public void AKilledChromiumIsReportedAsALoadErrorAndAReloadStartsItAgain()
    {
        using var fx = new PlatformScope(Path.Combine(device, "chromium"));
        using var h = fx.Harness();
        h.Load(site.Url("/page"));
        int first = fx.Platform.BrowserProcessId;
        Assert.True(first > 0);
        // The tab Chromium opens at start is the page's: no second tab keeps a renderer of its own.
        Assert.Equal(1, fx.Platform.OpenTabs());

        // Kills the browser process from outside, behind the platform's back.
        Process.GetProcessById(first).Kill();
        h.Wait(() => h.Events.Contains("error:net::ERR_FAILED"), "the load error for the lost browser");
        Assert.Contains(h.Logs, l => l.Contains("Chromium exited", StringComparison.Ordinal));

        // Marks the end of the events so far, as the first load has already left the same
        // "loaded:" entry in the list.
        int from = h.Events.Count;
        h.View.Reload();
        h.Wait(() => h.Events.Skip(from).Contains("loaded:" + site.Url("/page")), "the page in a new browser");
        Assert.NotEqual(first, fx.Platform.BrowserProcessId);
        // The new browser must get the view's size again, not a default of its own.
        Assert.Equal("540x960", h.Probe("innerWidth + 'x' + innerHeight"));
        Assert.Equal(1, fx.Platform.OpenTabs());
    }

    [Fact]
    public void AMissingChromiumGivesAClearMessageNamingIt()
    {
        using var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ExecutablePath = "/nonexistent/chromium" });
        // Creating the platform succeeds without a browser; the missing file comes to light with
        // the first page.
        var e = Assert.Throws<ChromiumNotFoundException>(() => platform.CreatePage(new WebViewCallbacks(), new WebPageOptions()));
        Assert.Contains("Chromium", e.Message);
        Assert.Contains("/nonexistent/chromium", e.Message);

        // Values of sensitive names are masked in the address and in the text after it, while x=1
        // stays readable.
        Assert.Equal("GET http://h/p?access_token=[redacted]&x=1 password=[redacted]",
            ChromiumBrowser.Redact("GET http://h/p?access_token=abc.def&x=1 password=hunter2"));
        Assert.Contains("--remote-debugging-pipe", ChromiumBrowser.Arguments("/p", []));
        // Chromium refuses to run as root with its sandbox, so the switch must be present for root
        // and absent for other users.
        Assert.Equal(PipeSpawn.IsRoot, ChromiumBrowser.Arguments("/p", []).Contains("--no-sandbox"));
    }

    public void Dispose()
    {
        site.Dispose();
        try { Directory.Delete(device, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// Owns the fixture, and with it the browser; a second scope on the same profile must wait
    /// until the first is disposed.
    /// </summary>
    private sealed class PlatformScope(string profile) : IDisposable
    {
        private readonly ChromiumFixture fixture = new(profile);

        public WebViewHarness Harness() => new(fixture);

        public ChromiumWebViewPlatform Platform => fixture.Platform;

        public void Dispose() => fixture.Dispose();
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The line looks like "77 (chrome) S 42". The name may itself hold spaces or brackets,
            // so the state is found from the last bracket, two characters on. Z is a zombie, which
            // has ended and only waits to be reaped, so it counts as dead.
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the parent of each process once, then walks down from the root level by level. The
    /// root itself is not in the result, so the caller appends it.
    /// </summary>
    private static IEnumerable<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // After the name come the state at index 0 and the parent's pid at index 1.
                parents[pid] = int.Parse(rest[1]);
            }
            catch (Exception)
            {
                // the process ended meanwhile
            }
        }
        var found = new List<int>();
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            int p = queue.Dequeue();
            foreach (var kv in parents)
            {
                if (kv.Value == p)
                {
                    found.Add(kv.Key);
                    queue.Enqueue(kv.Key);
                }
            }
        }
        return found;
    }
}
