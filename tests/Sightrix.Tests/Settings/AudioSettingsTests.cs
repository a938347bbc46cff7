/*
 * Checks the audio settings page against the profile it edits and the mixer it controls. Each test
 * opens a SettingsScreen whose callback prepares the profile first, taps or sets controls, then
 * compares the stored value with what is shown or played. The sound selectors list only owned
 * sounds, and a stored name that is not on offer must survive being shown.
 */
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
        // Each step below 100 takes off 0.8 dB, so 79 gives -21 × 0.8 = -16.8 dB.
        Assert.Equal((79f - 100f) * 0.8f, db, 1e-4f);
        s.Audio.hitSoundVolume.Value = 0f;
        // Zero is checked against the mixer's silent level, not the line used above.
        Assert.True(mixer.GetFloat("Target", out db));
        Assert.Equal(AudioMixer.SilentDb, db, 1e-4f);
    }

    [Theory]
    [InlineData("Bell", true, "Bell", "Bell")]
    [InlineData("Pop", false, "Pop", "Pop")]                          // the default sound is everyone's
    [InlineData("Bell", false, "Ground 1", "Bell")]                   // not bought: not offered; the stored name stays
    [InlineData("No such sound", false, "Ground 1", "No such sound")] // left at the laid-out item; the stored name stays
    public void The_hit_sound_selector_starts_at_the_stored_name(string stored, bool bought, string shown, string kept)
    {
        // Only the Bell row is bought; the default Pop needs no purchase entry.
        using var s = new SettingsScreen(p => { p.hitSound = stored; if (bought) p.purchasedCoinProduct.Add("hitsound.bell"); }, "SettingsAudio");
        Assert.Equal(shown, s.Audio.hitSound.SelectedTitle);
        Assert.Equal(shown, s.Audio.hitSound.Title.Text);
        Assert.Equal(kept, s.Profile.hitSound);
    }

    [Fact]
    public void Choosing_a_sound_stores_its_name_and_the_preview_plays_it()
    {
        using var s = new SettingsScreen(p =>
        {
            p.hitSound = "Pop"; p.fullAutoHitSound = "Ground 1";
            foreach (var item in StoreCoinProduct.products) if (item.type == CoinProductType.HitSound) p.purchasedCoinProduct.Add(item.itemId);
        }, "SettingsAudio");
        var a = s.Audio;
        Assert.Equal(SoundBank.HIT_SOUNDS, a.hitSound.Items); // every sound, once all are bought
        s.Tap(a.hitSound.NextButton);
        Assert.Equal(a.hitSound.Items[a.hitSound.Items.ToList().IndexOf("Pop") + 1], s.Profile.hitSound);
        s.Tap(a.fullAutoHitSound.PreviousButton);
        // "Ground 1" is the first item, so going back from it wraps round to the last.
        Assert.Equal(a.fullAutoHitSound.Items[^1], s.Profile.fullAutoHitSound);
        var mixer = AudioManager.instance!.audioMixer!;
        // Counted after the taps above, so that voices they may have started are not taken for the
        // preview.
        int before = mixer.ActiveVoices;
        s.Tap(a.playHitSound);
        Assert.Equal(before + 1, mixer.ActiveVoices);
    }

    [Fact]
    public void The_selectors_offer_only_owned_sounds_and_a_purchase_joins_them_at_once()
    {
        using var s = new SettingsScreen(p => { p.hitSound = "Pop"; p.coinCount = 1000; }, "SettingsAudio");
        var a = s.Audio;
        Assert.Equal(new[] { "Ground 1", "Pop" }, a.hitSound.Items);
        s.Profile.purchasedCoinProduct.Add("hitsound.glass");
        // The purchase is added straight to the profile, so the open page needs frames to notice
        // it and extend its list.
        s.Frames();
        Assert.Equal(new[] { "Ground 1", "Pop", "Glass" }, a.hitSound.Items);
        Assert.Equal(("Pop", "Pop"), (a.hitSound.SelectedTitle, s.Profile.hitSound)); // the choice did not move
    }
}
