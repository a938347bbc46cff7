using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Several strafing targets whose hit points drain while they are tracked: track one down, switch to the next.
/// Every target tracked away counts as a hit and is replaced somewhere else in the field.
/// </summary>
public sealed class SwitchTrack : Drill
{
    public float range;
    public int hp;
    public int targetCount;
    public Vector2 distanceRange;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;

    // One delegate for every spawn, reading the speed drawn for it: spawning allocates nothing.
    private Action<ITargetPoolable>? configure;
    // Made with the object, so that a run's first spawn allocates nothing.
    public SwitchTrack() => configure = Configure;
    /// <summary>
    /// Carries the speed from Spawn to Configure, because the shared delegate takes no argument for
    /// it. Spawn has to set it before it calls SpawnTarget.
    /// </summary>
    private float nextSpeed;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(SwitchTrack))
        .FieldWidth(nameof(range))
        .Value(nameof(hp), "Target HP", 1, 120, Applies.Whole)
        .Value(nameof(targetCount), "Target Count", 1, 15, Applies.Whole)
        .StrafingTargets();

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => targetCount;

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float x = rng.Uniform(-range / 2f, range / 2f);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float z = rng.Uniform(distanceRange.X, distanceRange.Y);
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        nextSpeed = rng.Uniform(speedRange.X, speedRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(x, y, z), new Vector3(s, s, s), configure);
    }

    private void Configure(ITargetPoolable t)
    {
        // A target without this component keeps whatever values it has; nothing is thrown.
        if (t is not TargetTrackStrafe strafe) return;
        strafe.hp = hp;
        strafe.speed = nextSpeed;
        strafe.moveRange = range;
        strafe.turnTimeRange = turnTimeRange;
    }

    public override void TargetDestroyed()
    {
        RunController.instance!.HitCount += 1;
        Spawn();
    }

    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>One invincible strafing target to hold the crosshair on for the whole run.</summary>
public sealed class StrafeTrackPlus : Drill
{
    public const int TARGET_HP = 100;

    public float range;
    public float distance;
    public float height;
    public float size;
    public float speed;
    public Vector2 turnTimeRange;

    private Action<ITargetPoolable>? configure;
    // Made with the object, so that a run's first spawn allocates nothing.
    public StrafeTrackPlus() => configure = Configure;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(StrafeTrackPlus))
        .FieldWidth(nameof(range))
        .Value(nameof(distance), "Target Distance", 2, 14)
        .Value(nameof(height), "Target Height", 2, 10)
        .Value(nameof(size), "Target Size", 1, 20, Applies.Tenths)
        .Value(nameof(speed), "Target Speed", 1, 10)
        .Range(nameof(turnTimeRange), "Turn Time", 1, 50, Applies.Tenths);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void Spawn()
    {
        float x = World.Current.Random.Uniform(-range / 2f, range / 2f);
        TargetPool.instance!.SpawnTarget(new Vector3(x, height, distance), new Vector3(size, size, size), configure);
    }

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetTrackStrafe strafe) return;
        // Set together with invincible, so the hit points are a fixed constant here and not a
        // setting as in SwitchTrack.
        strafe.hp = TARGET_HP;
        strafe.invincible = true;
        strafe.speed = speed;
        strafe.moveRange = range;
        strafe.turnTimeRange = turnTimeRange;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>One target that bounces along a line on a floor for the whole run, to be tracked.</summary>
public sealed class JumpShotPlus : Drill
{
    public float range;
    public float distance;
    public float size;
    public float defaultHeight;
    public Vector2 jumpHeightRange;
    public Vector2 speedRange;

    private Action<ITargetPoolable>? configure;
    // Made with the object, so that a run's first spawn allocates nothing.
    public JumpShotPlus() => configure = Configure;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(JumpShotPlus))
        .Value(nameof(range), "Target Move Range", 2, 14, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 1, 14, Applies.Whole)
        .Value(nameof(size), "Target Size", 1, 10, Applies.Tenths)
        .Value(nameof(defaultHeight), "Floor Height", 1, 10)
        .Range(nameof(jumpHeightRange), "Target Bounce Height", 1, 90, Applies.Tenths)
        .Range(nameof(speedRange), "Target Speed", 1, 60, Applies.Tenths);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void Spawn() =>
        TargetPool.instance!.SpawnTarget(new Vector3(0f, defaultHeight + size * 0.5f, distance), new Vector3(size, size, size), configure);

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetJumpPlus jump) return;
        // The range counts to each side here: 5 allows -5 to 5, a span of 10, whereas the strafing
        // modes spawn within half the range on either side.
        jump.SetRange(-range, range);
        jump.speedRange = speedRange;
        jump.jumpHeightRange = jumpHeightRange;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => TrackingAccuracy();
}
