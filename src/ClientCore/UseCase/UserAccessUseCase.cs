using Orvane.Entity;
using Orvane.Framework;
using Orvane.Framework.Extensions;
using Orvane.Framework.Property;
using Orvane.Framework.Vexa;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;

namespace Orvane.UseCase;

/// <summary>
/// The user's identity while the app runs: the current account and token pair as once-set observable
/// properties, their creation at start-up, token renewal after a rejection, account replacement by data
/// transfer, push-token registration and the first-start flag.
/// </summary>
public class UserAccessUseCase : SingletonOrvaneBehaviour<UserAccessUseCase>
{
    public UserAccountRepository? userAccountRepository;
    public UserAuthRepository? userAuthRepository;
    public MessagingTokenRepository? messagingTokenRepository;
    public UserAlreadyStartUpRepository? userAlreadyStartUpRepository;
    public UserMovieStatusRepository? userMovieStatusRepository;
    private OnUserAccountUpdated? onUserAccountUpdated;
    private NoticeProperty<UserAccount> userAccount = new();
    private NoticeProperty<UserAuth> userAuth = new();

    /// <summary>Called with the account whenever it is set or replaced.</summary>
    public delegate void OnUserAccountUpdated(UserAccount account);

    public NoticeProperty<UserAccount> UserAccount => userAccount;

    public NoticeProperty<UserAuth> UserAuth => userAuth;

    private UserAccountRepository AccountRepository => userAccountRepository ??= UserAccountRepository.Instance;

    private UserAuthRepository AuthRepository => userAuthRepository ??= UserAuthRepository.Instance;

    private MessagingTokenRepository MessagingTokens => messagingTokenRepository ??= MessagingTokenRepository.Instance;

    private UserAlreadyStartUpRepository AlreadyStartUp => userAlreadyStartUpRepository ??= UserAlreadyStartUpRepository.Instance;

    /// <summary>Initialises the repositories and starts both properties afresh, unset (earlier observers are dropped).</summary>
    public override void Init()
    {
        AccountRepository.Init();
        AuthRepository.Init();
        userAccount = new NoticeProperty<UserAccount>();
        userAuth = new NoticeProperty<UserAuth>();
    }

    public void SetOnUserAccountUpdated(OnUserAccountUpdated? hook) => onUserAccountUpdated = hook;

    /// <summary>
    /// Loads the stored account or has the server create one, then obtains a fresh token pair by password
    /// grant. A failed user creation is shown by the account repository and retried from there.
    /// </summary>
    public void InitialLoad(Action? onComplete, Action<ApplicationRecoverableError>? onError)
    {
        var stored = AccountRepository.Load();
        if (stored.IsDefined())
        {
            Continue(stored.Get());
            return;
        }
        AuthRepository.Delete();
        AccountRepository.CreateUser(Continue);

        void Continue(UserAccount account)
        {
            UpdateUserAccount(account);
            InitialLoadToken(onComplete, onError);
        }
    }

    public void InitialLoadToken(Action? onLoaded, Action<ApplicationRecoverableError>? onError) =>
        LoadAuthToken(UserAuthRepository.AuthType.Create, null, _ => onLoaded.Call(), onError);

    /// <summary>The one path to a new token pair; the repository merges concurrent renewals into one exchange.</summary>
    public void LoadAuthToken(UserAuthRepository.AuthType type, string? deniedAccessToken, Action<UserAuth>? onComplete, Action<ApplicationRecoverableError>? onError)
    {
        if (type == UserAuthRepository.AuthType.Create && !userAccount.IsSet)
        {
            // A password grant needs the account: one asked for before it exists waits for it.
            userAccount.Subscribe(_ => LoadAuthToken(type, deniedAccessToken, onComplete, onError));
            return;
        }
        AuthRepository.Authentication(type, userAccount.Value, deniedAccessToken, auth =>
        {
            userAuth.Value = auth;
            onComplete.Call(auth);
        }, onError);
    }

    public void CreateAuthToken(Action<UserAuth>? onComplete, Action<ApplicationRecoverableError>? onError) =>
        LoadAuthToken(UserAuthRepository.AuthType.Create, userAuth.Value?.AccessToken, onComplete, onError);

    public void RefreshAuthToken(Action<UserAuth>? onComplete, Action<ApplicationRecoverableError>? onError) =>
        LoadAuthToken(UserAuthRepository.AuthType.Refresh, userAuth.Value?.AccessToken, onComplete, onError);

    public void CreateAuthTokenWithAccessToken(string? accessToken, Action<UserAuth>? onComplete, Action<ApplicationRecoverableError>? onError) =>
        LoadAuthToken(UserAuthRepository.AuthType.Create, accessToken, onComplete, onError);

    public void RefreshAuthTokenWithAccessToken(string? accessToken, Action<UserAuth>? onComplete, Action<ApplicationRecoverableError>? onError) =>
        LoadAuthToken(UserAuthRepository.AuthType.Refresh, accessToken, onComplete, onError);

    /// <summary>Adopts the account taken over by a data transfer (keeping the stored user id) and signs in with it.</summary>
    public void OverrideUserAccount(string username, string password, Action? onComplete, Action<ApplicationRecoverableError>? onError)
    {
        var account = AccountRepository.SaveUserNameAndPassword(username, password);
        UpdateUserAccount(account);
        LoadAuthToken(UserAuthRepository.AuthType.Create, null, _ => onComplete.Call(), onError);
    }

    public void UpdateUserAccount(UserAccount account)
    {
        userAccount.Value = account;
        onUserAccountUpdated?.Invoke(account);
    }

    public void SaveDeviceTokenToTemporary(string deviceToken) => MessagingTokens.Save(deviceToken);

    /// <summary>Sends the stored push token once there is an account; it is kept until the server accepts it.</summary>
    public void RegisterDeviceToken()
    {
        var stored = MessagingTokens.Load();
        if (!stored.IsDefined()) return;
        var token = stored.Get().Token;
        userAccount.Subscribe(account => API.DeviceRegister(account.UserName, token, result =>
        {
            Debug.Log("RegisterDeviceToken - Result :" + (result.result ? "True" : "False"));
            if (result.result) MessagingTokens.Delete();
        }, error => Debug.LogError(error.Message)));
    }

    /// <summary>True exactly once: on the first start of the app.</summary>
    public bool MarkAlreadyFirstStartup()
    {
        if (AlreadyStartUp.Load()) return false;
        AlreadyStartUp.Save(true);
        return true;
    }
}
