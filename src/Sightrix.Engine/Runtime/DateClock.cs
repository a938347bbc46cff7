namespace Sightrix.Engine;

/// <summary>The wall-clock date and time the game needs (daily renewals, file names). Tests set it.</summary>
public interface IDateClock
{
    DateTime Now { get; }
}

public sealed class SystemDateClock : IDateClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedDateClock : IDateClock
{
    public DateTime Now { get; set; }
    public FixedDateClock(DateTime now) { Now = now; }
    public void Advance(TimeSpan by) => Now += by;
}
