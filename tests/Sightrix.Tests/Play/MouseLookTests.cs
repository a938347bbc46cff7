using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>The captured mouse, the gyroscope and the touch factor against window size and frame rate.</summary>
public class MouseLookTests
{
    /// <summary>Yaw in degrees that the given mouse counts turn, fed a few counts per frame as a mouse reports them.</summary>
    private static float TurnByMouse(PlayRun run, int counts, int perFrame = 37)
    {
        float before = run.Cam.container!.transform.LocalEulerAngles.Y;
        float turned = 0f;
        int left = counts;
        while (left > 0)
        {
            int c = Math.Min(perFrame, left);
            left -= c;
            run.Host.Mouse(new Vector2(10, 10), new Vector2(c, 0));
            run.Frames(1);
            float now = run.Cam.container.transform.LocalEulerAngles.Y;
            turned += Rotations.DeltaAngle(before, now);
            before = now;
        }
        run.Frames(1); // a count carried over a finger's hand-over at the window edge lands in the next frame
        turned += Rotations.DeltaAngle(before, run.Cam.container.transform.LocalEulerAngles.Y);
        return turned;
    }

    private static PlayRun RunAt(int width, int height, Action<Profile>? profile = null)
    {
        var run = new PlayRun("gridshot", profile, screen: (width, height));
        run.StartTask();
        return run;
    }

    [Theory]
    [InlineData(Shooter.CoD, 100f, 800f, 16.799f)]   // the reference phone's CoD factor: 1.0886 x 1/8 at 400 dpi
    [InlineData(Shooter.CoD, 100f, 1600f, 16.799f)]  // a finer mouse: more counts, the same distance
    [InlineData(Shooter.Pubg, 150f, 800f, 7.172f)]   // 17/80 x 1.5 at 400 dpi
    public void A_known_mouse_count_turns_the_same_at_every_window_size_and_matches_the_cm_per_360(Shooter game, float s, float dpi, float cm)
    {
        var measured = new List<float>();
        foreach (var (w, h) in new[] { (1280, 720), (1440, 900), (1920, 1080) })
        {
            using var run = RunAt(w, h, p => { p.shooter = game; p.sensitivity = s; p.mouseDpi = dpi; });
            const int COUNTS = 2000; // far more than the window is wide: the finger hands over at its edges
            float yaw = TurnByMouse(run, COUNTS);
            float countsPer360 = COUNTS * 360f / yaw;
            float cmPer360 = countsPer360 / dpi * 2.54f;
            measured.Add(cmPer360);
            var model = ShooterModel.Current();
            Assert.Equal(LookSensitivity.Cm360(model, s), cmPer360, 0.02f);
            Assert.Equal(yaw / COUNTS, LookSensitivity.DegreesPerCount(model, s, dpi), 1e-4f);
        }
        Assert.All(measured, m => Assert.Equal(cm, m, 0.02f));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1440, 900)]
    public void The_cm_per_360_the_settings_page_shows_is_what_a_known_count_turns_in_a_run(int w, int h)
    {
        float measured;
        using (var run = RunAt(w, h, p => { p.sensitivity = 130f; p.mouseDpi = 800f; }))
        {
            const int COUNTS = 3000;
            measured = COUNTS * 360f / TurnByMouse(run, COUNTS) / 800f * 2.54f;
        }
        using var s = new Sightrix.Tests.Settings.SettingsScreen(p => { p.sensitivity = 130f; p.mouseDpi = 800f; });
        s.World.Input.ScreenChanged(w, h, 96f);
        s.Frames(2);
        var text = s.Sensitivity.hipMouse.Text;
        float shown = float.Parse(text[..text.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(measured, shown, 0.06f); // shown with one decimal
        Assert.Equal(12.92f, shown, 0.06f);   // 16.80 x 100 / 130
    }

    [Theory]
    [InlineData(AccelerationType.DistanceAcceleration)]
    [InlineData(AccelerationType.SpeedAcceleration)]
    public void With_acceleration_the_mouse_still_turns_alike_at_every_window_size(AccelerationType type)
    {
        var turns = new List<float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600) })
        {
            using var run = RunAt(w, h, p => { p.accelerationType = type; p.aimAcceleration = 100f; });
            turns.Add(TurnByMouse(run, 1500, 120)); // 60 reference pixels a frame: past the speed threshold
        }
        Assert.All(turns, t => Assert.Equal(turns[0], t, 0.01f));
        // And acceleration does accelerate: more than the plain turn.
        using var plain = RunAt(1280, 720);
        Assert.True(turns[0] > TurnByMouse(plain, 1500, 120) + 1f);
    }

    [Fact]
    public void Aiming_turns_the_mouse_by_the_aiming_sensitivity()
    {
        using var run = RunAt(1280, 720, p => { p.sensitivity = 100f; p.adsSensitivity = 50f; });
        float hip = TurnByMouse(run, 400);
        run.Ui.AdsDown();
        float aimed = TurnByMouse(run, 400);
        Assert.Equal(hip * 0.5f, aimed, 0.01f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(240f)]
    public void A_second_of_constant_gyro_rotation_turns_as_far_at_any_frame_rate(float fps)
    {
        using var run = RunAt(1280, 720, p => { p.useGyro = true; p.gyroSensitivity = 50f; });
        run.Cam.container!.transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        run.Host.Gyro(new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        run.Frames((int)fps, 1f / fps);
        // At 60 frames a second the turn per frame is what the model's factor says: rate x 2 x G x ratio / 100.
        float perFrameAt60 = 0.5f * 2f * 50f * ShooterModel.Current().GetGyroMultiplier() / 100f;
        float yaw = Rotations.DeltaAngle(20f, run.Cam.container.transform.LocalEulerAngles.Y);
        Assert.Equal(60f * perFrameAt60, yaw, 0.05f);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 1280, 720)]
    public void A_finger_turns_by_the_new_windows_factor_right_after_a_resize(int w0, int h0, int w1, int h1)
    {
        using var run = RunAt(w0, h0, p => p.sensitivity = 100f);
        float before = FingerDegreesPerPixel(run, new Vector2(w0 * 0.6f, h0 * 0.5f));
        run.Host.Script.Screen(w1, h1);
        run.Frames(2);
        float after = FingerDegreesPerPixel(run, new Vector2(w1 * 0.6f, h1 * 0.5f));
        var cod = new ShooterModel { profile = Shooter.CoD, sensitivityMultiplier = new Vector2(1, 8) };
        float expected = cod.GetSensitivityMultiplier(w1, h1, 96f) * run.Cam.sens; // at sensitivity 100: factor x 100 / 100
        Assert.Equal(expected, after, 1e-5f);
        Assert.Equal(cod.GetSensitivityMultiplier(w0, h0, 96f) * run.Cam.sens, before, 1e-5f);
    }

    private static float FingerDegreesPerPixel(PlayRun run, Vector2 at)
    {
        float y0 = run.Cam.container!.transform.LocalEulerAngles.Y;
        run.Host.Script.FingerDown(3, at);
        run.Frames(1);
        run.Host.Script.FingerMove(3, at + new Vector2(50, 0));
        run.Frames(1);
        run.Host.Script.FingerUp(3, at + new Vector2(50, 0));
        run.Frames(1);
        return Rotations.DeltaAngle(y0, run.Cam.container.transform.LocalEulerAngles.Y) / 50f;
    }
}
