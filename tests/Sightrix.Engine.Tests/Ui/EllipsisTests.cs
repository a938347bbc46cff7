using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

/// <summary>Labels that show names from the player or a file: one line, cut with "…" to the label's width.</summary>
public class EllipsisTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "Wide grid", "Wide grid" },                     // fits: unchanged
        { "two\nlines", "two lines" },                    // a line break is a space
        { "tab\tand\u001b[31mescape\r", "tab and [31mescape " },
        { "para\u2029graph", "para graph" },
        { new string('W', 10_000), "" },                  // cut (checked below)
        { "word " + new string('x', 200), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_is_drawn_on_one_line_within_the_label(string name, string expected)
    {
        using var f = new UiFixture();
        var label = f.Add(new Label(name, 40f) { Ellipsis = true });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 60));
        f.Frame();
        var measure = new ApproxTextMeasure();
        Assert.Equal(1, label.LineCount);
        Assert.True(label.PreferredWidth <= label.Width + 0.01f, $"{label.PreferredWidth} > {label.Width}");
        if (expected.Length > 0) Assert.Equal(expected, label.ShownText);
        else
        {
            Assert.EndsWith("\u2026", label.ShownText);
            Assert.StartsWith(label.ShownText[..^1], Label.OneLine(name));
            // Cut as late as the room allows: one more character would not fit.
            Assert.True(measure.Width(label.ShownText[..^1] + "W\u2026", 40f) > 500f);
        }
        // No drawn run holds a line break.
        foreach (var c in f.DrawList.Commands.ToArray())
            if (c.Kind == Draw2DKind.Text) Assert.DoesNotContain('\n', c.Text!);
        Assert.Equal(name, label.Text); // the stored name itself is untouched
    }

    [Fact]
    public void A_cut_name_follows_the_labels_width()
    {
        using var f = new UiFixture();
        var label = f.Add(new Label(new string('a', 100), 40f) { Ellipsis = true });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 60));
        f.Frame();
        int narrow = label.ShownText.Length;
        label.Size = new Vector2(900, 60);
        f.Frame();
        Assert.True(label.ShownText.Length > narrow);
        Assert.True(label.PreferredWidth <= 900.01f);
    }

    [Theory]
    [InlineData("Start", 40f, 40f)]                  // fits: its own size
    [InlineData("A much longer translation", 40f, 0f)] // drawn smaller, as large as fits
    [InlineData("An extremely long translation that cannot fit at all", 40f, 24f)] // never below the floor
    public void A_label_with_a_floor_shrinks_to_fit_its_width(string text, float size, float expected)
    {
        using var f = new UiFixture();
        var label = f.Add(new Label(text, size) { MinFontSize = 24f });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60));
        f.Frame();
        Assert.Equal(size, label.FontSize); // the laid-out size is kept
        if (expected > 0f) Assert.Equal(expected, label.ShownFontSize, 3);
        else
        {
            Assert.InRange(label.ShownFontSize, 24f, size - 1f);
            Assert.InRange(label.PreferredWidth, 380f, 400.5f);
        }
        var drawn = f.DrawList.Commands.ToArray().Single(c => c.Kind == Draw2DKind.Text);
        Assert.Equal(label.ShownFontSize * f.Canvas.Space.Scale, drawn.FontSize, 3);
    }

    [Theory]
    [InlineData(0f, false)]   // no floor: the lines run past the box
    [InlineData(16f, true)]   // a floor: drawn smaller until the lines fit
    [InlineData(38f, false)]  // a floor too high to fit: never below it
    public void A_wrapped_label_with_a_floor_shrinks_until_its_lines_fit_its_height(float floor, bool fits)
    {
        using var f = new UiFixture();
        var label = f.Add(new Label("A long description that wraps onto more lines than its box has room for", 40f) { Wrap = true, MinFontSize = floor });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
        f.Frame();
        Assert.Equal(fits, label.PreferredHeight <= label.Height + 0.01f);
        Assert.Equal(40f, label.FontSize);
        Assert.InRange(label.ShownFontSize, floor > 0f ? floor : 40f, 40f);
        if (floor == 0f) Assert.Equal(40f, label.ShownFontSize);
        // A taller box lets it grow back.
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 600));
        f.Frame();
        Assert.Equal(40f, label.ShownFontSize);
    }
}
