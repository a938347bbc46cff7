using System.Collections;
using System.Globalization;
using Sightrix.Engine;
using Sightrix.Tests.Menus;

namespace Sightrix.Tests.Progress;

/// <summary>The views that read every run (rank, calendar, every task's warm-up) get their figures with the snapshot.</summary>
public class ProgressSummaryTests
{
    private static DateTimeOffset At(string iso) => DateTimeOffset.Parse(iso, CultureInfo.InvariantCulture);

    private static StoredRun Run(string task, string iso, float score, float seconds = 60f, string baseTask = "") =>
        new(task, iso.Length == 0 ? null : At(iso), score, 60f, 0.5f, 20f, seconds, baseTask);

    /// <summary>
    /// A year and more of play over ranked tasks of each category, an unranked and a custom task, with undated
    /// results, days that begin and end in the player's zone (Tokyo) on a period's first day, a run dated ahead of
    /// today across the date line and a run with no length.
    /// </summary>
    private static List<StoredRun> History(string[] tasks, DateOnly today)
    {
        var runs = new List<StoredRun> { Run(tasks[0], "", 900), Run(tasks[1], "", 50), Run(tasks[2], "", 400) };
        var start = new DateTimeOffset(today.AddDays(-400).ToDateTime(TimeOnly.MinValue), TimeSpan.FromHours(9));
        for (int i = 0; i < 1500; i++)
        {
            string task = tasks[i * 7 % tasks.Length];
            var at = start.AddHours(i * 6.3 + i % 5);
            runs.Add(i % 11 == 0 ? Run("Mine", at.ToString("o"), 300 + i % 90, baseTask: tasks[0]) : Run(task, at.ToString("o"), 100 + i * 37 % 800, 30f + i % 4 * 15f));
        }
        runs.Add(Run("unranked", "2026-03-13T12:00:00+00:00", 999));
        foreach (int days in ProgressUI.PERIODS)
        {
            // The last second before a period's first day and the first second of it, where the player was.
            var first = ProgressDays.First(today.AddDays(1), days).ToDateTime(TimeOnly.MinValue);
            runs.Add(Run(tasks[days % 3], new DateTimeOffset(first.AddSeconds(-1), TimeSpan.FromHours(9)).ToString("o"), 700));
            runs.Add(Run(tasks[(days + 1) % 3], new DateTimeOffset(first, TimeSpan.FromHours(9)).ToString("o"), 650));
        }
        // Played tomorrow across the date line: the views end on that day.
        runs.Add(Run(tasks[1], today.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T01:00:00+14:00", 500, seconds: -5f));
        return runs;
    }

    private static TaskCatalogue Games() => new()
    {
        tasks = new[]
        {
            new TaskEntry { name = "flick", taskType = TaskType.Flicking, borderScore = new[] { 0, 200, 400, 600, 800 } },
            new TaskEntry { name = "track", taskType = TaskType.Tracking, borderScore = new[] { 0, 150, 300, 450, 600, 750 } },
            new TaskEntry { name = "precise", taskType = TaskType.Precision, borderScore = new[] { 0, 300, 600, 900 } },
            new TaskEntry { name = "unranked", taskType = TaskType.Unranked },
        },
    };

    public static TheoryData<bool> Histories => new() { true, false };

    [Theory]
    [MemberData(nameof(Histories))]
    public void Each_periods_figures_made_with_the_snapshot_equal_those_worked_out_from_every_run(bool played)
    {
        var today = new DateOnly(2026, 3, 14);
        var games = Games();
        var runs = played ? History(new[] { "flick", "track", "precise" }, today) : new List<StoredRun>();
        var index = new ProgressUI.RunIndex(runs);
        index.Summarise(today, games);

        var to = ProgressDays.LastDay(runs, today);
        Assert.Equal(played ? today.AddDays(1) : today, to);
        foreach (int days in ProgressUI.PERIODS)
        {
            var from = ProgressDays.First(to, days);
            Assert.True(index.Summarised(from, to), $"the {days} days' figures were not made with the snapshot");
            // Without the catalogue a figure worked out now would have no ranked run: these are the snapshot's.
            var course = index.Ranks(from, to, null);
            var expected = ProgressDays.Ranks(runs, games.GetTask, from, to);
            Assert.Equal(expected.overall, course.overall);
            for (int i = 0; i < 3; i++) Assert.Equal(expected.categories[i], course.categories[i]);
            Assert.Equal(ProgressDays.Calendar(runs, from, to), index.Calendar(from, to));
            var (share, count) = index.WarmUp(from, to);
            var (expectedShare, expectedCount) = ProgressDays.WarmUp(runs, null, "", from, to);
            Assert.Equal(expectedShare, share);
            Assert.Equal(expectedCount, count);
            if (played)
            {
                Assert.NotEmpty(course.overall);
                Assert.All(course.categories, c => Assert.NotEmpty(c));
                Assert.NotEqual(0, count[1]);
            }
        }
        // A period whose last day the snapshot did not foresee (the day changed while the screen was open) is worked out when asked.
        var later = to.AddDays(1);
        Assert.False(index.Summarised(ProgressDays.First(later, 30), later));
        Assert.Equal(ProgressDays.Calendar(runs, ProgressDays.First(later, 30), later), index.Calendar(ProgressDays.First(later, 30), later));
    }

    /// <summary>A history that notes every read of its runs made on one thread.</summary>
    private sealed class WatchedHistory : IRunHistory, IReadOnlyList<StoredRun>
    {
        private readonly List<StoredRun> runs;
        public int watchedThread = -1, readsThere;
        public WatchedHistory(List<StoredRun> runs) => this.runs = runs;
        public IReadOnlyList<StoredRun> Runs() => this;
        public int Count => runs.Count;
        public StoredRun this[int i] { get { Note(); return runs[i]; } }
        public IEnumerator<StoredRun> GetEnumerator() { Note(); return runs.GetEnumerator(); }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        private void Note() { if (Environment.CurrentManagedThreadId == watchedThread) Interlocked.Increment(ref readsThere); }
    }

    private static ProgressUI Screen => ProgressUI.instance!;

    /// <summary>What the rank, calendar and every-task warm-up views show on each period.</summary>
    private static List<string> WalkViews(TitleScene t)
    {
        var shown = new List<string>();
        foreach (int days in ProgressUI.PERIODS)
        {
            t.Tap(Screen.canvas.Find("Period " + days)!);
            t.Tap(Screen.canvas.Find("View Rank")!);
            Assert.True(Screen.rankView.ActiveInHierarchy);
            for (int i = 0; i < 4; i++) shown.Add($"rank {days} {i}: {Screen.rankCharts[i].Count} days, {Screen.rankChartStats[i].Text}");
            t.Tap(Screen.canvas.Find("View Calendar")!);
            Assert.True(Screen.calendarView.ActiveInHierarchy);
            shown.Add($"calendar {days}: " + string.Join(" | ", Screen.calendarTiles.Select(l => l.Text)));
            t.Tap(Screen.canvas.Find("View Warm-up")!);
            t.Tap(Screen.warmUpList.Content.Children.OfType<ProgressTaskRow>().First());
            Assert.Null(Screen.selectedTask);
            shown.Add($"warm-up {days}: {Screen.warmUpText.Text}");
        }
        return shown;
    }

    [Fact]
    public void Switching_views_and_periods_reads_no_run_on_the_frame_and_shows_what_working_them_out_there_showed()
    {
        using var t = new TitleScene(backgroundSaves: true);
        var history = new WatchedHistory(History(new[] { "gridshot", "switchtrack", "spidershot" }, new DateOnly(2026, 3, 14)));
        ProgressUI.historySource = () => history;
        var writer = GlobalController.instance!.writer;
        history.watchedThread = Environment.CurrentManagedThreadId;

        t.Title.OpenProgress();
        writer.Flush();
        t.fx.host.RunFrames(20);
        Assert.False(Screen.Loading);
        var shown = WalkViews(t);
        Assert.Equal(0, history.readsThere);
        Assert.Contains(shown, s => s.StartsWith("rank 365 0: ") && !s.EndsWith(": 0 days, "));

        // The screen as it was: each view works its figures out from every run on the frame it is shown in.
        ProgressUI.summariesOffFrame = false;
        Screen.Close();
        t.fx.host.RunFrames(20);
        t.Title.OpenProgress();
        writer.Flush();
        t.fx.host.RunFrames(20);
        var before = WalkViews(t);
        Assert.NotEqual(0, history.readsThere);
        Assert.Equal(before, shown);
    }
}
