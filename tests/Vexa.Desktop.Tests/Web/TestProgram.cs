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
        if (args.Length >= 1 && args[0] == "refusing-browser") return RunRefusingBrowser();
        return 0;
    }

    /// <summary>
    /// A browser that starts and answers on its DevTools pipe (fd 3 in, fd 4 out) but refuses every new tab, so
    /// that a page's attach fails after the browser has started.
    /// </summary>
    private static int RunRefusingBrowser()
    {
        using var input = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(3, false), FileAccess.Read, 1);
        using var output = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(4, false), FileAccess.Write, 1);
        var message = new List<byte>();
        int b;
        while ((b = input.ReadByte()) >= 0)
        {
            if (b != 0)
            {
                message.Add((byte)b);
                continue;
            }
            using var doc = System.Text.Json.JsonDocument.Parse(message.ToArray());
            message.Clear();
            int id = doc.RootElement.GetProperty("id").GetInt32();
            string answer = doc.RootElement.GetProperty("method").GetString() switch
            {
                "Browser.getVersion" => "\"result\":{\"userAgent\":\"Refusing/1\",\"product\":\"Refusing/1\"}",
                "Target.createTarget" => "\"error\":{\"code\":-32000,\"message\":\"no new tabs here\"}",
                _ => "\"result\":{}",
            };
            output.Write(System.Text.Encoding.UTF8.GetBytes("{\"id\":" + id + "," + answer + "}\0"));
            output.Flush();
        }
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
