using Sightrix.Server.Storage;

namespace Sightrix.Server.Verification;

/// <summary>
/// Decides one submission: the replay must not be the scripted player's, must be of this server's simulation version
/// (any build of it), of the task, seed and settings the run was issued with, its frames no faster than the game
/// plays them (all checked before any simulation), must play back to exactly the result it carries, and its input
/// must be a person's. Impossible input is refused; input far from what people do is held for review, as is a
/// run handed in after its token's time. The figures that reach the boards are the re-simulation's.
/// </summary>
public sealed class RunVerifier(IReplayEngine engine, HumanLimits limits)
{
    public const string ACCEPTED = "verified: the replay plays back to the same result";
    public const string HELD = "held for review: a moderator looks at this run before it enters a board";
    public const string HELD_LATE = "held for review: the run was handed in after its time; a moderator looks at it before it enters a board";

    public RunVerifier(IReplayEngine engine) : this(engine, new HumanLimits()) { }

    /// <param name="late">handed in after its run token's time</param>
    /// <param name="ownBest">the player's best verified score of the task and their number of verified runs of it</param>
    public Verdict Verify(byte[] data, IssuedRun run, CancellationToken ct, bool late = false, (double Best, int Runs)? ownBest = null)
    {
        ReadReplay replay;
        try { replay = engine.Read(data); }
        catch (ReplayUnreadableException e) { return Verdict.Refuse(VerdictCode.Unreadable, $"the replay cannot be read: {e.Message}"); }

        if (replay.ScriptedPlayer)
            return Verdict.Refuse(VerdictCode.ScriptedPlayer, "the game's scripted player played this run; its runs are not handed in");
        if (replay.SimulationVersion != engine.SimulationVersion)
            return Verdict.Refuse(VerdictCode.OtherSimulationVersion, Refusals.OtherSimulationVersion(replay.SimulationVersion, replay.BuildId, engine.SimulationVersion),
                facts: VerdictFacts.OtherSimulationVersion(engine.SimulationVersion, replay.SimulationVersion));
        if (replay.TaskKey != run.TaskKey)
            return Verdict.Refuse(VerdictCode.OtherTask, $"the replay is of task {replay.TaskKey}, the run was issued for {run.TaskKey}");
        if (replay.Seed != (ulong)run.Seed)
            return Verdict.Refuse(VerdictCode.OtherSeed, "the replay was not played with the seed the server issued for this run");
        if (run.Settings is not null && replay.Settings != run.Settings)
            return Verdict.Refuse(VerdictCode.OtherSettings, "the replay was played with other settings than the run was issued with");
        if (run.Settings is not null && replay.LaterSettings.Any(s => s != run.Settings))
            return Verdict.Refuse(VerdictCode.SettingsChanged, "the settings were changed during the run");
        if (Plausibility.CheckFrameTimes(replay.FrameTimes) is { } frames)
            return Verdict.Refuse(VerdictCode.FramesTooFast, "the replay's frames come faster than the game plays them", frames);

        SimulatedRun sim;
        try { sim = engine.Simulate(data, ct); }
        catch (ReplayUnreadableException e) { return Verdict.Refuse(VerdictCode.Unreadable, $"the replay cannot be played back: {e.Message}"); }

        var parted = sim.DivergedAtFrame is null ? null : new VerdictFacts(Divergence: DivergenceKinds.Name(sim.DivergenceKind));
        if (sim.Finished && !Same(sim.Result, replay.Claimed))
            return Verdict.Refuse(VerdictCode.ScoreMismatch, $"the replay claims a score of {replay.Claimed.Score:0} but its input plays to {sim.Result.Score:0}" +
                (sim.Result.Score == replay.Claimed.Score ? " (the other figures differ too)" : ""), facts: parted);
        if (sim.DivergedAtFrame is int frame)
            return Verdict.Refuse(VerdictCode.DoesNotPlayBack, $"the replay does not play back: the game parts from it at frame {frame}" +
                (string.IsNullOrEmpty(sim.Divergence) ? "" : $" ({sim.Divergence})"), facts: parted);
        // What gives a program away stays with the moderators; the player learns only that it was refused.
        if (Plausibility.Check(replay, sim) is { } why)
            return Verdict.Refuse(VerdictCode.ImpossibleInput, "the input is not a person's", why);

        var assessment = HumanLikeness.Judge(sim, limits, ownBest);
        var verdict = new Verdict(VerdictStatus.ACCEPTED, VerdictCode.Verified, ACCEPTED, sim.Result, sim.AnalysisJson, assessment.DetailJson());
        if (assessment.Held) return verdict.Held(VerdictCode.HeldForReview, HELD, null);
        if (late) return verdict.Held(VerdictCode.HeldLate, HELD_LATE, null);
        return verdict;
    }

    /// <summary>Bit for bit: the simulation is deterministic, so any difference is a different run.</summary>
    private static bool Same(RunFigures a, RunFigures b) =>
        BitConverter.DoubleToInt64Bits(a.Score) == BitConverter.DoubleToInt64Bits(b.Score)
        && BitConverter.DoubleToInt64Bits(a.Accuracy) == BitConverter.DoubleToInt64Bits(b.Accuracy)
        && BitConverter.DoubleToInt64Bits(a.KillTime) == BitConverter.DoubleToInt64Bits(b.KillTime)
        && BitConverter.DoubleToInt64Bits(a.HitCount) == BitConverter.DoubleToInt64Bits(b.HitCount);

}
