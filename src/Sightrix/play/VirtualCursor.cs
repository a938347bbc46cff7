using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Lets a game controller work the menus: the left stick moves an on-screen cursor and the confirm button
/// presses whatever lies under it, through the same pointer routing as a mouse or a finger (so buttons get
/// their press, release and click, sliders drag while it is held, and hover looks follow it). The cursor
/// shows once the stick moves or a controller button is pressed, and hides as soon as the screen is touched or
/// the mouse is used. A scene that wants it adds one line to its builder: <c>VirtualCursor.Create();</c>.
/// In the play scene it stands down while the run plays (the run reads the controller itself) and works only
/// in the pause menu.
/// </summary>
public sealed class VirtualCursor : Behaviour
{
    /// <summary>Controller buttons declared; buttons 0 to 8 are polled for showing the cursor.</summary>
    public const int BUTTON_COUNT = 12;
    public const int POLLED_BUTTONS = 9;
    /// <summary>Squared stick deflection past which the stick counts as moved (a deflection of 0.1).</summary>
    public const float STICK_THRESHOLD_SQR = 0.01f;
    /// <summary>Above every canvas, the kept overlay's alerts included.</summary>
    public const int SORT_ORDER = 20_000;
    public const float CURSOR_SIZE = 64f;

    private static readonly WorldSlot<VirtualCursor?> instanceSlot = WorldSlot<VirtualCursor?>.PerScene();

    public static ref VirtualCursor? instance => ref instanceSlot.Value;

    public Image? imageCursor;
    /// <summary>Canvas units a second at full stick deflection.</summary>
    public float cursorSpeed = 1100f;
    /// <summary>Spin of the cursor picture, degrees a second.</summary>
    public float cursorRotationSpeed = -60f;
    public int confirmButton = (int)GamepadButton.South;
    /// <summary>The cursor's own area, the whole canvas: the cursor never leaves it.</summary>
    public UiElement? rect;
    /// <summary>Canvas units from the lower-left corner of <see cref="rect"/>.</summary>
    public Vector2 cursorPosition;
    public bool cursorEnabled;
    public bool forceEnabled;
    public bool[] buttonState = new bool[POLLED_BUTTONS];
    /// <summary>The element that the confirm button is pressing, until its release.</summary>
    public UiElement? holdingItem;

    private UiCanvas? canvas;
    private bool pressing;
    private bool padConnected;
    private readonly List<UiElement> under = new(8);
    private static readonly Lazy<Texture2D> picture = new(CursorArt.Create);

    /// <summary>Adds the cursor to the scene being built.</summary>
    public static VirtualCursor Create() => new GameObject("VirtualCursor").AddComponent<VirtualCursor>();

    /// <summary>A scene builder that also adds the cursor.</summary>
    public static Action<Scene> With(Action<Scene> build) => scene =>
    {
        build(scene);
        Create();
    };

    protected override void Awake()
    {
        instance = this;
        canvas = gameObject.AddComponent<UiCanvas>();
        canvas.SortOrder = SORT_ORDER;
        canvas.Root.RaycastTarget = false;
        rect = canvas.Add(new UiElement("CursorArea") { RaycastTarget = false }).Stretch();
        imageCursor = rect.Add(new Image("Cursor") { Texture = picture.Value, RaycastTarget = false, Active = false });
        imageCursor.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CURSOR_SIZE, CURSOR_SIZE));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Release(false);
    }

    protected override void Start()
    {
        cursorPosition = new Vector2(rect!.Width, rect.Height) * 0.5f;
        Array.Clear(buttonState);
        padConnected = World.Current.Input.GamepadConnected;
        SetForceEnabled(true);
    }

    /// <summary>Switches the cursor and its object on or off; switched off, it lets go of what it pressed.</summary>
    public void SetForceEnabled(bool enabled)
    {
        forceEnabled = enabled;
        if (!enabled) Hide();
        gameObject.SetActive(enabled);
    }

    /// <summary>Screen pixels of a cursor position.</summary>
    public Vector2 CursorToMousePosition(Vector2 cursorPosition)
    {
        float w = rect!.Width;
        return w > 0f ? cursorPosition * (World.Current.Input.ScreenWidth / w) : cursorPosition;
    }

    protected override void Update()
    {
        if (!forceEnabled) return;
        var input = World.Current.Input;
        if (RunPlaying() || PadRemoved(input))
        {
            Hide();
            return;
        }
        var v = new Vector2(input.GetAxis(GamepadAxis.LeftX), input.GetAxis(GamepadAxis.LeftY));
        bool wasShown = cursorEnabled;
        for (int i = 0; i < POLLED_BUTTONS; i++)
        {
            buttonState[i] = input.GetButtonDown((GamepadButton)i);
            if (buttonState[i]) cursorEnabled = true;
        }
        // A stick resting a little off centre must not drift the cursor.
        if (v.LengthSquared() > STICK_THRESHOLD_SQR) cursorEnabled = true;
        else v = Vector2.Zero;
        if (TouchedOrMouseUsed(input)) Hide();
        imageCursor!.Active = cursorEnabled;
        if (!cursorEnabled) return;

        float dt = Time.UnscaledDeltaTime;
        var before = cursorPosition;
        var p = cursorPosition + v * cursorSpeed * dt;
        cursorPosition = new Vector2(Math.Clamp(p.X, 0f, rect!.Width), Math.Clamp(p.Y, 0f, rect.Height));
        imageCursor.AnchoredPosition = cursorPosition;
        imageCursor.Rotation = Rotations.Wrap360(imageCursor.Rotation + cursorRotationSpeed * dt);

        var ui = UiSystem.Of(World.Current);
        var pixels = CursorToMousePosition(cursorPosition);
        if (cursorPosition != before || !wasShown) ui.PointerMove(new PointerEvent(PointerEvent.VirtualCursor, pixels));
        // The press that brings the cursor back also presses, where the cursor reappears.
        if (input.GetButtonDown((GamepadButton)confirmButton)) Press(ui, pixels);
        if (input.GetButtonUp((GamepadButton)confirmButton)) Release(true);
    }

    private void Press(UiSystem ui, Vector2 pixels)
    {
        if (pressing) return;
        under.Clear();
        ui.HitTestAll(pixels, under);
        if (under.Count == 0) return;
        under.Clear();
        ui.PointerDown(new PointerEvent(PointerEvent.VirtualCursor, pixels));
        pressing = true;
        holdingItem = ui.PressedBy(PointerEvent.VirtualCursor);
    }

    /// <summary>
    /// Lets go of the press: a release over the element that took it clicks it; a release that is not the
    /// player's (the cursor hid, the controller went away) only ends the press. A held button hears its click
    /// before its release, so a press and release of confirm reach it as down, click, up.
    /// </summary>
    private void Release(bool byConfirm)
    {
        if (!pressing) return;
        pressing = false;
        var held = holdingItem;
        holdingItem = null;
        var world = gameObject?.World;
        if (world is null) return;
        var ui = UiSystem.Of(world);
        if (!byConfirm)
        {
            ui.PointerCancel(PointerEvent.VirtualCursor);
            return;
        }
        var pixels = CursorToMousePosition(cursorPosition);
        if (held is Button button)
        {
            if (IsUnder(ui, button, pixels)) button.PerformClick(PointerEvent.VirtualCursor);
            ui.PointerCancel(PointerEvent.VirtualCursor);
        }
        else ui.PointerUp(new PointerEvent(PointerEvent.VirtualCursor, pixels));
    }

    /// <summary>Whether the topmost element under <paramref name="pixels"/> is <paramref name="element"/> or lies inside it.</summary>
    private static bool IsUnder(UiSystem ui, UiElement element, Vector2 pixels)
    {
        for (var e = ui.HitTest(pixels, out _); e is not null; e = e.Parent)
            if (e == element) return true;
        return false;
    }

    private void Hide()
    {
        Release(false);
        cursorEnabled = false;
        if (imageCursor is not null) imageCursor.Active = false;
    }

    /// <summary>During a run the controller aims and fires; only the pause menu wants the cursor.</summary>
    private static bool RunPlaying() => RunUI.instance is { IsPaused: false };

    private bool PadRemoved(InputState input)
    {
        bool removed = padConnected && !input.GamepadConnected;
        padConnected = input.GamepadConnected;
        return removed;
    }

    /// <summary>A finger on the screen, or the mouse moved or clicked: the player has left the controller.</summary>
    private static bool TouchedOrMouseUsed(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (!InputState.IsMouseFinger(input.GetTouch(i).FingerId)) return true;
        if (input.MouseCaptured) return false;
        return input.MouseDelta != Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right);
    }
}
