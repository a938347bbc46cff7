namespace Sightrix.Engine;

/// <summary>
/// Glyph images packed into one coverage texture, rasterised on first use at a few fixed sizes. A text of any
/// size draws from the nearest size at or above it, scaled down, so it stays crisp from 14 to 120 pixels.
/// Drawing code only reads; the backend uploads the pixels when <see cref="Version"/> changes: the first time all
/// of them, then only the rows glyphs were added to since (<see cref="TakeChangedRows"/>).
/// </summary>
internal sealed class GlyphAtlas
{
    public const int Size = 2048;
    internal static readonly float[] Buckets = { 16f, 24f, 36f, 54f, 80f, 120f };

    public struct Glyph
    {
        /// <summary>Offsets from the pen on the baseline and the size, in pixels of the glyph's bucket.</summary>
        public float X, Y, W, H;
        public float U0, V0, U1, V1;
        public bool Visible;
    }

    private readonly TextFont font;
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly GlyphBitmap scratch = new();
    public readonly byte[] Pixels = new byte[Size * Size];
    private int shelfX = 1, shelfY = 1, shelfH;
    public int Version { get; private set; }
    public object? BackendHandle;
    // Rows written since the backend last took them: [changedTop, changedBottom), empty when top >= bottom.
    private int changedTop = Size, changedBottom;

    /// <summary>The rows changed since the last call, top included, bottom not; empty (top ≥ bottom) when none.</summary>
    public (int top, int bottom) TakeChangedRows()
    {
        var rows = (changedTop, changedBottom);
        changedTop = Size;
        changedBottom = 0;
        return rows;
    }

    public GlyphAtlas(TextFont font) => this.font = font;

    public TextFont Font => font;

    public static int BucketFor(float size)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= size * 0.97f) return i;
        return Buckets.Length - 1;
    }

    public Glyph Get(int codepoint, int bucket)
    {
        long key = ((long)bucket << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(codepoint, Buckets[bucket]);
        glyphs[key] = g;
        return g;
    }

    private Glyph Rasterize(int cp, float size)
    {
        var g = new Glyph();
        if (!font.Rasterize(cp, size, scratch)) return g;
        int w = scratch.Width, h = scratch.Height;
        if (w + 2 > Size || h + 2 > Size) return g;
        if (shelfX + w + 1 > Size) { shelfX = 1; shelfY += shelfH + 1; shelfH = 0; }
        if (shelfY + h + 1 > Size)
        {
            // Full: start over. The glyphs of this frame are rasterised again as they are asked for.
            Log.Once("glyph-atlas-full", "the glyph atlas is full; it starts over");
            Array.Clear(Pixels);
            glyphs.Clear();
            shelfX = 1; shelfY = 1; shelfH = 0;
            changedTop = 0; changedBottom = Size;
        }
        for (int y = 0; y < h; y++)
            Array.Copy(scratch.Pixels, y * w, Pixels, (shelfY + y) * Size + shelfX, w);
        changedTop = Math.Min(changedTop, shelfY);
        changedBottom = Math.Max(changedBottom, shelfY + h);
        g.X = scratch.OffsetX; g.Y = scratch.OffsetY; g.W = w; g.H = h;
        g.U0 = (float)shelfX / Size; g.V0 = (float)shelfY / Size;
        g.U1 = (float)(shelfX + w) / Size; g.V1 = (float)(shelfY + h) / Size;
        g.Visible = true;
        shelfX += w + 1;
        shelfH = Math.Max(shelfH, h);
        Version++;
        return g;
    }
}
