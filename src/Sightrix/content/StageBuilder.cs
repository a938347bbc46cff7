using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The play scene's stage set-ups, built from boxes whose texture coordinates follow world size so the stage
/// texture keeps one tile size on every surface. Every surface catches shots (the shootable layer) and wears
/// the player's stage look.
/// </summary>
public static class StageBuilder
{
    /// <summary>World units one texture repeat covers at a texture scale of 1.</summary>
    public const float TILE = 4f;

    /// <summary>Floor top of the range: targets and bots stand on it.</summary>
    public const float FLOOR_TOP = 1f;

    /// <summary>How far the lowered field's collider stays below its visible top.</summary>
    public const float FLOOR_CLEARANCE = 0.02f;

    /// <summary>Builds the four set-ups; returns them with the objects tasks may move in each.</summary>
    public static (GameObject[] stages, List<RunController.EditableObject> editable) Build(Material look)
    {
        var stages = new[] { Range(look), Vertical(look), Lowered(look, out var movable), Arena(look) };
        var editable = new List<RunController.EditableObject>
        {
            new(), new(), new() { objects = movable }, new(),
        };
        return (stages, editable);
    }

    private static GameObject Range(Material look)
    {
        var root = new GameObject("Stage 0 Range");
        // Room all round the player: the tasks that put targets behind reach 14 units back (their slider's top).
        Surface(root, "floor", new Vector3(0, 0, 4), new Vector3(40, 2, 50), look);
        Surface(root, "back wall", new Vector3(0, 8, 19.5f), new Vector3(40, 14, 1), look);
        Surface(root, "left wall", new Vector3(-17.5f, 8, 1.5f), new Vector3(1, 14, 37), look);
        Surface(root, "right wall", new Vector3(17.5f, 8, 1.5f), new Vector3(1, 14, 37), look);
        Surface(root, "rear wall", new Vector3(0, 8, -16.5f), new Vector3(40, 14, 1), look);
        Trim(root, new Vector3(0, 1.02f, 19f), new Vector3(34, 0.04f, 0.4f));
        return root;
    }

    /// <summary>Top of the pit floor under the platforms: below the lowest level the bots' slider reaches (−10).</summary>
    public const float PIT_TOP = -11f;

    /// <summary>How far in front of the player the ledge of the platforms stage ends.</summary>
    public const float PLATFORMS_LEDGE_END = 0.25f;

    private static GameObject Vertical(Material look)
    {
        var root = new GameObject("Stage 1 Platforms");
        // The vertical bots task brings a platform for each of its levels, at its own heights from 10 above the
        // floor to 10 below it, as deep as 26 units. The player stands on a ledge ending just in front of the eye,
        // so that even the nearest row of the lowest level is in sight, above a pit deeper than the lowest level.
        // The walls rise well above the highest level, so looking up at it never shows the void above them.
        const float back = 29.5f, rear = -16.5f, low = PIT_TOP - 2f, top = 26f;
        float ledgeDepth = PLATFORMS_LEDGE_END - (rear + 0.5f);
        Surface(root, "player ledge", new Vector3(0, (FLOOR_TOP + low) * 0.5f, PLATFORMS_LEDGE_END - ledgeDepth * 0.5f),
            new Vector3(40, FLOOR_TOP - low, ledgeDepth), look);
        Surface(root, "pit floor", new Vector3(0, PIT_TOP - 1f, (back + rear) * 0.5f), new Vector3(40, 2, back - rear), look);
        float wallHeight = top - low, wallY = (top + low) * 0.5f, sideLength = back - rear;
        Surface(root, "back wall", new Vector3(0, wallY, back), new Vector3(40, wallHeight, 1), look);
        Surface(root, "left wall", new Vector3(-17.5f, wallY, (back + rear) * 0.5f), new Vector3(1, wallHeight, sideLength), look);
        Surface(root, "right wall", new Vector3(17.5f, wallY, (back + rear) * 0.5f), new Vector3(1, wallHeight, sideLength), look);
        Surface(root, "rear wall", new Vector3(0, 8, rear), new Vector3(40, 14, 1), look);
        return root;
    }

    private static GameObject Lowered(Material look, out List<GameObject> movable)
    {
        var root = new GameObject("Stage 2 Lowered floor");
        // The bots stand as near as 2 units ahead, up to 3 below the ledge: the ledge ends before the line from the
        // eye down to them. At depth z they stand up to z + 4 to each side, and the deepest row drawn is 27 ahead:
        // the walls stand beyond 31 units to each side.
        const float ledgeEnd = 0.8f, width = 68f, half = width * 0.5f;
        Surface(root, "player ledge", new Vector3(0, 0, (ledgeEnd - 11f) * 0.5f), new Vector3(width, 2, ledgeEnd + 11f), look);
        var field = Surface(root, "field floor", new Vector3(0, -1, 12), new Vector3(width, 2, 38), look);
        // Bots stand on the top of this floor, and the free-spot search of their task tests a sphere that reaches
        // down to their feet: the floor's collider stops a hair below its surface so that the sphere does not touch it.
        var fieldCollider = field.GetComponent<BoxCollider>()!;
        fieldCollider.Size = new Vector3(width, 2 - FLOOR_CLEARANCE, 38);
        fieldCollider.Center = new Vector3(0, -FLOOR_CLEARANCE * 0.5f, 0);
        var column = Surface(root, "column", new Vector3(-15, 1, 18), new Vector3(2, 14, 2), look);
        Surface(root, "back wall", new Vector3(0, 4, 31.5f), new Vector3(width + 2, 22, 1), look);
        Surface(root, "left wall", new Vector3(-half - 0.5f, 4, 10), new Vector3(1, 22, 44), look);
        Surface(root, "right wall", new Vector3(half + 0.5f, 4, 10), new Vector3(1, 22, 44), look);
        Surface(root, "rear wall", new Vector3(0, 8, -11.5f), new Vector3(width + 2, 14, 1), look);
        movable = new List<GameObject> { field, column };
        return root;
    }

    private static GameObject Arena(Material look)
    {
        var root = new GameObject("Stage 3 Arena");
        root.AddComponent<ArenaLight>();
        Surface(root, "floor", new Vector3(0, 0, 0), new Vector3(44, 2, 44), look);
        const int sides = 12;
        const float radius = 19f;
        float width = 2f * radius * SimMath.Tan(MathF.PI / sides) + 0.2f;
        for (int i = 0; i < sides; i++)
        {
            float a = i * 360f / sides;
            var dir = SimVec.Rotate(Vector3.UnitZ, Rotations.Euler(0, a, 0));
            var wall = Surface(root, $"wall {i}", dir * (radius + 0.5f) + new Vector3(0, 8, 0), new Vector3(width, 14, 1), look);
            wall.transform.Rotation = Rotations.Euler(0, a, 0);
        }
        return root;
    }

    /// <summary>A box surface on the shootable layer with the stage look and tiled texture coordinates.</summary>
    public static GameObject Surface(GameObject parent, string name, Vector3 position, Vector3 size, Material look)
    {
        var go = new GameObject(name, parent.transform) { Layer = Layers.SHOOTABLE };
        go.transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = TiledBox(size);
        r.SharedMaterial = look;
        go.AddComponent<StageRenderer>();
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A thin glowing strip that marks the foot of the target wall.</summary>
    private static void Trim(GameObject parent, Vector3 position, Vector3 size)
    {
        var go = new GameObject("trim", parent.transform);
        go.transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitBox;
        go.transform.LocalScale = size;
        r.SharedMaterial = new Material("trim") { Color = new Color(0.25f, 0.85f, 1f), Glow = 1.5f, Unlit = true };
    }

    private static readonly Dictionary<Vector3, Mesh> boxes = new();

    /// <summary>A box of the given size whose faces repeat the texture every <see cref="TILE"/> units.</summary>
    public static Mesh TiledBox(Vector3 size)
    {
        lock (boxes)
        {
            if (boxes.TryGetValue(size, out var cached)) return cached;
            var b = new MeshBuilder();
            var half = size * 0.5f;
            Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            foreach (var n in axes)
            {
                var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                var right = SimVec.Cross(up, n);
                var c = n * half;
                var r = right * half;
                var u = up * half;
                float ru = MathF.Abs(Vector3.Dot(right, size)) / TILE, uv = MathF.Abs(Vector3.Dot(up, size)) / TILE;
                int v0 = b.Vertex(c - r - u, n, new Vector2(0, 0));
                int v1 = b.Vertex(c + r - u, n, new Vector2(ru, 0));
                int v2 = b.Vertex(c + r + u, n, new Vector2(ru, uv));
                int v3 = b.Vertex(c - r + u, n, new Vector2(0, uv));
                b.Quad(v0, v1, v2, v3);
            }
            var mesh = b.Build("StageBox");
            boxes[size] = mesh;
            return mesh;
        }
    }
}
