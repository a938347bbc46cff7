using Sightrix.Engine;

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
        if (World.CurrentOrNull is not null) GlobalController.instance?.FlushSaves();
        return runs = Merge(profile, log?.Read() ?? new List<RunLog.Entry>());
    }

    /// <summary>
    /// The task view's part from the log's index: counts, last days and bests come from the index, and only the
    /// lines from the period's mark on are searched for the task's own (<see cref="RunLogIndex"/>), so opening the
    /// screen costs about the same after a year of play as on the first day.
    /// </summary>
    public HistoryPart? Part(string? task, string baseTask, bool orNewest, DateOnly today, int days)
    {
        if (log is null) return null;
        if (World.CurrentOrNull is not null) GlobalController.instance?.FlushSaves();
        var fs = DiskSaveFileSystem.instance;
        var kind = fs.Kind(log.path);
        // Anything but a log file or none is left to the whole reader, which says what is wrong.
        if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing)) return null;
        var index = RunLogIndex.Open(log);
        using var handle = kind == SaveFileKind.Regular ? fs.OpenReading(log.path) : null;

        // Each task as the screen lists it, with the log's keys it is read under.
        var shown = new Dictionary<(string task, string baseTask), Shown>();
        Shown At(string name, string baseName)
        {
            if (!shown.TryGetValue((name, baseName), out var s)) shown[(name, baseName)] = s = new Shown(name, baseName, shown.Count);
            return s;
        }
        var customNames = new Dictionary<string, (string name, string baseTask)>(StringComparer.Ordinal);
        foreach (var (name, results) in profile.tasks)
            At(name, "").Undated(results, results.Length - index.Tasks.GetValueOrDefault((false, name)).runs);
        foreach (var (id, name, results) in profile.custom)
        {
            var baseName = results.Length > 0 ? results[0].baseTask : profile.BaseOf(id);
            if (id.Length > 0) customNames.TryAdd(id, (name, baseName));
            At(name, baseName).Undated(results, results.Length - (id.Length > 0 ? index.Tasks.GetValueOrDefault((true, id)).runs : 0));
        }
        foreach (var (key, t) in index.Tasks)
        {
            (string name, string baseName) names = (key.id, "");
            if (key.custom && !customNames.TryGetValue(key.id, out names))
            {
                // A custom task no longer in the profile shows under the name its newest line gives it.
                var line = handle is null ? null : RunLog.RunAt(handle, t.last);
                names = line is { } e ? (e.run.task, e.run.baseTask) : (key.id, "");
            }
            At(names.name, names.baseName).Logged(key, t);
        }

        var tasks = new List<Shown>(shown.Count);
        foreach (var s in shown.Values) if (s.runs > 0) tasks.Add(s);
        // The one played last first; undated results count as older than any dated one.
        tasks.Sort((a, b) => a.order != b.order ? b.order.CompareTo(a.order) : a.place.CompareTo(b.place));
        var list = new List<(string, string, int, DateOnly?)>(tasks.Count);
        int total = 0;
        foreach (var s in tasks)
        {
            list.Add((s.task, s.baseTask, s.runs, s.lastDay));
            total += s.runs;
        }
        var lastDay = index.LatestDay;
        var to = lastDay is { } l && l > today ? l : today;
        var from = ProgressDays.First(to, days);
        Shown? chosen = task is not null && shown.TryGetValue((task, baseTask), out var c) && c.runs > 0 ? c : orNewest && tasks.Count > 0 ? tasks[0] : null;
        var runs = new List<StoredRun>();
        var before = chosen?.undatedBests ?? RunBests.None;
        if (chosen is not null && handle is not null && chosen.keys.Count > 0)
        {
            var mark = index.MarkBefore(from);
            var found = new List<(long at, StoredRun run)>();
            foreach (var (key, t) in chosen.keys)
            {
                int earlier = 0;
                if (mark is not null && mark.before.TryGetValue(key, out var b)) (earlier, before) = (b.runs, before.With(b.bests));
                long start = mark is null ? t.first : Math.Max(mark.at, t.first);
                int kept = found.Count;
                void Take(in RunLog.Entry e, long at)
                {
                    if (RunLogIndex.Key(e) == key) found.Add((at, e.run.IsCustom ? e.run with { task = chosen.task } : e.run));
                }
                // Only lines that name the task are read; a line written by hand that names it otherwise (escaped,
                // say) leaves the count short of the index's, and then every line from the mark on is read.
                RunLog.ScanRunsHolding(handle, start, t.last, RunLog.Escaped(key.id), Take);
                if (found.Count - kept != t.runs - earlier)
                {
                    found.RemoveRange(kept, found.Count - kept);
                    RunLog.ScanRunsHolding(handle, start, t.last, "{"u8, Take);
                }
            }
            if (chosen.keys.Count > 1) found.Sort((a, b) => a.at.CompareTo(b.at));
            runs.Capacity = found.Count;
            foreach (var (_, run) in found) runs.Add(run);
            from = mark?.month ?? DateOnly.MinValue;
        }
        else if (chosen is not null) from = DateOnly.MinValue;
        // A task not played is answered with none of its runs, as asked.
        if (chosen is null) return new HistoryPart(list, total, lastDay, orNewest ? null : task, orNewest ? "" : baseTask, DateOnly.MinValue, runs, before);
        return new HistoryPart(list, total, lastDay, chosen.task, chosen.baseTask, from, runs, before);
    }

    /// <summary>One task as the Progress screen lists it, gathered from the profile's results and the log's index.</summary>
    private sealed class Shown
    {
        public readonly string task, baseTask;
        public readonly int place;
        public readonly List<((bool custom, string id) key, RunLogIndex.TaskRuns runs)> keys = new();
        public int runs;
        public DateOnly? lastDay;
        /// <summary>Where its newest dated line starts; -1 with none.</summary>
        public long order = -1;
        public RunBests undatedBests = RunBests.None;

        public Shown(string task, string baseTask, int place)
        {
            this.task = task;
            this.baseTask = baseTask;
            this.place = place;
        }

        /// <summary>The profile's results the log does not hold: its <paramref name="count"/> oldest.</summary>
        public void Undated(StoredRun[] results, int count)
        {
            for (int i = 0; i < count; i++) undatedBests = undatedBests.With(results[i]);
            runs += Math.Max(0, count);
        }

        public void Logged((bool custom, string id) key, RunLogIndex.TaskRuns t)
        {
            keys.Add((key, t));
            runs += t.runs;
            if (t.lastDay is { } d)
            {
                if (lastDay is null || d > lastDay) lastDay = d;
                order = Math.Max(order, t.last);
            }
        }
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
        private readonly Dictionary<string, string> bases = new(StringComparer.Ordinal);

        /// <summary>The built-in task a custom task of the profile is made from.</summary>
        public string BaseOf(string id) => bases.GetValueOrDefault(id, "");

        public static ProfileResults Of(Profile p)
        {
            var copy = new ProfileResults();
            foreach (var set in p.results) copy.tasks.Add((set.name, Runs(set.name, "", set.results)));
            foreach (var t in p.customTasks)
            {
                copy.custom.Add((t.taskId, t.taskName, Runs(t.taskName, t.baseTask, t.results)));
                copy.bases.TryAdd(t.taskId, t.baseTask);
            }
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
