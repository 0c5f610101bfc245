/*
 * Tests OfferRules directly on a ProfileFixture, without the running menu. The rules read and
 * write the profile's data centre, while the current time and the offer's hours are passed in by
 * the caller. Asking whether a timed offer is shown also starts its timer on a qualifying day, so
 * the order of calls and clock moves matters in these tests.
 */
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Shop.Offers;

/// <summary>The offer timers, login-day rules and first-purchase states on a profile with a hand-set clock.</summary>
public class OfferRulesTests
{
    private const double Start = 1_767_000_000;

    [Theory]
    [InlineData(InPBuyType.Preferential, 4, false, true)]
    [InlineData(InPBuyType.Preferential, 3, false, false)]
    [InlineData(InPBuyType.Preferential, 5, false, false)]
    [InlineData(InPBuyType.Preferential, 2, false, false)]
    [InlineData(InPBuyType.Preferential, 4, true, false)]
    [InlineData(InPBuyType.Discount, 2, false, true)]
    [InlineData(InPBuyType.Discount, 1, false, false)]
    [InlineData(InPBuyType.Discount, 4, false, false)]
    [InlineData(InPBuyType.Discount, 2, true, false)]
    [InlineData(InPBuyType.FirstFlush, 4, false, false)]
    public void A_timed_offer_runs_only_on_its_login_day_without_the_no_ads_flag(InPBuyType type, int day, bool noAds, bool shown)
    {
        using var f = new ProfileFixture(Start);
        var data = f.DataCenter;
        data.CumulativeDay = day;
        data.IsSDKPayNoAds = noAds;
        // This query has a side effect: on a qualifying day the first call sets the init flag and
        // the end time.
        Assert.Equal(shown, OfferRules.TimedOfferShown(data, type, f.Clock.NowSeconds, 24f));
        // A day that does not qualify never starts the timer.
        bool started = type == InPBuyType.Preferential ? data.IsInitPreferential : data.IsInitTimeLimit;
        Assert.Equal(shown, started);
    }

    [Theory]
    [InlineData(InPBuyType.Preferential, 4, 24f)]
    [InlineData(InPBuyType.Discount, 2, 48f)]
    public void The_timer_starts_once_with_the_rows_hours_and_ends_the_offer_when_it_runs_out(InPBuyType type, int day, float hours)
    {
        using var f = new ProfileFixture(Start);
        var data = f.DataCenter;
        data.CumulativeDay = day;
        Assert.True(OfferRules.TimedOfferShown(data, type, f.Clock.NowSeconds, hours));
        double end = OfferRules.EndTime(data, type);
        // For the 24-hour row the end is Start + 86400, for the 48-hour row Start + 172800.
        Assert.Equal(Start + hours * 3600, end);

        f.Clock.Advance(hours * 3600 - 1);
        Assert.True(OfferRules.TimedOfferShown(data, type, f.Clock.NowSeconds, hours));
        Assert.Equal(1, OfferRules.RemainingSeconds(end, f.Clock.NowSeconds));
        // The second query, one second before the end, must leave the end time where the first
        // call put it.
        Assert.Equal(end, OfferRules.EndTime(data, type));

        // Moves from one second before the end to one second past it.
        f.Clock.Advance(2);
        Assert.False(OfferRules.TimedOfferShown(data, type, f.Clock.NowSeconds, hours));

        // A later visit on the same login day does not start it again.
        f.Clock.Advance(3600);
        Assert.False(OfferRules.TimedOfferShown(data, type, f.Clock.NowSeconds, hours));
        Assert.Equal(end, OfferRules.EndTime(data, type));
    }

    [Fact]
    public void The_end_time_survives_a_restart_of_the_profile()
    {
        using var f = new ProfileFixture(Start);
        f.DataCenter.CumulativeDay = 4;
        Assert.True(OfferRules.TimedOfferShown(f.DataCenter, InPBuyType.Preferential, f.Clock.NowSeconds, 24f));
        // Reopening reads the saved profile again, so the flag and the end time must have been
        // stored, not just held in memory.
        var reopened = f.Reopen();
        Assert.True(reopened.GetBool(DataCenterKey.IsInitPreferential, false));
        // The end time is stored as text, so it is parsed with the invariant culture to give the
        // same number on any machine's locale.
        Assert.Equal(Start + 86400, double.Parse(reopened.GetString(DataCenterKey.BuyPreferential)!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Truncation goes towards zero, not down: -0.5 gives 0 and -1.5 gives -1. The first half
    /// second after the end therefore still reads as zero seconds left.
    /// </summary>
    [Theory]
    [InlineData(100.9, 100)]
    [InlineData(0.5, 0)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -1)]
    public void Remaining_time_is_the_whole_seconds_truncated(double left, int expected) =>
        Assert.Equal(expected, OfferRules.RemainingSeconds(Start + left, Start));

    /// <summary>
    /// Zero seconds left still counts as running. Once time is up, an owner keeps the button while
    /// fewer than three claims are taken: 2 claims show it, 3 hide it. While time is left, three
    /// claims do not hide it.
    /// </summary>
    [Theory]
    // activated, seconds left, claims, owned → shown
    [InlineData(false, 3600, 0, false, false)]
    [InlineData(true, 3600, 0, false, true)]
    [InlineData(true, 0, 0, false, true)]
    [InlineData(true, -10, 0, false, false)]
    [InlineData(true, -10, 0, true, true)]
    [InlineData(true, -10, 2, true, true)]
    [InlineData(true, -10, 3, true, false)]
    [InlineData(true, 3600, 3, true, true)]
    public void The_first_purchase_button_shows_while_the_offer_runs_or_claims_are_left(bool activated, int secondsLeft, int claims, bool owned, bool shown)
    {
        using var f = new ProfileFixture(Start);
        var data = f.DataCenter;
        data.IsActivationFirstFlush = activated;
        data.FirstFlushCountdown = Start + secondsLeft;
        data.FirstFlushGetTime = claims;
        data.IsBuyFirstFlush = owned;
        Assert.Equal(shown, OfferRules.FirstFlushShown(data, f.Clock.NowSeconds));
    }

    /// <summary>
    /// Both flags are needed to turn the halo off; either one alone leaves it on.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void The_first_purchase_halo_goes_off_only_when_the_last_gift_and_todays_claim_are_taken(bool gift3, bool claimed, bool halo)
    {
        using var f = new ProfileFixture(Start);
        f.DataCenter.IsGetADailyRitual3 = gift3;
        f.DataCenter.IsGetFirstFlush = claimed;
        Assert.Equal(halo, OfferRules.FirstFlushHalo(f.DataCenter));
    }

    /// <summary>
    /// A day is masked and marked as got when it is not above the claim count. The tip goes to day
    /// claims + 1, and only for an owner who has not claimed today. With one claim, day 2 gets the
    /// tip if today's claim is open, and nothing if it was already taken.
    /// </summary>
    [Theory]
    // day, owned, claimed today, claims → mask, got, tip
    [InlineData(1, false, false, 0, false, false, false)]
    [InlineData(1, true, false, 0, false, false, true)]
    [InlineData(2, true, false, 0, false, false, false)]
    [InlineData(1, true, true, 1, true, true, false)]
    [InlineData(2, true, true, 1, false, false, false)]
    [InlineData(1, true, false, 1, true, true, false)]
    [InlineData(2, true, false, 1, false, false, true)]
    [InlineData(3, true, false, 1, false, false, false)]
    [InlineData(3, true, false, 2, false, false, true)]
    [InlineData(3, true, true, 3, true, true, false)]
    public void A_day_cell_masks_claimed_days_and_tips_the_next_claim(int day, bool owned, bool claimedToday, int claims, bool mask, bool got, bool tip) =>
        Assert.Equal(new OfferRules.DayCellLook(mask, got, tip), OfferRules.DayCell(day, owned, claimedToday, claims));
}
