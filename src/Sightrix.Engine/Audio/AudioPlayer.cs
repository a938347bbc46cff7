namespace Sightrix.Engine;

/// <summary>
/// One player per sound: a clip, a volume, a pitch, a loop flag and an output group. Plays go to the world's
/// mixer (the world service <see cref="AudioMixer"/>); with no mixer the player is silent.
/// </summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public AudioMixerGroup? OutputGroup;

    /// <summary>Plays handed to the mixer by this player (counted also without a mixer, for tests).</summary>
    public int PlayCount { get; private set; }

    private AudioMixer? Mixer => gameObject.World?.GetService<AudioMixer>();

    /// <summary>Plays the clip once more on top of whatever this player is already sounding.</summary>
    public void PlayOneShot() => PlayOneShot(Clip, 1f);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        PlayCount++;
        Mixer?.Play(clip, OutputGroup, Volume * volumeScale, Pitch, false, this);
    }

    /// <summary>Restarts the clip as this player's one continuous sound (music, loops).</summary>
    public void Play()
    {
        if (Clip is null) return;
        var m = Mixer;
        m?.StopOwner(this);
        PlayCount++;
        m?.Play(Clip, OutputGroup, Volume, Pitch, Loop, this);
    }

    public void Stop() => Mixer?.StopOwner(this);

    public bool IsPlaying => Mixer?.IsOwnerPlaying(this) ?? false;
}
