/*
 * Checks what reaches the analytics bridge when game code reports an event. The tests build an
 * SdkRig around a ScriptedBridge that records what it is given, set the no-ads flag or the
 * statistics switch, call the facade or one of the static helpers, and compare the record. The
 * flag lives in the profile's data centre and the switch in the SDK settings, and either can hold
 * an event back. The catalogue tests do the same for the fixed lists of screen and advert-button
 * events.
 */
namespace VexilGame.Tests.Shop;

/// <summary>Which analytics leave through the bridge: the advert flag, the statistics switch, the advert statistics bursts, level names.</summary>
public class AnalyticsGateTests
{
    /// <summary>
    /// Of the four combinations only an advert event with the flag set is held back. Ordinary
    /// events pass with the flag on, and advert events pass with it off.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void An_advert_event_is_dropped_only_while_the_no_ads_flag_is_set(bool noAds, bool isAds, bool sent)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Profile.DataCenter.IsSDKPayNoAds = noAds;
        rig.Sdk.CustomEvent("ad_button_show", new Dictionary<string, string> { ["ad_type"] = "激励视频" }, isAds);
        Assert.Equal(sent ? 1 : 0, bridge.Events.Count);
        // The log line follows the sending: a dropped event must not leave a line that says it
        // went out.
        Assert.Equal(sent, rig.Profile.Log.Lines.Any(l => l.Message.Contains("ad_button_show", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With neither label nor attributes the event's own name is sent as a key with an empty value.
    /// Given both, nothing is sent, so a caller must choose one.
    /// </summary>
    public static TheoryData<string?, bool, string> Triggers => new()
    {
        // label, attributes given, what is sent ("" for nothing; key=value pairs otherwise)
        { null, false, "Box=" },
        { "播放成功次数", false, "Box=播放成功次数" },
        { null, true, "a=1" },
        { "x", true, "" },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_statistics_event_sends_its_label_or_its_attributes(string? label, bool withAttributes, string expected)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        SDKUmengUtility.TriggerUmengEvent(rig.Sdk, "Box", label, withAttributes ? new Dictionary<string, string> { ["a"] = "1" } : null);
        // Flattens the recorded events to one string, with commas between labels and semicolons
        // between events, so an extra event shows up as a difference.
        Assert.Equal(expected, string.Join(";", bridge.Events.Select(e => string.Join(",", e.Labels.Select(kv => kv.Key + "=" + kv.Value)))));
        Assert.All(bridge.Events, e => Assert.Equal("Box", e.Key));
    }

    [Fact]
    public void Statistics_events_are_advert_events_and_stop_with_the_switch_or_the_no_ads_flag()
    {
        // Both rigs share this bridge, so the second Empty check also covers what the first rig
        // sent.
        var bridge = new ScriptedBridge();
        using (var off = new SdkRig(new SDKSettings { IsEnableUmeng = false }, bridge))
        {
            SDKUmengUtility.TriggerUmengEvent(off.Sdk, "Box");
            SDKUmengUtility.UmengAdsStatisticsEvent(off.Sdk, "AdsBox", true, "");
            Assert.Empty(bridge.Events);
        }
        using var rig = new SdkRig(bridge: bridge);
        // Here the switch keeps its default and the flag alone must stop the events, which shows
        // that statistics events count as advert events.
        rig.Profile.DataCenter.IsSDKPayNoAds = true;
        SDKUmengUtility.TriggerUmengEvent(rig.Sdk, "Box");
        SDKUmengUtility.UmengAdsStatisticsEvent(rig.Sdk, "AdsBox", false, "x");
        Assert.Empty(bridge.Events);
    }

    /// <summary>
    /// A bar separates events, and their order is part of the check. Both outcomes begin with the
    /// same three click events. Success adds two, making five; failure adds three, the last
    /// carrying the cause, making six. An empty cause still sends that last event, with nothing
    /// after the colon.
    /// </summary>
    public static TheoryData<bool, string, string> Bursts => new()
    {
        { true, "", "AdsPlayClickSum:AdsPlayClickSum=|AdsPlayNumber:AdsPlayNumber=|AdsBox:AdsBox=广告点击次数|AdsPlaySucceed:AdsPlaySucceed=|AdsBox:AdsBox=播放成功次数" },
        { false, "广告提前关闭", "AdsPlayClickSum:AdsPlayClickSum=|AdsPlayNumber:AdsPlayNumber=|AdsBox:AdsBox=广告点击次数|AdsPlayFail:AdsPlayFail=|AdsBox:AdsBox=播放失败次数|AdsBox:AdsBox=失败原因：广告提前关闭" },
        { false, "", "AdsPlayClickSum:AdsPlayClickSum=|AdsPlayNumber:AdsPlayNumber=|AdsBox:AdsBox=广告点击次数|AdsPlayFail:AdsPlayFail=|AdsBox:AdsBox=播放失败次数|AdsBox:AdsBox=失败原因：" },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void One_video_result_sends_five_events_on_success_and_six_on_failure(bool succeeded, string cause, string expected)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        SDKUmengUtility.UmengAdsStatisticsEvent(rig.Sdk, "AdsBox", succeeded, cause);
        Assert.Equal(expected, string.Join("|", bridge.Events.Select(e => e.Key + ":" + string.Join(",", e.Labels.Select(kv => kv.Key + "=" + kv.Value)))));
    }

    /// <summary>
    /// Types 1, 2 and 3 mean start, finish and fail. The values on either side, 0 and 4, send
    /// nothing. The chapter comes first: (2, 5) gives 第2章5关卡.
    /// </summary>
    [Theory]
    [InlineData(1, "start:第2章5关卡")]
    [InlineData(2, "finish:第2章5关卡")]
    [InlineData(3, "fail:第2章5关卡")]
    [InlineData(4, "")]
    [InlineData(0, "")]
    public void Level_events_are_named_after_the_chapter_and_stage(int type, string expected)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Sdk.HurdlesEvent(2, 5, type);
        Assert.Equal(expected, string.Join(";", bridge.Calls));
    }

    [Fact]
    public void The_static_helpers_reach_the_running_facade_and_drop_quietly_without_one()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        // No facade is registered with the core yet, so the helper has nowhere to send and must
        // return without throwing.
        SDKQuenlitUtility.CustomEvent("init_info", new Dictionary<string, string>(), false);
        Assert.Empty(bridge.Events);
        // From here on the static helpers find the facade through the core's service, and the same
        // call as before gets through.
        rig.Profile.Core.SetService(rig.Sdk);
        SDKQuenlitUtility.CustomEvent("init_info", new Dictionary<string, string>(), false);
        SDKUmengUtility.Bonus("钻石", 5, 0);
        SDKUmengUtility.Buy("宝箱", 1, 100);
        SDKUmengUtility.FailLevel("3");
        SDKQuenlitUtility.QuenlitGameInfo(new Dictionary<string, string> { ["k"] = "v" });
        // Custom events and the typed calls are recorded in separate lists, so the order is
        // checked within each list and not between them.
        Assert.Equal(new[] { "init_info", "quenlitgameinfo" }, bridge.EventNames);
        Assert.Equal(new[] { "bonus:钻石x5@1", "buy:宝箱x1", "fail:3" }, bridge.Calls);
    }

    [Fact]
    public void The_profile_reports_through_the_facade_with_the_recorded_kinds()
    {
        // The profile fixture gives its data centre a facade over the simulated backend and its recorder.
        using var f = new VexilGame.Tests.Profile.ProfileFixture();
        // One currency change is reported twice: as a bonus with the currency's name and amount,
        // and as the custom event get_coins.
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 50, 2);
        Assert.Contains(f.Analytics.Calls, c => c.Kind == "bonus" && c.Name == "金币" && c.Labels["amount"] == "50");
        Assert.Contains(f.Analytics.Calls, c => c.Kind == "custom" && c.Name == "get_coins");
    }
}

/// <summary>The catalogue of screen events and advert-button events.</summary>
public class AnalyticsCatalogueTests
{
    [Fact]
    public void Screen_events_carry_only_their_own_name_and_are_sent_with_the_no_ads_flag_too()
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Profile.DataCenter.IsSDKPayNoAds = true;
        foreach (var name in AnalyticsCatalogue.ScreenEvents) AnalyticsCatalogue.ScreenEvent(rig.Sdk, name);
        // Pins the size of the catalogue, so adding or removing a screen event means changing this
        // number too.
        Assert.Equal(31, bridge.Events.Count);
        Assert.Equal(AnalyticsCatalogue.ScreenEvents, bridge.EventNames);
        // Each event has a single label whose key is the event's own name and whose value is
        // empty.
        Assert.All(bridge.Events, e => Assert.Equal(new Dictionary<string, string> { [e.Key] = "" }, e.Labels));
    }

    [Theory]
    [InlineData(false, "ad_button_show,adsNot")]
    [InlineData(true, "adsNot")]
    public void An_advert_button_shown_is_an_advert_event_and_its_no_video_report_is_not(bool noAds, string expected)
    {
        var bridge = new ScriptedBridge();
        using var rig = new SdkRig(bridge: bridge);
        rig.Profile.DataCenter.IsSDKPayNoAds = noAds;
        AnalyticsCatalogue.AdButtonShow(rig.Sdk, AnalyticsCatalogue.ButtonShow.Revive);
        AnalyticsCatalogue.AdsNot(rig.Sdk, AnalyticsCatalogue.NoVideo.Revive);
        Assert.Equal(expected, string.Join(",", bridge.EventNames));
        // The no-video report is sent last and is not held back by the flag, so it is the final
        // event in both cases.
        Assert.Equal("复活按钮展示时无广告", bridge.Events[^1].Labels["position"]);
    }
}
