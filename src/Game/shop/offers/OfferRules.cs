namespace VexilGame;

/// <summary>
/// When the offers show and what their timers read, from the profile and a given "now" (Unix seconds), so the
/// rules hold the same for the buttons, the panels and the tests.
/// </summary>
public static class OfferRules
{
    /// <summary>The login day on which the preferential offer runs.</summary>
    public const int PreferentialDay = 4;

    /// <summary>The login day on which the time-limited offer runs.</summary>
    public const int TimeLimitDay = 2;

    /// <summary>Offer rows: the time-limited and preferential offers, and the first-purchase days (day × 100).</summary>
    public const int TimeLimitRow = 1;
    public const int PreferentialRow = 2;
    public const int FirstFlushDayRowFactor = 100;
    public const int FirstFlushDays = 3;

    /// <summary>The no-ads item of the reward lists and item details (reward type 0).</summary>
    public const int NoAdsType = 0;
    public const int NoAdsItemId = 99;

    /// <summary>Whole seconds from now to the end time, truncated toward zero.</summary>
    public static int RemainingSeconds(double endTime, double now) => (int)(endTime - now);

    /// <summary>The saved end time of a timed offer (preferential or time-limited).</summary>
    public static double EndTime(DataCenterComponent data, InPBuyType type) =>
        type == InPBuyType.Preferential ? data.BuyPreferential : data.BuyTimeLimit;

    /// <summary>
    /// The rule of a timed offer: it runs only on its login day with the no-ads flag clear; the first time it
    /// qualifies its end time is set to now + <paramref name="initHours"/> hours (taken once, so a later visit never
    /// restarts it); it shows while the remaining time is not negative.
    /// </summary>
    public static bool TimedOfferShown(DataCenterComponent data, InPBuyType type, double now, float initHours)
    {
        ArgumentNullException.ThrowIfNull(data);
        bool preferential = type == InPBuyType.Preferential;
        if (!preferential && type != InPBuyType.Discount) return false;
        if (data.IsSDKPayNoAds || data.CumulativeDay != (preferential ? PreferentialDay : TimeLimitDay)) return false;
        if (preferential ? !data.IsInitPreferential : !data.IsInitTimeLimit)
        {
            // The hours are turned into seconds in single precision, as the table value is.
            double end = now + (double)(initHours * 3600f);
            using var batch = data.BeginBatch();
            if (preferential)
            {
                data.BuyPreferential = end;
                data.IsInitPreferential = true;
            }
            else
            {
                data.BuyTimeLimit = end;
                data.IsInitTimeLimit = true;
            }

            batch.Commit();
        }

        return RemainingSeconds(EndTime(data, type), now) >= 0;
    }

    /// <summary>
    /// The first-purchase button shows once the offer is activated, while its countdown runs, and after that while
    /// the offer is owned and claims are left.
    /// </summary>
    public static bool FirstFlushShown(DataCenterComponent data, double now)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.IsActivationFirstFlush) return false;
        return RemainingSeconds(data.FirstFlushCountdown, now) >= 0 || (data.FirstFlushGetTime <= 2 && data.IsBuyFirstFlush);
    }

    /// <summary>The first-purchase button's halo and red dot: on unless both the last daily gift and today's claim are taken.</summary>
    public static bool FirstFlushHalo(DataCenterComponent data) => !(data.IsGetADailyRitual3 && data.IsGetFirstFlush);

    /// <summary>What one day cell of the first-purchase panel shows.</summary>
    public readonly record struct DayCellLook(bool Mask, bool Got, bool Tip);

    /// <summary>
    /// The look of day <paramref name="day"/> (1 to 3) with <paramref name="claims"/> claims made: claimed days are
    /// masked and marked; while today's claim is open the next day carries the claim tip.
    /// </summary>
    public static DayCellLook DayCell(int day, bool owned, bool claimedToday, int claims)
    {
        if (!owned) return new DayCellLook(false, false, false);
        if (day <= claims) return new DayCellLook(true, true, false);
        if (claimedToday) return new DayCellLook(false, false, false);
        return new DayCellLook(false, false, day == claims + 1);
    }
}
