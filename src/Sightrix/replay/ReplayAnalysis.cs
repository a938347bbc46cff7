using Sightrix.Engine;
using System.Globalization;
using System.Text.Json;

namespace Sightrix;

/// <summary>How one target was taken: the engagement from the moment it could be aimed at to the kill.</summary>
public sealed class TargetFigures
{
    /// <summary>Seconds into the run of the kill.</summary>
    public float time;
    /// <summary>From the target being there (or the previous kill) to the first aim motion, seconds.</summary>
    public float reaction;
    /// <summary>Duration of the first flick, seconds.</summary>
    public float flick;
    /// <summary>Where the first flick ended from the target, along the approach (positive: past it) and sideways (positive: to the left of the approach), degrees.</summary>
    public float endAlong, endSide;
    /// <summary>The along error as a share of the flick's distance, percent (positive: overshoot).</summary>
    public float overshoot;
    /// <summary>Length of the flick's approach, degrees.</summary>
    public float distance;
    /// <summary>Direction of the approach on screen, degrees (0 right, 90 up) and its eighth (0 right, counting anticlockwise).</summary>
    public float approachAngle;
    public int direction;
    public int corrections;
    /// <summary>From the flick's end to the crosshair settling on the target, and from then to the kill, seconds.</summary>
    public float correction, confirm;
    /// <summary>The target's angular radius when the flick began, degrees.</summary>
    public float targetRadius;
    /// <summary>Whether the view moved at all before the kill (a target under the crosshair needs no flick).</summary>
    public bool flicked;
    /// <summary>From the flick's start to its fastest moment, seconds, and that speed, degrees a second (a hand speeds up and slows down in a bell).</summary>
    public float rise, peakSpeed;
}

/// <summary>
/// Aim analysis of a run from its replay: per target reaction, first flick, its endpoint along and across the
/// approach, corrections and time on target before the shot; for tracking, the share of time on target over the
/// run, lag or lead, and jitter; and one sentence of advice from the largest weakness.
/// </summary>
public sealed class ReplayAnalysis
{
    /// <summary>Degrees a second: a view faster than MOVE_START moves, one slower than MOVE_END (or END_SHARE of its flick's peak) rests.</summary>
    public const float MOVE_START = 40f, MOVE_END = 20f, END_SHARE = 0.15f, SPEED_WINDOW = 0.016f, MOVE_REST = 3f;
    /// <summary>Degrees a second: corrections are small and slow, a movement after the flick faster than this is one.</summary>
    public const float CORRECTION_START = 8f;
    public const int DIRECTIONS = 8;
    public static readonly string[] DirectionNames = { "left-to-right", "up-right", "upward", "up-left", "right-to-left", "down-left", "downward", "down-right" };
    /// <summary>The text keys of the directions as the advice names them.</summary>
    public static readonly string[] DIRECTION_KEYS =
    {
        "replay_analysis.left_to_right", "replay_analysis.up_right", "replay_analysis.upward", "replay_analysis.up_left",
        "replay_analysis.right_to_left", "replay_analysis.down_left", "replay_analysis.downward", "replay_analysis.down_right",
    };

    public static string DirectionName(int d, bool japanese) => Texts.In(japanese, DIRECTION_KEYS[d]);

    public string task = "";
    public TaskType taskType;
    public readonly List<TargetFigures> targets = new();
    public int kills;
    public float reactionMean, flickMean, overshootMean, sideMean, correctionsMean;
    /// <summary>Mean overshoot (percent) and number of flicks per direction of approach.</summary>
    public readonly float[] overshootByDirection = new float[DIRECTIONS];
    public readonly int[] flicksByDirection = new int[DIRECTIONS];
    /// <summary>The time split of an average kill, seconds.</summary>
    public float splitReaction, splitFlick, splitCorrection, splitConfirm;
    public bool tracking;
    /// <summary>Share of fixed steps on target over the run, and per second of the run (60), 0..1.</summary>
    public float trackingShare;
    public readonly float[] trackingBySecond = new float[60];
    /// <summary>Mean error along the target's motion, degrees (negative: behind it), and the error's wobble, degrees.</summary>
    public float lagLead, jitter;
    public string advice = "";
    /// <summary>The median target's angular radius as a share of the median flick's distance, percent (for drawing).</summary>
    public float targetRadiusShare;

    /// <summary>Re-simulates the replay and analyses what it did.</summary>
    public static ReplayAnalysis Analyse(Replay replay, CancellationToken ct = default)
    {
        var trace = new RunTrace();
        ReplaySimulator.Run(replay, ct, trace);
        return Analyse(trace);
    }

    public static ReplayAnalysis Analyse(RunTrace trace)
    {
        var a = new ReplayAnalysis { task = trace.taskName, taskType = trace.taskType };
        a.AnalyseTargets(trace);
        a.AnalyseTracking(trace);
        a.advice = Advice(a, LocalizeText.IsJapanese());
        return a;
    }

    // ---------------------------------------------------------------- geometry

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    /// <summary>From b to a on the screen, degrees: x to the right, y up.</summary>
    private static (float x, float y) Delta(float ayaw, float apitch, float byaw, float bpitch)
    {
        float c = SimMath.Cos((apitch + bpitch) * 0.5f * MathF.PI / 180f);
        return (Wrap(ayaw - byaw) * c, apitch - bpitch);
    }

    private static float Length((float x, float y) v) => MathF.Sqrt(v.x * v.x + v.y * v.y);

    /// <summary>The view's angular speed at each frame, over the last <see cref="SPEED_WINDOW"/> seconds at least.</summary>
    private static float[] Speeds(RunTrace trace)
    {
        var f = trace.frames;
        var speed = new float[f.Count];
        int j = 0;
        double tj = 0, ti = 0;
        for (int i = 1; i < f.Count; i++)
        {
            ti += f[i].dt;
            while (j + 1 < i && ti - (tj + f[j + 1].dt) >= SPEED_WINDOW) { j++; tj += f[j].dt; }
            double span = ti - tj;
            speed[i] = span > 0 ? Length(Delta(f[i].yaw, f[i].pitch, f[j].yaw, f[j].pitch)) / (float)span : 0f;
        }
        return speed;
    }

    private static bool Find(RunTrace trace, in TraceFrame f, int id, out TargetSample s)
    {
        foreach (var t in trace.TargetsOf(f)) if (t.id == id) { s = t; return true; }
        s = default;
        return false;
    }

    // ---------------------------------------------------------------- flicks

    private void AnalyseTargets(RunTrace trace)
    {
        var f = trace.frames;
        var speed = Speeds(trace);
        var firstSeen = new Dictionary<int, int>();
        int lastKill = -1, firstRunning = -1;
        for (int i = 0; i < f.Count; i++)
        {
            if (f[i].running && firstRunning < 0) firstRunning = i;
            foreach (var t in trace.TargetsOf(f[i])) firstSeen.TryAdd(t.id, i);
            if (i == 0 || !f[i].running && !f[i - 1].running) continue;
            if (f[i].hits <= f[i - 1].hits) continue;
            // A kill: the hit target that is gone now; of several, the one nearest the crosshair.
            int killed = -1;
            float nearest = float.MaxValue;
            foreach (var t in trace.TargetsOf(f[i - 1]))
            {
                if (Find(trace, f[i], t.id, out _)) continue;
                float d = Length(Delta(t.yaw, t.pitch, f[i - 1].yaw, f[i - 1].pitch));
                if (d < nearest) { nearest = d; killed = t.id; }
            }
            if (killed < 0) continue;
            kills++;
            int start = Math.Max(Math.Max(firstSeen[killed], lastKill + 1), firstRunning);
            lastKill = i;
            var fig = Engagement(trace, speed, killed, start, i - 1, i);
            if (fig is not null) targets.Add(fig);
        }
        int n = 0;
        var sums = new float[DIRECTIONS];
        foreach (var t in targets)
        {
            splitReaction += t.reaction; splitCorrection += t.correction; splitConfirm += t.confirm; splitFlick += t.flick;
            if (!t.flicked) continue;
            n++;
            reactionMean += t.reaction; flickMean += t.flick; overshootMean += t.overshoot; sideMean += t.endSide; correctionsMean += t.corrections;
            sums[t.direction] += t.overshoot;
            flicksByDirection[t.direction]++;
        }
        if (targets.Count > 0)
        {
            splitReaction /= targets.Count; splitFlick /= targets.Count; splitCorrection /= targets.Count; splitConfirm /= targets.Count;
        }
        if (n > 0) { reactionMean /= n; flickMean /= n; overshootMean /= n; sideMean /= n; correctionsMean /= n; }
        for (int d = 0; d < DIRECTIONS; d++) overshootByDirection[d] = flicksByDirection[d] > 0 ? sums[d] / flicksByDirection[d] : 0f;
        var shares = new List<float>();
        foreach (var t in targets) if (t.flicked && t.distance > 0.5f) shares.Add(t.targetRadius / t.distance * 100f);
        shares.Sort();
        targetRadiusShare = shares.Count > 0 ? shares[shares.Count / 2] : 0f;
    }

    /// <summary>Frames start..last are the engagement of target id, killed at frame kill.</summary>
    private static TargetFigures? Engagement(RunTrace trace, float[] speed, int id, int start, int last, int kill)
    {
        var f = trace.frames;
        if (start > last) return null;
        var fig = new TargetFigures { time = f[kill].time };
        // What is left of the previous movement as it slows down is not this target's flick.
        int from = start;
        while (from < last && speed[from + 1] < speed[from]) from++;
        int m = -1;
        for (int i = from; i <= last; i++) if (speed[i] > MOVE_START) { m = i; break; }
        float killAt = f[kill].time;
        if (m < 0)
        {
            // Taken without a flick: all of it is the wait before the shot.
            fig.confirm = killAt - f[start].time;
            return fig;
        }
        fig.flicked = true;
        // The motion began where the view last rested before it grew fast.
        int onset = m;
        while (onset > from && speed[onset - 1] > MOVE_REST && speed[onset - 1] <= speed[onset]) onset--;
        fig.reaction = f[onset].time - f[start].time;
        int before = Math.Max(start, onset - 1);
        if (!Find(trace, f[before], id, out var t0)) t0 = default;
        fig.targetRadius = t0.radius;
        // The first flick ends where the view comes to rest (slower than a fraction of its peak), or where a
        // second movement begins (the speed rises again after falling).
        int e = last, peakAt = m;
        float peak = speed[m], low = float.MaxValue;
        bool falling = false;
        for (int i = m + 1; i <= last; i++)
        {
            float v = speed[i];
            if (!falling) { if (v > peak) { peak = v; peakAt = i; continue; } falling = true; low = v; }
            if (v < MathF.Max(MOVE_END, END_SHARE * peak)) { e = i; break; }
            if (v > low * 1.25f + MOVE_END) { e = i - 1; break; }
            low = MathF.Min(low, v);
        }
        fig.flick = f[e].time - f[onset].time;
        fig.rise = f[peakAt].time - f[onset].time;
        fig.peakSpeed = peak;
        var approach = Delta(t0.yaw, t0.pitch, f[before].yaw, f[before].pitch);
        fig.distance = Length(approach);
        if (Find(trace, f[e], id, out var te) && fig.distance > 1e-3f)
        {
            float ux = approach.x / fig.distance, uy = approach.y / fig.distance;
            var err = Delta(f[e].yaw, f[e].pitch, te.yaw, te.pitch);
            fig.endAlong = err.x * ux + err.y * uy;
            fig.endSide = -err.x * uy + err.y * ux;
            fig.overshoot = fig.endAlong / fig.distance * 100f;
            fig.approachAngle = SimMath.Atan2(uy, ux) * 180f / MathF.PI;
            if (fig.approachAngle < 0f) fig.approachAngle += 360f;
            fig.direction = (int)MathF.Floor((fig.approachAngle + 22.5f) / 45f) % DIRECTIONS;
        }
        // The flick's own slowing down comes first; each movement after it is a correction.
        bool moving = true;
        for (int i = e + 1; i <= last; i++)
        {
            if (!moving && speed[i] > CORRECTION_START) { moving = true; fig.corrections++; }
            else if (moving && speed[i] < CORRECTION_START * 0.5f) moving = false;
        }
        // The crosshair's last arrival on the target before the shot.
        int on = -1;
        for (int i = last; i >= m; i--)
        {
            if (!Find(trace, f[i], id, out var s)) break;
            if (Length(Delta(f[i].yaw, f[i].pitch, s.yaw, s.pitch)) > s.radius) break;
            on = i;
        }
        float settled = on >= 0 ? MathF.Max(f[on].time, f[e].time) : killAt;
        fig.correction = on >= 0 ? MathF.Max(0f, f[on].time - f[e].time) : killAt - f[e].time;
        fig.confirm = MathF.Max(0f, killAt - settled);
        if (on < 0) fig.confirm = 0f;
        return fig;
    }

    // ---------------------------------------------------------------- tracking

    private void AnalyseTracking(RunTrace trace)
    {
        var f = trace.frames;
        var tracks = new long[60];
        var aims = new long[60];
        long allTracks = 0, allAims = 0;
        double lagSum = 0, lagTime = 0, jitterSum = 0, jitterTime = 0;
        var errX = new List<float>(f.Count);
        var errY = new List<float>(f.Count);
        var errT = new List<float>(f.Count);
        for (int i = 1; i < f.Count; i++)
        {
            if (!f[i].running) continue;
            int da = f[i].aims - f[i - 1].aims, dtk = f[i].tracks - f[i - 1].tracks;
            int sec = Math.Clamp((int)f[i].time, 0, 59);
            aims[sec] += da; tracks[sec] += dtk; allAims += da; allTracks += dtk;
            // The target nearest the crosshair is the one tracked.
            TargetSample best = default;
            float nearest = float.MaxValue;
            foreach (var t in trace.TargetsOf(f[i]))
            {
                float d = Length(Delta(f[i].yaw, f[i].pitch, t.yaw, t.pitch));
                if (d < nearest) { nearest = d; best = t; }
            }
            if (nearest == float.MaxValue || !Find(trace, f[i - 1], best.id, out var prev) || f[i].dt <= 0f) continue;
            var v = Delta(best.yaw, best.pitch, prev.yaw, prev.pitch);
            float vl = Length(v) / f[i].dt;
            var err = Delta(f[i].yaw, f[i].pitch, best.yaw, best.pitch);
            if (vl > 5f && nearest < 10f)
            {
                float along = (err.x * v.x + err.y * v.y) / Length(v);
                lagSum += along * f[i].dt;
                lagTime += f[i].dt;
                errX.Add(err.x); errY.Add(err.y); errT.Add(f[i].time);
            }
        }
        tracking = trace.taskType == TaskType.Tracking || allTracks > 0;
        trackingShare = allAims > 0 ? (float)allTracks / allAims : 0f;
        for (int s = 0; s < 60; s++) trackingBySecond[s] = aims[s] > 0 ? (float)tracks[s] / aims[s] : 0f;
        lagLead = lagTime > 0 ? (float)(lagSum / lagTime) : 0f;
        // Jitter: the error's wobble about its own course over a quarter second.
        int lo = 0, hi = 0;
        double sx = 0, sy = 0;
        for (int i = 0; i < errT.Count; i++)
        {
            while (hi < errT.Count && errT[hi] <= errT[i] + 0.125f) { sx += errX[hi]; sy += errY[hi]; hi++; }
            while (errT[lo] < errT[i] - 0.125f) { sx -= errX[lo]; sy -= errY[lo]; lo++; }
            int n = hi - lo;
            float dx = errX[i] - (float)(sx / n), dy = errY[i] - (float)(sy / n);
            jitterSum += dx * dx + dy * dy;
            jitterTime += 1;
        }
        jitter = jitterTime > 0 ? (float)Math.Sqrt(jitterSum / jitterTime) : 0f;
    }

    // ---------------------------------------------------------------- advice

    /// <summary>
    /// One sentence on the run's largest weakness, in the terms of its drill: tracking drills on time on target,
    /// lag or lead and wobble; flicking and precision drills on flicks, reaction, corrections and the wait before
    /// the shot; a drill of no kind (custom, unranked) on whichever it showed.
    /// </summary>
    public static string Advice(ReplayAnalysis a, bool ja)
    {
        var inv = CultureInfo.InvariantCulture;
        bool trackingDrill = a.taskType == TaskType.Tracking;
        bool flickDrill = a.taskType is TaskType.Flicking or TaskType.Precision;
        string best = trackingDrill
            ? Texts.In(ja, "replay_analysis.smooth_tracking_no_weakness_stands_out")
            : Texts.In(ja, "replay_analysis.clean_run_no_weakness_stands_out");
        float worst = 0.5f;
        void Consider(float badness, string sentence)
        {
            if (badness > worst) { worst = badness; best = sentence; }
        }
        int flicks = 0;
        foreach (var n in a.flicksByDirection) flicks += n;
        // A tracking drill's targets are held, not flicked to and shot: its flicks and waits are not its skill.
        if (!trackingDrill)
        {
            for (int d = 0; d < DIRECTIONS; d++)
            {
                if (a.flicksByDirection[d] < 3) continue;
                float o = a.overshootByDirection[d];
                string n = DirectionName(d, ja), pct = MathF.Abs(o).ToString("0", inv);
                Consider(MathF.Abs(o) / 10f, o > 0
                    ? Texts.FormatIn(ja, "replay_analysis.overshoot", n, pct)
                    : Texts.FormatIn(ja, "replay_analysis.undershoot", n, pct));
            }
            if (flicks >= 3)
            {
                string r = a.reactionMean.ToString("0.00", inv), c = a.correctionsMean.ToString("0.0", inv), w = a.splitConfirm.ToString("0.00", inv);
                Consider((a.reactionMean - 0.2f) / 0.1f, Texts.FormatIn(ja, "replay_analysis.slow_reaction", r));
                Consider(a.correctionsMean - 0.5f, Texts.FormatIn(ja, "replay_analysis.corrections", c));
                Consider((a.splitConfirm - 0.1f) / 0.1f, Texts.FormatIn(ja, "replay_analysis.wait_before_shot", w));
            }
        }
        // Every drill's hits count steps on target too; only a drill of moving targets is judged on them.
        if (trackingDrill || (!flickDrill && a.tracking))
        {
            string share = (a.trackingShare * 100f).ToString("0", inv), lag = MathF.Abs(a.lagLead).ToString("0.0", inv), jit = a.jitter.ToString("0.0", inv);
            Consider((0.7f - a.trackingShare) * 5f, Texts.FormatIn(ja, "replay_analysis.on_target_share", share));
            Consider(MathF.Abs(a.lagLead) / 0.5f, a.lagLead < 0
                ? Texts.FormatIn(ja, "replay_analysis.trail", lag)
                : Texts.FormatIn(ja, "replay_analysis.lead", lag));
            Consider(a.jitter / 0.6f, Texts.FormatIn(ja, "replay_analysis.wobble", jit));

        }
        return best;
    }

    // ---------------------------------------------------------------- JSON

    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("task", task);
            w.WriteString("taskType", taskType.ToString());
            w.WriteNumber("kills", kills);
            w.WriteNumber("reaction", reactionMean);
            w.WriteNumber("flick", flickMean);
            w.WriteNumber("overshoot", overshootMean);
            w.WriteNumber("sideways", sideMean);
            w.WriteNumber("corrections", correctionsMean);
            w.WriteStartArray("overshootByDirection");
            for (int d = 0; d < DIRECTIONS; d++)
            {
                w.WriteStartObject();
                w.WriteString("direction", DirectionNames[d]);
                w.WriteNumber("flicks", flicksByDirection[d]);
                w.WriteNumber("overshoot", overshootByDirection[d]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("killSplit");
            w.WriteNumber("reaction", splitReaction);
            w.WriteNumber("flick", splitFlick);
            w.WriteNumber("correction", splitCorrection);
            w.WriteNumber("confirm", splitConfirm);
            w.WriteEndObject();
            w.WriteBoolean("tracking", tracking);
            w.WriteNumber("trackingShare", trackingShare);
            w.WriteStartArray("trackingBySecond");
            foreach (var s in trackingBySecond) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("lagLead", lagLead);
            w.WriteNumber("jitter", jitter);
            w.WriteString("advice", advice);
            w.WriteStartArray("targets");
            foreach (var t in targets)
            {
                w.WriteStartObject();
                w.WriteNumber("time", t.time);
                w.WriteBoolean("flicked", t.flicked);
                w.WriteNumber("reaction", t.reaction);
                w.WriteNumber("flick", t.flick);
                w.WriteNumber("distance", t.distance);
                w.WriteNumber("direction", t.direction);
                w.WriteNumber("endAlong", t.endAlong);
                w.WriteNumber("endSideways", t.endSide);
                w.WriteNumber("overshoot", t.overshoot);
                w.WriteNumber("corrections", t.corrections);
                w.WriteNumber("correction", t.correction);
                w.WriteNumber("confirm", t.confirm);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
