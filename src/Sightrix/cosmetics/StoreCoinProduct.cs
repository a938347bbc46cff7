using Sightrix.Engine;

namespace Sightrix;

/// <summary>A cosmetic item sold for coins.</summary>
public sealed class StoreCoinProduct
{
    public static ref StoreCoinProduct[] products => ref WorldContent.Current.coinProducts;

    public string itemName = "";
    /// <summary>Unique key stored in the profile when bought; empty for a free item.</summary>
    public string itemId = "";
    /// <summary>For a texture item the first entry names the texture's enumeration value.</summary>
    public string[] subMetaData = Array.Empty<string>();
    /// <summary>Key of the item's picture.</summary>
    public string sprite = "";
    public int price;
    public CoinProductType type;
    public string description = "";
    /// <summary>The description on a device set to Japanese (empty: the English one).</summary>
    public string descriptionJa = "";

    public static StoreCoinProduct? FindProduct(string itemId)
    {
        foreach (var p in products) if (string.Equals(p.itemId, itemId, StringComparison.Ordinal)) return p;
        return null;
    }

    public static List<StoreCoinProduct> FindProductOfType(CoinProductType type)
    {
        var list = new List<StoreCoinProduct>();
        foreach (var p in products) if (p.type == type) list.Add(p);
        return list;
    }

    public static bool IsPurchased(string itemId) =>
        string.IsNullOrEmpty(itemId) || (Profile.instance?.IsCoinProductPurchased(itemId) ?? false);
}
