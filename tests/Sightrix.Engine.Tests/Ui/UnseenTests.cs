using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

/// <summary>
/// A world whose frames nobody shows (a headless run printing only its result) keeps its UI working, ticks, presses
/// and places alike, without filling the draw list or laying the tree out after every change.
/// </summary>
public class UnseenTests
{
    private sealed class Counting : UiElement
    {
        public int ticks, draws;
        public Counting() : base("counting") { }
        protected internal override void Tick(in UiFrame frame) => ticks++;
        protected internal override void Draw(UiDrawContext ctx, float opacity) => draws++;
    }

    [Fact]
    public void An_unseen_ui_ticks_and_takes_presses_where_a_drawn_one_would_but_draws_nothing()
    {
        using var seen = new UiFixture();
        using var unseen = new UiFixture();
        unseen.Ui.Unseen = true;
        var fixtures = new[] { seen, unseen };
        var counting = new Counting[2];
        var buttons = new Button[2];
        var clicks = new int[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            counting[i] = fixtures[i].Add(new Counting());
            counting[i].Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
            buttons[i] = fixtures[i].Add(new Button("b"));
            buttons[i].Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
            buttons[i].Click += _ => clicks[k]++;
        }
        for (int frame = 0; frame < 5; frame++)
            for (int i = 0; i < 2; i++)
            {
                // Moved every frame, as a screen that follows something does.
                buttons[i].AnchoredPosition = new Vector2(100 + 40 * frame, 100 + 10 * frame);
                fixtures[i].Frame();
            }
        Assert.Equal(counting[0].ticks, counting[1].ticks);
        Assert.True(counting[1].ticks >= 5);
        Assert.True(seen.DrawList.Count > 0);
        Assert.Equal(0, unseen.DrawList.Count);
        Assert.Equal(0, counting[1].draws);
        Assert.True(counting[0].draws > 0);

        // The press lands where the button now is: the tree is laid out when the press is routed.
        var where = seen.Px(buttons[0]);
        seen.Host.Tap(0, where);
        unseen.Host.Tap(0, where);
        Assert.Equal((1, 1), (clicks[0], clicks[1]));
        Assert.Equal(buttons[0].Rect, buttons[1].Rect);
    }
}
