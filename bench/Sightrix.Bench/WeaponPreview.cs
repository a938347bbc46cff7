/*
 * Draws a weapon model into a rectangle of a sheet by casting one ray per pixel against the
 * model's parts. Render builds the ray and carries it into each part's own space, where the shape
 * is centred on the origin and one unit wide, so Hit needs no position, rotation or scale. The
 * nearest hit wins, and its colour is shaded with one fixed light.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>Ray-casts a weapon model's primitive parts so the part lists can be judged by eye.</summary>
internal static class WeaponPreview
{
    /// <summary>Renders into the sheet: camera at <paramref name="eye"/> looking along <paramref name="forward"/>; orthographic when fov is 0.</summary>
    public static void Render(Sheet sheet, WeaponModel m, int x0, int y0, int w, int h, Vector3 eye, Vector3 forward, float fovDeg, float orthoHeight)
    {
        var f = Vector3.Normalize(forward);
        // Forward must not be vertical: its cross product with Y would be zero and normalize to
        // NaN. Looking along +Z puts +X on the right.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var light = Vector3.Normalize(new Vector3(0.4f, 0.8f, -0.5f));
        var parts = m.parts.Select(p => (p, q: Rotations.Euler(p.rotation))).ToArray();
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Pixel centres map to -1..1 with row 0 at the top: for w = 4, x = 0 gives -0.75 and x
            // = 3 gives 0.75.
            float sx = (x + 0.5f) / w * 2f - 1f, sy = 1f - (y + 0.5f) / h * 2f;
            Vector3 o, d;
            if (fovDeg > 0f)
            {
                // Dividing by 360 halves the angle, as fovDeg spans the full height: 90 degrees
                // gives a tangent of 1.
                float t = MathF.Tan(fovDeg * MathF.PI / 360f);
                o = eye; d = Vector3.Normalize(f + right * sx * t * w / h + up * sy * t);
            }
            else
            {
                o = eye + right * sx * orthoHeight * 0.5f * w / h + up * sy * orthoHeight * 0.5f; d = f;
            }
            float best = float.MaxValue; Vector3 n = default; Color col = default; float glow = 0;
            foreach (var (p, q) in parts)
            {
                var inv = Quaternion.Inverse(q);
                var lo = Vector3.Transform(o - p.position, inv) / p.scale;
                // Left unnormalized after scaling, so t stays the distance along the world ray and
                // hits on different parts compare directly.
                var ld = Vector3.Transform(d, inv) / p.scale;
                if (Hit(p.kind, lo, ld, out float tt, out var ln) && tt < best)
                {
                    best = tt; col = p.color; glow = p.glow;
                    // Normals divide by the scale where points multiply, which keeps them
                    // perpendicular to stretched surfaces.
                    n = Vector3.Normalize(Vector3.Transform(ln / p.scale, q));
                }
            }
            // A miss leaves the sheet's pixel as it was.
            if (best == float.MaxValue) continue;
            float lit = 0.3f + 0.7f * MathF.Max(0f, Vector3.Dot(n, light)) + (glow > 0 ? 0.8f : 0f);
            var vdir = -d;
            float shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Normalize(light + vdir), n)), 24f) * 0.35f;
            sheet.Put(x0 + x, y0 + y, new Color(col.R * lit + shine, col.G * lit + shine, col.B * lit + shine));
        }
    }

    /// <summary>
    /// The normal may have any length, so the caller normalizes it; t and n count only when the
    /// result is true.
    /// </summary>
    private static bool Hit(PrimitiveKind kind, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        switch (kind)
        {
            case PrimitiveKind.Box:
            {
                float tmin = float.MinValue, tmax = float.MaxValue; int axis = 0; float sign = 1;
                for (int a = 0; a < 3; a++)
                {
                    float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                    if (MathF.Abs(da) < 1e-9f) { if (MathF.Abs(oa) > 0.5f) return false; continue; }
                    float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
                    // The ray enters by the low face unless the swap shows it travelling
                    // backwards. With o.Z = -2 and d.Z = 1, t1 is 1.5 and the normal is -Z.
                    float s = -1; if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
                    if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
                    tmax = MathF.Min(tmax, t2);
                }
                if (tmin > tmax || tmin < 0) return false;
                t = tmin; n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                return true;
            }
            case PrimitiveKind.Sphere:
            {
                // Here b is half the usual coefficient, so the 2 and 4 of the quadratic formula
                // drop out; a is not 1 because d is scaled.
                float b = Vector3.Dot(o, d), a = d.LengthSquared(), c = o.LengthSquared() - 0.25f;
                float disc = b * b - a * c; if (disc < 0) return false;
                t = (-b - MathF.Sqrt(disc)) / a; if (t < 0) return false;
                n = o + d * t; return true;
            }
            default:
            {
                // Cylinder along y (a capsule is previewed as its cylinder).
                float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - 0.25f;
                float best = float.MaxValue;
                if (a > 1e-12f)
                {
                    float disc = b * b - a * c;
                    if (disc >= 0)
                    {
                        float t0 = (-b - MathF.Sqrt(disc)) / a;
                        float y = o.Y + d.Y * t0;
                        if (t0 > 0 && MathF.Abs(y) <= 0.5f) { best = t0; n = new Vector3(o.X + d.X * t0, 0, o.Z + d.Z * t0); }
                    }
                }
                // Caps replace the side hit only when nearer, and a ray along the axis can hit
                // nothing else.
                if (MathF.Abs(d.Y) > 1e-9f)
                    foreach (float cap in new[] { -0.5f, 0.5f })
                    {
                        float tc = (cap - o.Y) / d.Y; var pp = o + d * tc;
                        if (tc > 0 && tc < best && pp.X * pp.X + pp.Z * pp.Z <= 0.25f) { best = tc; n = new Vector3(0, cap, 0); }
                    }
                t = best; return best < float.MaxValue;
            }
        }
    }
}
