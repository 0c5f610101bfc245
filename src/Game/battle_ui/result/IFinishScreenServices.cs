namespace VexilGame;

/// <summary>
/// What the result screen needs of the publisher services: the rewarded video of the victory bonus, the
/// interstitial advert on leaving, and the reports it sends. The publisher bridge implements it; start-up
/// (shell/app) registers the implementation as a service. Without one the screen offers no video and reports nothing.
/// </summary>
public interface IFinishScreenServices
{
    /// <summary>A rewarded video is ready to play.</summary>
    bool HasRewardedVideo();

    /// <summary>Plays a rewarded video for the placement; exactly one of <paramref name="succeed"/> or <paramref name="lose"/> (with the reason) runs, later.</summary>
    void FB_Ads(string placement, Action succeed, Action<string> lose);

    void ShowInterstitialAd();

    /// <summary>An advert result for the web API.</summary>
    void APIAds(string placement, bool isSucceed);

    /// <summary>A numbered game event for the web API.</summary>
    void APIOtherEvent(int eventId);

    void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero);

    void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds);

    /// <summary>A finished level (the chapter index as text) for the analytics SDK.</summary>
    void FinishLevel(string level);

    /// <summary>A failed level (the chapter index as text) for the analytics SDK.</summary>
    void FailLevel(string level) { }

    /// <summary>A failed level (chapter index and the stages counted) for the publisher's level events.</summary>
    void FailLevel(int chapterIndex, int stageNum) { }

    /// <summary>Rewarded-advert statistics for the analytics SDK.</summary>
    void UmengAdsStatisticsEvent(string placement, bool isPlaySucceed, string failCause);
}
