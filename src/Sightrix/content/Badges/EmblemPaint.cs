using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Shared strokes of the emblem style: shadow, metal rim, bevelled face, sheen.</summary>
internal static class EmblemPaint
{
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// A metal emblem: soft drop shadow, dark rim, a face lit from above, a recessed inner panel and a sheen
    /// on the upper half. <paramref name="rim"/> and <paramref name="panel"/> are inset distances in pixels.
    /// </summary>
    public static void Metal(Canvas c, Shape s, Color metal, float rim = 4f, float panel = 11f, float top = 0f, float bottom = 128f)
    {
        c.Fill(s.Translate(0, 3).Offset(1), new Color(0, 0, 0, 0.45f), 5f);
        c.FillBands(s, new Canvas.Band[]
        {
            new(0f, Canvas.Solid(Shade(metal, 0.45f))),
            new(-rim, Canvas.Vertical(Mix(metal, Color.White, 0.45f), Shade(metal, 0.72f), top, bottom)),
            new(-panel + 1.5f, Canvas.Solid(Shade(metal, 0.55f))),
            new(-panel, Canvas.Vertical(Shade(metal, 0.68f), Mix(metal, Color.White, 0.12f), top, bottom)),
            new(-rim, Canvas.Solid(new Color(1, 1, 1, 0.14f)), 1f, top + (bottom - top) * 0.42f),
        });
    }

    /// <summary>Corner points of a heater shield: flat top, straight sides, curved to a point.</summary>
    public static Shape Shield(float cx, float top, float halfWidth, float height)
    {
        var pts = new List<Vector2> { new(cx - halfWidth, top), new(cx + halfWidth, top) };
        float shoulder = top + height * 0.42f, tip = top + height;
        pts.Add(new Vector2(cx + halfWidth, shoulder));
        for (int i = 1; i < 12; i++)
        {
            float t = i / 12f; // quadratic curve from the shoulder to the tip, control point below the shoulder
            var p0 = new Vector2(cx + halfWidth, shoulder); var p1 = new Vector2(cx + halfWidth, tip - height * 0.2f); var p2 = new Vector2(cx, tip);
            pts.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2);
        }
        pts.Add(new Vector2(cx, tip));
        for (int i = 11; i >= 1; i--)
        {
            float t = i / 12f;
            var p0 = new Vector2(cx - halfWidth, shoulder); var p1 = new Vector2(cx - halfWidth, tip - height * 0.2f); var p2 = new Vector2(cx, tip);
            pts.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2);
        }
        pts.Add(new Vector2(cx - halfWidth, shoulder));
        return Shape.Polygon(pts.ToArray()).Offset(0f);
    }

    /// <summary>Roman numeral I, II or III built from bars with serifs, centred at (cx, cy).</summary>
    public static void Numeral(Canvas c, int n, float cx, float cy, float h, Color fill)
    {
        float bar = h * 0.2f, gap = h * 0.18f;
        float total = n * bar + (n - 1) * gap;
        Shape? glyph = null;
        for (int i = 0; i < n; i++)
        {
            float x = cx - total / 2f + bar / 2f + i * (bar + gap);
            var stem = Shape.Box(x, cy, bar / 2f, h / 2f, bar * 0.2f);
            glyph = glyph is null ? stem : glyph.Union(stem);
        }
        float serifHalf = total / 2f + bar * 0.45f;
        glyph = glyph!.Union(Shape.Box(cx, cy - h / 2f + bar * 0.28f, serifHalf, bar * 0.28f, bar * 0.15f))
                      .Union(Shape.Box(cx, cy + h / 2f - bar * 0.28f, serifHalf, bar * 0.28f, bar * 0.15f));
        c.Fill(glyph.Translate(0, 2).Offset(1.5f), new Color(0, 0, 0, 0.5f), 2.5f);
        c.Fill(glyph.Offset(1.6f), new Color(0.08f, 0.08f, 0.1f, 0.85f));
        c.Fill(glyph, Canvas.Vertical(Color.White, fill, cy - h / 2f, cy + h / 2f));
    }
}
