using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The input of this frame, fed by one source (SDL on the desktop, a script in tests). Between
/// <see cref="BeginFeed"/> and <see cref="EndFeed"/> the source reports what happened since the last frame.
/// </summary>
public sealed partial class InputState
{
    public const int MaxFingers = 256;
    private const int KeyCount = 128;

    private readonly Touch[] touches = new Touch[32];
    private int touchCount;
    private readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3], mouseDownCaptured = new bool[3];
    private readonly float[] axes = new float[6];
    private readonly bool[] padHeld = new bool[16], padDown = new bool[16], padUp = new bool[16];
    private readonly System.Text.StringBuilder text = new();
    private readonly List<PointerEvent> pointerDowns = new(8), pointerUps = new(8);
    private readonly List<InputEvent> events = new(32);
    private readonly List<PointerChange> pointerChanges = new(8);
    private string frameText = "";

    public int TouchCount => touchCount;
    public Touch GetTouch(int index) => (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Hears every report a source makes, in order, as it is made (a replay records them).</summary>
    public IInputRecorder? Recorder { get; set; }

    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement this frame in pixels (relative motion while the pointer is captured), y up.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseScroll { get; private set; }
    public bool MousePresent { get; private set; }

    /// <summary>Set by the game: capture the pointer and report relative motion (during a run).</summary>
    public bool MouseCaptured { get; set; }

    public bool GamepadConnected { get; private set; }
    public Vector3 GyroRotationRate { get; private set; }
    public Quaternion GyroAttitude { get; private set; } = Quaternion.Identity;
    public bool GyroAvailable { get; private set; }
    /// <summary>Set by the game: whether it wants gyroscope readings.</summary>
    public bool GyroEnabled { get; set; }

    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;
    public float Dpi { get; private set; } = 96f;

    /// <summary>Text typed this frame.</summary>
    public string TextTyped => frameText;

    /// <summary>Presses and releases of this frame that the host routes to the UI.</summary>
    public IReadOnlyList<PointerEvent> PointerDowns => pointerDowns;
    public IReadOnlyList<PointerEvent> PointerUps => pointerUps;
    /// <summary>This frame's presses and releases for the UI in the order they happened (a click within a frame is a press, then its release).</summary>
    public IReadOnlyList<PointerChange> PointerChanges => pointerChanges;

    /// <summary>
    /// This frame's keys (auto-repeats included), typed text and mouse buttons, in the order they happened. What
    /// "pressed this frame" folds together (two presses of a key within one frame, a modifier held only around a
    /// key) is all here: a text field reads these.
    /// </summary>
    public ReadOnlySpan<InputEvent> Events => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);

    /// <summary>The modifier keys held right now (while feeding: at the moment of the report being made).</summary>
    public KeyMods Mods =>
        (keyHeld[(int)Key.LeftShift] || keyHeld[(int)Key.RightShift] ? KeyMods.Shift : 0)
        | (keyHeld[(int)Key.LeftControl] || keyHeld[(int)Key.RightControl] ? KeyMods.Control : 0)
        | (keyHeld[(int)Key.LeftAlt] || keyHeld[(int)Key.RightAlt] ? KeyMods.Alt : 0);

    public bool GetKey(Key k) => keyHeld[(int)k];
    public bool GetKeyDown(Key k) => keyDown[(int)k];
    public bool GetKeyUp(Key k) => keyUp[(int)k];
    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => mouseUp[(int)b];
    /// <summary>
    /// Pressed this frame while the pointer was captured: a press in the game, never one the UI took as a click
    /// (a click on a menu button that resumes or starts a run must not also fire).
    /// </summary>
    public bool GetCapturedMouseButtonDown(MouseButton b) => mouseDownCaptured[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];
    public bool GetButton(GamepadButton b) => padHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => padDown[(int)b];
    public bool GetButtonUp(GamepadButton b) => padUp[(int)b];

    // ---------------------------------------------------------------- feeding

    public void BeginFeed()
    {
        Recorder?.FeedBegins();
        // Ended fingers leave; the rest stand still until they report movement.
        int w = 0;
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            touches[w++] = t;
        }
        touchCount = w;
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp); Array.Clear(mouseDownCaptured);
        Array.Clear(padDown); Array.Clear(padUp);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        text.Clear();
        pointerDowns.Clear();
        pointerUps.Clear();
        pointerChanges.Clear();
        events.Clear();
    }

    /// <summary>The finger ids that captured mouse motion moves (see <see cref="MouseCaptured"/>): two, taking turns.</summary>
    public const int MouseFingerId = 255;
    public const int MouseFingerAltId = 252;
    public static bool IsMouseFinger(int id) => id == MouseFingerId || id == MouseFingerAltId;
    /// <summary>The mouse finger carrying the motion, or -1; and the one handed over last frame, lifted this frame.</summary>
    private int mouseFinger = -1, retiringFinger = -1;
    private Vector2 carriedMouseDelta;

    public void EndFeed()
    {
        frameText = text.Length == 0 ? "" : text.ToString();
        UpdateMouseFinger();
    }

    /// <summary>
    /// While the pointer is captured, mouse motion is the movement of a free finger, so the game's
    /// degrees-per-pixel model serves the mouse too. The finger is put down at the screen centre. When a move
    /// would take it off the screen (where no touch can be), it moves to the edge and a second finger is put down
    /// at the centre in the same frame to carry the rest, as a thumb on a phone would be lifted and put down again;
    /// the first is lifted in the next frame. So every frame with motion turns the view and none of it is lost.
    /// </summary>
    private void UpdateMouseFinger()
    {
        if (!MouseCaptured)
        {
            LiftMouseFinger(mouseFinger);
            LiftMouseFinger(retiringFinger);
            mouseFinger = retiringFinger = -1;
            carriedMouseDelta = Vector2.Zero;
            return;
        }
        LiftMouseFinger(retiringFinger);
        retiringFinger = -1;
        var delta = MouseDelta + carriedMouseDelta;
        carriedMouseDelta = Vector2.Zero;
        int k = mouseFinger < 0 ? -1 : FindTouch(mouseFinger);
        if (k < 0)
        {
            mouseFinger = -1;
            if (!PutDownMouseFinger(MouseFingerId)) return;
            carriedMouseDelta = delta;
            return;
        }
        ref var t = ref touches[k];
        if (delta == Vector2.Zero) return;
        var next = t.Position + delta;
        // Strictly inside: a finger that reaches the edge hands over at once, so none ever waits there unable to move.
        if (next.X > 0f && next.X < ScreenWidth - 1f && next.Y > 0f && next.Y < ScreenHeight - 1f)
        {
            t.DeltaPosition = delta;
            t.Position = next;
            t.Phase = TouchPhase.Moved;
            return;
        }
        var edge = new Vector2(Math.Clamp(next.X, 0f, ScreenWidth - 1f), Math.Clamp(next.Y, 0f, ScreenHeight - 1f));
        var part = edge - t.Position;
        if (part != Vector2.Zero)
        {
            t.DeltaPosition = part;
            t.Position = edge;
            t.Phase = TouchPhase.Moved;
        }
        carriedMouseDelta = delta - part;
        int lifted = t.FingerId;
        if (!PutDownMouseFinger(lifted == MouseFingerId ? MouseFingerAltId : MouseFingerId)) return;
        retiringFinger = lifted;
    }

    private bool PutDownMouseFinger(int id)
    {
        if (touchCount == touches.Length) return false;
        touches[touchCount++] = new Touch { FingerId = id, Position = new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.5f), Phase = TouchPhase.Began };
        mouseFinger = id;
        return true;
    }

    private void LiftMouseFinger(int id)
    {
        if (id < 0) return;
        int i = FindTouch(id);
        if (i >= 0) touches[i].Phase = TouchPhase.Ended;
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < touchCount; i++) if (touches[i].FingerId == id) return i;
        return -1;
    }

    public void FingerDown(int id, Vector2 pos)
    {
        if ((uint)id >= MaxFingers) throw new ArgumentOutOfRangeException(nameof(id), "Finger ids are 0..255");
        Recorder?.FingerDown(id, pos);
        int i = FindTouch(id);
        if (i >= 0 && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { FingerMove(id, pos); return; }
        if (i < 0)
        {
            if (touchCount == touches.Length) return; // more fingers than a hand has: ignore the extra
            i = touchCount++;
        }
        touches[i] = new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began };
        pointerDowns.Add(new PointerEvent(id, pos));
        pointerChanges.Add(new PointerChange(new PointerEvent(id, pos), true));
    }

    public void FingerMove(int id, Vector2 pos)
    {
        Recorder?.FingerMove(id, pos);
        int i = FindTouch(id);
        if (i < 0) return;
        ref var t = ref touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        t.DeltaPosition += pos - t.Position;
        t.Position = pos;
        if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
    }

    public void FingerUp(int id, Vector2 pos, bool cancelled = false)
    {
        Recorder?.FingerUp(id, pos, cancelled);
        int i = FindTouch(id);
        if (i < 0) return;
        ref var t = ref touches[i];
        t.DeltaPosition += pos - t.Position;
        t.Position = pos;
        t.Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
        pointerUps.Add(new PointerEvent(id, pos));
        pointerChanges.Add(new PointerChange(new PointerEvent(id, pos), false));
    }

    public void MouseMoved(Vector2 position, Vector2 delta)
    {
        Recorder?.MouseMoved(position, delta);
        MousePresent = true;
        MousePosition = position;
        MouseDelta += delta;
    }

    public void MouseButtonChanged(MouseButton b, bool down)
    {
        Recorder?.MouseButtonChanged(b, down);
        int i = (int)b;
        if (mouseHeld[i] == down) return;
        mouseHeld[i] = down;
        if (down) mouseDown[i] = true; else mouseUp[i] = true;
        events.Add(InputEvent.MouseButtonChange(b, down, MouseCaptured, Mods));
        if (MouseCaptured)
        {
            if (down) mouseDownCaptured[i] = true;
            return; // in a run the buttons are fire and aim, not UI clicks
        }
        var e = new PointerEvent(-1 - i, MousePosition);
        if (down) pointerDowns.Add(e); else pointerUps.Add(e);
        pointerChanges.Add(new PointerChange(e, down));
    }

    public void MouseWheel(float amount)
    {
        Recorder?.MouseWheel(amount);
        MouseScroll += amount;
    }

    public void KeyChanged(Key k, bool down)
    {
        Recorder?.KeyChanged(k, down);
        int i = (int)k;
        if (i <= 0 || i >= KeyCount) return;
        if (keyHeld[i] == down)
        {
            // A key held down repeats (the platform's auto-repeat): text fields delete and move again.
            if (down) events.Add(InputEvent.KeyChange(k, true, true, Mods));
            return;
        }
        keyHeld[i] = down;
        if (down) keyDown[i] = true; else keyUp[i] = true;
        events.Add(InputEvent.KeyChange(k, down, false, Mods));
    }

    public void TextEntered(string s)
    {
        Recorder?.TextEntered(s);
        text.Append(s);
        if (s.Length > 0) events.Add(InputEvent.Typed(s));
    }

    public void GamepadConnectedChanged(bool connected)
    {
        Recorder?.GamepadConnectedChanged(connected);
        GamepadConnected = connected;
        if (connected) return;
        GamepadReleased();
        // On a desk the gyro is the controller's: its last rate must not go on turning the view once it is gone.
        GyroRotationRate = Vector3.Zero;
        GyroAvailable = false;
    }

    /// <summary>
    /// The controller's sticks and triggers are let go and its buttons released (the window lost the focus, and
    /// with it the controller's reports: a trigger let go meanwhile would otherwise stay pulled).
    /// </summary>
    public void GamepadReleased()
    {
        Recorder?.GamepadReleased();
        Array.Clear(axes);
        for (int i = 0; i < padHeld.Length; i++) if (padHeld[i]) { padHeld[i] = false; padUp[i] = true; }
    }

    public void GamepadAxisChanged(GamepadAxis a, float value)
    {
        Recorder?.GamepadAxisChanged(a, value);
        axes[(int)a] = Math.Clamp(value, a >= GamepadAxis.LeftTrigger ? 0f : -1f, 1f);
    }

    public void GamepadButtonChanged(GamepadButton b, bool down)
    {
        Recorder?.GamepadButtonChanged(b, down);
        int i = (int)b;
        if (padHeld[i] == down) return;
        padHeld[i] = down;
        if (down) padDown[i] = true; else padUp[i] = true;
    }

    /// <summary>A gyro reading: rotation rate in radians per second about the device axes, and the attitude integrated from it.</summary>
    public void GyroChanged(Vector3 rotationRate, Quaternion attitude)
    {
        Recorder?.GyroChanged(rotationRate, attitude);
        GyroAvailable = true;
        GyroRotationRate = rotationRate;
        GyroAttitude = attitude;
    }

    public void ScreenChanged(int width, int height, float dpi)
    {
        Recorder?.ScreenChanged(width, height, dpi);
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        if (dpi > 0) Dpi = dpi;
    }
}

[Flags]
public enum KeyMods : byte { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum InputEventKind : byte { KeyDown, KeyUp, Text, MouseDown, MouseUp }

/// <summary>
/// One report of a frame, in order: a key going down (or repeating) or up with the modifiers held at that moment,
/// typed text, a mouse button going down or up (and whether the pointer was captured then, a press in the game).
/// </summary>
public readonly struct InputEvent
{
    public readonly InputEventKind Kind;
    public readonly Key Key;
    public readonly MouseButton Button;
    public readonly KeyMods Mods;
    /// <summary>A key down that is the platform's auto-repeat of a held key.</summary>
    public readonly bool Repeat;
    /// <summary>A mouse button change while the pointer was captured.</summary>
    public readonly bool Captured;
    public readonly string? Text;

    private InputEvent(InputEventKind kind, Key key, MouseButton button, KeyMods mods, bool repeat, bool captured, string? text)
    {
        Kind = kind; Key = key; Button = button; Mods = mods; Repeat = repeat; Captured = captured; Text = text;
    }

    public static InputEvent KeyChange(Key k, bool down, bool repeat, KeyMods mods) =>
        new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, k, default, mods, repeat && down, false, null);
    public static InputEvent MouseButtonChange(MouseButton b, bool down, bool captured, KeyMods mods) =>
        new(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, Key.None, b, mods, false, captured, null);
    public static InputEvent Typed(string s) => new(InputEventKind.Text, Key.None, default, KeyMods.None, false, false, s);

    public bool IsKeyDown(Key k) => Kind == InputEventKind.KeyDown && Key == k;
    public bool Control => (Mods & KeyMods.Control) != 0;
    public bool Shift => (Mods & KeyMods.Shift) != 0;
}

/// <summary>A pointer press (Down) or release for the UI.</summary>
public readonly struct PointerChange
{
    public readonly PointerEvent Event;
    public readonly bool Down;
    public PointerChange(PointerEvent e, bool down) { Event = e; Down = down; }
}

/// <summary>A source of input that the host asks once per frame to report what happened.</summary>
public interface IInputSource
{
    void Feed(InputState input);
}
