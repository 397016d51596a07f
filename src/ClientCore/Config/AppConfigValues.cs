using Orvane.Initializer;
using Vexa;

namespace Orvane.Config;

/// <summary>
/// The process-wide configuration registry, keyed by key name. Values are text (string), integers (long) or
/// maps (<see cref="IDictionary{TKey,TValue}"/> of string to object). The first read runs the scene's
/// initializer manager, which fills it; reads of an absent name or of another kind yield null or 0.
/// </summary>
public static class AppConfigValues
{
    private static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private static bool processing;

    static AppConfigValues() => Vexa.Hosting.Engine.RegisterReset(static () =>
    {
        values.Clear();
        Initialized = false;
        processing = false;
    });

    public static bool Initialized { get; set; }

    /// <summary>Inserts the value unless the name is present (the first value stays). Null values are not stored.</summary>
    public static void AddValue(AppConfigKey key, object? value)
    {
        if (value == null) return;
        values.TryAdd(key(), value);
    }

    /// <summary>Replaces or inserts.</summary>
    public static void UpdateValue(AppConfigKey key, object? value)
    {
        var name = key();
        values.Remove(name);
        if (value != null) values.Add(name, value);
    }

    public static object? GetValue(AppConfigKey key)
    {
        EnsureInitialized();
        return values.TryGetValue(key(), out var v) ? v : null;
    }

    public static string? GetStringValue(AppConfigKey key) => GetValue(key) as string;

    public static IDictionary<string, object>? GetDictionaryValue(AppConfigKey key) => GetValue(key) as IDictionary<string, object>;

    public static T? GetValueFromDictionary<T>(AppConfigKey key, string dictionaryKey)
    {
        var map = GetDictionaryValue(key);
        if (map == null || map.Count == 0) return default;
        return map.TryGetValue(dictionaryKey, out var v) && v is T t ? t : default;
    }

    public static long GetLongValue(AppConfigKey key) => GetValue(key) is long l ? l : 0L;

    public static string? AppName => GetStringValue(AppConfigKeys.AppName);

    public static string? ApiClientId => GetStringValue(AppConfigKeys.Api.Client.Id);

    public static string? ApiClientCode => GetStringValue(AppConfigKeys.Api.Client.Code);

    public static string? ApiClientSecret => GetStringValue(AppConfigKeys.Api.Client.Secret);

    public static string? ApiPetalisApiURL => GetStringValue(AppConfigKeys.Api.PetalisApiURL);

    public static string? ApiPetalisContentHost => GetStringValue(AppConfigKeys.Api.PetalisContentHost);

    public static string? BaseURL => GetStringValue(AppConfigKeys.Api.BaseURL);

    public static string? HomeURL => GetStringValue(AppConfigKeys.Api.HomeURL);

    /// <summary>
    /// True when <paramref name="url"/> is on one of the app's own servers: the scheme, host and port of
    /// <see cref="BaseURL"/> or <see cref="ApiPetalisApiURL"/>, or the content host's name. Hosts compare
    /// without regard to case; text that is no absolute URL is false.
    /// </summary>
    public static bool IsAppApiUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var target)) return false;
        if (SameOrigin(target, BaseURL)) return true;
        if (SameOrigin(target, ApiPetalisApiURL)) return true;
        var contentHost = ApiPetalisContentHost;
        return !string.IsNullOrEmpty(contentHost) && string.Equals(target.Host, contentHost, StringComparison.OrdinalIgnoreCase);
    }

    private static bool SameOrigin(Uri target, string? baseUrl)
    {
        if (string.IsNullOrEmpty(baseUrl) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var b)) return false;
        return string.Equals(target.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(target.Host, b.Host, StringComparison.OrdinalIgnoreCase)
            && target.Port == b.Port;
    }

    // The lazy start-up hook. A read made by an initializer while the manager runs does not start it again.
    private static void EnsureInitialized()
    {
        if (Initialized || processing) return;
        var manager = Scene.Active?.FindObjectOfType<InitializerManager>(includeInactive: true);
        if (manager == null) return;
        processing = true;
        try
        {
            manager.Process();
        }
        finally
        {
            processing = false;
        }
    }
}
