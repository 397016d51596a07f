/*
 * Serves test pages over HTTP on a free loopback port and keeps a log of the requests. The
 * constructor starts a background thread running Serve, which accepts connections and passes them
 * to Handle on the thread pool. Handle logs the request, finds the route by its path and writes
 * the page that the route returns. Routes and the log are shared between the test and the pool
 * threads, so both are concurrent collections, and routes may be added or replaced while the
 * server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Desktop.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 serving fixed pages and recording every request.</summary>
public sealed class LoopbackSite : IDisposable
{
    public sealed record Request(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);

    public sealed record Page(int Status, string ContentType, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null);

    private readonly HttpListener listener = new();
    /// <summary>
    /// Keys are paths without a query, compared case-sensitively; registering a path again replaces
    /// its page.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Request, Page>> routes = new();
    private readonly Thread thread;

    public LoopbackSite()
    {
        // Set before the prefix is added, because the prefix and Url are both built from it.
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // A background thread does not keep the test process alive if the site is never disposed.
        thread = new Thread(Serve) { IsBackground = true, Name = "loopback site" };
        thread.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>
    /// "/page" matches "/page" and "/page?x=1" but not "/pages". The query is lazy and reads the
    /// log when it is enumerated, in the order the requests were logged.
    /// </summary>
    public IEnumerable<Request> RequestsFor(string path) =>
        Requests.Where(r => r.PathAndQuery == path || r.PathAndQuery.StartsWith(path + "?", StringComparison.Ordinal));

    public void Html(string path, string html, int status = 200) =>
        routes[path] = _ => new Page(status, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));

    public void File(string path, string contentType, byte[] body) => routes[path] = _ => new Page(200, contentType, body);

    public void Redirect(string path, string location) =>
        routes[path] = _ => new Page(302, "text/plain", Array.Empty<byte>(), new Dictionary<string, string> { ["Location"] = location });

    /// <summary>
    /// The handler runs on a pool thread, possibly for several requests at once, so state it shares
    /// with the test needs its own protection. If it throws, the connection is aborted.
    /// </summary>
    public void Route(string path, Func<Request, Page> handler) => routes[path] = handler;

    /// <summary>A closed port on loopback: connecting to it is refused.</summary>
    public static int ClosedPort() => FreePort();

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; stopping the listener releases it again
        // for the caller.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Blocks until a request comes. Stopping the listener makes it throw, which is how
                // the thread ends.
                ctx = listener.GetContext();
            }
            catch (Exception)
            {
                return;
            }
            // Handled elsewhere so that a slow route does not hold up the next request.
            ThreadPool.QueueUserWorkItem(_ => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        try
        {
            // HTTP header names ignore case, so tests can look up "Cookie" however the browser
            // wrote it.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in ctx.Request.Headers.AllKeys)
            {
                if (k != null) headers[k] = ctx.Request.Headers[k] ?? string.Empty;
            }
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
            var req = new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "/", headers, body);
            // Logged before the answer is sent, so a test that has seen the page load will find
            // its request here. Unknown paths are logged too.
            Requests.Enqueue(req);
            // "/page?x=1" is looked up as "/page"; the handler still gets the full text.
            string path = req.PathAndQuery.Split('?')[0];
            var page = routes.TryGetValue(path, out var h)
                ? h(req)
                : new Page(404, "text/plain", Encoding.UTF8.GetBytes("not found"));
            ctx.Response.StatusCode = page.Status;
            ctx.Response.ContentType = page.ContentType;
            // Keeps the browser from answering a later load out of its cache, which would leave no
            // request to inspect.
            ctx.Response.Headers["Cache-Control"] = "no-store";
            if (page.Headers != null)
            {
                // Applied after the defaults, so a page can override Cache-Control.
                foreach (var kv in page.Headers) ctx.Response.Headers[kv.Key] = kv.Value;
            }
            ctx.Response.ContentLength64 = page.Body.Length;
            ctx.Response.OutputStream.Write(page.Body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // A failed request drops only its own connection; the server goes on with the others.
            try { ctx.Response.Abort(); } catch { /* the browser went away */ }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { /* already stopped */ }
    }
}
