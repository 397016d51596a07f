namespace Amarivo.Server;

internal sealed record CoinProduct(string ProductId, string ItemId, int Coins);

/// <summary>The coin products: the store's product id, the game server's item id and the coins granted.</summary>
internal static class Catalogue
{
    public const string PackageName = "orvane.sorvale";

    public static readonly IReadOnlyList<CoinProduct> Products =
    [
        new("sorvale00001", "1", 100),
        new("sorvale00002", "2", 300),
        new("sorvale00003", "3", 500),
        new("sorvale00004", "4", 1000),
        new("sorvale00005", "5", 3000),
        new("sorvale00006", "6", 5000),
        new("sorvale00007", "7", 9000),
    ];

    public static CoinProduct? ByItem(string? itemId) => Products.FirstOrDefault(p => p.ItemId == itemId);

    public static CoinProduct? ByProduct(string? productId) => Products.FirstOrDefault(p => p.ProductId == productId);

    /// <summary>Partner campaigns known to the cross-promotion entry: collaboration id to campaign code.</summary>
    public static readonly IReadOnlyDictionary<string, string> RizovCampaigns = new Dictionary<string, string>
    {
        ["rizov001"] = "AMV-RZ-SPRING",
        ["rizov002"] = "AMV-RZ-STARRY",
    };
}
