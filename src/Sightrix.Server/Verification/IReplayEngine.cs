using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

/// <summary>A replay as the server reads it: what was played, how, and what the player's game says came of it.</summary>
public sealed class ReadReplay
{
    /// <summary>The simulation version the run was played with; empty for a replay of an older game that named none.</summary>
    public string SimulationVersion = "";
    /// <summary>The build that recorded it: shown, never compared.</summary>
    public string BuildId = "";
    /// <summary>The built-in task's name, or the stable key of a custom task's values.</summary>
    public string TaskKey = "";
    public ulong Seed;
    /// <summary>The settings that change play, in one canonical text, compared with what the run was issued with.</summary>
    public string Settings = "";
    /// <summary>The same for each change of settings made during the run (the pause menu reaches them).</summary>
    public string[] LaterSettings = [];
    /// <summary>Each frame's time in seconds.</summary>
    public float[] FrameTimes = [];
    /// <summary>The result the player's game stored in the replay.</summary>
    public RunFigures Claimed = new(0, 0, 0, 0);
    /// <summary>The game's scripted player played it (its replay says so).</summary>
    public bool ScriptedPlayer;
}

/// <summary>How one target was taken, as the human-likeness analysis reads it.</summary>
public readonly record struct TargetMotion(float Reaction, float Flick, float Distance, float Radius, float EndAlong, int Corrections, float Rise, float PeakSpeed);

/// <summary>What re-simulating a replay gave.</summary>
public sealed class SimulatedRun
{
    public RunFigures Result = new(0, 0, 0, 0);
    /// <summary>False when the run never reached its end, so there is no result to compare.</summary>
    public bool Finished = true;
    public int? DivergedAtFrame;
    public string? Divergence;
    /// <summary>What kind of parting <see cref="Divergence"/> is, as a code.</summary>
    public DivergenceKind DivergenceKind;
    /// <summary>How far the view turned in each frame of the re-simulation, in degrees.</summary>
    public float[] TurnPerFrame = [];
    /// <summary>Seconds from each target's appearance to the first shot that hit it.</summary>
    public float[] ReactionTimes = [];
    /// <summary>The analysis figures as JSON, shown on the run's page.</summary>
    public string? AnalysisJson;
    /// <summary>Each target taken with a flick, in the order of the kills.</summary>
    public TargetMotion[] Targets = [];
    /// <summary>A tracking run's share of time on target (0..1) and the wobble of its error, degrees; null when not tracking.</summary>
    public float? TrackingShare;
    public float TrackingJitter;
    /// <summary>How late the view's turning follows the tracked target's, seconds; null when not tracking or too short to tell.</summary>
    public float? TrackingLag;
    /// <summary>
    /// The view's answer to the tracked target's changes of motion by delay (<see cref="Verification.TrackingResponse.Response"/>),
    /// one entry a step of <see cref="TrackingStep"/> seconds; null when not tracking or too short to tell.
    /// </summary>
    public double[]? TrackingResponse;
    public float TrackingStep;
    /// <summary>Mouse movements the replay read, and how many of them were not whole counts (a mouse reports whole counts).</summary>
    public int MouseReports, FractionalMouseReports;
    /// <summary>The hand's fastest changes of speed on the desk, m/s², highest first (<see cref="HandMotion"/>); empty when unknown.</summary>
    public double[] HandAccelerations = [];
}

/// <summary>Thrown when replay data cannot be read; the message is one line the submitter sees.</summary>
public sealed class ReplayUnreadableException(string message) : Exception(message);

/// <summary>
/// The one place where the server meets the game: reading a replay and re-simulating it with the game
/// assembly this server carries. Everything around it (which checks, in what order, what the verdict says)
/// is the server's own.
/// </summary>
public interface IReplayEngine
{
    string BuildId { get; }
    /// <summary>The simulation version this server's game plays: replays of it verify whichever build recorded them.</summary>
    string SimulationVersion { get; }
    /// <summary>True when several replays may be simulated at once in this process.</summary>
    bool Parallel { get; }
    ReadReplay Read(byte[] data);
    SimulatedRun Simulate(byte[] data, CancellationToken ct);
    /// <summary>The task key the game gives a custom task's values.</summary>
    string CustomTaskKey(CustomTask task);
    /// <summary>The play-changing settings a run request names, in the form <see cref="ReadReplay.Settings"/> has.</summary>
    string CanonicalSettings(System.Text.Json.JsonElement settings);
    /// <summary>Whether a run request must name its settings (so that every replay is held to them).</summary>
    bool RequiresSettings => false;
}
