/*
 * Stores the access and refresh tokens in two copies and holds the state that lets many callers
 * share one exchange. Load gives a pair only when both tokens are present, and repairs a copy that
 * differs. Authentication queues handlers in callbacks while isAuthenticating is set;
 * Authenticated then saves the new pair, resets that state and calls them.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The OAuth token pair, and the single in-flight authentication with the server.</summary>
public partial class UserAuthRepository : SingletonOrvaneBehaviour<UserAuthRepository>
{
    /// <summary>
    /// Refresh sends the stored refresh token; Create sends the account's user name and password.
    /// </summary>
    public enum AuthType
    {
        Create = 0,
        Refresh = 1,
    }

    /// <summary>
    /// Lets late callers skip an exchange: if token A was replaced by B, a caller still reporting A
    /// gets the stored B. Null matches no report.
    /// </summary>
    private string? invalidAccessToken;
    private bool isAuthenticating;
    /// <summary>
    /// Authenticated swaps in a new list before calling the handlers, so a handler that asks again
    /// does not change the list being walked.
    /// </summary>
    private List<Action<UserAuth>> callbacks = new();
    private MultiStorageClient? storageClient;

    public MultiStorageClient StorageClient => storageClient ??= new MultiStorageClient(new StorageSettings.Transfer());

    public bool IsAuthenticating => isAuthenticating;

    /// <summary>The access token whose rejection caused the last completed authentication.</summary>
    public string? InvalidAccessToken => invalidAccessToken;

    /// <summary>
    /// Forgets waiting handlers without calling them; the stored tokens stay.
    /// </summary>
    public override void Init()
    {
        base.Init();
        invalidAccessToken = null;
        isAuthenticating = false;
        callbacks = new List<Action<UserAuth>>();
    }

    /// <summary>The stored pair; empty when either token is empty.</summary>
    public Option<UserAuth> Load()
    {
        var client = StorageClient;
        var access = client.GetString(StorageKeys.AccessTokenSaveKey);
        var refresh = client.GetString(StorageKeys.RefreshTokenSaveKey);
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(refresh)) return Option<UserAuth>.Empty();
        Debug.AddSecret(access);
        Debug.AddSecret(refresh);
        var auth = new UserAuth(access, refresh);
        // As for the account: a pair read from one copy only is written back whole to both.
        if (!client.BothHold(StorageKeys.AccessTokenSaveKey, access) || !client.BothHold(StorageKeys.RefreshTokenSaveKey, refresh)) Save(auth);
        return Option<UserAuth>.Of(auth);
    }

    public void Save(UserAuth auth)
    {
        Debug.AddSecret(auth.AccessToken);
        Debug.AddSecret(auth.RefreshToken);
        StorageClient
            .Add(StorageKeys.AccessTokenSaveKey, auth.AccessToken)
            .Add(StorageKeys.RefreshTokenSaveKey, auth.RefreshToken)
            .Save();
    }

    public void Delete()
    {
        // Both copies must be blanked, because an empty preference value makes the read fall
        // through to the slot.
        StorageClient
            .Add(StorageKeys.AccessTokenSaveKey, string.Empty)
            .Add(StorageKeys.RefreshTokenSaveKey, string.Empty)
            .Save();
    }

    public void DeleteAll()
    {
        var client = StorageClient;
        // The keys are deleted one by one first, because DeleteAll leaves the preference store
        // alone. The directory it removes also holds the account's slot copy, as
        // UserAccountRepository uses the same slot setting.
        client.Delete(StorageKeys.AccessTokenSaveKey);
        client.Delete(StorageKeys.RefreshTokenSaveKey);
        client.DeleteAll();
    }
}
