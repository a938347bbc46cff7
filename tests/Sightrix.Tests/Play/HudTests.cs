/*
 * Checks the on-screen controls and labels of a play run, and the restart from the pause menu.
 * Input and profile changes take effect when a frame runs, so the tests call Frames between acting
 * and asserting.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

public class HudTests
{
    /// <summary>
    /// As a toggle, a press flips the zoom and a release leaves it alone. When holding, the zoom
    /// lasts just as long as the finger stays down.
    /// </summary>
    [Theory]
    // hold to aim; after each of press, release, press, release: aiming?
    [InlineData(false, new[] { true, true, false, false })]
    [InlineData(true, new[] { true, false, true, false })]
    public void The_aim_button_toggles_or_holds(bool holdToAds, bool[] zoomAfterEach)
    {
        using var run = new PlayRun("gridshot", p => p.holdToAds = holdToAds);
        run.StartTask();
        var seen = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            // The frame after each press and release lets the run handle it before the zoom is
            // sampled.
            run.Press(4, ButtonType.Ads);
            run.Frames(1);
            seen.Add(run.Cam.zoom);
            run.Release(4, ButtonType.Ads);
            run.Frames(1);
            seen.Add(run.Cam.zoom);
        }
        Assert.Equal(zoomAfterEach, seen);
    }

    [Fact]
    public void Buttons_follow_the_profile_layout_in_the_next_frame()
    {
        using var run = new PlayRun("gridshot");
        var p = run.Profile;
        // The layout arrays are indexed by the ButtonType value. A size is one number used for
        // both sides, so 180 gives 180 by 180.
        int slot = (int)ButtonType.ShootLeft;
        p.buttonPosition[slot] = new Vector2(300, 250);
        p.buttonSize[slot] = 180;
        p.buttonVisible[(int)ButtonType.Ads] = false;
        run.Frames(1);
        var left = run.Button(ButtonType.ShootLeft);
        Assert.Equal(new Vector2(300, 250), left.AnchoredPosition);
        Assert.Equal(new Vector2(180, 180), left.Size);
        Assert.False(run.Button(ButtonType.Ads).Active);
        // A finger lifted from a button no longer counts as holding one.
        run.Tap(left, finger: 7);
        // The array is indexed by finger id, so the finger that tapped is looked up at 7.
        Assert.False(RunButton.fingerIdPressed![7]);
    }

    [Theory]
    [InlineData(false, "Grid Shot")]
    [InlineData(true, "My own grid")]
    public void The_task_name_is_the_custom_name_or_the_catalogue_name(bool custom, string shown)
    {
        var task = custom ? new CustomTask { baseTask = "gridshot", taskName = "My own grid", varFloat = new float[] { 3, 3, 10, 3 } } : null;
        // The custom task goes into the profile's list and is also handed to the run as the task
        // to play.
        using var run = new PlayRun("gridshot", p => { if (task is not null) p.customTasks.Add(task); }, task);
        Assert.Equal(shown, run.Ui.textTaskName!.Text);
        Assert.Equal(shown, run.Ui.textTaskNameArea!.Text);
    }

    [Fact]
    public void Restarting_from_the_pause_menu_plays_the_same_task_afresh()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        // A score other than zero, so that the reset can be seen.
        run.Gc.Score = 5000;
        var old = run.Gc;
        run.Ui.PauseRun();
        run.FindPause().Restart();
        run.Frames(2);
        Assert.Equal(1f, run.World.Clock.TimeScale);
        // A new controller shows that the scene was built again, not just reset.
        Assert.NotSame(old, run.Gc);
        Assert.Equal((0, false, false), (run.Gc.Score, run.Gc.countDownStart, run.Ui.IsPaused));
        Assert.True(run.Ui.preStart!.IsShown);
        Assert.Equal("gridshot", run.Gc.taskEntry!.name);
        // The abandoned run with its 5000 points must not be stored as a result.
        Assert.Null(run.Profile.GetResultList("gridshot"));
        run.StartTask();
        // Target.active is static, so targets left over from the first run would push the count
        // above three.
        Assert.Equal(3, Target.active.Count);
    }
}
