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

    protected static Properties Profile => Properties.instance!;

    public abstract void StartPage();
}
