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
    private readonly float[] px;

    public Canvas(int width, int height) { Width = width; Height = height; px = new float[width * height * 4]; }

    /// <summary>Fills a shape with one colour. <paramref name="softness"/> widens the edge ramp (shadows, glows).</summary>
    public void Fill(Shape s, Color c, float softness = 1f) => Fill(s, (_, _) => c, softness);

    /// <summary>Fills a shape with a colour that depends on the pixel position (gradients, sheen).</summary>
    public void Fill(Shape s, Func<float, float, Color> paint, float softness = 1f)
    {
        float pad = softness + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(s.MinX - pad)), y0 = Math.Max(0, (int)MathF.Floor(s.MinY - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.MaxX + pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.MaxY + pad));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = s.Distance(new Vector2(x + 0.5f, y + 0.5f));
            float cov = Math.Clamp(0.5f - d / softness, 0f, 1f);
            if (cov <= 0f) continue;
            var c = paint(x + 0.5f, y + 0.5f);
            float a = Math.Clamp(c.A, 0f, 1f) * cov;
            int i = (y * Width + x) * 4;
            float k = 1f - a;
            px[i] = c.R * a + px[i] * k;
            px[i + 1] = c.G * a + px[i + 1] * k;
            px[i + 2] = c.B * a + px[i + 2] * k;
            px[i + 3] = a + px[i + 3] * k;
        }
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
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            float inv = a > 1e-5f ? 1f / a : 0f;
            dst[i] = ToByte(px[i] * inv); dst[i + 1] = ToByte(px[i + 1] * inv); dst[i + 2] = ToByte(px[i + 2] * inv);
            dst[i + 3] = ToByte(a);
        }
        t.Apply();
        return t;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
