/*
 * Supplies the app's settings from two sources. The static readonly fields are fixed in code,
 * while the members that go through Operator look in the installed OperatorSettings on each read,
 * so the same member can give null before OperatorSettings.Install and text after it.
 * AppConfigInitializer copies these values one by one into the AppConfigValues registry, from
 * which callers such as UserGroupUseCase take them, so a new member reaches the registry only once
 * a line for it is added there.
 */
namespace Orvane.Config;

/// <summary>
/// The product's configuration values, one holder per key group. Constants live here; the values that the
/// operator supplies are read from the installed <see cref="OperatorSettings"/> (null until installed).
/// </summary>
public static class AppConfig
{
    /// <summary>
    /// Gives null both when no settings are installed and when the installed ones lack the name.
    /// The name must match an entry of OperatorSettings.Names letter for letter, because Parse
    /// takes in just those entries: a misspelt name still compiles and simply reads as null.
    /// </summary>
    private static string? Operator(string name) => OperatorSettings.Current?.Get(name);

    public static readonly string AppName = "Amarivo";
    public static readonly string AppShortName = "Marivo";
    public static readonly string CompanyName = "ORVANE Corporation";
    public static string? SupportMailAddress => Operator("SupportMailAddress");
    public static readonly string Version = "2.0.7";
    public static readonly string VersionCode = "129";
    /// <summary>
    /// The API levels and the version code are held as text and copied as text, so code that
    /// compares them has to parse them first: as strings, "9" sorts after "29".
    /// </summary>
    public static readonly string TargetApiLevel = "29";
    public static readonly string MinimumApiLevel = "21";
    public static readonly string ApplicationId = "orvane.sorvale";
    public static readonly string SchemeName = "sorvale-app";
    public static string? DeepLinkHostProduct => Operator("DeepLinkHostProduct");
    public static string? DeepLinkHostStage => Operator("DeepLinkHostStage");

    public static class Api
    {
        public static string? PetalisApiURL => Operator("Api.PetalisApiURL");
        /// <summary>
        /// Not listed in OperatorSettings.UrlNames, so it is neither checked as a URL nor trimmed:
        /// a trailing slash in the settings file stays, unlike in the two URLs beside it.
        /// </summary>
        public static string? PetalisContentHost => Operator("Api.PetalisContentHost");
        /// <summary>
        /// OperatorSettings.Check strips trailing slashes before this is stored, which lets HomeURL
        /// add its own: a setting that ends in two slashes is stored with none and gives a home URL
        /// that ends in one.
        /// </summary>
        public static string? BaseURL => Operator("Api.BaseURL");

        /// <summary>The game server's home page: the base URL and one "/".</summary>
        public static string? HomeURL => BaseURL == null ? null : BaseURL + "/";

        public static class Client
        {
            public static readonly string Code = "sorvale";
            public static readonly string Id = "sorvale_app";
            public static string? Secret => Operator("Api.Client.Secret");
        }
    }

    /// <summary>
    /// The two dictionaries below use different codes for the same package: orvane.sunreed is
    /// sunreed_app in the first and sunreed in the second, so a code from one finds nothing in the
    /// other. UserGroupUseCase walks the first and sends the codes whose package is installed; with
    /// just orvane.innhaven2 present it sends innhaven2_app alone. It reads the package id with "as
    /// string", so the values must stay strings although the type admits any object.
    /// </summary>
    public static class Cooperation
    {
        public static readonly string MyPageUri = "/mypage/";
        public static readonly string CollaborationEntryUri = "/api/collaboration/entry";
        public static readonly string CollaborationPageUri = "/collabo/";
        public static readonly string RizovCollaborationUri = "/rizovCollabo/";

        /// <summary>The operator's sibling applications: application code to package id.</summary>
        public static readonly Dictionary<string, object> OtherOrvaneAppNameBundle = new()
        {
            ["sunreed_app"] = "orvane.sunreed",
            ["innhaven2_app"] = "orvane.innhaven2",
        };

        /// <summary>Collaboration partners: partner code to package id.</summary>
        public static readonly Dictionary<string, object> CollaborationAppNameBundle = new()
        {
            ["sunreed"] = "orvane.sunreed",
            ["innhaven2"] = "orvane.innhaven2",
            ["colonyhop"] = "brightkit.pocketvale",
        };
    }

    public static class Notificaiton
    {
        public static readonly string LocalNotificationChannel = "notification_local";
    }

    /// <summary>
    /// Transfer and AlreadyStartUp share one base path, equal to ApplicationId, and GroupId and
    /// DeviceGroupId share another, so within a pair the file names alone keep the entries apart. A
    /// new group under either path needs its own data, key and IV file names.
    /// </summary>
    public static class Storage
    {
        public static class Transfer
        {
            public static readonly string BasePath = "orvane.sorvale";
            public static readonly string FileName = "transfer.txt";
            public static readonly string KeyFileName = ".mdnk";
            public static readonly string IvFileName = ".mdni";
            public static readonly string ObjectKey = "LocalAccessGroup";
        }

        public static class AlreadyStartUp
        {
            public static readonly string BasePath = "orvane.sorvale";
            public static readonly string FileName = "asu.txt";
            public static readonly string KeyFileName = ".mdnasuk";
            public static readonly string IvFileName = ".mdnasui";
            public static readonly string ObjectKey = "LocalAccessGroup";
        }

        public static class GroupId
        {
            public static readonly string BasePath = "orvane";
            public static readonly string FileName = ".metadata";
            public static readonly string KeyFileName = ".mdnsk";
            public static readonly string IvFileName = ".mdnsi";
            public static readonly string ObjectKey = "SharedAccessGroup";
        }

        public static class DeviceGroupId
        {
            public static readonly string BasePath = "orvane";
            public static readonly string FileName = ".d_metadata";
            public static readonly string KeyFileName = ".mdnsdk";
            public static readonly string IvFileName = ".mdnsdi";
            public static readonly string ObjectKey = "SharedAccessGroup";
        }
    }

    public static class Cloud
    {
        /// <summary>
        /// DefaultValues repeats the four parameter names as literals instead of referring to these
        /// fields, so a renamed parameter must change in both places or its default stays under the
        /// old name.
        /// </summary>
        public static class RemoteConfigKey
        {
            public static readonly string RemoteConfigFetchLog = "remote_config_fetch_log";
            public static readonly string PredictionSpendRiskHigh = "prediction_spend_h_and";
            public static readonly string ShowIDFAOptInDialog = "show_idfa_opt_in_dialog";
            public static readonly string UseTestIDFAOptInDialog = "use_test_idfa_opt_in_dialog";

            /// <summary>The remote parameters' defaults (boolean values).</summary>
            public static readonly Dictionary<string, object> DefaultValues = new()
            {
                ["remote_config_fetch_log"] = false,
                ["prediction_spend_h_and"] = false,
                ["show_idfa_opt_in_dialog"] = true,
                ["use_test_idfa_opt_in_dialog"] = false,
            };
        }

        public static class AnalyticsKey
        {
            public static readonly string RemoteConfigFetch = "remote_config_fetch";
            /// <summary>
            /// Not the same string as the remote parameter of this member name, which ends in _and,
            /// so the two cannot be swapped.
            /// </summary>
            public static readonly string PredictionSpendRiskHigh = "prediction_spend_h";
        }
    }

    /// <summary>The attribution account's values, all supplied by the operator; the numbers as decimal text.</summary>
    public static class Attribution
    {
        public static string? AppToken => Operator("Attribution.AppToken");
        public static string? PurchaseEventToken => Operator("Attribution.PurchaseEventToken");
        public static string? PlayMovieToken => Operator("Attribution.PlayMovieToken");
        public static string? LoadFirstPageToken => Operator("Attribution.LoadFirstPageToken");
        public static string? FirstStartUpToken => Operator("Attribution.FirstStartUpToken");
        public static string? CroproSharedToken => Operator("Attribution.CroproSharedToken");
        public static string? ShowIdfaOptInDialogNotABTest => Operator("Attribution.ShowIdfaOptInDialogNotABTest");
        public static string? ShowIdfaOptInDialogInABTest => Operator("Attribution.ShowIdfaOptInDialogInABTest");
        public static string? IdfaOptInAllowNotABTest => Operator("Attribution.IdfaOptInAllowNotABTest");
        public static string? IdfaOptInAllowInABTest => Operator("Attribution.IdfaOptInAllowInABTest");
        public static string? HideIdfaOptInDialogInABTest => Operator("Attribution.HideIdfaOptInDialogInABTest");
        /// <summary>
        /// This value and Info1 to Info4 are checked when the settings are read: they must fit a
        /// signed 64-bit integer, yet the text is kept as written. A quoted "007" stays "007" here
        /// and becomes 7 when AppConfigInitializer parses it.
        /// </summary>
        public static string? SecretId => Operator("Attribution.SecretId");
        public static string? Info1 => Operator("Attribution.Info1");
        public static string? Info2 => Operator("Attribution.Info2");
        public static string? Info3 => Operator("Attribution.Info3");
        public static string? Info4 => Operator("Attribution.Info4");
    }

    /// <summary>Coin products by store product id: the item id and the coins granted (decimal text).</summary>
    public static class Purchase
    {
        /// <summary>
        /// Products and Gifts must hold the same store ids, since one purchase is described by
        /// both: sorvale00004 is item "4" here and 1000 coins in Gifts.
        /// </summary>
        public static readonly Dictionary<string, object> Products = new()
        {
            ["sorvale00001"] = "1", ["sorvale00002"] = "2", ["sorvale00003"] = "3", ["sorvale00004"] = "4",
            ["sorvale00005"] = "5", ["sorvale00006"] = "6", ["sorvale00007"] = "7",
        };

        public static readonly Dictionary<string, object> Gifts = new()
        {
            ["sorvale00001"] = "100", ["sorvale00002"] = "300", ["sorvale00003"] = "500", ["sorvale00004"] = "1000",
            ["sorvale00005"] = "3000", ["sorvale00006"] = "5000", ["sorvale00007"] = "9000",
        };
    }
}
