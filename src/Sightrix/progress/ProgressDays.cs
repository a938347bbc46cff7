namespace Sightrix;

/// <summary>Which number of a run a progress chart follows.</summary>
public enum ProgressMetric { Score, Accuracy, KillTime }

/// <summary>One day of a task on one number: how many runs, their best, mean and spread, and the best ever up to that day.</summary>
public readonly record struct DayPoint(DateOnly day, int count, float best, float mean, float low, float high, float personalBest);

/// <summary>One day of play across every task: its runs and the minutes they took.</summary>
public readonly record struct PlayDay(DateOnly day, int runs, float minutes);

/// <summary>The standing of one rank line at the end of a day: a category's mean of its best rank scores, or the overall points.</summary>
public readonly record struct RankPoint(DateOnly day, float value);

/// <summary>
/// Progress over weeks from the stored runs. A run belongs to the calendar day on which it was played, in the
/// time zone where it was played: a player who travels keeps the days they lived, whatever the zone of the
/// machine that reads them later.
/// </summary>
public static class ProgressDays
{
    /// <summary>How many of a day's first runs the warm-up view compares with the day's best.</summary>
    public const int WARM_UP_RUNS = 5;

    /// <summary>Whether a larger value of the number is the better one.</summary>
    public static bool HigherIsBetter(ProgressMetric m) => m != ProgressMetric.KillTime;

    public static float Value(in StoredRun r, ProgressMetric m) => m switch
    {
        ProgressMetric.Score => r.score,
        ProgressMetric.Accuracy => r.accuracy,
        _ => r.killTimeSecond,
    };

    /// <summary>Today where the game runs now.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(GameDate.Now);

    /// <summary>The first day of a period of <paramref name="days"/> days that ends on <paramref name="last"/>.</summary>
    public static DateOnly First(DateOnly last, int days) => last.AddDays(1 - days);

    /// <summary>
    /// The last day a period shows: today, or a later day when a run was played in a zone ahead of this one
    /// (across the date line) and its day has not begun here yet.
    /// </summary>
    public static DateOnly LastDay(IReadOnlyList<StoredRun> runs, DateOnly today)
    {
        var last = today;
        foreach (var r in runs) if (r.Day is { } d && d > last) last = d;
        return last;
    }

    public static bool SameTask(in StoredRun r, string task, string baseTask) =>
        string.Equals(r.task, task, StringComparison.Ordinal) && string.Equals(r.baseTask, baseTask, StringComparison.Ordinal);

    /// <summary>
    /// The task's days from <paramref name="from"/> to <paramref name="to"/> that have runs, oldest first. The
    /// personal best counts every stored run up to the day, those before the period and the undated ones too;
    /// <paramref name="before"/> is the best of the task's runs not in <paramref name="runs"/> (NaN: none).
    /// </summary>
    public static List<DayPoint> Daily(IReadOnlyList<StoredRun> runs, string task, string baseTask, ProgressMetric metric, DateOnly from, DateOnly to,
        float before = float.NaN)
    {
        bool higher = HigherIsBetter(metric);
        float pb = before;
        foreach (var r in runs)
            if (r.Day is null && SameTask(r, task, baseTask)) pb = Better(pb, Value(r, metric), higher);

        var byDay = new SortedDictionary<DateOnly, List<float>>();
        foreach (var r in runs)
        {
            if (r.Day is not { } d || d > to || !SameTask(r, task, baseTask)) continue;
            if (d < from) { pb = Better(pb, Value(r, metric), higher); continue; }
            if (!byDay.TryGetValue(d, out var list)) byDay[d] = list = new List<float>();
            list.Add(Value(r, metric));
        }

        var points = new List<DayPoint>(byDay.Count);
        foreach (var (day, values) in byDay)
        {
            float low = float.MaxValue, high = float.MinValue, sum = 0f;
            foreach (var v in values) { low = MathF.Min(low, v); high = MathF.Max(high, v); sum += v; }
            float best = higher ? high : low;
            pb = Better(pb, best, higher);
            points.Add(new DayPoint(day, values.Count, best, sum / values.Count, low, high, pb));
        }
        return points;
    }

    internal static float Better(float a, float b, bool higher) =>
        float.IsNaN(a) ? b : higher ? MathF.Max(a, b) : MathF.Min(a, b);

    /// <summary>Every day from <paramref name="from"/> to <paramref name="to"/> with runs: how many and the minutes trained.</summary>
    public static List<PlayDay> Calendar(IReadOnlyList<StoredRun> runs, DateOnly from, DateOnly to)
    {
        var byDay = new SortedDictionary<DateOnly, (int runs, float seconds)>();
        foreach (var r in runs)
        {
            if (r.Day is not { } d || d < from || d > to) continue;
            var (n, s) = byDay.GetValueOrDefault(d);
            byDay[d] = (n + 1, s + MathF.Max(0f, r.seconds));
        }
        var days = new List<PlayDay>(byDay.Count);
        foreach (var (day, (n, s)) in byDay) days.Add(new PlayDay(day, n, s / 60f));
        return days;
    }

    /// <summary>The longest run of days played one after another among <paramref name="days"/> (oldest first).</summary>
    public static int LongestStreak(List<PlayDay> days)
    {
        int best = 0, current = 0;
        DateOnly previous = default;
        foreach (var d in days)
        {
            current = current > 0 && d.day == previous.AddDays(1) ? current + 1 : 1;
            best = Math.Max(best, current);
            previous = d.day;
        }
        return best;
    }

    /// <summary>
    /// The warm-up curve: for the n-th run of a day of a task (n = 1 .. <see cref="WARM_UP_RUNS"/>), its score as a
    /// share of that day's best score of the task, averaged over the days that had at least two runs of it and an
    /// n-th one. <paramref name="task"/> null takes every task, each compared with its own best of the day.
    /// </summary>
    public static (float[] share, int[] days) WarmUp(IReadOnlyList<StoredRun> runs, string? task, string baseTask, DateOnly from, DateOnly to)
    {
        var groups = new Dictionary<(DateOnly, string, string), List<float>>();
        foreach (var r in runs)
        {
            if (r.Day is not { } d || d < from || d > to) continue;
            if (task is not null && !SameTask(r, task, baseTask)) continue;
            var key = (d, r.task, r.baseTask);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<float>();
            list.Add(r.score);
        }
        var sum = new float[WARM_UP_RUNS];
        var count = new int[WARM_UP_RUNS];
        foreach (var scores in groups.Values)
        {
            if (scores.Count < 2) continue;
            float best = float.MinValue;
            foreach (var s in scores) best = MathF.Max(best, s);
            if (best <= 0f) continue;
            for (int i = 0; i < WARM_UP_RUNS && i < scores.Count; i++)
            {
                sum[i] += Math.Clamp(scores[i] / best, 0f, 1f);
                count[i]++;
            }
        }
        var share = new float[WARM_UP_RUNS];
        for (int i = 0; i < WARM_UP_RUNS; i++) share[i] = count[i] > 0 ? sum[i] / count[i] : float.NaN;
        return (share, count);
    }

    /// <summary>
    /// The rank's course: at the end of each day from <paramref name="from"/> to <paramref name="to"/> with ranked
    /// play, each ranked category's standing (the mean of its best rank scores among the newest kept, as the title
    /// screen reckons it; only once it has enough) and the overall points (only while every category has a standing).
    /// The standing going into the period is built from every earlier run, the undated ones first.
    /// </summary>
    public static RankCourse Ranks(IReadOnlyList<StoredRun> runs, Func<string, TaskEntry?> lookup, DateOnly from, DateOnly to) =>
        Ranks(runs, RankOrder(runs), lookup, from, to);

    /// <summary>
    /// The order in which the rank's course takes the runs: the undated ones before every dated one, then the days
    /// in the order they were lived, each day's runs in their stored order. Made once, it serves every period.
    /// </summary>
    public static List<(DateOnly? day, int index)> RankOrder(IReadOnlyList<StoredRun> runs)
    {
        var order = new List<(DateOnly? day, int index)>(runs.Count);
        for (int i = 0; i < runs.Count; i++) order.Add((runs[i].Day, i));
        order.Sort((a, b) =>
        {
            int c = Nullable.Compare(a.day, b.day);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        return order;
    }

    /// <summary>The rank's course over runs in the order <see cref="RankOrder"/> made of them.</summary>
    public static RankCourse Ranks(IReadOnlyList<StoredRun> runs, List<(DateOnly? day, int index)> order, Func<string, TaskEntry?> lookup, DateOnly from, DateOnly to)
    {
        var kept = new Dictionary<TaskType, List<float>>();
        foreach (var t in RankCourse.CATEGORIES) kept[t] = new List<float>();
        var course = new RankCourse();

        DateOnly? pending = null;
        foreach (var (day, index) in order)
        {
            if (day is { } d && d > to) break;
            var r = runs[index];
            if (r.IsCustom || lookup(r.task) is not { } game || game.taskType == TaskType.Unranked || !kept.TryGetValue(game.taskType, out var list)) continue;
            if (pending is { } p && day != p) Close(p);
            list.Add(game.GetRankScore((int)r.score));
            if (list.Count > Profile.RANK_VALUE_MAX) list.RemoveAt(0);
            pending = day is { } dd && dd >= from ? dd : null;
        }
        if (pending is { } last) Close(last);
        return course;

        void Close(DateOnly day)
        {
            bool all = true;
            float sum = 0f;
            for (int i = 0; i < RankCourse.CATEGORIES.Length; i++)
            {
                var (mean, rank, _) = RankCalculator.CategoryRank(kept[RankCourse.CATEGORIES[i]]);
                if (rank < 0) { all = false; continue; }
                sum += mean;
                course.categories[i].Add(new RankPoint(day, mean));
            }
            if (all) course.overall.Add(new RankPoint(day, MathF.Floor(sum * 10f)));
        }
    }
}

/// <summary>The rank lines of a period: one per ranked category and the overall points.</summary>
public sealed class RankCourse
{
    public static readonly TaskType[] CATEGORIES = { TaskType.Flicking, TaskType.Tracking, TaskType.Precision };
    public readonly List<RankPoint>[] categories = { new(), new(), new() };
    public readonly List<RankPoint> overall = new();
}
