using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A text label: size, colour, alignment, wrapping and, when <see cref="RichText"/> is on, inline icons written
/// <c>&lt;sprite name=Coin&gt;</c>. Rich text is off by default, so text from the player (a task's name) always
/// shows exactly as typed. The text is broken into lines only when something that changes the lines changes.
/// </summary>
public class Label : UiElement
{
    private string text = "";
    private float fontSize = Theme.FontBody;
    private bool wrap, rich, ellipsis;
    private readonly TextLayout layout = new();
    private bool layoutDirty = true;
    private float builtWidth = -1, builtHeight = -1, builtScale = -1;
    private ITextMeasure? builtMeasure;

    public Color Color = Theme.Text;
    public TextAlign Align = TextAlign.Left;
    public TextVAlign VAlign = TextVAlign.Middle;

    public Label(string text = "", float fontSize = Theme.FontBody, string name = "") : base(name)
    {
        this.text = text ?? "";
        this.fontSize = fontSize;
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            layoutDirty = true;
        }
    }

    private double shownNumber = double.NaN;
    private string? shownFormat;

    /// <summary>
    /// Shows a number in a .NET format ("F2", "0", "{0:f2}%") and formats it only when the number or the format
    /// changed, so a display refreshed every frame makes no garbage while its value stands still.
    /// </summary>
    public void SetNumber(double value, string format)
    {
        if (value.Equals(shownNumber) && ReferenceEquals(format, shownFormat)) return;
        shownNumber = value;
        shownFormat = format;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Text = format.Contains('{') ? string.Format(inv, format, value) : value.ToString(format, inv);
    }

    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; layoutDirty = true; } }
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; layoutDirty = true; } }
    public bool RichText { get => rich; set { if (rich == value) return; rich = value; layoutDirty = true; } }

    /// <summary>
    /// For text that comes from the player or a file (names): one line whatever it holds (line breaks, tabs and
    /// other control characters show as spaces) and, when it is wider than the label, cut with "…" at the end.
    /// </summary>
    public bool Ellipsis { get => ellipsis; set { if (ellipsis == value) return; ellipsis = value; layoutDirty = true; } }

    /// <summary>
    /// When above 0, a one-line text wider than the label, or a wrapped one whose lines are taller than it, is drawn
    /// smaller, down to this size, so that it fits (a translation longer than the text the layout was drawn for).
    /// </summary>
    public float MinFontSize { get => minFontSize; set { if (minFontSize == value) return; minFontSize = value; layoutDirty = true; } }
    private float minFontSize;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less when <see cref="MinFontSize"/> made it fit.</summary>
    public float ShownFontSize { get { Refresh(null); return shownSize; } }
    private float shownSize = Theme.FontBody;

    /// <summary>Characters past this many are never shown on one line, so a huge name costs no more than a long one.</summary>
    public const int ELLIPSIS_SCAN = 400;
    private const string ELLIPSIS = "\u2026";

    /// <summary>The text as the label shows it (after the one-line cut for <see cref="Ellipsis"/>).</summary>
    public string ShownText { get { Refresh(null); return shown; } }
    private string shown = "";

    /// <summary>The width the text needs on one line (or the widest wrapped line), in canvas units.</summary>
    public float PreferredWidth { get { Refresh(null); return layout.Width; } }
    /// <summary>The height of all lines, in canvas units.</summary>
    public float PreferredHeight { get { Refresh(null); return layout.Height; } }
    public int LineCount { get { Refresh(null); return layout.Lines.Count; } }

    /// <summary>Text of each drawn run of the last layout, for tests and tools.</summary>
    internal TextLayout TextRuns { get { Refresh(null); return layout; } }

    private void Refresh(UiDrawContext? ctx)
    {
        var canvas = Canvas;
        var measure = ctx?.Measure ?? builtMeasure ?? canvas?.gameObject?.World?.GetService<ITextMeasure>() ?? ApproxTextMeasure.Instance;
        float scale = ctx?.Space.Scale ?? (canvas is null ? 1f : canvas.Space.Scale);
        if (scale <= 0) scale = 1f;
        bool fit = ellipsis && !wrap, shrink = minFontSize > 0f && !wrap, shrinkLines = minFontSize > 0f && wrap;
        float width = wrap || fit || shrink ? Width : float.PositiveInfinity;
        float height = shrinkLines ? Height : -1f;
        if (!layoutDirty && builtScale == scale && (!(wrap || fit || shrink) || builtWidth == width) && builtHeight == height && ReferenceEquals(measure, builtMeasure)) return;
        float size = fontSize;
        if (shrink && width > 0f)
        {
            layout.Build(fit ? OneLine(text) : text, rich && !fit, size, float.PositiveInfinity, scale, measure);
            if (layout.Width > width) size = MathF.Max(minFontSize, size * width / layout.Width);
        }
        shownSize = size;
        shown = fit ? Fit(text, width, size * scale, scale, measure) : text;
        layout.Build(shown, rich && !fit, size, wrap ? width : float.PositiveInfinity, scale, measure);
        // Wrapped text taller than its box steps down towards the smallest size until its lines fit.
        while (shrinkLines && height > 0f && layout.Height > height && size > minFontSize)
        {
            size = MathF.Max(minFontSize, size * 0.92f);
            layout.Build(shown, rich, size, width, scale, measure);
        }
        shownSize = size;
        layoutDirty = false;
        builtHeight = height;
        builtScale = scale;
        builtWidth = width;
        builtMeasure = measure;
    }

    /// <summary>One line of <paramref name="s"/> that fits <paramref name="room"/> canvas units, "…" where it was cut.</summary>
    internal static string Fit(string s, float room, float pixelSize, float scale, ITextMeasure m)
    {
        var flat = OneLine(s);
        if (room <= 0f || !float.IsFinite(room)) return flat;
        float Measure(string t) => m.Width(t, pixelSize) / scale;
        if (flat.Length <= ELLIPSIS_SCAN && Measure(flat) <= room) return flat;
        // The longest start that fits with the mark after it (widths grow with the length).
        int lo = 0, hi = Math.Min(flat.Length, ELLIPSIS_SCAN);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Measure(string.Concat(flat.AsSpan(0, mid), ELLIPSIS)) <= room) lo = mid; else hi = mid - 1;
        }
        // Never end on half of a surrogate pair, nor on the space before the mark.
        if (lo > 0 && char.IsHighSurrogate(flat[lo - 1])) lo--;
        return string.Concat(flat.AsSpan(0, lo).TrimEnd(), ELLIPSIS);
    }

    /// <summary>Control characters and line separators as spaces; the same string when there is none.</summary>
    public static string OneLine(string s)
    {
        int i = 0;
        while (i < s.Length && !Breaks(s[i])) i++;
        if (i == s.Length) return s;
        var chars = s.ToCharArray();
        for (; i < chars.Length; i++) if (Breaks(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    private static bool Breaks(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        if (text.Length == 0) return;
        Refresh(ctx);
        var r = worldRect;
        float k = mapScale.Y; // labels follow their parents' scale in size
        float lh = layout.LineHeight * k;
        float total = layout.Lines.Count * lh;
        float top = VAlign switch
        {
            TextVAlign.Top => r.YMax,
            TextVAlign.Bottom => r.YMin + total,
            _ => r.YMax - (r.Height - total) * 0.5f,
        };
        var color = Color.WithAlpha(Color.A * opacity);
        float size = shownSize * k;
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            float w = line.Width * mapScale.X;
            float x0 = Align switch
            {
                TextAlign.Left => r.XMin,
                TextAlign.Right => r.XMax - w,
                _ => r.XMin + (r.Width - w) * 0.5f,
            };
            float lineTop = top - l * lh;
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                var p = layout.Pieces[i];
                float x = x0 + p.X * mapScale.X;
                if (p.Text is not null) ctx.Text(p.Text, new Vector2(x, lineTop), size, color);
                else if (p.Icon is not null)
                {
                    float s = size;
                    float y = lineTop - (lh - s) * 0.5f;
                    ctx.Icons.Draw(ctx, p.Icon, new UiRect(x + s * 0.05f, y - s, x + s * 1.05f, y), opacity);
                }
            }
        }
    }
}
