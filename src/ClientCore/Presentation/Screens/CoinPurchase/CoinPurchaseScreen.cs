using System.Collections;
using System.Globalization;
using Orvane.Config;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Screens.Error;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Screens.CoinPurchase;

/// <summary>
/// The coin shop: the coins the player owns, one button per coin product with its price, the payment note
/// and the support and privacy buttons. It shows itself once the owned count, the list and the banner are in.
/// </summary>
public class CoinPurchaseScreen : VexaScreen
{
    /// <summary>
    /// In seconds of real time, the longest RetryInitInAppManager waits for the store.
    /// </summary>
    public static float InAppManagerInitRetryTimeOut = 5.0f;

    public Template? coinButtonTemplate;
    public CoinPurchasePopupOpener? coinPurchasePopupOpener;
    public GameObject? coinList;
    public Label? possesionCoin;
    public GameObject? upArrow;
    public GameObject? downArrow;
    public Label? screenTitleText;
    public Label? ownedTitleText;
    public Label? ownedTitleUnitNameText;

    public override void DisplayScreen(Action onInitComplete)
    {
        var coinName = AppText.PaymentItemName() ?? string.Empty;
        if (screenTitleText != null) screenTitleText.Text = coinName + "を購入";
        if (ownedTitleText != null) ownedTitleText.Text = "現在の所持" + coinName + "：";
        if (ownedTitleUnitNameText != null) ownedTitleUnitNameText.Text = AppText.PaymentItemUnitName() ?? string.Empty;
        // The banner is optional: it loads beside the screen's own data and is waited for only briefly.
        var banner = BannerDataLoader.Instance.LoadBeside(this);
        new ActionSequencer()
            .Sync(UserStatusInitialize)
            .Sync(CoinListInitialize)
            .Sync(banner)
            .Execute(() => ActivateAndReport(onInitComplete));
    }

    protected override void OnEnable()
    {
        // Set before ReportDisplayed, and cleared again in CloseScreen.
        isDisplaying = true;
        upArrow?.SetActive(true);
        downArrow?.SetActive(true);
        ReportDisplayed();
    }

    public override void DisableScreen()
    {
        // Nothing in this class enables the buttons again; the next opening creates new ones after
        // CloseScreen has destroyed these.
        foreach (var button in CoinButtons()) button.Interactable = false;
    }

    public override void CloseScreen()
    {
        if (coinList != null)
        {
            // ToList takes a copy, so destroying children cannot disturb the enumeration.
            foreach (var child in coinList.Children.ToList()) GameObject.Destroy(child);
        }
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    public void UserStatusInitialize(Action complete)
    {
        API.GetUserStatus(status =>
        {
            ShowCoins(status.coin);
            complete();
        }, error =>
        {
            Debug.LogError("CoinPurchaseScreen - GetUserStatus Error :" + error.Message);
            // The complete callback is not called here, so the sequence stops and the screen stays
            // hidden until a retry.
            ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage, Reopen);
        });
    }

    public void CoinListInitialize(Action complete)
    {
        // Both conditions must hold for the error path. A store that is not ready but needs no
        // attempt still gets its list, with buttons that CoinButton.Init leaves without a click
        // listener.
        if (!InAppPurchaseManager.IsReady() && InAppPurchaseManager.IsNeedAttemptReadyPurchase())
        {
            // The screen is hidden, so the wait runs on the global routine host.
            ContentsDispatcher.ApplicationError(ErrorStatus.RetryOrTopPage,
                () => StaticRoutine.StartRoutineStatic(RetryInitInAppManager(Reopen)));
            return;
        }
        foreach (var product in InAppPurchaseManager.ProductInfos())
        {
            if (coinButtonTemplate == null || coinList == null) break;
            var item = coinButtonTemplate.Instantiate(coinList);
            item.GetComponent<CoinButton>()?.Init(product.ProductId, product.GiftCount.ToString(CultureInfo.InvariantCulture),
                InAppPurchaseManager.GetProductPriceByProductId(product.ProductId), product.ItemId, coinPurchasePopupOpener, RefreshPossesionCoin);
        }
        complete();
    }

    // The error screen that took over abandoned this opening; going through the dispatcher loads everything
    // again and makes the screen the current one once it shows.
    private void Reopen()
    {
        var screenPath = path;
        ContentsDispatcher.Instance.DisplayVexaScreen(screenPath);
    }

    public IEnumerator RetryInitInAppManager(Action onFinished)
    {
        float start = Time.RealtimeSinceStartup;
        InAppPurchaseManager.AttemptReadyPurchase();
        while (!InAppPurchaseManager.IsReady() && Time.RealtimeSinceStartup - start < InAppManagerInitRetryTimeOut) yield return null;
        // Runs on timeout as well as on success; when it is Reopen, CoinListInitialize checks the
        // store again and can show the error once more.
        onFinished();
    }

    public void RefreshPossesionCoin()
    {
        // Used after a purchase, when the screen is already up, so a failure is only logged and
        // the old count stays.
        API.GetUserStatus(status => ShowCoins(status.coin), error => Debug.LogError(error.Message));
    }

    private void ShowCoins(int coin)
    {
        if (possesionCoin != null) possesionCoin.Text = coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Inactive buttons are included, and a missing coinList gives an empty sequence.
    /// </summary>
    private IEnumerable<Button> CoinButtons() =>
        coinList?.GetComponentsInChildren<CoinButton>(includeInactive: true).Select(b => b.GetComponent<Button>()).OfType<Button>() ?? [];
}
