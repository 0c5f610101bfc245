namespace VexilGame;

/// <summary>
/// Local-day arithmetic for daily resets: midnights are those of the given time zone, daylight
/// saving included, computed from a Unix time.
/// </summary>
public static class DayBoundary
{
    /// <summary>Unix seconds of the local midnight that starts the day <paramref name="offDays"/> days after the local day of <paramref name="nowUnixSeconds"/>.</summary>
    public static long StartOfLocalDay(long nowUnixSeconds, int offDays, TimeZoneInfo zone)
    {
        var utc = DateTimeOffset.FromUnixTimeSeconds(nowUnixSeconds).UtcDateTime;
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        var midnight = local.Date.AddDays(offDays);
        // A midnight that falls inside a forward daylight-saving gap does not exist; take the first valid minute after it.
        while (zone.IsInvalidTime(midnight)) midnight = midnight.AddMinutes(1);
        var offset = zone.IsAmbiguousTime(midnight) ? zone.GetAmbiguousTimeOffsets(midnight).Max() : zone.GetUtcOffset(midnight);
        return new DateTimeOffset(DateTime.SpecifyKind(midnight, DateTimeKind.Unspecified), offset).ToUnixTimeSeconds();
    }
}
