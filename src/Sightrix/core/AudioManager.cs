using System.Text.Json.Serialization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One named sound effect with its own player.</summary>
public sealed class Sound
{
    public string name = "";
    /// <summary>Key of the sound's initial clip in the art source.</summary>
    [JsonPropertyName("clip")] public string clipKey = "";
    [JsonIgnore] public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public SoundType soundType;
    [JsonIgnore] public AudioPlayer? source;
}

/// <summary>Plays the game's sounds by name and sets the mixer volumes. Lives for the whole run of the game.</summary>
public sealed class AudioManager : Behaviour
{
    private static readonly WorldSlot<AudioManager?> instanceSlot = new();
    public static ref AudioManager? instance => ref instanceSlot.Value;

    public AudioMixer? audioMixer;
    public Sound[] sounds = Array.Empty<Sound>();

    protected override void Awake()
    {
        if (!Persistent.Claim(ref instance, this)) return;
        if (audioMixer is null)
        {
            var world = gameObject.World ?? World.Current;
            audioMixer = world.GetService<AudioMixer>();
            if (audioMixer is null)
            {
                audioMixer = new AudioMixer();
                world.SetService(audioMixer);
            }
        }
        foreach (var s in sounds)
        {
            var player = gameObject.AddComponent<AudioPlayer>();
            player.Clip = s.clip;
            player.Volume = s.volume;
            player.Pitch = s.pitch;
            player.Loop = s.loop;
            player.OutputGroup = audioMixer.FindGroup(s.soundType.ToString());
            s.source = player;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Plays the sound once on top of any earlier play of it; silent when the master volume is 0.</summary>
    public void Play(string name)
    {
        var profile = Profile.instance;
        if (profile is not null && profile.masterVolume == 0f) return;
        var s = Find(name);
        if (s is null)
        {
            Log.Error("sound not found : " + name);
            return;
        }
        s.source?.PlayOneShot();
    }

    /// <summary>Sets a mixer parameter from a 0..100 setting: 100 is 0 dB, 0 is -80 dB.</summary>
    public void ChangeVolume(string mixer, float value100) => audioMixer?.SetFloat(mixer, (value100 - 100f) * 0.8f);

    public void SwapSound(string name, AudioClip? clip)
    {
        var s = Find(name);
        if (s is null)
        {
            Log.Error("sound not found : " + name);
            return;
        }
        s.clip = clip;
        if (s.source is not null) s.source.Clip = clip;
    }

    public Sound? Find(string? name)
    {
        foreach (var s in sounds) if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    public static void PlayTargetSound()
    {
        var p = Profile.instance;
        if (instance is not null && p is not null) instance.Play(p.hitSound);
    }

    public static void PlayFullAutoTargetSound()
    {
        var p = Profile.instance;
        if (instance is not null && p is not null) instance.Play(p.fullAutoHitSound);
    }
}
