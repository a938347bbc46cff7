namespace Sightrix;

/// <summary>
/// What the Progress screen's task view shows, read without the rest of the history: the tasks played (runs in
/// all and the last day, the one played last first), how many runs there are, the latest day played, and one
/// task's runs from the first day of its period on, with the bests of its runs before them.
/// </summary>
public sealed class HistoryPart
{
    public readonly List<(string task, string baseTask, int runs, DateOnly? last)> tasks;
    public readonly int total;
    public readonly DateOnly? lastDay;
    /// <summary>The task whose runs were read (its name and, for a custom task, its built-in task); null when none is played.</summary>
    public readonly string? task;
    public readonly string baseTask;
    /// <summary>Every run of the task played on this day or later is in <see cref="runs"/>.</summary>
    public readonly DateOnly from;
    public readonly List<StoredRun> runs;
    /// <summary>The bests of the task's runs that are not in <see cref="runs"/>.</summary>
    public readonly RunBests before;

    public HistoryPart(List<(string task, string baseTask, int runs, DateOnly? last)> tasks, int total, DateOnly? lastDay,
        string? task, string baseTask, DateOnly from, List<StoredRun> runs, RunBests before)
    {
        this.tasks = tasks;
        this.total = total;
        this.lastDay = lastDay;
        this.task = task;
        this.baseTask = baseTask;
        this.from = from;
        this.runs = runs;
        this.before = before;
    }

    /// <summary>Whether the part holds what the task view shows of a task from <paramref name="day"/> on.</summary>
    public bool Covers(string? task, string baseTask, DateOnly day) =>
        task == this.task && baseTask == this.baseTask && day >= from;
}
