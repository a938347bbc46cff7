using System.Globalization;
using System.Text;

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

    public ReplayStore(string dataDir) => root = Path.Combine(dataDir, FOLDER);

    public static ReplayStore? Current => GamePaths.instance is { } p ? new ReplayStore(p.dataDir) : null;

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
            for (int i = 2; File.Exists(path) || reserved.Contains(path); i++)
                path = Path.Combine(dir, stem + "." + i.ToString(CultureInfo.InvariantCulture) + mark + Replay.FILE_EXTENSION);
            reserved.Add(path);
            return path;
        }
    }

    /// <summary>Writes a replay to a reserved path, then trims its folder. Safe on a thread of its own.</summary>
    public void Write(string path, Replay replay)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(replay.Write());
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            lock (reserved) Trim(dir);
        }
        finally
        {
            lock (reserved) reserved.Remove(path);
        }
    }

    /// <summary>Keeps every personal best and the newest of the others.</summary>
    public static void Trim(string dir)
    {
        var others = new List<string>();
        foreach (var f in Directory.GetFiles(dir, "*" + Replay.FILE_EXTENSION))
            if (!Path.GetFileNameWithoutExtension(f).EndsWith(BEST_MARK, StringComparison.Ordinal)) others.Add(f);
        // Names begin with the time played, so ordinal order is age order.
        others.Sort(StringComparer.Ordinal);
        for (int i = 0; i < others.Count - KEEP_PER_TASK; i++)
        {
            try { File.Delete(others[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The task's replays, newest first.</summary>
    public IReadOnlyList<string> List(string taskKey)
    {
        string dir = TaskFolder(taskKey);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = new List<string>(Directory.GetFiles(dir, "*" + Replay.FILE_EXTENSION));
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
