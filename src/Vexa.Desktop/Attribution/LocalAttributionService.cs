using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vexa.Desktop.Cloud;
using Vexa.Desktop.Storage;

namespace Vexa.Desktop.Attribution;

/// <summary>How the local attribution service is set up. The clock answers seconds; it defaults to the engine's real clock.</summary>
public sealed record LocalAttributionOptions(string DeviceFolder, Uri? DevServer = null, Func<double>? Clock = null)
{
    public string Folder => Path.Combine(DeviceFolder, "attribution");
}

/// <summary>
/// The desktop's install-attribution service. Every start, session, event and session-parameter change is
/// one JSON line in "attribution/events.jsonl" in the device folder and, when a reference server is
/// configured, posted to "/dev/attribution". The device id is made once the start delay has passed on the
/// first run and kept in "attribution/adid"; later runs know it from the start. The app secret is used to
/// sign what is posted and never written anywhere.
/// </summary>
public sealed class LocalAttributionService : IAttributionService, IDisposable
{
    private readonly Func<double> clock;
    private readonly JsonLinesFile events;
    private readonly DevEndpointClient? server;
    private readonly List<KeyValuePair<string, string>> sessionParameters = new();
    private readonly string adidPath;
    private AttributionConfig? config;
    private byte[]? signingKey;
    private double startedAt;
    private string? adid;
    private bool sessionRecorded;

    public LocalAttributionService(LocalAttributionOptions options, HttpMessageHandler? handler = null)
    {
        clock = options.Clock ?? (static () => Time.RealtimeSinceStartup);
        AtomicFile.CreateDirectory(options.Folder);
        events = new JsonLinesFile(Path.Combine(options.Folder, "events.jsonl"));
        adidPath = Path.Combine(options.Folder, "adid");
        if (options.DevServer != null) server = new DevEndpointClient(options.DevServer, handler);
        adid = ReadAdid(adidPath);
    }

    public JsonLinesFile Events => events;

    public DevEndpointClient? Server => server;

    public bool IsStarted => config != null;

    public AttributionConfig? Config => config;

    /// <summary>How many times the session parameters changed in this run.</summary>
    public int SessionParameterChanges { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> SessionParameters => sessionParameters;

    public void Start(AttributionConfig startConfig)
    {
        if (config != null)
        {
            Log("start ignored: the service is already running");
            return;
        }
        config = startConfig;
        startedAt = clock();
        if (startConfig.HasAppSecret)
        {
            var parts = startConfig.GetSecretParts();
            var raw = new byte[8 * 5];
            BitConverter.TryWriteBytes(raw.AsSpan(0), startConfig.SecretId);
            for (int i = 0; i < 4; i++) BitConverter.TryWriteBytes(raw.AsSpan(8 * (i + 1)), parts[i]);
            signingKey = SHA256.HashData(raw);
        }
        Record("start", r =>
        {
            r["app_token"] = startConfig.AppToken;
            r["environment"] = startConfig.Environment == AttributionEnvironment.Production ? "production" : "sandbox";
            r["log_level"] = startConfig.LogLevel.ToString().ToLowerInvariant();
            r["delay_start"] = startConfig.DelayStart;
            r["secret_id"] = startConfig.HasAppSecret ? startConfig.SecretId : null;
        });
        Update();
    }

    /// <summary>Assigns the device id and records the session once the start delay has passed; called every frame.</summary>
    public void Update()
    {
        if (config == null || sessionRecorded) return;
        if (clock() - startedAt < config.DelayStart) return;
        bool install = adid == null;
        if (install)
        {
            adid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            try
            {
                AtomicFile.WriteAllText(adidPath, adid);
            }
            catch (IOException)
            {
                // Kept for this run; the next run assigns again.
            }
        }
        sessionRecorded = true;
        Record(install ? "install" : "session", null);
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        Update();
        Record("event", r =>
        {
            r["token"] = attributionEvent.Token;
            if (attributionEvent.Revenue is { } revenue)
            {
                r["revenue"] = revenue;
                r["currency"] = attributionEvent.Currency;
            }
            var cb = new JsonObject();
            foreach (var (k, v) in attributionEvent.CallbackParameters) cb[k] = v;
            r["callback_params"] = cb;
        });
    }

    public void AddSessionCallbackParameter(string key, string value)
    {
        int i = sessionParameters.FindIndex(p => p.Key == key);
        if (i >= 0)
        {
            if (sessionParameters[i].Value == value) return;
            sessionParameters[i] = new(key, value);
        }
        else
        {
            sessionParameters.Add(new(key, value));
        }
        SessionParameterChanged();
    }

    public void RemoveSessionCallbackParameter(string key)
    {
        if (sessionParameters.RemoveAll(p => p.Key == key) > 0) SessionParameterChanged();
    }

    public string? GetAdid()
    {
        Update();
        return adid;
    }

    /// <summary>The desktop has no tracking prompt: the answer is always "authorised".</summary>
    public void RequestTrackingAuthorization(Action<int> onFinished)
    {
        Record("tracking_authorization", r => r["status"] = AttributionTrackingStatus.Authorized);
        MainThread.Post(() => onFinished(AttributionTrackingStatus.Authorized));
    }

    private void SessionParameterChanged()
    {
        SessionParameterChanges++;
        Record("session_params", null);
    }

    private void Record(string kind, Action<JsonObject>? fill)
    {
        var r = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["adid"] = adid,
        };
        fill?.Invoke(r);
        var sp = new JsonObject();
        foreach (var (k, v) in sessionParameters) sp[k] = v;
        r["session_params"] = sp;
        events.Append(r);
        if (server != null)
        {
            var body = r.ToJsonString();
            if (signingKey != null)
            {
                r["signature"] = Convert.ToHexStringLower(HMACSHA256.HashData(signingKey, System.Text.Encoding.UTF8.GetBytes(body)));
                body = r.ToJsonString();
            }
            server.Post("dev/attribution", body);
        }
        Log(kind);
    }

    private void Log(string text)
    {
        if (config == null || config.LogLevel == AttributionLogLevel.Suppress) return;
        Application.Log("Attribution: " + text, string.Empty, LogType.Log);
    }

    private static string? ReadAdid(string path)
    {
        try
        {
            if (!StateFile.Exists(path)) return null;
            var text = StateFile.ReadAllText(path).Trim();
            return text.Length == 32 && text.All(Uri.IsHexDigit) ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => server?.Dispose();
}

/// <summary>Gives the attribution service its per-frame turn, so the device id arrives on time even when nothing calls it.</summary>
public sealed class AttributionPump(LocalAttributionService service) : ISceneSystem
{
    public int Order => -900;

    public void PreUpdate(Scene scene) => service.Update();
}
