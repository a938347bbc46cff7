/*
 * Three drills that draw random spawn points, plus the overlap test they share. SixShot and
 * AimBotzPlus try up to ten candidates per target and replace a destroyed target at once through
 * TargetDestroyed. Scatter instead counts down the targets of its current phase and moves to the
 * next phase when none remain. The draws come from World.Current.Random, so adding, dropping or
 * reordering one shifts what later draws return.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Free-spot search: a candidate is kept when nothing shootable overlaps it, the last one untested.</summary>
internal static class FreeSpot
{
    /// <summary>
    /// One list per thread, created on first use because a ThreadStatic initializer would run on
    /// only one thread. Reusing it keeps repeated trials from allocating a list each.
    /// </summary>
    [ThreadStatic] private static List<Collider>? scratch;

    public static bool IsFree(Vector3 centre, float radius)
    {
        scratch ??= new List<Collider>(8);
        return World.Current.Physics.OverlapSphere(centre, radius, scratch, Layers.SHOOTABLE_MASK) == 0;
    }
}

/// <summary>Targets on random free spots of an upright field.</summary>
public sealed class SixShot : Drill
{
    /// <summary>
    /// Upper limit on candidates per target: nine are tested and the tenth is taken as it is, so a
    /// crowded field ends in an overlap at worst, not an endless loop.
    /// </summary>
    public const int OVERLAP_TRIAL_COUNT = 10;
    public float width;
    public float distance;
    public float size;
    public float targetCount;
    public Vector2 heightRange;

    /// <summary>
    /// Stored custom values are matched to these rows by index, so moving or inserting a row would
    /// hand old values to the wrong fields. Size is in tenths: slider 15 gives 1.5.
    /// </summary>
    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(SixShot))
        .FieldWidth(nameof(width))
        .TargetDistance(nameof(distance))
        .Value(nameof(size), "Target Size", 1, 20, Applies.Tenths)
        .Value(nameof(targetCount), "Max Number of Target", 1, 30, Applies.Whole)
        .Range(nameof(heightRange), "Target Height", 2, 15);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => (int)MathF.Round(targetCount, MidpointRounding.ToEven);

    protected override float FirstTargets => targetCount;

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        Vector3 p = default;
        for (int trial = 1; trial <= OVERLAP_TRIAL_COUNT; trial++)
        {
            p = new Vector3(rng.Uniform(-width / 2f, width / 2f), rng.Uniform(heightRange.X, heightRange.Y), distance);
            // The test radius is half the size plus a 0.1 margin, so size 2 needs 1.1 clear. The
            // trial check comes first, which spares the last candidate the physics query.
            if (trial == OVERLAP_TRIAL_COUNT || FreeSpot.IsFree(p, size * 0.5f + 0.1f)) break;
        }
        TargetPool.instance!.SpawnTarget(p, new Vector3(size, size, size), null);
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Bots on random free spots of a floor that can sit below the player, in its own stage.</summary>
public sealed class AimBotzPlus : Drill
{
    public const int OVERLAP_TRIAL_COUNT = 10;
    public int count;
    public Vector2Int distanceRange;
    public float botHeight;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(AimBotzPlus))
        .Value(nameof(botHeight), "Spawn Field Height", -30, 0, Applies.Tenths)
        .Value(nameof(count), "Bot Count", 1, 30, Applies.Whole)
        .Range(nameof(distanceRange), "Spawn Field Depth", 2, 28, Applies.Whole);

    internal override DrillSliders Sliders => SLIDERS;

    public override void InitStage() => RunController.instance!.SwitchStage(2);

    internal override int TargetsToPrepare => count;

    /// <summary>
    /// Fits the stage to the settings: the floor object moves to botHeight and the side object
    /// stands 3 units past the upper depth, so a depth of 20 puts it at z 23. An object that is
    /// null is skipped.
    /// </summary>
    protected override void AfterFirstTargets()
    {
        var gc = RunController.instance!;
        var floor = gc.GetEditableStageObject(0);
        if (floor is not null) floor.transform.Position = new Vector3(0, botHeight, 12);
        var side = gc.GetEditableStageObject(1);
        if (side is not null) side.transform.Position = new Vector3(-15, 1, distanceRange.Y + 3);
    }

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float x = 0, z = 0, y = botHeight + 1f;
        for (int trial = 1; trial <= OVERLAP_TRIAL_COUNT; trial++)
        {
            z = rng.Whole(distanceRange.X, distanceRange.Y);
            // The field widens with depth, so z must be drawn first: z 2 allows x from -6 to 6, z
            // 20 from -24 to 24.
            x = rng.Uniform(-(z + 4f), z + 4f);
            // The sphere is centred one unit above the spawn point: with botHeight -2 the bot
            // spawns at y -1 and the test is made around y 0.
            if (trial == OVERLAP_TRIAL_COUNT || FreeSpot.IsFree(new Vector3(x, y + 1f, z), 1f)) break;
        }
        TargetPool.instance!.SpawnTarget(new Vector3(x, botHeight + 1f, z));
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>One target, then a wave scattered around where it stood, then a new single target, and so on.</summary>
public sealed class Scatter : Drill
{
    public const int OVERLAP_TRIAL_COUNT = 10;
    public float range;
    public float distance;
    public Vector2 sizeRange;
    public Vector2 heightRange;
    public Vector2 scatterRange;
    public int scatterCount;
    /// <summary>
    /// Chooses what the next SpawnStep places: false for a single target, true for a wave.
    /// </summary>
    private bool scatter;
    /// <summary>
    /// Targets of the current phase still standing, set by SpawnStep and counted down by
    /// TargetDestroyed.
    /// </summary>
    private int targetCount;
    /// <summary>
    /// Where the last single target was placed; the wave after it scatters around this point.
    /// </summary>
    private Vector3 anchorPos;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(Scatter))
        .FieldWidth(nameof(range))
        .TargetDistance(nameof(distance))
        .Value(nameof(scatterCount), "Scatter Target Count", 2, 10, Applies.Whole)
        .TargetSizes(nameof(sizeRange))
        .Range(nameof(heightRange), "Vertical Spawn Range", 2, 10)
        .Range(nameof(scatterRange), "Scatter Range", 0, 10);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => scatterCount + 1;

    /// <summary>
    /// Starts the phases directly: scatter begins false, so the first SpawnStep places one target.
    /// </summary>
    protected override void Start()
    {
        PrepareStart();
        SpawnStep();
    }

    private void SpawnStep()
    {
        var rng = World.Current.Random;
        var pool = TargetPool.instance!;
        if (!scatter)
        {
            anchorPos = new Vector3(rng.Uniform(-range / 2f, range / 2f), rng.Uniform(heightRange.X, heightRange.Y), distance);
            float s = rng.Uniform(sizeRange.X, sizeRange.Y);
            pool.SpawnTarget(anchorPos, new Vector3(s, s, s), null);
            targetCount = 1;
        }
        else
        {
            for (int i = 0; i < scatterCount; i++)
            {
                float r = rng.Uniform(sizeRange.X, sizeRange.Y);
                Vector3 p = default;
                // One try more than the constant: ten candidates are tested and the eleventh is
                // taken untested.
                for (int trial = 1; trial <= OVERLAP_TRIAL_COUNT + 1; trial++)
                {
                    float d = rng.Uniform(scatterRange.X, scatterRange.Y);
                    // The factor is pi / 180, turning whole degrees into radians; 90 points
                    // straight up from the anchor.
                    float a = rng.Whole(0, 360) * 0.017453292f;
                    // Clamping keeps the wave inside the field: from anchor x 8 with range 20, a
                    // distance of 5 at angle 0 lands at 10 instead of 13.
                    p = new Vector3(
                        Clamp(anchorPos.X + d * SimMath.Cos(a), -range / 2f, range / 2f),
                        Clamp(anchorPos.Y + d * SimMath.Sin(a), heightRange.X, heightRange.Y),
                        distance);
                    if (trial == OVERLAP_TRIAL_COUNT + 1 || FreeSpot.IsFree(p, r)) break;
                }
                pool.SpawnTarget(p, new Vector3(r, r, r), null);
            }
            targetCount = scatterCount;
        }
        // The flip must come before the empty-wave call below, which would otherwise find scatter
        // still true and recurse without end.
        scatter = !scatter;
        // A wave of no targets would leave the run empty: go straight on to the next single target.
        if (targetCount <= 0) SpawnStep();
    }

    // Limits without throwing when a hand-edited range has its ends swapped.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// Kills are not replaced one for one: in a wave of five, the first four only count down and
    /// the fifth brings the next single target.
    /// </summary>
    public override void TargetDestroyed()
    {
        targetCount--;
        if (targetCount <= 0) SpawnStep();
    }

    public override float GetAccuracy() => ShotsAccuracy();
}
