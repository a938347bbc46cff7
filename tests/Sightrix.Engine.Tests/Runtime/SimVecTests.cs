/*
 * Compares SimVec with the matching System.Numerics operations, or with a known property where
 * there is no direct counterpart. Cases supplies the inputs, one large test runs every operation
 * on each of them, and the Near overloads decide what counts as equal. Two smaller tests cover
 * singular matrices and the choice of arc in Slerp.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

/// <summary>The written-out vector, matrix and quaternion operations agree with System.Numerics' (to rounding).</summary>
public class SimVecTests
{
    /// <summary>
    /// Absolute for values up to 1 and, for vectors and matrices, relative above that, so that
    /// results near zero don't demand an impossible precision.
    /// </summary>
    private const float Tol = 2e-5f;

    /// <summary>
    /// A vector of length 5 may be off by 1e-4. A NaN in the result fails, because the comparison
    /// is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= Tol * MathF.Max(1f, expected.Length()), $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares components, so q and -q fail although they are the same rotation. Where the sign is
    /// free, the tests use the absolute Dot instead.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(actual.X, actual.Y, actual.Z, actual.W)) <= Tol,
            $"{what}: expected {expected}, got {actual}");

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= Tol * MathF.Max(1f, MathF.Abs(expected[r, c])), $"{what}: [{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    /// <summary>
    /// The order of the values must match the parameters of the test. Euler angles are in degrees,
    /// the axis angle in radians.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // The fixed seed makes a failing case come back on the next run.
        var rng = new Random(7);
        float U() => (float)(rng.NextDouble() * 2 - 1);
        for (int i = 0; i < 40; i++)
            yield return new object[] { new Vector3(U(), U(), U()) * 5f, new Vector3(U(), U(), U()), new Vector3(U() * 180f, U() * 180f, U() * 180f), U() * 8f, (U() + 1f) / 2f };
        // Edges: a zero turn, a half turn, nearly the same rotations for the interpolation.
        yield return new object[] { Vector3.UnitX, Vector3.UnitY, Vector3.Zero, 0f, 0.5f };
        yield return new object[] { Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 180, 0), MathF.PI, 1f };
        yield return new object[] { Vector3.One, Vector3.UnitZ, new Vector3(0.0001f, 0, 0), 1e-4f, 0.25f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_operation_matches_System_Numerics(Vector3 v, Vector3 axisRaw, Vector3 euler, float angle, float t)
    {
        // A nearly zero axis has no usable direction and normalizing it could give NaN, so UnitY
        // stands in.
        var axis = axisRaw.LengthSquared() > 1e-6f ? Vector3.Normalize(axisRaw) : Vector3.UnitY;
        var q = Rotations.Euler(euler);
        var r = SimVec.FromAxisAngle(axis, angle);
        Near(Quaternion.CreateFromAxisAngle(axis, angle), r, "axis-angle");
        Near(Vector3.Transform(v, q), SimVec.Rotate(v, q), "rotate");
        Near(q * r, SimVec.Multiply(q, r), "product");
        Near(Quaternion.Inverse(r), SimVec.Inverse(r), "inverse");
        // Scaled by 3 first, as q already has unit length and would give Normalize nothing to do.
        Near(Quaternion.Normalize(q * 3f), SimVec.Normalize(q * 3f), "normalize");
        Near(Quaternion.Slerp(q, r, t), SimVec.Slerp(q, r, t), "slerp");
        Near(Vector3.Cross(v, axis), SimVec.Cross(v, axis), "cross");
        Near(Vector3.Lerp(v, axis, t), SimVec.Lerp(v, axis, t), "lerp");

        // With t from 0 to 1 no factor reaches zero, so m can be inverted; t = 0.25 gives (1.25,
        // 1.75, 0.75). The factors are never all equal, so scaling on the wrong side of the
        // rotation shows up.
        var scale = new Vector3(1f + t, 2f - t, 0.5f + t);
        var m = SimVec.ScaleRotationTranslation(scale, q, v);
        Near(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(v), m, "scale, rotation, translation");
        Near(Matrix4x4.CreateFromQuaternion(q), SimVec.RotationMatrix(q), "rotation matrix");
        var fromMatrix = SimVec.FromRotationMatrix(SimVec.RotationMatrix(q));
        // The matrix is the same for q and -q, so either sign may come back. The limit allows a
        // difference of about half a degree.
        Assert.True(MathF.Abs(SimVec.Dot(fromMatrix, q)) > 1f - 1e-5f, $"quaternion from its matrix: {fromMatrix} is not {q}");
        Near(Vector3.Transform(axis, m), SimVec.Transform(axis, m), "transform");
        Near(Vector3.TransformNormal(axis, m), SimVec.TransformNormal(axis, m), "transform normal");
        var other = SimVec.ScaleRotationTranslation(Vector3.One * 1.5f, r, axis);
        Near(m * other, SimVec.Multiply(m, other), "matrix product");

        Assert.True(SimVec.Invert(m, out var inv));
        Matrix4x4.Invert(m, out var expected);
        Near(expected, inv, "matrix inverse");
        Near(Matrix4x4.Identity, SimVec.Multiply(m, inv), "matrix times its inverse");
        Near(v, SimVec.Transform(SimVec.Transform(v, m), inv), "a point there and back");

        // Both matrices hold only scale, rotation and translation, so the affine versions must
        // match the full ones.
        Near(m * other, SimVec.MultiplyAffine(m, other), "affine product");
        Assert.True(SimVec.InvertAffine(m, out var affine));
        Near(expected, affine, "affine inverse");
        Near(v, SimVec.Transform(SimVec.Transform(v, m), affine), "a point there and back, affine");
    }

    [Fact]
    public void A_singular_matrix_has_no_inverse()
    {
        // A y scale of 0 flattens space onto a plane, which can't be undone.
        var flat = SimVec.ScaleRotationTranslation(new Vector3(1, 0, 1), Rotations.Euler(10, 20, 30), Vector3.One);
        Assert.False(SimVec.Invert(flat, out var inv));
        // Failure must also leave NaN in the result, so a caller that ignores the flag doesn't get
        // plausible numbers.
        Assert.True(float.IsNaN(inv.M11));
        Assert.False(SimVec.InvertAffine(flat, out var affine));
        Assert.True(float.IsNaN(affine.M11));
    }

    [Fact]
    public void Slerp_keeps_the_shorter_arc_and_its_ends()
    {
        var a = Rotations.Euler(0, 10, 0);
        var b = -Rotations.Euler(0, 50, 0); // the same rotation as +b, on the far side of the sphere
        Near(a, SimVec.Slerp(a, b, 0f), "start");
        // Slerp may end at b or -b, so only the rotation is compared.
        Assert.True(MathF.Abs(SimVec.Dot(SimVec.Slerp(a, b, 1f), b)) > 1f - 1e-6f, "end");
        var mid = SimVec.Slerp(a, b, 0.5f);
        // Halfway from 10 to 50 degrees is 30. The longer arc would turn 160 degrees the other way
        // and end at -150.
        Assert.InRange(Rotations.ToEuler(mid).Y, 29.99f, 30.01f);
    }
}
