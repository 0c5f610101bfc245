/*
 * Checks where a local day begins and that the daily reset of the profile runs once when that
 * moment is reached. The first tests call `LocalDay.StartOfDay` directly with zones whose clock
 * changes shorten a day, skip midnight or repeat it. The others move the fixture's clock by hand
 * and call `DetectionTimeDays`, which returns true when it ran the reset and leaves the next local
 * midnight in `RecordDate`. The last ones look at what the reset writes, and at the conditions
 * under which it keeps or clears a value.
 */
namespace VexilGame.Tests.Profile;

public class DailyResetTests
{
    /// <summary>
    /// Uses the system's zone data where the id is known. The fallback has one fixed offset and no
    /// clock changes, so cases that cross such a change depend on the system knowing the zone.
    /// </summary>
    private static TimeZoneInfo Zone(string id, TimeSpan fallbackOffset) =>
        TimeZoneInfo.TryFindSystemTimeZoneById(id, out var z) ? z : TimeZoneInfo.CreateCustomTimeZone(id, fallbackOffset, id, id);

    /// <summary>
    /// The offset must be the one in force at that local time, daylight time included, or the
    /// instant is wrong by an hour. The result is a `double` because the fixture's clock counts in
    /// that type.
    /// </summary>
    private static double Unix(int y, int mo, int d, int h, int mi, int s, TimeSpan offset) =>
        new DateTimeOffset(y, mo, d, h, mi, s, offset).ToUnixTimeSeconds();

    /// <summary>
    /// In the first row 23:30 UTC on May 1 is already 07:30 on May 2 in Shanghai, so the next day
    /// starts on May 3. The second and third rows are one second apart around Shanghai midnight,
    /// 16:00 UTC: midnight itself belongs to the new day, which moves the answer from May 2 to May
    /// 3.
    /// </summary>
    public static TheoryData<string, double, double> Midnights => new()
    {
        // zone, now (UTC seconds), expected start of the next local day
        { "Asia/Shanghai", Unix(2024, 5, 1, 23, 30, 0, TimeSpan.Zero), Unix(2024, 5, 3, 0, 0, 0, TimeSpan.FromHours(8)) },
        { "Asia/Shanghai", Unix(2024, 5, 1, 15, 59, 59, TimeSpan.Zero), Unix(2024, 5, 2, 0, 0, 0, TimeSpan.FromHours(8)) },
        { "Asia/Shanghai", Unix(2024, 5, 1, 16, 0, 0, TimeSpan.Zero), Unix(2024, 5, 3, 0, 0, 0, TimeSpan.FromHours(8)) },
        { "America/Los_Angeles", Unix(2024, 5, 2, 6, 59, 59, TimeSpan.Zero), Unix(2024, 5, 2, 0, 0, 0, TimeSpan.FromHours(-7)) },
        { "America/Los_Angeles", Unix(2024, 5, 2, 7, 0, 0, TimeSpan.Zero), Unix(2024, 5, 3, 0, 0, 0, TimeSpan.FromHours(-7)) },
        // The day of the spring change in Los Angeles has 23 hours: 2024-03-10 00:00 -08:00 to 2024-03-11 00:00 -07:00.
        { "America/Los_Angeles", Unix(2024, 3, 10, 12, 0, 0, TimeSpan.FromHours(-7)), Unix(2024, 3, 11, 0, 0, 0, TimeSpan.FromHours(-7)) },
        // Autumn change in Berlin: the next midnight is in winter time.
        { "Europe/Berlin", Unix(2024, 10, 27, 1, 0, 0, TimeSpan.Zero), Unix(2024, 10, 28, 0, 0, 0, TimeSpan.FromHours(1)) },
        { "UTC", Unix(2024, 12, 31, 23, 59, 59, TimeSpan.Zero), Unix(2025, 1, 1, 0, 0, 0, TimeSpan.Zero) },
    };

    [Theory]
    [MemberData(nameof(Midnights))]
    public void StartOfTomorrowIsLocalMidnight(string zoneId, double now, double expected)
    {
        var zone = Zone(zoneId, TimeSpan.Zero);
        // The last argument counts days from the local day of `now`, so 1 asks for the start of
        // tomorrow.
        Assert.Equal((long)expected, LocalDay.StartOfDay(now, zone, 1));
    }

    [Fact]
    public void MidnightSkippedByAClockChangeStartsTheDayAtTheFirstValidTime()
    {
        // A zone that jumps from 00:00 to 01:00 on 2024-03-31.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2100, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 31),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 31));
        // Standard time is -03:00 and daylight time -02:00. Local times from 00:00 up to 01:00 on
        // 03-31 do not exist, so a plain conversion of midnight would meet an invalid time.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Jump", TimeSpan.FromHours(-3), "Jump", "Jump", "JumpDst", new[] { rule });
        double now = Unix(2024, 3, 30, 12, 0, 0, TimeSpan.FromHours(-3));
        // The local day 03-31 begins at 01:00 daylight time, i.e. 00:00 standard time.
        Assert.Equal((long)Unix(2024, 3, 31, 1, 0, 0, TimeSpan.FromHours(-2)), LocalDay.StartOfDay(now, zone, 1));
    }

    [Fact]
    public void MidnightRepeatedByAClockChangeStartsTheDayAtItsFirstOccurrence()
    {
        // A zone whose clock goes back from 01:00 to 00:00 on 2024-10-31, so that midnight happens twice.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2100, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 31),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 31));
        // Midnight on 10-31 comes first at -02:00, which is 02:00 UTC, and again at -03:00, which
        // is 03:00 UTC. The day has to start at the earlier one, or its first hour would be
        // counted to the day before.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Back", TimeSpan.FromHours(-3), "Back", "Back", "BackDst", new[] { rule });
        double now = Unix(2024, 10, 30, 12, 0, 0, TimeSpan.FromHours(-2));
        Assert.Equal((long)Unix(2024, 10, 31, 0, 0, 0, TimeSpan.FromHours(-2)), LocalDay.StartOfDay(now, zone, 1));
    }

    [Theory]
    [InlineData("Asia/Tokyo", 9)]
    [InlineData("America/New_York", -5)]
    [InlineData("Europe/London", 0)]
    public void ResetRunsOncePerLocalDayAroundMidnight(string zoneId, int hours)
    {
        var zone = Zone(zoneId, TimeSpan.FromHours(hours));
        double start = Unix(2024, 1, 15, 12, 0, 0, TimeSpan.FromHours(hours));
        using var f = new ProfileFixture(start, zone);
        var dc = f.DataCenter;
        // A fresh profile runs the reset on its first call, which sets `RecordDate` to the coming
        // midnight.
        Assert.True(dc.DetectionTimeDays());
        double midnight = Unix(2024, 1, 16, 0, 0, 0, TimeSpan.FromHours(hours));
        Assert.Equal(midnight, dc.RecordDate);
        // Serves as a witness: the flag must survive each call before midnight and be cleared by
        // the reset at midnight.
        dc.IsSignInDidIt = true;

        foreach (double t in new[] { start + 1, midnight - 11, midnight - 10, midnight - 5, midnight - 1 })
        {
            f.Clock.NowSeconds = t;
            Assert.False(dc.DetectionTimeDays());
        }

        Assert.True(dc.IsSignInDidIt);
        // The reset is due at the exact second of midnight, not one later.
        f.Clock.NowSeconds = midnight;
        Assert.True(dc.DetectionTimeDays());
        Assert.False(dc.IsSignInDidIt);
        // A fixed 86400 seconds is right here because none of these zones changes its clock in
        // mid-January.
        Assert.Equal(midnight + 86400, dc.RecordDate);
        f.Clock.NowSeconds = midnight + 1;
        Assert.False(dc.DetectionTimeDays());
    }

    [Fact]
    public void ResetAcrossSpringChangeRunsAtLocalMidnight()
    {
        var zone = Zone("America/Los_Angeles", TimeSpan.FromHours(-8));
        using var f = new ProfileFixture(Unix(2024, 3, 9, 20, 0, 0, TimeSpan.FromHours(-8)), zone);
        Assert.True(f.DataCenter.DetectionTimeDays());
        // Midnight on March 10 is still standard time; the clock changes later that night.
        double mar10 = Unix(2024, 3, 10, 0, 0, 0, TimeSpan.FromHours(-8));
        Assert.Equal(mar10, f.DataCenter.RecordDate);
        f.Clock.NowSeconds = mar10;
        Assert.True(f.DataCenter.DetectionTimeDays());
        // 23 hours later, in daylight time, is the next local midnight.
        Assert.Equal(mar10 + 23 * 3600, f.DataCenter.RecordDate);
        // A reset that added 24 hours would fail in this pair of checks, since the day is over
        // after 23.
        f.Clock.NowSeconds = mar10 + 23 * 3600 - 1;
        Assert.False(f.DataCenter.DetectionTimeDays());
        f.Clock.NowSeconds = mar10 + 23 * 3600;
        Assert.True(f.DataCenter.DetectionTimeDays());
    }

    [Fact]
    public void ClockMovedBackDoesNotRunTheReset()
    {
        using var f = new ProfileFixture(Unix(2024, 6, 1, 10, 0, 0, TimeSpan.Zero));
        Assert.True(f.DataCenter.DetectionTimeDays());
        // The clock now stands before the stored `RecordDate`, so nothing is due and the profile
        // keeps its values.
        f.Clock.NowSeconds -= 5 * 86400;
        Assert.False(f.DataCenter.DetectionTimeDays());
    }

    [Fact]
    public void ResetWritesItsValuesWithOneSave()
    {
        using var f = new ProfileFixture(Unix(2024, 6, 1, 10, 0, 0, TimeSpan.Zero));
        var dc = f.DataCenter;
        // Red dot refreshes are counted only after `Init`, so without this call the count below
        // would not move.
        f.RedTag.Init();
        // Every value set here differs from what the reset leaves behind, so an assertion can't
        // pass on an untouched value.
        dc.TodaySupplyGet = true;
        dc.NowSupplyID = 7;
        dc.SendDiamondRefreshTime = 3;
        dc.IsRefreshTask = true;
        dc.IsPopupSignIn = true;
        dc.FirstFlushGetTime = 2;
        dc.IsGetFirstFlush = true;
        dc.SignInToday = 7;
        dc.SubsequentReward = new List<int> { 1, 2, 3 };
        // Taken after the setters, because each of them saves and refreshes on its own.
        int saves = f.Setting.SaveCount;
        int dots = f.RedTag.RefreshCount;

        Assert.True(dc.DetectionTimeDays());

        Assert.Equal(saves + 1, f.Setting.SaveCount);
        Assert.Equal(dots + 1, f.RedTag.RefreshCount);
        var saved = f.Reopen();
        // The fallback passed to each getter differs from the expected value, so a key missing
        // from the reopened file fails the check instead of looking reset.
        Assert.False(saved.GetBool("TodaySupplyGet", true));
        Assert.Equal(-1, saved.GetInt("NowSupplyID", 0));
        Assert.Equal(0, saved.GetInt("SendDiamondRefreshTime", 9));
        Assert.False(saved.GetBool("IsRefresh", true));
        Assert.False(saved.GetBool("IsPopupSignIn", true));
        Assert.False(saved.GetBool("IsGetFirstFlush", true));
        Assert.Equal(0, saved.GetInt("SignInToday", 9));
        Assert.True(saved.GetBool("IsGetFirstRoundReward", false));
        Assert.Equal("[]", saved.GetString("SubsequentReward"));
        // The ticket number after a reset is one more than the table's count, while the diamond
        // times match their table value exactly.
        Assert.Equal(f.Tables.SniperTickets + 1, saved.GetInt("SniperTodayTicketNumber", 0));
        Assert.Equal(f.Tables.DiamondTimes, saved.GetInt("FreeGetDiamondTimes", 0));
    }

    /// <summary>
    /// A count of 6 is left alone, while 7 starts again at 0 and marks the first round as done. A
    /// count beyond 7, such as 9, wraps to 0 in the same way instead of keeping a remainder.
    /// </summary>
    [Theory]
    [InlineData(6, 6, false)]
    [InlineData(7, 0, true)]
    [InlineData(9, 0, true)]
    public void SignInRoundWraps(int before, int after, bool firstRoundDone)
    {
        using var f = new ProfileFixture();
        f.DataCenter.SignInToday = before;
        Assert.True(f.DataCenter.DetectionTimeDays());
        Assert.Equal(after, f.DataCenter.SignInToday);
        Assert.Equal(firstRoundDone, f.DataCenter.IsGetFirstRoundReward);
    }

    /// <summary>
    /// The ritual flag is cleared only when the offer is active and still has time left. With half
    /// a second left it already counts as over, so the flag stays, as it does when the offer is
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, false)]
    [InlineData(true, 0.5, true)]
    [InlineData(false, 1000, true)]
    public void DailyRitual3ClearedOnlyWhileFirstPurchaseRuns(bool active, double secondsLeft, bool stillSet)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.IsActivationFirstFlush = active;
        // The countdown is stored as the moment it ends, not as a duration, hence the current time
        // plus the seconds left.
        dc.FirstFlushCountdown = f.Clock.NowSeconds + secondsLeft;
        dc.IsGetADailyRitual3 = true;
        Assert.True(dc.DetectionTimeDays());
        Assert.Equal(stillSet, dc.IsGetADailyRitual3);
    }
}
