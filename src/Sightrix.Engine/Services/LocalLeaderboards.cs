using System.Text.Json;

namespace Sightrix.Engine;

/// <summary>Shows leaderboard rows to the player.</summary>
public interface ILeaderboardView
{
    void Show(string title, IReadOnlyList<(string Leaderboard, double Score)> rows);
}

/// <summary>
/// The desktop leaderboards: the player's own best score per leaderboard name, kept in the data folder as JSON
/// (written to a temporary file and moved into place, so a crash never leaves half a file), shown in an overlay.
/// Never throws to the caller.
/// </summary>
public sealed class LocalLeaderboards : ILeaderboardService
{
    public const string FileName = "leaderboards.json";
    /// <summary>A best score per board: a few kilobytes.</summary>
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;
    private readonly string path;
    private readonly ILeaderboardView? view;
    private SortedDictionary<string, double>? best;

    public LocalLeaderboards(string dataDir, ILeaderboardView? view)
    {
        path = Path.Combine(dataDir, FileName);
        this.view = view;
    }

    public bool IsInitialised => true;

    /// <summary>What a row shows for a leaderboard name (the game puts its task names here); the name itself by default.</summary>
    public Func<string, string> RowTitle = name => name;

    private SortedDictionary<string, double> Best => best ??= Load();

    public double? BestScore(string leaderboard) => Best.TryGetValue(leaderboard, out var s) ? s : null;

    public void ReportScore(string leaderboard, double score)
    {
        try
        {
            if (string.IsNullOrEmpty(leaderboard) || !double.IsFinite(score)) return;
            if (Best.TryGetValue(leaderboard, out var old) && old >= score) return;
            Best[leaderboard] = score;
            Save();
        }
        catch (Exception e) { Log.Warn($"could not record the score for {leaderboard}: {e.Message}"); }
    }

    public void Show(string leaderboard)
    {
        try
        {
            var rows = new List<(string, double)>();
            if (leaderboard is not null && Best.TryGetValue(leaderboard, out var s)) rows.Add((RowTitle(leaderboard), s));
            view?.Show(leaderboard is null ? "" : RowTitle(leaderboard), rows);
        }
        catch (Exception e) { Log.Warn($"could not show the leaderboard: {e.Message}"); }
    }

    public void ShowAll()
    {
        try
        {
            var rows = new List<(string, double)>();
            foreach (var (k, v) in Best) rows.Add((RowTitle(k), v));
            view?.Show("Leaderboards", rows);
        }
        catch (Exception e) { Log.Warn($"could not show the leaderboards: {e.Message}"); }
    }

    private SortedDictionary<string, double> Load()
    {
        var d = new SortedDictionary<string, double>(StringComparer.Ordinal);
        try
        {
            if (SafeFiles.Kind(path) == SaveFileKind.Missing) return d;
            var read = JsonSerializer.Deserialize<Dictionary<string, double>>(SafeFiles.ReadAll(path, MAX_FILE_BYTES));
            if (read is not null) foreach (var (k, v) in read) if (double.IsFinite(v)) d[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Keep the unreadable file aside rather than overwrite it with the next score.
            Log.Once("leaderboards-read", $"the leaderboard file {path} could not be read ({e.Message}); starting empty");
            // Beside any file set aside before, never over it.
            try { SafeFiles.SetAside(path); } catch (Exception) { }
        }
        return d;
    }

    private void Save()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        SafeFiles.EnsureFolder(folder, folder);
        SafeFiles.WriteReplacing(path, JsonSerializer.SerializeToUtf8Bytes(Best, new JsonSerializerOptions { WriteIndented = true }), durable: false);
    }
}
