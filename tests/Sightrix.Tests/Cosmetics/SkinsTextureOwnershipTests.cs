/*
 * Checks how the skins screen treats stage and target textures that must be bought with coins:
 * choosing one moves the selector but leaves the profile as it was, and a line for that texture
 * leads to the store. Each test prepares the profile first and then calls SetAllValues, so that
 * the screen shows that state. A slot number from 0 to 3 ties together a selector, its stored
 * value and its entry in textureLocks. One test taps its way through the screens, while the other
 * two set selector indexes directly.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Cosmetics;

/// <summary>Stage and target textures are the player's only once bought, as hit sounds are.</summary>
public class SkinsTextureOwnershipTests : IDisposable
{
    private readonly CosmeticsFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The order must match Stored and Skins.textureLocks, as the tests use one slot number for all
    /// three; the last arm serves slot 3.
    /// </summary>
    private Selector SelectorOf(int slot) => slot switch
    {
        0 => f.Skins.stageTexture, 1 => f.Skins.targetTexture, 2 => f.Skins.targetTrackTexture, _ => f.Skins.targetBodyTexture,
    };

    /// <summary>
    /// Cast to int, so that values of two enums, StageTexture and TargetTexture, can both be
    /// compared with a selector's index.
    /// </summary>
    private int Stored(int slot) => slot switch
    {
        0 => (int)f.Profile.stageTexture, 1 => (int)f.Profile.targetTexture, 2 => (int)f.Profile.targetTrackTexture, _ => (int)f.Profile.targetBodyTexture,
    };

    /// <summary>The page of a selector in front: the stage tab, or the target tab on the kind.</summary>
    private void ShowPageOf(int slot)
    {
        // Slot 2, for example, opens tab 3 and then taps Kind1; slot 0 needs only tab 2.
        f.Tap(f.Skins.tabs[slot == 0 ? 2 : 3].tab);
        f.Settle();
        if (slot > 0) f.Tap(f.Skins.window.Find("Kind" + (slot - 1))!);
        f.Settle();
    }

    public static TheoryData<int> Slots => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_texture_not_owned_is_shown_but_not_taken_and_its_line_leads_to_its_purchase(int slot)
    {
        // The coins have to cover the item's price, or the purchase further down would not go
        // through.
        f.Profile.coinCount = 1000;
        f.Skins.SetAllValues();
        ShowPageOf(slot);
        var sel = SelectorOf(slot);
        var line = f.Skins.textureLocks[slot];
        Assert.False(line.Active);

        f.Tap(sel.NextButton);
        f.Settle();
        Assert.Equal(1, sel.Index);
        Assert.Equal(0, Stored(slot));                      // the free first texture stays
        Assert.True(line.ActiveInHierarchy);
        var item = line.item!;
        Assert.Contains(item.price.ToString(System.Globalization.CultureInfo.InvariantCulture), line.text.Text);

        f.Tap(line.store);
        f.Settle();
        var store = f.Store;
        Assert.True(store.window.ActiveInHierarchy && store.window.IsShown);
        // The line hands the store the very item whose price it shows, so the purchase button
        // needs no further choice.
        Assert.Same(item, store.selectedCoinProduct);
        f.Tap(store.purchaseItemButton);
        f.Settle();
        Assert.True(f.Profile.IsCoinProductPurchased(item.itemId));
        f.Tap(store.window.Find("Close")!);
        f.Settle();

        // Back on the skins screen the bought texture is the one in use.
        Assert.True(f.Skins.IsShown);
        Assert.Equal(1, Stored(slot));
        Assert.False(line.Active);
    }

    [Fact]
    public void A_texture_not_owned_already_stored_stays_until_changed()
    {
        // Written straight into the profile with no purchase recorded, which gives a player who
        // already uses textures they do not own.
        f.Profile.stageTexture = StageTexture.Brick;
        f.Profile.targetBodyTexture = TargetTexture.Plasma;
        f.Skins.SetAllValues();
        Assert.Equal((int)StageTexture.Brick, f.Skins.stageTexture.Index);
        Assert.Equal(StageTexture.Brick, f.Profile.stageTexture);
        Assert.Equal(TargetTexture.Plasma, f.Profile.targetBodyTexture);
        Assert.True(f.Skins.textureLocks[0].Active);
        Assert.Contains("kept until you change it", f.Skins.textureLocks[0].text.Text);

        // Looking at other textures not owned keeps it; a texture owned replaces it, and then it is gone.
        f.Skins.stageTexture.Index = (int)StageTexture.Concrete;
        Assert.Equal(StageTexture.Brick, f.Profile.stageTexture);
        // Brick is accepted here only because it is still the stored value; once GrayTile has
        // replaced it, the same choice is refused.
        f.Skins.stageTexture.Index = (int)StageTexture.Brick;
        Assert.Equal(StageTexture.Brick, f.Profile.stageTexture);
        f.Skins.stageTexture.Index = (int)StageTexture.GrayTile;
        Assert.Equal(StageTexture.GrayTile, f.Profile.stageTexture);
        f.Skins.stageTexture.Index = (int)StageTexture.Brick;
        Assert.Equal(StageTexture.GrayTile, f.Profile.stageTexture);
        Assert.Contains("coins in the store", f.Skins.textureLocks[0].text.Text);
        Assert.Equal(TargetTexture.Plasma, f.Profile.targetBodyTexture);
    }

    [Fact]
    public void An_owned_texture_is_taken_at_once_and_shows_no_line()
    {
        // Ownership is a matter of the item id being in this list, so no coins or store are
        // needed. It has to be there before the index changes.
        f.Profile.purchasedCoinProduct.Add(SkinsUI.TextureItem(CoinProductType.TargetTexture, nameof(TargetTexture.Plasma))!.itemId);
        f.Skins.SetAllValues();
        f.Skins.targetTrackTexture.Index = (int)TargetTexture.Plasma;
        Assert.Equal(TargetTexture.Plasma, f.Profile.targetTrackTexture);
        Assert.False(f.Skins.textureLocks[2].Active);
    }
}
