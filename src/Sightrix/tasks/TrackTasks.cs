using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Several strafing targets whose hit points drain while they are tracked: track one down, switch to the next.
/// Every target tracked away counts as a hit and is replaced somewhere else in the field.
/// </summary>
public sealed class SwitchTrack : Drill
{
    public GameObject? target;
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
    private float nextSpeed;

    public override DrillParameters GetDrillParameters() => new(
        3, new[] { new Vector2(1, 28), new Vector2(1, 120), new Vector2(1, 15) },
        new[] { "Spawn Field Width", "Target HP", "Target Count" },
        5, new[] { new Vector2(2, 14), new Vector2(1, 20), new Vector2(2, 10), new Vector2(1, 10), new Vector2(1, 10) },
        new[] { "Target Distance", "Target Size", "Target Height", "Turn Time", "Target Speed" },
        new[] { range, hp, targetCount },
        new[] { distanceRange, Applied.FromTenths(sizeRange), heightRange, turnTimeRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        hp = Applied.Whole(CustomFloat(1, hp));
        targetCount = Applied.Whole(CustomFloat(2, targetCount));
        distanceRange = CustomVector(0, distanceRange);
        sizeRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(sizeRange)));
        heightRange = CustomVector(2, heightRange);
        turnTimeRange = CustomVector(3, turnTimeRange);
        speedRange = CustomVector(4, speedRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
    }

    private void Spawn()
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

    public GameObject? target;
    public float range;
    public float distance;
    public float height;
    public float size;
    public float speed;
    public Vector2 turnTimeRange;

    private Action<ITargetPoolable>? configure;
    // Made with the object, so that a run's first spawn allocates nothing.
    public StrafeTrackPlus() => configure = Configure;

    public override DrillParameters GetDrillParameters() => new(
        5, new[] { new Vector2(1, 28), new Vector2(2, 14), new Vector2(2, 10), new Vector2(1, 20), new Vector2(1, 10) },
        new[] { "Spawn Field Width", "Target Distance", "Target Height", "Target Size", "Target Speed" },
        1, new[] { new Vector2(1, 50) }, new[] { "Turn Time" },
        new[] { range, distance, height, Applied.FromTenths(size), speed },
        new[] { Applied.FromTenths(turnTimeRange) });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        distance = CustomFloat(1, distance);
        height = CustomFloat(2, height);
        size = Applied.Tenths(CustomFloat(3, Applied.FromTenths(size)));
        speed = CustomFloat(4, speed);
        turnTimeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(turnTimeRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        Spawn();
    }

    private void Spawn()
    {
        float x = World.Current.Random.Uniform(-range / 2f, range / 2f);
        TargetPool.instance!.SpawnTarget(new Vector3(x, height, distance), new Vector3(size, size, size), configure);
    }

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetTrackStrafe strafe) return;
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
    public GameObject? target;
    public float range;
    public float distance;
    public float size;
    public float defaultHeight;
    public Vector2 jumpHeightRange;
    public Vector2 speedRange;

    private Action<ITargetPoolable>? configure;
    // Made with the object, so that a run's first spawn allocates nothing.
    public JumpShotPlus() => configure = Configure;

    public override DrillParameters GetDrillParameters() => new(
        4, new[] { new Vector2(2, 14), new Vector2(1, 14), new Vector2(1, 10), new Vector2(1, 10) },
        new[] { "Target Move Range", "Target Distance", "Target Size", "Floor Height" },
        2, new[] { new Vector2(1, 90), new Vector2(1, 60) }, new[] { "Target Bounce Height", "Target Speed" },
        new[] { range, distance, Applied.FromTenths(size), defaultHeight },
        new[] { Applied.FromTenths(jumpHeightRange), Applied.FromTenths(speedRange) });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        distance = Applied.Whole(CustomFloat(1, distance));
        size = Applied.Tenths(CustomFloat(2, Applied.FromTenths(size)));
        defaultHeight = CustomFloat(3, defaultHeight);
        jumpHeightRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(jumpHeightRange)));
        speedRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(speedRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        Spawn();
    }

    private void Spawn() =>
        TargetPool.instance!.SpawnTarget(new Vector3(0f, defaultHeight + size * 0.5f, distance), new Vector3(size, size, size), configure);

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetJumpPlus jump) return;
        jump.SetRange(-range, range);
        jump.speedRange = speedRange;
        jump.jumpHeightRange = jumpHeightRange;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => TrackingAccuracy();
}
