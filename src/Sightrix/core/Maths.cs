/*
 * Small numeric helpers with tolerance and clamping, and tables of grid directions.
 */
using System.Numerics;

namespace Sightrix;

public static class Maths
{
    public const float EQUALS_THRESHOLD = 0.001f;

    /// <summary>
    /// NaN fails both comparisons and gives 0, where MathF.Sign would throw.
    /// </summary>
    public static int Sign(float a) => a > 0f ? 1 : a < 0f ? -1 : 0;

    public static int Sign(int a) => a > 0 ? 1 : a < 0 ? -1 : 0;

    /// <summary>
    /// The bound is exclusive, and NaN equals nothing, itself included.
    /// </summary>
    public static bool FloatEquals(float a, float b, float threshold = EQUALS_THRESHOLD) => MathF.Abs(a - b) < threshold;

    /// <summary>The value limited to [min, max]; <paramref name="clamped"/> tells whether it had to be.</summary>
    public static float Clamp(float value, float min, float max, out bool clamped)
    {
        // NaN passes both tests and comes back unchanged, with clamped false.
        if (value < min) { clamped = true; return min; }
        if (value > max) { clamped = true; return max; }
        clamped = false;
        return value;
    }
}

public static class Vectors
{
    /// <summary>Right, up, left, down.</summary>
    public static readonly Vector2[] dir4 = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };
    /// <summary>
    /// Not unit vectors: each has length √2, about 1.41.
    /// </summary>
    public static readonly Vector2[] diagDir4 = { new(1, 1), new(1, -1), new(-1, 1), new(-1, -1) };
}
