using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Task category badges: a round plate with the category's glyph. They are drawn white and grey so the
/// category colour from the task-type table tints them; <see cref="SUGGESTED_COLORS"/> are colours that suit.
/// </summary>
public static class CategoryBadges
{
    public const int SIZE = 128;

    /// <summary>Flicking, Tracking, Precision, Unranked, in that order.</summary>
    public static readonly Color[] SUGGESTED_COLORS =
    {
        Color.FromHex("#FF8A3D"), Color.FromHex("#3DD6FF"), Color.FromHex("#B46BFF"), Color.FromHex("#9AA3AD"),
    };

    public static Texture2D? Create(TaskType type)
    {
        if (!Enum.IsDefined(type)) return null;
        var c = new Canvas(SIZE, SIZE);
        var plate = Shape.Circle(64, 64, 58);
        c.Fill(plate.Translate(0, 3), new Color(0, 0, 0, 0.4f), 5f);
        c.Fill(plate, new Color(0.62f, 0.62f, 0.64f));
        c.Fill(plate.Offset(-4f), Canvas.Vertical(new Color(1f, 1f, 1f), new Color(0.78f, 0.78f, 0.8f), 6, 122));
        c.Fill(plate.Offset(-4f).Intersect(Shape.Box(64, 0, 80, 56)), new Color(1, 1, 1, 0.25f));
        var ink = new Color(0.16f, 0.17f, 0.2f);
        switch (type)
        {
            case TaskType.Flicking: Flick(c, ink); break;
            case TaskType.Tracking: Track(c, ink); break;
            case TaskType.Precision: Precise(c, ink); break;
            default: Free(c, ink); break;
        }
        return c.ToTexture("Category" + type);
    }

    /// <summary>A snap onto a target: a fast arrow with speed lines into a ring.</summary>
    private static void Flick(Canvas c, Color ink)
    {
        c.Fill(Shape.Circle(84, 44, 18).Outline(6), ink);
        c.Fill(Shape.Circle(84, 44, 4.5f), ink);
        c.Fill(Shape.Segment(34, 94, 60, 68, 8), ink);
        c.Fill(Shape.Polygon(new(72, 56), new(50, 62), new(66, 78)).Offset(2f), ink);
        c.Fill(Shape.Segment(26, 80, 42, 64, 5), ink.WithAlpha(0.55f));
        c.Fill(Shape.Segment(48, 102, 64, 86, 5), ink.WithAlpha(0.55f));
    }

    /// <summary>A crosshair riding a curved path.</summary>
    private static void Track(Canvas c, Color ink)
    {
        var arc = Shape.Circle(64, 110, 66).Outline(6).Intersect(Shape.Box(64, 58, 48, 30));
        c.Fill(arc, ink.WithAlpha(0.5f));
        c.Fill(Shape.Circle(64, 46, 17).Outline(5.5f), ink);
        foreach (var (dx, dy) in new[] { (0f, -1f), (1f, 0f), (0f, 1f), (-1f, 0f) })
            c.Fill(Shape.Segment(64 + dx * 10, 46 + dy * 10, 64 + dx * 26, 46 + dy * 26, 5), ink);
        c.Fill(Shape.Polygon(new(98, 66), new(106, 80), new(90, 80)).Offset(1f), ink.WithAlpha(0.5f));
    }

    /// <summary>Concentric rings around a pinpoint centre.</summary>
    private static void Precise(Canvas c, Color ink)
    {
        c.Fill(Shape.Circle(64, 64, 38).Outline(5), ink);
        c.Fill(Shape.Circle(64, 64, 22).Outline(5), ink);
        c.Fill(Shape.Circle(64, 64, 6.5f), ink);
        foreach (var (dx, dy) in new[] { (0f, -1f), (1f, 0f), (0f, 1f), (-1f, 0f) })
            c.Fill(Shape.Segment(64 + dx * 40, 64 + dy * 40, 64 + dx * 50, 64 + dy * 50, 4.5f), ink);
    }

    /// <summary>Free practice: an open loop, no score attached.</summary>
    private static void Free(Canvas c, Color ink)
    {
        c.Fill(Shape.Circle(47, 64, 15).Outline(7), ink);
        c.Fill(Shape.Circle(81, 64, 15).Outline(7), ink);
    }
}
