using System.Globalization;
using VexilGame.StandIns;

namespace VexilGame;

/// <summary>
/// The result screen's publisher services over the SDK component. The component has no advert calls yet, so
/// the rewarded video is simulated the way the battle stand-ins fake one: always ready, watched to the end a
/// moment after the request (real time). Advert, web-API and analytics-SDK reports go to the analytics recorder.
/// </summary>
internal sealed class SdkFinishScreenServices : IFinishScreenServices
{
    /// <summary>How long the simulated video takes to answer.</summary>
    public const float SimulatedVideoSeconds = 0.5f;

    private readonly SDKComponent m_Sdk;

    public SdkFinishScreenServices(SDKComponent sdk) => m_Sdk = sdk;

    public bool HasRewardedVideo() => true;

    public void FB_Ads(string placement, Action succeed, Action<string> lose)
    {
        Record("ads", "rewarded", new Dictionary<string, string> { ["placement"] = placement });
        CommonUtility.DelayExecute(SimulatedVideoSeconds, succeed);
    }

    public void ShowInterstitialAd() => Record("ads", "interstitial", new Dictionary<string, string>());

    public void APIAds(string placement, bool isSucceed) =>
        Record("api", "ad", new Dictionary<string, string> { ["ad"] = placement, ["suc"] = isSucceed ? "1" : "0" });

    public void APIOtherEvent(int eventId) =>
        Record("api", "other", new Dictionary<string, string> { ["id"] = eventId.ToString(CultureInfo.InvariantCulture) });

    public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero) =>
        m_Sdk.APILevelEvent(chapterIndex, chapter, type, victoryMultiple, weapon, jiacheng, hero);

    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) => m_Sdk.CustomEvent(eventId, labels, isAds);

    public void FinishLevel(string level) => Record("umeng", "finish_level", new Dictionary<string, string> { ["level"] = level });

    public void UmengAdsStatisticsEvent(string placement, bool isPlaySucceed, string failCause) =>
        Record("umeng", "ads", new Dictionary<string, string>
        {
            ["placement"] = placement, ["succeed"] = isPlaySucceed ? "1" : "0", ["cause"] = failCause,
        });

    private void Record(string kind, string name, Dictionary<string, string> labels) => m_Sdk.Recorder.Record(kind, name, labels);
}
