using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// "Now" for the game: the running world's date clock, and the time zone the packed dates are written in.
/// Outside a world (tools, tests without a host) the system clock stands in.
/// </summary>
public static class GameDate
{
    private static readonly SystemDateClock fallback = new();

    private static readonly WorldSlot<TimeZoneInfo> zoneSlot = WorldSlot<TimeZoneInfo>.FromThread(() => TimeZoneInfo.Local);

    /// <summary>The world's time zone: the local one; tests set another to stay independent of the machine's zone.</summary>
    public static ref TimeZoneInfo Zone => ref zoneSlot.Value;

    public static DateTime Now => (World.CurrentOrNull?.Date ?? fallback).Now;
}
