namespace VexilGame;

/// <summary>The trusted current time as the profile needs it.</summary>
public interface IGameClock
{
    /// <summary>Trusted now in Unix seconds (UTC).</summary>
    double NowSeconds { get; }

    /// <summary>The device's time zone; local days start at its midnight, daylight saving included.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The device clock and zone; used until the trusted time service is wired in.</summary>
public sealed class SystemGameClock : IGameClock
{
    public double NowSeconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock set by hand (tests, tools).</summary>
public sealed class ManualGameClock : IGameClock
{
    public ManualGameClock(double nowSeconds, TimeZoneInfo zone)
    {
        NowSeconds = nowSeconds;
        LocalZone = zone;
    }

    public double NowSeconds { get; set; }

    public TimeZoneInfo LocalZone { get; set; }

    public void Advance(double seconds) => NowSeconds += seconds;
}

/// <summary>Local midnights of a time zone as Unix seconds.</summary>
public static class LocalDay
{
    /// <summary>The start of the local day that is <paramref name="offDays"/> days after the local day of <paramref name="nowSeconds"/>.</summary>
    public static long StartOfDay(double nowSeconds, TimeZoneInfo zone, int offDays)
    {
        var nowUtc = DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Floor(nowSeconds * 1000.0)).UtcDateTime;
        var local = TimeZoneInfo.ConvertTimeFromUtc(nowUtc, zone);
        var midnight = DateTime.SpecifyKind(local.Date.AddDays(offDays), DateTimeKind.Unspecified);
        return LocalToUnixSeconds(midnight, zone);
    }

    /// <summary>
    /// Unix seconds of a local wall time. A time skipped by a clock change moves to the first valid
    /// minute after it; a repeated time takes its first occurrence.
    /// </summary>
    public static long LocalToUnixSeconds(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        int guard = 0;
        while (zone.IsInvalidTime(local) && guard++ < 24 * 60) local = local.AddMinutes(1);
        TimeSpan offset;
        if (zone.IsAmbiguousTime(local))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(local);
            offset = offsets.Max();
        }
        else
        {
            offset = zone.GetUtcOffset(local);
        }

        return new DateTimeOffset(local, offset).ToUnixTimeSeconds();
    }
}
