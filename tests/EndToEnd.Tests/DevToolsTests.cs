/*
 * Runs the shell with its DevTools option and follows the debugging endpoint from refusal or start
 * to the end of the game. The first test works in process through a ShellBed: it reads the
 * endpoint from devtools.json, talks to it with Client, and compares screen pixels and window
 * titles after a tap, a navigation, a browser crash and the closing of the window. The second
 * starts the shell as a separate process, because it has to be killed outright, and watches ports
 * and processes from outside. Both read /proc, so they need Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Amarivo;
using Amarivo.Shell;
using Orvane.Presentation.Screens.Main;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>--devtools in the whole shell: the real Chromium's debugging endpoint and the DevTools window.</summary>
public class DevToolsTests
{
    /// <summary>A protocol client of our own on the endpoint, as a page author's tool would be.</summary>
    private sealed class Client : IDisposable
    {
        private readonly ClientWebSocket socket = new();
        /// <summary>
        /// The number of the last command sent. It is raised before use, so the first command is 1,
        /// and Evaluate finds its reply by it.
        /// </summary>
        private int id;

        /// <summary>
        /// Blocks until the socket is open, so a constructed client is ready for Evaluate; a failed
        /// connection throws here.
        /// </summary>
        public Client(string url) => socket.ConnectAsync(new Uri(url), Timeout()).GetAwaiter().GetResult();

        /// <summary>
        /// Makes a new token per call, so the thirty seconds limit a single connect, send or
        /// receive and not the client's whole life.
        /// </summary>
        private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token;

        /// <summary>
        /// Sends one command and blocks until the reply with the same id arrives, dropping other
        /// messages on the way. The expression must yield a JSON value: for undefined the protocol
        /// sends no "value", and GetProperty throws. The bed is not stepped meanwhile, so the
        /// script must not wait for a new frame of the shell.
        /// </summary>
        public JsonElement Evaluate(string expression)
        {
            int my = ++id;
            var command = new JsonObject { ["id"] = my, ["method"] = "Runtime.evaluate", ["params"] = new JsonObject { ["expression"] = expression, ["returnByValue"] = true } };
            socket.SendAsync(Encoding.UTF8.GetBytes(command.ToJsonString()), WebSocketMessageType.Text, true, Timeout()).GetAwaiter().GetResult();
            var buffer = new byte[1 << 20];
            while (true)
            {
                var text = new StringBuilder();
                WebSocketReceiveResult r;
                // One message can arrive in several pieces, and only the joined text is complete
                // JSON.
                do
                {
                    r = socket.ReceiveAsync(buffer, Timeout()).GetAwaiter().GetResult();
                    text.Append(Encoding.UTF8.GetString(buffer, 0, r.Count));
                }
                while (!r.EndOfMessage);
                using var doc = JsonDocument.Parse(text.ToString());
                if (doc.RootElement.TryGetProperty("id", out var got) && got.GetInt32() == my)
                {
                    // The outer result is the command's, the inner one describes the evaluated
                    // object. Clone is needed because the document is disposed on return.
                    return doc.RootElement.GetProperty("result").GetProperty("result").GetProperty("value").Clone();
                }
            }
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// Decodes a fresh screenshot at each call, so polling it sees the latest frame. The tests
    /// cover the whole page with one colour, which makes the middle pixel enough.
    /// </summary>
    private static SKColor Centre(ShellBed bed)
    {
        using var shot = SKBitmap.Decode(bed.Host.Screenshot());
        return shot.GetPixel(shot.Width / 2, shot.Height / 2);
    }

    /// <summary>
    /// Each channel may be off by at most 11, which leaves room for colour conversion. For a green
    /// of 200, 189 to 211 pass and 188 fails.
    /// </summary>
    private static bool Near(SKColor c, byte r, byte g, byte b) => Math.Abs(c.Red - r) < 12 && Math.Abs(c.Green - g) < 12 && Math.Abs(c.Blue - b) < 12;

    /// <summary>The local addresses listening on <paramref name="port"/>, from the kernel's table (hex, as it has them).</summary>
    private static List<string> Listening(int port)
    {
        // The table writes ports as four hex digits in capitals, so 8080 is looked up as 1F90 and
        // 80 as 0050.
        string hexPort = port.ToString("X4", CultureInfo.InvariantCulture);
        // Skip drops the heading of the first table only. The second heading falls to the state
        // filter, as its fourth column reads "st" and not 0A, the listening state.
        return File.ReadLines("/proc/net/tcp").Concat(File.ReadLines("/proc/net/tcp6")).Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 3 && f[3] == "0A" && f[1].EndsWith(":" + hexPort, StringComparison.Ordinal))
            .Select(f => f[1][..f[1].IndexOf(':')]).ToList();
    }

    /// <summary>
    /// Blocks on the window's answer. It needs a bed started with DevTools whose window exists,
    /// since neither is checked for null here.
    /// </summary>
    private static string WindowTitles(ShellBed bed) => string.Join(" | ", bed.Env.DevTools!.Window!.TitlesAsync().GetAwaiter().GetResult());

    [Fact]
    public void DevTools_reach_the_page_shown_follow_it_and_leave_the_game_as_it_is_and_are_refused_without_development_settings()
    {
        // Without development settings: refused before anything starts.
        var dir = Path.Combine(Path.GetTempPath(), "amarivo-devtools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, "{\"development\":{\"enabled\":false}}");
            var messages = new StringWriter();
            // The run delegate hands the runner a StringWriter, so the refusal can be compared
            // word for word with what DevToolsRefused builds.
            int code = ShellCommand.Run(["--devtools", "--device", Path.Combine(dir, "device"), "--settings", settings], run: o => ShellRunner.Run(o, messages, _ => new MainShellContent()));
            Assert.Equal(2, code);
            Assert.Equal("amarivo: " + ShellEnvironment.DevToolsRefused(settings), messages.ToString().Trim());
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // Declared outside the using block because the checks after the bed's disposal still need
        // the file's path and the last port.
        string file, pageSocket;
        int port;
        using (var bed = ShellBed.Start(devTools: true))
        {
            Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet, 30), "the first page was not shown");
            var session = bed.Env.DevTools!;
            file = session.FilePath;
            Assert.Equal(Path.Combine(bed.Device, "logs", "devtools.json"), file);
            Assert.True(bed.StepUntil(() => File.Exists(file)), "devtools.json was not written");
            // An exact comparison: any right for group or others fails, not just a missing right
            // for the owner.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
            {
                var r = doc.RootElement;
                Assert.Equal("127.0.0.1", r.GetProperty("address").GetString());
                port = r.GetProperty("port").GetInt32();
                pageSocket = r.GetProperty("page").GetProperty("webSocketDebuggerUrl").GetString()!;
                Assert.StartsWith($"ws://127.0.0.1:{port}/devtools/page/", pageSocket);
            }
            // The kernel prints an IPv4 address as a hex word with its bytes reversed here, so
            // this is loopback. Comparing the whole list also fails on a second listener, such as
            // one on all interfaces or on IPv6.
            Assert.Equal(["0100007F"], Listening(port));

            // Our own client on the endpoint: the page shown answers, and a change made through it is on screen.
            using var client = new Client(pageSocket);
            Assert.EndsWith("| Amarivo", client.Evaluate("document.title").GetString());
            // The probe covers the page in green and turns blue when clicked, so one element shows
            // both that a change is drawn and, later, that a tap arrives.
            Assert.Equal("ok", client.Evaluate("""
                (() => { const d = document.createElement('div'); d.id = 'probe';
                  d.style.cssText = 'position:fixed;inset:0;background:rgb(0,200,0);z-index:2147483647';
                  d.onclick = () => { d.style.background = 'rgb(0,0,220)'; };
                  document.body.appendChild(d); return 'ok'; })()
                """).GetString());
            Assert.True(bed.StepUntil(() => Near(Centre(bed), 0, 200, 0)), "the change made through the endpoint is not on screen: " + Centre(bed));

            // The window shows the front end connected to that page: it names the page in its title.
            Assert.NotNull(session.Window);
            string game = new Uri(bed.Url!).Authority;
            Assert.True(bed.StepUntil(() => WindowTitles(bed).Contains("DevTools - " + game, StringComparison.Ordinal), 60), "the DevTools window did not connect: " + WindowTitles(bed) + " " + session.Window!.ErrorTail());

            // Input reaches the page as without DevTools: a tap on the game.
            bed.Host.Click(270, 480);
            Assert.True(bed.StepUntil(() => Near(Centre(bed), 0, 0, 220)), "the page did not take the tap: " + Centre(bed));

            // A navigation keeps the tab: file and window stay on it, and the window shows the new page.
            string target = session.TargetId!;
            // The path is percent-encoded inside the link: mypage%2F stands for mypage/.
            bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=mypage%2F");
            Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown), "the deep link did not open the my page");
            // The same target id means the page navigated within its tab, so tools attached to it
            // stay attached.
            Assert.Equal(target, session.TargetId);
            Assert.Contains(target, File.ReadAllText(file));
            Assert.True(bed.StepUntil(() => WindowTitles(bed).Contains("/mypage/", StringComparison.Ordinal), 30), "the window did not follow the page: " + WindowTitles(bed));

            // The page contract works as without DevTools, and its conversation is in the bridge log.
            var bridgeLog = File.ReadAllText(Path.Combine(bed.Device, "logs", "bridge.jsonl"));
            Assert.Contains("\"kind\":\"deeplink\"", bridgeLog);
            Assert.Contains("\"payload\":{\"Type\":\"jQueryReady\"", bridgeLog);

            // Chromium is started again after a crash: the page is in a new tab behind a new port; file and window follow.
            Process.GetProcessById(bed.Env.Browser!.BrowserProcessId).Kill();
            Assert.True(bed.StepUntil(() => bed.Screen.IsLoadError), "the crash was not noticed");
            client.Dispose();
            // The browser is started again by this retry, not by the crash, so the load error has
            // to be seen first.
            bed.Screen.Retry();
            // Port and target must both differ from the old ones; otherwise the endpoint of the
            // dead browser could satisfy the wait.
            Assert.True(bed.StepUntil(() => session.Endpoint is { } e && e.Port != port && session.TargetId != target && bed.PageShown, 60), "the DevTools did not move to the new browser");
            int newPort = session.Endpoint!.Port;
            Assert.Contains("\"port\": " + newPort.ToString(CultureInfo.InvariantCulture), File.ReadAllText(file));
            Assert.True(bed.StepUntil(() => session.Window!.Url.Contains(":" + newPort.ToString(CultureInfo.InvariantCulture) + "/devtools/page/" + session.TargetId, StringComparison.Ordinal)
                && WindowTitles(bed).Contains("DevTools - " + game + "/mypage/", StringComparison.Ordinal), 60), "the window did not follow the new tab: " + WindowTitles(bed));
            // The final probe after the game has ended must test the endpoint that was in use
            // last.
            port = newPort;
            using var again = new Client(JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("page").GetProperty("webSocketDebuggerUrl").GetString()!);

            // The player closes the window: the game goes on, and the endpoint still answers.
            Process.GetProcessById(session.Window!.ProcessId).Kill();
            Assert.True(bed.StepUntil(() => session.Window.IsClosed), "the window did not end");
            // A load still under way could replace the document between the evaluations below.
            Assert.True(bed.StepUntil(() => bed.PageShown && !bed.Screen.IsPageLoading), "the my page did not settle");
            Assert.Contains("/mypage/", again.Evaluate("location.pathname").GetString());
            // Made again if a late load of the page replaced it: what is checked is that frames still come.
            const string Red = "(() => { if (!document.getElementById('red')) document.body.insertAdjacentHTML('beforeend', "
                + "'<div id=\"red\" style=\"position:fixed;inset:0;background:rgb(220,0,0);z-index:2147483647\"></div>'); return 1; })()";
            bool red = false;
            // Up to four tries of five seconds each. The script adds the red cover only if it is
            // missing, so repeating it on an unchanged page does nothing.
            for (int attempt = 0; attempt < 4 && !red; attempt++)
            {
                again.Evaluate(Red);
                red = bed.StepUntil(() => Near(Centre(bed), 220, 0, 0), 5);
            }
            Assert.True(red, "frames stopped after the window closed: " + Centre(bed));
            Assert.True(bed.PageShown);
        }

        // The game has ended: the file and the endpoint are gone.
        Assert.False(File.Exists(file));
        using var probe = new TcpClient();
        // Disposing the bed must have closed the port by now, as there is no waiting here.
        Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port));
    }

    /// <summary>The processes whose command line names <paramref name="text"/>.</summary>
    private static List<int> ProcessesNaming(string text) =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Where(n => int.TryParse(n, out _)).Select(int.Parse!)
            .Where(pid => { try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains(text, StringComparison.Ordinal); } catch (IOException) { return false; } catch (UnauthorizedAccessException) { return false; } })
            .ToList();

    [Fact]
    public void A_killed_game_takes_its_endpoint_and_window_with_it_and_the_next_start_replaces_the_stale_file()
    {
        // The unique directory appears on the command lines of the processes to be found, so
        // ProcessesNaming picks out this run and no other.
        var device = Path.Combine(Path.GetTempPath(), "amarivo-devtools-kill-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(device, "logs", "devtools.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Amarivo.dll"), "--devtools", "--device", device }) psi.ArgumentList.Add(a);
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var shell = Process.Start(psi)!;
        // Both redirected streams are drained, because a child writing to a full pipe would stop.
        shell.BeginOutputReadLine();
        shell.BeginErrorReadLine();
        try
        {
            // The file and the window's process appear independently, so the loop waits for both,
            // and the assertions after it tell which one was missing.
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !(File.Exists(file) && ProcessesNaming(Path.Combine(device, "chromium-devtools")).Count > 0)) Thread.Sleep(100);
            Assert.True(File.Exists(file), "devtools.json was not written");
            int port;
            using (var doc = JsonDocument.Parse(File.ReadAllText(file))) port = doc.RootElement.GetProperty("port").GetInt32();
            Assert.NotEmpty(ProcessesNaming(Path.Combine(device, "chromium-devtools")));

            // Kills the shell alone and not its process tree: the browser and the window must end
            // by themselves for the checks below to pass.
            shell.Kill();
            Assert.True(shell.WaitForExit(15_000));
            until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && (Listening(port).Count > 0 || ProcessesNaming(device).Count > 0)) Thread.Sleep(100);
            Assert.Empty(Listening(port));
            Assert.Empty(ProcessesNaming(device));
            // A killed process cannot clean up, so the file stays behind. The second half of the
            // test depends on it.
            Assert.True(File.Exists(file));

            using var bed = ShellBed.Start(device: device, devTools: true);
            // Start must have removed the old file before it returns, or the wait below would
            // accept it at once.
            Assert.False(File.Exists(file), "the stale file outlived the next start");
            Assert.True(bed.StepUntil(() => File.Exists(file), 60), "devtools.json was not written again");
            using var again = JsonDocument.Parse(File.ReadAllText(file));
            // A different port shows that the file describes the new browser.
            Assert.NotEqual(port, again.RootElement.GetProperty("port").GetInt32());
        }
        finally
        {
            // Reached with a live shell only when something failed before the kill; here the whole
            // tree goes.
            if (!shell.HasExited) shell.Kill(true);
        }
    }
}
