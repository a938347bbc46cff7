using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Fills the Progress screen's views from the snapshot of stored runs.</summary>
public sealed partial class ProgressUI
{
    private static readonly CultureInfo INV = CultureInfo.InvariantCulture;
    private static readonly Func<float, string> SCORE = v => MathF.Round(v).ToString("N0", INV);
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
        foreach (var (tab, v) in viewTabs) tab.SetSelected(v == view);
        foreach (var (tab, d) in periodTabs) tab.SetSelected(d == period);
        var today = ProgressDays.Today();
        to = index.To(today);
        from = ProgressDays.First(to, period);
        bool reading = loading is not null;
        loadingView.Active = reading;
        if (reading && exporting is null) SetExportsAvailable(false);
        bool any = runs.Count > 0;
        emptyHint.Active = !any && !reading;
        tasksView.Active = any && view == View.Tasks;
        rankView.Active = any && view == View.Rank;
        calendarView.Active = any && view == View.Calendar;
        warmUpView.Active = any && view == View.WarmUp;
        if (!any) return;
        switch (view)
        {
            case View.Tasks: FillTasks(); break;
            case View.Rank: FillRank(); break;
            case View.Calendar: FillCalendar(); break;
            case View.WarmUp: FillWarmUp(); break;
        }
    }

    private void FillList(ScrollView list, bool withAll)
    {
        var content = list.Content;
        content.RemoveAllChildren();
        var tasks = PlayedTasks();
        float y = 0f;
        const float ROW = 96f, PITCH = 108f;
        void Row(string? task, string baseTask, string title, string sub, Color mark)
        {
            var row = content.Add(new ProgressTaskRow(task ?? "", baseTask, title, sub, mark));
            row.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(0, ROW));
            row.AnchorMax = new Vector2(1, 1);
            row.Size = new Vector2(0, ROW);
            bool on = task == selectedTask && baseTask == selectedBase;
            if (on) { row.Normal = Theme.SurfaceHover; row.edge.Color = Theme.Accent; }
            row.Click += _ => Select(task, baseTask);
            y += PITCH;
        }
        if (withAll) Row(null, "", LocalizeText.IsJapanese() ? "すべてのタスク" : "All tasks", Count(runs.Count) , Theme.Warning);
        foreach (var (task, baseTask, n, last) in tasks)
        {
            string sub = Count(n) + (last is { } d ? " · " + ShortDate(d) : "");
            if (baseTask.Length > 0) sub = (LocalizeText.IsJapanese() ? "カスタム · " : "Custom · ") + sub;
            var type = baseTask.Length > 0 ? TaskType.Unranked : TaskCatalogue.instance?.GetTask(task)?.taskType ?? TaskType.Unranked;
            Row(task, baseTask, DisplayName(task, baseTask), sub, CategoryColor(type).WithAlpha(0.9f));
        }
        content.Size = new Vector2(content.Size.X, y);
    }

    private static string ShortDate(DateOnly d) => LocalizeText.IsJapanese() ? d.ToString("yyyy'年'M'月'd'日'", INV) : d.ToString("MMM d, yyyy", INV);

    private static string Count(int n) => LocalizeText.IsJapanese() ? n.ToString("N0", INV) + "回" : n == 1 ? "1 run" : n.ToString("N0", INV) + " runs";

    internal static string Days(int n) => LocalizeText.IsJapanese() ? n.ToString("N0", INV) + "日" : n == 1 ? "1 day" : n.ToString("N0", INV) + " days";

    private void FillTasks()
    {
        FillList(taskList, false);
        string task = selectedTask ?? "";
        taskHeading.Text = DisplayName(task, selectedBase);
        var mine = index.Of(task, selectedBase);
        var score = ProgressDays.Daily(mine, task, selectedBase, ProgressMetric.Score, from, to);
        int inPeriod = 0, days = score.Count;
        foreach (var p in score) inPeriod += p.count;
        taskSummary.Text = LocalizeText.IsJapanese()
            ? string.Format(INV, "{0}で{1} · {2}", Days(days), Count(inPeriod), PeriodName())
            : string.Format(INV, "{0} in {1} · {2}", Count(inPeriod), Days(days), PeriodName());
        var metrics = new[] { (ProgressMetric.Score, SCORE, SCORE_LIMITS), (ProgressMetric.Accuracy, PERCENT, PERCENT_LIMITS), (ProgressMetric.KillTime, SECONDS, SECONDS_LIMITS) };
        for (int i = 0; i < 3; i++)
        {
            var (metric, format, limits) = metrics[i];
            var points = i == 0 ? score : ProgressDays.Daily(mine, task, selectedBase, metric, from, to);
            var dayList = new DateOnly[points.Count];
            float[] best = new float[points.Count], mean = new float[points.Count], low = new float[points.Count], high = new float[points.Count], pb = new float[points.Count];
            float sum = 0f; int n = 0;
            for (int k = 0; k < points.Count; k++)
            {
                var p = points[k];
                dayList[k] = p.day; best[k] = p.best; mean[k] = p.mean; low[k] = p.low; high[k] = p.high; pb[k] = p.personalBest;
                sum += p.mean * p.count; n += p.count;
            }
            taskCharts[i].SetData(from, to, dayList, best, low, high, mean, pb, format, limits: limits);
            taskChartStats[i].Text = points.Count == 0 ? "" : string.Format(INV, LocalizeText.IsJapanese() ? "自己ベスト {0}   ·   期間平均 {1}" : "Personal best {0}   ·   average {1}",
                format(pb[^1]), format(sum / Math.Max(1, n)));
        }
    }

    private string PeriodName() => LocalizeText.IsJapanese() ? "直近" + period + "日間" : "last " + period + " days";

    private void FillRank()
    {
        var course = summariesOffFrame ? index.Ranks(from, to, TaskCatalogue.instance) : ProgressDays.Ranks(runs, name => TaskCatalogue.instance?.GetTask(name), from, to);
        // The overall line with the tiers as guides, each tier's name at the height where it begins.
        var tiers = new List<(float, string)>();
        for (int i = 0; i < RankCalculator.rankData.Length; i++) tiers.Add((i * TitleUI.RANK_DIVISION, RankCalculator.rankData[i].rankName));
        // The standing reads as the title screen shows it: the tier and the points into it.
        Line(rankCharts[0], rankChartStats[0], course.overall, POINTS, tiers.ToArray(), POINTS_LIMITS, v =>
            string.Format(INV, "{0} · {1}", RankCalculator.GetRank((int)v / TitleUI.RANK_DIVISION).rankName, TitleUI.PointsInTier((int)v)));
        for (int i = 0; i < 3; i++) Line(rankCharts[i + 1], rankChartStats[i + 1], course.categories[i], RANK, null, RANK_LIMITS, v => string.Format(INV, LocalizeText.IsJapanese() ? "現在 {0}" : "Now {0}", RANK(v)));
    }

    private void Line(ProgressChart chart, Label stats, List<RankPoint> line, Func<float, string> format, (float, string)[]? guides,
        (float, float) limits, Func<float, string> now)
    {
        var days = new DateOnly[line.Count];
        var values = new float[line.Count];
        for (int i = 0; i < line.Count; i++) { days[i] = line[i].day; values[i] = line[i].value; }
        chart.SetData(from, to, days, values, null, null, null, null, format, guides, limits);
        stats.Text = line.Count == 0 ? "" : now(values[^1]);
        chart.emptyHint.Text = LocalizeText.IsJapanese() ? "この期間にランクの記録はありません" : "No ranked standing in these days";
    }

    private void FillCalendar()
    {
        var days = summariesOffFrame ? index.Calendar(from, to) : ProgressDays.Calendar(runs, from, to);
        calendar.SetData(from, to, days);
        float minutes = 0f; int n = 0;
        foreach (var d in days) { minutes += d.minutes; n += d.runs; }
        calendarTiles[0].Text = string.Format(INV, "{0} / {1}", days.Count, period);
        calendarTiles[1].Text = MathF.Round(minutes).ToString("N0", INV);
        calendarTiles[2].Text = n.ToString("N0", INV);
        int streak = ProgressDays.LongestStreak(days);
        calendarTiles[3].Text = Days(streak);
    }

    private void FillWarmUp()
    {
        FillList(warmUpList, true);
        var (share, days) = selectedTask is null ? summariesOffFrame ? index.WarmUp(from, to) : ProgressDays.WarmUp(runs, null, "", from, to) : ProgressDays.WarmUp(index.Of(selectedTask, selectedBase), selectedTask, selectedBase, from, to);
        warmUpBars.SetData(share, days);
        string name = selectedTask is null ? (LocalizeText.IsJapanese() ? "すべてのタスク" : "All tasks") : DisplayName(selectedTask, selectedBase);
        warmUpHeading.Text = name;
        if (float.IsNaN(share[0]))
            warmUpText.Text = LocalizeText.IsJapanese()
                ? "同じ日に2回以上プレイすると、その日の最初のプレイがベストと比べてどうだったかがここに表示されます。"
                : "Play a drill at least twice on a day to see how your first runs of the day compare with that day's best.";
        else
        {
            float drop = (1f - share[0]) * 100f;
            warmUpText.Text = LocalizeText.IsJapanese()
                ? string.Format(INV, "{0}日間の平均で、その日の最初のプレイはその日のベストの{1:F0}%でした（ウォームアップによる差 {2:F0}%）。", days[0], share[0] * 100f, drop)
                : string.Format(INV, "Over {0}, your first run of a day reached {1:F0}% of that day's best: a warm-up decrement of {2:F0}%. Each bar is the n-th run's score as a share of its day's best.",
                    Days(days[0]), share[0] * 100f, drop);
        }
    }
}
