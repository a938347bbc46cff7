using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Reaction drills: the next target comes only when the last one is gone.</summary>
internal static class ReactionSpawn
{
    /// <summary>Spawns the template's target at a position with a uniform scale and no callback.</summary>
    public static GameObject At(Vector3 position, float scale) =>
        TargetPool.instance!.SpawnTarget(position, new Vector3(scale, scale, scale), null);

    public static float Size(Vector2 sizeRange) => World.Current.Random.Uniform(sizeRange.X, sizeRange.Y);
}

/// <summary>One target at a time, anywhere on an upright field.</summary>
public sealed class ReflexShot : Drill
{
    public GameObject? target;
    public float range;
    public float distance;
    public Vector2 sizeRange;
    public Vector2 heightRange;

    public override DrillParameters GetDrillParameters() => new(
        2, new[] { new Vector2(1, 28), new Vector2(2, 14) }, new[] { "Spawn Field Width", "Target Distance" },
        2, new[] { new Vector2(1, 20), new Vector2(2, 10) }, new[] { "Target Size", "Vertical Spawn Range" },
        new[] { range, distance }, new[] { Applied.FromTenths(sizeRange), heightRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        distance = Applied.Whole(CustomFloat(1, distance));
        sizeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(sizeRange)));
        heightRange = CustomVector(1, heightRange);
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
        var rng = World.Current.Random;
        float x = rng.Uniform(-range / 2f, range / 2f);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        ReactionSpawn.At(new Vector3(x, y, distance), ReactionSpawn.Size(sizeRange));
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>A target on a fixed centre spot, then one anywhere on the field, and so on.</summary>
public sealed class SpiderShot : Drill
{
    public GameObject? target;
    public float width;
    public float height;
    public float distance;
    public Vector2 heightRange;
    public Vector2 sizeRange;
    private bool center;

    public override DrillParameters GetDrillParameters() => new(
        3, new[] { new Vector2(1, 28), new Vector2(2, 10), new Vector2(2, 14) },
        new[] { "Spawn Field Width", "Center Target Height", "Target Distance" },
        2, new[] { new Vector2(2, 15), new Vector2(1, 20) }, new[] { "Second Target Height", "Target Size" },
        new[] { width, height, distance }, new[] { heightRange, Applied.FromTenths(sizeRange) });

    public override void SetCustomTrainingData()
    {
        width = Applied.Whole(CustomFloat(0, width));
        height = Applied.Whole(CustomFloat(1, height));
        distance = Applied.Whole(CustomFloat(2, distance));
        heightRange = CustomVector(0, heightRange);
        sizeRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(sizeRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        center = true;
        Spawn();
    }

    private void Spawn()
    {
        var rng = World.Current.Random;
        Vector3 p = center
            ? new Vector3(0f, height, distance)
            : new Vector3(rng.Uniform(-width / 2f, width / 2f), rng.Uniform(heightRange.X, heightRange.Y), distance);
        ReactionSpawn.At(p, ReactionSpawn.Size(sizeRange));
        center = !center;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>A small target on a centre spot, then one a short way off it in any direction, and so on.</summary>
public sealed class MicroShot : Drill
{
    public GameObject? target;
    public float range;
    public float height;
    public float distance;
    public Vector2 sizeRange;
    private bool center;

    public override DrillParameters GetDrillParameters() => new(
        3, new[] { new Vector2(1, 28), new Vector2(2, 10), new Vector2(1, 10) },
        new[] { "Second Target Range", "Center Target Height", "Target Distance" },
        1, new[] { new Vector2(1, 20) }, new[] { "Target Size" },
        new[] { range, height, distance }, new[] { Applied.FromTenths(sizeRange) });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        height = Applied.Whole(CustomFloat(1, height));
        distance = Applied.Whole(CustomFloat(2, distance));
        sizeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(sizeRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        center = true;
        Spawn();
    }

    private void Spawn()
    {
        var rng = World.Current.Random;
        // The bearing is drawn for the centre target too, so both kinds use the same number of draws.
        float a = rng.Uniform(0f, 360f) * 0.017453292f;
        float r = center ? 0f : rng.Uniform(0f, range);
        var p = new Vector3(r * SimMath.Sin(a), height + r * SimMath.Cos(a), distance);
        ReactionSpawn.At(p, ReactionSpawn.Size(sizeRange));
        center = !center;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Several targets at once, each at a random bearing all round the player, behind included.</summary>
public sealed class Reflex360 : Drill
{
    public GameObject? target;
    public int targetCount;
    public Vector2 radiusRange;
    public Vector2 heightRange;
    public Vector2 sizeRange;

    public override DrillParameters GetDrillParameters() => new(
        1, new[] { new Vector2(1, 20) }, new[] { "Target Count" },
        3, new[] { new Vector2(1, 20), new Vector2(1, 14), new Vector2(1, 12) },
        new[] { "Target Size", "Target Distance", "Target Height" },
        new[] { (float)targetCount }, new[] { Applied.FromTenths(sizeRange), radiusRange, heightRange });

    public override void SetCustomTrainingData()
    {
        targetCount = Applied.Whole(CustomFloat(0, targetCount));
        sizeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(sizeRange)));
        radiusRange = CustomVector(1, radiusRange);
        heightRange = CustomVector(2, heightRange);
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
        float a = rng.Whole(0, 360) * 0.017453292f;
        float r = rng.Uniform(radiusRange.X, radiusRange.Y);
        float s = ReactionSpawn.Size(sizeRange);
        float y = rng.Uniform(heightRange.X, heightRange.Y);
        ReactionSpawn.At(new Vector3(r * SimMath.Cos(a), y, r * SimMath.Sin(a)), s);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>
/// One bot at a time for a limited time: an unshot bot is taken away quietly (no kill, no expiry, nothing
/// counted), and the next comes after a pause that starts when the bot vanished or died.
/// </summary>
public sealed class ValorantBots : Drill
{
    public GameObject? target;
    public int width;
    public Vector2Int distanceRange;
    public float visibleTime;
    public float waitTime;
    private GameObject? targetObject;
    private float timer;

    /// <summary>Seconds left of the visible phase; at or below 0 the wait for the next bot runs.</summary>
    public float Timer => timer;
    public GameObject? TargetObject => targetObject;

    public override DrillParameters GetDrillParameters() => new(
        3, new[] { new Vector2(1, 28), new Vector2(3, 20), new Vector2(1, 20) },
        new[] { "Spawn Field Width", "Visible Time", "Time Between Spawn" },
        1, new[] { new Vector2(2, 14) }, new[] { "Target Distance" },
        new[] { (float)width, Applied.FromTenths(visibleTime), Applied.FromTenths(waitTime) },
        new[] { (Vector2)distanceRange });

    public override void SetCustomTrainingData()
    {
        width = Applied.Whole(CustomFloat(0, width));
        visibleTime = Applied.Tenths(CustomFloat(1, Applied.FromTenths(visibleTime)));
        waitTime = Applied.Tenths(CustomFloat(2, Applied.FromTenths(waitTime)));
        var d = Applied.Whole(CustomVector(0, distanceRange));
        distanceRange = new Vector2Int((int)d.X, (int)d.Y);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => 1;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        timer = visibleTime;
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        Spawn();
    }

    private void Spawn()
    {
        var rng = World.Current.Random;
        int h = width / 2;
        int x = rng.Whole(-h, h);
        int z = rng.Whole(distanceRange.X, distanceRange.Y);
        targetObject = TargetPool.instance!.SpawnTarget(new Vector3(x, 1f, z));
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the visible and wait phases.</summary>
    internal void Step(float dt)
    {
        if (timer > 0f && timer - dt <= 0f && targetObject is not null) TargetPool.instance!.Pool(targetObject);
        if (timer < -waitTime)
        {
            Spawn();
            timer = visibleTime;
        }
        timer -= dt;
    }

    public override void TargetDestroyed() => timer = 0f;
    public override float GetAccuracy() => ShotsAccuracy();
}
