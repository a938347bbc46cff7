using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A chart of one number over a period of days: the spread of each day as a soft bar from its lowest to its
/// highest run, the day's mean as a thin light line, the day's best as the coloured line with a dot per day, and
/// the personal best as a gold step line. Days without play leave a gap in time, not in the line. The values and
/// their places are set once per change of data; drawing only walks the arrays.
/// </summary>
public sealed class ProgressChart : UiElement
{
    private const float RADIANS_TO_DEGREES = 57.29578f;
    /// <summary>Room on the left for the value labels and below for the dates.</summary>
    public const float LABEL_WIDTH = 120f, DATE_HEIGHT = 34f;

    public Color color = Theme.Accent;
    public Color meanColor = Theme.Text.WithAlpha(0.7f);
    public Color bestColor = Theme.Warning;
    private int dayCount = 1;
    private int count;
    /// <summary>How many days the chart draws.</summary>
    public int Count => count;
    private float[] x = Array.Empty<float>(), low = Array.Empty<float>(), high = Array.Empty<float>(),
        mean = Array.Empty<float>(), line = Array.Empty<float>(), best = Array.Empty<float>();
    private bool hasBand, hasMean, hasBest;
    private float lo, hi;
    /// <summary>Values drawn as faint horizontal guides with their names (the rank tiers), or none.</summary>
    private float[] guideValues = Array.Empty<float>();

    private readonly Label[] valueLabels = new Label[3];
    private readonly Label[] dateLabels = new Label[3];
    private readonly List<Label> guideLabels = new();
    public readonly Label emptyHint;

    public ProgressChart(string name = "Chart") : base(name)
    {
        RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            valueLabels[i] = Add(new Label("", Theme.FontCaption, "Value" + i) { Color = Theme.TextMuted, Align = TextAlign.Right, RaycastTarget = false });
            valueLabels[i].Place(Vector2.Zero, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(LABEL_WIDTH - Theme.SpaceM, 30));
            dateLabels[i] = Add(new Label("", Theme.FontCaption, "Date" + i) { Color = Theme.TextMuted, RaycastTarget = false,
                Align = i == 0 ? TextAlign.Left : i == 1 ? TextAlign.Center : TextAlign.Right });
            dateLabels[i].Place(new Vector2(i / 2f, 0), new Vector2(i / 2f, 0), Vector2.Zero, new Vector2(200, DATE_HEIGHT));
        }
        emptyHint = Add(new Label("", Theme.FontSmall, "Empty") { Color = Theme.TextDisabled, Align = TextAlign.Center, RaycastTarget = false }
            .Localized("progress_chart.no_runs_in_these_days"));
        emptyHint.Stretch(LABEL_WIDTH, DATE_HEIGHT, 0, 0);
    }

    /// <summary>The plot area inside the labels, in canvas units.</summary>
    private UiRect Plot()
    {
        var r = Rect;
        return new UiRect(r.XMin + LABEL_WIDTH, r.YMin + DATE_HEIGHT + 10f, r.XMax - 10f, r.YMax - 10f);
    }

    /// <summary>
    /// The days to draw (oldest first) within <paramref name="from"/> .. <paramref name="to"/>. Any of the bands and
    /// lines may be left out (null). <paramref name="format"/> turns a value into its label. <paramref name="limits"/>
    /// are the values the number can take (accuracy 0 to 100 %): the room left around the lines stops there, so an
    /// axis never reads a value no run could have; a stored value outside them (a score below 0 kept from a build
    /// that allowed one) is drawn at the limit.
    /// </summary>
    public void SetData(DateOnly from, DateOnly to, IReadOnlyList<DateOnly> days, float[] main, float[]? bandLow, float[]? bandHigh,
        float[]? meanLine, float[]? bestLine, Func<float, string> format, (float value, string name)[]? guides = null,
        (float min, float max)? limits = null)
    {
        dayCount = Math.Max(1, to.DayNumber - from.DayNumber);
        count = days.Count;
        x = new float[count];
        for (int i = 0; i < count; i++) x[i] = (days[i].DayNumber - from.DayNumber) / (float)dayCount;
        line = Within(main, limits);
        hasBand = bandLow is not null && bandHigh is not null;
        low = Within(bandLow ?? Array.Empty<float>(), limits);
        high = Within(bandHigh ?? Array.Empty<float>(), limits);
        hasMean = meanLine is not null;
        mean = Within(meanLine ?? Array.Empty<float>(), limits);
        hasBest = bestLine is not null;
        best = Within(bestLine ?? Array.Empty<float>(), limits);

        lo = float.MaxValue; hi = float.MinValue;
        void Span(float[] v) { foreach (var f in v) { lo = MathF.Min(lo, f); hi = MathF.Max(hi, f); } }
        Span(line); Span(low); Span(high); Span(mean); Span(best);
        if (count == 0) { lo = 0; hi = 1; }
        float range = hi - lo;
        if (range <= MathF.Max(1e-3f, MathF.Abs(hi) * 1e-4f)) { float pad = MathF.Max(1f, MathF.Abs(hi) * 0.05f); lo -= pad; hi += pad; }
        else { lo -= range * 0.08f; hi += range * 0.08f; }
        if (limits is { } lim)
        {
            lo = MathF.Max(lo, lim.min);
            hi = MathF.Min(hi, lim.max);
            // A flat line at a limit (every run at 100 %) still gets room on its open side.
            if (hi - lo <= MathF.Max(1e-3f, MathF.Abs(hi) * 1e-4f))
            {
                float pad = MathF.Max(1f, MathF.Abs(hi) * 0.05f);
                if (hi + pad <= lim.max) hi += pad; else lo -= pad;
            }
        }

        foreach (var l in guideLabels) Remove(l);
        guideLabels.Clear();
        var gv = new List<float>();
        if (guides is not null)
            foreach (var (value, gname) in guides)
            {
                if (value < lo || value > hi) continue;
                gv.Add(value);
                var label = Add(new Label(gname, Theme.FontCaption - 4, "Guide " + gname) { Color = Theme.TextDisabled, Align = TextAlign.Right, RaycastTarget = false });
                guideLabels.Add(label);
            }
        guideValues = gv.ToArray();

        for (int i = 0; i < 3; i++) valueLabels[i].Text = count == 0 ? "" : format(lo + (hi - lo) * i / 2f);
        var inv = CultureInfo.InvariantCulture;
        string day = Texts.Get("progress_chart.day_format");
        dateLabels[0].Text = from.ToString(day, inv);
        dateLabels[1].Text = from.AddDays(dayCount / 2).ToString(day, inv);
        dateLabels[2].Text = to.ToString(day, inv);
        emptyHint.Active = count == 0;
        Invalidate();
    }

    protected override void Tick(in UiFrame frame)
    {
        // Labels follow the plot area's inset from the element's edges.
        float h = Height;
        if (h <= 0f) return;
        float bottom = DATE_HEIGHT + 10f, top = 10f;
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2(0, bottom + (h - bottom - top) * i / 2f);
            if (valueLabels[i].AnchoredPosition != pos) valueLabels[i].AnchoredPosition = pos;
        }
        for (int i = 0; i < guideLabels.Count; i++)
        {
            float y = bottom + (h - bottom - top) * (guideValues[i] - lo) / (hi - lo);
            var pos = new Vector2(Width - 16f, y + 14f);
            if (guideLabels[i].AnchoredPosition != pos) guideLabels[i].Place(Vector2.Zero, new Vector2(1, 0.5f), pos, new Vector2(300, 26));
        }
    }

    /// <summary>The values with those outside the limits at the limit (the same array when none is outside).</summary>
    private static float[] Within(float[] v, (float min, float max)? limits)
    {
        if (limits is not { } lim) return v;
        float[]? copy = null;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i] >= lim.min && v[i] <= lim.max) continue;
            copy ??= (float[])v.Clone();
            copy[i] = Math.Clamp(v[i], lim.min, lim.max);
        }
        return copy ?? v;
    }

    /// <summary>The values drawn as the main line (after <see cref="Within"/>).</summary>
    public IReadOnlyList<float> Line => line;

    /// <summary>The lowest and highest value the axis spans.</summary>
    public (float lo, float hi) Axis => (lo, hi);

    private float Y(in UiRect p, float v) => p.YMin + (v - lo) / (hi - lo) * p.Height;

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var p = Plot();
        if (p.Width <= 0f || p.Height <= 0f) return;
        var guide = Theme.Outline.WithAlpha(0.6f * opacity);
        for (int i = 0; i < 3; i++)
        {
            float y = p.YMin + p.Height * i / 2f;
            ctx.Rect(new UiRect(p.XMin, y - 1f, p.XMax, y + 1f), guide);
        }
        var tier = Theme.Outline.WithAlpha(0.35f * opacity);
        foreach (var g in guideValues)
        {
            float y = Y(p, g);
            ctx.Rect(new UiRect(p.XMin, y - 1f, p.XMax, y + 1f), tier);
        }
        if (count == 0) return;

        float dayWidth = p.Width / dayCount;
        if (hasBand)
        {
            float w = Math.Clamp(dayWidth * 0.62f, 3f, 18f);
            var band = color.WithAlpha(0.26f * opacity);
            for (int i = 0; i < count; i++)
            {
                float cx = p.XMin + x[i] * p.Width, y0 = Y(p, low[i]), y1 = Y(p, high[i]);
                if (y1 - y0 < w) { float m = (y0 + y1) * 0.5f; y0 = m - w * 0.5f; y1 = m + w * 0.5f; }
                ctx.Rect(new UiRect(cx - w * 0.5f, y0, cx + w * 0.5f, y1), band, w * 0.5f);
            }
        }
        if (hasBest)
        {
            var c = bestColor.WithAlpha(0.9f * opacity);
            for (int i = 0; i < count; i++)
            {
                float x0 = p.XMin + x[i] * p.Width, x1 = i + 1 < count ? p.XMin + x[i + 1] * p.Width : p.XMax;
                float y = Y(p, best[i]);
                Segment(ctx, new Vector2(x0, y), new Vector2(x1, y), 2.5f, c);
                if (i + 1 < count && best[i + 1] != best[i]) Segment(ctx, new Vector2(x1, y), new Vector2(x1, Y(p, best[i + 1])), 2.5f, c);
            }
        }
        if (hasMean)
        {
            var c = meanColor.WithAlpha(meanColor.A * opacity);
            for (int i = 0; i + 1 < count; i++)
                Segment(ctx, Point(p, i, mean), Point(p, i + 1, mean), 2.5f, c);
        }
        var lineColor = color.WithAlpha(opacity);
        for (int i = 0; i + 1 < count; i++) Segment(ctx, Point(p, i, line), Point(p, i + 1, line), 4f, lineColor);
        float dot = count > 120 ? 0f : count > 40 ? 7f : 11f;
        if (count == 1) dot = 14f;
        if (dot > 0f)
            for (int i = 0; i < count; i++)
            {
                var c = Point(p, i, line);
                ctx.Rect(new UiRect(c.X - dot * 0.5f, c.Y - dot * 0.5f, c.X + dot * 0.5f, c.Y + dot * 0.5f), lineColor, dot * 0.5f);
            }
    }

    private Vector2 Point(in UiRect p, int i, float[] values) => new(p.XMin + x[i] * p.Width, Y(p, values[i]));

    /// <summary>A straight stroke with round ends from <paramref name="a"/> to <paramref name="b"/>.</summary>
    internal static void Segment(UiDrawContext ctx, Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        float length = d.Length();
        var mid = (a + b) * 0.5f;
        float half = (length + width) * 0.5f;
        ctx.Rect(new UiRect(mid.X - half, mid.Y - width * 0.5f, mid.X + half, mid.Y + width * 0.5f), c, width * 0.5f, 0f,
            length > 0f ? SimMath.Atan2(d.Y, d.X) * RADIANS_TO_DEGREES : 0f);
    }
}
