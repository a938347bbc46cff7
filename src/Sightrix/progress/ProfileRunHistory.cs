namespace Sightrix;

/// <summary>
/// Every stored result of a profile with the dates the run log knows. The profile holds each task's results in
/// the order played, the log the dated runs since it began; a task's log lines are its newest results, so the
/// profile's results before them are the task's undated older runs.
/// </summary>
public sealed class ProfileRunHistory : IRunHistory
{
    private readonly Properties profile;
    private readonly RunLog? log;
    private List<StoredRun>? runs;

    public ProfileRunHistory(Properties profile, RunLog? log)
    {
        this.profile = profile;
        this.log = log;
    }

    /// <summary>The running game's profile and log.</summary>
    public static ProfileRunHistory Current() => new(Properties.instance ?? new Properties(), RunLog.Current);

    public IReadOnlyList<StoredRun> Runs()
    {
        if (runs is not null) return runs;
        // Runs just finished may still be on their way to the log (it is written off the game's thread).
        if (Engine.World.CurrentOrNull is not null) GlobalController.instance?.FlushSaves();
        return runs = Merge(profile, log?.Read() ?? new List<RunLog.Entry>());
    }

    /// <summary>Reads the files again on the next <see cref="Runs"/>.</summary>
    public void Refresh() => runs = null;

    public static List<StoredRun> Merge(Properties profile, List<RunLog.Entry> logged)
    {
        var loggedCount = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in logged)
        {
            string key = Key(e.run.IsCustom, e.run.IsCustom ? e.customId : e.run.task);
            loggedCount[key] = loggedCount.GetValueOrDefault(key) + 1;
        }

        var all = new List<StoredRun>(logged.Count + 64);
        foreach (var set in profile.results)
        {
            int undated = set.results.Count - loggedCount.GetValueOrDefault(Key(false, set.name));
            for (int i = 0; i < undated; i++) all.Add(From(set.name, "", set.results[i]));
        }
        var customNames = new Dictionary<string, CustomTask>(StringComparer.Ordinal);
        foreach (var task in profile.customTasks)
        {
            if (task.taskId.Length > 0) customNames.TryAdd(task.taskId, task);
            int undated = task.results.Count - (task.taskId.Length > 0 ? loggedCount.GetValueOrDefault(Key(true, task.taskId)) : 0);
            for (int i = 0; i < undated; i++) all.Add(From(task.taskName, task.gameName, task.results[i]));
        }
        foreach (var e in logged)
        {
            var run = e.run;
            // A custom task shows under the name the player gives it now.
            if (run.IsCustom && customNames.TryGetValue(e.customId, out var task)) run = run with { task = task.taskName };
            all.Add(run);
        }
        return all;
    }

    private static string Key(bool custom, string id) => (custom ? "c:" : "b:") + id;

    private static StoredRun From(string task, string baseTask, Result r) =>
        new(task, null, r.score, r.accuracy, r.killTimeSecond, r.hitCount, 0f, baseTask);
}
