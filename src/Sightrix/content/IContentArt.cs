using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Where the catalogues' textures, sounds and models come from, by the keys the data files name.
/// Null means the key is unknown.
/// </summary>
public interface IContentArt
{
    Texture2D? Texture(string key);
    AudioClip? Sound(string key);
    /// <summary>A model template (not live in the scene), to be instantiated.</summary>
    GameObject? Model(string key);
}

/// <summary>Stands in for the generated art: a solid texture, a short beep or an empty model for every key.</summary>
public sealed class PlaceholderArt : IContentArt
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> models = new(StringComparer.Ordinal);

    public Texture2D? Texture(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!textures.TryGetValue(key, out var t))
        {
            uint h = Hash(key);
            t = Texture2D.Solid(Color.FromBytes((byte)h, (byte)(h >> 8), (byte)(h >> 16)), key);
            textures[key] = t;
        }
        return t;
    }

    public AudioClip? Sound(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!sounds.TryGetValue(key, out var c))
        {
            const int rate = 22050;
            var samples = new float[rate / 20];
            float freq = 300f + Hash(key) % 900;
            for (int i = 0; i < samples.Length; i++)
                samples[i] = 0.3f * DrawMath.Sin(2f * MathF.PI * freq * i / rate) * (1f - i / (float)samples.Length);
            c = new AudioClip(key, samples, rate);
            sounds[key] = c;
        }
        return c;
    }

    public GameObject? Model(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!models.TryGetValue(key, out var m))
        {
            m = GameObject.CreateTemplate(key);
            models[key] = m;
        }
        return m;
    }

    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }
}
