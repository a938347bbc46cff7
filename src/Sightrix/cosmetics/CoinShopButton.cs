using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One coin item of the store: its picture, name and price, and a check over the card once it is owned. A press
/// on an item not owned yet opens the store's purchase window for it.
/// </summary>
public sealed class CoinShopButton : ShopElement
{
    public const float CHECK_MAX = 300f;
    public const float WIDTH = 292f, HEIGHT = 340f;
    private static readonly Vector2 PICTURE = new(228, 172);

    /// <summary>Parts of the card that take the card's own colour (keeping their own opacity).</summary>
    public Image[] images = Array.Empty<Image>();
    public string itemId = "";
    public Label itemName = null!, itemPrice = null!;
    /// <summary>The item's price (0 until the card has found its item).</summary>
    private int price;
    public Image itemImage = null!;
    public Image purchaseCheck = null!;
    /// <summary>The card's own colour: the kind of item it sells.</summary>
    public Color image;

    private bool started, checkSized;

    public CoinShopButton(string itemId, Color colour) : base("CoinShopButton " + itemId)
    {
        this.itemId = itemId;
        image = colour;
        CornerRadius = Theme.RadiusLarge;
        Normal = Theme.SurfaceRaised;
        Hover = Theme.SurfaceHover;
        Pressed = Theme.Outline;
        Size = new Vector2(WIDTH, HEIGHT);
        Click += _ => OnClick();

        var frame = Add(new Image(Color.White.WithAlpha(0.14f)) { CornerRadius = Theme.Radius, Name = "PictureFrame", RaycastTarget = false });
        frame.Stretch(Theme.SpaceM, 120, Theme.SpaceM, Theme.SpaceM);
        itemImage = frame.Add(new Image("Picture") { RaycastTarget = false });
        itemImage.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, PICTURE);
        itemName = Add(new Label("", Theme.FontBody) { Name = "Name", RaycastTarget = false });
        itemName.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(Theme.SpaceL, 64), new Vector2(WIDTH - 2 * Theme.SpaceL, 44));
        itemPrice = Add(new Label("", Theme.FontBody) { Name = "Price", RichText = true, Color = Theme.Warning, RaycastTarget = false });
        itemPrice.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(Theme.SpaceL, 20), new Vector2(WIDTH - 2 * Theme.SpaceL, 40));
        var strip = Add(new Image(Color.White) { CornerRadius = 3f, Name = "Strip", RaycastTarget = false });
        strip.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.SpaceL + Theme.SpaceM, -4), new Vector2(64, 6));

        purchaseCheck = Add(new Image(Theme.Success.WithAlpha(0.16f)) { CornerRadius = Theme.RadiusLarge, Name = "PurchaseCheck", RaycastTarget = false });
        purchaseCheck.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(WIDTH, WIDTH));
        var mark = purchaseCheck.Add(new Image(Theme.Success) { CornerRadius = 44f, Name = "Mark", RaycastTarget = false });
        mark.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(88, 88));
        mark.Add(new Image("Check") { Texture = ContentArt.Icon("Check"), Color = Theme.Background, RaycastTarget = false }).Stretch(14, 14, 14, 14);
        purchaseCheck.Add(new Label("", Theme.FontSmall) { Align = TextAlign.Center, Color = Theme.Success, Name = "Owned", RaycastTarget = false }.Localized("coin_shop_button.owned"))
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(WIDTH, 36));
        purchaseCheck.Active = false;

        images = new[] { frame, strip };
    }

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        if (!started) { started = true; Begin(); return; }
        // The check is sized once the card has been laid out.
        if (!checkSized)
        {
            checkSized = true;
            float s = MathF.Min(MathF.Min(Height, Width), CHECK_MAX);
            purchaseCheck.Size = new Vector2(s, s);
        }
        // A price the purse cannot pay yet is shown muted; one it can pay in the coins' gold.
        itemPrice.Color = price > (Profile.instance?.coinCount ?? 0) ? Theme.TextMuted : Theme.Warning;
    }

    private void Begin()
    {
        if (itemId.Length > 0)
        {
            UpdateUI();
            var item = StoreCoinProduct.FindProduct(itemId);
            if (item is not null)
            {
                StoreUI.ShowPicture(itemImage, GamePaths.Current.art.Texture(item.sprite), PICTURE);
                itemName.Text = item.itemName;
                itemPrice.Text = "<sprite name=Coin>" + item.price.ToString(CultureInfo.InvariantCulture);
                price = item.price;
            }
        }
        foreach (var i in images) i.Color = new Color(image.R, image.G, image.B, i.Color.A);
    }

    public void OnClick()
    {
        if (itemId.Length == 0 || !StoreCoinProduct.IsPurchased(itemId)) StoreUI.instance?.OpenPurchaseWindow(itemId, true);
    }

    public override void UpdateUI() => purchaseCheck.Active = IsPurchased();

    public bool IsPurchased() => itemId.Length > 0 && StoreCoinProduct.IsPurchased(itemId);
}
