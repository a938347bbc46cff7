using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Templates of the moving and short-lived shot targets (growing, falling, wall, circling, jumping, strafing and
/// 360-degree targets) and the walls their tasks put up.
/// </summary>
public static partial class TargetTemplates
{
    public const string GROW = "target/grow";
    public const string FALL = "target/fall";
    public const string WALL = "target/wall";
    public const string CIRCLE = "target/circle";
    public const string JUMP = "target/jump";
    public const string STRAFE = "target/strafe";
    public const string STRAFE_360 = "target/strafe360";
    public const string FALL_WALL = "scenery/fall-wall";
    public const string WALL_LEFT = "scenery/wall-left";
    public const string WALL_RIGHT = "scenery/wall-right";

    // The falling target's wall is wide enough to hide the whole field and tall enough to reach below the floor.
    public static readonly Vector3 FALL_WALL_SIZE = new(34f, 12f, 0.4f);
    // Each side wall of the wall shot reaches outward from its inner edge far enough to hide a waiting target.
    public static readonly Vector3 SIDE_WALL_SIZE = new(14f, 9f, 0.4f);

    private static GameObject CircleTarget()
    {
        var root = Ball<TargetCircle>(CIRCLE);
        var t = root.GetComponent<TargetCircle>()!;
        (t.canvas, t.hpBar) = HealthBar(root);
        return root;
    }

    private static GameObject StrafeTarget()
    {
        var root = Ball<TargetStrafe>(STRAFE);
        var t = root.GetComponent<TargetStrafe>()!;
        (t.canvas, t.hpBar) = HealthBar(root);
        return root;
    }

    private static GameObject Strafe360Target()
    {
        var root = Ball<TargetStrafe360>(STRAFE_360);
        var t = root.GetComponent<TargetStrafe360>()!;
        t.renderer = root.GetComponent<MeshRenderer>();
        (t.canvas, t.hpBar) = HealthBar(root);
        return root;
    }

    /// <summary>The falling target's wall: its root is the middle of its top edge, the wall hangs below it.</summary>
    private static GameObject FallWall()
    {
        var root = GameObject.CreateTemplate(FALL_WALL);
        var size = FALL_WALL_SIZE;
        StageBuilder.Surface(root, "wall", new Vector3(0f, -size.Y * 0.5f, 0f), size, WallLook());
        WallTrim(root, new Vector3(0f, 0.02f, -size.Z * 0.5f - 0.01f), new Vector3(size.X, 0.06f, 0.04f));
        return root;
    }

    /// <summary>A side wall of the wall shot: its root is the foot of its inner edge; the wall reaches outward (side −1 left, +1 right).</summary>
    private static GameObject SideWall(string key, float side)
    {
        var root = GameObject.CreateTemplate(key);
        var size = SIDE_WALL_SIZE;
        StageBuilder.Surface(root, "wall", new Vector3(side * size.X * 0.5f, size.Y * 0.5f, 0f), size, WallLook());
        WallTrim(root, new Vector3(-side * 0.02f, size.Y * 0.5f, -size.Z * 0.5f - 0.01f), new Vector3(0.06f, size.Y, 0.04f));
        return root;
    }

    // The player's stage look replaces this when the wall starts (StageRenderer); it shows only without one.
    private static Material WallLook() => new("scenery wall") { Color = new Color(0.42f, 0.45f, 0.5f) };

    /// <summary>A thin glowing strip on the edge a target appears from, so the edge reads against the stage behind.</summary>
    private static void WallTrim(GameObject parent, Vector3 localPosition, Vector3 size)
    {
        var go = new GameObject("trim", parent.transform);
        go.transform.LocalPosition = localPosition;
        go.transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitBox;
        r.SharedMaterial = new Material("wall trim") { Color = new Color(0.25f, 0.85f, 1f), Glow = 1.5f, Unlit = true };
    }
}
