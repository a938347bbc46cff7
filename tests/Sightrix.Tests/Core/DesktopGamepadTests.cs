using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Sightrix.Engine;
using Sightrix.Testing;
using static SDL.SDL3;

namespace Sightrix.Tests;

/// <summary>
/// The game in a real window under Xvfb with a virtual SDL gamepad that has a gyro: the menu cursor drawn and
/// pressing, and a run fired, aimed and turned with the controller, through SDL's own event path.
/// </summary>
[Collection(DesktopCollection.NAME)]
public sealed unsafe class DesktopGamepadTests : IDisposable
{
    private const int Display = 98;
    private const int W = 1280, H = 720;
    private readonly DesktopHost host;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "sightrix-pad-" + Guid.NewGuid().ToString("N"));
    private SDL_JoystickID padId;
    private SDL_Joystick* joy;
    private IntPtr padName;
    private SDL_VirtualJoystickSensorDesc* sensor;

    public DesktopGamepadTests()
    {
        XvfbDisplay.Ensure(Display);
        // Xvfb has no window manager, so the focus may come and go between test windows; SDL would then drop the
        // controller's reports.
        SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        host = DesktopHost.Create(new DesktopOptions { Width = W, Height = H, Audio = false, Unpaced = true });
        Directory.CreateDirectory(dataDir);
        GamePaths.instance = new GamePaths { dataDir = dataDir, keepLog = true };
        Services.CreateScripted().Install(host.World);
        GameScenes.Register(host.World);
    }

    private void AttachPad()
    {
        sensor = (SDL_VirtualJoystickSensorDesc*)NativeMemory.Alloc((nuint)sizeof(SDL_VirtualJoystickSensorDesc));
        *sensor = new SDL_VirtualJoystickSensorDesc { type = SDL_SensorType.SDL_SENSOR_GYRO, rate = 200f };
        padName = Marshal.StringToCoTaskMemUTF8("Test Pad");
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = 6, nbuttons = 15, nsensors = 1, sensors = sensor, name = (byte*)padName,
        };
        padId = SDL_AttachVirtualJoystick(&desc);
        Assert.True(padId != 0, SDL_GetError());
        Assert.True(RunUntil(() => host.World.Input.GamepadConnected, 500));
        joy = SDL_GetJoystickFromID(padId);
        Assert.True(joy != null, SDL_GetError());
    }

    private void DetachPad()
    {
        if (padId == 0) return;
        SDL_DetachVirtualJoystick(padId);
        padId = 0;
        joy = null;
    }

    /// <summary>A stick or trigger from -1 to 1 (-1 is a released trigger).</summary>
    private void Axis(int axis, float value) => SDL_SetJoystickVirtualAxis(joy, axis, (short)Math.Clamp(value * 32767f, -32768f, 32767f));
    private void Button(int button, bool down) => SDL_SetJoystickVirtualButton(joy, button, down);

    private ulong gyroTime = 1_000_000_000UL;
    private void GyroReading(Vector3 rate)
    {
        float* d = stackalloc float[3] { rate.X, rate.Y, rate.Z };
        gyroTime += 5_000_000UL;
        Assert.True(SDL_SendJoystickVirtualSensorData(joy, SDL_SensorType.SDL_SENSOR_GYRO, gyroTime, d, 3), SDL_GetError());
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxFrames"/>: on the real clock, or each
    /// of <paramref name="frameTime"/> seconds where what the frames do scales with their length.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = 0f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            host.World.MakeCurrent();
            if (condition()) return true;
            if (frameTime > 0f) host.RunFrame(frameTime);
            else host.Run(1);
        }
        host.World.MakeCurrent();
        return condition();
    }

    [Fact]
    public void In_a_menu_the_stick_moves_the_drawn_cursor_and_the_south_button_clicks_under_it()
    {
        host.World.Scenes.Load(DeveloperScenes.Gallery);
        host.Run(2);
        AttachPad();
        var cursor = VirtualCursor.instance!;
        Assert.False(cursor.cursorEnabled);
        var target = GalleryUI.instance!.canvas.Root.Find<Button>(b => b.Interactable && b.ForcedLook is null)!;
        int clicks = 0;
        target.Click += id => { Assert.Equal(PointerEvent.VirtualCursor, id); clicks++; };
        var goal = target.Rect.Center;
        // The cursor moves by the stick times the frame time: on a busy machine's long frames each step would
        // overshoot the button's centre, so these frames have a fixed length.
        Assert.True(RunUntil(() =>
        {
            var d = goal - cursor.cursorPosition;
            if (d.Length() < 6f) { Axis(0, 0); Axis(1, 0); return true; }
            var v = Vector2.Normalize(d) * MathF.Min(1f, 0.15f + d.Length() / 300f);
            Axis(0, v.X);
            Axis(1, -v.Y); // SDL's sticks count down as positive
            return false;
        }, 3000, 1f / 60f), $"cursor at {cursor.cursorPosition}, goal {goal}");
        host.Run(2);
        Assert.True(cursor.imageCursor!.Active);
        Assert.True(target.IsHovered);

        // The cursor is drawn where it is: its accent dot on the hot spot, above the button.
        var px = host.GlRenderer.ReadPixels(W, H);
        var at = cursor.CursorToMousePosition(cursor.cursorPosition);
        int x = (int)at.X, y = H - 1 - (int)at.Y;
        int i0 = (y * W + x) * 4;
        var accent = Theme.Accent;
        Assert.True(Math.Abs(px[i0] - accent.R * 255) < 40 && Math.Abs(px[i0 + 1] - accent.G * 255) < 40 && Math.Abs(px[i0 + 2] - accent.B * 255) < 40,
            $"pixel under the cursor {px[i0]},{px[i0 + 1]},{px[i0 + 2]}");
        var shots = Environment.GetEnvironmentVariable("SIGHTRIX_TEST_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            ScreenCapture.CaptureScreenshotIn(host.World, Path.Combine(shots, "gallery-cursor.png"));
            host.Run(1);
        }

        // SDL's device updates and the fixed steps run on real time: wait for what is to come, within a bound.
        Button(0, true);
        Assert.True(RunUntil(() => target.IsPressed, 500));
        Button(0, false);
        Assert.True(RunUntil(() => clicks == 1, 500));

        // The mouse takes over: the cursor goes.
        var move = new SDL_Event();
        move.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        move.motion.x = 10; move.motion.y = 10; move.motion.xrel = 2; move.motion.yrel = 2;
        SDL_PushEvent(&move);
        host.Run(1);
        Assert.False(cursor.imageCursor.Active);
    }

    [Fact]
    public void In_a_run_the_triggers_fire_and_aim_and_the_gyro_turns_the_view_until_the_pad_goes()
    {
        Bootstrap.CreateRoot();
        var p = Profile.instance!;
        p.countDown = 1;
        p.holdToAds = true;
        p.useGyro = true;
        p.gyroSensitivity = 100f;
        (RunController.selection with { Task = "gridshot" }).Select();
        host.World.Scenes.Load(GameScenes.Play);
        host.Run(2);
        AttachPad();
        var input = host.World.Input;
        // Triggers at rest read as released.
        host.Run(5);
        Assert.Equal((0f, 0f), (input.GetAxis(GamepadAxis.LeftTrigger), input.GetAxis(GamepadAxis.RightTrigger)));
        Assert.True(RunUI.instance!.preStart!.IsShown);

        Axis(5, 1f);
        Assert.True(RunUntil(() => RunController.instance!.countDownStart, 500));
        Axis(5, -1f);
        host.Run(2);
        Assert.True(RunUntil(() => RunController.instance!.isStarted, 5000), "the count-down never ended");
        host.Run(2);
        int shots = RunController.instance!.ShootCount;
        Axis(5, 1f);
        Assert.True(RunUntil(() => RunController.instance.ShootCount > shots, 1000));
        Axis(5, -1f);
        Assert.True(RunUntil(() => input.GetAxis(GamepadAxis.RightTrigger) == 0f, 500));
        host.Run(20);
        Assert.Equal(shots + 1, RunController.instance.ShootCount);

        Axis(4, 1f);
        Assert.True(RunUntil(() => MainCamera.instance!.zoom, 500));
        Axis(4, -1f);
        Assert.True(RunUntil(() => !MainCamera.instance!.zoom, 500));

        // Held down when the window loses the focus, the trigger counts as let go: the aim does not stick.
        Axis(4, 1f);
        Assert.True(RunUntil(() => MainCamera.instance!.zoom, 500));
        var focus = new SDL_Event();
        focus.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        focus.window.windowID = SDL_GetWindowID(SDL_GL_GetCurrentWindow());
        SDL_PushEvent(&focus);
        host.Run(1);
        Assert.False(MainCamera.instance!.zoom);
        Assert.Equal(0f, input.GetAxis(GamepadAxis.LeftTrigger));
        Axis(4, -1f);
        host.Run(2);

        // These frames run on a fixed frame time, not the wall clock: on a busy machine a frame can take a third
        // of a second, and ten of them would turn the view past a half turn. The turn is then known: each frame
        // that holds the reading turns by its rate times the frame time, at the tuned factor.
        var view = MainCamera.instance.container!.transform;
        float yaw0 = view.LocalEulerAngles.Y;
        const float frameTime = 1f / 60f;
        const int frames = 10;
        for (int i = 0; i < frames; i++)
        {
            GyroReading(new Vector3(0f, -0.5f, 0f));
            host.RunFrame(frameTime);
        }
        float perFrame = 0.5f * 2f * p.gyroSensitivity * MainCamera.instance.currentProfile!.GetGyroMultiplier() / 100f
            * frameTime * MainCamera.GYRO_TUNED_FPS;
        float turned = Rotations.DeltaAngle(yaw0, view.LocalEulerAngles.Y);
        Assert.True(turned > 1f, $"turned {turned} degrees");
        Assert.InRange(turned, (frames - 1) * perFrame - 1e-3f, frames * perFrame + 1e-3f);

        DetachPad();
        Assert.True(RunUntil(() => !input.GamepadConnected, 500));
        float yaw1 = view.LocalEulerAngles.Y;
        host.Run(10);
        Assert.Equal(yaw1, view.LocalEulerAngles.Y, 3);
    }

    public void Dispose()
    {
        DetachPad();
        host.Dispose();
        SDL_ResetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS);
        if (padName != IntPtr.Zero) Marshal.FreeCoTaskMem(padName);
        if (sensor != null) NativeMemory.Free(sensor);
        GamePaths.instance = null;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
