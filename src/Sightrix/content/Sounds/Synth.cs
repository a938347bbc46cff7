using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>
/// A small sound synthesiser for the game's effects: hashed noise, swept sines, decays, simple filters,
/// and the finishing pass every clip gets (no DC, short fades, peak at -1 dBFS). Pure functions of the seed.
/// </summary>
internal static class Synth
{
    public const int RATE = 48000;
    /// <summary>-1 dBFS: loud, with a little room so resampling never clips.</summary>
    public const float PEAK = 0.8912509f;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * RATE))];

    public static float White(int i, uint seed) => Noise.HashSigned(i, 7, seed);

    /// <summary>Adds white noise with an exponential decay of time constant <paramref name="tau"/>, starting at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NoiseBurst(int length, float tau, uint seed, float at = 0f)
    {
        var x = new float[length];
        int s0 = (int)(at * RATE);
        for (int i = Math.Max(0, s0); i < length; i++) x[i] = White(i, seed) * DrawMath.Exp(-(i - s0) / (tau * RATE));
        return x;
    }

    /// <summary>
    /// Adds a sine sweeping exponentially from f0 to f1 over <paramref name="sweep"/> seconds, decaying with
    /// <paramref name="tau"/>, after an attack of <paramref name="attack"/> seconds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] x, float f0, float f1, float sweep, float tau, float gain, float at = 0f, float attack = 0.001f)
    {
        double phase = 0;
        int s0 = (int)(at * RATE);
        for (int i = Math.Max(0, s0); i < x.Length; i++)
        {
            float t = (i - s0) / (float)RATE;
            float k = sweep > 0f ? MathF.Min(t / sweep, 1f) : 1f;
            float f = f0 * DrawMath.Pow(f1 / f0, k);
            phase += 2.0 * Math.PI * f / RATE;
            float env = DrawMath.Exp(-t / tau) * MathF.Min(t / attack, 1f);
            x[i] += gain * env * (float)DrawMath.Sin(phase);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] x, float[] y, float gain, float at = 0f)
    {
        int off = (int)(at * RATE);
        for (int i = 0; i + off < x.Length && i < y.Length; i++) if (i + off >= 0) x[i + off] += y[i] * gain;
    }

    /// <summary>An RBJ biquad run in place over the samples (band pass with constant peak gain).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Filter(float[] x, FilterKind kind, float freq, float q = 0.707f)
    {
        float w0 = 2f * MathF.PI * Math.Clamp(freq, 10f, RATE * 0.45f) / RATE, cs = DrawMath.Cos(w0), alpha = DrawMath.Sin(w0) / (2f * q);
        float b0, b1, b2, a0 = 1f + alpha, a1 = -2f * cs, a2 = 1f - alpha;
        switch (kind)
        {
            case FilterKind.LowPass: b0 = (1f - cs) / 2f; b1 = 1f - cs; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1f + cs) / 2f; b1 = -(1f + cs); b2 = b0; break;
            default: b0 = alpha; b1 = 0f; b2 = -alpha; break;
        }
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float x0 = x[i];
            float y0 = (b0 * x0 + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            x[i] = y0;
        }
        return x;
    }

    /// <summary>Soft saturation: rounds the peaks the way an overdriven recording does, adding punch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Saturate(float[] x, float drive)
    {
        float norm = 1f / DrawMath.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = DrawMath.Tanh(x[i] * drive) * norm;
    }

    /// <summary>Early reflections of a small room: delayed, darker copies.</summary>
    public static void Echoes(float[] x, params (float delay, float gain)[] taps)
    {
        var dry = (float[])x.Clone();
        foreach (var (delay, gain) in taps)
        {
            var tap = Filter((float[])dry.Clone(), FilterKind.LowPass, 2500f);
            Add(x, tap, gain, delay);
        }
    }

    /// <summary>
    /// The finishing pass: removes DC, fades in and out so the clip starts and ends at rest, and scales the
    /// peak to -1 dBFS.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Finish(string name, float[] x, float fadeIn = 0.0015f, float fadeOut = 0.02f)
    {
        // DC blocker first, then a window-shaped correction so the mean is exactly zero without moving the ends.
        float prevX = 0, prevY = 0;
        for (int i = 0; i < x.Length; i++) { float y = x[i] - prevX + 0.9974f * prevY; prevX = x[i]; prevY = y; x[i] = y; }
        int nIn = Math.Min(x.Length / 4, (int)(fadeIn * RATE)), nOut = Math.Min(x.Length / 2, (int)(fadeOut * RATE));
        for (int i = 0; i < nIn; i++) x[i] *= 0.5f - 0.5f * DrawMath.Cos(MathF.PI * i / nIn);
        for (int i = 0; i < nOut; i++) x[x.Length - 1 - i] *= 0.5f - 0.5f * DrawMath.Cos(MathF.PI * i / nOut);
        double mean = 0, meanW = 0;
        for (int i = 0; i < x.Length; i++) { mean += x[i]; meanW += Hann(i, x.Length); }
        float k = meanW > 0 ? (float)(mean / meanW) : 0f;
        float peak = 0f;
        for (int i = 0; i < x.Length; i++) { x[i] -= k * Hann(i, x.Length); peak = MathF.Max(peak, MathF.Abs(x[i])); }
        if (peak > 0f) { float g = PEAK / peak; for (int i = 0; i < x.Length; i++) x[i] *= g; }
        return new AudioClip(name, x, RATE);
    }

    private static float Hann(int i, int n) => 0.5f - 0.5f * DrawMath.Cos(2f * MathF.PI * i / Math.Max(1, n - 1));
}
