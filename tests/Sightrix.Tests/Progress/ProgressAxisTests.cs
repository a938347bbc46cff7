using System.Globalization;
using Sightrix.Tests.Menus;

namespace Sightrix.Tests.Progress;

/// <summary>The Progress charts' axes span only values a run can have, and the overall standing reads as on the title.</summary>
public class ProgressAxisTests
{
    private static readonly DateOnly D0 = new(2026, 3, 1), D1 = new(2026, 3, 14);

    private static (float lo, float hi) Axis(float[] values, (float, float)? limits)
    {
        var chart = new ProgressChart();
        var days = values.Select((_, i) => D0.AddDays(i)).ToArray();
        chart.SetData(D0, D1, days, values, values, values, values, values, v => v.ToString(CultureInfo.InvariantCulture), limits: limits);
        return chart.Axis;
    }

    public static TheoryData<float[], float, float, float, float> Cases => new()
    {
        // values, limits, then the axis must lie in [lowest low, highest high] and reach the values
        { new[] { 92f, 100f }, 0f, 100f, 0f, 100f },           // accuracy: no 108 %
        { new[] { 0f, 100f }, 0f, 100f, 0f, 100f },            // the whole share, no -8 %
        { new[] { 100f, 100f }, 0f, 100f, 0f, 100f },          // a flat line at the top still has room below
        { new[] { 0.31f, 4.2f }, 0f, 60f, 0f, 60f },           // kill time: no -0.3 s
        { new[] { 60f, 60f }, 0f, 60f, 0f, 60f },              // no kill in either run
        { new[] { 120f, 90000f }, 0f, float.PositiveInfinity, 0f, float.PositiveInfinity },
        { new[] { 0f, 3150f }, 0f, 3150f, 0f, 3150f },         // overall rank points
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_axis_stops_at_the_values_a_run_can_have(float[] values, float min, float max, float low, float high)
    {
        var (lo, hi) = Axis(values, (min, max));
        Assert.InRange(lo, low, values.Min());
        Assert.InRange(hi, values.Max(), high);
        Assert.True(hi > lo, $"an empty axis {lo}..{hi}");
        // Room is left where the limits allow it.
        if (values.Min() > min && values.Max() > values.Min()) Assert.True(lo < values.Min());
    }

    [Fact]
    public void A_stored_value_outside_the_limits_is_drawn_at_the_limit()
    {
        // A score below 0 kept from before the multiplier floor.
        var chart = new ProgressChart();
        chart.SetData(D0, D1, new[] { D0, D0.AddDays(1) }, new[] { -30680f, 5000f }, null, null, null, null,
            v => v.ToString(CultureInfo.InvariantCulture), limits: (0f, float.PositiveInfinity));
        Assert.Equal(0f, chart.Axis.lo);
        Assert.True(chart.Axis.hi > 5000f);
        Assert.Equal(new[] { 0f, 5000f }, chart.Line);
    }

    private static void Log(string dataDir, string task, float score, int minute) =>
        Assert.True(new RunLog(dataDir).Append(new StoredRun(task,
            new DateTimeOffset(2026, 3, 13, 10, minute, 0, TimeSpan.Zero), score, 80f, 0.7f, 50f, 60f), ""));

    [Fact]
    public void The_overall_rank_reads_the_same_on_the_title_and_on_Progress()
    {
        var runs = new (string task, float score)[]
        {
            ("gridshot", 150000), ("gridshot", 260000), ("gridshot", 300000),
            ("switchtrack", 20000), ("switchtrack", 60000), ("trackbots", 90000),
            ("spidershot", 100000), ("spidershot", 180000), ("spidershot", 210000),
        };
        using var t = new TitleScene(p =>
        {
            foreach (var (task, score) in runs)
            {
                var game = TaskCatalogue.instance!.GetTask(task)!;
                p.AddRankValue(game.taskType, game.GetRankScore((int)score));
            }
        });
        for (int i = 0; i < runs.Length; i++) Log(t.fx.dataDir, runs[i].task, runs[i].score, i);
        string titleTier = t.Title.rankName.Text, titlePoints = t.Title.rankValue.Text;
        Assert.EndsWith(" / 150", titlePoints);

        t.Tap(t.Title.canvas.Find("ProgressButton")!);
        t.fx.host.RunFrames(20);
        t.Tap(ProgressUI.instance!.canvas.Find("View Rank")!);
        var screen = ProgressUI.instance!;
        Assert.Equal(1, screen.rankCharts[0].Count);
        Assert.Equal(titleTier + " · " + titlePoints, screen.rankChartStats[0].Text);
    }
}
