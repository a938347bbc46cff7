using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Weapons shown outside a run: a side view of a model drawn into a picture (store cards, the skins screen's
/// weapon buttons), and a model rebuilt at a chosen size without the run's weapon behaviour (the skins preview).
/// </summary>
public static class WeaponPictures
{
    public const int WIDTH = 320, HEIGHT = 160;
    private static readonly Vector3 LIGHT = Vector3.Normalize(new Vector3(0.7f, 0.6f, -0.4f));
    private static readonly Lazy<Mesh> cylinder = new(() => Meshes.Cylinder(0.5f, 1f, 24));
    private static readonly Lazy<Mesh> capsule = new(() => Meshes.Capsule(0.5f, 1f, 24, 6));

    private static Mesh MeshOf(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Meshes.UnitBox,
        PrimitiveKind.Sphere => Meshes.UnitSphere,
        PrimitiveKind.Cylinder => cylinder.Value,
        _ => capsule.Value,
    };

    /// <summary>The model's parts under <paramref name="parent"/>, centred and scaled to <paramref name="length"/> along the barrel.</summary>
    public static GameObject BuildModel(WeaponModel model, float length, Transform parent, float maxHeight = float.PositiveInfinity)
    {
        var (min, max) = Bounds(model);
        // As long as asked, unless that would make it taller than allowed (a handgun is nearly as tall as long).
        float k = MathF.Min(length / MathF.Max(1e-4f, max.Z - min.Z), maxHeight / MathF.Max(1e-4f, max.Y - min.Y));
        var root = new GameObject("weapon " + model.name, parent);
        root.transform.LocalScale = new Vector3(k);
        root.transform.LocalPosition = Vector3.Zero;
        var centre = (min + max) * 0.5f;
        foreach (var part in model.parts)
        {
            var go = new GameObject(part.name, root.transform);
            go.transform.LocalPosition = part.position - centre;
            go.transform.LocalRotation = Rotations.Euler(part.rotation);
            go.transform.LocalScale = part.scale;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshOf(part.kind);
            r.SharedMaterial = new Material(part.name) { Color = part.color, Glow = part.glow };
        }
        return root;
    }

    /// <summary>Corners of the model's parts' boxes in model space (x right, y up, z along the barrel).</summary>
    public static (Vector3 min, Vector3 max) Bounds(WeaponModel model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.parts)
        {
            var (a, b) = PartBounds(part);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    private static (Vector3 min, Vector3 max) PartBounds(in WeaponPart part)
    {
        var rot = Rotations.Euler(part.rotation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * part.scale;
            var w = SimVec.Rotate(c, rot) + part.position;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private static bool Inside(PrimitiveKind kind, Vector3 l) => kind switch
    {
        PrimitiveKind.Box => MathF.Abs(l.X) <= 0.5f && MathF.Abs(l.Y) <= 0.5f && MathF.Abs(l.Z) <= 0.5f,
        PrimitiveKind.Sphere => l.LengthSquared() <= 0.25f,
        PrimitiveKind.Cylinder => MathF.Abs(l.Y) <= 0.5f && l.X * l.X + l.Z * l.Z <= 0.25f,
        _ => CapsuleInside(l),
    };

    // The model's capsule mesh is as tall as it is wide, so its unit shape is the unit sphere.
    private static bool CapsuleInside(Vector3 l) => l.LengthSquared() <= 0.25f;

    /// <summary>
    /// A side view of the model (barrel to the right) on a clear ground: each pixel takes the part nearest the
    /// viewer, lit from above with its colour lifted so dark metals read on a dark card, and a light rim.
    /// </summary>
    public static Texture2D Picture(WeaponModel model)
    {
        var (min, max) = Bounds(model);
        float spanZ = max.Z - min.Z, spanY = max.Y - min.Y;
        float scale = MathF.Min(WIDTH * 0.9f / spanZ, HEIGHT * 0.86f / spanY);
        float cz = (min.Z + max.Z) * 0.5f, cy = (min.Y + max.Y) * 0.5f;
        var depth = new float[WIDTH * HEIGHT];
        var colour = new Color[WIDTH * HEIGHT];
        Array.Fill(depth, float.MinValue);

        var parts = model.parts;
        var inverse = new Quaternion[parts.Length];
        var bounds = new (Vector3 min, Vector3 max)[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            inverse[i] = SimVec.Inverse(Rotations.Euler(parts[i].rotation));
            bounds[i] = PartBounds(parts[i]);
        }
        const int STEPS = 40;
        for (int py = 0; py < HEIGHT; py++)
            for (int px = 0; px < WIDTH; px++)
            {
                float z = cz + (px + 0.5f - WIDTH * 0.5f) / scale;
                float y = cy - (py + 0.5f - HEIGHT * 0.5f) / scale; // row 0 is the top of the picture
                int at = py * WIDTH + px;
                for (int i = 0; i < parts.Length; i++)
                {
                    var (bMin, bMax) = bounds[i];
                    if (z < bMin.Z || z > bMax.Z || y < bMin.Y || y > bMax.Y || bMax.X <= depth[at]) continue;
                    // Walk in from the viewer's side (+x) and keep the first point inside the part.
                    for (int s = 0; s <= STEPS; s++)
                    {
                        float x = bMax.X - (bMax.X - bMin.X) * s / STEPS;
                        if (x <= depth[at]) break;
                        var local = SimVec.Rotate(new Vector3(x, y, z) - parts[i].position, inverse[i]) / parts[i].scale;
                        if (!Inside(parts[i].kind, local)) continue;
                        depth[at] = x;
                        colour[at] = parts[i].glow > 0f ? parts[i].color : Lift(parts[i].color);
                        break;
                    }
                }
            }

        var t = new Texture2D(WIDTH, HEIGHT, "WeaponPicture" + model.name) { Wrap = TextureWrap.Clamp };
        float step = 1f / scale;
        for (int py = 0; py < HEIGHT; py++)
            for (int px = 0; px < WIDTH; px++)
            {
                int at = py * WIDTH + px;
                if (depth[at] == float.MinValue)
                {
                    // One pixel around the shape: a soft light rim.
                    bool edge = Filled(depth, px - 1, py) || Filled(depth, px + 1, py) || Filled(depth, px, py - 1) || Filled(depth, px, py + 1);
                    t.SetPixel(px, py, edge ? new Color(0.85f, 0.88f, 0.95f, 0.55f) : Color.Clear);
                    continue;
                }
                // Normal from the depth slopes (missing neighbours count as level).
                float dz = (Depth(depth, px + 1, py, depth[at]) - Depth(depth, px - 1, py, depth[at])) / (2f * step);
                float dy = (Depth(depth, px, py - 1, depth[at]) - Depth(depth, px, py + 1, depth[at])) / (2f * step);
                var n = Vector3.Normalize(new Vector3(1f, -dy, -dz));
                float lit = 0.55f + 0.6f * MathF.Max(0f, Vector3.Dot(LIGHT, n));
                var c = colour[at];
                t.SetPixel(px, py, new Color(MathF.Min(1f, c.R * lit), MathF.Min(1f, c.G * lit), MathF.Min(1f, c.B * lit), 1f));
            }
        t.Apply();
        return t;
    }

    private static Color Lift(Color c) => new(0.14f + c.R * 1.3f, 0.15f + c.G * 1.3f, 0.18f + c.B * 1.3f, 1f);

    private static bool Filled(float[] depth, int x, int y) =>
        x >= 0 && y >= 0 && x < WIDTH && y < HEIGHT && depth[y * WIDTH + x] != float.MinValue;

    private static float Depth(float[] depth, int x, int y, float fallback) =>
        Filled(depth, x, y) ? depth[y * WIDTH + x] : fallback;
}
