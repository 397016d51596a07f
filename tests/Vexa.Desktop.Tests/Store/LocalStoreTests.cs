/*
 * Drives the local store the way a game does: initialise it with product ids, start a purchase,
 * answer the sheet, then compare the ordered strings the listener heard. Start discards the
 * previous store and host and builds new ones on the same device folder, so a second call within a
 * test is a restart that keeps the files. The signing key lives as long as the test instance and
 * serves to verify receipts. Some callbacks wait for a host step, while a sheet's Confirm reports
 * at once, so the steps between actions and checks matter.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vexa.Desktop.Store;
using Vexa.Hosting;

namespace Vexa.Desktop.Tests.Store;

/// <summary>The local store on the headless host: real files in a device folder, the real sheet, real signatures.</summary>
public sealed class LocalStoreTests : IDisposable
{
    private static readonly LocalStoreProduct[] Catalogue =
    [
        new("p1", "大判 100枚", 120m),
        new("p2", "大判 300枚", 370m),
        new("p3", "大判 9000枚", 9800m),
    ];

    /// <summary>
    /// A fresh path for each test instance. Nothing creates it here, so a test that plants a file
    /// first has to make the folder itself.
    /// </summary>
    private readonly string device = Path.Combine(Path.GetTempPath(), "amarivo-store-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by every restart within a test, so receipts made before and after one are signed with
    /// the same key.
    /// </summary>
    private readonly RSA key = RSA.Create(2048);
    private HeadlessHost host = new();
    private LocalStore? store;

    public void Dispose()
    {
        store?.Dispose();
        host.Dispose();
        key.Dispose();
        // If the folder was never created, Delete throws DirectoryNotFoundException, which is an
        // IOException and is ignored here.
        try { Directory.Delete(device, recursive: true); } catch (IOException) { }
    }

    /// <summary>What the store told its listener, in order.</summary>
    private sealed class Listener : IStoreListener
    {
        public readonly List<string> Heard = new();
        public IStoreController? Controller;
        /// <summary>
        /// By default a purchase is left unfinished, so it stays on record until
        /// ConfirmPendingPurchase; a test may assign its own answer.
        /// </summary>
        public Func<StoreProduct, StoreProcessingResult> OnPurchase = _ => StoreProcessingResult.Pending;
        public readonly List<StoreProduct> Purchases = new();

        public void OnInitialized(IStoreController controller)
        {
            Controller = controller;
            Heard.Add("initialized");
        }

        public void OnInitializeFailed(StoreInitializationFailure reason) => Heard.Add("init failed " + reason);

        public StoreProcessingResult ProcessPurchase(StoreProduct purchasedProduct)
        {
            Heard.Add("purchase " + purchasedProduct.Id);
            Purchases.Add(purchasedProduct);
            return OnPurchase(purchasedProduct);
        }

        public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailure reason) => Heard.Add("failed " + product.Id + " " + reason);
    }

    private sealed class BackKeyReader : Component
    {
        public bool Saw;

        /// <summary>
        /// The |= keeps the result: a key press visible in a single frame stays recorded
        /// afterwards.
        /// </summary>
        protected internal override void Update() => Saw |= Input.BackPressed;
    }

    /// <summary>A new run of the store on the same device folder, initialised.</summary>
    private Listener Start(LocalStoreSettings? settings = null, bool withKey = true, params string[] ids)
    {
        // The old store and host are closed before new ones open, so two stores are not at work on
        // one folder.
        store?.Dispose();
        host.Dispose();
        host = new HeadlessHost();
        store = new LocalStore(new LocalStoreOptions
        {
            DeviceFolder = device,
            Catalogue = Catalogue,
            PackageName = "orvane.sorvale",
            AppName = "Amarivo",
            PrivateKeyPem = withKey ? key.ExportPkcs8PrivateKeyPem() : null,
            Settings = settings ?? new LocalStoreSettings(),
        });
        var listener = new Listener();
        // Without ids the whole catalogue is requested.
        store.Initialize(listener, ids.Length > 0 ? ids : ["p1", "p2", "p3"]);
        // Initialize must not call the listener before it returns. The step that follows delivers
        // the outcome, together with any purchase left over from earlier, so callers find it in
        // Heard.
        Assert.Empty(listener.Heard);
        host.Step();
        return listener;
    }

    /// <summary>
    /// Usable only after a successful start: when initialisation fails, Controller stays null and
    /// this throws.
    /// </summary>
    private StoreProduct Product(Listener l, string id) => l.Controller!.Products.WithId(id)!;

    /// <summary>
    /// The first step lets a sheet that has just opened be laid out before its rectangle is read;
    /// the last one lets the click on the centre take effect.
    /// </summary>
    private void Click(UI.Button button)
    {
        host.Step();
        var r = button.RectTransform.ScreenRect;
        host.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.Step();
    }

    [Fact]
    public void The_catalogue_comes_up_in_yen_and_products_outside_it_or_switched_off_are_listed_but_not_sold()
    {
        var l = Start(new LocalStoreSettings { UnavailableProducts = new HashSet<string> { "p2" } }, ids: ["p1", "p2", "p3", "p9"]);

        Assert.Equal(["initialized"], l.Heard);
        // p2 is switched off but is in the catalogue, so it keeps its price. p9 is in no catalogue
        // and gets price 0 and an empty price text. Neither can be bought, and the order is that
        // of the request.
        Assert.Equal(
            [("p1", true, 120m, "JPY", "¥120"), ("p2", false, 370m, "JPY", "¥370"), ("p3", true, 9800m, "JPY", "¥9,800"), ("p9", false, 0m, "JPY", "")],
            l.Controller!.Products.All.Select(p => (p.Id, p.AvailableToPurchase, p.LocalizedPrice, p.IsoCurrencyCode, p.LocalizedPriceString)));
    }

    /// <summary>
    /// The first four cases force each reason through the settings. The last two arise by
    /// themselves: every product switched off, and no private key to sign with.
    /// </summary>
    [Theory]
    [InlineData("PurchasingUnavailable", null, true, "init failed PurchasingUnavailable")]
    [InlineData("NoProductsAvailable", null, true, "init failed NoProductsAvailable")]
    [InlineData("AppNotKnown", null, true, "init failed AppNotKnown")]
    [InlineData("Unknown", null, true, "init failed Unknown")]
    [InlineData(null, "p1,p2,p3", true, "init failed NoProductsAvailable")]
    [InlineData(null, null, false, "init failed AppNotKnown")]
    public void Initialisation_fails_as_the_settings_ask_or_when_nothing_can_be_sold_or_signed(string? reason, string? unavailable, bool withKey, string heard)
    {
        // A null in the case leaves the forced failure unset, or the set of unavailable products
        // empty.
        var settings = new LocalStoreSettings
        {
            InitializeFailure = reason == null ? null : Enum.Parse<StoreInitializationFailure>(reason),
            UnavailableProducts = (unavailable?.Split(',') ?? []).ToHashSet(),
        };
        Assert.Equal([heard], Start(settings, withKey).Heard);
    }

    [Fact]
    public void A_confirmed_purchase_is_on_disk_with_a_signed_receipt_before_it_is_reported_and_delivered_again_until_finished()
    {
        var l = Start();
        var p1 = Product(l, "p1");
        string? onDiskWhenReported = null;
        // Reads the file inside the callback, because the order is the point: a read after the
        // click would not show that the record was written before the report.
        l.OnPurchase = _ =>
        {
            onDiskWhenReported = File.ReadAllText(store!.PendingFilePath);
            return StoreProcessingResult.Pending;
        };
        l.Controller!.InitiatePurchase(p1, "payload-A");
        // The sheet is there as soon as InitiatePurchase returns, without a host step.
        var sheet = store!.Sheet!;
        Assert.Equal(("大判 100枚", "¥120"), (sheet.Title, sheet.Price));
        // Declining belongs to the development controls, which are off in the default settings.
        Assert.Null(sheet.DeclineButton);
        Click(sheet.BuyButton!);

        Assert.Equal(["initialized", "purchase p1"], l.Heard);
        Assert.Null(store.Sheet);
        Assert.Contains(p1.TransactionId!, onDiskWhenReported);

        // The receipt is JSON in three layers: Payload is text holding JSON, and its json member
        // is again text holding the purchase data. The signature covers the exact UTF-8 bytes of
        // that innermost text, so it is verified before parsing; writing the data out again could
        // change the bytes.
        using var receipt = JsonDocument.Parse(p1.Receipt!);
        Assert.Equal("GooglePlay", receipt.RootElement.GetProperty("Store").GetString());
        Assert.Equal(p1.TransactionId, receipt.RootElement.GetProperty("TransactionID").GetString());
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        var json = payload.RootElement.GetProperty("json").GetString()!;
        var signature = Convert.FromBase64String(payload.RootElement.GetProperty("signature").GetString()!);
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(json), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        using var data = JsonDocument.Parse(json);
        // Compared as a sequence, so the order of the members is fixed as well as their names.
        Assert.Equal(["orderId", "packageName", "productId", "purchaseTime", "purchaseState", "developerPayload", "purchaseToken"],
            data.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("orvane.sorvale", "p1", 0, "payload-A", p1.TransactionId),
            (data.RootElement.GetProperty("packageName").GetString(), data.RootElement.GetProperty("productId").GetString(),
             data.RootElement.GetProperty("purchaseState").GetInt32(), data.RootElement.GetProperty("developerPayload").GetString(),
             data.RootElement.GetProperty("purchaseToken").GetString()));

        // While unfinished: a second purchase of it is a duplicate, and every start delivers it again.
        l.Controller.InitiatePurchase(p1, "payload-B");
        host.Step();
        // The refusal is heard after a step, and no second sheet has to be answered.
        Assert.Equal("failed p1 DuplicateTransaction", l.Heard[^1]);
        var tx = p1.TransactionId;
        var again = Start();
        Assert.Equal(["initialized", "purchase p1"], again.Heard);
        // The repeat carries the same transaction id and the same receipt, so the game can
        // recognise a purchase it has already seen.
        Assert.Equal((tx, p1.Receipt), (again.Purchases[0].TransactionId, again.Purchases[0].Receipt));

        again.Controller!.ConfirmPendingPurchase(again.Purchases[0]);
        Assert.Empty(store.Pending);
        // One more restart shows that the confirmation reached the disk: nothing is delivered
        // again.
        Assert.Equal(["initialized"], Start().Heard);
    }

    [Fact]
    public void The_sheet_can_be_cancelled_or_declined_and_a_failure_the_settings_ask_for_comes_once()
    {
        var l = Start(new LocalStoreSettings { DevelopmentControls = true, NextPurchaseFailure = StorePurchaseFailure.SignatureInvalid, Account = "mika@example.jp" });
        var p2 = Product(l, "p2");

        l.Controller!.InitiatePurchase(p2, "x");
        // The failure asked for by the settings takes the place of the sheet and is heard after
        // the next step.
        Assert.Null(store!.Sheet);
        host.Step();
        // The forced failure has been used up, so the same purchase now opens a sheet.
        l.Controller.InitiatePurchase(p2, "x");
        Assert.Equal("mika@example.jp", store.Sheet!.Account);
        // p2's sheet is still open, so p3 is refused with ExistingPurchasePending, and the open
        // sheet stays to be cancelled below.
        l.Controller.InitiatePurchase(Product(l, "p3"), "y");
        host.Step();
        Click(store.Sheet!.CancelButton!);
        l.Controller.InitiatePurchase(p2, "x");
        Click(store.Sheet!.DeclineButton!);

        // The back key cancels the sheet, and the screens behind it do not see the key.
        l.Controller.InitiatePurchase(p2, "x");
        // Added while the sheet is open, so it would record the key if the sheet let it through.
        var behind = new GameObject("Behind").AddComponent<BackKeyReader>();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Null(store.Sheet);
        Assert.False(behind.Saw);

        Assert.Equal(["initialized", "failed p2 SignatureInvalid", "failed p3 ExistingPurchasePending", "failed p2 UserCancelled", "failed p2 PaymentDeclined", "failed p2 UserCancelled"], l.Heard);
        Assert.Empty(store.Pending);
        // None of the attempts became a purchase, so the record file was never written.
        Assert.False(File.Exists(store.PendingFilePath));
    }

    [Fact]
    public void A_purchase_that_cannot_be_recorded_is_not_charged_and_one_that_cannot_be_finished_stays_pending()
    {
        var l = Start();
        var p1 = Product(l, "p1");
        // A directory where the record goes: every replacement of the file fails.
        Directory.CreateDirectory(store!.PendingFilePath);
        l.Controller!.InitiatePurchase(p1, "payload");
        store.Sheet!.Confirm();
        // Confirm reports at once, so no step is needed. The purchase fails instead of being
        // delivered without a record.
        Assert.Equal("failed p1 Unknown", l.Heard[^1]);
        Assert.Empty(store.Pending);

        // With the obstacle gone the same product can be bought, so the failed attempt left
        // nothing behind that blocks it.
        Directory.Delete(store.PendingFilePath);
        l.Controller.InitiatePurchase(p1, "payload");
        store.Sheet!.Confirm();
        Assert.Equal("purchase p1", l.Heard[^1]);
        // Puts the obstacle back after the purchase was recorded, so this time it is the removal
        // of the entry that cannot be written.
        File.Delete(store.PendingFilePath);
        Directory.CreateDirectory(store.PendingFilePath);
        l.Controller.ConfirmPendingPurchase(p1);
        // A confirmation that cannot be saved must not drop the entry from memory either.
        Assert.Single(store.Pending);
    }

    [Fact]
    public void An_unreadable_purchase_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(Path.Combine(device, "store"));
        // The text breaks off in the middle of an entry, so it cannot be parsed as JSON.
        File.WriteAllText(Path.Combine(device, "store", "purchases.json"), "{\"pending\":[{\"transactionId\":");

        Assert.Equal(["initialized"], Start().Heard);

        var aside = Assert.Single(Directory.GetFiles(Path.Combine(device, "store"), "purchases.json.unreadable-*"));
        Assert.Equal("{\"pending\":[{\"transactionId\":", File.ReadAllText(aside));
    }

    /// <summary>
    /// The empty object must give no forced failures and an empty set. The second case fills every
    /// member.
    /// </summary>
    [Theory]
    [InlineData("""{}""", null, null, "", false)]
    [InlineData("""{"store":{"initializeFailure":"AppNotKnown","nextPurchaseFailure":"PaymentDeclined","unavailableProducts":["a","b"],"account":"a@b.c"}}""", "AppNotKnown", "PaymentDeclined", "a,b", true)]
    public void The_store_section_is_read_with_every_member_optional(string json, string? init, string? next, string unavailable, bool named)
    {
        using var doc = JsonDocument.Parse(json);
        var s = LocalStoreSettings.Read(doc.RootElement, "settings.json", development: true);
        // The set has no order of its own, so it is sorted before joining. The last value comes
        // from the development argument, not from the JSON, and is true in both cases.
        Assert.Equal((init, next, unavailable, true), (s.InitializeFailure?.ToString(), s.NextPurchaseFailure?.ToString(), string.Join(",", s.UnavailableProducts.Order()), s.DevelopmentControls));
        Assert.Equal(named, s.Account == "a@b.c");
    }

    /// <summary>
    /// The text "3" is a case of its own because Enum.Parse accepts numbers written as text, so a
    /// plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("""{"store":[]}""", "store must be an object")]
    [InlineData("""{"store":{"initializeFailure":"Broken"}}""", "store.initializeFailure must be one of PurchasingUnavailable, NoProductsAvailable, AppNotKnown, Unknown")]
    [InlineData("""{"store":{"nextPurchaseFailure":"3"}}""", "store.nextPurchaseFailure must be one of")]
    [InlineData("""{"store":{"unavailableProducts":"p1"}}""", "store.unavailableProducts must be a list")]
    [InlineData("""{"store":{"account":5}}""", "store.account must be text")]
    public void A_malformed_store_section_is_refused_with_a_message_naming_the_member(string json, string message)
    {
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<InvalidDataException>(() => LocalStoreSettings.Read(doc.RootElement, "settings.json", development: false));
        // The message starts from the file name passed to Read. Only a part of it is compared,
        // which is why the second enum case can stop before the list of names.
        Assert.Contains("settings.json: " + message, e.Message);
    }
}
