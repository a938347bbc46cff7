using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

/// <summary>
/// What arrives within one frame (a fast typist, a tool sending keys, a click whose press and release share a
/// frame) counts as much, and in the same order, as when it is spread over many frames.
/// </summary>
public class OneFrameInputTests
{
    /// <summary>A script step: "k:Name" a key press and release, "d:Name"/"u:Name" a key down/up, "t:text" typed text, "r:Name" an auto-repeat.</summary>
    public static TheoryData<string, string, string> FieldCases => new()
    {
        { "Flick", "k:Backspace k:Backspace", "Fli" },
        { "Flick", "k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace k:Backspace", "" },
        { "", "t:a t:b k:Backspace t:c", "ac" },
        { "abc", "k:Left k:Left t:Z", "aZbc" },
        { "abc", "k:Home k:Delete k:Delete", "c" },
        // A modifier pressed and let go around the key within the frame.
        { "Warm up", "d:LeftControl k:A u:LeftControl t:X", "X" },
        { "Warm up", "k:Home d:LeftShift k:Right k:Right u:LeftShift t:N", "Nrm up" },
        // Ctrl let go before the key: a plain "a".
        { "xy", "d:LeftControl u:LeftControl k:A t:a", "xya" },
        // A Backspace held down repeats.
        { "Flick", "d:Backspace r:Backspace r:Backspace u:Backspace", "Fl" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void A_text_field_takes_every_key_and_text_of_a_frame_in_order(string start, string script, string expected)
    {
        using var f = new UiFixture();
        var field = f.Add(new TextInput { Text = start });
        field.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 72));
        f.Frame();
        f.Tap(field);
        f.Host.Key(Key.End, true); f.Host.Key(Key.End, false);
        f.Frame();
        Assert.True(field.IsFocused);
        foreach (var step in script.Split(' '))
        {
            var (kind, arg) = (step[0], step[2..]);
            if (kind == 't') { f.Host.Script.Text(arg); continue; }
            var key = Enum.Parse<Key>(arg);
            if (kind is 'k' or 'd' or 'r') f.Host.Key(key, true);
            if (kind is 'k' or 'u') f.Host.Key(key, false);
        }
        f.Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_frame_keeps_its_reports_in_order_with_the_modifiers_held_at_each()
    {
        using var host = new HeadlessHost(1, null, 800, 600);
        host.Key(Key.LeftControl, true); host.Key(Key.A, true); host.Key(Key.A, false); host.Key(Key.LeftControl, false);
        host.Script.Text("q");
        host.Key(Key.A, true); host.Key(Key.A, true); host.Key(Key.A, false);
        host.RunFrames(1);
        var input = host.World.Input;
        var seen = new List<string>();
        foreach (var e in input.Events)
            seen.Add(e.Kind == InputEventKind.Text ? $"text {e.Text}" : $"{e.Kind} {e.Key}{(e.Repeat ? " repeat" : "")} {e.Mods}");
        Assert.Equal(new[]
        {
            "KeyDown LeftControl Control", "KeyDown A Control", "KeyUp A Control", "KeyUp LeftControl None", "text q",
            "KeyDown A None", "KeyDown A repeat None", "KeyUp A None",
        }, seen);
        // "Pressed this frame" stays what it was: one press, however many came.
        Assert.True(input.GetKeyDown(Key.A) && input.GetKeyUp(Key.A) && !input.GetKey(Key.A));
        host.RunFrames(1);
        Assert.Equal(0, input.Events.Length);
        Assert.False(input.GetKeyDown(Key.A));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Clicks_whose_press_and_release_share_a_frame_each_click_the_button(int clicks)
    {
        using var f = new UiFixture();
        var b = f.Add(new Button("Menu"));
        b.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        int clicked = 0;
        b.Click += _ => clicked++;
        f.Frame();
        f.Host.Mouse(f.Px(b), Vector2.One);
        for (int i = 0; i < clicks; i++) { f.Host.MouseButton(MouseButton.Left, true); f.Host.MouseButton(MouseButton.Left, false); }
        f.Frame();
        Assert.Equal(clicks, clicked);
        Assert.False(f.Ui.HoldsPointer(PointerEvent.MouseLeft));
    }
}
