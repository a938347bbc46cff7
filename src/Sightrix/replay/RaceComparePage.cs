/*
 * Sets two runs side by side: the constructor builds the hidden page once, and Show fills it from
 * the player's analysis and a GhostRun. Rows turns the two analyses and scores into finished texts
 * plus a mark for the better side, and Verdict words the difference in score; both are static and
 * touch no controls. Show copies their results into the labels, feeds a pair of direction charts
 * and a pair of split charts, puts the split bars on a common scale, and then makes the page
 * visible. Hide, also reached through the Back button, hides it and raises Closed.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// After a race, the result screen's page that sets the player's run beside the raced one on the same targets:
/// the scores and the aim figures (reaction, flick, corrections, overshoot; on target, lag and wobble for a drill
/// of moving targets), over- and undershoot by direction for each, and the time split of an average kill of each
/// on one scale.
/// </summary>
public sealed class RaceComparePage
{
    /// <summary>
    /// Units of a 1920 × 1080 layout; TOP runs down from the upper edge and BOTTOM up from the
    /// lower one.
    /// </summary>
    private const float MARGIN = 120f, GAP = 28f, TOP = 236f, BOTTOM = 64f;
    /// <summary>The player's colour and the raced run's (the marker's) in the figures and labels.</summary>
    public static readonly Color YOU = Theme.Text, THEM = GhostMarker.RING.WithAlpha(1f);

    public readonly FadeGroup root;
    public readonly Button back;
    private readonly Label title, verdict;
    /// <summary>
    /// Parallel arrays: index i in all three is one row of the figures card, and they are filled
    /// and hidden together.
    /// </summary>
    private readonly Label[] rowCaptions, yours, theirs;
    private readonly Label themHeading, themDirections, themSplit;
    private readonly DirectionChart youDirections, ghostDirections;
    private readonly KillSplitChart youSplit, ghostSplit;
    private readonly Label noFlicks;

    public event Action? Closed;
    /// <summary>The two analyses shown: the player's and the raced run's.</summary>
    public (ReplayAnalysis You, ReplayAnalysis Them)? Shown { get; private set; }
    /// <summary>
    /// Both the number of label rows built and the limit at which Rows stops, so Show can index its
    /// arrays by row without a further check.
    /// </summary>
    public const int ROWS = 7;

    public RaceComparePage(UiElement parent)
    {
        bool ja = LocalizeText.IsJapanese();
        root = parent.Add(new FadeGroup("RaceCompare"));
        root.Stretch();
        root.SetShown(false);
        root.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        root.Add(new Label("", Theme.FontSmall, "Caption") { Color = Theme.Accent }.Localized("race_compare.race"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -62), new Vector2(800, 34));
        title = root.Add(new Label("", Theme.FontTitle, "Title") { Ellipsis = true });
        title.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -98), new Vector2(1400, 80));
        verdict = root.Add(new Label("", Theme.FontBody, "Verdict") { Color = Theme.TextMuted, Ellipsis = true });
        verdict.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(MARGIN, -178), new Vector2(1680, 44));

        // Each column is 826 wide. The figures card takes the full 780 in height, and the two
        // cards on the right take (780 − 28) / 2 = 376 each.
        float width = (1920f - 2 * MARGIN - GAP) / 2f;
        float full = 1080f - TOP - BOTTOM;
        float half = (full - GAP) / 2f;

        var figures = Card(root, "race_compare.side_by_side", MARGIN, BOTTOM, width, full);
        // The values are right-aligned, with their right edges 170 past these positions: at 576
        // for the player and 786 for the raced run, 40 short of the card's edge. The headings use
        // the same edges so that they stand over their numbers.
        float colYou = width - 420f, colThem = width - 210f;
        figures.Add(new Label("", Theme.FontCaption, "You") { Color = YOU, Align = TextAlign.Right }.Localized(YOU_KEY))
            .Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(colYou + 170f, -26), new Vector2(200, 34));
        themHeading = figures.Add(new Label("", Theme.FontCaption, "Them") { Color = THEM, Align = TextAlign.Right, Ellipsis = true });
        themHeading.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(colThem + 170f, -26), new Vector2(200, 34));
        rowCaptions = new Label[ROWS];
        yours = new Label[ROWS];
        theirs = new Label[ROWS];
        // The 110 is the 84 above the first row plus 26 left free under the last, which makes a
        // row about 95.7 high.
        float rowH = (full - 110f) / ROWS;
        for (int i = 0; i < ROWS; i++)
        {
            // The row's upper edge, measured down from the card's top. The rule is drawn on it,
            // and the first row needs none.
            float y = -84f - i * rowH;
            if (i > 0)
                figures.Add(new Image(Theme.Outline.WithAlpha(0.5f), "Rule") { RaycastTarget = false })
                    .Place(new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(40, y), new Vector2(width - 80, 1.5f));
            rowCaptions[i] = figures.Add(new Label("", Theme.FontSmall, "Caption" + i) { Color = Theme.TextMuted });
            // Adding half the label's own height, 22 of 44 here and 30 of 60 for the values,
            // centres each on the middle of the row despite their different sizes.
            rowCaptions[i].Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, y - rowH * 0.5f + 22f), new Vector2(colYou - 60f, 44));
            yours[i] = figures.Add(new Label("", Theme.FontHeading, "You" + i) { Align = TextAlign.Right, MinFontSize = Theme.FontBody });
            yours[i].Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(colYou + 170f, y - rowH * 0.5f + 30f), new Vector2(200, 60));
            theirs[i] = figures.Add(new Label("", Theme.FontHeading, "Them" + i) { Align = TextAlign.Right, MinFontSize = Theme.FontBody });
            theirs[i].Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(colThem + 170f, y - rowH * 0.5f + 30f), new Vector2(200, 60));
        }

        float right = MARGIN + width + GAP;
        var directions = Card(root, "race_compare.by_direction", right, BOTTOM + half + GAP, width, half);
        // Each run's chart over its name, at the foot of the card.
        float chart = MathF.Min(half - 110f, (width - 60f) / 2f);
        youDirections = directions.Add(new DirectionChart());
        youDirections.Place(new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(8, 52), new Vector2(chart, chart));
        ghostDirections = directions.Add(new DirectionChart());
        ghostDirections.Place(new Vector2(0.75f, 0), new Vector2(0.5f, 0), new Vector2(-8, 52), new Vector2(chart, chart));
        directions.Add(new Label("", Theme.FontCaption, "YouLabel") { Color = YOU, Align = TextAlign.Center }.Localized(YOU_KEY))
            .Place(new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(8, 20), new Vector2(300, 30));
        themDirections = directions.Add(new Label("", Theme.FontCaption, "ThemLabel") { Color = THEM, Align = TextAlign.Center, Ellipsis = true });
        themDirections.Place(new Vector2(0.75f, 0), new Vector2(0.5f, 0), new Vector2(-8, 20), new Vector2(300, 30));
        noFlicks = directions.Add(new Label(Texts.In(ja, "race_compare.no_flicks"), Theme.FontSmall, "Empty")
            { Color = Theme.TextMuted, Align = TextAlign.Center, Wrap = true, Active = false });
        noFlicks.Stretch(60, 40, 60, 70);

        var split = Card(root, "race_compare.average_kill", right, BOTTOM, width, half);
        // The player's bar with its times, then the raced run's with the legend under it for both.
        split.Add(new Label("", Theme.FontCaption, "YouLabel") { Color = YOU }.Localized(YOU_KEY))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -80), new Vector2(150, 30));
        // Names are off here because the lower chart shows them for both bars. The upper chart
        // ends at −188, where the lower one begins.
        youSplit = split.Add(new KillSplitChart { ShowNames = false });
        youSplit.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -58), new Vector2(width - 240, 130));
        themSplit = split.Add(new Label("", Theme.FontCaption, "ThemLabel") { Color = THEM, Ellipsis = true });
        themSplit.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -210), new Vector2(150, 30));
        // 50 units taller than the player's chart to hold the legend. Each name label sits 22
        // below the top of its own chart, so a moved chart must take its label along.
        ghostSplit = split.Add(new KillSplitChart());
        ghostSplit.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -188), new Vector2(width - 240, 180));

        back = root.Add(MenuPanels.WithIcon(new Button(Texts.In(ja, "race_compare.back"), "Back"), "Back"));
        back.CornerRadius = Theme.Radius;
        back.Place(Vector2.One, Vector2.One, new Vector2(-MARGIN, -70), new Vector2(240, 80));
        back.Click += _ => Hide();
    }

    /// <summary>
    /// One key for the three labels that name the player, so they cannot drift apart.
    /// </summary>
    private const string YOU_KEY = "race_compare.you";

    /// <summary>
    /// Unlike a grid cell, the card takes its lower left corner directly, because the left column
    /// is one tall card and the right column two.
    /// </summary>
    private static UiElement Card(UiElement root, string captionKey, float x, float y, float width, float height)
    {
        var card = root.Add(new Image(Theme.Surface, captionKey) { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
        card.Add(new Image(Theme.Outline.WithAlpha(0.6f), "Outline") { CornerRadius = Theme.RadiusLarge, OutlineWidth = 1.5f, RaycastTarget = false }).Stretch();
        card.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        card.Add(new Label("", Theme.FontCaption, "Caption") { Color = Theme.TextMuted }.Localized(captionKey))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -26), new Vector2(width - 80, 34));
        return card;
    }

    /// <summary>One figure of both runs, with which is better: lower or higher.</summary>
    /// <param name="Magnitude">better the nearer to none, either way (overshoot)</param>
    private readonly record struct Figure(string Caption, float You, float Them, Func<float, string> Text, bool LowerIsBetter, bool Magnitude = false);

    /// <summary>
    /// Better is −1 when the player's value wins, 1 when the raced run's does and 0 when they are
    /// equal. The order of the list matters, since rows past ROWS are cut: a tracking race lists
    /// eight figures and loses the last, the kills, while other races list six and leave the
    /// seventh row unused.
    /// </summary>
    public static IReadOnlyList<(string Caption, string You, string Them, int Better)> Rows(ReplayAnalysis you, ReplayAnalysis them, float yourScore, float theirScore, bool ja)
    {
        var inv = CultureInfo.InvariantCulture;
        // These only shape the text; the comparison below uses the unrounded values, so two
        // figures that print alike can still have a better side.
        string Whole(float v) => MathF.Round(v).ToString("#,0", inv);
        string Pct(float v) => (v * 100f).ToString("0", inv) + " %";
        string Deg(float v) => v.ToString("0.0", inv) + "°";
        var list = new List<Figure> { new(Texts.In(ja, "race_compare.score"), yourScore, theirScore, Whole, false) };
        // Tracking figures need data from both runs, so one run without it is enough to fall back
        // to the flick list.
        bool tracking = you.tracking && them.tracking && you.taskType == TaskType.Tracking;
        if (tracking)
        {
            list.Add(new(Texts.In(ja, "race_compare.on_target"), you.trackingShare, them.trackingShare, Pct, false));
            // The sign is written separately so that both directions carry one: 0.8 reads "+0.8°"
            // and −1.24 reads "−1.2°".
            list.Add(new(Texts.In(ja, "race_compare.behind_or_ahead"), you.lagLead, them.lagLead, v => (v >= 0 ? "+" : "−") + Deg(MathF.Abs(v)), false));
            list.Add(new(Texts.In(ja, "race_compare.jitter"), you.jitter, them.jitter, Deg, true));
        }
        list.Add(new(Texts.In(ja, "race_compare.reaction_mean"), you.reactionMean, them.reactionMean, ChartDraw.Seconds, true));
        list.Add(new(Texts.In(ja, "race_compare.flick_mean"), you.flickMean, them.flickMean, ChartDraw.Seconds, true));
        list.Add(new(Texts.In(ja, "race_compare.corrections_per_target"), you.correctionsMean, them.correctionsMean, v => v.ToString("0.0", inv), true));
        // Compared by size but printed with its sign: −0.05 beats +0.08 because it lies nearer to
        // zero.
        if (!tracking) list.Add(new(Texts.In(ja, "race_compare.overshoot_mean"), you.overshootMean, them.overshootMean, ChartDraw.Percent, true, Magnitude: true));
        list.Add(new(Texts.In(ja, "race_compare.kills"), you.kills, them.kills, Whole, false));
        var rows = new List<(string, string, string, int)>();
        foreach (var f in list)
        {
            if (rows.Count == ROWS) break;
            float a = f.Magnitude ? MathF.Abs(f.You) : f.You, b = f.Magnitude ? MathF.Abs(f.Them) : f.Them;
            // Being smaller wins exactly when lower is better. A reaction of 0.21 s against 0.25 s
            // gives true == true, so −1; a score of 900 against 950 gives true == false, so 1.
            int better = a == b ? 0 : (a < b) == f.LowerIsBetter ? -1 : 1;
            rows.Add((f.Caption, f.Text(f.You), f.Text(f.Them), better));
        }
        return rows;
    }

    /// <summary>How the race came out, in one line: won by how much, short by how much, or a tie.</summary>
    public static string Verdict(float yourScore, GhostRun ghost, bool ja)
    {
        string who = BoardRuns.Caption(ghost.place, ghost.player);
        // Uses the score the ghost's replay played to, the same one Show passes to Rows, so this
        // line and the score row agree. With 10,250 against 9,900 the player wins by 350.
        float diff = yourScore - ghost.result.Score;
        string by = MathF.Abs(MathF.Round(diff)).ToString("#,0", CultureInfo.InvariantCulture);
        return Texts.FormatIn(ja, diff > 0 ? "race_compare.you_beat" : diff < 0 ? "race_compare.short_of" : "race_compare.tie", who, by);
    }

    public void Show(ReplayAnalysis you, GhostRun ghost, float yourScore, string taskTitle)
    {
        bool ja = LocalizeText.IsJapanese();
        // The first read works out the ghost's analysis and later reads reuse it, so the first
        // Show of a race does that work and belongs on the game's thread.
        var them = ghost.Analysis;
        Shown = (you, them);
        string who = BoardRuns.Caption(ghost.place, ghost.player);
        title.Text = Texts.FormatIn(ja, "race_compare.you_vs", who, taskTitle);
        verdict.Text = Verdict(yourScore, ghost, ja);
        // Only a win is highlighted; a tie stays muted like a loss.
        verdict.Color = yourScore > ghost.result.Score ? Theme.Success : Theme.TextMuted;
        themHeading.Text = themDirections.Text = themSplit.Text = ghost.player;
        var rows = Rows(you, them, yourScore, ghost.result.Score, ja);
        for (int i = 0; i < ROWS; i++)
        {
            bool on = i < rows.Count;
            // Rows beyond the list are switched off, so texts from an earlier race do not show
            // through.
            rowCaptions[i].Active = yours[i].Active = theirs[i].Active = on;
            if (!on) continue;
            var (caption, a, b, better) = rows[i];
            rowCaptions[i].Text = caption;
            yours[i].Text = a;
            theirs[i].Text = b;
            // Both colours are set for each row in use, which also clears a highlight left by the
            // last race. Equal values leave both sides in their own colours.
            yours[i].Color = better < 0 ? Theme.Success : YOU;
            theirs[i].Color = better > 0 ? Theme.Success : THEM;
        }
        // Counts both runs' flicks together: the notice replaces the charts only when neither run
        // has any, and if just one has, both charts stay for comparison.
        int flicks = 0;
        foreach (var n in you.flicksByDirection) flicks += n;
        foreach (var n in them.flicksByDirection) flicks += n;
        youDirections.Set(you);
        ghostDirections.Set(them);
        youDirections.Active = ghostDirections.Active = flicks > 0;
        noFlicks.Active = flicks == 0;
        youSplit.Set(you);
        ghostSplit.Set(them);
        // Must follow both Set calls, since each Total comes from the data just given. The slower
        // kill sets the scale for both: with 0.6 s against 0.8 s the shorter bar fills three
        // quarters of the width.
        youSplit.FullWidthSeconds = ghostSplit.FullWidthSeconds = MathF.Max(youSplit.Total, ghostSplit.Total);
        root.SetShown(true);
    }

    public bool IsShown => root.IsShown;

    /// <summary>
    /// Leaves Shown as it was and raises Closed on each call, even if the page was already hidden.
    /// </summary>
    public void Hide()
    {
        root.SetShown(false);
        Closed?.Invoke();
    }
}
