using Vexa.Desktop.Web;
using Vexa.Hosting;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; tests start the assembly as a child
/// process with a mode argument to get a shell they can kill.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "webview-child") return RunWebViewShell(args[1], args[2]);
        return 0;
    }

    /// <summary>A minimal shell: one web view showing <paramref name="url"/>; prints Chromium's pid once loaded, then runs until killed.</summary>
    private static int RunWebViewShell(string deviceFolder, string url)
    {
        using var host = new HeadlessHost(360, 640);
        var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ProfileDirectory = Path.Combine(deviceFolder, "chromium") });
        Vexa.Services.Register<IWebViewPlatform>(platform);
        var view = new GameObject("web view").AddComponent<WebViewObject>();
        bool loaded = false;
        view.Init(new WebViewCallbacks { Loaded = _ => loaded = true });
        view.SetVisibility(true);
        view.LoadURL(url);
        if (!host.StepUntilReal(() => loaded, TimeSpan.FromSeconds(30))) return 2;
        Console.Out.WriteLine("ready " + platform.BrowserProcessId);
        Console.Out.Flush();
        host.Run(() => false);
        return 0;
    }
}
