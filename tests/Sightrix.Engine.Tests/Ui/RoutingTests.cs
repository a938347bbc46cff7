/*
 * Checks which element receives a pointer press, who holds that pointer until its release, and
 * what fade groups let through. Presses arrive as host or fixture input, which is processed as
 * frames run, or straight through Ui.PointerDown, whose result tells whether the UI took the
 * press. A pointer is tracked by its id from down to up, so fingers do not disturb one another.
 * Host and UiSystem calls take pixels, converted with f.Px, while the fixture's Down, Move and Up
 * are given canvas units.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

public class RoutingTests
{
    /// <summary>
    /// Places the button's bottom-left corner at (x, y) from its parent's bottom-left corner.
    /// Without a parent it goes on the fixture's canvas. Order of calls matters: among overlapping
    /// siblings the one added later is on top.
    /// </summary>
    private static Button MakeButton(UiFixture f, UiElement? parent, float x, float y, float w = 200, float h = 100)
    {
        var b = new Button("b");
        b.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return parent is null ? f.Add(b) : parent.Add(b);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_element_under_it()
    {
        using var f = new UiFixture();
        var below = MakeButton(f, null, 100, 100);
        // Covers x 150 to 350 and y 120 to 220, against 100 to 300 and 100 to 200 for the first
        // button, so (160, 130) is in both and (110, 110) in the first alone.
        var above = MakeButton(f, null, 150, 120);
        var clicks = new List<string>();
        below.Click += _ => clicks.Add("below");
        above.Click += _ => clicks.Add("above");
        f.Host.Tap(0, f.Px(new Vector2(160, 130)));  // where both overlap
        f.Host.Tap(0, f.Px(new Vector2(110, 110)));  // only the lower one
        Assert.Equal(new[] { "above", "below" }, clicks);
    }

    [Fact]
    public void A_canvas_sorted_higher_takes_the_press_and_an_empty_spot_reports_nothing_taken()
    {
        using var f = new UiFixture();
        var low = MakeButton(f, null, 100, 100);
        var top = UiCanvas.Create("Top", 5);
        var high = top.Add(new Button("h"));
        // The same rectangle as the low button, so the canvas order of 5 alone decides who gets
        // the tap.
        high.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        int lowClicks = 0, highClicks = 0;
        low.Click += _ => lowClicks++;
        high.Click += _ => highClicks++;
        f.Frame();
        f.Host.Tap(0, f.Px(high));
        Assert.Equal((0, 1), (lowClicks, highClicks));
        // Ids 3 and 4 are new to the UI, so these count as fresh presses and not as part of the
        // tap before.
        Assert.True(f.Ui.PointerDown(new PointerEvent(3, f.Px(high))));
        Assert.False(f.Ui.PointerDown(new PointerEvent(4, f.Px(new Vector2(1500, 900)))));
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_at_once_and_release_them_one_by_one()
    {
        using var f = new UiFixture();
        var left = MakeButton(f, null, 100, 100);
        var right = MakeButton(f, null, 1500, 100);
        var log = new List<string>();
        left.PointerDown += id => log.Add($"L down {id}");
        left.PointerUp += id => log.Add($"L up {id}");
        right.PointerDown += id => log.Add($"R down {id}");
        right.PointerUp += id => log.Add($"R up {id}");
        // Both downs are queued before a single frame, which must deliver them in order to two
        // different buttons.
        f.Down(0, left.Rect.Center);
        f.Down(1, right.Rect.Center);
        f.Frame();
        Assert.True(left.IsPressed && right.IsPressed);
        f.Up(0, left.Rect.Center);
        f.Frame();
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
        Assert.True(f.Ui.HoldsPointer(1));
        Assert.False(f.Ui.HoldsPointer(0));
        f.Down(2, new Vector2(900, 600)); // a free finger, on nothing: it steers the view
        f.Frame();
        Assert.False(f.Ui.HoldsPointer(2));
        f.Up(1, right.Rect.Center);
        f.Frame();
        Assert.False(f.Ui.HoldsPointer(1));
        // Finger 2 leaves no entry, and releasing finger 0 raises nothing on the right button.
        Assert.Equal(new[] { "L down 0", "R down 1", "L up 0", "R up 1" }, log);
    }

    [Fact]
    public void A_second_finger_on_a_held_button_gets_its_own_down_and_up()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, null, 100, 100);
        var ids = new List<int>();
        b.PointerDown += ids.Add;
        f.Down(0, b.Rect.Center); f.Frame();
        f.Down(1, b.Rect.Center); f.Frame();
        f.Up(0, b.Rect.Center); f.Frame();
        Assert.True(b.IsPressed); // finger 1 still holds it
        // PointerDown is raised for the second finger too, although the button was already pressed
        // by the first.
        Assert.Equal(new[] { 0, 1 }, ids);
    }

    [Fact]
    public void A_release_away_from_the_button_raises_up_but_no_click()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, null, 100, 100);
        int ups = 0, clicks = 0;
        b.PointerUp += _ => ups++;
        b.Click += _ => clicks++;
        f.Down(0, b.Rect.Center); f.Frame();
        f.Move(0, new Vector2(900, 900)); f.Frame();
        // The button spans x 100 to 300 and y 100 to 200, so the finger is well outside. The press
        // still belongs to the button, which is why it gets the up; a click also needs the release
        // to be over it.
        f.Up(0, new Vector2(900, 900)); f.Frame();
        Assert.Equal((1, 0), (ups, clicks));
    }

    // A screen shown over a button: blocking touches stops the press even where the screen has no control;
    // not blocking lets it through; not taking input keeps the screen's own button from reacting.
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, true)]
    public void Fade_group_flags_decide_whether_a_press_reaches_what_is_beneath(bool blocks, bool takesInput, bool beneathClicked, bool taken)
    {
        using var f = new UiFixture();
        var beneath = MakeButton(f, null, 100, 100);
        var group = f.Add(new FadeGroup("Overlay") { BlocksTouches = blocks, TakesInput = takesInput });
        group.Stretch();
        group.Add(new Image(Theme.Scrim)).Stretch();
        // Well away from the button beneath, so the two presses below test separate things.
        var inside = MakeButton(f, group, 1000, 500);
        int beneathClicks = 0, insideClicks = 0;
        beneath.Click += _ => beneathClicks++;
        inside.Click += _ => insideClicks++;
        f.Frame();
        // True in all three rows, but for different reasons: the overlay takes the press when it
        // blocks touches, and the button beneath takes it when the overlay does not.
        Assert.Equal(taken, f.Ui.PointerDown(new PointerEvent(9, f.Px(beneath))));
        // The same id and spot as the down, which completes a click on whichever button took it.
        f.Ui.PointerUp(new PointerEvent(9, f.Px(beneath)));
        Assert.Equal(beneathClicked ? 1 : 0, beneathClicks);
        f.Tap(inside);
        Assert.Equal(blocks && takesInput ? 1 : 0, insideClicks);
    }

    [Fact]
    public void Opacity_multiplies_down_nested_groups_and_stays_in_range()
    {
        using var f = new UiFixture();
        var outer = f.Add(new FadeGroup { Opacity = 0.5f });
        outer.Stretch();
        var inner = outer.Add(new FadeGroup { Opacity = 0.5f });
        inner.Stretch();
        var img = inner.Add(new Image(new Color(1, 0, 0, 0.8f)));
        f.Frame();
        var cmd = f.DrawList.Commands.ToArray().Single(c => c.Kind == Draw2DKind.Rect);
        // 0.8 from the image's own colour times 0.5 times 0.5 from the two groups.
        Assert.Equal(0.2f, cmd.Color.A, 4);
        // The image's own alpha is left out of this value, so it is 0.5 * 0.5.
        Assert.Equal(0.25f, img.OpacityInHierarchy, 4);
        // Values outside 0 to 1 are clamped when set: 7 becomes 1 and -1 becomes 0.
        inner.Opacity = 7f;
        Assert.Equal(1f, inner.Opacity);
        inner.Opacity = -1f;
        Assert.Equal(0f, inner.Opacity);
        f.Frame();
        // At zero opacity the image sends no command at all, not a transparent one.
        Assert.DoesNotContain(f.DrawList.Commands.ToArray(), c => c.Kind == Draw2DKind.Rect);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_without_events()
    {
        using var f = new UiFixture();
        var beneath = MakeButton(f, null, 100, 100);
        // Exactly over the first button. It is still hit while not interactable, so the press
        // stops here and the shared counter stays at 0.
        var b = MakeButton(f, null, 100, 100);
        b.Interactable = false;
        int events = 0;
        b.PointerDown += _ => events++;
        b.Click += _ => events++;
        beneath.Click += _ => events++;
        f.Tap(b);
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_mouse_click_is_routed_like_a_finger_with_the_mouse_pointer_id()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, null, 100, 100);
        var ids = new List<int>();
        b.Click += ids.Add;
        f.Host.Mouse(f.Px(b), new Vector2(1, 1));
        // Hover is worked out during the frame, so the mouse must have moved and a frame run
        // before IsHovered is read.
        f.Frame();
        Assert.True(b.IsHovered);
        f.Host.MouseButton(MouseButton.Left, true); f.Frame();
        f.Host.MouseButton(MouseButton.Left, false); f.Frame();
        Assert.Equal(new[] { PointerEvent.MouseLeft }, ids);
    }
}
