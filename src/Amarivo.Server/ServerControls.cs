using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Amarivo.Server;

/// <summary>One injected fault: the next <see cref="Count"/> answers of a path are replaced.</summary>
public sealed class FaultRule
{
    /// <summary>The request path, matched exactly; a trailing '*' matches every path with that prefix.</summary>
    public required string Path { get; init; }

    /// <summary>"game", "account" or "content"; null matches all three servers.</summary>
    public string? Server { get; init; }

    public int Count { get; set; } = 1;

    /// <summary>Answer with this status (and <see cref="Body"/>); null lets the request through after the delay.</summary>
    public int? Status { get; init; }
    public string? Body { get; init; }
    public string? ContentType { get; init; }
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>Wait this long before answering (or dropping).</summary>
    public int DelayMs { get; init; }

    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; init; }

    internal bool Matches(string server, string path) =>
        (Server is null || string.Equals(Server, server, StringComparison.OrdinalIgnoreCase)) &&
        (Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path);
}

/// <summary>The development switches of a running server. The same state is reachable over HTTP under
/// /dev/control/… on the game server.</summary>
public sealed class ServerControls
{
    private readonly object gate = new();
    private readonly List<FaultRule> faults = [];
    private readonly Task<string> ownStorePublicKeyPem;
    private string? storePublicKeyPem;
    private JsonObject remoteConfig;
    private JsonObject noticeCounts = new();
    private long clockOffsetMs;
    private readonly TimeProvider time;

    /// <param name="ownStorePublicKeyPem">The data folder's key; made at first start while the listeners come up.</param>
    internal ServerControls(Task<string> ownStorePublicKeyPem, TimeProvider time)
    {
        this.ownStorePublicKeyPem = ownStorePublicKeyPem;
        this.time = time;
        remoteConfig = DefaultRemoteConfig();
    }

    /// <summary>Endpoints and pages answer 503; the top page shows the maintenance notice.</summary>
    public bool Maintenance { get; set; }

    /// <summary>The oldest application version the version check accepts.</summary>
    public string MinimumVersion
    {
        get { lock (gate) return minimumVersion; }
        set
        {
            if (!AppVersion.TryParse(value, out _)) throw new ArgumentException("not a dotted version: " + value);
            lock (gate) minimumVersion = value;
        }
    }
    private string minimumVersion = "1.0.0";

    /// <summary>Lifetime of newly issued access tokens; zero makes them expire at once.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Accounts one client address may create per <see cref="AccountCreationWindow"/>; more are answered 429.</summary>
    public int AccountCreationsPerWindow { get; set; } = 30;

    public TimeSpan AccountCreationWindow { get; set; } = TimeSpan.FromMinutes(10);

    public void AddFault(FaultRule rule)
    {
        lock (gate) faults.Add(rule);
    }

    public void ClearFaults()
    {
        lock (gate) faults.Clear();
    }

    public IReadOnlyList<FaultRule> Faults
    {
        get { lock (gate) return [.. faults]; }
    }

    internal FaultRule? TakeFault(string server, string path)
    {
        lock (gate)
        {
            var rule = faults.FirstOrDefault(f => f.Count > 0 && f.Matches(server, path));
            if (rule is null) return null;
            if (--rule.Count <= 0) faults.Remove(rule);
            return rule;
        }
    }

    /// <summary>Events posted by the shell's local analytics service, oldest first.</summary>
    public EventLog Analytics { get; } = new();

    /// <summary>Events posted by the shell's local attribution service.</summary>
    public EventLog Attribution { get; } = new();

    public EventLog CrashReports { get; } = new();

    public PushQueues Push { get; } = new();

    /// <summary>The remote-configuration values answered by GET /dev/remote-config.</summary>
    public JsonObject RemoteConfig
    {
        get { lock (gate) return (JsonObject)remoteConfig.DeepClone(); }
    }

    public void SetRemoteConfig(string name, JsonNode? value)
    {
        lock (gate) remoteConfig[name] = value?.DeepClone();
    }

    public void ResetRemoteConfig()
    {
        lock (gate) remoteConfig = DefaultRemoteConfig();
    }

    private static JsonObject DefaultRemoteConfig() => new()
    {
        ["remote_config_fetch_log"] = false,
        ["prediction_spend_h_and"] = false,
        ["show_idfa_opt_in_dialog"] = true,
        ["use_test_idfa_opt_in_dialog"] = false,
    };

    /// <summary>Members that replace those of every notice-count answer (for example the friend counts,
    /// or an empty campaignImagePath for no banner).</summary>
    public JsonObject NoticeCountsOverride
    {
        get { lock (gate) return (JsonObject)noticeCounts.DeepClone(); }
        set { lock (gate) noticeCounts = (JsonObject)value.DeepClone(); }
    }

    /// <summary>The public key that receipt signatures are checked with (PEM, SubjectPublicKeyInfo).</summary>
    public string StorePublicKeyPem
    {
        get
        {
            lock (gate)
            {
                if (storePublicKeyPem is not null) return storePublicKeyPem;
            }
            return ownStorePublicKeyPem.GetAwaiter().GetResult();
        }
    }

    public void SetStorePublicKey(string pem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        var normalised = rsa.ExportSubjectPublicKeyInfoPem();
        lock (gate) storePublicKeyPem = normalised;
    }

    /// <summary>Back to the key pair generated for this data folder.</summary>
    public void ResetStorePublicKey()
    {
        lock (gate) storePublicKeyPem = null;
    }

    internal bool VerifyStoreSignature(string data, string signatureBase64)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureBase64); }
        catch (FormatException) { return false; }
        using var rsa = RSA.Create();
        rsa.ImportFromPem(StorePublicKeyPem);
        return rsa.VerifyData(Encoding.UTF8.GetBytes(data), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>Moves the server's clock forward (stamina recovery, token expiry).</summary>
    public void AdvanceClock(TimeSpan by) => Interlocked.Add(ref clockOffsetMs, (long)by.TotalMilliseconds);

    internal long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds() + Interlocked.Read(ref clockOffsetMs);
}

/// <summary>A bounded, thread-safe record of posted JSON events.</summary>
public sealed class EventLog
{
    private const int Capacity = 10_000;
    private readonly List<JsonNode> events = [];

    internal void Add(JsonNode e)
    {
        lock (events)
        {
            if (events.Count >= Capacity) events.RemoveAt(0);
            events.Add(e);
        }
    }

    public IReadOnlyList<JsonNode> Snapshot()
    {
        lock (events) return events.Select(e => e.DeepClone()).ToList();
    }

    public void Clear()
    {
        lock (events) events.Clear();
    }
}

/// <summary>Push messages waiting for the device that polls with their token.</summary>
public sealed class PushQueues
{
    private readonly Dictionary<string, List<JsonObject>> queues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> waiters = new(StringComparer.Ordinal);
    private long nextId;

    public void Enqueue(string token, JsonObject message)
    {
        TaskCompletionSource? waiter;
        lock (queues)
        {
            message["id"] = (++nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!queues.TryGetValue(token, out var list)) queues[token] = list = [];
            list.Add(message);
            waiters.Remove(token, out waiter);
        }
        waiter?.TrySetResult();
    }

    /// <summary>Takes the waiting messages; with none waiting, waits up to <paramref name="wait"/> for one.</summary>
    public async Task<List<JsonObject>> TakeAsync(string token, TimeSpan wait, CancellationToken ct)
    {
        Task signal;
        lock (queues)
        {
            if (TakeLocked(token) is { } ready) return ready;
            if (wait <= TimeSpan.Zero) return [];
            if (!waiters.TryGetValue(token, out var tcs))
                waiters[token] = tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            signal = tcs.Task;
        }
        try { await signal.WaitAsync(wait, ct); }
        catch (TimeoutException) { }
        catch (OperationCanceledException) { }
        lock (queues) return TakeLocked(token) ?? [];
    }

    private List<JsonObject>? TakeLocked(string token)
    {
        if (!queues.Remove(token, out var list) || list.Count == 0) return null;
        return list;
    }
}
