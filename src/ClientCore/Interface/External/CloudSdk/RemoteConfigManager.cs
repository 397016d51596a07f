/*
 * Loads remote flags in a chain of asynchronous steps and answers reads of them by key. Init sets
 * the defaults, then fetches, then activates what was fetched and calls the registered callback,
 * with each continuation posted to the main thread. CloudServicesManager sets the callback before
 * Init so that it is in place when the chain ends. Reads don't wait for the chain and go to the
 * suite, or to the configured defaults when there is none.
 */
using Orvane.Config;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Remote configuration flags: the in-app defaults, a fresh fetch at every start, activation of what was
/// fetched, and reading the active values.
/// </summary>
public class RemoteConfigManager : SingletonOrvaneBehaviour<RemoteConfigManager>
{
    public delegate void OnRemoteConfigFetchSuccess();

    private OnRemoteConfigFetchSuccess? onRemoteConfigFetchSuccess;

    private static IRemoteConfig? RemoteConfig => Services.TryGet<ICloudSuite>()?.RemoteConfig;

    /// <summary>
    /// Holds a single callback: a later call replaces the earlier one, and null removes it.
    /// </summary>
    public void SetOnRemoteConfigFetchSuccess(OnRemoteConfigFetchSuccess? callback) => onRemoteConfigFetchSuccess = callback;

    public override void Init()
    {
        var remoteConfig = RemoteConfig;
        if (remoteConfig == null)
        {
            Debug.LogError("RemoteConfigManager: no cloud suite; the in-app defaults apply.");
            return;
        }
        var defaults = AppConfigValues.GetDictionaryValue(AppConfigKeys.Cloud.RemoteConfigKey.DefaultValues)
            ?? new Dictionary<string, object>();
        // Passes a copy, so the suite never holds the registry's own dictionary. The continuation
        // ignores the task's outcome, so the fetch goes ahead even if setting the defaults failed.
        remoteConfig.SetDefaultsAsync(new Dictionary<string, object>(defaults)).ContinueOnMainThread(_ => FetchDataAsync(remoteConfig));
    }

    // A cache expiry of zero: every start asks for fresh values.
    private void FetchDataAsync(IRemoteConfig remoteConfig) =>
        remoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(_ => FetchComplete(remoteConfig));

    /// <summary>
    /// Decides by the suite's recorded status, because the fetch continuation also runs after a
    /// failed task. Only Success leads to activation and the callback.
    /// </summary>
    private void FetchComplete(IRemoteConfig remoteConfig)
    {
        switch (remoteConfig.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                remoteConfig.ActivateAsync().ContinueOnMainThread(_ =>
                {
                    Debug.Log("RemoteConfigManager: fetched values are active.");
                    onRemoteConfigFetchSuccess?.Invoke();
                });
                break;
            case RemoteConfigFetchStatus.Failure:
                Debug.Log("RemoteConfigManager: fetch failed; the defaults or earlier values stay.");
                break;
            default:
                Debug.Log("RemoteConfigManager: fetch still pending.");
                break;
        }
    }

    public string GetStringValue(string? key) => Value(key).StringValue;

    public bool GetBoolValue(string? key) => Value(key).BooleanValue;

    private static RemoteConfigValue Value(string? key)
    {
        // Registry lookups can yield a null key, so this case is answered here and never reaches
        // the suite or the dictionary.
        if (string.IsNullOrEmpty(key)) return new RemoteConfigValue(string.Empty, RemoteConfigValueSource.StaticValue);
        var remoteConfig = RemoteConfig;
        if (remoteConfig != null) return remoteConfig.GetValue(key);
        // Without the suite the in-app defaults still answer.
        var defaults = AppConfigValues.GetDictionaryValue(AppConfigKeys.Cloud.RemoteConfigKey.DefaultValues);
        // Booleans are written in lower case by hand because Convert.ToString would give "True";
        // the invariant culture keeps 1.5 as "1.5" on devices that use a decimal comma.
        if (defaults != null && defaults.TryGetValue(key, out var d))
            return new RemoteConfigValue(d is bool b ? (b ? "true" : "false") : Convert.ToString(d, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty, RemoteConfigValueSource.DefaultValue);
        return new RemoteConfigValue(string.Empty, RemoteConfigValueSource.StaticValue);
    }
}
