using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Shot sounds. Every shot is the same four layers in different measure: the crack of the muzzle blast
/// (bright noise, a few milliseconds), the body of the report (band-limited noise), the low thump felt in
/// the chest (a falling sine), and the room's tail (dark noise and early reflections).
/// </summary>
internal static class GunSounds
{
    internal readonly record struct Voice(
        float length, float crackHp, float crackTau, float bodyFreq, float bodyTau, float bodyGain,
        float thumpFrom, float thumpTo, float thumpTau, float thumpGain, float tailCut, float tailTau, float tailGain,
        float drive, uint seed, (float, float)[] echoes);

    public static readonly Voice PISTOL = new(0.55f, 1500f, 0.006f, 900f, 0.028f, 0.7f, 170f, 48f, 0.032f, 0.55f, 900f, 0.16f, 0.22f, 1.6f, 0x301u,
        new[] { (0.021f, 0.25f), (0.043f, 0.16f), (0.071f, 0.10f) });
    public static readonly Voice REVOLVER = new(0.8f, 1100f, 0.008f, 650f, 0.04f, 0.8f, 130f, 38f, 0.05f, 0.7f, 700f, 0.26f, 0.28f, 1.8f, 0x302u,
        new[] { (0.025f, 0.3f), (0.052f, 0.2f), (0.09f, 0.14f) });
    public static readonly Voice MARKSMAN = new(1.1f, 3000f, 0.004f, 1200f, 0.03f, 0.6f, 105f, 34f, 0.055f, 0.6f, 600f, 0.38f, 0.3f, 1.7f, 0x303u,
        new[] { (0.12f, 0.28f), (0.26f, 0.16f), (0.41f, 0.08f) });
    public static readonly Voice RIFLE = new(0.34f, 1300f, 0.005f, 700f, 0.022f, 0.75f, 150f, 52f, 0.025f, 0.5f, 1000f, 0.08f, 0.2f, 1.7f, 0x304u,
        new[] { (0.018f, 0.2f), (0.037f, 0.12f) });
    public static readonly Voice SMG = new(0.26f, 2200f, 0.004f, 1500f, 0.015f, 0.7f, 210f, 80f, 0.018f, 0.4f, 1400f, 0.055f, 0.18f, 1.5f, 0x305u,
        new[] { (0.015f, 0.18f), (0.031f, 0.1f) });

    public static AudioClip Shot(string name, Voice v)
    {
        var x = Synth.Buffer(v.length);
        int n = x.Length;
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(n, v.crackTau, v.seed), FilterKind.HighPass, v.crackHp), 1.8f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(n, v.bodyTau, v.seed + 1u), FilterKind.BandPass, v.bodyFreq, 0.9f), v.bodyGain * 2.2f);
        Synth.Tone(x, v.thumpFrom, v.thumpTo, v.thumpTau * 1.2f, v.thumpTau, v.thumpGain, 0f, 0.0008f);
        var tail = Synth.Filter(Synth.NoiseBurst(n, v.tailTau, v.seed + 2u, 0.004f), FilterKind.LowPass, v.tailCut);
        Synth.Add(x, tail, v.tailGain * 2.5f);
        Synth.Saturate(x, v.drive);
        Synth.Echoes(x, v.echoes);
        return Synth.Finish(name, x, 0.0005f, 0.03f);
    }

    /// <summary>The pistol's slide racked back and let go: two metallic clicks with the slide's scrape between.</summary>
    public static AudioClip Ready(string name)
    {
        var x = Synth.Buffer(0.42f);
        MetalClick(x, 0.0f, 2300f, 0.6f, 0x311u);
        var scrape = Synth.Filter(Synth.NoiseBurst(x.Length, 0.06f, 0x312u, 0.02f), FilterKind.BandPass, 2600f, 1.5f);
        for (int i = 0; i < scrape.Length; i++)
        {
            float t = i / (float)Synth.RATE;
            scrape[i] *= t < 0.02f || t > 0.15f ? 0f : DrawMath.Sin(MathF.PI * (t - 0.02f) / 0.13f);
        }
        Synth.Add(x, scrape, 0.9f);
        MetalClick(x, 0.17f, 1800f, 1f, 0x313u);
        MetalClick(x, 0.19f, 3100f, 0.45f, 0x314u);
        Synth.Tone(x, 240f, 140f, 0.03f, 0.03f, 0.35f, 0.17f);
        return Synth.Finish(name, x, 0.0005f, 0.03f);
    }

    /// <summary>A small metal part striking another: a noise tick that rings at a few inharmonic modes.</summary>
    internal static void MetalClick(float[] x, float at, float f, float gain, uint seed)
    {
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.0025f, seed), FilterKind.HighPass, f * 0.8f), gain * 1.5f, at);
        Synth.Tone(x, f, f, 0f, 0.012f, gain * 0.5f, at, 0.0003f);
        Synth.Tone(x, f * 1.73f, f * 1.73f, 0f, 0.009f, gain * 0.35f, at, 0.0003f);
        Synth.Tone(x, f * 2.61f, f * 2.61f, 0f, 0.006f, gain * 0.25f, at, 0.0003f);
    }
}
