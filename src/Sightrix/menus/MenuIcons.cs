/*
 * Draws white menu icons from geometric shapes and hands them out as textures by key. Get answers
 * from the cache when it can; otherwise it asks ContentArt for the key and, only if that gives
 * null, has Create paint the key's shapes on a square canvas. Image wraps the result in a tinted
 * element that ignores presses. The cache is static and shared, so Get holds its lock over the
 * lookup and the drawing together, and two threads cannot draw the same icon twice.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The menus' own icons (white on transparent, tinted by the widget): trophy, cart, palette, list, help, plus and
/// the three social marks. The shared set (coin, gear, play, share, ...) lives in <see cref="Icons"/>.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Mirrors the cases of Create one for one. Get does not consult this list, so a new icon needs
    /// both an entry here and a case there.
    /// </summary>
    public static readonly string[] KEYS = { "Trophy", "Cart", "Palette", "List", "Help", "Crosshair", "Bird", "Chat", "Face", "Trash", "Sliders", "Plus", "Paste" };

    /// <summary>
    /// Ordinal keys, so "trophy" and "Trophy" are different icons.
    /// </summary>
    private static readonly Dictionary<string, Texture2D?> cache = new(StringComparer.Ordinal);
    private static readonly Color INK = Color.White;

    /// <summary>The icon of a key (shared icons first), made once; null for an unknown key.</summary>
    public static Texture2D? Get(string key)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t)) return t;
            // ContentArt comes first, so its art for a key wins over the drawing below.
            t = ContentArt.Icon(key) ?? Create(key);
            // A null is stored as well, so an unknown key is worked out once and then answered
            // from the cache.
            cache[key] = t;
            return t;
        }
    }

    private static Texture2D? Create(string key)
    {
        // The numbers below are fixed canvas positions centred on 64, not fractions of Icons.SIZE,
        // and y grows downwards: the trophy's cup sits near 40 and its foot at 104.
        var c = new Canvas(Icons.SIZE, Icons.SIZE);
        switch (key)
        {
            case "Trophy":
                c.Fill(Shape.Circle(64, 40, 30).Intersect(Shape.Box(64, 50, 30, 30)).Union(Shape.Box(64, 26, 30, 12)), INK);
                c.Fill(Shape.Circle(30, 42, 14).Outline(7).Union(Shape.Circle(98, 42, 14).Outline(7)).Subtract(Shape.Box(64, 42, 20, 30)), INK);
                c.Fill(Shape.Box(64, 84, 7, 14), INK);
                c.Fill(Shape.Box(64, 104, 26, 8, 3), INK);
                break;
            case "Cart":
                c.Fill(Shape.Polygon(new(26, 36), new(108, 36), new(96, 78), new(40, 78)).Offset(3f), INK);
                c.Fill(Shape.Segment(10, 24, 28, 24, 8).Union(Shape.Segment(26, 24, 42, 86, 8)).Union(Shape.Segment(40, 88, 98, 88, 8)), INK);
                c.Fill(Shape.Circle(46, 106, 9).Union(Shape.Circle(92, 106, 9)), INK);
                break;
            case "Palette":
                // The holes are subtracted rather than painted, since a second colour would be
                // tinted along with the disc.
                c.Fill(Shape.Circle(64, 64, 50).Subtract(Shape.Circle(86, 84, 13)).Subtract(Shape.Circle(44, 40, 8))
                    .Subtract(Shape.Circle(70, 32, 8)).Subtract(Shape.Circle(34, 68, 8)).Subtract(Shape.Circle(92, 50, 8)), INK);
                break;
            case "List":
                for (int i = 0; i < 3; i++)
                {
                    c.Fill(Shape.Circle(28, 36 + i * 28, 8), INK);
                    c.Fill(Shape.Box(74, 36 + i * 28, 34, 6, 5), INK);
                }
                break;
            case "Help":
                c.Fill(Shape.Circle(64, 64, 52).Outline(9), INK);
                // The polygon cuts away the ring's lower left, leaving the hook of a question
                // mark. The ring's bottom is at 52 + 18 = 70, where the stem below takes over.
                c.Fill(Shape.Circle(64, 52, 18).Outline(10).Subtract(Shape.Polygon(new(64, 52), new(20, 60), new(20, 100), new(64, 100))), INK);
                c.Fill(Shape.Segment(64, 70, 64, 78, 10), INK);
                c.Fill(Shape.Circle(64, 94, 6.5f), INK);
                break;
            case "Crosshair":
                c.Fill(Shape.Circle(64, 64, 40).Outline(8), INK);
                c.Fill(Shape.Circle(64, 64, 18).Outline(7), INK);
                c.Fill(Shape.Circle(64, 64, 5), INK);
                break;
            case "Bird":
                // The short-message network's mark: a plain X.
                c.Fill(Shape.Segment(30, 28, 98, 100, 12).Union(Shape.Segment(98, 28, 30, 100, 7)), INK);
                break;
            case "Chat":
                c.Fill(Shape.Box(64, 60, 48, 34, 22).Union(Shape.Polygon(new(36, 84), new(56, 88), new(34, 108)))
                    .Subtract(Shape.Circle(46, 60, 8).Union(Shape.Circle(82, 60, 8))), INK);
                break;
            case "Face":
                // A lower-case f.
                c.Fill(Shape.Segment(62, 110, 62, 44, 15).Union(Shape.Circle(80, 38, 18).Outline(15).Intersect(Shape.Box(78, 28, 22, 16)))
                    .Union(Shape.Segment(42, 62, 84, 62, 13)), INK);
                break;
            case "Trash":
                c.Fill(Shape.Box(64, 30, 40, 6, 3).Union(Shape.Box(64, 22, 12, 6, 3)), INK);
                c.Fill(Shape.Polygon(new(32, 42), new(96, 42), new(90, 108), new(38, 108)).Offset(2f)
                    .Subtract(Shape.Box(52, 74, 3.5f, 22)).Subtract(Shape.Box(76, 74, 3.5f, 22)), INK);
                break;
            case "Sliders":
                for (int i = 0; i < 3; i++)
                {
                    // Lines lie at y 34, 64 and 94, with their knobs at x 46, 82 and 60.
                    float y = 34 + i * 30, x = i == 1 ? 82 : i == 0 ? 46 : 60;
                    c.Fill(Shape.Box(64, y, 46, 4, 3), INK);
                    c.Fill(Shape.Circle(x, y, 11), INK);
                }
                break;
            case "Paste":
                // A clipboard: the board with its clip, and lines of text on it.
                c.Fill(Shape.Box(64, 70, 38, 44, 8).Outline(8), INK);
                c.Fill(Shape.Box(64, 28, 18, 9, 5), INK);
                // The last line is 7 narrower on each side and moved 7 left, so the left edges
                // agree: 64 - 18 = 46 and 64 - 7 - 11 = 46.
                for (int i = 0; i < 3; i++) c.Fill(Shape.Box(64, 58 + i * 18, 18 - (i == 2 ? 7 : 0), 4, 3).Translate(i == 2 ? -7 : 0, 0), INK);
                break;
            case "Plus":
                c.Fill(Shape.Box(64, 64, 44, 7, 5).Union(Shape.Box(64, 64, 7, 44, 5)), INK);
                break;
            default: return null;
        }
        return c.ToTexture("MenuIcon" + key);
    }

    /// <summary>An image element showing an icon tinted <paramref name="tint"/>, not taking presses.</summary>
    public static Image Image(string key, Color tint, string name = "")
        => new(tint, name.Length > 0 ? name : "Icon" + key) { Texture = Get(key), RaycastTarget = false };
}
