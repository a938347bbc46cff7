/*
 * Runs AudioManager against the mixer of a headless game world. The constructor gives it two
 * sounds, a weapon shot and a target hit, and sets a profile whose hit sound is the second. xUnit
 * makes a new instance of the class for each test, so play counts, log and mixer start afresh, and
 * Dispose undoes the shared state.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class AudioTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly AudioManager audio;
    private readonly List<string> log = new();

    public AudioTests()
    {
        // The capture is static, so Dispose has to clear it, or later tests would go on writing
        // into this list.
        Log.Captured = log;
        var go = new GameObject("audio");
        // Kept inactive until the sounds are set, so that activation finds them; the tests read
        // each sound's source without running a frame first.
        go.SetActive(false);
        audio = go.AddComponent<AudioManager>();
        var art = new PlaceholderArt();
        audio.sounds = new[]
        {
            new Sound { name = "PistolShot", clip = art.Sound("PistolShot"), soundType = SoundType.Weapon, volume = 0.5f },
            new Sound { name = "Ground 1", clip = art.Sound("Ground 1"), soundType = SoundType.Target },
        };
        go.SetActive(true);
        Profile.instance = new Profile { masterVolume = 50, hitSound = "Ground 1" };
    }

    public void Dispose()
    {
        Log.Captured = null;
        fx.Dispose();
    }

    private AudioMixer Mixer => fx.host.World.RequireService<AudioMixer>();

    /// <summary>
    /// The expected values lie on a straight line, 0.8 × value − 80: 75 gives 60 − 80 = −20 dB.
    /// </summary>
    [Theory]
    [InlineData("Master", 100, 0f)]
    [InlineData("Master", 75, -20f)]
    [InlineData("Music", 50, -40f)]
    [InlineData("Target", 0, -80f)]
    public void ChangeVolumeMapsToDecibels(string parameter, float value, float db)
    {
        audio.ChangeVolume(parameter, value);
        Assert.True(Mixer.GetFloat(parameter, out var got));
        Assert.Equal(db, got, 1e-4f);
    }

    [Fact]
    public void PlayersAreRoutedToTheirGroups()
    {
        Assert.Equal("Weapon", audio.sounds[0].source!.OutputGroup!.Name);
        Assert.Equal("Target", audio.sounds[1].source!.OutputGroup!.Name);
        Assert.Equal(0.5f, audio.sounds[0].source!.Volume);
    }

    [Fact]
    public void QuickShotsOverlap()
    {
        audio.Play("PistolShot");
        audio.Play("PistolShot");
        // The second shot adds a voice instead of cutting off the first.
        Assert.Equal(2, audio.sounds[0].source!.PlayCount);
        Assert.Equal(2, Mixer.ActiveVoices);
    }

    [Fact]
    public void MasterVolumeZeroSilencesEvenUnknownNames()
    {
        // At zero volume Play gives up before it looks up the name, so the unknown one leaves no
        // log line.
        Profile.instance!.masterVolume = 0;
        audio.Play("PistolShot");
        audio.Play("no such sound");
        Assert.Equal(0, audio.sounds[0].source!.PlayCount);
        Assert.Empty(log);
    }

    [Fact]
    public void UnknownNameIsLogged()
    {
        audio.Play("no such sound");
        audio.SwapSound("nor this", null);
        Assert.Equal(2, log.Count(l => l.Contains("sound not found : no such sound") || l.Contains("sound not found : nor this")));
    }

    [Fact]
    public void SwappedClipStaysUntilSwappedAgain()
    {
        var other = new PlaceholderArt().Sound("Shot Revolver");
        audio.SwapSound("PistolShot", other);
        Assert.Same(other, audio.sounds[0].source!.Clip);
        // Both static calls play the profile's hit sound, "Ground 1", which is sounds[1], so its
        // count goes from 1 to 2.
        AudioManager.PlayTargetSound();
        Assert.Equal(1, audio.sounds[1].source!.PlayCount);
        AudioManager.PlayFullAutoTargetSound();
        Assert.Equal(2, audio.sounds[1].source!.PlayCount);
    }

    [Fact]
    public void SecondManagerDestroysItself()
    {
        var second = new GameObject("audio 2").AddComponent<AudioManager>();
        // The duplicate is checked after one frame; the first manager must still be the instance.
        fx.host.RunFrames(1);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(audio, AudioManager.instance);
    }
}
