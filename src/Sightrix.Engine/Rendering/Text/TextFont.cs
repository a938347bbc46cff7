namespace Sightrix.Engine;

/// <summary>
/// A font that measures text the way the renderer draws it. Sizes are line heights in pixels (ascent plus
/// descent). Layout measures with the same object with or without a window, so headless layout equals desktop layout.
/// Lines break at '\n'; a text's width is that of its widest line.
/// </summary>
public abstract class TextFont : ITextMeasure
{
    /// <summary>Ascent over (ascent + descent).</summary>
    protected abstract float AscentRatio { get; }
    /// <summary>Line advance over (ascent + descent).</summary>
    protected abstract float LineRatio { get; }

    public abstract string Description { get; }

    /// <summary>Horizontal advance of one character at a size.</summary>
    public abstract float Advance(int codepoint, float size);

    /// <summary>Whether the font (or its fallback) has a real glyph for the character.</summary>
    public abstract bool HasGlyph(int codepoint);

    /// <summary>
    /// Draws one glyph into <paramref name="bitmap"/> (coverage 0..255) at a pixel size; the offsets place the
    /// bitmap's top left relative to the pen on the baseline (y down). False when the glyph has no pixels.
    /// </summary>
    internal abstract bool Rasterize(int codepoint, float size, GlyphBitmap bitmap);

    public float Width(ReadOnlySpan<char> text, float size)
    {
        float best = 0f, line = 0f;
        foreach (char c in text)
        {
            if (c == '\n') { best = MathF.Max(best, line); line = 0f; continue; }
            line += Advance(c, size);
        }
        return MathF.Max(best, line);
    }

    public float LineHeight(float size) => size * LineRatio;
    public float Ascent(float size) => size * AscentRatio;
}

/// <summary>A reusable scratch image for one glyph.</summary>
internal sealed class GlyphBitmap
{
    public byte[] Pixels = new byte[64 * 64];
    public int Width, Height, OffsetX, OffsetY;

    public void Reset(int w, int h, int ox, int oy)
    {
        Width = w; Height = h; OffsetX = ox; OffsetY = oy;
        if (Pixels.Length < w * h) Pixels = new byte[Math.Max(w * h, Pixels.Length * 2)];
        Array.Clear(Pixels, 0, w * h);
    }
}
