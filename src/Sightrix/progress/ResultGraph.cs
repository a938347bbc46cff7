using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The history graph of one number on the result screen: a line through the task's recent results, oldest on
/// the left, scaled between the smallest and the largest value, uncovered from left to right over the first
/// second. The segments are drawn once, on the first frame that has a laid-out graph area.
/// </summary>
public sealed class ResultGraph : UiElement
{
    public const float REVEAL_TIME = 1f;
    /// <summary>Radians to degrees, for the segments' turn.</summary>
    private const float DEGREES = 57.29578f;

    /// <summary>Template of one segment: its pivot sits at the middle of its left end.</summary>
    public Image line;
    /// <summary>The values drawn, oldest first.</summary>
    public float[] values = Array.Empty<float>();
    public float lineWidth = 4f;
    /// <summary>Holds the segments and gives the graph its width and height.</summary>
    public UiElement graphArea;
    /// <summary>Clips the graph; its right inset uncovers the line.</summary>
    public UiElement mask;
    public Label upperScore, lowerScore;
    /// <summary>Decimals shown on the labels.</summary>
    public int point;
    public bool first = true;
    public float timer;
    private readonly float labelWidth, pad;
    private readonly List<UiElement> guides = new();

    /// <summary>Marks the newest value: the run just played.</summary>
    public Image newest;
    /// <summary>Shown instead of a line while there is only one value to show.</summary>
    public Label emptyHint;

    /// <param name="color">The line's colour.</param>
    /// <param name="labelWidth">Room on the right for the largest and smallest value.</param>
    public ResultGraph(Color color, float lineWidth, float labelWidth = 110f, string name = "ResultGraph") : base(name)
    {
        RaycastTarget = false;
        this.lineWidth = lineWidth;
        this.labelWidth = labelWidth;
        pad = lineWidth * 3f;
        // Guides at the top and the bottom of the graph, where the two labels stand.
        foreach (float y in new[] { 0f, 1f })
        {
            var guide = Add(new Image(Theme.Outline.WithAlpha(0.55f), "Guide") { RaycastTarget = false });
            guide.Stretch(0, 0, 0, 0, new Vector2(0, y), new Vector2(1, y));
            guide.OffsetMin = new Vector2(0, -1);
            guide.OffsetMax = new Vector2(-labelWidth, 1);
            guides.Add(guide);
        }

        mask = Add(new UiElement("Mask") { RaycastTarget = false, ClipsChildren = true });
        // The clip reaches a little past the graph area, so round line ends and the newest mark are not cut.
        mask.Stretch(-pad, -pad, labelWidth - pad, -pad);
        graphArea = mask.Add(new UiElement("GraphArea") { RaycastTarget = false });
        graphArea.Stretch(pad, pad, pad, pad);

        line = new Image(color, "Segment") { RaycastTarget = false, CornerRadius = lineWidth * 0.5f };
        line.Place(Vector2.Zero, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, lineWidth));

        newest = graphArea.Add(new Image(color, "Newest") { RaycastTarget = false, CornerRadius = lineWidth * 2.5f, Active = false });
        newest.Place(Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(lineWidth * 5, lineWidth * 5));

        upperScore = Add(new Label("", Theme.FontCaption, "UpperScore") { Color = Theme.TextMuted, Align = TextAlign.Right });
        upperScore.Place(new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(labelWidth - Theme.SpaceS, 30));
        lowerScore = Add(new Label("", Theme.FontCaption, "LowerScore") { Color = Theme.TextMuted, Align = TextAlign.Right });
        lowerScore.Place(new Vector2(1, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(labelWidth - Theme.SpaceS, 30));

        emptyHint = Add(new Label("", Theme.FontSmall, "EmptyHint") { Color = Theme.TextDisabled, Align = TextAlign.Center, Active = false, MinFontSize = Theme.FontCaption }
            .Localized("result_graph.play_again_to_see_your_progress"));
        // With no line (and no labels) the hint stands alone, centred in the whole graph.
        emptyHint.Stretch();
    }

    /// <summary>The values to draw (oldest first) and the decimals of the labels; drawn on the next laid-out frame.</summary>
    public void SetValues(float[] values, int point)
    {
        this.values = values;
        this.point = point;
        emptyHint.Active = values.Length < 2;
        foreach (var g in guides) g.Active = !emptyHint.Active;
    }

    protected override void Tick(in UiFrame frame)
    {
        timer += frame.DeltaTime;
        float inset = timer <= REVEAL_TIME ? graphArea.Width * (1f - timer) : 0f;
        SetRightInset(inset);
        if (first && graphArea.Width > 0f)
        {
            MakeGraph();
            first = false;
        }
    }

    /// <summary>Moves the mask's right edge in while the graph area keeps its place and size.</summary>
    private void SetRightInset(float inset)
    {
        if (inset == MaskInset) return;
        MaskInset = inset;
        mask.OffsetMax = new Vector2(-(labelWidth - pad) - inset, pad);
        graphArea.OffsetMax = new Vector2(-pad + inset, -pad);
    }

    /// <summary>The right inset of the clip now (0 once the line is uncovered).</summary>
    public float MaskInset { get; private set; }

    /// <summary>One segment from each value to the next, scaled between the smallest and the largest value.</summary>
    public void MakeGraph()
    {
        var v = values;
        int m = v.Length;
        if (m < 2) return;
        float lo = v[0], hi = v[0];
        for (int i = 1; i < m; i++) { lo = MathF.Min(lo, v[i]); hi = MathF.Max(hi, v[i]); }
        float w = graphArea.Width, h = graphArea.Height;
        float step = w / (m - 1);
        float range = hi - lo;
        for (int i = 0; i < m - 1; i++)
        {
            float y = range == 0f ? 0f : h * (v[i] - lo) / range;
            float dy = range == 0f ? 0f : h * (v[i + 1] - v[i]) / range;
            var seg = graphArea.Add(new Image(line.Color, line.Name) { RaycastTarget = false, CornerRadius = line.CornerRadius });
            seg.Place(line.AnchorMin, line.Pivot, new Vector2(step * i, y), new Vector2(MathF.Sqrt(step * step + dy * dy), lineWidth));
            if (dy != 0f) seg.Rotation = SimMath.Atan2(dy, step) * DEGREES;
        }
        newest.AnchoredPosition = new Vector2(w, range == 0f ? 0f : h * (v[m - 1] - lo) / range);
        newest.Active = true;
        newest.SetAsLastSibling();
        string format = "F" + point.ToString(CultureInfo.InvariantCulture);
        lowerScore.Text = lo.ToString(format, CultureInfo.InvariantCulture);
        upperScore.Text = hi.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The segments drawn so far, left to right.</summary>
    public IEnumerable<Image> Segments()
    {
        foreach (var c in graphArea.Children) if (c is Image i && i != newest) yield return i;
    }
}
