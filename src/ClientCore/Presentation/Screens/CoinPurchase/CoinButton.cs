/*
 * Fills in one coin product's labels and carries its purchase from tap to outcome popup. Init
 * stores the popup opener and refresh callback and attaches the tap. A tap runs Purchase, which
 * fetches a payload for the item and passes it to PurchaseProduct, which starts the store purchase
 * under a new id. Success opens the complete popup and refreshes the owned count, while a store
 * error goes to OnPurchaseError, which picks the popup and may lead back to Purchase.
 */
using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Interface.GameApi;
using Vexa.UI;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace Orvane.Presentation.Screens.CoinPurchase;

/// <summary>One coin product on the coin screen; a tap buys it and the outcome opens a popup.</summary>
public class CoinButton : OrvaneBehaviour
{
    public Label? itemText;
    public Label? priceText;
    public CoinPurchasePopupOpener? popupOpener;
    public Action? refreshPossessionCoin;

    /// <summary>One tap's purchase; at most one error popup comes from it.</summary>
    private sealed class PurchaseRequest(string productId, string itemId)
    {
        public readonly string productId = productId;
        public readonly string itemId = itemId;
        /// <summary>
        /// Set by the first error of this request, so later ones are only logged; a retry builds a
        /// new request with the flag clear.
        /// </summary>
        public bool alreadyFailedReceived;
    }

    /// <summary>
    /// Call it once per button: each call while the store is ready adds another tap listener, so a
    /// second call would make one tap start two purchases.
    /// </summary>
    public void Init(string productId, string point, string price, string itemId, CoinPurchasePopupOpener? opener, Action? refreshPossessionCoin)
    {
        popupOpener = opener;
        this.refreshPossessionCoin = refreshPossessionCoin;
        if (itemText != null) itemText.Text = AppText.PaymentItemName() + " " + point + AppText.PaymentItemUnitName();
        if (priceText != null) priceText.Text = "（" + price + "円 税込）";
        // A button made while the store was not ready stays inert until the screen is opened again.
        if (InAppPurchaseManager.IsReady()) GetComponent<Button>()?.OnClick.AddListener(() => Purchase(productId, itemId));
    }

    public void Purchase(string productId, string itemId)
    {
        Debug.Log("CoinButton : CoinButton is Clicked.");
        // No request exists yet at this stage, so a payload failure skips OnPurchaseError and
        // offers its own retry.
        API.GetDeveloperPayload(itemId, payload =>
        {
            Debug.Log("CoinButton : GetDeveloperPayloard is executed.");
            PurchaseProduct(productId, itemId, payload);
        }, error =>
        {
            Debug.LogError("failed to get DeveloperPayload. :" + error.Message);
            popupOpener?.OpenRetryPopup(() => Purchase(productId, itemId));
        });
    }

    public void PurchaseProduct(string productId, string itemId, string? developerPayload)
    {
        var purchaseId = "Purchase." + AppConfigValues.ApiClientCode + "_" + Guid.NewGuid().ToString("D");
        var request = new PurchaseRequest(productId, itemId);
        InAppPurchaseManager.PurchaseProduct(purchaseId, productId, id =>
        {
            Debug.Log("Succeeded to purchase. PurchaseId :" + id);
            popupOpener?.OpenCompletePopup();
            refreshPossessionCoin?.Invoke();
        }, (id, error, description) => OnPurchaseError(request, id, error, description), developerPayload);
    }

    private void OnPurchaseError(PurchaseRequest request, string id, PurchaseError error, string description)
    {
        Debug.LogError("failed to purchase, id:" + id + " err:" + error + " reason:" + description);
        if (request.alreadyFailedReceived) return;
        request.alreadyFailedReceived = true;
        switch (error)
        {
            case PurchaseError.Offline:
            case PurchaseError.AlreadyPurchasing:
            case PurchaseError.DeveloperPayloadGetError:
                // Retrying through Purchase, not PurchaseProduct, gets a new payload and purchase
                // id.
                popupOpener?.OpenRetryPopup(() => Purchase(request.productId, request.itemId));
                break;
            case PurchaseError.VexaIAP_Purchase_UserCancelled:
                popupOpener?.OpenCancelledPopup();
                break;
            case PurchaseError.VexaIAP_Purchase_DuplicateTransaction:
                // Nothing is bought again here: pressing OK consumes the product already held, and
                // the count is refreshed only if that succeeds.
                popupOpener?.OpenRecoverPopup(() => InAppPurchaseManager.ConsumeProductByProductId(request.productId, () =>
                {
                    Debug.Log("VexaIAP_Purchase_DuplicateTransaction consumed.");
                    popupOpener?.OpenCompletePopup();
                    refreshPossessionCoin?.Invoke();
                }, () =>
                {
                    Debug.LogError("VexaIAP_Purchase_DuplicateTransaction failed.");
                    popupOpener?.OpenFailedPopup();
                }));
                break;
            default:
                // The opener words the popup by the error, so RetryFailed gets the paid popup if
                // its template is set; OK then quits the application.
                popupOpener?.OpenFailedPopup(error);
                break;
        }
    }
}
