/*
 * Keeps shop, sign-in and offer values in the settings store with no cached copy: a getter reads
 * and converts the stored value on each call, and a setter writes it and then calls Save. Outside
 * a batch, that means one file save and one red dot refresh per assignment, so related changes
 * belong in BeginBatch. The cooldown methods subtract the clock's now from a stored end time.
 * DetectionTimeDays calls ResetShopDailyCounters before its own local-day check, so the shop
 * counters turn over at UTC midnight while the sign-in and offer flags turn over at local
 * midnight.
 */
namespace VexilGame;

// Shop, sign-in and offer state: plain values that the shop, sign-in and offer screens keep.
public sealed partial class DataCenterComponent
{
    /// <summary>
    /// No default is passed here, so the settings helper decides what a missing key gives.
    /// ResetShopDailyCounters puts the value back to 0 on a new UTC day.
    /// </summary>
    public int ShopDiamondFree { get => GetIntKey(DataCenterKey.ShopDiamondFree); set => SetIntKey(DataCenterKey.ShopDiamondFree, value); }

    public int ShopSophisticationFree { get => GetIntKey(DataCenterKey.ShopSophisticationFree); set => SetIntKey(DataCenterKey.ShopSophisticationFree, value); }

    public int ShopBoxFree { get => GetIntKey(DataCenterKey.ShopBoxFree); set => SetIntKey(DataCenterKey.ShopBoxFree, value); }

    public int ShopAdditionFree { get => GetIntKey(DataCenterKey.ShopAdditionFree, 0); set => SetIntKey(DataCenterKey.ShopAdditionFree, value); }

    /// <summary>
    /// End of the cooldown in Unix seconds, not its length. It is stored as invariant text with up
    /// to 15 significant digits; missing, unparsable or non-finite text reads as 0, which
    /// GetShopDiamondCDTime turns into a large negative number, meaning the wait is over.
    /// </summary>
    public double ShopDiamondTime { get => GetDoubleKey(DataCenterKey.ShopDiamondTime, 0); set => SetDoubleKey(DataCenterKey.ShopDiamondTime, value); }

    public double ShopSophisticationTime { get => GetDoubleKey(DataCenterKey.ShopSophisticationTime, 0); set => SetDoubleKey(DataCenterKey.ShopSophisticationTime, value); }

    public double ShopBoxTime { get => GetDoubleKey(DataCenterKey.ShopBoxTime, 0); set => SetDoubleKey(DataCenterKey.ShopBoxTime, value); }

    public double ShopEquipListTime { get => GetDoubleKey(DataCenterKey.ShopEquipListTime, 0); set => SetDoubleKey(DataCenterKey.ShopEquipListTime, value); }

    /// <summary>
    /// Stored under the key ShowEquipList, which differs from the property name. Each get parses
    /// the JSON into a new list, so adding to the returned list changes nothing in the store;
    /// assign the list back to keep a change. A missing key logs a warning and gives an empty list.
    /// </summary>
    public List<int> ShopEquipList { get => GetIntListKey(DataCenterKey.ShowEquipList, warnIfMissing: true); set => SetIntListKey(DataCenterKey.ShowEquipList, value); }

    public List<int> ShopEquipBuyList { get => GetIntListKey(DataCenterKey.ShopEquipBuyList, warnIfMissing: true); set => SetIntListKey(DataCenterKey.ShopEquipBuyList, value); }

    public bool GetShowVideoEquip { get => GetBoolKey(DataCenterKey.GetShowVideoEquip, false); set => SetBoolKey(DataCenterKey.GetShowVideoEquip, value); }

    public bool IsActivationSignIn { get => GetBoolKey(DataCenterKey.IsActivationSignIn, false); set => SetBoolKey(DataCenterKey.IsActivationSignIn, value); }

    /// <summary>
    /// The daily reset sets this back to 0 once it is 7 or more: 6 stays 6, while 7 becomes 0,
    /// marks the first round reward and empties SubsequentReward.
    /// </summary>
    public int SignInToday { get => GetIntKey(DataCenterKey.SignInToday, 0); set => SetIntKey(DataCenterKey.SignInToday, value); }

    public bool IsSignInDidIt { get => GetBoolKey(DataCenterKey.IsSignInDidIt, false); set => SetBoolKey(DataCenterKey.IsSignInDidIt, value); }

    public bool IsGetFirstRoundReward { get => GetBoolKey(DataCenterKey.IsGetFirstRoundReward, false); set => SetBoolKey(DataCenterKey.IsGetFirstRoundReward, value); }

    /// <summary>
    /// A missing key gives an empty list without a warning, and assigning null stores an empty
    /// list.
    /// </summary>
    public List<int> SubsequentReward { get => GetIntListKey(DataCenterKey.SubsequentReward, warnIfMissing: false); set => SetIntListKey(DataCenterKey.SubsequentReward, value); }

    public bool IsPopupSignIn { get => GetBoolKey(DataCenterKey.IsPopupSignIn); set => SetBoolKey(DataCenterKey.IsPopupSignIn, value); }

    /// <summary>
    /// DetectionTimeDays refills this from the tables once per local day, writing through the key
    /// rather than this setter.
    /// </summary>
    public int FreeGetDiamondTimes { get => GetIntKey(DataCenterKey.FreeGetDiamondTimes); set => SetIntKey(DataCenterKey.FreeGetDiamondTimes, value); }

    public double ShopRefreshTimeStamp { get => GetDoubleKey(DataCenterKey.ShopRefreshTimeStamp); set => SetDoubleKey(DataCenterKey.ShopRefreshTimeStamp, value); }

    public List<int> BuyedShopItemIdList { get => GetIntListKey(DataCenterKey.BuyedShopItemIdList, warnIfMissing: false); set => SetIntListKey(DataCenterKey.BuyedShopItemIdList, value); }

    public string LastLookVideoTime { get => GetTextKey(DataCenterKey.LastLookVideoTime, string.Empty); set => SetTextKey(DataCenterKey.LastLookVideoTime, value); }

    public double TakeOutThePrice { get => GetDoubleKey(DataCenterKey.TakeOutThePrice); set => SetDoubleKey(DataCenterKey.TakeOutThePrice, value); }

    public bool IsOpenDiscount { get => GetBoolKey(DataCenterKey.IsOpenDiscount); set => SetBoolKey(DataCenterKey.IsOpenDiscount, value); }

    public bool IsResumePurchase { get => GetBoolKey(DataCenterKey.IsResumePurchase); set => SetBoolKey(DataCenterKey.IsResumePurchase, value); }

    public int PlayerNumberOfOailures { get => GetIntKey(DataCenterKey.PlayerNumberOfOailures, 0); set => SetIntKey(DataCenterKey.PlayerNumberOfOailures, value); }

    public bool IsActivationFirstFlush { get => GetBoolKey(DataCenterKey.IsActivationFirstFlush, false); set => SetBoolKey(DataCenterKey.IsActivationFirstFlush, value); }

    public bool IsOpenFirstFlush { get => GetBoolKey(DataCenterKey.IsOpenFirstFlush, false); set => SetBoolKey(DataCenterKey.IsOpenFirstFlush, value); }

    /// <summary>
    /// An end time, compared with now by the daily reset in two ways. With now at 1000 and this at
    /// 1000.5, IsPopupFirstFlush can still be cleared because the end is later, but
    /// IsGetADailyRitual3 is not, because the half second truncates to 0 and at least 1 is needed.
    /// </summary>
    public double FirstFlushCountdown { get => GetDoubleKey(DataCenterKey.FirstFlushCountdown); set => SetDoubleKey(DataCenterKey.FirstFlushCountdown, value); }

    public bool IsBuyFirstFlush { get => GetBoolKey(DataCenterKey.IsBuyFirstFlush, false); set => SetBoolKey(DataCenterKey.IsBuyFirstFlush, value); }

    public bool IsGetFirstFlush { get => GetBoolKey(DataCenterKey.IsGetFirstFlush, false); set => SetBoolKey(DataCenterKey.IsGetFirstFlush, value); }

    /// <summary>
    /// While this is 2 or less, the daily reset clears IsGetFirstFlush; from 3 on the flag keeps
    /// its value.
    /// </summary>
    public int FirstFlushGetTime { get => GetIntKey(DataCenterKey.FirstFlushGetTime, 0); set => SetIntKey(DataCenterKey.FirstFlushGetTime, value); }

    public bool IsPopupFirstFlush { get => GetBoolKey(DataCenterKey.IsPopupFirstFlush); set => SetBoolKey(DataCenterKey.IsPopupFirstFlush, value); }

    public bool IsGetADailyRitual1 { get => GetBoolKey(DataCenterKey.IsGetADailyRitual1, false); set => SetBoolKey(DataCenterKey.IsGetADailyRitual1, value); }

    public bool IsGetADailyRitual2 { get => GetBoolKey(DataCenterKey.IsGetADailyRitual2, false); set => SetBoolKey(DataCenterKey.IsGetADailyRitual2, value); }

    public bool IsGetADailyRitual3 { get => GetBoolKey(DataCenterKey.IsGetADailyRitual3, false); set => SetBoolKey(DataCenterKey.IsGetADailyRitual3, value); }

    public bool IsInitPreferential { get => GetBoolKey(DataCenterKey.IsInitPreferential, false); set => SetBoolKey(DataCenterKey.IsInitPreferential, value); }

    public bool IsTriggerInitPreferential { get => GetBoolKey(DataCenterKey.IsTriggerInitPreferential, false); set => SetBoolKey(DataCenterKey.IsTriggerInitPreferential, value); }

    public bool IsInitTimeLimit { get => GetBoolKey(DataCenterKey.IsInitTimeLimit, false); set => SetBoolKey(DataCenterKey.IsInitTimeLimit, value); }

    public bool IsTriggerInitTimeLimit { get => GetBoolKey(DataCenterKey.IsTriggerInitTimeLimit, false); set => SetBoolKey(DataCenterKey.IsTriggerInitTimeLimit, value); }

    public double BuyPreferential { get => GetDoubleKey(DataCenterKey.BuyPreferential, 0); set => SetDoubleKey(DataCenterKey.BuyPreferential, value); }

    public double BuyTimeLimit { get => GetDoubleKey(DataCenterKey.BuyTimeLimit, 0); set => SetDoubleKey(DataCenterKey.BuyTimeLimit, value); }

    /// <summary>
    /// A missing key reads as 1, not 0, so a profile without the key is already on day 1.
    /// </summary>
    public int CumulativeDay { get => GetIntKey(DataCenterKey.CumulativeDay, 1); set => SetIntKey(DataCenterKey.CumulativeDay, value); }

    public double OldUserTime { get => GetDoubleKey(DataCenterKey.OldUserTime, 0); set => SetDoubleKey(DataCenterKey.OldUserTime, value); }

    public bool IsPayUser { get => GetBoolKey(DataCenterKey.IsPayUser, false); set => SetBoolKey(DataCenterKey.IsPayUser, value); }

    public string APIUserId { get => GetTextKey(DataCenterKey.APIUserId, string.Empty); set => SetTextKey(DataCenterKey.APIUserId, value); }

    /// <summary>
    /// Stored under SDKLaunchReviewFlag, so searching the settings for the property name finds
    /// nothing.
    /// </summary>
    public bool IsLauncReivewed { get => GetBoolKey(DataCenterKey.SDKLaunchReviewFlag, false); set => SetBoolKey(DataCenterKey.SDKLaunchReviewFlag, value); }

    /// <summary>Time of the shop's last day change (two decimals); a missing key reads as now.</summary>
    public double SumRefreshTime { get => GetDoubleKey(DataCenterKey.SumRefreshTime, Now); set => SetDoubleKey(DataCenterKey.SumRefreshTime, value, twoDecimals: true); }

    /// <summary>Time of the last counted login day; a missing key reads as now.</summary>
    public double OnDayLoadingTime { get => GetDoubleKey(DataCenterKey.OnDayLoadingTime, Now); set => SetDoubleKey(DataCenterKey.OnDayLoadingTime, value); }

    /// <summary>
    /// Rounded to two decimals when stored, so 1700000000.126 reads back as 1700000000.13; do not
    /// compare it for equality with the value assigned.
    /// </summary>
    public double FreeGetDiamondTimeStamp { get => GetDoubleKey(DataCenterKey.FreeGetDiamondTimeStamp); set => SetDoubleKey(DataCenterKey.FreeGetDiamondTimeStamp, value, twoDecimals: true); }

    /// <summary>
    /// With now at 1000, an end of 1090.7 gives 90, 1000.4 gives 0 and 990 gives -10. A result of 0
    /// can therefore still hide a fraction of a second, and callers must expect negatives.
    /// </summary>
    public int GetShopDiamondCDTime() => SecondsUntil(ShopDiamondTime);

    public int GetShopSophisticationCDTime() => SecondsUntil(ShopSophisticationTime);

    public int GetShopBoxCDTime() => SecondsUntil(ShopBoxTime);

    public int GetShopEquipListCDTime() => SecondsUntil(ShopEquipListTime);

    /// <summary>Whole UTC days since the Unix epoch of a time in Unix seconds.</summary>
    public static long UtcDay(double seconds) => (long)Math.Floor(seconds / 86400d);

    /// <summary>
    /// The shop's once-a-day gate: true when now lies in a later UTC day than <see cref="SumRefreshTime"/>, and then
    /// now is saved there; otherwise false and nothing is saved.
    /// </summary>
    public bool IsNewShopDay()
    {
        // Read once, so the time that passes the check is the same one that is saved.
        double now = Now;
        // Days are compared, not elapsed hours: a saved 86399 is day 0 and a now of 86400 is day
        // 1, so one second is enough to open the gate. A clock set back gives a smaller day and is
        // refused. With no saved time the getter returns now, the days are equal and the result is
        // false.
        if (UtcDay(now) <= UtcDay(SumRefreshTime)) return false;
        SumRefreshTime = now;
        return true;
    }

    /// <summary>
    /// On the first call in a new UTC day: zeroes the four video counters of the shop (diamonds, refining tickets,
    /// free box, extra box item) with the gate's time, in one save. The cooldown ends stay. Returns whether it reset.
    /// </summary>
    public bool ResetShopDailyCounters()
    {
        // Tested before the batch is opened because BeginBatch copies the whole store when it is
        // the outermost one; calls later in the same day avoid that cost.
        if (UtcDay(Now) <= UtcDay(SumRefreshTime)) return false;
        // The setters below only mark a save as pending while the batch is open. If one throws,
        // the counters and the gate's time roll back together, so the day is not used up by a
        // failed reset.
        using var batch = BeginBatch();
        // Called for its write of SumRefreshTime; the result is not needed, since the day was
        // checked above.
        IsNewShopDay();
        ShopDiamondFree = 0;
        ShopSophisticationFree = 0;
        ShopBoxFree = 0;
        ShopAdditionFree = 0;
        // Only marks the batch as complete. The save happens when the batch is disposed on return,
        // or at the end of an outer batch if one is open.
        batch.Commit();
        return true;
    }

    /// <summary>Whole seconds from now until the time, truncated toward zero; negative once it has passed.</summary>
    private int SecondsUntil(double time) => (int)Math.Clamp(Math.Truncate(time - Now), int.MinValue, int.MaxValue);
}
