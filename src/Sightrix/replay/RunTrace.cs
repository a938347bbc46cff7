using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>One target seen in one frame: which life of which target, its direction from the eye and its angular radius (degrees).</summary>
public struct TargetSample
{
    public int id;
    public float yaw, pitch, radius;
}

/// <summary>One frame of a run as the analysis reads it.</summary>
public struct TraceFrame
{
    /// <summary>Seconds played since the count-down ended (0 before).</summary>
    public float time;
    public float dt;
    public bool running;
    /// <summary>The look direction in degrees: yaw to the right, pitch up.</summary>
    public float yaw, pitch;
    public int shots, hits, aims, tracks;
    public int firstTarget, targetCount;
}

/// <summary>
/// What happened in a run frame by frame, read off the world after each frame: time, look direction, counters and
/// every live target's direction. Filled alike while the run is played and while its replay is re-simulated.
/// </summary>
public sealed class RunTrace : IReplayProbe
{
    public readonly List<TraceFrame> frames;
    public readonly List<TargetSample> targets;

    public RunTrace(int frameCapacity = 1024, int targetCapacity = 4096)
    {
        frames = new List<TraceFrame>(frameCapacity);
        targets = new List<TargetSample>(targetCapacity);
    }

    /// <summary>
    /// A trace with room for a whole run, taken from those finished worlds gave back (made only when none is
    /// spare): its lists are megabytes, on the large-object heap, and each new one brings a full collection
    /// nearer for every world running beside it.
    /// </summary>
    public static RunTrace ForRuns() => spare.TryTake(out var t) ? t : new RunTrace(32768, 1 << 18);

    /// <summary>Keeps a trace nothing reads any more for the next world's runs.</summary>
    public static void GiveBack(RunTrace trace)
    {
        // Enough for the worlds a machine runs side by side; more would only hold memory.
        if (spare.Count >= Environment.ProcessorCount) return;
        trace.Reset("");
        spare.Add(trace);
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<RunTrace> spare = new();

    /// <summary>Empties the trace for a new run, keeping its room.</summary>
    public void Reset(string task)
    {
        frames.Clear();
        targets.Clear();
        lives.Clear();
        seenLast.Clear();
        seenNow.Clear();
        nextId = 0;
        last = default;
        taskName = task;
        taskType = TaskType.Unranked;
    }
    public string taskName = "";
    public TaskType taskType;
    // Room for every target object a run shows (a run reuses its pooled few), so a new life never grows them.
    private readonly Dictionary<Target, int> lives = new(128, ReferenceEqualityComparer.Instance);
    private readonly HashSet<Target> seenLast = new(128, ReferenceEqualityComparer.Instance), seenNow = new(128, ReferenceEqualityComparer.Instance);
    private int nextId;
    private TraceFrame last;

    public ReadOnlySpan<TargetSample> TargetsOf(in TraceFrame f) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(targets).Slice(f.firstTarget, f.targetCount);

    public void Begin(World world, Replay replay)
    {
        taskName = replay.TaskName;
        taskType = TaskCatalogue.instance?.GetTask(replay.TaskName)?.taskType ?? TaskType.Unranked;
    }

    public void AfterFrame(World world, int frame) => Capture(world);

    public void Capture(World world)
    {
        var f = new TraceFrame { dt = world.Clock.FrameDelta, firstTarget = targets.Count };
        var gc = RunController.instance;
        var cam = MainCamera.instance;
        if (gc is null || cam?.container is null)
        {
            // The run's scene has gone (its last frame): the counters stand as they were.
            f = last with { dt = f.dt, firstTarget = targets.Count, targetCount = 0 };
            frames.Add(f);
            return;
        }
        if (gc.taskEntry is not null) taskType = gc.taskEntry.taskType;
        f.time = gc.timePlayed;
        f.running = gc.isStarted;
        (f.yaw, f.pitch) = Angles(cam.LookDirection());
        f.shots = gc.ShootCount; f.hits = gc.HitCount; f.aims = gc.AimCount; f.tracks = gc.TrackCount;
        var eye = cam.transform.Position;
        seenNow.Clear();
        foreach (var t in Target.active)
        {
            if (t.IsDestroyed || !t.isActiveAndEnabled) continue;
            seenNow.Add(t);
            if (!seenLast.Contains(t) || !lives.ContainsKey(t)) lives[t] = nextId++;
            var (y, p) = Angles(t.transform.Position - eye);
            targets.Add(new TargetSample { id = lives[t], yaw = y, pitch = p, radius = ScriptedPlayer.AngularRadius(t, eye) });
        }
        seenLast.Clear();
        foreach (var t in seenNow) seenLast.Add(t);
        f.targetCount = targets.Count - f.firstTarget;
        frames.Add(f);
        last = f;
    }

    public static (float yaw, float pitch) Angles(Vector3 d)
    {
        float yaw = SimMath.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
        float pitch = SimMath.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Rotations.Rad2Deg;
        return (yaw, pitch);
    }
}
