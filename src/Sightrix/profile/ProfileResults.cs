namespace Sightrix;

public sealed partial class Profile
{
    /// <summary>
    /// Recent results the profile keeps per task: twice what the result graphs show, over three times the
    /// catalogue's accuracy window. Older ones live in the run log (<see cref="RunLog"/>), which keeps every
    /// result; the profile also keeps the best-scoring result of all, first, so personal bests stay.
    /// </summary>
    public const int RESULT_KEEP = 100;

    /// <summary>
    /// Cuts a result list (oldest first) to the best result followed by the <see cref="RESULT_KEEP"/> most recent.
    /// Only for results the run log already holds.
    /// </summary>
    public static void KeepRecentResults(List<Result> list)
    {
        int cut = list.Count - RESULT_KEEP;
        if (cut <= 1) return;
        // The best of the older part, the earliest on ties, unless a recent one is at least as good.
        int best = 0;
        for (int i = 1; i < cut; i++) if (list[i].score > list[best].score) best = i;
        bool bestIsOld = true;
        for (int i = cut; i < list.Count; i++) if (list[i].score >= list[best].score) { bestIsOld = false; break; }
        if (bestIsOld)
        {
            var keep = list[best];
            list.RemoveRange(0, cut);
            list.Insert(0, keep);
        }
        else list.RemoveRange(0, cut);
    }

    /// <summary>Cuts every result list of the profile (built-in and custom tasks); see <see cref="KeepRecentResults"/>.</summary>
    public void KeepRecentResults()
    {
        foreach (var set in results) KeepRecentResults(set.results);
        // A custom task's runs are logged by its id; one without an id yet has none logged.
        foreach (var c in customTasks) if (c.taskId.Length > 0) KeepRecentResults(c.results);
    }
}
