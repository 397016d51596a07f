using System.Diagnostics;
using Amarivo.Server;
using Amarivo.Shell;
using Orvane.Config;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Desktop.Web;
using Vexa.Hosting;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// Cold start of the whole shell to the first page drawn, against Chromium alone loading the same page,
/// in one run: `dotnet run -c Release --project bench/Amarivo.Benchmarks -- shell-start`.
/// </summary>
public static class ShellStartReport
{
    private const int Runs = 5;

    public static void Run()
    {
        var shell = new List<double>();
        var alone = new List<double>();
        var root = Path.Combine(Path.GetTempPath(), "amarivo-bench-start-" + Environment.ProcessId);
        for (int i = 0; i < Runs; i++)
        {
            shell.Add(ShellToFirstPage(Path.Combine(root, "shell" + i), out var topUrl, out var serverDir));
            alone.Add(ChromiumAlone(serverDir, topUrl, Path.Combine(root, "alone" + i)));
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        Console.WriteLine($"shell cold start to first page drawn: median {Median(shell):0.000} s  ({string.Join(", ", shell.Select(s => s.ToString("0.000")))})");
        Console.WriteLine($"chromium alone, same page:            median {Median(alone):0.000} s  ({string.Join(", ", alone.Select(s => s.ToString("0.000")))})");
        Console.WriteLine($"ratio: {Median(shell) / Median(alone):0.00}");
    }

    private static double ShellToFirstPage(string device, out string topUrl, out string serverDir)
    {
        var sw = Stopwatch.StartNew();
        using var host = new HeadlessHost(540, 960);
        var env = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions { DeviceFolder = device, Audio = false, DesktopNotifications = false })).GetAwaiter().GetResult();
        var parts = MainScene.Build(host.Scene, go => go.AddComponent<WebViewObject>());
        env.Platform?.AttachTo(host.Scene);
        int version = -1;
        bool Drawn()
        {
            var w = parts.WebViewScreen;
            var frame = (parts.WebView as WebViewObject)?.Backend?.Frame;
            if (!w.IsDisplaying || frame == null) return false;
            if (version < 0) { version = frame.Version; return false; }
            return frame.Version > version;
        }
        if (!host.StepUntilReal(Drawn, TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the shell did not show its first page");
        double seconds = sw.Elapsed.TotalSeconds;
        topUrl = env.Server!.GameUrl + "/";
        serverDir = Path.Combine(device, "reference-server");
        host.Dispose();
        Task.Run(() => env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        return seconds;
    }

    private static double ChromiumAlone(string serverDir, string _, string profile)
    {
        var server = Task.Run(() => ReferenceServer.StartAsync(new ReferenceServerOptions { DataDirectory = serverDir })).GetAwaiter().GetResult();
        using var host = new HeadlessHost(540, 960);
        var sw = Stopwatch.StartNew();
        var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = profile });
        Services.Register<IWebViewPlatform>(platform);
        var view = new GameObject("Page").AddComponent<WebViewObject>();
        bool loaded = false;
        view.Init(new WebViewCallbacks { Loaded = _ => loaded = true });
        view.SetVisibility(true);
        view.LoadURL(server.GameUrl + "/");
        int version = -1;
        bool Drawn()
        {
            var frame = view.Backend?.Frame;
            if (!loaded || frame == null) return false;
            if (version < 0) { version = frame.Version; return false; }
            return frame.Version > version;
        }
        if (!host.StepUntilReal(Drawn, TimeSpan.FromSeconds(30))) throw new InvalidOperationException("chromium did not show the page");
        double seconds = sw.Elapsed.TotalSeconds;
        host.Dispose();
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        return seconds;
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s[s.Count / 2];
    }
}
