using Orvane.Entity;
using Orvane.Framework;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;

namespace Orvane.Interface.Repository;

public partial class UserAuthRepository
{
    /// <summary>
    /// Obtains a fresh token pair while letting any number of callers ask at once: only one exchange runs, the
    /// others wait for its result, and a caller reporting a token that the last exchange already replaced is
    /// answered at once with the stored pair. Every exchange is preceded by the version check.
    /// </summary>
    public void Authentication(AuthType type, UserAccount? userAccount, string? deniedAccessToken, Action<UserAuth> onComplete, Action<ApplicationRecoverableError>? onError)
    {
        var current = Load().GetOrElse(UserAuth.CreateEmpty());
        if (invalidAccessToken != null && invalidAccessToken == deniedAccessToken)
        {
            Debug.Log("AccessToken is refreshed already.");
            onComplete(current);
            return;
        }
        callbacks.Add(onComplete);
        if (isAuthenticating) return;
        isAuthenticating = true;
        // A refresh that is refused falls back to the password grant, so both end here when the account moved.
        void Failed(ApplicationRecoverableError error)
        {
            if (!IsAccountMoved(error))
            {
                onError?.Invoke(error);
                return;
            }
            // Retrying cannot help: no request waiting for a token gets one; the player chooses what comes next.
            Debug.LogWarning("The account of this device has moved to another device.");
            isAuthenticating = false;
            callbacks = new List<Action<UserAuth>>();
            AccountMoved?.Invoke();
        }
        API.CheckAppVersion(result =>
        {
            if (!result.result)
            {
                // The version is refused: the error screen sends the user to the store; this stays in flight.
                ContentsDispatcher.ApplicationError(ErrorStatus.InvalidApplicationVersion);
                return;
            }
            if (type == AuthType.Refresh) API.RefreshToken(current.RefreshToken, token => Authenticated(token, deniedAccessToken), Failed);
            else API.CreateToken(userAccount?.UserName ?? string.Empty, userAccount?.Password ?? string.Empty, token => Authenticated(token, deniedAccessToken), Failed);
        }, onError);
    }

    /// <summary>The error_description with which the server refuses the password an account had before a data transfer moved it away.</summary>
    public const string AccountMovedDescription = "account_moved";

    /// <summary>
    /// Raised when the server says this device's account was moved to another device by a data transfer: its
    /// stored password is the one the account had before. The handler tells the player and may start anew.
    /// </summary>
    public static event Action? AccountMoved;

    static UserAuthRepository() => Vexa.Hosting.Engine.RegisterReset(static () => AccountMoved = null);

    public static bool IsAccountMoved(ApplicationRecoverableError error) =>
        error is API.APIError { RequestError: { Status: APIRequester.ErrorStatus.InvalidGrant, Description: AccountMovedDescription } };

    private void Authenticated(AuthToken token, string? deniedAccessToken)
    {
        Debug.AddSecret(token.access_token);
        Debug.AddSecret(token.refresh_token);
        var auth = new UserAuth(token.access_token, token.refresh_token);
        Save(auth);
        var handlers = callbacks;
        callbacks = new List<Action<UserAuth>>();
        invalidAccessToken = deniedAccessToken;
        isAuthenticating = false;
        foreach (var handler in handlers) handler(auth);
    }
}
