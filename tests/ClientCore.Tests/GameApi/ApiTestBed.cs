/*
 * Sets up the client's API layer for tests and tears it down again. The constructor fills static
 * settings (data path, configuration, network probe, log sink) and subscribes to the dispatcher
 * before it creates the API component and initialises the use case, so both start on complete
 * settings. A test then steps frames with StepUntil or StepFor and reads what the handlers and the
 * sink collected. Since those settings are static, two beds alive together would overwrite each
 * other's values. Outcome is a separate collector whose methods can be passed as callbacks.
 */
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Orvane.UseCase;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Storage;
using Vexa.Hosting;
using Vexa.Net;

namespace ClientCore.Tests.GameApi;

/// <summary>
/// A headless scene with the API host, the user-access use case and its repositories, configured against
/// one game server and one account server; records application errors and maintenance requests.
/// </summary>
public sealed class ApiTestBed : IDisposable
{
    public const string ClientId = "orvane.sorvale";
    public const string ClientSecret = "S3cretS3cretS3cretS3cretS3cret12";
    public const string ClientCode = "sorvale";

    /// <summary>
    /// The handler drops the event's third argument; Retry is null when the error was raised
    /// without a retry action.
    /// </summary>
    public readonly List<(ErrorStatus Status, Action? Retry)> Errors = new();
    /// <summary>
    /// Lock this list while touching it, or read it through Logs(), because the sink may add a line
    /// at the same time.
    /// </summary>
    public readonly List<string> LogLines = new();
    public int MaintenanceRequests;

    /// <summary>
    /// Kept in fields because Dispose must unsubscribe the same delegate instances; a newly written
    /// lambda would remove nothing.
    /// </summary>
    private readonly Action<ErrorStatus, Action?, Action?> onError;
    private readonly Action onMaintenance;
    /// <summary>
    /// True only when the constructor picked the folder itself; a folder passed in by the caller
    /// stays on disk after Dispose.
    /// </summary>
    private readonly bool deleteDeviceFolder;

    /// <summary>
    /// Without accountUrl both APIs point at baseUrl, so one server answers for both. Passing
    /// deviceFolder lets a later bed start on the data an earlier one stored.
    /// </summary>
    public ApiTestBed(string baseUrl, string? accountUrl = null, string? deviceFolder = null, string clientId = ClientId, string clientSecret = ClientSecret)
    {
        Host = new HeadlessHost();
        deleteDeviceFolder = deviceFolder == null;
        // The GUID gives a bed its own folder, so stored accounts and tokens do not leak from one
        // test into the next.
        Application.PersistentDataPath = deviceFolder ?? Path.Combine(Path.GetTempPath(), "amarivo-api-tests", Guid.NewGuid().ToString("N"));
        Storage = DesktopPlatform.RegisterStorage(Application.PersistentDataPath);
        AppConfigValues.Initialized = true;
        Configure(AppConfigKeys.Api.BaseURL, baseUrl);
        Configure(AppConfigKeys.Api.PetalisApiURL, accountUrl ?? baseUrl);
        Configure(AppConfigKeys.Api.HomeURL, baseUrl + "/mypage");
        Configure(AppConfigKeys.Api.Client.Id, clientId);
        Configure(AppConfigKeys.Api.Client.Secret, clientSecret);
        Configure(AppConfigKeys.Api.Client.Code, ClientCode);
        Configure(AppConfigKeys.Storage.Transfer.BasePath, "test.app");
        Configure(AppConfigKeys.Storage.Transfer.FileName, "transfer.txt");
        Configure(AppConfigKeys.Storage.Transfer.KeyFileName, ".tk");
        Configure(AppConfigKeys.Storage.Transfer.IvFileName, ".ti");
        Configure(AppConfigKeys.Storage.Transfer.ObjectKey, "LocalAccessGroup");
        Configure(AppConfigKeys.Storage.AlreadyStartUp.BasePath, "test.app");
        Configure(AppConfigKeys.Storage.AlreadyStartUp.FileName, "asu.txt");
        Configure(AppConfigKeys.Storage.AlreadyStartUp.KeyFileName, ".ak");
        Configure(AppConfigKeys.Storage.AlreadyStartUp.IvFileName, ".ai");
        Configure(AppConfigKeys.Storage.AlreadyStartUp.ObjectKey, "LocalAccessGroup");
        // Answers "online" whatever the machine's real network state; a test goes offline through
        // NetworkReachability.Offline instead.
        NetworkReachability.SystemQuery = () => true;
        Debug.EnableSink(line => { lock (LogLines) LogLines.Add(line); });

        onError = (status, retry, _) => Errors.Add((status, retry));
        onMaintenance = () => MaintenanceRequests++;
        // Subscribed before the API component exists, so an error raised during its creation or
        // during Init is recorded too.
        ContentsDispatcher.ApplicationErrorRaised += onError;
        ContentsDispatcher.MaintenancePageRequested += onMaintenance;

        // Requesters are found as components on this same game object, which is what
        // LiveRequesters relies on.
        ApiHost = new GameObject("API").AddComponent<API>();
        UserAccess = UserAccessUseCase.Instance;
        UserAccess.Init();
    }

    public HeadlessHost Host { get; }

    /// <summary>The device folder's real preference file, key store and slot files.</summary>
    public DesktopStorage Storage { get; }

    public API ApiHost { get; }

    public UserAccessUseCase UserAccess { get; }

    public static void Configure(AppConfigKey key, string value) => AppConfigValues.UpdateValue(key, value);

    /// <summary>The page has reported its user agent.</summary>
    public void SetUserAgent(string userAgent = "Mozilla/5.0 (X11; Linux x86_64) TestChrome/1.0") => WebViewScreen.SetUserAgent(userAgent);

    /// <summary>A signed-in user with the given token pair, stored and published.</summary>
    public void SignIn(string accessToken = "TOK-1", string refreshToken = "REF-1", string userName = "user1", string password = "pass1")
    {
        // Account and token pair go both to their repositories and to the use case, so code
        // reading storage and code reading the live value see the same sign-in.
        var account = new UserAccount(7, userName, password);
        UserAccountRepository.Instance.Save(account);
        UserAccess.UpdateUserAccount(account);
        var auth = new UserAuth(accessToken, refreshToken);
        UserAuthRepository.Instance.Save(auth);
        UserAccess.UserAuth.Value = auth;
    }

    /// <summary>
    /// The limit is real time, not frame time, because the answers come over a real socket. Callers
    /// assert the result, so a timeout shows up as a failed test.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames on the real clock for a while (to show that something does not happen).</summary>
    public void StepFor(double seconds) => Host.StepUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Zero means the requesters created so far have been destroyed, which tests use to prove that
    /// a finished request was released.
    /// </summary>
    public int LiveRequesters => ApiHost.GameObject.Components.Count(c => c is APIRequester && !c.IsDestroyed);

    /// <summary>
    /// Copies under the lock, so the caller can enumerate the result while logging goes on.
    /// </summary>
    public IReadOnlyList<string> Logs()
    {
        lock (LogLines) return LogLines.ToArray();
    }

    /// <summary>
    /// Handlers come off before the host goes down, so nothing raised during teardown is recorded,
    /// and the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        ContentsDispatcher.ApplicationErrorRaised -= onError;
        ContentsDispatcher.MaintenancePageRequested -= onMaintenance;
        Host.Dispose();
        if (deleteDeviceFolder)
        {
            // A file still held open, or a folder that is already gone, raises an IOException and
            // must not fail the test; other exception types still surface.
            try { Directory.Delete(Application.PersistentDataPath, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Collects what an operation reported, so a test can assert exactly one callback ran.</summary>
public sealed class Outcome<T>
{
    public readonly List<T> Successes = new();
    public readonly List<ApplicationRecoverableError> Errors = new();

    /// <summary>
    /// Success and failure are counted together, so a value of 1 proves that one callback ran and
    /// the other did not.
    /// </summary>
    public int Calls => Successes.Count + Errors.Count;

    public void Success(T value) => Successes.Add(value);

    public void Error(ApplicationRecoverableError error) => Errors.Add(error);

    /// <summary>
    /// Throws unless exactly one error was reported and that error is an API.APIError, so reading
    /// it is itself a check.
    /// </summary>
    public APIRequester.RequestError RequestError => ((API.APIError)Errors.Single()).RequestError;
}
