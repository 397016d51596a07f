using Orvane.Framework.Vexa;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Popup;
using Vexa;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace Orvane.Presentation.Screens.CoinPurchase;

/// <summary>Opens the coin screen's outcome popups over everything, gone with the next screen switch.</summary>
public class CoinPurchasePopupOpener : OrvaneBehaviour
{
    public Template? purchaseCompletePopupTemplate;
    public Template? purchaseRetryPopupTemplate;
    public Template? purchaseCancelledPopupTemplate;
    public Template? purchaseFailedPopupTemplate;
    public Template? purchaseRecoverPopupTemplate;

    // The failed popup's words must be true for the failure that opened it; without these the one above
    // (whose words hold for any failure) is shown.
    public Template? purchaseFailedNotChargedPopupTemplate;
    public Template? purchaseFailedPaidPopupTemplate;
    public Template? purchaseFailedEarlierPendingPopupTemplate;

    public GameObject? OpenPopup(Template? template)
    {
        // Without a template nothing is shown, and the action given to OpenThen does not run.
        if (template == null) return null;
        var canvas = PopupCanvas.Instance;
        var obj = template.Instantiate(canvas.GameObject);
        var popup = obj.GetComponent<PopupBase>();
        if (popup != null) canvas.SetPopup(popup);
        ContentsDispatcher.Instance.AddObjectDestroyedWhenSwitchScreen(obj);
        return obj;
    }

    public void OpenCompletePopup() => OpenPlain(purchaseCompletePopupTemplate);

    public void OpenCancelledPopup() => OpenPlain(purchaseCancelledPopupTemplate);

    public void OpenRetryPopup(Action action) => OpenThen(purchaseRetryPopupTemplate, action);

    public void OpenRecoverPopup(Action action) => OpenThen(purchaseRecoverPopupTemplate, action);

    public void OpenFailedPopup() => OpenThen(purchaseFailedPopupTemplate, () => Application.Quit());

    /// <summary>The failed popup in the words of <paramref name="error"/>: nothing charged, paid and delivered at the next start, or either.</summary>
    public void OpenFailedPopup(PurchaseError error)
    {
        var template = error switch
        {
            // The store refused before any charge.
            PurchaseError.UnavailableProduct or PurchaseError.VexaIAP_Purchase_PurchasingUnavailable
                or PurchaseError.VexaIAP_Purchase_ProductUnavailable or PurchaseError.VexaIAP_Purchase_PaymentDeclined => purchaseFailedNotChargedPopupTemplate,
            // Paid, and left unfinished at the store for the next start.
            PurchaseError.RetryFailed => purchaseFailedPaidPopupTemplate,
            // An earlier purchase is still unfinished; this one was not started.
            PurchaseError.VexaIAP_Purchase_ExistingPurchasePending => purchaseFailedEarlierPendingPopupTemplate,
            _ => null,
        };
        OpenThen(template ?? purchaseFailedPopupTemplate, () => Application.Quit());
    }

    // A plain popup's only button closes it.
    private void OpenPlain(Template? template)
    {
        var popup = OpenPopup(template)?.GetComponent<PopupBase>();
        // If the popup has a closeButton, PopupBase has wired closing to it, and OK gets no
        // listener here.
        if (popup is OkPopup ok && ok.closeButton == null) ok.OnPushOkButton(ok.CloseAnimationStart);
    }

    private void OpenThen(Template? template, Action action)
    {
        var popup = OpenPopup(template)?.GetComponent<OkPopup>();
        popup?.OnPushOkButton(() =>
        {
            // Closing starts before the action, so a popup the action opens follows one already on
            // its way out.
            popup.CloseAnimationStart();
            action();
        });
    }
}
