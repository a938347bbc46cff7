/*
 * Turns the figures of a replay analysis into four charts: first-flick endpoints, overshoot per
 * direction, the parts of a kill's time, and plain bars. Each chart takes its numbers through Set,
 * keeps them in private fields and reads them back in Draw, so Set has to come first for anything
 * but an empty chart to show. Draw fits the chart to the element's current Rect, in canvas units
 * with y up, and multiplies its colours by the opacity it is given. Strokes, dots, rings and
 * labels go through ChartDraw, and what is drawn later lies over what came before, so backgrounds
 * and grids come first.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Drawing helpers the analysis charts share: lines, dots, text placed by its centre.</summary>
internal static class ChartDraw
{
    /// <summary>
    /// A stroke is a flat rectangle as long as the segment, centred on its midpoint and turned by
    /// the segment's angle in degrees. The corner radius of half the width rounds its ends.
    /// </summary>
    public static void Line(UiDrawContext ctx, Vector2 a, Vector2 b, float width, Color c)
    {
        var d = b - a;
        float len = d.Length();
        // Points that all but coincide give no usable direction, so nothing is drawn, not even a
        // dot.
        if (len < 0.01f) return;
        var mid = (a + b) * 0.5f;
        var r = new UiRect(mid.X - len * 0.5f, mid.Y - width * 0.5f, mid.X + len * 0.5f, mid.Y + width * 0.5f);
        ctx.Rect(r, c, width * 0.5f, 0f, SimMath.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }

    public static void Dot(UiDrawContext ctx, Vector2 p, float radius, Color c) =>
        ctx.Rect(new UiRect(p.X - radius, p.Y - radius, p.X + radius, p.Y + radius), c, radius);

    public static void Ring(UiDrawContext ctx, Vector2 p, float radius, float width, Color c) =>
        ctx.Rect(new UiRect(p.X - radius, p.Y - radius, p.X + radius, p.Y + radius), c, radius, width);

    /// <summary>Text whose box is centred on <paramref name="centre"/> (canvas units, y up).</summary>
    public static void TextAt(UiDrawContext ctx, string text, Vector2 centre, float size, Color c, float align = 0.5f)
    {
        // Text is measured at its scaled size and divided back to canvas units, so centring holds
        // at any scale. The share align of the width goes left of the point: 0 starts the text
        // there, 0.5 centres it, 1 ends it there.
        float w = ctx.Measure.Width(text, size * ctx.Space.Scale) / ctx.Space.Scale;
        float h = ctx.Measure.LineHeight(size * ctx.Space.Scale) / ctx.Space.Scale;
        ctx.Text(text, new Vector2(centre.X - w * align, centre.Y + h * 0.5f), size, c);
    }

    /// <summary>
    /// The sign is chosen before rounding, so 0 gives "+0 %" and -0.3 gives "−0 %".
    /// </summary>
    public static string Percent(float v) => (v >= 0 ? "+" : "−") + MathF.Abs(v).ToString("0", CultureInfo.InvariantCulture) + " %";
    public static string Seconds(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}

/// <summary>First-flick endpoints turned into the direction of approach: the target at the centre, past it to the right, short of it to the left.</summary>
public sealed class EndpointChart : UiElement
{
    /// <summary>
    /// Percent of the flick's distance that lies between the centre and the box's edge, on both
    /// axes.
    /// </summary>
    public const float RANGE = 60f;
    private readonly List<Vector2> points = new();
    private float targetShare;

    public EndpointChart() : base("Endpoints") { RaycastTarget = false; }

    public void Set(ReplayAnalysis a)
    {
        points.Clear();
        foreach (var t in a.targets)
        {
            // The distance is a divisor below, so targets without a flick, or with hardly any
            // distance to cover, are left out.
            if (!t.flicked || t.distance <= 0.5f) continue;
            // The sideways miss becomes a percentage of the distance, to share one scale with the
            // overshoot: 3 to the side over a distance of 20 plots at 15.
            points.Add(new Vector2(t.overshoot, t.endSide / t.distance * 100f));
        }
        targetShare = a.targetRadiusShare;
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        float size = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        float half = size * 0.5f;
        var box = new UiRect(c.X - half, c.Y - half, c.X + half, c.Y + half);
        ctx.Rect(box, Theme.Background.WithAlpha(0.6f * opacity), Theme.Radius);
        var grid = Theme.Outline.WithAlpha(0.55f * opacity);
        for (int i = -2; i <= 2; i++)
        {
            // This comes to i * half / 2, so the lines stand at 0, ±30 and ±60 percent, the
            // outermost on the box's edges. Changing RANGE changes what they stand for.
            float o = i * half / 3f * 1.5f;
            ChartDraw.Line(ctx, new Vector2(c.X + o, box.YMin + 10), new Vector2(c.X + o, box.YMax - 10), i == 0 ? 2f : 1f, grid);
            ChartDraw.Line(ctx, new Vector2(box.XMin + 10, c.Y + o), new Vector2(box.XMax - 10, c.Y + o), i == 0 ? 2f : 1f, grid);
        }
        // Canvas units per percent: a box 300 wide has a half of 150 and a scale of 2.5.
        float scale = half / RANGE;
        // The target: its size as a share of the flick's distance.
        float tr = MathF.Max(6f, targetShare * scale);
        ctx.Rect(new UiRect(c.X - tr, c.Y - tr, c.X + tr, c.Y + tr), Theme.Success.WithAlpha(0.16f * opacity), tr);
        ChartDraw.Ring(ctx, c, tr, 2f, Theme.Success.WithAlpha(0.8f * opacity));
        var dot = Theme.Accent.WithAlpha(0.5f * opacity);
        foreach (var p in points)
        {
            // Clamping comes before scaling, so a far miss stays on the edge instead of leaving
            // the chart: an overshoot of 90 is drawn at 60.
            var q = new Vector2(Math.Clamp(p.X, -RANGE, RANGE), Math.Clamp(p.Y, -RANGE, RANGE)) * scale + c;
            ChartDraw.Dot(ctx, q, 6f, dot);
        }
        var muted = Theme.TextMuted.WithAlpha(opacity);
        ChartDraw.TextAt(ctx, Texts.Get("analysis_charts.short"), new Vector2(box.XMin + 14, box.YMin + 22), Theme.FontCaption, muted, 0f);
        ChartDraw.TextAt(ctx, Texts.Get("analysis_charts.past"), new Vector2(box.XMax - 14, box.YMin + 22), Theme.FontCaption, muted, 1f);
        // The approach: an arrow into the target from the left.
        var a0 = new Vector2(box.XMin + 20, box.YMax - 26);
        var a1 = new Vector2(box.XMin + 110, box.YMax - 26);
        ChartDraw.Line(ctx, a0, a1, 3f, muted);
        ChartDraw.Line(ctx, a1, a1 + new Vector2(-12, 9), 3f, muted);
        ChartDraw.Line(ctx, a1, a1 + new Vector2(-12, -9), 3f, muted);
    }
}

/// <summary>Over- and undershoot per direction of approach: eight spokes, a bar out from the centre for each direction's mean.</summary>
public sealed class DirectionChart : UiElement
{
    /// <summary>
    /// Mean over- or undershoot, in percent, at which a bar reaches the outer ring.
    /// </summary>
    public const float RANGE = 40f;
    public static readonly Color Over = Theme.Accent, Under = Color.FromHex("#3DB8FF");
    private readonly float[] values = new float[ReplayAnalysis.DIRECTIONS];
    private readonly int[] counts = new int[ReplayAnalysis.DIRECTIONS];

    public DirectionChart() : base("Directions") { RaycastTarget = false; }

    public void Set(ReplayAnalysis a)
    {
        // The values are copied, so later changes to the analysis don't reach the chart. Both
        // source arrays need at least DIRECTIONS entries, or the copy throws.
        Array.Copy(a.overshootByDirection, values, values.Length);
        Array.Copy(a.flicksByDirection, counts, counts.Length);
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        var c = r.Center;
        // The margin of 44 leaves room for the percentages, which are centred 26 beyond the outer
        // ring.
        float radius = MathF.Min(r.Width, r.Height) * 0.5f - 44f;
        var grid = Theme.Outline.WithAlpha(0.6f * opacity);
        // Rings at quarters of the radius mark 10, 20, 30 and 40 percent.
        for (int ring = 1; ring <= 4; ring++) ChartDraw.Ring(ctx, c, radius * ring / 4f, ring == 4 ? 2f : 1f, grid);
        for (int d = 0; d < values.Length; d++)
        {
            // Steps of 45 degrees, anticlockwise from the right: index 0 points right, 2 up. The
            // angle assumes eight directions.
            float ang = d * MathF.PI / 4f;
            var dir = new Vector2(SimMath.Cos(ang), SimMath.Sin(ang));
            ChartDraw.Line(ctx, c, c + dir * radius, 1f, grid);
            // A direction without flicks keeps its bare spoke, which tells it from a mean of 0,
            // drawn as a short stub labelled "+0 %".
            if (counts[d] == 0) continue;
            float v = values[d];
            // Bars run outward for either sign and only the colour tells over from under. With a
            // radius of 200, a mean of -10 gives 50 units in the Under colour; beyond 40 the bar
            // stops at the ring while the label keeps the true figure.
            float len = radius * MathF.Min(1f, MathF.Abs(v) / RANGE);
            var col = (v >= 0 ? Over : Under).WithAlpha(opacity);
            ChartDraw.Line(ctx, c, c + dir * MathF.Max(len, 4f), 14f, col);
            ChartDraw.Dot(ctx, c + dir * MathF.Max(len, 4f), 9f, col);
            ChartDraw.TextAt(ctx, ChartDraw.Percent(v), c + dir * (radius + 26f), Theme.FontCaption, Theme.Text.WithAlpha(opacity));
        }
        ChartDraw.Dot(ctx, c, 6f, Theme.Text.WithAlpha(opacity));
    }
}

/// <summary>The time an average kill takes, split into its four parts along one bar.</summary>
public sealed class KillSplitChart : UiElement
{
    /// <summary>
    /// Colors, Names and parts share one index, so their order must change together, along with
    /// Set.
    /// </summary>
    public static readonly Color[] Colors = { Color.FromHex("#8D97A8"), Theme.Accent, Theme.Warning, Theme.Success };
    /// <summary>The text keys of the four parts' names.</summary>
    public static readonly string[] Names = { "analysis_charts.reaction", "analysis_charts.flick", "analysis_charts.correction", "analysis_charts.confirm" };
    private readonly float[] parts = new float[4];
    /// <summary>Seconds the bar's full width stands for (two runs side by side share one); 0: the kill's own time.</summary>
    public float FullWidthSeconds;
    /// <summary>Whether the parts' names are drawn under the bar (a second bar below shares the first's legend), or only their times.</summary>
    public bool ShowNames = true;

    public KillSplitChart() : base("KillSplit") { RaycastTarget = false; }

    /// <summary>The average kill's time.</summary>
    public float Total => parts[0] + parts[1] + parts[2] + parts[3];

    public void Set(ReplayAnalysis a)
    {
        parts[0] = a.splitReaction; parts[1] = a.splitFlick; parts[2] = a.splitCorrection; parts[3] = a.splitConfirm;
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        float total = parts[0] + parts[1] + parts[2] + parts[3];
        float barTop = r.YMax - 20f, barBottom = barTop - 56f;
        ctx.Rect(new UiRect(r.XMin, barBottom, r.XMax, barTop), Theme.Background.WithAlpha(0.6f * opacity), Theme.RadiusSmall);
        // Without any time only the empty bar is drawn; this also keeps the division below from
        // being 0 by 0.
        if (total <= 0f) return;
        float x = r.XMin;
        bool ja = LocalizeText.IsJapanese();
        for (int i = 0; i < 4; i++)
        {
            // The larger of the two is the divisor, so the parts can't run past the right end.
            // With a total of 0.8 s, a full width of 1 s and 500 units, a part of 0.2 s takes 100
            // and the whole bar 400.
            float w = r.Width * parts[i] / MathF.Max(total, FullWidthSeconds);
            if (w > 0.5f) ctx.Rect(new UiRect(x, barBottom, x + w, barTop), Colors[i].WithAlpha(opacity), i == 0 || i == 3 ? Theme.RadiusSmall : 0f);
            // The position moves on even when a sliver was too thin to draw, so later parts keep
            // their true places.
            x += w;
        }
        // The legend: four columns under the bar.
        float col = r.Width / 4f;
        for (int i = 0; i < 4; i++)
        {
            // Columns are equal whatever the parts' sizes, so the time of a very short part stays
            // readable.
            float cx = r.XMin + col * i;
            if (ShowNames)
            {
                ctx.Rect(new UiRect(cx, barBottom - 52f, cx + 16f, barBottom - 36f), Colors[i].WithAlpha(opacity), 4f);
                ChartDraw.TextAt(ctx, Texts.In(ja, Names[i]), new Vector2(cx + 26f, barBottom - 44f), Theme.FontCaption, Theme.TextMuted.WithAlpha(opacity), 0f);
            }
            ChartDraw.TextAt(ctx, ChartDraw.Seconds(parts[i]), new Vector2(cx + 26f, barBottom - (ShowNames ? 84f : 34f)), Theme.FontBody, Theme.Text.WithAlpha(opacity), 0f);
        }
    }
}

/// <summary>Bars over the run: one per second (tracking share), or a histogram (reaction times).</summary>
public sealed class BarChart : UiElement
{
    private float[] values = Array.Empty<float>();
    private float max = 1f, mark = -1f;
    private string left = "", middle = "", right = "";
    public Color Bar = Theme.Success;

    public BarChart() : base("Bars") { RaycastTarget = false; }

    /// <param name="mark">A level drawn across the bars (the mean), or below 0 for none.</param>
    public void Set(float[] values, float max, float mark, string left, string middle, string right)
    {
        // The array is kept, not copied: changes the caller makes to it later show in the next
        // drawing.
        this.values = values;
        // A maximum of 0 or less becomes 1, since bars and mark are divided by it.
        this.max = max > 0 ? max : 1f;
        this.mark = mark;
        this.left = left; this.middle = middle; this.right = right;
    }

    protected override void Draw(UiDrawContext ctx, float opacity)
    {
        var r = Rect;
        float bottom = r.YMin + 34f, top = r.YMax - 8f;
        ctx.Rect(new UiRect(r.XMin, bottom, r.XMax, top), Theme.Background.WithAlpha(0.6f * opacity), Theme.RadiusSmall);
        int n = values.Length;
        // With no values the mark and the labels are left out too, and the bar width isn't divided
        // by zero.
        if (n == 0) return;
        // The gap is a quarter of the step, at most 4: 60 bars over 600 units get a step of 10 and
        // a gap of 2.5.
        float step = r.Width / n, gap = MathF.Min(4f, step * 0.25f);
        for (int i = 0; i < n; i++)
        {
            // A full bar stops 6 short of the top, and values over the maximum are cut there. The
            // mark below uses the same formula, which keeps it level with the bars; change both
            // together.
            float h = (top - bottom - 6f) * Math.Clamp(values[i] / max, 0f, 1f);
            if (h < 1f) continue;
            ctx.Rect(new UiRect(r.XMin + i * step + gap * 0.5f, bottom, r.XMin + (i + 1) * step - gap * 0.5f, bottom + h), Bar.WithAlpha(0.85f * opacity), MathF.Min(3f, step * 0.3f));
        }
        if (mark >= 0f)
        {
            float y = bottom + (top - bottom - 6f) * Math.Clamp(mark / max, 0f, 1f);
            ChartDraw.Line(ctx, new Vector2(r.XMin, y), new Vector2(r.XMax, y), 2f, Theme.Text.WithAlpha(0.7f * opacity));
        }
        var muted = Theme.TextMuted.WithAlpha(opacity);
        ChartDraw.TextAt(ctx, left, new Vector2(r.XMin, r.YMin + 14f), Theme.FontCaption, muted, 0f);
        ChartDraw.TextAt(ctx, middle, new Vector2(r.Center.X, r.YMin + 14f), Theme.FontCaption, muted);
        ChartDraw.TextAt(ctx, right, new Vector2(r.XMax, r.YMin + 14f), Theme.FontCaption, muted, 1f);
    }
}
