using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Stage and target textures belong to the player as hit sounds do: the first of each kind is everyone's, the others
/// are the store's until bought. A texture not owned can be looked at in its selector (its thumbnail shows it) but is
/// not taken; a line under the selector says so, with its price and a way to its page in the store. A texture not
/// owned that the profile holds already (chosen before textures were sold) stays until the player changes it.
/// </summary>
public sealed partial class SkinsUI
{
    /// <summary>The line under a texture selector while it shows a texture the player does not own.</summary>
    public sealed class TextureLock : UiElement
    {
        public readonly Label text;
        public readonly Button store;
        /// <summary>The store item of the texture shown, while it is not owned.</summary>
        public StoreCoinProduct? item;

        public TextureLock(string name) : base(name)
        {
            RaycastTarget = false;
            Add(new Image("Lock") { Texture = ContentArt.Icon("Lock"), Color = Theme.Warning, RaycastTarget = false })
                .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(24, 24));
            text = Add(new Label("", Theme.FontCaption) { Name = "Text", Color = Theme.TextMuted, MinFontSize = 16f, RaycastTarget = false });
            text.Stretch(34, 0, 170, 0);
            store = Add(new Button(Texts.En("skins_texture_locks.store"), "Store") { CornerRadius = Theme.RadiusSmall, Normal = Theme.SurfaceRaised });
            store.Label.FontSize = Theme.FontCaption;
            store.Label.Localized("skins_texture_locks.store");
            store.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(156, 36));
            Active = false;
        }

        /// <summary>Shows the line for a texture not owned (none: hidden); <paramref name="inUse"/>: the profile still holds it.</summary>
        public void Show(StoreCoinProduct? notOwned, bool inUse)
        {
            item = notOwned;
            Active = notOwned is not null;
            if (notOwned is null) return;
            bool ja = LocalizeText.IsJapanese();
            text.Text = Texts.FormatIn(ja, inUse ? "skins_texture_locks.kept_until_changed" : "skins_texture_locks.not_owned", notOwned.price);
        }
    }

    /// <summary>The lock lines of the stage selector and of the three target kinds' selectors, in that order.</summary>
    public readonly TextureLock[] textureLocks = new TextureLock[4];

    private TextureLock MakeTextureLock(UiElement page, int slot)
    {
        var l = At(page, new TextureLock("TextureLock" + slot), 0, 40 + Theme.ControlHeight + 8, PAGE_WIDTH, 36);
        l.store.Click += _ => OpenStoreOn(l.item);
        textureLocks[slot] = l;
        return l;
    }

    /// <summary>The store item that sells a texture of that kind and name (none for a texture everyone has).</summary>
    public static StoreCoinProduct? TextureItem(CoinProductType type, string textureName)
    {
        foreach (var p in StoreCoinProduct.products)
            if (p.type == type && p.subMetaData.Length > 0 && p.subMetaData[0] == textureName) return p;
        return null;
    }

    private StageTexture ShownStage => availableStageTextures[Math.Clamp(stageTexture.Index, 0, availableStageTextures.Length - 1)];

    private TargetTexture ShownTarget(int kind)
    {
        var sel = kind switch { 0 => targetTexture, 1 => targetTrackTexture, _ => targetBodyTexture };
        return availableTargetTextures[Math.Clamp(sel.Index, 0, availableTargetTextures.Length - 1)];
    }

    /// <summary>Takes an owned texture; keeps the stored one for a texture not owned. The lines follow either way.</summary>
    private StageTexture TakeStage(StageTexture chosen, StageTexture stored)
    {
        var taken = chosen == stored || P.IsStageTexturePurchased(chosen) ? chosen : stored;
        RefreshTextureLocks();
        return taken;
    }

    private TargetTexture TakeTarget(TargetTexture chosen, TargetTexture stored)
    {
        var taken = chosen == stored || P.IsTargetTexturePurchased(chosen) ? chosen : stored;
        RefreshTextureLocks();
        return taken;
    }

    /// <summary>Each lock line shows or hides for what its selector shows now.</summary>
    public void RefreshTextureLocks()
    {
        var p = Profile.instance;
        if (p is null || textureLocks[0] is null) return;
        var stage = ShownStage;
        textureLocks[0].Show(p.IsStageTexturePurchased(stage) ? null : TextureItem(CoinProductType.StageTexture, stage.ToString()), stage == p.stageTexture);
        for (int kind = 0; kind < 3; kind++)
        {
            var t = ShownTarget(kind);
            var stored = kind switch { 0 => p.targetTexture, 1 => p.targetTrackTexture, _ => p.targetBodyTexture };
            textureLocks[kind + 1].Show(p.IsTargetTexturePurchased(t) ? null : TextureItem(CoinProductType.TargetTexture, t.ToString()), t == stored);
        }
    }

    /// <summary>Back from the store: a texture the selectors show that is owned now is taken.</summary>
    private void TakeBoughtTextures()
    {
        var p = Profile.instance;
        if (p is null) return;
        if (p.IsStageTexturePurchased(ShownStage)) p.stageTexture = ShownStage;
        if (p.IsTargetTexturePurchased(ShownTarget(0))) p.targetTexture = ShownTarget(0);
        if (p.IsTargetTexturePurchased(ShownTarget(1))) p.targetTrackTexture = ShownTarget(1);
        if (p.IsTargetTexturePurchased(ShownTarget(2))) p.targetBodyTexture = ShownTarget(2);
        RefreshTextureLocks();
    }

    /// <summary>The store over this screen, at the item's purchase window when there is one; back here when it closes.</summary>
    private void OpenStoreOn(StoreCoinProduct? item)
    {
        OpenStore();
        if (item is not null && StoreUI.instance is { } store) store.OpenPurchaseWindow(item.itemId, true);
    }
}
