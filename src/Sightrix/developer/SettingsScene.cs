using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Developer scenes for the settings screens: the panel on a plain backdrop at each tab ("Settings",
/// "SettingsCrosshair", "SettingsGeneral", "SettingsAudio", "SettingsMouse", "SettingsOnline"), the layout editor ("LayoutEditor"), and the
/// panel or the editor over a paused run of Grid Shot ("SettingsInRun", "LayoutEditorInRun", and "PausedRun" with the pause menu alone; give them a few
/// hundred frames to get past the count-down).
/// </summary>
public static class SettingsScene
{
    public const string NAME = "Settings";
    public const string IN_RUN = "SettingsInRun";
    public const string LAYOUT = "LayoutEditor";
    public const string LAYOUT_IN_RUN = "LayoutEditorInRun";
    public const string PAUSED = "PausedRun";

    private enum Overlay { None, Settings, Layout }

    public static void Register(World world)
    {
        world.Scenes.Register(NAME, GameScenes.WithRoot(s => Backdrop(0)));
        world.Scenes.Register("SettingsCrosshair", GameScenes.WithRoot(s => Backdrop(1)));
        world.Scenes.Register("SettingsGeneral", GameScenes.WithRoot(s => Backdrop(2)));
        world.Scenes.Register("SettingsAudio", GameScenes.WithRoot(s => Backdrop(3)));
        world.Scenes.Register("SettingsMouse", GameScenes.WithRoot(s => Backdrop(4)));
        world.Scenes.Register("SettingsOnline", GameScenes.WithRoot(s => Backdrop(5)));
        world.Scenes.Register(LAYOUT, GameScenes.WithRoot(s => Backdrop(-1)));
        world.Scenes.Register(IN_RUN, GameScenes.WithRoot(s => InRun(s, Overlay.Settings)));
        world.Scenes.Register(LAYOUT_IN_RUN, GameScenes.WithRoot(s => InRun(s, Overlay.Layout)));
        world.Scenes.Register(PAUSED, GameScenes.WithRoot(s => InRun(s, Overlay.None)));
    }

    private static void Backdrop(int tab)
    {
        UiSetup.Ensure();
        var canvas = UiCanvas.Create("Settings");
        canvas.Add(new Image(Theme.Background, "backdrop")).Stretch();
        if (tab >= 0)
            canvas.Add(new Label("SIGHTRIX", Theme.FontDisplay) { Align = TextAlign.Center, Color = Theme.Text.WithAlpha(0.06f), Name = "logo" })
                .Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 140));
        var panel = SettingsPanel.Build(canvas);
        if (tab >= 0) panel.Open(tab);
        else ButtonLayoutUI.instance!.Open();
    }

    private static void InRun(Scene scene, Overlay overlay)
    {
        new RunSelection("gridshot").Select();
        PlayScene.Build(scene);
        new GameObject("SettingsInRun").AddComponent<PauseAndOpenSettings>().overlay = overlay;
    }

    /// <summary>Starts the run, and once its targets are up pauses it and opens the settings.</summary>
    private sealed class PauseAndOpenSettings : Behaviour
    {
        public Overlay overlay;
        private bool pressed, done;

        protected override void Update()
        {
            var ui = RunUI.instance;
            var gc = RunController.instance;
            if (done || ui is null || gc is null) return;
            if (!pressed) { pressed = true; ui.ShootButton(RunUI.PAD_FIRE_ID); ui.ShootButtonUp(RunUI.PAD_FIRE_ID); return; }
            if (!gc.isStarted) return;
            done = true;
            ui.PauseRun();
            if (overlay != Overlay.None) ui.gameObject.GetComponent<PauseUI>()?.Settings();
            if (overlay == Overlay.Layout) SettingsPanel.instance?.general.RemapControls();
        }
    }
}
