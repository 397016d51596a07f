namespace Orvane.Interface.External.InAppPurchase;

/// <summary>One coin product: the store's product id, the game server's item id and the coins it grants.</summary>
public class ProductInfo
{
    public ProductInfo(string productId, string itemId, int giftCount)
    {
        ProductId = productId;
        ItemId = itemId;
        GiftCount = giftCount;
    }

    public string ProductId { get; }

    public string ItemId { get; }

    public int GiftCount { get; }
}
