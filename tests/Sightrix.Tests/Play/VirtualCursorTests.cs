/*
 * Drives the gamepad cursor over a small menu in a headless host and checks how it moves, presses,
 * drags, hides and is drawn. CursorMenu builds the scene and turns scripted input into frames:
 * Stick only sets the axes, while Push, MoveTo and Confirm also run frames, so their effect can be
 * read as soon as they return. The button's events are collected as text in one list, which the
 * tests compare in order. Positions and rectangles are in canvas units; touches and mouse input
 * are passed to the host directly.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>A menu canvas with one button and a slider, the gamepad cursor over it, driven by scripted gamepad input.</summary>
internal sealed class CursorMenu : IDisposable
{
    /// <summary>
    /// A power of two, so the step is exact in a float and 32 frames are exactly half a second.
    /// </summary>
    public const float DT = 1f / 64f;
    public readonly HeadlessHost host;
    public readonly VirtualCursor cursor;
    public readonly Button button;
    public readonly Slider slider;
    public readonly List<string> events = new();

    public CursorMenu(int width = 1920, int height = 1080)
    {
        host = new HeadlessHost(width: width, height: height);
        var canvas = UiCanvas.Create("Menu");
        canvas.Add(new Image(Theme.Background, "Backdrop")).Stretch();
        // Just right of the screen centre, where the cursor starts.
        button = canvas.Add(new Button("Accept"));
        // Centred at x 1160 and 300 wide, the button begins at x 1010. The cursor starts at x 960,
        // so it is not over the button until a test moves it there.
        button.Place(Vector2.Zero, new Vector2(0.5f), new Vector2(1160, 540), new Vector2(300, 100));
        button.PointerDown += id => events.Add("down " + id);
        button.PointerUp += id => events.Add("up " + id);
        button.Click += id => events.Add("click " + id);
        slider = canvas.Add(new Slider(0f, 100f, 0f, "Volume"));
        slider.Place(Vector2.Zero, new Vector2(0.5f), new Vector2(960, 300), new Vector2(800, 60));
        cursor = VirtualCursor.Create();
        host.RunFrames(1, DT);
    }

    public Vector2 Position => cursor.cursorPosition;
    /// <summary>
    /// Both are needed: the cursor's own state and the image that makes it visible.
    /// </summary>
    public bool Shown => cursor.cursorEnabled && cursor.imageCursor!.Active;

    /// <summary>
    /// Sets the axes and runs no frame. The deflection stays until the next call, and a positive y
    /// moves the cursor up to larger y values.
    /// </summary>
    public void Stick(float x, float y)
    {
        host.GamepadAxis(GamepadAxis.LeftX, x);
        host.GamepadAxis(GamepadAxis.LeftY, y);
    }

    /// <summary>Holds the stick for a whole number of frames, then lets it go.</summary>
    public void Push(float x, float y, int frames)
    {
        Stick(x, y);
        host.RunFrames(frames, DT);
        Stick(0, 0);
        // The extra frame lets the cursor see the centred stick. It adds no distance, so only the
        // held frames count.
        host.RunFrames(1, DT);
    }

    /// <summary>Moves the cursor straight to a canvas point (full deflection, then a last partial push).</summary>
    public void MoveTo(Vector2 target)
    {
        // The limit of 400 frames ends the loop if the target cannot be reached, for example
        // outside the cursor's area; the caller's asserts then fail instead of the test hanging.
        for (int i = 0; i < 400 && Vector2.Distance(Position, target) > 0.01f; i++)
        {
            var d = target - Position;
            float step = cursor.cursorSpeed * DT;
            // Distance grows in proportion to deflection, so a remainder shorter than one step is
            // covered by a partial push. At 1100 units a second a step is 17.19 units: the 200
            // units to the button take 11 full frames and a last one at about 0.64.
            var v = d.Length() > step ? Vector2.Normalize(d) : d / step;
            Stick(v.X, v.Y);
            host.RunFrames(1, DT);
        }
        Stick(0, 0);
        host.RunFrames(1, DT);
    }

    /// <summary>
    /// One call is one edge with its own frame. A click therefore takes Confirm(true) and then
    /// Confirm(false).
    /// </summary>
    public void Confirm(bool down)
    {
        host.Gamepad(GamepadButton.South, down);
        host.RunFrames(1, DT);
    }

    public void Dispose() => host.Dispose();
}

public class VirtualCursorTests
{
    private static readonly Vector2 CENTRE = new(960, 540);

    [Theory]
    // stick x, y; frames held (1/64 s each); where the cursor ends, in canvas units
    [InlineData(1f, 0f, 32, 960f + 550f, 540f)]          // half a second at full speed
    [InlineData(0.5f, 0f, 64, 960f + 550f, 540f)]        // half deflection for a second
    [InlineData(0f, -0.25f, 64, 960f, 540f - 275f)]
    [InlineData(1f, 1f, 128, 1920f, 1080f)]              // stops in the corner
    [InlineData(-1f, -0.2f, 128, 0f, 540f - 440f)]       // at the left edge it only slides along the edge
    [InlineData(0.09f, 0.04f, 64, 960f, 540f)]           // inside the rest zone: no drift
    public void The_stick_moves_the_cursor_at_its_speed_and_never_out_of_its_area(float x, float y, int frames, float ex, float ey)
    {
        using var m = new CursorMenu();
        Assert.Equal(CENTRE, m.Position);
        Assert.False(m.Shown);
        m.Push(x, y, frames);
        // In the case -1, -0.2 over 128 frames, x reaches 0 in under a second and stays there,
        // while y goes on falling by 0.2 * 1100 * 2 = 440 units to 100.
        Assert.Equal(ex, m.Position.X, 2);
        Assert.Equal(ey, m.Position.Y, 2);
        // The last case has a squared deflection of 0.0097 and must neither move nor show the
        // cursor; the next smallest, 0.0625, must do both.
        Assert.Equal(x * x + y * y > VirtualCursor.STICK_THRESHOLD_SQR, m.Shown);
        // Shown by a button, it still does not creep with a stick resting a little off centre.
        var at = m.Position;
        m.Confirm(true);
        m.Confirm(false);
        Assert.True(m.Shown);
        m.Push(0.09f, -0.04f, 64);
        Assert.Equal(at, m.Position);
    }

    [Theory]
    // screen size; move off the button before releasing; the button's events
    [InlineData(1920, 1080, false, "down -10,click -10,up -10")]
    [InlineData(1280, 720, false, "down -10,click -10,up -10")]
    [InlineData(2560, 1080, false, "down -10,click -10,up -10")]
    [InlineData(1920, 1080, true, "down -10,up -10")]
    public void Confirm_presses_and_releasing_over_the_button_clicks_it(int width, int height, bool moveOff, string expected)
    {
        using var m = new CursorMenu(width, height);
        // The target is taken from the button's own rectangle, so the same steps work for each
        // screen size in the cases.
        m.MoveTo(m.button.Rect.Center);
        Assert.True(m.Shown);
        m.Confirm(true);
        Assert.True(m.button.IsPressed);
        Assert.Same(m.button, m.cursor.holdingItem);
        // 20 frames upwards are about 344 units, far beyond the button's half height of 50. The
        // button still gets its up event on release, but no click.
        if (moveOff) m.Push(0f, 1f, 20);
        m.Confirm(false);
        // The order counts too: on a release over the button the click comes before the up.
        Assert.Equal(expected, string.Join(",", m.events));
        Assert.False(m.button.IsPressed);
        Assert.Null(m.cursor.holdingItem);
    }

    [Fact]
    public void The_press_goes_to_the_topmost_element_under_the_cursor_and_hover_follows_the_cursor()
    {
        using var m = new CursorMenu();
        m.MoveTo(m.button.Rect.Center);
        Assert.True(m.button.IsHovered);
        m.Confirm(true);
        // The button, not the backdrop below it, holds the press.
        Assert.Same(m.button, m.cursor.holdingItem);
        m.Confirm(false);
        // 30 frames to the left are about 516 units, which puts the cursor near x 644, over the
        // backdrop alone.
        m.Push(-1f, 0f, 30);
        Assert.False(m.button.IsHovered);
        // Over nothing but the backdrop the press is stopped there and nothing is held.
        m.Confirm(true);
        Assert.Null(m.cursor.holdingItem);
        m.Confirm(false);
        // One set of events for two presses: the one on the backdrop did not reach the button.
        Assert.Equal("down -10,click -10,up -10", string.Join(",", m.events));
    }

    [Fact]
    public void Holding_confirm_on_a_slider_and_moving_the_stick_drags_it()
    {
        using var m = new CursorMenu();
        var r = m.slider.Rect;
        m.MoveTo(new Vector2(r.XMin + 4, r.Center.Y));
        m.Confirm(true);
        float low = m.slider.Value;
        // Confirm is still held during this move, which makes it a drag.
        m.MoveTo(new Vector2(r.XMax - 4, r.Center.Y));
        m.Confirm(false);
        Assert.True(low < 5f, $"pressed near the left end: {low}");
        Assert.True(m.slider.Value > 95f, $"dragged to the right end: {m.slider.Value}");
    }

    [Fact]
    public void A_press_that_brings_the_cursor_back_shows_it_at_its_last_place_and_presses_there()
    {
        using var m = new CursorMenu();
        m.MoveTo(m.button.Rect.Center);
        // The finger lands away from the button, so it adds nothing to the event list.
        m.host.Touch(3, TouchPhase.Began, new Vector2(100, 100));
        m.host.RunFrames(1, CursorMenu.DT);
        Assert.False(m.Shown);
        m.host.Touch(3, TouchPhase.Ended, new Vector2(100, 100));
        m.host.RunFrames(1, CursorMenu.DT);
        // This single press both shows the cursor and goes down on the button; no earlier press is
        // needed to wake it.
        m.Confirm(true);
        Assert.True(m.Shown);
        Assert.Equal(m.button.Rect.Center, m.Position);
        m.Confirm(false);
        Assert.Equal("down -10,click -10,up -10", string.Join(",", m.events));
    }

    /// <summary>
    /// Each action runs while confirm is held on the button, and the test runs a frame after it.
    /// The finger and controller cases also run one in between, so that began and ended, or
    /// connected and removed, fall in different frames.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> Leaving = new()
    {
        { "finger", h => { h.Touch(2, TouchPhase.Began, new Vector2(50, 50)); h.RunFrames(1); h.Touch(2, TouchPhase.Ended, new Vector2(50, 50)); } },
        { "mouse motion", h => h.Mouse(new Vector2(400, 400), new Vector2(3, 1)) },
        { "mouse click", h => h.MouseButton(MouseButton.Left, true) },
        { "controller removed", h => { h.Script.GamepadConnected(true); h.RunFrames(1); h.Script.GamepadConnected(false); } },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_the_controller_hides_the_cursor_and_ends_its_press_without_a_click(string how, Action<HeadlessHost> leave)
    {
        using var m = new CursorMenu();
        m.MoveTo(m.button.Rect.Center);
        m.Confirm(true);
        leave(m.host);
        m.host.RunFrames(1, CursorMenu.DT);
        Assert.False(m.Shown, how);
        Assert.False(m.button.IsPressed, how);
        // Letting go of confirm afterwards must add no event, since the press has already ended
        // with an up and no click.
        m.Confirm(false);
        Assert.Equal("down -10,up -10", string.Join(",", m.events));
        // The stick brings it back where it was.
        var at = m.Position;
        m.Stick(0.2f, 0f);
        m.host.RunFrames(1, CursorMenu.DT);
        Assert.True(m.Shown, how);
        // One frame at a deflection of 0.2 moves it 0.2 * 1100 / 64, about 3.44 units, from the
        // place where it was hidden.
        Assert.Equal(at.X + 0.2f * m.cursor.cursorSpeed * CursorMenu.DT, m.Position.X, 2);
    }

    [Fact]
    public void Switched_off_the_cursor_does_nothing_until_switched_on_again()
    {
        using var m = new CursorMenu();
        m.MoveTo(m.button.Rect.Center);
        m.Confirm(true);
        // Takes effect at once: no frame runs before the press is seen to have ended.
        m.cursor.SetForceEnabled(false);
        Assert.False(m.cursor.gameObject.ActiveSelf);
        Assert.False(m.button.IsPressed);
        var at = m.Position;
        m.Push(-1f, 0f, 10);
        Assert.Equal(at, m.Position);
        m.cursor.SetForceEnabled(true);
        m.Push(-1f, 0f, 10);
        Assert.True(m.Shown);
        Assert.True(m.Position.X < at.X);
    }

    [Fact]
    public void The_cursor_is_drawn_above_every_canvas_and_never_stops_a_press()
    {
        using var m = new CursorMenu();
        _ = UiSystem.Of(m.host.World).Overlay;
        m.MoveTo(m.button.Rect.Center);
        var ui = UiSystem.Of(m.host.World);
        m.host.RunFrames(1, CursorMenu.DT);
        // OrderBy is stable, so on equal sort orders the canvas later in the list counts as the
        // top one.
        Assert.Same(m.cursor.GetComponent<UiCanvas>(), ui.Canvases.OrderBy(c => c.SortOrder).Last());
        // The cursor's image lies exactly over this point, yet the hit test must return the button
        // under it. HitTest takes a mouse position, hence the conversion from canvas units.
        Assert.Same(m.button, ui.HitTest(m.cursor.CursorToMousePosition(m.Position), out _));
    }
}
