/*
 * Measures the samples that SoundBank creates, with no audio played. One theory runs over
 * SoundBank.KEYS and checks format, level, offset, quiet ends and repeatability; the other tests
 * check how fast the full-automatic hit sound dies away and that no two of the listed sounds have
 * the same samples.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public class SoundTests
{
    public static TheoryData<string> Keys() => new(SoundBank.KEYS);

    [Theory, MemberData(nameof(Keys))]
    public void Every_sound_is_clean_loud_and_starts_and_ends_at_rest(string key)
    {
        var clip = SoundBank.Create(key)!;
        var s = clip.Samples;
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(key, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 1.5f);
        double sum = 0, sq = 0; float peak = 0;
        foreach (var x in s)
        {
            // Checked first, because a NaN would spread into the sums and fail later checks
            // without a hint of the cause.
            Assert.True(float.IsFinite(x), $"{key} has a non-finite sample");
            sum += x; sq += x * x; peak = MathF.Max(peak, MathF.Abs(x));
        }
        // A peak of 0.891 gives 20 * log10(0.891) = -1.0; the range admits peaks from about 0.861
        // to 0.923.
        Assert.InRange(20 * Math.Log10(peak), -1.3, -0.7);                 // peak normalised to about -1 dBFS
        Assert.InRange(Math.Sqrt(sq / s.Length), 0.03, 0.45);              // audible, not a square wave
        Assert.True(Math.Abs(sum / s.Length) < 1e-3, $"{key} has a DC offset of {sum / s.Length}");
        // No click: the first and last millisecond rise from and fall to silence.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{key} starts or ends off zero");
        for (int i = 1; i < 24; i++) Assert.True(MathF.Abs(s[^i]) <= 0.05f, $"{key} ends abruptly");
        Assert.Equal(s, SoundBank.Create(key)!.Samples);
    }

    [Fact]
    public void The_full_automatic_hit_sound_is_over_before_the_next_shot()
    {
        // Full-automatic fire shoots every fourth fixed step of 0.02 s; each hit must not blur into the next.
        var s = SoundBank.Create("Ground 1")!.Samples;
        // Four steps of 0.02 s are 0.08 s, or 3840 samples at 48000 Hz.
        int window = (int)(0.08f * 48000);
        double early = 0, total = 0;
        // Energy is the sum of squared samples, so loud samples weigh far more than a quiet tail.
        for (int i = 0; i < s.Length; i++) { total += s[i] * s[i]; if (i < window) early += s[i] * s[i]; }
        Assert.True(early / total > 0.9, $"only {early / total:P0} of the energy falls within one shot interval");
    }

    [Fact]
    public void Every_choice_and_weapon_has_a_sound_of_its_own()
    {
        Assert.Contains("Ground 1", SoundBank.HIT_SOUNDS);
        Assert.True(SoundBank.HIT_SOUNDS.Length >= 6);
        // Two weapons with the same shot name would fail too, since the name would be listed twice
        // and compared with itself.
        var names = SoundBank.HIT_SOUNDS.Concat(SoundBank.WEAPON_SHOTS.Values).Append("PistolReady").Append("UiClick").Append("CountdownBeep").ToList();
        var clips = names.Select(n => SoundBank.Create(n)!.Samples).ToList();
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++) Assert.NotEqual(clips[i], clips[j]);
        Assert.Equal("PistolShot", SoundBank.WEAPON_SHOTS["Pistol"]);
    }
}
