/*
 * Checks scrolling, clipping, rich text, line wrapping and text fields of the UI by running
 * headless frames and then reading the draw list or the elements' own state. A test builds its
 * tree through a UiFixture, runs a frame so that layout and drawing happen, and only then looks at
 * rectangles or commands. Elements are placed in canvas units with y growing upwards, while draw
 * commands carry pixels counted from the top left, so expected rectangles are converted between
 * the two. Text widths rest on the fixture's fallback metrics, 0.55 of the font size a character,
 * which makes line breaks and positions computable by hand.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

public class ScrollAndTextTests
{
    /// <summary>
    /// The viewport covers 100..700 by 100..500 on the canvas and the rows are 150 high at a pitch
    /// of 160. With 6 rows the content is 960 high and can scroll by 560; with 2 it is 320 high and
    /// fits in the 400.
    /// </summary>
    private static (ScrollView view, Button[] rows) List(UiFixture f, int count)
    {
        var view = f.Add(new ScrollView());
        view.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 400));
        var rows = new Button[count];
        for (int i = 0; i < count; i++)
        {
            rows[i] = view.Content.Add(new Button($"Row {i}"));
            // Anchor and pivot both sit at the top centre, so a row's offset counts down from the
            // content's top edge: row 2 starts 320 below it.
            rows[i].Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -i * 160), new Vector2(560, 150));
        }
        view.Content.Size = new Vector2(0, 160 * count);
        // Without this frame the callers would find neither laid-out row rectangles nor any
        // commands in the draw list.
        f.Frame();
        return (view, rows);
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_and_cannot_be_pressed()
    {
        using var f = new UiFixture();
        var (view, rows) = List(f, 6);
        var cmds = f.DrawList.Commands.ToArray();
        // FindIndex gives -1 when nothing matches, so the assertion below needs push >= 0 as well
        // as the order of the two.
        int push = Array.FindIndex(cmds, c => c.Kind == Draw2DKind.PushClip);
        int pop = Array.FindIndex(cmds, c => c.Kind == Draw2DKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        var clip = cmds[push].Rect;
        // The viewport's top edge is at canvas y 500, which is 1080 - 500 = 580 pixels down from
        // the top of the screen.
        Assert.Equal(new RectF(100, 1080 - 500, 600, 400).ToString(), clip.ToString());
        // Row 5 is out of view, yet its text is still sent; what hides it is that the command
        // falls between the push and the pop of the clip.
        int rowText = Array.FindIndex(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "Row 5");
        Assert.InRange(rowText, push, pop);
        // Row 4 lies below the viewport: a press there hits nothing in the list.
        int clicks = 0;
        rows[4].Click += _ => clicks++;
        // Row 4 starts 4 * 160 = 640 below the viewport's top, so its upper edge is at 500 - 640 =
        // -140, under the viewport's lower edge at 100.
        Assert.True(rows[4].Rect.YMax < view.Rect.YMin);
        f.Tap(rows[4]);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(2, false)]
    public void The_scroll_thumb_is_drawn_above_the_rows_only_when_there_is_more_to_see(int count, bool thumb)
    {
        using var f = new UiFixture();
        var (view, _) = List(f, count);
        var cmds = f.DrawList.Commands.ToArray();
        // The last pop is taken, so a thumb found after it lies outside every clip in the list.
        int pop = Array.FindLastIndex(cmds, c => c.Kind == Draw2DKind.PopClip);
        // The thumb: a narrow rectangle at the viewport's right edge, after the rows' clip is closed.
        int thin = Array.FindIndex(cmds, c => c.Kind == Draw2DKind.Rect && c.Rect.W <= 6f && c.Rect.H >= 24f);
        Assert.Equal(thumb, thin >= 0);
        if (thumb) Assert.True(thin > pop, "the thumb is drawn before the rows and hidden by them");
    }

    [Fact]
    public void Wheel_scrolls_within_the_content_and_stops_at_the_ends()
    {
        using var f = new UiFixture();
        var (view, rows) = List(f, 6);
        // The pointer has to rest on the list before the wheel turns, since the wheel is expected
        // to act on what lies under it.
        f.Host.Mouse(f.Px(view), new Vector2(1, 0));
        f.Host.Script.Wheel(-2);
        f.Frame(2);
        // Two notches give 240, so one notch moves the content by 120 units.
        Assert.Equal(240f, view.ScrollOffset, 2);
        f.Host.Script.Wheel(-100);
        f.Frame(2);
        // A hundred notches would be 12000 units; the offset stops at content height less viewport
        // height, 560.
        Assert.Equal(960f - 400f, view.ScrollOffset, 2);
        f.Host.Script.Wheel(100);
        f.Frame(2);
        Assert.Equal(0f, view.ScrollOffset, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_the_list_and_clicks_nothing_then_flings_on()
    {
        using var f = new UiFixture();
        var (view, rows) = List(f, 12);
        int clicks = 0;
        rows[0].Click += _ => clicks++;
        // The centre is kept from before the drag, because the row's rectangle moves along with
        // the content once it scrolls.
        var start = rows[0].Rect.Center;
        f.Down(0, start); f.Frame();
        // A frame follows each step, so the list sees a steady movement of 30 units a frame, from
        // which the fling gets its speed, and not a single jump.
        for (int i = 1; i <= 5; i++) { f.Move(0, start + new Vector2(0, 30 * i)); f.Frame(); }
        float released = view.ScrollOffset;
        // The content follows the finger one to one: 5 steps of 30 upwards make an offset of 150.
        Assert.Equal(150f, released, 1);
        f.Up(0, start + new Vector2(0, 150)); f.Frame();
        Assert.Equal(0, clicks);
        Assert.False(rows[0].IsPressed);
        f.Frame(10);
        Assert.True(view.ScrollOffset > released + 10, $"fling should keep moving: {view.ScrollOffset}");
        f.Frame(600);
        // The speed must reach exactly zero and not merely become small, and the offset must then
        // lie within the content.
        Assert.Equal(0f, view.Velocity);
        Assert.InRange(view.ScrollOffset, 0, view.MaxOffset);
    }

    [Fact]
    public void Rich_text_shows_inline_icons_and_only_the_sprite_tag_is_special()
    {
        using var f = new UiFixture();
        var coin = Texture2D.Solid(Color.Yellow, "coin");
        f.Ui.Icons.Register("Coin", coin, Color.White);
        var price = f.Add(new Label("PURCHASE - <sprite name=Coin>250") { RichText = true });
        price.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 200), new Vector2(800, 80));
        var name = f.Add(new Label("<b>My</b> <sprite name=Coin>"));
        name.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 80));
        f.Frame();
        var cmds = f.DrawList.Commands.ToArray();
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "PURCHASE - ");
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "250");
        // Single also proves that the second label, which holds the same tag without RichText,
        // sends no icon.
        var icon = Assert.Single(cmds, c => c.Kind == Draw2DKind.Image && c.Texture == coin);
        var before = cmds.Single(c => c.Text == "PURCHASE - ");
        var after = cmds.Single(c => c.Text == "250");
        Assert.True(icon.Rect.X > before.Rect.X && icon.Rect.X < after.Rect.X);
        // A label without rich text, such as a player's task name, shows every character as typed.
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "<b>My</b> <sprite name=Coin>");
    }

    [Theory]
    [InlineData("<sprite name=\"Coin\">", true)]
    [InlineData("<sprite name=Coin>", true)]
    [InlineData("<sprite name=>", false)]
    [InlineData("<sprite name=Co in>", false)]
    [InlineData("<sprite name=Coin", false)]
    [InlineData("<sprite=Coin>", false)]
    public void Only_well_formed_sprite_tags_become_icons(string text, bool icon)
    {
        // No fixture is needed, as the text is split into pieces by the label itself, without a
        // canvas or a registered icon.
        var label = new Label(text) { RichText = true };
        bool hasIcon = label.TextRuns.Pieces.Any(p => p.Icon is not null);
        Assert.Equal(icon, hasIcon);
        // A malformed tag must lose no character: the pieces joined together give back the text as
        // it was passed in.
        if (!icon) Assert.Equal(text, string.Concat(label.TextRuns.Pieces.Select(p => p.Text)));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_alignment_moves_lines()
    {
        using var f = new UiFixture();
        var label = f.Add(new Label("Are you sure you want to delete this task?", 32) { Wrap = true, Align = TextAlign.Right });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 400));
        f.Frame();
        var lines = f.DrawList.Commands.ToArray().Where(c => c.Kind == Draw2DKind.Text).ToArray();
        // At 17.6 units a character 17 characters fit in 300 units, so the 42 characters need at
        // least three lines.
        Assert.True(lines.Length >= 3);
        float charW = 32 * 0.55f; // the fallback metrics
        foreach (var l in lines)
        {
            Assert.False(l.Text!.StartsWith(' '));
            Assert.True(l.Text.TrimEnd().Length * charW <= 300.01f, l.Text);
            // The right edge is 100 + 300 = 400. The last line, "this task?", is 10 characters or
            // 176 units wide and so starts at x 224.
            Assert.Equal(400f, l.Rect.X + l.Text.Length * charW, 1); // right-aligned to the label's right edge
        }
        Assert.Equal("Are you sure you want to delete this task?", string.Join(" ", lines.Select(l => l.Text!.Trim())));
        // Each line sits one line height below the previous.
        Assert.Equal(32 * 1.2f, lines[1].Rect.Y - lines[0].Rect.Y, 2);
    }

    // Line breaking with the fallback metrics (17.6 units a character at size 32) in a 176-unit label: 10 characters a line.
    [Theory]
    [InlineData("Supercalifragilistic", new[] { "Supercalif", "ragilistic" })]
    [InlineData("one\ntwo  three", new[] { "one", "two  three" })]
    [InlineData("a bb ccc dddd eeeee", new[] { "a bb ccc", "dddd eeeee" })]
    [InlineData("", new string[0])]
    // Japanese runs have no spaces: the break never puts a closing mark first or an opening bracket last on a line.
    [InlineData("あいうえおかきくけこ。さしす", new[] { "あいうえおかきくけ", "こ。さしす" })]
    [InlineData("あいうえおかきくけこ」。さ", new[] { "あいうえおかきくけ", "こ」。さ" })]
    [InlineData("あいうえおかきくけ「こさし", new[] { "あいうえおかきくけ", "「こさし" })]
    [InlineData("あいうえおかきくけこさしすせそ", new[] { "あいうえおかきくけこ", "さしすせそ" })]
    [InlineData("。。。。。。。。。。。。", new[] { "。。。。。。。。。。", "。。" })] // nowhere to part: as many as fit
    public void Lines_break_at_spaces_newlines_and_inside_words_too_long_for_a_line(string text, string[] expected)
    {
        using var f = new UiFixture();
        var label = f.Add(new Label(text, 32) { Wrap = true });
        label.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(176, 500));
        f.Frame();
        // A line is a range of pieces, given by its first index and a count. Lines without text
        // are dropped, so the empty case passes whether the layout yields no line or an empty one.
        var lines = label.TextRuns.Lines.Select(l => string.Concat(label.TextRuns.Pieces.Skip(l.First).Take(l.Count).Select(p => p.Text))).Where(l => l.Length > 0).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_text_field_scrolled_for_a_long_text_shows_a_shorter_one_from_its_left_edge()
    {
        using var f = new UiFixture();
        var field = f.Add(new TextInput());
        field.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 72));
        float TextX()
        {
            // The frame comes first because the text's position is read from what was drawn, not
            // from the field.
            f.Frame();
            return f.DrawList.Commands.ToArray().Last(c => c.Kind == Draw2DKind.Text).Rect.X;
        }
        field.Text = "abc";
        // The short text fits, so this position is the unscrolled left edge that the later ones
        // are measured against.
        float left = TextX();
        field.Text = new string('w', 80);
        // The caret goes to the end of the text, which forces the field to scroll; the drawn text
        // then starts far to the left of the field.
        field.Select(80, 0);
        Assert.True(TextX() < left - 100, "a long text scrolls to show its end");
        // All of it typed over by a short text (as an address replaced by another): no empty room before it.
        field.SelectAll();
        field.Text = "127.0.0.1";
        field.Select(field.Text.Length, 0);
        Assert.Equal(left, TextX(), 1);
    }

    [Fact]
    public void A_built_screen_allocates_nothing_per_frame()
    {
        using var f = new UiFixture();
        List(f, 12);
        f.Add(new Label("Score <sprite name=Coin>", 40) { RichText = true }).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60));
        f.Add(new Slider(0, 100, 50)).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -200), new Vector2(400, 36));
        f.Add(new TextInput { Text = "abc" }).Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -300), new Vector2(400, 72));
        // These frames let one-time work such as layout and first-use buffers finish before
        // anything is measured.
        f.Frame(5);
        // What the screen allocates per frame it allocates in every stretch of frames; the runtime's own rare work
        // on the thread (code recompiled in the background and swapped in, more spread out on a loaded machine)
        // lands in one stretch only, so a later clean stretch suffices.
        var seen = new List<long>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The counter covers the calling thread only, and it is read again for each attempt,
            // so what the list of results allocates is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frame(100);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // One stretch with exactly zero bytes passes the test; it fails only after five
            // stretches that all allocated.
            if (bytes == 0) return;
            seen.Add(bytes);
        }
        Assert.Fail($"every stretch of 100 frames allocated: {string.Join(", ", seen)} bytes");
    }
}

public class ClipTests
{
    [Fact]
    public void A_clip_inside_a_clip_is_sent_as_their_intersection()
    {
        using var f = new UiFixture();
        var outer = f.Add(new UiElement { ClipsChildren = true, RaycastTarget = false });
        outer.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
        var inner = outer.Add(new UiElement { ClipsChildren = true, RaycastTarget = false });
        // The position is relative to the outer element, so (300, 300) becomes (400, 400) on the
        // canvas.
        inner.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(400, 400));
        inner.Add(new Image(Color.Red)).Stretch();
        f.Frame();
        // Sent unclipped, the inner rectangle would be 400 by 400 at pixel y 1080 - 800 = 280; the
        // expected 100 by 100 at y 580 can only be the intersection.
        var clips = f.DrawList.Commands.ToArray().Where(c => c.Kind == Draw2DKind.PushClip).Select(c => c.Rect.ToString()).ToArray();
        // Canvas (100..500, 100..500) and (400..800, 400..800) overlap in (400..500, 400..500): top-left pixels y 580.
        Assert.Equal(new[] { new RectF(100, 580, 400, 400).ToString(), new RectF(400, 580, 100, 100).ToString() }, clips);
    }
}
