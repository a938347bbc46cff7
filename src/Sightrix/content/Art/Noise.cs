using System.Runtime.CompilerServices;

namespace Sightrix;

/// <summary>
/// Seeded hash noise for the generated art. Everything here is a pure function of its inputs, so the same
/// texture comes out on every machine and every run. Lattice noise takes a period so that it wraps: a
/// texture sampled over [0, period) in lattice units joins its own edges without a seam.
/// The hot functions are compiled fully optimised on first call: start-up runs them a few million times
/// before the tiered compiler would get round to it, which doubled the start-up cost of the art.
/// </summary>
internal static class Noise
{
    /// <summary>A well-mixed 32-bit hash of two lattice coordinates and a seed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B9u;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Hash(int x, uint seed) => Hash(x, 0x5BD1E995, seed);

    /// <summary>A uniform float in [0, 1) from the hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash01(int x, uint seed) => (Hash(x, seed) >> 8) * (1f / 16777216f);

    /// <summary>A uniform float in [-1, 1) from the hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float HashSigned(int x, int y, uint seed) => Hash01(x, y, seed) * 2f - 1f;

    private static int Wrap(int i, int period) => period <= 0 ? i : ((i % period) + period) % period;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>
    /// Gradient noise in about [-1, 1], wrapping with the given lattice period on both axes (0 = no wrap).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gradient(float x, float y, int periodX, int periodY, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float g00 = Dot(x0, y0, fx, fy, periodX, periodY, seed);
        float g10 = Dot(x0 + 1, y0, fx - 1f, fy, periodX, periodY, seed);
        float g01 = Dot(x0, y0 + 1, fx, fy - 1f, periodX, periodY, seed);
        float g11 = Dot(x0 + 1, y0 + 1, fx - 1f, fy - 1f, periodX, periodY, seed);
        float u = Fade(fx), v = Fade(fy);
        float a = g00 + (g10 - g00) * u, b = g01 + (g11 - g01) * u;
        return (a + (b - a) * v) * 1.41f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dot(int ix, int iy, float dx, float dy, int px, int py, uint seed)
    {
        // Eight gradient directions are enough for texture noise and avoid a trig call per corner.
        uint h = Hash(Wrap(ix, px), Wrap(iy, py), seed) & 7u;
        return h switch
        {
            0 => dx + dy, 1 => dx - dy, 2 => -dx + dy, 3 => -dx - dy,
            4 => dx * 1.41f, 5 => -dx * 1.41f, 6 => dy * 1.41f, _ => -dy * 1.41f,
        } * 0.7071f;
    }

    /// <summary>
    /// Fractal sum of wrapping gradient noise over a unit square: u, v in [0, 1) map to a base lattice of
    /// <paramref name="cells"/> cells, each octave doubling the cells so every octave still wraps. About [-1, 1].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float u, float v, int cells, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int c = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Gradient(u * c, v * c, c, c, seed + (uint)o * 1013u);
            norm += amp;
            amp *= gain;
            c *= 2;
        }
        return sum / norm;
    }

    /// <summary>Same as <see cref="Fbm"/> with separate cell counts across and down (for non-square wraps).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float FbmXY(float u, float v, int cellsX, int cellsY, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int cx = cellsX, cy = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Gradient(u * cx, v * cy, cx, cy, seed + (uint)o * 1013u);
            norm += amp;
            amp *= gain;
            cx *= 2; cy *= 2;
        }
        return sum / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
