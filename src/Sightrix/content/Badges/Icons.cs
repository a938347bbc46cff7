/*
 * Draws the interface's small pictures by shape arithmetic and returns each as a new texture.
 * Create picks the drawing by key: simple icons are filled in place, while Polyline, Gear and Coin
 * paint on the canvas it passes them, and the finished canvas then becomes the texture. Nothing is
 * kept here between calls; ContentArt holds the result per key. Later fills cover earlier ones,
 * and y grows downwards.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// User-interface icons, white on transparent so a widget tints them, except "Coin" which has its own gold.
/// Keys: <see cref="KEYS"/>.
/// </summary>
public static class Icons
{
    /// <summary>
    /// The drawings use literal coordinates around the centre (64, 64), so a new size would not
    /// rescale them.
    /// </summary>
    public const int SIZE = 128;

    /// <summary>
    /// Must list the same names as the cases in Create: the warm-up makes only these, and
    /// HeadlessArt answers null for an icon name missing here.
    /// </summary>
    public static readonly string[] KEYS = { "Coin", "Gear", "Play", "Pause", "Lock", "Check", "Star", "Back", "Share", "Close", "Fire", "Scope", "Chart", "Watch" };

    private static readonly Color INK = Color.White;

    public static Texture2D? Create(string key)
    {
        var c = new Canvas(SIZE, SIZE);
        switch (key)
        {
            case "Coin": Coin(c); break;
            case "Gear": Gear(c); break;
            case "Play": c.Fill(Shape.Polygon(new(44, 30), new(96, 64), new(44, 98)).Offset(6f), INK); break;
            case "Pause":
                c.Fill(Shape.Box(46, 64, 11, 34, 5), INK);
                c.Fill(Shape.Box(82, 64, 11, 34, 5), INK);
                break;
            case "Lock":
                c.Fill(Shape.Circle(64, 50, 24).Outline(11).Intersect(Shape.Box(64, 38, 40, 14)), INK);
                // Straight legs under the half ring: x 40 and 88 are 64 ± its radius 24. Box takes
                // half sizes, so they span y 48 to 68, overlapping the arc (cut at 52) and the
                // body (from 56) without a gap.
                c.Fill(Shape.Box(40, 58, 5.5f, 10).Union(Shape.Box(88, 58, 5.5f, 10)), INK);
                c.Fill(Shape.Box(64, 84, 38, 28, 7).Subtract(Shape.Circle(64, 78, 7).Union(Shape.Box(64, 90, 3.5f, 9, 2))), INK);
                break;
            case "Check": Polyline(c, 15, new(28, 66), new(52, 90), new(100, 40)); break;
            case "Star": c.Fill(Shape.Star(64, 68, 52, 22, 5).Offset(3f), INK); break;
            case "Back": Polyline(c, 14, new(60, 32), new(28, 64), new(60, 96)); c.Fill(Shape.Segment(32, 64, 100, 64, 14), INK); break;
            case "Share":
                c.Fill(Shape.Segment(40, 64, 88, 36, 8), INK);
                c.Fill(Shape.Segment(40, 64, 88, 92, 8), INK);
                c.Fill(Shape.Circle(38, 64, 15), INK);
                c.Fill(Shape.Circle(90, 34, 15), INK);
                c.Fill(Shape.Circle(90, 94, 15), INK);
                break;
            case "Close":
                c.Fill(Shape.Segment(34, 34, 94, 94, 15).Union(Shape.Segment(94, 34, 34, 94, 15)), INK);
                break;
            case "Fire":
                // A cartridge standing upright: pointed bullet, casing, rim.
                c.Fill(Shape.Circle(64, 46, 17).Union(Shape.Polygon(new(47, 48), new(64, 16), new(81, 48))).Intersect(Shape.Box(64, 40, 17, 30)), INK);
                c.Fill(Shape.Box(64, 80, 18, 24, 3), INK);
                // The rim starts at y 103.5, just inside the casing's end at 104, so the two join.
                c.Fill(Shape.Box(64, 108, 21, 4.5f, 2), INK);
                break;
            case "Scope":
                c.Fill(Shape.Circle(64, 64, 36).Outline(9), INK);
                c.Fill(Shape.Segment(64, 10, 64, 42, 8).Union(Shape.Segment(64, 86, 64, 118, 8))
                    .Union(Shape.Segment(10, 64, 42, 64, 8)).Union(Shape.Segment(86, 64, 118, 64, 8)), INK);
                c.Fill(Shape.Circle(64, 64, 6), INK);
                break;
            case "Chart":
                // Three bars on a base line, rising to the right.
                c.Fill(Shape.Box(36, 84, 10, 16, 3).Union(Shape.Box(64, 70, 10, 30, 3)).Union(Shape.Box(92, 54, 10, 46, 3)), INK);
                c.Fill(Shape.Segment(18, 108, 110, 108, 6), INK);
                break;
            case "Watch":
                // A screen with a play mark: a recorded run shown again.
                c.Fill(Shape.Box(64, 60, 46, 34, 10).Outline(8), INK);
                c.Fill(Shape.Polygon(new(54, 44), new(80, 60), new(54, 76)).Offset(2f), INK);
                c.Fill(Shape.Segment(44, 108, 84, 108, 8), INK);
                break;
            default: return null;
        }
        return c.ToTexture("Icon" + key);
    }

    /// <summary>
    /// Needs at least two points, as the first segment is built before the loop. Three points give
    /// segments 0–1 and 1–2, joined into one shape and filled once.
    /// </summary>
    private static void Polyline(Canvas c, float width, params Vector2[] p)
    {
        Shape s = Shape.Segment(p[0].X, p[0].Y, p[1].X, p[1].Y, width);
        for (int i = 1; i + 1 < p.Length; i++) s = s.Union(Shape.Segment(p[i].X, p[i].Y, p[i + 1].X, p[i + 1].Y, width));
        c.Fill(s, INK);
    }

    private static void Gear(Canvas c)
    {
        Shape g = Shape.Circle(64, 64, 40);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Teeth sit 46 from the centre and reach 11 either way, so they start at 35, inside
            // the disc of 40. The position uses radians, the turn degrees: i = 2 gives centre
            // (110, 64) turned by 90.
            g = g.Union(Shape.Box(64 + DrawMath.Sin(a) * 46, 64 - DrawMath.Cos(a) * 46, 10, 11, 3f, i * 45f));
        }
        c.Fill(g.Subtract(Shape.Circle(64, 64, 17)), INK);
    }

    /// <summary>A gold coin: milled rim, a sunken face and a raised star, lit from the top left.</summary>
    private static void Coin(Canvas c)
    {
        var gold = new Color(1f, 0.78f, 0.22f);
        var disc = Shape.Circle(64, 64, 58);
        c.Fill(disc.Translate(0, 3), new Color(0, 0, 0, 0.35f), 4f);
        c.Fill(disc, EmblemPaint.Shade(gold, 0.55f));
        // Shrinking by 4 leaves the darker disc showing as an edge. Light runs from bright top to
        // dark bottom, over the disc's full height, 64 ± 58.
        c.Fill(disc.Offset(-4f), Canvas.Vertical(new Color(1f, 0.93f, 0.55f), new Color(0.9f, 0.6f, 0.12f), 6, 122));
        var face = Shape.Circle(64, 64, 42);
        c.Fill(face.Offset(2f), EmblemPaint.Shade(gold, 0.6f));
        // The gradient is reversed, dark above and bright below, which makes the face look sunken.
        c.Fill(face, Canvas.Vertical(new Color(0.88f, 0.6f, 0.14f), new Color(1f, 0.86f, 0.4f), 22, 106));
        var star = Shape.Star(64, 67, 30, 13, 5).Offset(2f);
        c.Fill(star.Translate(0, 2), new Color(0.5f, 0.3f, 0f, 0.5f), 2f);
        c.Fill(star, Canvas.Vertical(new Color(1f, 0.97f, 0.75f), new Color(1f, 0.74f, 0.2f), 36, 100));
        // Painted last to lie over face and star; the intersection keeps the tilted gleam inside
        // the edge.
        c.Fill(disc.Offset(-4f).Intersect(Shape.Box(40, 30, 40, 24, 0, -35)), new Color(1, 1, 1, 0.18f));
    }
}
