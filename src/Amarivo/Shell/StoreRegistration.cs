using System.Text.Json;
using Orvane.Framework.Vexa;
using Orvane.UseCase;
using Vexa.Desktop;
using Vexa.Desktop.Store;

namespace Amarivo.Shell;

/// <summary>The local store of the coin products, set up from the settings file's "store" section.</summary>
public static class StoreRegistration
{
    public const string PackageName = "orvane.sorvale";

    /// <summary>The store's console listing: product id, title and yen price (tax included).</summary>
    public static readonly IReadOnlyList<LocalStoreProduct> Catalogue =
    [
        new("sorvale00001", "大判 100枚", 120m),
        new("sorvale00002", "大判 300枚", 370m),
        new("sorvale00003", "大判 500枚", 610m),
        new("sorvale00004", "大判 1000枚", 1220m),
        new("sorvale00005", "大判 3000枚", 3680m),
        new("sorvale00006", "大判 5000枚", 6100m),
        new("sorvale00007", "大判 9000枚", 9800m),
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
            PackageName = PackageName,
            AppName = "Amarivo",
            Settings = settings,
            GameAccount = GameAccountName,
        });
    }
}
