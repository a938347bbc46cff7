using System.Text.Json;

namespace Sightrix.Server.Verification;

/// <summary>
/// The thresholds of the human-likeness analysis: server configuration (`--analysis-limits FILE`, JSON with these
/// names; a name left out keeps its default). The defaults leave room for the best players: what a hand and an eye
/// cannot do is refused, what is far outside what people do is held for a moderator, never refused on
/// statistics alone.
/// </summary>
public sealed class HumanLimits
{
    /// <summary>No analysis holds a run (impossible input is still refused).</summary>
    public bool Holds { get; set; } = true;
    /// <summary>Targets a run needs before its per-target figures say anything.</summary>
    public int MinTargets { get; set; } = 8;

    /// <summary>
    /// Fitts' law floor for a first flick, seconds per bit of difficulty log2(D/W + 1): a mouse's throughput is
    /// about 4–6 bits a second (0.15–0.25 s a bit); this floor is 25 bits a second, several times the best hand.
    /// </summary>
    public double FlickFloorSecondsPerBit { get; set; } = 0.04;
    /// <summary>Share of flicks faster than the floor that holds a run (a hand beats it now and then by luck).</summary>
    public double MaxShareUnderFlickFloor { get; set; } = 0.3;

    /// <summary>
    /// A hand speeds up and slows down in a bell (minimum jerk): its peak comes near the middle of the movement.
    /// A flick whose peak comes in its first share of this is abrupt; a run with more than the share below of such
    /// flicks is held.
    /// </summary>
    public double AbruptRiseShare { get; set; } = 0.12;
    public double MaxShareAbrupt { get; set; } = 0.45;

    /// <summary>
    /// Signal-dependent noise: where a flick ends scatters with its distance (5–15 % in people). Endpoints tighter
    /// than this share of the distance over a run are a program's.
    /// </summary>
    public double MinEndpointSpread { get; set; } = 0.025;
    /// <summary>Corrections per target below which, together with a tight endpoint spread, a run is a program's.</summary>
    public double MinCorrectionsPerTarget { get; set; } = 0.1;

    /// <summary>
    /// First flicks whose durations vary less than this over a run (standard deviation over mean) are a program's:
    /// a hand's time grows with each flick's distance and varies from one to the next (10–30 %).
    /// </summary>
    public double MinFlickSpread { get; set; } = 0.06;
    /// <summary>Reactions spread less than this (interquartile, seconds) come from a fixed delay, not an eye.</summary>
    public double MinReactionSpread { get; set; } = 0.015;

    /// <summary>Share of mouse movements that are not whole counts above which the input did not come from a mouse.</summary>
    public double MaxFractionalMouseShare { get; set; } = 0.02;

    /// <summary>Tracking with more time on target than this and less wobble (degrees) than the next is a program's.</summary>
    public double MaxTrackingShare { get; set; } = 0.97;
    public double MinTrackingJitter { get; set; } = 0.15;
    /// <summary>
    /// Seconds: tracking whose turning follows the target's sooner than this is held. Off (0) unless set: the delay
    /// at which the view's turning best matches the target's is short for a hand that reads the motion ahead and for
    /// slow bots, so it is shown to moderators, and the answer to the target's turns below holds the run instead.
    /// </summary>
    public double MinTrackingLag { get; set; }
    /// <summary>
    /// Tracking whose view answers more than this share of a target's changes of motion within the window below
    /// (seconds) is held: an eye sees a target's unforeseen turn 100–200 ms late, a pull on the hand answers it in the
    /// next frame. The answer that comes as long before a change (a hand reading a turn coming) is taken off first.
    /// </summary>
    public double MaxEarlyTrackingResponse { get; set; } = 0.06;
    public double EarlyTrackingWindow { get; set; } = 0.07;
    /// <summary>
    /// Tracking whose answer to a target's turn comes more than this share at once, within the window below
    /// (seconds), is held: a hand's answer builds up over a tenth of a second or more (the human operator's
    /// neuromuscular lag, McRuer and Jex 1967), a program can change its turn rate from one frame to the next.
    /// </summary>
    public double MaxAbruptTrackingResponse { get; set; } = 0.75;
    public double AbruptTrackingWindow { get; set; } = 0.03;
    /// <summary>
    /// The hand's acceleration on the desk (m/s², over steps of <see cref="HandMotion.STEP"/> s) above which a run is
    /// held, taken at the run's few hardest changes of speed so that one jolt of the mouse does not hold it. A gaming
    /// mouse tracks up to about 40 g and the fastest flicks reach a fraction of that; the mouse's resolution is the
    /// player's setting, which may understate the real one several times, so the limit is the mouse's own: held, not
    /// refused, since a wrong setting is not cheating.
    /// </summary>
    public double MaxHandAcceleration { get; set; } = 400;
    public int HandAccelerationRank { get; set; } = 3;
    /// <summary>Degrees a second: only flicks faster than this at their peak are judged for their shape (slow small ones are all tremor).</summary>
    public double MinPeakForShape { get; set; } = 150;

    /// <summary>
    /// A run that beats the player's own best verified score by this factor, with at least
    /// <see cref="HistoryRuns"/> verified runs of the task behind it, is held (a jump from their level to the top at once).
    /// </summary>
    public double HistoryJump { get; set; } = 1.35;
    public int HistoryRuns { get; set; } = 5;

    public static HumanLimits Off() => new() { Holds = false };

    /// <summary>Reads a limits file; throws with one line when it is not one.</summary>
    public static HumanLimits Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<HumanLimits>(File.ReadAllBytes(path), new JsonSerializerOptions(JsonSerializerDefaults.Web) { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow })
                ?? throw new InvalidDataException("empty");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the analysis limits {path}: {e.Message}");
        }
    }
}
