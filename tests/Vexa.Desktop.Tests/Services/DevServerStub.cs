/*
 * Supplies what the service tests need around them: an HTTP server on loopback, a temporary folder
 * and a wait with a deadline. The server answers from a background loop that starts in the
 * constructor; a test sets Routes, lets the code under test send, then reads Requests or Bodies.
 * Since sending happens on other threads, tests use Wait.Until before they look at what arrived.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Desktop.Tests.LocalServices;

/// <summary>A loopback HTTP server standing in for the reference server's development endpoints.</summary>
public sealed class DevServerStub : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task loop;

    public DevServerStub()
    {
        int port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        loop = Task.Run(RunAsync);
    }

    public string BaseUrl { get; }

    public Uri BaseUri => new(BaseUrl);

    /// <summary>Requests received: method, path and query, body.</summary>
    public ConcurrentQueue<(string Method, string Target, string Body)> Requests { get; } = new();

    /// <summary>Answers by path ("/dev/remote-config"); unset paths answer 200 with "{}".</summary>
    public ConcurrentDictionary<string, Func<string, (int Status, string Body)>> Routes { get; } = new();

    /// <summary>
    /// Compares the path without its query and returns the bodies in the order they were received.
    /// </summary>
    public List<string> Bodies(string path) => Requests.Where(r => r.Target.Split('?')[0] == path).Select(r => r.Body).ToList();

    private async Task RunAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending GetContextAsync throw, which is how the
                // loop normally ends.
                return;
            }
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            var target = ctx.Request.Url!.PathAndQuery;
            // Recorded before the answer goes out, so a client that has its response can rely on
            // the request being listed. Requests are handled one at a time, which keeps the queue
            // in order.
            Requests.Enqueue((ctx.Request.HttpMethod, target, body));
            // The route is looked up by path alone but is given the query too, so it can answer by
            // parameter.
            var (status, answer) = Routes.TryGetValue(ctx.Request.Url.AbsolutePath, out var route) ? route(target) : (200, "{}");
            var bytes = Encoding.UTF8.GetBytes(answer);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. It is read while the listener is still
        // running, then released so that HttpListener can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

/// <summary>A temporary device folder, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "amarivo-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Waits for work on other threads with a deadline (for code that has no frames to step).</summary>
public static class Wait
{
    /// <summary>
    /// Returns false at the deadline instead of throwing, so callers must assert the result. The
    /// condition is polled many times and should have no side effects.
    /// </summary>
    public static bool Until(Func<bool> condition, double seconds = 10) =>
        SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds));
}
