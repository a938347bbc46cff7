/*
 * Draws two charts about play: a calendar of minutes trained per day, and bars comparing the first
 * runs of a day with that day's best. In both, SetData turns the figures into arrays and
 * ready-made texts, and Draw only reads those and lays them out afresh from the current rectangle.
 * Before the first SetData the arrays are empty and Draw returns at once. The wording is fixed in
 * SetData, so a change of language shows only after the next call.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The days of a period as a calendar: one cell per day, in weeks from Monday, lit by the minutes trained that
/// day. Long periods lie as columns of weeks (a year fits one row of 53 weeks); a month stands as rows of weeks
/// with each day's number and minutes, whichever gives the larger cells.
/// </summary>
public sealed class ProgressCalendar : UiElement
{
    /// <summary>
    /// Lower bounds in minutes, ascending, each belonging to the brighter shade; Shade counts how
    /// many are reached.
    /// </summary>
    public static readonly float[] LEVELS = { 5f, 15f, 30f };
    private const float GAP = 6f, LEFT = 70f, TOP = 34f, MAX_CELL = 92f;

    /// <summary>
    /// The first field is the Monday on or before the period's start. Every per-day array is
    /// indexed by days since it, so i / 7 is the week and i % 7 the weekday, with Monday 0.
    /// </summary>
    private DateOnly first, from, to;
    private int weeks;
    /// <summary>
    /// Below 0 marks a padding day outside the period, which gets no cell; 0 is a day without play;
    /// anything above is minutes trained.
    /// </summary>
    private float[] minutes = Array.Empty<float>();
    private string[] dayText = Array.Empty<string>(), minuteText = Array.Empty<string>();
    /// <summary>
    /// One entry per month label, in week order; which of the three texts is used depends on the
    /// room Draw finds.
    /// </summary>
    private (int week, string text, string shortText, string withYear)[] months = Array.Empty<(int, string, string, string)>();
    /// <summary>
    /// Monday must stay first, as the index is also the cell's row or column.
    /// </summary>
    private static readonly string[] WEEKDAYS =
    {
        "progress_calendar.mon", "progress_calendar.tue", "progress_calendar.wed", "progress_calendar.thu",
        "progress_calendar.fri", "progress_calendar.sat", "progress_calendar.sun",
    };
    private string[] weekdays = EveryOther(Texts.AllIn(false, WEEKDAYS)), weekdaysFull = Texts.AllIn(false, WEEKDAYS);

    /// <summary>Every other weekday named, for a calendar too narrow for all seven.</summary>
    private static string[] EveryOther(string[] names)
    {
        var some = new string[names.Length];
        for (int i = 0; i < names.Length; i++) some[i] = i % 2 == 0 ? names[i] : "";
        return some;
    }

    public ProgressCalendar(string name = "Calendar") : base(name) { RaycastTarget = false; }

    /// <summary>
    /// Rebuilds everything Draw needs from the played days; days missing from the list count as
    /// days without play.
    /// </summary>
    public void SetData(DateOnly from, DateOnly to, List<PlayDay> days)
    {
        this.from = from;
        this.to = to;
        // DayOfWeek starts at Sunday = 0, so adding 6 modulo 7 gives the days since Monday:
        // Wednesday goes back 2, Sunday 6, Monday 0.
        first = from.AddDays(-(((int)from.DayOfWeek + 6) % 7));
        int span = to.DayNumber - first.DayNumber + 1;
        // Rounds up to whole weeks: Wednesday to the next Monday spans 8 days from the first
        // Monday, so 2 weeks and 14 slots.
        weeks = (span + 6) / 7;
        minutes = new float[weeks * 7];
        for (int i = 0; i < minutes.Length; i++) minutes[i] = -1f;
        for (int d = from.DayNumber; d <= to.DayNumber; d++) minutes[d - first.DayNumber] = 0f;
        foreach (var day in days)
        {
            int i = day.day.DayNumber - first.DayNumber;
            // Days off the grid are dropped. The small minimum keeps a played day of 0 minutes
            // apart from a day without play, so it still gets the faintest accent shade.
            if (i >= 0 && i < minutes.Length) minutes[i] = MathF.Max(day.minutes, 0.01f);
        }
        var inv = CultureInfo.InvariantCulture;
        bool ja = LocalizeText.IsJapanese();
        weekdaysFull = Texts.AllIn(ja, WEEKDAYS);
        weekdays = EveryOther(weekdaysFull);
        dayText = new string[minutes.Length];
        minuteText = new string[minutes.Length];
        for (int i = 0; i < minutes.Length; i++)
        {
            dayText[i] = first.AddDays(i).Day.ToString(inv);
            // A played day reads at least 1, so a few seconds of training do not show as 0.
            minuteText[i] = minutes[i] > 0f ? MathF.Max(1f, MathF.Round(minutes[i])).ToString(inv) + Texts.In(ja, "progress_calendar.min") : "";
        }
        var m = new List<(int, string, string, string)>();
        string yearFormat = Texts.In(ja, "progress_calendar.mmm_yyyy"), monthFormat = Texts.In(ja, "progress_calendar.mmm");
        for (int w = 0; w < weeks; w++)
        {
            var start = first.AddDays(w * 7);
            // A month is labelled at the first week whose Monday lies in it, so one starting on a
            // Wednesday gets its label a week later. The first label and each January carry the
            // year.
            if (w == 0 || start.Month != start.AddDays(-7).Month)
                m.Add((w, start.ToString(w == 0 || start.Month == 1 ? yearFormat : monthFormat, inv), start.ToString(monthFormat, inv), start.ToString(yearFormat, inv)));
        }
        months = m.ToArray();
    }

    /// <summary>Lying (columns of weeks) or standing (rows of weeks), and the cell size that fits.</summary>
    private (bool lying, float cell) Fit(in UiRect r)
    {
        // LEFT and TOP are kept free for the labels in both layouts.
        float w = r.Width - LEFT, h = r.Height - TOP;
        float lyingCell = MathF.Min(w / Math.Max(1, weeks), h / 7f) - GAP;
        float standingCell = MathF.Min(w / 7f, h / Math.Max(1, weeks)) - GAP;
        // For 5 weeks in 700 by 600, lying gives min(126, 80.9) - 6 = 74.9 and standing min(90,
        // 113.2) - 6 = 84, so the month stands. A tie lies. The result can be negative in a tiny
        // rectangle, which Draw checks for.
        return lyingCell >= standingCell ? (true, MathF.Min(lyingCell, MAX_CELL)) : (false, MathF.Min(standingCell, MAX_CELL));
    }

    public static Color Shade(float minutes, float opacity)
    {
        if (minutes < 0f) return Color.Clear;
        if (minutes == 0f) return Theme.SurfaceRaised.WithAlpha(opacity);
        int level = 0;
        while (level < LEVELS.Length && minutes >= LEVELS[level]) level++;
        // 20 minutes reach two of the three levels: 0.35 + 0.65 * 2 / 3, about 0.78 of the
        // opacity. From 30 minutes on it is full.
        return Theme.Accent.WithAlpha((0.35f + 0.65f * level / LEVELS.Length) * opacity);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        if (weeks == 0 || r.Width <= 0f) return;
        var (lying, cell) = Fit(r);
        if (cell <= 2f) return;
        float pitch = cell + GAP;
        float gridW = (lying ? weeks : 7) * pitch, gridH = (lying ? 7 : weeks) * pitch;
        // The grid stands centred in the room beside the labels.
        float x0 = r.XMin + LEFT + MathF.Max(0f, (r.Width - LEFT - gridW) * 0.5f);
        // Y grows upwards, so rows are placed by subtracting from the grid's top edge.
        float yTop = r.YMax - TOP - MathF.Max(0f, (r.Height - TOP - gridH) * 0.5f);
        var muted = Theme.TextMuted.WithAlpha(opacity);
        float caption = Theme.FontCaption;
        for (int i = 0; i < minutes.Length; i++)
        {
            if (minutes[i] < 0f) continue;
            int week = i / 7, weekday = i % 7;
            float cx = x0 + (lying ? week : weekday) * pitch, cy = yTop - (lying ? weekday : week) * pitch;
            var cellRect = new UiRect(cx, cy - cell, cx + cell, cy);
            ctx.Rect(cellRect, Shade(minutes[i], opacity), MathF.Min(Theme.RadiusSmall, cell * 0.25f));
            // Only standing cells of this size have room for the day's number and minutes.
            if (!lying && cell >= 60f)
            {
                ctx.Text(dayText[i], new Vector2(cx + 8f, cy - 4f), caption - 2f, (minutes[i] > 0f ? Theme.Text : Theme.TextDisabled).WithAlpha(opacity));
                if (minuteText[i].Length > 0)
                {
                    // Text is measured at its scaled size and divided back into layout units, so
                    // it can be right-aligned in the cell.
                    float tw = ctx.Measure.Width(minuteText[i], (caption - 4f) * ctx.Space.Scale) / ctx.Space.Scale;
                    ctx.Text(minuteText[i], new Vector2(cx + cell - tw - 8f, cy - cell + caption + 2f), caption - 4f, Theme.Text.WithAlpha(opacity));
                }
            }
        }
        if (lying)
        {
            for (int d = 0; d < 7; d++)
                if (weekdays[d].Length > 0) ctx.Text(weekdays[d], new Vector2(x0 - 62f, yTop - d * pitch - (cell - caption * 1.2f) * 0.5f), caption, muted);
            // When the first month's name would run into the next one's (its few days end a week or two in), the
            // next month's name stands alone and carries the year; a name with the year that leaves no room before
            // the next month's drops the year.
            bool Fits(string text, int k) =>
                k + 1 >= months.Length || months[k].week * pitch + ctx.Measure.Width(text, caption * ctx.Space.Scale) / ctx.Space.Scale + 16f <= months[k + 1].week * pitch;
            // The test uses the first label with its year, so that label is either drawn whole or
            // left out; the last month always fits.
            int firstShown = months.Length > 1 && !Fits(months[0].text, 0) ? 1 : 0;
            for (int k = firstShown; k < months.Length; k++)
            {
                string text = k == 1 && firstShown == 1 ? months[k].withYear : months[k].text;
                if (!Fits(text, k)) text = months[k].shortText;
                ctx.Text(text, new Vector2(x0 + months[k].week * pitch, yTop + TOP - 2f), caption, muted);
            }
        }
        else
        {
            for (int d = 0; d < 7; d++) ctx.Text(weekdaysFull[d], new Vector2(x0 + d * pitch + 4f, yTop + TOP - 2f), caption, muted);
            foreach (var (week, _, shortText, _) in months)
                ctx.Text(shortText, new Vector2(x0 - 62f, yTop - week * pitch - (cell - caption * 1.2f) * 0.5f), caption, muted);
        }
    }
}

/// <summary>
/// The warm-up bars: for the first runs of a day, each one's score as a share of that day's best, 0 to 100 %,
/// with the share written above its bar and the number of days under it.
/// </summary>
public sealed class WarmUpBars : UiElement
{
    /// <summary>
    /// NaN stands for a run number without a value: it gets a dash and no bar.
    /// </summary>
    private float[] share = Array.Empty<float>();
    private string[] valueText = Array.Empty<string>(), dayText = Array.Empty<string>();
    private static readonly string[] NAMES = { "warm_up_bars.run_1", "warm_up_bars.run_2", "warm_up_bars.run_3", "warm_up_bars.run_4", "warm_up_bars.run_5" };
    private string[] names = Texts.AllIn(false, NAMES);

    public WarmUpBars(string name = "WarmUp") : base(name) { RaycastTarget = false; }

    /// <summary>
    /// The days array needs an entry for each share, and there may be at most as many shares as run
    /// names, five. The share array is kept, not copied, so Draw sees later changes to it while the
    /// texts stay as built here.
    /// </summary>
    public void SetData(float[] share, int[] days)
    {
        this.share = share;
        var inv = CultureInfo.InvariantCulture;
        names = Texts.All(NAMES);
        valueText = new string[share.Length];
        dayText = new string[share.Length];
        for (int i = 0; i < share.Length; i++)
        {
            valueText[i] = float.IsNaN(share[i]) ? "–" : MathF.Round(share[i] * 100f).ToString(inv) + "%";
            dayText[i] = ProgressUI.Days(days[i]);
        }
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        int n = share.Length;
        if (n == 0 || r.Width <= 0f) return;
        const float BOTTOM = 70f, TOP = 50f, LEFT = 80f;
        float plotH = r.Height - BOTTOM - TOP;
        float y0 = r.YMin + BOTTOM;
        var caption = Theme.FontCaption;
        for (int g = 0; g <= 4; g++)
        {
            float y = y0 + plotH * g / 4f;
            ctx.Rect(new UiRect(r.XMin + LEFT, y - 1f, r.XMax, y + 1f), Theme.Outline.WithAlpha(0.6f * opacity));
            ctx.Text(GRID[g], new Vector2(r.XMin, y + caption * 0.6f), caption, Theme.TextMuted.WithAlpha(opacity));
        }
        float slot = (r.Width - LEFT) / n;
        // Bars take 55 % of their slot up to 150 wide, so a few runs do not become huge blocks.
        float barW = MathF.Min(150f, slot * 0.55f);
        for (int i = 0; i < n; i++)
        {
            float cx = r.XMin + LEFT + slot * (i + 0.5f);
            bool has = !float.IsNaN(share[i]);
            float h = has ? plotH * share[i] : 0f;
            // A share near 0 still shows as a stub 6 high; the day's first run is drawn at full
            // strength and the others fainter.
            if (has) ctx.Rect(new UiRect(cx - barW * 0.5f, y0, cx + barW * 0.5f, y0 + MathF.Max(h, 6f)), Theme.Accent.WithAlpha((i == 0 ? 1f : 0.55f) * opacity), Theme.RadiusSmall);
            Centered(ctx, valueText[i], cx, y0 + h + 12f + Theme.FontBody * 1.2f, Theme.FontBody, Theme.Text.WithAlpha(opacity));
            Centered(ctx, names[i], cx, y0 - 10f, Theme.FontSmall, Theme.Text.WithAlpha(opacity));
            Centered(ctx, dayText[i], cx, y0 - 10f - Theme.FontSmall * 1.3f, caption, Theme.TextMuted.WithAlpha(opacity));
        }
    }

    /// <summary>
    /// Indexed by the grid line's number, so it needs one text for each of the five lines.
    /// </summary>
    private static readonly string[] GRID = { "0%", "25%", "50%", "75%", "100%" };

    private static void Centered(UiDrawContext ctx, string text, float cx, float top, float size, Color c)
    {
        float w = ctx.Measure.Width(text, size * ctx.Space.Scale) / ctx.Space.Scale;
        ctx.Text(text, new Vector2(cx - w * 0.5f, top), size, c);
    }
}
