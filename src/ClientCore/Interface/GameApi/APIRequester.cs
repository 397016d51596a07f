using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Main;
using Vexa;
using Vexa.Net;

namespace Orvane.Interface.GameApi;

/// <summary>
/// Sends one built request, waits for it frame by frame, decides success, forwards cookies to the web view,
/// handles the maintenance answer and classifies failures. Lives on the API host and destroys itself after
/// its one callback has returned.
/// </summary>
public partial class APIRequester : OrvaneBehaviour
{
    private static readonly Regex QuotedReason = new("(?<=\").*(?=\")", RegexOptions.CultureInvariant);

    protected VexaWebRequest? request;
    protected APIRequestBuilder? builder;
    public bool isRequestApplicationScheme;
    public bool needCheckMaintenance;

    // Token and user-creation answers carry credentials; their bodies stay out of the log.
    private bool omitBodyFromLog;

    // Answers are parsed on the exchange's worker thread, so the main thread only hands over the record.
    private Func<string, object?>? bodyParser;

    public APIRequestBuilder? Builder => builder;

    public APIRequester Init(APIRequestBuilder builder)
    {
        // A requester only runs its routines; switching off its per-frame callbacks keeps the frame cost of
        // many requests in flight low (routines of a disabled component keep running).
        Enabled = false;
        this.builder = builder;
        request = null;
        isRequestApplicationScheme = false;
        needCheckMaintenance = false;
        return this;
    }

    public APIRequester CheckMaintenance()
    {
        needCheckMaintenance = true;
        return this;
    }

    public void FetchObject<T>(Action<T> onSuccess, Action<RequestError>? onError) where T : class
    {
        bodyParser = static text => ApiJson.Parse<T>(text);
        FetchResponse(
            response =>
            {
                if (TryParse(response, out T? value, out var parseError)) onSuccess(value!);
                else onError?.Invoke(parseError!);
            },
            error => InvalidAccessTokenErrorHandler(error, onError));
    }

    public void Authentication<T>(Action<T> onSuccess, Action<RequestError>? onError) where T : class
    {
        omitBodyFromLog = true;
        bodyParser = static text => ApiJson.Parse<T>(text);
        FetchResponse(
            response =>
            {
                if (TryParse(response, out T? value, out var parseError)) onSuccess(value!);
                else onError?.Invoke(parseError!);
            },
            error => AuthenticationFailedErrorHandler(error, onError));
    }

    public void FetchText(Action<string> onSuccess, Action<RequestError>? onError) =>
        FetchResponse(response => onSuccess(response.Text), error => InvalidAccessTokenErrorHandler(error, onError));

    public void FetchTextureData(Action<byte[]> onSuccess, Action<RequestError>? onError)
    {
        // An image is no text: written to the log it would be thousands of lines of noise per banner.
        omitBodyFromLog = true;
        FetchResponse(response => onSuccess(response.Data), error => InvalidAccessTokenErrorHandler(error, onError));
    }

    public void FetchApplicationSchemeUri(Action<string> onSuccess, Action<RequestError>? onError)
    {
        isRequestApplicationScheme = true;
        // The URL an exchange ends at may carry credentials (a transferred account's password), and so may
        // the body of the redirect that leads there.
        omitBodyFromLog = true;
        FetchResponse(response => onSuccess(response.FinalUrl), error => InvalidAccessTokenErrorHandler(error, onError));
    }

    /// <summary>The common base of the adapters: the completed request, or the unclassified error.</summary>
    public void FetchResponse(Action<VexaWebRequest> onComplete, Action<RequestError>? onError)
    {
        if (builder == null)
        {
            Fail(new RequestError(ErrorStatus.Unknown, "Not exist request.", null, null), onError);
            return;
        }
        StartCoroutine(Run(onComplete, onError));
    }

    private IEnumerator Run(Action<VexaWebRequest> onComplete, Action<RequestError>? onError)
    {
        yield return builder!.Build(built =>
        {
            request = built;
            built.BodyProcessor = bodyParser;
        });
        yield return Request(onComplete, onError ?? (_ => { }));
    }

    /// <summary>The send step: checks, sends, waits once per frame, then handles completion.</summary>
    public IEnumerator Request(Action<VexaWebRequest> onComplete, Action<RequestError> onError)
    {
        var accessToken = builder?.AccessToken;
        if (request == null)
        {
            Fail(new RequestError(ErrorStatus.Unknown, "Not exist request.", null, accessToken), onError);
            yield break;
        }
        request.ChunkedTransfer = false;
        if (!API.HasNetworkConnection())
        {
            Fail(new RequestError(ErrorStatus.Offline, "Network is offline.", null, accessToken), onError);
            yield break;
        }
        var sent = request.SendWebRequest();
        while (!sent.IsDone) yield return null;
        Complete(sent, onComplete, onError);
    }

    private void Complete(VexaWebRequest response, Action<VexaWebRequest> onComplete, Action<RequestError> onError)
    {
        try
        {
            if (needCheckMaintenance && response.ResponseCode == 503)
            {
                Debug.LogError("Maintenance now. Load Top Page.");
                ContentsDispatcher.DisplayWebViewTopPageForMaintenance();
                return;
            }
            // Log lines are only put together when logging is on: nothing depends on them.
            bool logging = Debug.IsEnable();
            if (IsSuccess(response))
            {
                if (logging)
                {
                    string body = omitBodyFromLog ? string.Empty : response.Text;
                    Debug.Log("Request Success :" + ApiUrl.WithoutAccessToken(response.Url) + "\nSuccess response:" + body + "\nAPI -- Status Code :" + response.ResponseCode);
                }
                foreach (var cookie in response.GetResponseHeaderValues("Set-Cookie"))
                {
                    if (!string.IsNullOrEmpty(cookie)) WebViewScreen.SetCookie(response.Url, cookie);
                }
                onComplete(response);
            }
            else
            {
                if (logging) Debug.LogError("Error:" + ApiUrl.WithoutAccessToken(response.Url) + "\n" + response.Text + "/" + response.Error + "\nAPI -- Status Code :" + response.ResponseCode);
                onError(new RequestError(response.ResponseCode, response.Error ?? string.Empty, response, builder?.AccessToken));
            }
        }
        finally
        {
            Release();
        }
    }

    /// <summary>
    /// An application-scheme request hands its caller the page it ended at, also an error page, so it fails
    /// only where there is no page to hand over: a 401 (for the token renewal), no answer at all, or a server
    /// error. Any other request needs a 2xx and no client error.
    /// </summary>
    public bool IsSuccess(VexaWebRequest completed)
    {
        if (isRequestApplicationScheme)
        {
            // Reporting a dropped connection or a 500 as a page would leave the caller with a URL that is
            // neither its result nor its error page, and the player's tap would come to nothing.
            return completed.ResponseCode != 401 && !completed.IsNetworkError && completed.ResponseCode is > 0 and < 500;
        }
        return !completed.IsHttpError && !completed.IsNetworkError && completed.ResponseCode is >= 200 and <= 299;
    }

    /// <summary>Turns a 401 on a request that carried a token into the server's reason for rejecting it.</summary>
    public void InvalidAccessTokenErrorHandler(RequestError error, Action<RequestError>? onError)
    {
        if (onError == null) return;
        if (error.AccessToken == null || error.Status != ErrorStatus.Unauthorized)
        {
            onError(error);
            return;
        }
        string reason;
        var authError = TryReadAuthError(error.Response);
        if (authError != null)
        {
            reason = authError.error ?? string.Empty;
        }
        else
        {
            var header = error.Response?.GetResponseHeader("WWW-Authenticate");
            if (header != null)
            {
                var match = QuotedReason.Match(header);
                reason = match.Success ? match.Value : string.Empty;
                Debug.Log("realm = " + reason);
            }
            else
            {
                reason = "Need_Authentication_Contents";
            }
        }
        var status = reason switch
        {
            "invalid_request" => ErrorStatus.InvalidRequest,
            "invalid_token" => ErrorStatus.InvalidToken,
            "expired_token" => ErrorStatus.ExpiredToken,
            "insufficient_scope" => ErrorStatus.InsufficientScope,
            "Need_Authentication_Contents" => ErrorStatus.NeedAuthenticationContents,
            _ => ErrorStatus.Unknown,
        };
        if (status == ErrorStatus.NeedAuthenticationContents) reason = "This content must be authenticated";
        onError(new RequestError(status, "Invalid accesstoken. Reason :" + reason, error.Response, error.AccessToken));
    }

    /// <summary>Turns a 400 of a token or user-creation request into its OAuth error code.</summary>
    public void AuthenticationFailedErrorHandler(RequestError error, Action<RequestError>? onError)
    {
        if (error.Status != ErrorStatus.BadRequest)
        {
            onError?.Invoke(error);
            return;
        }
        AuthError? authError;
        try
        {
            authError = ApiJson.Parse<AuthError>(error.Response?.Text ?? string.Empty);
        }
        catch (Exception e) when (ApiJson.IsParseFailure(e))
        {
            onError?.Invoke(new RequestError(ErrorStatus.JsonConvertError, e.Message, error.Response, error.AccessToken));
            return;
        }
        var code = authError.error ?? string.Empty;
        var status = code switch
        {
            "invalid_request" => ErrorStatus.InvalidRequest,
            "invalid_client" => ErrorStatus.InvalidClient,
            "invalid_grant" => ErrorStatus.InvalidGrant,
            "unsupported_grant_type" => ErrorStatus.UnsupportedGrantType,
            "unauthorized_client" => ErrorStatus.UnauthorizedClient,
            _ => ErrorStatus.Unknown,
        };
        onError?.Invoke(new RequestError(status, "Authentication Failed. Reason :" + code, error.Response, error.AccessToken)
        {
            Description = authError.error_description ?? string.Empty,
        });
    }

    private static AuthError? TryReadAuthError(VexaWebRequest? response)
    {
        var text = response?.Text;
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return ApiJson.Parse<AuthError>(text);
        }
        catch (Exception e) when (ApiJson.IsParseFailure(e))
        {
            return null;
        }
    }

    private bool TryParse<T>(VexaWebRequest response, out T? value, out RequestError? error) where T : class
    {
        if (response.ProcessedBody is T parsed)
        {
            value = parsed;
            error = null;
            return true;
        }
        if (response.ProcessingError is { } failure && !ApiJson.IsParseFailure(failure)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        try
        {
            if (response.ProcessingError != null) throw response.ProcessingError;
            value = ApiJson.Parse<T>(response.Text);
            error = null;
            return true;
        }
        catch (Exception e) when (ApiJson.IsParseFailure(e))
        {
            value = null;
            error = new RequestError(ErrorStatus.JsonConvertError, e.Message, response, builder?.AccessToken);
            return false;
        }
    }

    private void Fail(RequestError error, Action<RequestError>? onError)
    {
        Debug.LogError("Request Error :" + error.Message);
        try
        {
            onError?.Invoke(error);
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        request?.Dispose();
        GameObject.Destroy(this);
    }

    /// <summary>The JSON shape of an authentication error body.</summary>
    public class AuthError
    {
        public string error = string.Empty;

        /// <summary>The server's further word on the error (RFC 6749's error_description), empty when absent.</summary>
        public string error_description = string.Empty;
    }

    /// <summary>What went wrong with a request: one of the codes 0 to 11, or the HTTP status of the answer.</summary>
    public class RequestError
    {
        public RequestError(ErrorStatus status, string message, VexaWebRequest? response, string? accessToken)
        {
            Status = status;
            Message = message;
            Response = response;
            AccessToken = accessToken;
        }

        public RequestError(long status, string message, VexaWebRequest? response, string? accessToken)
            : this((ErrorStatus)status, message, response, accessToken)
        {
        }

        public ErrorStatus Status { get; }

        public string Message { get; }

        /// <summary>The error_description of an authentication error's body; empty for every other error.</summary>
        public string Description { get; init; } = string.Empty;

        /// <summary>The completed request; none when nothing was sent.</summary>
        public VexaWebRequest? Response { get; }

        /// <summary>The token the request carried in its URL, or none.</summary>
        public string? AccessToken { get; }

        public override string ToString() => Message + " (" + Status + ")";
    }

    /// <summary>The transport's error codes; every value outside 0 to 11 is the HTTP status of the answer.</summary>
    public enum ErrorStatus : long
    {
        Unknown = 0,
        Offline = 1,
        JsonConvertError = 2,
        InvalidRequest = 3,
        InvalidClient = 4,
        InvalidGrant = 5,
        UnsupportedGrantType = 6,
        UnauthorizedClient = 7,
        InvalidToken = 8,
        ExpiredToken = 9,
        InsufficientScope = 10,
        NeedAuthenticationContents = 11,
        MultipleChoices = 300,
        MovedPermanently = 301,
        Found = 302,
        SeeOther = 303,
        NotModified = 304,
        UseProxy = 305,
        Unused = 306,
        TemporaryRedirect = 307,
        PermanentRedirect = 308,
        BadRequest = 400,
        Unauthorized = 401,
        PaymentRequired = 402,
        Forbidden = 403,
        NotFound = 404,
        MethodNotAllowed = 405,
        NotAcceptable = 406,
        ProxyAuthenticationRequired = 407,
        RequestTimeout = 408,
        Conflict = 409,
        Gone = 410,
        LengthRequired = 411,
        PreconditionFailed = 412,
        PayloadTooLarge = 413,
        URITooLong = 414,
        UnsupportedMediaType = 415,
        RangeNotSatisfiable = 416,
        ExpectationFailed = 417,
        MisdirectedRequest = 421,
        UnprocessableEntity = 422,
        Locked = 423,
        FailedDependency = 424,
        UpgradeRequired = 426,
        UnavailableForLegalReasons = 451,
        InternalServerError = 500,
        NotImplemented = 501,
        BadGateway = 502,
        ServiceUnavailable = 503,
        GatewayTimeout = 504,
        HTTPVersionNotSupported = 505,
        VariantAlsoNegotiates = 506,
        InsufficientStorage = 507,
        LoopDetected = 508,
        BandwidthLimitExceeded = 509,
        NotExtended = 510,
        NetworkAuthenticationRequired = 511,
    }
}
