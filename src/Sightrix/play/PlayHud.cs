/*
 * Assembles the in-run display on one game object that carries the canvas, RunUI and PauseUI. Each
 * helper adds one piece with its layout and returns it, and Build stores the pieces in fields of
 * those two components. The helpers also connect the input: on-screen buttons call RunUI, and the
 * pause menu's buttons call PauseUI. Build also replaces the static RunButton.fingerIdPressed,
 * which MainCamera reads to tell fingers that hold buttons from fingers that aim. Offsets are
 * measured from an anchor with y pointing up, so whatever hangs from the top edge has a negative
 * y.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The in-run display's layout: panels across the top, the crosshair, the start card, buttons, pause menu.</summary>
public static class PlayHud
{
    /// <summary>
    /// Backs the three value panels, the frame rate and the task name. The start card repeats the
    /// same red, green and blue with a higher opacity of 0.86, so a change of tint has to be made
    /// there too.
    /// </summary>
    private static readonly Color PANEL = new(0.05f, 0.065f, 0.09f, 0.72f);

    public static RunUI Build()
    {
        var go = new GameObject("GameUI");
        var canvas = go.AddComponent<UiCanvas>();
        var ui = go.AddComponent<RunUI>();
        var pause = go.AddComponent<PauseUI>();
        ui.canvas = canvas;
        var top = new Vector2(0.5f, 1f);

        // The three panels are 260 wide and their centres 310 apart, which leaves gaps of 50. A
        // wider panel needs larger offsets here and for accuracy.
        ui.scorePanel = Panel(canvas, "Score", top, new Vector2(-310, -28), "play_hud.score", out var score);
        ui.textScore = score;
        ui.timePanel = Panel(canvas, "Time", top, new Vector2(0, -28), "play_hud.time", out var time);
        ui.textTimer = time;
        // Replaces the 0 that Panel writes, so the display starts from the run time.
        time.SetValue(RunController.RUN_TIME, 2);
        ui.infinityImage = ui.timePanel.Add(new Label("∞", 72f) { Align = TextAlign.Center, Name = "endless" });
        // The same anchor and offset as the time value inside the panel, so the two overlap if
        // both are visible.
        ui.infinityImage.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(240, 76));
        ui.accuracyPanel = Panel(canvas, "Accuracy", top, new Vector2(310, -28), "play_hud.accuracy", out var accuracy);
        ui.textAccuracy = accuracy;
        accuracy.SetValue(0, 2, "", "%");

        ui.fpsPanel = canvas.Add(new FadeGroup("Fps"));
        ui.fpsPanel.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(220, 44));
        ui.fpsPanel.Add(new Image(PANEL, "bg") { CornerRadius = Theme.RadiusSmall, RaycastTarget = false }).Stretch();
        ui.textFps = ui.fpsPanel.Add(new NumberLabel("fps") { FontSize = Theme.FontSmall, Align = TextAlign.Center, Color = Theme.TextMuted });
        ui.textFps.Stretch();

        var nameArea = canvas.Add(new Image(PANEL, "Task name area") { CornerRadius = Theme.RadiusSmall, RaycastTarget = false });
        // The frame rate panel above starts at 24 and is 44 high, so it ends 68 below the top;
        // starting at 80 leaves a gap of 12.
        nameArea.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -80), new Vector2(260, 52));
        ui.textTaskNameArea = nameArea.Add(new Label("", Theme.FontSmall) { Align = TextAlign.Center, Name = "name" });
        ui.textTaskNameArea.Stretch();

        ui.crosshair = canvas.Add(new Crosshair());
        // In a race, the raced run's crosshair: drawn only, never part of the run.
        GhostMarker.AddTo(canvas);

        ui.textCountdown = canvas.Add(new Label("", 220f) { Align = TextAlign.Center, Name = "Countdown", RaycastTarget = false });
        ui.textCountdown.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 160), new Vector2(600, 260));
        // Starts inactive because it shares space with the start card: it covers 30 to 290 above
        // the centre, and the card 70 to 380.
        ui.textCountdown.Active = false;

        // StartCard also fills ui.textTaskName and ui.textDescription, which is why it is given
        // ui.
        ui.preStart = StartCard(canvas, ui);

        // The phone's buttons, in one group that fades out while a mouse or a controller plays (touches still reach them).
        var group = canvas.Add(new FadeGroup("Buttons"));
        // Fills the canvas, so the buttons inside are laid out against the whole screen.
        group.Stretch();
        ui.buttonGroup = group;
        ui.buttons = new[]
        {
            FireButton(group, ui, ButtonType.ShootLeft),
            FireButton(group, ui, ButtonType.ShootRight),
            AimButton(group, ui),
            SettingsButton(group, ui),
        };
        // Indexed by finger id, like MainCamera's touchStartXpos, so its length must cover the
        // same ids. A new array starts all false, which drops any press left over from an earlier
        // display.
        RunButton.fingerIdPressed = new bool[MainCamera.FINGER_MAX];

        ui.pausePanel = PauseMenu(canvas, pause);
        // The same group as ui.pausePanel, so RunUI and PauseUI act on one menu.
        pause.canvas = ui.pausePanel;
        // Built on the canvas and not in the pause group, so it does not depend on that group
        // being shown.
        pause.optionPanel = SettingsPanel.Build(canvas);
        return ui;
    }

    /// <param name="caption">The text key of the panel's caption.</param>
    private static FadeGroup Panel(UiCanvas canvas, string name, Vector2 anchor, Vector2 pos, string caption, out NumberLabel value)
    {
        var g = canvas.Add(new FadeGroup(name));
        // The pivot is the top centre, so pos gives the panel's top edge and a change of height
        // grows it downwards.
        g.Place(anchor, new Vector2(0.5f, 1f), pos, new Vector2(260, 112));
        g.Add(new Image(PANEL, "bg") { CornerRadius = Theme.Radius, RaycastTarget = false }).Stretch();
        g.Add(new Label(Texts.En(caption), Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "caption" }.Japanese(Texts.Ja(caption)))
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(240, 30));
        // Handed back through the out parameter so that the caller can keep it and update the
        // number; the caption stays as built.
        value = g.Add(new NumberLabel("value") { FontSize = 58f, Align = TextAlign.Center });
        value.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(250, 72));
        // A starting value for callers that set none, as with the score; time and accuracy
        // overwrite it.
        value.SetValue(0);
        return g;
    }

    /// <summary>Height of the start card's lower edge above the screen's centre (clear of the largest crosshair).</summary>
    public const float START_CARD_BOTTOM = 70f;

    private static FadeGroup StartCard(UiCanvas canvas, RunUI ui)
    {
        var g = canvas.Add(new FadeGroup("Start"));
        g.Stretch();
        // Shown, but the fire buttons beneath must still take the press that starts the run.
        g.Opacity = 1f;
        // The group is stretched over the whole canvas, so if it took input it could catch presses
        // far outside the visible card.
        g.TakesInput = false;
        g.BlocksTouches = false;
        var card = g.Add(new Image(new Color(0.05f, 0.065f, 0.09f, 0.86f), "card") { CornerRadius = Theme.RadiusLarge, RaycastTarget = false });
        // Above the screen's centre, so the crosshair stays in view while the player gets ready.
        card.Place(new Vector2(0.5f), new Vector2(0.5f, 0f), new Vector2(0, START_CARD_BOTTOM), new Vector2(900, 310));
        card.Add(new Image(Theme.Accent, "accent") { CornerRadius = 3f, RaycastTarget = false })
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(120, 6));
        ui.textTaskName = card.Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center, Name = "task" });
        ui.textTaskName.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(820, 86));
        card.Add(new Label("", Theme.FontHeading) { Align = TextAlign.Center, Color = Theme.Accent, Name = "prompt" }.Localized("play_hud.shoot_to_start"))
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -108), new Vector2(820, 56));
        // What the drill trains and how it scores.
        ui.textDescription = card.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Wrap = true, Color = Theme.Text, Name = "description" });
        // Ends 240 below the card's top, while the hints line begins at 310 - 16 - 40 = 254. Only
        // 14 units are free, so a longer description needs a higher card.
        ui.textDescription.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -168), new Vector2(840, 72));
        card.Add(new Label("", Theme.FontCaption) { Align = TextAlign.Center, Color = Theme.TextMuted, Name = "hints" }.Localized("play_hud.mouse_aim_left_click_fire_right"))
            .Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(840, 40));
        return g;
    }

    /// <summary>
    /// Both fire buttons share these handlers and differ only in their type. Release is connected
    /// as well as press, so RunUI can tell when firing ends.
    /// </summary>
    private static RunButton FireButton(UiElement canvas, RunUI ui, ButtonType type)
    {
        var b = canvas.Add(new RunButton(type, ContentArt.Icon("Fire")));
        b.onClickInt += ui.ShootButton;
        b.onReleaseInt += ui.ShootButtonUp;
        return b;
    }

    /// <summary>
    /// Passes press and release to RunUI separately, so whether aiming is held or toggled is not
    /// decided here.
    /// </summary>
    private static RunButton AimButton(UiElement canvas, RunUI ui)
    {
        var b = canvas.Add(new RunButton(ButtonType.Ads, ContentArt.Icon("Scope")));
        b.onClick += ui.AdsDown;
        b.onRelease += ui.AdsUp;
        return b;
    }

    /// <summary>
    /// Only the press is connected; letting go of the button calls nothing in RunUI.
    /// </summary>
    private static RunButton SettingsButton(UiElement canvas, RunUI ui)
    {
        var b = canvas.Add(new RunButton(ButtonType.Settings, ContentArt.Icon("Pause")));
        b.onClick += ui.PauseRun;
        return b;
    }

    private static FadeGroup PauseMenu(UiCanvas canvas, PauseUI pause)
    {
        var g = canvas.Add(new FadeGroup("Pause"));
        g.Stretch();
        // Unlike the backgrounds of the run display, it is not taken out of raycasts, so it can
        // catch touches that land beside the card.
        g.Add(new Image(Theme.Scrim, "scrim")).Stretch();
        var card = g.Add(new Image(Theme.Surface, "card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 570));
        card.Add(new Label("", Theme.FontTitle) { Align = TextAlign.Center, Name = "title" }.Localized("play_hud.paused"))
            .Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(560, 90));
        var resume = card.Add(Button.Primary(Texts.En("play_hud.resume")));
        resume.Label.Localized("play_hud.resume");
        // The four buttons sit 96 apart, at 170, 266, 362 and 458 below the card's top. The last
        // has 570 - 458 = 112 units left for its height, so a fifth button needs a higher card.
        resume.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(440, Theme.ControlHeight));
        resume.Click += _ => pause.Resume();
        var settings = card.Add(new Button(Texts.En("play_hud.settings")));
        settings.Label.Localized("play_hud.settings");
        settings.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -266), new Vector2(440, Theme.ControlHeight));
        settings.Click += _ => pause.Settings();
        var restart = card.Add(new Button(Texts.En("play_hud.restart")));
        restart.Label.Localized("play_hud.restart");
        restart.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -362), new Vector2(440, Theme.ControlHeight));
        restart.Click += _ => pause.Restart();
        var exit = card.Add(new Button(Texts.En("play_hud.leave_run")));
        exit.Label.Localized("play_hud.leave_run");
        exit.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -458), new Vector2(440, Theme.ControlHeight));
        exit.Click += _ => pause.Exit();
        // Starts hidden because the display is built for a run that is not paused.
        g.SetShown(false);
        return g;
    }
}
