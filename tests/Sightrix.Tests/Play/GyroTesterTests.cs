/*
 * Tests the gyro tester in two ways: its static pitch difference on pairs of attitudes, and the
 * built screen fed with attitudes through the headless host. The second test follows one tester
 * through closed, open, closed and reopened, and each stage depends on the attitude the previous
 * one left behind.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

public class GyroTesterTests
{
    /// <summary>
    /// A fixed yaw of 30 is mixed in, so the pitch has to be drawn out of a combined rotation.
    /// </summary>
    private static Quaternion Pitch(float degrees) => Rotations.Euler(degrees, 30f, 0f);

    /// <summary>
    /// From 350 to 10 the change is +20 through zero, not -340; the reverse gives -20.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(20f, 45f, 25f)]
    [InlineData(300f, 280f, -20f)]
    [InlineData(0f, 0f, 0f)]
    public void A_pitch_change_is_taken_the_short_way_round(float from, float to, float expected)
    {
        Assert.Equal(expected, GyroTester.PitchChange(Pitch(from), Pitch(to)), 3);
    }

    [Fact]
    public void Open_it_adds_up_pitch_changes_each_physics_step_and_logs_the_attitude_closed_it_stops()
    {
        using var host = new HeadlessHost();
        var canvas = UiCanvas.Create("Menu");
        var tester = GyroTester.Build(canvas);
        // The log capture is static, so the finally block clears it even when an assertion fails.
        Log.Captured = new List<string>();
        try
        {
            host.Gyro(Vector3.Zero, Pitch(350f));
            host.RunFrames(1);
            // Closed: nothing counted, nothing logged, and the screen is not there to press.
            host.Gyro(Vector3.Zero, Pitch(340f));
            host.RunSeconds(0.2f);
            Assert.Equal(0f, tester.gyro);
            Assert.DoesNotContain(Log.Captured, l => l.Contains("gyro attitude"));
            Assert.False(tester.IsOpen);

            Assert.True(MenuRoutes.Open(MenuRoutes.GYRO_TESTER));
            Assert.True(tester.IsOpen);
            // Through zero and back a little: +30, then -5.
            foreach (var p in new[] { 350f, 0f, 10f, 5f })
            {
                // Counting starts from the 340 held at opening: 350, 0 and 10 add 10 each, and 5
                // takes 5 away, which makes 25.
                host.Gyro(new Vector3(0.1f, 0, 0), Pitch(p));
                host.RunSeconds(0.1f);
            }
            Assert.Equal(25f, tester.gyro, 2);
            Assert.Contains(Log.Captured, l => l.StartsWith("sightrix info: gyro attitude x ", StringComparison.Ordinal));
            Assert.Equal("+25.0°", tester.textPitch!.Text);

            host.Key(Key.Escape, true);
            host.RunFrames(1);
            Assert.False(tester.IsOpen);
            host.Gyro(Vector3.Zero, Pitch(60f));
            host.RunSeconds(0.2f);
            Assert.Equal(25f, tester.gyro, 2);

            // Opened again it counts from the attitude it finds.
            tester.Open();
            // Reopening drops the old 25 and starts from the 60 set while closed, so moving to 50
            // gives -10.
            host.Gyro(Vector3.Zero, Pitch(50f));
            host.RunSeconds(0.1f);
            Assert.Equal(-10f, tester.gyro, 2);
        }
        finally { Log.Captured = null; }
    }
}
