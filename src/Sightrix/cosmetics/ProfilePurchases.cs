/*
 * Answers what the player has bought and takes the coins for a new purchase; the list of bought
 * item ids may be null, which counts as nothing bought, and textures are matched to item ids
 * through the store's products.
 */
namespace Sightrix;

public sealed partial class Profile
{
    public bool IsCoinProductPurchased(string itemId) => purchasedCoinProduct is not null && purchasedCoinProduct.Contains(itemId);

    public bool IsStageTexturePurchased(StageTexture texture) =>
        texture == 0 || IsTexturePurchased(CoinProductType.StageTexture, texture.ToString());

    public bool IsTargetTexturePurchased(TargetTexture texture) =>
        texture == 0 || IsTexturePurchased(CoinProductType.TargetTexture, texture.ToString());

    /// <summary>
    /// A texture that no product sells counts as not bought; only value 0 is free, and the callers
    /// let that through first.
    /// </summary>
    private bool IsTexturePurchased(CoinProductType type, string textureName)
    {
        foreach (var p in StoreCoinProduct.products)
            if (p.type == type && p.subMetaData.Length > 0 && p.subMetaData[0] == textureName) return IsCoinProductPurchased(p.itemId);
        return false;
    }

    /// <summary>Buys an item when it exists and the coins suffice; does not check whether it is owned already.</summary>
    public bool PurchaseCoinProduct(string itemId)
    {
        var item = StoreCoinProduct.FindProduct(itemId);
        // Exact coins are enough: 120 coins buy an item priced 120 and leave 0.
        if (item is null || coinCount < item.price) return false;
        purchasedCoinProduct ??= new List<string>();
        purchasedCoinProduct.Add(itemId);
        coinCount -= item.price;
        return true;
    }
}
