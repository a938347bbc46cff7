using Sightrix.Engine;

namespace Sightrix;

public static partial class TargetTemplates
{
    public const string SWAY_BOT = "bot/sway";

    // A slow, short sway: a bot that is never quite where the flick started, yet easy to read as one figure.
    public const float SWAY_BOT_SPEED = 150f;
    public const float SWAY_BOT_RANGE = 0.45f;

    private static GameObject SwayBot()
    {
        var root = GameObject.CreateTemplate(SWAY_BOT);
        root.Layer = Layers.SHOOTABLE;
        var (body, head) = Figure(root);
        var bot = root.AddComponent<TargetHumanStrafe>();
        bot.body = body.AddComponent<TargetHumanBody>();
        bot.head = head.AddComponent<TargetHumanHead>();
        bot.speed = SWAY_BOT_SPEED;
        bot.moveRange = SWAY_BOT_RANGE;
        return root;
    }
}
