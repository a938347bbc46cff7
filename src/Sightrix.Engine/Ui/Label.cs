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
    private bool wrap, rich;
    private readonly TextLayout layout = new();
    private bool layoutDirty = true;
    private float builtWidth = -1, builtScale = -1;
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
        float width = wrap ? Width : float.PositiveInfinity;
        if (!layoutDirty && builtScale == scale && (!wrap || builtWidth == width) && ReferenceEquals(measure, builtMeasure)) return;
        layout.Build(text, rich, fontSize, width, scale, measure);
        layoutDirty = false;
        builtScale = scale;
        builtWidth = width;
        builtMeasure = measure;
    }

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
        float size = fontSize * k;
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
