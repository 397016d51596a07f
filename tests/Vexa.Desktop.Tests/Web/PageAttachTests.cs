/*
 * Runs a ChromiumWebViewPlatform against a shell script that starts this test assembly as a
 * browser answering Target.createTarget with an error. The test gives a view its commands, steps
 * the host until the load error arrives, and then reads the page's queue length. It goes on to
 * send more commands and finally reloads, using the growing error count as the sign of each failed
 * attach.
 */
using Vexa.Desktop.Web;
using Vexa.Hosting;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>A page whose tab the browser refuses: what was asked of it fails instead of waiting for good.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PageAttachTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "amarivo-refusing-" + Guid.NewGuid().ToString("N")[..8]);

    public PageAttachTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void CommandsGivenBeforeAFailedAttachFailAndLaterOnesAreNotHeldUntilAReloadTriesAgain()
    {
        // The test assembly itself plays the browser (TestProgram's refusing-browser mode).
        string self = typeof(TestProgram).Assembly.Location;
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        string script = Path.Combine(folder, "refusing-browser");
        // The exec keeps the process and its open descriptors, so the child's RunRefusingBrowser
        // still finds the pipe on 3 and 4.
        File.WriteAllText(script, $"#!/bin/sh\nexec '{dotnet}' '{self}' refusing-browser\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var host = new HeadlessHost();
        var logs = new List<string>();
        Application.LogMessageReceived += (condition, _, type) =>
        {
            // The list is locked here and where it is read, so a message may be logged from
            // another thread.
            if (type == LogType.Error) lock (logs) logs.Add(condition);
        };
        using var platform = new ChromiumWebViewPlatform(new ChromiumOptions { ExecutablePath = script, ProfileDirectory = Path.Combine(folder, "profile") });
        Services.Register<IWebViewPlatform>(platform, owned: false);
        var errors = new List<string>();
        var view = new GameObject("web view").AddComponent<WebViewObject>();
        view.Init(new WebViewCallbacks { LoadError = errors.Add });
        view.SetVisibility(true);
        view.LoadURL("http://127.0.0.1:9/never");
        view.EvaluateJS("1");
        var page = (ChromiumPage)view.Backend!;

        Assert.True(host.StepUntilReal(() => errors.Count == 1, TimeSpan.FromSeconds(60)), "no load error for the refused tab");
        Assert.Equal(0, page.QueuedCommands);
        lock (logs) Assert.Contains(logs, l => l.Contains("no new tabs here", StringComparison.Ordinal));
        // Each round changes the top margin as well as sending a script, so commands being held
        // would show in the count below.
        for (int i = 0; i < 20; i++)
        {
            view.EvaluateJS("document.title");
            view.SetMargins(0, i, 0, 0);
            host.Step();
        }
        Assert.Equal(0, page.QueuedCommands);

        view.Reload();
        // The browser refuses the second tab too, so a second error is the proof that the reload
        // made a new attempt.
        Assert.True(host.StepUntilReal(() => errors.Count == 2, TimeSpan.FromSeconds(60)), "the reload did not try the tab again");
        host.Steps(3);
        Assert.Equal(new[] { "net::ERR_FAILED", "net::ERR_FAILED" }, errors);
        Assert.Equal(0, page.QueuedCommands);
        Services.Unregister<IWebViewPlatform>();
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch { /* best effort */ }
    }
}
