/*
 * Checks that a press used up by a menu or by the start panel does not also count as a shot or a
 * start press. Three theories take their input kind from Ways and hand it to Click, which plays
 * the press on a button and runs the frame that delivers it. They then run a few more frames, so a
 * press that leaks through has time to show, and read the shot count or the start panel. The last
 * test needs no menu: it clicks the start panel away and then clicks again in the running task.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Progress;

namespace Sightrix.Tests.Play;

/// <summary>A press that a menu takes is never also a press in the run: no stray shot, no skipped start panel.</summary>
public class OneActionPerClickTests
{
    public static TheoryData<string> Ways => new() { "mouse", "mouse held", "touch", "touch quick", "pad" };

    /// <summary>
    /// Presses a menu button the way a player would: a mouse click within one frame (as a quick click arrives) or
    /// over two, a finger tap over two frames or within one, or the controller's cursor and its confirm button.
    /// </summary>
    private static void Click(HeadlessHost host, UiCanvas canvas, Button b, string way)
    {
        // Rect is in canvas units; multiplying by the canvas scale gives the input pixels that the
        // mouse and the finger report.
        var at = b.Rect.Center * canvas.Space.Scale;
        switch (way)
        {
            case "mouse":
            case "mouse held":
                // The pointer moves a frame ahead of the press, so the button is already under it
                // when the press arrives.
                host.Mouse(at, new Vector2(1, 0));
                host.RunFrames(1, PlayRun.DT);
                host.MouseButton(MouseButton.Left, true);
                // Without this frame, down and up both wait for the single frame at the end of the
                // method.
                if (way == "mouse held") host.RunFrames(1, PlayRun.DT);
                host.MouseButton(MouseButton.Left, false);
                break;
            case "touch":
            case "touch quick":
                host.Script.FingerDown(6, at);
                if (way == "touch") host.RunFrames(1, PlayRun.DT);
                host.Script.FingerUp(6, at);
                break;
            case "pad":
                host.Script.GamepadConnected(true);
                var cursor = VirtualCursor.instance!;
                // The cursor takes canvas units, so the scale is not applied here.
                cursor.cursorPosition = b.Rect.Center;
                host.Gamepad(GamepadButton.South, true);
                host.RunFrames(1, PlayRun.DT);
                host.Gamepad(GamepadButton.South, false);
                break;
        }
        host.RunFrames(1, PlayRun.DT);
    }

    private static Button PauseButton(PlayRun run, string name) => run.Ui.pausePanel!.Find<Button>(b => b.Name == name)!;

    /// <summary>
    /// Escape goes down and up in separate frames, and the check at the end makes a failed pause
    /// show here and not in the caller's later asserts.
    /// </summary>
    private static void Pause(PlayRun run)
    {
        run.Host.Key(Key.Escape, true);
        run.Frames(1);
        run.Host.Key(Key.Escape, false);
        run.Frames(1);
        Assert.True(run.Ui.IsPaused);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Resume_in_the_pause_menu_fires_no_shot(string way)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        // Taken before the pause, so later counts are compared with this value and need not start
        // from zero.
        int shots = run.Gc.ShootCount;
        Pause(run);
        // A trigger pulled while the menu is up is the menu's: it is released, not fired, after the menu closes.
        if (way == "pad") run.Host.GamepadAxis(GamepadAxis.RightTrigger, 1f);
        Click(run.Host, run.Ui.canvas!, PauseButton(run, "Resume"), way);
        run.Frames(3);
        Assert.False(run.Ui.IsPaused);
        Assert.Equal(shots, run.Gc.ShootCount);
        // The trigger has stayed at 1 since the pause. It must drop to 0 for a frame before a pull
        // counts as new; the extra shot also proves that firing still works, so the equal count
        // above means something.
        if (way == "pad")
        {
            run.Host.GamepadAxis(GamepadAxis.RightTrigger, 0f);
            run.Frames(1);
            run.Host.GamepadAxis(GamepadAxis.RightTrigger, 1f);
            run.Frames(1);
            Assert.Equal(shots + 1, run.Gc.ShootCount); // pulled again, it fires
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Restart_in_the_pause_menu_opens_the_start_panel(string way)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        Pause(run);
        Click(run.Host, run.Ui.canvas!, PauseButton(run, "Restart"), way);
        run.Frames(3);
        Assert.Equal(GameScenes.Play, run.SceneName);
        Assert.True(run.Ui.preStart!.IsShown, "the click that restarted also dismissed the start panel");
        // A start press would have hidden the panel and begun the count-down, so both are checked.
        Assert.False(run.Ui.textCountdown!.Active);
        Assert.Equal(0, run.Gc.ShootCount);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Play_again_on_the_result_screen_opens_the_start_panel(string way)
    {
        using var s = new ResultScreen();
        s.FinishCountUp();
        Click(s.Host, s.Ui.canvas, s.ButtonNamed("Play again"), way);
        s.Frames(3);
        Assert.Equal(GameScenes.Play, s.SceneName);
        // The Play scene was opened from the result screen's fixture, which is no PlayRun, so its
        // objects are reached through the static instances.
        Assert.True(RunUI.instance!.preStart!.IsShown, "the click that restarted also dismissed the start panel");
        Assert.Equal(0, RunController.instance!.ShootCount);
    }

    [Fact]
    public void The_click_that_dismisses_the_start_panel_fires_no_shot_and_the_next_one_does()
    {
        using var run = new PlayRun("gridshot");
        run.Frames(1);
        run.Host.MouseButton(MouseButton.Left, true);
        run.Host.MouseButton(MouseButton.Left, false);
        run.Frames(1);
        Assert.False(run.Ui.preStart!.IsShown);
        // PlayRun sets a count-down of 3, and 1000 frames of 1/64 second are about 15.6 seconds,
        // which leaves ample room.
        Assert.True(run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT));
        run.Frames(1);
        Assert.Equal(0, run.Gc.ShootCount);
        run.Host.MouseButton(MouseButton.Left, true);
        run.Host.MouseButton(MouseButton.Left, false);
        run.Frames(1);
        Assert.Equal(1, run.Gc.ShootCount);
    }
}
