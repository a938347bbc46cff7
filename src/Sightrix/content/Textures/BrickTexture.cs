using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Running-bond brick: eight courses of four bricks, every other course shifted by half a brick, each brick
/// its own shade of fired clay with speckles and worn edges, set in light recessed mortar.
/// </summary>
internal static class BrickTexture
{
    public static Texture2D Create(string name, int size)
    {
        const int ROWS = 8, COLS = 4;
        float rowPx = size / (float)ROWS, colPx = size / (float)COLS, mortarHalf = 2.0f;
        var clay = new Color(0.60f, 0.29f, 0.21f);
        var darkClay = new Color(0.42f, 0.19f, 0.14f);
        var paleClay = new Color(0.72f, 0.45f, 0.33f);
        const uint SEED = 0x61u;
        return TexturePaint.Build(name, size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, _, _) =>
        {
            float rv = v * ROWS; int row = (int)rv; float fy = rv - row;
            float ru = u * COLS + ((row & 1) == 1 ? 0.5f : 0f);
            int col = (int)MathF.Floor(ru); float fx = ru - col;
            int colKey = ((col % COLS) + COLS) % COLS;
            float ex = MathF.Min(fx, 1f - fx) * colPx, ey = MathF.Min(fy, 1f - fy) * rowPx;
            // Worn edges: the border of each brick wanders a little with noise, so the bricks are not ruled boxes.
            float wobble = Noise.Fbm(u, v, 16, 3, SEED + 1u) * 1.2f;
            float edge = MathF.Min(ex, ey) + wobble;

            float pick = Noise.Hash01(colKey, row, SEED);
            float pick2 = Noise.Hash01(colKey, row, SEED + 2u);
            var c = pick < 0.5f ? Color.Lerp(darkClay, clay, pick * 2f) : Color.Lerp(clay, paleClay, (pick - 0.5f) * 2f * 0.7f);
            c = Color.Lerp(c, new Color(0.50f, 0.33f, 0.27f), pick2 * 0.35f);
            float grain = Noise.Fbm(u, v, 16, 4, SEED + 3u) * 0.10f;
            float speck = Noise.Hash01((int)(u * size), (int)(v * size), SEED + 4u) > 0.93f ? -0.10f : 0f;
            // Light from above: a bright lip on the top of each brick, a shade on its underside.
            float lip = (1f - Noise.Smoothstep(mortarHalf, mortarHalf + 3f, edge)) * (fy < 0.5f ? 0.10f : -0.14f);
            float k = 1f + grain + speck + lip;
            var brick = new Color(c.R * k, c.G * k, c.B * k);

            float m = 0.74f + Noise.Fbm(u, v, 32, 3, SEED + 5u) * 0.06f;
            // Mortar sits back from the face: darker right under a brick's bottom edge.
            if (fy < 0.5f && ey < mortarHalf + 1f) m -= 0.05f;
            var mortar = new Color(m, m * 0.98f, m * 0.94f);
            float cover = Noise.Smoothstep(mortarHalf - 0.8f, mortarHalf + 0.8f, edge);
            return Color.Lerp(mortar, brick, cover);
        });
    }
}
