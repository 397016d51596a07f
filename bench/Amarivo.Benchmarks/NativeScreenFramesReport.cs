using System.Diagnostics;
using System.Globalization;
using Amarivo.Shell;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// Frame time of the game's screens in the SDL window at 540x960, desktop scale 1: the whole shell (its
/// in-process server, the real Chromium) booted to the top page, then each native screen opened through the
/// page contract as a page opens it (a "Path" message), and the error popup raised over the page. Each is
/// measured once its intro animations have had their time on the real clock: frames run back to back, each one
/// the scene's update, layout, drawing and presenting the changed tiles. The budget is 16.7 ms (60 per second).
/// Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench/Amarivo.Benchmarks -- native-frames [--frames N]</c>.
/// </summary>
public static class NativeScreenFramesReport
{
    public static void Run(string[] args)
    {
        int count = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) count = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var device = Path.Combine(Path.GetTempPath(), "amarivo-bench-native-" + Environment.ProcessId);
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Scale = 1f });
        var content = new MainShellContent();
        try
        {
            content.Build(host.Scene, new ShellOptions { DeviceFolder = device });
            var parts = content.Parts!;
            Wait(host, () => content.IsSettled, "the top page");
            Console.WriteLine($"window: {host.PresentMode}, {host.VideoDriver}, {Screen.Width}x{Screen.Height}");
            Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {ShellStartReport.LoadAverage()}; {count} frames each, back to back");
            Settle(host);
            Print("top page (the web view alone)", Frames(host, count));

            foreach (var path in new[] { NativePaths.Setting, NativePaths.Coin, NativePaths.TransferShow, NativePaths.TransferInput })
            {
                if (!parts.Dispatcher.IsVexaScreenPath(path)) continue;
                parts.WebView.EvaluateJS($"Vexa.call(JSON.stringify({{Type: 'Path', Value: '{path}'}}))");
                Wait(host, () => parts.Dispatcher.Switcher is { IsScreenSwitching: false, CurrentScreen: VexaScreen { IsDisplaying: true } }, path);
                Settle(host);
                Print($"{path} ({parts.Dispatcher.Switcher!.CurrentScreen!.GetType().Name})", Frames(host, count));
                parts.History.Back();
                Wait(host, () => parts.Dispatcher.Switcher is { IsScreenSwitching: false } && parts.WebViewScreen.IsDisplaying, "the page again");
                Settle(host);
            }

            ContentsDispatcher.ApplicationError(ErrorStatus.Retry, () => { });
            Wait(host, () => parts.ErrorScreen.IsOpenedPopup, "the error popup");
            Settle(host);
            Print("error popup (Retry) over the page", Frames(host, count));
        }
        finally
        {
            content.Dispose();
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    // Paced frames on the real clock, so that tweens and page loads finish as they would for a player.
    private static void Settle(DesktopHost host, double seconds = 1.5)
    {
        var sw = Stopwatch.StartNew();
        host.Run(() => sw.Elapsed.TotalSeconds >= seconds);
    }

    private static void Wait(DesktopHost host, Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        host.Run(() => done() || sw.Elapsed > TimeSpan.FromSeconds(60));
        if (!done()) throw new TimeoutException(what + " was not shown within 60 s");
    }

    private static List<double> Frames(DesktopHost host, int count)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    private static void Print(string name, List<double> times)
    {
        var s = times.OrderBy(t => t).ToList();
        double P(double q) => s[Math.Min(s.Count - 1, (int)(s.Count * q))];
        Console.WriteLine($"== {name}: frame median {ShellStartReport.Median(s):0.00} ms, 90th percentile {P(0.9):0.00} ms, 99th {P(0.99):0.00} ms, max {s[^1]:0.00} ms; over 16.7 ms: {s.Count(t => t > 1000.0 / 60)} of {s.Count}");
    }
}
