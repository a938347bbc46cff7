using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The one place the game gets its generated art and sound from, by key. Each item is made the first time
/// it is asked for and kept (a weapon model is shared data: treat it as read-only); <see cref="WarmUp"/> makes
/// everything at start-up. Unknown keys give null. The caches take a lock, so a loading thread or a parallel
/// test may ask too; the items themselves are shared, so callers copy before changing one.
/// </summary>
public static class ContentArt
{
    private static readonly Dictionary<StageTexture, Texture2D> stageTextures = new();
    private static readonly Dictionary<TargetTexture, Texture2D> targetTextures = new();
    private static readonly Dictionary<string, AudioClip> sounds = new();
    private static readonly Dictionary<string, WeaponModel> weaponModels = new();
    private static readonly Dictionary<int, Texture2D> rankBadges = new();
    private static readonly Dictionary<TaskType, Texture2D> categoryBadges = new();
    private static readonly Dictionary<string, Texture2D> icons = new();
    private static Texture2D? unrankedBadge;
    private static readonly object gate = new();

    public static IEnumerable<string> SOUND_KEYS => SoundBank.KEYS;
    public static IEnumerable<string> WEAPON_KEYS => WeaponModels.SEMI_AUTO.Concat(WeaponModels.FULL_AUTO);
    public static IEnumerable<string> ICON_KEYS => Icons.KEYS;

    public static Texture2D? StageTexture(StageTexture texture) =>
        Enum.IsDefined(texture) ? Cached(stageTextures, texture, StageTextures.Create) : null;

    /// <summary>The shared target texture of a look; animate it with <see cref="TargetTextures.Animate"/>.</summary>
    public static Texture2D? TargetTexture(TargetTexture texture) =>
        Enum.IsDefined(texture) ? Cached(targetTextures, texture, TargetTextures.Create) : null;

    public static AudioClip? Sound(string key) => CachedOrNull(sounds, key, SoundBank.Create);

    /// <summary>The shot sound of a weapon name ("Pistol", "Rifle", ...), or null.</summary>
    public static AudioClip? WeaponSound(string weaponName) =>
        SoundBank.WEAPON_SHOTS.TryGetValue(weaponName, out var key) ? Sound(key) : null;

    public static WeaponModel? WeaponModel(string key) => CachedOrNull(weaponModels, key, WeaponModels.Get);

    /// <summary>Badge of a rank tier, 0 the lowest to <see cref="RankBadges.COUNT"/> − 1; null outside.</summary>
    public static Texture2D? RankBadge(int tier) => CachedOrNull(rankBadges, tier, RankBadges.Create);

    public static Texture2D UnrankedBadge { get { lock (gate) return unrankedBadge ??= RankBadges.CreateUnranked(); } }

    public static Texture2D? CategoryBadge(TaskType type) => CachedOrNull(categoryBadges, type, CategoryBadges.Create);

    public static Texture2D? Icon(string key) => CachedOrNull(icons, key, Icons.Create);

    /// <summary>Makes every item now, so nothing is generated in the middle of a run.</summary>
    public static void WarmUp()
    {
        foreach (var s in Enum.GetValues<StageTexture>()) StageTexture(s);
        foreach (var t in Enum.GetValues<TargetTexture>()) TargetTexture(t);
        foreach (var k in SOUND_KEYS) Sound(k);
        foreach (var k in WEAPON_KEYS) WeaponModel(k);
        for (int i = 0; i < RankBadges.COUNT; i++) RankBadge(i);
        _ = UnrankedBadge;
        foreach (var t in Enum.GetValues<TaskType>()) CategoryBadge(t);
        foreach (var k in ICON_KEYS) Icon(k);
    }

    private static TValue Cached<TKey, TValue>(Dictionary<TKey, TValue> cache, TKey key, Func<TKey, TValue> make) where TKey : notnull
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var v)) cache[key] = v = make(key);
            return v;
        }
    }

    private static TValue? CachedOrNull<TKey, TValue>(Dictionary<TKey, TValue> cache, TKey key, Func<TKey, TValue?> make)
        where TKey : notnull where TValue : class
    {
        if (key is null) return null;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var v)) return v;
            v = make(key);
            if (v is not null) cache[key] = v;
            return v;
        }
    }
}
