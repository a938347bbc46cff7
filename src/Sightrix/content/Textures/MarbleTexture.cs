using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Polished marble. The veins are the level lines of a diagonal wave whose phase is pushed around by
/// domain-warped noise, which gives the long folded runs of real stone; a second, finer vein system crosses
/// them and soft clouding sits between. Whole wave numbers keep it seamless.
/// </summary>
internal static class MarbleTexture
{
    public static Texture2D Create(string name, int size, bool black)
    {
        uint seed = black ? 0x91u : 0x81u;
        var stone = black ? new Color(0.07f, 0.07f, 0.08f) : new Color(0.94f, 0.935f, 0.925f);
        var cloud = black ? new Color(0.15f, 0.145f, 0.16f) : new Color(0.83f, 0.83f, 0.83f);
        var vein = black ? new Color(0.86f, 0.86f, 0.87f) : new Color(0.40f, 0.41f, 0.45f);
        var fine = black ? new Color(0.50f, 0.50f, 0.52f) : new Color(0.62f, 0.62f, 0.65f);
        const float TAU = MathF.PI * 2f;
        return TexturePaint.Build(name, size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, _, _) =>
        {
            float qx = Noise.Fbm(u, v, 2, 4, seed);
            float qy = Noise.Fbm(u, v, 2, 4, seed + 11u);
            float wu = u + 0.18f * qx, wv = v + 0.18f * qy;
            float warp = Noise.Fbm(wu, wv, 3, 5, seed + 23u);
            float p1 = TAU * (u + v) + 4.2f * warp;
            float p2 = TAU * (2f * u - v) + 7f * Noise.Fbm(wv, wu, 4, 4, seed + 37u);
            float main = DrawMath.Pow(1f - MathF.Abs(DrawMath.Sin(p1)), 14f);
            float halo = DrawMath.Pow(1f - MathF.Abs(DrawMath.Sin(p1)), 4f);
            float minor = DrawMath.Pow(1f - MathF.Abs(DrawMath.Sin(p2)), 40f) * Noise.Smoothstep(-0.1f, 0.4f, Noise.Fbm(u, v, 3, 3, seed + 47u));
            float clouding = Noise.Smoothstep(-0.3f, 0.6f, Noise.Fbm(u, v, 4, 4, seed + 41u));
            var c = Color.Lerp(stone, cloud, clouding * 0.7f + halo * 0.25f);
            c = Color.Lerp(c, fine, minor * 0.7f);
            c = Color.Lerp(c, vein, main * 0.9f);
            float sparkle = Noise.Fbm(u, v, 64, 2, seed + 53u) * 0.012f;
            return new Color(c.R + sparkle, c.G + sparkle, c.B + sparkle);
        });
    }
}
