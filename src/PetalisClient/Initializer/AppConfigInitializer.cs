/*
 * Fills the AppConfigValues registry from AppConfig and AppTextFormats. Initialize and SetUp both
 * lead to SetValues, which does the work on the first call and returns at once after the
 * Initialized flag is set. The registry receives a snapshot: operator values are read from
 * OperatorSettings at that moment, so OperatorSettings.Install has to run first, and settings
 * installed later change what AppConfig returns but are not copied again.
 * PurchaseRouterInitializer is meant to run after this step.
 */
using System.Globalization;
using Orvane.Config;

namespace Orvane.Initializer;

/// <summary>Copies the product's values into the configuration registry once.</summary>
public class AppConfigInitializer : InitializableObject
{
    /// <summary>
    /// The entry for code that holds this object as an InitializableObject; SetUp does the same
    /// without an instance. Either may come first, and the other then finds the flag set.
    /// </summary>
    public override void Initialize() => SetValues();

    public static void SetUp() => SetValues();

    public static void SetValues()
    {
        // Tested before anything is logged or added, so a repeated call has no effect, even if
        // different settings have been installed in between.
        if (AppConfigValues.Initialized) return;
        Debug.Log("AppConfigInitializer Call");

        // In the lines below, key and value are paired by hand and nearly every value is a string
        // or an object, so the compiler does not notice a key paired with the wrong member. Keep
        // the member path the same on both sides when adding a line.
        AppConfigValues.AddValue(AppConfigKeys.AppName, AppConfig.AppName);
        AppConfigValues.AddValue(AppConfigKeys.AppShortName, AppConfig.AppShortName);
        AppConfigValues.AddValue(AppConfigKeys.CompanyName, AppConfig.CompanyName);
        // Null when the operator gave no address or no settings are installed yet; the same holds
        // for the deep-link hosts, the Api addresses, the client secret and the attribution values
        // below.
        AppConfigValues.AddValue(AppConfigKeys.SupportMailAddress, AppConfig.SupportMailAddress);
        AppConfigValues.AddValue(AppConfigKeys.Version, AppConfig.Version);
        AppConfigValues.AddValue(AppConfigKeys.VersionCode, AppConfig.VersionCode);
        AppConfigValues.AddValue(AppConfigKeys.ApplicationId, AppConfig.ApplicationId);
        AppConfigValues.AddValue(AppConfigKeys.TargetApiLevel, AppConfig.TargetApiLevel);
        AppConfigValues.AddValue(AppConfigKeys.MinimumApiLevel, AppConfig.MinimumApiLevel);
        AppConfigValues.AddValue(AppConfigKeys.SchemeName, AppConfig.SchemeName);
        AppConfigValues.AddValue(AppConfigKeys.DeepLinkHostProduct, AppConfig.DeepLinkHostProduct);
        AppConfigValues.AddValue(AppConfigKeys.DeepLinkHostStage, AppConfig.DeepLinkHostStage);

        AppConfigValues.AddValue(AppConfigKeys.Api.PetalisApiURL, AppConfig.Api.PetalisApiURL);
        AppConfigValues.AddValue(AppConfigKeys.Api.PetalisContentHost, AppConfig.Api.PetalisContentHost);
        AppConfigValues.AddValue(AppConfigKeys.Api.BaseURL, AppConfig.Api.BaseURL);
        // Derived from the base URL copied just above, so the two agree and are null together;
        // there is no separate setting for it.
        AppConfigValues.AddValue(AppConfigKeys.Api.HomeURL, AppConfig.Api.HomeURL);

        AppConfigValues.AddValue(AppConfigKeys.Api.Client.Code, AppConfig.Api.Client.Code);
        AppConfigValues.AddValue(AppConfigKeys.Api.Client.Id, AppConfig.Api.Client.Id);
        AppConfigValues.AddValue(AppConfigKeys.Api.Client.Secret, AppConfig.Api.Client.Secret);
        // OperatorSettings.Install registers the same secret for log redaction. Repeating it here
        // ties the registration to the copy into the registry, and nothing between the two lines
        // writes to the log.
        Debug.AddSecret(AppConfig.Api.Client.Secret);

        AppConfigValues.AddValue(AppConfigKeys.Cooperation.MyPageUri, AppConfig.Cooperation.MyPageUri);
        AppConfigValues.AddValue(AppConfigKeys.Cooperation.CollaborationEntryUri, AppConfig.Cooperation.CollaborationEntryUri);
        AppConfigValues.AddValue(AppConfigKeys.Cooperation.CollaborationPageUri, AppConfig.Cooperation.CollaborationPageUri);
        AppConfigValues.AddValue(AppConfigKeys.Cooperation.RizovCollaborationUri, AppConfig.Cooperation.RizovCollaborationUri);
        // UserGroupUseCase asks for this dictionary by this key and accepts null: without the
        // entry it reports an empty list of installed apps instead of failing.
        AppConfigValues.AddValue(AppConfigKeys.Cooperation.OtherOrvaneAppNameBundle, AppConfig.Cooperation.OtherOrvaneAppNameBundle);
        AppConfigValues.AddValue(AppConfigKeys.Cooperation.CollaborationAppNameBundle, AppConfig.Cooperation.CollaborationAppNameBundle);

        // The spelling Notificaiton is shared by AppConfigKeys and AppConfig, so a rename has to
        // cover both classes and their other users together.
        AppConfigValues.AddValue(AppConfigKeys.Notificaiton.LocalNotificationChannel, AppConfig.Notificaiton.LocalNotificationChannel);

        // Four storage groups follow, with five values each and the same member names. They differ
        // by the group segment alone, so check that segment on both sides of a copied line: a
        // mix-up compiles and points one entry at another's file.
        AppConfigValues.AddValue(AppConfigKeys.Storage.Transfer.BasePath, AppConfig.Storage.Transfer.BasePath);
        AppConfigValues.AddValue(AppConfigKeys.Storage.Transfer.FileName, AppConfig.Storage.Transfer.FileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.Transfer.KeyFileName, AppConfig.Storage.Transfer.KeyFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.Transfer.IvFileName, AppConfig.Storage.Transfer.IvFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.Transfer.ObjectKey, AppConfig.Storage.Transfer.ObjectKey);
        AppConfigValues.AddValue(AppConfigKeys.Storage.AlreadyStartUp.BasePath, AppConfig.Storage.AlreadyStartUp.BasePath);
        AppConfigValues.AddValue(AppConfigKeys.Storage.AlreadyStartUp.FileName, AppConfig.Storage.AlreadyStartUp.FileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.AlreadyStartUp.KeyFileName, AppConfig.Storage.AlreadyStartUp.KeyFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.AlreadyStartUp.IvFileName, AppConfig.Storage.AlreadyStartUp.IvFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.AlreadyStartUp.ObjectKey, AppConfig.Storage.AlreadyStartUp.ObjectKey);
        AppConfigValues.AddValue(AppConfigKeys.Storage.GroupId.BasePath, AppConfig.Storage.GroupId.BasePath);
        AppConfigValues.AddValue(AppConfigKeys.Storage.GroupId.FileName, AppConfig.Storage.GroupId.FileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.GroupId.KeyFileName, AppConfig.Storage.GroupId.KeyFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.GroupId.IvFileName, AppConfig.Storage.GroupId.IvFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.GroupId.ObjectKey, AppConfig.Storage.GroupId.ObjectKey);
        // Base path and object key equal those of GroupId, so the three file names are what
        // separates the device group from the user group. Registering GroupId's names here would
        // make both ids share the same files.
        AppConfigValues.AddValue(AppConfigKeys.Storage.DeviceGroupId.BasePath, AppConfig.Storage.DeviceGroupId.BasePath);
        AppConfigValues.AddValue(AppConfigKeys.Storage.DeviceGroupId.FileName, AppConfig.Storage.DeviceGroupId.FileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.DeviceGroupId.KeyFileName, AppConfig.Storage.DeviceGroupId.KeyFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.DeviceGroupId.IvFileName, AppConfig.Storage.DeviceGroupId.IvFileName);
        AppConfigValues.AddValue(AppConfigKeys.Storage.DeviceGroupId.ObjectKey, AppConfig.Storage.DeviceGroupId.ObjectKey);

        // The first four values are names of remote parameters, not their settings; the booleans
        // to start from are in DefaultValues, keyed by those same names. The two analytics lines
        // register event names.
        AppConfigValues.AddValue(AppConfigKeys.Cloud.RemoteConfigKey.RemoteConfigFetchLog, AppConfig.Cloud.RemoteConfigKey.RemoteConfigFetchLog);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.RemoteConfigKey.PredictionSpendRiskHigh, AppConfig.Cloud.RemoteConfigKey.PredictionSpendRiskHigh);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.RemoteConfigKey.ShowIDFAOptInDialog, AppConfig.Cloud.RemoteConfigKey.ShowIDFAOptInDialog);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.RemoteConfigKey.UseTestIDFAOptInDialog, AppConfig.Cloud.RemoteConfigKey.UseTestIDFAOptInDialog);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.RemoteConfigKey.DefaultValues, AppConfig.Cloud.RemoteConfigKey.DefaultValues);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.AnalyticsKey.RemoteConfigFetch, AppConfig.Cloud.AnalyticsKey.RemoteConfigFetch);
        AppConfigValues.AddValue(AppConfigKeys.Cloud.AnalyticsKey.PredictionSpendRiskHigh, AppConfig.Cloud.AnalyticsKey.PredictionSpendRiskHigh);

        // The tokens are copied as plain text, since OperatorSettings checks no format for them;
        // just the five values after them are turned into numbers.
        AppConfigValues.AddValue(AppConfigKeys.Attribution.AppToken, AppConfig.Attribution.AppToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.PurchaseEventToken, AppConfig.Attribution.PurchaseEventToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.PlayMovieToken, AppConfig.Attribution.PlayMovieToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.LoadFirstPageToken, AppConfig.Attribution.LoadFirstPageToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.FirstStartUpToken, AppConfig.Attribution.FirstStartUpToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.CroproSharedToken, AppConfig.Attribution.CroproSharedToken);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.ShowIdfaOptInDialogNotABTest, AppConfig.Attribution.ShowIdfaOptInDialogNotABTest);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.ShowIdfaOptInDialogInABTest, AppConfig.Attribution.ShowIdfaOptInDialogInABTest);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.IdfaOptInAllowNotABTest, AppConfig.Attribution.IdfaOptInAllowNotABTest);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.IdfaOptInAllowInABTest, AppConfig.Attribution.IdfaOptInAllowInABTest);
        AppConfigValues.AddValue(AppConfigKeys.Attribution.HideIdfaOptInDialogInABTest, AppConfig.Attribution.HideIdfaOptInDialogInABTest);
        // These five are registered as long, not as text, so readers must ask for a number. The
        // parse accepts digits with an optional leading sign and ignores the device's culture:
        // "-12" gives -12, while "1,000", " 12" and 9223372036854775808, one above the largest
        // long, give null. Null text, from an absent setting, takes the same path and gives null
        // as well.
        AppConfigValues.AddValue(AppConfigKeys.Attribution.SecretId, ParseLong(AppConfig.Attribution.SecretId));
        AppConfigValues.AddValue(AppConfigKeys.Attribution.Info1, ParseLong(AppConfig.Attribution.Info1));
        AppConfigValues.AddValue(AppConfigKeys.Attribution.Info2, ParseLong(AppConfig.Attribution.Info2));
        AppConfigValues.AddValue(AppConfigKeys.Attribution.Info3, ParseLong(AppConfig.Attribution.Info3));
        AppConfigValues.AddValue(AppConfigKeys.Attribution.Info4, ParseLong(AppConfig.Attribution.Info4));

        // Item ids and coin amounts stay decimal text inside these dictionaries, unlike the
        // attribution numbers above, so whoever reads an entry has to parse it.
        AppConfigValues.AddValue(AppConfigKeys.Purchase.Products, AppConfig.Purchase.Products);
        AppConfigValues.AddValue(AppConfigKeys.Purchase.Gifts, AppConfig.Purchase.Gifts);

        AppConfigValues.AddValue(AppConfigKeys.TextFormats.DataTransferSubject, AppTextFormats.DataTransferSubject);
        // The getter builds the body here, once, and the registry keeps the finished string; the
        // same goes for SupportMailBody. The placeholders are still in it, because ID and password
        // are not known at this point.
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.DataTransferBody, AppTextFormats.DataTransferBody);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SupportMailSubject, AppTextFormats.SupportMailSubject);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SupportMailBody, AppTextFormats.SupportMailBody);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.LocalNotificationChannelName, AppTextFormats.LocalNotificationChannelName);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.LocalNotificationChannelDescription, AppTextFormats.LocalNotificationChannelDescription);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.PaymentItemName, AppTextFormats.PaymentItemName);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.PaymentItemUnitName, AppTextFormats.PaymentItemUnitName);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameTryst, AppTextFormats.SettingMyPageAvatarViewNameTryst);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameCollection, AppTextFormats.SettingMyPageAvatarViewNameCollection);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameInterior, AppTextFormats.SettingMyPageAvatarViewNameInterior);
        AppConfigValues.AddValue(AppConfigKeys.TextFormats.SettingMyPageAvatarViewNameExterior, AppTextFormats.SettingMyPageAvatarViewNameExterior);

        // Set last, so that the flag stands for a complete registry. If a line above throws, it
        // stays false and the next call starts again from the first value, adding the earlier keys
        // a second time. New values belong above this line.
        AppConfigValues.Initialized = true;
    }

    // The settings reader has already rejected non-decimal text; an absent value stores nothing.
    private static object? ParseLong(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
}
