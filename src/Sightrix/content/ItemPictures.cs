using System.Collections.Concurrent;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Pictures of coin items that have no texture of their own: a weapon's side view and a hit sound's wave,
/// made the first time they are asked for and kept.
/// </summary>
public static class ItemPictures
{
    public const int SOUND_WIDTH = 320, SOUND_HEIGHT = 160, SOUND_BARS = 22;
    // Each picture is made once, by whichever thread asks first (the start-up warm-up makes them all on the thread
    // pool); others asking meanwhile wait for that one, and pictures of different items are made side by side.
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D?>> cache = new(StringComparer.Ordinal);

    /// <summary>The side view of the weapon of that name (any letter case), or null for no such weapon.</summary>
    public static Texture2D? Weapon(string name)
    {
        foreach (var key in ContentArt.WEAPON_KEYS)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return Cached("weapon/" + key, () => ContentArt.WeaponModel(key) is { } m ? WeaponPictures.Picture(m) : null);
        return null;
    }

    /// <summary>The wave of the hit sound whose name, without spaces and in any letter case, is <paramref name="key"/>.</summary>
    public static Texture2D? Sound(string key)
    {
        foreach (var name in SoundBank.HIT_SOUNDS)
            if (string.Equals(name.Replace(" ", ""), key.Replace(" ", ""), StringComparison.OrdinalIgnoreCase))
                return Cached("sound/" + name, () => ContentArt.Sound(name) is { } clip ? Wave(clip) : null);
        return null;
    }

    private static readonly object warming = new();
    private static Task? warmUp;

    /// <summary>
    /// Starts making every weapon and hit-sound picture on the thread pool (once per process). The window's title
    /// scene builds the skins screen, hidden, and its first frame would otherwise wait for them one by one.
    /// </summary>
    public static Task WarmUpInBackground()
    {
        lock (warming)
            return warmUp ??= Task.Run(() =>
            {
                var keys = ContentArt.WEAPON_KEYS.Select(k => (weapon: true, k)).Concat(SoundBank.HIT_SOUNDS.Select(k => (weapon: false, k)));
                Parallel.ForEach(keys, item =>
                {
                    // A fault here is the asker's to see when it makes the picture itself; the warm-up only saves time.
                    try { _ = item.weapon ? Weapon(item.k) : Sound(item.k); }
                    catch (Exception e) { Log.Once("picture warm-up " + e.GetType().Name, $"making item pictures ahead failed: {e.Message}"); }
                });
            });
    }

    /// <summary>The prefix of the pictures' keys in the data folder's <see cref="ArtCache"/>.</summary>
    public const string CACHE_PREFIX = "picture/";

    private static Texture2D? Cached(string key, Func<Texture2D?> make) =>
        cache.GetOrAdd(key, static (k, m) => new Lazy<Texture2D?>(() => ContentArt.Kept<Texture2D>(CACHE_PREFIX + k) ?? m(), LazyThreadSafetyMode.ExecutionAndPublication), make).Value;

    /// <summary>Every weapon and hit-sound picture by its key, made if it was not yet.</summary>
    public static IEnumerable<(string key, Texture2D? picture)> All()
    {
        foreach (var k in ContentArt.WEAPON_KEYS) yield return ("weapon/" + k, Weapon(k));
        foreach (var k in SoundBank.HIT_SOUNDS) yield return ("sound/" + k, Sound(k));
    }

    /// <summary>The clip's loudness over its length as rounded bars mirrored about the middle.</summary>
    public static Texture2D Wave(AudioClip clip)
    {
        var c = new Canvas(SOUND_WIDTH, SOUND_HEIGHT);
        var samples = clip.Samples;
        var peaks = new float[SOUND_BARS];
        float loudest = 1e-6f;
        for (int b = 0; b < SOUND_BARS; b++)
        {
            int from = samples.Length * b / SOUND_BARS, to = samples.Length * (b + 1) / SOUND_BARS;
            float peak = 0f;
            for (int i = from; i < to; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
            peaks[b] = peak;
            loudest = MathF.Max(loudest, peak);
        }
        const float margin = 24f, barWidth = 9f;
        float stepX = (SOUND_WIDTH - 2 * margin) / (SOUND_BARS - 1), mid = SOUND_HEIGHT * 0.5f;
        var top = Color.FromHex("#FFE3A3");
        var bottom = Color.FromHex("#FFB02E");
        for (int b = 0; b < SOUND_BARS; b++)
        {
            float x = margin + b * stepX;
            // A gentle curve lifts quiet tails so the whole sound stays visible.
            float h = MathF.Max(2f, MathF.Sqrt(peaks[b] / loudest) * (mid - 14f));
            c.Fill(Shape.Segment(x, mid - h, x, mid + h, barWidth), Canvas.Vertical(top, bottom, mid - h, mid + h));
        }
        return c.ToTexture("SoundPicture" + clip.Name);
    }
}
