using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>Racing another run's ghost: the marker follows its recorded view, and the race plays as it would alone.</summary>
public class GhostRaceTests
{
    private const float DT = 1f / 60f;

    /// <summary>A race of <paramref name="ghost"/> (or, without one, the same run on the ghost's seed) by the scripted player at another skill.</summary>
    private static (Replay Replay, List<(float Time, float Yaw, float Pitch, bool Showing, float MarkerYaw, float MarkerPitch, ulong Seed)> Frames) Race(
        string task, GhostRun? ghost, ulong seed, bool withGhost)
    {
        using var fx = new GameFixture(seed);
        var world = fx.host.World;
        GameScenes.Register(world);
        Bootstrap.CreateRoot();
        if (withGhost) GhostRace.Chosen = ghost;
        new RunSelection(task) { Seed = withGhost ? null : ghost!.replay.Seed, Player = new ScriptedPlayer(0.45f, 977) }.Enter(fx.host);
        var frames = new List<(float, float, float, bool, float, float, ulong)>();
        for (int i = 0; i < 40000 && world.Scenes.ActiveScene.Name != GameScenes.Result; i++)
        {
            fx.host.RunFrame(DT);
            world.MakeCurrent();
            if (RunController.instance is not { isStarted: true } gc || MainCamera.instance is not { } cam) continue;
            var marker = FindMarker(world);
            Assert.Equal(withGhost, marker is not null);
            var (yaw, pitch) = RunTrace.Angles(cam.LookDirection());
            frames.Add((gc.timePlayed, yaw, pitch, marker?.Showing ?? false, marker?.Yaw ?? 0, marker?.Pitch ?? 0, gc.runSeed));
        }
        Assert.Equal(GameScenes.Result, world.Scenes.ActiveScene.Name);
        return (ReplayRecorder.Of(world)!.LastReplay!, frames);
    }

    private static GhostMarker? FindMarker(World world) => RunUI.instance?.canvas?.Root.Find("GhostMarker") as GhostMarker;

    [Theory]
    [InlineData("gridshot")]
    [InlineData("strafetrackplus")]
    public void The_ghost_follows_the_raced_run_frame_by_frame_and_the_race_plays_as_it_would_alone(string task)
    {
        var played = ReplayRuns.Play(task, seed: 12, skill: 0.9f, frameTime: () => DT);
        var replay = ReplayRuns.ThroughFile(played.Replay);
        var ghost = GhostRun.From(replay, 41, "ana_best", 1, out var error);
        Assert.True(ghost is not null, error);
        Assert.Equal(PlayResult.Of(task, played.Stored), ghost!.result);

        // The raced run's view as its own replay plays it, frame by frame, by the time into its run.
        var trace = new RunTrace();
        ReplaySimulator.Run(replay, CancellationToken.None, trace);
        var recorded = new Dictionary<float, (float Yaw, float Pitch)>();
        foreach (var f in trace.frames) if (f.running) recorded[f.time] = (f.yaw, f.pitch);

        var race = Race(task, ghost, 99, withGhost: true);
        Assert.All(race.Frames, f => Assert.Equal(replay.Seed, f.Seed));
        int compared = 0, apart = 0;
        foreach (var f in race.Frames)
        {
            if (!recorded.TryGetValue(f.Time, out var want)) { Assert.False(f.Showing && f.Time > trace.frames[^1].time); continue; }
            Assert.True(f.Showing, $"no marker at {f.Time} s");
            Assert.Equal(BitConverter.SingleToInt32Bits(want.Yaw), BitConverter.SingleToInt32Bits(f.MarkerYaw));
            Assert.Equal(BitConverter.SingleToInt32Bits(want.Pitch), BitConverter.SingleToInt32Bits(f.MarkerPitch));
            compared++;
            if (MathF.Abs(f.Yaw - f.MarkerYaw) + MathF.Abs(f.Pitch - f.MarkerPitch) > 0.5f) apart++;
        }
        // Every frame of the minute is compared, and the ghost is its own run, not the player's view.
        Assert.InRange(compared, (int)(RunController.RUN_TIME / DT) - 2, (int)(RunController.RUN_TIME / DT) + 2);
        Assert.True(apart > compared / 2, $"the marker was on the player's own view in {compared - apart} of {compared} frames");

        // The same race without the ghost: the same replay, bit for bit, and the same result.
        var alone = Race(task, ghost, 99, withGhost: false);
        Assert.Equal(alone.Replay.Result, race.Replay.Result);
        Assert.Equal(alone.Replay.Write(), race.Replay.Write());
        Assert.Equal(replay.Seed, race.Replay.Seed);
    }

    [Fact]
    public void Between_recorded_frames_the_ghost_glides_and_outside_its_run_there_is_none()
    {
        var played = ReplayRuns.Play("gridshot", seed: 13, skill: 0.9f, frameTime: () => DT);
        var ghost = GhostRun.From(played.Replay, 1, "x", 1, out _)!;
        Assert.False(ghost.ViewAt(-0.01f, out _, out _));
        Assert.False(ghost.ViewAt(RunController.RUN_TIME + 1f, out _, out _));
        int k = ghost.RunFrames / 2;
        float t0 = ghost.TimeAt(k), t1 = ghost.TimeAt(k + 1);
        Assert.True(ghost.ViewAt(t0, out float y0, out float p0));
        Assert.True(ghost.ViewAt(t1, out float y1, out float p1));
        Assert.True(ghost.ViewAt((t0 + t1) * 0.5f, out float ym, out float pm));
        Assert.InRange(ym, MathF.Min(y0, y1) - 1e-3f, MathF.Max(y0, y1) + 1e-3f);
        Assert.InRange(pm, MathF.Min(p0, p1) - 1e-3f, MathF.Max(p0, p1) + 1e-3f);
        // A scripted player's run says it is one: it is not raced.
        var bot = ReplayRuns.ThroughFile(played.Replay);
        bot.ScriptedPlayer = true;
        Assert.Null(GhostRun.From(bot, 2, "bot", 1, out var why));
        Assert.Contains("bot", why);
    }
}
