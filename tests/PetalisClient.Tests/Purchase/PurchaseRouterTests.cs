/*
 * Drives PurchaseRouter through PurchaseBed, whose scripted store starts, completes, fails or
 * redelivers purchases on command while receipts go to a reference server. A typical test starts
 * the store, calls PurchaseProduct with the callbacks of a PurchaseOutcome, lets the store answer
 * and steps frames until a callback or log line appears. It then compares the router's state, the
 * transactions confirmed to the store, the recorded events and the coins. The server is shared by
 * the whole class and InAppPurchaseManager is static, so every test starts with a new bed and with
 * the server's faults and maintenance cleared.
 */
using Amarivo.Server;
using ClientCore.Tests.UseCase;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Interface.GameApi;
using Vexa;
using Vexa.Net;
using static Orvane.Interface.External.InAppPurchase.PurchaseRouter;
using static Orvane.Interface.External.InAppPurchase.PurchaseStatuses;

namespace PetalisClient.Tests.Purchase;

/// <summary>The purchase router with a scripted store and the real reference server, frame by frame.</summary>
[Trait(TestKind.Trait, TestKind.Server)]
public sealed class PurchaseRouterTests : IClassFixture<ReferenceServerFixture>, IDisposable
{
    /// <summary>
    /// One server serves the whole class, while xUnit builds a new instance, and so a new bed and
    /// device folder, for each test.
    /// </summary>
    private readonly ReferenceServerFixture fx;
    private readonly string device;
    private readonly PurchaseBed bed;

    public PurchaseRouterTests(ReferenceServerFixture fixture)
    {
        fx = fixture;
        // Faults and maintenance live on the shared server, so they are cleared before a test as
        // well as after it.
        fx.Server.Controls.ClearFaults();
        fx.Server.Controls.Maintenance = false;
        device = Path.Combine(fx.Root, Guid.NewGuid().ToString("N"));
        bed = new PurchaseBed(fx, device);
    }

    public void Dispose()
    {
        // The bed goes first, so that nothing of it still uses the device folder when that is
        // deleted.
        bed.Dispose();
        fx.Server.Controls.ClearFaults();
        fx.Server.Controls.Maintenance = false;
        try { Directory.Delete(device, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes the server turn down the next receipts by content: the HTTP status is 200 but the
    /// result is false. The rule is spent after the given number of answers, and later receipts get
    /// the server's real reply.
    /// </summary>
    private void RefuseReceipts(int times) => fx.Server.Controls.AddFault(new FaultRule
    {
        Path = "/api/googleplay/purchase",
        Count = times,
        Status = 200,
        Body = """{"result":false}""",
        ContentType = "application/json",
    });

    /// <summary>
    /// The names choose both the setup and the expectation below. A new name needs its own case
    /// there, because the default branch treats it as "store-throws".
    /// </summary>
    public static TheoryData<string> StartChecks => new() { "offline", "offline-before-store", "not-configured", "missing-at-store", "not-for-sale", "empty-payload", "no-payload", "already-purchasing", "store-loading", "store-throws" };

    [Theory]
    [MemberData(nameof(StartChecks))]
    public void Every_check_of_starting_a_purchase_ends_it_with_its_error_and_description(string check)
    {
        // Running the initializers alone leaves the router in LoadingStore. The other checks need
        // a ready store in which product 2 is missing and product 3 is not for sale.
        if (check == "offline-before-store") bed.Initializers.Process();
        else if (check != "store-loading") bed.StartStore(missing: ["sorvale00002"], unavailable: ["sorvale00003"]);
        else bed.Initializers.Process();
        var router = bed.Router;
        var (productId, payload) = ("sorvale00001", (string?)"payload-1");
        (PurchaseError Error, string Description, RouterState After) expected;
        switch (check)
        {
            // Offline must leave the state as it was, so the expected state is read before the
            // call. The variant with a loading store also proves the order of the checks: the
            // network is asked first, or the error would be the one for LoadingStore.
            case "offline":
            case "offline-before-store":
                NetworkReachability.Offline = true;
                expected = (PurchaseError.Offline, "Network is offline.", router.State);
                break;
            case "not-configured":
                productId = "sorvale09999";
                expected = (PurchaseError.UnavailableProduct, "this product is not available. productId:sorvale09999", RouterState.PurchaseReady);
                break;
            case "missing-at-store":
                productId = "sorvale00002";
                expected = (PurchaseError.UnavailableProduct, "selected product is not available.", RouterState.PurchaseReady);
                break;
            case "not-for-sale":
                productId = "sorvale00003";
                expected = (PurchaseError.UnavailableProduct, "selected product is not available.", RouterState.PurchaseReady);
                break;
            case "empty-payload":
                payload = string.Empty;
                expected = (PurchaseError.DeveloperPayloadGetError, "developer payload does not exist", RouterState.PurchaseReady);
                break;
            case "no-payload":
                payload = null;
                expected = (PurchaseError.DeveloperPayloadGetError, "developer payload does not exist", RouterState.PurchaseReady);
                break;
            // The first purchase is left open in the store, which keeps the router in Purchasing.
            // It has no callbacks, so only the second request can report to the outcome.
            case "already-purchasing":
                router.PurchaseProduct("first", "sorvale00004", null, null, "payload-0");
                expected = (PurchaseError.AlreadyPurchasing, "purchasing another product now. wait then retry.", RouterState.Purchasing);
                break;
            case "store-loading":
                expected = (PurchaseError.UnknownError, "state is:LoadingStore", RouterState.LoadingStore);
                break;
            // The store throws from inside the purchase call. The router must turn that into an
            // error for the caller and be ready for the next purchase.
            default:
                bed.Store.ThrowOnPurchase = new InvalidOperationException("store gone");
                expected = (PurchaseError.UnknownError, "exception during purchase :store gone", RouterState.PurchaseReady);
                break;
        }
        // Counted after the setup, because "already-purchasing" has one started purchase by now.
        int startedBefore = bed.Store.Started.Count;
        var outcome = new PurchaseOutcome();
        try
        {
            router.PurchaseProduct("P-1", productId, outcome.Success, outcome.Error, payload);
        }
        finally
        {
            // The switch is static; left on, it would put later tests offline as well.
            NetworkReachability.Offline = false;
        }

        // The error arrives during the call itself, as no frame is stepped in between.
        Assert.Equal([("P-1", expected.Error, expected.Description)], outcome.Failed);
        Assert.Empty(outcome.Succeeded);
        // The refused request never became a started purchase in the store.
        Assert.Equal(startedBefore, bed.Store.Started.Count);
        Assert.Equal(expected.After, router.State);
    }

    /// <summary>
    /// The last row casts 99, a value outside the enum's named ones: it falls back to the unknown
    /// error, but with an empty description.
    /// </summary>
    public static TheoryData<StorePurchaseFailure, PurchaseError, string> FailureReasons => new()
    {
        { StorePurchaseFailure.PurchasingUnavailable, PurchaseError.VexaIAP_Purchase_PurchasingUnavailable, "The system purchasing feature is unavailable." },
        { StorePurchaseFailure.ExistingPurchasePending, PurchaseError.VexaIAP_Purchase_ExistingPurchasePending, "A purchase was already in progress when a new purchase was requested." },
        { StorePurchaseFailure.ProductUnavailable, PurchaseError.VexaIAP_Purchase_ProductUnavailable, "The product is not available to purchase on the store." },
        { StorePurchaseFailure.SignatureInvalid, PurchaseError.VexaIAP_Purchase_SignatureInvalid, "Signature validation of the purchase's receipt failed." },
        { StorePurchaseFailure.UserCancelled, PurchaseError.VexaIAP_Purchase_UserCancelled, "The user opted to cancel rather than proceed with the purchase." },
        { StorePurchaseFailure.PaymentDeclined, PurchaseError.VexaIAP_Purchase_PaymentDeclined, "There was a problem with the payment." },
        { StorePurchaseFailure.DuplicateTransaction, PurchaseError.VexaIAP_Purchase_DuplicateTransaction, "A duplicate transaction error when the transaction has already been completed successfully." },
        { StorePurchaseFailure.Unknown, PurchaseError.VexaIAP_Purchase_Unknown, "A catch-all for unrecognized purchase problems." },
        { (StorePurchaseFailure)99, PurchaseError.VexaIAP_Purchase_Unknown, "" },
    };

    [Theory]
    [MemberData(nameof(FailureReasons))]
    public void A_store_failure_reaches_the_caller_once_with_its_error_and_an_analytics_event_unless_cancelled(StorePurchaseFailure reason, PurchaseError error, string description)
    {
        var router = bed.StartStore();
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-2", "sorvale00005", outcome.Success, outcome.Error, "payload-2");
        // The failure has to be reported on the product object the store was given, since that one
        // carries the transaction the router is waiting for.
        var product = bed.Store.Started.Single().Product;

        // Called directly, in the place of the store's own notification.
        router.OnPurchaseFailed(product, reason);

        Assert.Equal([("P-2", error, description)], outcome.Failed);
        Assert.Equal(RouterState.PurchaseReady, router.State);
        var user = bed.Api.UserAccess.UserAccount.Value.UserName;
        // The value joins the user name and the store's reason, for example
        // ":errorCode=PaymentDeclined" after the name. The unnamed value is written as the number
        // 99.
        var events = bed.Recorded.Events.Where(e => e.Name == "SKPaymentError_Failed").ToList();
        if (reason == StorePurchaseFailure.UserCancelled) Assert.Empty(events);
        else Assert.Equal([("SKPaymentError_Failed", user + ":errorCode=" + reason)], events);
        // A failed purchase must not be finished at the store.
        Assert.Empty(bed.Store.Confirmed);
    }

    [Fact]
    public void A_failure_notification_for_another_transaction_is_ignored()
    {
        var router = bed.StartStore();
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-3", "sorvale00001", outcome.Success, outcome.Error, "payload-3");
        // The stranger has the same product id as the open purchase and differs in its
        // transaction, so a router that compared product ids alone would wrongly end the purchase.
        var stranger = new StoreProduct("sorvale00001", "gp.sorvale00001", true, 120m, "JPY", "¥120");
        stranger.SetTransaction("tx-of-another-purchase", null);

        router.OnPurchaseFailed(stranger, StorePurchaseFailure.PaymentDeclined);

        Assert.Equal(0, outcome.Calls);
        // The open purchase goes on waiting for its own answer.
        Assert.Equal(RouterState.Purchasing, router.State);
        Assert.Empty(bed.Recorded.Events);
    }

    /// <summary>
    /// A null error marks the reason without a named error. For it the feature is expected to stay
    /// in Loading, with no retry asked for.
    /// </summary>
    public static TheoryData<StoreInitializationFailure, PurchaseReadyError?, string?> InitFailures => new()
    {
        { StoreInitializationFailure.PurchasingUnavailable, PurchaseReadyError.VexaIAP_Initialize_PurchasingUnavailable, "In-App Purchases disabled in device settings." },
        { StoreInitializationFailure.NoProductsAvailable, PurchaseReadyError.VexaIAP_Initialize_NoProductsAvailable, "No products available for purchase." },
        { StoreInitializationFailure.AppNotKnown, PurchaseReadyError.VexaIAP_Initialize_AppNowKnown, "The store reported the app as unknown." },
        { StoreInitializationFailure.Unknown, null, null },
    };

    [Theory]
    [MemberData(nameof(InitFailures))]
    public void A_store_that_fails_to_initialise_leaves_the_feature_retryable_except_for_an_unnamed_reason(StoreInitializationFailure reason, PurchaseReadyError? error, string? description)
    {
        bed.Initializers.Process();
        Assert.Equal(PurchaseFeatureState.Loading, InAppPurchaseManager.PurchaseFeatureState);
        var first = bed.Router;

        first.OnInitializeFailed(reason);

        Assert.Equal(RouterState.FailedToLoadStore, first.State);
        // One event is recorded whatever the reason, including the unnamed one.
        Assert.Equal([("SKPaymentError_InvalidProduct", bed.Api.UserAccess.UserAccount.Value.UserName)], bed.Recorded.Events);
        Assert.Empty(InAppPurchaseManager.ProductInfos());
        // The router itself has failed here too, but the manager does not report ReadyFailed, so
        // the retry part below does not apply.
        if (error == null)
        {
            Assert.Equal(PurchaseFeatureState.Loading, InAppPurchaseManager.PurchaseFeatureState);
            Assert.False(InAppPurchaseManager.IsNeedAttemptReadyPurchase());
            return;
        }
        Assert.Equal(PurchaseFeatureState.ReadyFailed, InAppPurchaseManager.PurchaseFeatureState);
        // The doubled backslashes search for the characters \r\n as text in the log line, not for
        // a line break.
        Assert.Contains(bed.Logged("Error :ReadyFailed\\r\\n"), l => l.Line.EndsWith(description!, StringComparison.Ordinal));

        // A retry brings up a new router, once; running the initializers while it loads or is ready makes no other.
        InAppPurchaseManager.AttemptReadyPurchase();
        // The manager replaces the router on a retry, so the reference taken earlier is stale from
        // here on.
        var second = bed.Router;
        Assert.NotSame(first, second);
        bed.Initializers.Process();
        Assert.Same(second, bed.Router);
        bed.Store.Ready();
        Assert.True(InAppPurchaseManager.IsReady());
        bed.Initializers.Process();
        InAppPurchaseManager.AttemptReadyPurchase();
        Assert.Same(second, bed.Router);
        // One initialization for the failed start and one for the retry; the extra calls above
        // added none.
        Assert.Equal(2, bed.Store.Initializations);
        Assert.Equal(7, InAppPurchaseManager.ProductInfos().Count);
    }

    [Fact]
    public void Prices_are_whole_numbers_and_empty_before_the_store_is_ready_or_for_products_it_does_not_sell()
    {
        bed.Initializers.Process();
        Assert.Equal(string.Empty, bed.Router.GetProductPriceByProductId("sorvale00001"));
        Assert.Equal(string.Empty, InAppPurchaseManager.GetProductPriceByProductId("sorvale00001"));
        Assert.Empty(InAppPurchaseManager.ProductInfos());

        var router = bed.Router;
        // Products without a price of their own get the bed's default, which shows up as 120
        // below. Product 4 is known to the store but not for sale, and product 5 is unknown to it.
        bed.Store.Ready(new Dictionary<string, decimal> { ["sorvale00001"] = 610.00m, ["sorvale00002"] = 99.99m, ["sorvale00007"] = 9800m }, unavailable: ["sorvale00004"], missing: ["sorvale00005"]);

        // Fractions are cut off, not rounded: 99.99 gives "99", and 610.00 gives "610". The two
        // empty entries are products 4 and 5.
        Assert.Equal(["610", "99", "120", "", "", "120", "9800"],
            router.ProductInfos().Select(p => InAppPurchaseManager.GetProductPriceByProductId(p.ProductId)));
        Assert.Equal(string.Empty, router.GetProductPriceByProductId("sorvale09999"));
        // All seven products are listed with their item ids and gift counts, even the two that
        // have no price: the list follows the configuration, not the store's answer.
        Assert.Equal(
            [("sorvale00001", "1", 100), ("sorvale00002", "2", 300), ("sorvale00003", "3", 500), ("sorvale00004", "4", 1000), ("sorvale00005", "5", 3000), ("sorvale00006", "6", 5000), ("sorvale00007", "7", 9000)],
            InAppPurchaseManager.ProductInfos().Select(p => (p.ProductId, p.ItemId, p.GiftCount)));
        Assert.Equal(router.ProductInfos().Select(p => p.ProductId), bed.Store.RequestedIds);
    }

    [Fact]
    public void A_purchase_is_credited_by_the_server_then_finished_then_reported_with_one_attribution_event()
    {
        // The price differs from the default, so the revenue checked below can only come from this
        // product.
        var router = bed.StartStore(new Dictionary<string, decimal> { ["sorvale00003"] = 610m });
        var payload = bed.Payload("3");
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-4", "sorvale00003", outcome.Success, outcome.Error, payload);
        var (product, sentPayload) = bed.Store.Started.Single();
        Assert.Equal(payload, sentPayload);
        // A purchase in progress makes the feature not ready until it has been settled.
        Assert.False(InAppPurchaseManager.IsReady());

        // Pending tells the store to keep the transaction open. It is confirmed only after the
        // server has credited the receipt, so an interruption between the two leaves a purchase
        // that can be delivered again.
        Assert.Equal(StoreProcessingResult.Pending, bed.Store.Complete(product, payload));
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));

        Assert.Equal(["P-4"], outcome.Succeeded);
        Assert.Equal([product.TransactionId!], bed.Store.Confirmed);
        // Only events with revenue are counted, as other tracked events may have been recorded
        // before.
        var tracked = Assert.Single(bed.Recorded.Tracked, e => e.Revenue != null);
        Assert.Equal((610d, "JPY"), (tracked.Revenue!.Value, tracked.Currency));
        // Item 3 gives 500 coins.
        Assert.Equal(500, bed.Coins());
        Assert.True(InAppPurchaseManager.IsReady());
    }

    [Fact]
    public void A_new_purchase_the_store_reports_after_the_request_ended_is_registered_in_the_background_not_failed()
    {
        var router = bed.StartStore();
        var payload = bed.Payload("1");
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-8", "sorvale00001", outcome.Success, outcome.Error, payload);
        var product = bed.Store.Started.Single().Product;
        bed.Store.Complete(product, payload);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0));
        // Copied now, because the redelivery below puts a new transaction on this same product
        // object.
        var first = product.TransactionId!;

        // The store reports another purchase of the product late, on the same product object with a new transaction.
        bed.Store.Redeliver("sorvale00001", bed.Payload("1"));
        var second = product.TransactionId!;
        // No callback belongs to the second purchase, so its confirmation at the store is the sign
        // that it has been registered.
        Assert.True(bed.StepUntil(() => bed.Store.Confirmed.Count == 2));

        // The first request's callbacks must not be used again for the late purchase.
        Assert.Equal(["P-8"], outcome.Succeeded);
        Assert.Empty(outcome.Failed);
        Assert.Equal([first, second], bed.Store.Confirmed);
        // Item 1 gives 100 coins and was credited twice.
        Assert.Equal(200, bed.Coins());
        Assert.Equal(RouterState.PurchaseReady, router.State);
    }

    /// <summary>
    /// With 2 refusals the third send is accepted. With 4, the first send and all three retries are
    /// refused and the router gives up.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_refused_receipt_is_sent_again_after_0_1_and_4_seconds_and_then_left_unfinished(int refusals)
    {
        var router = bed.StartStore();
        var payload = bed.Payload("1");
        // The payload is fetched before this, and the rule covers only the purchase path.
        RefuseReceipts(refusals);
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-5", "sorvale00001", outcome.Success, outcome.Error, payload);
        var product = bed.Store.Started.Single().Product;

        bed.Store.Complete(product, payload);
        Assert.True(bed.StepUntil(() => outcome.Calls > 0, 60));

        var sends = bed.Logged("PurchaseRouter - SendPurchaseResult start.").Select(l => l.Time).ToList();
        var refused = bed.Logged("PurchaseRouter - SendPurchase : Fail to Validate Receipt.").Select(l => l.Time).ToList();
        // Each refusal leads to another send, up to four in all: 2 refusals give 3 sends, and 4
        // refusals give 4 rather than 5.
        Assert.Equal(Math.Min(refusals + 1, 4), sends.Count);
        Assert.Equal(refusals, refused.Count);
        // The wait before each retry in seconds, indexed by the refusal that it follows.
        float[] waits = [0, 1, 4];
        for (int i = 0; i < sends.Count - 1; i++)
        {
            // The wait starts with the refusal's frame; the routine is started on the next frame.
            float gap = sends[i + 1] - refused[i];
            // The upper bound allows three frames for the scheduling and a little for float
            // rounding. A retry before its wait is over fails at the lower bound.
            Assert.InRange(gap, waits[i], waits[i] + 3 * Vexa.Hosting.HeadlessHost.DefaultFrameDelta + 0.001f);
        }
        // Each refusal is recorded, including those that a later send makes good.
        Assert.Equal(refusals, bed.Recorded.Events.Count(e => e.Name == "SKPaymentError_ServerAPI"));
        if (refusals < 4)
        {
            Assert.Equal(["P-5"], outcome.Succeeded);
            Assert.Equal([product.TransactionId!], bed.Store.Confirmed);
            Assert.Single(bed.Recorded.Tracked, e => e.Revenue != null);
            Assert.Equal(RouterState.PurchaseReady, router.State);
            return;
        }
        Assert.Equal([("P-5", PurchaseError.RetryFailed, "Retry execution count has reached the maximum specified.")], outcome.Failed);
        Assert.Equal(RouterState.RetryFailed, router.State);
        // The transaction stays open at the store although the caller was told of a failure, since
        // the player may have paid without being credited.
        Assert.Empty(bed.Store.Confirmed);
        Assert.DoesNotContain(bed.Recorded.Tracked, e => e.Revenue != null);
        Assert.Equal(0, bed.Coins());
        Assert.False(InAppPurchaseManager.IsReady());
        var later = new PurchaseOutcome();
        // After giving up, the router turns away even another product, at once and with a
        // description that points to the earlier purchase.
        router.PurchaseProduct("P-6", "sorvale00002", later.Success, later.Error, "another");
        Assert.Equal([("P-6", PurchaseError.RetryFailed, "purchasing completed and send it to server is retried and totally failed.")], later.Failed);
    }

    [Fact]
    public void Unfinished_purchases_delivered_at_start_are_registered_one_after_the_other_and_finished_only_when_accepted()
    {
        bed.StartStore();
        var good = bed.Payload("2");
        // The server refuses a receipt with this payload by its own check, so no fault rule is
        // needed.
        var bad = "payload-the-server-never-issued";
        bed.Store.Redeliver("sorvale00002", good);
        // Read before the other deliveries, to tell which of the three transactions may be
        // confirmed.
        var goodTx = bed.Store.WithId("sorvale00002")!.TransactionId!;
        bed.Store.Redeliver("sorvale00006", bad);
        bed.Store.Redeliver("sorvale00007", bad);

        Assert.True(bed.StepUntil(() => bed.Logged("SendPurchase :").Count == 3));
        // The first retry of a normal purchase has no wait, so if these refused receipts were
        // retried the same way, an extra send would show up within this time.
        bed.StepFor(0.1);

        // Each registration starts only after the one before it has its answer.
        var steps = bed.Logged("SendPurchase").Select(l => l.Line.Contains("start.", StringComparison.Ordinal) ? "send" : "answer").ToList();
        // Three pairs and no more: a registration in the background is sent once, and a refusal
        // neither stops the queue nor repeats the send.
        Assert.Equal(["send", "answer", "send", "answer", "send", "answer"], steps);
        Assert.Equal([goodTx], bed.Store.Confirmed);
        // Only the good receipt counts, with 300 coins for item 2.
        Assert.Equal(300, bed.Coins());
        // Refused leftovers do not block new purchases, unlike a purchase that has used up its
        // retries.
        Assert.True(InAppPurchaseManager.IsReady());
    }

    [Fact]
    public void Maintenance_during_registration_shows_the_maintenance_page_and_leaves_the_purchase_unfinished()
    {
        var router = bed.StartStore();
        var payload = bed.Payload("4");
        var outcome = new PurchaseOutcome();
        router.PurchaseProduct("P-7", "sorvale00004", outcome.Success, outcome.Error, payload);
        // Switched on only now, because starting the store and fetching the payload need a server
        // that answers normally.
        fx.Server.Controls.Maintenance = true;

        bed.Store.Complete(bed.Store.Started.Single().Product, payload);
        Assert.True(bed.StepUntil(() => bed.Api.MaintenanceRequests > 0));
        // Gives a late callback or confirmation time to appear before the checks that there is
        // none.
        bed.StepFor(0.2);

        // Neither callback runs and the state stays Purchasing: maintenance is handled by its page
        // and does not count as a refused receipt.
        Assert.Equal(0, outcome.Calls);
        Assert.Equal(RouterState.Purchasing, router.State);
        Assert.Empty(bed.Store.Confirmed);
        // Lifted before the balance is read, as that needs the server as well.
        fx.Server.Controls.Maintenance = false;
        Assert.Equal(0, bed.Coins());
    }

    [Fact]
    public void Consuming_by_product_id_registers_the_pending_receipt_once_and_a_product_the_store_lacks_fails()
    {
        var router = bed.StartStore(missing: ["sorvale00007"]);
        var payload = bed.Payload("5");
        var product = bed.Store.WithId("sorvale00005")!;
        // Puts a transaction with its receipt on the product by hand, as if left over from an
        // earlier run; no PurchaseProduct call comes before it.
        product.SetTransaction("tx-left-over", bed.Store.Receipt("sorvale00005", "tx-left-over", payload));
        var results = new List<string>();

        router.ConsumeProductByProductId("sorvale00005", () => results.Add("ok"), () => results.Add("error"));
        Assert.True(bed.StepUntil(() => results.Count > 0));
        // The receipt is still on the product, so the second call sends the same transaction
        // again.
        router.ConsumeProductByProductId("sorvale00005", () => results.Add("ok again"), () => results.Add("error"));
        Assert.True(bed.StepUntil(() => results.Count > 1));
        // No frames are stepped after this call: a product the store lacks fails at once, without
        // the server.
        router.ConsumeProductByProductId("sorvale00007", () => results.Add("ok"), () => results.Add("missing"));

        // The server answers a receipt it already credited as accepted, without crediting it again.
        Assert.Equal(["ok", "ok again", "missing"], results);
        // Both accepted answers confirm the transaction, while the coins show a single credit of
        // 3000 for item 5.
        Assert.Equal(["tx-left-over", "tx-left-over"], bed.Store.Confirmed);
        Assert.Equal(3000, bed.Coins());
    }

    [Fact]
    public void Routines_committed_from_other_threads_start_on_the_main_thread_on_a_later_frame_in_order()
    {
        var seen = new List<(string Name, bool Main)>();
        // An iterator's body runs only when it is first advanced, so the entry records the thread
        // that starts the routine, not the one that committed it.
        System.Collections.IEnumerator Routine(string name)
        {
            seen.Add((name, MainThread.IsMainThread));
            yield break;
        }

        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => InAppPurchaseManager.Commit(Routine("r" + i)))).ToList();
        threads.ForEach(t => t.Start());
        // Joining puts all four commits before "last". Their order among themselves is open, which
        // is why only the final name is checked.
        threads.ForEach(t => t.Join());
        InAppPurchaseManager.Commit(Routine("last"));
        // Commit only queues: even the routine committed from the test's own thread has not
        // started yet.
        Assert.Empty(seen);

        bed.Api.Host.Step();

        // A single frame starts the whole queue, not one routine per frame.
        Assert.Equal(5, seen.Count);
        Assert.All(seen, s => Assert.True(s.Main));
        Assert.Equal("last", seen[^1].Name);
    }
}
