using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Play;

namespace Sightrix.Tests.Menus;

/// <summary>
/// A desk player's evening, all by mouse and keys: title, catalogue, three drills with mouse look, the pause
/// menu and the settings, the result, play again. No click is ever also a shot, no setting is lost on the way,
/// and no phone button covers the view.
/// </summary>
public class PcPlayerWalkTests
{

    private static void Frames(HeadlessHost h, int n = 1) => h.RunFrames(n, PlayRun.DT);

    /// <summary>A mouse click on a menu element: the pointer moves there, then presses and lets go.</summary>
    private static void Click(HeadlessHost h, UiElement e)
    {
        Frames(h);
        Assert.True(e.ActiveInHierarchy, $"{e.Name} is not shown");
        var at = e.Rect.Center * e.Canvas!.Space.Scale;
        h.Mouse(at, new Vector2(2, 0));
        Frames(h);
        h.MouseButton(MouseButton.Left, true);
        Frames(h);
        h.MouseButton(MouseButton.Left, false);
        Frames(h);
    }

    private static void Press(HeadlessHost h, Key k)
    {
        h.Key(k, true); Frames(h);
        h.Key(k, false); Frames(h);
    }

    private static RunController Gc => RunController.instance!;
    private static RunUI Ui => RunUI.instance!;

    [Fact]
    public void Title_catalogue_three_drills_pause_settings_result_and_play_again_without_a_stray_shot_or_a_lost_value()
    {
        using var t = new TitleScene(p => { p.sensitivity = 120f; p.adsSensitivity = 90f; p.mouseDpi = 1600f; p.countDown = 1; });
        var h = t.fx.host;
        foreach (var drill in new[] { "gridshot", "trackbots", "strafeshot" })
        {
            // Title → catalogue → the drill → START, by mouse.
            if (t.World.Scenes.ActiveScene.Name != GameScenes.Title) { t.World.Scenes.Load(GameScenes.Title); Frames(h, 2); }
            Click(h, TitleUI.instance!.ui.Root.Find<Button>(b => b.Name == "Training")!);
            Frames(h, 30);
            var training = TrainingUI.instance!;
            training.TrainingSwitch(drill);
            Click(h, training.buttonStart);
            Assert.True(h.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameScenes.Play && RunUI.instance is not null, 600, PlayRun.DT));
            Frames(h, 2);
            Assert.True(Ui.preStart!.IsShown, $"{drill}: the START click also dismissed the start panel");
            Assert.Equal(0, Gc.ShootCount);
            Assert.Equal(0f, Ui.buttonGroup!.Opacity); // no phone button over the view

            // The first click starts the count-down and fires nothing.
            h.MouseButton(MouseButton.Left, true); Frames(h);
            h.MouseButton(MouseButton.Left, false); Frames(h);
            Assert.True(h.RunUntil(() => Gc.isStarted, 2000, PlayRun.DT));
            Frames(h);
            Assert.Equal(0, Gc.ShootCount);

            // Mouse look turns by the profile's degrees per count.
            var cam = MainCamera.instance!;
            float y0 = cam.container!.transform.LocalEulerAngles.Y;
            h.Mouse(new Vector2(10, 10), new Vector2(50, 0)); Frames(h);
            float turned = Rotations.DeltaAngle(y0, cam.container.transform.LocalEulerAngles.Y);
            Assert.Equal(50f * LookSensitivity.DegreesPerCount(ShooterModel.Current(), 120f, 1600f, cam.sens), turned, 0.01f);
            Assert.Equal(0f, Ui.buttonGroup.Opacity);

            // Two shots, then the pause menu and the settings.
            for (int i = 0; i < 2; i++) { h.MouseButton(MouseButton.Left, true); Frames(h); h.MouseButton(MouseButton.Left, false); Frames(h); }
            int shots = Gc.ShootCount;
            Assert.Equal(Gc.isFullAuto ? shots : 2, shots);
            Press(h, Engine.Key.Escape);
            Assert.True(Ui.IsPaused);
            var pause = Ui.pausePanel!;
            Click(h, pause.Find<Button>(b => b.Name == "Settings")!);
            var panel = SettingsPanel.instance!;
            Assert.True(panel.IsOpen);
            var sens = panel.sensitivity;
            // Browse another game model and come back: nothing is lost.
            Click(h, sens.shooter.NextButton);
            Click(h, sens.shooter.PreviousButton);
            Assert.Equal((120f, 90f), (Profile.instance!.sensitivity, Profile.instance.adsSensitivity));
            Click(h, panel.Find<Button>(b => b.Name == "Done")!);
            Assert.False(panel.IsOpen);
            Click(h, pause.Find<Button>(b => b.Name == "Resume")!);
            Frames(h, 3);
            Assert.False(Ui.IsPaused);
            Assert.Equal(shots, Gc.ShootCount); // the Resume click fired nothing

            // To the end of the run and the result screen; Play again opens the start panel.
            Assert.True(h.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameScenes.Result, 5000, PlayRun.DT), $"{drill} did not end");
            Assert.True(h.RunUntil(() => ResultUI.instance!.buttons.All(b => b.Interactable), 300, PlayRun.DT));
            Click(h, ResultUI.instance!.buttons.First(b => b.Name == "Play again"));
            Assert.True(h.RunUntil(() => RunUI.instance is not null, 600, PlayRun.DT));
            Frames(h, 2);
            Assert.True(Ui.preStart!.IsShown, $"{drill}: Play again also dismissed the start panel");
            Assert.Equal(0, Gc.ShootCount);
            Assert.Equal((120f, 90f, 1600f), (Profile.instance!.sensitivity, Profile.instance.adsSensitivity, Profile.instance.mouseDpi));
            Press(h, Engine.Key.Escape);
            Click(h, Ui.pausePanel!.Find<Button>(b => b.Name == "Leave run")!);
            Assert.True(h.RunUntil(() => t.World.Scenes.ActiveScene.Name == GameScenes.Title, 600, PlayRun.DT));
        }
        Assert.Equal(3, Profile.instance!.trainingCount);
    }
}
