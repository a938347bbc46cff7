using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Fills a texture from a per-pixel colour function of (u, v) in [0, 1), rows from the top.</summary>
internal static class TexturePaint
{
    public delegate Color PixelFunc(float u, float v, int x, int y);

    public static Texture2D Build(string name, int width, int height, PixelFunc f)
    {
        var t = new Texture2D(width, height, name) { Wrap = TextureWrap.Repeat };
        var p = t.Pixels;
        // Rows are independent, so they are painted in parallel; each pixel is still a pure function of its place.
        Parallel.For(0, height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                var c = f((x + 0.5f) / width, v, x, y);
                int i = (y * width + x) * 4;
                p[i] = Canvas.ToByte(c.R); p[i + 1] = Canvas.ToByte(c.G); p[i + 2] = Canvas.ToByte(c.B); p[i + 3] = Canvas.ToByte(c.A);
            }
        });
        t.Apply();
        return t;
    }

    public static Color Gray(float g) => new(g, g, g);

    public static Color Mul(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
