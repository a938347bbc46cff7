using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>A tab of the skins screen: its text lights up while its page is open, and a press opens the page.</summary>
public sealed class SkinsTab : Button
{
    public Color selected = Theme.Text, notSelected = Theme.TextMuted;
    public readonly Label text;
    /// <summary>The accent bar under the open tab.</summary>
    public readonly Image underline;
    public readonly Badge badge;

    /// <param name="key">The text key of the tab's title.</param>
    public SkinsTab(string key, string name) : base("", name)
    {
        Normal = Color.Clear;
        Hover = Theme.SurfaceHover;
        Pressed = Theme.SurfaceRaised;
        CornerRadius = Theme.Radius;
        text = Label;
        text.Text = Texts.En(key);
        text.FontSize = Theme.FontSmall;
        text.Japanese(Texts.Ja(key));
        underline = Add(new Image(Theme.Accent) { CornerRadius = 2f, Name = "Underline", RaycastTarget = false });
        underline.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(64, 5));
        badge = Add(new Badge("Badge " + name));
        badge.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-10, -12), new Vector2(34, 34));
        Click += _ => OnClick();
    }

    /// <summary>
    /// Does nothing while no skins screen is registered.
    /// </summary>
    public void OnClick() => SkinsUI.instance?.SelectTab(this);

    protected override void Tick(in UiFrame frame)
    {
        base.Tick(frame);
        bool on = SkinsUI.instance?.IsTabSelected(this) ?? false;
        TextColor = on ? selected : notSelected;
        // Written only on a change, so the underline is not switched again every tick.
        if (underline.Active != on) underline.Active = on;
    }
}
