using System.Globalization;
using System.Text.Json;

namespace Sightrix.Server.Verification;

/// <summary>One measure of a run against its limit, for the review page.</summary>
public sealed record Finding(string Measure, double Value, double Limit, bool Flagged, string Says);

/// <summary>What the analysis found: each measure, and whether any of them holds the run.</summary>
public sealed class Assessment
{
    public readonly List<Finding> Findings = new();
    public bool Held => Findings.Any(f => f.Flagged);
    public string DetailJson() => JsonSerializer.Serialize(Findings, JsonSerializerOptions.Web);
}

/// <summary>
/// The run against what human hands and eyes do, from the re-simulation's own measures, in the spirit of the
/// replay checks rhythm-game communities run: flicks against Fitts' law, the shape of each flick's speed
/// (a bell, not a jump), endpoint scatter that grows with distance, corrections, the spread of reactions, the
/// input's resolution (a mouse reports whole counts), tracking that is too steady or that answers the target's
/// turns sooner or more abruptly than an eye and a hand can, and the run against the
/// player's own verified history. It holds runs for a person to look at; it refuses nothing.
/// </summary>
public static class HumanLikeness
{
    /// <param name="ownBest">the player's best verified score of the task, and how many verified runs they have of it</param>
    public static Assessment Judge(SimulatedRun run, HumanLimits limits, (double Best, int Runs)? ownBest = null)
    {
        var a = new Assessment();
        var inv = CultureInfo.InvariantCulture;
        var flicks = run.Targets.Where(t => t.Distance > 1f && t.Radius > 0f).ToArray();
        if (flicks.Length >= limits.MinTargets)
        {
            int under = flicks.Count(t => t.Flick < limits.FlickFloorSecondsPerBit * Sightrix.Engine.SimMath.Log2(t.Distance / (2 * t.Radius) + 1));
            double share = (double)under / flicks.Length;
            a.Findings.Add(new("flicks faster than Fitts' law allows a hand", share, limits.MaxShareUnderFlickFloor, share > limits.MaxShareUnderFlickFloor,
                $"{under} of {flicks.Length} first flicks took less than {limits.FlickFloorSecondsPerBit.ToString("0.###", inv)} s a bit of difficulty"));

            // On a tracking drill the view is still moving as the next target comes, so neither a movement's start nor
            // a reaction to the target's appearing is there to measure: those two figures judge flick drills only.
            bool tracking = run.TrackingShare is not null;
            var fast = flicks.Where(t => t.PeakSpeed >= limits.MinPeakForShape).ToArray();
            if (!tracking && fast.Length >= limits.MinTargets)
            {
                int abrupt = fast.Count(t => t.Flick <= 0f || t.Rise <= limits.AbruptRiseShare * t.Flick);
                double abruptShare = (double)abrupt / fast.Length;
                a.Findings.Add(new("flicks at full speed from their start", abruptShare, limits.MaxShareAbrupt, abruptShare > limits.MaxShareAbrupt,
                    $"{abrupt} of {fast.Length} fast flicks were fastest in their first {limits.AbruptRiseShare:P0} (a hand's speed rises and falls in a bell)"));
            }

            var relative = flicks.Select(t => (double)t.EndAlong / t.Distance).ToArray();
            double spread = StandardDeviation(relative);
            double corrections = flicks.Average(t => (double)t.Corrections);
            bool tight = spread < limits.MinEndpointSpread && corrections < limits.MinCorrectionsPerTarget;
            a.Findings.Add(new("endpoint scatter along the flick, share of its distance", spread, limits.MinEndpointSpread, tight,
                $"flicks ended within {spread:P1} of their distance (spread) with {corrections.ToString("0.00", inv)} corrections a target"));

            var times = flicks.Select(t => (double)t.Flick).ToArray();
            double mean = times.Average(), flickSpread = mean > 0 ? StandardDeviation(times) / mean : 0;
            a.Findings.Add(new("spread of first-flick times over targets (share of their mean)", flickSpread, limits.MinFlickSpread, flickSpread < limits.MinFlickSpread,
                $"first flicks took {mean * 1000:0} ms on average, varying by {flickSpread:P1}"));

            if (!tracking)
            {
                var reactions = flicks.Select(t => (double)t.Reaction).Order().ToArray();
                double iqr = Quantile(reactions, 0.75) - Quantile(reactions, 0.25);
                a.Findings.Add(new("spread of reaction times (interquartile, s)", iqr, limits.MinReactionSpread, iqr < limits.MinReactionSpread,
                    $"the middle half of reactions lay within {iqr * 1000:0} ms"));
            }
        }
        if (run.MouseReports >= 100)
        {
            double fractional = (double)run.FractionalMouseReports / run.MouseReports;
            a.Findings.Add(new("mouse movements that are not whole counts", fractional, limits.MaxFractionalMouseShare, fractional > limits.MaxFractionalMouseShare,
                $"{run.FractionalMouseReports} of {run.MouseReports} mouse movements were fractions of a count"));
        }
        if (run.TrackingShare is float onTarget)
        {
            bool steady = onTarget > limits.MaxTrackingShare && run.TrackingJitter < limits.MinTrackingJitter;
            a.Findings.Add(new("time on target while tracking", onTarget, limits.MaxTrackingShare, steady,
                $"{onTarget:P1} of the time on target with a wobble of {run.TrackingJitter.ToString("0.###", inv)}°"));
        }
        if (run.TrackingLag is float lag)
        {
            // Shown, and held only by a limit the server sets: a hand that reads the target's motion ahead matches it
            // with little delay, and bots that move slowly match a still view; the answer to the target's turns is the measure.
            a.Findings.Add(new("delay of the view's turning behind the target's (s)", lag, limits.MinTrackingLag, lag < limits.MinTrackingLag,
                $"the view's turning followed the target's {lag * 1000:0} ms late"));
        }
        if (TrackingResponse.EarlyShare(run.TrackingResponse, run.TrackingStep, (float)limits.EarlyTrackingWindow) is float early)
        {
            a.Findings.Add(new("share of the view's answer to the target's turns sooner than an eye sees them", early, limits.MaxEarlyTrackingResponse,
                early > limits.MaxEarlyTrackingResponse,
                $"{early:P0} of the view's answer to the target's changes of motion came within {limits.EarlyTrackingWindow * 1000:0} ms of them"));
        }
        if (TrackingResponse.Abruptness(run.TrackingResponse, run.TrackingStep, (float)limits.AbruptTrackingWindow) is float sudden)
        {
            a.Findings.Add(new("share of the view's answer to the target's turns at once", sudden, limits.MaxAbruptTrackingResponse,
                sudden > limits.MaxAbruptTrackingResponse,
                $"{sudden:P0} of the view's answer to the target's changes of motion came within one {limits.AbruptTrackingWindow * 1000:0} ms stretch"));
        }
        if (run.HandAccelerations.Length > 0)
        {
            double peak = run.HandAccelerations[Math.Min(run.HandAccelerations.Length - 1, limits.HandAccelerationRank - 1)];
            a.Findings.Add(new("the hand's acceleration on the desk (m/s²)", peak, limits.MaxHandAcceleration, peak > limits.MaxHandAcceleration,
                $"the mouse sped up or slowed down by up to {peak.ToString("0", inv)} m/s² (its {limits.HandAccelerationRank}th hardest change of speed over {HandMotion.STEP * 1000:0} ms)"));
        }
        if (ownBest is { } h && h.Runs >= limits.HistoryRuns && h.Best > 0)
        {
            double jump = run.Result.Score / h.Best;
            a.Findings.Add(new("score against the player's own best verified run", jump, limits.HistoryJump, jump > limits.HistoryJump,
                $"{jump.ToString("0.00", inv)} times the best of {h.Runs} verified runs"));
        }
        if (!limits.Holds)
            for (int i = 0; i < a.Findings.Count; i++) a.Findings[i] = a.Findings[i] with { Flagged = false };
        return a;
    }

    private static double StandardDeviation(double[] v)
    {
        if (v.Length < 2) return 0;
        double mean = v.Average();
        return Math.Sqrt(v.Sum(x => (x - mean) * (x - mean)) / (v.Length - 1));
    }

    private static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
