namespace Sightrix.Server.Tests;

/// <summary>A clock the test moves on by hand (run tokens expire, leases run out).</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks;
    public ManualTime() : this(DateTimeOffset.UtcNow) { }
    /// <summary>A clock that starts at <paramref name="start"/>: what a page shows of the time no longer depends on when the test runs.</summary>
    public ManualTime(DateTimeOffset start) => ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
