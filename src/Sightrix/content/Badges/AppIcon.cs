using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The game's icon: the title's red crosshair on a dark rounded tile, drawn from shapes at any size (the window's icon,
/// and the icon files the packages carry). Designed on a 256-pixel grid.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon as straight-alpha RGBA bytes, rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        float k = size / 256f;
        var c = new Canvas(size, size);
        float mid = 128 * k;
        var tile = Shape.Box(mid, mid, 116 * k, 116 * k, 52 * k);
        // A soft shadow under the tile, then the tile with light from above.
        c.Fill(tile.Translate(0, 5 * k), new Color(0, 0, 0, 0.45f), 10 * k + 1f);
        c.Fill(tile, Canvas.Vertical(Color.FromHex("#262E3E"), Theme.Background, 12 * k, 244 * k));
        c.Fill(tile.Outline(2.5f * k), Color.White.WithAlpha(0.07f));
        // The glow behind the sight.
        c.Fill(Shape.Circle(mid, mid, 60 * k), Canvas.Radial(Theme.Accent.WithAlpha(0.42f), Theme.Accent.WithAlpha(0f), mid, mid, 104 * k), 46 * k + 1f);
        // The ring, broken where the four arms pass it.
        float arm = 13 * k;
        var gaps = Shape.Box(mid, mid, arm, 120 * k).Union(Shape.Box(mid, mid, 120 * k, arm));
        c.Fill(Shape.Circle(mid, mid, 74 * k).Outline(15 * k).Subtract(gaps), Theme.Accent);
        // The arms, from outside the ring towards the centre, and the dot.
        var arms = Shape.Segment(mid, 30 * k, mid, 86 * k, 12 * k)
            .Union(Shape.Segment(mid, 170 * k, mid, 226 * k, 12 * k))
            .Union(Shape.Segment(30 * k, mid, 86 * k, mid, 12 * k))
            .Union(Shape.Segment(170 * k, mid, 226 * k, mid, 12 * k));
        c.Fill(arms, Color.White);
        c.Fill(Shape.Circle(mid, mid, 11 * k), Theme.Accent);
        return c.ToTexture("AppIcon").Pixels;
    }
}
