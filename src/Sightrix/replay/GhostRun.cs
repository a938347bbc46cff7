using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Another player's run to race: where its crosshair aimed at each moment of its run, read off its replay by
/// playing it once in a world of its own (the recorded view, frame by frame), with its analysis and result. Nothing
/// of it reaches the race's world but the marker drawn from it, so the race plays exactly as it would alone.
/// </summary>
public sealed class GhostRun
{
    /// <summary>The raced run's replay, its server run id, whose it was and its place on the board it came from.</summary>
    public readonly Replay replay;
    public readonly long runId;
    public readonly string player;
    public readonly long place;
    /// <summary>The day whose daily board the run was raced from (a race of it is that day's run), or null.</summary>
    public string? daily;
    /// <summary>What the replay played to, re-simulated: the result the race is set against.</summary>
    public readonly PlayResult result;
    private readonly RunTrace trace;
    private ReplayAnalysis? analysis;
    // Its run's frames from the end of the count-down: seconds played, and the view (degrees) after each.
    private readonly float[] times, yaws, pitches;
    private readonly int[] frames;

    private GhostRun(Replay replay, long runId, string player, long place, PlayResult result, RunTrace trace)
    {
        this.replay = replay;
        this.runId = runId;
        this.player = player;
        this.place = place;
        this.result = result;
        this.trace = trace;
        int n = 0;
        foreach (var f in trace.frames) if (f.running) n++;
        times = new float[n];
        yaws = new float[n];
        pitches = new float[n];
        frames = new int[n];
        int k = 0;
        for (int i = 0; i < trace.frames.Count; i++)
        {
            var f = trace.frames[i];
            if (!f.running) continue;
            times[k] = f.time;
            yaws[k] = f.yaw;
            pitches[k] = f.pitch;
            frames[k] = i;
            k++;
        }
    }

    /// <summary>
    /// Plays the replay once to read its run; null with one line in <paramref name="error"/> when it cannot be raced
    /// (another simulation version, or a replay that does not play back to its own result).
    /// </summary>
    public static GhostRun? From(Replay replay, long runId, string player, long place, out string? error, CancellationToken ct = default)
    {
        error = null;
        var trace = new RunTrace(Math.Max(1024, replay.FrameCount + 1));
        ReplayCheck check;
        try { check = ReplaySimulator.Run(replay, ct, trace); }
        catch (ReplayFormatException e) { error = e.Message; return null; }
        if (check.Ending != RunEnding.RecordedResult) { error = "replay: the run does not play back to its result (" + check.EndingText + ")"; return null; }
        if (replay.ScriptedPlayer) { error = "replay: a bot run is not raced"; return null; }
        return new GhostRun(replay, runId, player, place, check.Result, trace);
    }

    /// <summary>Its aim analysis, worked out on first use on the game's thread (its advice is in the game's language).</summary>
    public ReplayAnalysis Analysis => analysis ??= ReplayAnalysis.Analyse(trace);

    /// <summary>The replay frames its run played (count-down over), in order.</summary>
    public int RunFrames => times.Length;
    /// <summary>The replay's frame index of the run's k-th frame.</summary>
    public int ReplayFrame(int k) => frames[k];
    public float TimeAt(int k) => times[k];

    /// <summary>
    /// Where the raced run aimed <paramref name="runTime"/> seconds into its run: its view after the last frame that
    /// had played no further, moved on towards the next by the share of its frame time passed (a race at another
    /// frame rate sees it glide, and one at the same frame times sees each recorded frame as it was). False before
    /// its run began and after it ended.
    /// </summary>
    public bool ViewAt(float runTime, out float yaw, out float pitch)
    {
        yaw = pitch = 0f;
        int n = times.Length;
        if (n == 0 || runTime < times[0] || runTime > times[n - 1]) return false;
        // The last frame at or before the moment (paused frames share a time: the last of them).
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= runTime) lo = mid; else hi = mid - 1;
        }
        yaw = yaws[lo];
        pitch = pitches[lo];
        if (runTime > times[lo] && lo + 1 < n && times[lo + 1] > times[lo])
        {
            float w = (runTime - times[lo]) / (times[lo + 1] - times[lo]);
            float dy = yaws[lo + 1] - yaw;
            if (dy > 180f) dy -= 360f;
            else if (dy < -180f) dy += 360f;
            yaw += dy * w;
            pitch += (pitches[lo + 1] - pitch) * w;
        }
        return true;
    }
}

/// <summary>
/// The run to race, as a world keeps it between the board where it was chosen, the play scene that draws it and the
/// result screen that compares: the race is on while the chosen task is the ghost's.
/// </summary>
public static class GhostRace
{
    private static readonly WorldSlot<GhostRun?> ghostSlot = new();

    /// <summary>The run chosen to race in this world, whatever the selection.</summary>
    public static ref GhostRun? Chosen => ref ghostSlot.Value;

    /// <summary>The ghost, when the run selection is its task (a retry races it again; another task ends the race).</summary>
    public static GhostRun? ForSelection() => RunController.endless ? null : Of(RunController.taskName, RunController.customTask);

    /// <summary>The run being raced when a run of this task is played; null when it plays on its own.</summary>
    public static GhostRun? Of(string task, CustomTask? custom)
    {
        var g = ghostSlot.Value;
        if (g is null || task != g.replay.TaskName || (custom is null) != (g.replay.CustomTask is null)) return null;
        if (custom is not null && Replay.TaskKeyOf(task, custom) != g.replay.TaskKey) return null;
        return g;
    }

    /// <summary>The server's id of the run a run of this task races, if it races one.</summary>
    public static long? RaceFor(string task, CustomTask? custom) => Of(task, custom)?.runId;

    public static void End() => ghostSlot.Value = null;
}
