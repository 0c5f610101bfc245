/*
 * Adapts the SDK component to the interface used by the result screen, so the screen need not know
 * which SDK class handles a call. Calls are forwarded unchanged, either to the component given at
 * construction or to the static SDKUmengUtility.
 */
namespace VexilGame;

/// <summary>The result screen's publisher services: the SDK facade's adverts and reports.</summary>
internal sealed class SdkFinishScreenServices : IFinishScreenServices
{
    /// <summary>
    /// Held for the life of this object; a later change of the GameEntry.SDK slot does not reach
    /// it.
    /// </summary>
    private readonly SDKComponent m_Sdk;

    public SdkFinishScreenServices(SDKComponent sdk) => m_Sdk = sdk;

    public bool HasRewardedVideo() => m_Sdk.HasRewardedVideo();

    public void FB_Ads(string placement, Action succeed, Action<string> lose) => m_Sdk.FB_Ads(placement, succeed, lose);

    public void ShowInterstitialAd() => m_Sdk.ShowInterstitialAd();

    public void APIAds(string placement, bool isSucceed) => m_Sdk.APIAds(placement, isSucceed);

    public void APIOtherEvent(int eventId) => m_Sdk.APIOtherEvent(eventId);

    public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero) =>
        m_Sdk.APILevelEvent(chapterIndex, chapter, type, victoryMultiple, weapon, jiacheng, hero);

    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) => m_Sdk.CustomEvent(eventId, labels, isAds);

    public void FinishLevel(string level) => SDKUmengUtility.FinishLevel(level);

    public void FailLevel(string level) => SDKUmengUtility.FailLevel(level);

    /// <summary>
    /// Goes to the SDK component, while the string overload above goes to SDKUmengUtility, so the
    /// argument types decide which one receives the report.
    /// </summary>
    public void FailLevel(int chapterIndex, int stageNum) => m_Sdk.FailLevel(chapterIndex, stageNum);

    /// <summary>
    /// The utility is static, so it is handed the SDK component as its first argument.
    /// </summary>
    public void UmengAdsStatisticsEvent(string placement, bool isPlaySucceed, string failCause) =>
        SDKUmengUtility.UmengAdsStatisticsEvent(m_Sdk, placement, isPlaySucceed, failCause);
}
