using System.Runtime.ExceptionServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

using Sightrix.Engine;

namespace Sightrix;

/// <summary>Every catalogue of the game as read from the content files, before it is published.</summary>
public sealed partial class GameContent
{
    public TaskCatalogue catalogue = new();
    public ShooterModel[] profileData = Array.Empty<ShooterModel>();
    public Materials materials = new();
    public RankCalculator.RankData[] rankData = Array.Empty<RankCalculator.RankData>();
    public RankCalculator.RankData unrankedRankData = new();
    public TaskTypeManager taskTypeManager = new();
    public WeaponProfileData[] weaponProfiles = Array.Empty<WeaponProfileData>();
    public WeaponProfileData[] fullAutoWeaponProfiles = Array.Empty<WeaponProfileData>();
    public StoreCoinProduct[] coinProducts = Array.Empty<StoreCoinProduct>();
    public List<ScriptableMission> missions = new();
    public Sound[] sounds = Array.Empty<Sound>();
    /// <summary>The default profile in the save file's form; parsed anew for every use so nothing shares it.</summary>
    public byte[] defaultProfile = Array.Empty<byte>();
    public ArtManifest art = new();
    /// <summary>The task templates with their tuned values, which the catalogue's task records point at.</summary>
    public TaskTemplates taskTemplates = new();
    /// <summary>Every text the game shows, by key (<see cref="Texts"/>).</summary>
    public IReadOnlyDictionary<string, TextEntry> texts = new Dictionary<string, TextEntry>();

    /// <summary>The largest a content file may be; the real ones are well under a megabyte.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024 * 1024;
    public const string TASKS_FILE = "tasks.json";
    public const string SHOOTERS_FILE = "shooters.json";
    public const string WEAPONS_FILE = "weapons.json";
    public const string MATERIALS_FILE = "materials.json";
    public const string SOUNDS_FILE = "sounds.json";
    public const string TASK_TYPES_FILE = "task_types.json";
    public const string MISSIONS_FILE = "missions.json";
    public const string RANKS_FILE = "ranks.json";
    public const string COIN_ITEMS_FILE = "coin_items.json";
    public const string DEFAULT_PROFILE_FILE = "default_profile.json";
    public const string ART_FILE = "art.json";

    public static string DefaultDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Every key of texture, image, sound and model that the data files name.</summary>
    public sealed class ArtManifest
    {
        public string notes = "";
        public string[] textures = Array.Empty<string>();
        public string[] images = Array.Empty<string>();
        public string[] sounds = Array.Empty<string>();
        public string[] models = Array.Empty<string>();
    }

    private sealed class TasksFile { public string notes = ""; [JsonPropertyName("gameList")] public TaskEntry[] tasks = Array.Empty<TaskEntry>(); }
    private sealed class ShootersFile { public ShooterModel[] profileData = Array.Empty<ShooterModel>(); }
    private sealed class WeaponsFile { public WeaponProfileData[] weaponProfiles = Array.Empty<WeaponProfileData>(); public WeaponProfileData[] fullAutoWeaponProfiles = Array.Empty<WeaponProfileData>(); }
    private sealed class SoundsFile { public Sound[] sounds = Array.Empty<Sound>(); }
    private sealed class MissionsFile { public List<ScriptableMission> missions = new(); }
    private sealed class RanksFile { public RankCalculator.RankData[] rankData = Array.Empty<RankCalculator.RankData>(); public RankCalculator.RankData unrankedRankData = new(); }
    private sealed class TextsFile { public string notes = ""; public Dictionary<string, TextEntry> texts = new(); }
    private sealed class CoinItemsFile { public string notes = ""; public StoreCoinProduct[] coinProducts = Array.Empty<StoreCoinProduct>(); }

    /// <summary>
    /// The content files' shapes, described at build time: reading them then needs no reflection over the
    /// catalogue types, which is most of what the first read of each file costs in a fresh process.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(TasksFile))]
    [JsonSerializable(typeof(ShootersFile))]
    [JsonSerializable(typeof(WeaponsFile))]
    [JsonSerializable(typeof(Materials))]
    [JsonSerializable(typeof(SoundsFile))]
    [JsonSerializable(typeof(TaskTypeManager))]
    [JsonSerializable(typeof(MissionsFile))]
    [JsonSerializable(typeof(RanksFile))]
    [JsonSerializable(typeof(CoinItemsFile))]
    [JsonSerializable(typeof(TextsFile))]
    [JsonSerializable(typeof(ArtManifest))]
    private sealed partial class FileShapes : JsonSerializerContext;

    /// <summary>The content options (comments, trailing commas, no unknown keys, the game's converters) over those shapes.</summary>
    private static readonly JsonSerializerOptions fileOptions = new(ContentJson.options)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(FileShapes.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly Dictionary<string, GameContent> cache = new(StringComparer.Ordinal);

    /// <summary>The content of a folder, read once per process (scenes ask for it at every load).</summary>
    public static GameContent LoadCached(string dir) => LoadCached(dir, null);

    /// <summary>
    /// The content of a folder for worlds drawing their art from <paramref name="art"/>: binding gives the shared
    /// records their clips and textures, so the stand-ins of <see cref="HeadlessArt"/> are bound into a copy of
    /// their own and never reach a world that draws.
    /// </summary>
    public static GameContent LoadCached(string dir, IContentArt? art)
    {
        string key = art is HeadlessArt ? "headless\0" + dir : dir;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var c)) cache[key] = c = Load(dir);
            return c;
        }
    }

    /// <summary>
    /// Reads every content file; a missing or malformed file is a <see cref="ContentException"/> naming it. The files
    /// do not depend on each other, so they are read side by side (most of a first read is the runtime preparing
    /// the code that reads each shape); when several are faulty, the first in the order below is the one reported.
    /// </summary>
    public static GameContent Load(string dir)
    {
        var c = new GameContent();
        WeaponsFile? w = null;
        RanksFile? r = null;
        string profilePath = Path.Combine(dir, DEFAULT_PROFILE_FILE);
        var reads = new Action[]
        {
            () => c.catalogue = new TaskCatalogue { tasks = Read<TasksFile>(dir, TASKS_FILE).tasks },
            () => c.profileData = Read<ShootersFile>(dir, SHOOTERS_FILE).profileData,
            () => w = Read<WeaponsFile>(dir, WEAPONS_FILE),
            () => c.materials = Read<Materials>(dir, MATERIALS_FILE),
            () => c.sounds = Read<SoundsFile>(dir, SOUNDS_FILE).sounds,
            () => c.taskTypeManager = Read<TaskTypeManager>(dir, TASK_TYPES_FILE),
            () => c.missions = Read<MissionsFile>(dir, MISSIONS_FILE).missions,
            () => r = Read<RanksFile>(dir, RANKS_FILE),
            () => c.coinProducts = Read<CoinItemsFile>(dir, COIN_ITEMS_FILE).coinProducts,
            () => c.art = Read<ArtManifest>(dir, ART_FILE),
            () => c.texts = Read<TextsFile>(dir, Texts.FILE).texts,
            () => c.taskTemplates = TaskTemplates.Load(dir),
            () =>
            {
                try { c.defaultProfile = SafeFiles.ReadAll(profilePath, ProfileSerializer.MAX_BYTES); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(profilePath, e.Message); }
            },
        };
        var faults = new ExceptionDispatchInfo?[reads.Length];
        Parallel.For(0, reads.Length, i =>
        {
            try { reads[i](); }
            catch (Exception e) { faults[i] = ExceptionDispatchInfo.Capture(e); }
        });
        foreach (var fault in faults) fault?.Throw();
        c.weaponProfiles = w!.weaponProfiles;
        c.fullAutoWeaponProfiles = w.fullAutoWeaponProfiles;
        c.rankData = r!.rankData;
        c.unrankedRankData = r.unrankedRankData;
        return c;
    }

    private static T Read<T>(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        try
        {
            return JsonSerializer.Deserialize<T>(SafeFiles.ReadAll(path, MAX_FILE_BYTES), fileOptions) ?? throw new ContentException(path, "the file holds null");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ContentException(path, e.Message);
        }
    }

    /// <summary>A fresh copy of the default profile.</summary>
    public Profile NewDefaultProfile()
    {
        try { return ProfileSerializer.Parse(defaultProfile) ?? new Profile(); }
        catch (SaveFormatException e)
        {
            Sightrix.Engine.Log.Error($"the default profile does not load ({e.Message}); starting from an empty one");
            return new Profile();
        }
    }

    /// <summary>
    /// Gives sounds their clips and materials their textures from the art source. The first call binds them; the
    /// content is shared by every world in the process, so worlds starting at once on several threads take turns.
    /// </summary>
    public void BindArt(IContentArt art)
    {
        lock (this) BindArtOnce(art);
    }

    private void BindArtOnce(IContentArt art)
    {
        foreach (var s in sounds) s.clip ??= art.Sound(s.clipKey);
        foreach (var t in catalogue.tasks) t.taskTemplate ??= taskTemplates.Get(t.taskTemplateKey);
        foreach (var w in weaponProfiles.Concat(fullAutoWeaponProfiles))
        {
            w.weaponTemplate ??= art.Model(w.weaponTemplateKey);
            w.weaponSound ??= art.Sound(w.weaponSoundKey);
        }
        materials.BuildMaterials(art);
    }
}

public sealed class ContentException : Exception
{
    public ContentException(string path, string message) : base($"content file {path}: {message}") { }
}
