using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SkiaSharp;
using Vexa;
using Vexa.Desktop.Web;
using Vexa.Hosting;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// The embedded web view on the real Chromium, a 540x960 column at desktop scale 1 and 2 with frames paced at
/// 60 per second: start to first page loaded, a DOM change to the frame that draws it, and frames decoded while
/// a page animates. The frame format is a parameter: PNG (what the shell uses) against JPEG at quality 85, the
/// earlier form, measured the same way in the same run.
/// Run: dotnet run -c Release --project bench/Amarivo.Benchmarks -- --filter '*WebView*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 100)]
public class WebViewFrameLatencyBenchmark
{
    private WebViewBench bench = null!;
    private readonly List<int> frames = new();
    private int flip;

    [Params(1f, 2f)]
    public float Scale { get; set; }

    [Params(ScreencastFormat.Png, ScreencastFormat.Jpeg)]
    public ScreencastFormat Format { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new WebViewBench(Scale, Format);
        bench.Load("/color");
        bench.StepUntil(() => bench.CenterPixel() is { } c && c.Red > 200);
    }

    /// <summary>One page change (the body's colour, set by a script) until the frame drawn shows it; returns the frames it took.</summary>
    [Benchmark]
    public int DomChangeToDrawnFrame()
    {
        flip++;
        bool blue = flip % 2 == 1;
        bench.View.EvaluateJS(blue ? "document.body.style.background = '#0000ff'" : "document.body.style.background = '#ff0000'");
        int n = bench.StepUntil(() => bench.CenterPixel() is { } c && (blue ? c.Blue > 200 && c.Red < 60 : c.Red > 200 && c.Blue < 60));
        frames.Add(n);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var sorted = frames.OrderBy(x => x).ToList();
        if (sorted.Count > 0)
        {
            Console.WriteLine($"// web view {Format} at scale {Scale} ({bench.FrameSize}): DOM change to drawn frame over {sorted.Count} changes: median {sorted[sorted.Count / 2]} frames, "
                + $"90th percentile {sorted[(int)(sorted.Count * 0.9)]}, max {sorted[^1]} (at 60 frames per second)");
        }
        bench.Dispose();
    }
}

[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WebViewAnimationBenchmark
{
    private WebViewBench bench = null!;
    private readonly List<double> rates = new();

    [Params(1f, 2f)]
    public float Scale { get; set; }

    [Params(ScreencastFormat.Png, ScreencastFormat.Jpeg)]
    public ScreencastFormat Format { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new WebViewBench(Scale, Format);
        bench.Load("/animated");
    }

    /// <summary>Two seconds of frames while the page animates; returns the frames decoded per second.</summary>
    [Benchmark]
    public double FramesDecodedPerSecond()
    {
        var decoder = ((ScreencastFrameSource)bench.Page.FrameSource).Decoder;
        long decoded0 = Interlocked.Read(ref decoder.FramesDecoded);
        long ticks0 = Interlocked.Read(ref decoder.DecodeTicks);
        var sw = Stopwatch.StartNew();
        bench.RunFrames(120);
        long decoded = Interlocked.Read(ref decoder.FramesDecoded) - decoded0;
        double rate = decoded / sw.Elapsed.TotalSeconds;
        double ms = decoded > 0 ? (Interlocked.Read(ref decoder.DecodeTicks) - ticks0) * 1000.0 / Stopwatch.Frequency / decoded : 0;
        rates.Add(rate);
        Console.WriteLine($"// web view {Format} at scale {Scale} ({bench.FrameSize}): {rate:F1} frames decoded per second, {ms:F2} ms per decode");
        return rate;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (rates.Count > 0) Console.WriteLine($"// web view {Format} at scale {Scale}: animating page, mean {rates.Average():F1} frames decoded per second");
        bench.Dispose();
    }
}

[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WebViewStartBenchmark
{
    private readonly string profile = Path.Combine(Path.GetTempPath(), "amarivo-bench-start-profile");
    private BenchSite site = null!;

    [GlobalSetup]
    public void Setup() => site = new BenchSite();

    /// <summary>Starting Chromium and a page, until the first page has loaded (the profile already exists after the warm-up).</summary>
    [Benchmark]
    public void StartToFirstPageLoaded()
    {
        using var host = new HeadlessHost(540, 960);
        using var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = profile });
        Services.Register<IWebViewPlatform>(platform);
        var view = new GameObject("web view").AddComponent<WebViewObject>();
        bool loaded = false;
        view.Init(new WebViewCallbacks { Loaded = _ => loaded = true });
        view.SetVisibility(true);
        view.LoadURL(site.Url("/color"));
        if (!host.StepUntilReal(() => loaded, TimeSpan.FromSeconds(30))) throw new TimeoutException("no page");
        Services.Unregister<IWebViewPlatform>();
    }

    [GlobalCleanup]
    public void Cleanup() => site.Dispose();
}

/// <summary>A web view on a headless host with frames paced on the real clock.</summary>
internal sealed class WebViewBench : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly BenchSite site = new();
    private readonly ChromiumWebViewPlatform platform;
    private double nextFrame;

    public WebViewBench(float scale = 1, ScreencastFormat format = ScreencastFormat.Png)
    {
        Host = new HeadlessHost((int)(540 * scale), (int)(960 * scale), scale);
        platform = new ChromiumWebViewPlatform(new ChromiumOptions
        {
            ProfileDirectory = Path.Combine(Path.GetTempPath(), "amarivo-bench-" + Environment.ProcessId),
            FrameFormat = format,
        });
        Services.Register<IWebViewPlatform>(platform);
        View = new GameObject("web view").AddComponent<WebViewObject>();
        View.Init(new WebViewCallbacks { Loaded = _ => Loaded++ });
        View.SetVisibility(true);
    }

    public HeadlessHost Host { get; }

    public WebViewObject View { get; }

    public ChromiumPage Page => (ChromiumPage)View.Backend!;

    public int Loaded { get; private set; }

    /// <summary>The pixel size of the frames the page sends.</summary>
    public string FrameSize => View.Backend?.Frame is { } f ? $"{f.Width}x{f.Height} frames" : "no frame";

    public void Load(string path)
    {
        int before = Loaded;
        View.LoadURL(site.Url(path));
        StepUntil(() => Loaded > before && View.Backend?.Frame != null);
    }

    /// <summary>The middle pixel of the frame the web view draws now.</summary>
    public SKColor? CenterPixel()
    {
        if (View.Backend?.Frame?.Native is not SKImage image) return null;
        using var pixels = image.PeekPixels();
        return pixels.GetPixelColor(image.Width / 2, image.Height / 2);
    }

    /// <summary>Runs 60-per-second frames until <paramref name="done"/> holds after a frame; returns the frames run.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int n = 1; n <= maxFrames; n++)
        {
            Frame();
            if (done()) return n;
        }
        throw new TimeoutException("the web view did not get there");
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    private void Frame()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (nextFrame > now) Thread.Sleep(TimeSpan.FromSeconds(nextFrame - now));
        nextFrame = Math.Max(nextFrame, now) + FrameSeconds;
        Host.Step((float)FrameSeconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        Services.Unregister<IWebViewPlatform>();
        platform.Dispose();
        site.Dispose();
    }
}

/// <summary>The pages the web view benchmarks load, served on loopback.</summary>
internal sealed class BenchSite : IDisposable
{
    private readonly HttpListener listener = new();

    public BenchSite()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private static string Page(string path) => path switch
    {
        "/color" => "<!doctype html><body style=\"margin:0;height:100vh;background:#ff0000\"></body>",
        "/animated" => """
            <!doctype html><style>body{margin:0;height:100vh;overflow:hidden;background:#fde}
            .b{position:absolute;width:120px;height:120px;border-radius:60px;background:#d6477c;animation:m 1s linear infinite alternate}
            @keyframes m{from{transform:translate(0,0)}to{transform:translate(400px,800px)}}</style>
            <div class="b"></div><div class="b" style="animation-duration:.7s;background:#47a"></div>
            """,
        _ => "<!doctype html><title>page</title>",
    };

    private void Serve()
    {
        while (listener.IsListening)
        {
            try
            {
                var ctx = listener.GetContext();
                var body = Encoding.UTF8.GetBytes(Page(ctx.Request.Url!.AbsolutePath));
                ctx.Response.ContentType = "text/html; charset=utf-8";
                ctx.Response.ContentLength64 = body.Length;
                ctx.Response.OutputStream.Write(body);
                ctx.Response.Close();
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch { /* stopped */ }
    }
}
