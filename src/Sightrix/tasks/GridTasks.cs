using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Targets on the cells of an upright grid, handed out in one shuffled order, cyclically.</summary>
public sealed class GridShot : Drill
{
    public GameObject? target;
    public int width;
    public int height;
    public int distance;
    public int count;
    public float baseHeight;
    public float spacing;
    private Vector3[] posList = Array.Empty<Vector3>();
    private int targetCount;

    public override DrillParameters GetDrillParameters() => new(
        new[] { new Vector2(1, 12), new Vector2(1, 7), new Vector2(2, 14), new Vector2(1, 15) },
        new[] { "Target Spawn Width", "Target Spawn Height", "Target Distance", "Target Count" },
        new float[] { width, height, distance, count });

    public override void SetCustomTrainingData()
    {
        width = Applied.Whole(CustomFloat(0, width));
        height = Applied.Whole(CustomFloat(1, height));
        distance = Applied.Whole(CustomFloat(2, distance));
        count = Applied.Whole(CustomFloat(3, count));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => count;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        if (posList.Length == 0) PrepareAhead();
        World.Current.Random.Shuffle(posList);
        for (int i = 0; i < count; i++) Spawn();
    }

    internal override void PrepareAhead() => posList = BuildPositions(width, height, distance, baseHeight, spacing);

    internal static Vector3[] BuildPositions(int width, int height, int distance, float baseHeight, float spacing)
    {
        int n = Math.Max(0, width * height);
        var list = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int c = (int)MathF.Floor(i / (float)height);
            int r = i % height;
            list[i] = new Vector3(spacing * ((1 - width) * 0.5f + c), baseHeight + spacing * r, distance);
        }
        return list;
    }

    private void Spawn()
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
    public GameObject? target;
    public int width;
    public int count;
    public Vector2Int distanceRange;
    private int targetCount;
    private Vector3[] posList = Array.Empty<Vector3>();

    public override DrillParameters GetDrillParameters() => new(
        2, new[] { new Vector2(1, 28), new Vector2(1, 30) }, new[] { "Spawn Field Width", "Bot Count" },
        1, new[] { new Vector2(1, 14) }, new[] { "Spawn Field Depth" },
        new float[] { width, count }, new[] { (Vector2)distanceRange });

    public override void SetCustomTrainingData()
    {
        width = Applied.Whole(CustomFloat(0, width));
        count = Applied.Whole(CustomFloat(1, count));
        var d = Applied.Whole(CustomVector(0, distanceRange));
        distanceRange = new Vector2Int((int)d.X, (int)d.Y);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => count;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        if (posList.Length == 0) PrepareAhead();
        World.Current.Random.Shuffle(posList);
        for (int i = 0; i < count; i++) Spawn();
    }

    internal override void PrepareAhead() => posList = BuildPositions(width, distanceRange);

    internal static Vector3[] BuildPositions(int width, Vector2Int distanceRange)
    {
        int d = distanceRange.Y - distanceRange.X + 1;
        int n = Math.Max(0, d * width);
        if (d <= 0) n = 0;
        var list = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int c = (int)MathF.Floor(i / (float)d);
            list[i] = new Vector3((1 - width) * 0.5f + c, 1f, distanceRange.X + i % d);
        }
        return list;
    }

    private void Spawn()
    {
        if (posList.Length == 0) return;
        TargetPool.instance!.SpawnTarget(posList[targetCount % posList.Length]);
        targetCount++;
    }

    public override void TargetDestroyed() => Spawn();
    public override float GetAccuracy() => ShotsAccuracy();
}
