/*
 * Starts a browser process, reads the DevTools address it prints on standard error and opens one
 * WebSocket that carries the commands and events of all tabs. SendAsync numbers a command and
 * parks a task in pending; ReadLoop, the only receiver, completes that task when the answer with
 * the same id arrives and queues exceptions thrown by pages. A Tab is a session on the same
 * socket, named by the session id sent with each command. Begin with StartAsync, open tabs with
 * OpenTabAsync, and dispose the browser at the end to stop the process and delete its profile.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Amarivo.Server.Tests;

/// <summary>Headless Chromium driven over the DevTools protocol: enough to load pages, run script in them and
/// collect the exceptions they throw.</summary>
public sealed partial class Chromium : IAsyncDisposable
{
    const string Executable = "/usr/bin/chromium";

    readonly Process process;
    readonly ClientWebSocket socket = new();
    /// <summary>
    /// Commands waiting for an answer, keyed by id. SendAsync adds entries and ReadLoop removes
    /// them.
    /// </summary>
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> pending = new();
    readonly CancellationTokenSource stop = new();
    readonly string profile;
    int nextId;
    Task? reader;

    /// <summary>Exceptions thrown in any page, as "sessionId: text".</summary>
    public ConcurrentQueue<string> Exceptions { get; } = new();

    Chromium(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    public static async Task<Chromium> StartAsync()
    {
        if (!File.Exists(Executable)) throw new InvalidOperationException("chromium is not installed (scripts/setup installs it)");
        // The GUID gives each instance its own profile, so browsers running side by side don't
        // share state.
        var profile = Path.Combine(Path.GetTempPath(), "amarivo-chromium-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // read below.
        foreach (var arg in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--remote-debugging-port=0", "--user-data-dir=" + profile })
            info.ArgumentList.Add(arg);
        // Chromium refuses to start as root with its sandbox on.
        if (geteuid() == 0) info.ArgumentList.Add("--no-sandbox");
        info.ArgumentList.Add("about:blank");
        var process = Process.Start(info)!;
        // Built before the connection exists, so that the catch block can end the process if
        // startup fails.
        var browser = new Chromium(process, profile);
        try
        {
            // One budget of 30 seconds covers both the wait for the address and the connection.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? url = null;
            while (url is null)
            {
                var line = await process.StandardError.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("chromium exited before it listened");
                if (line.StartsWith("DevTools listening on ", StringComparison.Ordinal)) url = line["DevTools listening on ".Length..].Trim();
            }
            // Keeps draining standard error; a full pipe would otherwise block the browser.
            _ = process.StandardError.ReadToEndAsync();
            await browser.socket.ConnectAsync(new Uri(url), timeout.Token);
            browser.reader = browser.ReadLoop();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    async Task ReadLoop()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, result.Count);
                // A message longer than the 65,536-byte buffer comes in pieces: one of 150,000
                // bytes needs at least three receives before it can be parsed.
                if (!result.EndOfMessage) continue;
                using var doc = JsonDocument.Parse(message.ToArray());
                message.SetLength(0);
                var root = doc.RootElement;
                // Answers carry the id of their command; events have a method and no id.
                if (root.TryGetProperty("id", out var id) && pending.TryRemove(id.GetInt32(), out var tcs))
                {
                    if (root.TryGetProperty("error", out var error)) tcs.TrySetException(new InvalidOperationException(error.ToString()));
                    else tcs.TrySetResult(root.GetProperty("result").Clone());
                }
                else if (root.TryGetProperty("method", out var method) && method.GetString() == "Runtime.exceptionThrown")
                {
                    var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : "";
                    Exceptions.Enqueue(session + ": " + root.GetProperty("params").GetProperty("exceptionDetails").ToString());
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        // No answer can arrive once the loop has ended, so waiting callers are cancelled now
        // instead of running into their timeout.
        foreach (var tcs in pending.Values) tcs.TrySetCanceled();
    }

    public async Task<JsonElement> SendAsync(string method, object? parameters = null, string? session = null)
    {
        var id = Interlocked.Increment(ref nextId);
        // Without this option the caller's code could run inside ReadLoop and hold up the
        // receiving of further messages.
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the answer may arrive before the send call returns.
        pending[id] = tcs;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = JsonSerializer.SerializeToNode(parameters ?? new { }) };
        if (session is not null) message["sessionId"] = session;
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, stop.Token);
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>A new tab of 540×960; <paramref name="preload"/> runs before any page script of every document.</summary>
    public async Task<Tab> OpenTabAsync(string? preload = null)
    {
        var target = await SendAsync("Target.createTarget", new { url = "about:blank" });
        // With flatten, the tab's messages travel on this same socket, marked with a sessionId.
        var attached = await SendAsync("Target.attachToTarget", new { targetId = target.GetProperty("targetId").GetString(), flatten = true });
        var session = attached.GetProperty("sessionId").GetString()!;
        await SendAsync("Page.enable", null, session);
        // Exception events are reported only for sessions where Runtime is enabled.
        await SendAsync("Runtime.enable", null, session);
        await SendAsync("Emulation.setDeviceMetricsOverride", new { width = 540, height = 960, deviceScaleFactor = 1, mobile = true }, session);
        if (preload is not null) await SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = preload }, session);
        return new Tab(this, session);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Must come before stop is cancelled, since ReadLoop has to be running to receive the
            // answer. A failure here is tolerated because the process is killed below if it
            // doesn't exit.
            if (socket.State == WebSocketState.Open) await SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException or OperationCanceledException)
        {
        }
        stop.Cancel();
        if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        process.Dispose();
        socket.Dispose();
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
    }

    public sealed class Tab(Chromium browser, string session)
    {
        public string Session => session;

        /// <summary>Evaluates an expression (awaiting a promise) and returns its value as JSON.</summary>
        public async Task<JsonElement> EvalAsync(string expression)
        {
            var r = await browser.SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true }, session);
            if (r.TryGetProperty("exceptionDetails", out var error)) throw new InvalidOperationException(expression + " threw " + error);
            // An expression that yields undefined has no value property and gives a default
            // JsonElement, whose ValueKind is Undefined.
            return r.GetProperty("result").TryGetProperty("value", out var v) ? v.Clone() : default;
        }

        /// <summary>Loads a URL and waits until the page has set its ready marker (or fails after 15 s).</summary>
        public async Task LoadAsync(string url)
        {
            await browser.SendAsync("Page.navigate", new { url }, session);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (true)
            {
                // A finished page gives its URL followed by " complete 1"; without the marker the
                // text ends in "null" and polling goes on. The URL is included because the
                // previous document may still answer just after navigation.
                var state = await EvalAsync("location.href + ' ' + document.readyState + ' ' + (document.documentElement && document.documentElement.getAttribute('data-page-ready'))");
                var text = state.GetString() ?? "";
                if (text.StartsWith(url, StringComparison.Ordinal) && text.EndsWith(" complete 1", StringComparison.Ordinal)) return;
                // Checked after the readiness test, so a page that is ready at the last poll still
                // succeeds.
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"{url} did not become ready: {text}");
                await Task.Delay(25);
            }
        }

        public async Task<byte[]> ScreenshotAsync()
        {
            var r = await browser.SendAsync("Page.captureScreenshot", new { format = "png" }, session);
            return Convert.FromBase64String(r.GetProperty("data").GetString()!);
        }
    }
}
