namespace Loft.Game.Rewards;

/// <summary>
/// The stored form of a local date-time: a signed 64-bit number whose bits 0 to 61 hold the UTC
/// instant in 100-nanosecond ticks since 0001-01-01 (2^62 added when it falls before that) and
/// whose bit 63 is set and bit 62 clear, marking a local time. Reading converts the instant back
/// with the zone's rules for that instant, so a claim made in summer reads right in winter.
/// </summary>
public static class LocalTimeCode
{
    const long LocalMarker = unchecked((long)0x8000_0000_0000_0000);
    const long KindBits = unchecked((long)0xC000_0000_0000_0000);
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    const long TicksCeiling = 0x4000_0000_0000_0000;

    /// <summary>Encodes a wall-clock time of <paramref name="zone"/> (its kind is ignored).</summary>
    public static long Encode(DateTime local, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var ticks = wall.Ticks - zone.GetUtcOffset(wall).Ticks;
        if (ticks < 0)
            ticks += TicksCeiling;
        return ticks | LocalMarker;
    }

    /// <summary>The wall-clock time in <paramref name="zone"/> of a stored value; false when the value is not a local-time encoding in range.</summary>
    public static bool TryDecode(long value, TimeZoneInfo zone, out DateTime local)
    {
        ArgumentNullException.ThrowIfNull(zone);
        local = default;
        if ((value & KindBits) != LocalMarker)
            return false;
        var ticks = value & TicksMask;
        // Just under the ceiling are instants shortly before 0001-01-01 UTC (local times on that day east of UTC).
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay)
            ticks -= TicksCeiling;
        if (ticks < -TimeSpan.TicksPerDay || ticks > DateTime.MaxValue.Ticks)
            return false;
        var instant = new DateTime(System.Math.Max(ticks, 0), DateTimeKind.Utc);
        var wall = ticks + zone.GetUtcOffset(instant).Ticks;
        if (wall < DateTime.MinValue.Ticks || wall > DateTime.MaxValue.Ticks)
            return false;
        local = new DateTime(wall, DateTimeKind.Unspecified);
        return true;
    }
}
