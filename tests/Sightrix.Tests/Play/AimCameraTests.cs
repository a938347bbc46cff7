using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

public class AimCameraTests
{
    [Theory]
    [InlineData(AccelerationType.None, 100f, 300f, 300f, 1f)]
    [InlineData(AccelerationType.SpeedAcceleration, 100f, 33f, 0f, 1f)]
    [InlineData(AccelerationType.SpeedAcceleration, 100f, 10f, 0f, 1f)]
    [InlineData(AccelerationType.SpeedAcceleration, 100f, 73f, 0f, 2f)]
    [InlineData(AccelerationType.SpeedAcceleration, 100f, -73f, 500f, 2f)] // the sign of the motion does not matter
    [InlineData(AccelerationType.SpeedAcceleration, 50f, 73f, 0f, 1.5f)]
    [InlineData(AccelerationType.DistanceAcceleration, 100f, 0f, 100f, 1.12605f)]
    [InlineData(AccelerationType.DistanceAcceleration, 100f, 40f, -100f, 1.12605f)]
    [InlineData(AccelerationType.DistanceAcceleration, 50f, 0f, 50f, 1.03570f)]
    [InlineData(AccelerationType.DistanceAcceleration, 100f, 0f, 9.9f, 1f)] // a finger near its start point
    public void Acceleration_rates(AccelerationType type, float a, float xDelta, float fromStart, float rate)
    {
        using var host = new HeadlessHost();
        Profile.instance = new Profile { accelerationType = type, aimAcceleration = a };
        Assert.Equal(rate, MainCamera.GetAccelerationRate(xDelta, fromStart), 4);
    }

    private static readonly Vector2 Free = new(960, 700);

    /// <summary>Yaw and pitch (pitch up positive) turned by a drag of one finger that starts at a point.</summary>
    private static Vector2 Drag(PlayRun run, int finger, Vector2 from, Vector2 by)
    {
        var before = run.Cam.container!.transform.LocalEulerAngles;
        run.Host.Script.FingerDown(finger, from);
        run.Frames(1);
        run.Host.Script.FingerMove(finger, from + by);
        run.Frames(1);
        run.Host.Script.FingerUp(finger, from + by);
        run.Frames(1);
        return Turned(before, run.Cam.container.transform.LocalEulerAngles);
    }

    private static Vector2 Turned(Vector3 before, Vector3 after) =>
        new(Rotations.DeltaAngle(before.Y, after.Y), -Rotations.DeltaAngle(before.X, after.X));

    [Fact]
    public void A_drag_turns_by_the_same_degrees_per_pixel_both_ways_scaled_by_the_sensitivity_in_use()
    {
        using var run = new PlayRun("gridshot", p => { p.sensitivity = 100f; p.adsSensitivity = 50f; });
        run.StartTask();
        var turn = Drag(run, 3, Free, new Vector2(100, 40));
        float k = turn.X / 100f;
        Assert.True(k > 0f, "dragging right turns right");
        Assert.Equal(40f * k, turn.Y, 3); // dragging up looks up by the same rate
        run.Cam.SetZoom(true);
        var aimed = Drag(run, 3, Free, new Vector2(100, 0));
        Assert.Equal(0.5f * 100f * k, aimed.X, 3);
        run.Cam.SetZoom(false);
        run.Profile.useVerticalSensitivity = true;
        run.Profile.verticalSensitivity = 150f;
        var vertical = Drag(run, 3, Free, new Vector2(100, 40));
        Assert.Equal(100f * k, vertical.X, 3);
        Assert.Equal(1.5f * 40f * k, vertical.Y, 3);
    }

    [Theory]
    [InlineData(AccelerationType.None, false, 1f)]
    [InlineData(AccelerationType.SpeedAcceleration, false, 2f)] // 73 pixels in a frame: twice the turn, up and down too
    [InlineData(AccelerationType.None, true, 1f)]
    public void A_drag_turns_by_the_model_offset_and_sensitivity_in_degrees_per_pixel(AccelerationType type, bool verticalOwn, float rate)
    {
        ShooterModel model = null!;
        using var run = new PlayRun("gridshot", p =>
        {
            p.sensitivity = 100f; p.verticalSensitivity = 150f; p.useVerticalSensitivity = verticalOwn;
            p.accelerationType = type; p.aimAcceleration = 100f;
            model = WorldCatalogue.OwnProfileData(p.shooter);
        });
        model.sensitivityOffset = 10f;
        run.StartTask();
        var turn = Drag(run, 3, Free, new Vector2(73, 40));
        float k = rate * (100f - 10f) * run.Cam.sens * model.GetSensitivityMultiplier() / 100f;
        Assert.Equal(73f * k, turn.X, 0.001f);
        // The vertical ratio leaves the offset out.
        Assert.Equal(40f * k * (verticalOwn ? 1.5f : 1f), turn.Y, 0.001f);
    }

    [Theory]
    [InlineData(275f, 100f, 900f)]   // looking almost straight up, dragging further up
    [InlineData(85f, 1000f, -900f)]  // looking almost straight down, dragging further down
    public void The_pitch_stops_short_of_straight_up_and_down_but_the_view_still_turns_sideways(float pitch, float fromY, float dy)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        float k = Drag(run, 3, Free, new Vector2(50, 0)).X / 50f;
        run.Cam.container!.transform.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
        var turn = Drag(run, 3, new Vector2(960, fromY), new Vector2(60, dy));
        Assert.Equal(pitch, run.Cam.container.transform.LocalEulerAngles.X, 3);
        Assert.Equal(60f * k, turn.X, 3);
    }

    public static TheoryData<bool, string, bool> FingerCases => new()
    {
        // aim while holding a button, what else moves, whether the button finger steers
        { false, "nothing", false },
        { true, "nothing", true },
        { true, "finger", false },
        { false, "finger", false },
        { true, "mouse", false }, // the moving mouse is a free finger too
    };

    [Theory]
    [MemberData(nameof(FingerCases))]
    public void A_finger_on_a_button_steers_only_when_allowed_and_no_free_finger_moves(bool aimWhileHolding, string other, bool buttonFingerSteers)
    {
        using var run = new PlayRun("gridshot", p => p.aimWhileHoldingButton = aimWhileHolding);
        run.StartTask();
        float k = Drag(run, 3, Free, new Vector2(50, 0)).X / 50f;
        var onButton = run.PixelsOf(run.Button(ButtonType.ShootRight));
        var before = run.Cam.container!.transform.LocalEulerAngles;
        run.Host.Script.FingerDown(0, onButton);
        if (other == "finger") run.Host.Script.FingerDown(1, Free);
        run.Frames(1);
        Assert.True(RunButton.fingerIdPressed![0]);
        run.Host.Script.FingerMove(0, onButton + new Vector2(-80, 0));
        if (other == "finger") run.Host.Script.FingerMove(1, Free + new Vector2(30, 0));
        if (other == "mouse") run.Host.Mouse(Free, new Vector2(30, 0));
        run.Frames(1);
        float yaw = Turned(before, run.Cam.container.transform.LocalEulerAngles).X;
        // The mouse turns by its own degrees per count (the reference phone's), a finger by the window's factor.
        float perCount = LookSensitivity.DegreesPerCount(ShooterModel.Current(), run.Profile.sensitivity, run.Profile.mouseDpi, run.Cam.sens);
        float expected = (buttonFingerSteers ? -80f * k : 0f) + other switch { "finger" => 30f * k, "mouse" => 30f * perCount, _ => 0f };
        Assert.Equal(expected, yaw, 3);
    }

    [Fact]
    public void A_touch_left_of_the_screen_never_steers()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        var turn = Drag(run, 3, new Vector2(-20, 500), new Vector2(-200, 100));
        Assert.Equal(Vector2.Zero, turn);
    }

    private static float Vertical(float horizontalDeg, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDeg * MathF.PI / 360f) / aspect) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f, 80f)]
    [InlineData(0.1f, 60f)]
    [InlineData(0.2f, 40f)]
    [InlineData(1f, 40f)]
    public void Aiming_blends_the_field_of_view_to_the_zoomed_angle_in_a_fifth_of_a_second(float aimed, float horizontal)
    {
        using var run = new PlayRun("gridshot", p => { p.fov = 80f; p.adsZoom = 2f; });
        run.StartTask();
        run.Ui.AdsDown();
        run.Frames((int)MathF.Round(aimed / 0.05f), 0.05f);
        // The camera shows the horizontal angle of this game model as a vertical one for the window's shape.
        var cam = run.Cam.camera!;
        Assert.Equal(Vertical(horizontal, cam.Aspect), cam.FieldOfView, 2);
        run.Ui.AdsDown(); // a toggle: the second press leaves the zoom
        run.Ui.AdsUp();
        Assert.False(run.Cam.zoom);
    }

    [Theory]
    [InlineData(80f, -1f, 90f)]
    [InlineData(280f, 1f, 270f)]
    public void Gyro_pitch_stops_at_straight_down_and_straight_up(float pitch, float rateSign, float stopsAt)
    {
        using var run = new PlayRun("gridshot", p => { p.useGyro = true; p.gyroSensitivity = 100f; });
        run.StartTask();
        run.Cam.container!.transform.LocalEulerAngles = new Vector3(pitch, 10f, 0f);
        run.Host.Gyro(new Vector3(rateSign * 3f, 0f, 0f), Quaternion.Identity);
        run.Frames(1);
        Assert.Equal(stopsAt, run.Cam.container.transform.LocalEulerAngles.X, 3);
    }

    // tps, the model's tpsZoom, aiming, seconds aimed: the camera's offset (x, z), whether the weapon shows, and the
    // angle the field of view starts from (before the aiming factor) with whether it counts as vertical.
    [Theory]
    [InlineData(false, false, false, 0f, 0f, 0f, true, 80f, 0f, true)]
    [InlineData(true, false, false, 0f, 0.6f, -2.5f, false, 0f, 90f, false)] // third person: tppFov, horizontal
    [InlineData(true, false, true, 0.2f, 0f, 0f, true, 80f, 0f, true)]       // aiming without tpsZoom: first person
    [InlineData(true, true, true, 0.2f, 0.45f, -1.5f, false, 0f, 90f, true)] // over the shoulder once fully aimed
    [InlineData(true, true, true, 0.1f, 0.525f, -2f, false, 0f, 90f, true)]  // half way there
    public void Third_person_places_the_camera_beside_the_player_and_aiming_moves_it_over_the_shoulder(
        bool tps, bool tpsZoom, bool aim, float aimed, float x, float z, bool weaponShown, float fov, float tppFov, bool vertical)
    {
        ShooterModel model = null!;
        using var run = new PlayRun("gridshot", p =>
        {
            p.shooter = Shooter.Pubg; p.tps = tps; p.fov = 80f; p.tppFov = 90f; p.adsZoom = 2f;
            model = WorldCatalogue.OwnProfileData(Shooter.Pubg);
        });
        model.tpsZoom = tpsZoom;
        model.verticalFov = true;
        model.tpsCameraPos = new Vector3(0.6f, 2.2f, -2.5f);
        run.StartTask();
        if (aim) run.Ui.AdsDown();
        run.Frames((int)MathF.Round(aimed / 0.05f), 0.05f);
        run.Frames(1, 0f); // places the camera for the zoom blend just reached
        var cam = run.Cam;
        float eye = tps ? 2.2f : run.Player.playerHeight;
        Assert.Equal(run.Player.transform.Position.Y + eye, cam.container!.transform.Position.Y, 4);
        Assert.Equal(new Vector3(x, 0f, z), cam.transform.LocalPosition);
        Assert.Equal(weaponShown, cam.pistol!.ActiveSelf);
        float f = (fov > 0f ? fov : tppFov) * (1f - 0.5f * Math.Clamp(aimed / 0.2f, 0f, 1f));
        Assert.Equal(vertical ? f : Vertical(f, cam.camera!.Aspect), cam.camera!.FieldOfView, 2);
    }

    [Theory]
    [InlineData(false, false, false, 1f / 64f)]
    [InlineData(true, false, false, 1f / 64f)]
    [InlineData(false, true, true, 1f / 64f)]
    [InlineData(false, false, false, 0.05f)] // a longer frame turns further: the factor is per sixtieth of a second
    public void The_gyroscope_turns_by_its_rate_times_the_sensitivity_in_use_and_the_frame_time(bool invertX, bool invertY, bool aim, float dt)
    {
        using var run = new PlayRun("gridshot", p =>
        {
            p.useGyro = true; p.gyroSensitivity = 50f; p.gyroAdsSensitivity = 20f; p.gyroInvertX = invertX; p.gyroInvertY = invertY;
        });
        run.StartTask();
        if (aim) run.Ui.AdsDown();
        run.Cam.container!.transform.LocalEulerAngles = new Vector3(10f, 20f, 5f);
        run.Host.Gyro(new Vector3(0.5f, -1f, 0f), Quaternion.Identity);
        run.Frames(1, dt);
        float k = 2f * (aim ? 20f : 50f) * ShooterModel.Current().GetGyroMultiplier() / 100f * dt * 60f;
        var e = run.Cam.container.transform.LocalEulerAngles;
        Assert.Equal(10f + 0.5f * k * (invertY ? 1f : -1f), e.X, 0.001f);
        Assert.Equal(20f - k * (invertX ? 1f : -1f), e.Y, 0.001f);
        Assert.Equal(0f, e.Z, 0.001f); // the roll is put back to level
    }
}
