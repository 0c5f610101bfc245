using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The simulated SDK backend used off the device. Rewarded videos follow <see cref="Mode"/> (by default:
/// always ready; shown one frame after the request, the reward and then the close one frame after that).
/// Interstitials are logged and never shown. Analytics go to the recording sink (memory and the JSON-lines
/// file of the data folder); nothing leaves the machine. The frame waits run on the callback receiver.
/// </summary>
public sealed class LumettoMobileEditor : LumettoMobileBase, ILumettoMobile
{
    private readonly AnalyticsRecorder? m_Recorder;
    private readonly Func<LumettoMobileManger?> m_Receiver;
    private bool m_Started;

    /// <param name="recorder">Where the analytics are recorded; null drops them.</param>
    /// <param name="receiver">The callback receiver; null makes one in the current world when first needed.</param>
    public LumettoMobileEditor(AnalyticsRecorder? recorder, Func<LumettoMobileManger?>? receiver = null)
    {
        m_Recorder = recorder;
        m_Receiver = receiver ?? (() => World.Current is { } world ? InitManager(world) : null);
    }

    public SimulatedAdvertMode Mode { get; set; } = SimulatedAdvertMode.Success;

    /// <summary>Seconds of real time the delayed video plays before the reward.</summary>
    public float DelayedSeconds { get; set; } = 1.5f;

    /// <summary>Videos shown so far.</summary>
    public int ShownVideos { get; private set; }

    /// <summary>Interstitials asked for so far (none is shown).</summary>
    public int InterstitialRequests { get; private set; }

    public void InitializeSdk()
    {
        if (m_Started) return;
        m_Started = true;
        if (Mode != SimulatedAdvertMode.LoadFailure) return;
        var receiver = m_Receiver();
        receiver?.AfterFrames(1, () => receiver.rewardedVideoDidFailToLoadWithMsg("simulated: no advert to load"));
    }

    public bool _HasRewardedVideo() => Mode is not (SimulatedAdvertMode.NoVideo or SimulatedAdvertMode.LoadFailure);

    public void _ShowRewardedVideoAd()
    {
        Log.Info("_ShowRewardedVideoAd");
        var receiver = m_Receiver();
        if (receiver == null)
        {
            Log.Warning("The simulated advert can not play: no world for its receiver.");
            return;
        }
        if (!_HasRewardedVideo()) return;
        ShownVideos++;
        var mode = Mode;
        receiver.AfterFrames(1, () =>
        {
            receiver.rewardedVideoDidAppear(string.Empty);
            switch (mode)
            {
                case SimulatedAdvertMode.ClosedBeforeReward:
                    receiver.AfterFrames(1, () => receiver.rewardedVideoDidDisappear(string.Empty));
                    break;
                case SimulatedAdvertMode.DelayedSuccess:
                    receiver.AfterSeconds(DelayedSeconds, () => RewardAndClose(receiver));
                    break;
                default:
                    receiver.AfterFrames(1, () => RewardAndClose(receiver));
                    break;
            }
        });
    }

    private static void RewardAndClose(LumettoMobileManger receiver)
    {
        receiver.rewardedVideoAdShouldReward(string.Empty);
        receiver.rewardedVideoDidDisappear(string.Empty);
    }

    public void _ShowInterstitialAd()
    {
        InterstitialRequests++;
        Log.Info("_ShowInterstitialAd");
    }

    public void _CustomEvent(string key, Dictionary<string, string> lable)
    {
        Record("custom", key, lable ?? new Dictionary<string, string>());
        LumettoLog("_CustomEvent--key");
    }

    public void _StartLevel(string levelName) => Level("start", levelName, nameof(_StartLevel));

    public void _FinishLevel(string levelName) => Level("finish", levelName, nameof(_FinishLevel));

    public void _FailLevel(string levelName) => Level("fail", levelName, nameof(_FailLevel));

    public void _Buy(string itemName, int amount, double price) => Item("buy", itemName, amount, price, null, nameof(_Buy));

    public void _Use(string itemName, int amount, double price) => Item("use", itemName, amount, price, null, nameof(_Use));

    public void _BonusItem(string itemName, int amount, double price, int source) => Item("bonus", itemName, amount, price, source, nameof(_BonusItem));

    public void _QuenlitGameInfo(Dictionary<string, string> lable) => _CustomEvent("quenlitgameinfo", lable);

    public void launchReview() => Log.Info("The store review would open here (not on this device).");

    private void Level(string kind, string levelName, string call)
    {
        Record("level", kind, new Dictionary<string, string>(1) { ["level"] = levelName ?? string.Empty });
        LumettoLog(call);
    }

    private void Item(string kind, string itemName, int amount, double price, int? source, string call)
    {
        var labels = new Dictionary<string, string>(3)
        {
            ["amount"] = amount.ToString(CultureInfo.InvariantCulture),
            ["price"] = price.ToString(CultureInfo.InvariantCulture),
        };
        if (source != null) labels["source"] = source.Value.ToString(CultureInfo.InvariantCulture);
        Record(kind, itemName ?? string.Empty, labels);
        LumettoLog(call);
    }

    private void Record(string kind, string name, IReadOnlyDictionary<string, string> labels) => m_Recorder?.Record(kind, name, labels);
}
