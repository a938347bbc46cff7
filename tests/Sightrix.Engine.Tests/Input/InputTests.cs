/*
 * Feeds made-up touch, mouse, key and gamepad events into a HeadlessHost and checks what the
 * world's input state reports frame by frame. Tests that use the host send events, call RunFrame
 * and then read Input, in that order, because a phase or a went-down flag describes the frame just
 * run. Router stands in as the pointer receiver and logs calls, so routing can be checked apart
 * from polling. The second class turns to captured mouse motion, which shows up as touches whose
 * ids pass InputState.IsMouseFinger. Its Frames helper gathers those touches, while the hand-over
 * loop adds up their deltas.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Logs calls of all four kinds into one list, so an exact comparison checks the order across
    /// fingers and mouse. It also fails if an unexpected move or scroll is routed.
    /// </summary>
    private sealed class Router : IPointerRouter
    {
        public readonly List<string> Log = new();
        public bool PointerDown(in PointerEvent e) { Log.Add($"down {e.PointerId}"); return true; }
        public void PointerUp(in PointerEvent e) => Log.Add($"up {e.PointerId}");
        public void PointerMove(in PointerEvent e) => Log.Add($"move {e.PointerId}");
        public void Scroll(Vector2 position, float amount) => Log.Add($"scroll {amount}");
    }

    [Fact]
    public void A_finger_goes_through_began_moved_stationary_ended_and_leaves()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var phases = new List<(TouchPhase, Vector2)>();
        // Samples after the frame has run, and a frame without touches adds nothing. That is how
        // five frames below give four entries.
        void Frame() { host.RunFrame(1 / 60f); if (input.TouchCount > 0) phases.Add((input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition)); }

        host.Touch(7, TouchPhase.Began, new Vector2(100, 100)); Frame();
        // Both moves arrive before one RunFrame: (100,100) to (110,100) to (130,90) is reported as
        // a single delta of (30,-10).
        host.Touch(7, TouchPhase.Moved, new Vector2(110, 100));
        host.Touch(7, TouchPhase.Moved, new Vector2(130, 90)); Frame();
        Frame();
        // Lifted where the last move left it, so the Ended entry carries no motion.
        host.Touch(7, TouchPhase.Ended, new Vector2(130, 90)); Frame();
        Frame();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, -10)), // two moves in one frame add up
            (TouchPhase.Stationary, Vector2.Zero),
            (TouchPhase.Ended, Vector2.Zero),
        }, phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Pointer_presses_are_routed_before_the_frame_and_captured_mouse_buttons_are_not()
    {
        using var host = new HeadlessHost();
        var router = new Router();
        host.PointerRouter = router;
        host.Touch(3, TouchPhase.Began, new Vector2(10, 10));
        host.Touch(4, TouchPhase.Began, new Vector2(50, 10));
        // The mouse button reaches the router as pointer -1, which keeps it apart from finger ids.
        host.MouseButton(MouseButton.Left, true);
        host.RunFrame(1 / 60f);
        host.Touch(3, TouchPhase.Ended, new Vector2(10, 10));
        host.MouseButton(MouseButton.Left, false);
        host.RunFrame(1 / 60f);
        Assert.Equal(new[] { "down 3", "down 4", "down -1", "up 3", "up -1" }, router.Log);

        // Cleared so that the Assert.Empty below sees just what happens after capture. The left
        // button was released above, which makes the next press a fresh transition.
        router.Log.Clear();
        host.World.Input.MouseCaptured = true;
        host.MouseButton(MouseButton.Left, true);
        host.RunFrame(1 / 60f);
        Assert.Empty(router.Log);
        Assert.True(host.World.Input.GetMouseButtonDown(MouseButton.Left));
        // No event is sent before this frame: the went-down flag must drop by itself while the
        // held state stays.
        host.RunFrame(1 / 60f);
        Assert.False(host.World.Input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(host.World.Input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void Keys_and_gamepad_buttons_report_went_down_and_went_up_for_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.Key(Key.Escape, true);
        host.Gamepad(GamepadButton.South, true);
        // Beyond the axis range on purpose; the value read back is limited to 1.
        host.GamepadAxis(GamepadAxis.LeftX, 3f);
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetButtonDown(GamepadButton.South));
        Assert.Equal(1f, input.GetAxis(GamepadAxis.LeftX));
        host.RunFrame(1 / 60f);
        Assert.False(input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.South));
        Assert.True(input.GetKey(Key.Escape) && input.GetButton(GamepadButton.South));
        host.Key(Key.Escape, false);
        host.Gamepad(GamepadButton.South, false);
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKeyUp(Key.Escape) && input.GetButtonUp(GamepadButton.South));
    }

    [Fact]
    public void Finger_ids_must_be_below_256()
    {
        var s = new InputState();
        // This works on a bare InputState with no host, so the test opens the feed itself before
        // it puts a finger down.
        s.BeginFeed();
        // 256 is the first id refused and 255 the last accepted. The count of 1 afterwards also
        // shows that the refused call left no touch behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.FingerDown(256, Vector2.Zero));
        s.FingerDown(255, Vector2.Zero);
        Assert.Equal(1, s.TouchCount);
    }
}

public class MouseFingerTests
{
    /// <summary>
    /// Runs one frame per delta and returns the mouse-finger touches in one flat list. Frame
    /// borders are lost: a frame adds no entry when no mouse finger is present and two during a
    /// hand-over, so callers must index with that in mind.
    /// </summary>
    private static List<Touch> Frames(HeadlessHost host, params Vector2[] deltas)
    {
        var seen = new List<Touch>();
        foreach (var d in deltas)
        {
            // A zero delta sends no mouse event at all, which gives an idle frame.
            if (d != Vector2.Zero) host.Mouse(new Vector2(10, 10), d);
            host.RunFrame(1 / 60f);
            var input = host.World.Input;
            for (int i = 0; i < input.TouchCount; i++)
                if (InputState.IsMouseFinger(input.GetTouch(i).FingerId)) seen.Add(input.GetTouch(i));
        }
        return seen;
    }

    [Fact]
    public void Captured_mouse_motion_moves_one_finger_and_releasing_lifts_it()
    {
        using var host = new HeadlessHost(width: 1000, height: 500);
        host.World.Input.MouseCaptured = true;
        // The finger starts at the centre of 1000 × 500, so (500,250) + (5,-2) + (-3,0) ends at
        // (502,248).
        var t = Frames(host, Vector2.Zero, new Vector2(5, -2), Vector2.Zero, new Vector2(-3, 0));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Moved }, t.Select(x => x.Phase));
        Assert.Equal(new Vector2(500, 250), t[0].Position);
        Assert.Equal(new Vector2(5, -2), t[1].DeltaPosition);
        Assert.Equal(new Vector2(502, 248), t[3].Position);

        host.World.Input.MouseCaptured = false;
        // Two frames but one entry: the first reports Ended, and in the second the finger is gone.
        var after = Frames(host, Vector2.Zero, Vector2.Zero);
        Assert.Equal(new[] { TouchPhase.Ended }, after.Select(x => x.Phase));
    }

    // Moving left matters as much as right: a touch left of the screen (negative x) is ignored by the look.
    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(0f, -40f)]
    [InlineData(130f, 0f)] // more than half the screen each frame: still all of it, spread over frames
    public void A_finger_that_would_leave_the_screen_hands_over_to_another_and_no_motion_is_lost(float dx, float dy)
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        host.World.Input.MouseCaptured = true;
        var moved = Vector2.Zero;
        // Counts frames with mouse input in which no finger moved.
        var still = 0;
        host.RunFrame(1 / 60f); // the finger is put down
        // Motion is fed in the first 8 frames; the other 40 let what is left over drain. At 130 a
        // frame that is 1040 pixels, far more than one finger can travel on a screen 100 wide.
        for (int frame = 0; frame < 48; frame++)
        {
            if (frame < 8) host.Mouse(new Vector2(10, 10), new Vector2(dx, dy));
            host.RunFrame(1 / 60f);
            var input = host.World.Input;
            var thisFrame = Vector2.Zero;
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (!InputState.IsMouseFinger(t.FingerId)) continue;
                Assert.InRange(t.Position.X, 0f, 99.99f);
                Assert.InRange(t.Position.Y, 0f, 99.99f);
                // Just Moved deltas are summed, because placing a new finger at the centre is not
                // motion of the mouse.
                if (t.Phase == TouchPhase.Moved) thisFrame += t.DeltaPosition;
            }
            if (frame < 8 && thisFrame == Vector2.Zero) still++;
            moved += thisFrame;
        }
        Assert.Equal(new Vector2(dx, dy) * 8, moved);
        // While the mouse moves, every frame moves a finger: a hand-over costs no frame of turning.
        Assert.Equal(0, still);
    }

    [Fact]
    public void A_hand_over_puts_the_second_finger_down_at_the_centre_and_lifts_the_first_a_frame_later()
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        host.World.Input.MouseCaptured = true;
        // Frame two moves 50 to 90. Frame three can go just 9 further, to 99, so the second finger
        // goes down at 50 and the remaining 31 waits. Frame four lifts the first finger and moves
        // the second by that 31. Frames three and four each give two entries, six in total.
        var t = Frames(host, Vector2.Zero, new Vector2(40, 0), new Vector2(40, 0), Vector2.Zero);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Moved },
            t.Select(x => x.Phase));
        Assert.Equal(new Vector2(99, 50), t[2].Position);
        Assert.Equal(new Vector2(50, 50), t[3].Position);
        Assert.NotEqual(t[2].FingerId, t[3].FingerId);
        Assert.Equal(new Vector2(31, 0), t[5].DeltaPosition);
    }
}
