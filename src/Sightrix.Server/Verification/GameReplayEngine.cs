using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;
using Sightrix.Server.Storage;
using Sightrix.Server.Web;

namespace Sightrix.Server.Verification;

/// <summary>The game's own replays, read and re-simulated with the game assembly this server was built with.</summary>
public sealed class GameReplayEngine : IReplayEngine
{
    public string BuildId => BuildInfo.BuildId;
    public string SimulationVersion => Sightrix.SimulationVersion.Current;
    /// <summary>Each simulation runs in a world of its own, so a process verifies several replays side by side.</summary>
    public bool Parallel => true;
    /// <summary>Every run is held to the settings it was asked for with: a request that names none gets no run.</summary>
    public bool RequiresSettings => true;

    /// <summary>
    /// The most frames a run's replay can hold: the run, the longest count-down and a minute of pauses, all at the
    /// game's highest frame rate. A replay that claims more is refused before it is unpacked, and its body may
    /// unpack only to what its own frame count allows (<see cref="Replay.MaxBodyBytes"/>).
    /// </summary>
    public const int MAX_FRAMES = (int)(RunController.RUN_TIME + MAX_COUNT_DOWN + PAUSE_ALLOWANCE) * Profile.FRAME_MAX;
    private const int MAX_COUNT_DOWN = 10, PAUSE_ALLOWANCE = 60;

    /// <summary>
    /// A verification reads a replay and then simulates the same bytes: the decoded replay is kept with the array
    /// it came from for as long as that array lives, so it is decoded once, not twice.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], Replay> decoded = new();

    private static Replay Parse(byte[] data)
    {
        if (decoded.TryGetValue(data, out var known)) return known;
        if (data.Length > Replay.MAX_BYTES) throw new ReplayUnreadableException("too large to be a replay");
        Replay r;
        try { r = Replay.Read(data, MAX_FRAMES); }
        catch (ReplayFormatException e) { throw new ReplayUnreadableException(e.Message); }
        decoded.AddOrUpdate(data, r);
        return r;
    }

    public ReadReplay Read(byte[] data)
    {
        var r = Parse(data);
        var times = new float[r.FrameCount];
        for (int i = 0; i < times.Length; i++) times[i] = r.Frames.FrameTime(i);
        return new ReadReplay
        {
            SimulationVersion = r.SimulationVersion,
            BuildId = r.BuildId,
            TaskKey = r.TaskKey,
            Seed = r.Seed,
            Settings = SettingsOf(r.SettingsJson),
            LaterSettings = r.SettingsChanges.Select(c => SettingsOf(c.Json)).ToArray(),
            FrameTimes = times,
            Claimed = Figures(r.Result),
            ScriptedPlayer = r.ScriptedPlayer,
        };
    }

    /// <summary>One re-simulation gives the result, where it parts from the recording, and the trace the analysis reads.</summary>
    public SimulatedRun Simulate(byte[] data, CancellationToken ct)
    {
        var r = Parse(data);
        // The game's start-up notes (its social SDK, the profile) are the player's business, not the server log's.
        Sightrix.Engine.Log.Enabled = false;
        // A trace grows to a whole run's frames and targets (large arrays, kept by the collector's oldest
        // generation); taken from a pool and given back, it is made once per worker, not once per verification.
        var trace = traces.TryTake(out var kept) ? kept : new RunTrace();
        trace.Reset(r.TaskName);
        try
        {
            ReplayCheck check;
            try { check = ReplaySimulator.Run(r, ct, trace); }
            catch (ReplayFormatException e) { throw new ReplayUnreadableException(e.Message); }
            return Outcome(r, check, trace);
        }
        finally
        {
            if (traces.Count < MAX_POOLED_TRACES) traces.Add(trace);
        }
    }

    private const int MAX_POOLED_TRACES = 64;
    private static readonly System.Collections.Concurrent.ConcurrentBag<RunTrace> traces = new();

    private static SimulatedRun Outcome(Replay r, ReplayCheck check, RunTrace trace)
    {
        var turns = Turns(trace, r.FrameCount);
        var a = ReplayAnalysis.Analyse(trace);
        var input = r.Frames.DecodeInput();
        var (reports, fractional) = MouseReports(input);
        var frameTimes = new float[r.FrameCount];
        for (int i = 0; i < frameTimes.Length; i++) frameTimes[i] = r.Frames.FrameTime(i);
        float dpi = ProfileSerializer.Parse(r.SettingsJson)?.mouseDpi ?? 0f;
        // Only a tracked drill's view follows its target all the time: on a flick drill a hand aims each flick where
        // the target is as it starts, and moving targets there swing smoothly, so an answer to their motion cannot be timed.
        var tracking = a.tracking ? TrackingResponse.Read(trace) : null;
        return new SimulatedRun
        {
            Result = Figures(check.Result),
            // A run cut short has no result of its own to set against the replay's.
            Finished = check.Ending != RunEnding.DidNotEnd,
            DivergedAtFrame = check.DivergedAtFrame,
            // Where it parted, and whether it still ended on the result it carries.
            Divergence = check.Report,
            DivergenceKind = check.Kind,
            TurnPerFrame = turns,
            ReactionTimes = a.targets.Where(t => t.flicked).Select(t => t.reaction).ToArray(),
            AnalysisJson = View(a, r, turns).ToJson(),
            Targets = a.targets.Where(t => t.flicked)
                .Select(t => new TargetMotion(t.reaction, t.flick, t.distance, t.targetRadius, t.endAlong, t.corrections, t.rise, t.peakSpeed)).ToArray(),
            TrackingShare = a.tracking ? a.trackingShare : null,
            TrackingJitter = a.jitter,
            TrackingLag = tracking is null ? null : TrackingResponse.Lag(tracking),
            TrackingResponse = tracking is null ? null : TrackingResponse.Response(tracking),
            TrackingStep = tracking?.FrameTime ?? 0f,
            MouseReports = reports,
            HandAccelerations = HandMotion.PeakAccelerations(input, frameTimes, dpi),
            FractionalMouseReports = fractional,
        };
    }

    /// <summary>Frames that moved the mouse, and how many of those moved it by other than whole counts.</summary>
    private static (int Reports, int Fractional) MouseReports(FrameInput[] input)
    {
        int reports = 0, fractional = 0;
        foreach (var f in input)
        {
            var d = f.MouseDelta;
            if (d.X == 0f && d.Y == 0f) continue;
            reports++;
            if (d.X != MathF.Round(d.X) || d.Y != MathF.Round(d.Y)) fractional++;
        }
        return (reports, fractional);
    }

    /// <summary>How far the view turned in each frame, in degrees, from the trace's look directions.</summary>
    private static float[] Turns(RunTrace trace, int frames)
    {
        var turns = new float[frames];
        for (int i = 1; i < trace.frames.Count && i < frames; i++)
        {
            var a = Direction(trace.frames[i - 1]);
            var b = Direction(trace.frames[i]);
            turns[i] = SimMath.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);
        }
        return turns;
    }

    private static Vector3 Direction(TraceFrame f)
    {
        float y = f.yaw * (MathF.PI / 180f), p = f.pitch * (MathF.PI / 180f);
        return new Vector3(SimMath.Sin(y) * SimMath.Cos(p), SimMath.Sin(p), SimMath.Cos(y) * SimMath.Cos(p));
    }

    private static RunAnalysisView View(ReplayAnalysis a, Replay r, float[] turns)
    {
        var inv = CultureInfo.InvariantCulture;
        // Only flicked targets count, the same choice Simulate makes for ReactionTimes, so the
        // page and the plausibility check look at the same targets.
        var flicked = a.targets.Where(t => t.flicked).ToList();
        var v = new RunAnalysisView
        {
            Advice = a.advice,
            ReactionTimes = flicked.Select(t => (double)t.reaction).ToArray(),
            FlickTimes = flicked.Select(t => (double)t.flick).ToArray(),
            Overshoots = flicked.Select(t => (double)t.endAlong).ToArray(),
            Corrections = flicked.Select(t => (double)t.corrections).ToArray(),
            TrackingShare = a.tracking ? a.trackingShare : null,
            TrackingBySecond = a.tracking ? a.trackingBySecond.Select(s => (double)s).ToArray() : [],
            TurnSpeeds = TurnSpeeds(r, turns, 0.5),
            TurnSpeedStep = 0.5,
        };
        // The means are shown only when there were kills to average over.
        if (a.kills > 0)
        {
            v.Summary.Add(new("Reaction", $"{a.reactionMean * 1000:0} ms"));
            v.Summary.Add(new("Flick", $"{a.flickMean * 1000:0} ms"));
            v.Summary.Add(new("Overshoot", $"{a.overshootMean.ToString("0.#", inv)} %"));
            v.Summary.Add(new("Corrections", a.correctionsMean.ToString("0.0", inv)));
        }
        if (a.tracking) v.Summary.Add(new("Time on target", $"{a.trackingShare * 100:0} %"));
        // A run shorter than one step has no turn speeds at all, and Max would throw on an empty
        // list without the default of 0.
        v.Summary.Add(new("Fastest turn", $"{v.TurnSpeeds.DefaultIfEmpty(0).Max():0} °/s"));
        return v;
    }

    /// <summary>The fastest turn in each step of the recording's time, degrees a second.</summary>
    private static double[] TurnSpeeds(Replay r, float[] turns, double step)
    {
        var list = new List<double>();
        double t = 0, bucketEnd = step, peak = 0;
        for (int i = 0; i < turns.Length; i++)
        {
            float dt = r.Frames.FrameTime(i);
            t += dt;
            if (dt > 0) peak = Math.Max(peak, turns[i] / dt);
            // A frame counts wholly towards the step it began in. If it crosses several ends, the
            // first gets the peak and the rest get 0: with steps of 0.5 s, a frame running from
            // 0.4 s to 1.2 s adds its peak and then a 0.
            while (t >= bucketEnd) { list.Add(peak); peak = 0; bucketEnd += step; }
        }
        return [.. list];
    }

    public string CustomTaskKey(CustomTask task) => Replay.TaskKeyOf(task.baseTask, task);

    /// <summary>
    /// Both the claimed and the re-simulated result pass through here, so RunVerifier's bit-for-bit
    /// comparison sets like against like.
    /// </summary>
    public static RunFigures Figures(PlayResult p) => new(p.Score, p.Accuracy, p.KillTimeSecond, p.HitCount);

    private static string SettingsOf(byte[] json)
    {
        var p = ProfileSerializer.Parse(json) ?? throw new ReplayUnreadableException("its settings are not a profile");
        return Canonical(ReplaySettings.PlayValues(p).Select(kv => (kv.Key, kv.Value)));
    }

    /// <summary>
    /// One "name=value" line per setting, in the order given. Nothing is sorted, so texts match
    /// only when both callers list the names in the same order; both take it from
    /// ReplaySettings.PlayValues.
    /// </summary>
    private static string Canonical(IEnumerable<(string Key, string Value)> values)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v).Append('\n');
        return sb.ToString();
    }

    /// <summary>The run request's settings: every play-changing value by name, in the replay's own spelling.</summary>
    public string CanonicalSettings(JsonElement settings)
    {
        if (settings.ValueKind != JsonValueKind.Object) throw new ReplayUnreadableException("settings must be an object of the play settings by name");
        var names = ReplaySettings.PlayValues(new Profile()).Select(kv => kv.Key).ToList();
        var list = new List<(string, string)>();
        foreach (var name in names)
        {
            if (!settings.TryGetProperty(name, out var v)) throw new ReplayUnreadableException($"settings lack {name}");
            string text = v.ValueKind switch
            {
                JsonValueKind.String => v.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number when name == "countDown" && v.TryGetInt32(out int n) => n.ToString(CultureInfo.InvariantCulture),
                JsonValueKind.Number => v.GetSingle().ToString("R", CultureInfo.InvariantCulture),
                _ => throw new ReplayUnreadableException($"settings: {name} has no usable value"),
            };
            list.Add((name, text));
        }
        return Canonical(list);
    }
}
