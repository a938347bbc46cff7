using Sightrix.Engine;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Sightrix;

/// <summary>
/// A 2D shape as a signed distance in pixels (negative inside) with the box that holds it, so drawing only
/// visits the pixels the shape can touch. Combinators keep the distance close enough to true for a one-pixel
/// anti-aliased edge. Distance functions run for every covered pixel, so they are compiled optimised at once.
/// </summary>
internal sealed class Shape
{
    public readonly Func<Vector2, float> Distance;
    public readonly float MinX, MinY, MaxX, MaxY;

    public Shape(Func<Vector2, float> distance, float minX, float minY, float maxX, float maxY)
    {
        Distance = distance; MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
    }

    public static Shape Circle(float cx, float cy, float r)
    {
        var c = new Vector2(cx, cy);
        return new Shape([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Vector2.Distance(p, c) - r, cx - r, cy - r, cx + r, cy + r);
    }

    /// <summary>A box of half size (hw, hh) with rounded corners, turned by <paramref name="degrees"/> clockwise.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float radius = 0f, float degrees = 0f)
    {
        float a = degrees * MathF.PI / 180f, cs = DrawMath.Cos(a), sn = DrawMath.Sin(a);
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        float ext = MathF.Sqrt(hw * hw + hh * hh);
        return new Shape([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            float dx = p.X - cx, dy = p.Y - cy;
            float lx = dx * cs + dy * sn, ly = -dx * sn + dy * cs;
            float qx = MathF.Abs(lx) - hw + radius, qy = MathF.Abs(ly) - hh + radius;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }, cx - ext, cy - ext, cx + ext, cy + ext);
    }

    /// <summary>A line from a to b with round ends, <paramref name="width"/> pixels thick.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float width)
    {
        var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        var ab = b - a; float len2 = MathF.Max(ab.LengthSquared(), 1e-6f); float hw = width * 0.5f;
        return new Shape([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - hw;
        }, MathF.Min(ax, bx) - hw, MathF.Min(ay, by) - hw, MathF.Max(ax, bx) + hw, MathF.Max(ay, by) + hw);
    }

    /// <summary>Any simple polygon (either winding), from its corner points.</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in v) { minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y); maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y); }
        var pts = (Vector2[])v.Clone();
        return new Shape([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]); float s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i]; var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, minX, minY, maxX, maxY);
    }

    /// <summary>Corner points of a regular polygon; the first corner points up when <paramref name="degrees"/> is 0.</summary>
    public static Vector2[] RegularPoints(float cx, float cy, float r, int sides, float degrees = 0f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (degrees + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * DrawMath.Sin(a), cy - r * DrawMath.Cos(a));
        }
        return pts;
    }

    public static Shape Regular(float cx, float cy, float r, int sides, float degrees = 0f) =>
        Polygon(RegularPoints(cx, cy, r, sides, degrees));

    /// <summary>A star with <paramref name="points"/> tips between the outer and inner radius.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float degrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (degrees + i * 180f / points) * MathF.PI / 180f; float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * DrawMath.Sin(a), cy - r * DrawMath.Cos(a));
        }
        return Polygon(pts);
    }

    public Shape Union(Shape o) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Min(Distance(p), o.Distance(p)),
        MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public Shape Subtract(Shape o) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Max(Distance(p), -o.Distance(p)), MinX, MinY, MaxX, MaxY);

    public Shape Intersect(Shape o) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Max(Distance(p), o.Distance(p)),
        MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    /// <summary>Grows (positive) or shrinks (negative) the shape by a distance, rounding its corners.</summary>
    public Shape Offset(float by) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Distance(p) - by, MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>The band of the given width centred on the outline.</summary>
    public Shape Outline(float width) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => MathF.Abs(Distance(p)) - width * 0.5f,
        MinX - width, MinY - width, MaxX + width, MaxY + width);

    public Shape Translate(float dx, float dy) => new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => Distance(p - new Vector2(dx, dy)), MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);
}
