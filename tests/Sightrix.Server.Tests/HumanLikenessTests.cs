using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>Each measure of the human-likeness analysis against a run made to trip it, and a person's run that trips none.</summary>
public class HumanLikenessTests
{
    /// <summary>Twenty flicks as a person makes them: 20–40° in 250–400 ms, peaking near their middle, scattered, corrected.</summary>
    private static SimulatedRun Person()
    {
        var targets = new TargetMotion[20];
        for (int i = 0; i < targets.Length; i++)
        {
            float d = 20 + i;
            targets[i] = new TargetMotion(Reaction: 0.18f + 0.011f * (i * 7 % 13), Flick: 0.25f + 0.007f * i, Distance: d, Radius: 1.2f,
                EndAlong: d * (i % 2 == 0 ? 0.06f : -0.08f) * (1 + i % 3), Corrections: i % 3, Rise: 0.11f + 0.003f * i, PeakSpeed: 220);
        }
        return new SimulatedRun { Result = new(50_000, 90, 0.6, 120), Targets = targets, MouseReports = 5000, FractionalMouseReports = 0 };
    }

    private static SimulatedRun With(Func<TargetMotion, int, TargetMotion> change)
    {
        var run = Person();
        run.Targets = run.Targets.Select(change).ToArray();
        return run;
    }

    private const float STEP = 1f / 120f;

    /// <summary>A view's answer to a target's turns: the given amounts at the given delays (seconds), nothing elsewhere.</summary>
    private static double[] Response(params (double Delay, double Amount)[] parts)
    {
        int ahead = (int)MathF.Round(TrackingResponse.AHEAD / STEP);
        var h = new double[ahead + (int)MathF.Ceiling(TrackingResponse.SPAN / STEP) + 1];
        foreach (var (delay, amount) in parts)
        {
            // Each part spread over three steps, as a hand's answer never sits in one frame alone.
            int at = ahead + (int)Math.Round(delay / STEP);
            if (amount > 0.9) h[at] += amount;
            else for (int k = -1; k <= 1; k++) h[at + k] += amount / 3;
        }
        return h;
    }

    public static readonly TheoryData<string, string?> Cases = new()
    {
        { "a person", null },
        { "flicks in a frame", "flicks faster than Fitts' law allows a hand" },
        { "full speed from the start", "flicks at full speed from their start" },
        { "every flick on the spot", "endpoint scatter along the flick, share of its distance" },
        { "one fixed delay", "spread of reaction times (interquartile, s)" },
        { "every flick as long", "spread of first-flick times over targets (share of their mean)" },
        { "fractions of a count", "mouse movements that are not whole counts" },
        { "glued to the target", "time on target while tracking" },
        { "tracking as a person does", null },
        { "tracking ahead of the eye", "share of the view's answer to the target's turns sooner than an eye sees them" },
        { "tracking that turns at once", "share of the view's answer to the target's turns at once" },
        { "a jump past the own best", "score against the player's own best verified run" },
        { "a hand no arm can move", "the hand's acceleration on the desk (m/s²)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_measure_holds_the_run_made_to_trip_it_and_only_that_one(string name, string? flagged)
    {
        (double, int)? own = null;
        var run = name switch
        {
            "a person" => Person(),
            "flicks in a frame" => With((t, i) => t with { Flick = (1 + i % 2) / 120f, Rise = 0.5f * (1 + i % 2) / 120f }),
            "full speed from the start" => With((t, _) => t with { Rise = 0.01f * t.Flick }),
            "every flick on the spot" => With((t, _) => t with { EndAlong = 0.001f * t.Distance, Corrections = 0 }),
            "one fixed delay" => With((t, _) => t with { Reaction = 0.2f }),
            "every flick as long" => With((t, _) => t with { Flick = 0.3f, Rise = 0.14f }),
            "fractions of a count" => Person(),
            "glued to the target" => Person(),
            "tracking as a person does" or "tracking ahead of the eye" or "tracking that turns at once" => Person(),
            "a jump past the own best" or "a hand no arm can move" => Person(),
            _ => throw new ArgumentException(name),
        };
        if (name == "fractions of a count") run.FractionalMouseReports = 4000;
        if (name.StartsWith("glued", StringComparison.Ordinal) || name.StartsWith("tracking", StringComparison.Ordinal))
        {
            run.Targets = [];
            run.TrackingShare = name == "glued to the target" ? 0.995f : 0.6f;
            run.TrackingJitter = name == "glued to the target" ? 0.02f : 0.4f;
            // The lag a plain correlation finds is shown, never held by default: a hand reading ahead shows little.
            run.TrackingLag = name == "tracking as a person does" ? 0.02f : 0.15f;
            run.TrackingStep = STEP;
            run.TrackingResponse = name switch
            {
                "tracking ahead of the eye" => Response((0.02, 0.3), (0.14, 0.7)),
                "tracking that turns at once" => Response((0.12, 0.95), (0.14, -0.6)),
                _ => Response((0.12, 0.3), (0.14, 0.5), (0.17, 0.4), (0.22, -0.2)),
            };
        }
        // A person's hardest changes of speed, and a program's that drives counts no hand could (one jolt alone holds nothing).
        run.HandAccelerations = name == "a hand no arm can move" ? [2000, 900, 800, 30] : [700, 35, 30, 20];
        if (name == "a jump past the own best") own = (20_000, 12);
        else own = (45_000, 12);

        var a = HumanLikeness.Judge(run, new HumanLimits(), own);
        Assert.Equal(flagged is null ? [] : [flagged], a.Findings.Where(f => f.Flagged).Select(f => f.Measure));
        Assert.Equal(flagged is not null, a.Held);
        // With the limits' holds off, the same run is measured and held by none.
        var off = HumanLikeness.Judge(run, HumanLimits.Off(), own);
        Assert.False(off.Held);
        Assert.Equal(a.Findings.Count, off.Findings.Count);
    }

    [Fact]
    public void Too_few_targets_or_too_short_a_history_say_nothing()
    {
        var run = With((t, _) => t with { Flick = 1f / 120f });
        run.Targets = run.Targets[..(new HumanLimits().MinTargets - 1)];
        var a = HumanLikeness.Judge(run, new HumanLimits(), (1_000, new HumanLimits().HistoryRuns - 1));
        Assert.False(a.Held);
        Assert.DoesNotContain(a.Findings, f => f.Measure.Contains("Fitts", StringComparison.Ordinal) || f.Measure.Contains("own best", StringComparison.Ordinal));
    }
}

/// <summary>The hand's motion read from raw mouse counts: its speed changes, not the polling of its reports.</summary>
public class HandMotionTests
{
    private const float DPI = 800;
    private static readonly double METRES_PER_COUNT = 0.0254 / DPI;

    /// <summary>Frames of <paramref name="dt"/> s whose counts along x come from <paramref name="counts"/> for each frame.</summary>
    private static (FrameInput[] Input, float[] Times) Frames(int n, float dt, Func<int, float> counts) =>
        (Enumerable.Range(0, n).Select(i => new FrameInput(new System.Numerics.Vector2(counts(i), 0), default, false)).ToArray(), Enumerable.Repeat(dt, n).ToArray());

    [Fact]
    public void A_steady_hand_polled_unevenly_shows_no_jolt_and_a_step_of_speed_shows_its_size()
    {
        // 0.5 m/s as a 125 a second mouse reports it into 240 frames a second: two reports, then none, then one.
        double perSecond = 0.5 / METRES_PER_COUNT;
        var (steady, times) = Frames(2400, 1f / 240f, i => i % 2 == 0 ? (float)Math.Round(perSecond / 125) : 0f);
        var peaks = HandMotion.PeakAccelerations(steady, times, DPI);
        Assert.NotEmpty(peaks);
        Assert.True(peaks[0] < 5, $"{peaks[0]:0.0} m/s² from the polling alone");
        // Standing still, then at 1 m/s from one step to the next: 1 m/s over one step.
        double perFrame = 1.0 / METRES_PER_COUNT / 240;
        var (step, stepTimes) = Frames(2400, 1f / 240f, i => i < 1200 ? 0f : (float)Math.Round(perFrame));
        var jolt = HandMotion.PeakAccelerations(step, stepTimes, DPI);
        Assert.InRange(jolt[0], 0.8 / HandMotion.STEP, 1.2 / HandMotion.STEP);
        Assert.True(jolt[1] < 1, "one change of speed is one peak");
        // Nothing to say without the mouse's resolution or without movement.
        Assert.Empty(HandMotion.PeakAccelerations(step, stepTimes, 0f));
        Assert.Empty(HandMotion.PeakAccelerations(step[..50], stepTimes[..50], DPI));
    }
}
