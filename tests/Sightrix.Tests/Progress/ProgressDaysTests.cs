/*
 * Checks how ProgressDays turns a list of stored runs into figures by day: the points of one task
 * and metric, the play calendar, streaks, warm-up shares and the course of the rank. Each test
 * builds its runs in memory with Run, passes them in with a first and last day, and compares whole
 * tuples. A run's day comes from its own UTC offset. A run without a date gets no point of its
 * own, though it still counts towards the rank. The expected numbers are worked by hand from the
 * listed runs, so changing a score or a time means reckoning them again.
 */
using System.Globalization;

namespace Sightrix.Tests.Progress;

public class ProgressDaysTests
{
    private static DateTimeOffset At(string iso) => DateTimeOffset.Parse(iso, CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty iso makes a run with no date. The defaults let a test spell out just the fields its
    /// figures depend on.
    /// </summary>
    private static StoredRun Run(string iso, float score, string task = "gridshot", float accuracy = 50f, float killTime = 1f, float seconds = 60f) =>
        new(task, iso.Length == 0 ? null : At(iso), score, accuracy, killTime, 10f, seconds);

    /// <summary>
    /// Ten years around the dates used here, so that D0 and D1 cut off no dated run; tests about a
    /// period's edge pass their own days.
    /// </summary>
    private static readonly DateOnly D0 = new(2020, 1, 1), D1 = new(2030, 1, 1);

    [Theory]
    // Each run counts on the day it was played where it was played, not on the reader's day.
    [InlineData("2026-03-10T23:30:00+09:00", "2026-03-10")]
    [InlineData("2026-03-10T01:00:00-10:00", "2026-03-10")]
    // One moment on both sides of the date line: two different days.
    [InlineData("2026-03-11T02:00:00+14:00", "2026-03-11")]
    [InlineData("2026-03-10T00:00:00-12:00", "2026-03-10")]
    // The last second of a day and the first of the next, in a zone ahead of universal time.
    [InlineData("2026-03-10T23:59:59+02:00", "2026-03-10")]
    [InlineData("2026-03-11T00:00:00+02:00", "2026-03-11")]
    public void A_run_belongs_to_the_local_day_it_was_played_on(string at, string day)
    {
        var points = ProgressDays.Daily(new[] { Run(at, 100) }, "gridshot", "", ProgressMetric.Score, D0, D1);
        Assert.Equal(DateOnly.Parse(day, CultureInfo.InvariantCulture), Assert.Single(points).day);
    }

    [Fact]
    public void Runs_of_one_moment_in_zones_across_the_date_line_fall_on_different_days_and_a_day_gathers_its_zones()
    {
        var runs = new[]
        {
            Run("2026-03-11T02:00:00+14:00", 300),  // 12:00 universal time
            Run("2026-03-10T00:00:00-12:00", 100),  // the same moment
            Run("2026-03-10T22:00:00+09:00", 200),  // 13:00 universal time on the 10th, still the 10th in Tokyo
        };
        // The run of the 11th stands first in the list, yet the points must come out in day order.
        var points = ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.Score, D0, D1);
        // The 10th gathers 100 and 200 from two zones: count 2, best 200, mean 150.
        Assert.Equal(new[] { (new DateOnly(2026, 3, 10), 2, 200f, 150f), (new DateOnly(2026, 3, 11), 1, 300f, 300f) },
            points.Select(p => (p.day, p.count, p.best, p.mean)));
        // A day not yet begun here (played across the date line) still ends the period.
        Assert.Equal(new DateOnly(2026, 3, 11), ProgressDays.LastDay(runs, new DateOnly(2026, 3, 10)));
        // LastDay gives the later of today and the last run's day: here today, the 12th, is past
        // the run of the 11th.
        Assert.Equal(new DateOnly(2026, 3, 12), ProgressDays.LastDay(runs, new DateOnly(2026, 3, 12)));
    }

    [Fact]
    public void A_day_with_one_run_is_its_own_best_mean_and_spread_and_has_no_warm_up()
    {
        var runs = new[] { Run("2026-05-02T18:00:00+01:00", 420, accuracy: 77f, killTime: 0.6f, seconds: 90f) };
        var p = Assert.Single(ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.Score, D0, D1));
        Assert.Equal((1, 420f, 420f, 420f, 420f, 420f), (p.count, p.best, p.mean, p.low, p.high, p.personalBest));
        var k = Assert.Single(ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.KillTime, D0, D1));
        Assert.Equal((0.6f, 0.6f), (k.best, k.personalBest));
        var day = Assert.Single(ProgressDays.Calendar(runs, D0, D1));
        // 90 seconds of play are 1.5 minutes.
        Assert.Equal((1, 1.5f), (day.runs, day.minutes));
        // A lone run would be 100% of its own best and say nothing about warming up, so its day is
        // left out: the counts stay 0 and the shares are NaN, not 0.
        var (share, days) = ProgressDays.WarmUp(runs, null, "", D0, D1);
        Assert.All(share, s => Assert.True(float.IsNaN(s)));
        Assert.All(days, d => Assert.Equal(0, d));
    }

    [Fact]
    public void A_gap_of_months_keeps_the_personal_best_from_before_the_period_and_breaks_the_streak()
    {
        var runs = new[]
        {
            Run("", 900),                               // kept before runs were dated
            Run("2026-01-05T10:00:00+00:00", 1000),
            Run("2026-01-06T10:00:00+00:00", 800),
            Run("2026-05-20T10:00:00+00:00", 700),
            Run("2026-05-20T11:00:00+00:00", 950),
        };
        var last = new DateOnly(2026, 5, 20);
        var month = ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.Score, ProgressDays.First(last, 30), last);
        var p = Assert.Single(month);
        // The mean is (700 + 950) / 2 = 825. The personal best is the 1000 of 5 January, outside
        // the 30 days, so Daily has to look at earlier runs before it cuts to the period.
        Assert.Equal((950f, 825f, 700f, 950f, 1000f), (p.best, p.mean, p.low, p.high, p.personalBest));

        var year = ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.Score, ProgressDays.First(last, 365), last);
        Assert.Equal(new[] { 1000f, 1000f, 1000f }, year.Select(d => d.personalBest));
        // The undated run makes no point: three days, not four.
        Assert.Equal(new[] { new DateOnly(2026, 1, 5), new DateOnly(2026, 1, 6), last }, year.Select(d => d.day));

        var days = ProgressDays.Calendar(runs, ProgressDays.First(last, 365), last);
        Assert.Equal(new[] { 1, 1, 2 }, days.Select(d => d.runs));
        // 5 and 6 January make the streak of 2. The two runs of 20 May add one day, not two, and
        // the months between start the count anew.
        Assert.Equal(2, ProgressDays.LongestStreak(days));
        Assert.Equal(0, ProgressDays.LongestStreak(new List<PlayDay>()));
    }

    [Fact]
    public void Kill_time_is_best_when_lowest_and_other_tasks_stay_out()
    {
        var runs = new[]
        {
            Run("2026-02-01T10:00:00+00:00", 1, killTime: 0.9f),
            Run("2026-02-01T11:00:00+00:00", 1, killTime: 0.7f),
            Run("2026-02-01T11:30:00+00:00", 1, task: "reflexshot", killTime: 0.1f),
            Run("2026-02-02T10:00:00+00:00", 1, killTime: 0.8f),
        };
        // The reflexshot run of 0.1 s would be the lowest of the day if tasks were mixed.
        var points = ProgressDays.Daily(runs, "gridshot", "", ProgressMetric.KillTime, D0, D1);
        // Best equals low for this metric, and the personal best keeps the smallest time so far:
        // 0.7 still holds on the second day, whose own best is 0.8.
        Assert.Equal(new[] { (0.7f, 0.7f, 0.9f, 0.7f), (0.8f, 0.8f, 0.8f, 0.7f) }, points.Select(p => (p.best, p.low, p.high, p.personalBest)));
    }

    [Fact]
    public void Warm_up_compares_each_early_run_with_its_own_tasks_best_of_the_day()
    {
        var runs = new[]
        {
            Run("2026-02-01T10:00:00+00:00", 80), Run("2026-02-01T10:05:00+00:00", 90), Run("2026-02-01T10:10:00+00:00", 100),
            Run("2026-02-01T10:20:00+00:00", 500, task: "reflexshot"), Run("2026-02-01T10:30:00+00:00", 1000, task: "reflexshot"),
            Run("2026-02-02T10:00:00+00:00", 60), Run("2026-02-02T10:05:00+00:00", 100),
            Run("2026-02-03T10:00:00+00:00", 10),
        };
        var (share, days) = ProgressDays.WarmUp(runs, "gridshot", "", D0, D1);
        // Day one gives 80, 90 and 100 of 100, day two 60 and 100 of 100. First runs average (0.8
        // + 0.6) / 2 = 0.7, second runs (0.9 + 1) / 2 = 0.95. Rounding hides float error.
        Assert.Equal(new[] { 0.7f, 0.95f, 1f }, share.Take(3).Select(s => MathF.Round(s, 4)));
        // How many days stand behind each share. The third day has a single run and adds nothing;
        // positions no day reached stay 0.
        Assert.Equal(new[] { 2, 2, 1, 0, 0 }, days);

        var (all, allDays) = ProgressDays.WarmUp(runs, null, "", D0, D1);
        // A null task takes in every task, each counted by itself: reflexshot's 500 is the fourth
        // run of its day but the first of its task, so it adds 500 / 1000 = 0.5 to the first
        // position.
        Assert.Equal(new[] { 3, 3, 1, 0, 0 }, allDays);
        Assert.Equal(MathF.Round((0.8f + 0.6f + 0.5f) / 3f, 4), MathF.Round(all[0], 4));
    }

    [Fact]
    public void The_rank_course_reckons_each_day_as_the_title_screen_does()
    {
        // With these borders a score of 100 is worth 5 and a score of 200 is worth 10, which the
        // sums below rely on.
        var flick = new TaskEntry { name = "f", taskType = TaskType.Flicking, borderScore = new[] { 0, 100, 200 } };
        var track = new TaskEntry { name = "t", taskType = TaskType.Tracking, borderScore = new[] { 0, 100, 200 } };
        var prec = new TaskEntry { name = "p", taskType = TaskType.Precision, borderScore = new[] { 0, 100, 200 } };
        var games = new[] { flick, track, prec }.ToDictionary(g => g.name);
        var runs = new List<StoredRun>
        {
            Run("", 100, "f"), Run("", 100, "f"),                 // before dates: rank scores 5 and 5
            Run("2026-04-01T09:00:00+00:00", 200, "f"),           // day 1: flicking has three: (5 + 5 + 10) / 3
            Run("2026-04-01T09:30:00+00:00", 50, "unknown"),
            Run("2026-04-02T09:00:00+00:00", 100, "t"), Run("2026-04-02T09:00:00+00:00", 100, "t"), Run("2026-04-02T09:00:00+00:00", 100, "t"),
            Run("2026-04-02T09:00:00+00:00", 200, "p"), Run("2026-04-02T09:00:00+00:00", 200, "p"), Run("2026-04-02T09:00:00+00:00", 200, "p"),
            Run("2026-04-03T09:00:00+00:00", 200, "f"),           // outside the period
        };
        // The lookup gives null for "unknown", and that run must be passed over without upsetting
        // the rest.
        var course = ProgressDays.Ranks(runs, n => games.GetValueOrDefault(n), D0, new DateOnly(2026, 4, 2));
        // Flicking is not played on day 2, yet its standing is carried on to that day.
        Assert.Equal(new[] { (new DateOnly(2026, 4, 1), 20f / 3f), (new DateOnly(2026, 4, 2), 20f / 3f) }, course.categories[0].Select(p => (p.day, p.value)));
        Assert.Equal(new[] { (new DateOnly(2026, 4, 2), 5f) }, course.categories[1].Select(p => (p.day, p.value)));
        // The overall value starts on day 2, the first day on which all three categories have a
        // standing: (6.67 + 5 + 10) * 10 = 216.7, floored to 216.
        Assert.Equal(new[] { (new DateOnly(2026, 4, 2), MathF.Floor((20f / 3f + 5f + 10f) * 10f)) }, course.overall.Select(p => (p.day, p.value)));
        // The days before the period shape the standing but are not drawn.
        var late = ProgressDays.Ranks(runs, n => games.GetValueOrDefault(n), new DateOnly(2026, 4, 3), D1);
        // Of flicking's scores 5, 5, 10 and 10 only three count: (5 + 10 + 10) / 3. A mean over
        // all four would be 7.5.
        Assert.Equal(new[] { 25f / 3f }, late.categories[0].Select(p => p.value));
    }
}
