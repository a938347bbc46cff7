using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The player's own figure for the third-person view: a kitted-out shooter built from primitives (boots,
/// trousers with knee pads, belt, shirt under a plate carrier with pouches, a pack, gloved hands, head, helmet
/// with its strobe) holding a carbine at the shoulder. The figure turns with the view's yaw, and its arms and
/// carbine follow the pitch about the shoulders. It has no colliders, so shots and the tracking probe never
/// meet it. The player's controller shows it only in third-person view, at the opacity the settings give.
/// </summary>
public sealed class PlayerBody : Behaviour
{
    /// <summary>The figure is modelled in metres for a person whose eyes are at this height, then scaled to the player's eye height.</summary>
    public const float MODEL_EYE_HEIGHT = 1.66f;
    /// <summary>The arms' pitch follows the view's up to this angle either way.</summary>
    public const float MAX_ARM_PITCH = 60f;

    private static readonly Color BOOTS = new(0.07f, 0.07f, 0.08f), TROUSERS = new(0.21f, 0.23f, 0.17f);
    private static readonly Color PADS = new(0.11f, 0.11f, 0.12f), BELT = new(0.13f, 0.12f, 0.11f);
    private static readonly Color SHIRT = new(0.27f, 0.29f, 0.23f), VEST = new(0.44f, 0.37f, 0.26f), VEST_DARK = new(0.33f, 0.28f, 0.2f);
    private static readonly Color SKIN = new(0.76f, 0.58f, 0.46f), GLOVES = new(0.1f, 0.1f, 0.11f);
    private static readonly Color HELMET = new(0.24f, 0.26f, 0.2f), STRAP = new(0.06f, 0.06f, 0.07f);
    private static readonly Color GUN = new(0.12f, 0.13f, 0.14f), GUN_DARK = new(0.07f, 0.07f, 0.08f);
    private static readonly Color STROBE = new(0.25f, 0.9f, 1f);

    /// <summary>The view whose yaw and pitch the figure follows.</summary>
    public Transform? view;
    /// <summary>The arms and the carbine, turned about the shoulders with the view's pitch.</summary>
    public Transform? aim;
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    /// <summary>
    /// Parts that the outer ones cover when the figure is solid (the head under the helmet, the torso under the
    /// carrier): a see-through figure leaves them out, so it reads as one shape instead of a stack of shells.
    /// </summary>
    public MeshRenderer[] inner = Array.Empty<MeshRenderer>();
    private static readonly string[] INNER = { "head", "torso" };

    /// <summary>Makes the figure under <paramref name="player"/> (hidden until the view is third-person) and returns its renderers.</summary>
    public static PlayerBody Build(GameObject player, Transform view, float eyeHeight)
    {
        var root = new GameObject("PlayerBody", player.transform);
        root.transform.LocalScale = new Vector3(eyeHeight / MODEL_EYE_HEIGHT);
        var body = root.AddComponent<PlayerBody>();
        body.view = view;
        var parts = new List<MeshRenderer>(48);
        var t = root.transform;

        // Legs, feet up.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = 0.11f * side;
            Box(parts, t, "boot", new Vector3(x, 0.05f, 0.03f), new Vector3(0.12f, 0.1f, 0.28f), BOOTS);
            Box(parts, t, "boot toe", new Vector3(x, 0.04f, 0.16f), new Vector3(0.11f, 0.07f, 0.05f), BOOTS);
            Limb(parts, t, "shin", new Vector3(x, 0.1f, 0f), new Vector3(x, 0.53f, 0.01f), 0.14f, TROUSERS);
            Box(parts, t, "knee pad", new Vector3(x, 0.53f, 0.075f), new Vector3(0.12f, 0.13f, 0.05f), PADS);
            Limb(parts, t, "thigh", new Vector3(x, 0.53f, 0.01f), new Vector3(x * 0.9f, 0.98f, 0f), 0.18f, TROUSERS);
            Box(parts, t, "thigh pocket", new Vector3(x + 0.085f * side, 0.74f, 0.01f), new Vector3(0.04f, 0.14f, 0.12f), TROUSERS);
        }
        Box(parts, t, "belt", new Vector3(0f, 0.99f, 0f), new Vector3(0.38f, 0.1f, 0.23f), BELT);
        Box(parts, t, "holster", new Vector3(0.2f, 0.9f, -0.02f), new Vector3(0.05f, 0.2f, 0.1f), GUN_DARK);

        // Torso under a plate carrier, a pack on the back.
        Box(parts, t, "torso", new Vector3(0f, 1.26f, 0f), new Vector3(0.4f, 0.5f, 0.23f), SHIRT);
        Box(parts, t, "carrier", new Vector3(0f, 1.3f, 0f), new Vector3(0.44f, 0.36f, 0.29f), VEST);
        for (int i = -1; i <= 1; i++)
            Box(parts, t, "pouch", new Vector3(i * 0.12f, 1.2f, 0.16f), new Vector3(0.1f, 0.13f, 0.05f), VEST_DARK);
        Box(parts, t, "pack", new Vector3(0f, 1.3f, -0.19f), new Vector3(0.28f, 0.32f, 0.1f), VEST_DARK);
        Box(parts, t, "pack flap", new Vector3(0f, 1.42f, -0.245f), new Vector3(0.26f, 0.07f, 0.02f), VEST);
        for (int i = 0; i < 3; i++)
            Box(parts, t, "webbing", new Vector3(0f, 1.2f + i * 0.06f, -0.243f), new Vector3(0.27f, 0.018f, 0.012f), STRAP);
        foreach (float side in new[] { -1f, 1f })
        {
            Box(parts, t, "shoulder strap", new Vector3(0.13f * side, 1.5f, 0f), new Vector3(0.07f, 0.04f, 0.3f), VEST_DARK);
            Ball(parts, t, "shoulder", new Vector3(0.23f * side, 1.45f, 0f), new Vector3(0.15f), SHIRT);
        }

        // Head and helmet.
        // A neck gaiter under the helmet; the face shows only from the front.
        Limb(parts, t, "neck gaiter", new Vector3(0f, 1.51f, 0f), new Vector3(0f, 1.58f, 0.01f), 0.13f, STRAP);
        Ball(parts, t, "head", new Vector3(0f, 1.69f, 0.025f), new Vector3(0.185f, 0.23f, 0.21f), SKIN);
        Ball(parts, t, "helmet", new Vector3(0f, 1.745f, -0.005f), new Vector3(0.25f, 0.225f, 0.28f), HELMET);
        Box(parts, t, "helmet band", new Vector3(0f, 1.73f, -0.005f), new Vector3(0.255f, 0.025f, 0.285f), STRAP);
        Box(parts, t, "strobe", new Vector3(0f, 1.82f, -0.125f), new Vector3(0.03f, 0.022f, 0.025f), STROBE, 1.5f);
        Box(parts, t, "goggles", new Vector3(0f, 1.7f, 0.12f), new Vector3(0.17f, 0.05f, 0.03f), STRAP);

        // Arms and carbine, about the shoulders.
        var aim = new GameObject("Aim", t).transform;
        aim.LocalPosition = new Vector3(0f, 1.45f, 0f);
        body.aim = aim;
        // Right hand on the grip, left hand on the handguard; positions from the shoulders' centre.
        var rightShoulder = new Vector3(0.23f, 0f, 0f);
        var rightElbow = new Vector3(0.25f, -0.2f, 0.2f);
        var rightHand = new Vector3(0.09f, -0.08f, 0.36f);
        var leftShoulder = new Vector3(-0.23f, 0f, 0f);
        var leftElbow = new Vector3(-0.2f, -0.17f, 0.27f);
        var leftHand = new Vector3(0.01f, -0.03f, 0.56f);
        Limb(parts, aim, "right upper arm", rightShoulder, rightElbow, 0.11f, SHIRT);
        Limb(parts, aim, "right forearm", rightElbow, rightHand, 0.095f, SHIRT);
        Ball(parts, aim, "right glove", rightHand, new Vector3(0.085f, 0.09f, 0.1f), GLOVES);
        Limb(parts, aim, "left upper arm", leftShoulder, leftElbow, 0.11f, SHIRT);
        Limb(parts, aim, "left forearm", leftElbow, leftHand, 0.095f, SHIRT);
        Ball(parts, aim, "left glove", leftHand, new Vector3(0.085f, 0.09f, 0.1f), GLOVES);
        // The carbine: stock in the right shoulder, muzzle out in front.
        Box(parts, aim, "stock", new Vector3(0.16f, -0.01f, 0.06f), new Vector3(0.05f, 0.09f, 0.22f), GUN_DARK);
        Box(parts, aim, "receiver", new Vector3(0.07f, 0.01f, 0.33f), new Vector3(0.055f, 0.08f, 0.34f), GUN);
        Box(parts, aim, "magazine", new Vector3(0.065f, -0.09f, 0.39f), new Vector3(0.035f, 0.13f, 0.07f), GUN_DARK);
        Box(parts, aim, "handguard", new Vector3(0.05f, 0.01f, 0.58f), new Vector3(0.055f, 0.07f, 0.2f), GUN);
        Box(parts, aim, "sight", new Vector3(0.07f, 0.07f, 0.34f), new Vector3(0.03f, 0.04f, 0.09f), GUN_DARK);
        Box(parts, aim, "sight dot", new Vector3(0.07f, 0.07f, 0.388f), new Vector3(0.012f, 0.012f, 0.01f), new Color(1f, 0.2f, 0.15f), 2f);
        Limb(parts, aim, "barrel", new Vector3(0.045f, 0.015f, 0.66f), new Vector3(0.04f, 0.015f, 0.86f), 0.022f, GUN_DARK, cylinder: true);

        body.renderers = parts.ToArray();
        body.inner = parts.Where(r => Array.IndexOf(INNER, r.gameObject.Name) >= 0).ToArray();
        foreach (var r in body.renderers) r.Enabled = false;
        return body;
    }

    protected override void LateUpdate()
    {
        if (view is null) return;
        var e = view.LocalEulerAngles;
        transform.LocalRotation = Rotations.Euler(0f, e.Y, 0f);
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        if (aim is not null) aim.LocalRotation = Rotations.Euler(Math.Clamp(pitch, -MAX_ARM_PITCH, MAX_ARM_PITCH), 0f, 0f);
        // Also while paused (no fixed steps run), so a change in the pause menu's settings shows at once.
        if (Profile.instance is not { } p) return;
        Player.ApplyBodyLook(renderers, p);
        bool solid = p.playerTransparency >= 100f;
        foreach (var r in inner) r.Enabled &= solid;
    }

    private static MeshRenderer Part(List<MeshRenderer> parts, Transform parent, string name, Mesh mesh, Vector3 at, Quaternion rotation, Vector3 scale, Color color, float glow)
    {
        var go = new GameObject(name, parent);
        go.transform.LocalPosition = at;
        go.transform.LocalRotation = rotation;
        go.transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("body " + name) { Color = color, Glow = glow };
        parts.Add(r);
        return r;
    }

    private static void Box(List<MeshRenderer> parts, Transform parent, string name, Vector3 at, Vector3 size, Color color, float glow = 0f) =>
        Part(parts, parent, name, Meshes.UnitBox, at, Quaternion.Identity, size, color, glow);

    private static void Ball(List<MeshRenderer> parts, Transform parent, string name, Vector3 at, Vector3 size, Color color) =>
        Part(parts, parent, name, Meshes.UnitSphere, at, Quaternion.Identity, size, color, 0f);

    /// <summary>A rounded limb (or a cylinder) of the given thickness from one point to another.</summary>
    private static void Limb(List<MeshRenderer> parts, Transform parent, string name, Vector3 from, Vector3 to, float thickness, Color color, bool cylinder = false)
    {
        var d = to - from;
        float length = d.Length();
        var rotation = FromUp(d / MathF.Max(length, 1e-6f));
        // The unit capsule is two tall including its round ends; the limb's ends reach its points.
        float half = cylinder ? length * 0.5f : (length + thickness) * 0.5f;
        Part(parts, parent, name, cylinder ? Meshes.UnitCylinder : Meshes.UnitCapsule, (from + to) * 0.5f, rotation,
            new Vector3(thickness, half, thickness), color, 0f);
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float dot = Math.Clamp(Vector3.Dot(up, dir), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return SimVec.FromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(SimVec.Cross(up, dir));
        return SimVec.FromAxisAngle(axis, SimMath.Acos(dot));
    }
}
