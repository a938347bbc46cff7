/*
 * Generates primitive meshes centred on the origin by computing vertices, joining them into quads
 * or triangle fans through a fresh MeshBuilder, and returning what Build makes. Corner order here
 * does not decide which way a face looks: MeshBuilder.Triangle swaps two corners when a face
 * disagrees with its vertices' normals, so correct normals are what matter. It also drops
 * triangles with almost no area, which lets the curved shapes use plain grids that collapse at the
 * poles. The Unit properties cache one default-sized mesh per shape, while the methods build a new
 * one on each call.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Generated primitives with the sizes of the matching colliders' defaults: a sphere of radius 0.5, a unit box,
/// a capsule of height 2 and radius 0.5 along y, a cylinder of height 2 and radius 0.5, a plane facing +y and a
/// quad facing -z (towards a camera that looks along +z). UVs run from 0 to 1 over each face.
/// </summary>
public static class Meshes
{
    /// <summary>
    /// Null until the matching property is first read. Threads racing on that read may both build a
    /// mesh; the loser's is discarded. The stored mesh has writable arrays, so an edit to it
    /// reaches every user of that shape.
    /// </summary>
    private static Mesh? sphere, box, capsule, plane, cylinder, quad;

    /// <summary>Shared instances for the common case; generate your own to edit them.</summary>
    // Worlds on several threads share these; only one of each is ever published.
    public static Mesh UnitSphere => LazyInitializer.EnsureInitialized(ref sphere, static () => Sphere());
    public static Mesh UnitBox => LazyInitializer.EnsureInitialized(ref box, static () => Box());
    public static Mesh UnitCapsule => LazyInitializer.EnsureInitialized(ref capsule, static () => Capsule());
    public static Mesh UnitPlane => LazyInitializer.EnsureInitialized(ref plane, static () => Plane());
    public static Mesh UnitCylinder => LazyInitializer.EnsureInitialized(ref cylinder, static () => Cylinder());
    public static Mesh UnitQuad => LazyInitializer.EnsureInitialized(ref quad, static () => Quad());

    /// <summary>
    /// A latitude and longitude grid from the +y pole down. At each pole one triangle of every quad
    /// collapses and is dropped, so the default 16 × 32 quads give 960 triangles, not 1024.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder();
        // One column more than segments: the last lies on the first in space but needs u = 1
        // instead of 0, or the final strip would run the texture backwards.
        int cols = segments + 1;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                // A unit vector, so it serves both as the normal and, times the radius, as the
                // position.
                var n = new Vector3(SimMath.Sin(phi) * SimMath.Cos(theta), SimMath.Cos(phi), SimMath.Sin(phi) * SimMath.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
                b.Quad(i * cols + j, (i + 1) * cols + j, (i + 1) * cols + j + 1, i * cols + j + 1);
        return b.Build("Sphere");
    }

    /// <summary>
    /// Each face gets its own four vertices, 24 in all, because a corner shared by three faces
    /// would need three different normals.
    /// </summary>
    public static Mesh Box(float sx = 1f, float sy = 1f, float sz = 1f)
    {
        var b = new MeshBuilder();
        var half = new Vector3(sx, sy, sz) * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two directions across the face, chosen so the texture stands upright on the side faces.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = SimVec.Cross(up, n);
            // Component-wise products pick the half size along each axis. For Box(2, 4, 6) and n =
            // +x: c = (1, 0, 0), r = (0, 0, -3), u = (0, 2, 0).
            var c = n * half;
            var r = right * half;
            var u = up * half;
            int v0 = b.Vertex(c - r - u, n, new Vector2(0, 0));
            int v1 = b.Vertex(c + r - u, n, new Vector2(1, 0));
            int v2 = b.Vertex(c + r + u, n, new Vector2(1, 1));
            int v3 = b.Vertex(c - r + u, n, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3);
        }
        return b.Build("Box");
    }

    /// <summary>
    /// The UVs span the whole plane whatever its size or subdivisions. The defaults give 11 × 11
    /// vertices and 200 triangles.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions));
        var b = new MeshBuilder();
        int cols = subdivisions + 1;
        for (int i = 0; i <= subdivisions; i++)
            for (int j = 0; j <= subdivisions; j++)
            {
                float u = (float)j / subdivisions, v = (float)i / subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int i = 0; i < subdivisions; i++)
            for (int j = 0; j < subdivisions; j++)
                b.Quad(i * cols + j, i * cols + j + 1, (i + 1) * cols + j + 1, (i + 1) * cols + j);
        return b.Build("Plane");
    }

    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        float hx = width * 0.5f, hy = height * 0.5f;
        int v0 = b.Vertex(new Vector3(-hx, -hy, 0), n, new Vector2(0, 0));
        int v1 = b.Vertex(new Vector3(hx, -hy, 0), n, new Vector2(1, 0));
        int v2 = b.Vertex(new Vector3(hx, hy, 0), n, new Vector2(1, 1));
        int v3 = b.Vertex(new Vector3(-hx, hy, 0), n, new Vector2(0, 1));
        b.Quad(v0, v1, v2, v3);
        return b.Build("Quad");
    }

    /// <summary>
    /// The side and the caps share no vertices, since side normals point outwards and cap normals
    /// along y; this keeps the rim a hard edge.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 32)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float t = 2f * MathF.PI * j / segments;
            var n = new Vector3(SimMath.Cos(t), 0, SimMath.Sin(t));
            b.Vertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2((float)j / segments, 0));
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2((float)j / segments, 1));
        }
        // Side vertices were added in bottom and top pairs, so column j is 2j and 2j + 1, and the
        // next column is 2j + 2 and 2j + 3.
        for (int j = 0; j < segments; j++) b.Quad(2 * j, 2 * j + 1, 2 * j + 3, 2 * j + 2);
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(new Vector3(0, sign * hy, 0), n, new Vector2(0.5f, 0.5f));
            int first = -1, prev = -1;
            for (int j = 0; j <= segments; j++)
            {
                float t = 2f * MathF.PI * j / segments;
                float c = SimMath.Cos(t), s = SimMath.Sin(t);
                int v = b.Vertex(new Vector3(c * radius, sign * hy, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
                // The first rim vertex has no predecessor, so segments + 1 rim vertices close the
                // fan with exactly segments triangles.
                if (prev >= 0) b.Triangle(centre, prev, v);
                if (first < 0) first = v;
                prev = v;
            }
        }
        return b.Build("Cylinder");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        if (segments < 3 || capRings < 1) throw new ArgumentOutOfRangeException(nameof(segments));
        // The two caps alone need 2 × radius; a smaller height is raised to that, leaving shift at
        // 0 and the shape a sphere.
        height = MathF.Max(height, 2f * radius);
        float shift = height * 0.5f - radius;
        var b = new MeshBuilder();
        int cols = segments + 1;
        // A sphere cut at its equator: the upper rings move up by the shaft's half length, the lower ones down;
        // the equator ring appears twice so the shaft between them is a straight cylinder.
        int rows = 0;
        // With capRings = 8 there are 18 rows: i = 8 and i = 9 both give phi = 90°, the first
        // shifted up and the second down, and i = 17 reaches the lower pole.
        for (int i = 0; i <= 2 * capRings + 1; i++)
        {
            bool upper = i <= capRings;
            float phi = MathF.PI * 0.5f * (upper ? (float)i / capRings : (float)(i - 1) / capRings);
            float yOff = upper ? shift : -shift;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                var n = new Vector3(SimMath.Sin(phi) * SimMath.Cos(theta), SimMath.Cos(phi), SimMath.Sin(phi) * SimMath.Sin(theta));
                var p = n * radius + new Vector3(0, yOff, 0);
                // V follows height rather than angle, so the texture is not squeezed on the shaft:
                // by default its ends at y = -0.5 and 0.5 get 0.25 and 0.75.
                b.Vertex(p, n, new Vector2((float)j / segments, (p.Y + height * 0.5f) / height));
            }
            rows++;
        }
        // The band between the two equator rows is the shaft; when shift is 0 it has no area and
        // its triangles are dropped.
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < segments; j++)
                b.Quad(i * cols + j, (i + 1) * cols + j, (i + 1) * cols + j + 1, i * cols + j + 1);
        return b.Build("Capsule");
    }
}
