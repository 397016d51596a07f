namespace Vexa;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>The status codes of the tracking-authorisation request (the operating system's meanings).</summary>
public static class AttributionTrackingStatus
{
    public const int NotDetermined = 0;
    public const int Restricted = 1;
    public const int Denied = 2;
    public const int Authorized = 3;
}

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment)
{
    public string AppToken { get; } = appToken;

    public AttributionEnvironment Environment { get; } = environment;

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Seconds the service waits after start before it first reports to its backend.</summary>
    public double DelayStart { get; set; }

    public long SecretId { get; private set; }

    private long[] secretParts = [];

    public bool HasAppSecret => secretParts.Length == 4;

    /// <summary>The app secret that signs the service's traffic; it is never written out.</summary>
    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4)
    {
        SecretId = secretId;
        secretParts = [info1, info2, info3, info4];
    }

    /// <summary>The secret parts, for the service implementation only.</summary>
    public IReadOnlyList<long> GetSecretParts() => secretParts;
}

/// <summary>One event to track: its token, an optional revenue and callback parameters in order.</summary>
public sealed class AttributionEvent(string token)
{
    private readonly List<KeyValuePair<string, string>> callbackParameters = new();

    public string Token { get; } = token;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => callbackParameters;

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void AddCallbackParameter(string key, string value) => callbackParameters.Add(new(key, value));
}

/// <summary>The install-attribution service. Called on the main thread; it sends in the background on its own.</summary>
public interface IAttributionService
{
    void Start(AttributionConfig config);

    void TrackEvent(AttributionEvent attributionEvent);

    void AddSessionCallbackParameter(string key, string value);

    void RemoveSessionCallbackParameter(string key);

    /// <summary>The device id the service assigned, or null while it has none.</summary>
    string? GetAdid();

    /// <summary>Runs the tracking-authorisation request; the status arrives on the main thread.</summary>
    void RequestTrackingAuthorization(Action<int> onFinished);
}
