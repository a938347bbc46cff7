/*
 * Paints the rank badges as square textures, on a fresh canvas for each call. Create splits the
 * tier into a family and a step; Emblem paints the family's picture and returns the height at
 * which Numeral then sets the step, while the top tier goes to Grandmaster and has no numeral.
 * Later fills cover earlier ones, so shadows, halos and wings come before the bodies in front of
 * them. Coordinates are canvas pixels with y growing downwards, laid out around x = 64. Nothing is
 * kept between calls; ContentArt holds the finished textures.
 */
using System.Numerics;
using Sightrix.Engine;
using static Sightrix.EmblemPaint;

namespace Sightrix;

/// <summary>
/// The rank tier badges, lowest first: seven metals of three steps each (I, II, III) and a single top tier.
/// The emblem grows with the metal: plain shields, then wings, then a hexagon, a cut gem, a star and a crown.
/// </summary>
public static class RankBadges
{
    /// <summary>
    /// The drawings use plain numbers laid out for 128 rather than this constant, so changing it
    /// alone resizes the canvas and leaves the emblems where they are.
    /// </summary>
    public const int SIZE = 128;
    /// <summary>
    /// 7 families * 3 steps + 1 = 22. ContentArt's warm-up and HeadlessArt's range check use it as
    /// their upper bound, so change it together with FAMILIES and METALS.
    /// </summary>
    public const int COUNT = 22;

    /// <summary>
    /// Indexed by tier / 3, in step with METALS. It must stay above TIER_NAMES: static fields are
    /// initialised in textual order, and BuildNames reads it.
    /// </summary>
    private static readonly string[] FAMILIES = { "Iron", "Bronze", "Silver", "Gold", "Platinum", "Diamond", "Master" };
    private static readonly Color[] METALS =
    {
        new(0.50f, 0.50f, 0.54f), new(0.76f, 0.47f, 0.26f), new(0.80f, 0.83f, 0.88f), new(1.00f, 0.78f, 0.24f),
        new(0.40f, 0.86f, 0.80f), new(0.38f, 0.66f, 1.00f), new(0.72f, 0.42f, 1.00f),
    };
    private static readonly Color GRAND = new(1f, 0.28f, 0.30f), GOLD = new(1f, 0.80f, 0.28f);

    /// <summary>Suggested tier names, index = tier (the rank table's names are data; these match the pictures).</summary>
    public static readonly string[] TIER_NAMES = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[COUNT];
        // Index 4 gives family 1 and 4 % 3 + 1 = 2 strokes, "Bronze II"; the last pass, 20, gives
        // "Master III". Index 21 would read FAMILIES[7], past the end, so it is set apart.
        for (int i = 0; i < COUNT - 1; i++) names[i] = FAMILIES[i / 3] + " " + new string('I', i % 3 + 1);
        names[COUNT - 1] = "Grandmaster";
        return names;
    }

    /// <summary>The badge of a tier 0..21, or null outside that range.</summary>
    public static Texture2D? Create(int tier)
    {
        if (tier < 0 || tier >= COUNT) return null;
        var c = new Canvas(SIZE, SIZE);
        if (tier == COUNT - 1) Grandmaster(c);
        else
        {
            // Tier 13 gives family 4, Platinum, and step 2. The top tier was taken out above, so
            // family stays within 0..6.
            int family = tier / 3, step = tier % 3 + 1;
            var metal = METALS[family];
            // The emblem goes first: it supplies the numeral's height and would otherwise paint
            // over it.
            float faceY = Emblem(c, family, metal);
            Numeral(c, step, 64, faceY, 30, Mix(metal, Color.White, 0.55f));
        }
        return c.ToTexture("Rank" + tier);
    }

    /// <summary>The badge shown while the player has no overall rank: a hollow, dim shield with a dash.</summary>
    public static Texture2D CreateUnranked()
    {
        var c = new Canvas(SIZE, SIZE);
        var s = Shield(64, 14, 40, 100);
        // The shadow is the same shield moved 3 pixels down, painted first so that the shield
        // hides most of it.
        c.Fill(s.Translate(0, 3), new Color(0, 0, 0, 0.35f), 5f);
        c.Fill(s, Canvas.Vertical(new Color(0.27f, 0.28f, 0.31f), new Color(0.18f, 0.19f, 0.21f), 14, 114));
        c.Fill(s.Offset(-4f).Outline(2.5f), new Color(0.55f, 0.57f, 0.62f));
        var dash = Shape.Box(64, 58, 15, 4.5f, 4f);
        c.Fill(dash, new Color(0.7f, 0.72f, 0.77f));
        return c.ToTexture("RankUnranked");
    }

    /// <summary>Draws the family's emblem and returns the height of its face centre, where the numeral goes.</summary>
    private static float Emblem(Canvas c, int family, Color metal)
    {
        // Create passes 0 to 6, so the default branch is family 6, Master.
        switch (family)
        {
            case 0:
            case 1:
            {
                var s = Shield(64, 14, 40, 100);
                // The last two values are the shield's top and bottom, 14 and 14 + 100. The other
                // Metal calls follow their shapes in the same way, so move both together.
                Metal(c, s, metal, 4f, 11f, 14, 114);
                if (family == 1) foreach (float x in new[] { 34f, 94f }) Rivet(c, x, 24, metal);
                return 56;
            }
            case 2:
            case 3:
            {
                Wings(c, metal, family == 3 ? 1.15f : 0.9f, 58);
                var s = Shield(64, 16, 34, 94);
                Metal(c, s, metal, 4f, 10f, 16, 110);
                if (family == 3) c.Fill(Shape.Star(64, 12, 10, 4.5f, 5), Canvas.Vertical(Color.White, Shade(metal, 0.9f), 2, 22));
                return 56;
            }
            case 4:
            {
                Wings(c, metal, 1.15f, 62);
                var s = Shape.Regular(64, 62, 48, 6).Offset(0f);
                Metal(c, s, metal, 4f, 11f, 14, 110);
                return 62;
            }
            case 5:
            {
                Wings(c, metal, 1.25f, 56);
                var gem = Shape.Polygon(new Vector2(18, 40), new Vector2(40, 14), new Vector2(88, 14), new Vector2(110, 40), new Vector2(64, 116));
                Metal(c, gem, metal, 4f, 10f, 14, 116);
                var line = new Color(1, 1, 1, 0.35f);
                // Facet lines: this one crosses the gem at its widest height, stopping 6 pixels
                // short of either corner, and the last two meet at y = 110, just above the tip at
                // 116.
                c.Fill(Shape.Segment(24, 40, 104, 40, 1.6f), line);
                c.Fill(Shape.Segment(48, 16, 40, 40, 1.4f), line);
                c.Fill(Shape.Segment(80, 16, 88, 40, 1.4f), line);
                c.Fill(Shape.Segment(40, 40, 64, 110, 1.4f), new Color(1, 1, 1, 0.18f));
                c.Fill(Shape.Segment(88, 40, 64, 110, 1.4f), new Color(1, 1, 1, 0.18f));
                Sparkle(c, 98, 20, 9);
                return 64;
            }
            default:
            {
                // The glow reaches zero alpha at radius 60, exactly the circle's edge, so no rim
                // shows.
                c.Fill(Shape.Circle(64, 64, 60), Canvas.Radial(metal.WithAlpha(0.45f), metal.WithAlpha(0f), 64, 64, 60));
                var star = Shape.Star(64, 64, 60, 42, 8, 22.5f).Offset(0f);
                Metal(c, star, metal, 4f, 9f, 4, 124);
                var face = Shape.Circle(64, 64, 32);
                Metal(c, face, Mix(metal, GOLD, 0.25f), 3f, 7f, 32, 96);
                return 64;
            }
        }
    }

    private static void Grandmaster(Canvas c)
    {
        c.Fill(Shape.Circle(64, 66, 62), Canvas.Radial(new Color(1f, 0.4f, 0.3f, 0.6f), new Color(1f, 0.3f, 0.2f, 0f), 64, 66, 62));
        // Centred at 70 instead of 64, the star spans 14 to 126 and leaves room for the crown,
        // which is painted later and overlaps its upper points.
        var star = Shape.Star(64, 70, 56, 40, 8, 22.5f);
        Metal(c, star, GOLD, 4f, 9f, 14, 126);
        var crown = Shape.Polygon(new Vector2(30, 34), new Vector2(40, 8), new Vector2(52, 24), new Vector2(64, 2),
            new Vector2(76, 24), new Vector2(88, 8), new Vector2(98, 34));
        Metal(c, crown, GOLD, 3f, 7f, 2, 34);
        foreach (var (x, y) in new[] { (40f, 8f), (64f, 3f), (88f, 8f) }) c.Fill(Shape.Circle(x, y + 2, 3.5f), new Color(1f, 0.3f, 0.3f));
        var face = Shape.Circle(64, 70, 30);
        Metal(c, face, GRAND, 3f, 7f, 40, 100);
        c.Fill(Shape.Star(64, 71, 17, 7.5f, 5), Canvas.Vertical(Color.White, new Color(1f, 0.85f, 0.5f), 54, 88));
        Sparkle(c, 104, 38, 10);
        Sparkle(c, 22, 96, 7);
    }

    private static void Wings(Canvas c, Color metal, float span, float y)
    {
        // Steps from -1 straight to 1, one wing per side; a side of 0 would flatten the wing onto
        // the centre line.
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side * span;
            // Only x is scaled and mirrored, so a wider span keeps the wing's height. With span
            // 0.9 the outermost point, 61, lands 54.9 pixels from the centre.
            Vector2 P(float x, float yy) => new(64 + x * s, y + yy);
            var wing = Shape.Polygon(P(20, -14), P(58, -30), P(54, -18), P(61, -14), P(51, -2), P(56, 2), P(40, 16), P(20, 18));
            Metal(c, wing, Shade(metal, 0.9f), 3f, 7f, y - 30, y + 18);
        }
    }

    private static void Rivet(Canvas c, float x, float y, Color metal)
    {
        c.Fill(Shape.Circle(x, y + 1, 4f), new Color(0, 0, 0, 0.4f), 1.5f);
        c.Fill(Shape.Circle(x, y, 3.5f), Canvas.Radial(Mix(metal, Color.White, 0.6f), Shade(metal, 0.6f), x - 1, y - 1, 4.5f));
    }

    private static void Sparkle(Canvas c, float x, float y, float r)
    {
        c.Fill(Shape.Star(x, y, r, r * 0.22f, 4), new Color(1, 1, 1, 0.9f));
        c.Fill(Shape.Circle(x, y, r * 0.9f), Canvas.Radial(new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0f), x, y, r * 0.9f));
    }
}
