using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The stage surface textures. Each wraps without a seam, since the stage tiles them across floor and walls.
/// The game multiplies them by the player's stage colour, so the tintable looks are kept light and neutral
/// (see <see cref="IsTintable"/>); only brick carries its own colour (clay red in light mortar).
/// </summary>
public static class StageTextures
{
    public const int SIZE = 256;

    /// <summary>True for looks drawn in neutral greys, so the stage colour becomes the surface colour.</summary>
    public static bool IsTintable(StageTexture texture) => texture != StageTexture.Brick;

    public static Texture2D Create(StageTexture texture)
    {
        string name = "Stage" + texture;
        return texture switch
        {
            StageTexture.GrayTile => Tiles(name, 0.62f, 0.40f, 0x11u),
            StageTexture.LightTile => Tiles(name, 0.90f, 0.66f, 0x12u),
            StageTexture.DarkTile => Tiles(name, 0.26f, 0.12f, 0x13u),
            StageTexture.LightGrid => Grid(name, 0.88f, 0.74f, 0.52f, 0x21u),
            StageTexture.DarkGrid => Grid(name, 0.14f, 0.26f, 0.50f, 0x22u),
            StageTexture.SolidColor => TexturePaint.Build(name, SIZE, SIZE, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, _, _) =>
                TexturePaint.Gray(0.97f + 0.03f * Noise.Fbm(u, v, 8, 3, 0x31u))),
            StageTexture.Brick => BrickTexture.Create(name, SIZE),
            StageTexture.Concrete => ConcreteTexture.Create(name, SIZE),
            StageTexture.WhiteMarble => MarbleTexture.Create(name, SIZE, false),
            StageTexture.BlackMarble => MarbleTexture.Create(name, SIZE, true),
            _ => throw new ArgumentOutOfRangeException(nameof(texture)),
        };
    }

    /// <summary>
    /// Square floor tiles, four by four: each tile a little lighter or darker than the next, a faint cloudy
    /// grain, a soft bevel towards the grout and thin recessed grout lines on the tile borders.
    /// </summary>
    private static Texture2D Tiles(string name, float tone, float grout, uint seed)
    {
        const int N = 4;
        float tilePx = SIZE / (float)N, groutHalf = 1.4f;
        return TexturePaint.Build(name, SIZE, SIZE, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, _, _) =>
        {
            float tu = u * N, tv = v * N;
            int tx = (int)tu, ty = (int)tv;
            float fx = tu - tx, fy = tv - ty;
            float edge = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy)) * tilePx;
            float tileVar = (Noise.Hash01(tx, ty, seed) - 0.5f) * 0.07f;
            float grain = Noise.Fbm(u, v, 8, 4, seed + 7u) * 0.035f + Noise.Fbm(u, v, 64, 2, seed + 9u) * 0.015f;
            // Light falls from the top-left: the upper and left rims catch it, the lower and right ones don't.
            float bevel = 1f - Noise.Smoothstep(groutHalf, groutHalf + 4f, edge);
            float side = (fx < 0.5f ? 1f : -1f) * (MathF.Min(fx, 1f - fx) < MathF.Min(fy, 1f - fy) ? 1f : 0f)
                       + (fy < 0.5f ? 1f : -1f) * (MathF.Min(fy, 1f - fy) <= MathF.Min(fx, 1f - fx) ? 1f : 0f);
            float t = tone * (1f + tileVar) + grain + bevel * side * 0.05f;
            float g = grout + Noise.Fbm(u, v, 32, 2, seed + 3u) * 0.03f;
            float groutCover = 1f - Noise.Smoothstep(groutHalf - 0.7f, groutHalf + 0.7f, edge);
            return TexturePaint.Gray(t + (g - t) * groutCover);
        });
    }

    /// <summary>
    /// A measuring grid: eight minor cells across with a bolder line every four, so distances on the range
    /// read at a glance. Lines sit on the texture border too, which keeps the wrap seamless.
    /// </summary>
    private static Texture2D Grid(string name, float back, float minor, float major, uint seed)
    {
        const int MINOR = 8, MAJOR_EVERY = 4;
        float cellPx = SIZE / (float)MINOR;
        return TexturePaint.Build(name, SIZE, SIZE, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, _, _) =>
        {
            float gu = u * MINOR, gv = v * MINOR;
            float du = MathF.Abs(gu - MathF.Round(gu)) * cellPx, dv = MathF.Abs(gv - MathF.Round(gv)) * cellPx;
            bool majorU = (int)MathF.Round(gu) % MAJOR_EVERY == 0, majorV = (int)MathF.Round(gv) % MAJOR_EVERY == 0;
            float minorCover = MathF.Max(Line(du, 0.6f), Line(dv, 0.6f));
            float majorCover = MathF.Max(majorU ? Line(du, 1.3f) : 0f, majorV ? Line(dv, 1.3f) : 0f);
            float baseTone = back * (1f + Noise.Fbm(u, v, 4, 4, seed) * 0.05f) + Noise.Fbm(u, v, 64, 2, seed + 5u) * 0.01f;
            float t = baseTone + (minor - baseTone) * minorCover;
            t += (major - t) * majorCover;
            return TexturePaint.Gray(t);
        });
    }

    /// <summary>Anti-aliased coverage of a line of half width <paramref name="half"/> at a distance in pixels.</summary>
    internal static float Line(float distPx, float half) => 1f - Noise.Smoothstep(half - 0.6f, half + 0.6f, distPx);
}
