/*
 * Two drills that place targets on a precomputed list of grid cells instead of drawing random
 * points. BeforeFirstTargets builds posList if PrepareAhead has not done so yet and shuffles it;
 * Spawn then walks it with a running counter that wraps around. A cell comes up again only after
 * the whole list has been used, and no overlap is tested, so a count above the number of cells
 * puts targets on shared cells.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Targets on the cells of an upright grid, handed out in one shuffled order, cyclically.</summary>
public sealed class GridShot : Drill
{
    public int width;
    public int height;
    public int distance;
    public int count;
    /// <summary>
    /// Has no slider: the y of the bottom row, from which rows rise by spacing.
    /// </summary>
    public float baseHeight;
    public float spacing;
    private Vector3[] posList = Array.Empty<Vector3>();
    /// <summary>
    /// Cells handed out so far, not live targets; its remainder by the list length picks the next
    /// cell.
    /// </summary>
    private int targetCount;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(GridShot))
        .Value(nameof(width), "Target Spawn Width", 1, 12, Applies.Whole)
        .Value(nameof(height), "Target Spawn Height", 1, 7, Applies.Whole)
        .TargetDistance(nameof(distance))
        .Value(nameof(count), "Target Count", 1, 15, Applies.Whole);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => count;

    protected override void BeforeFirstTargets()
    {
        if (posList.Length == 0) PrepareAhead();
        World.Current.Random.Shuffle(posList);
    }

    internal override void PrepareAhead() => posList = BuildPositions(width, height, distance, baseHeight, spacing);

    internal static Vector3[] BuildPositions(int width, int height, int distance, float baseHeight, float spacing)
    {
        // A zero height makes n zero, so the loop that divides by height never runs.
        int n = Math.Max(0, width * height);
        var list = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Cells fill a column upward before the next begins. With width 3, height 2 and
            // spacing 1, i 3 is column 1, row 1, and the columns sit at x -1, 0 and 1, centred on
            // the player's axis.
            int c = (int)MathF.Floor(i / (float)height);
            int r = i % height;
            list[i] = new Vector3(spacing * ((1 - width) * 0.5f + c), baseHeight + spacing * r, distance);
        }
        return list;
    }

    protected override void Spawn()
    {
        if (posList.Length == 0) return; // an empty grid has nowhere to put a target
        TargetPool.instance!.SpawnTarget(posList[targetCount % posList.Length]);
        targetCount++;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}

/// <summary>Bots on the cells of a grid on the ground, one unit apart, in one shuffled order.</summary>
public sealed class AimBotz : Drill
{
    public int width;
    public int count;
    public Vector2Int distanceRange;
    private int targetCount;
    private Vector3[] posList = Array.Empty<Vector3>();

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(AimBotz))
        .FieldWidth(nameof(width))
        .Value(nameof(count), "Bot Count", 1, 30, Applies.Whole)
        .Range(nameof(distanceRange), "Spawn Field Depth", 1, 14, Applies.Whole);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => count;

    protected override void BeforeFirstTargets()
    {
        if (posList.Length == 0) PrepareAhead();
        World.Current.Random.Shuffle(posList);
    }

    internal override void PrepareAhead() => posList = BuildPositions(width, distanceRange);

    internal static Vector3[] BuildPositions(int width, Vector2Int distanceRange)
    {
        // Both ends count: a range of 4 to 8 has 5 rows.
        int d = distanceRange.Y - distanceRange.X + 1;
        int n = Math.Max(0, d * width);
        // Needed on its own because a reversed range times a negative width would give a positive
        // n.
        if (d <= 0) n = 0;
        var list = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int c = (int)MathF.Floor(i / (float)d);
            // With width 3 and range 4 to 8, i 7 is column 1, third row: x 0, z 6.
            list[i] = new Vector3((1 - width) * 0.5f + c, 1f, distanceRange.X + i % d);
        }
        return list;
    }

    protected override void Spawn()
    {
        // An empty list would make the remainder below divide by zero.
        if (posList.Length == 0) return;
        TargetPool.instance!.SpawnTarget(posList[targetCount % posList.Length]);
        targetCount++;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}
