/*
 * Checks two scans over a 2D command list that find full-window drawing. LastCover gives the index
 * of the last rect that hides everything before it, or -1, and LeadingLayers counts the plain
 * full-window commands at the start. Both tables pair a small list, built by List, with the
 * expected number, and the situation text is the failure message.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Engine.Gl;

namespace Sightrix.Engine.Tests;

public class Draw2DCoverTests
{
    private const int W = 640, H = 360;
    private static readonly RectF Full = new(0, 0, W, H);
    private static readonly Texture2D Picture = new(2, 2, "picture");

    /// <summary>
    /// Runs the steps in order on a fresh list. Pushing and popping a clip also take up places in
    /// Commands, which matters for the expected indices.
    /// </summary>
    private static DrawList2D List(params Action<DrawList2D>[] steps)
    {
        var l = new DrawList2D();
        foreach (var s in steps) s(l);
        return l;
    }

    /// <summary>
    /// Expected values are command indices. After a closed clip the push is 0 and the pop is 1, so
    /// the rect is 2. A rect larger than the window still covers it, but one that is a pixel short
    /// does not.
    /// </summary>
    public static TheoryData<string, DrawList2D, int> Covers => new()
    {
        { "nothing", List(), -1 },
        { "an opaque full-window rect", List(l => l.Rect(new RectF(10, 10, 50, 50), Color.White), l => l.Rect(Full, Color.Black)), 1 },
        { "the last of two covers", List(l => l.Rect(Full, Color.Black), l => l.Text("a", Vector2.Zero, 20, Color.White), l => l.Rect(new RectF(-5, -5, W + 10, H + 10), Color.Red)), 2 },
        { "translucent", List(l => l.Rect(Full, Color.Black.WithAlpha(0.99f))), -1 },
        { "rounded corners", List(l => l.Rect(Full, Color.Black, 4f)), -1 },
        { "an outline", List(l => l.Rect(Full, Color.Black, 0f, 0f, 2f)), -1 },
        { "rotated", List(l => l.Rect(Full, Color.Black, 0f, 1f)), -1 },
        { "a pixel short", List(l => l.Rect(new RectF(0, 0, W - 1, H), Color.Black)), -1 },
        { "inside a clip", List(l => l.PushClip(new RectF(0, 0, 100, 100)), l => l.Rect(Full, Color.Black), l => l.PopClip()), -1 },
        { "after a closed clip", List(l => l.PushClip(new RectF(0, 0, 100, 100)), l => l.PopClip(), l => l.Rect(Full, Color.Black)), 2 },
        { "an opaque picture is not known to be opaque", List(l => l.Image(Full, Picture, Color.White)), -1 },
    };

    [Theory, MemberData(nameof(Covers))]
    public void The_last_opaque_plain_full_window_rect_hides_what_is_before_it(string situation, DrawList2D list, int expected)
    {
        Assert.True(Draw2DCover.LastCover(list.Commands, W, H) == expected, situation);
    }

    /// <summary>
    /// These are counts, not indices, and translucent layers are allowed here. The run ends at the
    /// first command that does not qualify, so text after a picture leaves 1, and a clip at the
    /// start leaves 0 even when it spans the window and is closed again.
    /// </summary>
    public static TheoryData<string, DrawList2D, int> Layers => new()
    {
        { "nothing", List(), 0 },
        { "a tint then a picture", List(l => l.Rect(Full, Color.Black.WithAlpha(0.2f)), l => l.Image(Full, Picture, Color.White), l => l.Rect(Full, Color.Black.WithAlpha(0.2f))), 2 },
        { "a picture alone", List(l => l.Image(Full, Picture, Color.White.WithAlpha(0.5f)), l => l.Text("a", Vector2.Zero, 20, Color.White)), 1 },
        { "a part of a picture", List(l => l.Image(Full, Picture, Color.White, new Vector4(0, 0, 0.5f, 1))), 0 },
        { "a panel first", List(l => l.Rect(new RectF(10, 10, 50, 50), Color.White), l => l.Rect(Full, Color.Black.WithAlpha(0.2f))), 0 },
        { "a clip first", List(l => l.PushClip(Full), l => l.PopClip(), l => l.Rect(Full, Color.Black.WithAlpha(0.2f))), 0 },
        { "a rounded tint", List(l => l.Rect(Full, Color.Black.WithAlpha(0.2f), 8f)), 0 },
    };

    [Theory, MemberData(nameof(Layers))]
    public void Plain_full_window_layers_at_the_start_can_join_the_composite(string situation, DrawList2D list, int expected)
    {
        // The last argument limits the count: the row with three full-window layers gives 2.
        Assert.True(Draw2DCover.LeadingLayers(list.Commands, W, H, 2) == expected, situation);
    }
}
