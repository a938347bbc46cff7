using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>The player's figure: seen only in third-person view, at the opacity the settings give, turning with the view.</summary>
public class PlayerBodyTests
{
    private static PlayRun Run(bool tps, float opacity) => new("gridshot", p => { p.tps = tps; p.playerTransparency = opacity; });

    private static PlayerBody Body(PlayRun run) => run.Player.gameObject.GetComponentInChildren<PlayerBody>()!;

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(true, 60f)]
    [InlineData(true, 0f)]
    [InlineData(false, 100f)]
    public void The_figure_shows_only_in_third_person_at_the_set_opacity(bool tps, float opacity)
    {
        using var run = Run(tps, opacity);
        run.Frames(3);
        var models = run.Player.playerModels;
        Assert.True(models.Length >= 20, $"{models.Length} parts");
        var body = Body(run);
        foreach (var r in models)
        {
            bool inner = body.inner.Contains(r);
            Assert.Equal(tps && (!inner || opacity >= 100f), r.Enabled);
            if (tps) Assert.Equal(opacity / 100f, r.Material.Color.A, 4);
        }
        // A change made in the pause menu shows at once, with the game paused (no fixed steps run).
        run.Profile.tps = !tps;
        Time.TimeScale = 0f;
        run.Frames(1);
        Assert.Equal(!tps, models.Any(r => r.Enabled));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_figure_turns_with_the_view_and_never_stops_a_shot()
    {
        using var run = Run(true, 100f);
        var view = run.Cam.container!.transform;
        view.LocalEulerAngles = new Vector3(-20f, 75f, 0f);
        run.Frames(1);
        var body = Body(run);
        Assert.Equal(75f, body.transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0f, body.transform.LocalEulerAngles.X, 2);
        Assert.Equal(340f, body.aim!.LocalEulerAngles.X, 2);
        Assert.Empty(body.gameObject.GetComponentsInChildren<Collider>(true));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void In_third_person_the_figure_stands_in_view_beside_the_crosshair(int width, int height)
    {
        using var run = Run(true, 100f);
        run.World.Input.ScreenChanged(width, height, 0);
        run.Frames(3);
        var cam = run.Cam.camera!;
        var head = Body(run).renderers.First(r => r.gameObject.Name == "helmet").transform.Position;
        var s = cam.WorldToScreenPoint(head);
        Assert.True(s.Z > 0f, "the figure is behind the camera");
        Assert.InRange(s.X, 0f, width / 2f - 0.03f * width); // left of the crosshair, clear of it
        Assert.InRange(s.Y, 0f, height);
        // The crosshair's line of sight passes the figure: nothing of it lies on the screen's centre.
        var centre = new Vector2(width / 2f, height / 2f);
        foreach (var r in Body(run).renderers)
        {
            var p = cam.WorldToScreenPoint(r.transform.Position);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), centre) > 0.02f * width, $"{r.gameObject.Name} sits on the crosshair");
        }
    }
}
