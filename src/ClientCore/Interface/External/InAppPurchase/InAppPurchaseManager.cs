using System.Collections;
using Orvane.Framework.Vexa;
using Orvane.Initializer;
using Vexa;

namespace Orvane.Interface.External.InAppPurchase;

/// <summary>
/// The scene's façade of the purchase feature: its state, the current router, and the routines the router
/// hands over from any thread, started here on the main thread one frame later.
/// </summary>
public class InAppPurchaseManager : OrvaneBehaviour
{
    public const int PurchasedMaxRetryCount = 3;

    private readonly List<IEnumerator> pendingRoutines = new();
    private readonly object lockObj = new();
    private PurchaseStatuses.PurchaseFeatureState purchaseState = PurchaseStatuses.PurchaseFeatureState.None;
    private IPurchaseRouter? purchaseRouter;

    /// <summary>The manager of the active scene; null when the scene has none.</summary>
    public static InAppPurchaseManager? Instance => SingletonLookup<InAppPurchaseManager>.Find();

    public static PurchaseStatuses.PurchaseFeatureState PurchaseFeatureState =>
        Instance?.purchaseState ?? PurchaseStatuses.PurchaseFeatureState.None;

    /// <summary>The current router, for diagnostics and tests.</summary>
    public IPurchaseRouter? Router => purchaseRouter;

    public static bool IsReady()
    {
        var m = Instance;
        return m != null && m.purchaseState == PurchaseStatuses.PurchaseFeatureState.Ready && m.purchaseRouter?.IsPurchaseReady() == true;
    }

    public static bool IsNeedAttemptReadyPurchase() => PurchaseFeatureState == PurchaseStatuses.PurchaseFeatureState.ReadyFailed;

    /// <summary>Brings the store up again after it failed, through the scene's initializers.</summary>
    public static void AttemptReadyPurchase()
    {
        if (!IsNeedAttemptReadyPurchase()) return;
        Scene.Active?.FindObjectOfType<InitializerManager>(includeInactive: true)?.Process();
    }

    public static List<ProductInfo> ProductInfos() =>
        IsReady() ? Instance!.purchaseRouter!.ProductInfos() : new List<ProductInfo>();

    public static string GetProductPriceByProductId(string productId) =>
        Instance?.purchaseRouter is { } router && router.IsPurchaseReady() ? router.GetProductPriceByProductId(productId) : string.Empty;

    /// <summary>Starts a purchase when the feature is ready; otherwise drops the request without a callback.</summary>
    public static void PurchaseProduct(string purchaseId, string productId, Action<string>? purchaseSucceeded,
        Action<string, PurchaseStatuses.PurchaseError, string>? purchaseError, string? developerPayload)
    {
        if (!IsReady()) return;
        Instance!.purchaseRouter!.PurchaseProduct(purchaseId, productId, purchaseSucceeded, purchaseError, developerPayload);
    }

    public static void ConsumeProductByProductId(string productId, Action? onSuccess, Action? onError)
    {
        var router = Instance?.purchaseRouter;
        if (router == null)
        {
            onError?.Invoke();
            return;
        }
        router.ConsumeProductByProductId(productId, onSuccess, onError);
    }

    /// <summary>Queues a routine to be started on the next frame; safe from any thread.</summary>
    public static void Commit(IEnumerator routine)
    {
        var m = Instance ?? throw new InvalidOperationException("The scene has no InAppPurchaseManager.");
        m.Enqueue(routine);
    }

    public void Enqueue(IEnumerator routine)
    {
        lock (lockObj) pendingRoutines.Add(routine);
    }

    public void Initialize(IPurchaseRouter router) => purchaseRouter = router;

    public void SetPurchaseFeatureState(PurchaseStatuses.PurchaseFeatureState state) => purchaseState = state;

    public PurchaseStatuses.PurchaseFeatureState State => purchaseState;

    protected override void Awake() => SingletonLookup<InAppPurchaseManager>.Set(this);

    protected override void OnDestroy() => SingletonLookup<InAppPurchaseManager>.Clear(this);

    protected override void Update()
    {
        // Unlocked peek: a routine queued right now is simply taken next frame.
        if (pendingRoutines.Count == 0) return;
        lock (lockObj)
        {
            var routines = pendingRoutines.ToArray();
            pendingRoutines.Clear();
            foreach (var routine in routines) StartCoroutine(routine);
        }
    }
}
