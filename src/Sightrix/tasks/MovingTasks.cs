using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Targets that swell and shrink away; one more joins every 0.8 s until the limit is reached.</summary>
public sealed class MultiShot : Drill
{
    public const float ADD_INTERVAL = 0.8f;
    public GameObject? target;
    public float width;
    public float distance;
    public float size;
    public float growTime;
    public float targetCount;
    public Vector2 heightRange;
    private float timer;
    private float firstCount;

    public override DrillParameters GetDrillParameters() => new(
        5, new[] { new Vector2(1, 28), new Vector2(2, 14), new Vector2(1, 20), new Vector2(2, 10), new Vector2(1, 30) },
        new[] { "Spawn Field Width", "Target Distance", "Target Size", "Time Until Max Size", "Max Number of Target" },
        1, new[] { new Vector2(2, 15) }, new[] { "Target Height" },
        new[] { width, distance, Applied.FromTenths(size), Applied.FromHalves(growTime), targetCount }, new[] { heightRange });

    public override void SetCustomTrainingData()
    {
        width = Applied.Whole(CustomFloat(0, width));
        distance = Applied.Whole(CustomFloat(1, distance));
        size = Applied.Tenths(CustomFloat(2, Applied.FromTenths(size)));
        growTime = Applied.WholeHalves(CustomFloat(3, Applied.FromHalves(growTime)));
        targetCount = Applied.Whole(CustomFloat(4, targetCount));
        heightRange = CustomVector(0, heightRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        Spawn();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > ADD_INTERVAL && firstCount < targetCount)
        {
            Spawn();
            timer = 0f;
            firstCount += 1f;
        }
    }

    private void Spawn()
    {
        var rng = World.Current.Random;
        var p = new Vector3(rng.Uniform(-width / 2f, width / 2f), rng.Uniform(heightRange.X, heightRange.Y), distance);
        var go = TargetPool.instance!.SpawnTarget(p, Vector3.One, null);
        go.GetComponent<TargetGrow>()?.SetData(growTime, size);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Targets drop from above a wall between the player and them: shoot them before they fall behind it.</summary>
public sealed class FallingFlick : Drill
{
    public const float DROP_ABOVE_WALL = 1.5f;
    public GameObject? target;
    public GameObject? wallTemplate;
    public float range;
    public float distance;
    public float height;
    public float targetCount;
    public Vector2 sizeRange;

    public override DrillParameters GetDrillParameters() => new(
        4, new[] { new Vector2(1, 28), new Vector2(3, 14), new Vector2(3, 10), new Vector2(1, 10) },
        new[] { "Spawn Field Width", "Target Distance", "Target Height", "Number of Targets" },
        1, new[] { new Vector2(1, 20) }, new[] { "Target Size" },
        new[] { range, distance, height, targetCount }, new[] { Applied.FromTenths(sizeRange) });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        distance = Applied.Whole(CustomFloat(1, distance));
        height = CustomFloat(2, height);
        targetCount = CustomFloat(3, targetCount);
        sizeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(sizeRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);
    internal override GameObject?[] Props => new[] { wallTemplate };

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
        if (wallTemplate is not null) Place(wallTemplate, new Vector3(0, height, distance - 2f), Quaternion.Identity);
    }

    private void Spawn()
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
    public GameObject? target;
    public GameObject? wallLeft;
    public GameObject? wallRight;
    public float range;
    public float distance;
    public float targetCount;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 speedRange;

    public override DrillParameters GetDrillParameters() => new(
        3, new[] { new Vector2(1, 28), new Vector2(3, 14), new Vector2(1, 10) },
        new[] { "Wall Distance", "Target Distance", "Number of Targets" },
        3, new[] { new Vector2(1, 20), new Vector2(2, 10), new Vector2(1, 10) },
        new[] { "Target Size", "Target Height", "Target Speed" },
        new[] { range, distance, targetCount }, new[] { Applied.FromTenths(sizeRange), heightRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        distance = Applied.Whole(CustomFloat(1, distance));
        targetCount = CustomFloat(2, targetCount);
        sizeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(sizeRange)));
        heightRange = CustomVector(1, heightRange);
        speedRange = CustomVector(2, speedRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);
    internal override GameObject?[] Props => new[] { wallLeft, wallRight };

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
        if (wallLeft is not null) Place(wallLeft, new Vector3(-range / 2f, 1f, distance - 2f), Quaternion.Identity);
        if (wallRight is not null) Place(wallRight, new Vector3(range / 2f, 1f, distance - 2f), Quaternion.Identity);
    }

    private void Spawn()
    {
        var rng = World.Current.Random;
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        float s = rng.Uniform(sizeRange.X, sizeRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(range + 1f, y, distance), new Vector3(s, s, s), SetSpeed);
    }

    // Made once per task rather than per spawn, so spawning allocates nothing.
    // Made with the object, so that a run's first spawn allocates nothing.
    public WallShot() => _ = SetSpeed;

    private Action<ITargetPoolable>? setSpeed;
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
    public const float SPAWN_X = 100f;
    public GameObject? target;
    public int targetHp;
    public Vector2 speedRange;
    public Vector2 radiusRange;
    public Vector2 heightRange;

    public override DrillParameters GetDrillParameters() => new(
        1, new[] { new Vector2(1, 10) }, new[] { "Target HP" },
        3, new[] { new Vector2(10, 90), new Vector2(1, 14), new Vector2(1, 12) },
        new[] { "Target Speed", "Target Distance", "Target Height" },
        new float[] { targetHp }, new[] { speedRange, radiusRange, heightRange });

    public override void SetCustomTrainingData()
    {
        targetHp = Applied.Whole(CustomFloat(0, targetHp));
        speedRange = CustomVector(0, speedRange);
        radiusRange = CustomVector(1, radiusRange);
        heightRange = CustomVector(2, heightRange);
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
    public CircleShot() => _ = SetHp;

    private Action<ITargetPoolable>? setHp;
    private Action<ITargetPoolable> SetHp => setHp ??= t =>
    {
        if (t is TargetCircle c) c.hp = targetHp;
    };

    private void Spawn()
    {
        var rng = World.Current.Random;
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        var go = TargetPool.instance!.SpawnTarget(new Vector3(SPAWN_X, y, 0f), Vector3.One, SetHp);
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
    public GameObject? target;
    public float range;
    public int count;
    public Vector2 distanceRange;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 jumpHeightRange;
    public Vector2 speedRange;

    public override DrillParameters GetDrillParameters() => new(
        2, new[] { new Vector2(1, 28), new Vector2(1, 10) }, new[] { "Target Spawn Width", "Target Count" },
        5, new[] { new Vector2(2, 14), new Vector2(1, 20), new Vector2(1, 8), new Vector2(1, 5), new Vector2(1, 15) },
        new[] { "Target Distance", "Target Size", "Target Height", "Jump Height", "Target Speed" },
        new float[] { range, count },
        new[] { distanceRange, Applied.FromTenths(sizeRange), heightRange, jumpHeightRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        count = Applied.Whole(CustomFloat(1, count));
        distanceRange = CustomVector(0, distanceRange);
        sizeRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(sizeRange)));
        heightRange = CustomVector(2, heightRange);
        jumpHeightRange = CustomVector(3, jumpHeightRange);
        speedRange = CustomVector(4, speedRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => count;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < count; i++) Spawn();
    }

    // Made with the object, so that a run's first spawn allocates nothing.
    public JumpShot() => _ = SetHop;

    private Action<ITargetPoolable>? setHop;
    private Action<ITargetPoolable> SetHop => setHop ??= t =>
    {
        if (t is not TargetJump jump) return;
        var rng = World.Current.Random;
        jump.SetRange(-range / 2f, range / 2f);
        jump.jumpHeight = rng.Uniform(jumpHeightRange.X, jumpHeightRange.Y);
        jump.speed = rng.Uniform(speedRange.X, speedRange.Y);
    };

    private void Spawn()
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
