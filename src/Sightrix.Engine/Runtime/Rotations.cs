using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Rotation helpers with the conventions of the game world: y up, +z forward, +x right; Euler angles in degrees,
/// applied z, then x, then y; a positive x angle pitches the view down, a positive y angle turns it right.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z)
    {
        // The turn about y, times the one about x, times the one about z, multiplied out (the zero terms left out);
        // an angle of zero needs no sine.
        HalfTurn(x, out float sx, out float cx);
        HalfTurn(y, out float sy, out float cy);
        HalfTurn(z, out float sz, out float cz);
        float px = cy * sx, py = sy * cx, pz = -(sy * sx), pw = cy * cx;
        return new Quaternion(px * cz + py * sz, py * cz - px * sz, pw * sz + pz * cz, pw * cz - pz * sz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    private static void HalfTurn(float degrees, out float sin, out float cos)
    {
        if (degrees == 0f) { sin = 0f; cos = 1f; return; }
        float half = degrees * Deg2Rad * 0.5f;
        sin = SimMath.Sin(half);
        cos = SimMath.Cos(half);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), as a game engine reports them.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SimVec.Normalize(q);
        float r02 = 2f * (q.X * q.Z + q.W * q.Y);
        float r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        float r12 = 2f * (q.Y * q.Z - q.W * q.X);
        float r10 = 2f * (q.X * q.Y + q.W * q.Z);
        float r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float sx = Math.Clamp(-r12, -1f, 1f);
        float x = SimMath.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = SimMath.Atan2(r02, r22);
            z = SimMath.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: the roll folds into the turn.
            float r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            float r20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = SimMath.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Signed smallest difference from a to b in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = SimVec.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right axis that is perpendicular.
            x = SimVec.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = SimVec.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return SimVec.Normalize(SimVec.FromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        SimVec.FromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(SimVec.Dot(SimVec.Normalize(a), SimVec.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : 2f * SimMath.Acos(dot) * Rad2Deg;
    }

    /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        SimVec.Normalize(SimVec.Slerp(a, b, Math.Clamp(t, 0f, 1f)));

    /// <summary>Turns from a toward b by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f) return to;
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = SimVec.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = SimVec.Cross(Vector3.UnitY, a);
            return SimVec.FromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = SimVec.Cross(a, b);
        return SimVec.Normalize(new Quaternion(c, 1f + d));
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => SimVec.Rotate(v, q);
}
