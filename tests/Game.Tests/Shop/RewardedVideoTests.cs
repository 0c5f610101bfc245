/*
 * Feeds the rewarded-video adapter SDK callbacks in chosen orders and checks which of a request's
 * two actions runs. FB_Ads starts a request, the ScriptedBridge records what the adapter asks for,
 * and rig.Receiver plays the callbacks. InitSDK comes first, as it starts the bridge and hooks the
 * callbacks. One request can wait at a time, and it must end back in the idle state with no
 * actions held. Other tests cover the advert events, the settings switches and the development
 * adapter.
 */
namespace VexilGame.Tests.Shop;

/// <summary>The live adapter's rewarded-video request over a scripted bridge: what each callback order leads to.</summary>
public class RewardedVideoTests
{
    // Steps: "req A" (a request for placement A), "noads" (set the no-ads flag), "novideo" (bridge has none),
    // "loaded", "loadfail", "shown", "reward", "close", "stale" (the give-up time passes), "late" (just under it). Outcomes: "A ok" or "A lose:<text>", in the order they ran.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "ready: shown, reward, close", "req A|shown|reward|close", "A ok" },
        { "not ready", "novideo|req A", "A lose:没有缓存好的广告" },
        { "load failure then a request with nothing loaded", "loadfail|novideo|req A", "A lose:没有缓存好的广告" },
        { "closed without a reward", "req A|shown|close", "A lose:广告提前关闭" },
        { "close before the reward: the late reward grants nothing", "req A|shown|close|reward", "A lose:广告提前关闭" },
        { "duplicate rewards and closes", "req A|shown|reward|reward|close|close", "A ok" },
        { "a second request while the first waits is refused", "req A|req B|shown|reward|close", "B lose:广告正在播放中,A ok" },
        { "a request after the rewarded video but before its close is refused", "req A|reward|req B|close", "A ok,B lose:广告正在播放中" },
        { "a request after a finished one plays again", "req A|reward|close|req B|shown|reward|close", "A ok,B ok" },
        { "no-ads flag grants at once", "noads|req A", "A ok" },
        { "no-ads flag grants at once even while a video plays", "req A|noads|req B|reward|close", "B ok,A ok" },
        { "a load success changes nothing", "req A|loaded|shown|reward|close", "A ok" },
        { "a video that never ends is given up by the next request", "req A|shown|stale|req B|shown|reward|close", "A lose:广告超时,B ok" },
        { "a rewarded video that never closes is given up by the next request", "req A|reward|stale|req B|reward|close", "A ok,B ok" },
        { "a video still within its time keeps the adverts", "req A|shown|late|req B|reward|close", "B lose:广告正在播放中,A ok" },
    };

    /// <summary>
    /// The order of outcomes shows when each action runs. In "req A|reward|req B|close" the result
    /// is "A ok,B lose", so A is granted at the reward callback and not at the close, while B is
    /// refused at once because A's video has not closed yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Request_outcomes(string name, string steps, string expected)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        // Hand-set seconds replace the adapter's clock, so the give-up time can pass without
        // waiting.
        double now = 1000;
        rig.Sdk.Clock = () => now;
        rig.Sdk.InitSDK();
        var outcomes = new List<string>();
        foreach (var step in steps.Split('|'))
        {
            switch (step)
            {
                // Exactly StaleAfterSeconds is enough to give up a request. Nothing happens at
                // that moment; the next request finds the old one stale and ends it.
                case "stale": now += SDKQuenlit.StaleAfterSeconds; break;
                // One second short of the limit, the old request still holds the adverts and a new
                // one is refused.
                case "late": now += SDKQuenlit.StaleAfterSeconds - 1; break;
                case "noads": rig.Profile.DataCenter.IsSDKPayNoAds = true; break;
                case "novideo": bridge.HasVideo = false; break;
                case "loaded": rig.Receiver.rewardedVideoDidLoadAd("unit"); break;
                case "loadfail": rig.Receiver.rewardedVideoDidFailToLoadWithMsg("no fill"); break;
                case "shown": rig.Receiver.rewardedVideoDidAppear(""); break;
                case "reward": rig.Receiver.rewardedVideoAdShouldReward(""); break;
                case "close": rig.Receiver.rewardedVideoDidDisappear(""); break;
                // Steps not named above are read as requests: "req A" is cut to "A", which serves
                // as the placement and as the label in the outcomes.
                default:
                    string p = step["req ".Length..];
                    rig.Sdk.FB_Ads(p, () => outcomes.Add(p + " ok"), text => outcomes.Add(p + " lose:" + text));
                    break;
            }
        }
        Assert.True(string.Join(",", outcomes) == expected, $"{name}: got {string.Join(",", outcomes)}");
        // Every case ends with nothing left waiting.
        Assert.Equal(SDKQuenlit.RequestState.Idle, rig.Live.State);
        Assert.Null(rig.Live.Succeed);
        Assert.Null(rig.Live.Lose);
    }

    [Fact]
    public void No_video_fails_before_the_request_returns_and_a_missing_failure_action_is_silent()
    {
        var bridge = new ScriptedBridge { HasVideo = false };
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.InitSDK();
        string? got = null;
        rig.Sdk.FB_Ads("Settlement", () => got = "ok", t => got = t);
        // No callback has been played, so the failure action must have run inside FB_Ads itself.
        Assert.Equal(SDKQuenlit.NoVideoText, got);
        // A null failure action must not throw when the request fails.
        rig.Sdk.FB_Ads("Settlement", () => got = "ok", null!);
        Assert.Equal(0, bridge.Shows);
        Assert.False(rig.Sdk.HasRewardedVideo());
    }

    [Fact]
    public void The_advert_events_carry_the_placement_and_the_no_ads_flag_drops_them_but_still_grants()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.InitSDK();
        rig.Sdk.FB_Ads("TheResurrection", () => { }, _ => { });
        rig.Receiver.rewardedVideoDidAppear("");
        rig.Receiver.rewardedVideoAdShouldReward("");
        rig.Receiver.rewardedVideoDidDisappear("");
        // The three events follow the three stages: the request, the video appearing and the
        // reward. The close adds none.
        Assert.Equal(new[] { "ad_button_click", "ad_show", "ad_view" }, bridge.EventNames);
        Assert.All(bridge.Events, e => Assert.Equal(("激励视频", "TheResurrection"), (e.Labels["ad_type"], e.Labels["ad_postion"])));
        Assert.Equal("succeed", bridge.Events[1].Labels["result"]);

        // Clears the recorded events so that the empty check below covers the second request
        // alone. The show count is not cleared and stays at 1 from the first video.
        bridge.Events.Clear();
        rig.Profile.DataCenter.IsSDKPayNoAds = true;
        bool granted = false;
        rig.Sdk.FB_Ads("TheResurrection", () => granted = true, _ => { });
        Assert.True(granted);
        Assert.Empty(bridge.Events);
        Assert.Equal(1, bridge.Shows);
    }

    [Fact]
    public void Load_callbacks_report_ad_send_with_the_automatic_placement()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.InitSDK();
        rig.Receiver.onRewardedVideoLoadSuccess();
        rig.Receiver.onRewardedVideoLoadFailure("timeout");
        Assert.Equal(new[] { ("ad_send", "succeed"), ("ad_send", "failed") }, bridge.Events.Select(e => (e.Key, e.Labels["result"])));
        // Loading is not tied to a request, so these events carry a fixed placement text in place
        // of the caller's.
        Assert.All(bridge.Events, e => Assert.Equal("自动加载类型广告", e.Labels["ad_postion"]));
        Assert.True(rig.Profile.Logged(Vexil.Engine.Core.LogLevel.Error, "加载失败！原因："));
    }

    [Fact]
    public void With_adverts_off_the_request_succeeds_at_once_without_the_adapter()
    {
        // The bridge has no video, so a success cannot have come from it.
        var bridge = new ScriptedBridge { HasVideo = false };
        using var rig = new SdkRig(new SDKSettings { IsEnableAds = false }, bridge);
        rig.Sdk.InitSDK();
        int granted = 0;
        // Failure adds 100, so a total of exactly 1 proves that success ran once and failure did
        // not run.
        rig.Sdk.FB_Ads("Settlement", () => granted++, _ => granted += 100);
        Assert.Equal(1, granted);
        Assert.True(rig.Sdk.HasRewardedVideo());
        Assert.Empty(bridge.Events);
        Assert.Equal(0, bridge.Shows);
    }

    [Fact]
    public void Without_the_sdk_switch_nothing_is_started_and_a_request_fails_instead_of_waiting_forever()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(new SDKSettings { IsAdsSwitch = false }, bridge);
        rig.Sdk.InitSDK();
        Assert.Equal(0, bridge.Starts);
        string? got = null;
        rig.Sdk.FB_Ads("Settlement", () => got = "ok", t => got = t);
        // The caller gets the usual no-video failure, so it needs no separate handling for a
        // disabled SDK.
        Assert.Equal(SDKQuenlit.NoVideoText, got);
        Assert.Equal(0, bridge.Shows);
        // A callback nobody hooked changes nothing.
        rig.Receiver.rewardedVideoAdShouldReward("");
        Assert.Equal(SDKQuenlit.NoVideoText, got);
    }

    [Fact]
    public void Starting_twice_hooks_the_callbacks_once()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.InitSDK();
        // Calls the adapter's own Init after InitSDK has already run it; the second call must
        // neither start the bridge nor hook the callbacks again.
        rig.Live.Init();
        int granted = 0;
        rig.Sdk.FB_Ads("Settlement", () => granted++, _ => { });
        rig.Receiver.rewardedVideoAdShouldReward("");
        Assert.Equal(1, granted);
        Assert.Equal(1, bridge.Starts);
        // The grant count alone could miss a double hook, since a repeated reward grants once
        // anyway. A second ad_view event would reveal it.
        Assert.Single(bridge.Events, e => e.Key == "ad_view");
    }

    /// <summary>
    /// The development adapter plays no video: it fails a request at once, unless the no-ads flag
    /// is set, which grants it.
    /// </summary>
    [Theory]
    [InlineData(false, "lose:没有缓存好的广告")]
    [InlineData(true, "ok")]
    public void The_development_adapter_always_answers(bool noAds, string expected)
    {
        using var rig = new SdkRig(bridge: new ScriptedBridge(), adapter: new SDKDevelop());
        rig.Profile.DataCenter.IsSDKPayNoAds = noAds;
        string? got = null;
        rig.Sdk.FB_Ads("Settlement", () => got = "ok", t => got = "lose:" + t);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_adapters_keep_the_base_answers_and_interstitials_are_only_logged()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        Assert.True(rig.Sdk.GetInpSwitch());
        Assert.True(new SDKDevelop().GetInpSwitch());
        rig.Sdk.ShowInterstitialAd();
        // An interstitial request raises a counter and does not reach the bridge, as the empty
        // call list shows.
        Assert.Equal(1, rig.Sdk.InterstitialRequests);
        Assert.Empty(bridge.Calls);
        rig.Sdk.LaunchReview();
        // The review request is the first call to reach the bridge here, and it is reported to
        // analytics as well.
        Assert.Equal(new[] { "review" }, bridge.Calls);
        Assert.Contains(rig.Profile.Analytics.Calls, c => c.Kind == "api" && c.Name == "otherevent" && c.Labels["eventid"] == "117");
    }
}
