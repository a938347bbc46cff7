/*
 * Loads font files into native memory and answers glyph questions from them through stb_truetype,
 * in font units that are scaled to pixels on request. One class wraps a single face; the other
 * pairs a main face with an optional fallback and picks between them per character. Measuring and
 * rasterising go through the same choice and the same scale, so text takes the width it was laid
 * out with.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Sightrix.Engine;

/// <summary>
/// One TrueType or OpenType face read with stb_truetype. The file's bytes stay pinned for the process. Every world
/// measures with the same face, on whichever thread it runs: the font data is only read, and the caches are
/// concurrent.
/// </summary>
internal sealed unsafe class TrueTypeFace
{
    private readonly stbtt_fontinfo info = new();
    public readonly string Path;
    public readonly int Ascent, Descent, LineGap;
    private readonly int[] asciiAdvance = new int[256];
    private readonly ConcurrentDictionary<int, int> advances = new();
    private readonly ConcurrentDictionary<int, bool> hasGlyph = new();

    private TrueTypeFace(string path, byte* data, int offset)
    {
        Path = path;
        if (stbtt_InitFont(info, data, offset) == 0) throw new InvalidDataException($"Not a font: {path}");
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        // Needs the initialised info. Filling the table before the face is handed out lets threads
        // read it later without locking.
        for (int c = 0; c < 256; c++) asciiAdvance[c] = ReadAdvance(c);
    }

    public static TrueTypeFace? TryLoad(string path)
    {
        try
        {
            // The largest system faces (whole CJK collections) are tens of megabytes.
            var bytes = SafeFiles.ReadAll(path, 512L * 1024 * 1024);
            // stb_truetype keeps this pointer and reads through it on later calls, so the copy
            // lives outside the garbage-collected heap, where it cannot move.
            var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(mem, bytes.Length));
            // Index 0 picks the first face of a collection, or the font itself in a plain file; a
            // negative offset means neither was recognised.
            int offset = stbtt_GetFontOffsetForIndex(mem, 0);
            if (offset < 0) { NativeMemory.Free(mem); return null; }
            return new TrueTypeFace(path, mem, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException)
        {
            Log.Warn($"cannot read the font {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Scale from font units to pixels for a line height of ascent plus descent.</summary>
    public float Scale(float size) => size / (Ascent - Descent);

    public bool Has(int cp)
    {
        if (cp < 32) return false;
        // Threads may race to look up the same character; they compute the same answer, so a
        // failed TryAdd does no harm.
        if (!hasGlyph.TryGetValue(cp, out var has)) hasGlyph.TryAdd(cp, has = stbtt_FindGlyphIndex(info, cp) != 0);
        return has;
    }

    public int AdvanceUnits(int cp)
    {
        if ((uint)cp < 256u) return asciiAdvance[cp];
        if (!advances.TryGetValue(cp, out var a)) advances.TryAdd(cp, a = ReadAdvance(cp));
        return a;
    }

    private int ReadAdvance(int cp)
    {
        int adv, lsb;
        stbtt_GetCodepointHMetrics(info, cp, &adv, &lsb);
        return adv;
    }

    public bool Rasterize(int cp, float pixelScale, GlyphBitmap bmp)
    {
        int x0, y0, x1, y1;
        stbtt_GetCodepointBitmapBox(info, cp, pixelScale, pixelScale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        // Blank glyphs such as a space leave here, before Reset, so the bitmap still holds its
        // previous image.
        if (w <= 0 || h <= 0) return false;
        bmp.Reset(w, h, x0, y0);
        // The stride equals the width, so rows are packed tightly even when the reused array is
        // larger.
        fixed (byte* p = bmp.Pixels) stbtt_MakeCodepointBitmap(info, p, w, h, w, pixelScale, pixelScale, cp);
        return true;
    }
}

/// <summary>A system font with an optional second face for characters the first lacks (Japanese).</summary>
internal sealed class TrueTypeFont : TextFont
{
    private readonly TrueTypeFace main;
    private readonly TrueTypeFace? fallback;

    public TrueTypeFont(TrueTypeFace main, TrueTypeFace? fallback)
    {
        this.main = main;
        this.fallback = fallback;
    }

    protected override float AscentRatio => (float)main.Ascent / (main.Ascent - main.Descent);
    /// <summary>
    /// Descent is normally negative: ascent 800, descent -200 and gap 90 give 1090 / 1000 = 1.09.
    /// </summary>
    protected override float LineRatio => (float)(main.Ascent - main.Descent + main.LineGap) / (main.Ascent - main.Descent);
    public override string Description => fallback is null ? main.Path : $"{main.Path} + {fallback.Path}";
    public bool HasFallback => fallback is not null;

    /// <summary>
    /// When neither face has the character, the main one supplies its missing-glyph shape and
    /// advance.
    /// </summary>
    private TrueTypeFace FaceFor(int cp) => main.Has(cp) || fallback is null || !fallback.Has(cp) ? main : fallback;

    public override bool HasGlyph(int cp) => main.Has(cp) || (fallback?.Has(cp) ?? false);

    public override float Advance(int cp, float size)
    {
        var f = FaceFor(cp);
        // Each face scales by its own metrics: 500 units at size 20 in a face 1000 units high give
        // 10 pixels.
        return f.AdvanceUnits(cp) * f.Scale(size);
    }

    internal override bool Rasterize(int cp, float size, GlyphBitmap bitmap)
    {
        var f = FaceFor(cp);
        return f.Rasterize(cp, f.Scale(size), bitmap);
    }
}
