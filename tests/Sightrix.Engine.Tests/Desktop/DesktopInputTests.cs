/*
 * Feeds made-up SDL events and a virtual gamepad to a real desktop host and checks what its input
 * state reports. Each test pushes events, calls host.Run so that the host takes them in, and then
 * reads World.Input. Phases, key edges, mouse deltas and typed text belong to a single frame, so
 * the number of frames run between a push and a check matters. The last test also covers window
 * size and fullscreen.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Sightrix.Engine;
using static SDL.SDL3;

namespace Sightrix.Engine.Tests.Desktop;

[Collection("Desktop")]
public sealed unsafe class DesktopInputTests
{
    /// <summary>
    /// Positions are fractions of the window from 0 to 1, with y growing downward as SDL reports
    /// them. SDL copies the pushed event into its queue, so the address of a local is enough;
    /// nothing reaches the input state until the next host.Run.
    /// </summary>
    private static void Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)77;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        e.tfinger.pressure = 1f;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    [Fact]
    public void Sdl_fingers_arrive_with_small_stable_ids_pixel_positions_from_the_bottom_and_phases()
    {
        using var host = Desk.Open();
        var input = host.World.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900001, 0.25f, 0.25f);
        Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900002, 0.75f, 0.5f);
        host.Run(1);
        Assert.Equal(2, input.TouchCount);
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        Assert.Equal((0, TouchPhase.Began), (a.FingerId, a.Phase));
        Assert.Equal((1, TouchPhase.Began), (b.FingerId, b.Phase));
        // SDL's y of 0.25 from the top becomes 0.75 of the height from the bottom.
        Assert.Equal(new Vector2(0.25f * w, 0.75f * h), a.Position);
        Assert.Equal(new Vector2(0.75f * w, 0.5f * h), b.Position);
        Assert.Equal(2, input.PointerDowns.Count);

        Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 900001, 0.30f, 0.20f);
        Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 900002, 0.75f, 0.5f);
        host.Run(1);
        a = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, a.Phase);
        // The finger went from x 0.25 to 0.30 and from y 0.25 to 0.20, so both deltas are 0.05 of
        // the screen, with y turned round.
        Assert.Equal(0.05f * w, a.DeltaPosition.X, 3);
        Assert.Equal(0.05f * h, a.DeltaPosition.Y, 3); // moving up the screen is +y
        // A lifted finger stays in the list for the frame of its lift, so that game code can see
        // the end.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(1).Phase);

        // A new finger takes the freed id; the one still down keeps its id and stands still.
        Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900003, 0.5f, 0.5f);
        host.Run(1);
        Assert.Equal(2, input.TouchCount);
        Assert.Equal((0, TouchPhase.Stationary), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        Assert.Equal((1, TouchPhase.Began), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));

        Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 900003, 0.5f, 0.5f);
        host.Run(1);
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(1).Phase);

        // A lift and a new touch in the same frame: the lift is still seen, the newcomer gets another id.
        Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 900001, 0.3f, 0.2f);
        Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 900004, 0.6f, 0.6f);
        host.Run(1);
        Assert.Equal((0, TouchPhase.Ended), (input.GetTouch(0).FingerId, input.GetTouch(0).Phase));
        // Id 0 is still held by the touch that ends in this frame, so the newcomer gets 1, which
        // the cancelled finger gave up a frame earlier.
        Assert.Equal((1, TouchPhase.Began), (input.GetTouch(1).FingerId, input.GetTouch(1).Phase));
    }

    [Fact]
    public void Relative_mouse_motion_arrives_as_motion_while_captured_and_touch_made_mouse_events_are_ignored()
    {
        using var host = Desk.Open();
        var input = host.World.Input;
        // Free pointer: window points to pixels with y up.
        var move = new SDL_Event();
        move.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        move.motion.x = 100; move.motion.y = 50; move.motion.xrel = 3; move.motion.yrel = 4;
        SDL_PushEvent(&move);
        host.Run(1);
        Assert.Equal(new Vector2(100f, input.ScreenHeight - 50f), input.MousePosition);
        Assert.Equal(new Vector2(3f, -4f), input.MouseDelta);

        input.MouseCaptured = true;
        // The capture flag is only a wish until a frame runs; the host then switches SDL's
        // relative mode.
        host.Run(1);
        Assert.True(SDL_GetWindowRelativeMouseMode(SDL_GL_GetCurrentWindow()));

        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.xrel = 12f; e.motion.yrel = -5f; e.motion.x = 100; e.motion.y = 100;
        SDL_PushEvent(&e);
        SDL_PushEvent(&e);
        // A struct copy, so changing it leaves e alone. Marked as coming from SDL's touch mouse,
        // its 500 would show in the delta if it were counted.
        var fake = e;
        fake.motion.which = (SDL_MouseID)SDL_TOUCH_MOUSEID;
        fake.motion.xrel = 500f;
        SDL_PushEvent(&fake);
        host.Run(1);
        // Two equal events in one frame add up: 2 × 12 = 24, and 2 × -5 turned to y up is 10.
        Assert.Equal(new Vector2(24f, 10f), input.MouseDelta);

        // Released: the next frame reports no motion, and relative mode is off again.
        input.MouseCaptured = false;
        host.Run(1);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.False(SDL_GetWindowRelativeMouseMode(SDL_GL_GetCurrentWindow()));
    }

    [Fact]
    public void Keys_and_typed_text_reach_the_input_state()
    {
        using var host = Desk.Open();
        var input = host.World.Input;
        var e = new SDL_Event();
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.scancode = (SDL_Scancode)4; // A
        e.key.down = true;
        SDL_PushEvent(&e);
        var esc = e;
        esc.key.scancode = (SDL_Scancode)41;
        SDL_PushEvent(&esc);
        // The event holds only a pointer, so this memory must live until host.Run has read the
        // text; hence the free in the finally block. The é takes two bytes in UTF-8, which tests
        // the decoding as well.
        var text = Marshal.StringToCoTaskMemUTF8("aé");
        try
        {
            var t = new SDL_Event();
            t.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
            t.text.text = (byte*)text;
            SDL_PushEvent(&t);
            host.Run(1);
            Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A));
            Assert.True(input.GetKeyDown(Key.Escape));
            Assert.Equal("aé", input.TextTyped);
        }
        finally { Marshal.FreeCoTaskMem(text); }
        // e still carries the scancode of A, so only that key is released.
        e.key.type = SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.down = false;
        SDL_PushEvent(&e);
        host.Run(1);
        Assert.True(input.GetKeyUp(Key.A));
        Assert.False(input.GetKey(Key.A));
        // Typed text lasts for one frame and does not pile up.
        Assert.Equal("", input.TextTyped);
    }

    [Fact]
    public void A_virtual_gamepad_reports_sticks_buttons_and_its_gyro_as_rate_and_integrated_attitude()
    {
        using var host = Desk.Open();
        var input = host.World.Input;
        input.GyroEnabled = true;
        var sensor = new SDL_VirtualJoystickSensorDesc { type = SDL_SensorType.SDL_SENSOR_GYRO, rate = 200f };
        var name = Marshal.StringToCoTaskMemUTF8("Test Pad");
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = 6, nbuttons = 15, nsensors = 1, sensors = &sensor, name = (byte*)name,
        };
        var id = SDL_AttachVirtualJoystick(&desc);
        // SDL returns 0 when the joystick could not be attached.
        Assert.True(id != 0, SDL_GetError());
        try
        {
            host.Run(2);
            Assert.True(input.GamepadConnected);
            var joy = SDL_GetJoystickFromID(id);
            Assert.True(joy != null, SDL_GetError());

            SDL_SetJoystickVirtualButton(joy, 0, true);  // south
            SDL_SetJoystickVirtualButton(joy, 9, true);  // SDL's left shoulder
            SDL_SetJoystickVirtualAxis(joy, 0, 16384);   // left stick right
            SDL_SetJoystickVirtualAxis(joy, 1, -32767);  // left stick pushed up
            SDL_SetJoystickVirtualAxis(joy, 5, 32767);   // right trigger
            var rate = new Vector3(1f, 0.5f, -0.25f);
            float* d = stackalloc float[3] { rate.X, rate.Y, rate.Z };
            // Timestamps are in nanoseconds: the second sample comes 100,000,000 ns, or 0.1 s,
            // after the first. The turn is integrated over that gap and not over the real time
            // between frames.
            ulong t0 = 1_000_000_000UL;
            Assert.True(SDL_SendJoystickVirtualSensorData(joy, SDL_SensorType.SDL_SENSOR_GYRO, t0, d, 3), SDL_GetError());
            host.Run(1);
            Assert.True(SDL_SendJoystickVirtualSensorData(joy, SDL_SensorType.SDL_SENSOR_GYRO, t0 + 100_000_000UL, d, 3), SDL_GetError());
            host.Run(1);

            Assert.True(input.GetButton(GamepadButton.South));
            Assert.True(input.GetButton(GamepadButton.LeftShoulder));
            // 16384 of 32767 is about 0.5. SDL's stick y is negative when pushed up, so -32767
            // must arrive as +1.
            Assert.Equal(0.5f, input.GetAxis(GamepadAxis.LeftX), 2);
            Assert.Equal(1f, input.GetAxis(GamepadAxis.LeftY), 2);
            Assert.Equal(1f, input.GetAxis(GamepadAxis.RightTrigger), 2);
            Assert.True(input.GyroAvailable);
            Assert.Equal(rate, input.GyroRotationRate);
            // 0.1 s at |rate| rad/s about the rate's axis.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(rate), rate.Length() * 0.1f);
            // q and -q are the same rotation, hence the absolute value. The rate is about 1.146
            // rad/s, so the turn is 0.115 rad; an attitude that never moved would give a dot of
            // about 0.9984 and fail.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, input.GyroAttitude)) > 0.9999f, $"attitude {input.GyroAttitude}, expected {expected}");

            SDL_SetJoystickVirtualButton(joy, 0, false);
            host.Run(1);
            Assert.True(input.GetButtonUp(GamepadButton.South));
            Assert.False(input.GetButtonDown(GamepadButton.South));
        }
        finally
        {
            SDL_DetachVirtualJoystick(id);
            Marshal.FreeCoTaskMem(name);
        }
        // The pad is detached by now, but the host notices it only while running a frame.
        host.Run(1);
        Assert.False(input.GamepadConnected);
    }

    [Fact]
    public void Resizing_the_window_changes_the_screen_size_and_the_whole_new_area_is_drawn_and_F11_toggles_fullscreen()
    {
        using var host = Desk.Open();
        var cam = Desk.Camera(Vector3.Zero, Vector3.UnitZ, new Color(0, 1, 0));
        var window = SDL_GL_GetCurrentWindow();
        Assert.True(SDL_SetWindowSize(window, 800, 450), SDL_GetError());
        // Waits until the pending size change has been carried out, so the frames below see the
        // new size.
        SDL_SyncWindow(window);
        host.Run(2);
        Assert.Equal((800, 450), (host.World.Input.ScreenWidth, host.World.Input.ScreenHeight));
        Assert.Equal(800f / 450f, cam.Aspect, 3);
        var px = host.GlRenderer.ReadPixels(800, 450);
        // The green byte of the last pixel in the last row, (449 × 800 + 799) × 4 + 1. The old 640
        // by 360 area does not reach it, so it is green only if the clear covers the new size.
        Assert.Equal(255, px[(449 * 800 + 799) * 4 + 1]);

        var e = new SDL_Event();
        e.key.type = SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.scancode = (SDL_Scancode)68; // F11
        e.key.down = true;
        SDL_PushEvent(&e);
        host.Run(1);
        // Xvfb has no window manager to grant the request, so the host's own state is what can be checked here.
        Assert.True(host.Fullscreen);
        e.key.scancode = (SDL_Scancode)40; // Return with Alt
        e.key.mod = SDL_Keymod.SDL_KMOD_LALT;
        SDL_PushEvent(&e);
        host.Run(1);
        Assert.False(host.Fullscreen);
    }
}
