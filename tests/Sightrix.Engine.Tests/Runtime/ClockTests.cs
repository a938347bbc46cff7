/*
 * Checks how the clock turns frame times into scaled time, unscaled time and fixed steps of 0.02
 * s. Small behaviours count their callbacks or note the delta time they see, while the tests
 * choose the length and number of frames. Comparisons use counts taken before and after a change,
 * since earlier frames have already run steps.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class ClockTests
{
    private sealed class Counter : Behaviour
    {
        public int Fixed, Frames;
        public float ScaledSum;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() { Frames++; ScaledSum += Time.DeltaTime; }
    }

    /// <summary>
    /// Each case covers one second, which is 50 steps of 0.02 s. Rounding in the summed frame times
    /// may leave the last step pending, hence 49 is accepted. At 0.05 s a frame owes 2.5 steps,
    /// still under the limit of five per frame.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 60, 50)]
    [InlineData(1 / 144f, 144, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    public void Fixed_steps_follow_scaled_time(float dt, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(frames, dt);
        Assert.InRange(c.Fixed, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void A_long_frame_runs_at_most_five_steps_and_drops_the_backlog()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrame(1 / 60f); // start
        int before = c.Fixed;
        // Two seconds would owe 100 steps; only five run.
        host.RunFrame(2f);
        Assert.Equal(5, c.Fixed - before);
        before = c.Fixed;
        // Had the other steps been kept, this frame would run five again instead of its own one.
        host.RunFrame(0.02f);
        Assert.Equal(1, c.Fixed - before);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_fixed_steps_while_unscaled_time_runs()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(10);
        var clock = host.World.Clock;
        int fixedBefore = c.Fixed;
        double scaledBefore = clock.Time, unscaledBefore = clock.UnscaledTime;
        clock.TimeScale = 0f;
        host.RunFrames(120);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(scaledBefore, clock.Time);
        // 120 default frames of 1/60 s make the 2 seconds.
        Assert.Equal(unscaledBefore + 2.0, clock.UnscaledTime, 3);
        Assert.Equal(0f, clock.DeltaTime);
        clock.TimeScale = 2f;
        host.RunFrames(30);
        // 30 frames at double speed are one scaled second, so 50 steps, or 49 if rounding holds
        // one back.
        Assert.InRange(c.Fixed - fixedBefore, 49, 50);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Invalid_time_scales_are_refused(float scale)
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
    }

    [Fact]
    public void Delta_time_inside_a_fixed_step_is_the_fixed_step()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<FixedProbe>();
        host.RunFrames(5);
        Assert.All(probe.Seen, d => Assert.Equal(0.02f, d));
        // Assert.All passes on an empty list, so this line proves that fixed steps ran at all.
        Assert.NotEmpty(probe.Seen);
    }

    private sealed class FixedProbe : Behaviour
    {
        public readonly List<float> Seen = new();
        protected override void FixedUpdate() => Seen.Add(Time.DeltaTime);
    }
}
