using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One hit sound on the skins screen: a press makes it the hit sound and plays it. Like textures and colours,
/// every sound is free to choose (the settings' audio page offers them all too); the card only says which
/// sounds the player bought.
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

    public const string EQUIPPED = "EQUIPPED", OWNED = "BOUGHT";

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

    public void UpdateUI()
    {
        owned = item is not null && StoreCoinProduct.IsPurchased(item.itemId);
    }

    public void OnClick()
    {
        if (Properties.instance is not { } p) return;
        p.hitSound = soundName;
        AudioManager.instance?.Play(soundName);
    }

    public bool IsSelected() => Properties.instance is { } p && string.Equals(p.hitSound, soundName, StringComparison.Ordinal);

    protected override void Tick(in UiFrame frame)
    {
        bool on = IsSelected();
        if (selectedFrame.Active != on) selectedFrame.Active = on;
        bool ja = LocalizeText.IsJapanese();
        string state = on ? (ja ? "装備中" : EQUIPPED) : owned ? (ja ? "購入済み" : OWNED) : "";
        if (!ReferenceEquals(textState.Text, state))
        {
            textState.Text = state;
            textState.Color = on ? Theme.Accent : Theme.TextMuted;
        }
    }
}
