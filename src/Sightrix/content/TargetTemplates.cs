using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The target templates, built from primitives: a ball for the one-shot targets and a standing figure with a
/// separate head and body for the bot tasks. Templates are never live; the pool copies them.
/// </summary>
public static partial class TargetTemplates
{
    public const string SPHERE = "target/sphere";
    public const string BOT = "bot/static";

    // A bot stands on its root: its body reaches from the floor to the shoulders, its head above.
    public const float BOT_BODY_HEIGHT = 1.45f;
    public const float BOT_BODY_RADIUS = 0.3f;
    public const float BOT_HEAD_RADIUS = 0.22f;
    public const float BOT_HEAD_Y = 1.72f;

    private static readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal)
    {
        [SPHERE] = () => Ball<TargetStatic>(SPHERE),
        [BOT] = StaticBot,
        [GROW] = () => Ball<TargetGrow>(GROW),
        [FALL] = () => Ball<TargetFall>(FALL),
        [WALL] = () => Ball<TargetWall>(WALL),
        [CIRCLE] = CircleTarget,
        [JUMP] = () => Ball<TargetJump>(JUMP),
        [STRAFE] = StrafeTarget,
        [STRAFE_360] = Strafe360Target,
        [FALL_WALL] = FallWall,
        [WALL_LEFT] = () => SideWall(WALL_LEFT, -1f),
        [WALL_RIGHT] = () => SideWall(WALL_RIGHT, 1f),
        [SWAY_BOT] = SwayBot,
        [BOT_TRACK] = StrafeTrackBot,
        [BOT_INPUT_STRAFE] = () => InputBot<TargetHumanInputStrafe>(BOT_INPUT_STRAFE),
        [BOT_INPUT_CIRCLE] = () => InputBot<TargetHumanInputStrafeCircle>(BOT_INPUT_CIRCLE),
        [PLATFORM] = Platform,
        [TRACK_STRAFE] = TrackStrafeBall,
        [TRACK_JUMP] = () => Ball<TargetJumpPlus>(TRACK_JUMP),
    };

    public static IEnumerable<string> Keys => builders.Keys;

    /// <summary>A new template for the key, or null when there is none.</summary>
    public static GameObject? Create(string key) => builders.TryGetValue(key, out var make) ? make() : null;

    /// <summary>A ball of diameter 1 at unit scale carrying the target behaviour.</summary>
    public static GameObject Ball<T>(string name, TargetRenderer.TargetType look = TargetRenderer.TargetType.Normal) where T : Target, new()
    {
        var root = GameObject.CreateTemplate(name);
        Shootable(root);
        root.AddComponent<MeshRenderer>().Mesh = Meshes.UnitSphere;
        root.AddComponent<TargetRenderer>().targetType = look;
        root.AddComponent<SphereCollider>().Radius = 0.5f;
        root.AddComponent<T>();
        return root;
    }

    private static void Shootable(GameObject go)
    {
        go.Tag = Target.TAG;
        go.Layer = Layers.SHOOTABLE;
    }

    private static GameObject StaticBot()
    {
        var root = GameObject.CreateTemplate(BOT);
        root.Layer = Layers.SHOOTABLE;
        var (body, head) = Figure(root);
        var b = body.AddComponent<TargetHumanBody>();
        var h = head.AddComponent<TargetHumanHead>();
        var bot = root.AddComponent<TargetHumanStatic>();
        bot.body = b;
        bot.head = h;
        return root;
    }

    /// <summary>The body and head objects of a figure under a bot root, with meshes, looks and colliders.</summary>
    public static (GameObject body, GameObject head) Figure(GameObject root)
    {
        var body = new GameObject("body", root.transform);
        Shootable(body);
        body.transform.LocalPosition = new Vector3(0, BOT_BODY_HEIGHT * 0.5f + 0.02f, 0);
        // The unit capsule is 1 wide and 2 tall.
        body.transform.LocalScale = new Vector3(BOT_BODY_RADIUS * 2f, BOT_BODY_HEIGHT * 0.5f, BOT_BODY_RADIUS * 2f);
        body.AddComponent<MeshRenderer>().Mesh = Meshes.UnitCapsule;
        body.AddComponent<TargetRenderer>().targetType = TargetRenderer.TargetType.Body;
        body.AddComponent<CapsuleCollider>();

        var head = new GameObject("head", root.transform);
        Shootable(head);
        head.transform.LocalPosition = new Vector3(0, BOT_HEAD_Y, 0);
        head.transform.LocalScale = new Vector3(BOT_HEAD_RADIUS * 2f);
        head.AddComponent<MeshRenderer>().Mesh = Meshes.UnitSphere;
        head.AddComponent<TargetRenderer>().targetType = TargetRenderer.TargetType.Normal;
        head.AddComponent<SphereCollider>().Radius = 0.5f;
        return (body, head);
    }
}
