/*
 * Two shooting drills built on strafing targets, one in a field ahead of the player and one in the
 * arena. Spawn picks a position and hands the target pool a settings delegate, which copies the
 * drill's tuned values onto the target. TargetDestroyed calls Spawn again, so each destroyed
 * target is replaced by one new one. The delegate is built once per drill but reads the fields
 * when it runs, so a later target gets the values that hold at that time.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One strafing target with hit points, shot down again and again.</summary>
public sealed class StrafeShot : Drill
{
    public float range;
    public int hp;
    public Vector2 distanceRange;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;

    /// <summary>
    /// The names given here must match the drill's public fields; nameof keeps them in step when a
    /// field is renamed.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(StrafeShot))
        .FieldWidth(nameof(range))
        .Value(nameof(hp), "Target HP", 1, 10, Applies.Whole)
        .StrafingTargets();

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    // Made with the object, so that a run's first spawn allocates nothing.
    public StrafeShot() => _ = Settings;

    private Action<ITargetPoolable>? settings;
    /// <summary>
    /// Touching this property in the constructor is what builds the delegate; later reads return
    /// the same one, so no spawn creates a closure.
    /// </summary>
    private Action<ITargetPoolable> Settings => settings ??= t =>
    {
        // A template with another kind of target passes through untouched and keeps its own
        // values.
        if (t is not TargetStrafe strafe) return;
        strafe.hp = hp;
        // Speed is drawn per target, while the turn time is handed over as a range.
        strafe.speed = World.Current.Random.Uniform(speedRange.X, speedRange.Y);
        strafe.moveRange = range;
        strafe.turnTimeRange = turnTimeRange;
    };

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        // The field is centred on x = 0: a range of 20 gives x from -10 to 10.
        float x = rng.Uniform(-range / 2f, range / 2f);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float z = rng.Uniform(distanceRange.X, distanceRange.Y);
        // One draw serves all three axes, so the target is scaled evenly.
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(x, y, z), new Vector3(s, s, s), Settings);
    }

    // The strafing target counts its own hits.
    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>
/// Invincible targets wander all the way round the player in the arena, drifting up and down; held under
/// full-automatic fire, every hit scores.
/// </summary>
public sealed class Strafe360 : Drill
{
    public const int ARENA_STAGE = 3;
    public float acceleration;
    public float distance;
    public float speed;
    public float ySpeed;
    public int targetCount;
    public Vector2 turnTimeRange;
    public Vector2 yTurnTimeRange;
    public Vector2 heightRange;

    /// <summary>
    /// ySpeed, yTurnTimeRange and heightRange have no slider here, so these sliders leave the
    /// vertical drift alone.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(Strafe360))
        .Value(nameof(acceleration), "Target Acceleration", 1, 30, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 1, 14, Applies.Whole)
        .Value(nameof(speed), "Target Speed", 0, 10, Applies.Whole)
        .Value(nameof(targetCount), "Target Count", 1, 10, Applies.Whole)
        .Range(nameof(turnTimeRange), "Turn Time", 1, 20);

    internal override DrillSliders Sliders => SLIDERS;

    public override void InitStage() => RunController.instance!.SwitchStage(ARENA_STAGE);

    internal override int TargetsToPrepare => targetCount;

    // Made with the object, so that a run's first spawn allocates nothing.
    public Strafe360() => _ = Settings;

    private Action<ITargetPoolable>? settings;
    private Action<ITargetPoolable> Settings => settings ??= t =>
    {
        if (t is not TargetStrafe360 s) return;
        s.accel = acceleration;
        s.speed = speed;
        s.ySpeed = ySpeed;
        s.turnTimeRange = turnTimeRange;
        s.yTurnTimeRange = yTurnTimeRange;
        s.heightRange = heightRange;
        // With invincible set below, the hit points are a fixed figure and not a setting of the
        // drill.
        s.hp = 100;
        s.invincible = true;
    };

    protected override void Spawn()
    {
        // Only the height is random. With a targetCount of 3, all three start straight ahead at x
        // = 0 and z = distance, and spread out only by moving.
        float y = World.Current.Random.Uniform(heightRange.X, heightRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(0f, y, distance), Vector3.One, Settings);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}
