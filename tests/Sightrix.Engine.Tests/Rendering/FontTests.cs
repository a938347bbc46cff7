/*
 * Checks text measuring, the fall back between fonts, the built-in font and the glyph atlas.
 * Fonts.Load takes a main file and an optional second one, and hands back Fonts.Builtin when the
 * main file does not exist. Several tests read real font files from fixed system paths, so these
 * must be installed first.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Rendering;

public sealed class FontTests
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Returns the first path that exists, or null; the caller turns null into a failure that names
    /// the missing package.
    /// </summary>
    private static string? JapaneseFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf", "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    [Fact]
    public void A_system_font_measures_with_its_real_advances_and_scales_with_size()
    {
        Assert.True(File.Exists(Latin), "DejaVu Sans is installed by ./test.sh (fonts-dejavu-core)");
        var f = Fonts.Load(Latin, null);
        // A failed load would hand back the built-in font, and the checks below would then measure
        // the wrong face.
        Assert.IsNotType<BuiltinFont>(f);
        Assert.True(f.Width("WWWW", 20) > 2f * f.Width("iiii", 20), "proportional advances");
        Assert.Equal(3f * f.Width("W", 20), f.Width("WWW", 20), 3);
        Assert.Equal(2f * f.Width("Score 100", 20), f.Width("Score 100", 40), 3);
        // Text with line breaks is as wide as its widest line.
        Assert.Equal(f.Width("longest", 20), f.Width("ab\nlongest\nc", 20), 3);
        Assert.True(f.LineHeight(20) >= 20f && f.Ascent(20) is > 10f and < 20f);
    }

    [Fact]
    public void Japanese_text_uses_the_second_face_when_the_first_lacks_the_glyphs()
    {
        var jp = JapaneseFont();
        Assert.True(jp is not null, "a Japanese font is installed by ./test.sh (fonts-ipaexfont-gothic)");
        var latinOnly = Fonts.Load(Latin, null);
        var both = Fonts.Load(Latin, jp);
        // Shows that the main face lacks the glyph, so finding it in the pair proves that the
        // second face supplied it.
        Assert.False(latinOnly.HasGlyph('練'));
        Assert.True(both.HasGlyph('練'));
        Assert.True(both.HasGlyph('A'));
        // Full-width characters are about a square wide.
        Assert.InRange(both.Width("練習", 20), 30f, 44f);
        Assert.Equal(latinOnly.Width("Aim", 20), both.Width("Aim", 20), 3);
    }

    [Fact]
    public void The_built_in_font_shows_every_hud_digit_and_letter_and_stands_in_for_missing_files()
    {
        var f = Fonts.Load("/no/such/font.ttf", null);
        Assert.Same(Fonts.Builtin, f);
        // One bitmap is reused for all characters, so its Width and Height must be read again
        // after each Rasterize.
        var bmp = new GlyphBitmap();
        foreach (char c in "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcxyz.,:%/-+")
        {
            Assert.True(f.HasGlyph(c), $"no glyph for {c}");
            Assert.True(f.Rasterize(c, 20f, bmp), $"nothing drawn for {c}");
            int ink = 0;
            for (int i = 0; i < bmp.Width * bmp.Height; i++) if (bmp.Pixels[i] > 0) ink++;
            // At least one pixel is inked and at least one is blank, which rules out both an empty
            // glyph and a solid block.
            Assert.InRange(ink, 1, bmp.Width * bmp.Height - 1);
        }
        Assert.Equal(f.Width("ABC", 20), f.Width("abc", 20));
        Assert.True(f.Rasterize('€', 20f, bmp), "an unknown character draws as a box");
    }

    /// <summary>
    /// Sizes between two buckets go up, such as 30 to 36, so glyphs are shrunk rather than
    /// enlarged. Above the largest bucket there is nothing to go up to, and 300 uses 120.
    /// </summary>
    [Theory]
    [InlineData(10f, 16f)]
    [InlineData(14f, 16f)]
    [InlineData(16f, 16f)]
    [InlineData(30f, 36f)]
    [InlineData(120f, 120f)]
    [InlineData(300f, 120f)]
    public void Text_draws_from_the_nearest_atlas_size_at_or_above_it(float size, float bucket)
    {
        Assert.Equal(bucket, GlyphAtlas.Buckets[GlyphAtlas.BucketFor(size)]);
    }

    [Fact]
    public void The_glyph_atlas_rasterises_each_glyph_once_per_size()
    {
        var atlas = new GlyphAtlas(Fonts.Load(Latin, null));
        var a = atlas.Get('A', 2);
        // Taken after the first Get, so an unchanged version shows that the second Get added
        // nothing to the atlas.
        int v = atlas.Version;
        var again = atlas.Get('A', 2);
        Assert.Equal(v, atlas.Version);
        Assert.Equal(a.U0, again.U0);
        var big = atlas.Get('A', 5);
        Assert.True(big.H > a.H * 2.5f);
        Assert.False(atlas.Get(' ', 2).Visible);
        int ink = 0;
        // U and V are fractions of the atlas, and multiplying by Size turns them into pixels. Just
        // this glyph's rectangle is scanned, so ink from other glyphs cannot satisfy the check.
        for (int y = (int)(a.V0 * GlyphAtlas.Size); y < (int)(a.V1 * GlyphAtlas.Size); y++)
            for (int x = (int)(a.U0 * GlyphAtlas.Size); x < (int)(a.U1 * GlyphAtlas.Size); x++)
                if (atlas.Pixels[y * GlyphAtlas.Size + x] > 128) ink++;
        Assert.True(ink > 20);
    }
}
