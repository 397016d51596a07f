/*
 * Builds a test environment in which the platform's local services run beside an ApiTestBed. The
 * constructor creates that bed first, then writes the settings with Configure, registers the
 * services and attaches them to the host's scene; Dispose releases the banner before the bed. The
 * settings go through static members, so they belong to no single instance, and Configure can also
 * be called without building a bed. The constructor leaves out ConfigureCooperation, so a test
 * that needs the shared-storage and collaboration settings has to call it itself.
 */
using ClientCore.Tests.GameApi;
using Orvane.Config;
using Orvane.Interface.External.CloudSdk;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Cloud;

namespace ClientCore.Tests.LocalServices;

/// <summary>
/// The API test bed plus the desktop's local notification, cloud and attribution services on the same
/// device folder, configured with the product's cloud, notification and attribution settings.
/// </summary>
public sealed class ServicesTestBed : IDisposable
{
    /// <summary>
    /// Configure stores this same constant under Attribution.AppToken, so a test can compare
    /// against it without repeating the text.
    /// </summary>
    public const string AppToken = "abcdefghijkl";

    public ServicesTestBed(string serverUrl, bool dependencyCheckFails = false, string? accountUrl = null, string? devSecret = null)
    {
        // The bed comes first because the steps below depend on it: the persistent data path is
        // read after this call, and AttachTo needs the bed's Host.Scene.
        Bed = new ApiTestBed(serverUrl, accountUrl);
        Configure();
        // The options take the settings as they stand at this point, with desktop notifications
        // switched off and a push poll every 20 ms, so a test that waits for a push can finish
        // well within StepUntil's default of 10 seconds.
        Platform = DesktopPlatform.RegisterLocalServices(new PlatformServicesOptions(
            Application.PersistentDataPath, Vexa.Desktop.Cloud.DevEndpointClient.WithSecret(serverUrl, devSecret), dependencyCheckFails, UseDesktopNotifications: false,
            PushPollInterval: TimeSpan.FromMilliseconds(20)));
        Platform.AttachTo(Bed.Host.Scene);
    }

    public ApiTestBed Bed { get; }

    public PlatformServices Platform { get; }

    /// <summary>
    /// Read from Application on each access rather than stored, so it follows any later change of
    /// the path.
    /// </summary>
    public string DeviceFolder => Application.PersistentDataPath;

    public static void Configure()
    {
        ApiTestBed.Configure(AppConfigKeys.Notificaiton.LocalNotificationChannel, "notification_local");
        ApiTestBed.Configure(AppConfigKeys.TextFormats.LocalNotificationChannelName, "お知らせ");
        ApiTestBed.Configure(AppConfigKeys.TextFormats.LocalNotificationChannelDescription, "ゲームからのお知らせ");
        ApiTestBed.Configure(AppConfigKeys.Cloud.RemoteConfigKey.RemoteConfigFetchLog, "remote_config_fetch_log");
        ApiTestBed.Configure(AppConfigKeys.Cloud.RemoteConfigKey.PredictionSpendRiskHigh, "prediction_spend_h_and");
        ApiTestBed.Configure(AppConfigKeys.Cloud.RemoteConfigKey.ShowIDFAOptInDialog, "show_idfa_opt_in_dialog");
        ApiTestBed.Configure(AppConfigKeys.Cloud.RemoteConfigKey.UseTestIDFAOptInDialog, "use_test_idfa_opt_in_dialog");
        // The keys repeat the four key strings configured just above; a string changed in one
        // place has to change in the other, or its default is no longer found. The opt-in dialog
        // is the one flag that defaults to true.
        AppConfigValues.UpdateValue(AppConfigKeys.Cloud.RemoteConfigKey.DefaultValues, new Dictionary<string, object>
        {
            ["remote_config_fetch_log"] = false,
            ["prediction_spend_h_and"] = false,
            ["show_idfa_opt_in_dialog"] = true,
            ["use_test_idfa_opt_in_dialog"] = false,
        });
        ApiTestBed.Configure(AppConfigKeys.Cloud.AnalyticsKey.RemoteConfigFetch, "remote_config_fetch");
        ApiTestBed.Configure(AppConfigKeys.Cloud.AnalyticsKey.PredictionSpendRiskHigh, "prediction_spend_h");
        ApiTestBed.Configure(AppConfigKeys.Attribution.AppToken, AppToken);
        // Each event has its own token, so an event reported under the wrong key shows up as a
        // different value.
        ApiTestBed.Configure(AppConfigKeys.Attribution.PurchaseEventToken, "pur001");
        ApiTestBed.Configure(AppConfigKeys.Attribution.PlayMovieToken, "mov001");
        ApiTestBed.Configure(AppConfigKeys.Attribution.LoadFirstPageToken, "lfp001");
        ApiTestBed.Configure(AppConfigKeys.Attribution.FirstStartUpToken, "fsu001");
        ApiTestBed.Configure(AppConfigKeys.Attribution.CroproSharedToken, "crp001");
        // The L suffix makes these values long; without it they would be int, a different type
        // once stored as an object.
        AppConfigValues.UpdateValue(AppConfigKeys.Attribution.SecretId, 1L);
        AppConfigValues.UpdateValue(AppConfigKeys.Attribution.Info1, 123456789L);
        AppConfigValues.UpdateValue(AppConfigKeys.Attribution.Info2, 223456789L);
        AppConfigValues.UpdateValue(AppConfigKeys.Attribution.Info3, 323456789L);
        AppConfigValues.UpdateValue(AppConfigKeys.Attribution.Info4, 423456789L);
    }

    public static void ConfigureCooperation()
    {
        // Both groups share a base path and an object key, so the file names alone keep them
        // apart: .metadata, .mdnsk and .mdnsi here against .d_metadata, .mdnsdk and .mdnsdi below.
        ApiTestBed.Configure(AppConfigKeys.Storage.GroupId.BasePath, "orvane");
        ApiTestBed.Configure(AppConfigKeys.Storage.GroupId.FileName, ".metadata");
        ApiTestBed.Configure(AppConfigKeys.Storage.GroupId.KeyFileName, ".mdnsk");
        ApiTestBed.Configure(AppConfigKeys.Storage.GroupId.IvFileName, ".mdnsi");
        ApiTestBed.Configure(AppConfigKeys.Storage.GroupId.ObjectKey, "SharedAccessGroup");
        ApiTestBed.Configure(AppConfigKeys.Storage.DeviceGroupId.BasePath, "orvane");
        ApiTestBed.Configure(AppConfigKeys.Storage.DeviceGroupId.FileName, ".d_metadata");
        ApiTestBed.Configure(AppConfigKeys.Storage.DeviceGroupId.KeyFileName, ".mdnsdk");
        ApiTestBed.Configure(AppConfigKeys.Storage.DeviceGroupId.IvFileName, ".mdnsdi");
        ApiTestBed.Configure(AppConfigKeys.Storage.DeviceGroupId.ObjectKey, "SharedAccessGroup");
        ApiTestBed.Configure(AppConfigKeys.Cooperation.MyPageUri, "/mypage/");
        ApiTestBed.Configure(AppConfigKeys.Cooperation.CollaborationEntryUri, "/api/collaboration/entry");
        ApiTestBed.Configure(AppConfigKeys.Cooperation.CollaborationPageUri, "/collabo/");
        ApiTestBed.Configure(AppConfigKeys.Cooperation.RizovCollaborationUri, "/rizovCollabo/");
        AppConfigValues.UpdateValue(AppConfigKeys.Cooperation.OtherOrvaneAppNameBundle, new Dictionary<string, object>
        {
            ["sunreed_app"] = "orvane.sunreed",
            ["innhaven2_app"] = "orvane.innhaven2",
        });
        AppConfigValues.UpdateValue(AppConfigKeys.Cooperation.CollaborationAppNameBundle, new Dictionary<string, object>
        {
            ["sunreed"] = "orvane.sunreed",
            ["colonyhop"] = "brightkit.pocketvale",
        });
    }

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Bed.StepUntil(condition, seconds);

    public void Dispose()
    {
        // Banner may be null, hence the conditional call.
        Platform.Banner?.Dispose();
        Bed.Dispose();
    }
}
