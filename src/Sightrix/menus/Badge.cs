using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>A small round counter on a button (new items, missions left); hidden while the count is 0.</summary>
public sealed class Badge : UiElement
{
    public readonly Label textCounter;
    public int badgeCount = -1;

    public Badge(string name = "Badge", Color? color = null) : base(name)
    {
        RaycastTarget = false;
        Add(new Image(color ?? Theme.Accent, "Dot") { CornerRadius = 20f, RaycastTarget = false }).Stretch();
        textCounter = Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.OnAccent, Name = "Count" });
        textCounter.Stretch();
        Size = new Vector2(40, 40);
    }

    /// <summary>Shows <paramref name="count"/>; nothing happens while the count stands still (<paramref name="force"/> changes nothing).</summary>
    public void UpdateBadgeCount(int count, bool force)
    {
        if (count == badgeCount) return;
        badgeCount = count;
        textCounter.SetNumber(count, "0");
        Active = count != 0;
    }
}
