/*
 * Lists the coin items as cards in a scrolling panel and sells one at a time through a dialog over
 * it. Build lays the whole tree out once, hidden; after that, opening and closing switch
 * visibility and refresh what is shown. OpenPurchaseWindow picks an item and fills the dialog, and
 * OnPurchasePressed buys that same item, so the two share selectedCoinProduct. The store opens on
 * its own with Open or over another screen with OpenOver, and Back reads returnTo to tell which
 * way out applies. Update handles Esc, while FixedUpdate keeps the coin count in step with the
 * profile.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The store overlay of the title scene: every coin item by kind, the player's coins, and the purchase window
/// that sells the chosen item. Owned items show their check; a purchase raises the new-item counter of its kind
/// (the skins screen's tabs show it) and saves the profile.
/// </summary>
public sealed class StoreUI : Behaviour
{
    private static readonly WorldSlot<StoreUI?> instanceSlot = WorldSlot<StoreUI?>.PerScene();
    public static ref StoreUI? instance => ref instanceSlot.Value;
    public const string PURCHASE_TEXT = "store_ui.purchase";
    private const float PANEL_WIDTH = 1680f, PANEL_HEIGHT = 960f, MARGIN = 56f;

    /// <summary>The whole overlay: what the title screen shows and hides.</summary>
    public FadeGroup window = null!;
    public FadeGroup purchaseWindow = null!;
    public Label purchaseItemName = null!, purchaseItemDescription = null!, textCoinCount = null!, purchaseCoinItemButtonText = null!;
    public Label purchaseItemKind = null!, purchaseStatus = null!;
    public Image purchaseItemImage = null!;
    public Button purchaseItemButton = null!;
    /// <summary>
    /// Set by OpenPurchaseWindow and kept when the dialog closes, because OnPurchasePressed still
    /// reads its type after closing it.
    /// </summary>
    public StoreCoinProduct? selectedCoinProduct;
    public bool coinProductSelected;
    public readonly List<CoinShopButton> buttons = new();
    public ScrollView list = null!;
    /// <summary>What the close control does; the title screen sets its own (back to the main menu).</summary>
    public Action? closeAction;
    /// <summary>The screen the store was opened over, which the close control goes back to; none for the title's way.</summary>
    private Action? returnTo;
    /// <summary>The frame the store last went back to the screen below, which must not take the same Esc press.</summary>
    public long returnedFrame = -1;

    /// <summary>
    /// The count last written to the label; the starting value differs from a balance of 0, so the
    /// first FixedUpdate fills the label even for a player with no coins.
    /// </summary>
    private int shownCoins = int.MinValue;
    private Image purchaseFrame = null!;

    /// <summary>Builds the store into a canvas (hidden) and registers its route.</summary>
    public static StoreUI Build(UiCanvas canvas)
    {
        UiSetup.Ensure();
        var go = new GameObject("StoreUI");
        var store = go.AddComponent<StoreUI>();
        // Update and FixedUpdate use the window and the coin label without a null check, so the
        // tree is built as soon as the component exists.
        store.Make(canvas);
        MenuRoutes.Register(MenuRoutes.STORE, store.Open);
        return store;
    }

    /// <summary>
    /// The skins screen finds the store through this, both to open it over itself and to leave Esc
    /// to it.
    /// </summary>
    protected override void Awake() => instance = this;

    private void Make(UiCanvas canvas)
    {
        window = canvas.Add(new FadeGroup("Store"));
        window.Stretch();
        window.Add(new Image(Theme.Scrim) { Name = "Scrim" }).Stretch();
        var panel = window.Add(new Image(Theme.Surface) { CornerRadius = Theme.RadiusLarge, Name = "Panel" });
        panel.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        panel.Add(new Image(Theme.Outline) { CornerRadius = Theme.RadiusLarge, OutlineWidth = Theme.OutlineWidth, RaycastTarget = false }).Stretch();

        panel.Add(new Label("", Theme.FontTitle) { Name = "Title", RaycastTarget = false }.Localized("store_ui.store"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -36), new Vector2(700, 76));
        panel.Add(new Label("", Theme.FontSmall) { Color = Theme.TextMuted, RaycastTarget = false }
                .Localized("store_ui.spend_coins_you_earn_in_training"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -112), new Vector2(1100, 36));

        var close = panel.Add(new Button("", "Close") { CornerRadius = 36f });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-MARGIN + 12, -36), new Vector2(72, 72));
        close.Add(new Image("Icon") { Texture = ContentArt.Icon("Close"), Color = Theme.Text, RaycastTarget = false }).Stretch(20, 20, 20, 20);
        close.Click += _ => Back();

        var pill = panel.Add(CoinPill(out textCoinCount));
        // The pill's right edge lies 152 from the panel's; the close button spans 44 to 116 from
        // it, which leaves a gap of 36.
        pill.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-MARGIN - 96, -40), new Vector2(260, 64));

        list = panel.Add(new ScrollView("Items"));
        list.Stretch(MARGIN, 32, MARGIN - 16, 176);
        // Running distance from the top of the list, counted downwards as a positive number and
        // negated when an element is placed.
        float y = 0;
        foreach (var (type, title) in SECTIONS)
        {
            var items = StoreCoinProduct.FindProductOfType(type);
            // The list is a fresh one from FindProductOfType, so removing entries leaves the
            // catalogue alone.
            items.RemoveAll(p => p.itemId.Length == 0); // free items are nobody's purchase
            // A kind with nothing to sell gets no heading and takes no height.
            if (items.Count == 0) continue;
            list.Content.Add(new Label(Texts.En(title), Theme.FontSmall) { Color = Theme.TextMuted, RaycastTarget = false }.Japanese(Texts.Ja(title)))
                .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(4, -y), new Vector2(800, 40));
            // The heading's height of 40 plus a gap of 12: the first section's grid starts 52
            // below the top.
            y += 52;
            var grid = list.Content.Add(new GridLayout("Grid " + type) { Columns = 5, CellSize = new Vector2(CoinShopButton.WIDTH, CoinShopButton.HEIGHT), Spacing = new Vector2(24, 24) });
            grid.Stretch(0, 0, 0, 0, new Vector2(0, 1), new Vector2(1, 1));
            // With the pivot on its top edge the grid grows downwards from y when its height is
            // set below.
            grid.Pivot = new Vector2(0.5f, 1);
            grid.AnchoredPosition = new Vector2(0, -y);
            foreach (var item in items)
            {
                var b = grid.Add(new CoinShopButton(item.itemId, KindColor(type)));
                buttons.Add(b);
            }
            // The height follows from the number of cards, so it can be read only once they have
            // been added; y then moves past it by the same amount.
            grid.Size = new Vector2(0, grid.ContentHeight);
            y += grid.ContentHeight + 40;
        }
        // The content must be as tall as the sections together, or the scroll range would not
        // match the cards.
        list.Content.Size = new Vector2(0, y);

        // Must come before ClosePurchaseWindow, which uses the window made here.
        MakePurchaseWindow();
        ClosePurchaseWindow();
        // The title screen shows the store; until then it is hidden.
        window.SetShown(false);
        window.Active = false;
    }

    /// <summary>The store's sections, each with the text key of its heading.</summary>
    private static readonly (CoinProductType type, string title)[] SECTIONS =
    {
        (CoinProductType.Weapon, "store_ui.weapons"),
        (CoinProductType.HitSound, "store_ui.hit_sounds"),
        (CoinProductType.StageTexture, "store_ui.stage_textures"),
        (CoinProductType.TargetTexture, "store_ui.target_textures"),
        (CoinProductType.Misc, "store_ui.other"),
    };

    /// <summary>Each kind of item has its colour on the cards.</summary>
    public static Color KindColor(CoinProductType type) => type switch
    {
        CoinProductType.Weapon => Theme.Accent,
        CoinProductType.HitSound => Theme.Warning,
        CoinProductType.StageTexture => Color.FromHex("#3DB8FF"),
        CoinProductType.TargetTexture => Theme.Success,
        _ => Color.FromHex("#A98BFF"),
    };

    /// <summary>The text key of an item's kind.</summary>
    public static string KindName(CoinProductType type) => type switch
    {
        CoinProductType.Weapon => "store_ui.weapon",
        CoinProductType.HitSound => "store_ui.hit_sound",
        CoinProductType.StageTexture => "store_ui.stage_texture",
        CoinProductType.TargetTexture => "store_ui.target_texture",
        _ => "store_ui.item",
    };

    /// <summary>A rounded chip with the coin icon and a count (also used by the skins screen).</summary>
    public static UiElement CoinPill(out Label count)
    {
        // The caller keeps the label and writes the count into it; the pill does not follow the
        // profile by itself.
        var pill = new Image(Theme.SurfaceRaised) { CornerRadius = 32f, Name = "Coins", RaycastTarget = false };
        pill.Add(new Image("CoinIcon") { Texture = ContentArt.Icon("Coin"), RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        count = pill.Add(new Label("0", Theme.FontHeading) { Align = TextAlign.Right, Name = "CoinCount", RaycastTarget = false });
        // The left inset of 64 clears the icon, which ends at 14 + 44 = 58.
        count.Stretch(64, 0, 24, 0);
        return pill;
    }

    /// <summary>Shows a picture as large as fits in a box centred on the image's parent, keeping its shape.</summary>
    public static void ShowPicture(Image image, Texture2D? texture, Vector2 box)
    {
        image.Texture = texture;
        // A missing texture or one of zero height counts as square, which also avoids a division
        // by zero.
        float aspect = texture is null || texture.Height == 0 ? 1f : texture.Width / (float)texture.Height;
        // The side that would overflow first is set to the box and the other follows from the
        // aspect. In a 380 by 380 box, an 800 by 400 picture has aspect 2 and becomes 380 by 190;
        // a 300 by 600 one has aspect 0.5 and becomes 190 by 380.
        var size = aspect >= box.X / box.Y ? new Vector2(box.X, box.X / aspect) : new Vector2(box.Y * aspect, box.Y);
        image.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
    }

    /// <summary>
    /// Builds the dialog's empty controls once; OpenPurchaseWindow fills them for the item chosen.
    /// </summary>
    private void MakePurchaseWindow()
    {
        purchaseWindow = window.Add(new FadeGroup("PurchaseWindow"));
        purchaseWindow.Stretch();
        // The backdrop is a button so that a press beside the dialog closes it; its three colours
        // are equal so that it does not react visibly to the pointer.
        var scrim = purchaseWindow.Add(new Button("", "PurchaseScrim") { Normal = Theme.Scrim, Hover = Theme.Scrim, Pressed = Theme.Scrim, CornerRadius = 0 });
        scrim.Stretch();
        scrim.Click += _ => ClosePurchaseWindow();

        var dialog = purchaseWindow.Add(new Image(Theme.SurfaceRaised) { CornerRadius = Theme.RadiusLarge, Name = "Dialog" });
        dialog.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 600));
        dialog.Add(new Image(Theme.Outline) { CornerRadius = Theme.RadiusLarge, OutlineWidth = Theme.OutlineWidth, RaycastTarget = false }).Stretch();

        var frame = purchaseFrame = dialog.Add(new Image(Theme.Surface) { CornerRadius = Theme.RadiusLarge, Name = "PictureFrame", RaycastTarget = false });
        frame.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(440, 504));
        purchaseItemImage = frame.Add(new Image("Picture") { RaycastTarget = false });
        // A first size only: ShowPicture places the image again for each item.
        purchaseItemImage.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(360, 360));

        // The text column starts 48 after the picture frame (48 + 440 + 48 = 536) and ends 48
        // before the dialog's right edge (536 + 516 = 1052 of 1100).
        const float textX = 536, textW = 516;
        purchaseItemKind = dialog.Add(new Label("", Theme.FontSmall) { Color = Theme.Accent, Name = "Kind", RaycastTarget = false });
        purchaseItemKind.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(textX, -56), new Vector2(textW, 36));
        purchaseItemName = dialog.Add(new Label("", Theme.FontTitle) { Name = "ItemName", RaycastTarget = false });
        purchaseItemName.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(textX, -96), new Vector2(textW, 80));
        purchaseItemDescription = dialog.Add(new Label("", Theme.FontBody) { Wrap = true, Color = Theme.TextMuted, VAlign = TextVAlign.Top, Name = "Description", RaycastTarget = false });
        purchaseItemDescription.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(textX, -200), new Vector2(textW, 170));

        purchaseStatus = dialog.Add(new Label("", Theme.FontSmall) { Align = TextAlign.Center, Name = "Status", RaycastTarget = false });
        purchaseStatus.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(textX, 148), new Vector2(textW, 36));

        purchaseItemButton = dialog.Add(Button.Primary(""));
        purchaseItemButton.Name = "PurchaseButton";
        purchaseItemButton.CornerRadius = Theme.Radius;
        purchaseItemButton.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(textX, 48), new Vector2(textW, 88));
        purchaseCoinItemButtonText = purchaseItemButton.Label;
        purchaseCoinItemButtonText.RichText = true;
        purchaseCoinItemButtonText.FontSize = Theme.FontHeading;
        purchaseItemButton.Click += _ => OnPurchasePressed();

        var close = dialog.Add(new Button("", "ClosePurchase") { CornerRadius = 28f, Normal = Theme.SurfaceRaised });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(56, 56));
        close.Add(new Image("Icon") { Texture = ContentArt.Icon("Close"), Color = Theme.TextMuted, RaycastTarget = false }).Stretch(16, 16, 16, 16);
        close.Click += _ => ClosePurchaseWindow();
    }

    /// <summary>Shows the store on its own (the title screen uses its own overlay switch instead).</summary>
    public void Open()
    {
        // Drops a way back left from an earlier OpenOver, so that Back does not return to a screen
        // this opening has nothing to do with.
        returnTo = null;
        window.Active = true;
        window.SetShown(true);
        // Purchases may have changed since the cards were last drawn.
        ShopElement.UpdateAll();
    }

    /// <summary>Opens the store over another screen; closing it goes back to that screen (after <paramref name="back"/>).</summary>
    public void OpenOver(Action back)
    {
        Open();
        // Must follow Open, which clears returnTo.
        returnTo = back;
    }

    /// <summary>Whether the store is open over another screen that it will go back to.</summary>
    public bool IsOver => returnTo is not null && window.ActiveInHierarchy && window.IsShown;

    /// <summary>The close control: the title's way back, or, on its own, hides the store and saves.</summary>
    public void Back()
    {
        // Done on every way out, so the store does not reopen with an old dialog showing.
        ClosePurchaseWindow();
        if (returnTo is { } back)
        {
            // Cleared before the callback runs, so a callback that opens the store over a screen
            // again keeps its new way back.
            returnTo = null;
            // The skins screen compares this with the current frame in its own Update; without it,
            // one Esc press could close the store and then that screen too.
            returnedFrame = Time.FrameCount;
            window.SetShown(false);
            window.Active = false;
            // Saved before the callback, so changes the callback makes to the profile are not part
            // of this save.
            GlobalController.instance?.SaveData();
            back();
            return;
        }
        // Hiding the overlay and saving are left to the action here.
        if (closeAction is not null) { closeAction(); return; }
        window.SetShown(false);
        window.Active = false;
        GlobalController.instance?.SaveData();
    }

    protected override void Update()
    {
        if (!window.ActiveInHierarchy || !window.IsShown || !World.Current.Input.GetKeyDown(Key.Escape)) return;
        // One press closes one layer: the dialog first, the store on the next press.
        if (purchaseWindow.IsShown) ClosePurchaseWindow();
        else Back();
    }

    protected override void FixedUpdate()
    {
        int coins = Profile.instance?.coinCount ?? 0;
        // The text is rewritten only when the balance changes; a missing profile counts as 0
        // coins.
        if (coins == shownCoins) return;
        shownCoins = coins;
        textCoinCount.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void OpenPurchaseWindow(string itemId, bool coinProduct)
    {
        // For anything but a coin product, or an unknown id, the call returns with the dialog and
        // the selection unchanged.
        if (!coinProduct) return;
        var item = StoreCoinProduct.FindProduct(itemId);
        if (item is null) return;
        // A profile must be loaded by this point; ownership and balance below come from it.
        var p = Profile.instance!;
        coinProductSelected = true;
        purchaseWindow.SetShown(true);
        purchaseItemName.Text = item.itemName;
        purchaseItemDescription.Text = LocalizeText.IsJapanese() && item.descriptionJa.Length > 0 ? item.descriptionJa : item.description;
        // The box of 380 fits the 440 by 504 frame with at least 30 free at the sides and 62 above
        // and below.
        ShowPicture(purchaseItemImage, GamePaths.Current.art.Texture(item.sprite), new Vector2(380, 380));
        purchaseItemKind.Text = Texts.Get(KindName(item.type));
        purchaseItemKind.Color = KindColor(item.type);
        var tint = KindColor(item.type);
        // One tenth of the kind's colour over the surface colour, so the frame hints at the kind
        // without competing with the picture.
        purchaseFrame.Color = Color.Lerp(Theme.Surface, new Color(tint.R, tint.G, tint.B, 1f), 0.1f);
        selectedCoinProduct = item;

        bool owned = p.IsCoinProductPurchased(item.itemId);
        purchaseItemButton.Active = !owned;
        // A balance equal to the price is enough. An owned item's button is hidden above, whatever
        // this gives.
        purchaseItemButton.Interactable = p.coinCount >= item.price;
        purchaseCoinItemButtonText.Text = Texts.Format(PURCHASE_TEXT, item.price);
        bool ja = LocalizeText.IsJapanese();
        // Ownership is tested first, so an owner with too few coins is told that the item is
        // owned, not that coins are missing.
        if (owned) { purchaseStatus.Text = Texts.In(ja, "store_ui.you_own_this_item"); purchaseStatus.Color = Theme.Success; }
        else if (p.coinCount < item.price)
        {
            // Shows the shortfall: a price of 500 with 320 coins gives 180.
            purchaseStatus.Text = string.Format(CultureInfo.InvariantCulture, Texts.In(ja, "store_ui.you_need_more_coins"), item.price - p.coinCount);
            purchaseStatus.Color = Theme.Warning;
        }
        else purchaseStatus.Text = "";
    }

    public void OnPurchasePressed()
    {
        if (!coinProductSelected || selectedCoinProduct is null) return;
        var p = Profile.instance!;
        // A refused purchase leaves the dialog open and neither raises a counter nor saves.
        if (!p.PurchaseCoinProduct(selectedCoinProduct.itemId)) return;
        ClosePurchaseWindow();
        ShopElement.UpdateAll();
        // The skins screen shows these counters on its tabs and zeroes one when its page is
        // opened. Hit sounds and other items raise none.
        switch (selectedCoinProduct.type)
        {
            case CoinProductType.Weapon: p.badgeCountWeapon += 1; break;
            case CoinProductType.StageTexture: p.badgeCountStage += 1; break;
            case CoinProductType.TargetTexture: p.badgeCountTarget += 1; break;
        }
        // Saved after the counter is raised, so the purchase and its badge are stored together.
        GlobalController.instance?.SaveData();
    }

    public void ClosePurchaseWindow() => purchaseWindow.SetShown(false);
}
