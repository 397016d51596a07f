using System.Collections;

namespace Orvane.Interface.External.InAppPurchase;

/// <summary>The shell's link to the store: readiness, the product list, prices, purchases and recovery.</summary>
public interface IPurchaseRouter
{
    /// <summary>Keeps the executor and the background callback, then gets the store ready.</summary>
    void Initialize(Action<IEnumerator> routineExecutor, Action onPurchaseReady,
        Action<PurchaseStatuses.PurchaseReadyError, string> onPurchaseReadyFailed, Action<string>? onPurchaseCompletedInBackground);

    bool IsPurchaseReady();

    /// <summary>The configured products, whatever the store offers.</summary>
    List<ProductInfo> ProductInfos();

    /// <summary>The localised price as whole decimal digits; empty when the store is not ready or does not offer the product.</summary>
    string GetProductPriceByProductId(string productId);

    void PurchaseProduct(string purchaseId, string productId, Action<string>? purchaseSucceeded,
        Action<string, PurchaseStatuses.PurchaseError, string>? purchaseError, string? developerPayload);

    /// <summary>Registers and finishes the store's current purchase of the product (recovery from a duplicate transaction).</summary>
    void ConsumeProductByProductId(string productId, Action? onSuccess, Action? onError);
}
