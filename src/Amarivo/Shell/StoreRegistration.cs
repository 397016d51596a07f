using System.Text.Json;
using Orvane.Config;
using Orvane.Framework.Vexa;
using Orvane.UseCase;
using Vexa.Desktop;
using Vexa.Desktop.Store;

namespace Amarivo.Shell;

/// <summary>The local store of the coin products, set up from the settings file's "store" section.</summary>
public static class StoreRegistration
{
    /// <summary>The store's yen price (tax included) of each coin product; the store sets prices, the game does not.</summary>
    public static readonly IReadOnlyDictionary<string, decimal> Prices = new Dictionary<string, decimal>
    {
        ["sorvale00001"] = 120m, ["sorvale00002"] = 370m, ["sorvale00003"] = 610m, ["sorvale00004"] = 1220m,
        ["sorvale00005"] = 3680m, ["sorvale00006"] = 6100m, ["sorvale00007"] = 9800m,
    };

    /// <summary>The store's console listing: the game's coin products, each titled as its coin button names it.</summary>
    public static readonly IReadOnlyList<LocalStoreProduct> Catalogue =
    [
        .. AppConfig.Purchase.Products.Keys
            .Where(AppConfig.Purchase.Gifts.ContainsKey)
            .Select(id => new LocalStoreProduct(id, $"{AppTextFormats.PaymentItemName} {AppConfig.Purchase.Gifts[id]}{AppTextFormats.PaymentItemUnitName}", Prices[id])),
    ];

    /// <summary>The player's account as my page shows it ("ID sg_…"), once the game has one.</summary>
    public static string? GameAccountName() =>
        SingletonLookup<UserAccessUseCase>.Find()?.UserAccount is { IsSet: true } account ? "ID " + account.Value.SGUserId : null;

    public static LocalStore Register(string deviceFolder, string settingsPath, bool development)
    {
        LocalStoreSettings settings;
        using (var doc = JsonDocument.Parse(File.ReadAllText(settingsPath)))
            settings = LocalStoreSettings.Read(doc.RootElement, settingsPath, development);
        return DesktopPlatform.RegisterStore(new LocalStoreOptions
        {
            DeviceFolder = deviceFolder,
            Catalogue = Catalogue,
            PackageName = AppConfig.ApplicationId,
            AppName = "Amarivo",
            Settings = settings,
            GameAccount = GameAccountName,
        });
    }
}
