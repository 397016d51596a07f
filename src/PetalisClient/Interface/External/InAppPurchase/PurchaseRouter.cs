/*
 * Brings up the store, takes purchase requests and sends paid receipts to the game server, keeping
 * the progress of the foreground purchase in one state field. Initialize loads the configured
 * products and passes this object to the store, which answers through OnInitialized or
 * OnInitializeFailed. PurchaseProduct starts a purchase only in the ready state and records it,
 * and ProcessPurchase and OnPurchaseFailed compare what the store reports with that record. A
 * matching paid purchase goes through SendPurchaseResult, with RetryRoutine repeating failed
 * sends, while a delivery that matches no record takes the background route and leaves the state
 * alone. Each route calls ConfirmPendingPurchase only from the success callback of the send.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orvane.Config;
using Orvane.Framework;
using Orvane.Framework.Extensions;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.CloudSdk;
using Orvane.Interface.GameApi;
using Orvane.UseCase;
using Vexa;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace Orvane.Interface.External.InAppPurchase;

/// <summary>
/// The store's listener and the purchase state machine: a purchase is finished at the store only after the
/// game server accepted its receipt; a receipt the server did not take is retried, and otherwise left
/// unfinished so that the store delivers it again on the next start.
/// </summary>
public class PurchaseRouter : IPurchaseRouter, IStoreListener
{
    public enum RouterState
    {
        /// <summary>
        /// The value before Initialize; a purchase asked for now is refused with UnknownError.
        /// </summary>
        None = 0,
        LoadingStore = 1,
        FailedToLoadStore = 2,
        PurchaseReady = 3,
        /// <summary>
        /// Held from the first failed send until a retry succeeds or the retries run out; new
        /// purchases are refused meanwhile.
        /// </summary>
        RetrySending = 4,
        /// <summary>
        /// Entered when the retries are used up. PurchaseProduct refuses requests in this state,
        /// and a new Initialize loads the store again, since Ready returns early only for
        /// PurchaseReady.
        /// </summary>
        RetryFailed = 5,
        /// <summary>
        /// Set just before the store is asked to start, and left when the server accepts the
        /// receipt, the first send fails or the store reports a failure.
        /// </summary>
        Purchasing = 6,
    }

    /// <summary>The purchase in progress (or the last one): its product and the caller's callbacks.</summary>
    public readonly struct PurchasingProductCallback
    {
        /// <summary>
        /// Null in Empty, which therefore matches no transaction.
        /// </summary>
        public readonly StoreProduct? product;
        public readonly Action purchaseSucceeded;
        public readonly Action<PurchaseError, string> purchaseError;

        /// <summary>
        /// The transaction the purchase started with. The store keeps one object per product and moves it on to
        /// each later purchase, so the object alone cannot tell this purchase from a later one.
        /// </summary>
        public readonly string? transactionId;

        /// <summary>
        /// Binds purchaseId into both delegates, so the code that later reports the outcome needs
        /// only the stored struct and not the id.
        /// </summary>
        public PurchasingProductCallback(StoreProduct? product, string purchaseId, Action<string>? purchaseSucceeded,
            Action<string, PurchaseError, string>? purchaseError)
            : this(product, null, () => purchaseSucceeded.Call(purchaseId), (error, description) => purchaseError.Call(purchaseId, error, description))
        {
        }

        /// <summary>
        /// Takes delegates that already carry the purchase id, so StartedAs can copy them without
        /// wrapping them again.
        /// </summary>
        private PurchasingProductCallback(StoreProduct? product, string? transactionId, Action purchaseSucceeded, Action<PurchaseError, string> purchaseError)
        {
            this.product = product;
            this.transactionId = transactionId;
            this.purchaseSucceeded = purchaseSucceeded;
            this.purchaseError = purchaseError;
        }

        /// <summary>The same purchase, now that the store has named its transaction.</summary>
        public PurchasingProductCallback StartedAs(string? transaction) => new(product, transaction, purchaseSucceeded, purchaseError);

        /// <summary>True when <paramref name="reported"/> is this purchase's transaction.</summary>
        public bool IsTransactionOf(StoreProduct reported)
        {
            // With no recorded purchase, a delivery from the store counts as an earlier one and
            // goes to the background route.
            if (product == null) return false;
            // Before the store has named the transaction (a report from inside the start), the product decides.
            if (transactionId == null) return reported.Id == product.Id && reported.TransactionId == product.TransactionId;
            // If the purchase started as "T1" and the shared product object now says "T2", the
            // answer is false, although the product is the same.
            return reported.TransactionId == transactionId;
        }

        /// <summary>
        /// Goes through the public constructor so that both delegates are non-null and can be
        /// invoked, which a default struct would not give. The cast on the first null is what
        /// selects that constructor over the private one.
        /// </summary>
        public static PurchasingProductCallback Empty => new(null, string.Empty, (Action<string>?)null, null);
    }

    /// <summary>The receipt text the store attaches to a purchased product.</summary>
    public sealed class Receipt
    {
        /// <summary>
        /// The field names must equal the JSON keys, including case, because ExactFields matches
        /// them exactly. Payload is itself JSON text and is parsed in a second step.
        /// </summary>
        public string? Store;
        public string? TransactionID;
        public string? Payload;
    }

    /// <summary>The store-specific payload of a receipt: the signed purchase data and its signature.</summary>
    public sealed class GooglePlayReceipt
    {
        /// <summary>
        /// Passed to the server as the text it is, next to its signature; it is not parsed here.
        /// </summary>
        public string? json;
        public string? signature;
    }

    /// <summary>
    /// Follows the foreground purchase only; ConsumeProductInBackground and
    /// ConsumeProductByProductId leave it unchanged.
    /// </summary>
    private RouterState routerState = RouterState.None;
    /// <summary>
    /// Null until the store has answered OnInitialized, so lookups made earlier find no product.
    /// </summary>
    private IStoreController? storeController;
    /// <summary>
    /// Not cleared when a purchase ends: a later report for the same transaction still matches it,
    /// until the next PurchaseProduct replaces it.
    /// </summary>
    private PurchasingProductCallback purchasingProductCallback = PurchasingProductCallback.Empty;
    /// <summary>
    /// Runs the retry and background coroutines, which this class cannot start itself because it is
    /// not a component.
    /// </summary>
    private Action<IEnumerator>? routineExecutor;
    private Action? onPurchaseReady;
    private Action<PurchaseReadyError, string>? onPurchaseReadyFailed;
    private Action<string>? onPurchaseCompletedInBackground;
    /// <summary>
    /// Lets one background send run at a time; the other background routines wait for it to turn
    /// false.
    /// </summary>
    private bool isConsumingProduct;

    public RouterState State => routerState;

    /// <summary>
    /// The executor and the background callback are stored before Ready, because the store may
    /// answer or deliver an unfinished purchase while it is still being initialized, and
    /// ProcessPurchase then needs them.
    /// </summary>
    public void Initialize(Action<IEnumerator> routineExecutor, Action onPurchaseReady,
        Action<PurchaseReadyError, string> onPurchaseReadyFailed, Action<string>? onPurchaseCompletedInBackground)
    {
        this.routineExecutor = routineExecutor;
        this.onPurchaseCompletedInBackground = onPurchaseCompletedInBackground;
        Ready(onPurchaseReady, onPurchaseReadyFailed);
    }

    /// <summary>
    /// Also false during a purchase and its retries, not only before the store has loaded.
    /// </summary>
    public bool IsPurchaseReady() => routerState == RouterState.PurchaseReady;

    /// <summary>
    /// Joins the two configured tables on the product id. With products "a" and "b" but a gift
    /// entry only for "a", the list holds just "a"; if either table is missing it is empty. A gift
    /// value that is not an integer makes int.Parse throw.
    /// </summary>
    public List<ProductInfo> ProductInfos()
    {
        var list = new List<ProductInfo>();
        var products = AppConfigValues.GetDictionaryValue(AppConfigKeys.Purchase.Products);
        var gifts = AppConfigValues.GetDictionaryValue(AppConfigKeys.Purchase.Gifts);
        if (products == null || gifts == null) return list;
        foreach (var (productId, itemId) in products)
        {
            if (!gifts.TryGetValue(productId, out var gift)) continue;
            list.Add(new ProductInfo(productId, itemId?.ToString() ?? string.Empty,
                int.Parse(gift?.ToString() ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>
    /// Drops the fraction without rounding, so 480.00 gives "480" and 4.99 gives "4". The result is
    /// empty while the store is not loaded, or when the product is unknown or unavailable.
    /// </summary>
    public string GetProductPriceByProductId(string productId)
    {
        var product = storeController?.Products.WithId(productId);
        if (product == null || !product.AvailableToPurchase) return string.Empty;
        return decimal.Truncate(product.LocalizedPrice).ToString("0", CultureInfo.InvariantCulture);
    }

    private void Ready(Action onPurchaseReady, Action<PurchaseReadyError, string> onPurchaseReadyFailed)
    {
        // The store is already up: the caller is answered at once and its callbacks are not
        // stored.
        if (routerState == RouterState.PurchaseReady)
        {
            onPurchaseReady();
            return;
        }
        // The callbacks and the state are set before store.Initialize, as the store may answer
        // inside that call; setting LoadingStore afterwards would overwrite its PurchaseReady.
        this.onPurchaseReady = onPurchaseReady;
        this.onPurchaseReadyFailed = onPurchaseReadyFailed;
        isConsumingProduct = false;
        routerState = RouterState.LoadingStore;
        var ids = ProductInfos().Select(p => p.ProductId).ToList();
        var store = Services.TryGet<IStorePurchasing>();
        // A platform without a store is a device on which purchasing is switched off.
        if (store == null) OnInitializeFailed(StoreInitializationFailure.PurchasingUnavailable);
        else store.Initialize(this, ids);
    }

    public void OnInitialized(IStoreController controller)
    {
        Step(BridgeLog.Directions.StoreToShell, "store ready");
        // The controller and the state come before the callback, so that the callback can already
        // ask for prices or start a purchase.
        storeController = controller;
        routerState = RouterState.PurchaseReady;
        onPurchaseReady.Call();
    }

    public void OnInitializeFailed(StoreInitializationFailure reason)
    {
        Debug.Log("PurchaseRouter - OnInitializeFailed InitializationFailureReason:" + reason);
        Step(BridgeLog.Directions.StoreToShell, "store unavailable", ("reason", reason));
        AnalyticsManager.LogEvent("SKPaymentError_InvalidProduct", UserName());
        // Set before the caller is told, so that a caller reading State in its callback sees the
        // failure.
        routerState = RouterState.FailedToLoadStore;
        switch (reason)
        {
            case StoreInitializationFailure.PurchasingUnavailable:
                FailedToReady(PurchaseReadyError.VexaIAP_Initialize_PurchasingUnavailable, "In-App Purchases disabled in device settings.");
                break;
            case StoreInitializationFailure.NoProductsAvailable:
                FailedToReady(PurchaseReadyError.VexaIAP_Initialize_NoProductsAvailable, "No products available for purchase.");
                break;
            case StoreInitializationFailure.AppNotKnown:
                FailedToReady(PurchaseReadyError.VexaIAP_Initialize_AppNowKnown, "The store reported the app as unknown.");
                break;
        }
    }

    private void FailedToReady(PurchaseReadyError error, string description) => onPurchaseReadyFailed.Call(error, description);

    /// <summary>
    /// Checks the network, the state, the configured list, the store's product and the payload, in
    /// that order, before the store is asked. The outcome arrives only through the callbacks, which
    /// may run before this method returns.
    /// </summary>
    public void PurchaseProduct(string purchaseId, string productId, Action<string>? purchaseSucceeded,
        Action<string, PurchaseError, string>? purchaseError, string? developerPayload)
    {
        // Answers through the callback of this request and not through the recorded one, so
        // refusing a second request does not disturb the purchase in progress.
        void Fail(PurchaseError error, string description)
        {
            Step(BridgeLog.Directions.Shell, "refused", ("purchaseId", purchaseId), ("productId", productId), ("error", error), ("description", description));
            purchaseError.Call(purchaseId, error, description);
        }
        Step(BridgeLog.Directions.Shell, "asked", ("purchaseId", purchaseId), ("productId", productId));
        try
        {
            if (!API.HasNetworkConnection())
            {
                Fail(PurchaseError.Offline, "Network is offline.");
                return;
            }
            switch (routerState)
            {
                case RouterState.PurchaseReady:
                    // A product counts as configured only if it also has a gift entry, as
                    // ProductInfos skips the others.
                    if (!ProductInfos().Any(p => p.ProductId == productId))
                    {
                        Fail(PurchaseError.UnavailableProduct, "this product is not available. productId:" + productId);
                        return;
                    }
                    // Forgets the previous purchase: a late payment report for it now goes to the
                    // background route, and a late failure report is ignored.
                    purchasingProductCallback = PurchasingProductCallback.Empty;
                    var product = storeController!.Products.WithId(productId);
                    if (product == null || !product.AvailableToPurchase)
                    {
                        Fail(PurchaseError.UnavailableProduct, "selected product is not available.");
                        return;
                    }
                    if (string.IsNullOrEmpty(developerPayload))
                    {
                        Fail(PurchaseError.DeveloperPayloadGetError, "developer payload does not exist");
                        return;
                    }
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}' - '{1}'", product.Id, product.StoreSpecificId));
                    // The state and the record must be in place before InitiatePurchase, because
                    // the store may report from inside that call and both ProcessPurchase and
                    // OnPurchaseFailed read them.
                    routerState = RouterState.Purchasing;
                    purchasingProductCallback = new PurchasingProductCallback(product, purchaseId, purchaseSucceeded, purchaseError);
                    Step(BridgeLog.Directions.ShellToStore, "sent to store", ("purchaseId", purchaseId), ("productId", productId));
                    storeController.InitiatePurchase(product, developerPayload);
                    // Remember the id, not the object: a later purchase of the product changes the object's id.
                    if (routerState == RouterState.Purchasing && purchasingProductCallback.product == product)
                    {
                        // Not reached when the purchase has already failed inside
                        // InitiatePurchase, or when its callback has started another product; the
                        // id would then be written to the wrong record.
                        purchasingProductCallback = purchasingProductCallback.StartedAs(product.TransactionId);
                    }
                    return;
                case RouterState.RetryFailed:
                    Fail(PurchaseError.RetryFailed, "purchasing completed and send it to server is retried and totally failed.");
                    return;
                case RouterState.Purchasing:
                    Fail(PurchaseError.AlreadyPurchasing, "purchasing another product now. wait then retry.");
                    return;
                // Covers None, LoadingStore, FailedToLoadStore and RetrySending.
                default:
                    Fail(PurchaseError.UnknownError, "state is:" + routerState);
                    return;
            }
        }
        catch (Exception e)
        {
            // If InitiatePurchase throws, the state would otherwise stay at Purchasing and later
            // requests would be refused as AlreadyPurchasing.
            routerState = RouterState.PurchaseReady;
            Fail(PurchaseError.UnknownError, "exception during purchase :" + e.Message);
        }
    }

    /// <summary>
    /// Answers Pending on both routes, because the server's verdict comes later;
    /// ConfirmPendingPurchase is what finishes the purchase.
    /// </summary>
    public StoreProcessingResult ProcessPurchase(StoreProduct purchasedProduct)
    {
        Debug.Log("Called ProcessPurchase");
        Step(BridgeLog.Directions.StoreToShell, "paid", ("productId", purchasedProduct.Id));
        // A delivery that is not the recorded purchase, such as one left unfinished in an earlier
        // run, must not touch the state or the callbacks of the current one.
        if (!purchasingProductCallback.IsTransactionOf(purchasedProduct))
        {
            routineExecutor.Call(ConsumeProductInBackground(purchasedProduct));
            return StoreProcessingResult.Pending;
        }
        if (routerState == RouterState.Purchasing)
        {
            // Copied because the lambdas run when the server answers, and they must report to this
            // purchase even if the field has been replaced by then.
            var callback = purchasingProductCallback;
            SendPurchaseResult(purchasedProduct, () =>
            {
                ConfirmPendingPurchase(purchasedProduct);
                // Ready before the callback runs, so that the caller can start its next purchase
                // from inside it.
                routerState = RouterState.PurchaseReady;
                callback.purchaseSucceeded();
            }, () =>
            {
                routerState = RouterState.RetrySending;
                StartRetry(callback, purchasedProduct, 0);
            });
        }
        else
        {
            // The transaction matches but no purchase is awaited in this state: the receipt is not
            // sent, and the caller gets an error.
            purchasingProductCallback.purchaseError(PurchaseError.UnknownError, "failed to deploy purchased item case 2. state:" + routerState);
        }
        return StoreProcessingResult.Pending;
    }

    /// <summary>
    /// Ends in onSucceeded only when the server accepts the receipt. An unreadable receipt, a
    /// rejection and a failed request all end in onError, so callers treat them alike; for an
    /// unreadable receipt onError runs before this method returns.
    /// </summary>
    private void SendPurchaseResult(StoreProduct product, Action onSucceeded, Action onError)
    {
        Debug.Log("PurchaseRouter - SendPurchaseResult start.");
        GooglePlayReceipt payload;
        try
        {
            // Two layers of JSON: the product's receipt holds a Payload string, which is parsed
            // again for the signed data. A missing layer throws in ReadJson and is handled like
            // malformed text.
            var receipt = ReadJson<Receipt>(product.Receipt);
            payload = ReadJson<GooglePlayReceipt>(receipt.Payload);
        }
        catch (Exception e)
        {
            Debug.LogError("PurchaseRouter - SendPurchase Result : Exception -- " + e);
            AnalyticsManager.LogEvent("SKPaymentError_ServerAPI", UserName());
            onError();
            return;
        }
        // The receipt and its signature stay out of the log: the purchase data holds the store's purchase token.
        Step(BridgeLog.Directions.ShellToServer, "registering receipt", ("productId", product.Id));
        API.SendPurchaseResult(payload.json ?? string.Empty, payload.signature ?? string.Empty, answer =>
        {
            Step(BridgeLog.Directions.ServerToShell, answer.result ? "receipt accepted" : "receipt rejected", ("productId", product.Id));
            if (answer.result)
            {
                Debug.Log("PurchaseRouter -  SendPurchase : Success to Validate Receipt.");
                onSucceeded();
                return;
            }
            Debug.LogError("PurchaseRouter - SendPurchase : Fail to Validate Receipt.");
            AnalyticsManager.LogEvent("SKPaymentError_ServerAPI", UserName());
            onError();
        }, error =>
        {
            Debug.LogError("PurchaseRouter - SendPurchase : Fail to send purchase result :" + error.Message);
            Step(BridgeLog.Directions.ServerToShell, "receipt not sent", ("productId", product.Id), ("error", error.Message));
            AnalyticsManager.LogEvent("SKPaymentError_ServerAPI", UserName());
            onError();
        });
    }

    private void StartRetry(PurchasingProductCallback callback, StoreProduct product, int count) =>
        routineExecutor.Call(RetryRoutine(callback, product, count));

    /// <summary>
    /// Makes one attempt per routine and schedules the next from the error callback, as the result
    /// of a send is known only there. The count is the number of retries already made.
    /// </summary>
    private IEnumerator RetryRoutine(PurchasingProductCallback callback, StoreProduct product, int count)
    {
        if (count >= InAppPurchaseManager.PurchasedMaxRetryCount)
        {
            // The purchase is not confirmed at the store, so it stays unfinished there.
            routerState = RouterState.RetryFailed;
            callback.purchaseError(PurchaseError.RetryFailed, "Retry execution count has reached the maximum specified.");
            yield break;
        }
        // The wait grows with the square of the count: 0, 1, 4, then 9 seconds, as far as the
        // maximum allows. The first retry thus has no added delay.
        yield return new WaitForSeconds(count * count);
        Step(BridgeLog.Directions.Shell, "retry", ("productId", product.Id), ("attempt", count + 1));
        SendPurchaseResult(product, () =>
        {
            ConfirmPendingPurchase(product);
            routerState = RouterState.PurchaseReady;
            callback.purchaseSucceeded();
        }, () =>
        {
            routerState = RouterState.RetrySending;
            StartRetry(callback, product, count + 1);
        });
    }

    /// <summary>
    /// Sends once, without retrying; after a failure the purchase stays unfinished at the store,
    /// and the next waiting routine may go on.
    /// </summary>
    private IEnumerator ConsumeProductInBackground(StoreProduct product)
    {
        while (isConsumingProduct) yield return null;
        // No yield lies between the end of the wait and this line, so two coroutines cannot both
        // pass.
        isConsumingProduct = true;
        SendPurchaseResult(product, () =>
        {
            ConfirmPendingPurchase(product);
            onPurchaseCompletedInBackground.Call(product.Id);
            // Cleared after the callback, so the next background send begins only once this one
            // has been reported.
            isConsumingProduct = false;
        }, () => isConsumingProduct = false);
    }

    /// <summary>
    /// Sends the receipt the store now holds for the product, at once and without waiting for
    /// background sends. An unknown product, or one without a receipt, ends in onError.
    /// </summary>
    public void ConsumeProductByProductId(string productId, Action? onSuccess, Action? onError)
    {
        var product = storeController?.Products.WithId(productId);
        if (product == null)
        {
            onError.Call();
            return;
        }
        SendPurchaseResult(product, () =>
        {
            ConfirmPendingPurchase(product);
            onPurchaseCompletedInBackground.Call(productId);
            onSuccess.Call();
        }, () => onError.Call());
    }

    public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason)
    {
        // A failure of some other transaction must neither release the current purchase nor reach
        // its caller.
        if (!purchasingProductCallback.IsTransactionOf(product)) return;
        var (error, description) = reason switch
        {
            StorePurchaseFailure.PurchasingUnavailable => (PurchaseError.VexaIAP_Purchase_PurchasingUnavailable, "The system purchasing feature is unavailable."),
            StorePurchaseFailure.ExistingPurchasePending => (PurchaseError.VexaIAP_Purchase_ExistingPurchasePending, "A purchase was already in progress when a new purchase was requested."),
            StorePurchaseFailure.ProductUnavailable => (PurchaseError.VexaIAP_Purchase_ProductUnavailable, "The product is not available to purchase on the store."),
            StorePurchaseFailure.SignatureInvalid => (PurchaseError.VexaIAP_Purchase_SignatureInvalid, "Signature validation of the purchase's receipt failed."),
            StorePurchaseFailure.UserCancelled => (PurchaseError.VexaIAP_Purchase_UserCancelled, "The user opted to cancel rather than proceed with the purchase."),
            StorePurchaseFailure.PaymentDeclined => (PurchaseError.VexaIAP_Purchase_PaymentDeclined, "There was a problem with the payment."),
            StorePurchaseFailure.DuplicateTransaction => (PurchaseError.VexaIAP_Purchase_DuplicateTransaction, "A duplicate transaction error when the transaction has already been completed successfully."),
            StorePurchaseFailure.Unknown => (PurchaseError.VexaIAP_Purchase_Unknown, "A catch-all for unrecognized purchase problems."),
            _ => (PurchaseError.VexaIAP_Purchase_Unknown, string.Empty),
        };
        Step(BridgeLog.Directions.StoreToShell, "failed", ("productId", product.Id), ("reason", reason));
        // Cancelling is the user's choice and not a payment error, so it is kept out of the
        // analytics.
        if (reason != StorePurchaseFailure.UserCancelled)
        {
            AnalyticsManager.LogEvent("SKPaymentError_Failed", UserName() + ":errorCode=" + reason);
        }
        // Ready before the callback, so that the caller may try again from inside it.
        routerState = RouterState.PurchaseReady;
        purchasingProductCallback.purchaseError(error, description);
    }

    /// <summary>
    /// Call this only once the server has accepted the receipt: it finishes the purchase at the
    /// store and also reports the revenue to the attribution service.
    /// </summary>
    private bool ConfirmPendingPurchase(StoreProduct product)
    {
        Step(BridgeLog.Directions.ShellToStore, "finished", ("productId", product.Id));
        storeController?.ConfirmPendingPurchase(product);
        AttributionController.Instance.TrackPurchaseEvent((double)product.LocalizedPrice, product.IsoCurrencyCode);
        return true;
    }

    private static void Step(string direction, string step, params (string Name, object? Value)[] fields)
    {
        if (!BridgeLog.IsEnabled) return;
        BridgeLog.Write(direction, BridgeLog.Kinds.Purchase, [("step", step), .. fields]);
    }

    /// <summary>
    /// Falls back to an empty string without an account, so that analytics events can be logged
    /// before one is set.
    /// </summary>
    private static string UserName()
    {
        var account = UserAccessUseCase.Instance.UserAccount;
        return account.IsSet ? account.Value.UserName ?? string.Empty : string.Empty;
    }

    /// <summary>
    /// IncludeFields is required because the receipt classes use public fields, which
    /// System.Text.Json skips by default; without it they would stay null.
    /// </summary>
    private static readonly JsonSerializerOptions ExactFields = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Throws for null text, for malformed JSON and for the JSON literal null, so a returned object
    /// is never null, though its fields may be.
    /// </summary>
    private static T ReadJson<T>(string? text) where T : class =>
        JsonSerializer.Deserialize<T>(text ?? throw new FormatException("The product has no receipt."), ExactFields)
        ?? throw new FormatException("The receipt is empty.");
}
