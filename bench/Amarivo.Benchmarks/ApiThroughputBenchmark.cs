/*
 * Measures what the game's request layer costs over a bare HttpClient when both ask one reference
 * server for the user's status. ApiBenchEnvironment.Start brings up the server, a headless host
 * and a loaded account; the BenchmarkDotNet class and the console report both run on such an
 * environment. The bare side works on pool threads, while the API side moves on only as RunFrames
 * steps the host. StepTicks adds up the time spent in those steps until the report zeroes it.
 * Disposing the environment stops the server and host and deletes the temporary folder.
 */
using System.Diagnostics;
using Amarivo.Server;
using BenchmarkDotNet.Attributes;
using Orvane.Config;
using Orvane.Initializer;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Storage;
using Vexa.Hosting;
using Vexa.Net;

namespace Amarivo.Benchmarks;

/// <summary>
/// 1,000 user-status requests with 50 in flight against the reference server: through <see cref="API.GetUserStatus"/>
/// on the headless host (frames stepped back to back), and the same requests with a bare HttpClient.
/// </summary>
[MemoryDiagnoser(false)]
[WarmupCount(3)]
[IterationCount(15)]
public class ApiThroughputBenchmark
{
    private ApiBenchEnvironment env = null!;

    [GlobalSetup]
    public void Setup() => env = ApiBenchEnvironment.Start();

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the time of one invocation by 1,000, so the table shows time per
    /// request, with 50 of them overlapping.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ApiBenchEnvironment.Calls)]
    public int BareHttpClient() => env.RunBare();

    [Benchmark(OperationsPerInvoke = ApiBenchEnvironment.Calls)]
    public int ApiGetUserStatus() => env.RunApi(paced: false).Completed;
}

/// <summary>The measured setting: a reference server, a signed-in user on a real device folder, a headless scene.</summary>
public sealed class ApiBenchEnvironment : IDisposable
{
    public const int Calls = 1000;
    /// <summary>
    /// Serves as the number of bare workers and as the number of calls RunApi issues up front. It
    /// must not exceed Calls, because those first calls index the latency array without a check.
    /// </summary>
    public const int InFlight = 50;
    public const string UserAgent = "Mozilla/5.0 (X11; Linux x86_64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0 Safari/537.36";
    private const double FrameSeconds = 1.0 / 60;

    private readonly string root;
    private readonly ReferenceServer server;
    private readonly HttpClient bare;
    private readonly string statusUrl;

    /// <summary>
    /// Needs a loaded account: the access token is read here once and stays in statusUrl for the
    /// life of the environment.
    /// </summary>
    private ApiBenchEnvironment(string root, ReferenceServer server, HeadlessHost host)
    {
        this.root = root;
        this.server = server;
        Host = host;
        statusUrl = server.GameUrl + "/userRoom/statusInfo?access_token=" + UserAccessUseCase.Instance.UserAuth.Value.AccessToken;
        // With redirects off, a 3xx answer reaches RunBare as a failure status instead of being
        // followed to another page and timed as a success.
        bare = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false });
        bare.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", UserAgent);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Stopwatch ticks spent inside Host.Step. RunFrames only adds to it, so a caller that wants
    /// the figure of one run must set it to zero first.
    /// </summary>
    public long StepTicks;

    /// <summary>
    /// The order matters: the server comes first because the operator settings are loaded from its
    /// SettingsPath, the settings and storage are in place before the API component and the account
    /// load, and the constructor runs last because it reads the token.
    /// </summary>
    public static ApiBenchEnvironment Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "amarivo-api-bench", Guid.NewGuid().ToString("N"));
        var server = ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = Path.Combine(root, "server") }).GetAwaiter().GetResult();
        var host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(root, "device");
        DesktopPlatform.RegisterStorage(Application.PersistentDataPath);
        OperatorSettings.Install(OperatorSettings.Load(server.SettingsPath));
        AppConfigInitializer.SetValues();
        AppConfigValues.Initialized = true;

        new GameObject("API").AddComponent<API>();
        var access = UserAccessUseCase.Instance;
        access.Init();
        WebViewScreen.SetUserAgent(UserAgent);
        bool loaded = false;
        access.InitialLoad(() => loaded = true, e => throw new InvalidOperationException(e.Message));
        // The load moves on only while frames are stepped, so a plain wait on the flag would hang;
        // stepping stops at the callback or after 30 seconds.
        if (!host.StepUntilReal(() => loaded, TimeSpan.FromSeconds(30))) throw new TimeoutException("The account was not loaded.");
        return new ApiBenchEnvironment(root, server, host);
    }

    /// <summary>The same requests with a bare HttpClient: 50 workers, each sending the next when its answer is read.</summary>
    public int RunBare()
    {
        int next = 0, completed = 0;
        async Task Worker()
        {
            // Increment returns the new value, so 1 to 1,000 each send a request and the next 50
            // values (1,001 to 1,050) each end one worker.
            while (Interlocked.Increment(ref next) <= Calls)
            {
                using var response = await bare.GetAsync(statusUrl).ConfigureAwait(false);
                _ = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException("status " + (int)response.StatusCode);
                Interlocked.Increment(ref completed);
            }
        }
        // Task.Run keeps the workers off the calling thread, which is blocked here and steps no
        // frames meanwhile. An exception in a worker surfaces from WaitAll once all workers have
        // ended.
        Task.WaitAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(Worker)).ToArray());
        return completed;
    }

    /// <summary>Bare HttpClient with per-request latency; <paramref name="parse"/> also reads each answer into a UserStatus.</summary>
    public (double Seconds, double[] LatencyMs) RunBareTimed(bool parse = false)
    {
        var latencies = new double[Calls];
        // Starts at -1 so that the first increment gives 0 and the ticket doubles as the array
        // index. Each index goes to one worker, so the writes to latencies need no lock.
        int next = -1;
        var sw = Stopwatch.StartNew();
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Calls)
            {
                long start = Stopwatch.GetTimestamp();
                using var response = await bare.GetAsync(statusUrl).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                // Parsing happens before the latency is taken, so with parse set both the latency
                // and the total time include it.
                if (parse) _ = ApiJson.Parse<Orvane.Entity.UserStatus>(text);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        Task.WaitAll(Enumerable.Range(0, InFlight).Select(_ => Task.Run(Worker)).ToArray());
        return (sw.Elapsed.TotalSeconds, latencies);
    }

    /// <summary>
    /// Seconds runs from just before the first call is issued to the end of the frame loop; Frames
    /// counts only the frames stepped in that run.
    /// </summary>
    public sealed record ApiRun(int Completed, double Seconds, double[] LatencyMs, int Frames);

    /// <summary>
    /// 1,000 <see cref="API.GetUserStatus"/> calls, 50 in flight: each success issues the next call. Frames are
    /// stepped back to back (yielding the thread while nothing has arrived) or, when <paramref name="paced"/>, at 60 per second.
    /// </summary>
    public ApiRun RunApi(bool paced)
    {
        // Plain increments, unlike the bare runs: this relies on the callbacks running on the
        // thread that steps the frames.
        int started = 0, completed = 0, failed = 0;
        var latencies = new double[Calls];
        void Issue()
        {
            // Each call captures its own index and start time, so answers may come back in any
            // order and still fill the right slot.
            int i = started++;
            long start = Stopwatch.GetTimestamp();
            API.GetUserStatus(_ =>
            {
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                completed++;
                // Only a success issues a successor, which keeps 50 in flight until 1,000 have
                // started; the last 50 then drain. A failure ends its chain and the remaining
                // chains take over its share. If every chain failed early, the total would never
                // reach 1,000 and the time limit in RunFrames would end the run.
                if (started < Calls) Issue();
            }, _ => failed++);
        }
        int frames0 = Host.Frames;
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < InFlight; k++) Issue();
        RunFrames(paced, () => completed + failed >= Calls, sw);
        if (failed > 0) throw new InvalidOperationException(failed + " calls failed");
        return new ApiRun(completed, sw.Elapsed.TotalSeconds, latencies, Host.Frames - frames0);
    }

    /// <summary>
    /// How many frame starts lie between the moment an answer was complete and the moment its callback ran,
    /// measured on the transport path that GetUserStatus uses (the completed request carries its finish time).
    /// </summary>
    public int[] MeasureAddedFrames(bool paced)
    {
        // Timestamps are appended as frames begin, so the list is ascending and the search in the
        // callback can walk back from its end.
        var frameStarts = new List<long>();
        var added = new List<int>();
        int started = 0, completed = 0;
        void Issue()
        {
            started++;
            var builder = new APIRequestBuilder("/userRoom/statusInfo") { needAccessToken = true, needUserAgent = true };
            builder.Get().FetchResponse(response =>
            {
                long finished = response.FinishedTimestamp;
                int n = 0;
                // Stops at the first frame start that is not later than the finish. With starts at
                // 100, 200 and 300 and an answer finished at 150, it counts 300 and 200 and gives
                // 2. The frame that runs the callback is already in the list, so an answer
                // delivered by the very next frame counts as 1.
                for (int f = frameStarts.Count - 1; f >= 0 && frameStarts[f] > finished; f--) n++;
                added.Add(n);
                completed++;
                if (started < Calls) Issue();
            }, e => throw new InvalidOperationException(e.Message));
        }
        for (int k = 0; k < InFlight; k++) Issue();
        RunFrames(paced, () => completed >= Calls, Stopwatch.StartNew(), () => frameStarts.Add(Stopwatch.GetTimestamp()));
        return added.ToArray();
    }

    /// <summary>
    /// Steps the host until done returns true. The caller owns the clock, so the two-minute limit
    /// includes time spent before the loop; it is checked between frames and cannot interrupt a
    /// step.
    /// </summary>
    private void RunFrames(bool paced, Func<bool> done, Stopwatch clock, Action? onFrameStart = null)
    {
        double nextFrame = 0;
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the run did not finish");
            if (paced)
            {
                // Sleeps to about 1 ms before the deadline and spins the rest, because a sleep can
                // overrun. A wait of 10 ms becomes 9 ms of sleep and 1 ms of spinning; waits up to
                // 1.5 ms only spin.
                double wait = nextFrame - clock.Elapsed.TotalSeconds;
                if (wait > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                while (clock.Elapsed.TotalSeconds < nextFrame) Thread.SpinWait(20);
                // Advances from the previous deadline, not from the current time, so a late frame
                // is followed by shorter waits until the schedule has caught up and the average
                // stays at 60 per second.
                nextFrame += FrameSeconds;
            }
            else if (MainThread.Pending == 0)
            {
                Thread.Yield();
            }
            onFrameStart?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            // Unpaced frames tell the scene that 1 ms has passed, whatever the real time was.
            Host.Step(paced ? (float)FrameSeconds : 0.001f);
            StepTicks += Stopwatch.GetTimestamp() - t0;
        }
    }

    public void Dispose()
    {
        // The clients go before the server they talk to, and the folder last, because the server
        // keeps its data in it. An IOException on deletion is ignored and leaves the folder
        // behind.
        bare.Dispose();
        Host.Dispose();
        // Off the main thread: this thread's context only runs posted work when a frame is stepped.
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Services.Reset();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The figures without BenchmarkDotNet (run with "api-throughput"): both ways interleaved over several rounds,
/// medians of throughput, the ratio, per-request latency, main-thread time, and the frames between an
/// answer's arrival and its callback, back to back and at 60 frames per second.
/// </summary>
public static class ApiThroughputReport
{
    /// <summary>
    /// Takes at least one round; with none, ratios.Min() throws on the empty list.
    /// </summary>
    public static void Run(int rounds = 9)
    {
        using var env = ApiBenchEnvironment.Start();
        // Warm both sides (client, server, JIT tiers, connection pools) before measuring.
        for (int i = 0; i < 30; i++)
        {
            env.RunBare();
            env.RunApi(false);
        }
        var bare = new List<double>();
        var bareParsed = new List<double>();
        var api = new List<double>();
        var ratios = new List<double>();
        var busy = new List<double>();
        var bareLat = new List<double>();
        var apiLat = new List<double>();
        // The ways alternate within each round, so a slow spell of the machine tends to hit both
        // sides, and each ratio compares neighbouring runs.
        for (int r = 0; r < rounds; r++)
        {
            var b = env.RunBareTimed();
            var bp = env.RunBareTimed(parse: true);
            env.StepTicks = 0;
            var a = env.RunApi(false);
            bare.Add(ApiBenchEnvironment.Calls / b.Seconds);
            bareParsed.Add(ApiBenchEnvironment.Calls / bp.Seconds);
            api.Add(ApiBenchEnvironment.Calls / a.Seconds);
            // Both sides make the same number of calls, so bare time over API time equals API
            // throughput over bare throughput: 0.40 s against 0.50 s gives 0.8.
            ratios.Add(b.Seconds / a.Seconds);
            // Milliseconds in steps per second of run, divided by 1,000, is a fraction: 400 ms in
            // a 0.5 s run gives 0.8, printed as 80%.
            busy.Add(Stopwatch.GetElapsedTime(0, env.StepTicks).TotalMilliseconds / a.Seconds / 1000);
            bareLat.AddRange(b.LatencyMs);
            apiLat.AddRange(a.LatencyMs);
        }
        var paced = env.RunApi(true);
        var addedFast = env.MeasureAddedFrames(false);
        var addedPaced = env.MeasureAddedFrames(true);

        Console.WriteLine($"{ApiBenchEnvironment.Calls} calls, {ApiBenchEnvironment.InFlight} in flight, {rounds} rounds, {Environment.ProcessorCount} cores; medians");
        Console.WriteLine($"bare HttpClient              : {Median(bare),7:0} req/s   latency p50 {Pct(bareLat, 50):0.00} ms  p95 {Pct(bareLat, 95):0.00} ms");
        Console.WriteLine($"bare HttpClient + JSON parse : {Median(bareParsed),7:0} req/s");
        Console.WriteLine($"API.GetUserStatus            : {Median(api),7:0} req/s   latency p50 {Pct(apiLat, 50):0.00} ms  p95 {Pct(apiLat, 95):0.00} ms   (frames back to back, main thread busy {Median(busy):P0})");
        // The first figure is the median of the per-round ratios, the second a ratio of two
        // medians, so they are not formed alike.
        Console.WriteLine($"throughput ratio             : {Median(ratios):0.000} of bare (rounds {ratios.Min():0.000}..{ratios.Max():0.000}), {Median(api) / Median(bareParsed):0.000} of bare + parse");
        Console.WriteLine($"API at 60 fps                : {ApiBenchEnvironment.Calls / paced.Seconds,7:0} req/s   latency p50 {Pct([.. paced.LatencyMs], 50):0.00} ms  p95 {Pct([.. paced.LatencyMs], 95):0.00} ms  ({paced.Frames} frames)");
        Console.WriteLine($"frame starts between answer and callback: back to back max {addedFast.Max()} (mean {addedFast.Average():0.00}), at 60 fps max {addedPaced.Max()} (mean {addedPaced.Average():0.00})");
    }

    private static double Median(List<double> v) => Pct(v, 50);

    /// <summary>
    /// Nearest-rank percentile, without interpolation. For 9 values, p50 gives ceil(4.5) - 1 =
    /// index 4, the middle one, and p95 gives index 8, the largest. An even count yields the lower
    /// of the two middle values. An empty list gives 0.
    /// </summary>
    private static double Pct(List<double> v, double p)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Length) - 1, 0, s.Length - 1)];
    }
}
