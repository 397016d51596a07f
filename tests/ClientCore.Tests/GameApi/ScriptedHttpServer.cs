/*
 * Answers HTTP requests on a loopback port with whatever a test's script returns, and keeps the
 * requests for later checks. The accept loop gives a connection its own task, which reads a
 * request, records it, runs the script, and then delays, drops or writes the answer, repeating
 * while the connection stays open. BufferedReader holds bytes left over between reads, so one
 * reader must serve a connection for its whole life. Scripts run on background threads, apart from
 * the test's frame loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ClientCore.Tests.GameApi;

/// <summary>A request as it arrived on the wire.</summary>
public sealed class RecordedRequest
{
    public required string Method { get; init; }

    /// <summary>The request target exactly as sent ("/path?query").</summary>
    public required string Target { get; init; }

    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    public required byte[] Body { get; init; }

    /// <summary>True when the body came with Transfer-Encoding: chunked.</summary>
    public bool Chunked { get; init; }

    /// <summary>
    /// Splits at the first question mark only, so "/a?b?c" has the path "/a" and the query "b?c".
    /// </summary>
    public string Path => Target.Split('?', 2)[0];

    public string Query => Target.Contains('?') ? Target.Split('?', 2)[1] : string.Empty;

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Ignores case and returns the first match. A missing header gives null, because the default
    /// KeyValuePair has a null Value.
    /// </summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The form fields of a URL-encoded body, decoded, in order.</summary>
    public List<KeyValuePair<string, string>> Form() => ParsePairs(BodyText);

    public List<KeyValuePair<string, string>> QueryPairs() => ParsePairs(Query);

    /// <summary>
    /// Keeps order and duplicates, and a piece without an equals sign gets an empty value:
    /// "k=a+b%26c&amp;z" gives ("k", "a b&amp;c") and ("z", "").
    /// </summary>
    public static List<KeyValuePair<string, string>> ParsePairs(string text)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('&'))
        {
            int eq = piece.IndexOf('=');
            string k = eq < 0 ? piece : piece[..eq];
            string v = eq < 0 ? string.Empty : piece[(eq + 1)..];
            // Plus signs become spaces before unescaping; the other way round, a real plus sent as
            // %2B would turn into a space.
            list.Add(new(Uri.UnescapeDataString(k.Replace('+', ' ')), Uri.UnescapeDataString(v.Replace('+', ' '))));
        }
        return list;
    }
}

/// <summary>What the scripted server answers: exact status, headers (repeats allowed), body, and a delay.</summary>
public sealed class ScriptedResponse
{
    public int Status { get; set; } = 200;

    /// <summary>
    /// When null, the status line takes its text from DefaultReason.
    /// </summary>
    public string? Reason { get; set; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[] Body { get; set; } = Array.Empty<byte>();

    public TimeSpan Delay { get; set; }

    /// <summary>Close the connection without answering.</summary>
    public bool Drop { get; set; }

    /// <summary>
    /// Adds without replacing, so calling it twice with one name sends the header twice. It changes
    /// and returns this same object, which allows chaining.
    /// </summary>
    public ScriptedResponse With(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    public ScriptedResponse After(TimeSpan delay)
    {
        Delay = delay;
        return this;
    }

    /// <summary>
    /// Already sets Content-Type, so adding another through With would send two.
    /// </summary>
    public static ScriptedResponse Text(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        new ScriptedResponse { Status = status, Body = Encoding.UTF8.GetBytes(body) }.With("Content-Type", contentType);

    public static ScriptedResponse Json(int status, string json) => Text(status, json, "application/json; charset=utf-8");

    public static ScriptedResponse Html(int status, string html) => Text(status, html, "text/html; charset=utf-8");

    public static ScriptedResponse Redirect(string location, int status = 302) =>
        new ScriptedResponse { Status = status }.With("Location", location);

    public static ScriptedResponse Bytes(int status, byte[] body, string contentType) =>
        new ScriptedResponse { Status = status, Body = body }.With("Content-Type", contentType);
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 whose every answer is decided by a script, for the exact edge cases a real
/// server would not produce on demand. Records every request it receives.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly Task acceptLoop;
    private int count;

    public ScriptedHttpServer(Func<RecordedRequest, ScriptedResponse>? script = null)
    {
        Script = script ?? (_ => ScriptedResponse.Text(200, "ok"));
        // Port 0 lets the system choose a free port, so servers can run side by side. The real
        // number is known only after Start, which is why Port is read after it.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Read anew for each request, so a test can swap it between requests. Connections are served
    /// in parallel, so a script that keeps state may be called from several threads at once.
    /// </summary>
    public Func<RecordedRequest, ScriptedResponse> Script { get; set; }

    /// <summary>
    /// Returns a snapshot; requests that arrive later need a new read.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    public int RequestCount => Volatile.Read(ref count);

    public IEnumerable<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch
            {
                // Cancelling the token or stopping the listener ends the pending accept with an
                // exception, and that is how the loop finishes.
                return;
            }
            // Not awaited, so a delayed answer on one connection does not hold up the next one.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Disposing the client on return closes the connection, which is also how Drop takes
        // effect.
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        var reader = new BufferedReader(stream);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var request = await ReadRequestAsync(reader);
                if (request == null) return;
                // Recorded before the script runs, so a request that is then delayed or dropped
                // still counts.
                requests.Enqueue(request);
                Interlocked.Increment(ref count);
                ScriptedResponse response;
                try
                {
                    response = Script(request);
                }
                catch (Exception e)
                {
                    // A throwing script becomes a 599 answer with the exception's message, so the
                    // test sees the cause instead of a lost connection.
                    response = ScriptedResponse.Text(599, "script failed: " + e.Message);
                }
                // The stop token ends a long delay early when the server is disposed.
                if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, stop.Token);
                if (response.Drop) return;
                await WriteResponseAsync(stream, response);
                // Otherwise the loop goes on to the next request on the same connection.
                if (string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase)) return;
            }
        }
        catch
        {
            // Connection reset or server stopping.
        }
    }

    /// <summary>
    /// Returns null when the connection ends before the headers are complete, or when the first
    /// line is blank; the caller then closes it.
    /// </summary>
    private static async Task<RecordedRequest?> ReadRequestAsync(BufferedReader reader)
    {
        string? line = await reader.ReadLineAsync();
        if (string.IsNullOrEmpty(line)) return null;
        var parts = line.Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        while (true)
        {
            string? h = await reader.ReadLineAsync();
            if (h == null) return null;
            if (h.Length == 0) break;
            int colon = h.IndexOf(':');
            // Splits at the first colon, so values such as URLs keep theirs; lines with no name
            // before a colon are skipped.
            if (colon > 0) headers.Add(new(h[..colon].Trim(), h[(colon + 1)..].Trim()));
        }
        string? Get(string n) => headers.FirstOrDefault(x => string.Equals(x.Key, n, StringComparison.OrdinalIgnoreCase)).Value;
        bool chunked = Get("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true;
        byte[] body;
        if (chunked)
        {
            var ms = new MemoryStream();
            while (true)
            {
                string size = (await reader.ReadLineAsync()) ?? "0";
                // The size is hexadecimal and anything after a semicolon is ignored: "1A;x" means
                // 26 bytes.
                int n = Convert.ToInt32(size.Split(';')[0].Trim(), 16);
                if (n == 0)
                {
                    // Consumes the blank line after the last chunk, which would otherwise be taken
                    // for the start of the next request.
                    await reader.ReadLineAsync();
                    break;
                }
                ms.Write(await reader.ReadBytesAsync(n));
                // Skips the line break that follows the chunk's data, so the next read starts at a
                // size line.
                await reader.ReadLineAsync();
            }
            body = ms.ToArray();
        }
        else
        {
            // A missing or unreadable length means an empty body; waiting for bytes here could
            // block forever.
            int length = int.TryParse(Get("Content-Length"), out var l) ? l : 0;
            body = length > 0 ? await reader.ReadBytesAsync(length) : Array.Empty<byte>();
        }
        return new RecordedRequest { Method = parts[0], Target = parts.Length > 1 ? parts[1] : "/", Headers = headers, Body = body, Chunked = chunked };
    }

    private static async Task WriteResponseAsync(NetworkStream stream, ScriptedResponse r)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(r.Status).Append(' ').Append(r.Reason ?? DefaultReason(r.Status)).Append("\r\n");
        foreach (var h in r.Headers) sb.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        // Computed from the body, so scripts need not set it; the client relies on it to find the
        // end of the answer on an open connection.
        sb.Append("Content-Length: ").Append(r.Body.Length).Append("\r\n\r\n");
        var head = Encoding.Latin1.GetBytes(sb.ToString());
        await stream.WriteAsync(head);
        if (r.Body.Length > 0) await stream.WriteAsync(r.Body);
        await stream.FlushAsync();
    }

    /// <summary>
    /// Codes not listed get "Status", so 418 is sent as "HTTP/1.1 418 Status" unless the response
    /// sets a Reason.
    /// </summary>
    private static string DefaultReason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        307 => "Temporary Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        408 => "Request Timeout",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>
    /// Cancels first, so the loops see the stop, then frees the port and waits at most two seconds
    /// for the accept loop. Connection tasks are not waited for.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch { }
    }

    /// <summary>
    /// Unread bytes lie from start up to, but not including, end. A network read may bring in more
    /// than one line, and the rest must stay here for the next call.
    /// </summary>
    private sealed class BufferedReader(NetworkStream stream)
    {
        private readonly byte[] buffer = new byte[16384];
        private int start;
        private int end;

        private async Task<bool> FillAsync()
        {
            // With everything consumed, both positions return to zero, so the whole buffer is free
            // for the next read.
            if (start > 0 && start == end) start = end = 0;
            if (end == buffer.Length)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int n = await stream.ReadAsync(buffer.AsMemory(end));
            if (n <= 0) return false;
            end += n;
            return true;
        }

        /// <summary>
        /// Returns the line without its line break. An empty string is a blank line, which ends the
        /// headers, while null means the stream ended with nothing left. Text cut off by the end of
        /// the stream is still returned.
        /// </summary>
        public async Task<string?> ReadLineAsync()
        {
            var sb = new StringBuilder();
            while (true)
            {
                for (; start < end; start++)
                {
                    byte b = buffer[start];
                    if (b == '\n')
                    {
                        start++;
                        if (sb.Length > 0 && sb[^1] == '\r') sb.Length--;
                        return sb.ToString();
                    }
                    // Turns one byte into one character, with no UTF-8 decoding.
                    sb.Append((char)b);
                }
                if (!await FillAsync()) return sb.Length > 0 ? sb.ToString() : null;
            }
        }

        /// <summary>
        /// Uses buffered bytes before reading more: with n = 10 and 4 bytes buffered, it copies 4,
        /// refills, and then takes at most 6. If the stream ends early it throws, ServeAsync ends
        /// the connection, and the partial request is not recorded.
        /// </summary>
        public async Task<byte[]> ReadBytesAsync(int n)
        {
            var result = new byte[n];
            int got = 0;
            while (got < n)
            {
                if (start == end && !await FillAsync()) throw new EndOfStreamException();
                int take = Math.Min(n - got, end - start);
                Buffer.BlockCopy(buffer, start, result, got, take);
                start += take;
                got += take;
            }
            return result;
        }
    }
}
