using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One hit sound on the skins screen. A sound the store sells is locked (half transparent, no presses) until it
/// is bought; a press on an open one makes it the hit sound and plays it.
/// </summary>
public sealed class HitSoundButton : FadeGroup
{
    public readonly string soundName;
    public readonly StoreCoinProduct? item;
    public readonly Button button;
    public readonly Label textName, textState;
    public readonly Image lockIcon, selectedFrame;
    public bool selectable;

    public const string EQUIPPED = "EQUIPPED", LOCKED = "IN STORE";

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
        textState.Stretch(300, 0, 76, 0);
        lockIcon = button.Add(new Image("Lock") { Texture = ContentArt.Icon("Lock"), Color = Theme.Text, RaycastTarget = false });
        lockIcon.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(40, 40));
        selectedFrame = button.Add(new Image(Theme.Accent) { CornerRadius = Theme.Radius, OutlineWidth = 3f, Name = "SelectedFrame", RaycastTarget = false });
        selectedFrame.Stretch();
        selectedFrame.Active = false;
        UpdateSelectable();
    }

    /// <summary>The store item that sells the sound of that name, or null for a sound every player has.</summary>
    public static StoreCoinProduct? ItemFor(string soundName)
    {
        foreach (var p in StoreCoinProduct.products)
            if (p.type == CoinProductType.HitSound && p.subMetaData.Length > 0 && p.subMetaData[0] == soundName) return p;
        return null;
    }

    public void UpdateSelectable()
    {
        selectable = item is null || StoreCoinProduct.IsPurchased(item.itemId);
        Opacity = selectable ? 1f : 0.5f;
        TakesInput = selectable;
        lockIcon.Active = !selectable;
    }

    public void OnClick()
    {
        if (!selectable || Properties.instance is not { } p) return;
        p.hitSound = soundName;
        AudioManager.instance?.Play(soundName);
    }

    public bool IsSelected() => Properties.instance is { } p && string.Equals(p.hitSound, soundName, StringComparison.Ordinal);

    protected override void Tick(in UiFrame frame)
    {
        bool on = IsSelected();
        if (selectedFrame.Active != on) selectedFrame.Active = on;
        string state = on ? EQUIPPED : selectable ? "" : LOCKED;
        if (!ReferenceEquals(textState.Text, state))
        {
            textState.Text = state;
            textState.Color = on ? Theme.Accent : Theme.TextMuted;
        }
    }
}
