using System.Collections.Concurrent;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The one place the game gets its generated art and sound from, by key. Each item is made the first time
/// it is asked for and kept (a weapon model is shared data: treat it as read-only); <see cref="WarmUp"/> makes
/// everything, and <see cref="WarmUpInBackground"/> makes everything on the thread pool, several items at once,
/// while start-up goes on. Unknown keys give null. Any thread may ask: an item is made once, and whoever asks
/// for it while it is being made waits for that; the items themselves are shared, so callers copy before
/// changing one.
/// </summary>
public static class ContentArt
{
    /// <summary>Items by key, each made at most once even when several threads ask at the same time.</summary>
    private sealed class Shelf<TKey, TValue> where TKey : notnull where TValue : class
    {
        private readonly ConcurrentDictionary<TKey, Lazy<TValue?>> items = new();
        private readonly Func<TKey, TValue?> make;

        public Shelf(Func<TKey, TValue?> make) => this.make = make;

        public TValue? Get(TKey key)
        {
            if (items.TryGetValue(key, out var made)) return made.Value;
            return items.GetOrAdd(key, new Lazy<TValue?>(() => make(key), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        }
    }

    // Items an earlier start kept (ArtCache), each taken by the first ask for it instead of being made again.
    private static readonly ConcurrentDictionary<string, object> kept = new(StringComparer.Ordinal);

    /// <summary>Hands the shelves items read from the cache, by their cache keys; an item already made stays.</summary>
    internal static void Keep(IReadOnlyDictionary<string, object> items)
    {
        foreach (var (key, item) in items) kept[key] = item;
    }

    internal static T? Kept<T>(string key) where T : class => !kept.IsEmpty && kept.TryRemove(key, out var item) ? item as T : null;

    private static readonly Shelf<StageTexture, Texture2D> stageTextures = new(s => Kept<Texture2D>("stage/" + s) ?? StageTextures.Create(s));
    private static readonly Shelf<TargetTexture, Texture2D> targetTextures = new(TargetTextures.Create);
    private static readonly Shelf<string, AudioClip> sounds = new(k => Kept<AudioClip>("sound/" + k) ?? SoundBank.Create(k));
    private static readonly Shelf<string, WeaponModel> weaponModels = new(WeaponModels.Get);
    private static readonly Shelf<int, Texture2D> rankBadges = new(i => Kept<Texture2D>("rank/" + i) ?? RankBadges.Create(i));
    private static readonly Shelf<TaskType, Texture2D> categoryBadges = new(t => Kept<Texture2D>("category/" + t) ?? CategoryBadges.Create(t));
    private static readonly Shelf<string, Texture2D> icons = new(k => Kept<Texture2D>("icon/" + k) ?? Icons.Create(k));
    private static readonly Lazy<Texture2D> unrankedBadge = new(() => Kept<Texture2D>("rank/unranked") ?? RankBadges.CreateUnranked(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly object warming = new();
    private static Task? warmUp;

    public static IEnumerable<string> SOUND_KEYS => SoundBank.KEYS;
    public static IEnumerable<string> WEAPON_KEYS => WeaponModels.SEMI_AUTO.Concat(WeaponModels.FULL_AUTO);
    public static IEnumerable<string> ICON_KEYS => Icons.KEYS;

    public static Texture2D? StageTexture(StageTexture texture) => Enum.IsDefined(texture) ? stageTextures.Get(texture) : null;

    /// <summary>The shared target texture of a look; animate it with <see cref="TargetTextures.Animate"/>.</summary>
    public static Texture2D? TargetTexture(TargetTexture texture) => Enum.IsDefined(texture) ? targetTextures.Get(texture) : null;

    public static AudioClip? Sound(string key) => key is null ? null : sounds.Get(key);

    /// <summary>The shot sound of a weapon name ("Pistol", "Rifle", ...), or null.</summary>
    public static AudioClip? WeaponSound(string weaponName) =>
        SoundBank.WEAPON_SHOTS.TryGetValue(weaponName, out var key) ? Sound(key) : null;

    public static WeaponModel? WeaponModel(string key) => key is null ? null : weaponModels.Get(key);

    /// <summary>Badge of a rank tier, 0 the lowest to <see cref="RankBadges.COUNT"/> − 1; null outside.</summary>
    public static Texture2D? RankBadge(int tier) => rankBadges.Get(tier);

    public static Texture2D UnrankedBadge => unrankedBadge.Value;

    public static Texture2D? CategoryBadge(TaskType type) => categoryBadges.Get(type);

    /// <summary>An icon by name; where nothing is drawn (<see cref="HeadlessArt"/>) its stand-in.</summary>
    public static Texture2D? Icon(string key) =>
        key is null ? null : GamePaths.instance?.art is HeadlessArt headless ? headless.Texture("icon/" + key) : icons.Get(key);

    /// <summary>Every item, the slowest to make first.</summary>
    private static List<Action> Items()
    {
        var list = new List<Action>();
        foreach (var s in Enum.GetValues<StageTexture>()) list.Add(() => StageTexture(s));
        for (int i = 0; i < RankBadges.COUNT; i++) { int tier = i; list.Add(() => RankBadge(tier)); }
        foreach (var k in SOUND_KEYS) list.Add(() => Sound(k));
        foreach (var t in Enum.GetValues<TargetTexture>()) list.Add(() => TargetTexture(t));
        list.Add(() => _ = UnrankedBadge);
        foreach (var t in Enum.GetValues<TaskType>()) list.Add(() => CategoryBadge(t));
        foreach (var k in ICON_KEYS) list.Add(() => Icon(k));
        foreach (var k in WEAPON_KEYS) list.Add(() => WeaponModel(k));
        return list;
    }

    /// <summary>Makes every item now, so nothing is generated in the middle of a run.</summary>
    public static void WarmUp()
    {
        foreach (var make in Items()) make();
    }

    /// <summary>
    /// Starts making every item on the thread pool, several at once (once per process; later calls return the
    /// same task). Whoever asks for an item meanwhile gets it as soon as it is made, or makes it first.
    /// </summary>
    public static Task WarmUpInBackground()
    {
        lock (warming)
        {
            return warmUp ??= Task.Run(() =>
            {
                var items = Items();
                Parallel.ForEach(Partitioner.Create(items, EnumerablePartitionerOptions.NoBuffering), make =>
                {
                    // A fault here is the asker's to see when it makes the item itself; the warm-up only saves time.
                    try { make(); }
                    catch (Exception e) { Log.Once("warm-up " + e.GetType().Name, $"generating content ahead failed: {e.Message}"); }
                });
                StartupTimeline.Mark("art");
            });
        }
    }
}
