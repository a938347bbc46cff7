/*
 * Pins down the rotation and transform conventions the engine relies on: forward is +z, up is +y,
 * angles are in degrees, positive yaw turns right and positive pitch looks down. The rotation
 * helpers are checked directly, with no world. Tests that create a GameObject first make a
 * HeadlessHost, which supplies the world the object lives in. Vectors are compared through Near,
 * since the results carry float rounding.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Passes when the points are less than tol apart. A NaN component fails too, because a
    /// comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last three numbers are where +z ends up. At pitch -30 that is y = sin 30 = 0.5 and z =
    /// cos 30 = 0.8660254.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // turn right: forward becomes +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_the_way_the_world_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z)));
    }

    /// <summary>
    /// Input angles may be negative or beyond a full turn: -10 has to read back within 0 to 360,
    /// and so does 725, which is two turns and 5 degrees. The test compares rotations, not angles,
    /// since different triples can describe the same rotation.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(80, 350, 5)]
    [InlineData(0, 725, 0)]
    [InlineData(89.9f, 45, 0)]
    public void Euler_angles_read_back_in_0_to_360_and_describe_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{e} is not the same rotation as ({x},{y},{z})");
    }

    [Fact]
    public void World_values_compose_through_parents_and_setting_world_values_keeps_the_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.Position = new Vector3(10, 0, 0);
        parent.transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0,0,1) is scaled to (0,0,2), turned by the parent's 90 degree yaw to
        // (2,0,0), then moved by (10,0,0) to (12,0,0).
        Near(new Vector3(12, 0, 0), child.transform.Position);
        Near(new Vector3(1, 0, 0), child.transform.Forward);

        child.transform.Position = new Vector3(10, 4, 0);
        // The inverse path: (10,4,0) less the parent's position is (0,4,0), the yaw leaves y
        // alone, and dividing by the scale of 2 gives (0,2,0).
        Near(new Vector3(0, 2, 0), child.transform.LocalPosition);
        parent.transform.Position = Vector3.Zero;
        Near(new Vector3(0, 4, 0), child.transform.Position);

        // Detaching keeps the world pose, so the parent's scale of 2 moves into the child's own
        // LocalScale.
        child.transform.SetParent(null);
        Near(new Vector3(0, 4, 0), child.transform.Position);
        Near(new Vector3(2, 2, 2), child.transform.LocalScale);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_slerp_goes_halfway()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("cam").transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(1, 2, 13));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(11, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        var half = Rotations.Slerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Rotations.ToEuler(half).Y, 3);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0, 90, 0)), 3);
        // RotateTowards stops at the given step, 10 degrees, though the target is 90 away.
        Assert.Equal(10f, Rotations.Angle(Quaternion.Identity, Rotations.RotateTowards(Quaternion.Identity, Rotations.Euler(0, 90, 0), 10f)), 2);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        // b is already a child of a, so accepting this would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    /// <summary>
    /// The angle runs from the first to the second: 350 to 10 is -340, which wraps to 20. An exact
    /// half turn comes out as +180 even for 90 to -90, where the plain difference is -180.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, -90, 180)]
    public void Delta_angle_is_the_short_way_round(float a, float b, float expected) =>
        Assert.Equal(expected, Rotations.DeltaAngle(a, b), 3);
}
