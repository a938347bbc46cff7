using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One strafing target with hit points, shot down again and again.</summary>
public sealed class StrafeShot : Drill
{
    public GameObject? target;
    public float range;
    public int hp;
    public Vector2 distanceRange;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;

    public override DrillParameters GetDrillParameters() => new(
        2, new[] { new Vector2(1, 28), new Vector2(1, 10) }, new[] { "Spawn Field Width", "Target HP" },
        5, new[] { new Vector2(2, 14), new Vector2(1, 20), new Vector2(2, 10), new Vector2(1, 10), new Vector2(1, 10) },
        new[] { "Target Distance", "Target Size", "Target Height", "Turn Time", "Target Speed" },
        new float[] { range, hp },
        new[] { distanceRange, Applied.FromTenths(sizeRange), heightRange, turnTimeRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        hp = Applied.Whole(CustomFloat(1, hp));
        distanceRange = CustomVector(0, distanceRange);
        sizeRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(sizeRange)));
        heightRange = CustomVector(2, heightRange);
        turnTimeRange = CustomVector(3, turnTimeRange);
        speedRange = CustomVector(4, speedRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        Spawn();
    }

    // Made with the object, so that a run's first spawn allocates nothing.
    public StrafeShot() => _ = Settings;

    private Action<ITargetPoolable>? settings;
    private Action<ITargetPoolable> Settings => settings ??= t =>
    {
        if (t is not TargetStrafe strafe) return;
        strafe.hp = hp;
        strafe.speed = World.Current.Random.Uniform(speedRange.X, speedRange.Y);
        strafe.moveRange = range;
        strafe.turnTimeRange = turnTimeRange;
    };

    private void Spawn()
    {
        var rng = World.Current.Random;
        float x = rng.Uniform(-range / 2f, range / 2f);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float z = rng.Uniform(distanceRange.X, distanceRange.Y);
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
    public GameObject? target;
    public float acceleration;
    public float distance;
    public float speed;
    public float ySpeed;
    public int targetCount;
    public Vector2 turnTimeRange;
    public Vector2 yTurnTimeRange;
    public Vector2 heightRange;

    public override DrillParameters GetDrillParameters() => new(
        4, new[] { new Vector2(1, 30), new Vector2(1, 14), new Vector2(0, 10), new Vector2(1, 10) },
        new[] { "Target Acceleration", "Target Distance", "Target Speed", "Target Count" },
        1, new[] { new Vector2(1, 20) }, new[] { "Turn Time" },
        new float[] { acceleration, distance, speed, targetCount }, new[] { turnTimeRange });

    public override void SetCustomTrainingData()
    {
        acceleration = Applied.Whole(CustomFloat(0, acceleration));
        distance = Applied.Whole(CustomFloat(1, distance));
        speed = Applied.Whole(CustomFloat(2, speed));
        targetCount = Applied.Whole(CustomFloat(3, targetCount));
        turnTimeRange = CustomVector(0, turnTimeRange);
    }

    public override void InitStage() => RunController.instance!.SwitchStage(ARENA_STAGE);

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
    }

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
        s.hp = 100;
        s.invincible = true;
    };

    private void Spawn()
    {
        float y = World.Current.Random.Uniform(heightRange.X, heightRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(0f, y, distance), Vector3.One, Settings);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}
