using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;

namespace Vexa.Desktop.Cloud;

/// <summary>
/// Talks to the reference server's development endpoints (under "/dev/…" of the game server). Posts go
/// through one background queue so they arrive in the order they were made; a failed post is counted and
/// dropped, never retried or raised, because the JSON-lines file already holds the record.
/// </summary>
public sealed class DevEndpointClient : IDisposable
{
    private readonly HttpClient http;
    private readonly Channel<(string Path, string Json)> queue = Channel.CreateUnbounded<(string, string)>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Task worker;
    private readonly CancellationTokenSource stop = new();
    private long enqueued;
    private long finished;
    private long failures;

    /// <summary>The header that carries the development endpoints' per-start secret.</summary>
    public const string SecretHeader = "X-Dev-Secret";

    /// <param name="baseUri">the game server; a user part, when present, is the development secret (see <see cref="WithSecret"/>)</param>
    public DevEndpointClient(Uri baseUri, HttpMessageHandler? handler = null)
    {
        BaseUri = new Uri(baseUri.Scheme + "://" + baseUri.Authority + "/");
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(10);
        if (baseUri.UserInfo.Length > 0) http.DefaultRequestHeaders.Add(SecretHeader, Uri.UnescapeDataString(baseUri.UserInfo));
        worker = Task.Run(RunAsync);
    }

    /// <summary>The game server's root; the development endpoints are below it.</summary>
    public Uri BaseUri { get; }

    public long Failures => Interlocked.Read(ref failures);

    /// <summary>True when every post queued so far has been sent or given up.</summary>
    public bool IsIdle => Interlocked.Read(ref finished) == Interlocked.Read(ref enqueued);

    /// <summary>Parses a configured server address; null when there is none or it is not an HTTP URL.</summary>
    public static Uri? ParseBase(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return null;
        return u.Scheme is "http" or "https" ? u : null;
    }

    /// <summary>The server address with the development secret as its user part, the form the platform options carry.</summary>
    public static string? WithSecret(string? url, string? secret)
    {
        if (string.IsNullOrEmpty(secret) || ParseBase(url) is not { } u) return url;
        return new UriBuilder(u) { UserName = Uri.EscapeDataString(secret), Password = string.Empty }.Uri.ToString();
    }

    public void Post(string path, string json)
    {
        Interlocked.Increment(ref enqueued);
        if (!queue.Writer.TryWrite((path, json))) Interlocked.Increment(ref finished);
    }

    public async Task<string?> GetAsync(string pathAndQuery, CancellationToken cancel = default)
    {
        using var response = await http.GetAsync(new Uri(BaseUri, pathAndQuery), cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return null;
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var (path, json) in queue.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                try
                {
                    using var content = new StringContent(json, Encoding.UTF8);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                    using var response = await http.PostAsync(new Uri(BaseUri, path), content, stop.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref failures);
                }
                finally
                {
                    Interlocked.Increment(ref finished);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        // Give queued posts a moment to leave, so the last events of a run still reach the server.
        try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Cancel();
        http.Dispose();
        stop.Dispose();
    }
}
