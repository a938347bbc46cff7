/*
 * Starts a gridshot run, pauses it and works the settings panel on top of it, checking the order
 * in which the layers close and that edits reach the running scene. Input arrives as finger and
 * key events where the path through the menus matters, and goes straight into the widgets where
 * only the effect does. The panel and the layout editor are reached through their static
 * instances, which are read after each has been opened.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Play;

namespace Sightrix.Tests.Settings;

/// <summary>The settings panel opened from the pause menu of a run: what it changes shows in the run at once.</summary>
public class SettingsInRunTests
{
    /// <summary>
    /// Matches on the label's text, so rewording the button makes the search return null and the
    /// tap that follows throw.
    /// </summary>
    private static Button PauseButton(PlayRun run, string text) =>
        run.Ui.pausePanel!.Find<Button>(b => b.Label.Text == text)!;

    private static void Tap(PlayRun run, UiElement e, int finger = 6)
    {
        // Rect is in canvas units while the script takes screen pixels, hence the scale.
        var at = e.Rect.Center * e.Canvas!.Space.Scale;
        run.Host.Script.FingerDown(finger, at);
        run.Frames(1);
        run.Host.Script.FingerUp(finger, at);
        run.Frames(1);
    }

    /// <summary>
    /// Releases the key as well, so the next call counts as a new press and closes one more layer.
    /// </summary>
    private static void Esc(PlayRun run)
    {
        run.Host.Key(Key.Escape, true);
        run.Frames(1);
        run.Host.Key(Key.Escape, false);
        run.Frames(1);
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_over_the_paused_run_and_Esc_closes_one_layer_at_a_time()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        Esc(run);
        Assert.True(run.Ui.IsPaused);
        Tap(run, PauseButton(run, "Settings"));
        var panel = SettingsPanel.instance!;
        Assert.True(panel.IsOpen);
        Assert.Equal(0f, run.World.Clock.TimeScale);
        Tap(run, panel.windows[panel.IndexOf(panel.general)].tab);
        Tap(run, panel.general.remapControls);
        Assert.True(ButtonLayoutUI.instance!.IsOpen);
        // Three layers are open here: editor, panel and pause menu. Each Esc removes the top one,
        // and only the third lets the clock run again.
        Esc(run);
        Assert.False(ButtonLayoutUI.instance.IsOpen);
        Assert.True(panel.IsOpen && run.Ui.IsPaused);
        Esc(run);
        Assert.False(panel.IsOpen);
        Assert.True(run.Ui.IsPaused);
        Assert.Equal(0f, run.World.Clock.TimeScale);
        Esc(run);
        Assert.False(run.Ui.IsPaused);
        Assert.Equal(1f, run.World.Clock.TimeScale);
    }

    [Fact]
    public void Changes_made_over_a_paused_run_take_effect_in_it()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.Ui.PauseRun();
        run.FindPause().Settings();
        run.Frames(1);
        var panel = SettingsPanel.instance!;
        panel.crosshair.length.Value = 30;
        panel.sensitivity.sensitivity.Value = 150;
        panel.audio.weaponVolume.Value = 10;

        panel.general.RemapControls();
        var editor = ButtonLayoutUI.instance!;
        Assert.True(run.Ui.pausePanel!.Opacity == 0f && panel.Opacity == 0f); // the editor lays its buttons over the scene
        // The visibility switch acts on the selected button, so Ads has to be selected first.
        // Apply then carries both edits to the run's own buttons.
        editor.ChangeSelectedButton(ButtonType.Ads);
        editor.visibleSwitch.IsOn = false;
        editor.buttons[(int)ButtonType.ShootLeft].AnchoredPosition = new Vector2(400, 300);
        editor.Apply();
        run.Frames(1);
        Assert.Equal((1f, 1f), (run.Ui.pausePanel.Opacity, panel.Opacity));

        Assert.Equal(new Vector2(400, 300), run.Button(ButtonType.ShootLeft).AnchoredPosition);
        Assert.False(run.Button(ButtonType.Ads).Active);
        // Half the length plus the distance places the bar: 30 · 0.5 = 15 beyond the profile's
        // gap.
        Assert.Equal(new Vector2(30 * 0.5f + run.Profile.crosshairDistance, 0), run.Ui.crosshair!.crosshair[0].AnchoredPosition);
        Assert.True(AudioManager.instance!.audioMixer!.GetFloat("Weapon", out var db));
        // Volume 100 maps to 0 dB and each point below takes off 0.8 dB, so 10 gives -72 dB.
        Assert.Equal((10f - 100f) * 0.8f, db, 1e-4f);
        Assert.Equal(150f, run.Profile.sensitivity);
        panel.Exit();
        run.FindPause().Resume();
        run.Frames(2);
        Assert.Equal(1f, run.World.Clock.TimeScale);
        // Read from disk after the panel and the pause menu have closed, so the value must have
        // been saved and not just changed in memory.
        Assert.Contains("\"sensitivity\":150", File.ReadAllText(run.fx.MainPath));
    }
}
