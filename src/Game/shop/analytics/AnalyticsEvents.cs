using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Custom and level events of the publisher's statistics, through the running facade.</summary>
public static class SDKQuenlitUtility
{
    /// <summary>A custom event; an advert event (<paramref name="isADS"/>) is dropped while the no-ads flag is set.</summary>
    public static void CustomEvent(string enevtID, Dictionary<string, string> lable, bool isADS) => Sdk(enevtID)?.CustomEvent(enevtID, lable, isADS);

    public static void HurdlesEvent(int chapterIndex, int stageIndex, int type) => Sdk("level")?.HurdlesEvent(chapterIndex, stageIndex, type);

    public static void QuenlitGameInfo(Dictionary<string, string> lable) => Sdk("quenlitgameinfo")?.QuenlitGameInfo(lable);

    internal static SDKComponent? Sdk(string what)
    {
        var sdk = SDKComponent.Current;
        if (sdk == null) Log.Debug("Analytics {0} is dropped: no SDK component is running.", what);
        return sdk;
    }
}

/// <summary>
/// The statistics-service side: level names as given, virtual goods, and the statistics of rewarded-video
/// results. Statistics events are advert events (dropped while the no-ads flag is set) and are sent only
/// while the statistics switch is on.
/// </summary>
public static class SDKUmengUtility
{
    public static void StartLevel(string level) => SDKQuenlitUtility.Sdk("start level")?.Bridge._StartLevel(level ?? string.Empty);

    public static void FinishLevel(string level) => SDKQuenlitUtility.Sdk("finish level")?.Bridge._FinishLevel(level ?? string.Empty);

    public static void FailLevel(string level) => SDKQuenlitUtility.Sdk("fail level")?.Bridge._FailLevel(level ?? string.Empty);

    public static void Buy(string itemID, int amount, int price) => SDKQuenlitUtility.Sdk("buy")?.ItemBuy(itemID, amount, price);

    public static void Use(string itemID, int amount, double price) => SDKQuenlitUtility.Sdk("use")?.ItemUse(itemID, amount, price);

    public static void Bonus(string itemID, int amount, double price) => SDKQuenlitUtility.Sdk("bonus")?.ItemBonus(itemID, amount, price);

    /// <summary>
    /// A statistics event: with neither a label nor attributes {eventId: ""}, with a label {eventId: label},
    /// with attributes those; with both nothing is sent.
    /// </summary>
    public static void TriggerUmengEvent(string eventId, string? label = null, Dictionary<string, string>? attributes = null) =>
        TriggerUmengEvent(SDKQuenlitUtility.Sdk(eventId), eventId, label, attributes);

    public static void TriggerUmengEvent(SDKComponent? sdk, string eventId, string? label = null, Dictionary<string, string>? attributes = null)
    {
        if (sdk == null || !sdk.IsEnableUmeng) return;
        if (label != null && attributes != null) return;
        var labels = attributes ?? new Dictionary<string, string>(1) { [eventId ?? string.Empty] = label ?? string.Empty };
        sdk.CustomEvent(eventId ?? string.Empty, labels, true);
    }

    /// <summary>The statistics of one rewarded-video result: five events on success, six on failure (the last names the cause).</summary>
    public static void UmengAdsStatisticsEvent(string eventId, bool isPlaySucceed, string failCause) =>
        UmengAdsStatisticsEvent(SDKQuenlitUtility.Sdk(eventId), eventId, isPlaySucceed, failCause);

    public static void UmengAdsStatisticsEvent(SDKComponent? sdk, string eventId, bool isPlaySucceed, string failCause)
    {
        if (sdk == null || !sdk.IsEnableUmeng || sdk.IsSDKPayNoAds) return;
        TriggerUmengEvent(sdk, "AdsPlayClickSum");
        TriggerUmengEvent(sdk, "AdsPlayNumber");
        TriggerUmengEvent(sdk, eventId, "广告点击次数");
        if (isPlaySucceed)
        {
            TriggerUmengEvent(sdk, "AdsPlaySucceed");
            TriggerUmengEvent(sdk, eventId, "播放成功次数");
        }
        else
        {
            TriggerUmengEvent(sdk, "AdsPlayFail");
            TriggerUmengEvent(sdk, eventId, "播放失败次数");
            TriggerUmengEvent(sdk, eventId, "失败原因：" + (failCause ?? string.Empty));
        }
    }
}
