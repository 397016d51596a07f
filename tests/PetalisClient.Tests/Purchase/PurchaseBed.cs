using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ClientCore.Tests.GameApi;
using ClientCore.Tests.UseCase;
using Orvane.Config;
using Orvane.Framework;
using Orvane.Framework.Vexa;
using Orvane.Initializer;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Interface.GameApi;
using Vexa;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace PetalisClient.Tests.Purchase;

/// <summary>
/// A store whose every answer the test gives: it records what the router asks and reports purchases with
/// receipts signed by the reference server's store key, in the agreed form.
/// </summary>
public sealed class ScriptedStore : IStorePurchasing, IStoreController, IStoreProductCollection
{
    private readonly string privateKeyPem;
    /// <summary>
    /// Keyed by product id and rebuilt by Ready; until then WithId returns null and Redeliver
    /// throws for the missing key.
    /// </summary>
    private readonly Dictionary<string, StoreProduct> products = new();

    public ScriptedStore(string privateKeyPem) => this.privateKeyPem = privateKeyPem;

    /// <summary>
    /// Replaced on each Initialize, so after a retry the reports go to the new router and not to
    /// the one that failed.
    /// </summary>
    public IStoreListener? Listener { get; private set; }

    public List<string> RequestedIds { get; } = new();

    public List<(StoreProduct Product, string Payload)> Started { get; } = new();

    /// <summary>
    /// Holds transaction ids, not product ids, so two confirmations of one product can be told
    /// apart.
    /// </summary>
    public List<string> Confirmed { get; } = new();

    public Exception? ThrowOnPurchase { get; set; }

    public int Initializations { get; private set; }

    public void Initialize(IStoreListener listener, IReadOnlyList<string> consumableProductIds)
    {
        Initializations++;
        Listener = listener;
        // The list is replaced while the counter above goes on, so after a second initialisation
        // it holds the ids of that request alone, without doubles.
        RequestedIds.Clear();
        RequestedIds.AddRange(consumableProductIds);
    }

    /// <summary>The store comes up offering the requested products at these prices (all 120 yen unless given); listed ids in <paramref name="unavailable"/> are not sold, <paramref name="missing"/> ones absent.</summary>
    public void Ready(IReadOnlyDictionary<string, decimal>? prices = null, string[]? unavailable = null, string[]? missing = null)
    {
        products.Clear();
        foreach (var id in RequestedIds)
        {
            if (missing?.Contains(id) == true) continue;
            // Both a missing table and an id not in the table lead to 120.
            var price = prices?.GetValueOrDefault(id, 120m) ?? 120m;
            // With no unavailable list the expression is null != true, which is true, so the
            // product is for sale.
            products[id] = new StoreProduct(id, "gp." + id, unavailable?.Contains(id) != true, price, "JPY", "¥" + price);
        }
        // The listener is called before Ready returns, so the router has already taken up the
        // products when the test goes on.
        Listener!.OnInitialized(this);
    }

    public IStoreProductCollection Products => this;

    public IReadOnlyList<StoreProduct> All => products.Values.ToList();

    public StoreProduct? WithId(string productId) => products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product, string developerPayload)
    {
        // Thrown before a transaction id is set or Started is extended, so a start that fails
        // leaves no trace in the records.
        if (ThrowOnPurchase != null) throw ThrowOnPurchase;
        // The receipt stays null because nothing is paid yet; Complete adds it later under the
        // same transaction id.
        product.SetTransaction("tx-" + Guid.NewGuid().ToString("N"), null);
        Started.Add((product, developerPayload));
    }

    public void ConfirmPendingPurchase(StoreProduct product) => Confirmed.Add(product.TransactionId!);

    /// <summary>The store took the payment for the product's current transaction and reports it.</summary>
    public StoreProcessingResult Complete(StoreProduct product, string developerPayload)
    {
        // Expects a product that InitiatePurchase has given a transaction id. That id is kept and
        // also becomes the receipt's token, so the report matches the purchase the router is
        // waiting for.
        product.SetTransaction(product.TransactionId ?? "tx-" + Guid.NewGuid().ToString("N"), Receipt(product.Id, product.TransactionId ?? string.Empty, developerPayload));
        return Listener!.ProcessPurchase(product);
    }

    /// <summary>An unfinished purchase of an earlier run, delivered again after initialisation.</summary>
    public StoreProcessingResult Redeliver(string productId, string developerPayload)
    {
        var product = products[productId];
        // A fresh id on each call makes every delivery a transaction of its own, even for the same
        // product.
        var tx = "tx-" + Guid.NewGuid().ToString("N");
        product.SetTransaction(tx, Receipt(productId, tx, developerPayload));
        return Listener!.ProcessPurchase(product);
    }

    /// <summary>
    /// Builds three layers: the purchase data as JSON text, a payload holding that text and its
    /// signature, and the outer receipt holding the payload as a string. The signature covers the
    /// exact UTF-8 bytes of the inner text, so that text must be embedded as it is; serialising it
    /// again with other spacing or order would make verification fail.
    /// </summary>
    public string Receipt(string productId, string token, string developerPayload)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = "GPA." + token,
            ["packageName"] = "orvane.sorvale",
            ["productId"] = productId,
            ["purchaseTime"] = 1767000000000,
            ["purchaseState"] = 0,
            ["developerPayload"] = developerPayload,
            ["purchaseToken"] = token,
        });
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        var signature = Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = signature });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = token, ["Payload"] = payload });
    }
}

/// <summary>Analytics and attribution as the router reaches them, recorded.</summary>
public sealed class RecordingServices : ICloudSuite, ICloudAnalytics, IAttributionService
{
    public readonly List<(string Name, string Message)> Events = new();
    public readonly List<AttributionEvent> Tracked = new();

    public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(CloudDependencyStatus.Available);

    /// <summary>
    /// Null behind the null-forgiving operator, as are Crashlytics, RemoteConfig and Messaging.
    /// Code under test that uses one of them needs a real double here first.
    /// </summary>
    public ICloudApp DefaultInstance => null!;

    public ICloudAnalytics Analytics => this;

    public ICrashReporter Crashlytics => null!;

    public IRemoteConfig RemoteConfig => null!;

    public IPushMessaging Messaging => null!;

    public void LogEvent(string name) => Events.Add((name, string.Empty));

    /// <summary>
    /// Keeps just the parameter called "message"; a null value is recorded as empty text, the same
    /// as for an event without parameters.
    /// </summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Events.Add((name, parameters.FirstOrDefault(p => p.Name == "message").Value?.ToString() ?? string.Empty));

    public void Start(AttributionConfig config)
    {
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Tracked.Add(attributionEvent);

    public void AddSessionCallbackParameter(string key, string value)
    {
    }

    public void RemoveSessionCallbackParameter(string key)
    {
    }

    public string? GetAdid() => null;

    public void RequestTrackingAuthorization(Action<int> onFinished) => onFinished(0);
}

/// <summary>What one purchase request heard back.</summary>
public sealed class PurchaseOutcome
{
    public readonly List<string> Succeeded = new();
    public readonly List<(string Id, PurchaseError Error, string Description)> Failed = new();

    /// <summary>
    /// Counts both kinds of answer, so waiting for Calls &gt; 0 ends on either and a second
    /// callback shows up in the total.
    /// </summary>
    public int Calls => Succeeded.Count + Failed.Count;

    public void Success(string id) => Succeeded.Add(id);

    public void Error(string id, PurchaseError error, string description) => Failed.Add((id, error, description));
}

/// <summary>
/// The purchase feature on the headless host against the reference server: a signed-in account, the
/// purchase manager and the two initializers of the scene, a scripted store and recorded analytics.
/// Log lines are kept with the game time of the frame that wrote them.
/// </summary>
public sealed class PurchaseBed : IDisposable
{
    /// <summary>
    /// The sink adds lines under a lock on this list because logging can come from other threads.
    /// Read it through Logged, which takes the same lock.
    /// </summary>
    public readonly List<(float Time, string Line)> Lines = new();

    public PurchaseBed(ReferenceServerFixture fx, string device)
    {
        Fx = fx;
        Api = new ApiTestBed(fx.Server.GameUrl, fx.Server.AccountUrl, device, "sorvale_app", fx.ClientSecret);
        Api.SetUserAgent();
        // The constructor does not run the initializers, so the purchase values are written
        // straight into the registry.
        AppConfigValues.UpdateValue(AppConfigKeys.Purchase.Products, AppConfig.Purchase.Products);
        AppConfigValues.UpdateValue(AppConfigKeys.Purchase.Gifts, AppConfig.Purchase.Gifts);
        AppConfigValues.UpdateValue(AppConfigKeys.Api.Client.Code, AppConfig.Api.Client.Code);
        Store = new ScriptedStore(fx.Server.Settings.StorePrivateKeyPem);
        // The services are registered before the scene is built and before the initializers run,
        // so the router finds these doubles. One Recorded object serves both analytics and
        // attribution.
        Services.Register<IStorePurchasing>(Store);
        Services.Register<ICloudSuite>(Recorded);
        Services.Register<IAttributionService>(Recorded);
        Debug.EnableSink(line =>
        {
            lock (Lines) Lines.Add((Vexa.Time.ElapsedTime, line));
        });

        var go = new GameObject("Purchase");
        go.AddComponent<StaticRoutine>();
        go.AddComponent<AnalyticsManager>().Init();
        go.AddComponent<AttributionController>();
        Manager = go.AddComponent<InAppPurchaseManager>();
        Initializers = go.AddComponent<InitializerManager>();
        Initializers.initializers.Add(go.AddComponent<AppConfigInitializer>());
        Initializers.initializers.Add(go.AddComponent<PurchaseRouterInitializer>());

        // Loading finishes on a later frame, so frames are stepped until the callback has run. A
        // load error throws at once instead of using up the 30 seconds.
        bool loaded = false;
        Api.UserAccess.InitialLoad(() => loaded = true, e => throw new InvalidOperationException(e.Message));
        Assert.True(Api.StepUntil(() => loaded, 30), "the account did not load");
    }

    public ReferenceServerFixture Fx { get; }

    public ApiTestBed Api { get; }

    public ScriptedStore Store { get; }

    public RecordingServices Recorded { get; } = new();

    public InAppPurchaseManager Manager { get; }

    public InitializerManager Initializers { get; }

    /// <summary>
    /// Read from the manager each time because a retry after a failed store start puts a new router
    /// there. Before the initializers have run there is none to return.
    /// </summary>
    public PurchaseRouter Router => (PurchaseRouter)Manager.Router!;

    /// <summary>Runs the initializers (as the first configuration read does) and brings the scripted store up.</summary>
    public PurchaseRouter StartStore(IReadOnlyDictionary<string, decimal>? prices = null, string[]? unavailable = null, string[]? missing = null)
    {
        // Process has to come before Ready, which needs the listener and the product ids that the
        // router hands over in Initialize.
        Initializers.Process();
        Store.Ready(prices, unavailable, missing);
        Assert.True(InAppPurchaseManager.IsReady());
        return Router;
    }

    public string Payload(string itemId)
    {
        // Takes the item id, such as "3", not the product id "sorvale00003". Frames are stepped
        // until one of the two callbacks has set its variable, and an error then fails the test.
        string? payload = null;
        ApplicationRecoverableError? error = null;
        API.GetDeveloperPayload(itemId, p => payload = p, e => error = e);
        Assert.True(StepUntil(() => payload != null || error != null), "no developer payload");
        Assert.Null(error);
        return payload!;
    }

    public int Coins()
    {
        // Asks the server afresh on each call, so the number is the balance the server credited
        // and not a value kept on the client. Single fails if the answer was an error.
        var outcome = new Outcome<Orvane.Entity.UserStatus>();
        API.GetUserStatus(outcome.Success, outcome.Error);
        Assert.True(StepUntil(() => outcome.Calls > 0));
        return outcome.Successes.Single().coin;
    }

    public bool StepUntil(Func<bool> condition, double seconds = 30) => Api.StepUntil(condition, seconds);

    public void StepFor(double seconds) => Api.StepFor(seconds);

    public List<(float Time, string Line)> Logged(string fragment)
    {
        // Matches case-sensitively and returns a copy in the order written, so a caller can go
        // through it while logging continues.
        lock (Lines) return Lines.Where(l => l.Line.Contains(fragment, StringComparison.Ordinal)).ToList();
    }

    public void Dispose()
    {
        Api.Dispose();
    }
}
