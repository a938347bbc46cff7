using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>
/// A whole headless run by the scripted player allocates nothing in its frames: from the frame in which the
/// count-down ends (the task wakes and fills its target pool) to the one in which the timer runs out, which
/// stores the result, logs and saves it (on the writer thread, as the game's hosts do) and tears the play scene
/// down, up to the moment the result screen starts to be built; what that frame does from there on (building the
/// result screen, sending the run's reports to the services, and at its very end handing the replay to its
/// writer) is left out. What a run needs is made while its scene is built.
/// </summary>
public class RunFrameAllocationTests
{
    /// <summary>One drill or more of every task family.</summary>
    public static TheoryData<string> Drills => new()
    {
        "gridshot", "sixshot", "scatter", "reflexshot", "aimbotzplus", "valorantbots", "multishot", "wallshot",
        "strafeshot", "strafe360", "switchtrack", "jumpshotplus", "trackbots", "verticalbots",
    };

    [Theory]
    [MemberData(nameof(Drills))]
    public void EveryFrameOfARunAllocatesNothing(string task)
    {
        // The first run in the process meets first-time costs of the runtime (type set-up). What the game allocates
        // in a run frame it allocates in every run; the runtime's own rare work on the thread (code being
        // recompiled in the background and swapped in) may land in any one frame, so a later clean run suffices.
        // On a machine loaded by other work that recompiling is spread over more runs: more of them are played
        // (a frame that allocates in every run still fails every one).
        Play(task, 21);
        Play(task, 23);
        var seen = new List<string>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var frames = Play(task, 22);
            Assert.True(frames.Count > 7000, $"{task}: only {frames.Count} run frames");
            var allocating = frames.Select((bytes, i) => (bytes, frame: i + 1)).Where(f => f.bytes > 0).Take(5).ToList();
            if (allocating.Count == 0) return;
            seen.Add(string.Join(", ", allocating.Select(f => $"frame {f.frame} of {frames.Count}: {f.bytes} bytes")));
        }
        Assert.Fail($"{task}: frames of the run allocate in every run: {string.Join(" | ", seen)}");
    }

    /// <summary>A race draws its ghost every frame from what was read off the raced run's replay before the run: no frame allocates.</summary>
    [Fact]
    public void EveryFrameOfARaceWithItsGhostAllocatesNothing()
    {
        var raced = Sightrix.Tests.Replays.ReplayRuns.Play("gridshot", seed: 31, skill: 0.9f, frameTime: () => PlayCommand.FRAME_TIME);
        var ghost = GhostRun.From(raced.Replay, 1, "ana_best", 1, out var error);
        Assert.True(ghost is not null, error);
        Play("gridshot", 21, ghost);
        var seen = new List<string>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var frames = Play("gridshot", 22, ghost);
            Assert.True(frames.Count > 7000, $"only {frames.Count} run frames");
            var allocating = frames.Select((bytes, i) => (bytes, frame: i + 1)).Where(f => f.bytes > 0).Take(5).ToList();
            if (allocating.Count == 0) return;
            seen.Add(string.Join(", ", allocating.Select(f => $"frame {f.frame} of {frames.Count}: {f.bytes} bytes")));
        }
        Assert.Fail($"frames of the race allocate in every run: {string.Join(" | ", seen)}");
    }

    /// <summary>Bytes each frame of the run allocated, its first and last included (the last without the result screen's building).</summary>
    private static List<long> Play(string task, ulong seed, GhostRun? ghost = null)
    {
        var frames = new List<long>(8000);
        using (var run = new RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(0.8f, seed ^ PlayCommand.BOT_SEED) },
            // The race's ghost is chosen before the play scene is built, as the board overlay chooses it.
            new RunOptions { Seed = seed, BackgroundSaves = true, KeepLog = false, Profile = _ => GhostRace.Chosen = ghost }))
        {
            var host = run.host;
            long building = -1;
            host.World.Scenes.SceneBuilding += name => { if (name == GameScenes.Result) building = GC.GetAllocatedBytesForCurrentThread(); };
            for (int i = 0; i < 20000 && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++)
            {
                bool running = RunController.instance is { isStarted: true };
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(PlayCommand.FRAME_TIME);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The run's first frame is the one after which it has started; its last stores the result.
                if (host.World.Scenes.ActiveScene.Name == GameScenes.Result)
                {
                    Assert.True(running, $"{task}: the run ended before it started");
                    Assert.True(building >= before, $"{task}: the result screen was not built in the run's last frame");
                    frames.Add(building - before);
                }
                else if (running || RunController.instance is { isStarted: true }) frames.Add(bytes);
            }
            Assert.Equal(GameScenes.Result, host.World.Scenes.ActiveScene.Name);
            if (ghost is not null) Assert.Equal(ghost.replay.Seed, ReplayRecorder.Of(host.World)!.LastReplay!.Seed);
        }
        return frames;
    }
}
