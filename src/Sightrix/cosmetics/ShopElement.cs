using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Base of every button of the store. The store's buttons of the running scene can all be told to redraw at
/// once (after a purchase, or when the store opens), so each one shows whether its item is owned.
/// </summary>
public class ShopElement : Button
{
    public const string TAG = "ShopButton";
    private static readonly WorldSlot<List<ShopElement>> allSlot = WorldSlot<List<ShopElement>>.PerScene(() => new List<ShopElement>());
    private static List<ShopElement> all => allSlot.Value;

    public ShopElement(string name = "") : base("", name) => all.Add(this);

    public virtual void UpdateUI() { }

    /// <summary>Every store button that is on a canvas redraws itself.</summary>
    public static void UpdateAll()
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].Canvas is not null) all[i].UpdateUI();
    }
}
