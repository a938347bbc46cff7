using System.Numerics;
using System.Text;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// The loader against mutated main files beside a valid backup. The folder is what the game leaves after
/// two saves (main, backup and digests, written by the game's own store); then the main file is replaced by
/// a mutation of itself and the game starts on the folder. A start fails when it loads less of anything the
/// player earned (coins, runs, results, items …) than the backup holds, when loading throws, or when the
/// following save leaves no file with the backup's progress. Run with the digests (the normal case) and
/// without them (a folder written before the game kept digests: the content alone decides).
/// </summary>
public static class LoaderFuzz
{
    public sealed class Figures
    {
        public int files, fromMain, fromBackup, fromDefault, lessThanBackup, crashes, lostAfterSave;
        public readonly Dictionary<string, int> failuresByMutation = new();
        public string? firstFailure;

        public override string ToString() =>
            $"{files} mutated main files: {fromMain} loaded the main file, {fromBackup} the backup, {fromDefault} the default; " +
            $"{lessThanBackup} loads with less earned data than the backup, {crashes} crashes, {lostAfterSave} saves that lost the backup's progress" +
            (failuresByMutation.Count == 0 ? "" : " (failures by mutation: " + string.Join(", ", failuresByMutation.Select(kv => $"{kv.Key} {kv.Value}")) + ")");
    }

    /// <summary>A well-used profile: results on several tasks, custom tasks, playlists, items, rank values, missions.</summary>
    public static Profile Played(int runs)
    {
        var p = new Profile
        {
            fileVersion = 7, coinCount = 1230 + 10 * runs, trainingCount = 40 + runs, playCount = 17, playTime = 2400f + 60f * runs,
            sensitivity = 123.25f, hitSound = "Pop", limitFps = true, preferredFps = 144f, countDown = 3,
            masterVolume = 80f, musicVolume = 40f, weaponVolume = 70f, hitSoundVolume = 90f, crosshairAlpha = 100f,
            buttonPosition = new[] { new Vector2(220, 560), new Vector2(-400, 300), new Vector2(-340, 600), new Vector2(-75, -75) },
            buttonSize = new[] { 300f, 300f, 150f, 100f },
            buttonVisible = new[] { true, true, true, true },
        };
        string[] tasks = { "gridshot", "spidershot", "microshot", "strafetrack" };
        for (int t = 0; t < tasks.Length; t++)
        {
            var set = new ResultSet { name = tasks[t] };
            for (int i = 0; i < 10 + 5 * t + (t == 0 ? runs : 0); i++)
                set.results.Add(new Result { score = 1000 + 37 * i + t, accuracy = 60 + i % 30, killTimeSecond = 0.5f + 0.01f * i, hitCount = 50 + i });
            p.results.Add(set);
        }
        p.customTasks.Add(new CustomTask
        {
            baseTask = "gridshot", taskName = "Tiny grid", varFloat = new[] { 3f, 0.79f }, varVector = new[] { new Vector2(1, 2) },
            results = { new Result { score = 12345, accuracy = 87.5f, killTimeSecond = 0.43f, hitCount = 55 } }, taskId = new string('A', 64),
        });
        p.rankValues.Add(new RankScoreSet(TaskType.Flicking) { rankScores = { 104.5f, 98f, 77f } });
        p.rankValues.Add(new RankScoreSet(TaskType.Tracking) { rankScores = { 55f } });
        p.purchasedCoinProduct.AddRange(new[] { "weapon.revolver", "stage.brick" });
        p.playlists = new List<Playlist> { new() { name = "Morning", list = { new Playlist.PlaylistElement { taskName = "gridshot" } } } };
        p.currentMissions = new List<Mission>
        {
            new() { missionDescription = "Play 3 tasks", progressCount = 3, reward = 30, progressType = Mission.MissionType.PlayTask, currentProgress = 2 },
        };
        return p;
    }

    private static readonly string[] Fragments =
    {
        "null", "true", "-1", "1e39", "-1e39", "2147483648", "\"\"", "\"x\"", "[]", "{}", "[null]", "[1,2]", "{\"x\":\"y\"}", "0.5", "[[[[]]]]", "0", "7.0", "\"7\"",
    };

    /// <summary>One mutation of a good file, and its kind's name.</summary>
    public static (byte[] bytes, string kind) Mutate(byte[] good, Rng rng)
    {
        var s = Encoding.UTF8.GetString(good);
        switch (rng.NextUInt() % 12)
        {
            case 0: return (good[..(int)(rng.NextUInt() % good.Length)], "truncated");
            case 1:
            {
                var b = (byte[])good.Clone();
                for (int i = 0; i < 1 + rng.NextUInt() % 8; i++) b[rng.NextUInt() % b.Length] = (byte)rng.NextUInt();
                return (b, "bytes changed");
            }
            case 2:
            {
                // One value (the text after a colon up to the next comma) replaced with a fragment of another shape.
                int at = s.IndexOf(':', (int)(rng.NextUInt() % s.Length));
                int end = at < 0 ? -1 : s.IndexOf(',', at);
                if (end < 0) return (good, "unchanged");
                return (Encoding.UTF8.GetBytes(s[..(at + 1)] + Fragments[rng.NextUInt() % Fragments.Length] + s[end..]), "value replaced");
            }
            case 3:
            {
                int at = (int)(rng.NextUInt() % s.Length);
                return (Encoding.UTF8.GetBytes(s.Remove(at, Math.Min(s.Length - at, 1 + (int)(rng.NextUInt() % 20)))), "text removed");
            }
            case 4:
            {
                int at = (int)(rng.NextUInt() % s.Length);
                return (Encoding.UTF8.GetBytes(s.Insert(at, Fragments[rng.NextUInt() % Fragments.Length])), "text inserted");
            }
            case 5:
            {
                var b = new byte[rng.NextUInt() % 200];
                for (int i = 0; i < b.Length; i++) b[i] = (byte)"{}[]\":,0123456789.-etruflsna \\"[(int)(rng.NextUInt() % 30)];
                return (b, "noise");
            }
            case 6:
            {
                string[] versions = { "\"7\"", "7.0", "2147483648", "-1", "1e2", "null", "[7]" };
                string v = versions[rng.NextUInt() % versions.Length];
                return (Encoding.UTF8.GetBytes(s.Replace("\"fileVersion\":7", "\"fileVersion\":" + v)), "version " + v);
            }
            case 7: return (Encoding.UTF8.GetBytes(s.Replace("\"fileVersion\":7,", "")), "version missing");
            case 8:
            {
                string[] shells = { "{}", "{\"fileVersion\":7}", "{\"profile\":" + s + "}", "[" + s + "]", "{\"fileVersion\":7,\"coinCount\":5}" };
                return (Encoding.UTF8.GetBytes(shells[rng.NextUInt() % shells.Length]), "not the profile");
            }
            case 9:
            {
                // One changed character inside a key ("results" → "resuljs").
                int quote = s.IndexOf("\":", (int)(rng.NextUInt() % s.Length), StringComparison.Ordinal);
                if (quote < 2) return (good, "unchanged");
                var chars = s.ToCharArray();
                chars[quote - 1] = (char)('a' + rng.NextUInt() % 26);
                return (Encoding.UTF8.GetBytes(chars), "key changed");
            }
            case 10:
            {
                // A digit of a number changed: still a profile, only its numbers differ.
                var chars = s.ToCharArray();
                for (int tries = 0; tries < 50; tries++)
                {
                    int at = (int)(rng.NextUInt() % chars.Length);
                    if (!char.IsAsciiDigit(chars[at])) continue;
                    chars[at] = (char)('0' + rng.NextUInt() % 10);
                    return (Encoding.UTF8.GetBytes(chars), "digit changed");
                }
                return (good, "unchanged");
            }
            default:
            {
                // A whole list emptied.
                string[] lists = { "\"results\":", "\"customTasks\":", "\"rankValues\":", "\"purchasedCoinProduct\":", "\"playlists\":" };
                string key = lists[rng.NextUInt() % lists.Length];
                int at = s.IndexOf(key, StringComparison.Ordinal);
                if (at < 0) return (good, "unchanged");
                int open = at + key.Length, depth = 0, i = open;
                for (; i < s.Length; i++)
                {
                    if (s[i] == '[') depth++;
                    else if (s[i] == ']' && --depth == 0) break;
                }
                return (Encoding.UTF8.GetBytes(s[..open] + "[]" + s[(i + 1)..]), "list emptied");
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="count"/> mutated starts in <paramref name="folder"/> (emptied between starts).
    /// Needs the missions catalogue published (the upgrade chain may draw missions).
    /// </summary>
    public static Figures Run(string folder, int count, ulong seed, bool withDigests)
    {
        var figures = new Figures();
        var rng = new Rng(seed);
        Directory.CreateDirectory(folder);
        Clear(folder);
        // What the game leaves after two saves: the backup one run behind the main file.
        var setup = new ProfileStore(folder);
        setup.Load(new Profile());
        if (!setup.Save(Played(0)) || !setup.Save(Played(1))) throw new InvalidOperationException("the set-up saves failed");
        var good = File.ReadAllBytes(setup.mainPath);
        var backupBytes = File.ReadAllBytes(setup.backupPath);
        var digestBytes = File.ReadAllBytes(setup.digestPath);
        var backupWorth = ProfileWorth.Of(ProfileSerializer.Parse(backupBytes)!);
        for (int i = 0; i < count; i++)
        {
            var (bad, kind) = Mutate(good, rng);
            Clear(folder);
            File.WriteAllBytes(setup.backupPath, backupBytes);
            if (withDigests) File.WriteAllBytes(setup.digestPath, digestBytes);
            File.WriteAllBytes(setup.mainPath, bad);
            figures.files++;
            string? failure = null;
            try
            {
                var store = new ProfileStore(folder);
                var p = store.Load(new Profile());
                switch (store.lastSource)
                {
                    case ProfileStore.Source.Main: figures.fromMain++; break;
                    case ProfileStore.Source.Backup: figures.fromBackup++; break;
                    default: figures.fromDefault++; break;
                }
                // What the player ends up with: the profile as start-up leaves it, upgraded.
                ProfileUpgrades.Upgrade(p);
                foreach (var m in p.currentMissions ?? new List<Mission>()) m.UnsubscribeEvent();
                var loaded = ProfileWorth.Of(p);
                if (!loaded.AtLeast(backupWorth))
                {
                    figures.lessThanBackup++;
                    failure = $"{kind}: loaded fewer {loaded.FirstShortOf(backupWorth)} than the backup";
                }
                // The next save must leave the backup's progress on the disk, in the main file or the backup.
                if (!store.Save(p)) throw new InvalidOperationException("the save after the start failed");
                bool kept = false;
                foreach (var path in new[] { store.mainPath, store.backupPath })
                    if (store.TryRead(path) is { } q && ProfileWorth.Of(q).AtLeast(backupWorth)) kept = true;
                if (!kept)
                {
                    figures.lostAfterSave++;
                    failure ??= $"{kind}: the save lost the backup's progress";
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                figures.crashes++;
                failure = $"{kind}: {e.GetType().Name}: {e.Message}";
            }
            if (failure is not null)
            {
                figures.firstFailure ??= failure;
                string k = failure[..failure.IndexOf(':')];
                figures.failuresByMutation[k] = figures.failuresByMutation.GetValueOrDefault(k) + 1;
            }
        }
        Clear(folder);
        return figures;
    }

    private static void Clear(string folder)
    {
        foreach (var f in Directory.GetFileSystemEntries(folder))
        {
            if (Directory.Exists(f) && new FileInfo(f).LinkTarget is null) Directory.Delete(f, true);
            else File.Delete(f);
        }
    }

    /// <summary>The bench command: <c>loader-fuzz [COUNT]</c> (100,000 by default), with and without digests.</summary>
    public static int Command(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100_000;
        string folder = Path.Combine(Path.GetTempPath(), "sightrix-fuzz-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(1);
        var content = GameContent.LoadCached(GameContent.DefaultDir);
        Mission.missions = content.missions;
        Log.Enabled = false;
        try
        {
            foreach (bool digests in new[] { true, false })
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                var f = Run(folder, count, 20261225, digests);
                var s = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
                Console.WriteLine($"loader fuzz, {(digests ? "with the game's digests" : "without digests (a folder from before them)")}: {f} [{s:F1} s]");
                if (f.firstFailure is not null) Console.WriteLine($"  first failure: {f.firstFailure}");
            }
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        return 0;
    }
}
