using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The balls of the tracking drills: a strafing one with a health bar and a bouncing one.</summary>
public static partial class TargetTemplates
{
    public const string TRACK_STRAFE = "target/trackstrafe";
    public const string TRACK_JUMP = "target/trackjump";

    /// <summary>Units between a target's top and its health bar.</summary>
    public const float HP_BAR_GAP = 0.3f;
    public static readonly Vector2 HP_BAR_SIZE = new(1.0f, 0.12f);
    public static readonly Color HP_BAR_BACK = new(0.05f, 0.06f, 0.08f, 0.8f);
    public static readonly Color HP_BAR_FILL = new(0.96f, 0.97f, 1f, 1f);

    private static GameObject TrackStrafeBall()
    {
        var root = Ball<TargetTrackStrafe>(TRACK_STRAFE);
        var target = root.GetComponent<TargetTrackStrafe>()!;
        var (canvas, bar) = HealthBar(root);
        target.canvas = canvas;
        target.hpBar = bar;
        return root;
    }

    /// <summary>A bar of two billboards under a "canvas" child: the dark back and the fill in front of it.</summary>
    public static (GameObject canvas, Billboard bar) HealthBar(GameObject root)
    {
        var canvas = new GameObject("canvas", root.transform);
        canvas.transform.LocalPosition = new Vector3(0f, 0.5f + HP_BAR_GAP, 0f);
        var back = canvas.AddComponent<Billboard>();
        back.Size = HP_BAR_SIZE + new Vector2(0.06f, 0.06f);
        back.Color = HP_BAR_BACK;
        var bar = canvas.AddComponent<Billboard>();
        bar.Size = HP_BAR_SIZE;
        bar.Color = HP_BAR_FILL;
        bar.Order = 1;
        return (canvas, bar);
    }
}
