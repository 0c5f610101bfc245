using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The live adapter: rewarded videos through the SDK bridge. One request at a time, and exactly one outcome
/// per request: the success action at the reward, or the failure action (no video ready, closed before the
/// reward, or refused because another video is still playing). A callback that arrives when no request
/// waits for it (a second reward or close, a reward after an early close) is logged and changes nothing.
/// A request whose video gave no end within <see cref="StaleAfterSeconds"/> no longer holds the adverts:
/// the next request ends it (a waiting one with its failure action) and goes ahead.
/// </summary>
public sealed class SDKQuenlit : SDKBase
{
    public const string AdType = "激励视频";
    public const string NoVideoText = "没有缓存好的广告";
    public const string ClosedEarlyText = "广告提前关闭";

    /// <summary>Failure text of a request made while another video is still playing.</summary>
    public const string BusyText = "广告正在播放中";

    /// <summary>Failure text of a request whose video never ended.</summary>
    public const string StaleText = "广告超时";

    /// <summary>Seconds after which a request that never heard its video end is given up.</summary>
    public const double StaleAfterSeconds = 180;

    private double m_StartedAt;

    private LumettoMobileManger? m_Hooked;

    /// <summary>Where the running request is.</summary>
    public enum RequestState
    {
        Idle,

        /// <summary>The video was asked for; its reward (or close) has not come.</summary>
        Waiting,

        /// <summary>The reward came and the success action ran; the close has not come.</summary>
        Rewarded,
    }

    /// <summary>Success action of the running request; cleared when it ends.</summary>
    public Action? Succeed { get; private set; }

    /// <summary>Failure action of the running request; cleared when it ends.</summary>
    public Action<string>? Lose { get; private set; }

    /// <summary>A reward arrived for the running video and its close has not been seen.</summary>
    public bool IsPlaySucceed => State == RequestState.Rewarded;

    /// <summary>Placement of the last accepted request.</summary>
    public string ADS_Pos { get; private set; } = string.Empty;

    public RequestState State { get; private set; }

    /// <summary>True once the rewarded-video callbacks are hooked to the receiver.</summary>
    public bool IsHooked => m_Hooked != null;

    public override void Init()
    {
        State = RequestState.Idle;
        var owner = Owner;
        if (owner == null || !owner.IsAdsSwitch) return;
        if (m_Hooked != null) return;
        owner.Bridge.InitializeSdk();
        var receiver = owner.Receiver();
        if (receiver == null)
        {
            Log.Warning("SDK => no callback receiver: rewarded videos stay unavailable.");
            return;
        }
        receiver.MOnRewardedVideoLoadedEvent += MOnRewardedVideoLoadedEvent;
        receiver.MOnRewardedVideoFailedEvent += MOnRewardedVideoFailedEvent;
        receiver.MOnRewardedVideoShownEvent += MOnRewardedVideoShownEvent;
        receiver.MOnRewardedVideoClickedEvent += MOnRewardedVideoClickedEvent;
        receiver.MOnRewardedVideoReceivedRewardEvent += MOnRewardedVideoReceivedRewardEvent;
        receiver.MOnRewardedVideoClosedEvent += MOnRewardedVideoClosedEvent;
        m_Hooked = receiver;
    }

    public override bool HasRewardedVideo()
    {
        var owner = Owner;
        if (owner == null || !owner.IsEnableAds) return true;
        return IsHooked && owner.Bridge._HasRewardedVideo();
    }

    public override void FB_Ads(string _adsSceneID, Action succeed, Action<string> lose)
    {
        var owner = Owner ?? throw new EngineException("The advert adapter has no facade.");
        if (owner.IsSDKPayNoAds)
        {
            // Bought out of adverts: the reward comes at once and the running video, if any, is left alone.
            owner.CustomEvent("ad_button_click", Labels(_adsSceneID), true);
            succeed?.Invoke();
            return;
        }
        if (State != RequestState.Idle)
        {
            if (owner.Clock() - m_StartedAt < StaleAfterSeconds)
            {
                Log.Warning("SDK => the advert for '{0}' is refused: the one for '{1}' is still playing.", _adsSceneID, ADS_Pos);
                lose?.Invoke(BusyText);
                return;
            }
            GiveUpStale();
        }
        ADS_Pos = _adsSceneID ?? string.Empty;
        owner.CustomEvent("ad_button_click", Labels(ADS_Pos), true);
        // The bridge answers only once its callbacks are hooked; a video shown before would never end.
        if (IsHooked && owner.Bridge._HasRewardedVideo())
        {
            Succeed = succeed;
            Lose = lose;
            State = RequestState.Waiting;
            m_StartedAt = owner.Clock();
            owner.Bridge._ShowRewardedVideoAd();
            return;
        }
        lose?.Invoke(NoVideoText);
    }

    public override void LaunchReview()
    {
        var owner = Owner;
        Log.Info("SDK => 打开应用内评价！");
        owner?.APIOtherEvent(117);
        owner?.Bridge.launchReview();
    }

    private void MOnRewardedVideoLoadedEvent(string text)
    {
        Log.Info("广告{0}加载成功", text);
        Owner?.CustomEvent("ad_send", SendLabels("succeed"), true);
    }

    private void MOnRewardedVideoFailedEvent(string text, string errorCode)
    {
        Log.Error("广告{0}加载失败！原因：{1}", text, errorCode);
        Owner?.CustomEvent("ad_send", SendLabels("failed"), true);
    }

    private void MOnRewardedVideoShownEvent(string text)
    {
        Log.Info("显示广告{0}", text);
        Owner?.CustomEvent("ad_show", new Dictionary<string, string>(3) { ["ad_type"] = AdType, ["ad_postion"] = ADS_Pos, ["result"] = "succeed" }, true);
    }

    private void MOnRewardedVideoClickedEvent(string text) => Log.Info("点击广告{0}", text);

    private void MOnRewardedVideoReceivedRewardEvent(string text, string text2, float number)
    {
        Owner?.CustomEvent("ad_view", Labels(ADS_Pos), true);
        Log.Info("发放广告奖励：参数1：{0} 参数2：{1} 参数3：{2}", text, text2, number);
        if (State != RequestState.Waiting)
        {
            Log.Warning("SDK => a reward came with no video waiting for it ({0}); nothing is granted.", State);
            return;
        }
        var succeed = Succeed;
        Succeed = null;
        Lose = null;
        State = RequestState.Rewarded;
        succeed?.Invoke();
    }

    private void MOnRewardedVideoClosedEvent(string text)
    {
        Log.Info("关闭广告{0}", text);
        switch (State)
        {
            case RequestState.Rewarded:
                State = RequestState.Idle;
                return;
            case RequestState.Waiting:
                var lose = Lose;
                Succeed = null;
                Lose = null;
                State = RequestState.Idle;
                lose?.Invoke(ClosedEarlyText);
                return;
            default:
                Log.Warning("SDK => a close came with no video playing; ignored.");
                return;
        }
    }

    private void GiveUpStale()
    {
        Log.Warning("SDK => the advert for '{0}' never ended ({1}); it is given up.", ADS_Pos, State);
        var lose = State == RequestState.Waiting ? Lose : null;
        Succeed = null;
        Lose = null;
        State = RequestState.Idle;
        lose?.Invoke(StaleText);
    }

    private static Dictionary<string, string> Labels(string placement) => new(2) { ["ad_type"] = AdType, ["ad_postion"] = placement ?? string.Empty };

    private static Dictionary<string, string> SendLabels(string result) =>
        new(3) { ["ad_type"] = AdType, ["ad_postion"] = "自动加载类型广告", ["result"] = result };
}
