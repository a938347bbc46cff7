using System.Globalization;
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

    public Badge(string name = "Badge") : base(name)
    {
        RaycastTarget = false;
        Size = new Vector2(SIZE, SIZE);
        Add(new Image(Theme.Accent) { CornerRadius = SIZE * 0.5f, Name = "Dot", RaycastTarget = false }).Stretch();
        textCounter = Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.OnAccent, Name = "Count", RaycastTarget = false });
        textCounter.Stretch();
        Active = false;
    }

    public void UpdateBadgeCount(int count, bool force)
    {
        if (count == badgeCount) return;
        badgeCount = count;
        textCounter.Text = count.ToString(CultureInfo.InvariantCulture);
        Active = count != 0;
    }
}
