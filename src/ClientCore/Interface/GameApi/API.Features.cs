/*
 * Sends the requests behind the settings screen, coin purchases, menu counters, banners, stamina
 * and campaigns. Most methods start from GameBuilder, add parameters or a body, and fetch an
 * object, text, raw bytes or a redirect URL. Results come back through callbacks, and request
 * errors go to Reauthentication with a lambda that repeats the call. A purchase uses two of these
 * steps in order: GetDeveloperPayload before the store is asked, then SendPurchaseResult with the
 * receipt. Fields, Text, ClientCode and the account-related helpers come from the same partial
 * class.
 */
using Orvane.Framework;
using Orvane.Framework.Extensions;
using Orvane.Framework.Utils;
using Orvane.Interface.GameApi.Formats.Request;
using Orvane.Interface.GameApi.Formats.Response;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.Setting;
using Orvane.UseCase;

namespace Orvane.Interface.GameApi;

/// <summary>Endpoints of the game features drawn natively: settings, coin purchase, menu, stamina, campaigns.</summary>
public partial class API
{
    /// <summary>
    /// The common start for game-server calls that need the user's token. It returns a new builder
    /// each time, so a caller may change its flags, as SendCollaborationConversion does.
    /// </summary>
    private static APIRequestBuilder GameBuilder(string endpoint) =>
        new(endpoint) { needAccessToken = true, needUserAgent = true };

    /// <summary>
    /// The settings arrive as one object, whereas the Save methods below each write a single value
    /// to an endpoint of their own.
    /// </summary>
    public static void GetSettingInfo(Action<SettingScreen.SettingInfo> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var requester = GameBuilder("/user/settings/info").Get();
        requester.needCheckMaintenance = true;
        requester.FetchObject<SettingScreen.SettingInfo>(onSuccess, error =>
            Reauthentication(error, () => GetSettingInfo(onSuccess, onError), onError));
    }

    /// <summary>
    /// Supplies the endpoint, the body type and a retry that calls this method again; SaveSetting
    /// does the rest. The setting string is not checked here, so the caller must pass a value the
    /// server understands.
    /// </summary>
    public static void SaveRecoverStaminaNotice(string setting, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/staminaPush", new RecoverStaminaNoticeSetting { staminaPush = setting }, onSuccess, onError,
            () => SaveRecoverStaminaNotice(setting, onSuccess, onError));

    public static void SaveSoundSetting(string setting, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/soundSetting", new SoundSetting { soundSetting = setting }, onSuccess, onError,
            () => SaveSoundSetting(setting, onSuccess, onError));

    public static void SaveVoiceSetting(string setting, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/voice", new VoiceSetting { voice = setting }, onSuccess, onError,
            () => SaveVoiceSetting(setting, onSuccess, onError));

    /// <summary>
    /// The speed is sent as the string it was given, with no parsing or range check.
    /// </summary>
    public static void SaveAutoPlaySpeed(string autoplaySpeed, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/autoplaySpeed", new AutoPlaySpeed { autoplaySpeed = autoplaySpeed }, onSuccess, onError,
            () => SaveAutoPlaySpeed(autoplaySpeed, onSuccess, onError));

    public static void SaveSpeakSpeed(string speakSpeed, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/speakSpeed", new SpeakSpeed { speakSpeed = speakSpeed }, onSuccess, onError,
            () => SaveSpeakSpeed(speakSpeed, onSuccess, onError));

    public static void SaveAvatarDefaultView(string avatarDefaultView, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError) =>
        SaveSetting("/user/settings/update/avatarDefaultView", new AvatarDefaultView { avatarDefaultView = avatarDefaultView }, onSuccess, onError,
            () => SaveAvatarDefaultView(avatarDefaultView, onSuccess, onError));

    /// <summary>
    /// Shared by the setting savers. T is inferred from the body, so a new setting needs only its
    /// own request class, endpoint and wrapper. The retry comes from the wrapper, which keeps the
    /// original argument. On success the caller gets the answer as plain text, not a parsed object.
    /// </summary>
    private static void SaveSetting<T>(string endpoint, T body, Action<string> onSuccess, Action<ApplicationRecoverableError>? onError, Action retry)
    {
        GameBuilder(endpoint).AddHeader("Content-Type", "application/json").PostByJson(body)
            .FetchText(onSuccess, error => Reauthentication(error, retry, onError));
    }

    /// <summary>
    /// The developer payload for a purchase of <paramref name="itemId"/>, taken from the "application" URL the
    /// server redirects to (null when that URL has none). Ending anywhere else is reported as an error, so the
    /// purchase always hears back.
    /// </summary>
    public static void GetDeveloperPayload(string itemId, Action<string?> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var parameters = Fields();
        parameters.Add("itemId", Text(itemId));
        // The builder is kept in its own variable because the callback below reads its AccessToken
        // when it has to create an error.
        var builder = GameBuilder("/api/googleplay/purchase/start");
        var requester = builder.Get(parameters);
        requester.needCheckMaintenance = true;
        requester.FetchApplicationSchemeUri(finalUrl =>
        {
            Debug.Log("url = " + finalUrl);
            // Reaching a final URL is not yet success. A URL with the scheme "application" yields
            // the payload, while an "https" page skips this block and becomes an Unknown error
            // below.
            if (ApiUrl.SchemeOf(finalUrl) == "application")
            {
                // The indexer returns null for a name that is not in the query, which is why
                // onSuccess accepts a nullable string.
                var payload = ApiUrl.ParseQuery(UriProcessor.QueryOf(finalUrl))["developerPayload"];
                Debug.Log("DeveloperPayload = " + payload);
                onSuccess(payload);
                return;
            }
            // No request error exists at this point, since the fetch itself succeeded, so one is
            // made by hand. It goes straight to onError and not through Reauthentication; its
            // retry asks the server for the payload again.
            var error = new APIRequester.RequestError(APIRequester.ErrorStatus.Unknown, "The purchase could not be started.", null, builder.AccessToken);
            onError.Call(new APIError(error, () => GetDeveloperPayload(itemId, onSuccess, onError)));
        }, error => Reauthentication(error, () => GetDeveloperPayload(itemId, onSuccess, onError), onError));
    }

    /// <summary>Registers a store receipt; <c>result</c> false means the server refused it.</summary>
    public static void SendPurchaseResult(string purchaseData, string dataSignature, Action<SimpleResult> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        // Apart from null becoming empty, both strings are passed on unchanged. A signature only
        // matches the exact text it was made for, so purchaseData must not be trimmed or
        // reformatted on the way.
        var fields = Fields();
        fields.Add("purchaseData", Text(purchaseData));
        fields.Add("dataSignature", Text(dataSignature));
        var requester = GameBuilder("/api/googleplay/purchase").PostByFormData(fields);
        requester.needCheckMaintenance = true;
        // A refused receipt still arrives through onSuccess, so the caller must check result
        // before treating the purchase as registered.
        requester.FetchObject<SimpleResult>(onSuccess, error =>
            Reauthentication(error, () => SendPurchaseResult(purchaseData, dataSignature, onSuccess, onError), onError));
    }

    public static void GetNoticeCounts(Action<Menu.NoticeCounts> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        GameBuilder("/mypage/noticeCounts").Get().FetchObject<Menu.NoticeCounts>(onSuccess, error =>
            Reauthentication(error, () => GetNoticeCounts(onSuccess, onError), onError));
    }

    /// <summary>The banner image's raw bytes from the game server (base URL + path); no token.</summary>
    public static void GetBannerImage(string bannerPath, Action<byte[]> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        // GameBuilder is not used because it would request an access token; only the user agent
        // flag is set. The bytes are handed over undecoded, leaving it to the caller to make an
        // image of them.
        var builder = new APIRequestBuilder(Text(bannerPath)) { needUserAgent = true };
        builder.GetTexture().FetchTextureData(onSuccess, error =>
            Reauthentication(error, () => GetBannerImage(bannerPath, onSuccess, onError), onError));
    }

    /// <summary>Stamina and notice flag for the current account (its prefixed id is read now).</summary>
    public static void GetStamina(Action<StaminaNotificationContent.StaminaStatus> onSuccess, Action<ApplicationRecoverableError>? onError = null)
    {
        var parameters = Fields();
        // With no current account the id is sent as an empty string instead of failing here. A
        // retry runs this line again, so it uses the account that is current at that moment.
        parameters.Add("userId", UserAccessUseCase.Instance.UserAccount.Value?.SGUserId ?? string.Empty);
        parameters.Add("version", AppVersion);
        GameBuilder("/stamina/push/notice/settings").Get(parameters).FetchObject<StaminaNotificationContent.StaminaStatus>(onSuccess, error =>
            Reauthentication(error, () => GetStamina(onSuccess, onError), onError));
    }

    /// <summary>Reports a collaboration conversion to the shared account server; the answer body is ignored.</summary>
    public static void SendCollaborationConversion(string userId, string adid, string advertisingId, string conversionLocations, Action? onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = Fields();
        fields.Add("userId", Text(userId));
        fields.Add("adid", Text(adid));
        fields.Add("conversionTitle", ClientCode);
        fields.Add("conversionLocations", Text(conversionLocations));
        // Left out when null or empty, while adid above is sent even when blank.
        if (!string.IsNullOrEmpty(advertisingId)) fields.Add("gps_adid", advertisingId);
        var builder = GameBuilder("/api/collaboration/conversion");
        // Redirects a game builder to the account server; the flag is set before the requester is
        // made from the builder. The token and user agent flags from GameBuilder stay on.
        builder.usePetalisApi = true;
        var requester = builder.PostByFormData(fields);
        requester.needCheckMaintenance = true;
        // Fetching text avoids demanding a particular object shape from the answer, which is then
        // discarded.
        requester.FetchText(_ => onSuccess.Call(), error =>
            Reauthentication(error, () => SendCollaborationConversion(userId, adid, advertisingId, conversionLocations, onSuccess, onError), onError));
    }

    public static void GetCroproCampaignCode(string collaborationId, Action<CroproCampaignCode> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var parameters = Fields();
        // The argument is sent under the server's own parameter name, so renaming the C# parameter
        // does not affect the request, but changing this string does.
        parameters.Add("rizovCollaboId", Text(collaborationId));
        var requester = GameBuilder("/rizovCollabo/entryParam").Get(parameters);
        requester.needCheckMaintenance = true;
        requester.FetchObject<CroproCampaignCode>(onSuccess, error =>
            Reauthentication(error, () => GetCroproCampaignCode(collaborationId, onSuccess, onError), onError));
    }
}
