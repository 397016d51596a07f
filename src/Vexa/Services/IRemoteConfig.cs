namespace Vexa;

public enum RemoteConfigFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum RemoteConfigValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>A remote-configuration value with the service's conversions (unknown or missing reads as false / 0 / "").</summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    private static readonly string[] TrueWords = ["1", "true", "t", "yes", "y", "on"];

    public bool BooleanValue => TrueWords.Contains(StringValue.Trim(), StringComparer.OrdinalIgnoreCase);

    public long LongValue => long.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Integer,
        System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    public double DoubleValue => double.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>
/// The remote-configuration part of the cloud suite: defaults, fetch, activation and reading the active
/// values. Tasks may complete on worker threads; callers hop to the main thread themselves.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Sets the in-app defaults (booleans, numbers or texts).</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches fresh values unless the last fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteConfigFetchStatus LastFetchStatus { get; }

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value, or the default when none was fetched and activated.</summary>
    RemoteConfigValue GetValue(string key);
}
