using Sightrix.Engine;
using System.Runtime.CompilerServices;

namespace Sightrix;

/// <summary>Hexagonal energy cells with bright rims, the look of a shield.</summary>
internal static class ForceFieldLook
{
    // 14 cells around and 4 double rows from pole to pole keep the cells close to regular on a sphere.
    private const int CELLS_U = 14, ROWS_V = 4;
    private const float SQRT3 = 1.7320508f;

    public static TargetAnimation Build(int w, int h)
    {
        var a = new TargetAnimation(w * h, false);
        const uint SEED = 0xA1u;
        Parallel.For(0, h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float px = u * CELLS_U, py = v * ROWS_V * SQRT3;
                // Two offset rectangular lattices; the nearer centre is the hexagon the point is in.
                float ax = MathF.Floor(px) + 0.5f, ay = (MathF.Floor(py / SQRT3) + 0.5f) * SQRT3;
                float bx = MathF.Floor(px - 0.5f) + 1f, by = (MathF.Floor((py - SQRT3 * 0.5f) / SQRT3) + 1f) * SQRT3;
                float dax = px - ax, day = py - ay, dbx = px - bx, dby = py - by;
                bool inA = dax * dax + day * day < dbx * dbx + dby * dby;
                float lx = MathF.Abs(inA ? dax : dbx), ly = MathF.Abs(inA ? day : dby);
                float hexR = MathF.Max(lx * 0.5f + ly * SQRT3 * 0.5f, lx); // 0.5 on the rim
                float edge = (0.5f - hexR) * (w / (float)CELLS_U);        // pixels to the rim
                int cx = (int)MathF.Floor(inA ? ax : bx), cy = (int)MathF.Floor((inA ? ay : by) / SQRT3 * 2f);
                cx = ((cx % CELLS_U) + CELLS_U) % CELLS_U;
                float cellRand = Noise.Hash01(cx, cy, SEED);
                float rim = 1f - Noise.Smoothstep(0.6f, 1.8f, edge);
                float halo = DrawMath.Exp(-edge * 0.28f);
                int i = y * w + x;
                float centreV = (inA ? ay : by) / (ROWS_V * SQRT3);
                a.steady[i] = 0.10f + 0.10f * cellRand + halo * 0.35f + rim * 0.55f;
                a.pulse[i] = 0.18f + halo * 0.25f + rim * 0.1f;
                a.phase[i] = centreV + cellRand * 0.15f;
            }
        });
        return a;
    }
}

/// <summary>Glowing plasma: a slowly folding field whose level lines burn as bright filaments.</summary>
internal static class PlasmaLook
{
    public static TargetAnimation Build(int w, int h)
    {
        var a = new TargetAnimation(w * h, true);
        const uint SEED = 0xB1u;
        Parallel.For(0, h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float qx = Noise.FbmXY(u, v, 4, 2, 3, SEED);
                float qy = Noise.FbmXY(u, v, 4, 2, 3, SEED + 5u);
                float f = Noise.FbmXY(u + 0.25f * qx, v + 0.25f * qy, 3, 2, 5, SEED + 9u);
                float glow = 0.5f + 0.5f * Noise.FbmXY(u, v, 6, 3, 3, SEED + 13u);
                int i = y * w + x;
                a.steady[i] = 0.07f + 0.55f * Noise.Smoothstep(0.3f, 0.95f, glow);
                a.pulse[i] = 0.3f + 0.6f * glow;
                a.phase[i] = f * 16f;
            }
        });
        return a;
    }
}
