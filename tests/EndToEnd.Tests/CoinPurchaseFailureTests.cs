/*
 * Leads the coin shop into its failures and checks the popup, the words, the store's pending
 * purchases and the server's coins after each. Failures are planted in three places: fault rules
 * on the server, failure settings on the local store, and a router that stands in for the real
 * one. Tests open the shop, plant or trigger a failure, tap a product, then alternate ExpectPopup
 * and PressOk, which must close one popup before the next is awaited. A purchase that was paid but
 * not registered stays in the store's pending list, and the device folder carries it to the next
 * start.
 */
using System.Collections;
using Amarivo.Screens;
using Amarivo.Server;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.CoinPurchase;
using Orvane.Presentation.Screens.Error;
using Vexa;
using static EndToEnd.Tests.CoinPurchaseTests;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace EndToEnd.Tests;

/// <summary>Every failure path of the coin shop in the whole shell, each ending on its popup.</summary>
public class CoinPurchaseFailureTests
{
    /// <summary>
    /// The same words that Popups adds. ExpectPopup checks its argument against them, so a misspelt
    /// kind fails at once instead of looking like a missing popup.
    /// </summary>
    private static readonly string[] PopupKinds = ["complete", "retry", "cancelled", "failed", "recover"];

    /// <summary>The outcome popups on screen now, by kind.</summary>
    private static List<string> Popups(ShellBed bed)
    {
        var kinds = new List<string>();
        // The outcome is told by a second component on the popup's object, so an OkPopup without
        // one of these five adds nothing to the list.
        foreach (var popup in bed.Host.Scene.FindObjectsOfType<OkPopup>())
        {
            if (popup.IsDestroyed) continue;
            if (popup.GetComponent<PurchaseCompletePopup>() != null) kinds.Add("complete");
            if (popup.GetComponent<PurchaseRetryPopup>() != null) kinds.Add("retry");
            if (popup.GetComponent<PurchaseCancelledPopup>() != null) kinds.Add("cancelled");
            if (popup.GetComponent<PurchaseFailedPopup>() != null) kinds.Add("failed");
            if (popup.GetComponent<PurchaseRecoverPopup>() != null) kinds.Add("recover");
        }
        return kinds;
    }

    /// <summary>
    /// Waits for the first popup, then steps 0.4 s more so that a second one has time to appear.
    /// The list must hold just the expected kind: ["cancelled", "failed"] fails even when
    /// "cancelled" was asked for.
    /// </summary>
    private static void ExpectPopup(ShellBed bed, string kind)
    {
        Assert.Contains(kind, PopupKinds);
        Assert.True(bed.StepUntil(() => Popups(bed).Count > 0), "no popup opened, expected " + kind);
        bed.StepFor(0.4);
        Assert.Equal([kind], Popups(bed));
    }

    /// <summary>
    /// Single demands exactly one live popup. Waiting until it is destroyed keeps the next
    /// ExpectPopup from finding the old one.
    /// </summary>
    private static void PressOk(ShellBed bed)
    {
        var popup = bed.Host.Scene.FindObjectsOfType<OkPopup>().Single(p => !p.IsDestroyed);
        Tap(bed, popup.okButton!);
        Assert.True(bed.StepUntil(() => popup.IsDestroyed));
    }

    /// <summary>A router that reports one purchase's failure twice, as a store and a server might.</summary>
    private sealed class TwiceFailingRouter(IPurchaseRouter inner) : IPurchaseRouter
    {
        /// <summary>
        /// Calls none of its callbacks; readiness comes from IsPurchaseReady alone, so the swap
        /// takes effect without a store start.
        /// </summary>
        public void Initialize(Action<IEnumerator> e, Action r, Action<PurchaseReadyError, string> f, Action<string>? b) { }

        public bool IsPurchaseReady() => true;

        public List<ProductInfo> ProductInfos() => inner.ProductInfos();

        public string GetProductPriceByProductId(string productId) => inner.GetProductPriceByProductId(productId);

        /// <summary>
        /// Never reaches the real store and never reports success. The two errors differ on
        /// purpose: a cancel shows "cancelled" and a declined payment "failed", so a second popup
        /// would be recognised by its kind.
        /// </summary>
        public void PurchaseProduct(string purchaseId, string productId, Action<string>? ok, Action<string, PurchaseError, string>? error, string? payload)
        {
            error?.Invoke(purchaseId, PurchaseError.VexaIAP_Purchase_UserCancelled, "first");
            error?.Invoke(purchaseId, PurchaseError.VexaIAP_Purchase_PaymentDeclined, "second");
        }

        public void ConsumeProductByProductId(string productId, Action? onSuccess, Action? onError) => inner.ConsumeProductByProductId(productId, onSuccess, onError);
    }

    [Fact]
    public void Payload_failure_cancel_a_tap_during_a_purchase_a_doubled_error_and_a_failed_recovery_each_show_one_popup()
    {
        // One shop serves all the cases in turn, so each must close its popup and leave no pending
        // purchase for the next.
        var (bed, screen) = OpenShop();
        using var _ = bed;
        var store = bed.Env.Store!;
        var buttons = Buttons(screen);

        // No payload: the retry popup; its OK asks for a new payload and the sheet opens; cancelling it says so.
        bed.Server.Controls.AddFault(new FaultRule { Path = "/api/googleplay/purchase/start", Status = 500, Body = "{}", ContentType = "application/json" });
        Tap(bed, buttons[0]);
        ExpectPopup(bed, "retry");
        PressOk(bed);
        Assert.True(bed.StepUntil(() => store.Sheet != null), "the retry did not start the purchase");

        // A second request while the sheet is up gets its payload and is then dropped: no popup, no second sheet.
        var sheet = store.Sheet!;
        // Taken after the payload fault has done its work and compared at the end: the steps
        // between must leave the number of fault rules unchanged.
        int payloads = bed.Server.Controls.Faults.Count;
        buttons[3].Purchase("sorvale00004", "4");
        bed.StepFor(1.0);
        Assert.Empty(Popups(bed));
        Assert.Same(sheet, store.Sheet);
        sheet.Cancel();
        ExpectPopup(bed, "cancelled");
        PressOk(bed);

        // Two error callbacks for one request: one popup.
        var manager = InAppPurchaseManager.Instance!;
        // The real router is kept for two uses: the failing one passes product queries on to it,
        // and it is put back afterwards because the next case needs the real store.
        var real = manager.Router!;
        manager.Initialize(new TwiceFailingRouter(real));
        Tap(bed, buttons[1]);
        ExpectPopup(bed, "cancelled");
        PressOk(bed);
        manager.Initialize(real);

        // The store calls the item owned, but it has no unfinished purchase of it: recovery fails, and the failed popup ends the app.
        store.NextPurchaseFailure = Vexa.StorePurchaseFailure.DuplicateTransaction;
        Tap(bed, buttons[4]);
        ExpectPopup(bed, "recover");
        PressOk(bed);
        ExpectPopup(bed, "failed");
        Assert.Contains(IfPaid, FailedWords(bed));
        // The popup alone must not end the game; only its OK button requests the quit.
        Assert.False(Application.QuitRequested);
        PressOk(bed);
        Assert.True(Application.QuitRequested);
        Assert.Equal(0, ServerCoins(bed));
        Assert.Empty(store.Pending);
        Assert.Equal(payloads, bed.Server.Controls.Faults.Count);
    }

    /// <summary>Every text of the failed popup on screen.</summary>
    private static string FailedWords(ShellBed bed)
    {
        // Joins the labels so that a phrase can be looked for in the whole popup. A phrase split
        // over two labels would not be found.
        var popup = bed.Host.Scene.FindObjectsOfType<PurchaseFailedPopup>().Single(p => !p.IsDestroyed);
        return string.Join("\n", popup.GameObject.GetComponentsInChildren<Vexa.UI.Label>().Select(l => l.Text));
    }

    /// <summary>
    /// Fragments of the popup's Japanese sentences, matched literally, so a change of wording there
    /// must be repeated here. This one says that the price has not been charged.
    /// </summary>
    public const string NotCharged = "代金は請求されていません";
    /// <summary>
    /// Says that coins already paid for will, at the next start, follow; right only when a paid
    /// purchase is still pending.
    /// </summary>
    public const string Delivered = "お支払い済みの大判は、次回の起動時に";
    /// <summary>
    /// Says "if the payment has gone through", for failures after which the game cannot tell.
    /// </summary>
    public const string IfPaid = "お支払いが済んでいる場合";

    /// <summary>
    /// Three groups of failure: those that surely cost nothing, one where an earlier purchase is
    /// still open, and two where the outcome of the payment is uncertain and the words stay
    /// conditional.
    /// </summary>
    [Theory]
    [InlineData(Vexa.StorePurchaseFailure.PaymentDeclined, NotCharged)]
    [InlineData(Vexa.StorePurchaseFailure.PurchasingUnavailable, NotCharged)]
    [InlineData(Vexa.StorePurchaseFailure.ProductUnavailable, NotCharged)]
    [InlineData(Vexa.StorePurchaseFailure.ExistingPurchasePending, "以前のご購入の手続きがまだ終わっていません")]
    [InlineData(Vexa.StorePurchaseFailure.SignatureInvalid, IfPaid)]
    [InlineData(Vexa.StorePurchaseFailure.Unknown, IfPaid)]
    public void The_failed_popup_says_what_became_of_the_payment_and_its_button_ends_the_game(Vexa.StorePurchaseFailure failure, string words)
    {
        var (bed, screen) = OpenShop();
        using var _ = bed;
        // Set once the shop is open and before the tap, so that it meets this purchase.
        bed.Env.Store!.NextPurchaseFailure = failure;
        Tap(bed, Buttons(screen)[1]);
        ExpectPopup(bed, "failed");
        var said = FailedWords(bed);
        Assert.Contains(words, said);
        // Nothing was paid in any of these: the words never promise coins that will not come.
        Assert.DoesNotContain(Delivered, said);
        Assert.Empty(bed.Env.Store.Pending);
        PressOk(bed);
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Here the refusal comes from the sheet's own decline button rather than from a planted store
    /// failure, so the sheet has to open first.
    /// </summary>
    [Fact]
    public void A_declined_payment_shows_the_failed_popup_and_charges_nothing()
    {
        var (bed, screen) = OpenShop();
        using var _ = bed;
        Tap(bed, Buttons(screen)[1]);
        Assert.True(bed.StepUntil(() => bed.Env.Store!.Sheet != null));
        bed.StepFor(0.2);
        Tap(bed, bed.Env.Store!.Sheet!.DeclineButton!);
        ExpectPopup(bed, "failed");
        Assert.Empty(bed.Env.Store.Pending);
        Assert.Equal(0, ServerCoins(bed));
    }

    [Fact]
    public void A_store_that_failed_to_start_sends_the_shop_to_the_error_screen_whose_retry_brings_the_list()
    {
        var bed = ShellBed.Start();
        using var _ = bed;
        // Set before the bed is first stepped by the test, so the store's start-up during boot
        // meets it; the ReadyFailed check below confirms that.
        bed.Env.Store!.InitializeFailure = Vexa.StoreInitializationFailure.PurchasingUnavailable;
        Assert.True(bed.StepUntil(() => bed.PageShown && Orvane.Presentation.Screens.Main.WebViewScreen.UserAgent.IsSet));
        Assert.Equal(PurchaseFeatureState.ReadyFailed, InAppPurchaseManager.PurchaseFeatureState);

        // The path is accepted as a native screen although the shop cannot show its list; the
        // error screen appears and the shop stays hidden.
        Assert.True(bed.Parts.Dispatcher.DisplayVexaScreen(Amarivo.Shell.NativePaths.Coin));
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsDisplaying && bed.Parts.ErrorScreen.IsOpenedPopup));
        Assert.Equal(ErrorStatus.RetryOrTopPage, bed.Parts.ErrorScreen.Status);
        // The shop is not displayed at this point, so the search has to include inactive objects.
        var screen = bed.Host.Scene.FindObjectOfType<CoinPurchaseScreen>(includeInactive: true)!;
        Assert.False(screen.IsDisplaying);

        // Cleared before the retry is pressed, or the store would fail to start again.
        bed.Env.Store.InitializeFailure = null;
        bed.StepFor(0.5);
        var popup = bed.Host.Scene.FindObjectsOfType<YesNoPopup>().Single(p => !p.IsDestroyed);
        Tap(bed, popup.yesButton!);
        Assert.True(bed.StepUntil(() => screen.IsDisplaying && bed.Parts.Dispatcher.Switcher?.CurrentScreen == screen), "the retry did not bring the shop");
        Assert.Equal(7, Buttons(screen).Count);
        Assert.Equal(PurchaseFeatureState.Ready, InAppPurchaseManager.PurchaseFeatureState);
    }

    /// <summary>
    /// Three starts share one device folder, and the server's balance goes 0, 500, 600: the first
    /// purchase is credited on the second start, and the one left over there is recovered by hand
    /// on the third.
    /// </summary>
    [Fact]
    public void A_receipt_refused_four_times_stays_unfinished_and_is_credited_on_the_next_start_and_a_duplicate_is_recovered()
    {
        var device = Path.Combine(Path.GetTempPath(), "amarivo-e2e", "refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A refusal in the answer's body with status 200, not a failed request. The server
            // counts the rule down, so the test can read from Count how many answers were used.
            var refuse = new FaultRule { Path = "/api/googleplay/purchase", Count = 4, Status = 200, Body = """{"result":false}""", ContentType = "application/json" };
            var (bed, screen) = OpenShop(server => server.Controls.AddFault(refuse), device, keepDevice: true);
            using (bed)
            {
                Tap(bed, Buttons(screen)[2]);
                Assert.True(bed.StepUntil(() => bed.Env.Store!.Sheet != null));
                bed.Env.Store!.Sheet!.Confirm();
                ExpectPopup(bed, "failed");
                Assert.Contains(Delivered, FailedWords(bed));
                // All four refusals were used up before the failed popup came.
                Assert.Equal(0, refuse.Count);
                // Paid but not credited: the purchase has to stay pending, since the next start
                // registers it from there.
                Assert.Single(bed.Env.Store.Pending);
                Assert.Equal(0, ServerCoins(bed));
            }

            // Next start: the unfinished purchase is registered in the background. Then another one is refused and left over.
            (bed, screen) = OpenShop(device: device, keepDevice: true);
            using (bed)
            {
                Assert.True(bed.StepUntil(() => bed.Env.Store!.Pending.Count == 0));
                Assert.Equal(500, ServerCoins(bed));
                // The rule was run down to 0, so it is refilled and added to this start's server,
                // after the left-over purchase has been credited.
                refuse.Count = 4;
                bed.Server.Controls.AddFault(refuse);
                Tap(bed, Buttons(screen)[0]);
                Assert.True(bed.StepUntil(() => bed.Env.Store!.Sheet != null));
                bed.Env.Store!.Sheet!.Confirm();
                ExpectPopup(bed, "failed");
                Assert.Single(bed.Env.Store.Pending);
            }

            // The server fails the background registration this time, so buying that product again is a duplicate:
            // the recover popup's OK registers and finishes the left-over purchase.
            var down = new FaultRule { Path = "/api/googleplay/purchase", Count = 1, Status = 500, Body = "{}", ContentType = "application/json" };
            (bed, screen) = OpenShop(server => server.Controls.AddFault(down), device, keepDevice: true);
            using (bed)
            {
                // Zero means that the background registration has met its one failure. Later
                // registrations get through, which the recovery below relies on.
                Assert.True(bed.StepUntil(() => down.Count == 0));
                bed.StepFor(0.3);
                Assert.Single(bed.Env.Store!.Pending);
                Assert.Equal(500, ServerCoins(bed));
                Tap(bed, Buttons(screen)[0]);
                ExpectPopup(bed, "recover");
                // The duplicate is noticed before any sheet opens, so the player is not asked to
                // pay twice.
                Assert.Null(bed.Env.Store.Sheet);
                PressOk(bed);
                ExpectPopup(bed, "complete");
                // 500 from the earlier purchase plus 100 for the first product.
                Assert.Equal(600, ServerCoins(bed));
                Assert.Empty(bed.Env.Store.Pending);
                // The shop's own figure may follow the server's some frames later, so it is
                // awaited rather than read at once.
                Assert.True(bed.StepUntil(() => screen.possesionCoin!.Text == "600"));
            }
        }
        finally
        {
            // Runs after the beds are disposed. A folder that cannot be deleted is left behind, so
            // that cleaning up does not hide the test's own result.
            try { Directory.Delete(device, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
