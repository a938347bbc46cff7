/*
 * Feeds scripted fingers, mouse moves and gamepad input to a gridshot run and reads how the
 * on-screen button group answers, by its opacity and by whether it takes touches. The device used
 * last decides in Auto mode, so the order of inputs matters. Layout and mode come from the run's
 * profile.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>The phone's on-screen buttons on a desk: out of the view while the mouse or a controller plays.</summary>
public class OnScreenButtonTests
{
    private static float Shown(PlayRun run) => run.Ui.buttonGroup!.Opacity;

    [Fact]
    public void The_buttons_fade_out_for_the_mouse_and_the_pad_and_come_back_at_a_touch_which_they_still_take()
    {
        using var run = new PlayRun("gridshot");
        Assert.Equal(0f, Shown(run)); // a desk starts without them
        // A finger on the hidden fire button still presses it (the start press), and brings the buttons back.
        run.Fire();
        Assert.False(run.Ui.preStart!.IsShown);
        Assert.Equal(1f, Shown(run));
        Assert.True(run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT));
        run.Host.Mouse(new Vector2(10, 10), new Vector2(25, 0));
        run.Frames(1);
        // One frame after the mouse moves, the opacity must already be exactly zero.
        Assert.Equal(0f, Shown(run));
        run.Host.Script.FingerDown(4, new Vector2(900, 500));
        run.Frames(1);
        Assert.Equal(1f, Shown(run));
        // The finger lifts before the trigger is pulled, so the pad is clearly the last device
        // used.
        run.Host.Script.FingerUp(4, new Vector2(900, 500));
        run.Host.Script.GamepadConnected(true);
        run.Host.GamepadAxis(GamepadAxis.RightTrigger, 1f);
        run.Frames(1);
        Assert.Equal(0f, Shown(run));
    }

    /// <summary>
    /// Opacity and touch are separate. Auto with a mouse hides the buttons but still takes touches,
    /// so a finger can bring them back; Never switches off both.
    /// </summary>
    [Theory]
    [InlineData(OnScreenButtons.Always, "mouse", 1f, true)]
    [InlineData(OnScreenButtons.Never, "touch", 0f, false)]
    [InlineData(OnScreenButtons.Auto, "touch", 1f, true)]
    [InlineData(OnScreenButtons.Auto, "mouse", 0f, true)]
    public void The_setting_pins_the_buttons_either_way(OnScreenButtons mode, string last, float opacity, bool takesTouches)
    {
        using var run = new PlayRun("gridshot", p => p.onScreenButtons = mode);
        if (last == "touch") run.Host.Script.FingerDown(4, new Vector2(900, 500));
        else run.Host.Mouse(new Vector2(10, 10), new Vector2(25, 0));
        run.Frames(2);
        Assert.Equal(opacity, Shown(run));
        Assert.Equal(takesTouches, run.Ui.buttonGroup!.BlocksTouches);
    }

    [Fact]
    public void A_button_hidden_in_the_layout_and_shown_again_in_the_same_run_comes_back_at_once()
    {
        using var run = new PlayRun("gridshot", p => p.onScreenButtons = OnScreenButtons.Always);
        var fire = run.Button(ButtonType.ShootRight);
        int i = (int)ButtonType.ShootRight;
        run.Profile.buttonVisible[i] = false;
        run.Frames(1);
        Assert.False(fire.Active);
        run.Profile.buttonVisible[i] = true;
        // The position changes while the button is hidden, so showing it must also apply the new
        // place, not just make it active.
        run.Profile.buttonPosition[i] = new Vector2(-500, 420);
        run.Frames(1);
        Assert.True(fire.Active);
        Assert.Equal(new Vector2(-500, 420), fire.AnchoredPosition);
    }
}
