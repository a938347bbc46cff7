/*
 * Builds a pause screen as a behaviour and checks that it takes presses while shown and lets them
 * through while hidden. Awake makes the canvas, group and controls once and leaves the group
 * hidden; later SetShown switches it without rebuilding. Resume counts its click and hides the
 * group again.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

/// <summary>A screen built the way screens are meant to be built: a behaviour that owns a canvas and a fade group.</summary>
public class ScreenExampleTests
{
    private sealed class PauseScreen : Behaviour
    {
        public FadeGroup group = null!;
        public Button resume = null!;
        public int resumed;

        protected override void Awake()
        {
            var canvas = gameObject.AddComponent<UiCanvas>();
            group = canvas.Add(new FadeGroup("Pause"));
            group.Stretch();
            group.Add(new Image(Theme.Scrim)).Stretch();
            group.Add(new Label("Paused", Theme.FontTitle) { Align = TextAlign.Center })
                .Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 90));
            resume = group.Add(Button.Primary("Resume"));
            resume.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(420, Theme.ControlHeight));
            resume.Click += _ => { resumed++; group.SetShown(false); };
            // Hidden last, once the controls are built, so the screen starts out of the way until
            // someone shows it.
            group.SetShown(false);
        }
    }

    [Fact]
    public void A_hidden_screen_lets_presses_through_and_a_shown_one_takes_them()
    {
        using var host = new HeadlessHost();
        var screen = new GameObject("Pause").AddComponent<PauseScreen>();
        host.RunFrames(1);
        var ui = UiSystem.Of(host.World);
        // Canvas units to pixels by scale alone. This works because the button is centred, where
        // flipping y changes nothing; another position would need the flip.
        var at = screen.resume.Rect.Center * screen.resume.Canvas!.Space.Scale;
        Assert.False(ui.PointerDown(new PointerEvent(5, at)));   // hidden: the finger steers the view
        ui.PointerUp(new PointerEvent(5, at));
        screen.group.SetShown(true);
        host.Tap(0, at);
        Assert.Equal(1, screen.resumed);
        Assert.False(screen.group.IsShown);
    }
}
