using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One page of the settings panel: its own fade group under a heading, with its rows in two columns. The page
/// loads the stored values into its controls in <see cref="StartPage"/>, the first time the panel shows.
/// </summary>
public abstract class SettingsPage : FadeGroup
{
    public const float TOP = 140f, GAP = 56f;

    protected SettingsPage(string name) : base(name) { }

    /// <summary>Column 0 (left) or 1 (right) of the page.</summary>
    protected SettingsColumn Column(int index)
    {
        var col = Add(new SettingsColumn("Column" + index));
        float half = GAP * 0.5f;
        col.Stretch(0, 0, 0, TOP, new Vector2(index * 0.5f, 0), new Vector2(index * 0.5f + 0.5f, 1));
        col.OffsetMin = new Vector2(index == 0 ? 0 : half, 0);
        col.OffsetMax = new Vector2(index == 0 ? -half : 0, -TOP);
        return col;
    }

    /// <summary>
    /// Column <paramref name="index"/> in a scroll view, for a page whose rows can outgrow the card (switches that
    /// show more rows). The view scrolls only when the rows do not fit; a gutter at the right keeps its thumb off
    /// the rows' buttons.
    /// </summary>
    protected SettingsColumn ScrollingColumn(int index)
    {
        var scroll = Add(new ScrollView("Scroll" + index));
        float half = GAP * 0.5f;
        scroll.Stretch(0, 0, 0, TOP, new Vector2(index * 0.5f, 0), new Vector2(index * 0.5f + 0.5f, 1));
        scroll.OffsetMin = new Vector2(index == 0 ? 0 : half, 0);
        scroll.OffsetMax = new Vector2(index == 0 ? -half : 0, -TOP);
        var col = scroll.Content.Add(new SettingsColumn("Column" + index) { FitsParent = true });
        col.Stretch(0, 0, SCROLL_GUTTER, 0);
        return col;
    }

    public const float SCROLL_GUTTER = 8f;

    protected static Profile Profile => Profile.instance!;

    public abstract void StartPage();
}
