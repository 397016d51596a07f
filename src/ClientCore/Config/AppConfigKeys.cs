/*
 * Names the entries of the configuration registry, so that callers pass a typed key instead of a
 * bare string. Each field holds a delegate made by Key, and AppConfigValues invokes it to get the
 * text under which a value is stored or looked up. The nested classes group the fields, and the
 * dotted text normally repeats that nesting, as in "Api.Client.Id". No value, value kind or
 * default lives here: a key may exist with no entry behind it, and the getter the caller picks
 * decides which kind is accepted. AppText and StorageSettings draw on the TextFormats and Storage
 * groups.
 */
namespace Orvane.Config;

/// <summary>A configuration key: invoking it yields the entry's name. Keys with the same name address the same entry.</summary>
public delegate string AppConfigKey();

/// <summary>The catalogue of every configuration key, in groups.</summary>
public static class AppConfigKeys
{
    /// <summary>
    /// Captures the name in a closure, so each call makes a separate delegate; keys with equal
    /// names still meet because the registry compares the returned text, not the delegates. That
    /// comparison is ordinal: "AppName" and "appName" would be two entries. The name is not checked
    /// here, so a misspelt one compiles and simply finds no entry.
    /// </summary>
    private static AppConfigKey Key(string name) => () => name;

    /// <summary>
    /// Names outside a group carry no prefix. This entry's value fills {0} in both AppText subjects
    /// and in the support mail body.
    /// </summary>
    public static readonly AppConfigKey AppName = Key("AppName");
    public static readonly AppConfigKey AppShortName = Key("AppShortName");
    public static readonly AppConfigKey CompanyName = Key("CompanyName");
    public static readonly AppConfigKey SupportMailAddress = Key("SupportMailAddress");
    public static readonly AppConfigKey Version = Key("Version");
    /// <summary>
    /// Separate from the Version entry. A number meant for GetLongValue must be stored as a long; a
    /// boxed int fails its type test and reads as 0.
    /// </summary>
    public static readonly AppConfigKey VersionCode = Key("VersionCode");
    public static readonly AppConfigKey ApplicationId = Key("ApplicationId");
    public static readonly AppConfigKey TargetApiLevel = Key("TargetApiLevel");
    public static readonly AppConfigKey MinimumApiLevel = Key("MinimumApiLevel");
    public static readonly AppConfigKey SchemeName = Key("SchemeName");
    public static readonly AppConfigKey DeepLinkHostProduct = Key("DeepLinkHostProduct");
    public static readonly AppConfigKey DeepLinkHostStage = Key("DeepLinkHostStage");
    public static readonly AppConfigKey TargetOSVersion = Key("TargetOSVersion");
    public static readonly AppConfigKey iTunesApplicationId = Key("iTunesApplicationId");
    public static readonly AppConfigKey ExceptionDomains = Key("ExceptionDomains");
    public static readonly AppConfigKey BundleUrlTypes = Key("BundleUrlTypes");

    public static class Api
    {
        public static readonly AppConfigKey DefaultDebugTarget = Key("Api.DefaultDebugTarget");
        /// <summary>
        /// IsAppApiUrl compares scheme, host and port with this value and ignores the path. The
        /// value must be an absolute URL, or it matches nothing.
        /// </summary>
        public static readonly AppConfigKey PetalisApiURL = Key("Api.PetalisApiURL");
        /// <summary>
        /// Compared with a URL's host name alone, so a value that includes a scheme, port or path
        /// matches no URL.
        /// </summary>
        public static readonly AppConfigKey PetalisContentHost = Key("Api.PetalisContentHost");
        /// <summary>
        /// Tested first by IsAppApiUrl. A port left out counts as the scheme's default, so https
        /// without a port equals https with port 443.
        /// </summary>
        public static readonly AppConfigKey BaseURL = Key("Api.BaseURL");
        public static readonly AppConfigKey HomeURL = Key("Api.HomeURL");

        /// <summary>
        /// Invoking one of these yields only a name: Id() returns "Api.Client.Id". The value comes
        /// from the matching AppConfigValues property, which is null while no text is stored.
        /// </summary>
        public static class Client
        {
            public static readonly AppConfigKey Code = Key("Api.Client.Code");
            public static readonly AppConfigKey Id = Key("Api.Client.Id");
            public static readonly AppConfigKey Secret = Key("Api.Client.Secret");
        }
    }

    public static class Cooperation
    {
        public static readonly AppConfigKey MyPageUri = Key("Cooperation.MyPageUri");
        public static readonly AppConfigKey CollaborationEntryUri = Key("Cooperation.CollaborationEntryUri");
        public static readonly AppConfigKey CollaborationPageUri = Key("Cooperation.CollaborationPageUri");
        public static readonly AppConfigKey RizovCollaborationUri = Key("Cooperation.RizovCollaborationUri");
        public static readonly AppConfigKey OtherOrvaneAppNameBundle = Key("Cooperation.OtherOrvaneAppNameBundle");
        public static readonly AppConfigKey CollaborationAppNameBundle = Key("Cooperation.CollaborationAppNameBundle");
    }

    /// <summary>
    /// The entry name begins with "Notification.", spelt differently from this class. Lookups go by
    /// the string, so renaming the class keeps the entry reachable, while changing the string
    /// addresses another one.
    /// </summary>
    public static class Notificaiton
    {
        public static readonly AppConfigKey LocalNotificationChannel = Key("Notification.LocalNotificationChannel");
    }

    /// <summary>
    /// The slots share five suffixes, and the slot name in the middle keeps them apart:
    /// "Storage.Transfer.FileName" and "Storage.GroupId.FileName" are different entries.
    /// StorageSettings mirrors each group with a class, so a new slot needs an addition in both
    /// places.
    /// </summary>
    public static class Storage
    {

        public static class Transfer
        {
            public static readonly AppConfigKey BasePath = Key("Storage.Transfer.BasePath");
            public static readonly AppConfigKey FileName = Key("Storage.Transfer.FileName");
            public static readonly AppConfigKey KeyFileName = Key("Storage.Transfer.KeyFileName");
            public static readonly AppConfigKey IvFileName = Key("Storage.Transfer.IvFileName");
            public static readonly AppConfigKey ObjectKey = Key("Storage.Transfer.ObjectKey");
        }

        public static class AlreadyStartUp
        {
            public static readonly AppConfigKey BasePath = Key("Storage.AlreadyStartUp.BasePath");
            public static readonly AppConfigKey FileName = Key("Storage.AlreadyStartUp.FileName");
            public static readonly AppConfigKey KeyFileName = Key("Storage.AlreadyStartUp.KeyFileName");
            public static readonly AppConfigKey IvFileName = Key("Storage.AlreadyStartUp.IvFileName");
            public static readonly AppConfigKey ObjectKey = Key("Storage.AlreadyStartUp.ObjectKey");
        }

        public static class GroupId
        {
            public static readonly AppConfigKey BasePath = Key("Storage.GroupId.BasePath");
            public static readonly AppConfigKey FileName = Key("Storage.GroupId.FileName");
            public static readonly AppConfigKey KeyFileName = Key("Storage.GroupId.KeyFileName");
            public static readonly AppConfigKey IvFileName = Key("Storage.GroupId.IvFileName");
            public static readonly AppConfigKey ObjectKey = Key("Storage.GroupId.ObjectKey");
        }

        public static class DeviceGroupId
        {
            public static readonly AppConfigKey BasePath = Key("Storage.DeviceGroupId.BasePath");
            public static readonly AppConfigKey FileName = Key("Storage.DeviceGroupId.FileName");
            public static readonly AppConfigKey KeyFileName = Key("Storage.DeviceGroupId.KeyFileName");
            public static readonly AppConfigKey IvFileName = Key("Storage.DeviceGroupId.IvFileName");
            public static readonly AppConfigKey ObjectKey = Key("Storage.DeviceGroupId.ObjectKey");
        }
    }

    public static class Cloud
    {

        public static class RemoteConfigKey
        {
            public static readonly AppConfigKey RemoteConfigFetchLog = Key("Cloud.RemoteConfigKey.RemoteConfigFetchLog");
            public static readonly AppConfigKey PredictionSpendRiskHigh = Key("Cloud.RemoteConfigKey.PredictionSpendRiskHigh");
            /// <summary>
            /// Spelt with "IDFA", where the Attribution names use "Idfa"; the ordinal lookup treats
            /// the two spellings as different text.
            /// </summary>
            public static readonly AppConfigKey ShowIDFAOptInDialog = Key("Cloud.RemoteConfigKey.ShowIDFAOptInDialog");
            public static readonly AppConfigKey UseTestIDFAOptInDialog = Key("Cloud.RemoteConfigKey.UseTestIDFAOptInDialog");
            public static readonly AppConfigKey DefaultValues = Key("Cloud.RemoteConfigKey.DefaultValues");
        }

        /// <summary>
        /// PredictionSpendRiskHigh also occurs under RemoteConfigKey. The prefix makes them two
        /// entries, so updating one leaves the other as it was.
        /// </summary>
        public static class AnalyticsKey
        {
            public static readonly AppConfigKey RemoteConfigFetch = Key("Cloud.AnalyticsKey.RemoteConfigFetch");
            public static readonly AppConfigKey PredictionSpendRiskHigh = Key("Cloud.AnalyticsKey.PredictionSpendRiskHigh");
        }
    }

    public static class Attribution
    {
        public static readonly AppConfigKey AppToken = Key("Attribution.AppToken");
        public static readonly AppConfigKey PurchaseEventToken = Key("Attribution.PurchaseEventToken");
        public static readonly AppConfigKey PlayMovieToken = Key("Attribution.PlayMovieToken");
        public static readonly AppConfigKey LoadFirstPageToken = Key("Attribution.LoadFirstPageToken");
        public static readonly AppConfigKey FirstStartUpToken = Key("Attribution.FirstStartUpToken");
        public static readonly AppConfigKey CroproSharedToken = Key("Attribution.CroproSharedToken");
        public static readonly AppConfigKey ShowIdfaOptInDialogNotABTest = Key("Attribution.ShowIdfaOptInDialogNotABTest");
        public static readonly AppConfigKey ShowIdfaOptInDialogInABTest = Key("Attribution.ShowIdfaOptInDialogInABTest");
        public static readonly AppConfigKey IdfaOptInAllowNotABTest = Key("Attribution.IdfaOptInAllowNotABTest");
        public static readonly AppConfigKey IdfaOptInAllowInABTest = Key("Attribution.IdfaOptInAllowInABTest");
        /// <summary>
        /// Has only an InABTest form, unlike the Show and Allow keys above, which come in pairs.
        /// </summary>
        public static readonly AppConfigKey HideIdfaOptInDialogInABTest = Key("Attribution.HideIdfaOptInDialogInABTest");
        public static readonly AppConfigKey SecretId = Key("Attribution.SecretId");
        public static readonly AppConfigKey Info1 = Key("Attribution.Info1");
        public static readonly AppConfigKey Info2 = Key("Attribution.Info2");
        public static readonly AppConfigKey Info3 = Key("Attribution.Info3");
        public static readonly AppConfigKey Info4 = Key("Attribution.Info4");
    }

    public static class Purchase
    {
        /// <summary>
        /// If read through GetDictionaryValue, the stored object must implement IDictionary of
        /// string to object; a list, or a map with string values, comes back as null.
        /// </summary>
        public static readonly AppConfigKey Products = Key("Purchase.Products");
        public static readonly AppConfigKey Gifts = Key("Purchase.Gifts");
    }

    public static class TextFormats
    {
        public static readonly AppConfigKey DataTransferSubject = Key("TextFormats.DataTransferSubject");
        /// <summary>
        /// The template receives the username as {0} and the password as {1}; swapping the numbers
        /// swaps them in the mail.
        /// </summary>
        public static readonly AppConfigKey DataTransferBody = Key("TextFormats.DataTransferBody");
        public static readonly AppConfigKey SupportMailSubject = Key("TextFormats.SupportMailSubject");
        /// <summary>
        /// Takes three arguments: {0} app name, {1} user agent, {2} inquiry code. A template that
        /// asks for {3} makes the formatting throw.
        /// </summary>
        public static readonly AppConfigKey SupportMailBody = Key("TextFormats.SupportMailBody");
        /// <summary>
        /// AppText returns this text and those after it in the group without formatting, so braces
        /// in them reach the user as written.
        /// </summary>
        public static readonly AppConfigKey LocalNotificationChannelName = Key("TextFormats.LocalNotificationChannelName");
        public static readonly AppConfigKey LocalNotificationChannelDescription = Key("TextFormats.LocalNotificationChannelDescription");
        public static readonly AppConfigKey PaymentItemName = Key("TextFormats.PaymentItemName");
        public static readonly AppConfigKey PaymentItemUnitName = Key("TextFormats.PaymentItemUnitName");
        public static readonly AppConfigKey SettingMyPageAvatarViewNameTryst = Key("TextFormats.SettingMyPageAvatarViewNameTryst");
        public static readonly AppConfigKey SettingMyPageAvatarViewNameCollection = Key("TextFormats.SettingMyPageAvatarViewNameCollection");
        public static readonly AppConfigKey SettingMyPageAvatarViewNameInterior = Key("TextFormats.SettingMyPageAvatarViewNameInterior");
        public static readonly AppConfigKey SettingMyPageAvatarViewNameExterior = Key("TextFormats.SettingMyPageAvatarViewNameExterior");
    }
}
