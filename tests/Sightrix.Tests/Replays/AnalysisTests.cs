using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Replays;

/// <summary>Runs of a known shape give their figures back: reaction, flick, overshoot by direction, corrections, confirm, tracking share, lag and jitter.</summary>
public class AnalysisTests
{
    private const float DT = 1f / 240f;

    /// <summary>Builds a trace frame by frame: a clock, a view and the targets of each frame.</summary>
    private sealed class Synth
    {
        public readonly RunTrace trace = new() { taskName = "synthetic", taskType = TaskType.Flicking };
        public float t, yaw, pitch;
        public int hits, aims, tracks, steps;
        private float stepClock;

        public void Frame(params TargetSample[] live)
        {
            t += DT;
            stepClock += DT;
            var f = new TraceFrame { time = t, dt = DT, running = true, yaw = yaw, pitch = pitch, hits = hits, aims = aims, tracks = tracks, shots = hits, firstTarget = trace.targets.Count, targetCount = live.Length };
            trace.targets.AddRange(live);
            trace.frames.Add(f);
        }

        /// <summary>A fixed step every 0.02 s, on target or not.</summary>
        public bool Step()
        {
            if (stepClock < 0.02f) return false;
            stepClock -= 0.02f;
            steps++;
            aims++;
            return true;
        }

        /// <summary>Moves the view from where it is to (y, p) over the seconds with a smooth start and stop.</summary>
        public void MoveTo(float y, float p, float seconds, TargetSample target)
        {
            float y0 = yaw, p0 = pitch;
            int n = (int)MathF.Round(seconds / DT);
            for (int i = 1; i <= n; i++)
            {
                float s = (float)i / n;
                float k = s * s * s * (10 - 15 * s + 6 * s * s);
                yaw = y0 + (y - y0) * k;
                pitch = p0 + (p - p0) * k;
                Frame(target);
            }
        }

        public void Hold(float seconds, params TargetSample[] live)
        {
            int n = (int)MathF.Round(seconds / DT);
            for (int i = 0; i < n; i++) Frame(live);
        }
    }

    private static readonly float[] Overshoots = { 10f, 0f, -20f, 5f, 25f, -10f, 15f, 0f };
    private const float REACTION = 0.25f, FLICK = 0.12f, CONFIRM = 0.08f, DISTANCE = 12f;

    /// <summary>Eight flicks, one per direction, each with its own overshoot, a correction, a wait on target and the kill.</summary>
    private static RunTrace Flicks(int rounds)
    {
        var s = new Synth();
        int id = 0;
        s.Hold(0.2f);
        for (int r = 0; r < rounds; r++)
            for (int d = 0; d < 8; d++)
            {
                float a = d * 45f * MathF.PI / 180f;
                // Degrees on the screen: a turn of yaw spans less of it the higher the view looks.
                float k = 1f + Overshoots[d] / 100f;
                float p1 = s.pitch + MathF.Sin(a) * DISTANCE, pk = s.pitch + MathF.Sin(a) * DISTANCE * k;
                float c1 = MathF.Cos((s.pitch + p1) * 0.5f * MathF.PI / 180f), ck = MathF.Cos((s.pitch + pk) * 0.5f * MathF.PI / 180f);
                var target = new TargetSample { id = id++, yaw = s.yaw + MathF.Cos(a) * DISTANCE / c1, pitch = p1, radius = 0.15f };
                s.Hold(REACTION, target);
                s.MoveTo(s.yaw + MathF.Cos(a) * DISTANCE * k / ck, pk, FLICK, target);
                s.Hold(0.05f, target);
                if (Overshoots[d] != 0f) s.MoveTo(target.yaw, target.pitch, 0.1f, target);
                s.Hold(CONFIRM, target);
                s.hits++;
                s.Frame();
            }
        return s.trace;
    }

    [Fact]
    public void Known_flicks_give_back_their_reaction_overshoot_corrections_and_wait()
    {
        var a = ReplayAnalysis.Analyse(Flicks(rounds: 3));
        Assert.Equal(24, a.kills);
        Assert.Equal(24, a.targets.Count);
        foreach (var t in a.targets)
        {
            Assert.True(t.flicked);
            float expected = Overshoots[t.direction];
            Assert.InRange(t.overshoot, expected - 2.5f, expected + 2.5f);
            Assert.InRange(t.endSide, -0.05f, 0.05f);
            Assert.InRange(t.reaction, REACTION - 0.02f, REACTION + 0.02f);
            Assert.True(t.distance > DISTANCE - 0.3f && t.distance < DISTANCE + 0.3f, $"dir {t.direction} distance {t.distance} reaction {t.reaction} flick {t.flick} over {t.overshoot}");
            Assert.Equal(expected == 0f ? 0 : 1, t.corrections);
            // Time on target: the wait, plus the last part of the move that brought the crosshair inside the target
            // (the hold after a flick that ended on it, or the tail of the correction).
            Assert.InRange(t.confirm, CONFIRM - 0.01f, CONFIRM + (expected == 0f ? 0.08f : 0.05f));
        }
        for (int d = 0; d < 8; d++)
        {
            Assert.Equal(3, a.flicksByDirection[d]);
            Assert.InRange(a.overshootByDirection[d], Overshoots[d] - 2.5f, Overshoots[d] + 2.5f);
        }
        Assert.InRange(a.reactionMean, REACTION - 0.02f, REACTION + 0.02f);
        // The time of a kill from the target showing to the shot splits into its four parts.
        float whole = a.splitReaction + a.splitFlick + a.splitCorrection + a.splitConfirm;
        Assert.InRange(whole, REACTION + FLICK + 0.05f + CONFIRM, REACTION + FLICK + 0.05f + 0.1f + CONFIRM + 0.02f);
        // The largest weakness: 25 % past the target on right-to-left flicks.
        Assert.Equal("You overshoot right-to-left flicks by 25 %: ease off as you reach the target.", a.advice);
        Assert.False(a.tracking);
    }

    /// <summary>A target moving at a steady speed, trailed by a fixed angle, with a fast wobble across its path, on target in 7 steps of 10.</summary>
    [Fact]
    public void Known_tracking_gives_back_its_share_lag_and_jitter()
    {
        var s = new Synth();
        s.trace.taskType = TaskType.Tracking;
        const float SPEED = 30f, LAG = 1.5f, WOBBLE = 0.4f;
        float targetYaw = -40f;
        int step = 0;
        for (int i = 0; i < (int)(20f / DT); i++)
        {
            targetYaw += SPEED * DT;
            s.yaw = targetYaw - LAG;
            s.pitch = WOBBLE * MathF.Sin(s.t * 2f * MathF.PI * 20f);
            if (s.Step())
            {
                // In the first ten seconds 7 steps of 10 are on target, in the next ten 4 of 10.
                int inTen = step++ % 10;
                if (inTen < (s.t < 10f ? 7 : 4)) s.tracks++;
            }
            s.Frame(new TargetSample { id = 1, yaw = targetYaw, pitch = 0f, radius = 2f });
        }
        var a = ReplayAnalysis.Analyse(s.trace);
        Assert.True(a.tracking);
        Assert.InRange(a.trackingShare, 0.54f, 0.56f);
        for (int sec = 1; sec < 9; sec++) Assert.InRange(a.trackingBySecond[sec], 0.65f, 0.75f);
        for (int sec = 11; sec < 19; sec++) Assert.InRange(a.trackingBySecond[sec], 0.35f, 0.45f);
        Assert.InRange(a.lagLead, -LAG - 0.05f, -LAG + 0.05f);
        Assert.InRange(a.jitter, WOBBLE / MathF.Sqrt(2f) * 0.9f, WOBBLE / MathF.Sqrt(2f) * 1.1f);
        Assert.Equal("You trail moving targets by 1.5°: lead them a little more.", a.advice);
    }
}

/// <summary>A run of known habits recorded through the game and analysed from its replay gives those habits back.</summary>
public class ReplayAnalysisTests
{
    [Fact]
    public void A_recorded_run_of_known_reaction_and_overshoot_is_analysed_from_its_replay()
    {
        var flicker = new KnownFlicker { reaction = 0.3f, overshoot = 0.15f };
        using var fx = new Core.RunFixture(new RunSelection("reflexshot") { Player = flicker }, new Core.RunOptions { Seed = 12 });
        var world = fx.host.World;
        ReplayRuns.RunToResult(fx.host, () => 1f / 144f);
        var replay = ReplayRuns.ThroughFile(ReplayRecorder.Of(world)!.LastReplay!);
        var a = ReplayAnalysis.Analyse(replay);
        Assert.True(a.kills >= 20, $"{a.kills} kills");
        Assert.InRange(a.reactionMean, 0.29f, 0.33f);
        Assert.InRange(a.overshootMean, 11f, 19f);
        Assert.InRange(a.correctionsMean, 0.8f, 1.3f);
        // On target before the shot: the wait, and the part of the correction already inside the target.
        Assert.InRange(a.splitConfirm, flicker.wait - 0.01f, flicker.wait + flicker.correct + 0.01f);
        Assert.Contains("overshoot", a.advice);
        Assert.Contains("\"kills\":" + a.kills, a.ToJson());
    }
}

/// <summary>The advice speaks of the drill's own skill: holding targets in tracking drills, flicks and shots in the others.</summary>
public class AdviceByDrillTests
{
    /// <summary>
    /// A run with a long wait on target before each kill (0.78 s) and a wobbly aim (1.0°), as a tracking drill's
    /// time to kill looks to the flick analysis; or, clean, one with neither.
    /// </summary>
    private static ReplayAnalysis Figures(TaskType type, bool clean, float lagLead = -0.2f)
    {
        var a = new ReplayAnalysis { taskType = type, tracking = true, trackingShare = 0.77f, lagLead = lagLead, jitter = clean ? 0.2f : 1f };
        for (int d = 0; d < ReplayAnalysis.DIRECTIONS; d++) { a.flicksByDirection[d] = 4; a.overshootByDirection[d] = 2f; }
        a.reactionMean = 0.2f;
        a.correctionsMean = 0.6f;
        a.splitConfirm = clean ? 0.1f : 0.78f;
        return a;
    }

    public static TheoryData<TaskType, bool, float, string, string> Cases => new()
    {
        { TaskType.Tracking, false, -0.2f, "Your aim wobbles by 1.0° while tracking: slower, smoother hand movements steady it.", "トラッキング中にエイムが1.0°ぶれています：ゆっくり滑らかに動かすと安定します。" },
        { TaskType.Tracking, true, 0.9f, "You run 0.9° ahead of moving targets: let them come to the crosshair.", "動くターゲットより0.9°先行しています：ターゲットを引きつけましょう。" },
        { TaskType.Tracking, true, -0.1f, "Smooth tracking: no weakness stands out, so try faster targets.", "トラッキングは安定しています：目立つ弱点はないので、より速いターゲットに挑戦しましょう。" },
        { TaskType.Flicking, false, -0.2f, "You wait 0.78 s on the target before you shoot: trust your aim and fire sooner.", "撃つ前にターゲット上で0.78秒待っています：自分のエイムを信じて早めに撃ちましょう。" },
        // A flick drill's steps on target are no tracking: its wobble and lag are not judged.
        { TaskType.Precision, true, 0.9f, "Clean run: no weakness stands out, so raise the pace.", "目立つ弱点はありません：ペースを上げましょう。" },
        // A drill of no kind is judged on whatever it showed: here the wait outweighs the wobble.
        { TaskType.Unranked, false, -0.2f, "You wait 0.78 s on the target before you shoot: trust your aim and fire sooner.", "撃つ前にターゲット上で0.78秒待っています：自分のエイムを信じて早めに撃ちましょう。" },
        { TaskType.Unranked, true, 0.9f, "You run 0.9° ahead of moving targets: let them come to the crosshair.", "動くターゲットより0.9°先行しています：ターゲットを引きつけましょう。" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_advice_fits_the_drill_in_both_languages(TaskType type, bool clean, float lagLead, string english, string japanese)
    {
        var a = Figures(type, clean, lagLead);
        Assert.Equal(english, ReplayAnalysis.Advice(a, false));
        Assert.Equal(japanese, ReplayAnalysis.Advice(a, true));
    }
}
