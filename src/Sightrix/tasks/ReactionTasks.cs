using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Reaction drills: the next target comes only when the last one is gone.</summary>
internal static class ReactionSpawn
{
    /// <summary>Spawns the template's target at a position with a uniform scale and no callback.</summary>
    public static GameObject At(Vector3 position, float scale) =>
        TargetPool.instance!.SpawnTarget(position, new Vector3(scale, scale, scale), null);

    /// <summary>
    /// Draws one edge length in the stored unit, not in the tenths shown in the settings; At then
    /// uses it on all three axes.
    /// </summary>
    public static float Size(Vector2 sizeRange) => World.Current.Random.Uniform(sizeRange.X, sizeRange.Y);
}

/// <summary>One target at a time, anywhere on an upright field.</summary>
public sealed class ReflexShot : Drill
{
    public float range;
    public float distance;
    public Vector2 sizeRange;
    public Vector2 heightRange;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(ReflexShot))
        .FieldWidth(nameof(range))
        .TargetDistance(nameof(distance))
        .TargetSizes(nameof(sizeRange))
        .Range(nameof(heightRange), "Vertical Spawn Range", 2, 10);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void Spawn()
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
    public float width;
    public float height;
    public float distance;
    public Vector2 heightRange;
    public Vector2 sizeRange;
    private bool center;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(SpiderShot))
        .FieldWidth(nameof(width))
        .Value(nameof(height), "Center Target Height", 2, 10, Applies.Whole)
        .TargetDistance(nameof(distance))
        .Range(nameof(heightRange), "Second Target Height", 2, 15)
        .TargetSizes(nameof(sizeRange));

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void BeforeFirstTargets() => center = true;

    protected override void Spawn()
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
    /// <summary>
    /// The largest distance from the centre spot, used as a radius and not as a width: 3 allows up
    /// to 3 units to either side.
    /// </summary>
    public float range;
    public float height;
    public float distance;
    public Vector2 sizeRange;
    private bool center;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(MicroShot))
        .Value(nameof(range), "Second Target Range", 1, 28, Applies.Whole)
        .Value(nameof(height), "Center Target Height", 2, 10, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 1, 10, Applies.Whole)
        .TargetSizes(nameof(sizeRange));

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void BeforeFirstTargets() => center = true;

    protected override void Spawn()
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
    public int targetCount;
    public Vector2 radiusRange;
    public Vector2 heightRange;
    public Vector2 sizeRange;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(Reflex360))
        .Value(nameof(targetCount), "Target Count", 1, 20, Applies.Whole)
        .TargetSizes(nameof(sizeRange))
        .Range(nameof(radiusRange), "Target Distance", 1, 14)
        .Range(nameof(heightRange), "Target Height", 1, 12);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => targetCount;

    protected override void Spawn()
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
    public int width;
    public Vector2Int distanceRange;
    public float visibleTime;
    public float waitTime;
    /// <summary>
    /// The bot spawned last, kept so that Step can take it away. It is not cleared when the bot is
    /// shot or pooled, so a non-null value does not mean that a bot is in view.
    /// </summary>
    private GameObject? targetObject;
    /// <summary>
    /// Runs from visibleTime down through 0 to just below -waitTime, so its sign alone tells the
    /// two phases apart.
    /// </summary>
    private float timer;

    /// <summary>Seconds left of the visible phase; at or below 0 the wait for the next bot runs.</summary>
    public float Timer => timer;
    public GameObject? TargetObject => targetObject;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(ValorantBots))
        .FieldWidth(nameof(width))
        .Value(nameof(visibleTime), "Visible Time", 3, 20, Applies.Tenths)
        .Value(nameof(waitTime), "Time Between Spawn", 1, 20, Applies.Tenths)
        .Range(nameof(distanceRange), "Target Distance", 2, 14, Applies.Whole);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => 1;

    protected override void BeforeFirstTargets() => timer = visibleTime;

    protected override void Spawn()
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
        // True only on the step in which the timer crosses 0, so the bot is pooled once. After a
        // kill the timer is already 0 and the test fails, which keeps the dead bot from being
        // pooled again.
        if (timer > 0f && timer - dt <= 0f && targetObject is not null) TargetPool.instance!.Pool(targetObject);
        // With 1 s visible, 0.5 s wait and steps of 0.25, the fourth step pools the bot and leaves
        // 0. Two more reach -0.5, which is not below -0.5, so the timer goes to -0.75 and the step
        // after that spawns.
        if (timer < -waitTime)
        {
            Spawn();
            timer = visibleTime;
        }
        // Subtracted last, so the step that spawns a bot already counts towards its visible time.
        timer -= dt;
    }

    /// <summary>
    /// Ends the visible phase at once and starts the full pause from this moment; Step does the
    /// spawning later.
    /// </summary>
    public override void TargetDestroyed() => timer = 0f;
    public override float GetAccuracy() => ShotsAccuracy();
}
