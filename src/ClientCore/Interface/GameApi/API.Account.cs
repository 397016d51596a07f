/*
 * Builds the requests that obtain tokens, create accounts, check the version, register devices,
 * assign groups and move an account between devices. A method fills a fresh field collection, sets
 * flags on a request builder, turns it into a requester and fetches; the result arrives later
 * through callbacks, not as a return value. Token, version and user-creation calls wrap their own
 * errors in an APIError with a retry, while the remaining calls hand errors to Reauthentication
 * together with a lambda that repeats the call. The private helpers at the top are shared with the
 * other endpoints of this partial class, so a change to them reaches those requests too.
 */
using System.Collections.Specialized;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework;
using Orvane.Framework.Extensions;
using Orvane.Framework.Utils;
using Orvane.Interface.GameApi.Formats.Response;
using Orvane.UseCase;

namespace Orvane.Interface.GameApi;

/// <summary>Account and authentication endpoints.</summary>
public partial class API
{
    /// <summary>
    /// Both grants post here; the grant_type field tells the server which one is meant.
    /// </summary>
    private const string TokenIssuePath = "/api/token/issue";

    /// <summary>
    /// Read from the configuration on each use, not cached here. A missing setting becomes an empty
    /// string, so the request still goes out with an empty field.
    /// </summary>
    private static string ClientId => AppConfigValues.GetStringValue(AppConfigKeys.Api.Client.Id) ?? string.Empty;

    private static string ClientSecret => AppConfigValues.GetStringValue(AppConfigKeys.Api.Client.Secret) ?? string.Empty;

    /// <summary>
    /// Serves both as the X-APP-CODE header and as the conversion title in
    /// SendCollaborationConversion.
    /// </summary>
    private static string ClientCode => AppConfigValues.GetStringValue(AppConfigKeys.Api.Client.Code) ?? string.Empty;

    /// <summary>
    /// Ordinal comparison keeps names case-sensitive, whereas the default collection would merge
    /// "userId" and "userid" into one key. Each call returns a new collection, so callers may add
    /// to it freely.
    /// </summary>
    private static NameValueCollection Fields() => new(StringComparer.Ordinal);

    /// <summary>
    /// Turns null into an empty string so that the name keeps a value; NameValueCollection would
    /// otherwise store the key with no value at all.
    /// </summary>
    private static string Text(string? value) => value ?? string.Empty;

    /// <summary>Password grant. Failures are reported with a retry; no token renewal.</summary>
    public static void CreateToken(string username, string password, Action<AuthToken> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = Fields();
        fields.Add("grant_type", "password");
        fields.Add("username", Text(username));
        fields.Add("password", Text(password));
        fields.Add("client_id", ClientId);
        fields.Add("client_secret", ClientSecret);
        var requester = new APIRequestBuilder(TokenIssuePath).PostByFormData(fields);
        // The flag belongs to the requester, not the builder, and is set before the fetch starts.
        // That is why such methods keep the requester in a variable instead of chaining.
        requester.needCheckMaintenance = true;
        requester.Authentication<AuthToken>(onSuccess, error =>
        {
            Debug.Log("CreateTokenError :" + error.Message + " / StatusCode :" + error.Status);
            // The retry calls the whole method again with the same arguments and callbacks, so a
            // new request is built and a later success still reaches the first caller.
            onError.Call(new APIError(error, () => CreateToken(username, password, onSuccess, onError)));
        });
    }

    /// <summary>Refresh grant. A rejected refresh token falls back to a password grant with the current account.</summary>
    public static void RefreshToken(string refreshToken, Action<AuthToken> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = Fields();
        fields.Add("grant_type", "refresh_token");
        fields.Add("refresh_token", Text(refreshToken));
        fields.Add("client_id", ClientId);
        fields.Add("client_secret", ClientSecret);
        var requester = new APIRequestBuilder(TokenIssuePath).PostByFormData(fields);
        requester.needCheckMaintenance = true;
        requester.Authentication<AuthToken>(onSuccess, error =>
        {
            // Only InvalidGrant leads to the password grant; for example, a RequestTimeout skips
            // this block and is reported with a retry of the refresh.
            if (error.Status == APIRequester.ErrorStatus.InvalidGrant)
            {
                Debug.Log("Recreate token. Reason :" + error.Message + " / StatusCode :" + error.Status);
                // The caller's callbacks are passed on, so it receives an AuthToken without
                // knowing which grant produced it. If the password grant fails as well, the retry
                // it offers repeats CreateToken, not RefreshToken.
                UserAccessUseCase.Instance.UserAccount.Subscribe(account =>
                    CreateToken(account.UserName, account.Password, onSuccess, onError));
                // Without this return the rejected refresh would also be reported through onError
                // while the fallback is running.
                return;
            }
            Debug.Log("RefreshTokenError :" + error.Message + " / StatusCode :" + error.Status);
            onError.Call(new APIError(error, () => RefreshToken(refreshToken, onSuccess, onError)));
        });
    }

    /// <summary>
    /// Whether this app version may be used. Only a timeout or a missing connection is an error; every other
    /// failure answers "accepted" so that a broken check never blocks the app.
    /// </summary>
    public static void CheckAppVersion(Action<SimpleResult> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var parameters = Fields();
        parameters.Add("version", AppVersion);
        var requester = new APIRequestBuilder("/api/version/check").Get(parameters);
        requester.needCheckMaintenance = true;
        // A server answer with result false also arrives through onSuccess, so the caller must
        // read result and not take the callback itself as acceptance.
        requester.FetchObject<SimpleResult>(onSuccess, error =>
        {
            // Offline, for instance, goes to onError with a retry, while an Unknown status falls
            // through to the accepted result below.
            if (error.Status is APIRequester.ErrorStatus.RequestTimeout or APIRequester.ErrorStatus.Offline)
            {
                Debug.Log("CheckAppVersionError :" + error.Message + " / StatusCode :" + error.Status);
                onError.Call(new APIError(error, () => CheckAppVersion(onSuccess, onError)));
                return;
            }
            onSuccess(new SimpleResult { result = true });
        });
    }

    /// <summary>Creates a new account on the game server (a POST with an empty body).</summary>
    public static void CreateUser(Action<UserCreate> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        // Neither credentials nor an access token are requested here, because the account does not
        // exist yet. The answer is read by Authentication, as for the token grants.
        var requester = new APIRequestBuilder("/api/user/create").PostByFormData(null);
        requester.needCheckMaintenance = true;
        requester.Authentication<UserCreate>(onSuccess, error =>
        {
            Debug.Log("UserCreateError :" + error.Message + " / StatusCode :" + error.Status);
            onError.Call(new APIError(error, () => CreateUser(onSuccess, onError)));
        });
    }

    /// <summary>Registers the push-messaging device token for the account.</summary>
    public static void DeviceRegister(string username, string deviceToken, Action<SimpleResult> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = Fields();
        fields.Add("username", Text(username));
        fields.Add("registrationId", Text(deviceToken));
        var builder = new APIRequestBuilder("/api/device/register") { needAccessToken = true };
        // The retry lambda re-enters this method instead of resending the old requester, so
        // builder, fields and headers are made anew.
        builder.PostByFormData(fields).FetchObject<SimpleResult>(onSuccess, error =>
            Reauthentication(error, () => DeviceRegister(username, deviceToken, onSuccess, onError), onError));
    }

    /// <summary>Group assignment on the shared account server; the credential travels in the form only.</summary>
    public static void AssignGroupId(string groupId, IList<string>? installingApps, string username, string accessToken, Action<GroupId> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = AccountServerFields(username, accessToken);
        // A null or empty group id is left out altogether, so the server sees no groupId field
        // instead of a blank one.
        if (!string.IsNullOrEmpty(groupId)) fields.Add("groupId", groupId);
        if (installingApps != null)
        {
            // Add appends to an existing name instead of replacing it, so two apps give two values
            // under the one "installingApp[]" key. Using Set or the indexer here would keep just
            // the last app. An empty list adds no field.
            foreach (var app in installingApps) fields.Add("installingApp[]", Text(app));
        }
        AccountServerBuilder("/api/groupId/assign").PostByFormData(fields).FetchObject<GroupId>(onSuccess, error =>
            Reauthentication(error, () => AssignGroupId(groupId, installingApps, username, accessToken, onSuccess, onError), onError));
    }

    /// <summary>Device-group assignment; <paramref name="adid"/> is sent when present, even empty.</summary>
    public static void AssignDeviceGroupId(string deviceGroupId, string? adid, string username, string accessToken, Action<DeviceGroupId> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var fields = AccountServerFields(username, accessToken);
        // Blank ids are dropped here, unlike adid below, where only null is dropped and an empty
        // string is still sent.
        if (!string.IsNullOrEmpty(deviceGroupId)) fields.Add("deviceGroupId", deviceGroupId);
        if (adid != null) fields.Add("adid", adid);
        AccountServerBuilder("/api/deviceGroupId/assign").PostByFormData(fields).FetchObject<DeviceGroupId>(onSuccess, error =>
            Reauthentication(error, () => AssignDeviceGroupId(deviceGroupId, adid, username, accessToken, onSuccess, onError), onError));
    }

    /// <summary>
    /// The fields common to both group assignments; the callers add their own to the returned
    /// collection. ClientId goes in twice, as appId and as client_id.
    /// </summary>
    private static NameValueCollection AccountServerFields(string username, string accessToken)
    {
        var fields = Fields();
        fields.Add("userId", Text(username));
        fields.Add("appId", ClientId);
        fields.Add("client_id", ClientId);
        fields.Add("client_secret", ClientSecret);
        fields.Add(ApiUrl.AccessTokenParameter, Text(accessToken));
        return fields;
    }

    /// <summary>
    /// Leaves needAccessToken unset because AccountServerFields already puts the caller's token in
    /// the form. AddHeader returns the builder, so headers can be chained after the flags are set.
    /// </summary>
    private static APIRequestBuilder AccountServerBuilder(string endpoint) =>
        new APIRequestBuilder(endpoint) { needUserAgent = true, usePetalisApi = true }
            .AddHeader("Content-Type", "application/x-www-form-urlencoded")
            .AddHeader("X-APP-VERSION", AppVersion)
            .AddHeader("X-APP-CODE", ClientCode)
            .AddHeader("X-APP-PLATFORM", "Android");

    /// <summary>The code that the support mail quotes; the caller passes the current access token.</summary>
    public static void GetInquiryCode(string accessToken, Action<InquiryCode> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var parameters = Fields();
        parameters.Add("identifier", ClientId);
        parameters.Add(ApiUrl.AccessTokenParameter, Text(accessToken));
        // Built separately from AccountServerBuilder because this GET sends only the platform
        // header, and its token travels in the parameters.
        var builder = new APIRequestBuilder("/api/inquiryCode") { needUserAgent = true, usePetalisApi = true }
            .AddHeader("X-APP-PLATFORM", "Android");
        builder.Get(parameters).FetchObject<InquiryCode>(onSuccess, error =>
            Reauthentication(error, () => GetInquiryCode(accessToken, onSuccess, onError), onError));
    }

    /// <summary>
    /// Moves another installation's account onto this device. The server answers with a redirect: an
    /// "application" URL carries the account (success), an http(s) page with hasError=true means the id or key
    /// was refused (failure). The final URL carries the password and is never logged.
    /// </summary>
    public static void ExecuteDataTransfer(string user, string key, Action<NameValueCollection> onSuccess, Action? onFailure, Action<ApplicationRecoverableError>? onError)
    {
        var fields = Fields();
        fields.Add("user", Text(user));
        fields.Add("key", Text(key));
        var builder = new APIRequestBuilder("/dataTransfer/execute") { needAccessToken = true, needUserAgent = true };
        var requester = builder.PostByFormData(fields);
        requester.needCheckMaintenance = true;
        requester.FetchApplicationSchemeUri(finalUrl =>
        {
            var scheme = ApiUrl.SchemeOf(finalUrl);
            var query = UriProcessor.QueryOf(finalUrl);
            // The scheme must match exactly. The test in the next branch uses Contains so that
            // "http" and "https" both qualify, and it needs the literal, case-sensitive text
            // "hasError=true" in the query.
            if (scheme == "application")
            {
                // The parsed query is passed on unchecked, so the receiver has to verify that the
                // values it needs are present.
                onSuccess(ApiUrl.ParseQuery(query));
            }
            else if (scheme.Contains("http", StringComparison.Ordinal) && query.Contains("hasError=true", StringComparison.Ordinal))
            {
                // A refusal of the id or key is kept apart from onError: it carries no error
                // object and no retry, since the same input would be sent again.
                onFailure.Call();
            }
            else
            {
                Debug.LogWarning("ExecuteDataTransfer ended at neither a result nor an error page.");
            }
        }, error => Reauthentication(error, () => ExecuteDataTransfer(user, key, onSuccess, onFailure, onError), onError));
    }

    /// <summary>
    /// Takes no arguments of its own: the request has no parameters and asks the builder for the
    /// access token. The maintenance flag is left at its default.
    /// </summary>
    public static void GetUserStatus(Action<UserStatus> onSuccess, Action<ApplicationRecoverableError>? onError)
    {
        var builder = new APIRequestBuilder("/userRoom/statusInfo") { needAccessToken = true, needUserAgent = true };
        builder.Get().FetchObject<UserStatus>(status => onSuccess.Call(status), error =>
            Reauthentication(error, () => GetUserStatus(onSuccess, onError), onError));
    }
}
