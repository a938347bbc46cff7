/*
 * Checks AudioMixer by rendering short blocks straight into a buffer, with no sound device. Most
 * cases play a clip of one constant level, so a rendered sample shows the product of the gains or
 * the sum of the voices directly. Time passes for a voice only through Render, so the frame counts
 * decide when it ends.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class MixerTests
{
    private static AudioClip Dc(float level, int samples = 4800) => new("dc", Enumerable.Repeat(level, samples).ToArray(), 48000);

    private static float[] Render(AudioMixer m, int frames = 256)
    {
        // Two floats per frame, left and right interleaved, so frame n starts at index 2n.
        var buf = new float[frames * 2];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// Gain is 10^(dB/20) times the clip's 0.5: -6.0206 dB halves it to 0.25 and -20 dB leaves
    /// 0.05. At -80 dB and below silence is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Group_gain_follows_its_decibel_parameter(float db, float expected)
    {
        var m = new AudioMixer();
        Assert.True(m.SetFloat("Weapon", db));
        m.Play(Dc(0.5f), m.FindGroup("Weapon"), 1f, 1f, false, null);
        var buf = Render(m);
        Assert.Equal(expected, buf[0], 4);
        Assert.Equal(buf[0], buf[1]); // both channels
    }

    [Fact]
    public void Master_multiplies_into_every_group_and_unknown_parameters_are_reported()
    {
        var m = new AudioMixer();
        m.SetFloat("Master", -6.0206f);
        m.SetFloat("Target", -6.0206f);
        m.Play(Dc(0.8f), m.FindGroup("Target"), 1f, 1f, false, null);
        // 0.8 halved by Target and again by Master gives 0.2.
        Assert.Equal(0.2f, Render(m)[0], 4);
        Assert.False(m.SetFloat("Drums", 0f));
        Assert.True(m.GetFloat("Target", out var db));
        Assert.Equal(-6.0206f, db);
    }

    [Fact]
    public void Overlapping_one_shots_add_up_and_end_on_their_own()
    {
        using var host = new HeadlessHost();
        var m = new AudioMixer();
        host.World.SetService(m);
        var player = new GameObject("shot").AddComponent<AudioPlayer>();
        player.Clip = Dc(0.1f, 100);
        player.OutputGroup = m.FindGroup("Weapon");
        player.PlayOneShot();
        Render(m, 50);
        player.PlayOneShot(); // the first is half way through: both sound
        var buf = Render(m, 40);
        Assert.Equal(0.2f, buf[0], 4);
        Assert.Equal(2, m.ActiveVoices);
        // The first voice has played 50 + 40 frames, so these 20 take it past its 100 samples; the
        // second stands at 60.
        Render(m, 20); // the first ends after 100 samples
        Assert.Equal(1, m.ActiveVoices);
        Assert.Equal(0.1f, Render(m, 10)[0], 4);
        Render(m, 100);
        Assert.Equal(0, m.ActiveVoices);
        Assert.Equal(2, player.PlayCount);
    }

    [Fact]
    public void The_sum_is_clipped_and_a_full_voice_pool_gives_way_to_the_newest()
    {
        var m = new AudioMixer();
        var owners = Enumerable.Range(0, AudioMixer.MaxVoices + 5).Select(_ => new object()).ToArray();
        foreach (var o in owners) m.Play(Dc(0.5f), m.Master, 1f, 1f, false, o);
        Assert.Equal(AudioMixer.MaxVoices, m.ActiveVoices);
        Assert.True(m.IsOwnerPlaying(owners[^1]));
        Assert.False(m.IsOwnerPlaying(owners[0]));
        // The sum of the 0.5 voices is far above 1 and must be held at 1.
        Assert.Equal(1f, Render(m)[0]);
    }

    [Fact]
    public void Pitch_changes_how_fast_the_clip_is_read()
    {
        var m = new AudioMixer();
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 48000);
        m.Play(ramp, m.Master, 1f, 2f, false, null);
        var buf = Render(m, 11);
        Assert.Equal(0.020f, buf[20], 4); // frame 10 reads sample 20
    }
}
