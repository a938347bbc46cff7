/*
 * Builds the audio page's controls and keeps them in step with the profile in both directions. The
 * constructor lays out two columns and attaches the handlers. StartPage then copies the stored
 * values into the controls, and from there each change goes through a Change method into the
 * profile, with volumes also passed to AudioManager. Tick watches the number of purchases and
 * refills both selectors when it differs, using the rebuilding flag to keep the handlers quiet
 * meanwhile.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The audio page: the four mixer volumes, heard at once, and the hit sounds of shot and full-automatic
/// tasks with a button that plays each.
/// </summary>
public sealed class SettingsAudio : SettingsPage
{
    public readonly Slider masterVolume, musicVolume, weaponVolume, hitSoundVolume;
    public readonly Selector hitSound, fullAutoHitSound;
    public readonly Button playHitSound, playFullAutoHitSound;

    public SettingsAudio() : base("Audio")
    {
        var left = Column(0);
        left.Header("settings_audio.volume", first: true);
        masterVolume = Volume(left, "settings_audio.master");
        musicVolume = Volume(left, "settings_audio.music");
        weaponVolume = Volume(left, "settings_audio.weapon");
        hitSoundVolume = Volume(left, "settings_audio.hit_sounds");

        var right = Column(1);
        right.Header("settings_audio.hit_sounds_2", first: true);
        var names = HitSoundButton.Owned(SoundNames());
        var hitRow = right.Row(new SelectorRow("settings_audio.hit_sound", names, Theme.ControlHeight + Theme.SpaceM), SelectorRow.HEIGHT);
        hitSound = hitRow.selector;
        playHitSound = PreviewButton(hitRow);
        playHitSound.Click += _ => PlayTargetSound();
        var autoRow = right.Row(new SelectorRow("settings_audio.full_automatic_hit_sound", names, Theme.ControlHeight + Theme.SpaceM), SelectorRow.HEIGHT);
        fullAutoHitSound = autoRow.selector;
        playFullAutoHitSound = PreviewButton(autoRow);
        playFullAutoHitSound.Click += _ => PlayFullAutoTargetSound();
        var note = right.Row(new Label(Texts.En("settings_audio.full_automatic_sound_plays_on_every"), Theme.FontCaption) { Color = Theme.TextMuted, Wrap = true, VAlign = TextVAlign.Top, Name = "note" }, 80f);
        note.Japanese(Texts.Ja("settings_audio.full_automatic_sound_plays_on_every"));

        // Attached after every control is built, so nothing done while building them can write to
        // the profile.
        masterVolume.ValueChanged += ChangeMasterVolume;
        musicVolume.ValueChanged += ChangeMusicVolume;
        weaponVolume.ValueChanged += ChangeWeaponVolume;
        hitSoundVolume.ValueChanged += ChangeHitSoundVolume;
        hitSound.Changed += ChangeHitSound;
        fullAutoHitSound.Changed += ChangeFullAutoHitSound;
    }

    private static Slider Volume(SettingsColumn column, string key) =>
        column.Row(new SliderRow(key, 0, 100, true), SliderRow.HEIGHT).slider;

    private static Button PreviewButton(SelectorRow row)
    {
        var b = row.Add(Button.Primary(""));
        b.Name = "Preview";
        // Half the side of the square placed below, which makes the button a circle.
        b.CornerRadius = Theme.ControlHeight * 0.5f;
        b.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, -4), new Vector2(Theme.ControlHeight, Theme.ControlHeight));
        b.Add(SettingsArt.Icon("Play", Theme.OnAccent)).Stretch(18, 18, 18, 18);
        return b;
    }

    /// <summary>
    /// The purchase count the selectors were last matched to. A real count is never negative, so -1
    /// means that no tick has seen a profile yet.
    /// </summary>
    private int ownedFor = -1;

    /// <summary>The selectors offer the sounds the player owns; a purchase made meanwhile (the store) joins them.</summary>
    protected override void Tick(in UiFrame frame)
    {
        var p = Profile.instance;
        if (p is null) return;
        int bought = p.purchasedCoinProduct?.Count ?? 0;
        // Compares only the count, so an ordinary frame ends here. Going from 3 to 4 purchases
        // refills the lists once.
        if (bought == ownedFor) return;
        bool first = ownedFor < 0;
        ownedFor = bought;
        if (first) return; // built with them
        var names = HitSoundButton.Owned(SoundNames());
        rebuilding = true; // new items move no stored choice
        hitSound.SetItems(names);
        fullAutoHitSound.SetItems(names);
        rebuilding = false;
        // The profile stores names rather than positions, so a choice is found again even if new
        // items have shifted its index.
        Select(hitSound, p.hitSound);
        Select(fullAutoHitSound, p.fullAutoHitSound);
    }

    /// <summary>
    /// True only while Tick swaps the items. Both selector handlers return early on it; otherwise a
    /// change raised by the swap could overwrite the stored name before Select reads it.
    /// </summary>
    private bool rebuilding;

    /// <summary>The target sounds of the sound catalogue, in catalogue order.</summary>
    public static List<string> SoundNames()
    {
        // Stays empty while there is no AudioManager or it has no sounds.
        var list = new List<string>();
        foreach (var s in AudioManager.instance?.sounds ?? Array.Empty<Sound>())
            if (s.soundType == SoundType.Target) list.Add(s.name);
        return list;
    }

    public override void StartPage()
    {
        var p = Profile;
        // All four are copied before any slider moves, because moving one can run its handler,
        // which writes to the profile.
        var stored = (p.masterVolume, p.musicVolume, p.weaponVolume, p.hitSoundVolume);
        masterVolume.Value = stored.masterVolume;
        musicVolume.Value = stored.musicVolume;
        weaponVolume.Value = stored.weaponVolume;
        hitSoundVolume.Value = stored.hitSoundVolume;
        Select(hitSound, p.hitSound);
        Select(fullAutoHitSound, p.fullAutoHitSound);
    }

    /// <summary>Moves the selector to the last item titled <paramref name="name"/>; an unknown name leaves it and the profile alone.</summary>
    private static void Select(Selector selector, string name)
    {
        // Stays -1 when nothing matches. The loop doesn't stop at a match, so for A, B, A the name
        // A gives 2.
        int found = -1;
        for (int i = 0; i < selector.Items.Count; i++)
            if (string.Equals(selector.Items[i], name, StringComparison.Ordinal)) found = i;
        if (found >= 0) selector.SetIndex(found, false);
        selector.Redraw();
    }

    public void ChangeMasterVolume(float value) => SetVolume(ref Profile.masterVolume, "Master", value);
    public void ChangeMusicVolume(float value) => SetVolume(ref Profile.musicVolume, "Music", value);
    public void ChangeWeaponVolume(float value) => SetVolume(ref Profile.weaponVolume, "Weapon", value);
    public void ChangeHitSoundVolume(float value) => SetVolume(ref Profile.hitSoundVolume, "Target", value);

    /// <summary>
    /// Takes the profile field by reference, so the volumes must remain fields and not become
    /// properties. The value is stored even when there is no AudioManager to hear it.
    /// </summary>
    private static void SetVolume(ref float field, string channel, float value)
    {
        field = value;
        AudioManager.instance?.ChangeVolume(channel, value);
    }

    public void ChangeHitSound(int value)
    {
        if (rebuilding) return;
        // The unsigned comparison rejects both ends at once: -1 becomes 4294967295, which is above
        // any count.
        if ((uint)value < (uint)hitSound.Items.Count) Profile.hitSound = hitSound.Items[value];
    }

    public void ChangeFullAutoHitSound(int value)
    {
        if (rebuilding) return;
        if ((uint)value < (uint)fullAutoHitSound.Items.Count) Profile.fullAutoHitSound = fullAutoHitSound.Items[value];
    }

    /// <summary>
    /// Plays the name held in the profile, not the selector's text, so a stored sound missing from
    /// the list is still the one requested.
    /// </summary>
    public void PlayTargetSound() => AudioManager.instance?.Play(Profile.hitSound);
    public void PlayFullAutoTargetSound() => AudioManager.instance?.Play(Profile.fullAutoHitSound);
}
