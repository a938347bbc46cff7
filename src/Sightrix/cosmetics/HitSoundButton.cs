using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One hit sound on the skins screen: a press plays it, and makes it the hit sound when the player owns it (the
/// sounds no store item sells are everyone's; the others are the store's until bought). A sound not owned says
/// its price instead.
/// </summary>
public sealed class HitSoundButton : FadeGroup
{
    public readonly string soundName;
    public readonly StoreCoinProduct? item;
    public readonly Button button;
    public readonly Label textName, textState;
    public readonly Image selectedFrame;
    /// <summary>The player bought this sound in the store.</summary>
    public bool owned;

    public const string EQUIPPED = "skins.equipped", OWNED = "skins.bought";

    public HitSoundButton(string soundName, StoreCoinProduct? item) : base("HitSound " + soundName)
    {
        this.soundName = soundName;
        this.item = item;
        RaycastTarget = false;
        button = Add(new Button("", "Button") { CornerRadius = Theme.Radius });
        button.Stretch();
        button.Click += _ => OnClick();
        var play = button.Add(new Image(Theme.Surface) { CornerRadius = 26f, Name = "PlayDot", RaycastTarget = false });
        play.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52));
        play.Add(new Image("Play") { Texture = ContentArt.Icon("Play"), Color = Theme.Warning, RaycastTarget = false }).Stretch(14, 14, 12, 14);
        textName = button.Add(new Label(soundName, Theme.FontBody) { Name = "Name", RaycastTarget = false });
        textName.Stretch(84, 0, 200, 0);
        textState = button.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Right, Color = Theme.TextMuted, Name = "State", RaycastTarget = false });
        textState.Stretch(300, 0, 28, 0);
        selectedFrame = button.Add(new Image(Theme.Accent) { CornerRadius = Theme.Radius, OutlineWidth = 3f, Name = "SelectedFrame", RaycastTarget = false });
        selectedFrame.Stretch();
        selectedFrame.Active = false;
        UpdateUI();
    }

    /// <summary>The store item that sells the sound of that name, or null for a sound every player has.</summary>
    public static StoreCoinProduct? ItemFor(string soundName)
    {
        foreach (var p in StoreCoinProduct.products)
            if (p.type == CoinProductType.HitSound && p.subMetaData.Length > 0 && p.subMetaData[0] == soundName) return p;
        return null;
    }

    /// <summary>Whether the player may use the sound: no store item sells it, or it was bought.</summary>
    public static bool IsOwned(string soundName) => ItemFor(soundName) is not { } item || StoreCoinProduct.IsPurchased(item.itemId);

    /// <summary>The sounds of <paramref name="names"/> the player owns, in their order.</summary>
    public static List<string> Owned(IEnumerable<string> names)
    {
        var list = new List<string>();
        foreach (var n in names) if (IsOwned(n)) list.Add(n);
        return list;
    }

    public void UpdateUI()
    {
        owned = IsOwned(soundName);
    }

    public void OnClick()
    {
        if (Profile.instance is not { } p) return;
        UpdateUI();
        // A sound not owned is only heard: the store sells it.
        if (owned) p.hitSound = soundName;
        AudioManager.instance?.Play(soundName);
    }

    private string? priceText;

    /// <summary>"In the store · 120" for a sound not owned yet.</summary>
    private string PriceText(bool ja) => priceText ??= Texts.In(ja, "hit_sound_button.in_store") + (item?.price ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsSelected() => Profile.instance is { } p && string.Equals(p.hitSound, soundName, StringComparison.Ordinal);

    protected override void Tick(in UiFrame frame)
    {
        bool on = IsSelected();
        if (selectedFrame.Active != on) selectedFrame.Active = on;
        bool ja = LocalizeText.IsJapanese();
        string state = on ? Texts.In(ja, EQUIPPED) : owned ? (item is null ? "" : Texts.In(ja, OWNED)) : PriceText(ja);
        if (!ReferenceEquals(textState.Text, state))
        {
            textState.Text = state;
            textState.Color = on ? Theme.Accent : Theme.TextMuted;
        }
    }
}
