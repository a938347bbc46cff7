using Sightrix.Engine;

namespace Sightrix.Tests.Settings;

public class AudioSettingsTests
{
    [Fact]
    public void A_volume_is_heard_at_once_before_the_panel_is_left()
    {
        using var s = new SettingsScreen(p => p.masterVolume = 80f, "SettingsAudio");
        var mixer = AudioManager.instance!.audioMixer!;
        var controller = (SliderController)s.Audio.masterVolume.Parent!;
        s.Tap(controller.minus);
        Assert.Equal(79f, s.Profile.masterVolume);
        Assert.True(mixer.GetFloat("Master", out var db));
        Assert.Equal((79f - 100f) * 0.8f, db, 1e-4f);
        s.Audio.hitSoundVolume.Value = 0f;
        Assert.True(mixer.GetFloat("Target", out db));
        Assert.Equal(AudioMixer.SilentDb, db, 1e-4f);
    }

    [Theory]
    [InlineData("Bell", "Bell", "Bell")]
    [InlineData("No such sound", "Ground 1", "No such sound")] // left at the laid-out item; the stored name stays
    public void The_hit_sound_selector_starts_at_the_stored_name(string stored, string shown, string kept)
    {
        using var s = new SettingsScreen(p => p.hitSound = stored, "SettingsAudio");
        Assert.Equal(shown, s.Audio.hitSound.SelectedTitle);
        Assert.Equal(shown, s.Audio.hitSound.Title.Text);
        Assert.Equal(kept, s.Profile.hitSound);
    }

    [Fact]
    public void Choosing_a_sound_stores_its_name_and_the_preview_plays_it()
    {
        using var s = new SettingsScreen(p => { p.hitSound = "Pop"; p.fullAutoHitSound = "Ground 1"; }, "SettingsAudio");
        var a = s.Audio;
        s.Tap(a.hitSound.NextButton);
        Assert.Equal(a.hitSound.Items[a.hitSound.Items.ToList().IndexOf("Pop") + 1], s.Profile.hitSound);
        s.Tap(a.fullAutoHitSound.PreviousButton);
        Assert.Equal(a.fullAutoHitSound.Items[^1], s.Profile.fullAutoHitSound);
        var mixer = AudioManager.instance!.audioMixer!;
        int before = mixer.ActiveVoices;
        s.Tap(a.playHitSound);
        Assert.Equal(before + 1, mixer.ActiveVoices);
    }
}
