/*
 * Checks the store screen: its cards, its purchase window, and what a purchase does to the coins,
 * the counters of new items and the saved file. CosmeticsFixture opens the store scene here. A
 * purchase runs from a card or OpenPurchaseWindow to the buy button, which changes the profile,
 * while the cards and the coin text are checked after Settle has let the screen catch up. Profile
 * holds the state in memory and Saved reads it back from disk, so the two are asserted separately.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Cosmetics;

public class StoreTests : IDisposable
{
    private readonly CosmeticsFixture f = new(CosmeticsScenes.STORE);
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Throws unless exactly one card has the id, so it also catches an item listed twice.
    /// </summary>
    private CoinShopButton Card(string itemId) => f.Store.buttons.Single(b => b.itemId == itemId);

    /// <summary>
    /// The price is coins minus left in the rows that buy: 500 - 300 = 200 for the brick stage and
    /// 60 - 10 = 50 for the coin badge. The row with 299 coins is one short of 300 and must change
    /// nothing. Hit sounds and misc items raise none of the three counters.
    /// </summary>
    [Theory]
    //          item               coins  bought  left  weapon stage target
    [InlineData("weapon.revolver", 300, true, 0, 1, 0, 0)]
    [InlineData("weapon.revolver", 299, false, 299, 0, 0, 0)]
    [InlineData("stage.brick", 500, true, 300, 0, 1, 0)]
    [InlineData("target.plasma", 300, true, 0, 0, 0, 1)]
    [InlineData("hitsound.ping", 100, true, 0, 0, 0, 0)]
    [InlineData("misc.coinbadge", 60, true, 10, 0, 0, 0)]
    public void The_buy_button_spends_the_price_and_counts_the_new_item_by_kind(
        string itemId, int coins, bool bought, int left, int weaponBadge, int stageBadge, int targetBadge)
    {
        f.Profile.coinCount = coins;
        f.Store.OpenPurchaseWindow(itemId, true);
        f.Settle();
        Assert.Equal(bought, f.Store.purchaseItemButton.Interactable);
        // The button is tapped in the refused case too, so a disabled button must really ignore
        // the press.
        f.Tap(f.Store.purchaseItemButton);

        Assert.Equal(bought, f.Profile.IsCoinProductPurchased(itemId));
        Assert.Equal(left, f.Profile.coinCount);
        Assert.Equal((weaponBadge, stageBadge, targetBadge), (f.Profile.badgeCountWeapon, f.Profile.badgeCountStage, f.Profile.badgeCountTarget));
        // A purchase closes the window, marks the card and is on disk; a refused one leaves the window open.
        Assert.Equal(!bought, f.Store.purchaseWindow.IsShown);
        f.Settle();
        Assert.Equal(bought, Card(itemId).purchaseCheck.Active);
        Assert.Equal(bought, File.Exists(f.fx.MainPath) && f.Saved().IsCoinProductPurchased(itemId));
        Assert.Equal(left.ToString(), f.Store.textCoinCount.Text);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void A_card_s_price_is_gold_only_while_the_purse_can_pay_it(int coins, bool affordable)
    {
        f.Profile.coinCount = coins;
        f.Settle();
        Assert.Equal(affordable ? Theme.Warning : Theme.TextMuted, Card("weapon.revolver").itemPrice.Color);
        // Earning or spending coins recolours the cards while the store is open.
        f.Profile.coinCount = affordable ? 0 : 1000;
        // The profile is changed without telling the store, so the cards have to notice the new
        // amount by themselves.
        f.Settle();
        Assert.Equal(affordable ? Theme.TextMuted : Theme.Warning, Card("weapon.revolver").itemPrice.Color);
    }

    [Fact]
    public void The_window_of_an_owned_item_shows_it_without_a_buy_button_and_its_card_opens_nothing()
    {
        f.Profile.purchasedCoinProduct.Add("weapon.marksman");
        f.Profile.coinCount = 1000;
        f.Settle();
        f.Tap(Card("weapon.marksman"));
        Assert.False(f.Store.purchaseWindow.IsShown);

        // The card of an owned item opens nothing, so the window is opened directly to see how it
        // shows such an item.
        f.Store.OpenPurchaseWindow("weapon.marksman", true);
        Assert.True(f.Store.purchaseWindow.IsShown && f.Store.purchaseWindow.TakesInput && f.Store.purchaseWindow.BlocksTouches);
        Assert.Equal("Marksman", f.Store.purchaseItemName.Text);
        Assert.Equal(StoreCoinProduct.FindProduct("weapon.marksman")!.description, f.Store.purchaseItemDescription.Text);
        Assert.NotNull(f.Store.purchaseItemImage.Texture);
        Assert.False(f.Store.purchaseItemButton.Active);
    }

    [Fact]
    public void A_card_opens_the_purchase_window_with_its_price_and_the_close_control_shuts_it()
    {
        f.Tap(Card("weapon.revolver"));
        Assert.True(f.Store.purchaseWindow.IsShown);
        Assert.Equal("Revolver", f.Store.purchaseItemName.Text);
        Assert.Equal("PURCHASE - <sprite name=Coin>300", f.Store.purchaseCoinItemButtonText.Text);
        f.Tap(f.Store.purchaseWindow.Find("ClosePurchase")!);
        // The negated "or" demands that all three are off: a window that is hidden but still
        // blocks touches would fail.
        Assert.False(f.Store.purchaseWindow.IsShown || f.Store.purchaseWindow.TakesInput || f.Store.purchaseWindow.BlocksTouches);
    }

    [Fact]
    public void Escape_closes_the_purchase_window_first_and_then_the_store_which_saves()
    {
        f.Store.OpenPurchaseWindow("weapon.revolver", true);
        f.Host.Key(Key.Escape, true);
        f.Host.RunFrames(1);
        // The key is released before the second press, so that the store sees a new press and not
        // a held key.
        f.Host.Key(Key.Escape, false);
        f.Host.RunFrames(1);
        Assert.False(f.Store.purchaseWindow.IsShown);
        Assert.True(f.Store.window.IsShown);
        // Closing only the purchase window writes nothing. The file appears once the store itself
        // closes.
        Assert.False(File.Exists(f.fx.MainPath));

        f.Host.Key(Key.Escape, true);
        f.Host.RunFrames(1);
        Assert.False(f.Store.window.IsShown);
        Assert.True(File.Exists(f.fx.MainPath));
    }

    [Fact]
    public void A_free_item_counts_as_owned_and_free_items_get_no_card()
    {
        Assert.True(StoreCoinProduct.IsPurchased(""));
        Assert.DoesNotContain(f.Store.buttons, b => b.itemId.Length == 0);
        // Products with an empty itemId are the free ones. Each of the others needs a card, so the
        // counts must match.
        var paid = StoreCoinProduct.products.Count(p => p.itemId.Length > 0);
        Assert.Equal(paid, f.Store.buttons.Count);
    }

    [Fact]
    public void Every_coin_item_has_a_picture()
    {
        foreach (var p in StoreCoinProduct.products)
            Assert.True(GamePaths.Current.art.Texture(p.sprite) is { Width: > 0 }, p.sprite);
        // Weapon cards show the weapon's side view: some of the picture is the weapon, some is clear.
        var pixels = GamePaths.Current.art.Texture("item/weapon.revolver")!.Pixels;
        int opaque = 0;
        // Each pixel takes four bytes with alpha last, so the loop starts at 3 and counts fully
        // opaque pixels. For a picture of 100 x 100 the accepted range is 500 to 7500, from a
        // twentieth to three quarters.
        for (int i = 3; i < pixels.Length; i += 4) if (pixels[i] == 255) opaque++;
        Assert.InRange(opaque, pixels.Length / 4 / 20, pixels.Length / 4 * 3 / 4);
    }
}
