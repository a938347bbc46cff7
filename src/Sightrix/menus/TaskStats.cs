using System.Globalization;

namespace Sightrix;

/// <summary>
/// A task's best score and recent accuracy as the catalogue and the custom-task screen show them. The accuracy is
/// the mean over the task's most recent runs in which something was aimed at: a stored result keeps no shot count,
/// so a run that neither hit nor scored (started and left without a shot, or every shot wide) says nothing about
/// aim and is left out, rather than pulling the mean towards 0.
/// </summary>
public readonly record struct TaskStats(int runs, float best, int counted, float accuracy)
{
    /// <summary>Most recent counted runs the accuracy is the mean of.</summary>
    public const int ACCURACY_RESULTS = 30;
    /// <summary>What a figure shows when there is nothing to show yet.</summary>
    public const string NONE = "—";

    public static TaskStats Of(List<Result>? results)
    {
        if (results is null || results.Count == 0) return default;
        float best = 0f;
        foreach (var r in results) best = MathF.Max(best, r.score);
        float sum = 0f;
        int counted = 0;
        for (int i = results.Count - 1; i >= 0 && counted < ACCURACY_RESULTS; i--)
        {
            if (!Aimed(results[i])) continue;
            sum += results[i].accuracy;
            counted++;
        }
        return new TaskStats(results.Count, best, counted, counted == 0 ? 0f : sum / counted);
    }

    /// <summary>Whether a stored run hit or scored anything (its kill time is 60 s even with nothing done).</summary>
    public static bool Aimed(Result r) => r.score != 0f || r.accuracy != 0f || r.hitCount != 0f;

    /// <summary>The best score (at least 0), or "—" for a task never played.</summary>
    public string ScoreText => runs == 0 ? NONE : best.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The accuracy with two decimals and "%", or "—" with no counted run.</summary>
    public string AccuracyText => counted == 0 ? NONE : accuracy.ToString("F2", CultureInfo.InvariantCulture) + "%";

    /// <summary>What the accuracy is the mean of, under the figure.</summary>
    public string AccuracyNote(bool ja)
    {
        if (runs == 0) return ""; // the play count beside the name says so already
        if (counted == 0) return Texts.In(ja, "task_stats.no_run_with_hit_yet");
        string n = counted.ToString(CultureInfo.InvariantCulture);
        if (counted >= ACCURACY_RESULTS) return Texts.FormatIn(ja, "task_stats.mean_of_last_runs", n);
        return counted == 1 ? Texts.In(ja, "task_stats.from_1_run") : Texts.FormatIn(ja, "task_stats.mean_of_runs", n);

    }
}
