using Orvane.Config;
using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Interface.External.CloudSdk;

/// <summary>
/// Starts the cloud suite once its dependencies are confirmed: analytics, push messaging, remote
/// configuration and crash reports, in that order, then the caller's completion. A successful remote
/// configuration fetch turns its two flags into analytics events.
/// </summary>
public class CloudServicesManager : OrvaneBehaviour
{
    public AnalyticsManager? analytics;
    public PushMessagingManager? cloudMessaging;
    public RemoteConfigManager? remoteConfigManager;
    public CrashReportManager? crashReportManager;

    private const string OsParameter = "OS";
    private const string OsValue = "Android";

    /// <summary>Starts the suite in the background; <paramref name="initComplete"/> runs on the main thread once it is ready.</summary>
    public void Init(Action? initComplete)
    {
        // Everything after the check runs on the main thread, whichever thread the check completes on.
        var context = MainThread.Context;
        var suite = Services.TryGet<ICloudSuite>();
        if (suite == null)
        {
            Debug.LogError("CloudServicesManager: no cloud suite is registered.");
            return;
        }
        suite.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : CloudDependencyStatus.UnavailableOther;
            if (status != CloudDependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all cloud dependencies: " + status);
                return;
            }
            context.Post(_ => StartServices(suite, initComplete), null);
        }, TaskScheduler.Default);
    }

    public override void Init() => Init(null);

    private void StartServices(ICloudSuite suite, Action? initComplete)
    {
        _ = suite.DefaultInstance;
        Analytics.Init();
        CloudMessaging.Init();
        RemoteConfig.SetOnRemoteConfigFetchSuccess(OnRemoteConfigFetched);
        RemoteConfig.Init();
        CrashReports.Init();
        initComplete?.Invoke();
    }

    /// <summary>The fetch-success reaction: each true flag logs its event, the fetch event first.</summary>
    public void OnRemoteConfigFetched()
    {
        if (RemoteConfig.GetBoolValue(AppConfigValues.GetStringValue(AppConfigKeys.Cloud.RemoteConfigKey.RemoteConfigFetchLog)))
        {
            AnalyticsManager.LogEvent(AppConfigValues.GetStringValue(AppConfigKeys.Cloud.AnalyticsKey.RemoteConfigFetch) ?? string.Empty,
                new AnalyticsParameter(OsParameter, OsValue));
        }
        if (RemoteConfig.GetBoolValue(AppConfigValues.GetStringValue(AppConfigKeys.Cloud.RemoteConfigKey.PredictionSpendRiskHigh)))
        {
            AnalyticsManager.LogEvent(AppConfigValues.GetStringValue(AppConfigKeys.Cloud.AnalyticsKey.PredictionSpendRiskHigh) ?? string.Empty,
                new AnalyticsParameter(OsParameter, OsValue));
        }
    }

    // The scene sets the four references; a bare scene (tests, tools) gets them found or added here.
    private AnalyticsManager Analytics => analytics ??= Find<AnalyticsManager>();

    private PushMessagingManager CloudMessaging => cloudMessaging ??= Find<PushMessagingManager>();

    private RemoteConfigManager RemoteConfig => remoteConfigManager ??= RemoteConfigManager.Instance;

    private CrashReportManager CrashReports => crashReportManager ??= Find<CrashReportManager>();

    private T Find<T>() where T : Component, new() =>
        GameObject.FindObjectOfType<T>(includeInactive: true) ?? GameObject.AddComponent<T>();
}
