using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class FramePacingTests
{
    // A period of 100 ticks; the schedule's deadline at 1000 unless a case says otherwise.
    [Theory]
    // first frame: the schedule starts where the frame ended, with no wait
    [InlineData("first frame", 500, 0, 100, 500, 600)]
    // early: sleep to the deadline, the next one a period on
    [InlineData("early", 940, 1000, 100, 1000, 1100)]
    [InlineData("exactly on time", 1000, 1000, 100, 1000, 1100)]
    // late by less than a period: no wait, and the grid holds (the next frame gets the rest of its slot)
    [InlineData("late by a little", 1001, 1000, 100, 1001, 1100)]
    [InlineData("late by most of a period", 1099, 1000, 100, 1099, 1100)]
    // late by a period or more: no wait; the slots that passed are kept for the frames that follow (they start
    // at once), three at most, the rest given up; still on the grid
    [InlineData("late by exactly a period", 1100, 1000, 100, 1100, 1100)]
    [InlineData("late by one and a half", 1150, 1000, 100, 1150, 1100)]
    [InlineData("late by three and a half", 1350, 1000, 100, 1350, 1100)]
    [InlineData("late by many", 2050, 1000, 100, 2050, 1800)]
    // cap raised mid-run (deadline set at a tenth of the rate): wait one new period at most
    [InlineData("cap raised", 1000, 2000, 100, 1100, 1200)]
    // cap lowered mid-run: the deadline already set holds, the next lies a new (longer) period on
    [InlineData("cap lowered", 950, 1000, 400, 1000, 1400)]
    public void Deadlines(string situation, long now, long deadline, long period, long wakeAt, long next)
    {
        var slot = FramePacing.Next(now, deadline, period);
        Assert.True(slot == new FrameSlot(wakeAt, next), $"{situation}: got {slot}");
    }

    [Fact]
    public void Work_of_varying_length_never_waits_when_late_and_never_drifts()
    {
        // Frames alternately a little over and well under a period: the average is under a period, so over many
        // frames the rate is exactly the cap; a late frame is followed at once by the next.
        const long period = 1000;
        long now = 0, deadline = 0;
        long[] work = { 1200, 300, 1100, 500, 250 };
        long start = 0;
        int frames = 0;
        for (int i = 0; i < 1000; i++)
        {
            long end = now + work[i % work.Length];
            var slot = FramePacing.Next(end, deadline, period);
            if (end > deadline && deadline != 0) Assert.Equal(end, slot.WakeAt);
            Assert.True(slot.WakeAt >= end);
            Assert.True(slot.NextDeadline > slot.WakeAt);
            deadline = slot.NextDeadline;
            now = slot.WakeAt;
            if (i == 0) start = now;
            else frames++;
        }
        // 999 frames after the first in 999 periods: on the grid to the tick.
        Assert.Equal(start + frames * period, now);
    }

    [Fact]
    public void Work_that_now_and_then_runs_past_a_period_keeps_the_cap()
    {
        // Eight frames of 0.8 periods, then one of 2.6: on average exactly a period, so every slot is used. Giving up
        // the slot the long frame passed would cost a frame in every nine.
        const long period = 1000;
        long now = 0, deadline = 0;
        int frames = 0;
        while (now < 1_000_000)
        {
            long end = now + (frames % 9 == 8 ? 2600 : 800);
            var slot = FramePacing.Next(end, deadline, period);
            Assert.True(slot.WakeAt >= end);
            deadline = slot.NextDeadline;
            now = slot.WakeAt;
            frames++;
        }
        Assert.InRange(frames, 999, 1001);
    }

    [Fact]
    public void A_long_stall_is_followed_by_at_most_the_slots_it_may_catch_up()
    {
        const long period = 1000;
        var slot = FramePacing.Next(100_000, 1000, period);
        Assert.Equal(100_000, slot.WakeAt);
        int atOnce = 0;
        long now = slot.WakeAt, deadline = slot.NextDeadline;
        for (int i = 0; i < 10; i++)
        {
            long end = now + 10; // quick frames after the stall
            var next = FramePacing.Next(end, deadline, period);
            if (next.WakeAt == end) atOnce++;
            now = next.WakeAt;
            deadline = next.NextDeadline;
        }
        Assert.Equal(FramePacing.CATCH_UP, atOnce);
    }

    [Fact]
    public void Work_longer_than_a_period_runs_at_its_own_rate()
    {
        const long period = 1000;
        long now = 0, deadline = 0;
        for (int i = 0; i < 100; i++)
        {
            long end = now + 1500;
            var slot = FramePacing.Next(end, deadline, period);
            Assert.Equal(end, slot.WakeAt);
            deadline = slot.NextDeadline;
            now = slot.WakeAt;
        }
        Assert.Equal(150_000, now);
    }
}
