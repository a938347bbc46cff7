/*
 * Drills whose targets move or change size after they appear. Spawn draws random values and takes
 * a target from TargetPool; settings for the target's own component go in through a callback given
 * to SpawnTarget or a GetComponent call afterwards. TargetDestroyed spawns one replacement per
 * kill, and MultiShot also adds targets over time from Update. The callbacks are created in the
 * constructors and cached, but read the drill's fields when they run, so settings changed after
 * construction still count.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Targets that swell and shrink away; one more joins every 0.8 s until the limit is reached.</summary>
public sealed class MultiShot : Drill
{
    public const float ADD_INTERVAL = 0.8f;
    public float width;
    public float distance;
    public float size;
    public float growTime;
    public float targetCount;
    public Vector2 heightRange;
    /// <summary>
    /// Time since Update last added a target; replacements after a kill leave it alone.
    /// </summary>
    private float timer;
    /// <summary>
    /// Targets added by Update so far. Replacements spawned by TargetDestroyed do not count, so
    /// kills never use up the additions.
    /// </summary>
    private float firstCount;

    /// <summary>
    /// The row order is the order stored values are read in. Time Until Max Size is halved and then
    /// cut to a whole number: slider 5 gives 2.5, cut to 2, and the minimum of 2 gives 1, so the
    /// slider cannot yield zero.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(MultiShot))
        .FieldWidth(nameof(width))
        .TargetDistance(nameof(distance))
        .Value(nameof(size), "Target Size", 1, 20, Applies.Tenths)
        .Value(nameof(growTime), "Time Until Max Size", 2, 10, Applies.WholeHalves)
        .Value(nameof(targetCount), "Max Number of Target", 1, 30, Applies.Whole)
        .Range(nameof(heightRange), "Target Height", 2, 15);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);

    protected override float FirstTargets => 1f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > ADD_INTERVAL && firstCount < targetCount)
        {
            Spawn();
            // Reset to zero instead of reduced by the interval, so any overshoot is dropped: gaps
            // run slightly over 0.8 s, and a long frame adds one target, not several.
            timer = 0f;
            firstCount += 1f;
        }
    }

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        var p = new Vector3(rng.Uniform(-width / 2f, width / 2f), rng.Uniform(heightRange.X, heightRange.Y), distance);
        // Spawned at unit scale, because the real size goes to TargetGrow together with the
        // growing time. A target without that component skips the call.
        var go = TargetPool.instance!.SpawnTarget(p, Vector3.One, null);
        go.GetComponent<TargetGrow>()?.SetData(growTime, size);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Targets drop from above a wall between the player and them: shoot them before they fall behind it.</summary>
public sealed class FallingFlick : Drill
{
    /// <summary>
    /// Added to the wall's own y: with height 5 the wall is placed at 5 and targets start at 6.5.
    /// </summary>
    public const float DROP_ABOVE_WALL = 1.5f;
    /// <summary>
    /// May be null: the wall is then not placed, and targets drop all the same.
    /// </summary>
    public GameObject? wallTemplate;
    public float range;
    public float distance;
    public float height;
    public float targetCount;
    public Vector2 sizeRange;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(FallingFlick))
        .FieldWidth(nameof(range))
        .Value(nameof(distance), "Target Distance", 3, 14, Applies.Whole)
        .Value(nameof(height), "Target Height", 3, 10)
        .Value(nameof(targetCount), "Number of Targets", 1, 10)
        .TargetSizes(nameof(sizeRange));

    internal override DrillSliders Sliders => SLIDERS;

    /// <summary>
    /// The count's slider does no cutting of its own, so a fraction can reach this: 4.5 rounds to 4
    /// and 5.5 to 6, halves going to the even neighbour.
    /// </summary>
    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);
    internal override GameObject?[] Props => new[] { wallTemplate };

    protected override float FirstTargets => targetCount;
    protected override void AfterFirstTargets()
    {
        // Two units nearer than the targets. The distance slider starts at 3, which keeps the wall
        // at z 1 or beyond.
        if (wallTemplate is not null) Place(wallTemplate, new Vector3(0, height, distance - 2f), Quaternion.Identity);
    }

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        float x = rng.Uniform(-range / 2f, range / 2f);
        TargetPool.instance!.SpawnTarget(new Vector3(x, height + DROP_ABOVE_WALL, distance), new Vector3(s, s, s), null);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Targets slide across the gap between two walls, from right to left.</summary>
public sealed class WallShot : Drill
{
    public GameObject? wallLeft;
    public GameObject? wallRight;
    public float range;
    public float distance;
    public float targetCount;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 speedRange;

    /// <summary>
    /// Single values must stay ahead of the ranges: a Value call after a Range throws while the
    /// class initializes, as does a name that is not a public field of a fitting type.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(WallShot))
        .Value(nameof(range), "Wall Distance", 1, 28, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 3, 14, Applies.Whole)
        .Value(nameof(targetCount), "Number of Targets", 1, 10)
        .TargetSizes(nameof(sizeRange))
        .Range(nameof(heightRange), "Target Height", 2, 10)
        .Range(nameof(speedRange), "Target Speed", 1, 10);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);
    internal override GameObject?[] Props => new[] { wallLeft, wallRight };

    protected override float FirstTargets => targetCount;
    protected override void AfterFirstTargets()
    {
        // range is the full gap between the wall positions: 10 puts them at x -5 and 5. Each wall
        // is placed on its own, so one may be missing.
        if (wallLeft is not null) Place(wallLeft, new Vector3(-range / 2f, 1f, distance - 2f), Quaternion.Identity);
        if (wallRight is not null) Place(wallRight, new Vector3(range / 2f, 1f, distance - 2f), Quaternion.Identity);
    }

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        // Starts well outside the right wall, out of the gap: with range 10 the wall stands at x 5
        // and the target at 11.
        TargetPool.instance!.SpawnTarget(new Vector3(range + 1f, y, distance), new Vector3(s, s, s), SetSpeed);
    }

    // Made once per task rather than per spawn, so spawning allocates nothing.
    // Made with the object, so that a run's first spawn allocates nothing.
    public WallShot() => _ = SetSpeed;

    private Action<ITargetPoolable>? setSpeed;
    /// <summary>
    /// The delegate captures the drill, not the range, so a changed speedRange applies from the
    /// next spawn. Each target gets its own speed, and other target types are left untouched.
    /// </summary>
    private Action<ITargetPoolable> SetSpeed => setSpeed ??= t =>
    {
        if (t is TargetWall wall) wall.speed = World.Current.Random.Uniform(speedRange.X, speedRange.Y);
    };

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>One target with hit points circles the player, turning back at random times.</summary>
public sealed class CircleShot : Drill
{
    /// <summary>
    /// Farther out than the radius slider reaches (14 at most); the radius to circle at is handed
    /// over right after the spawn.
    /// </summary>
    public const float SPAWN_X = 100f;
    public int targetHp;
    public Vector2 speedRange;
    public Vector2 radiusRange;
    public Vector2 heightRange;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(CircleShot))
        .Value(nameof(targetHp), "Target HP", 1, 10, Applies.Whole)
        .Range(nameof(speedRange), "Target Speed", 10, 90)
        .Range(nameof(radiusRange), "Target Distance", 1, 14)
        .Range(nameof(heightRange), "Target Height", 1, 12);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    // Made with the object, so that a run's first spawn allocates nothing.
    public CircleShot() => _ = SetHp;

    private Action<ITargetPoolable>? setHp;
    /// <summary>
    /// Sets the hit points on each spawn, so a reused target does not carry over what was left from
    /// its last use.
    /// </summary>
    private Action<ITargetPoolable> SetHp => setHp ??= t =>
    {
        if (t is TargetCircle c) c.hp = targetHp;
    };

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        var go = TargetPool.instance!.SpawnTarget(new Vector3(SPAWN_X, y, 0f), Vector3.One, SetHp);
        // Drawn once SpawnTarget has returned, unlike the height. Moving these draws ahead of the
        // call could change which random values each part of the spawn receives.
        float speed = rng.Uniform(speedRange.X, speedRange.Y);
        float radius = rng.Uniform(radiusRange.X, radiusRange.Y);
        go.GetComponent<TargetCircle>()?.SetMovement(speed, radius);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Several targets hop sideways across the field, each within the field's width.</summary>
public sealed class JumpShot : Drill
{
    public float range;
    public int count;
    public Vector2 distanceRange;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 jumpHeightRange;
    public Vector2 speedRange;

    /// <summary>
    /// Target Size is the one row in tenths, where slider 15 gives 1.5; the other ranges apply as
    /// is and the two single values are cut to whole numbers.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(JumpShot))
        .Value(nameof(range), "Target Spawn Width", 1, 28, Applies.Whole)
        .Value(nameof(count), "Target Count", 1, 10, Applies.Whole)
        .Range(nameof(distanceRange), "Target Distance", 2, 14)
        .TargetSizes(nameof(sizeRange))
        .Range(nameof(heightRange), "Target Height", 1, 8)
        .Range(nameof(jumpHeightRange), "Jump Height", 1, 5)
        .Range(nameof(speedRange), "Target Speed", 1, 15);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => count;

    // Made with the object, so that a run's first spawn allocates nothing.
    public JumpShot() => _ = SetHop;

    private Action<ITargetPoolable>? setHop;
    private Action<ITargetPoolable> SetHop => setHop ??= t =>
    {
        if (t is not TargetJump jump) return;
        var rng = World.Current.Random;
        // The limits match the span Spawn draws x from: range 10 gives -5 to 5 for both, so a
        // target starts within its own limits. Change the two together.
        jump.SetRange(-range / 2f, range / 2f);
        jump.jumpHeight = rng.Uniform(jumpHeightRange.X, jumpHeightRange.Y);
        jump.speed = rng.Uniform(speedRange.X, speedRange.Y);
    };

    /// <summary>
    /// Each target draws its own height and depth, which spreads the hopping lines apart, but no
    /// free-spot test is made, so two targets may overlap.
    /// </summary>
    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        float x = rng.Uniform(-range / 2f, range / 2f);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float z = rng.Uniform(distanceRange.X, distanceRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(x, y, z), new Vector3(s, s, s), SetHop);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}
