/*
 * Runs the widget gallery scene without a window and checks what it draws and how it answers
 * input. Three tests build a HeadlessHost, register the game's scenes on its world, load the
 * gallery and run a few frames before they look at the draw list or the element tree. The
 * interactive ones locate a widget by name with Find, convert its canvas position to input
 * coordinates, and drive it through scripted touches. The remaining test starts the same scene
 * through the command line in a temporary data folder.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class GalleryTests
{
    [Fact]
    public void The_gallery_draws_every_widget_into_the_2d_list_headless()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.World.Scenes.Load(DeveloperScenes.Gallery);
        host.RunFrames(3);
        var cmds = host.World.RequireService<DrawList2D>().Commands.ToArray();
        // Texts are matched whole, so "PURCHASE - " keeps its trailing space and "250" is a
        // separate text command.
        string[] texts = { "Sightrix UI kit", "Play", "Disabled", "Pubg", "Opacity 0.5", "Drag me", "PURCHASE - ", "250", "Task name", "Gridshot", "Sniper", "+ 10 coins" };
        foreach (var t in texts) Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == t);
        // The accent marks the primary button and the filled parts of the controls.
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Rect && c.Color == Theme.Accent && c.CornerRadius > 0);
        // The coin icon sits inline in the price label.
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Image && c.Texture?.Name == "Coin");
        // The scroll view clips its rows; every clip is closed again.
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.PushClip);
        Assert.Equal(cmds.Count(c => c.Kind == Draw2DKind.PushClip), cmds.Count(c => c.Kind == Draw2DKind.PopClip));
        // The first command is the full-window background.
        Assert.Equal(new RectF(0, 0, 1920, 1080).ToString(), cmds[0].Rect.ToString());
        // Everything lies inside the window.
        foreach (var c in cmds.Where(c => c.Kind is Draw2DKind.Rect or Draw2DKind.Image))
            Assert.True(c.Rect.X >= -0.5f && c.Rect.Y >= -0.5f && c.Rect.Right <= 1920.5f && c.Rect.Bottom <= 1080.5f, $"{c.Kind} {c.Rect}");
    }

    [Fact]
    public void The_gallery_scene_runs_from_the_command_line_headless()
    {
        // A random suffix gives the run a folder of its own, so no earlier save can influence it.
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            var err = new StringWriter();
            int rc = CommandLine.Run(new[] { "--headless", "--scene", "Gallery", "--frames", "60", "--data-dir", dir }, new StringWriter(), err);
            Assert.True(rc == 0, err.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Dragging_the_chip_in_the_gallery_moves_it()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.World.Scenes.Load(DeveloperScenes.Gallery);
        host.RunFrames(2);
        var canvas = GalleryUI.instance!.canvas;
        var chip = Find(canvas.Root, "Draggable")!;
        var start = chip.Rect.Center;
        // Element rectangles are in canvas units while touches are not, so positions are
        // multiplied by the scale: at 2, a 200-unit drag is 400 units of finger travel.
        float s = canvas.Space.Scale;
        // Down, move and up each get their own frame, so the UI handles them as three successive
        // states.
        host.Script.FingerDown(0, start * s); host.RunFrames(1);
        host.Script.FingerMove(0, (start + new System.Numerics.Vector2(200, 50)) * s); host.RunFrames(1);
        host.Script.FingerUp(0, (start + new System.Numerics.Vector2(200, 50)) * s); host.RunFrames(1);
        Assert.Equal(start.X + 200, chip.Rect.Center.X, 1);
    }

    /// <summary>
    /// Depth-first search that tests the element before its children and returns the first match,
    /// or null when the subtree has none.
    /// </summary>
    private static UiElement? Find(UiElement e, string name)
    {
        if (e.Name == name) return e;
        foreach (var c in e.Children) if (Find(c, name) is { } f) return f;
        return null;
    }

    [Fact]
    public void The_gallery_asks_through_the_alert_service_and_shows_the_answer()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.World.Scenes.Load(DeveloperScenes.Gallery);
        host.RunFrames(2);
        var canvas = GalleryUI.instance!.canvas;
        var ask = (Button)Find(canvas.Root, "Ask")!;
        host.Tap(0, ask.Rect.Center * canvas.Space.Scale);
        var alert = (ScriptedAlert)Services.Of(host.World).Alert;
        Assert.Equal("Delete Task", alert.Requests.Single().Title);
        // The request stays open until this call. No frame runs before the next check, so the
        // answer has to reach the notification at once.
        alert.Answer(1);
        Assert.Equal("No", GalleryUI.instance.notification.Title);
    }
}
