using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One weapon on the skins screen: picture, name, and a frame while it is the weapon of the next run. Weapons
/// the player does not own are shown half transparent with a lock and take no presses.
/// </summary>
public sealed class WeaponSkinButton : FadeGroup
{
    public readonly Image imageWeapon;
    public readonly Label textWeaponName;
    public readonly Image imageSelectedFrame;
    public readonly Button button;
    public readonly Image lockIcon;
    public readonly Label textState;
    /// <summary>The coin item's id; empty for the free weapon.</summary>
    public string weaponId = "";
    /// <summary>The weapon's catalogue name, the value the profile's weapon choice holds.</summary>
    public string weaponName = "";
    public bool selectable;
    private FadeGroup? canvas;
    private static readonly Vector2 PICTURE = new(280, 140);

    public WeaponSkinButton() : base("WeaponSkinButton")
    {
        RaycastTarget = false;
        button = Add(new Button("", "Button") { CornerRadius = Theme.RadiusLarge });
        button.Stretch();
        button.Click += _ => OnClick();
        var frame = button.Add(new Image(Theme.Surface) { CornerRadius = Theme.Radius, Name = "PictureFrame", RaycastTarget = false });
        frame.Stretch(Theme.SpaceM, 64, Theme.SpaceM, Theme.SpaceM);
        imageWeapon = frame.Add(new Image("Picture") { RaycastTarget = false });
        imageWeapon.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, PICTURE);
        textWeaponName = button.Add(new Label("", Theme.FontBody) { Name = "Name", RaycastTarget = false });
        textWeaponName.Stretch(Theme.SpaceL, 12, 140, 0, Vector2.Zero, new Vector2(1, 0));
        textWeaponName.OffsetMax = new Vector2(-140, 52);
        textState = button.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Right, Color = Theme.TextMuted, Name = "State", RaycastTarget = false });
        textState.Stretch(0, 12, Theme.SpaceL, 0, new Vector2(0.5f, 0), new Vector2(1, 0));
        textState.OffsetMax = new Vector2(-Theme.SpaceL, 52);
        lockIcon = button.Add(new Image("Lock") { Texture = ContentArt.Icon("Lock"), Color = Theme.Text, RaycastTarget = false });
        lockIcon.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(44, 44));
        imageSelectedFrame = button.Add(new Image(Theme.Accent) { CornerRadius = Theme.RadiusLarge, OutlineWidth = 4f, Name = "SelectedFrame", RaycastTarget = false });
        imageSelectedFrame.Stretch();
        imageSelectedFrame.Active = false;
    }

    private FadeGroup Group => canvas ??= this;

    public void ApplyWeaponInfo(StoreCoinProduct product)
    {
        weaponId = product.itemId;
        weaponName = product.subMetaData.Length > 0 && product.subMetaData[0].Length > 0 ? product.subMetaData[0] : product.itemName;
        StoreUI.ShowPicture(imageWeapon, GamePaths.Current.art.Texture(product.sprite), PICTURE);
        textWeaponName.Text = product.itemName;
        imageSelectedFrame.Active = false;
        UpdateSelectable();
    }

    public void UpdateSelectable()
    {
        selectable = weaponId.Length == 0 || (Profile.instance?.IsCoinProductPurchased(weaponId) ?? false);
        var g = Group;
        g.Opacity = selectable ? 1f : 0.5f;
        g.TakesInput = selectable;
        lockIcon.Active = !selectable;
    }

    public bool IsSelectable() => selectable;

    /// <summary>Whether the profile's weapon choice is this weapon (an unknown or empty choice means the first weapon).</summary>
    public bool IsSelected()
    {
        var p = Profile.instance;
        return p is not null && string.Equals(SelectedWeaponName(p), weaponName, StringComparison.Ordinal);
    }

    /// <summary>The catalogue name of the weapon the next run uses.</summary>
    public static string SelectedWeaponName(Profile p) =>
        WeaponProfileData.weapons.Length == 0 ? p.selectedWeapon : WeaponProfileData.GetWeapon(p.selectedWeapon).weaponName;

    public void OnClick()
    {
        if (!selectable || Profile.instance is not { } p) return;
        p.selectedWeapon = weaponName;
    }

    public const string EQUIPPED = "skins.equipped", LOCKED = "skins.in_store";

    protected override void Tick(in UiFrame frame)
    {
        bool on = IsSelected();
        if (imageSelectedFrame.Active != on) imageSelectedFrame.Active = on;
        bool ja = LocalizeText.IsJapanese();
        string state = on ? Texts.In(ja, EQUIPPED) : selectable ? "" : Texts.In(ja, LOCKED);
        if (!ReferenceEquals(textState.Text, state))
        {
            textState.Text = state;
            textState.Color = on ? Theme.Accent : Theme.TextMuted;
        }
    }
}
