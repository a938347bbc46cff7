using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>Time a run spent paused is skipped by the viewer, marked where it was, and changes nothing the run did.</summary>
public class ReplayPauseTests
{
    private const float DT = 1f / 60f;
    private const int PAUSED_FRAMES = 900; // 15 s in the pause menu

    /// <summary>A gridshot run by the scripted player with one long pause at about 20 s of play.</summary>
    private static Replay PausedRun(RunFixture fx)
    {
        var world = fx.host.World;
        for (int i = 0; i < 40000 && RunController.instance is not { timePlayed: > 20f }; i++) fx.host.RunFrame(DT);
        fx.host.Key(Key.Escape, true);
        fx.host.RunFrame(DT);
        fx.host.Key(Key.Escape, false);
        for (int i = 0; i < PAUSED_FRAMES; i++) fx.host.RunFrame(DT);
        Assert.Equal(0f, world.Clock.TimeScale);
        fx.host.Key(Key.Escape, true);
        fx.host.RunFrame(DT);
        fx.host.Key(Key.Escape, false);
        ReplayRuns.RunToResult(fx.host, () => DT);
        return ReplayRuns.ThroughFile(ReplayRecorder.Of(world)!.LastReplay!);
    }

    private static RunFixture PausedFixture() => new(new RunSelection("gridshot") { Player = new ScriptedPlayer(0.7f, 5) }, new RunOptions { Seed = 4 });

    [Fact]
    public void The_viewer_skips_a_pause_marks_it_and_plays_the_run_it_recorded()
    {
        using var fx = PausedFixture();
        var replay = PausedRun(fx);
        double recorded = 0;
        for (int i = 0; i < replay.FrameCount; i++) recorded += replay.Frames.FrameTime(i);

        using var v = new ReplayViewer(replay);
        // What the replayed world's run shows (the viewer gives the thread back to the test's world).
        T Replayed<T>(Func<T> read)
        {
            v.World.MakeCurrent();
            try { return read(); }
            finally { fx.host.World.MakeCurrent(); }
        }
        float Played() => Replayed(() => RunController.instance!.timePlayed);
        var pause = Assert.Single(v.Pauses);
        Assert.InRange(pause.Frames, PAUSED_FRAMES, PAUSED_FRAMES + 2);
        double spent = 0;
        for (int i = pause.FirstFrame; i < pause.FirstFrame + pause.Frames; i++) spent += replay.Frames.FrameTime(i);
        Assert.Equal(spent, pause.Seconds, 9);
        Assert.Equal(recorded - spent, v.Duration, 6);
        // The pause sits after the count-down and 20 s of play.
        Assert.InRange(pause.At, 20.0, 26.0);

        // Just before the pause the run is on; a moment later on the viewer's clock it goes on past the whole pause.
        v.AdvanceTo(pause.At - 0.5);
        float before = Played();
        Assert.True(v.Frame < pause.FirstFrame);
        v.AdvanceTo(pause.At + 0.5);
        Assert.True(v.Frame > pause.FirstFrame + pause.Frames, $"frame {v.Frame} is still in the pause");
        Assert.NotEqual(0f, v.World.Clock.TimeScale);
        float after = Played();
        Assert.InRange(after - before, 0.9f, 1.1f);

        // Back before the pause and on again: the same moments.
        v.AdvanceTo(pause.At - 0.5);
        Assert.Equal(before, Played());
        v.AdvanceTo(pause.At + 0.5);
        Assert.Equal(after, Played());

        // To the end: the run's own result, and the re-simulation that verifies it is untouched.
        v.AdvanceTo(v.Duration);
        Assert.True(v.Ended);
        Assert.Equal(GameScenes.Result, v.World.Scenes.ActiveScene.Name);
        var last = Replayed(() => Profile.instance!.GetResultList("gridshot")![^1]);
        Assert.True(PlayResult.Of("gridshot", last).SameAs(replay.Result));
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        Assert.True(check.Matches, $"{check.Divergence} at frame {check.DivergedAtFrame}");
    }

    [Fact]
    public void A_run_never_paused_keeps_its_whole_length()
    {
        var played = ReplayRuns.Play("spidershot", seed: 9);
        var replay = ReplayRuns.ThroughFile(played.Replay);
        double recorded = 0;
        for (int i = 0; i < replay.FrameCount; i++) recorded += replay.Frames.FrameTime(i);
        using var v = new ReplayViewer(replay);
        Assert.Empty(v.Pauses);
        Assert.Equal(recorded, v.Duration, 9);
    }

    [Fact]
    public void The_viewer_screen_marks_the_pause_and_says_so_as_it_plays_past_it()
    {
        using var fx = PausedFixture();
        var replay = PausedRun(fx);
        var file = Path.Combine(fx.dataDir, "paused" + Replay.FILE_EXTENSION);
        File.WriteAllBytes(file, replay.Write());
        var world = fx.host.World;
        ReplayViewerUI.Open(file, null);
        for (int i = 0; i < 3; i++) fx.host.RunFrame(DT);
        world.MakeCurrent();
        var ui = world.FindObjectOfType<ReplayViewerUI>()!;
        Assert.Null(ui.error);
        var pause = Assert.Single(ui.viewer!.Pauses);
        var mark = Assert.Single(ui.pauseMarks);
        Assert.InRange(mark.AnchorMin.X, pause.At / ui.viewer.Duration - 1e-4, pause.At / ui.viewer.Duration + 1e-4);
        Assert.False(ui.pauseNote.ActiveInHierarchy);

        ui.SetSpeed(ReplayViewerUI.SPEEDS.Length - 1);
        for (int i = 0; i < 100000 && ui.target < pause.At + 0.2; i++) { fx.host.RunFrame(DT); world.MakeCurrent(); }
        Assert.True(ui.pauseNote.ActiveInHierarchy);
        Assert.Contains("Paused here for 0:15", ui.pauseNote.Text);
        // It goes after a few seconds.
        int frames = (int)(ReplayViewerUI.PAUSE_NOTE_TIME / DT) + 5;
        for (int i = 0; i < frames; i++) fx.host.RunFrame(DT);
        world.MakeCurrent();
        Assert.False(ui.pauseNote.ActiveInHierarchy);
    }
}
