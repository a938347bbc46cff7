namespace Sightrix;

/// <summary>
/// What a player has earned in a profile, counted so two profiles can be compared: coins, runs, results, rank
/// values, play time, items, custom tasks and playlists. A file the game cannot vouch for is taken over the
/// backup only when it holds at least as much of every one.
/// </summary>
public readonly record struct ProfileWorth(
    long coins, long runs, long plays, double playTime, long results, long rankValues,
    long items, long customTasks, long playlists, long taskResults)
{
    public static ProfileWorth Of(Profile p)
    {
        long results = 0, rankValues = 0;
        foreach (var s in p.results ?? new List<ResultSet>()) results += s.results?.Count ?? 0;
        long taskResults = results;
        foreach (var t in p.customTasks ?? new List<CustomTask>()) results += t.results?.Count ?? 0;
        foreach (var r in p.rankValues ?? new List<RankScoreSet>()) rankValues += r.rankScores?.Count ?? 0;
        return new ProfileWorth(p.coinCount, p.trainingCount, p.playCount, p.playTime, results, rankValues,
            p.purchasedCoinProduct?.Count ?? 0, p.customTasks?.Count ?? 0, p.playlists?.Count ?? 0, taskResults);
    }

    /// <summary>True when this holds at least as much of everything as <paramref name="other"/>.</summary>
    public bool AtLeast(ProfileWorth other) =>
        coins >= other.coins && runs >= other.runs && plays >= other.plays && playTime >= other.playTime
        && results >= other.results && rankValues >= other.rankValues && items >= other.items
        && customTasks >= other.customTasks && playlists >= other.playlists;

    /// <summary>
    /// True when this holds at least as much of what only ever grows between two saves of one layout version:
    /// runs, plays, play time, built-in tasks' results, rank values, items bought. (Coins are spent, custom tasks
    /// and playlists deleted.)
    /// </summary>
    public bool GrowingAtLeast(ProfileWorth other) =>
        runs >= other.runs && plays >= other.plays && playTime >= other.playTime && taskResults >= other.taskResults
        && rankValues >= other.rankValues && items >= other.items;

    /// <summary>The first kind of earned data this holds less of than <paramref name="other"/>, or null.</summary>
    public string? FirstShortOf(ProfileWorth other) =>
        coins < other.coins ? "coins" : runs < other.runs ? "runs" : plays < other.plays ? "plays"
        : playTime < other.playTime ? "play time" : results < other.results ? "results"
        : rankValues < other.rankValues ? "rank values" : items < other.items ? "items"
        : customTasks < other.customTasks ? "custom tasks" : playlists < other.playlists ? "playlists" : null;
}
