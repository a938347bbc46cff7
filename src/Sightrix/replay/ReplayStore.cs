using System.Globalization;
using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The replays folder of the data folder: one folder per task key, one file per finished run, named by the time
/// it was played and its score; a personal best's name ends in "-pb" and is kept for good, of the rest the newest
/// <see cref="KEEP_PER_TASK"/> per task are kept.
/// <para>
/// Each task folder holds a small index, <c>replays.index</c>, naming its newest replay and its best: the screens
/// ask for the best from the game's thread, and personal bests are kept for ever, so the folder is never listed
/// there. Format: UTF-8 lines <c>sightrix-replays 1</c>, <c>newest NAME</c>, <c>best SCORE NAME</c> (a line
/// without a name where there is none). The index is rewritten after each replay is written (a fresh temporary file,
/// renamed); one that is missing, damaged or names a file that is gone is made again from the folder.
/// </para>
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
    /// brings the folder's index up to date and trims the folder. The replays folder and the task's folder are
    /// real folders of the data folder: a link or file in their place is set aside, never followed. Safe on a
    /// thread of its own.
    /// </summary>
    public void Write(string path, Replay replay)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            if (holdsFolder is { } holds && !holds()) throw new IOException($"the data folder {dataDir} was removed or replaced while the game ran");
            SafeFiles.EnsureFolder(dataDir, dir);
            SafeFiles.WriteReplacing(path, replay.WriteTo);
            lock (reserved)
            {
                var index = ReadIndex(dir) ?? IndexOf(dir);
                string name = Path.GetFileName(path);
                if (index.newest is null || string.CompareOrdinal(name, index.newest) > 0) index.newest = name;
                // A newer best of the same score wins, as among the files.
                if (ScoreOfBest(name) is { } score && (index.best is null || score >= index.bestScore)) (index.best, index.bestScore) = (name, score);
                WriteIndex(dir, index);
                Trim(dir);
            }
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

    /// <summary>The task's replays, newest first (lists the folder: not for the game's thread).</summary>
    public IReadOnlyList<string> List(string taskKey)
    {
        string dir = TaskFolder(taskKey);
        var files = SafeFiles.PlainFiles(dir, "*" + Replay.FILE_EXTENSION);
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>The replay of the task's best run: the personal-best file with the highest score (the newest among equals); from the folder's index.</summary>
    public string? Best(string taskKey) => Known(taskKey).best is { } name ? Path.Combine(TaskFolder(taskKey), name) : null;

    /// <summary>The task's newest replay; from the folder's index.</summary>
    public string? Newest(string taskKey) => Known(taskKey).newest is { } name ? Path.Combine(TaskFolder(taskKey), name) : null;

    /// <summary>
    /// The folder's index, checked against the files it names (one look each); made again from the folder (and
    /// written) only where it is missing or wrong, as for a folder from before it had one.
    /// </summary>
    private Index Known(string taskKey)
    {
        string dir = TaskFolder(taskKey);
        var index = ReadIndex(dir);
        if (index is not null && Names(dir, index.newest) && Names(dir, index.best)) return index;
        if (!Directory.Exists(dir)) return new Index();
        lock (reserved)
        {
            index = IndexOf(dir);
            WriteIndex(dir, index);
        }
        return index;
    }

    private static bool Names(string dir, string? name) => name is null || File.Exists(Path.Combine(dir, name));

    public const string INDEX_FILE = "replays.index";
    private const string INDEX_HEADER = "sightrix-replays 1";

    private sealed class Index
    {
        public string? newest, best;
        public long bestScore;
    }

    /// <summary>The score in a personal best's file name, or null for any other name.</summary>
    private static long? ScoreOfBest(string fileName)
    {
        var n = Path.GetFileNameWithoutExtension(fileName);
        if (!fileName.EndsWith(Replay.FILE_EXTENSION, StringComparison.Ordinal) || !n.EndsWith(BEST_MARK, StringComparison.Ordinal)) return null;
        int us = n.LastIndexOf('_');
        if (us < 0) return null;
        var scoreText = n[(us + 1)..^BEST_MARK.Length];
        int dot = scoreText.IndexOf('.');
        if (dot >= 0) scoreText = scoreText[..dot];
        return int.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : null;
    }

    /// <summary>The index made from the folder's files.</summary>
    private static Index IndexOf(string dir)
    {
        var index = new Index();
        if (!Directory.Exists(dir)) return index;
        var files = Directory.GetFiles(dir, "*" + Replay.FILE_EXTENSION);
        // Oldest first, so that among equal bests the newest is the one kept.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            string name = Path.GetFileName(f);
            index.newest = name;
            if (ScoreOfBest(name) is { } s && (index.best is null || s >= index.bestScore)) (index.best, index.bestScore) = (name, s);
        }
        return index;
    }

    private static Index? ReadIndex(string dir)
    {
        string path = Path.Combine(dir, INDEX_FILE);
        try
        {
            var fs = DiskSaveFileSystem.instance;
            if (fs.Kind(path) != SaveFileKind.Regular) return null;
            var lines = Encoding.UTF8.GetString(fs.ReadAll(path, 4096)).Split('\n');
            if (lines.Length < 3 || lines[0] != INDEX_HEADER || !lines[1].StartsWith("newest", StringComparison.Ordinal) || !lines[2].StartsWith("best ", StringComparison.Ordinal)) return null;
            var index = new Index();
            string newest = lines[1]["newest".Length..].Trim();
            if (newest.Length > 0) index.newest = Checked(newest);
            var best = lines[2]["best ".Length..].Split(' ', 2);
            if (!long.TryParse(best[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index.bestScore)) return null;
            if (best.Length > 1 && best[1].Trim().Length > 0)
            {
                index.best = Checked(best[1].Trim());
                if (index.best is null || ScoreOfBest(index.best) != index.bestScore) return null;
            }
            if (newest.Length > 0 && index.newest is null) return null;
            return index;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFormatException) { return null; }
    }

    /// <summary>A name the index may hold: a replay's file name in the folder itself, nothing that leads elsewhere.</summary>
    private static string? Checked(string name) =>
        name.EndsWith(Replay.FILE_EXTENSION, StringComparison.Ordinal) && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && name is not ("." or "..") ? name : null;

    private static void WriteIndex(string dir, Index index)
    {
        string path = Path.Combine(dir, INDEX_FILE), tmp = path + ".tmp";
        var fs = DiskSaveFileSystem.instance;
        try
        {
            var text = $"{INDEX_HEADER}\nnewest {index.newest}\nbest {index.bestScore.ToString(CultureInfo.InvariantCulture)} {index.best}\n";
            var tmpKind = fs.Kind(tmp);
            if (tmpKind == SaveFileKind.Regular) fs.Delete(tmp);
            else if (tmpKind != SaveFileKind.Missing) return;
            // A fresh file, never through a link; only a regular file (or nothing) is replaced by it.
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                f.Write(Encoding.UTF8.GetBytes(text));
            var kind = fs.Kind(path);
            if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing) || new FileInfo(path).LinkTarget is not null) { fs.Delete(tmp); return; }
            fs.Move(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Once("replay-index", $"cannot write {path}: {e.Message}");
        }
    }
}
