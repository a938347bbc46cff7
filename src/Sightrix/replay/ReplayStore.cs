using System.Globalization;
using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The replays folder of the data folder: one folder per task key, one file per finished run, named by the time
/// it was played and its score; a personal best's name ends in "-pb" and is kept for good, of the rest the newest
/// <see cref="KEEP_PER_TASK"/> per task are kept.
/// </summary>
public sealed class ReplayStore
{
    public const string FOLDER = "replays";
    public const int KEEP_PER_TASK = 50;
    public const string BEST_MARK = "-pb";

    public readonly string root;

    /// <summary>The data folder: the replays folder and the task folders in it are used only as real folders inside it.</summary>
    public readonly string dataDir;

    public ReplayStore(string dataDir)
    {
        this.dataDir = dataDir;
        root = Path.Combine(dataDir, FOLDER);
    }

    public static ReplayStore? Current => GamePaths.instance is { } p ? new ReplayStore(p.dataDir) { holdsFolder = p.holdsFolder } : null;

    /// <summary>Whether the game still holds the data folder; once it does not, no replay is written there.</summary>
    public Func<bool>? holdsFolder { get; init; }

    /// <summary>A folder name that is safe on every file system for a task key.</summary>
    public static string FolderName(string taskKey)
    {
        var sb = new StringBuilder(taskKey.Length);
        foreach (char c in taskKey) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        if (sb.Length == 0 || sb.Length > 64) return "task-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(taskKey)), 0, 8).ToLowerInvariant();
        return sb.ToString();
    }

    public string TaskFolder(string taskKey) => Path.Combine(root, FolderName(taskKey));

    private readonly HashSet<string> reserved = new(StringComparer.Ordinal);

    /// <summary>Writes the replay (through a temporary file, so a crash never leaves half a replay) and trims the task's folder; returns the path.</summary>
    public string Save(Replay replay, bool personalBest)
    {
        string path = Reserve(replay, personalBest);
        Write(path, replay);
        return path;
    }

    /// <summary>The path the replay will be written to: a name no other file has or is about to have.</summary>
    public string Reserve(Replay replay, bool personalBest)
    {
        string dir = TaskFolder(replay.TaskKey);
        string stem = replay.PlayedAt.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "_" + ((long)MathF.Round(replay.Result.Score)).ToString(CultureInfo.InvariantCulture);
        string mark = personalBest ? BEST_MARK : "";
        lock (reserved)
        {
            string path = Path.Combine(dir, stem + mark + Replay.FILE_EXTENSION);
            for (int i = 2; SafeFiles.NameTaken(path) || reserved.Contains(path); i++)
                path = Path.Combine(dir, stem + "." + i.ToString(CultureInfo.InvariantCulture) + mark + Replay.FILE_EXTENSION);
            reserved.Add(path);
            return path;
        }
    }

    /// <summary>
    /// Writes a replay to a reserved path (through a fresh temporary file, removed if the write fails), then
    /// trims its folder. The replays folder and the task's folder are real folders of the data folder: a link
    /// or file in their place is set aside, never followed. Safe on a thread of its own.
    /// </summary>
    public void Write(string path, Replay replay)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            if (holdsFolder is { } holds && !holds()) throw new IOException($"the data folder {dataDir} was removed or replaced while the game ran");
            SafeFiles.EnsureFolder(dataDir, dir);
            SafeFiles.WriteReplacing(path, replay.Write());
            lock (reserved) Trim(dir);
        }
        finally
        {
            lock (reserved) reserved.Remove(path);
        }
    }

    /// <summary>
    /// Keeps every personal best and the newest of the others. Only replays the game names itself are counted
    /// and removed, and only regular files: a link or anything else in the folder is left alone.
    /// </summary>
    public static void Trim(string dir)
    {
        var others = new List<string>();
        foreach (var f in SafeFiles.PlainFiles(dir, "*" + Replay.FILE_EXTENSION))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (!name.EndsWith(BEST_MARK, StringComparison.Ordinal) && IsOwnName(name)) others.Add(f);
        }
        // Names begin with the time played, so ordinal order is age order.
        others.Sort(StringComparer.Ordinal);
        for (int i = 0; i < others.Count - KEEP_PER_TASK; i++)
        {
            SafeFiles.DeletePlainFile(others[i]);
        }
    }

    /// <summary>A name as <see cref="Reserve"/> makes them: "yyyyMMdd-HHmmss-fff_SCORE", maybe ".N", maybe the best mark.</summary>
    public static bool IsOwnName(string stem)
    {
        if (stem.EndsWith(BEST_MARK, StringComparison.Ordinal)) stem = stem[..^BEST_MARK.Length];
        if (stem.Length < 21 || stem[8] != '-' || stem[15] != '-' || stem[19] != '_') return false;
        for (int i = 0; i < 19; i++) if (i is not (8 or 15) && !char.IsAsciiDigit(stem[i])) return false;
        var rest = stem.AsSpan(20);
        int dot = rest.IndexOf('.');
        var score = dot < 0 ? rest : rest[..dot];
        if (!long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return false;
        return dot < 0 || int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>Removes what interrupted writes left in the replays' folders (start-up, with the data folder held).</summary>
    public int RemoveStaleTemps()
    {
        if (SafeFiles.IsLink(root) || SafeFiles.Kind(root) != SaveFileKind.Directory) return 0;
        List<string> dirs;
        try { dirs = Directory.EnumerateDirectories(root).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var dir in dirs)
            // Earlier builds named theirs after the replay with ".tmp" added.
            removed += SafeFiles.RemoveStaleTemps(dir, name => name.EndsWith(Replay.FILE_EXTENSION + SafeFiles.TEMP_SUFFIX, StringComparison.Ordinal));
        return removed;
    }

    /// <summary>The task's replays, newest first.</summary>
    public IReadOnlyList<string> List(string taskKey)
    {
        string dir = TaskFolder(taskKey);
        var files = SafeFiles.PlainFiles(dir, "*" + Replay.FILE_EXTENSION);
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>The replay of the task's best run: the personal-best file with the highest score (the newest among equals).</summary>
    public string? Best(string taskKey)
    {
        string? best = null;
        int bestScore = int.MinValue;
        foreach (var f in List(taskKey))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (!n.EndsWith(BEST_MARK, StringComparison.Ordinal)) continue;
            int us = n.LastIndexOf('_');
            var scoreText = n[(us + 1)..^BEST_MARK.Length];
            int dot = scoreText.IndexOf('.');
            if (dot >= 0) scoreText = scoreText[..dot];
            if (!int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) continue;
            if (s > bestScore) { bestScore = s; best = f; }
        }
        return best;
    }
}
