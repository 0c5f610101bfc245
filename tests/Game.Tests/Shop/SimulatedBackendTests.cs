/*
 * Follows a rewarded video request from the call to its single outcome, one frame at a time, with
 * the SDK backend simulated or replaced by a scripted bridge. Request starts the SDK in a given
 * mode, asks for a video and collects both callbacks in one list; the tests then step frames and
 * compare that list, the request state and the recorded analytics. The last tests send callbacks
 * to the receiver by name and check where analytics end up.
 */
namespace VexilGame.Tests.Shop;

/// <summary>The simulated SDK backend through the live adapter, frame by frame.</summary>
public class SimulatedBackendTests
{
    /// <summary>
    /// Returns before any frame has run, so an outcome already in the list came during the call
    /// itself. The caller owns the rig and must dispose it.
    /// </summary>
    private static (SdkRig Rig, List<string> Outcomes) Request(SimulatedAdvertMode mode, float delay = 1.5f)
    {
        var rig = new SdkRig(new SDKSettings { SimulatedAdverts = mode, DelayedSeconds = delay });
        rig.Sdk.InitSDK();
        var outcomes = new List<string>();
        // Both callbacks write to the same list, so a request that ended twice, or both ways,
        // would show as an extra entry.
        rig.Sdk.FB_Ads("Settlement", () => outcomes.Add("ok"), t => outcomes.Add("lose:" + t));
        return (rig, outcomes);
    }

    /// <summary>
    /// Keeps the order of recording, which lets tests compare the events as a sequence.
    /// </summary>
    private static List<string> AdvertEvents(SdkRig rig) =>
        rig.Profile.Analytics.Calls.Where(c => c.Kind == "custom" && c.Name.StartsWith("ad_", StringComparison.Ordinal)).Select(c => c.Name).ToList();

    [Fact]
    public void By_default_a_video_is_shown_a_frame_later_and_rewards_and_closes_the_frame_after()
    {
        var (rig, outcomes) = Request(SimulatedAdvertMode.Success);
        using (rig)
        {
            Assert.Empty(outcomes);
            Assert.Equal(new[] { "ad_button_click" }, AdvertEvents(rig));
            rig.Frames(1);
            Assert.Equal(new[] { "ad_button_click", "ad_show" }, AdvertEvents(rig));
            Assert.Empty(outcomes);
            rig.Frames(1);
            Assert.Equal(new[] { "ok" }, outcomes);
            Assert.Equal(new[] { "ad_button_click", "ad_show", "ad_view" }, AdvertEvents(rig));
            Assert.Equal(SDKQuenlit.RequestState.Idle, rig.Live.State);
            // Further frames must not repeat the reward.
            rig.Frames(5);
            Assert.Equal(new[] { "ok" }, outcomes);
        }
    }

    /// <summary>
    /// The number is the frame on which the request ends; 0 means inside the call. The first text
    /// says that no advert is cached, the other that the advert was closed early.
    /// </summary>
    public static TheoryData<SimulatedAdvertMode, int, string> Modes => new()
    {
        { SimulatedAdvertMode.NoVideo, 0, "lose:没有缓存好的广告" },
        { SimulatedAdvertMode.LoadFailure, 0, "lose:没有缓存好的广告" },
        { SimulatedAdvertMode.ClosedBeforeReward, 2, "lose:广告提前关闭" },
        { SimulatedAdvertMode.Success, 2, "ok" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_ends_the_request_once_on_its_frame(SimulatedAdvertMode mode, int frames, string expected)
    {
        var (rig, outcomes) = Request(mode);
        using (rig)
        {
            // For 2 frames the list must still be empty after the first, which pins the end to the
            // second; for 0 the outcome is checked without stepping.
            if (frames > 0)
            {
                rig.Frames(frames - 1);
                Assert.Empty(outcomes);
                rig.Frames(1);
            }
            Assert.Equal(new[] { expected }, outcomes);
            rig.Frames(10);
            Assert.Equal(new[] { expected }, outcomes);
        }
    }

    [Fact]
    public void A_load_failure_is_reported_once_the_sdk_has_started()
    {
        var (rig, _) = Request(SimulatedAdvertMode.LoadFailure);
        using (rig)
        {
            rig.Frames(2);
            // Assert.Single also fails on a second report, so the load failure must be sent
            // exactly once.
            var send = Assert.Single(rig.Profile.Analytics.Calls, c => c.Name == "ad_send");
            Assert.Equal("failed", send.Labels["result"]);
            Assert.False(rig.Sdk.HasRewardedVideo());
        }
    }

    [Fact]
    public void A_delayed_video_keeps_the_request_waiting_until_its_time_has_passed()
    {
        var (rig, outcomes) = Request(SimulatedAdvertMode.DelayedSuccess, delay: 0.5f);
        using (rig)
        {
            // With a delay of 0.5 seconds, 20 frames are too few and 40 are enough.
            rig.Frames(20);
            Assert.Empty(outcomes);
            Assert.Equal(SDKQuenlit.RequestState.Waiting, rig.Live.State);
            string? second = null;
            // A request made while another waits is refused at once with the busy text, and the
            // first one still gets its reward later.
            rig.Sdk.FB_Ads("TalentRefresh", () => second = "ok", t => second = t);
            Assert.Equal(SDKQuenlit.BusyText, second);
            rig.Frames(20);
            Assert.Equal(new[] { "ok" }, outcomes);
            Assert.Equal(SDKQuenlit.RequestState.Idle, rig.Live.State);
        }
    }

    [Fact]
    public void The_receiver_takes_callbacks_by_name_in_both_naming_styles()
    {
        // With the scripted bridge in place the callbacks come from the messages sent below, so no
        // frames are stepped.
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.InitSDK();
        var outcomes = new List<string>();
        rig.Sdk.FB_Ads("A", () => outcomes.Add("A ok"), t => outcomes.Add("A " + t));
        Assert.True(rig.Receiver.SendMessage("onRewardedVideoStarted"));
        // Completion arrives before closing, so A is rewarded when the video closes.
        Assert.True(rig.Receiver.SendMessage("onRewardedVideoCompleted"));
        Assert.True(rig.Receiver.SendMessage("onRewardedVideoClosed"));
        rig.Sdk.FB_Ads("B", () => outcomes.Add("B ok"), t => outcomes.Add("B " + t));
        // B is shown and closed without a completion in between, and therefore ends as closed
        // early.
        Assert.True(rig.Receiver.SendMessage("rewardedVideoDidAppear", "x"));
        Assert.True(rig.Receiver.SendMessage("rewardedVideoDidDisappear", "x"));
        // An unknown name is reported by false and does not throw.
        Assert.False(rig.Receiver.SendMessage("noSuchCallback"));
        // Interstitial callbacks reach no advert handler.
        Assert.True(rig.Receiver.SendMessage("onInterstitialShown"));
        Assert.Equal(new[] { "A ok", "B 广告提前关闭" }, outcomes);
    }

    [Fact]
    public void Analytics_of_the_simulated_backend_are_recorded_in_memory_and_in_the_data_folder()
    {
        using var rig = new SdkRig();
        rig.Sdk.CustomEvent("ShopOpen", new Dictionary<string, string> { ["ShopOpen"] = "" }, false);
        rig.Sdk.StartLevel(2, 5);
        rig.Sdk.ItemBonus("金币", 30, 0);
        var calls = rig.Profile.Analytics.Calls;
        Assert.Contains(calls, c => c.Kind == "custom" && c.Name == "ShopOpen");
        // The chapter and the level are joined into one label: 2 and 5 become chapter 2, level 5.
        Assert.Contains(calls, c => c.Kind == "level" && c.Name == "start" && c.Labels["level"] == "第2章5关卡");
        // The last argument was 0, yet the recorded source is 1.
        Assert.Contains(calls, c => c.Kind == "bonus" && c.Name == "金币" && c.Labels["source"] == "1");
        // The file is read while the rig is still alive, so the records must reach the disk
        // without waiting for disposal.
        var lines = File.ReadAllLines(Path.Combine(rig.Profile.DataPath, AnalyticsRecorder.DefaultFileName));
        Assert.Contains(lines, l => l.Contains("\"ShopOpen\"") && l.Contains("\"custom\""));
    }
}
