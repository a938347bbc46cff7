using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>A recorded run, played again headless from its file, gives the same run frame by frame and the same result bit for bit.</summary>
public class ReplayDeterminismTests
{
    public static readonly TheoryData<string> Drills = new()
    {
        "gridshot", "aimbotz", "sixshot", "aimbotzplus", "scatter", "reflexshot", "spidershot", "microshot", "reflex360",
        "valorantbots", "multishot", "fallingflick", "wallshot", "circleshot", "jumpshot", "strafeshot", "strafe360",
        "switchtrack", "strafetrackplus", "jumpshotplus", "trackbots", "verticalbots", "narrowstrafe", "trackbotsplus",
    };

    [Theory]
    [MemberData(nameof(Drills))]
    public void A_run_at_wandering_frame_times_replays_to_the_same_result(string task)
    {
        var played = ReplayRuns.Play(task);
        var replay = ReplayRuns.ThroughFile(played.Replay);
        Assert.True(played.Replay.Result.SameAs(ReplayRuns.Of(task, played.Stored)), "the replay keeps the stored result");
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        Assert.True(check.Matches, $"{task}: {check.Divergence} at frame {check.DivergedAtFrame}");
        Assert.True(check.Result.SameAs(replay.Result), $"{task}: {check.Result} against {replay.Result}");
        Assert.Equal(replay.FrameCount, check.Frames);
        Assert.True(played.Stored.hitCount > 0 || played.Stored.score > 0, $"{task}: the scripted player scored nothing, so the check proves little");
    }

    [Fact]
    public void A_custom_task_replays_to_the_same_result()
    {
        var custom = new CustomTask { baseTask = "gridshot", taskName = "Wide grid", varFloat = new float[] { 4, 3, 10, 3 } };
        var played = ReplayRuns.Play("gridshot", custom, wholeCounts: true);
        var replay = ReplayRuns.ThroughFile(played.Replay);
        Assert.NotNull(replay.CustomTask);
        Assert.Equal(custom.varFloat, replay.CustomTask!.varFloat);
        Assert.StartsWith("custom-", replay.TaskKey);
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        Assert.True(check.Matches, $"{check.Divergence} at frame {check.DivergedAtFrame}");
        Assert.True(check.Result.SameAs(ReplayRuns.Of("gridshot", played.Stored)));
    }

    /// <summary>
    /// The second run of a world starts with a clock, an input state and kept objects the first run left behind;
    /// its replay must still play the same in a fresh world. The run is started from the title screen's world
    /// and restarted from the result screen, as a player does.
    /// </summary>
    [Theory]
    [InlineData("gridshot", false)]
    [InlineData("trackbots", false)]
    // A gamepad's gyro turning the view as well: its readings are coded as steps from the one before.
    [InlineData("gridshot", true)]
    public void Runs_started_later_in_a_long_game_replay_the_same(string task, bool gyro)
    {
        using var fx = new GameFixture(5);
        var world = fx.host.World;
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.Title);
        if (gyro)
        {
            Profile.instance!.useGyro = true;
            Profile.instance.gyroSensitivity = Profile.instance.gyroAdsSensitivity = 60f;
            fx.host.AddInputSource(new SteadyHand());
        }
        var dt = ReplayRuns.Jitter(5);
        for (int i = 0; i < 37; i++) fx.host.RunFrame(dt());
        new RunSelection(task).Select();
        fx.host.AddInputSource(new ScriptedPlayer(0.8f, 17) { WholeCounts = true });
        world.Scenes.LoadAsync(GameScenes.Play);
        ReplayRuns.RunToResult(fx.host, dt);
        var rec = ReplayRecorder.Of(world)!;
        var first = rec.LastReplay!;
        for (int i = 0; i < 23; i++) fx.host.RunFrame(dt());
        world.Scenes.Load(GameScenes.Play);
        ReplayRuns.RunToResult(fx.host, dt);
        var second = rec.LastReplay!;
        Assert.NotSame(first, second);
        Assert.NotEqual(first.Seed, second.Seed);
        var results = Profile.instance!.GetResultList(task)!;
        var stored = new[] { results[^2], results[^1] };
        var replays = new[] { first, second };
        for (int k = 0; k < 2; k++)
        {
            var check = ReplaySimulator.Run(ReplayRuns.ThroughFile(replays[k]), CancellationToken.None);
            Assert.True(check.Matches, $"run {k + 1}: {check.Divergence} at frame {check.DivergedAtFrame}");
            Assert.True(check.Result.SameAs(ReplayRuns.Of(task, stored[k])), $"run {k + 1}: {check.Result}");
        }
    }
}

/// <summary>A pad's gyro reporting every frame in a sensor's whole steps: a slow sweep with a little tremor.</summary>
public sealed class SteadyHand : IInputSource
{
    private const float STEP = 0.0010652645f;
    private int frame;
    private System.Numerics.Quaternion attitude = System.Numerics.Quaternion.Identity;

    public void Feed(InputState input)
    {
        if (!input.GyroEnabled) return;
        frame++;
        var rate = new System.Numerics.Vector3(MathF.Round(90 * MathF.Sin(frame * 0.02f)) + frame % 3 - 1, MathF.Round(160 * MathF.Sin(frame * 0.013f)), frame % 2) * STEP;
        attitude = System.Numerics.Quaternion.Normalize(attitude * System.Numerics.Quaternion.CreateFromYawPitchRoll(rate.Y / 144f, rate.X / 144f, rate.Z / 144f));
        input.GyroChanged(rate, attitude);
    }
}

/// <summary>Replays re-simulate side by side on several threads, each in its own world, as a verifying server runs them.</summary>
public class ReplayParallelTests
{
    [Fact]
    public void Simulations_on_several_threads_at_once_each_give_their_own_result()
    {
        var tasks = new[] { "gridshot", "trackbots", "strafe360", "reflexshot" };
        var replays = tasks.Select((t, i) => ReplayRuns.ThroughFile(ReplayRuns.Play(t, seed: (ulong)(20 + i)).Replay)).ToArray();
        using var start = new Barrier(8);
        var checks = new ReplayCheck[8];
        var threads = new Thread[8];
        for (int k = 0; k < 8; k++)
        {
            int n = k;
            threads[n] = new Thread(() =>
            {
                start.SignalAndWait();
                checks[n] = ReplaySimulator.Run(replays[n % 4], CancellationToken.None);
            });
            threads[n].Start();
        }
        foreach (var t in threads) t.Join();
        for (int k = 0; k < 8; k++)
        {
            Assert.True(checks[k].Matches, $"{tasks[k % 4]} on thread {k}: {checks[k].Divergence} at frame {checks[k].DivergedAtFrame}");
            Assert.True(checks[k].Result.SameAs(replays[k % 4].Result), $"{tasks[k % 4]} on thread {k}");
        }
    }
}

/// <summary>Settings changed in the pause menu during a run are part of its replay.</summary>
public class ReplaySettingsChangeTests
{
    [Fact]
    public void A_sensitivity_changed_while_paused_replays_the_same()
    {
        using var fx = new RunFixture(new RunSelection("strafetrackplus") { Player = new ScriptedPlayer(0.8f, 3) }, new RunOptions { Seed = 8 });
        var world = fx.host.World;
        var dt = ReplayRuns.Jitter(8);
        for (int i = 0; i < 40000 && RunController.instance is not { timePlayed: > 20f }; i++) fx.host.RunFrame(dt());
        // Pause, change the look speed as the settings page does, and go on.
        fx.host.Key(Key.Escape, true);
        fx.host.RunFrame(dt());
        fx.host.Key(Key.Escape, false);
        fx.host.RunFrame(dt());
        Assert.Equal(0f, world.Clock.TimeScale);
        Profile.instance!.sensitivity *= 1.4f;
        for (int i = 0; i < 5; i++) fx.host.RunFrame(dt());
        fx.host.Key(Key.Escape, true);
        fx.host.RunFrame(dt());
        fx.host.Key(Key.Escape, false);
        ReplayRuns.RunToResult(fx.host, dt);
        var replay = ReplayRuns.ThroughFile(ReplayRecorder.Of(world)!.LastReplay!);
        Assert.Single(replay.SettingsChanges);
        Assert.Equal(Profile.instance!.sensitivity, ProfileSerializer.Parse(replay.SettingsChanges[0].Json)!.sensitivity);
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        Assert.True(check.Matches, $"{check.Divergence} at frame {check.DivergedAtFrame}");
        // Without the change the run plays otherwise from the moment it was made.
        replay.SettingsChanges.Clear();
        var without = ReplaySimulator.Run(Replay.Read(replay.Write()), CancellationToken.None);
        Assert.False(without.Matches);
        Assert.Contains("the view", without.Divergence);
    }
}
