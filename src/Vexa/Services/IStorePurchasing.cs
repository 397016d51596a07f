namespace Vexa;

/// <summary>Why the store connection could not be set up.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,

    /// <summary>A reason the store did not name (a newer store, or a broken connection).</summary>
    Unknown,
}

/// <summary>Why a started purchase did not complete.</summary>
public enum StorePurchaseFailure
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the listener did with a reported purchase.</summary>
public enum StoreProcessingResult
{
    /// <summary>The purchase is finished and the store forgets it.</summary>
    Complete,

    /// <summary>The store keeps the purchase until <see cref="IStoreController.ConfirmPendingPurchase"/>, across restarts.</summary>
    Pending,
}

/// <summary>
/// One product of the store. The store updates the same object as purchases of it start and complete, so its
/// <see cref="TransactionId"/> and <see cref="Receipt"/> are those of its latest purchase.
/// </summary>
public sealed class StoreProduct(string id, string storeSpecificId, bool availableToPurchase, decimal localizedPrice, string isoCurrencyCode, string localizedPriceString)
{
    public string Id { get; } = id;

    public string StoreSpecificId { get; } = storeSpecificId;

    public bool AvailableToPurchase { get; } = availableToPurchase;

    public decimal LocalizedPrice { get; } = localizedPrice;

    /// <summary>ISO 4217 code, e.g. "JPY".</summary>
    public string IsoCurrencyCode { get; } = isoCurrencyCode;

    /// <summary>The price as the store shows it, e.g. "¥120".</summary>
    public string LocalizedPriceString { get; } = localizedPriceString;

    public string? TransactionId { get; private set; }

    /// <summary>The receipt text of the latest completed purchase, or null.</summary>
    public string? Receipt { get; private set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    /// <summary>Records the transaction the store is working on, or has completed with <paramref name="receipt"/>.</summary>
    public void SetTransaction(string? transactionId, string? receipt)
    {
        TransactionId = transactionId;
        Receipt = receipt;
    }
}

/// <summary>The store's products, looked up by product id.</summary>
public interface IStoreProductCollection
{
    IReadOnlyList<StoreProduct> All { get; }

    StoreProduct? WithId(string productId);
}

/// <summary>What an initialised store offers: its products, starting a purchase and finishing one.</summary>
public interface IStoreController
{
    IStoreProductCollection Products { get; }

    /// <summary>
    /// Starts a purchase; the outcome reaches the listener later (ProcessPurchase or OnPurchaseFailed). When it
    /// returns, the product's <see cref="StoreProduct.TransactionId"/> names the transaction of this purchase.
    /// </summary>
    void InitiatePurchase(StoreProduct product, string developerPayload);

    /// <summary>Finishes (consumes) the product's pending purchase, so it is not delivered again.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>The store's notifications, all on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(StoreInitializationFailure reason);

    /// <summary>A completed purchase, in a running purchase or an unfinished one delivered again after initialisation.</summary>
    StoreProcessingResult ProcessPurchase(StoreProduct purchasedProduct);

    void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason);
}

/// <summary>The platform's store purchasing layer (consumable products only).</summary>
public interface IStorePurchasing
{
    /// <summary>
    /// Connects to the store for the given consumable products. The listener hears OnInitialized or
    /// OnInitializeFailed on a later frame, then every unfinished purchase through ProcessPurchase.
    /// </summary>
    void Initialize(IStoreListener listener, IReadOnlyList<string> consumableProductIds);
}
