namespace Amarivo.Benchmarks;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "api-throughput")
        {
            ApiThroughputReport.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "native-screens")
        {
            NativeScreenReport.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "coin-shop")
        {
            CoinShopReport.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "native-frames")
        {
            NativeScreenFramesReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "dom-to-pixels")
        {
            DomToPixelsReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "shell-start")
        {
            ShellStartReport.Run(args[1..]);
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
