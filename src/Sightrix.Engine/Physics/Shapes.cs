/*
 * Finds where a ray or segment first enters a sphere, an axis-aligned box or a capsule. A start
 * inside the shape counts as a miss, and the out values mean something only when the result is
 * true. The capsule test builds on the others: ClosestOnSegment rejects starts inside, then the
 * nearest of a cylinder hit and two RaySphere hits wins.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>Ray and segment intersection tests. Rays have unit directions; distances are entry distances ≥ 0.</summary>
internal static class Shapes
{
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        // Solves t² + 2bt + cc = 0, which holds only for a unit d. From (0, 0, -5) along +z at a
        // unit sphere on the origin, b = -5, cc = 24, disc = 1 and t = 4.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside: the shape is not entered along the line
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Segment o + s·d, s in [0, 1], against an axis-aligned box; entry parameter and face normal.</summary>
    public static bool SegmentBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        // Narrows [tmin, tmax] axis by axis. With o.X = -3, d.X = 4 and faces at -1 and 1, x is
        // entered at 0.5 and left at 1, with normal -x.
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            // Parallel to this pair of faces: dividing would blow up, and a start between them
            // leaves the interval as it is.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // Moving towards lower coordinates enters through the high face, so the normal turns
            // positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > 1f) return false; // inside from the start, or entered past the end
        t = tmin;
        normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0;
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, o), o) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        // A segment of almost no length has no axis to divide by; the end spheres alone then
        // decide.
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder about ab, kept where the hit projects inside the segment.
            var ao = o - a;
            var dPerp = d - ab * (Vector3.Dot(d, ab) / abLen2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / abLen2);
            float qa = dPerp.LengthSquared(), qb = 2f * Vector3.Dot(dPerp, oPerp), qc = oPerp.LengthSquared() - r * r;
            float disc = qb * qb - 4f * qa * qc;
            // A ray along the axis (qa near 0) can enter only through an end sphere.
            if (qa > 1e-12f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (tc >= 0f)
                {
                    float s = Vector3.Dot(o + d * tc - a, ab) / abLen2;
                    if (s >= 0f && s <= 1f) best = tc;
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, out float tb) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Avoids dividing by zero when both ends coincide.
        if (len2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
