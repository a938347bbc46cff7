namespace Sightrix.Engine;

/// <summary>A mixer group: its gain comes from an exposed decibel parameter and multiplies down to its children.</summary>
public sealed class AudioMixerGroup
{
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public string? VolumeParameter { get; }
    internal float gainDb;
    internal AudioMixerGroup(string name, AudioMixerGroup? parent, string? parameter) { Name = name; Parent = parent; VolumeParameter = parameter; }

    /// <summary>Linear gain of this group including every parent.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= AudioMixer.DbToGain(x.gainDb);
            return g;
        }
    }
}

/// <summary>
/// Sums the playing voices into a stereo stream. Groups "Master" over "Music", "Weapon" and "Target", each with
/// an exposed volume parameter of the same name in decibels. Voices are pooled: rendering allocates nothing.
/// Rendering may run on the audio device's thread; playing and parameters are guarded by one lock.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 64;
    /// <summary>At or below this the group is silent.</summary>
    public const float SilentDb = -80f;

    public int SampleRate { get; }
    public AudioMixerGroup Master { get; }
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly object gate = new();
    private long playCounter;

    private struct Voice
    {
        public AudioClip? Clip;
        public AudioMixerGroup Group;
        public object? Owner;
        public double Position;
        public double Step;
        public float Gain;
        public bool Loop;
        public long Order;
    }

    public AudioMixer(int sampleRate = 48000)
    {
        SampleRate = sampleRate;
        Master = AddGroup("Master", null, "Master");
        AddGroup("Music", Master, "Music");
        AddGroup("Weapon", Master, "Weapon");
        AddGroup("Target", Master, "Target");
    }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, string? parameter)
    {
        var g = new AudioMixerGroup(name, parent ?? (groups.Count > 0 ? Master : null), parameter);
        groups.Add(g);
        return g;
    }

    /// <summary>Groups whose name matches, in order.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name) return g;
        return null;
    }

    public static float DbToGain(float db) => db <= SilentDb || float.IsNaN(db) ? 0f : SimMath.Pow(10f, db / 20f);

    /// <summary>Sets an exposed parameter in decibels; false when no group exposes that name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        lock (gate)
        {
            bool found = false;
            foreach (var g in groups)
                if (g.VolumeParameter == parameter) { g.gainDb = float.IsFinite(db) ? db : SilentDb; found = true; }
            return found;
        }
    }

    public bool GetFloat(string parameter, out float db)
    {
        lock (gate)
        {
            foreach (var g in groups)
                if (g.VolumeParameter == parameter) { db = g.gainDb; return true; }
        }
        db = 0f;
        return false;
    }

    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices) if (v.Clip is not null) n++;
                return n;
            }
        }
    }

    /// <summary>Starts a voice; earlier voices keep sounding. With every voice busy the oldest one gives way.</summary>
    public void Play(AudioClip clip, AudioMixerGroup? group, float gain, float pitch, bool loop, object? owner)
    {
        if (clip.Samples.Length == 0) return;
        lock (gate)
        {
            int slot = -1;
            long oldest = long.MaxValue;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Clip is null) { slot = i; break; }
                if (voices[i].Order < oldest) { oldest = voices[i].Order; slot = i; }
            }
            voices[slot] = new Voice
            {
                Clip = clip,
                Group = group ?? Master,
                Owner = owner,
                Position = 0,
                Step = clip.SampleRate / (double)SampleRate * Math.Max(0.01f, pitch),
                Gain = gain,
                Loop = loop,
                Order = ++playCounter,
            };
        }
    }

    /// <summary>Stops every voice started by this owner.</summary>
    public void StopOwner(object owner)
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (ReferenceEquals(voices[i].Owner, owner)) voices[i] = default;
    }

    public bool IsOwnerPlaying(object owner)
    {
        lock (gate)
            foreach (var v in voices) if (v.Clip is not null && ReferenceEquals(v.Owner, owner)) return true;
        return false;
    }

    /// <summary>Mixes the next frames into interleaved stereo samples (left, right), replacing what is there.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        lock (gate)
        {
            for (int vi = 0; vi < voices.Length; vi++)
            {
                ref var v = ref voices[vi];
                if (v.Clip is null) continue;
                float gain = v.Gain * v.Group.EffectiveGain;
                var s = v.Clip.Samples;
                int n = s.Length;
                double pos = v.Position;
                bool ended = false;
                for (int f = 0; f < frames; f++)
                {
                    if (pos >= n)
                    {
                        if (!v.Loop) { ended = true; break; }
                        pos -= n;
                    }
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    float a = s[i0];
                    float b = i0 + 1 < n ? s[i0 + 1] : (v.Loop ? s[0] : 0f);
                    float x = (a + (b - a) * frac) * gain;
                    stereo[2 * f] += x;
                    stereo[2 * f + 1] += x;
                    pos += v.Step;
                }
                v.Position = pos;
                if (ended || (!v.Loop && pos >= n)) v = default;
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
