namespace Sightrix;

/// <summary>
/// One finished run as the progress screens and the export read it: which task, when it was played (where the
/// game knows), what it scored and how long it took.
/// </summary>
public readonly record struct StoredRun(
    string task,
    DateTimeOffset? playedAt,
    float score,
    float accuracy,
    float killTimeSecond,
    float hitCount,
    float seconds = 0f,
    string baseTask = "")
{
    /// <summary>A custom task's run: <see cref="task"/> is the player's name for it, <see cref="baseTask"/> the built-in task.</summary>
    public bool IsCustom => baseTask.Length > 0;

    /// <summary>The calendar day the run was played on, where it was played (its own offset from universal time).</summary>
    public DateOnly? Day => playedAt is { } at ? DateOnly.FromDateTime(at.DateTime) : null;
}

/// <summary>Every stored result, oldest first; undated results (kept before runs carried a date) come first.</summary>
public interface IRunHistory
{
    IReadOnlyList<StoredRun> Runs();

    /// <summary>
    /// What the Progress screen's task view shows of <paramref name="task"/> (or, when it is null or not played
    /// and <paramref name="orNewest"/>, of the task played last) over a period of <paramref name="days"/> days
    /// ending on the last day the screen shows on <paramref name="today"/>, read without the rest; null when this
    /// history can only be read whole.
    /// </summary>
    HistoryPart? Part(string? task, string baseTask, bool orNewest, DateOnly today, int days) => null;
}

/// <summary>A fixed list of runs: tests, tools, and a snapshot of a history.</summary>
public sealed class ListRunHistory : IRunHistory
{
    private readonly List<StoredRun> runs;
    public ListRunHistory(IEnumerable<StoredRun> runs) => this.runs = new List<StoredRun>(runs);
    public IReadOnlyList<StoredRun> Runs() => runs;
}
