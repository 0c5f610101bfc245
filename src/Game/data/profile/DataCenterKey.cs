/*
 * Holds the strings under which DataCenterComponent reads and writes the profile. They are part of
 * the saved data: changing a string leaves the old value under its old name, and the profile then
 * reads the key as missing. Each key must also keep its value type, because the typed accessors
 * parse what they find: doubles are stored as text and lists as JSON.
 */
namespace VexilGame;

/// <summary>Names of the profile's keys in the settings file.</summary>
public static class DataCenterKey
{
    /// <summary>
    /// The IsFirstRun getter ignores this flag and tests whether the store holds a profile;
    /// RepairFirstRunFlag reads the raw text and rewrites it if it is not cleared.
    /// </summary>
    public const string IsFirstRun = "IsFirstRun";
    /// <summary>
    /// A template, not a key. CurrencyKey fills in the enum member's name, so CurrencyType.Gold is
    /// saved as Currency.Gold, and renaming a member would lose that saved amount.
    /// </summary>
    public const string CurrencyFormat = "Currency.{0}";
    /// <summary>
    /// Holds the next reset time, not the last one. Missing reads as 0, so the first
    /// DetectionTimeDays call runs the reset at once.
    /// </summary>
    public const string RecordDate = "RecordDate";
    /// <summary>
    /// The last id handed out. Load and the EquipIDFollow property both default to 100, so the
    /// first new id is 101; keep the two defaults equal.
    /// </summary>
    public const string EquipIDFollow = "EquipIDFollow";
    public const string SDKPayNoAdsFlag = "SDKPayNoAdsFlag";

    /// <summary>
    /// A JSON record list that Load copies into a cached field, dropping null entries. Writing this
    /// key directly leaves that cache stale until the next Load.
    /// </summary>
    public const string UnlockedPlayerInfoList = "UnlockedPlayerInfoList";
    public const string NotUnlockedPlayerInfoList = "NotUnlockedPlayerInfoList";
    public const string CurrentPlayerId = "CurrentPlayerId";
    public const string SkinInfoList = "SkinInfoList";
    public const string GeneDebrisInfoList = "GeneDebrisInfoList";

    public const string EquipInfoList = "EquipInfoList";
    /// <summary>
    /// Ends in InfoS, unlike GeneDebrisInfoList above; both are read by Load, and the spelling must
    /// stay as saved.
    /// </summary>
    public const string EquipDebrisInfoS = "EquipDebrisInfoS";
    public const string WearEquipList = "WearEquipList";

    public const string Chapter = "Chapter";
    public const string Stage = "Stage";
    public const string StageNum = "StageNum";
    public const string StageNumber = "StageNumber";
    public const string MapNumber = "MapNumber";
    public const string TheHighestChapterIndex = "TheHighestChapterIndex";
    public const string UnlockedChapterInfoList = "UnlockedChapterInfoList";
    public const string AccomplishGuideList = "AccomplishGuideList";
    public const string IsPassGuideStage = "IsPassGuideStage";
    public const string IsUnlockHeroBT = "IsUnlockHeroBT";
    public const string IsUnlockEquipBT = "IsUnlockEquipBT";
    public const string IsUnlockShopBT = "IsUnlockShopBT";
    public const string IsUnlockHomeBT = "IsUnlockHomeBT";
    public const string HaveGotFixedAwardChapter = "HaveGotFixedAwardChapter";
    public const string IsPlayCartoon = "IsPlayCartoon";
    public const string YetShowSpecialEnemyList = "YetShowSpecialEnemyList";
    public const string SniperCurrentStageId = "SniperCurrentStageId";
    public const string SniperTodayTicketNumber = "SniperTodayTicketNumber";
    public const string SniperStageRewardReceiveInfo = "SniperStageRewardReceiveInfo";

    public const string NowSendTaskList = "NowSendTaskList";
    public const string NumberDispatched = "NumberDispatched";
    public const string SendDiamondRefreshTime = "SendDiamondRefreshTime";
    public const string IsRefresh = "IsRefresh";
    public const string AcceleratorList = "AcceleratorList";
    /// <summary>
    /// Read by Load into the cached research list.
    /// </summary>
    public const string TechnologyResearchData = "TechnologyResearchData";
    public const string NowSupplyID = "NowSupplyID";
    public const string TodaySupplyGet = "TodaySupplyGet";

    public const string IsActivationSignIn = "IsActivationSignIn";
    public const string SignInToday = "SignInToday";
    public const string IsSignInDidIt = "IsSignInDidIt";
    public const string IsGetFirstRoundReward = "IsGetFirstRoundReward";
    public const string SubsequentReward = "SubsequentReward";
    public const string IsPopupSignIn = "IsPopupSignIn";
    /// <summary>
    /// An int count, whereas FreeGetDiamondTimeStamp below is a time saved as text with two
    /// decimals.
    /// </summary>
    public const string FreeGetDiamondTimes = "FreeGetDiamondTimes";
    public const string FreeGetDiamondTimeStamp = "FreeGetDiamondTimeStamp";
    public const string ShopRefreshTimeStamp = "ShopRefreshTimeStamp";
    public const string BuyedShopItemIdList = "BuyedShopItemIdList";
    public const string ShopAdditionFree = "ShopAdditionFree";
    /// <summary>
    /// Zeroed on a new UTC day, while the matching ShopDiamondTime keeps its cooldown end.
    /// </summary>
    public const string ShopDiamondFree = "ShopDiamondFree";
    public const string ShopDiamondTime = "ShopDiamondTime";
    public const string ShopSophisticationFree = "ShopSophisticationFree";
    public const string ShopSophisticationTime = "ShopSophisticationTime";
    public const string ShopBoxFree = "ShopBoxFree";
    public const string ShopBoxTime = "ShopBoxTime";
    public const string ShopEquipListTime = "ShopEquipListTime";
    public const string GetShowVideoEquip = "GetShowVideoEquip";
    /// <summary>
    /// Used by the ShopEquipList property despite the different spelling.
    /// </summary>
    public const string ShowEquipList = "ShowEquipList";
    public const string ShopEquipBuyList = "ShopEquipBuyList";
    /// <summary>
    /// Drives the shop's UTC day gate, separate from RecordDate, which follows local midnight.
    /// </summary>
    public const string SumRefreshTime = "SumRefreshTime";
    public const string LastLookVideoTime = "LastLookVideoTime";
    public const string IsPayUser = "IsPayUser";
    public const string OldUserTime = "OldUserTime";
    public const string PlayerNumberOfOailures = "PlayerNumberOfOailures";
    public const string IsPopupFirstFlush = "IsPopupFirstFlush";
    public const string IsOpenDiscount = "IsOpenDiscount";
    public const string IsActivationFirstFlush = "IsActivationFirstFlush";
    public const string IsOpenFirstFlush = "IsOpenFirstFlush";
    public const string IsBuyFirstFlush = "IsBuyFirstFlush";
    public const string IsGetFirstFlush = "IsGetFirstFlush";
    public const string FirstFlushGetTime = "FirstFlushGetTime";
    /// <summary>
    /// Saved as an end time in seconds, not as the seconds remaining.
    /// </summary>
    public const string FirstFlushCountdown = "FirstFlushCountdown";
    public const string IsGetADailyRitual1 = "IsGetADailyRitual1";
    public const string IsGetADailyRitual2 = "IsGetADailyRitual2";
    public const string IsGetADailyRitual3 = "IsGetADailyRitual3";
    public const string OnDayLoadingTime = "OnDayLoadingTime";
    public const string CumulativeDay = "CumulativeDay";
    public const string IsInitPreferential = "IsInitPreferential";
    public const string IsTriggerInitPreferential = "IsTriggerInitPreferential";
    public const string IsInitTimeLimit = "IsInitTimeLimit";
    public const string IsTriggerInitTimeLimit = "IsTriggerInitTimeLimit";
    public const string BuyPreferential = "BuyPreferential";
    public const string BuyTimeLimit = "BuyTimeLimit";
    public const string IsResumePurchase = "IsResumePurchase";
    public const string TakeOutThePrice = "TakeOutThePrice";
    public const string APIUserId = "APIUserId";
    /// <summary>
    /// Backs the IsLauncReivewed property, which reads a missing key as false.
    /// </summary>
    public const string SDKLaunchReviewFlag = "SDKLaunchReviewFlag";
}
