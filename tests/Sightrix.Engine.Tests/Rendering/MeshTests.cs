/*
 * Checks generated meshes for triangle count, unit normals, texture coordinates, winding and
 * enclosed volume, and checks how Mesh validates and tracks its data. The shared table runs the
 * same geometric checks on each shape, with the volume check kept for closed ones. Further tests
 * compare a sphere with an ideal ball, a capsule with its stated height, and a hand-made mesh with
 * its rules for indices and changes.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Counts start from two triangles per grid cell. At the poles a cell is one triangle, so 8
    /// segments and 4 rings give 64 − 16 = 48. The capsule has two bands per cap and one for the
    /// shaft, five in all, which gives 80 − 16 = 64.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, int, bool> Cases => new()
    {
        // name, generator, triangles, closed
        { "sphere", () => Meshes.Sphere(0.5f, 8, 4), 2 * 8 * 4 - 2 * 8, true },
        { "box", () => Meshes.Box(), 12, true },
        { "capsule", () => Meshes.Capsule(0.5f, 2f, 8, 2), 2 * 8 * 5 - 2 * 8, true },
        { "cylinder", () => Meshes.Cylinder(0.5f, 2f, 8), 8 * 2 + 8 * 2, true },
        { "plane", () => Meshes.Plane(10f, 10f, 3), 2 * 3 * 3, false },
        { "quad", () => Meshes.Quad(), 2, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Generated_meshes_have_unit_normals_uvs_in_range_and_outward_clockwise_faces(string name, Func<Mesh> make, int triangles, bool closed)
    {
        var m = make();
        Assert.Equal(triangles, m.TriangleCount);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        foreach (var uv in m.Uvs) Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{name} uv {uv}");
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // Checked before the direction, because a triangle without area gives a dot product of
            // 0 and would be reported as facing inwards.
            Assert.True(face.Length() > 0f, $"{name}: degenerate triangle {t / 3}");
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
        // Open surfaces such as the plane enclose nothing, so a volume says nothing about them.
        if (!closed) return;
        // For a closed surface wound outwards, the divergence theorem gives its (positive) volume.
        float volume = 0f;
        for (int t = 0; t < m.Indices.Length; t += 3)
            volume += Vector3.Dot(m.Positions[m.Indices[t]], Vector3.Cross(m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]])) / 6f;
        Assert.True(volume > 0f, $"{name} volume {volume}");
    }

    [Theory]
    [InlineData(64, 32)]
    [InlineData(16, 8)]
    public void A_fine_sphere_encloses_nearly_the_volume_of_a_ball_and_reaches_its_radius(int segments, int rings)
    {
        var m = Meshes.Sphere(0.5f, segments, rings);
        float volume = 0f;
        // Each triangle forms a tetrahedron with the origin, and a sixth of the triple product is
        // its signed volume. The sum is the enclosed volume.
        for (int t = 0; t < m.Indices.Length; t += 3)
            volume += Vector3.Dot(m.Positions[m.Indices[t]], Vector3.Cross(m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]])) / 6f;
        float ball = 4f / 3f * MathF.PI * 0.125f;
        // The flat faces lie inside the ball, so the ratio stays at or below 1; the coarser sphere
        // loses more and gets the looser lower limit.
        Assert.InRange(volume / ball, segments >= 64 ? 0.99f : 0.93f, 1f);
        Assert.Equal(0.5f, m.BoundsRadius, 4);
    }

    [Fact]
    public void The_capsule_spans_its_height_and_its_shaft_is_straight()
    {
        var m = Meshes.Capsule(0.5f, 2f, 16, 4);
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in m.Positions) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        Assert.Equal(-1f, minY, 4);
        Assert.Equal(1f, maxY, 4);
        // The shaft runs from -0.5 to 0.5 and should have vertices just at its ends. The small
        // margin keeps those end vertices from being counted as inside.
        for (int i = 0; i < m.VertexCount; i++)
            if (MathF.Abs(m.Positions[i].Y) < 0.5f - 1e-4f)
                Assert.Fail($"vertex {m.Positions[i]} lies inside the shaft");
    }

    [Fact]
    public void A_mesh_rejects_indices_out_of_range_and_counts_its_changes()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Three vertices make 2 the highest valid index, so 3 is refused. The next case fails
        // because two indices do not form a whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, uv, new[] { 0, 1 }));
        var m = new Mesh("ok", p, n, uv, new[] { 0, 1, 2 });
        int v = m.Version;
        m.Positions[1] = new Vector3(3, 0, 0);
        // Positions is edited in place, so Changed has to be called afterwards. The test then
        // expects the version to rise by exactly one and the radius to follow the moved vertex,
        // now 3 from the origin.
        m.Changed();
        Assert.Equal(v + 1, m.Version);
        Assert.Equal(3f, m.BoundsRadius);
    }
}
