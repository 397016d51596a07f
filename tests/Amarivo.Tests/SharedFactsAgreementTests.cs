using Amarivo.Server;
using Amarivo.Server.Pages;
using Amarivo.Shell;
using Orvane.Config;

namespace Amarivo.Tests;

/// <summary>
/// Facts that the game's configuration, the shell and the reference server each hold: every copy against the one
/// table here, so that a product, path or id changed in one place fails instead of drifting apart.
/// </summary>
public sealed class SharedFactsAgreementTests
{
    private static readonly (string ProductId, string ItemId, int Coins, decimal Price)[] CoinProducts =
    [
        ("sorvale00001", "1", 100, 120m),
        ("sorvale00002", "2", 300, 370m),
        ("sorvale00003", "3", 500, 610m),
        ("sorvale00004", "4", 1000, 1220m),
        ("sorvale00005", "5", 3000, 3680m),
        ("sorvale00006", "6", 5000, 6100m),
        ("sorvale00007", "7", 9000, 9800m),
    ];

    [Fact]
    public void EveryCopyOfTheCoinProductsAgrees()
    {
        Assert.Equal(CoinProducts.Select(p => (p.ProductId, (object)p.ItemId)), AppConfig.Purchase.Products.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(CoinProducts.Select(p => (p.ProductId, (object)p.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            AppConfig.Purchase.Gifts.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(CoinProducts.Select(p => (p.ProductId, p.ItemId, p.Coins)), Catalogue.Products.Select(p => (p.ProductId, p.ItemId, p.Coins)));
        Assert.Equal(CoinProducts.Select(p => (p.ProductId, $"大判 {p.Coins}枚", p.Price)),
            StoreRegistration.Catalogue.Select(p => (p.ProductId, p.Title, p.Price)));
    }

    [Fact]
    public void EveryCopyOfTheAppsIdsAgrees()
    {
        Assert.Equal("orvane.sorvale", AppConfig.ApplicationId);
        Assert.Equal("orvane.sorvale", Catalogue.PackageName);
        Assert.EndsWith("?id=orvane.sorvale", GamePages.StoreLink);
        Assert.Equal(("sorvale_app", "sorvale"), (AppConfig.Api.Client.Id, AppConfig.Api.Client.Code));
        Assert.Equal(("sorvale_app", "sorvale"), (SharedServerState.ClientId, SharedServerState.ClientCode));
    }

    [Fact]
    public void TheShellAndTheServerNameTheSameNativeScreens()
    {
        string[] paths = ["/native/setting", "/native/coin", "/native/transfer-show", "/native/transfer-input", "/native/movie"];
        Assert.Equal(paths, new[] { NativePaths.Setting, NativePaths.Coin, NativePaths.TransferShow, NativePaths.TransferInput, NativePaths.Movie });
        Assert.Equal(paths, new[] { GamePages.NativeSetting, GamePages.NativeCoin, GamePages.NativeTransferShow, GamePages.NativeTransferInput, GamePages.NativeMovie });
    }
}
