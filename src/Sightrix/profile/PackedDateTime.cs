namespace Sightrix;

/// <summary>
/// The 64-bit date form of the save file: the low 62 bits count 100 ns ticks since 0001-01-01, the top two bits
/// give the kind (00 unspecified, 01 universal, 10 local). Local moments are stored as their universal ticks,
/// a negative result wrapping to 2^62 plus it. Old save files hold this form, so it is kept bit for bit.
/// </summary>
public static class PackedDateTime
{
    private const long TICKS_MASK = 0x3FFFFFFFFFFFFFFF;
    private const ulong KIND_MASK = 0xC000000000000000;
    private const ulong KIND_UTC = 0x4000000000000000;
    private const ulong KIND_LOCAL = 0x8000000000000000;
    private const long TICKS_CEILING = 0x4000000000000000;

    /// <summary>Packs a local wall-clock time of <paramref name="zone"/> as a local-kind value.</summary>
    public static long Pack(DateTime local, TimeZoneInfo zone)
    {
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        long offset;
        try { offset = zone.GetUtcOffset(wall).Ticks; }
        catch (ArgumentException) { offset = 0; }
        long ticks = wall.Ticks - offset;
        if (ticks < 0) ticks += TICKS_CEILING;
        return unchecked((long)((ulong)ticks | KIND_LOCAL));
    }

    /// <summary>Reads any packed value back as wall-clock time of <paramref name="zone"/>; never throws.</summary>
    public static DateTime Unpack(long packed, TimeZoneInfo zone)
    {
        ulong kind = unchecked((ulong)packed) & KIND_MASK;
        long ticks = packed & TICKS_MASK;
        if (kind == KIND_LOCAL)
        {
            // A local moment just after year 1 in a zone ahead of universal time wrapped below zero.
            if (ticks > TICKS_CEILING - TimeSpan.TicksPerDay) ticks -= TICKS_CEILING;
            var utc = new DateTime(ClampTicks(ticks), DateTimeKind.Utc);
            long offset;
            try { offset = zone.GetUtcOffset(utc).Ticks; }
            catch (ArgumentException) { offset = 0; }
            return new DateTime(ClampTicks(ticks + offset), DateTimeKind.Unspecified);
        }
        if (kind == KIND_UTC)
        {
            var utc = new DateTime(ClampTicks(ticks), DateTimeKind.Utc);
            long offset;
            try { offset = zone.GetUtcOffset(utc).Ticks; }
            catch (ArgumentException) { offset = 0; }
            return new DateTime(ClampTicks(ticks + offset), DateTimeKind.Unspecified);
        }
        return new DateTime(ClampTicks(ticks), DateTimeKind.Unspecified);
    }

    private static long ClampTicks(long t) => Math.Clamp(t, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
}
