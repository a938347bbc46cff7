/*
 * Draws whichever of the four views is chosen, using results that are already read. Refresh is the
 * way in: it marks the tabs, has missing results read, sets the shown days in from and to,
 * switches the view panels and calls one fill method. The fill methods rely on that order, since
 * they take from, to and the loaded index or part as they find them. A click on a task row goes
 * through Select back to Refresh, so the lists and charts are built anew on each choice.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Fills the Progress screen's views from the snapshot of stored runs.</summary>
public sealed partial class ProgressUI
{
    private static readonly CultureInfo INV = CultureInfo.InvariantCulture;
    /// <summary>
    /// Rounds halves to the even number before grouping the digits: 1234.5 reads "1,234".
    /// </summary>
    private static readonly Func<float, string> SCORE = v => MathF.Round(v).ToString("N0", INV);
    /// <summary>
    /// The value is already in percent, not a fraction: 87.5 reads "87.5%".
    /// </summary>
    private static readonly Func<float, string> PERCENT = v => v.ToString("F1", INV) + "%";
    private static readonly Func<float, string> SECONDS = v => v.ToString("F2", INV) + " s";
    private static readonly Func<float, string> RANK = v => v.ToString("F1", INV);
    private static readonly Func<float, string> POINTS = v => MathF.Round(v).ToString("N0", INV);
    // What each number can be: a score is not below 0 (a stored one below is still drawn), an accuracy is a share, a
    // mean kill time is at most the run, a category rank at most its top score, the overall points three of them.
    private static readonly (float, float) SCORE_LIMITS = (0f, float.PositiveInfinity), PERCENT_LIMITS = (0f, 100f),
        SECONDS_LIMITS = (0f, RunController.RUN_TIME), RANK_LIMITS = (0f, RankCalculator.RANK_SCORE_MAX),
        POINTS_LIMITS = (0f, 10f * 3f * RankCalculator.RANK_SCORE_MAX);

    /// <summary>Shows the chosen view on the chosen period.</summary>
    public void Refresh()
    {
        // The tabs are marked before the load check, so a new choice shows at once even while its
        // results are still being read.
        foreach (var (tab, v) in viewTabs) tab.SetSelected(v == view);
        foreach (var (tab, d) in periodTabs) tab.SetSelected(d == period);
        // A view whose results are not in yet has them read; without the writer's thread that has shown them already.
        if (LoadWhatIsShown()) return;
        var today = ProgressDays.Today();
        // Comes after the load check because the last day depends on the loaded results: a run
        // dated later than today moves the end of the period, and from is counted back from that
        // end.
        to = LastShownDay(today);
        from = ProgressDays.First(to, period);
        // A view waits for its results; the task view goes on showing its last task while the next one's are read.
        bool reading = loading is not null && (view != View.Tasks ? index is null : part is null && index is null);
        loadingView.Active = reading;
        // Left alone while an export runs, because ShowExporting has already set the buttons;
        // FinishExport disables them again if the first load is still going.
        if (firstLoad && exporting is null) SetExportsAvailable(false);
        // RunCount is 0 until the first results arrive, so "no runs" is believed only when nothing
        // is being read.
        bool any = RunCount > 0, show = any && !reading;
        emptyHint.Active = !any && !reading;
        tasksView.Active = show && view == View.Tasks;
        rankView.Active = show && view == View.Rank;
        calendarView.Active = show && view == View.Calendar;
        warmUpView.Active = show && view == View.WarmUp;
        // Stops here while reading or with no runs. The rank, calendar and warm-up fills use index
        // without a null check, and this return keeps them from running before it is set.
        if (!show) return;
        switch (view)
        {
            case View.Tasks: FillTasks(); break;
            case View.Rank: FillRank(); break;
            case View.Calendar: FillCalendar(); break;
            case View.WarmUp: FillWarmUp(); break;
        }
    }

    /// <summary>
    /// Rebuilds the list from nothing: old rows are removed, then one is added per played task in
    /// the order of PlayedTasks, the last played first. With withAll a row for every task, whose
    /// task is null, leads the list.
    /// </summary>
    private void FillList(ScrollView list, bool withAll)
    {
        var content = list.Content;
        content.RemoveAllChildren();
        var tasks = PlayedTasks();
        float y = 0f;
        // Rows start PITCH apart, which leaves a gap of 12: they begin at 0, 108, 216 and so on.
        const float ROW = 96f, PITCH = 108f;
        void Row(string? task, string baseTask, string title, string sub, Color mark)
        {
            var row = content.Add(new ProgressTaskRow(task ?? "", baseTask, title, sub, mark));
            row.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(0, ROW));
            row.AnchorMax = new Vector2(1, 1);
            row.Size = new Vector2(0, ROW);
            // Name and built-in task must both match, so a custom task named like a built-in one
            // is not marked along with it.
            bool on = task == selectedTask && baseTask == selectedBase;
            if (on) { row.Normal = Theme.SurfaceHover; row.edge.Color = Theme.Accent; }
            row.Click += _ => Select(task, baseTask);
            y += PITCH;
        }
        if (withAll) Row(null, "", Texts.Get("progress_ui.all_tasks"), Count(RunCount), Theme.Warning);
        foreach (var (task, baseTask, n, last) in tasks)
        {
            string sub = Count(n) + (last is { } d ? " · " + ShortDate(d) : "");
            if (baseTask.Length > 0) sub = Texts.Get("progress_ui.custom") + sub;
            // A custom task counts as unranked whatever it is built on, and so does a name the
            // catalogue does not know.
            var type = baseTask.Length > 0 ? TaskType.Unranked : TaskCatalogue.instance?.GetTask(task)?.taskType ?? TaskType.Unranked;
            Row(task, baseTask, DisplayName(task, baseTask), sub, CategoryColor(type).WithAlpha(0.9f));
        }
        // y now stands one PITCH below the start of the last row, so three rows give a height of
        // 324.
        content.Size = new Vector2(content.Size.X, y);
    }

    private static string ShortDate(DateOnly d) => d.ToString(Texts.Get("progress_ui.date_format"), INV);

    private static string Count(int n) => Texts.Count("progress_ui.run_count_one", "progress_ui.run_count", n);

    internal static string Days(int n) => Texts.Count("progress_ui.day_count_one", "progress_ui.day_count", n);

    private void FillTasks()
    {
        // Filled before the check for the task's runs, so the newly chosen row is marked while the
        // charts still wait.
        FillList(taskList, false);
        string task = selectedTask ?? "";
        IReadOnlyList<StoredRun> mine;
        // The index gives all of the task's runs. A part is read for a period only, so it brings
        // the bests from before it, and the personal best line need not start afresh.
        var before = RunBests.None;
        if (index is not null) mine = index.Of(task, selectedBase);
        else if (part is not null && part.Covers(selectedTask, selectedBase, from)) (mine, before) = (part.runs, part.before);
        // The chosen task's runs are on their way: its charts stay as they are until they come.
        else return;
        taskHeading.Text = DisplayName(task, selectedBase);
        // Worked out ahead of the loop because the summary counts runs and days from it; the loop
        // uses it again for the first chart.
        var score = ProgressDays.Daily(mine, task, selectedBase, ProgressMetric.Score, from, to, before.Of(ProgressMetric.Score));
        int inPeriod = 0, days = score.Count;
        foreach (var p in score) inPeriod += p.count;
        taskSummary.Text = Texts.Format("progress_ui.runs_in_days", Count(inPeriod), Days(days), PeriodName());
        // The order must match taskCharts and taskChartStats, with the score first, as the loop
        // takes the ready score points at index 0.
        var metrics = new[] { (ProgressMetric.Score, SCORE, SCORE_LIMITS), (ProgressMetric.Accuracy, PERCENT, PERCENT_LIMITS), (ProgressMetric.KillTime, SECONDS, SECONDS_LIMITS) };
        for (int i = 0; i < 3; i++)
        {
            var (metric, format, limits) = metrics[i];
            var points = i == 0 ? score : ProgressDays.Daily(mine, task, selectedBase, metric, from, to, before.Of(metric));
            var dayList = new DateOnly[points.Count];
            float[] best = new float[points.Count], mean = new float[points.Count], low = new float[points.Count], high = new float[points.Count], pb = new float[points.Count];
            float sum = 0f; int n = 0;
            for (int k = 0; k < points.Count; k++)
            {
                var p = points[k];
                dayList[k] = p.day; best[k] = p.best; mean[k] = p.mean; low[k] = p.low; high[k] = p.high; pb[k] = p.personalBest;
                // Weights each day's mean by its runs: 80 over three runs and 60 over one give 300
                // / 4 = 75, not 70.
                sum += p.mean * p.count; n += p.count;
            }
            taskCharts[i].SetData(from, to, dayList, best, low, high, mean, pb, format, limits: limits);
            // The empty check guards pb[^1], which is the personal best as of the last day with a
            // point.
            taskChartStats[i].Text = points.Count == 0 ? "" : string.Format(INV, Texts.Get("progress_ui.personal_best_average"),
                format(pb[^1]), format(sum / Math.Max(1, n)));
        }
    }

    private string PeriodName() => Texts.Format("progress_ui.last_days", period);

    private void FillRank()
    {
        var index = this.index!;
        // The index keeps a period's course once worked out; the other branch goes through every
        // run at each fill.
        var course = summariesOffFrame ? index.Ranks(from, to, TaskCatalogue.instance) : ProgressDays.Ranks(runs, name => TaskCatalogue.instance?.GetTask(name), from, to);
        // The overall line with the tiers as guides, each tier's name at the height where it begins.
        var tiers = new List<(float, string)>();
        for (int i = 0; i < RankCalculator.rankData.Length; i++) tiers.Add((i * RankCalculator.RANK_DIVISION, RankCalculator.rankData[i].rankName));
        // The standing reads as the title screen shows it: the tier and the points into it.
        Line(rankCharts[0], rankChartStats[0], course.overall, POINTS, tiers.ToArray(), POINTS_LIMITS, v =>
            string.Format(INV, "{0} · {1}", RankCalculator.GetRank((int)v / RankCalculator.RANK_DIVISION).rankName, RankCalculator.PointsInTier((int)v)));
        // Chart 0 holds the overall line, so category i goes to chart i + 1.
        for (int i = 0; i < 3; i++) Line(rankCharts[i + 1], rankChartStats[i + 1], course.categories[i], RANK, null, RANK_LIMITS, v => string.Format(INV, Texts.Get("progress_ui.now"), RANK(v)));
    }

    /// <summary>
    /// Draws one value per day, without the spread, mean and personal best a task chart has. The
    /// caption is now applied to the last value, or stays empty for an empty line, where values[^1]
    /// would throw.
    /// </summary>
    private void Line(ProgressChart chart, Label stats, List<RankPoint> line, Func<float, string> format, (float, string)[]? guides,
        (float, float) limits, Func<float, string> now)
    {
        var days = new DateOnly[line.Count];
        var values = new float[line.Count];
        for (int i = 0; i < line.Count; i++) { days[i] = line[i].day; values[i] = line[i].value; }
        chart.SetData(from, to, days, values, null, null, null, null, format, guides, limits);
        stats.Text = line.Count == 0 ? "" : now(values[^1]);
        chart.emptyHint.Text = Texts.Get("progress_ui.no_ranked_standing_in_these_days");
    }

    private void FillCalendar()
    {
        var index = this.index!;
        var days = summariesOffFrame ? index.Calendar(from, to) : ProgressDays.Calendar(runs, from, to);
        calendar.SetData(from, to, days);
        float minutes = 0f; int n = 0;
        foreach (var d in days) { minutes += d.minutes; n += d.runs; }
        calendarTiles[0].Text = string.Format(INV, "{0} / {1}", days.Count, period);
        // Rounded only after summing: three days of 10.4 minutes read 31, not 30.
        calendarTiles[1].Text = MathF.Round(minutes).ToString("N0", INV);
        calendarTiles[2].Text = n.ToString("N0", INV);
        int streak = ProgressDays.LongestStreak(days);
        calendarTiles[3].Text = Days(streak);
    }

    private void FillWarmUp()
    {
        FillList(warmUpList, true);
        var index = this.index!;
        // Only the warm-up of every task is kept by the index; a single task's is worked out from
        // its own runs at each fill.
        var (share, days) = selectedTask is null ? summariesOffFrame ? index.WarmUp(from, to) : ProgressDays.WarmUp(runs, null, "", from, to) : ProgressDays.WarmUp(index.Of(selectedTask, selectedBase), selectedTask, selectedBase, from, to);
        warmUpBars.SetData(share, days);
        string name = selectedTask is null ? Texts.Get("progress_ui.all_tasks") : DisplayName(selectedTask, selectedBase);
        warmUpHeading.Text = name;
        // NaN marks that there was nothing to compare. It needs IsNaN, as NaN equals nothing,
        // itself included.
        if (float.IsNaN(share[0]))
            warmUpText.Text = Texts.Get("progress_ui.play_drill_at_least_twice_on");
        else
        {
            // A share of 0.92 reads as 92 percent with a drop of 8.
            float drop = (1f - share[0]) * 100f;
            // The English names the days as a count with its word ({0}), the Japanese as a number ({3}).
            warmUpText.Text = Texts.Format("progress_ui.warm_up_text", Days(days[0]), share[0] * 100f, drop, days[0]);
        }
    }
}
