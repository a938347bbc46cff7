/*
 * Drives the result screen, the task catalogue and the replay viewer frame by frame on a headless
 * host, and checks which scene, page and button each step leaves active. The screen tests first
 * play a real run with a scripted player, then take that player's input away and act as the user.
 * Scene changes and key presses take effect only as frames run, so each action is followed by a
 * few frames before its outcome is read. The seeking test uses a ReplayViewer directly, with no
 * screen around it.
 */
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Replays;

/// <summary>The result screen's analysis page and "Watch replay", and the viewer that plays, seeks and goes back.</summary>
public class ReplayScreenTests
{
    /// <summary>
    /// Makes the host's world current again after each frame, because statics such as
    /// ResultUI.instance are read through the current world and an open viewer runs a second one.
    /// </summary>
    private static void Frames(HeadlessHost host, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) { host.RunFrame(dt); host.World.MakeCurrent(); }
    }

    [Fact]
    public void After_a_run_the_result_screen_shows_its_analysis_and_watches_its_replay()
    {
        var bot = new ScriptedPlayer(0.8f, 4);
        using var fx = new RunFixture(new RunSelection("reflexshot") { Player = bot }, new RunOptions { Seed = 21 });
        var world = fx.host.World;
        ReplayRuns.RunToResult(fx.host, () => 1f / 120f);
        // The scripted player would otherwise go on feeding input; from here only the test's own
        // keys and calls act on the screens.
        fx.host.RemoveInputSource(bot);
        Frames(fx.host, 90);
        var result = ResultUI.instance!;
        Assert.True(result.buttonAnalysis.Active);
        Assert.True(result.buttonWatch.Active);
        Assert.Equal(ReplayRecorder.Of(world)!.LastFile, result.replayFile);

        result.ShowAnalysis();
        Frames(fx.host, 2);
        var page = result.analysisPage!;
        Assert.True(page.IsShown);
        Assert.False(string.IsNullOrEmpty(page.Shown!.advice));
        Assert.True(page.Shown.kills > 10);
        // Esc closes the page, not the screen.
        fx.host.Key(Key.Escape, true);
        // Press and release each get a frame of their own, so the press is seen once and the key
        // is up before the next step.
        Frames(fx.host, 1);
        fx.host.Key(Key.Escape, false);
        Frames(fx.host, 1);
        Assert.False(page.IsShown);
        Assert.Equal(GameScenes.Result, world.Scenes.ActiveScene.Name);

        result.WatchReplay();
        Frames(fx.host, 2);
        Assert.Equal(ReplayViewerUI.SCENE, world.Scenes.ActiveScene.Name);
        var viewer = world.FindObjectOfType<ReplayViewerUI>()!;
        Assert.Null(viewer.error);
        Assert.NotNull(viewer.viewer);
        // The recorded run is shown by handing the viewer's own world to the underlay; leaving
        // must clear it again, as checked below.
        Assert.Same(viewer.viewer!.World, world.GetService<RenderUnderlay>()!.World);
        // Playing runs the recorded run at the chosen speed: 60 frames of 1/60 s at 2× are two seconds of it.
        viewer.SetSpeed(3);
        Frames(fx.host, 60);
        // SetSpeed takes a position in SPEEDS, not a factor: 60 × 1/60 s × 2 = 2.0 s, with 0.1 s
        // allowed either way.
        Assert.InRange(viewer.viewer.Time, 1.9, 2.1);
        viewer.Leave();
        Frames(fx.host, 2);
        Assert.Equal(GameScenes.Result, world.Scenes.ActiveScene.Name);
        Assert.Null(world.GetService<RenderUnderlay>()!.World);
        // The coins were announced after the run; back from its replay they are not announced again.
        Frames(fx.host, 60);
        Assert.False(ResultUI.instance!.taskCompleteNotification.IsOpen || ResultUI.instance.taskCompleteNotification.Active);
    }

    [Fact]
    public void The_viewer_seeks_back_and_forth_to_the_same_moments_of_the_run()
    {
        var played = ReplayRuns.Play("gridshot", seed: 6);
        var replay = ReplayRuns.ThroughFile(played.Replay);
        using var v = new ReplayViewer(replay);
        v.AdvanceTo(30.0);
        float at30 = RunController.instance!.timePlayed;
        int score30 = RunController.instance.Score;
        v.AdvanceTo(40.0);
        Assert.True(RunController.instance!.Score >= score30);
        // Back: played again from the start to the same frame, the same state.
        v.AdvanceTo(30.0);
        // Compared exactly, without a tolerance: replaying from the start must reproduce the state
        // bit for bit.
        Assert.Equal(at30, RunController.instance!.timePlayed);
        Assert.Equal(score30, RunController.instance.Score);
        // The viewer stops on a recorded frame at or before the time asked for. Frames last at
        // most 1/30 s here, so 0.1 s below is ample.
        Assert.InRange(v.Time, 29.9, 30.0);
        v.AdvanceTo(v.Duration);
        Assert.True(v.Ended);
        Assert.Equal(GameScenes.Result, v.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_damaged_replay_opens_the_viewer_on_one_clear_line()
    {
        using var fx = new GameFixture(2);
        var world = fx.host.World;
        GameScenes.Register(world);
        Bootstrap.CreateRoot();
        var bad = Path.Combine(fx.dataDir, "bad.sxr");
        // The fifth byte is the format version, here 1, which the reader accepts, so the damage
        // lies in what follows it.
        File.WriteAllBytes(bad, "SXRP\u0001broken"u8.ToArray());
        ReplayViewerUI.Open(bad, null);
        Frames(fx.host, 3);
        var viewer = world.FindObjectOfType<ReplayViewerUI>()!;
        Assert.StartsWith("replay: ", viewer.error);
        Assert.Null(viewer.viewer);
        viewer.Leave();
        Frames(fx.host, 2);
        // Opened with null and from no result screen, the viewer leaves to the title.
        Assert.Equal(GameScenes.Title, world.Scenes.ActiveScene.Name);
    }
}

/// <summary>The catalogue offers the best run of a task to watch, and the viewer returns to the catalogue.</summary>
public class CatalogueReplayTests
{
    [Fact]
    public void The_catalogue_watches_a_tasks_best_run_and_comes_back()
    {
        var bot = new ScriptedPlayer(0.8f, 9);
        using var fx = new RunFixture(new RunSelection("microshot") { Player = bot }, new RunOptions { Seed = 23 });
        var world = fx.host.World;
        ReplayRuns.RunToResult(fx.host, () => 1f / 120f);
        fx.host.RemoveInputSource(bot);
        // Flushed before the catalogue loads, so the run's file is there when it looks for a best
        // replay.
        ReplayRecorder.Flush(world);
        world.Scenes.Load(TitleUI.TRAINING_SCENE);
        for (int i = 0; i < 5; i++) fx.host.RunFrame(1f / 60f);
        var training = world.FindObjectOfType<TrainingUI>()!;
        training.TrainingSwitch("gridshot");
        // Only microshot was played, so the button must follow the selected task: off for
        // gridshot, on for microshot.
        Assert.False(training.buttonWatchBest.Active);
        training.TrainingSwitch("microshot");
        Assert.True(training.buttonWatchBest.Active);
        Assert.EndsWith(ReplayStore.BEST_MARK + Replay.FILE_EXTENSION, training.bestReplay);
        training.WatchBest();
        for (int i = 0; i < 3; i++) fx.host.RunFrame(1f / 60f);
        var viewer = world.FindObjectOfType<ReplayViewerUI>()!;
        Assert.Null(viewer.error);
        Assert.Equal("microshot", viewer.viewer!.replay.TaskName);
        viewer.Leave();
        for (int i = 0; i < 3; i++) fx.host.RunFrame(1f / 60f);
        Assert.Equal(TitleUI.TRAINING_SCENE, world.Scenes.ActiveScene.Name);
    }
}
