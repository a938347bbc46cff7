using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The in-run display: start panel, count-down, time, score, accuracy and frame-rate panels, the task name,
/// the crosshair with its hit marker, the on-screen buttons and the pause menu. On a desk the mouse, keys and
/// a gamepad reach the same operations as the on-screen buttons.
/// </summary>
public sealed class RunUI : Behaviour
{
    private static readonly WorldSlot<RunUI?> instanceSlot = WorldSlot<RunUI?>.PerScene();
    public static ref RunUI? instance => ref instanceSlot.Value;

    /// <summary>Pointer ids of the desk's fire and aim controls: real fingers never get these.</summary>
    public const int MOUSE_FIRE_ID = 254;
    public const int PAD_FIRE_ID = 253;

    public UiCanvas? canvas;
    public NumberLabel? textTimer, textFps, textAccuracy, textScore;
    public Label? textCountdown, textTaskNameArea, textTaskName, textDescription;
    public FadeGroup? pausePanel, fpsPanel, scorePanel, accuracyPanel, timePanel, preStart;
    public Label? infinityImage;
    public Crosshair? crosshair;
    public bool shootable = true;
    public RunButton[] buttons = Array.Empty<RunButton>();
    /// <summary>The group holding the on-screen buttons; faded out while the mouse or a controller plays.</summary>
    public FadeGroup? buttonGroup;

    /// <summary>
    /// Whether the player last played by touch: a finger on the screen brings the on-screen buttons back, the
    /// mouse or a controller puts them away. Kept from run to run; a desk starts without them.
    /// </summary>
    public static ref bool touchPlaying => ref touchPlayingSlot.Value;
    private static readonly WorldSlot<bool> touchPlayingSlot = new();

    /// <summary>Set by a restart the player asked to skip the start panel for: the next run counts down at once.</summary>
    public static ref bool skipStartPanel => ref skipStartPanelSlot.Value;
    private static readonly WorldSlot<bool> skipStartPanelSlot = new();

    private float countdownPulse;
    private bool padFireHeld, padAimHeld;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        var input = gameObject.World?.Input;
        if (input is not null) input.MouseCaptured = false;
    }

    protected override void Start()
    {
        var name = RunController.customTask is { } c ? c.taskName : RunController.instance?.taskEntry?.shownName ?? "";
        if (textTaskName is not null) textTaskName.Text = name;
        if (textDescription is not null) textDescription.Text = RunController.instance?.taskEntry?.Description() ?? "";
        if (textTaskNameArea is not null)
        {
            textTaskNameArea.Text = name;
            // The name area fits its text at once.
            var area = textTaskNameArea.Parent;
            if (area is not null) area.Size = new Vector2(textTaskNameArea.PreferredWidth + 2 * Theme.SpaceL, area.Size.Y);
        }
        if (skipStartPanel)
        {
            // An instant restart: straight into the count-down, as the start press would.
            skipStartPanel = false;
            preStart?.SetShown(false);
            RunController.instance?.StartCountDown();
        }
    }

    /// <summary>
    /// Plays the run again from the start with fresh targets: at once into the count-down when the player asked
    /// for instant restarts, else on the start panel.
    /// </summary>
    public static void RestartRun()
    {
        World.Current.Clock.TimeScale = 1f;
        // The time played in the run left behind still counts (from the result screen there is none left).
        RunController.instance?.ForceQuit();
        skipStartPanel = Profile.instance?.instantRestart ?? false;
        World.Current.Scenes.Load(GameScenes.Play);
    }

    public bool IsPaused => pausePanel is { IsShown: true };

    protected override void Update()
    {
        var profile = Profile.instance!;
        var gc = RunController.instance;
        DeskControls();
        OnScreenButtons(profile);
        if (gc?.drill is { } game) textAccuracy?.SetValue(game.GetAccuracy(), 2, "", "%");
        SetCanvasVisible(fpsPanel, profile.showFps);
        SetCanvasVisible(scorePanel, profile.showScore);
        SetCanvasVisible(accuracyPanel, profile.showAccuracy);
        SetCanvasVisible(timePanel, profile.showTime);
        if (infinityImage is not null) infinityImage.Active = RunController.endless;
        if (textTimer is not null) textTimer.Active = !RunController.endless;
        if (gc is not null) textScore?.SetValue(gc.Score);
        crosshair?.Refresh(profile, Time.DeltaTime);
        if (textCountdown is not null && textCountdown.Active)
        {
            // The count-down digit swells in and settles each second.
            countdownPulse += Time.DeltaTime;
            float s = 1f + 0.35f * MathF.Max(0f, 1f - countdownPulse * 4f);
            textCountdown.Scale = new Vector2(s, s);
        }
        shootable = true;
    }

    /// <summary>Mouse, keys and gamepad: fire, aim down sights and pause, as the on-screen buttons do.</summary>
    private void DeskControls()
    {
        var input = World.Current.Input;
        bool paused = IsPaused;
        input.MouseCaptured = !paused;
        bool escape = input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.Start);
        if (escape)
        {
            // Over the pause menu the settings panel and the layout editor close themselves on Esc.
            if (SettingsPanel.instance is not { IsOpen: true } && ButtonLayoutUI.instance is not { IsOpen: true })
            {
                if (paused) FindPause()?.Resume();
                else PauseRun();
            }
        }
        else if (input.GetKeyDown(Key.R) && UiSystem.Of(World.Current).Focused is null
            && SettingsPanel.instance is not { IsOpen: true } && ButtonLayoutUI.instance is not { IsOpen: true })
        {
            RestartRun();
            return;
        }
        bool presses = !escape && !paused;
        // The buttons' presses and releases in the order they came: a click within one frame is a press, then its
        // release; a button held from before, let go and pressed again within one frame is pressed again. A button
        // takes one press a frame (the weapon fires at most once a frame): a release and a press after the press it
        // took cancel out, so one pressed, let go and pressed again stays held. Only presses made while the pointer
        // was captured: a click the menus took (Resume, Play again) is not a shot. Releases count even with the
        // pause menu up: a fire button let go there must not keep a full-automatic weapon firing after the resume.
        var events = input.Events;
        bool fireTaken = false, fireUp = false, aimTaken = false, aimUp = false;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind is not (InputEventKind.MouseDown or InputEventKind.MouseUp)) continue;
            bool fireButton = e.Button == MouseButton.Left;
            if (!fireButton && e.Button != MouseButton.Right) continue;
            ref bool taken = ref fireButton ? ref fireTaken : ref aimTaken;
            ref bool upLater = ref fireButton ? ref fireUp : ref aimUp;
            if (e.Kind == InputEventKind.MouseDown && e.Captured && presses)
            {
                if (taken) { upLater = false; continue; }
                taken = true;
                if (fireButton) ShootButton(MOUSE_FIRE_ID); else AdsDown();
            }
            else if (e.Kind == InputEventKind.MouseUp)
            {
                if (taken) { upLater = true; continue; }
                if (fireButton) ShootButtonUp(MOUSE_FIRE_ID); else AdsUp();
            }
        }
        if (fireUp) ShootButtonUp(MOUSE_FIRE_ID);
        if (aimUp) AdsUp();
        // A trigger pulled while the menu is up (or in the frame that closes it) is the menu's: it fires only when
        // pulled again. Let go meanwhile, it is released all the same.
        bool menu = paused || escape || IsPaused;
        bool fire = input.GetAxis(GamepadAxis.RightTrigger) > 0.5f || input.GetButton(GamepadButton.RightShoulder);
        if (fire != padFireHeld)
        {
            padFireHeld = fire;
            if (!fire) ShootButtonUp(PAD_FIRE_ID);
            else if (!menu) ShootButton(PAD_FIRE_ID);
        }
        bool aim = input.GetAxis(GamepadAxis.LeftTrigger) > 0.5f || input.GetButton(GamepadButton.LeftShoulder);
        if (aim != padAimHeld)
        {
            padAimHeld = aim;
            if (!aim) AdsUp();
            else if (!menu) AdsDown();
        }
    }

    /// <summary>Places, sizes and shows every on-screen button, and fades the group by the way the player plays.</summary>
    private void OnScreenButtons(Profile profile)
    {
        var input = World.Current.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (!InputState.IsMouseFinger(input.GetTouch(i).FingerId)) { touchPlaying = true; break; }
        if (input.GetCapturedMouseButtonDown(MouseButton.Left) || input.GetCapturedMouseButtonDown(MouseButton.Right)
            || (input.MouseCaptured && input.MouseDelta != Vector2.Zero) || PadUsed(input))
            touchPlaying = false;
        for (int i = 0; i < buttons.Length; i++) buttons[i].Apply();
        if (buttonGroup is null) return;
        var mode = profile.onScreenButtons;
        bool shown = mode == Sightrix.OnScreenButtons.Always || (mode == Sightrix.OnScreenButtons.Auto && touchPlaying);
        buttonGroup.Opacity = shown ? 1f : 0f;
        // Faded out they still take a finger (the first touch brings them back); pinned off they take nothing.
        buttonGroup.BlocksTouches = mode != Sightrix.OnScreenButtons.Never;
    }

    private static bool PadUsed(InputState input)
    {
        if (!input.GamepadConnected) return false;
        if (input.GetAxis(GamepadAxis.RightTrigger) > 0.5f || input.GetAxis(GamepadAxis.LeftTrigger) > 0.5f) return true;
        for (int b = 0; b < 16; b++) if (input.GetButtonDown((GamepadButton)b)) return true;
        return false;
    }

    private PauseUI? FindPause() => gameObject.GetComponent<PauseUI>();

    public void SetCountDown(int count)
    {
        if (textCountdown is null) return;
        if (count <= 0)
        {
            textCountdown.Active = false;
            return;
        }
        textCountdown.Active = true;
        textCountdown.Text = CountText(count);
        countdownPulse = 0f;
    }

    private static readonly string[] counts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static string CountText(int n) => n < counts.Length ? counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetTime(float time) => textTimer?.SetValue(time, 2);

    public void SetFps(float fps) => textFps?.SetValue(fps, 2, "", "fps");

    public void ShootButton(int buttonId)
    {
        if (!shootable) return;
        shootable = false;
        if (preStart is { IsShown: true })
        {
            AudioManager.instance?.Play("PistolReady");
            preStart.SetShown(false);
            RunController.instance?.StartCountDown();
            return;
        }
        if (textCountdown is null || !textCountdown.Active) Player.instance?.ShootDown(buttonId);
    }

    public void ShootButtonUp(int buttonId) => Player.instance?.ShootUp(buttonId);

    public void HitEffect()
    {
        if (Profile.instance!.hitEffect) crosshair?.Hit();
    }

    public void PauseRun()
    {
        pausePanel?.SetShown(true);
        World.Current.Clock.TimeScale = 0f;
    }

    public void AdsDown()
    {
        var cam = MainCamera.instance;
        if (cam is null) return;
        if (Profile.instance!.holdToAds) cam.SetZoom(true);
        else cam.ToggleZoom();
    }

    public void AdsUp()
    {
        if (Profile.instance!.holdToAds) MainCamera.instance?.SetZoom(false);
    }

    public static void SetCanvasVisible(FadeGroup? group, bool visible)
    {
        if (group is not null) group.Opacity = visible ? 1f : 0f;
    }

    /// <summary>A developer control: saves the screen into the data folder.</summary>
    public void TakeScreenShot()
    {
        GlobalController.SaveScreenshot();
    }
}

/// <summary>The pause menu: resume, open the settings, restart or leave the run.</summary>
public sealed class PauseUI : Behaviour
{
    public FadeGroup? canvas;
    /// <summary>The settings panel, opened over the paused run.</summary>
    public FadeGroup? optionPanel;

    public void Resume()
    {
        World.Current.Clock.TimeScale = 1f;
        canvas?.SetShown(false);
    }

    public void Settings()
    {
        if (optionPanel is SettingsPanel panel) panel.Open();
        else if (optionPanel is not null)
        {
            optionPanel.Active = true;
            optionPanel.SetShown(true);
        }
    }

    public void Restart() => RunUI.RestartRun();

    public void Exit()
    {
        World.Current.Clock.TimeScale = 1f;
        RunController.instance?.ForceQuit();
        World.Current.Scenes.Load(GameScenes.Title);
    }
}
