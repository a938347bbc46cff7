/*
 * Places colliders in a headless world and checks Physics.Linecast and Physics.OverlapSphere
 * against distances worked out by hand. Neither the Shape helper nor the queries take a world
 * argument, so each test creates its host before anything else. Shape builds an object with one
 * collider, and the test then casts a segment or a sphere at it. Some expected numbers rest on
 * default sizes, such as a sphere radius of 0.5 and a box one unit wide.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Layer and position are set before the collider is added; setup then runs on the finished
    /// component, so it can override default sizes.
    /// </summary>
    private static T Shape<T>(Vector3 pos, int layer = 0, Action<T>? setup = null) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name) { Layer = layer };
        go.transform.Position = pos;
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void Linecast_returns_the_nearest_hit_with_point_normal_and_distance()
    {
        using var host = new HeadlessHost();
        // The far sphere is created first, so a query that returned the first collider it met
        // would fail here.
        var far = Shape<SphereCollider>(new Vector3(0, 0, 20));
        var near = Shape<SphereCollider>(new Vector3(0, 0, 10), setup: s => s.Radius = 1f);
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 100), out var hit));
        Assert.Same(near, hit.Collider);
        // The centre is at 10 and the radius is 1, so the segment enters at 9.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(near.gameObject, hit.GameObject);
        _ = far;
    }

    [Fact]
    public void Masks_inactive_objects_and_disabled_colliders_are_skipped()
    {
        using var host = new HeadlessHost();
        // The stage stands behind the target on another layer. Whenever the target is masked out,
        // disabled, inactive or destroyed, the same segment must reach the stage instead.
        var stage = Shape<BoxCollider>(new Vector3(0, 0, 10), layer: 6, setup: b => b.Size = new Vector3(10, 10, 1));
        var target = Shape<SphereCollider>(new Vector3(0, 0, 5), layer: 8);
        var from = Vector3.Zero; var to = new Vector3(0, 0, 50);

        Assert.Same(target, Hit(from, to, LayerMask.All));
        Assert.Same(stage, Hit(from, to, LayerMask.Of(6)));
        Assert.Null(Hit(from, to, LayerMask.Of(3)));
        target.Enabled = false;
        Assert.Same(stage, Hit(from, to, LayerMask.All));
        target.Enabled = true;
        target.gameObject.SetActive(false);
        Assert.Same(stage, Hit(from, to, LayerMask.All));
        target.gameObject.SetActive(true);
        // No frame is run after Destroy, so the collider has to drop out of queries at once.
        EngineObject.Destroy(target.gameObject);
        Assert.Same(stage, Hit(from, to, LayerMask.All));
    }

    /// <summary>
    /// Turns a miss into null, which lets hits and misses be asserted in one line.
    /// </summary>
    private static Collider? Hit(Vector3 a, Vector3 b, int mask) => Physics.Linecast(a, b, out var h, mask) ? h.Collider : null;

    /// <summary>
    /// The expected values follow from a sphere of radius 1 at z = 10, which spans 9 to 11. A
    /// segment that stops at 8 misses, one that stops at 10 has already entered, and one that
    /// starts at 10 merely leaves, which is no hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> SegmentCases => new()
    {
        { "behind the start", new Vector3(0, 0, 20), new Vector3(0, 0, 100), false },
        { "past the end", Vector3.Zero, new Vector3(0, 0, 8), false },
        { "ends inside", Vector3.Zero, new Vector3(0, 0, 10), true },
        { "starts inside", new Vector3(0, 0, 10), new Vector3(0, 0, 30), false },
        { "misses sideways", new Vector3(2, 0, 0), new Vector3(2, 0, 30), false },
        { "grazes the edge", new Vector3(0.999f, 0, 0), new Vector3(0.999f, 0, 30), true },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void Only_entries_within_the_segment_count(string why, Vector3 from, Vector3 to, bool expected)
    {
        using var host = new HeadlessHost();
        Shape<SphereCollider>(new Vector3(0, 0, 10), setup: s => s.Radius = 1f);
        Shape<BoxCollider>(new Vector3(0, -5, 10));
        Shape<CapsuleCollider>(new Vector3(0, 5, 10));
        Assert.True(expected == Physics.Linecast(from, to, out _), why);
    }

    [Fact]
    public void Shapes_follow_their_world_transform()
    {
        using var host = new HeadlessHost();
        var box = Shape<BoxCollider>(new Vector3(0, 0, 10));
        // Scaling gives a length of 4 along local x, and the turn lays it along z from 8 to 12. In
        // x the box then reaches just 0.5, so the segment at x = 1 misses; unturned, it would have
        // hit.
        box.transform.LocalScale = new Vector3(4, 1, 1);
        box.transform.Rotation = Rotations.Euler(0, 90, 0); // the long side now runs along z
        Assert.True(Physics.Linecast(new Vector3(0, 0, 0), new Vector3(0, 0, 30), out var hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.False(Physics.Linecast(new Vector3(1, 0, 0), new Vector3(1, 0, 30), out _));

        var ball = Shape<SphereCollider>(new Vector3(20, 0, 0));
        ball.transform.LocalScale = new Vector3(3, 3, 3); // radius 0.5 × 3
        Assert.True(Physics.Linecast(new Vector3(20, 0, -10), new Vector3(20, 0, 10), out hit));
        // The segment starts 10 away from the centre and the scaled radius is 1.5, which leaves
        // 8.5.
        Assert.Equal(8.5f, hit.Distance, 3);
    }

    /// <summary>
    /// Height includes the caps: with height 2 and radius 0.5 the cap centres sit at y = ±0.5 and
    /// the top at 1, so y = 1.01 misses. An offset of 0.4 from the axis or a cap centre leaves a
    /// half depth of √(0.25 − 0.16) = 0.3, hence 9.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 9.5f)]   // body
    [InlineData(0f, 0.9f, 9.7f)] // the upper cap is shallower there than the body
    [InlineData(0.4f, 0f, 9.7f)]
    public void Capsule_entry_distance(float x, float y, float expected)
    {
        using var host = new HeadlessHost();
        Shape<CapsuleCollider>(new Vector3(0, 0, 10), setup: c => { c.Radius = 0.5f; c.Height = 2f; });
        Assert.True(Physics.Linecast(new Vector3(x, y, 0), new Vector3(x, y, 20), out var hit));
        Assert.Equal(expected, hit.Distance, 1);
        Assert.False(Physics.Linecast(new Vector3(0, 1.01f, 0), new Vector3(0, 1.01f, 20), out _));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_shapes_of_the_mask()
    {
        using var host = new HeadlessHost();
        // The sphere at the origin is √2 − 0.5 ≈ 0.91 from the query centre, and the nearest point
        // of the box about 0.71, both within 1.2. The sphere at x = 10 is far outside.
        var a = Shape<SphereCollider>(new Vector3(0, 0, 0), layer: 1);
        var b = Shape<BoxCollider>(new Vector3(2, 0, 0), layer: 2);
        var c = Shape<CapsuleCollider>(new Vector3(0, 0, 2.2f), layer: 1);
        Shape<SphereCollider>(new Vector3(10, 0, 0), layer: 1);
        var results = new List<Collider>();
        Assert.Equal(3, Physics.OverlapSphere(new Vector3(1, 0, 1), 1.2f, results));
        // The comparison is ordered, so results must come in the order in which the colliders were
        // created.
        Assert.Equal(new Collider[] { a, b, c }, results);
        Assert.Equal(new Collider[] { a, c }, Physics.OverlapSphere(new Vector3(1, 0, 1), 1.2f, LayerMask.Of(1)));
        c.gameObject.SetActive(false);
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(new Vector3(1, 0, 1), 1.2f, LayerMask.Of(1)));
    }
}
