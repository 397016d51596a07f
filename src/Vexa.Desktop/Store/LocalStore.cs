using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vexa.Desktop.Store;

/// <summary>Where a purchase has got to in the local store.</summary>
public enum LocalStoreStep
{
    /// <summary>The sheet is on screen; nothing is paid.</summary>
    SheetShown,

    /// <summary>The player paid; the purchase is on disk and about to be reported.</summary>
    Paid,

    /// <summary>The shell asked to finish the purchase; it is still on disk.</summary>
    Finishing,

    /// <summary>The purchase is finished and gone from disk.</summary>
    Finished,
}

/// <summary>
/// The desktop's app store: a fixed catalogue with yen prices, a purchase sheet in the window, purchases
/// written to the device folder before they are reported and kept there until the shell finishes them, and
/// receipts signed with the store's key in the form the game server checks. Everything runs on the main thread;
/// notifications reach the listener on a later frame, as from a real store.
/// </summary>
public sealed class LocalStore : IStorePurchasing, IStoreController, IStoreProductCollection, IDisposable
{
    private readonly LocalStoreOptions options;
    private readonly PendingPurchaseFile file;
    private readonly RSA? key;
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    private List<PendingPurchase> pending = new();
    private IStoreListener? listener;
    private bool initialized;
    private PurchaseSheet? sheet;

    public LocalStore(LocalStoreOptions options)
    {
        this.options = options;
        file = new PendingPurchaseFile(Path.Combine(options.DeviceFolder, "store", "purchases.json"));
        InitializeFailure = options.Settings.InitializeFailure;
        NextPurchaseFailure = options.Settings.NextPurchaseFailure;
        var pem = options.PrivateKeyPem ?? options.Settings.PrivateKeyPem;
        if (!string.IsNullOrWhiteSpace(pem))
        {
            key = RSA.Create();
            try
            {
                key.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                key = null;
                Application.Log("Local store: the store's private key is not a PEM key: " + e.Message, string.Empty, LogType.Error);
            }
        }
    }

    /// <summary>The next initialisations fail with this reason while it is set.</summary>
    public StoreInitializationFailure? InitializeFailure { get; set; }

    /// <summary>The next purchase fails with this reason, once.</summary>
    public StorePurchaseFailure? NextPurchaseFailure { get; set; }

    /// <summary>The purchase sheet on screen, or null.</summary>
    public PurchaseSheet? Sheet => sheet != null && !sheet.IsClosed ? sheet : null;

    /// <summary>Raised on the main thread when a sheet opens.</summary>
    public event Action<PurchaseSheet>? SheetOpened;

    /// <summary>Each step of a purchase, with its product id, on the main thread (diagnostics and crash tests).</summary>
    public event Action<LocalStoreStep, string>? Progress;

    /// <summary>The unfinished purchases, as recorded on disk.</summary>
    public IReadOnlyList<PendingPurchase> Pending => pending;

    public string PendingFilePath => file.Path;

    public void Initialize(IStoreListener storeListener, IReadOnlyList<string> consumableProductIds)
    {
        ArgumentNullException.ThrowIfNull(storeListener);
        var ids = consumableProductIds.ToList();
        MainThread.Post(() => FinishInitialize(storeListener, ids));
    }

    private void FinishInitialize(IStoreListener storeListener, List<string> ids)
    {
        if (InitializeFailure is { } failure)
        {
            storeListener.OnInitializeFailed(failure);
            return;
        }
        if (key == null)
        {
            // Without its key the store cannot sign for this application.
            storeListener.OnInitializeFailed(StoreInitializationFailure.AppNotKnown);
            return;
        }
        try
        {
            pending = file.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log("Local store: cannot read " + file.Path + ": " + e.Message, string.Empty, LogType.Error);
            storeListener.OnInitializeFailed(StoreInitializationFailure.PurchasingUnavailable);
            return;
        }
        products.Clear();
        foreach (var id in ids)
        {
            var entry = options.Catalogue.FirstOrDefault(p => p.ProductId == id);
            bool sold = entry != null && !options.Settings.UnavailableProducts.Contains(id);
            var product = new StoreProduct(id, id, sold, entry?.Price ?? 0m, LocalStoreOptions.Currency, entry == null ? string.Empty : PriceText(entry.Price));
            var open = pending.FirstOrDefault(p => p.ProductId == id);
            if (open != null) product.SetTransaction(open.TransactionId, open.Receipt);
            products[id] = product;
        }
        if (!products.Values.Any(p => p.AvailableToPurchase))
        {
            storeListener.OnInitializeFailed(StoreInitializationFailure.NoProductsAvailable);
            return;
        }
        listener = storeListener;
        initialized = true;
        storeListener.OnInitialized(this);
        // Unfinished purchases are delivered again after every initialisation, oldest first.
        foreach (var open in pending.OrderBy(p => p.PurchaseTime).ToList())
        {
            if (products.TryGetValue(open.ProductId, out var product)) Deliver(product);
        }
    }

    public IStoreProductCollection Products => this;

    public IReadOnlyList<StoreProduct> All => products.Values.ToList();

    public StoreProduct? WithId(string productId) => products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product, string developerPayload)
    {
        ArgumentNullException.ThrowIfNull(product);
        var target = listener;
        if (!initialized || target == null) throw new InvalidOperationException("The store is not initialised.");
        void FailLater(StorePurchaseFailure reason) => MainThread.Post(() => target.OnPurchaseFailed(product, reason));

        if (Sheet != null)
        {
            FailLater(StorePurchaseFailure.ExistingPurchasePending);
            return;
        }
        if (!product.AvailableToPurchase || WithId(product.Id) != product)
        {
            FailLater(StorePurchaseFailure.ProductUnavailable);
            return;
        }
        var open = pending.FirstOrDefault(p => p.ProductId == product.Id);
        if (open != null)
        {
            // Like a real store: the item is still owned until its earlier purchase is finished.
            product.SetTransaction(open.TransactionId, open.Receipt);
            FailLater(StorePurchaseFailure.DuplicateTransaction);
            return;
        }
        var transactionId = NewPurchaseToken();
        product.SetTransaction(transactionId, null);
        if (NextPurchaseFailure is { } failure)
        {
            NextPurchaseFailure = null;
            FailLater(failure);
            return;
        }
        var entry = options.Catalogue.First(p => p.ProductId == product.Id);
        string account = options.GameAccount?.Invoke() is { Length: > 0 } game ? game : options.Settings.Account;
        sheet = new PurchaseSheet(entry.Title, options.AppName, PriceText(entry.Price), account, options.Settings.DevelopmentControls);
        sheet.Answered += answer =>
        {
            sheet = null;
            switch (answer)
            {
                case PurchaseSheet.Answer.Buy:
                    Pay(target, product, transactionId, developerPayload);
                    break;
                case PurchaseSheet.Answer.Decline:
                    target.OnPurchaseFailed(product, StorePurchaseFailure.PaymentDeclined);
                    break;
                default:
                    target.OnPurchaseFailed(product, StorePurchaseFailure.UserCancelled);
                    break;
            }
        };
        sheet.Show();
        var scene = Scene.Active;
        if (scene != null && scene.GetSystem<SheetBackKey>() == null) scene.AddSystem(new SheetBackKey(this));
        SheetOpened?.Invoke(sheet);
        Report(LocalStoreStep.SheetShown, product.Id);
    }

    private void Pay(IStoreListener target, StoreProduct product, string transactionId, string developerPayload)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var purchase = new PendingPurchase(transactionId, product.Id, Receipt(product.Id, transactionId, developerPayload, now), now);
        try
        {
            // On disk before anyone hears of it: a purchase the player paid for survives any crash from here on.
            file.Save(pending.Append(purchase).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log("Local store: the purchase could not be recorded, so it was not charged: " + e.Message, string.Empty, LogType.Error);
            target.OnPurchaseFailed(product, StorePurchaseFailure.Unknown);
            return;
        }
        pending.Add(purchase);
        product.SetTransaction(transactionId, purchase.Receipt);
        Report(LocalStoreStep.Paid, product.Id);
        Deliver(product);
    }

    private void Deliver(StoreProduct product)
    {
        var target = listener;
        if (target == null) return;
        if (target.ProcessPurchase(product) == StoreProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var left = pending.Where(p => p.TransactionId != product.TransactionId).ToList();
        if (left.Count == pending.Count) return;
        Report(LocalStoreStep.Finishing, product.Id);
        try
        {
            file.Save(left);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still on disk, so it comes again at the next start; the server answers it as already credited.
            Application.Log("Local store: could not finish " + product.Id + ": " + e.Message, string.Empty, LogType.Error);
            return;
        }
        pending = left;
        Report(LocalStoreStep.Finished, product.Id);
    }

    private void Report(LocalStoreStep step, string productId)
    {
        Application.Log("Local store: " + step + " " + productId, string.Empty, LogType.Log);
        Progress?.Invoke(step, productId);
    }

    /// <summary>The receipt text: the store's envelope around the signed purchase data.</summary>
    private string Receipt(string productId, string purchaseToken, string developerPayload, long purchaseTime)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = "GPA." + OrderNumber(),
            ["packageName"] = options.PackageName,
            ["productId"] = productId,
            ["purchaseTime"] = purchaseTime,
            ["purchaseState"] = 0,
            ["developerPayload"] = developerPayload,
            ["purchaseToken"] = purchaseToken,
        });
        var signature = Convert.ToBase64String(key!.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = signature });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = purchaseToken, ["Payload"] = payload });
    }

    public static string PriceText(decimal price) => "¥" + price.ToString("#,0", CultureInfo.InvariantCulture);

    private static string NewPurchaseToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private static string OrderNumber()
    {
        var digits = RandomNumberGenerator.GetString("0123456789", 16);
        return $"{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..]}";
    }

    /// <summary>The back key closes the sheet as a cancel, before the screens behind it see the key.</summary>
    private sealed class SheetBackKey(LocalStore store) : ISceneSystem
    {
        public int Order => -1000;

        public void PreUpdate(Scene scene)
        {
            var open = store.Sheet;
            if (open == null || !Input.BackPressed) return;
            Input.ConsumeBack();
            open.Cancel();
        }
    }

    public void Dispose()
    {
        sheet?.Close();
        key?.Dispose();
    }
}
