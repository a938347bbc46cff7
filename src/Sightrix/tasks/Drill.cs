using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The rule of one drill: where targets appear, how many stand at once, what follows each kill or expiry, and
/// how accuracy is computed. A task's settings are its template's public fields; a custom task overwrites them
/// before anything spawns.
/// </summary>
public abstract class Drill : Behaviour
{
    /// <summary>The drill's sliders, declared once beside its fields.</summary>
    internal virtual DrillSliders Sliders => DrillSliders.None;

    /// <summary>The custom-task editor's table of this drill: its sliders with the drill's values in slider units.</summary>
    public DrillParameters GetDrillParameters() => Sliders.Table(this);

    /// <summary>Sets the drill's fields from the selected custom task's values through its sliders.</summary>
    public void SetCustomTrainingData() => Sliders.Apply(this);

    public abstract void TargetDestroyed();
    public abstract float GetAccuracy();
    public virtual void InitStage() { }

    /// <summary>The slider ranges stored custom values are read through (the table does not depend on the fields' values).</summary>
    private DrillParameters? customTable;
    private bool customApplied;

    /// <summary>The target template the drill spawns through the pool (set from its tuned values).</summary>
    public GameObject? target;

    /// <summary>The pooled target this task's start prepares, and how many it stands at once.</summary>
    internal GameObject? PooledTarget => target;
    internal virtual int TargetsToPrepare => 0;

    /// <summary>Work of the task's start that draws no random numbers, done ahead on a copy made while the scene is built.</summary>
    internal virtual void PrepareAhead() { }

    /// <summary>The stage pieces this task's start places (walls, ledges), one entry per copy.</summary>
    internal virtual GameObject?[] Props => Array.Empty<GameObject?>();

    /// <summary>Places a stage piece: a copy made while the scene was built when there is one, else a new copy.</summary>
    protected static GameObject Place(GameObject template, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        if (RunController.instance?.TakeProp(template) is not { } copy)
            return position is { } p ? Instantiate(template, p, rotation ?? System.Numerics.Quaternion.Identity) : Instantiate(template);
        if (position is { } at) copy.transform.Position = at;
        if (rotation is { } r) copy.transform.Rotation = r;
        copy.transform.SetParent(null, false);
        return copy;
    }

    /// <summary>
    /// The start every drill shares: a custom task's values applied, the pool readied for the targets the drill
    /// stands at once, then its first targets spawned, with what the drill does before and after them.
    /// </summary>
    protected override void Start()
    {
        PrepareStart();
        BeforeFirstTargets();
        for (int i = 0; i < FirstTargets; i++) Spawn();
        AfterFirstTargets();
    }

    /// <summary>A custom task's values applied, then the pool readied for the targets the drill stands at once (if it pools any).</summary>
    protected void PrepareStart()
    {
        CheckAndSetCustomTrainingData();
        if (PooledTarget is { } pooled) TargetPool.instance!.PrepareTarget(pooled, TargetsToPrepare);
    }

    /// <summary>How many targets the start spawns: those the drill stands at once, unless it says otherwise.</summary>
    protected virtual float FirstTargets => TargetsToPrepare;

    /// <summary>One target where the drill's rule puts it.</summary>
    protected virtual void Spawn() { }

    /// <summary>The drill's own start before its first targets (an order drawn, a first target marked).</summary>
    protected virtual void BeforeFirstTargets() { }

    /// <summary>The drill's own start after its first targets (walls and ledges placed).</summary>
    protected virtual void AfterFirstTargets() { }

    /// <summary>Applies a custom task's values once (a copy made ahead of its run has them applied already).</summary>
    public void CheckAndSetCustomTrainingData()
    {
        if (RunController.customTask is null || customApplied) return;
        customApplied = true;
        customTable = GetDrillParameters();
        SetCustomTrainingData();
    }

    /// <summary>Hits per shot in percent; 0 before the first shot.</summary>
    public static float ShotsAccuracy()
    {
        var gc = RunController.instance!;
        return gc.ShootCount < 1 ? 0f : (float)gc.HitCount * 100f / (float)gc.ShootCount;
    }

    /// <summary>Tracked steps per aimed step in percent; 0 before the first step.</summary>
    public static float TrackingAccuracy()
    {
        var gc = RunController.instance!;
        return gc.AimCount < 1 ? 0f : (float)gc.TrackCount * 100f / (float)gc.AimCount;
    }

    protected static CustomTask Custom => RunController.customTask!;

    /// <summary>
    /// The stored single value i of the custom task within its slider's range, or the fallback when the task
    /// stored fewer values.
    /// </summary>
    internal float CustomFloat(int i, float fallback) =>
        CustomTaskValues.ReadFloat(customTable ??= GetDrillParameters(), RunController.customTask?.varFloat, i, fallback);

    /// <summary>The stored range i of the custom task, both ends within its slider's range.</summary>
    internal System.Numerics.Vector2 CustomVector(int i, System.Numerics.Vector2 fallback) =>
        CustomTaskValues.ReadVector(customTable ??= GetDrillParameters(), RunController.customTask?.varVector, i, fallback);
}
