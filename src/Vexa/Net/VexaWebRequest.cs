using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vexa.Rendering;

namespace Vexa.Net;

/// <summary>How a <see cref="VexaWebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, reset, name not resolved, timed out, aborted.</summary>
    ConnectionError,

    /// <summary>An answer with a status outside 200-299 (after redirects).</summary>
    ProtocolError,
}

/// <summary>
/// One HTTP exchange in the engine's style: build it, <see cref="SendWebRequest"/>, then poll
/// <see cref="IsDone"/> once per frame. The exchange runs on the thread pool; its outcome is published on the
/// main thread (through <see cref="MainThread.Post"/>), so everything read after <see cref="IsDone"/> turns true
/// is consistent and frame-aligned.
/// Redirects are followed here rather than by the HTTP stack so that a redirect to a non-HTTP scheme (for
/// example "application:") ends the exchange successfully with that URL as <see cref="FinalUrl"/>.
/// </summary>
public sealed class VexaWebRequest : IDisposable
{
    public const int MaxRedirects = 10;

    private static readonly Lazy<HttpClient> sharedClient = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly CancellationTokenSource abort = new();
    private Dictionary<string, List<string>> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] data = Array.Empty<byte>();
    private string? text;
    private Encoding bodyEncoding = Encoding.UTF8;
    private bool sent;
    private Texture2D? texture;
    private bool textureDecoded;
    private bool disposed;

    private VexaWebRequest(string method, string url, byte[]? body, string? contentType, bool texture)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        FinalUrl = url;
        UploadData = body;
        UploadContentType = contentType;
        IsTextureRequest = texture;
    }

    /// <summary>The process-wide client: one connection pool for every request of the app.</summary>
    public static HttpClient SharedClient => sharedClient.Value;

    public string Method { get; }

    /// <summary>The URL the request was made for.</summary>
    public string Url { get; }

    public byte[]? UploadData { get; }

    public string? UploadContentType { get; }

    public bool IsTextureRequest { get; }

    /// <summary>Off by default: bodies go out with a Content-Length.</summary>
    public bool ChunkedTransfer { get; set; }

    /// <summary>
    /// How long an exchange may take, redirects and body included, unless a request sets its own. A server that
    /// never answers would otherwise hold its caller (a screen, the boot) for ever.
    /// </summary>
    public static TimeSpan DefaultTimeout
    {
        get => defaultTimeout;
        set => defaultTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "a timeout must be positive");
    }

    /// <summary>The wait a player would give a page before deciding the connection is gone.</summary>
    public static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(30);

    // After the standard one: static fields are set in the order they are written.
    private static TimeSpan defaultTimeout = StandardTimeout;

    static VexaWebRequest() => Vexa.Hosting.Engine.RegisterReset(static () => defaultTimeout = StandardTimeout);

    /// <summary>This exchange's limit (<see cref="DefaultTimeout"/> unless set); one that exceeds it ends with a connection error, "Request timeout".</summary>
    public TimeSpan? Timeout { get; set; } = defaultTimeout;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    public bool IsSent => sent;

    /// <summary>Becomes true on the main thread, at the start of the frame after the exchange finished.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The status of the last answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The client's description of what went wrong; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The URL the request ended at after following redirects (possibly a non-HTTP URL).</summary>
    public string FinalUrl { get; private set; }

    /// <summary>How many redirects were followed.</summary>
    public int RedirectCount { get; private set; }

    /// <summary>When the exchange ended on its worker thread (<see cref="System.Diagnostics.Stopwatch"/> ticks); 0 before.</summary>
    public long FinishedTimestamp { get; private set; }

    public byte[] Data => data;

    /// <summary>The body decoded with the charset of its Content-Type (UTF-8 when none is given).</summary>
    public string Text => text ??= data.Length == 0 ? string.Empty : bodyEncoding.GetString(data);

    /// <summary>
    /// The body of a successful texture request decoded by the platform image codec, on first access; null
    /// when it does not decode. Callers that only want the bytes never pay for the decode.
    /// </summary>
    public Texture2D? Texture
    {
        get
        {
            if (textureDecoded || !IsTextureRequest || Result != WebRequestResult.Success) return texture;
            textureDecoded = true;
            var decoded = new Texture2D(1, 1);
            if (data.Length > 0 && decoded.LoadImage(data)) texture = decoded;
            return texture;
        }
    }

    /// <summary>
    /// Work on the body of a successful (2xx) answer done on the exchange's worker thread, before the outcome
    /// reaches the main thread (for example parsing it). Its result is <see cref="ProcessedBody"/>; what it
    /// throws is <see cref="ProcessingError"/>. Must not touch main-thread state.
    /// </summary>
    public Func<string, object?>? BodyProcessor { get; set; }

    public object? ProcessedBody { get; private set; }

    public Exception? ProcessingError { get; private set; }

    /// <summary>Raised on the main thread when the request is done.</summary>
    public event Action<VexaWebRequest>? Completed;

    public static VexaWebRequest Get(string url) => new("GET", url, null, null, texture: false);

    /// <summary>A GET whose body is decoded into <see cref="Texture"/> by the platform image codec.</summary>
    public static VexaWebRequest GetTexture(string url) => new("GET", url, null, null, texture: true);

    /// <summary>A URL-encoded form POST; each pair is one field, repeated names allowed, order kept.</summary>
    public static VexaWebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        byte[] body = fields == null ? Array.Empty<byte>() : Encoding.ASCII.GetBytes(EncodeForm(fields));
        return new VexaWebRequest("POST", url, body, "application/x-www-form-urlencoded", texture: false);
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static VexaWebRequest Post(string url, byte[] body, string contentType) =>
        new("POST", url, body ?? Array.Empty<byte>(), contentType, texture: false);

    /// <summary>A POST of text encoded as UTF-8.</summary>
    public static VexaWebRequest Post(string url, string body, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>application/x-www-form-urlencoded: percent escapes, spaces as '+'.</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var f in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EncodeFormComponent(f.Key)).Append('=').Append(EncodeFormComponent(f.Value));
        }
        return sb.ToString();
    }

    private static string EncodeFormComponent(string? s) =>
        string.IsNullOrEmpty(s) ? string.Empty : Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);

    /// <summary>Sets a header; a second call with the same name (any case) replaces the first.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sent) throw new InvalidOperationException("The request has already been sent.");
        int i = requestHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        var entry = new KeyValuePair<string, string>(name, value ?? string.Empty);
        if (i >= 0) requestHeaders[i] = entry;
        else requestHeaders.Add(entry);
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in requestHeaders)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        }
        if (UploadContentType != null && string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) return UploadContentType;
        return null;
    }

    /// <summary>The header of the last answer; several values of one name are joined with ", ".</summary>
    public string? GetResponseHeader(string name) =>
        responseHeaders.TryGetValue(name, out var values) && values.Count > 0 ? string.Join(", ", values) : null;

    /// <summary>Every value of a header of the last answer, in the order received (for Set-Cookie).</summary>
    public IReadOnlyList<string> GetResponseHeaderValues(string name) =>
        responseHeaders.TryGetValue(name, out var values) ? values : Array.Empty<string>();

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in responseHeaders) map[kv.Key] = string.Join(", ", kv.Value);
        return map;
    }

    /// <summary>Starts the exchange. Returns this request so callers can poll it.</summary>
    public VexaWebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent) throw new InvalidOperationException("A request can be sent only once.");
        sent = true;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Cancels a running exchange; it then ends with a connection error. Nothing happens once it is done.</summary>
    public void Abort()
    {
        if (!sent || IsDone) return;
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        Completed = null;
    }

    private async Task RunAsync()
    {
        var outcome = new Outcome { FinalUrl = Url };
        using var timeout = Timeout is { } t && t > TimeSpan.Zero ? new CancellationTokenSource(t) : null;
        using var linked = timeout == null
            ? CancellationTokenSource.CreateLinkedTokenSource(abort.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        try
        {
            await ExchangeAsync(outcome, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            outcome.Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            outcome.Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            outcome.Fail(WebRequestResult.ConnectionError, DescribeConnectionError(e));
        }
        catch (Exception e)
        {
            outcome.Fail(WebRequestResult.ConnectionError, e.Message);
        }
        outcome.Finished = System.Diagnostics.Stopwatch.GetTimestamp();
        MainThread.Post(() => Publish(outcome));
    }

    private async Task ExchangeAsync(Outcome outcome, CancellationToken token)
    {
        if (!TryParseHttpUrl(Url, out var uri)) throw new HttpRequestException("Unsupported URL: " + DescribeScheme(Url));
        string method = Method;
        byte[]? body = UploadData;
        string? contentType = UploadContentType;
        for (int hop = 0; ; hop++)
        {
            // Kept current so that a hop that fails still reports where the redirects had led.
            outcome.FinalUrl = hop == 0 ? Url : uri.AbsoluteUri;
            outcome.Redirects = hop;
            using var message = BuildMessage(method, uri, body, contentType);
            using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string? location = IsRedirect(status) ? LocationOf(response) : null;
            if (location == null)
            {
                await outcome.TakeAnswerAsync(response, token).ConfigureAwait(false);
                if (status is < 200 or > 299)
                {
                    outcome.Result = WebRequestResult.ProtocolError;
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase;
                    outcome.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status}{reason}";
                }
                else
                {
                    outcome.Result = WebRequestResult.Success;
                    outcome.Text = outcome.Encoding.GetString(outcome.Data);
                    var processor = BodyProcessor;
                    if (processor != null)
                    {
                        try { outcome.Processed = processor(outcome.Text); }
                        catch (Exception e) { outcome.ProcessingError = e; }
                    }
                }
                return;
            }

            if (HasNonHttpScheme(location))
            {
                // A custom scheme is where the server hands its result back to the app: the exchange is over.
                await outcome.TakeAnswerAsync(response, token).ConfigureAwait(false);
                outcome.FinalUrl = location;
                outcome.Redirects = hop + 1;
                outcome.Result = WebRequestResult.Success;
                return;
            }

            if (hop >= MaxRedirects)
            {
                await outcome.TakeAnswerAsync(response, token).ConfigureAwait(false);
                outcome.Result = WebRequestResult.ConnectionError;
                outcome.Error = "Redirect limit exceeded";
                return;
            }

            if (!Uri.TryCreate(uri, location, out var next) || !TryParseHttpUrl(next.AbsoluteUri, out next))
            {
                throw new HttpRequestException("Invalid redirect location");
            }
            // 303 always becomes a GET; 301/302 after a POST too, as browsers do. 307/308 repeat the request.
            if (status == 303 || ((status == 301 || status == 302) && method == "POST"))
            {
                method = "GET";
                body = null;
                contentType = null;
            }
            uri = next;
        }
    }

    private HttpRequestMessage BuildMessage(string method, Uri uri, byte[]? body, string? contentType)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
        {
            var content = new ByteArrayContent(body);
            if (contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            message.Content = content;
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (IsContentHeader(name))
            {
                if (message.Content == null) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.Remove(name);
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (ChunkedTransfer && message.Content != null)
        {
            message.Headers.TransferEncodingChunked = true;
        }
        else if (message.Content != null)
        {
            message.Content.Headers.ContentLength = body!.Length;
        }
        return message;
    }

    private void Publish(Outcome o)
    {
        responseHeaders = o.Headers;
        data = o.Data;
        bodyEncoding = o.Encoding;
        text = o.Text;
        ProcessedBody = o.Processed;
        ProcessingError = o.ProcessingError;
        ResponseCode = o.Status;
        Error = o.Error;
        FinalUrl = o.FinalUrl;
        RedirectCount = o.Redirects;
        FinishedTimestamp = o.Finished;
        Result = o.Result == WebRequestResult.InProgress ? WebRequestResult.Success : o.Result;
        IsDone = true;
        var handlers = Completed;
        handlers?.Invoke(this);
        abort.Dispose();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    // The raw header text: the parsed form would normalise "application://x?y" into "application://x/?y".
    private static string? LocationOf(HttpResponseMessage response)
    {
        if (!response.Headers.NonValidated.TryGetValues("Location", out var values)) return null;
        foreach (var v in values)
        {
            if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        }
        return null;
    }

    /// <summary>True for an absolute URL whose scheme is neither http nor https ("application:…").</summary>
    public static bool HasNonHttpScheme(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        for (int i = 0; i < colon; i++)
        {
            char c = url[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok) return false;
        }
        string scheme = url[..colon];
        return !scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryParseHttpUrl(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    private static string DescribeScheme(string url)
    {
        int colon = url.IndexOf(':');
        return colon > 0 && colon < 20 ? url[..colon] : "(no scheme)";
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static string DescribeConnectionError(HttpRequestException e)
    {
        // The socket error says more than the wrapper ("Connection refused (127.0.0.1:1)").
        return e.InnerException is System.Net.Sockets.SocketException s ? s.Message : e.Message;
    }

    private sealed class Outcome
    {
        public WebRequestResult Result = WebRequestResult.InProgress;
        public long Status;
        public string? Error;
        public string FinalUrl = string.Empty;
        public int Redirects;
        public long Finished;
        public string? Text;
        public object? Processed;
        public Exception? ProcessingError;
        public byte[] Data = Array.Empty<byte>();
        public Encoding Encoding = Encoding.UTF8;
        public Dictionary<string, List<string>> Headers = new(StringComparer.OrdinalIgnoreCase);

        public void Fail(WebRequestResult result, string error)
        {
            Result = result;
            Error = error;
        }

        public async Task TakeAnswerAsync(HttpResponseMessage response, CancellationToken token)
        {
            Status = (int)response.StatusCode;
            Headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            Add(response.Headers);
            Add(response.Content.Headers);
            Data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            Encoding = EncodingOf(response.Content.Headers.ContentType);
        }

        private void Add(HttpHeaders headers)
        {
            foreach (var h in headers.NonValidated)
            {
                if (!Headers.TryGetValue(h.Key, out var list)) Headers[h.Key] = list = new List<string>();
                foreach (var v in h.Value) list.Add(v);
            }
        }

        private static Encoding EncodingOf(MediaTypeHeaderValue? type)
        {
            var charset = type?.CharSet?.Trim('"', ' ');
            if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
            try { return Encoding.GetEncoding(charset); }
            catch (ArgumentException) { return Encoding.UTF8; }
        }
    }
}
