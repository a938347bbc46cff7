using System.Globalization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>How a re-simulated run ended, set against the result the recording stores.</summary>
public enum RunEnding
{
    /// <summary>On the recorded result, bit for bit (even if the state parted from the recording on the way).</summary>
    RecordedResult,
    /// <summary>On another result.</summary>
    OtherResult,
    /// <summary>The run had not ended when the recording did.</summary>
    DidNotEnd,
}

/// <summary>
/// Where a re-simulation first parted from its recording, as a code: the server's verdict carries it and the game
/// says it in the player's language (<see cref="DivergenceKinds"/>). Codes are never renamed.
/// </summary>
public enum DivergenceKind
{
    /// <summary>It did not part.</summary>
    None,
    /// <summary>A frame ran a fixed step the recording did not, or the other way round.</summary>
    Clock,
    /// <summary>A state hash differs: the world is not where the recording's was.</summary>
    State,
    /// <summary>The run ended while the recording went on.</summary>
    EndedEarly,
    /// <summary>The run had not ended where the recording ends.</summary>
    DidNotEnd,
    /// <summary>The run ended on another result than the recorded one.</summary>
    OtherResult,
}

/// <summary>Divergence kinds by the names the server's verdicts spell them.</summary>
public static class DivergenceKinds
{
    private static readonly string[] NAMES = { "none", "clock", "state", "ended-early", "did-not-end", "other-result" };

    public static string Name(DivergenceKind kind) => NAMES[(int)kind];

    public static DivergenceKind? Parse(string? name)
    {
        int i = name is null ? -1 : Array.IndexOf(NAMES, name);
        return i < 0 ? null : (DivergenceKind)i;
    }
}

/// <summary>
/// The outcome of re-simulating a replay: the result it gave, where it first parted from the recording (if it did),
/// and whether it still ended on the recorded result.
/// </summary>
public sealed class ReplayCheck
{
    public PlayResult Result = new("", 0, 0f, 0f, 0);
    public int? DivergedAtFrame;
    public string? Divergence;
    /// <summary>What kind of parting <see cref="Divergence"/> says in words.</summary>
    public DivergenceKind Kind;
    public RunEnding Ending;
    /// <summary>The figures that differ from the recorded result ("score 1 instead of 2, …"), when it ended on another.</summary>
    public string? ResultDifference;
    /// <summary>Frames simulated.</summary>
    public int Frames;
    public bool Matches => DivergedAtFrame is null;

    /// <summary>What became of the run, in words for a divergence report.</summary>
    public string EndingText => Ending switch
    {
        RunEnding.RecordedResult => "the run still ended on the recorded result",
        RunEnding.OtherResult => "the run ended on another result: " + ResultDifference,
        _ => "the run did not end where the recording ends",
    };

    /// <summary>Where the run parted from the recording and whether it still ended on the recorded result; null when it did not part.</summary>
    public string? Report => Divergence is null ? null
        // A divergence found in the result itself, or in the run's not ending, already says how the run ended.
        : Kind is DivergenceKind.OtherResult or DivergenceKind.DidNotEnd ? Divergence
        : Divergence + "; " + EndingText;

    internal const string RESULT_DIVERGENCE = "the result: ";
}

/// <summary>Hears each frame of a re-simulation (the analysis and the viewer do).</summary>
public interface IReplayProbe
{
    void Begin(World world, Replay replay);
    void AfterFrame(World world, int frame);
}

/// <summary>
/// Plays a replay again in a world of its own, headless, from its seed, settings and per-frame input, and checks
/// the state hashes and the result against the recording. A replay of another simulation version is refused; one of
/// another build of the same version plays.
/// </summary>
public static class ReplaySimulator
{
    public static ReplayCheck Run(Replay replay, CancellationToken ct) => Run(replay, ct, null);

    public static ReplayCheck Run(Replay replay, CancellationToken ct, IReplayProbe? probe)
    {
        CheckCompatible(replay);
        // The simulation's world is its own (the game keeps its state in its world), so simulations run side by
        // side on several threads; a caller inside a world of its own gets it back.
        using (World.KeepCurrent()) return Simulate(replay, ct, probe);
    }

    /// <summary>Refuses a replay this game cannot play the same: one of another simulation version, or of an older game that named none.</summary>
    public static void CheckCompatible(Replay replay)
    {
        if (Incompatibility(replay.SimulationVersion, replay.BuildId, SimulationVersion.Current) is { } why)
            throw new ReplayFormatException("replay: " + why);
    }

    /// <summary>
    /// Why a replay of <paramref name="recorded"/> (recorded by build <paramref name="build"/>) cannot be played by a
    /// simulation of version <paramref name="current"/>, naming both versions; null when it can. The game and the
    /// server say it in these words.
    /// </summary>
    public static string? Incompatibility(string recorded, string build, string current)
    {
        if (recorded == current) return null;
        if (recorded.Length == 0)
            return $"recorded by build {(build.Length == 0 ? "(unknown)" : build)} of an older game, which named no simulation version; this game plays simulation version {current}";
        return $"recorded with simulation version {recorded}, this game plays simulation version {current}";
    }

    /// <summary>Sets a fresh headless world up at the first frame of the replay's run; the caller owns and disposes the host.</summary>
    public static HeadlessHost Prepare(Replay replay, out InputPlayback playback)
    {
        var host = RunWorld.Play(new RunSelection(replay.TaskName, replay.CustomTask?.CopyValues()) { Seed = replay.Seed, Settings = replay.Settings() },
            new RunWorldOptions { Seed = replay.Seed, Date = new FixedDateClock(replay.PlayedAt), Simulation = true });
        var world = host.World;
        // The window's scene switch happens at the end of a frame, which then draws and runs its end-of-frame routines.
        world.EndOfFrame();
        world.Clock.Restore(replay.StartClock);
        var snap = new ByteReader(replay.StartInput);
        world.Input.ReadSnapshot(ref snap);
        playback = new InputPlayback();
        host.AddInputSource(playback);
        return host;
    }

    private static ReplayCheck Simulate(Replay replay, CancellationToken ct, IReplayProbe? probe)
    {
        var check = new ReplayCheck();
        using var host = Prepare(replay, out var playback);
        var world = host.World;
        Result? finished = null;
        int finishedAt = -1;
        RunSetup.Of(world).Finished += (gc, r) => { finished ??= r; if (finishedAt < 0) finishedAt = check.Frames; };
        probe?.Begin(world, replay);
        Span<ushort> hash = stackalloc ushort[StateHash.PARTS];
        var frames = replay.Frames;
        int change = 0, stepsSinceHash = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            if ((i & 255) == 0) ct.ThrowIfCancellationRequested();
            if (finished is not null)
            {
                Diverge(check, i, DivergenceKind.EndedEarly, $"the run ended at frame {finishedAt}, the recording goes on to frame {frames.Count - 1}");
                break;
            }
            frames.Load(playback, i);
            playback.ApplyPreFeed(world.Input);
            check.Frames = i;
            host.RunFrame(frames.FrameTime(i));
            check.Frames = i + 1;
            probe?.AfterFrame(world, i);
            if (check.DivergedAtFrame is null)
            {
                bool inRun = world.Scenes.ActiveScene.Name == GameScenes.Play && RunController.instance is not null;
                bool wantHash = StateHash.Due(world, inRun, ref stepsSinceHash);
                if (wantHash != frames.HasHash(i))
                    Diverge(check, i, DivergenceKind.Clock, wantHash ? "the clock (this frame ran a fixed step the recording did not)" : "the clock (the recording ran a fixed step this frame did not)");
                else if (wantHash)
                {
                    StateHash.Compute(world, hash);
                    string? what = null;
                    for (int p = 0; p < StateHash.PARTS; p++)
                        if (hash[p] != frames.Hash(i, p)) what = what is null ? StateHash.PartNames[p] : what + ", " + StateHash.PartNames[p];
                    if (what is not null) Diverge(check, i, DivergenceKind.State, what);
                }
            }
            while (change < replay.SettingsChanges.Count && replay.SettingsChanges[change].Frame == i)
            {
                if (Profile.instance is { } p) ReplaySettings.Apply(p, replay.SettingsChanges[change].Json);
                change++;
            }
        }
        if (finished is null)
        {
            check.Result = new PlayResult(replay.TaskName, 0, 0f, 0f, 0);
            check.Ending = RunEnding.DidNotEnd;
            if (check.DivergedAtFrame is null) Diverge(check, Math.Max(0, frames.Count - 1), DivergenceKind.DidNotEnd, check.EndingText);
            return check;
        }
        check.Result = PlayResult.Of(replay.TaskName, finished);
        if (check.Result.SameAs(replay.Result)) check.Ending = RunEnding.RecordedResult;
        else
        {
            check.Ending = RunEnding.OtherResult;
            check.ResultDifference = Differences(replay.Result, check.Result);
            Diverge(check, Math.Max(0, frames.Count - 1), DivergenceKind.OtherResult, ReplayCheck.RESULT_DIVERGENCE + check.ResultDifference);
        }
        return check;
    }

    private static void Diverge(ReplayCheck check, int frame, DivergenceKind kind, string what)
    {
        if (check.DivergedAtFrame is not null) return;
        check.DivergedAtFrame = frame;
        check.Kind = kind;
        check.Divergence = what;
    }

    private static string Differences(PlayResult want, PlayResult got)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        void Compare(string name, float w, float g)
        {
            if (BitConverter.SingleToInt32Bits(w) != BitConverter.SingleToInt32Bits(g)) parts.Add($"{name} {g.ToString("R", inv)} instead of {w.ToString("R", inv)}");
        }
        Compare("score", want.Score, got.Score);
        Compare("accuracy", want.Accuracy, got.Accuracy);
        Compare("kill time", want.KillTimeSecond, got.KillTimeSecond);
        Compare("hit count", want.HitCount, got.HitCount);
        if (want.Task != got.Task) parts.Add($"task {got.Task} instead of {want.Task}");
        return string.Join(", ", parts);
    }
}

/// <summary>Marks a world that re-simulates a replay: it records nothing and saves nothing.</summary>
public sealed class ReplaySimulation { }

/// <summary>Profile files kept in memory (a simulation writes its saves nowhere).</summary>
public sealed class MemorySaveFileSystem : ISaveFileSystem
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public SaveFileKind Kind(string path) => files.ContainsKey(path) ? SaveFileKind.Regular : SaveFileKind.Missing;
    public byte[] ReadAll(string path, int limit) => files.TryGetValue(path, out var b) ? (b.Length > limit ? throw new SaveFormatException("too large") : b) : throw new FileNotFoundException(path);
    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        if (files.ContainsKey(path)) throw new IOException($"{path} exists");
        files[path] = bytes.ToArray();
    }
    public void Move(string from, string to) { if (files.Remove(from, out var b)) files[to] = b; }
    public void SyncFolder(string folder) { }
    public void Delete(string path) => files.Remove(path);
}
