using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The gamepad cursor's picture: a broken white ring with a dark rim, so it reads on light and dark surfaces,
/// and an accent dot on the hot spot at the centre. The ring's gaps show the cursor's slow spin.
/// </summary>
public static class CursorArt
{
    public const int SIZE = 128;

    private static readonly Color RIM = new(0.02f, 0.03f, 0.05f, 0.85f);

    public static Texture2D Create()
    {
        var c = new Canvas(SIZE, SIZE);
        const float mid = SIZE * 0.5f;
        var ring = Shape.Circle(mid, mid, 40f).Outline(11f);
        // Four gaps on the diagonals.
        var gaps = Shape.Box(mid, mid, 70f, 7f, 0f, 45f).Union(Shape.Box(mid, mid, 70f, 7f, 0f, -45f));
        var broken = ring.Subtract(gaps);
        c.Fill(broken.Offset(4f), RIM, 2.5f);
        c.Fill(broken, Color.White);
        c.Fill(Shape.Circle(mid, mid, 12f), RIM, 2.5f);
        c.Fill(Shape.Circle(mid, mid, 8f), Theme.Accent);
        return c.ToTexture("ui/Cursor");
    }
}
