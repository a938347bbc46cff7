/*
 * Checks UI widgets, number labels and keyboard focus through their public members. Tests that
 * need only properties and methods use a bare widget; those that need layout, input or passing
 * time go through a UiFixture and its headless host. There a test adds and places a widget,
 * records its events in a list, runs a frame so the layout exists, scripts input and runs another
 * frame so the UI takes it. Host.Tap needs no such frame: its result is read straight away.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void Slider_raises_its_event_when_a_new_range_clamps_the_value_and_when_code_sets_it()
    {
        var s = new Slider(1, 300, 250);
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        s.Max = 100;           // clamps 250 to 100
        s.Max = 300;           // widening keeps 100
        s.Value = 80;          // code sets it
        s.Value = 80;          // no change, no event
        s.SetValueWithoutNotify(90);
        s.Min = 95;            // clamps 90 up to 95
        // The exact list also proves the silences: widening Max, setting 80 twice and
        // SetValueWithoutNotify(90) add no entry.
        Assert.Equal(new[] { 100f, 80f, 95f }, seen);
    }

    [Fact]
    public void Slider_in_whole_numbers_rounds_halves_to_even_and_a_minimum_above_the_maximum_wins()
    {
        // Both halves go to the even neighbour; rounding away from zero would turn 54.5 into 55.
        var s = new Slider(0, 255, 0) { WholeNumbers = true };
        s.Value = 54.5f;
        Assert.Equal(54f, s.Value);
        s.Value = 55.5f;
        Assert.Equal(56f, s.Value);
        // Setting the maximum first and then a minimum above the old value: the value follows the lower bound.
        var fov = new Slider(60, 90, 70);
        // The minimum is still 60 here, yet the value drops to 50: the bound set last decides. Min
        // = 55 then lifts it to 55 although the maximum is 50.
        fov.Max = 50;
        Assert.Equal(50f, fov.Value);
        fov.Min = 55;
        Assert.Equal(55f, fov.Value);
    }

    [Fact]
    public void Slider_follows_a_drag_and_stays_in_range()
    {
        using var f = new UiFixture();
        var s = f.Add(new Slider(0, 10, 5));
        // The track is inset by the handle radius at both ends, from 100 + 18 = 118 to 536 - 18 =
        // 518. Its 400 units span 0 to 10, so x = 318 gives 5.
        s.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(436, 36));
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        f.Frame();
        var y = s.Rect.Center.Y;
        f.Down(0, new Vector2(118, y)); f.Frame();          // left end of the track (handle radius 18)
        Assert.Equal(0f, s.Value, 3);
        f.Move(0, new Vector2(318, y)); f.Frame();          // middle
        Assert.Equal(5f, s.Value, 3);
        f.Move(0, new Vector2(2000, y)); f.Frame();         // far past the end
        Assert.Equal(10f, s.Value, 3);
        f.Up(0, new Vector2(2000, y)); f.Frame();
        Assert.Equal(new[] { 0f, 5f, 10f }, seen);
    }

    [Fact]
    public void Range_slider_keeps_the_lower_value_at_or_below_the_upper_one()
    {
        var r = new RangeSlider(0, 100);
        var seen = new List<(float, float)>();
        r.Changed += (lo, hi) => seen.Add((lo, hi));
        r.Upper = 40;
        r.Lower = 70;          // stops at the upper value
        Assert.Equal((40f, 40f), (r.Lower, r.Upper));
        r.Upper = 10;          // stops at the lower value
        Assert.Equal((40f, 40f), (r.Lower, r.Upper));
        // SetValues sorts its arguments, so 30 and 20 become lower 20 and upper 30, reported in
        // one event.
        r.SetValues(30, 20);
        Assert.Equal((20f, 30f), (r.Lower, r.Upper));
        r.Max = 25;            // one shared range clamps both
        Assert.Equal((20f, 25f), (r.Lower, r.Upper));
        r.Min = 26;
        Assert.Equal((26f, 26f), (r.Lower, r.Upper));
        Assert.Equal(new[] { (0f, 40f), (40f, 40f), (20f, 30f), (20f, 25f), (26f, 26f) }, seen);
    }

    [Fact]
    public void Range_slider_drag_moves_the_nearer_handle_and_cannot_pass_the_other()
    {
        using var f = new UiFixture();
        var r = f.Add(new RangeSlider(0, 100));
        r.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(436, 36));
        r.SetValues(20, 80);
        f.Frame();
        // Gives the x of a value on the 400-unit track that starts at 118. 30 lies at 238, 40
        // units from the lower handle at 198 and 200 from the upper one at 438.
        float X(float v) => 118 + 400 * v / 100f;
        var y = r.Rect.Center.Y;
        f.Down(0, new Vector2(X(30), y)); f.Frame();       // nearer the lower handle
        Assert.Equal((30f, 80f), (r.Lower, r.Upper), new Approx());
        // The drag keeps the handle it took at the press, so the lower value stops at 80 and
        // neither pushes the upper one nor swaps with it.
        f.Move(0, new Vector2(X(95), y)); f.Frame();       // dragged past the upper handle
        Assert.Equal((80f, 80f), (r.Lower, r.Upper), new Approx());
        f.Up(0, new Vector2(X(95), y)); f.Frame();
    }

    private sealed class Approx : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Pairs within the tolerance count as equal and so must hash alike, which a hash of the
        /// raw floats would not ensure.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Selector_steps_through_items_wraps_and_reports_each_change()
    {
        using var f = new UiFixture();
        var sel = f.Add(new Selector(new[] { "None", "Speed", "Distance" }));
        sel.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(480, 72));
        var seen = new List<int>();
        sel.Changed += seen.Add;
        f.Frame();
        f.Tap(sel.NextButton);
        Assert.Equal("Speed", sel.Title.Text);
        f.Tap(sel.PreviousButton);
        // Stepping back from index 0 wraps to 2, the last of the three items.
        f.Tap(sel.PreviousButton);
        Assert.Equal("Distance", sel.SelectedTitle);
        sel.Index = 2;                 // no change, no event
        sel.Index = 9;                 // clamped to the last item
        sel.SetItems(new[] { "A" });   // fewer items: index follows
        Assert.Equal(0, sel.Index);
        Assert.Equal("A", sel.Title.Text);
        Assert.Equal(new[] { 1, 0, 2, 0 }, seen);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_changes()
    {
        using var f = new UiFixture();
        var t = f.Add(new Toggle());
        t.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(104, 56));
        var seen = new List<bool>();
        t.Changed += seen.Add;
        f.Frame();
        f.Tap(t);
        // Puts the state back to off without an event, so IsOn = true is a real change again and
        // gives the second entry.
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void Text_input_takes_typed_text_at_the_caret_within_its_maximum_length()
    {
        using var f = new UiFixture();
        var input = f.Add(new TextInput { MaxLength = 8 });
        input.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 72));
        var changes = new List<string>();
        input.Changed += changes.Add;
        f.Frame();
        f.Tap(input);
        Assert.True(input.IsFocused);
        f.Host.Script.Text("Flick");
        f.Frame();
        Assert.Equal("Flick", input.Text);
        // A press at the field's left edge puts the caret before the first character.
        f.Host.Tap(0, f.Px(new Vector2(input.Rect.XMin + Theme.SpaceM, input.Rect.Center.Y)));
        Assert.Equal(0, input.Caret);
        // "Flick" takes 5 of the 8 places, so only the 3 characters "My " still fit, and they go
        // in before it.
        f.Host.Script.Text("My \u0007 tasks");     // the control character is dropped, the rest cut at 8 in all
        f.Frame();
        Assert.Equal("My Flick", input.Text);
        // The caret stands after the inserted "My ", so without End the Backspace would remove
        // that space instead of the "k". Each key is held over a frame because the UI takes input
        // when a frame runs.
        f.Host.Key(Key.End, true); f.Frame(); f.Host.Key(Key.End, false);
        f.Host.Key(Key.Backspace, true); f.Frame(); f.Host.Key(Key.Backspace, false);
        Assert.Equal("My Flic", input.Text);
        Assert.Equal(new[] { "Flick", "My Flick", "My Flic" }, changes);
        // A press elsewhere takes the focus away: typing goes nowhere.
        f.Host.Tap(0, f.Px(new Vector2(50, 50)));
        Assert.False(input.IsFocused);
        f.Host.Script.Text("x");
        f.Frame();
        Assert.Equal("My Flic", input.Text);
    }

    [Fact]
    public void Shift_click_selects_from_the_caret_to_the_click_and_typing_replaces_it()
    {
        using var f = new UiFixture();
        var input = f.Add(new TextInput { Text = "New Task" });
        input.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 72));
        f.Frame();
        // The fixture's text measure makes each character 0.55 of the font size wide, so edges
        // between characters can be computed: x0 + 3 * charW falls between "New" and the space.
        float charW = Theme.FontBody * 0.55f, y = input.Rect.Center.Y, x0 = input.Rect.XMin + Theme.SpaceM;
        f.Host.Tap(0, f.Px(new Vector2(x0, y)));                   // caret before "N"
        // Shift goes down only after the first tap, which therefore fixes one end of the selection
        // at 0, and stays down while the second tap moves the other end to 3.
        f.Host.Key(Key.LeftShift, true);
        f.Host.Tap(0, f.Px(new Vector2(x0 + 3 * charW, y)));       // shift-click after "New"
        f.Host.Key(Key.LeftShift, false);
        Assert.Equal("New", input.SelectedText);
        f.Host.Script.Text("Old");
        f.Frame();
        Assert.Equal("Old Task", input.Text);
    }

    [Fact]
    public void Ctrl_A_C_X_V_select_copy_cut_and_paste_one_line_and_Home_End_move()
    {
        using var f = new UiFixture();
        var a = f.Add(new TextInput { Text = "Warm up" });
        a.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 72));
        var b = f.Add(new TextInput { Text = "Daily" });
        b.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(600, 72));
        f.Frame();
        // Runs one frame with both keys down, so the shortcut is taken, and one with both up, so
        // the next chord counts as a new press.
        void Chord(Key k)
        {
            f.Host.Key(Key.LeftControl, true); f.Host.Key(k, true); f.Frame();
            f.Host.Key(k, false); f.Host.Key(Key.LeftControl, false); f.Frame();
        }
        void Press(Key k) { f.Host.Key(k, true); f.Frame(); f.Host.Key(k, false); f.Frame(); }
        f.Tap(a);
        Chord(Key.A);
        Assert.Equal("Warm up", a.SelectedText);
        Chord(Key.C);
        Assert.Equal("Warm up", a.Text); // copying leaves the text
        f.Tap(b);
        // The tap put the caret wherever the field's centre falls; End makes it follow "Daily"
        // whatever the text's width.
        Press(Key.End);
        f.Host.Script.Text(" ");
        f.Frame();
        Chord(Key.V);
        Assert.Equal("Daily Warm up", b.Text);
        Press(Key.Home);
        Assert.Equal(0, b.Caret);
        Chord(Key.A);
        Chord(Key.X);
        Assert.Equal("", b.Text);
        Assert.Equal("Daily Warm up", ((MemoryClipboard)f.Host.World.GetService<IClipboard>()!).Text);
        ((MemoryClipboard)f.Host.World.GetService<IClipboard>()!).Text = "two\nlines";
        Chord(Key.V);
        Assert.Equal("two lines", b.Text);
        Chord(Key.X); // nothing selected: nothing cut
        Assert.Equal("two lines", b.Text);
    }

    [Fact]
    public void Text_input_replaces_a_selection()
    {
        var input = new TextInput { Text = "New Task" };
        input.Select(0, 3);
        Assert.Equal("New", input.SelectedText);
        input.Type("Old");
        Assert.Equal("Old Task", input.Text);
    }

    [Fact]
    public void Progress_bar_keeps_its_percentage_between_0_and_100()
    {
        var p = new ProgressBar { Percent = 140 };
        Assert.Equal(100f, p.Percent);
        // NaN fails every comparison, so an ordinary clamp would let it through; it has to be
        // turned into 0 separately.
        p.Percent = float.NaN;
        Assert.Equal(0f, p.Percent);
    }

    [Fact]
    public void Drag_handler_moves_its_rectangle_with_the_finger()
    {
        using var f = new UiFixture();
        var box = f.Add(new Image(Color.Red));
        box.Place(Vector2.Zero, new Vector2(0.5f), new Vector2(300, 300), new Vector2(200, 200));
        var drag = box.Add(new DragHandler());
        drag.Stretch();
        f.Frame();
        f.Down(2, new Vector2(300, 300)); f.Frame();
        f.Move(2, new Vector2(350, 280)); f.Frame();
        f.Move(2, new Vector2(420, 260)); f.Frame();
        f.Up(2, new Vector2(420, 260)); f.Frame();
        // The handler moves its parent, the box. The press was on the box's central pivot, so the
        // box ends where the finger does: 300 + 50 + 70 = 420 and 300 - 20 - 20 = 260.
        Assert.Equal(420f, box.AnchoredPosition.X, 2);
        Assert.Equal(260f, box.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Notification_opens_and_closes_itself_after_its_time_even_while_paused()
    {
        using var f = new UiFixture();
        var n = f.Add(new PopupNotification { Duration = 1f });
        bool closed = false;
        n.Closed += () => closed = true;
        n.Show("+ 10 coins", "You earned 10 coins for completing a task!");
        // With scaled time stopped, the 0.5 + 0.6 = 1.1 seconds run below exceed the Duration of 1
        // only if the notification counts unscaled time.
        Time.TimeScale = 0;
        f.Host.RunSeconds(0.5f);
        Assert.True(n.IsOpen);
        Assert.Contains(f.DrawList.Commands.ToArray(), c => c.Kind == Draw2DKind.Text && c.Text == "+ 10 coins");
        f.Host.RunSeconds(0.6f);
        Assert.True(closed);
        f.Host.RunSeconds(0.5f);
        Assert.False(n.Active);
    }
}

public class LabelNumberTests
{
    [Theory]
    [InlineData(87.5, "{0:f2}%", "87.50%")]
    [InlineData(12.345, "F2", "12.35")]
    [InlineData(950, "0", "950")]
    public void SetNumber_formats_in_the_invariant_culture(double v, string format, string expected)
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting in the current culture would give "87,50%".
        // The finally block restores the old culture for whatever runs next on this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var l = new Label();
            l.SetNumber(v, format);
            Assert.Equal(expected, l.Text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }

    [Fact]
    public void SetNumber_keeps_the_same_string_while_the_value_stands_still()
    {
        var l = new Label();
        l.SetNumber(3, "F2");
        var first = l.Text;
        l.SetNumber(3, "F2");
        // Same compares references: equal text in a new string would fail, so the label must skip
        // formatting when the value is unchanged.
        Assert.Same(first, l.Text);
        l.SetNumber(4, "F2");
        Assert.Equal("4.00", l.Text);
    }
}

public class FocusTests
{
    [Fact]
    public void A_focused_field_that_is_hidden_stops_taking_typed_text()
    {
        using var f = new UiFixture();
        var input = f.Add(new TextInput());
        input.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 72));
        f.Frame();
        f.Tap(input);
        input.Active = false;
        f.Host.Script.Text("abc");
        f.Frame();
        Assert.Equal("", input.Text);
        // Hiding has to clear the focus itself, not just hold back the text.
        Assert.Null(f.Ui.Focused);
    }
}
