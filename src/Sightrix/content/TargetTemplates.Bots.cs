using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The tracked bots: the standing figure on a unit-height frame, so a body scale of 1 is the upright body and the
/// crouch law (scale and height lowered alike, the head twice as far) keeps the feet on the ground; a health bar
/// over the head. Also the ledge that holds a level of vertical bots.
/// </summary>
public static partial class TargetTemplates
{
    public const string BOT_TRACK = "bot/track";
    public const string BOT_INPUT_STRAFE = "bot/inputstrafe";
    public const string BOT_INPUT_CIRCLE = "bot/inputcircle";
    public const string PLATFORM = "scenery/platform";

    /// <summary>World height of one frame unit: the unit capsule (2 tall) becomes the standing bot's body.</summary>
    public const float TRACK_FRAME_SCALE = BOT_BODY_HEIGHT * 0.5f;
    public const float HEALTH_BAR_Y = BOT_HEAD_Y + BOT_HEAD_RADIUS + 0.28f;
    public const float PLATFORM_WIDTH = 18f;
    public const float PLATFORM_DEPTH = 1.8f;
    public const float PLATFORM_THICKNESS = 0.3f;

    // Fallback looks for a run that starts before the player's looks were built (tests, the first scene).
    private static readonly Material trackLook = new("bot tracked") { Color = new Color(0.2f, 1f, 0.55f), Glow = 0.6f };
    private static readonly Material bodyLook = new("bot body") { Color = new Color(0.85f, 0.3f, 0.25f) };
    private static readonly Material headLook = new("bot head") { Color = new Color(1f, 0.55f, 0.2f) };

    private static GameObject StrafeTrackBot()
    {
        var root = TrackedFigure(BOT_TRACK, out var body, out var head, out var bar);
        var bot = root.AddComponent<TargetHumanStrafeTrack>();
        bot.body = body;
        bot.head = head;
        bot.canvas = bar.gameObject.transform.parent!.gameObject;
        bot.hpBar = bar;
        bot.hp = 100;
        bot.headShotMultiplier = 2;
        return root;
    }

    private static GameObject InputBot<T>(string key) where T : TargetHumanInputStrafeBase, new()
    {
        var root = TrackedFigure(key, out var body, out var head, out var bar);
        var bot = root.AddComponent<T>();
        bot.body = body;
        bot.head = head;
        bot.canvas = bar.gameObject.transform.parent!.gameObject;
        bot.hpBar = bar;
        bot.hp = 100;
        bot.headShotMultiplier = 2;
        bot.crouchSize = 1f;
        return root;
    }

    /// <summary>A bot root with a scaled frame holding the tracked body and head, and a health bar above.</summary>
    private static GameObject TrackedFigure(string key, out TargetHumanBodyTrack body, out TargetHumanHeadTrack head, out Billboard bar)
    {
        var root = GameObject.CreateTemplate(key);
        root.Layer = Layers.SHOOTABLE;
        var frame = new GameObject("frame", root.transform);
        frame.transform.LocalScale = new Vector3(TRACK_FRAME_SCALE);
        var (b, h) = Figure(frame);
        float k = 1f / TRACK_FRAME_SCALE;
        b.transform.LocalPosition = new Vector3(0, 1f + 0.02f * k, 0);
        b.transform.LocalScale = new Vector3(BOT_BODY_RADIUS * 2f * k, 1f, BOT_BODY_RADIUS * 2f * k);
        h.transform.LocalPosition = new Vector3(0, BOT_HEAD_Y * k, 0);
        h.transform.LocalScale = new Vector3(BOT_HEAD_RADIUS * 2f * k);

        body = b.AddComponent<TargetHumanBodyTrack>();
        body.onTarget = trackLook;
        body.offTarget = bodyLook;
        b.GetComponent<MeshRenderer>()!.SharedMaterial = bodyLook;
        head = h.AddComponent<TargetHumanHeadTrack>();
        head.onTarget = trackLook;
        head.offTarget = headLook;
        h.GetComponent<MeshRenderer>()!.SharedMaterial = headLook;

        var canvas = new GameObject("canvas", root.transform);
        canvas.transform.LocalPosition = new Vector3(0, HEALTH_BAR_Y, 0);
        var back = canvas.AddComponent<Billboard>();
        back.Size = new Vector2(0.9f, 0.12f);
        back.Color = new Color(0.05f, 0.06f, 0.08f, 0.75f);
        var fill = new GameObject("hpBar", canvas.transform).AddComponent<Billboard>();
        fill.Size = back.Size;
        fill.Order = 1;
        fill.Color = new Color(0.35f, 0.95f, 0.45f);
        bar = fill;
        return root;
    }

    /// <summary>A ledge whose top is at the object's height, on two legs reaching down to the pit floor from the highest level.</summary>
    private static GameObject Platform()
    {
        var root = GameObject.CreateTemplate(PLATFORM);
        var look = new Material("platform") { Color = new Color(0.45f, 0.47f, 0.52f) };
        StageBuilder.Surface(root, "slab", new Vector3(0, -PLATFORM_THICKNESS * 0.5f, 0),
            new Vector3(PLATFORM_WIDTH, PLATFORM_THICKNESS, PLATFORM_DEPTH), look);
        const float legHeight = 10f - StageBuilder.PIT_TOP + 1f;
        foreach (float x in new[] { -PLATFORM_WIDTH * 0.5f + 0.4f, PLATFORM_WIDTH * 0.5f - 0.4f })
            StageBuilder.Surface(root, "leg", new Vector3(x, -PLATFORM_THICKNESS - legHeight * 0.5f, PLATFORM_DEPTH * 0.5f - 0.3f),
                new Vector3(0.5f, legHeight, 0.5f), look);
        return root;
    }
}
