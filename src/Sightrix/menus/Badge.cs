using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A small round counter on a tab or button (new items, open missions). It is shown only while its count is not
/// 0, and its text is rewritten only when the count changes.
/// </summary>
public sealed class Badge : UiElement
{
    public const float SIZE = 40f;
    public readonly Label textCounter;
    /// <summary>-1 until the first update, so that the first count always applies.</summary>
    public int badgeCount = -1;

    public Badge(string name = "Badge", Color? color = null) : base(name)
    {
        RaycastTarget = false;
        Size = new Vector2(SIZE, SIZE);
        Add(new Image(color ?? Theme.Accent, "Dot") { CornerRadius = SIZE * 0.5f, RaycastTarget = false }).Stretch();
        textCounter = Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.OnAccent, Name = "Count", RaycastTarget = false });
        textCounter.Stretch();
        Active = false;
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
