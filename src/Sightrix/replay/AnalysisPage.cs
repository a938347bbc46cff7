/*
 * Builds the page's controls once, hidden, in the constructor, and refills them from one
 * ReplayAnalysis on each Show. Show hands the analysis to the charts, decides which charts,
 * figures and empty notices this run has data for, fills the last card with tracking or reaction
 * bars, and makes the page visible only at the end. Hide, which the Back button also calls, hides
 * the root and raises Closed for the owner. FigureGrid lays out the captioned numbers beside the
 * charts and reuses its labels, so a later run adds controls only when it needs more figures than
 * before.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The result screen's "Analysis" page: one sentence of advice, then pictures of the run — first-flick endpoints
/// turned into the approach, over- and undershoot per direction, the time split of an average kill, and the
/// on-target share over the run (tracking) or the spread of reaction times (flicks).
/// </summary>
public sealed class AnalysisPage
{
    /// <summary>
    /// Units of a 1920 × 1080 layout, which the constructor's sums assume. TOP is counted down from
    /// the upper edge and BOTTOM up from the lower one, leaving 700 units of height for the cards.
    /// </summary>
    private const float MARGIN = 120f, GAP = 28f, TOP = 316f, BOTTOM = 64f;

    public readonly FadeGroup root;
    public readonly Button back;
    private readonly Label title, advice, splitNote, barsCaption, barsNote;
    private readonly FigureGrid endpointsNote, directionsNote;
    /// <summary>
    /// Each notice is active exactly when its card's chart is not, so the two can share the same
    /// area.
    /// </summary>
    private readonly Label noFlicks, noKills, topRightCaption;
    /// <summary>
    /// Shares the upper right card with the direction chart. It needs a run with no flicks and the
    /// chart needs at least one, so they do not overlap.
    /// </summary>
    private readonly FigureGrid trackingFigures;
    private readonly EndpointChart endpoints;
    private readonly DirectionChart directions;
    private readonly KillSplitChart split;
    private readonly BarChart bars;

    public event Action? Closed;
    /// <summary>
    /// Null until the first Show. Hide leaves it set, so use IsShown to ask whether the page is up.
    /// </summary>
    public ReplayAnalysis? Shown { get; private set; }

    public AnalysisPage(UiElement parent)
    {
        // Texts fetched with this flag keep the language of this moment; Show asks again for the
        // texts it writes itself.
        bool ja = LocalizeText.IsJapanese();
        root = parent.Add(new FadeGroup("Analysis"));
        root.Stretch();
        root.SetShown(false);
        root.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        root.Add(new Label("", Theme.FontSmall, "Caption") { Color = Theme.Accent }.Localized("analysis_page.analysis"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -62), new Vector2(800, 34));
        title = root.Add(new Label("", Theme.FontTitle, "TaskName") { Ellipsis = true });
        title.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -98), new Vector2(1680, 80));

        var tip = root.Add(new Image(Theme.SurfaceRaised, "Advice") { CornerRadius = Theme.Radius, RaycastTarget = false });
        tip.Stretch(MARGIN, 0, MARGIN, 0, new Vector2(0, 1), new Vector2(1, 1));
        // Both anchors lie on the top edge, so the offsets alone give the strip its height: from
        // 200 to 290 units down, ending 26 above the cards.
        tip.OffsetMin = new Vector2(MARGIN, -290);
        tip.OffsetMax = new Vector2(-MARGIN, -200);
        tip.Add(new Image(Theme.Accent, "Bar") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(6, 52));
        advice = tip.Add(new Label("", Theme.FontBody, "Text") { Wrap = true, MinFontSize = Theme.FontSmall });
        advice.Stretch(54, 8, 30, 8);

        // Two columns and two rows with one gap each way: (1920 − 240 − 28) / 2 = 826 wide and
        // (1080 − 316 − 64 − 28) / 2 = 336 high.
        float width = (1920f - 2 * MARGIN - GAP) / 2f;
        float height = (1080f - TOP - BOTTOM - GAP) / 2f;
        var topLeft = Card(root, "analysis_page.flick_endpoints", 0, 1, width, height);
        endpoints = topLeft.Add(new EndpointChart());
        // The 96 is the endpoint chart's bottom and top insets, 28 + 68, so this is its height,
        // 240. The right inset of 826 − 32 − 240 = 554 leaves the same width and keeps the plot
        // square; change these numbers together.
        float chart = height - 96;
        endpoints.Stretch(32, 28, width - 32 - chart, 68);
        endpointsNote = Figures(topLeft, chart + 80, 2);

        var topRight = Card(root, "analysis_page.over_undershoot_by_direction", 1, 1, width, height);
        directions = topRight.Add(new DirectionChart());
        // The right inset leaves chart + 40 = 280 units of width against 272 of height. The
        // figures and legend start at 360, 40 past the chart's right edge.
        directions.Stretch(40, 8, width - 40 - (chart + 40), 56);
        // The bottom inset of 130 keeps the figure clear of the two legend rows centred at 96 and
        // 52.
        directionsNote = Figures(topRight, chart + 120, 1, 130f);
        Legend(topRight, chart + 120, DirectionChart.Over, Texts.In(ja, "analysis_page.past_target"), 96);
        Legend(topRight, chart + 120, DirectionChart.Under, Texts.In(ja, "analysis_page.short_of_it"), 52);

        var bottomLeft = Card(root, "analysis_page.average_kill", 0, 0, width, height);
        split = bottomLeft.Add(new KillSplitChart());
        split.Stretch(40, 40, 40, 96);
        splitNote = bottomLeft.Add(new Label("", Theme.FontCaption, "Note") { Color = Theme.TextMuted, Align = TextAlign.Right });
        splitNote.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-32, -30), new Vector2(width * 0.5f, 34));

        // Found by the name Card gives its caption label, as is the bars' caption below; renaming
        // it there breaks both lookups. Show retitles this card when it holds the tracking
        // figures.
        topRightCaption = (Label)topRight.Find("Caption")!;
        trackingFigures = topRight.Add(new FigureGrid(3));
        trackingFigures.Stretch(40, 60, 40, 110);
        noFlicks = Empty(topLeft, Texts.In(ja, "analysis_page.no_flicks_in_this_run_tracking"));
        noKills = Empty(bottomLeft, Texts.In(ja, "analysis_page.no_kills_in_this_run"));

        var bottomRight = Card(root, "", 1, 0, width, height);
        barsCaption = (Label)bottomRight.Find("Caption")!;
        bars = bottomRight.Add(new BarChart());
        bars.Stretch(40, 28, 40, 120);
        barsNote = bottomRight.Add(new Label("", Theme.FontCaption, "Note") { Color = Theme.TextMuted, Align = TextAlign.Left });
        barsNote.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -76), new Vector2(width - 80, 34));

        back = root.Add(MenuPanels.WithIcon(new Button(Texts.In(ja, "analysis_page.back"), "Back"), "Back"));
        back.CornerRadius = Theme.Radius;
        back.Place(Vector2.One, Vector2.One, new Vector2(-MARGIN, -70), new Vector2(240, 80));
        back.Click += _ => Hide();
    }

    /// <param name="key">The text key of the card's caption; empty for a card whose caption follows the drill.</param>
    private static UiElement Card(UiElement root, string key, int column, int row, float width, float height)
    {
        string caption = key.Length > 0 ? Texts.En(key) : "", japanese = key.Length > 0 ? Texts.Ja(key) : "";
        var card = root.Add(new Image(Theme.Surface, caption.Length > 0 ? caption : "Card") { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
        card.Add(new Image(Theme.Outline.WithAlpha(0.6f), "Outline") { CornerRadius = Theme.RadiusLarge, OutlineWidth = 1.5f, RaycastTarget = false }).Stretch();
        // Rows count from the bottom: row 1 starts at 64 + 364 = 428 and ends at 764, which is TOP
        // below the upper edge.
        card.Place(Vector2.Zero, Vector2.Zero, new Vector2(MARGIN + column * (width + GAP), BOTTOM + row * (height + GAP)), new Vector2(width, height));
        card.Add(new Label(caption, Theme.FontCaption, "Caption") { Color = Theme.TextMuted }.Japanese(japanese))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -26), new Vector2(width - 80, 34));
        return card;
    }

    private static Label Empty(UiElement card, string text)
    {
        var l = card.Add(new Label(text, Theme.FontSmall, "Empty") { Color = Theme.TextMuted, Align = TextAlign.Center, Wrap = true, Active = false });
        l.Stretch(60, 40, 60, 70);
        return l;
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so this list already exists when the
    /// constructor calls Legend. Show switches its entries together with the direction chart.
    /// </summary>
    private readonly List<UiElement> legends = new();

    /// <summary>
    /// Here bottom is the height of the row's middle, not its lower edge: both parts hang from
    /// their vertical centre, which keeps the 18-unit swatch level with the 30-unit text.
    /// </summary>
    private void Legend(UiElement card, float left, Color color, string text, float bottom)
    {
        legends.Add(card.Add(new Image(color, "Swatch") { CornerRadius = 6f, RaycastTarget = false })
            .Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(left, bottom), new Vector2(18, 18)));
        legends.Add(card.Add(new Label(text, Theme.FontCaption, "Legend") { Color = Theme.TextMuted })
            .Place(Vector2.Zero, new Vector2(0, 0.5f), new Vector2(left + 30, bottom), new Vector2(260, 30)));
    }

    /// <summary>Figures right of a square chart: a muted caption over each value, in rows of <paramref name="columns"/>.</summary>
    private static FigureGrid Figures(UiElement card, float left, int columns, float bottom = 28f)
    {
        var g = card.Add(new FigureGrid(columns));
        g.Stretch(left, bottom, 36, 64);
        return g;
    }

    /// <summary>
    /// Can be called again for another run. A control that has no data this time is hidden, so
    /// whatever the last run left in it does not appear.
    /// </summary>
    public void Show(ReplayAnalysis a, string taskTitle)
    {
        Shown = a;
        bool ja = LocalizeText.IsJapanese();
        var inv = CultureInfo.InvariantCulture;
        title.Text = taskTitle;
        advice.Text = a.advice;
        endpoints.Set(a);
        directions.Set(a);
        split.Set(a);
        int flicks = 0;
        foreach (var n in a.flicksByDirection) flicks += n;
        noFlicks.Active = flicks == 0;
        noKills.Active = a.targets.Count == 0;
        endpoints.Active = endpointsNote.Active = directions.Active = directionsNote.Active = flicks > 0;
        foreach (var l in legends) l.Active = flicks > 0;
        split.Active = a.targets.Count > 0;
        // A drill without flicks gives the tracking's figures the place of the directions.
        bool trackingOnly = flicks == 0 && a.tracking;
        trackingFigures.Active = trackingOnly;
        topRightCaption.Text = trackingOnly ? Texts.In(ja, "analysis_page.tracking") : Texts.In(ja, "analysis_page.over_undershoot_by_direction");
        // The sign of lagLead goes into the caption and only its size into the value: −1.24 gives
        // the "behind" caption with "1.2°". Zero counts as ahead.
        if (trackingOnly)
            trackingFigures.Set(
                (Texts.In(ja, "analysis_page.on_target"), (a.trackingShare * 100f).ToString("0", inv) + " %"),
                (a.lagLead < 0 ? Texts.In(ja, "analysis_page.behind_by") : Texts.In(ja, "analysis_page.ahead_by"), MathF.Abs(a.lagLead).ToString("0.0", inv) + "°"),
                (Texts.In(ja, "analysis_page.jitter"), a.jitter.ToString("0.0", inv) + "°"));
        // Without flicks the grid is already inactive, so its old figures may stay.
        if (flicks > 0) endpointsNote.Set(
            (Texts.In(ja, "analysis_page.flicks"), flicks.ToString(inv)),
            (Texts.In(ja, "analysis_page.along_mean"), ChartDraw.Percent(a.overshootMean)),
            (Texts.In(ja, "analysis_page.sideways_mean"), "±" + SidewaysPercent(a).ToString("0", inv) + " %"),
            (Texts.In(ja, "analysis_page.corrections"), a.correctionsMean.ToString("0.0", inv)));
        // Finds the direction with the largest mean miss, over or under, among those with at least
        // three flicks, so that one stray flick cannot win. With +0.1 from 5 flicks, −0.2 from 4
        // and +0.5 from 2, the −0.2 is chosen. A tie keeps the earlier direction, and −1 means
        // none had enough.
        int worst = -1;
        for (int d = 0; d < ReplayAnalysis.DIRECTIONS; d++)
            if (a.flicksByDirection[d] >= 3 && (worst < 0 || MathF.Abs(a.overshootByDirection[d]) > MathF.Abs(a.overshootByDirection[worst]))) worst = d;
        if (worst < 0) directionsNote.Set((Texts.In(ja, "analysis_page.largest"), Texts.In(ja, "analysis_page.too_few_flicks")));
        else directionsNote.Set((Texts.In(ja, "analysis_page.largest"), ReplayAnalysis.DirectionName(worst, ja) + "  " + ChartDraw.Percent(a.overshootByDirection[worst])));
        float kill = a.splitReaction + a.splitFlick + a.splitCorrection + a.splitConfirm;
        splitNote.Text = a.targets.Count == 0 ? "" : $"{ChartDraw.Seconds(kill)} {Texts.In(ja, "analysis_page.per_kill")}";
        // Goes by the tracking flag alone: a tracking run that also has flicks gets tracking bars
        // here while the upper right card keeps its directions.
        if (a.tracking)
        {
            barsCaption.Text = Texts.In(ja, "analysis_page.on_target_over_run");
            bars.Bar = Theme.Success;
            // The values are shares from 0 to 1, so the scale is fixed at 1 and bars of different
            // runs can be compared.
            bars.Set(a.trackingBySecond, 1f, a.trackingShare, "0 s", "30 s", "60 s");
            string lag = a.lagLead < 0 ? Texts.In(ja, "analysis_page.behind") : Texts.In(ja, "analysis_page.ahead");
            barsNote.Text = $"{(a.trackingShare * 100f).ToString("0", inv)} % {Texts.In(ja, "analysis_page.on_target_2")}  ·  {MathF.Abs(a.lagLead).ToString("0.0", inv)}° {lag}  ·  {Texts.In(ja, "analysis_page.jitter_2")} {a.jitter.ToString("0.0", inv)}°";
        }
        else
        {
            barsCaption.Text = Texts.In(ja, "analysis_page.reaction_times");
            bars.Bar = KillSplitChart.Colors[0];
            // Twenty bins of 0.04 s cover 0 to 0.8 s. A reaction of 0.21 s falls in bin 5, and one
            // of 1.3 s is clamped into the last bin, so slow reactions still count.
            var hist = new float[20];
            int count = 0;
            foreach (var t in a.targets)
            {
                if (!t.flicked) continue;
                hist[Math.Clamp((int)(t.reaction / 0.04f), 0, hist.Length - 1)]++;
                count++;
            }
            // Starting at 1 keeps the scale above zero when no target was flicked. The factor of
            // 1.1 below leaves room over the tallest bar: 10 hits give a scale of 11.
            float max = 1f;
            foreach (var h in hist) max = MathF.Max(max, h);
            bars.Set(hist, max * 1.1f, -1f, "0 s", "0.4 s", "0.8 s");
            barsNote.Text = count == 0 ? "" : $"{Texts.In(ja, "analysis_page.mean")} {ChartDraw.Seconds(a.reactionMean)}  ·  {Texts.In(ja, "analysis_page.flick")} {ChartDraw.Seconds(a.flickMean)}  ·  {a.kills} {Texts.In(ja, "analysis_page.kills")}";
        }
        root.SetShown(true);
    }

    /// <summary>
    /// Averages each flick's sideways miss as a percentage of its own distance. The sign is dropped
    /// so that left and right misses do not cancel: 0.3 over 10 is 3 %, −0.45 over 5 is 9 %, mean 6
    /// %. Distances of 0.5 or less are left out because a tiny divisor would swamp the mean; with
    /// nothing left the result is 0.
    /// </summary>
    private static float SidewaysPercent(ReplayAnalysis a)
    {
        float sum = 0f;
        int n = 0;
        foreach (var t in a.targets) if (t.flicked && t.distance > 0.5f) { sum += MathF.Abs(t.endSide) / t.distance * 100f; n++; }
        return n > 0 ? sum / n : 0f;
    }

    public bool IsShown => root.IsShown;

    /// <summary>
    /// Raises Closed on each call, even when the page was already hidden, so handlers must bear
    /// repeats.
    /// </summary>
    public void Hide()
    {
        root.SetShown(false);
        Closed?.Invoke();
    }
}

/// <summary>Captioned figures in a grid: small muted captions, large values.</summary>
public sealed class FigureGrid : UiElement
{
    private readonly int columns;
    /// <summary>
    /// Only grows. Set switches off the pairs it does not need and reuses them later.
    /// </summary>
    private readonly List<(Label caption, Label value)> cells = new();

    public FigureGrid(int columns) : base("Figures")
    {
        this.columns = columns;
        RaycastTarget = false;
    }

    public void Set(params (string caption, string value)[] figures)
    {
        while (cells.Count < figures.Length)
        {
            var c = Add(new Label("", Theme.FontCaption, "Caption") { Color = Theme.TextMuted });
            var v = Add(new Label("", Theme.FontHeading, "Value") { Ellipsis = true, MinFontSize = Theme.FontBody });
            cells.Add((c, v));
        }
        // Rounds up, so a part-filled last row still gets its space: 4 figures in 2 columns make 2
        // rows, and 3 figures in 3 columns make 1.
        int rows = (figures.Length + columns - 1) / columns;
        for (int i = 0; i < cells.Count; i++)
        {
            bool on = i < figures.Length;
            cells[i].caption.Active = cells[i].value.Active = on;
            if (!on) continue;
            cells[i].caption.Text = figures[i].caption;
            cells[i].value.Text = figures[i].value;
            float col = 1f / columns;
            int r = i / columns, k = i % columns;
            // The row's upper edge as a fraction of the grid's height: 1 and 0.5 for two rows.
            float top = 1f - (float)r / Math.Max(1, rows);
            cells[i].caption.Stretch(0, 0, 0, 0, new Vector2(k * col, top), new Vector2((k + 1) * col, top));
            // Stretch put both anchors on the row's upper edge with no height, so the offsets set
            // after it give the size: 30 units for the caption, then the value down to 88. Rows
            // closer together than 88 units would overlap.
            cells[i].caption.OffsetMin = new Vector2(0, -30);
            cells[i].value.Stretch(0, 0, 0, 0, new Vector2(k * col, top), new Vector2((k + 1) * col, top));
            cells[i].value.OffsetMin = new Vector2(0, -88);
            cells[i].value.OffsetMax = new Vector2(-12, -30);
        }
    }
}
