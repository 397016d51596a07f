/*
 * Keeps string parameters in three maps: defaults, active values, and a fetched answer waiting to
 * be activated. FetchAsync only parks the server's answer, and ActivateAsync swaps it in and
 * writes it to disk, so what GetValue returns from the server changes at activation and not during
 * a fetch. The constructor loads the last saved map first. One lock guards the maps and the
 * status, while network and file work run outside it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Cloud;

/// <summary>
/// Remote configuration from the reference server ("GET /dev/remote-config", a JSON object of parameter
/// values). The activated values are kept in "cloud/remote-config-active.json" so that a start whose fetch
/// fails still reads what was activated before.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    private readonly object gate = new();
    private readonly string activePath;
    private readonly DevEndpointClient? server;
    private Dictionary<string, string> defaults = new();
    private Dictionary<string, string> active = new();
    /// <summary>
    /// Null when no answer is waiting. A second fetch before activation replaces the first answer,
    /// and a failed one leaves it in place.
    /// </summary>
    private Dictionary<string, string>? fetched;
    /// <summary>
    /// Held in memory only, so the first fetch of a run is not answered from the cache.
    /// </summary>
    private DateTimeOffset? lastSuccessfulFetch;
    private RemoteConfigFetchStatus status = RemoteConfigFetchStatus.Success;
    /// <summary>
    /// Until the first fetch begins, LastFetchStatus reports Pending, whatever the status field
    /// holds.
    /// </summary>
    private bool everFetched;

    internal LocalRemoteConfig(string activePath, DevEndpointClient? server)
    {
        this.activePath = activePath;
        this.server = server;
        LoadActive();
    }

    public string ActivePath => activePath;

    /// <summary>The number of requests made to the server (a fetch within the cache expiry makes none).</summary>
    public int RequestCount => Volatile.Read(ref requestCount);

    private int requestCount;

    public RemoteConfigFetchStatus LastFetchStatus
    {
        get
        {
            lock (gate) return everFetched ? status : RemoteConfigFetchStatus.Pending;
        }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        // Built in full and then swapped in, so keys left out of a later call lose their default.
        var map = new Dictionary<string, string>();
        foreach (var (k, v) in values) map[k] = ToText(v);
        lock (gate) defaults = map;
        return Task.Run(() => { });
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(async () =>
    {
        lock (gate)
        {
            everFetched = true;
            // With an expiry of one hour and a success ten minutes ago, this ends without a
            // request. An expiry of zero or less skips the cache.
            if (cacheExpiration > TimeSpan.Zero && lastSuccessfulFetch is { } t && DateTimeOffset.UtcNow - t < cacheExpiration)
            {
                status = RemoteConfigFetchStatus.Success;
                return;
            }
            status = RemoteConfigFetchStatus.Pending;
        }
        Dictionary<string, string>? values = null;
        if (server != null)
        {
            Interlocked.Increment(ref requestCount);
            try
            {
                var body = await server.GetAsync("dev/remote-config").ConfigureAwait(false);
                if (body != null) values = Parse(body);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
            {
                // Ends as Failure below, as do a null answer and a missing server. Active values
                // are untouched.
                values = null;
            }
        }
        lock (gate)
        {
            if (values == null)
            {
                status = RemoteConfigFetchStatus.Failure;
                return;
            }
            fetched = values;
            lastSuccessfulFetch = DateTimeOffset.UtcNow;
            status = RemoteConfigFetchStatus.Success;
        }
    });

    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        Dictionary<string, string> snapshot;
        lock (gate)
        {
            if (fetched == null) return false;
            // Equal counts plus every fetched pair found in the active map mean equal maps. The
            // count catches removals: going from {a, b} to {a} compares 1 with 2.
            var changed = fetched.Count != active.Count || fetched.Any(kv => !active.TryGetValue(kv.Key, out var v) || v != kv.Value);
            active = fetched;
            fetched = null;
            // The waiting answer is used up even when nothing changed, but the file is not
            // rewritten.
            if (!changed) return false;
            snapshot = new Dictionary<string, string>(active);
        }
        try
        {
            var o = new JsonObject();
            foreach (var (k, v) in snapshot) o[k] = v;
            AtomicFile.WriteAllText(activePath, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (IOException)
        {
            // Still active for this run.
        }
        return true;
    });

    public RemoteConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return new RemoteConfigValue(v, RemoteConfigValueSource.RemoteValue);
            if (defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(d, RemoteConfigValueSource.DefaultValue);
        }
        return new RemoteConfigValue(string.Empty, RemoteConfigValueSource.StaticValue);
    }

    /// <summary>Reads the server's answer: either the parameters themselves or wrapped in "parameters"/"values".</summary>
    internal static Dictionary<string, string> Parse(string body)
    {
        var node = JsonNode.Parse(body) as JsonObject ?? throw new JsonException("The remote configuration is not a JSON object.");
        // A wrapper counts only if it is an object: {"values": 3} is read as a parameter named
        // "values" with the text "3".
        if (node["parameters"] is JsonObject p) node = p;
        else if (node["values"] is JsonObject v) node = v;
        var map = new Dictionary<string, string>();
        foreach (var (k, value) in node)
        {
            if (value == null) continue;
            // Strings lose their quotes and other values keep their JSON text, so [1,2] becomes
            // "[1,2]". Nulls were skipped above, which lets the default show through.
            map[k] = value is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : value.ToJsonString();
        }
        return map;
    }

    private void LoadActive()
    {
        if (!StateFile.Exists(activePath)) return;
        try
        {
            // Saved values are all strings, so a parameter named "parameters" is not mistaken for
            // a wrapper here.
            active = Parse(StateFile.ReadAllText(activePath));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            AtomicFile.SetAside(activePath);
            active = new();
        }
    }

    /// <summary>
    /// Booleans get their own case because ToString gives "True", while a fetched JSON true reads
    /// "true". The invariant culture keeps 1.5 as "1.5" where the locale writes a comma.
    /// </summary>
    private static string ToText(object? v) => v switch
    {
        null => string.Empty,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? string.Empty,
    };
}
