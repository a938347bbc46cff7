using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

public sealed record Verdict(bool Accepted, string Reason, RunFigures? Figures, string? Analysis)
{
    public static Verdict Refuse(string reason) => new(false, reason, null, null);
}

/// <summary>
/// Decides one submission: the replay must be of this server's simulation version (any build of it), of the task, seed and
/// settings the run was issued with, must play back to exactly the result it carries, and its input must
/// be a person's. The figures that reach the boards are the re-simulation's, never the replay's own.
/// </summary>
public sealed class RunVerifier(IReplayEngine engine)
{
    public const string ACCEPTED = "verified: the replay plays back to the same result";

    public Verdict Verify(byte[] data, IssuedRun run, CancellationToken ct)
    {
        ReadReplay replay;
        try { replay = engine.Read(data); }
        catch (ReplayUnreadableException e) { return Verdict.Refuse($"the replay cannot be read: {e.Message}"); }

        if (replay.SimulationVersion != engine.SimulationVersion)
            return Verdict.Refuse(Refusals.OtherSimulationVersion(replay.SimulationVersion, replay.BuildId, engine.SimulationVersion));
        if (replay.TaskKey != run.TaskKey)
            return Verdict.Refuse($"the replay is of task {replay.TaskKey}, the run was issued for {run.TaskKey}");
        if (replay.Seed != (ulong)run.Seed)
            return Verdict.Refuse("the replay was not played with the seed the server issued for this run");
        if (run.Settings is not null && replay.Settings != run.Settings)
            return Verdict.Refuse("the replay was played with other settings than the run was issued with");
        if (run.Settings is not null && replay.LaterSettings.Any(s => s != run.Settings))
            return Verdict.Refuse("the settings were changed during the run");

        SimulatedRun sim;
        try { sim = engine.Simulate(data, ct); }
        catch (ReplayUnreadableException e) { return Verdict.Refuse($"the replay cannot be played back: {e.Message}"); }

        if (sim.Finished && !Same(sim.Result, replay.Claimed))
            return Verdict.Refuse($"the replay claims a score of {replay.Claimed.Score:0} but its input plays to {sim.Result.Score:0}" +
                (sim.Result.Score == replay.Claimed.Score ? " (the other figures differ too)" : ""));
        if (sim.DivergedAtFrame is int frame)
            return Verdict.Refuse($"the replay does not play back: the game parts from it at frame {frame}" +
                (string.IsNullOrEmpty(sim.Divergence) ? "" : $" ({sim.Divergence})"));
        if (Plausibility.Check(replay, sim) is { } why)
            return Verdict.Refuse($"the input is not a person's: {why}");
        return new Verdict(true, ACCEPTED, sim.Result, sim.AnalysisJson);
    }

    /// <summary>Bit for bit: the simulation is deterministic, so any difference is a different run.</summary>
    private static bool Same(RunFigures a, RunFigures b) =>
        BitConverter.DoubleToInt64Bits(a.Score) == BitConverter.DoubleToInt64Bits(b.Score)
        && BitConverter.DoubleToInt64Bits(a.Accuracy) == BitConverter.DoubleToInt64Bits(b.Accuracy)
        && BitConverter.DoubleToInt64Bits(a.KillTime) == BitConverter.DoubleToInt64Bits(b.KillTime)
        && BitConverter.DoubleToInt64Bits(a.HitCount) == BitConverter.DoubleToInt64Bits(b.HitCount);

}
