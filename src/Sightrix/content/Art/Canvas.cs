using System.Runtime.CompilerServices;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A float RGBA drawing surface (premultiplied alpha) for badges and icons. Shapes are filled with coverage
/// from their signed distance, which gives smooth edges without super-sampling.
/// </summary>
internal sealed class Canvas
{
    public readonly int Width, Height;
    private readonly float[] px_;

    public Canvas(int width, int height) { Width = width; Height = height; px_ = new float[width * height * 4]; }

    /// <summary>Fills a shape with one colour. <paramref name="softness"/> widens the edge ramp (shadows, glows).</summary>
    public void Fill(Shape s, Color c, float softness = 1f) => Fill(s, Solid(c), softness);

    public static Func<float, float, Color> Solid(Color c) => (_, _) => c;

    /// <summary>Fills a shape with a colour that depends on the pixel position (gradients, sheen).</summary>
    public void Fill(Shape s, Func<float, float, Color> paint, float softness = 1f) =>
        FillBands(s, new[] { new Band(0f, paint, softness) });

    /// <summary>One layer of <see cref="FillBands"/>: the shape grown by <paramref name="grow"/> pixels (negative shrinks).</summary>
    public readonly record struct Band(float grow, Func<float, float, Color> paint, float softness = 1f, float maxY = float.MaxValue);

    /// <summary>
    /// Paints several layers of one shape, each grown or shrunk by its own distance, in order. The distance is
    /// computed once per pixel for all of them, which is what keeps bevelled emblems cheap. A band's
    /// <c>maxY</c> cuts it off below a line (with a soft edge).
    /// </summary>
    public void FillBands(Shape s, Band[] bands)
    {
        float grow = 0f, soft = 1f;
        foreach (var b in bands) { grow = MathF.Max(grow, b.grow); soft = MathF.Max(soft, b.softness); }
        float pad = grow + soft + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(s.MinX - pad)), y0 = Math.Max(0, (int)MathF.Floor(s.MinY - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.MaxX + pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.MaxY + pad));
        if (x1 < x0 || y1 < y0) return;
        // Rows are independent; each pixel's result depends on its place alone, so the order does not matter.
        Parallel.For(y0, y1 + 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = s.Distance(new Vector2(px, py));
                if (d - grow > soft) continue;
                int i = (y * Width + x) * 4;
                foreach (var b in bands)
                {
                    float cov = Math.Clamp(0.5f - (d - b.grow) / b.softness, 0f, 1f);
                    if (b.maxY < float.MaxValue) cov *= Math.Clamp(b.maxY - py + 0.5f, 0f, 1f);
                    if (cov <= 0f) continue;
                    var c = b.paint(px, py);
                    float a = Math.Clamp(c.A, 0f, 1f) * cov, k = 1f - a;
                    px_[i] = c.R * a + px_[i] * k;
                    px_[i + 1] = c.G * a + px_[i + 1] * k;
                    px_[i + 2] = c.B * a + px_[i + 2] * k;
                    px_[i + 3] = a + px_[i + 3] * k;
                }
            }
        });
    }

    /// <summary>A vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Func<float, float, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        (_, y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r.</summary>
    public static Func<float, float, Color> Radial(Color inner, Color outer, float cx, float cy, float r) =>
        (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name) { Wrap = TextureWrap.Clamp };
        var dst = t.Pixels;
        for (int i = 0; i < px_.Length; i += 4)
        {
            float a = px_[i + 3];
            float inv = a > 1e-5f ? 1f / a : 0f;
            dst[i] = ToByte(px_[i] * inv); dst[i + 1] = ToByte(px_[i + 1] * inv); dst[i + 2] = ToByte(px_[i + 2] * inv);
            dst[i + 3] = ToByte(a);
        }
        t.Apply();
        return t;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
