/*
 * Checks where laid-out elements end up, in two coordinate systems: canvas units with y up from
 * the bottom left, read through Rect, and window pixels with y down from the top left, read from
 * the draw list. Most tests place elements on a UiFixture, whose default canvas is 1920 by 1080,
 * call Frame to lay out and fill the draw list, and then compare. Place takes anchor, pivot,
 * position and size in that order, and the worked numbers in the tests depend on it.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Both ends of the range count as a pass. The tolerance is in the unit of the values compared,
    /// so pixel checks pass a wider one of their own.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 0.01f) => Assert.InRange(actual, expected - eps, expected + eps);

    // An element pinned to the top-right corner and one stretched with margins, at the reference size and at
    // a smaller window of the same shape: the pixels scale by the window, the canvas units do not change.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Anchored_and_stretched_rects_land_in_the_same_place_at_any_window_size(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // Pixels per canvas unit: 1280 / 1920 is about 0.667. Both windows are 16:9, so the height
        // gives the same factor and k serves both axes.
        float k = w / 1920f;
        var corner = f.Add(new Image(Color.Red));
        // The pivot, the element's own top-right corner, sits at (1920 - 20, 1080 - 30) = (1900,
        // 1050), so the rect spans x 1700 to 1900 and y 950 to 1050.
        corner.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        var panel = f.Add(new Image(Color.Blue));
        // The margins run left, bottom, right, top, as the edges checked below show: 100, 50, 1920
        // - 300 and 1080 - 150.
        panel.Stretch(100, 50, 300, 150);
        f.Frame();

        Near(1920 - 220, corner.Rect.XMin); Near(1080 - 130, corner.Rect.YMin);
        Near(200, corner.Width); Near(100, corner.Height);
        Near(100, panel.Rect.XMin); Near(50, panel.Rect.YMin); Near(1920 - 300, panel.Rect.XMax); Near(1080 - 150, panel.Rect.YMax);

        // The draw list is in pixels from the top left, y down.
        var rects = f.DrawList.Commands.ToArray().Where(c => c.Kind == Draw2DKind.Rect).ToArray();
        var red = rects.Single(c => c.Color == Color.Red).Rect;
        Near(1700 * k, red.X, 0.05f); Near(30 * k, red.Y, 0.05f); Near(200 * k, red.W, 0.05f); Near(100 * k, red.H, 0.05f);
        var blue = rects.Single(c => c.Color == Color.Blue).Rect;
        // The flip of y makes the top margin the pixel Y: the panel's top edge at 930 units is
        // 1080 - 930 = 150 from the top.
        Near(100 * k, blue.X, 0.05f); Near(150 * k, blue.Y, 0.05f); Near(1520 * k, blue.W, 0.05f); Near(880 * k, blue.H, 0.05f);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void A_window_of_another_shape_keeps_corner_anchors_on_their_corners_and_the_reference_area_inside(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var corner = f.Add(new Image(Color.Red));
        corner.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(50, 50));
        f.Frame();
        var r = f.DrawList.Commands.ToArray().Single(c => c.Color == Color.Red).Rect;
        // The margin of 10 is in canvas units, so its size in pixels depends on the scale the
        // canvas chose for this window.
        float s = f.Canvas.Space.Scale;
        Near(w - 10 * s, r.Right, 0.05f);
        Near(h - 10 * s, r.Bottom, 0.05f);
        // The extra room is extra canvas, never a cut-off layout.
        Assert.True(f.Canvas.Width >= 1920 - 0.01f && f.Canvas.Height >= 1080 - 0.01f);
        // Neither window is 16:9, so a canvas that covers the reference area at one uniform scale
        // must exceed it on at least one axis.
        Assert.True(f.Canvas.Width > 1920.5f || f.Canvas.Height > 1080.5f);
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        var e = new UiElement();
        // Offsets are measured from the anchor, so no canvas is needed. With a centred pivot they
        // are the position minus and plus half the size: (10 - 50, 20 - 30) and (10 + 50, 20 +
        // 30).
        e.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 60));
        Assert.Equal(new Vector2(-40, -10), e.OffsetMin);
        Assert.Equal(new Vector2(60, 50), e.OffsetMax);
        // Setting one corner resizes instead of moving: the width becomes 60 + 50 = 110 and the
        // height 50 + 20 = 70.
        e.OffsetMin = new Vector2(-50, -20);
        Assert.Equal(new Vector2(60, 50), e.OffsetMax);
        Assert.Equal(new Vector2(110, 70), e.Size);
        e.OffsetMax = new Vector2(70, 60);
        Assert.Equal(new Vector2(-50, -20), e.OffsetMin);
        Assert.Equal(new Vector2(120, 80), e.Size);
    }

    [Fact]
    public void Scale_about_the_pivot_shrinks_the_element_and_its_children()
    {
        using var f = new UiFixture();
        var bar = f.Add(new Image(Color.Green));
        bar.Place(new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(400, 20));
        var child = bar.Add(new Image(Color.Red));
        child.Stretch();
        // The pivot is the left end at x 100, which stays put, while the width of 400 is drawn as
        // 100, so the right edge lands at 200.
        bar.Scale = new Vector2(0.25f, 1);
        f.Frame();
        Near(100, bar.Rect.XMin); Near(200, bar.Rect.XMax);
        Near(100, child.Rect.XMin); Near(200, child.Rect.XMax);
        Near(400, bar.Width); // the laid-out width is before scale
    }

    [Fact]
    public void Layout_is_not_redone_while_nothing_changes_and_is_redone_after_a_change()
    {
        using var f = new UiFixture();
        var e = f.Add(new Image(Color.Red));
        e.Place(new Vector2(0), new Vector2(0), new Vector2(10, 10), new Vector2(10, 10));
        f.Frame();
        Assert.False(f.Canvas.layoutDirty);
        e.AnchoredPosition = new Vector2(30, 10);
        // This has to come before the read of Rect below, which clears the flag.
        Assert.True(f.Canvas.layoutDirty);
        Near(30, e.Rect.XMin); // reading the rect lays out at once
        Assert.False(f.Canvas.layoutDirty);
    }

    [Fact]
    public void Grid_places_cells_in_rows_from_the_top_left_and_shares_width_when_asked()
    {
        using var f = new UiFixture();
        // A cell width of 0 asks for shared width: (420 - 20) / 2 = 200 for each of the two
        // columns, so the second starts at 220.
        var grid = f.Add(new GridLayout { Columns = 2, Spacing = new Vector2(20, 10), CellSize = new Vector2(0, 100) });
        grid.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(420, 500));
        var cells = Enumerable.Range(0, 3).Select(_ => grid.Add(new Image())).ToArray();
        f.Frame();
        Near(200, cells[0].Width);
        Near(0, cells[0].Rect.XMin); Near(1080, cells[0].Rect.YMax);
        Near(220, cells[1].Rect.XMin); Near(1080, cells[1].Rect.YMax);
        Near(0, cells[2].Rect.XMin); Near(1080 - 110, cells[2].Rect.YMax);
        // Three cells in two columns make two rows: 100 + 10 + 100.
        Near(210, grid.ContentHeight);
        // The order becomes 1, 2, 0, so cell 0 takes the third slot. No frame is run, so reading
        // Rect has to bring the layout up to date.
        cells[0].SetAsLastSibling();
        Near(0, cells[0].Rect.XMin); Near(1080 - 110, cells[0].Rect.YMax); // moved to the end of the grid
        Near(0, cells[1].Rect.XMin); Near(1080, cells[1].Rect.YMax);
    }

    [Fact]
    public void Rotated_segment_turns_about_its_left_end()
    {
        using var f = new UiFixture();
        var seg = f.Add(new Image(Color.Red));
        seg.Place(new Vector2(0), new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(200, 4));
        seg.Rotation = 90;
        f.Frame();
        var cmd = f.DrawList.Commands.ToArray().Single(c => c.Color == Color.Red);
        // Turned up about (100, 100): the centre moves from (200, 100) to (100, 200) in canvas units.
        Near(100, cmd.Rect.Center.X, 0.05f);
        Near(1080 - 200, cmd.Rect.Center.Y, 0.05f);
        // A positive Rotation turns counterclockwise with y up; the draw list has y down, so the
        // sign flips.
        Near(-90, cmd.Rotation);
    }
}
