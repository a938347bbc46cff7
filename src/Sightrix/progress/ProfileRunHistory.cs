namespace Sightrix;

/// <summary>
/// Every stored result of a profile with the dates the run log knows. The profile holds each task's results in
/// the order played, the log the dated runs since it began; a task's log lines are its newest results, so the
/// profile's results before them are the task's undated older runs.
/// <para>
/// The profile's results are copied when the history is made, so <see cref="Runs"/> may read the log and merge on
/// another thread while the game goes on changing the profile.
/// </para>
/// </summary>
public sealed class ProfileRunHistory : IRunHistory
{
    private readonly ProfileResults profile;
    private readonly RunLog? log;
    private List<StoredRun>? runs;

    public ProfileRunHistory(Profile profile, RunLog? log)
    {
        this.profile = ProfileResults.Of(profile);
        this.log = log;
    }

    /// <summary>The running game's profile and log.</summary>
    public static ProfileRunHistory Current() => new(Profile.instance ?? new Profile(), RunLog.Current);

    public IReadOnlyList<StoredRun> Runs()
    {
        if (runs is not null) return runs;
        // Runs just finished may still be on their way to the log (it is written off the game's thread).
        if (Engine.World.CurrentOrNull is not null) GlobalController.instance?.FlushSaves();
        return runs = Merge(profile, log?.Read() ?? new List<RunLog.Entry>());
    }

    /// <summary>Reads the files again on the next <see cref="Runs"/>.</summary>
    public void Refresh() => runs = null;

    public static List<StoredRun> Merge(Profile profile, List<RunLog.Entry> logged) => Merge(ProfileResults.Of(profile), logged);

    private static List<StoredRun> Merge(ProfileResults profile, List<RunLog.Entry> logged)
    {
        var loggedCount = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in logged)
        {
            string key = Key(e.run.IsCustom, e.run.IsCustom ? e.customId : e.run.task);
            loggedCount[key] = loggedCount.GetValueOrDefault(key) + 1;
        }

        var all = new List<StoredRun>(logged.Count + 64);
        foreach (var (name, results) in profile.tasks)
        {
            int undated = results.Length - loggedCount.GetValueOrDefault(Key(false, name));
            for (int i = 0; i < undated; i++) all.Add(results[i]);
        }
        var customNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, name, results) in profile.custom)
        {
            if (id.Length > 0) customNames.TryAdd(id, name);
            int undated = results.Length - (id.Length > 0 ? loggedCount.GetValueOrDefault(Key(true, id)) : 0);
            for (int i = 0; i < undated; i++) all.Add(results[i]);
        }
        foreach (var e in logged)
        {
            var run = e.run;
            // A custom task shows under the name the player gives it now.
            if (run.IsCustom && customNames.TryGetValue(e.customId, out var name)) run = run with { task = name };
            all.Add(run);
        }
        return all;
    }

    private static string Key(bool custom, string id) => (custom ? "c:" : "b:") + id;

    private static StoredRun From(string task, string baseTask, Result r) =>
        new(task, null, r.score, r.accuracy, r.killTimeSecond, r.hitCount, 0f, baseTask);

    /// <summary>A copy of a profile's results as stored runs (undated), per built-in task and per custom task.</summary>
    private sealed class ProfileResults
    {
        public readonly List<(string name, StoredRun[] results)> tasks = new();
        public readonly List<(string id, string name, StoredRun[] results)> custom = new();

        public static ProfileResults Of(Profile p)
        {
            var copy = new ProfileResults();
            foreach (var set in p.results) copy.tasks.Add((set.name, Runs(set.name, "", set.results)));
            foreach (var t in p.customTasks) copy.custom.Add((t.taskId, t.taskName, Runs(t.taskName, t.baseTask, t.results)));
            return copy;
        }

        private static StoredRun[] Runs(string task, string baseTask, List<Result> results)
        {
            var runs = new StoredRun[results.Count];
            for (int i = 0; i < runs.Length; i++) runs[i] = From(task, baseTask, results[i]);
            return runs;
        }
    }
}
