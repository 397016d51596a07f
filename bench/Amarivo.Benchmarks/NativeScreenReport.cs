using System.Diagnostics;
using Amarivo.Shell;
using Orvane.Presentation.Screens;
using Orvane.Presentation.Screens.Setting;
using Vexa;
using Vexa.Desktop.Hosting;
using Vexa.UI;
using Vexa.Web;

namespace Amarivo.Benchmarks;

/// <summary>
/// The native screens in the whole shell in its 540×960 window (reference server, Chromium, the main scene):
/// `dotnet run -c Release --project bench/Amarivo.Benchmarks -- native-screens` (under xvfb-run without a screen).
/// <list type="bullet">
/// <item>Frame time of the settings screen: one whole frame of the window (events, scene update, layout, drawing,
/// presenting) while it is shown with its banner playing, and while its list scrolls every frame; anchored by
/// frames of the my-page shown in the web view, measured the same way in the same run.</item>
/// <item>From the page's tap to the settings screen shown, in frames at 60 fps: the Path message from the page,
/// the settings and banner loads on the reference server, the three-frame hand-over; anchored by a native
/// screen that is ready at once, reached the same way.</item>
/// </list>
/// Left out: the compositor's own presentation after SDL hands over the frame, and the first opening (fonts
/// and textures made once), which is reported apart.
/// </summary>
public static class NativeScreenReport
{
    private const int Openings = 15;
    private const int FramesMeasured = 600;
    private const string ProbePath = "/native/bench-probe";

    public static void Run()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-bench-native-" + Environment.ProcessId);
        // The host comes first: a new host starts from a clean world, services included.
        using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960 });
        var env = Task.Run(() => ShellEnvironment.StartAsync(new ShellStartOptions { DeviceFolder = device, Audio = false, DesktopNotifications = false })).GetAwaiter().GetResult();
        try
        {
            var parts = MainScene.Build(host.Scene, go => go.AddComponent<WebViewObject>());
            env.Platform?.AttachTo(host.Scene);
            var probe = new GameObject(host.Scene, "ProbeScreen").AddComponent<ProbeScreen>();
            probe.Path = ProbePath;
            parts.Dispatcher.screens.Add(probe);
            var setting = parts.Dispatcher.screens.OfType<SettingScreen>().Single();
            var web = parts.WebViewScreen;

            Until(host, () => web.IsDisplaying && web.IsReadyDisplayScreen, "the first page");
            var switcher = parts.Dispatcher.Switcher!;
            parts.WebView.EvaluateJS("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
            Until(host, () => parts.History.GetCurrentPath().Contains("/mypage/", StringComparison.Ordinal) && web.IsReadyDisplayScreen && switcher.CurrentScreen == web, "the my-page");
            Frames(host, 60);

            var pageFrames = Frames(host, FramesMeasured);

            int firstOpening = Open(host, parts, switcher, setting, "/native/setting");
            var settingOpenings = new List<int>();
            var probeOpenings = new List<int>();
            for (int i = 0; i < Openings; i++)
            {
                Back(host, parts, switcher, web);
                settingOpenings.Add(Open(host, parts, switcher, setting, "/native/setting"));
                Back(host, parts, switcher, web);
                probeOpenings.Add(Open(host, parts, switcher, probe, ProbePath));
            }
            Back(host, parts, switcher, web);
            Open(host, parts, switcher, setting, "/native/setting");
            Frames(host, 60);
            var idle = Frames(host, FramesMeasured);
            var scroll = setting.GameObject.GetComponentInChildren<ScrollRect>()!;
            int n = 0;
            var scrolling = Frames(host, FramesMeasured, () => scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(n++ * 0.05f));

            Console.WriteLine($"window {host.PresentMode}, 540×960, {FramesMeasured} frames each (median / 95th percentile / max, ms of one whole frame):");
            Console.WriteLine($"  my-page in the web view (anchor): {Describe(pageFrames)}");
            Console.WriteLine($"  settings screen, banner playing:  {Describe(idle)}");
            Console.WriteLine($"  settings screen, list scrolling:  {Describe(scrolling)}");
            Console.WriteLine($"page tap to screen shown, {Openings} openings each, frames at 60 fps (median, min-max):");
            Console.WriteLine($"  settings screen:               {Median(settingOpenings)} ({settingOpenings.Min()}-{settingOpenings.Max()}); the first opening {firstOpening}");
            Console.WriteLine($"  a screen ready at once (anchor): {Median(probeOpenings)} ({probeOpenings.Min()}-{probeOpenings.Max()})");
        }
        finally
        {
            Task.Run(() => env.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(device, true); } catch (IOException) { }
        }
    }

    /// <summary>The page sends the Path message, as its link does when tapped; frames until the screen is the current one.</summary>
    private static int Open(DesktopHost host, MainSceneParts parts, ScreenSwitcher switcher, IScreen screen, string path)
    {
        parts.WebView.EvaluateJS("Vexa.call('{\"Type\":\"Path\",\"Value\":\"" + path + "\"}')");
        int start = host.Frames;
        Until(host, () => switcher.CurrentScreen == screen && !switcher.IsScreenSwitching, path);
        return host.Frames - start;
    }

    private static void Back(DesktopHost host, MainSceneParts parts, ScreenSwitcher switcher, IScreen web)
    {
        parts.History.Back();
        Until(host, () => switcher.CurrentScreen == web && !switcher.IsScreenSwitching && parts.WebViewScreen.IsReadyDisplayScreen, "the page again");
        Frames(host, 20);
    }

    internal static void Until(DesktopHost host, Func<bool> condition, string what, Func<string>? state = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("timed out waiting for " + what + (state != null ? " (" + state() + ")" : string.Empty));
            Frames(host, 1);
        }
    }

    /// <summary>Runs frames paced at 60 fps and returns how long each took, in milliseconds.</summary>
    internal static List<double> Frames(DesktopHost host, int count, Action? beforeEach = null)
    {
        var times = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            beforeEach?.Invoke();
            sw.Restart();
            host.RunFrame();
            double ms = sw.Elapsed.TotalMilliseconds;
            times.Add(ms);
            double wait = 1000.0 / 60 - ms;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        return times;
    }

    internal static string Describe(List<double> ms)
    {
        var s = ms.OrderBy(v => v).ToList();
        return $"{s[s.Count / 2]:0.00} / {s[(int)(s.Count * 0.95)]:0.00} / {s[^1]:0.00}";
    }

    private static int Median(List<int> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);

    /// <summary>A native screen that is ready the moment it is asked to show itself.</summary>
    private sealed class ProbeScreen : VexaScreen
    {
        public override void DisplayScreen(Action onInitComplete)
        {
            isDisplaying = true;
            onInitComplete();
        }

        public override void CloseScreen() => isDisplaying = false;
    }
}
