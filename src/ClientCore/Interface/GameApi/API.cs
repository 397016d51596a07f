using Orvane.Framework;
using Orvane.Framework.Extensions;
using Orvane.Framework.Vexa;
using Orvane.UseCase;
using Vexa;
using Vexa.Net;

namespace Orvane.Interface.GameApi;

/// <summary>
/// The one place where the shell's server endpoints are defined (one static operation each), and the scene
/// component that hosts their requesters.
/// </summary>
public partial class API : OrvaneBehaviour
{
    /// <summary>The scene's host: set when it is created, looked up (or created) when first read before that.</summary>
    public static API Instance => SingletonLookup<API>.Get(static scene => new GameObject(scene, "API").AddComponent<API>());

    protected override void Awake() => SingletonLookup<API>.Set(this);

    protected override void OnDestroy() => SingletonLookup<API>.Clear(this);

    /// <summary>True unless the platform reports the internet as not reachable (or the offline switch is on).</summary>
    public static bool HasNetworkConnection() => NetworkReachability.IsInternetReachable;

    /// <summary>Attaches a new requester to the host; it destroys itself when its request is over.</summary>
    internal static T CreateRequester<T>() where T : APIRequester, new() => Instance.GameObject.AddComponent<T>();

    private static string AppVersion => Application.Version;

    /// <summary>
    /// The common error branch of the endpoints that use the access token: a rejected token is renewed once
    /// (password grant for invalid_token, refresh grant for expired_token and missing authentication) and the
    /// call is re-issued; every other failure reaches the caller as an <see cref="APIError"/>.
    /// </summary>
    public static void Reauthentication(APIRequester.RequestError error, Action retry, Action<ApplicationRecoverableError>? onError)
    {
        switch (error.Status)
        {
            case APIRequester.ErrorStatus.InvalidToken:
                UserAccessUseCase.Instance.CreateAuthTokenWithAccessToken(error.AccessToken, _ => retry(), onError);
                break;
            case APIRequester.ErrorStatus.ExpiredToken:
            case APIRequester.ErrorStatus.NeedAuthenticationContents:
                UserAccessUseCase.Instance.RefreshAuthTokenWithAccessToken(error.AccessToken, _ => retry(), onError);
                break;
            default:
                onError.Call(new APIError(error, retry));
                break;
        }
    }

    /// <summary>The server variant of the recoverable error: <see cref="Recovery"/> re-issues the failed call.</summary>
    public class APIError : ApplicationRecoverableError
    {
        private readonly APIRequester.RequestError requestError;
        private readonly Action retryAction;
        private readonly string message;

        public APIError(APIRequester.RequestError requestError, Action retryAction)
        {
            this.requestError = requestError;
            this.retryAction = retryAction;
            message = requestError.Message;
        }

        public override string Message => message;

        public APIRequester.RequestError RequestError => requestError;

        public override void Recovery() => retryAction();
    }
}
