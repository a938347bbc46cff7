namespace Sightrix.Engine;

/// <summary>
/// How long before a frame's deadline the pacing's sleep ends, the rest spent yielding: learnt from how late the
/// recent sleeps woke. The margin covers all but the worst few of the last <see cref="SAMPLES"/> wake-ups (their
/// 95th percentile, and a quarter more), so it grows as far as a loaded machine's wake-up delays reach, with no
/// fixed cap but half the frame's period (so that a frame still sleeps, and the margin keeps learning), and
/// shrinks again, yielding less, once the machine is quiet.
/// </summary>
public sealed class WakeMargin
{
    public const int SAMPLES = 64;
    private readonly long[] late = new long[SAMPLES];
    private int count, next;

    /// <summary>A sleep woke <paramref name="ticks"/> after it was asked to (0 or less: on time).</summary>
    public void Observe(long ticks)
    {
        late[next] = Math.Max(0, ticks);
        next = (next + 1) % SAMPLES;
        if (count < SAMPLES) count++;
    }

    /// <summary>The margin for a frame of <paramref name="period"/> ticks: at least <paramref name="floor"/>, at most half the period.</summary>
    public long Margin(long period, long floor)
    {
        long seen = 0;
        if (count > 0)
        {
            Span<long> sorted = stackalloc long[SAMPLES];
            late.AsSpan(0, count).CopyTo(sorted);
            sorted = sorted[..count];
            sorted.Sort();
            seen = sorted[Math.Max(0, (int)Math.Ceiling(count * 0.95) - 1)];
        }
        return Math.Clamp(seen + seen / 4, floor, Math.Max(floor, period / 2));
    }
}
