/*
 * Chooses the work from the first command-line argument: a report looked up by name in a
 * dictionary of delegates, or, for an unmatched name or no arguments, BenchmarkDotNet's switcher
 * over this assembly.
 */
namespace Amarivo.Benchmarks;

public static class BenchProgram
{
    // Reports of their own, run by name; anything else goes to BenchmarkDotNet.
    private static readonly Dictionary<string, Action<string[]>> Reports = new()
    {
        ["api-throughput"] = _ => ApiThroughputReport.Run(),
        ["native-screens"] = _ => NativeScreenReport.Run(),
        ["coin-shop"] = _ => CoinShopReport.Run(),
        ["shell-start"] = ShellStartReport.Run,
        ["dom-to-pixels"] = DomToPixelsReport.Run,
        ["native-frames"] = NativeScreenFramesReport.Run,
        ["memory"] = MemoryReport.Run,
        ["cpu"] = CpuReport.Run,
        ["devtools"] = DevToolsReport.Run,
    };

    public static void Main(string[] args)
    {
        if (args.Length > 0 && Reports.TryGetValue(args[0], out var report))
        {
            // The name is cut off, so "shell-start --runs 3" reaches its report as "--runs 3";
            // entries written with a discard ignore what remains.
            report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "movie-playback")
        {
            MoviePlaybackReport.Run(args[1..]);
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
