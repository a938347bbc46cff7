/*
 * Turns a table of ink patterns into a font that needs no file, so text can be measured and drawn
 * where no typeface loads. The table is parsed once, when the type is initialised, and is only
 * read after that. Measuring uses Advance and the two ratios, which are plain proportions of the
 * size; drawing uses Rasterize, which stretches a pattern into the caller's bitmap. Both count in
 * the same ten-unit cell, so changing one without the other makes layout and drawing disagree.
 */
namespace Sightrix.Engine;

/// <summary>
/// The font used when the system has none: 5×7 block letters made in code, enough for the digits, letters and
/// signs of a HUD. Lower case draws as upper case; other characters draw as a hollow box.
/// </summary>
internal sealed class BuiltinFont : TextFont
{
    public static readonly BuiltinFont Instance = new();

    // Cell: 5 columns of ink plus 1 of space; 7 rows of ink above the baseline, 2 below, 1 above for air: 10 units a line.
    private const float Units = 10f;
    private static readonly Dictionary<char, string[]> glyphs = Build();

    /// <summary>
    /// Seven ink rows plus the one of air above give 8 of the 10 units.
    /// </summary>
    protected override float AscentRatio => 0.8f;
    /// <summary>
    /// Lines advance 12 units for a 10-unit cell: at size 20 the baselines are 24 pixels apart.
    /// </summary>
    protected override float LineRatio => 1.2f;
    public override string Description => "built-in block font";

    private static char Normalise(int cp) => cp is >= 'a' and <= 'z' ? (char)(cp - 32) : (char)cp;

    public override bool HasGlyph(int cp) => cp == ' ' || glyphs.ContainsKey(Normalise(cp));

    /// <summary>
    /// Every character from 32 up is equally wide, known or not: at size 20 it takes 12 pixels, 10
    /// of ink and 2 of gap. Control codes take no room.
    /// </summary>
    public override float Advance(int cp, float size) => cp < 32 ? 0f : size * 6f / Units;

    internal override bool Rasterize(int cp, float size, GlyphBitmap bmp)
    {
        if (cp == ' ' || cp < 32) return false;
        // The box is fetched by index, so its entry must stay in the table or every unknown
        // character would throw.
        if (!glyphs.TryGetValue(Normalise(cp), out var rows)) rows = glyphs['\u25A1'];
        float u = size / Units;
        // Rounding up keeps a partly covered last row or column, and the floor of 1 keeps tiny
        // sizes from giving an empty bitmap. At size 24 a unit is 2.4 pixels, so the bitmap is 12
        // by 17.
        int w = Math.Max(1, (int)MathF.Ceiling(5 * u)), h = Math.Max(1, (int)MathF.Ceiling(7 * u));
        // The negative offset lifts the top left above the baseline by the ink height, 17 pixels
        // at size 24.
        bmp.Reset(w, h, 0, -(int)MathF.Round(7 * u));
        for (int y = 0; y < h; y++)
        {
            // Each pixel takes the pattern cell its top left falls in: at size 24, y = 16 gives
            // 6.67, so row 6. The Min stops float rounding from stepping past the last row.
            int gy = Math.Min(6, (int)(y / u));
            for (int x = 0; x < w; x++)
            {
                int gx = Math.Min(4, (int)(x / u));
                // Only ink is written because Reset has already zeroed the area. Coverage is all
                // or nothing, with no smoothed edges.
                if (rows[gy][gx] != '.') bmp.Pixels[y * w + x] = 255;
            }
        }
        return true;
    }

    private static Dictionary<char, string[]> Build()
    {
        // Each glyph: 7 rows of 5 columns, '#' is ink.
        const string data = """
            0 .###. #...# #..## #.#.# ##..# #...# .###.
            1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
            2 .###. #...# ....# ...#. ..#.. .#... #####
            3 ####. ....# ....# .###. ....# ....# ####.
            4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
            5 ##### #.... ####. ....# ....# #...# .###.
            6 .###. #.... #.... ####. #...# #...# .###.
            7 ##### ....# ...#. ..#.. .#... .#... .#...
            8 .###. #...# #...# .###. #...# #...# .###.
            9 .###. #...# #...# .#### ....# ....# .###.
            A .###. #...# #...# ##### #...# #...# #...#
            B ####. #...# #...# ####. #...# #...# ####.
            C .###. #...# #.... #.... #.... #...# .###.
            D ####. #...# #...# #...# #...# #...# ####.
            E ##### #.... #.... ####. #.... #.... #####
            F ##### #.... #.... ####. #.... #.... #....
            G .###. #...# #.... #.### #...# #...# .####
            H #...# #...# #...# ##### #...# #...# #...#
            I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
            J ..### ...#. ...#. ...#. ...#. #..#. .##..
            K #...# #..#. #.#.. ##... #.#.. #..#. #...#
            L #.... #.... #.... #.... #.... #.... #####
            M #...# ##.## #.#.# #.#.# #...# #...# #...#
            N #...# ##..# #.#.# #..## #...# #...# #...#
            O .###. #...# #...# #...# #...# #...# .###.
            P ####. #...# #...# ####. #.... #.... #....
            Q .###. #...# #...# #...# #.#.# #..#. .##.#
            R ####. #...# #...# ####. #.#.. #..#. #...#
            S .#### #.... #.... .###. ....# ....# ####.
            T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
            U #...# #...# #...# #...# #...# #...# .###.
            V #...# #...# #...# #...# #...# .#.#. ..#..
            W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
            X #...# #...# .#.#. ..#.. .#.#. #...# #...#
            Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..
            Z ##### ....# ...#. ..#.. .#... #.... #####
            . ..... ..... ..... ..... ..... .##.. .##..
            , ..... ..... ..... ..... .##.. ..#.. .#...
            : ..... .##.. .##.. ..... .##.. .##.. .....
            ; ..... .##.. .##.. ..... .##.. ..#.. .#...
            ! ..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..
            ? .###. #...# ....# ...#. ..#.. ..... ..#..
            - ..... ..... ..... .###. ..... ..... .....
            + ..... ..#.. ..#.. ##### ..#.. ..#.. .....
            = ..... ..... ##### ..... ##### ..... .....
            / ....# ...#. ...#. ..#.. .#... .#... #....
            % ##..# ##.#. ...#. ..#.. .#... .#.## #..##
            ( ...#. ..#.. .#... .#... .#... ..#.. ...#.
            ) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
            ' ..#.. ..#.. ..... ..... ..... ..... .....
            " .#.#. .#.#. ..... ..... ..... ..... .....
            # .#.#. ##### .#.#. .#.#. .#.#. ##### .#.#.
            _ ..... ..... ..... ..... ..... ..... #####
            < ...#. ..#.. .#... #.... .#... ..#.. ...#.
            > .#... ..#.. ...#. ....# ...#. ..#.. .#...
            * ..... #.#.# .###. ##### .###. #.#.# .....
            □ ##### #...# #...# #...# #...# #...# #####
            """;
        var map = new Dictionary<char, string[]>();
        foreach (var raw in data.Split('\n'))
        {
            // Trim also drops a carriage return, which would otherwise end up in the last row's
            // text.
            var line = raw.Trim();
            if (line.Length < 3) continue;
            // The first character is the key and the text from index 2 on is its rows. Rasterize
            // indexes up to row 6 and column 4 unchecked, so each entry needs seven rows of five.
            map[line[0]] = line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        return map;
    }
}
