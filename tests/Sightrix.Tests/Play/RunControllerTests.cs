/*
 * Checks the life of a run from the first press to the result screen, or to an early exit or
 * restart, by stepping a play scene frame by frame. Each test builds its own PlayRun and disposes
 * it at the end. A press starts the count-down, the frames bring it to 0, and only then does the
 * drill exist and the timer run. Tests about the run itself call StartTask first. Assertions read
 * the run controller, the UI and the profile, and a scene change needs further frames before its
 * effects can be checked.
 */
using System.Globalization;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

public class RunControllerTests
{
    /// <summary>
    /// Null stands for a hidden text, so one value tests both whether the count-down shows and what
    /// it says.
    /// </summary>
    private static string? Shown(PlayRun run) => run.Ui.textCountdown!.Active ? run.Ui.textCountdown.Text : null;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 64f)]
    [InlineData(0.25f)] // lands exactly on every whole second
    [InlineData(0.3f)]
    public void The_count_down_shows_each_whole_second_then_hides_and_creates_the_task(float dt)
    {
        using var run = new PlayRun("gridshot");
        Assert.Null(Shown(run));
        run.Fire();
        Assert.True(run.Gc.countDownStart);
        Assert.False(run.Ui.preStart!.IsShown);
        var seen = new List<string>();
        // The cap keeps a count-down that never ends from hanging the test. At the smallest step,
        // 1/64 s, 400 frames make 6.25 s, well over the three seconds counted.
        for (int frame = 0; frame < 400 && !run.Gc.isStarted; frame++)
        {
            run.Frames(1, dt);
            float left = run.Gc.countDown;
            if (left > 0f)
            {
                Assert.Null(run.Gc.drill);
                // Rounding up keeps a number on screen until its whole second is over: 2.75 left
                // shows 3, and exactly 2 left shows 2.
                Assert.Equal(((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture), Shown(run));
                // Only a change of text is noted, so the list comes out the same for every frame
                // length.
                if (seen.Count == 0 || seen[^1] != Shown(run)) seen.Add(Shown(run)!);
            }
            else
            {
                // The frame in which the count-down reaches 0 hides it and makes the task.
                Assert.Null(Shown(run));
                Assert.True(run.Gc.isStarted);
                Assert.NotNull(run.Gc.drill);
            }
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        // The frame that creates the task takes nothing off the run's timer.
        Assert.Equal(RunController.RUN_TIME, run.Gc.timer);
    }

    [Fact]
    public void Presses_during_the_count_down_fire_nothing_and_the_start_press_is_no_shot()
    {
        using var run = new PlayRun("gridshot");
        run.Fire();
        run.Frames(10);
        run.Fire(1);
        // Neither the press that began the count-down nor the one during it counts as a shot, so
        // the press after the start makes the count 1.
        Assert.Equal(0, run.Gc.ShootCount);
        Assert.Empty(run.Player.pressedButtons);
        Assert.True(run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT));
        run.Fire();
        Assert.Equal(1, run.Gc.ShootCount);
    }

    [Fact]
    public void A_run_ends_after_sixty_seconds_and_stores_its_result()
    {
        using var run = new PlayRun("gridshot");
        int coins = run.Profile.coinCount;
        run.StartTask();
        // 2000 frames of 0.25 s allow 500 s, so the cap is not reached by a run that ends on time.
        run.Host.RunUntil(() => run.SceneName == GameScenes.Result, 2000, 0.25f);
        Assert.Equal(GameScenes.Result, run.SceneName);
        var result = Assert.Single(run.Profile.GetResultList("gridshot")!);
        // No shot was fired: nothing killed, no accuracy, and the kill time of an empty list is 60.
        Assert.Equal(0, result.score);
        Assert.Equal(0f, result.accuracy);
        Assert.Equal(60f, result.killTimeSecond);
        Assert.Equal(0, result.hitCount);
        Assert.Equal(1, run.Profile.trainingCount);
        // Time is added in whole frames of 0.25 s, so the total may pass 60 by a little.
        Assert.InRange(run.Profile.playTime, 60f, 60.6f);
        Assert.Equal(coins + RunController.COINS_PER_RUN, run.Profile.coinCount);
        Assert.Equal(10, ResultUI.playCoin);
        Assert.True(File.Exists(run.fx.MainPath), "the end of a run saves the profile");
        // A score of 0 is reported too, and just once.
        Assert.Equal(("gridshot", 0d), Assert.Single(run.Leaderboards.Reports));
        var count = run.Analytics.Events.Single(e => e.Name == "Training Count");
        Assert.Equal(1, count.Values["trainingCount"]);
    }

    [Fact]
    public void The_mean_kill_time_and_the_counters_go_into_the_result()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        var gc = run.Gc;
        // The missed target's time counts in the mean as well: (0.5 + 1.5 + 4) / 3 = 2.
        gc.TargetDestroyed(0.5f);
        gc.TargetMissed(1.5f);
        gc.TargetDestroyed(4f);
        // Set after the reports, so the result is built from known numbers whatever the reports
        // did to the counters. Accuracy is then 6 / 8 * 100 = 75.
        gc.Score = 4321;
        gc.ShootCount = 8;
        gc.HitCount = 6;
        gc.SetResult();
        var r = gc.lastResult!;
        Assert.Equal(2f, r.killTimeSecond);
        Assert.Equal(4321, r.score);
        Assert.Equal(75f, r.accuracy);
        Assert.Equal(6, r.hitCount);
        // Each report also reached the task, which spawned a replacement: three standing plus three.
        Assert.Equal(3 + 3, Target.active.Count);
    }

    [Fact]
    public void An_endless_run_never_ends_by_itself_and_shows_the_endless_sign()
    {
        using var run = new PlayRun("gridshot", endless: true);
        run.StartTask();
        // 300 frames of 0.25 s are 75 s, longer than a normal run. The time played grows while the
        // timer stays at its starting value.
        run.Frames(300, 0.25f);
        Assert.Equal(GameScenes.Play, run.SceneName);
        Assert.Equal(RunController.RUN_TIME, run.Gc.timer);
        Assert.InRange(run.Gc.timePlayed, 74f, 76f);
        Assert.Null(run.Profile.GetResultList("gridshot"));
        Assert.True(run.Ui.infinityImage!.Active);
        Assert.False(run.Ui.textTimer!.Active);
    }

    [Fact]
    public void Pausing_freezes_the_count_down_the_timer_the_targets_and_the_frame_rate_display()
    {
        using var run = new PlayRun("gridshot");
        Assert.Equal("64.00fps", run.Ui.textFps!.Text); // the first frame shows the rate at once
        run.Fire();
        run.Frames(20);
        run.Ui.PauseRun();
        float countDown = run.Gc.countDown;
        // At 64 frames a second, 200 frames last over 3 s, enough to finish the count-down if the
        // pause did not hold it.
        run.Frames(200);
        Assert.Equal(countDown, run.Gc.countDown);
        Assert.Null(run.Gc.drill);
        run.FindPause().Resume();
        run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT);
        run.Frames(100);

        var gc = run.Gc;
        var target = (TargetStatic)Target.active[0];
        string fps = run.Ui.textFps!.Text;
        var look = run.Cam.container!.transform.LocalEulerAngles;
        run.Tap(run.Button(ButtonType.Settings));
        Assert.True(run.Ui.IsPaused);
        Assert.Equal(0f, run.World.Clock.TimeScale);
        // The snapshot is a tuple compared by value, taken once the pause is on. It mixes
        // per-frame timers, a count made in fixed steps and a target's own timer, so a clock that
        // runs on in any of them shows up.
        var before = (gc.timer, gc.timePlayed, gc.AimCount, gc.fpsTimer, target.scoreTimer);
        // A drag and a press while paused change nothing either.
        run.Host.Script.FingerDown(3, new System.Numerics.Vector2(900, 500));
        run.Frames(1);
        run.Host.Script.FingerMove(3, new System.Numerics.Vector2(1300, 700));
        run.Frames(1);
        run.Host.MouseButton(MouseButton.Left, true);
        run.Frames(200);
        Assert.Equal(before, (gc.timer, gc.timePlayed, gc.AimCount, gc.fpsTimer, target.scoreTimer));
        Assert.Equal(fps, run.Ui.textFps.Text);
        Assert.Equal(look, run.Cam.container.transform.LocalEulerAngles);
        Assert.Equal(0, gc.ShootCount);

        run.FindPause().Resume();
        Assert.Equal(1f, run.World.Clock.TimeScale);
        Assert.False(run.Ui.IsPaused);
        run.Frames(64);
        // 64 frames take exactly one second off, so the time spent paused is not caught up on
        // resuming.
        Assert.Equal(before.timer - 1f, gc.timer, 3);
        // Aim is counted per fixed step and not per frame: about 50 in this second, with one
        // either way for where the steps fall.
        Assert.InRange(gc.AimCount - before.AimCount, 49, 51);
    }

    [Fact]
    public void Leaving_through_the_pause_menu_stores_nothing_and_pays_nothing()
    {
        using var run = new PlayRun("gridshot");
        int coins = run.Profile.coinCount;
        run.StartTask();
        run.Frames(128);
        run.Ui.PauseRun();
        // Read before leaving, because the play scene is gone two frames later. The time still
        // counts in the profile although the run stores no result.
        float played = run.Gc.timePlayed;
        run.FindPause().Exit();
        run.Frames(2);
        Assert.Equal(GameScenes.Title, run.SceneName);
        Assert.Equal(1f, run.World.Clock.TimeScale);
        Assert.Null(run.Profile.GetResultList("gridshot"));
        Assert.Equal(0, run.Profile.trainingCount);
        Assert.Equal(coins, run.Profile.coinCount);
        Assert.Equal(played, run.Profile.playTime);
        Assert.Empty(run.Leaderboards.Reports);
    }

    public static TheoryData<string> Restarts => new() { "pause menu", "R key", "R while paused" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_keeps_the_time_played_in_the_run_it_leaves(string how)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.Frames(128);
        // Keeps hold of the old controller, since run.Gc gives a new one after the restart.
        var left = run.Gc;
        Assert.True(left.timePlayed > 1.9f);
        switch (how)
        {
            case "pause menu":
                run.Ui.PauseRun();
                run.FindPause().Restart();
                break;
            case "R key":
                // The key stays down for one frame so that a frame sees it pressed.
                run.Host.Key(Key.R, true);
                run.Frames(1);
                run.Host.Key(Key.R, false);
                break;
            default:
                run.Ui.PauseRun();
                run.Frames(3);
                run.Host.Key(Key.R, true);
                run.Frames(1);
                run.Host.Key(Key.R, false);
                break;
        }
        run.Frames(2);
        Assert.Equal(GameScenes.Play, run.SceneName);
        Assert.NotSame(left, run.Gc);
        Assert.Equal(0f, run.Gc.timePlayed);
        // Up to the frame the restart was asked in.
        float first = left.timePlayed;
        Assert.Equal(first, run.Profile.playTime);
        Assert.Null(run.Profile.GetResultList("gridshot"));

        // The next run counts its own time once, however it is left.
        run.StartTask();
        run.Frames(64);
        float second = run.Gc.timePlayed;
        run.Ui.PauseRun();
        var pause = run.FindPause();
        pause.Exit();
        // A second quit before the scene has changed must not add the run's time again; the total
        // stays first + second.
        RunController.instance?.ForceQuit();
        run.Frames(2);
        Assert.Equal(first + second, run.Profile.playTime);
    }
}
