namespace Sightrix.Server.Tests;

/// <summary>A clock the test moves on by hand (run tokens expire, leases run out).</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks = DateTimeOffset.UtcNow.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
