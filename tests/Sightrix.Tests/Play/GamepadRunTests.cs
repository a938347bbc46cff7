/*
 * Plays runs through simulated controller input: axes, buttons and gyro readings are set on the
 * headless host, then frames are run so that the game reads them. An input keeps its value until
 * it is set again, so the tests release triggers, sticks and buttons themselves. Together they
 * cover firing and aiming in play, steering the virtual cursor through the pause menu back to the
 * title, and turning the view by gyro.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>A run played with a game controller: triggers fire and aim, the gyro looks, the cursor works only in the pause menu.</summary>
public class GamepadRunTests
{
    private static void Pad(PlayRun run, GamepadAxis axis, float value)
    {
        run.Host.GamepadAxis(axis, value);
        run.Frames(1);
    }

    [Fact]
    public void Triggers_start_fire_and_aim_and_the_stick_moves_no_cursor_while_the_run_plays()
    {
        // With holdToAds on, zoom lasts only while the left trigger is held, as the two zoom
        // checks below expect.
        using var run = new PlayRun("gridshot", p => p.holdToAds = true);
        run.Host.Script.GamepadConnected(true);
        // The first pull closes the start panel instead of firing. The trigger is let go before
        // the count-down ends, so the later pull is a fresh one.
        Pad(run, GamepadAxis.RightTrigger, 1f);
        Assert.False(run.Ui.preStart!.IsShown);
        Pad(run, GamepadAxis.RightTrigger, 0f);
        Assert.True(run.Host.RunUntil(() => run.Gc.isStarted, 1000, PlayRun.DT));
        run.Frames(1);
        int shots = run.Gc.ShootCount;
        Pad(run, GamepadAxis.RightTrigger, 0.8f);
        // Falling to 0.1 is enough to end the pull, and the pull and release together must add
        // exactly one shot.
        Pad(run, GamepadAxis.RightTrigger, 0.1f);
        Assert.Equal(shots + 1, run.Gc.ShootCount);
        Pad(run, GamepadAxis.LeftTrigger, 1f);
        Assert.True(run.Cam.zoom);
        Pad(run, GamepadAxis.LeftTrigger, 0f);
        Assert.False(run.Cam.zoom);

        var cursor = VirtualCursor.instance!;
        run.Host.GamepadAxis(GamepadAxis.LeftX, 1f);
        run.Frames(10);
        Assert.False(cursor.cursorEnabled);
        Assert.False(cursor.imageCursor!.Active);
        run.Host.GamepadAxis(GamepadAxis.LeftX, 0f);
        run.Frames(1);
    }

    [Fact]
    public void In_the_pause_menu_the_cursor_leaves_the_run()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.Host.Gamepad(GamepadButton.Start, true);
        run.Frames(1);
        run.Host.Gamepad(GamepadButton.Start, false);
        Assert.True(run.Ui.IsPaused);
        var cursor = VirtualCursor.instance!;
        var leave = run.Ui.pausePanel!.Find<Button>(b => b.Name == "Leave run")!;
        // Paused time stands still; the cursor runs on real time.
        for (int i = 0; i < 200 && Vector2.Distance(cursor.cursorPosition, leave.Rect.Center) > 20f; i++)
        {
            // The stick direction is worked out afresh each frame as a unit vector towards the
            // button. The loop condition keeps the distance above 20, so a zero vector is never
            // normalised.
            var d = Vector2.Normalize(leave.Rect.Center - cursor.cursorPosition);
            run.Host.GamepadAxis(GamepadAxis.LeftX, d.X);
            run.Host.GamepadAxis(GamepadAxis.LeftY, d.Y);
            run.Frames(1);
        }
        // The stick is centred before the press, so the cursor does not drift off the button.
        run.Host.GamepadAxis(GamepadAxis.LeftX, 0f);
        run.Host.GamepadAxis(GamepadAxis.LeftY, 0f);
        Assert.True(cursor.cursorEnabled);
        Assert.True(leave.Rect.Contains(cursor.cursorPosition));
        run.Host.Gamepad(GamepadButton.South, true);
        run.Frames(1);
        run.Host.Gamepad(GamepadButton.South, false);
        run.Frames(2);
        Assert.Equal(GameScenes.Title, run.SceneName);
        // Pausing stops the clock, so leaving must restore the time scale or the title would stand
        // still too.
        Assert.Equal(1f, run.World.Clock.TimeScale);
    }

    [Fact]
    public void The_gyro_turns_the_view_with_use_gyro_on_and_stops_when_the_controller_goes()
    {
        using var run = new PlayRun("gridshot", p => { p.useGyro = true; p.gyroSensitivity = 100f; });
        run.Host.Script.GamepadConnected(true);
        run.StartTask();
        float yaw0 = run.Cam.container!.transform.LocalEulerAngles.Y;
        run.Host.Gyro(new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        run.Frames(4);
        float yaw1 = run.Cam.container.transform.LocalEulerAngles.Y;
        // DeltaAngle takes the short way round, so a yaw that wraps past 0 or 360 still gives the
        // true turn.
        Assert.True(Rotations.DeltaAngle(yaw0, yaw1) > 0.5f, $"yaw {yaw0} -> {yaw1}");
        run.Host.Script.GamepadConnected(false);
        // One frame lets the disconnect take effect before yaw2 is read. The gyro reading is never
        // set back to zero, so the steady view comes from the disconnect alone.
        run.Frames(1);
        float yaw2 = run.Cam.container.transform.LocalEulerAngles.Y;
        run.Frames(10);
        Assert.Equal(yaw2, run.Cam.container.transform.LocalEulerAngles.Y, 3);
    }
}
