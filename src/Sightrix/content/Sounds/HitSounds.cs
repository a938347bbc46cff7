/*
 * Synthesises the short clips for hits and the interface. Each method takes a buffer of a fixed or
 * given length, mixes tones and filtered noise bursts into it, and hands it to Synth.Finish with
 * the clip's name; Ground2 and Thud saturate the mix just before that. Layers add up in the same
 * buffer, so their gains matter relative to each other. The methods share no state and their noise
 * seeds are constants.
 */
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The hit confirmations the player chooses from, and the interface sounds. Hit sounds are short and bright
/// enough to cut through the shots; the full-automatic default ("Ground 1") stays short so a burst of twelve
/// hits a second never smears.
/// </summary>
internal static class HitSounds
{
    /// <summary>
    /// The longest decay here is 0.028 s. Twelve hits a second are 83 ms apart, about three of
    /// those decays, so one hit has mostly died away when the next begins; a longer decay would
    /// make bursts run together.
    /// </summary>
    public static AudioClip Ground1(string name)
    {
        var x = Synth.Buffer(0.14f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.004f, 0x401u), FilterKind.BandPass, 2600f, 1.2f), 1.6f);
        Synth.Tone(x, 330f, 190f, 0.03f, 0.028f, 0.9f);
        Synth.Tone(x, 1250f, 1100f, 0.02f, 0.012f, 0.25f);
        return Synth.Finish(name, x, 0.0004f, 0.02f);
    }

    public static AudioClip Ground2(string name)
    {
        var x = Synth.Buffer(0.24f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.018f, 0x402u), FilterKind.LowPass, 900f), 1.4f);
        Synth.Tone(x, 150f, 78f, 0.05f, 0.055f, 1f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.003f, 0x403u), FilterKind.HighPass, 3000f), 0.5f);
        // Saturation comes after all three layers are in, so the thump, the dull noise and the
        // bright tick are driven as one sound. Moving it earlier would leave later layers
        // undriven.
        Synth.Saturate(x, 1.6f);
        return Synth.Finish(name, x, 0.0004f, 0.03f);
    }

    public static AudioClip Ping(string name)
    {
        var x = Synth.Buffer(0.5f);
        // The three partials decay in 0.13, 0.06 and 0.03 s, the higher the sooner, so the ping
        // starts bright and ends as a nearly pure 1760 Hz tone. The second is its octave; the
        // third, about 2.69 times the base, is inharmonic and gives the metallic edge.
        Synth.Tone(x, 1760f, 1760f, 0f, 0.13f, 1f, 0f, 0.002f);
        Synth.Tone(x, 3520f, 3520f, 0f, 0.06f, 0.3f, 0f, 0.002f);
        Synth.Tone(x, 4730f, 4730f, 0f, 0.03f, 0.15f, 0f, 0.002f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.002f, 0x404u), FilterKind.HighPass, 5000f), 0.3f);
        return Synth.Finish(name, x, 0.0005f, 0.05f);
    }

    public static AudioClip Pop(string name)
    {
        var x = Synth.Buffer(0.13f);
        // A bubble's pitch rises as it collapses.
        Synth.Tone(x, 320f, 980f, 0.035f, 0.028f, 1f, 0f, 0.0015f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.0015f, 0x405u), FilterKind.BandPass, 1800f), 0.6f);
        return Synth.Finish(name, x, 0.0005f, 0.02f);
    }

    public static AudioClip Tick(string name)
    {
        var x = Synth.Buffer(0.06f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.0015f, 0x406u), FilterKind.HighPass, 4000f), 1.2f);
        // The 0.006 s decay is a tenth of the buffer, so the tone is practically gone before the
        // clip ends.
        Synth.Tone(x, 3000f, 2800f, 0.005f, 0.006f, 0.6f, 0f, 0.0003f);
        return Synth.Finish(name, x, 0.0003f, 0.01f);
    }

    /// <summary>A small bell: the partials of a struck bell (hum, prime, minor third, fifth, octaves) with their own decays.</summary>
    public static AudioClip Bell(string name)
    {
        var x = Synth.Buffer(1.2f);
        // The base pitch in Hz, which the ratios below multiply: 0.5 gives the hum at 523.25 Hz.
        // The hum also decays slowest, 0.45 s, and the 1.2 s buffer holds only about 2.7 such
        // decays, so a shorter buffer would cut it off audibly.
        const float F = 1046.5f;
        (float ratio, float tau, float gain)[] partials =
        {
            (0.5f, 0.45f, 0.35f), (1f, 0.38f, 1f), (1.19f, 0.25f, 0.45f), (1.5f, 0.2f, 0.3f),
            (2f, 0.16f, 0.35f), (2.51f, 0.1f, 0.2f), (3.01f, 0.07f, 0.15f),
        };
        foreach (var (r, tau, g) in partials) Synth.Tone(x, F * r, F * r, 0f, tau, g, 0f, 0.0015f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.002f, 0x407u), FilterKind.HighPass, 4000f), 0.25f);
        return Synth.Finish(name, x, 0.0005f, 0.1f);
    }

    public static AudioClip Thud(string name)
    {
        var x = Synth.Buffer(0.3f);
        Synth.Tone(x, 95f, 52f, 0.06f, 0.07f, 1f, 0f, 0.002f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.03f, 0x408u), FilterKind.LowPass, 320f), 2.2f);
        Synth.Saturate(x, 1.8f);
        return Synth.Finish(name, x, 0.0008f, 0.04f);
    }

    public static AudioClip Glass(string name)
    {
        var x = Synth.Buffer(0.55f);
        (float f, float tau, float g)[] modes = { (2840f, 0.16f, 0.7f), (4130f, 0.12f, 0.55f), (5310f, 0.09f, 0.45f), (7720f, 0.06f, 0.35f), (9480f, 0.04f, 0.25f) };
        // Each mode sags by half a percent, 2840 Hz to about 2826 Hz, too little to hear as a
        // slide.
        foreach (var (f, tau, g) in modes) Synth.Tone(x, f, f * 0.995f, 0.2f, tau, g, 0f, 0.0004f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.006f, 0x409u), FilterKind.HighPass, 3500f), 1.2f);
        // The shards: a few late tinkles.
        for (int k = 0; k < 5; k++)
        {
            // With hashes in 0..1 the tinkles start between 0.04 and 0.24 s, at 3500 to 8500 Hz.
            // Time and pitch use different seeds so that they do not rise together, and the latest
            // start still leaves 0.31 s for a decay of 0.025 s.
            float at = 0.04f + Noise.Hash01(k, 0x40Au) * 0.2f, f = 3500f + Noise.Hash01(k, 0x40Bu) * 5000f;
            Synth.Tone(x, f, f, 0f, 0.025f, 0.18f, at, 0.0003f);
        }
        return Synth.Finish(name, x, 0.0004f, 0.06f);
    }

    public static AudioClip UiClick(string name)
    {
        var x = Synth.Buffer(0.05f);
        Synth.Tone(x, 1400f, 900f, 0.01f, 0.008f, 1f, 0f, 0.0004f);
        Synth.Add(x, Synth.Filter(Synth.NoiseBurst(x.Length, 0.001f, 0x40Cu), FilterKind.HighPass, 3000f), 0.4f);
        return Synth.Finish(name, x, 0.0003f, 0.01f);
    }

    /// <summary>A count-down beep: a clean tone with a touch of its octave, soft attack, no click.</summary>
    public static AudioClip Beep(string name, float freq, float seconds)
    {
        var x = Synth.Buffer(seconds);
        // Decays are fractions of the length, so beeps of different lengths keep their shape: 0.2
        // s gives 0.16 s for the tone and 0.06 s for its octave.
        Synth.Tone(x, freq, freq, 0f, seconds * 0.8f, 1f, 0f, 0.004f);
        Synth.Tone(x, freq * 2f, freq * 2f, 0f, seconds * 0.3f, 0.2f, 0f, 0.004f);
        return Synth.Finish(name, x, 0.003f, seconds * 0.35f);
    }

    /// <summary>Coins paid: two quick bright chimes a fourth apart.</summary>
    public static AudioClip Coin(string name)
    {
        var x = Synth.Buffer(0.5f);
        Synth.Tone(x, 1568f, 1568f, 0f, 0.06f, 0.7f, 0f, 0.002f);
        Synth.Tone(x, 3136f, 3136f, 0f, 0.04f, 0.2f, 0f, 0.002f);
        // The second chime enters at 0.075 s, while the first, with its 0.06 s decay, is still
        // fading, so the two join up. Its own longer decay carries the end of the clip. 2093 /
        // 1568 is about 4:3, the fourth.
        Synth.Tone(x, 2093f, 2093f, 0f, 0.16f, 1f, 0.075f, 0.002f);
        Synth.Tone(x, 4186f, 4186f, 0f, 0.08f, 0.25f, 0.075f, 0.002f);
        return Synth.Finish(name, x, 0.0005f, 0.06f);
    }
}
