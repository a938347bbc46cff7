/*
 * Polls SDL's event queue and passes what it finds to an InputState in the engine's conventions:
 * pixels, origin at the bottom left, y up. Feed is the entry point: it applies mouse capture and
 * gyro requests, drains the queue through Handle, then reports screen and gyro changes once for
 * the whole batch. Handle keeps the window size, density and open gamepad in fields that the
 * position and sensor helpers read. FingerIds turns SDL's touch and finger id pairs into small
 * slot numbers, and KeyMap turns scancodes into keys. Dispose has to run while the window still
 * exists.
 */
using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Sightrix.Engine;

/// <summary>
/// Turns SDL's events into the engine's input: fingers with stable small ids, mouse (relative while the game
/// captures it), keys, typed text, the first gamepad's sticks, triggers, buttons and gyro, and the window's
/// size and density. Window events (close, resize) go to the host through callbacks.
/// </summary>
internal sealed unsafe class SdlInput : IInputSource
{
    private readonly SDL_Window* window;
    private readonly FingerIds fingers = new();
    /// <summary>
    /// Null while no gamepad is open; padId means something only while this is set.
    /// </summary>
    private SDL_Gamepad* pad;
    private SDL_JoystickID padId;
    /// <summary>
    /// The capture mode last sent to SDL, so that Feed calls SDL only when the wish changes.
    /// </summary>
    private bool relative;
    /// <summary>
    /// The last requested state, kept even if the pad has no gyro, so Feed does not ask again every
    /// time.
    /// </summary>
    private bool gyroOn;
    private Quaternion attitude = Quaternion.Identity;
    private Vector3 gyroRate;
    private bool gyroFresh;
    /// <summary>
    /// Zero means there is no earlier reading to measure time from.
    /// </summary>
    private ulong lastGyroTimestamp;
    private int pixelW = 1, pixelH = 1;
    private float density = 1f, dpi = 96f;
    /// <summary>
    /// Starts true so that the first Feed reports the screen even when no window event has arrived.
    /// </summary>
    private bool screenDirty = true;

    /// <summary>
    /// Both callbacks run inside Feed, in the middle of draining the queue, so events behind them
    /// are still to come.
    /// </summary>
    public Action? QuitRequested;
    public Action? ToggleFullscreen;

    // SDL's gamepad button numbers to the engine's.
    private static readonly GamepadButton[] ButtonMap =
    {
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.Back,
        GamepadButton.Guide, GamepadButton.Start, GamepadButton.LeftStick, GamepadButton.RightStick,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.DpadUp, GamepadButton.DpadDown,
        GamepadButton.DpadLeft, GamepadButton.DpadRight,
    };

    public SdlInput(SDL_Window* window)
    {
        this.window = window;
        // SDL sends text input events only after this call; Dispose ends it.
        SDL_StartTextInput(window);
        RefreshScreen();
    }

    public int PixelWidth => pixelW;
    public int PixelHeight => pixelH;
    public bool GamepadOpen => pad != null;

    /// <summary>
    /// Rereads size, density and scale together, as a move to another display can change them all.
    /// Sizes are raised to at least 1 so that width over height stays finite. A display scale of
    /// 1.5 gives a dpi of 144.
    /// </summary>
    private void RefreshScreen()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        pixelW = Math.Max(1, w);
        pixelH = Math.Max(1, h);
        density = SDL_GetWindowPixelDensity(window);
        // The negated test catches NaN as well as zero and negative values; mouse positions are
        // multiplied by the density.
        if (!(density > 0f)) density = 1f;
        float scale = SDL_GetWindowDisplayScale(window);
        dpi = 96f * (scale > 0f ? scale : 1f);
        screenDirty = true;
    }

    public void Feed(InputState input)
    {
        if (input.MouseCaptured != relative)
        {
            relative = input.MouseCaptured;
            SDL_SetWindowRelativeMouseMode(window, relative);
        }
        // With no pad open the wish just waits: OpenPad applies it when a pad arrives.
        if (pad != null && input.GyroEnabled != gyroOn) EnableGyro(input.GyroEnabled);
        gyroFresh = false;
        // Has to come before polling, so that ids freed in the previous call are available again
        // but those freed in this one are not.
        fingers.NextFrame();
        SDL_Event e;
        while (SDL_PollEvent(&e)) Handle(input, ref e);
        // Reported after the loop, so several resize events in one batch lead to a single call
        // with the final size.
        if (screenDirty)
        {
            input.ScreenChanged(pixelW, pixelH, dpi);
            screenDirty = false;
        }
        // Several readings in one batch give one call: the attitude includes all their turns, the
        // rate is that of the last.
        if (gyroFresh) input.GyroChanged(gyroRate, attitude);
    }

    private void Handle(InputState input, ref SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                QuitRequested?.Invoke();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                RefreshScreen();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // SDL drops a controller's reports while another window has the focus.
                input.GamepadReleased();
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                // With no free id this is -1 and the touch is dropped; its later motion and lift
                // find no id either and are skipped.
                int id = fingers.Acquire((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID);
                if (id >= 0) input.FingerDown(id, FingerPos(e.tfinger.x, e.tfinger.y));
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            {
                int id = fingers.Find((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID);
                if (id >= 0) input.FingerMove(id, FingerPos(e.tfinger.x, e.tfinger.y));
                break;
            }
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            {
                // The slot is already free when this returns, but the id is still the finger's
                // own, so the lift reaches the right one.
                int id = fingers.Release((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID);
                if (id >= 0) input.FingerUp(id, FingerPos(e.tfinger.x, e.tfinger.y), (SDL_EventType)e.type == SDL_EventType.SDL_EVENT_FINGER_CANCELED);
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // Touch screens also send made-up mouse events; the fingers already report those.
                if ((uint)e.motion.which == (uint)SDL_TOUCH_MOUSEID) break;
                // SDL's y grows downwards, so the movement's y is negated, and density turns
                // window units into pixels: a move of (3, 2) at density 2 becomes (6, -4).
                input.MouseMoved(MousePos(e.motion.x, e.motion.y), new Vector2(e.motion.xrel, -e.motion.yrel) * density);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            {
                if ((uint)e.button.which == (uint)SDL_TOUCH_MOUSEID) break;
                // SDL numbers the middle button 2 and the right 3, unlike MouseButton, so a cast
                // would swap them. Further buttons are ignored.
                MouseButton? b = e.button.button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                if (b is null) break;
                // Puts the pointer where the click happened before the button changes. The zero
                // movement keeps this from counting as motion.
                if (!relative) input.MouseMoved(MousePos(e.button.x, e.button.y), Vector2.Zero);
                input.MouseButtonChanged(b.Value, e.button.down);
                break;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if ((uint)e.wheel.which == (uint)SDL_TOUCH_MOUSEID) break;
                input.MouseWheel(e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var k = KeyMap.FromScancode((int)e.key.scancode);
                bool down = e.key.down;
                // Repeats are left out, or holding the key would keep switching back and forth.
                // The key is still passed on to the input below. Keypad Enter maps to Return, so
                // it works with Alt too.
                if (down && !e.key.repeat && (k == Key.F11 || (k == Key.Return && (e.key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0)))
                    ToggleFullscreen?.Invoke();
                if (k != Key.None) input.KeyChanged(k, down);
                break;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var s = PtrToStringUTF8(e.text.text, false);
                if (!string.IsNullOrEmpty(s)) input.TextEntered(s);
                break;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (pad == null) OpenPad(input, e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                // The id check keeps the open pad when a different, ignored one is unplugged.
                if (pad != null && e.gdevice.which == padId)
                {
                    SDL_CloseGamepad(pad);
                    pad = null;
                    gyroOn = false;
                    input.GamepadConnectedChanged(false);
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                if (pad == null || e.gaxis.which != padId) break;
                Axis(input, e.gaxis.axis, e.gaxis.value);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                // SDL has button numbers beyond this table, which would index past its end.
                if (pad == null || e.gbutton.which != padId || e.gbutton.button >= ButtonMap.Length) break;
                input.GamepadButtonChanged(ButtonMap[e.gbutton.button], e.gbutton.down);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_SENSOR_UPDATE:
                if (pad == null || e.gsensor.which != padId || e.gsensor.sensor != (int)SDL_SensorType.SDL_SENSOR_GYRO) break;
                // The event is reached by reference, so it is pinned while the three rates are
                // read through a pointer.
                fixed (float* d = &e.gsensor.data.e0) Gyro(new Vector3(d[0], d[1], d[2]), e.gsensor.sensor_timestamp);
                break;
        }
    }

    private void OpenPad(InputState input, SDL_JoystickID id)
    {
        // On failure the field stays null, so the next added event may try again.
        pad = SDL_OpenGamepad(id);
        if (pad == null) { Log.Warn($"cannot open the gamepad: {SDL_GetError()}"); return; }
        padId = id;
        input.GamepadConnectedChanged(true);
        // Forgets the previous pad's last reading, so the time between the two pads is not counted
        // as turning.
        lastGyroTimestamp = 0;
        attitude = Quaternion.Identity;
        EnableGyro(input.GyroEnabled);
    }

    /// <summary>
    /// Needs an open pad; both callers make sure of that.
    /// </summary>
    private void EnableGyro(bool on)
    {
        gyroOn = on;
        if (SDL_GamepadHasSensor(pad, SDL_SensorType.SDL_SENSOR_GYRO))
            SDL_SetGamepadSensorEnabled(pad, SDL_SensorType.SDL_SENSOR_GYRO, on);
    }

    private static void Axis(InputState input, byte axis, short raw)
    {
        // Maps 32767 to 1. A stick pushed fully down reports 32767 on its y axis and so arrives as
        // -1.
        float v = raw / 32767f;
        switch ((SDL_GamepadAxis)axis)
        {
            // SDL's sticks count down as positive; the engine's up.
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX: input.GamepadAxisChanged(GamepadAxis.LeftX, v); break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY: input.GamepadAxisChanged(GamepadAxis.LeftY, -v); break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX: input.GamepadAxisChanged(GamepadAxis.RightX, v); break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY: input.GamepadAxisChanged(GamepadAxis.RightY, -v); break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER: input.GamepadAxisChanged(GamepadAxis.LeftTrigger, v); break;
            case SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER: input.GamepadAxisChanged(GamepadAxis.RightTrigger, v); break;
        }
    }

    /// <summary>Rotation rate in rad/s; the attitude turns by it over the time since the previous reading.</summary>
    private void Gyro(Vector3 rate, ulong timestampNs)
    {
        if (lastGyroTimestamp != 0 && timestampNs > lastGyroTimestamp)
        {
            // Nanoseconds to seconds, capped at 0.1 so that a gap in the readings cannot cause a
            // large jump. Readings 4,000,000 ns apart at 2 rad/s turn the attitude by 0.008 rad.
            float dt = MathF.Min((timestampNs - lastGyroTimestamp) * 1e-9f, 0.1f);
            float angle = rate.Length() * dt;
            // A zero rate has no axis, and dividing by its length would give NaN. Normalizing
            // after each step keeps rounding errors from building up.
            if (angle > 0f)
                attitude = SimVec.Normalize(SimVec.Multiply(attitude, SimVec.FromAxisAngle(rate / rate.Length(), angle)));
        }
        lastGyroTimestamp = timestampNs;
        gyroRate = rate;
        gyroFresh = true;
    }

    /// <summary>
    /// SDL gives finger positions as fractions of the window from the top left: (0.25, 0.1) in 800
    /// by 600 pixels becomes (200, 540).
    /// </summary>
    private Vector2 FingerPos(float nx, float ny) => new(nx * pixelW, (1f - ny) * pixelH);
    /// <summary>
    /// Mouse positions come in window units from the top left: (100, 50) at density 2 in a window
    /// 1200 pixels high becomes (200, 1100).
    /// </summary>
    private Vector2 MousePos(float x, float y) => new(x * density, pixelH - y * density);

    /// <summary>
    /// Undoes the window modes set here and closes the pad, but leaves the window itself to its
    /// owner.
    /// </summary>
    public void Dispose()
    {
        if (relative) SDL_SetWindowRelativeMouseMode(window, false);
        SDL_StopTextInput(window);
        if (pad != null) { SDL_CloseGamepad(pad); pad = null; }
    }
}

/// <summary>
/// Gives each SDL finger the smallest free id below 256 for as long as it touches. An id freed in a frame is
/// given out again only from the next frame on, so a lift and a new touch in one frame never share an id (the
/// lift would otherwise be lost).
/// </summary>
internal sealed class FingerIds
{
    /// <summary>
    /// The arrays run in parallel and the index is the id; touch and finger hold valid values only
    /// where used is true.
    /// </summary>
    private readonly ulong[] touch = new ulong[InputState.MaxFingers];
    private readonly ulong[] finger = new ulong[InputState.MaxFingers];
    private readonly bool[] used = new bool[InputState.MaxFingers];
    private readonly bool[] freedThisFrame = new bool[InputState.MaxFingers];

    public void NextFrame() => Array.Clear(freedThisFrame);

    /// <summary>
    /// A repeated down for a known finger returns the id it has. If 0 and 1 are taken and 0 lifts,
    /// a new finger in the same frame gets 2; one frame later it would get 0. Returns -1 when no
    /// slot is free.
    /// </summary>
    public int Acquire(ulong touchId, ulong fingerId)
    {
        int existing = Find(touchId, fingerId);
        if (existing >= 0) return existing;
        for (int i = 0; i < used.Length; i++)
        {
            if (used[i] || freedThisFrame[i]) continue;
            used[i] = true; touch[i] = touchId; finger[i] = fingerId;
            return i;
        }
        return -1;
    }

    /// <summary>
    /// Both ids have to match, so equal finger ids on two touch devices stay apart.
    /// </summary>
    public int Find(ulong touchId, ulong fingerId)
    {
        for (int i = 0; i < used.Length; i++)
            if (used[i] && touch[i] == touchId && finger[i] == fingerId) return i;
        return -1;
    }

    public int Release(ulong touchId, ulong fingerId)
    {
        int i = Find(touchId, fingerId);
        if (i >= 0) { used[i] = false; freedThisFrame[i] = true; }
        return i;
    }
}

/// <summary>USB HID scancodes (SDL's) to the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The ranges rely on A to Z, D1 to D9 and F1 to F12 being consecutive in Key: 6 gives A + 2,
    /// which is C. Zero has its own case because its scancode follows 9 while D0 comes before D1.
    /// Unlisted codes give None, which Handle does not pass on.
    /// </summary>
    public static Key FromScancode(int s) => s switch
    {
        >= 4 and <= 29 => Key.A + (s - 4),
        >= 30 and <= 38 => Key.D1 + (s - 30),
        39 => Key.D0,
        40 => Key.Return, 41 => Key.Escape, 42 => Key.Backspace, 43 => Key.Tab, 44 => Key.Space,
        >= 58 and <= 69 => Key.F1 + (s - 58),
        74 => Key.Home, 75 => Key.PageUp, 76 => Key.Delete, 77 => Key.End, 78 => Key.PageDown,
        79 => Key.Right, 80 => Key.Left, 81 => Key.Down, 82 => Key.Up,
        88 => Key.Return,
        224 => Key.LeftControl, 225 => Key.LeftShift, 226 => Key.LeftAlt,
        228 => Key.RightControl, 229 => Key.RightShift, 230 => Key.RightAlt,
        _ => Key.None,
    };
}
