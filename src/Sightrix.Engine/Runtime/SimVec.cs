using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The vector, matrix and quaternion operations of everything that decides a run, written out one float operation
/// at a time. Several <see cref="System.Numerics"/> members round differently on different machines: they fuse a
/// multiply and an add where the processor can (Transform by a matrix, TransformNormal, Lerp, matrix products and
/// inverses), or go to the C library (Slerp, CreateFromAxisAngle). These give the same bits everywhere: each line is
/// a plain IEEE product, sum or quotient, in a fixed order, and the trigonometry comes from <see cref="SimMath"/>.
/// Drawing may keep the fast members.
/// </summary>
public static class SimVec
{
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The point <paramref name="v"/> times the row-vector matrix <paramref name="m"/> (translation included).</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    public static Vector4 Transform(Vector4 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + v.W * m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + v.W * m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + v.W * m.M43,
        v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + v.W * m.M44);

    /// <summary>The direction <paramref name="v"/> times the matrix, translation left out.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary><paramref name="v"/> rotated by the unit quaternion <paramref name="q"/>: v + w·t + q×t with t = 2·(q×v).</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>The Hamilton product a·b: the rotation b, then a (as System.Numerics' a * b).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The quaternion at unit length (one division, then four products).</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float inv = 1f / MathF.Sqrt(Dot(q, q));
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float inv = 1f / Dot(q, q);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    /// <summary>The rotation by <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        float half = radians * 0.5f;
        float s = SimMath.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, SimMath.Cos(half));
    }

    /// <summary>Spherical interpolation along the shorter arc; t is not clamped.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        float sign = 1f;
        if (cos < 0f) { cos = -cos; sign = -1f; }
        float sa, sb;
        if (cos > 1f - 1e-6f)
        {
            sa = 1f - t;
            sb = sign * t;
        }
        else
        {
            float omega = SimMath.Acos(cos);
            float inv = 1f / SimMath.Sin(omega);
            sa = SimMath.Sin((1f - t) * omega) * inv;
            sb = sign * SimMath.Sin(t * omega) * inv;
        }
        return new Quaternion(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
    }

    /// <summary>The row-vector rotation matrix of the unit quaternion <paramref name="q"/>.</summary>
    public static Matrix4x4 RotationMatrix(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy), 0f,
            2f * (xy - wz), 1f - 2f * (zz + xx), 2f * (yz + wx), 0f,
            2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (yy + xx), 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Scale, then rotation, then translation, as one row-vector matrix (what S · R · T multiplies out to).</summary>
    public static Matrix4x4 ScaleRotationTranslation(Vector3 scale, Quaternion q, Vector3 translation)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xy + wz)), scale.X * (2f * (xz - wy)), 0f,
            scale.Y * (2f * (xy - wz)), scale.Y * (1f - 2f * (zz + xx)), scale.Y * (2f * (yz + wx)), 0f,
            scale.Z * (2f * (xz + wy)), scale.Z * (2f * (yz - wx)), scale.Z * (1f - 2f * (yy + xx)), 0f,
            translation.X, translation.Y, translation.Z, 1f);
    }

    /// <summary>The unit quaternion of the rotation part of a row-vector matrix.</summary>
    public static Quaternion FromRotationMatrix(in Matrix4x4 m)
    {
        float trace = m.M11 + m.M22 + m.M33;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            float inv = 0.5f / s;
            return new Quaternion((m.M23 - m.M32) * inv, (m.M31 - m.M13) * inv, (m.M12 - m.M21) * inv, s * 0.5f);
        }
        if (m.M11 >= m.M22 && m.M11 >= m.M33)
        {
            float s = MathF.Sqrt(1f + m.M11 - m.M22 - m.M33);
            float inv = 0.5f / s;
            return new Quaternion(0.5f * s, (m.M12 + m.M21) * inv, (m.M13 + m.M31) * inv, (m.M23 - m.M32) * inv);
        }
        if (m.M22 > m.M33)
        {
            float s = MathF.Sqrt(1f + m.M22 - m.M11 - m.M33);
            float inv = 0.5f / s;
            return new Quaternion((m.M21 + m.M12) * inv, 0.5f * s, (m.M32 + m.M23) * inv, (m.M31 - m.M13) * inv);
        }
        {
            float s = MathF.Sqrt(1f + m.M33 - m.M11 - m.M22);
            float inv = 0.5f / s;
            return new Quaternion((m.M31 + m.M13) * inv, (m.M32 + m.M23) * inv, 0.5f * s, (m.M12 - m.M21) * inv);
        }
    }

    /// <summary>The product a · b of row-vector matrices (a first, then b).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// The product a · b of affine row-vector matrices (last column 0, 0, 0, 1, as every transform's is): the general
    /// product without the terms that are known zeros.
    /// </summary>
    public static Matrix4x4 MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b)
    {
        Matrix4x4 r;
        float a1 = a.M11, a2 = a.M12, a3 = a.M13;
        r.M11 = a1 * b.M11 + a2 * b.M21 + a3 * b.M31;
        r.M12 = a1 * b.M12 + a2 * b.M22 + a3 * b.M32;
        r.M13 = a1 * b.M13 + a2 * b.M23 + a3 * b.M33;
        r.M14 = 0f;
        a1 = a.M21; a2 = a.M22; a3 = a.M23;
        r.M21 = a1 * b.M11 + a2 * b.M21 + a3 * b.M31;
        r.M22 = a1 * b.M12 + a2 * b.M22 + a3 * b.M32;
        r.M23 = a1 * b.M13 + a2 * b.M23 + a3 * b.M33;
        r.M24 = 0f;
        a1 = a.M31; a2 = a.M32; a3 = a.M33;
        r.M31 = a1 * b.M11 + a2 * b.M21 + a3 * b.M31;
        r.M32 = a1 * b.M12 + a2 * b.M22 + a3 * b.M32;
        r.M33 = a1 * b.M13 + a2 * b.M23 + a3 * b.M33;
        r.M34 = 0f;
        a1 = a.M41; a2 = a.M42; a3 = a.M43;
        r.M41 = a1 * b.M11 + a2 * b.M21 + a3 * b.M31 + b.M41;
        r.M42 = a1 * b.M12 + a2 * b.M22 + a3 * b.M32 + b.M42;
        r.M43 = a1 * b.M13 + a2 * b.M23 + a3 * b.M33 + b.M43;
        r.M44 = 1f;
        return r;
    }

    /// <summary>
    /// The inverse of an affine row-vector matrix: the 3×3 part inverted by its cofactors, the translation moved back
    /// through it; false (and NaNs) when the 3×3 part has no inverse.
    /// </summary>
    public static bool InvertAffine(in Matrix4x4 m, out Matrix4x4 result)
    {
        float c11 = m.M22 * m.M33 - m.M23 * m.M32, c12 = m.M23 * m.M31 - m.M21 * m.M33, c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;
        float i11 = c11 * inv, i21 = c12 * inv, i31 = c13 * inv;
        float i12 = (m.M13 * m.M32 - m.M12 * m.M33) * inv, i22 = (m.M11 * m.M33 - m.M13 * m.M31) * inv, i32 = (m.M12 * m.M31 - m.M11 * m.M32) * inv;
        float i13 = (m.M12 * m.M23 - m.M13 * m.M22) * inv, i23 = (m.M13 * m.M21 - m.M11 * m.M23) * inv, i33 = (m.M11 * m.M22 - m.M12 * m.M21) * inv;
        result = new Matrix4x4(
            i11, i12, i13, 0f,
            i21, i22, i23, 0f,
            i31, i32, i33, 0f,
            -(m.M41 * i11 + m.M42 * i21 + m.M43 * i31), -(m.M41 * i12 + m.M42 * i22 + m.M43 * i32), -(m.M41 * i13 + m.M42 * i23 + m.M43 * i33), 1f);
        return true;
    }

    /// <summary>The inverse of a general 4×4 matrix by its cofactors; false (and NaNs) when it has none.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;

        float a11 = f * kp_lo - g * jp_ln + h * jo_kn;
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = e * jp_ln - f * ip_lm + h * in_jm;
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);

        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;

        result = new Matrix4x4(
            a11 * inv,
            -(b * kp_lo - c * jp_ln + d * jo_kn) * inv,
            (b * gp_ho - c * fp_hn + d * fo_gn) * inv,
            -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv,
            (a * kp_lo - c * ip_lm + d * io_km) * inv,
            -(a * gp_ho - c * ep_hm + d * eo_gm) * inv,
            (a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv,
            -(a * jp_ln - b * ip_lm + d * in_jm) * inv,
            (a * fp_hn - b * ep_hm + d * en_fm) * inv,
            -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv,
            (a * jo_kn - b * io_km + c * in_jm) * inv,
            -(a * fo_gn - b * eo_gm + c * en_fm) * inv,
            (a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }
}
