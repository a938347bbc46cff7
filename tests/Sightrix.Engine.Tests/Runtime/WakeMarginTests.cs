using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class WakeMarginTests
{
    // Wake-ups as "late x count" runs, oldest first; a period of 10,000 ticks and a floor of 100 -> the margin
    [Theory]
    [InlineData("no sleep yet", "", 100)]
    [InlineData("a quiet machine", "50x64", 100)]
    [InlineData("steady small delays", "400x64", 500)]
    // past the old fixed cap of a fifth of this period: the margin follows how late the machine really wakes
    [InlineData("a loaded machine", "3000x64", 3750)]
    // the worst few of the last 64 do not set it (they are made up on the grid)
    [InlineData("three outliers", "400x61,4000x3", 500)]
    [InlineData("a tenth of them late", "400x57,3000x7", 3750)]
    // however late, a frame still sleeps: at most half the period
    [InlineData("later than the frame", "20000x64", 5000)]
    // the load has gone: the margin shrinks once the late ones have left the last 64
    [InlineData("quiet again", "3000x64,50x64", 100)]
    [InlineData("quiet for a while", "3000x64,50x40", 3750)]
    [InlineData("early is on time", "-500x64", 100)]
    public void The_margin_follows_the_recent_wake_ups(string situation, string wakeUps, long margin)
    {
        var m = new WakeMargin();
        foreach (var run in wakeUps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = run.Split('x');
            for (int i = 0; i < int.Parse(parts[1]); i++) m.Observe(long.Parse(parts[0]));
        }
        Assert.True(m.Margin(10_000, 100) == margin, $"{situation}: got {m.Margin(10_000, 100)}");
    }
}
