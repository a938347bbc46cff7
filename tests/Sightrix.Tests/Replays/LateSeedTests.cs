using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>
/// A run built on a seed of its own can take a seed handed out during its count-down (a server's ticket that came
/// late): nothing draws from the seed before the count-down ends, and the run then records exactly the replay of
/// a run built with the handed-out seed, so a re-simulation from that seed plays it the same.
/// </summary>
public class LateSeedTests
{
    private const ulong LATE = 0xC0FFEE_1234UL;

    /// <summary>A world in the play scene of the task with the scripted player at the controls.</summary>
    private static RunFixture Start(string task, ulong seed, Func<World, ulong?>? late, ulong? builtWith = null)
    {
        var fx = new RunFixture(new RunSelection(task) { Seed = builtWith, Player = new ScriptedPlayer(0.7f, seed * 31 + 1) }, new RunOptions { Seed = seed });
        // Asked as the count-down ends, long after the scene is built.
        RunSetup.Of(fx.World).LateSeedSource = late;
        return fx;
    }

    [Fact]
    public void No_task_draws_from_its_seed_before_the_count_down_ends()
    {
        using var menu = new GameFixture();
        GameScenes.Register(menu.host.World);
        menu.host.World.Scenes.Load(GameScenes.Title);
        menu.host.RunFrames(1);
        var tasks = TaskCatalogue.instance!.tasks.Select(g => g.name).ToList();
        menu.Dispose();
        Assert.True(tasks.Count > 20);
        var missed = new List<string>();
        foreach (var task in tasks)
        {
            int asked = 0;
            using var fx = Start(task, 11, _ => { asked++; return LATE; });
            var dt = ReplayRuns.Jitter(11);
            for (int i = 0; i < 5000 && RunController.instance is not { isStarted: true }; i++)
            {
                fx.host.RunFrame(dt());
                fx.host.World.MakeCurrent();
            }
            var gc = RunController.instance!;
            Assert.True(gc.isStarted, $"{task}: the count-down never ended");
            if (asked != 1 || gc.runSeed != LATE) missed.Add($"{task} (asked {asked}, seed {gc.runSeed})");
        }
        Assert.Empty(missed);
    }

    [Theory]
    [InlineData("gridshot")]
    [InlineData("trackbots")]
    [InlineData("strafeshot")]
    public void A_run_that_takes_a_seed_in_its_count_down_records_the_replay_of_a_run_built_with_it(string task)
    {
        Replay PlayOnce(Func<World, ulong?>? late, ulong? builtWith)
        {
            using var fx = Start(task, 5, late, builtWith);
            ReplayRuns.RunToResult(fx.host, ReplayRuns.Jitter(5));
            return ReplayRecorder.Of(fx.host.World)!.LastReplay!;
        }
        var lateRun = PlayOnce(_ => LATE, null);
        var built = PlayOnce(null, LATE);
        Assert.Equal(LATE, lateRun.Seed);
        Assert.True(lateRun.Result.SameAs(built.Result), $"{lateRun.Result} against {built.Result}");
        Assert.Equal(built.FrameCount, lateRun.FrameCount);
        int hashed = 0;
        for (int i = 0; i < built.FrameCount; i++)
        {
            Assert.Equal(built.Frames.HasHash(i), lateRun.Frames.HasHash(i));
            if (!built.Frames.HasHash(i)) continue;
            hashed++;
            for (int part = 0; part < StateHash.PARTS; part++)
                Assert.True(built.Frames.Hash(i, part) == lateRun.Frames.Hash(i, part), $"frame {i}: {StateHash.PartNames[part]} differ");
        }
        Assert.True(hashed > 1000);
        var check = ReplaySimulator.Run(ReplayRuns.ThroughFile(lateRun), CancellationToken.None);
        Assert.True(check.Matches, $"{check.Divergence} at frame {check.DivergedAtFrame}");
        Assert.True(check.Result.SameAs(lateRun.Result));
    }

    [Fact]
    public void A_run_that_has_drawn_from_its_own_seed_keeps_it_and_is_never_of_two_seeds()
    {
        int asked = 0;
        using var fx = Start("gridshot", 9, _ => { asked++; return LATE; });
        var world = fx.host.World;
        var dt = ReplayRuns.Jitter(9);
        // Something draws during the count-down (as a task that drew early would): the seed is no longer open.
        for (int i = 0; i < 5000 && RunController.instance is not { countDownStart: true }; i++) { fx.host.RunFrame(dt()); world.MakeCurrent(); }
        Assert.True(RunSetup.Of(world).SeedOpen(world));
        world.Random.NextUInt();
        Assert.False(RunSetup.Of(world).SeedOpen(world));
        ulong own = RunController.instance!.runSeed;
        ReplayRuns.RunToResult(fx.host, dt);
        var replay = ReplayRecorder.Of(world)!.LastReplay!;
        Assert.Equal(0, asked);
        Assert.Equal(own, replay.Seed);
        Assert.NotEqual(LATE, replay.Seed);
    }
}
