using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A label for numbers that change every frame (timers, scores, rates): the value is formatted into a reused
/// character buffer and drawn a character at a time from cached one-character strings, so showing a new
/// value allocates nothing. Digits of common fonts share one advance, so columns do not jitter.
/// </summary>
public sealed class NumberLabel : UiElement
{
    private static readonly string[] ascii = MakeAscii();
    private readonly char[] buffer = new char[40];
    private int length;
    private double shown = double.NaN;
    private int shownDecimals = -1;
    private string prefix = "", suffix = "";

    public Color Color = Theme.Text;
    public TextAlign Align = TextAlign.Right;
    public float FontSize = Theme.FontBody;

    public NumberLabel(string name = "") : base(name) { RaycastTarget = false; }

    private static string[] MakeAscii()
    {
        var a = new string[128];
        for (int i = 32; i < 127; i++) a[i] = ((char)i).ToString();
        return a;
    }

    /// <summary>The characters shown, for tests.</summary>
    public string Text => new(buffer, 0, length);

    /// <summary>Shows a value with a number of decimals (rounded half away from zero), between a prefix and a suffix.</summary>
    public void SetValue(double value, int decimals = 0, string prefix = "", string suffix = "")
    {
        decimals = Math.Clamp(decimals, 0, 6);
        if (value == shown && decimals == shownDecimals && ReferenceEquals(prefix, this.prefix) && ReferenceEquals(suffix, this.suffix)) return;
        shown = value;
        shownDecimals = decimals;
        this.prefix = prefix;
        this.suffix = suffix;
        length = 0;
        Append(prefix);
        if (double.IsNaN(value) || double.IsInfinity(value)) Append("-");
        else Format(value, decimals);
        Append(suffix);
    }

    private void Append(string s)
    {
        for (int i = 0; i < s.Length && length < buffer.Length; i++) buffer[length++] = s[i];
    }

    private void Format(double value, int decimals)
    {
        double scale = DrawMath.Pow(10, decimals);
        double scaled = Math.Round(Math.Abs(value) * scale, MidpointRounding.AwayFromZero);
        if (scaled > 9e15) { Append("∞"); return; }
        long n = (long)scaled;
        if (value < 0 && n != 0) Append("-");
        long whole = n / (long)scale, frac = n % (long)scale;
        Span<char> digits = stackalloc char[20];
        int d = 0;
        do { digits[d++] = (char)('0' + whole % 10); whole /= 10; } while (whole > 0);
        while (d > 0 && length < buffer.Length) buffer[length++] = digits[--d];
        if (decimals == 0) return;
        if (length < buffer.Length) buffer[length++] = '.';
        for (int i = decimals - 1; i >= 0; i--)
        {
            long p = (long)DrawMath.Pow(10, i);
            if (length < buffer.Length) buffer[length++] = (char)('0' + frac / p % 10);
        }
    }

    protected internal override void Draw(UiDrawContext ctx, float opacity)
    {
        if (length == 0) return;
        var r = Rect;
        float k = mapScale.Y;
        float size = FontSize * k;
        float pixelSize = size * ctx.Space.Scale;
        var span = new ReadOnlySpan<char>(buffer, 0, length);
        // Measures are in pixels; the canvas is in canvas units.
        float w = ctx.Measure.Width(span, pixelSize) / ctx.Space.Scale;
        float lh = ctx.Measure.LineHeight(pixelSize) / ctx.Space.Scale;
        float x = Align switch { TextAlign.Left => r.XMin, TextAlign.Right => r.XMax - w, _ => r.XMin + (r.Width - w) * 0.5f };
        float top = r.YMax - (r.Height - lh) * 0.5f;
        var color = Color.WithAlpha(Color.A * opacity);
        for (int i = 0; i < length; i++)
        {
            char c = buffer[i];
            string s = c < 128 ? ascii[c] ?? " " : c == '∞' ? "∞" : " ";
            ctx.Text(s, new Vector2(x, top), size, color);
            x += ctx.Measure.Width(s, pixelSize) / ctx.Space.Scale;
        }
    }
}
