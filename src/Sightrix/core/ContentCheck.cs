/*
 * Runs a fixed series of tests over a loaded GameContent and returns one readable message for each
 * mistake it meets. Keys are looked up in sets built from the art source's lists, and entries in
 * one section are also tested against names gathered in an earlier one. The order of the sections
 * therefore matters: weapon and sound names must be collected before the coin items and the
 * default profile are tested. The content is only read here, and a failed test adds to the list
 * rather than stopping the run, so one call can report many mistakes at once.
 */
namespace Sightrix;

/// <summary>Finds mistakes in the content files that the game would otherwise meet only at the screen that uses them.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Must match the length of the task catalogue exactly, so adding or removing a drill means
    /// changing this number too.
    /// </summary>
    public const int TASK_COUNT = 24;
    /// <summary>
    /// Must match the length of rankData exactly. The unranked entry is held separately and is not
    /// counted.
    /// </summary>
    public const int RANK_TIER_COUNT = 22;

    /// <summary>
    /// An empty list means no test failed. The caller decides what to do with the messages.
    /// </summary>
    public static List<string> Problems(GameContent c)
    {
        var p = new List<string>();
        // The four sets compare ordinally, so a key that differs from the art list only in upper
        // or lower case counts as missing.
        var textures = new HashSet<string>(c.art.textures, StringComparer.Ordinal);
        var images = new HashSet<string>(c.art.images, StringComparer.Ordinal);
        var clips = new HashSet<string>(c.art.sounds, StringComparer.Ordinal);
        var models = new HashSet<string>(c.art.models, StringComparer.Ordinal);

        // Tasks
        var tasks = c.catalogue.tasks;
        if (tasks.Length != TASK_COUNT) p.Add($"tasks: {tasks.Length} tasks, expected {TASK_COUNT}");
        var taskNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tasks)
        {
            // Add returns false when the name is already in the set, so the second and later
            // holders of a name are reported, not the first. An empty name is caught before Add
            // and never enters the set.
            if (string.IsNullOrEmpty(t.name) || !taskNames.Add(t.name)) p.Add($"tasks: name \"{t.name}\" is empty or not unique");
            if (t.name == CustomTask.TASK_NAME) p.Add("tasks: \"custom\" is reserved for custom tasks");
            if (string.IsNullOrEmpty(t.shownName)) p.Add($"tasks: {t.name} has no inGameName");
            if (string.IsNullOrWhiteSpace(t.description) || string.IsNullOrWhiteSpace(t.descriptionJapanese)) p.Add($"tasks: {t.name} needs a description in English and Japanese");
            if (string.IsNullOrEmpty(t.taskTemplateKey)) p.Add($"tasks: {t.name} has no taskTemplate");
            // An enum variable can hold a number that has no member, which is what IsDefined
            // catches.
            if (!Enum.IsDefined(t.taskType)) p.Add($"tasks: {t.name} has an unknown taskType");
            // Unranked tasks may have fewer than two borders, even none, but any they do have must
            // still pass the ascending test below.
            if (t.taskType != TaskType.Unranked && t.borderScore.Length < 2) p.Add($"tasks: ranked task {t.name} needs at least 2 borders");
            // Each border must be strictly above the one before it. With 10, 20, 20 the test fails
            // at index 2, because equal values do not ascend. The break limits this to one message
            // per task.
            for (int i = 1; i < t.borderScore.Length; i++)
                if (t.borderScore[i] <= t.borderScore[i - 1]) { p.Add($"tasks: borders of {t.name} do not ascend at {i}"); break; }
        }
        foreach (var type in new[] { TaskType.Flicking, TaskType.Tracking, TaskType.Precision })
            if (tasks.Count(t => t.taskType == type) < 2) p.Add($"tasks: category {type} has fewer than 2 tasks");

        // Game models
        var games = c.profileData;
        // The length test comes first so that games[0] is never read from an empty array.
        if (games.Length == 0 || games[0].profile != Shooter.CoD) p.Add("games: the CoD model must stand first");
        // Counting to exactly one reports both a missing model and a duplicated one.
        foreach (var g in Enum.GetValues<Shooter>())
            if (games.Count(x => x.profile == g) != 1) p.Add($"games: {g} must have exactly one model");
        foreach (var g in games)
        {
            // Both multipliers are stored as fractions, with Y as the denominator.
            if (g.sensitivityMultiplier.Y == 0 || g.gyroMultiplier.Y == 0) p.Add($"games: {g.profile} has a ratio with denominator 0");
            // X is the lower end and Y the upper. Equal ends pass, and a lower end above 0 with
            // ordered ends makes the upper end positive as well.
            if (g.fovRange.X > g.fovRange.Y || g.fovRange.X <= 0) p.Add($"games: {g.profile} fovRange is not a range");
            // The lower end must lie strictly above sensitivityOffset: with an offset of 1, a
            // range starting at 1 is reported and one starting at 1.5 passes.
            if (g.sensitivityRange.X > g.sensitivityRange.Y || g.sensitivityRange.X <= g.sensitivityOffset) p.Add($"games: {g.profile} sensitivityRange is not a usable range");
            if (g.displayMultiplier < 0 || g.displayMultiplier > 4) p.Add($"games: {g.profile} displayMultiplier out of 0..4");
            if (string.IsNullOrWhiteSpace(g.notes)) p.Add($"games: {g.profile} does not say which values are estimates");
            if (g.referenceScreen.X < 1 || g.referenceScreen.Y < 1 || !(g.referenceDpi > 0)) p.Add($"games: {g.profile} needs a reference screen and density");
        }

        // Weapons
        if (c.weaponProfiles.Length == 0) p.Add("weapons: no semi-automatic weapon");
        if (c.fullAutoWeaponProfiles.Length == 0) p.Add("weapons: no full-automatic weapon");
        var weaponNames = new HashSet<string>(StringComparer.Ordinal);
        // Both weapon lists share one name set, so a semi-automatic and a full-automatic weapon
        // cannot have the same name. Coin items of type Weapon are looked up in this set later.
        foreach (var w in c.weaponProfiles.Concat(c.fullAutoWeaponProfiles))
        {
            if (string.IsNullOrEmpty(w.weaponName) || !weaponNames.Add(w.weaponName)) p.Add($"weapons: name \"{w.weaponName}\" is empty or not unique");
            if (!models.Contains(w.weaponTemplateKey)) p.Add($"weapons: model \"{w.weaponTemplateKey}\" of {w.weaponName} is not in the art list");
            if (!clips.Contains(w.weaponSoundKey)) p.Add($"weapons: sound \"{w.weaponSoundKey}\" of {w.weaponName} is not in the art list");
        }

        // Materials
        foreach (var s in Enum.GetValues<StageTexture>())
            if (c.materials.stage.Count(m => m.texture == s) != 1) p.Add($"materials: stage texture {s} must have exactly one entry");
        foreach (var t in Enum.GetValues<TargetTexture>())
            if (c.materials.target.Count(m => m.texture == t) != 1) p.Add($"materials: target texture {t} must have exactly one entry");
        foreach (var m in c.materials.stage) if (!textures.Contains(m.textureKey)) p.Add($"materials: texture \"{m.textureKey}\" is not in the art list");
        foreach (var m in c.materials.target)
        {
            if (!textures.Contains(m.textureKey)) p.Add($"materials: texture \"{m.textureKey}\" is not in the art list");
            // The flag must be true for each target texture except SolidColor, where it must be
            // false. SolidColor with hdr true gives true != false, so it is reported.
            if (m.hdr != (m.texture != TargetTexture.SolidColor)) p.Add($"materials: {m.texture} glow flag is wrong");
        }

        // Sounds
        var soundNames = new HashSet<string>(StringComparer.Ordinal);
        // The names gathered here are used again for the required sounds, the hit-sound coin items
        // and the default profile's hit sounds.
        foreach (var s in c.sounds)
        {
            if (string.IsNullOrEmpty(s.name) || !soundNames.Add(s.name)) p.Add($"sounds: name \"{s.name}\" is empty or not unique");
            if (!clips.Contains(s.clipKey)) p.Add($"sounds: clip \"{s.clipKey}\" of {s.name} is not in the art list");
            if (!Enum.IsDefined(s.soundType)) p.Add($"sounds: {s.name} has an unknown soundType");
            // Volume may be 0 or 1 exactly, but a pitch of 0 is refused.
            if (s.volume < 0 || s.volume > 1 || s.pitch <= 0) p.Add($"sounds: {s.name} volume or pitch out of range");
        }
        foreach (var need in new[] { "PistolShot", "PistolReady", "Ground 1" })
            if (!soundNames.Contains(need)) p.Add($"sounds: \"{need}\" is missing");

        // Task categories
        foreach (var t in Enum.GetValues<TaskType>())
            if (!c.taskTypeManager.taskTypeProperties.Any(x => x.taskType == t)) p.Add($"task types: {t} has no entry");
        foreach (var t in c.taskTypeManager.taskTypeProperties)
            if (!images.Contains(t.badgeImage)) p.Add($"task types: image \"{t.badgeImage}\" is not in the art list");

        // Missions
        if (c.missions.Count < 3) p.Add("missions: fewer than 3 templates");
        foreach (var t in Enum.GetValues<Mission.MissionType>())
            if (!c.missions.Any(m => m.mission.progressType == t)) p.Add($"missions: no template of type {t}");
        // A template must start with no progress and not completed, and needs a goal of at least
        // 1. A reward of 0 is allowed.
        foreach (var m in c.missions)
            if (m.mission.progressCount < 1 || m.mission.reward < 0 || m.mission.completed || m.mission.currentProgress != 0 || string.IsNullOrEmpty(m.mission.missionDescription))
                p.Add($"missions: template \"{m.mission.missionDescription}\" is not a fresh mission with a goal");

        // Rank tiers
        if (c.rankData.Length != RANK_TIER_COUNT) p.Add($"ranks: {c.rankData.Length} tiers, expected {RANK_TIER_COUNT}");
        // Each border is treated as the width of its tier, not as a running threshold: borders of
        // 10 and 20 add 30 to the sum.
        float sum = 0;
        foreach (var r in c.rankData)
        {
            if (r.border <= 0) p.Add($"ranks: tier {r.rankName} has no width");
            sum += r.border;
            if (!images.Contains(r.rankImage)) p.Add($"ranks: image \"{r.rankImage}\" is not in the art list");
        }
        // The tolerance absorbs float rounding over the additions: 99.995 passes, 99.9 is
        // reported.
        if (MathF.Abs(sum - 100f) > 0.01f) p.Add($"ranks: tier widths add up to {sum}, not 100");
        if (!images.Contains(c.unrankedRankData.rankImage)) p.Add("ranks: the unranked image is not in the art list");

        // Coin items
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var i in c.coinProducts)
        {
            // Several items may have an empty id, since only non-empty ids enter the set.
            if (i.itemId.Length > 0 && !ids.Add(i.itemId)) p.Add($"coin items: id \"{i.itemId}\" is not unique");
            if (i.price < 0) p.Add($"coin items: {i.itemName} has a negative price");
            if (!images.Contains(i.sprite)) p.Add($"coin items: picture \"{i.sprite}\" is not in the art list");
            // The first metadata entry names what the item unlocks. How it is looked up depends on
            // the item's type, and types not listed in the switch pass without a lookup.
            string key = i.subMetaData.Length > 0 ? i.subMetaData[0] : "";
            bool ok = i.type switch
            {
                CoinProductType.StageTexture => Enum.TryParse<StageTexture>(key, out _),
                CoinProductType.TargetTexture => Enum.TryParse<TargetTexture>(key, out _),
                CoinProductType.Weapon => weaponNames.Contains(key),
                CoinProductType.HitSound => soundNames.Contains(key),
                _ => true,
            };
            if (!ok) p.Add($"coin items: {i.itemName} names \"{key}\", which does not exist");
        }
        // This is the reverse of the test above: each texture needs an item that names it. Skip(1)
        // leaves out the enum's lowest value, so that texture may go without one.
        foreach (var s in Enum.GetValues<StageTexture>().Skip(1))
            if (!c.coinProducts.Any(i => i.type == CoinProductType.StageTexture && i.subMetaData.FirstOrDefault() == s.ToString())) p.Add($"coin items: stage texture {s} has no item");
        foreach (var t in Enum.GetValues<TargetTexture>().Skip(1))
            if (!c.coinProducts.Any(i => i.type == CoinProductType.TargetTexture && i.subMetaData.FirstOrDefault() == t.ToString())) p.Add($"coin items: target texture {t} has no item");

        // Default profile
        Profile? d = null;
        // A parse failure becomes a message and leaves d null, which skips the remaining profile
        // tests. Exceptions of other types reach the caller.
        try { d = ProfileSerializer.Parse(c.defaultProfile); }
        catch (SaveFormatException e) { p.Add($"default profile: {e.Message}"); }
        if (d is not null)
        {
            if (d.fileVersion != 0) p.Add("default profile: must be version 0 so every upgrade step runs");
            // The range tests need the model of the profile's own game, so they are skipped when
            // none is found.
            var g = games.FirstOrDefault(x => x.profile == d.shooter);
            if (g is null) p.Add("default profile: its gameProfile has no model");
            else
            {
                // Both sensitivities are held to the same range, ends included.
                foreach (var (name, v) in new[] { ("sensitivity", d.sensitivity), ("adsSensitivity", d.adsSensitivity) })
                    if (v < g.sensitivityRange.X || v > g.sensitivityRange.Y) p.Add($"default profile: {name} {v} outside {g.profile}'s range");
                if (d.fov < g.fovRange.X || d.fov > g.fovRange.Y) p.Add($"default profile: fov {d.fov} outside {g.profile}'s range");
            }
            foreach (var v in new[] { d.masterVolume, d.musicVolume, d.weaponVolume, d.hitSoundVolume, d.crosshairAlpha })
                if (v < 0 || v > 100) p.Add("default profile: a volume or the opacity is outside 0..100");
            // Stricter than the 0..100 test above: an opacity of 0 passes there but is reported
            // here.
            if (d.crosshairAlpha <= 0 || d.crosshairLength <= 0 || d.crosshairWidth <= 0) p.Add("default profile: the crosshair would be invisible");
            if (d.adsZoom < 1) p.Add("default profile: adsZoom below 1 would widen the view when aiming");
            if (!soundNames.Contains(d.hitSound)) p.Add($"default profile: hitSound \"{d.hitSound}\" is not a sound");
            if (!soundNames.Contains(d.fullAutoHitSound)) p.Add($"default profile: fullAutoHitSound \"{d.fullAutoHitSound}\" is not a sound");
            // ButtonType.Length serves as the number of buttons, so buttonSize needs an entry for
            // each index below it.
            for (int i = 0; i < (int)ButtonType.Length; i++)
                if (d.buttonSize[i] <= 0) p.Add($"default profile: button {(ButtonType)i} has no size");
            // A new player's ready-made playlists are made of catalogue drills, and the hit sounds it starts with are free.
            foreach (var list in d.GetPlaylistList())
                foreach (var e in list.list)
                    if (string.IsNullOrEmpty(e.customTaskId) && !tasks.Any(t => t.name == e.taskName)) p.Add($"default profile: playlist \"{list.name}\" names no drill \"{e.taskName}\"");
            foreach (var sound in new[] { d.hitSound, d.fullAutoHitSound })
                if (c.coinProducts.Any(i => i.type == CoinProductType.HitSound && i.subMetaData.FirstOrDefault() == sound)) p.Add($"default profile: hit sound \"{sound}\" is sold in the store");
        }
        return p;
    }
}
