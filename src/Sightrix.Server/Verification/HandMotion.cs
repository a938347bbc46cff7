using System.Numerics;

namespace Sightrix.Server.Verification;

/// <summary>
/// The hand's own motion on the desk, from a replay's raw mouse counts and the mouse's resolution: how hard it
/// speeds up and slows down, in metres a second squared. A view's turn rate depends on the sensitivity; the hand's
/// acceleration does not, and it has a limit no hand passes.
/// </summary>
public static class HandMotion
{
    /// <summary>
    /// Seconds of counts summed into one step: three reports of the slowest common mouse (125 a second), so that a
    /// frame that happens to get two reports and the next none is not read as a jolt.
    /// </summary>
    public const double STEP = 0.024;
    private const double MM_PER_INCH = 25.4;

    /// <summary>
    /// The fastest changes of the hand's speed over the run, m/s² (highest first, up to <paramref name="keep"/>), from
    /// each frame's mouse counts and time; empty when the mouse barely moved or its resolution is unknown.
    /// </summary>
    public static double[] PeakAccelerations(FrameInput[] input, float[] frameTimes, float dpi, int keep = 5)
    {
        if (!(dpi > 0f) || !float.IsFinite(dpi)) return [];
        var peaks = new List<double>();
        Vector2 counts = Vector2.Zero;
        double time = 0;
        Vector2? previous = null;
        double metresPerCount = MM_PER_INCH / dpi / 1000.0;
        int n = Math.Min(input.Length, frameTimes.Length);
        for (int i = 0; i < n; i++)
        {
            counts += input[i].MouseDelta;
            time += frameTimes[i];
            if (time < STEP) continue;
            var velocity = counts * (float)(metresPerCount / time);
            if (previous is { } p)
            {
                double a = (velocity - p).Length() / time;
                if (double.IsFinite(a)) peaks.Add(a);
            }
            previous = velocity;
            counts = Vector2.Zero;
            time = 0;
        }
        peaks.Sort((x, y) => y.CompareTo(x));
        return peaks.Count < 100 ? [] : peaks.Take(keep).ToArray();
    }
}
