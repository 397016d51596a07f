/*
 * Runs real Chromium pages inside a headless engine host, so that tests can load addresses and
 * check what came back. ChromiumFixture holds the costly shared part, a browser platform and a
 * loopback site, and outlives the WebViewHarness instances built on it. Each harness registers
 * that platform as a service, adds a web view and turns its callbacks into strings in lists
 * guarded by one lock. Tests then drive the view and call Wait, Load or Probe, which step the host
 * until the lists show the expected result or the timeout passes.
 */
using System.Text.Json;
using Vexa.Desktop.Web;
using Vexa.Hosting;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>One Chromium and one loopback site shared by the tests of a class.</summary>
public sealed class ChromiumFixture : IDisposable
{
    private readonly bool ownsFolder;

    /// <summary>
    /// xUnit creates class fixtures through a single public constructor, so this one takes nothing
    /// and the variant with a profile stays internal.
    /// </summary>
    public ChromiumFixture()
        : this(null)
    {
    }

    /// <param name="profile">a profile folder to use (kept afterwards); null makes a temporary device folder</param>
    internal ChromiumFixture(string? profile)
    {
        // Decides whether Dispose deletes the folder: a caller's profile survives, a temporary
        // folder goes.
        ownsFolder = profile == null;
        DeviceFolder = profile != null
            ? Path.GetDirectoryName(profile)!
            : Path.Combine(Path.GetTempPath(), "amarivo-webview-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DeviceFolder);
        Platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = profile ?? Path.Combine(DeviceFolder, "chromium") });
        Site = new LoopbackSite();
    }

    public string DeviceFolder { get; }

    public ChromiumWebViewPlatform Platform { get; }

    public LoopbackSite Site { get; }

    public void Dispose()
    {
        // The browser goes first because it keeps files open in the profile below DeviceFolder;
        // the folder can be deleted only once they are released.
        Platform.Dispose();
        Site.Dispose();
        if (ownsFolder)
        {
            try { Directory.Delete(DeviceFolder, true); } catch { /* Chromium may still be letting go of files */ }
        }
    }
}

/// <summary>A headless host with one web view on the fixture's Chromium, recording every callback in order.</summary>
public sealed class WebViewHarness : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly object gate = new();

    public WebViewHarness(ChromiumFixture fixture, int width = 540, int height = 960, float dpiScale = 1f, bool visible = true)
    {
        Host = new HeadlessHost(width, height, dpiScale);
        Application.LogMessageReceived += (condition, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (gate) Logs.Add(condition);
        };
        // The platform is registered as not owned because the fixture disposes it and later
        // harnesses use it again.
        Vexa.Services.Register<IWebViewPlatform>(fixture.Platform, owned: false);
        var go = new GameObject("web view");
        View = go.AddComponent<WebViewObject>();
        View.Init(new WebViewCallbacks
        {
            ShouldCancelLoad = url =>
            {
                // Recorded before the verdict, so a cancelled navigation still leaves its "ask:"
                // entry.
                Record("ask:" + url);
                return Cancel(url);
            },
            Started = url => Record("started:" + url),
            ShouldBlockFrame = url =>
            {
                Record("frame:" + url);
                return BlockFrame(url);
            },
            Loaded = url => Record("loaded:" + url),
            LoadError = e => Record("error:" + e),
            HttpError = e => Record("http:" + e),
            Message = m => { lock (gate) Messages.Add(m); },
            BridgeCall = m => { lock (gate) BridgeCalls.Add(m); },
        });
        View.SetVisibility(visible);
    }

    public HeadlessHost Host { get; }

    public WebViewObject View { get; }

    internal ChromiumPage Page => (ChromiumPage)View.Backend!;

    /// <summary>Started, loaded, error and navigation-check events, as "kind:argument", in arrival order.</summary>
    public List<string> Events { get; } = new();

    public List<string> Messages { get; } = new();

    /// <summary>Errors and exceptions the engine logged.</summary>
    public List<string> Logs { get; } = new();

    public List<string> BridgeCalls { get; } = new();

    public Func<string, bool> Cancel { get; set; } = _ => false;

    public Func<string, bool> BlockFrame { get; set; } = _ => false;

    public IReadOnlyList<string> Since(int index)
    {
        // Leaves out the "ask:" and "frame:" checks, so a test can compare the remaining page
        // events as an exact sequence.
        lock (gate) return Events.Skip(index).Where(e => !e.StartsWith("ask:", StringComparison.Ordinal) && !e.StartsWith("frame:", StringComparison.Ordinal)).ToList();
    }

    public void Wait(Func<bool> condition, string what)
    {
        // The condition runs under the lock the callbacks take when they add entries. That lock is
        // reentrant, so a condition may itself call Probe, which waits again on the same thread.
        bool ok = Host.StepUntilReal(() => { lock (gate) return condition(); }, Timeout);
        Assert.True(ok, $"timed out waiting for {what}; events: {string.Join(" | ", Events)}; logs: {string.Join(" | ", Logs)}");
    }

    public void Load(string url)
    {
        // Marks the end of the list before loading, so a "loaded:" entry from an earlier page
        // can't end the wait.
        int from = Events.Count;
        View.LoadURL(url);
        Wait(() => Events.Skip(from).Any(e => e.StartsWith("loaded:", StringComparison.Ordinal)), "loaded after " + url);
    }

    /// <summary>Evaluates <paramref name="expression"/> in the page and returns its text through <c>Vexa.call</c>.</summary>
    public string Probe(string expression)
    {
        // A fresh tag per call ties the answer to this probe: with "probe1a2b3c:" the page sends
        // "probe1a2b3c:540x960" and the caller gets "540x960". The tagged text stays in Messages,
        // so tests that count messages must skip it.
        string tag = "probe" + Guid.NewGuid().ToString("N")[..6] + ":";
        View.EvaluateJS($"Vexa.call({JsonSerializer.Serialize(tag)} + String({expression}))");
        string? found = null;
        Wait(() => (found = Messages.LastOrDefault(m => m.StartsWith(tag, StringComparison.Ordinal))) != null, "probe " + expression);
        return found![tag.Length..];
    }

    /// <summary>Runs frames on the real clock for a while, for checks that nothing more arrives.</summary>
    public void Settle(int milliseconds = 300) => Host.StepUntilReal(() => false, TimeSpan.FromMilliseconds(milliseconds));

    private void Record(string e)
    {
        lock (gate) Events.Add(e);
    }

    public void Dispose()
    {
        Host.Dispose();
        Vexa.Services.Unregister<IWebViewPlatform>();
    }
}
