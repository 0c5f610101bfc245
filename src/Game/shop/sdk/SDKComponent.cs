using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>
/// The game's single entry to the outside services: rewarded and interstitial adverts, the store review,
/// analytics events and the reports to the game web API. Adverts and the review go to the adapter the
/// factory makes; analytics go through the SDK bridge (the simulated backend records them); web reports are
/// built here (the web-API part of this class). The switches come from <see cref="SDKSettings"/>, given
/// before <see cref="InitSDK"/>. Main thread only. It is the profile's <see cref="IAnalyticsSink"/> and the
/// shell's <see cref="IPublisherAccount"/>.
/// </summary>
public sealed partial class SDKComponent : IAnalyticsSink, IPublisherAccount
{
    private readonly AnalyticsRecorder m_Recorder;
    private readonly SDKBase m_SDK;
    private SDKSettings m_Settings = SDKSettings.Defaults;
    private bool m_SdkStarted;

    /// <summary>A facade with the default switches over the simulated backend, recording into <paramref name="recorder"/>.</summary>
    public SDKComponent(AnalyticsRecorder recorder) : this(recorder, null, null)
    {
    }

    /// <param name="recorder">The recording sink of the analytics.</param>
    /// <param name="settings">The switches; null keeps the defaults (web API off, simulated adverts on).</param>
    /// <param name="bridge">The SDK bridge; null makes the simulated backend over the recorder.</param>
    /// <param name="adapter">The adapter; null asks the factory.</param>
    public SDKComponent(AnalyticsRecorder recorder, SDKSettings? settings, ILumettoMobile? bridge, SDKBase? adapter = null)
    {
        m_Recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        Receiver = () => World.Current is { } world ? LumettoMobileBase.InitManager(world) : null;
        Bridge = bridge ?? new LumettoMobileEditor(recorder, () => Receiver());
        m_SDK = adapter ?? SDKFactory.CreateSDK();
        m_SDK.Attach(this);
        ApplySettings(settings ?? SDKSettings.Defaults);
    }

    public AnalyticsRecorder Recorder => m_Recorder;

    /// <summary>The SDK bridge (the simulated backend off the device).</summary>
    public ILumettoMobile Bridge { get; }

    /// <summary>The callback receiver the adapter hooks its handlers to (made in the current world when first asked).</summary>
    public Func<LumettoMobileManger?> Receiver { get; set; }

    /// <summary>The adapter adverts and the review go to.</summary>
    public SDKBase Adapter => m_SDK;

    public SDKSettings Settings => m_Settings;

    /// <summary>The player profile the no-ads flag, the user id and the currencies are read from; the current engine's by default.</summary>
    public Func<DataCenterComponent?> Profile { get; set; } = static () => CommonUtility.FindService<DataCenterComponent>();

    /// <summary>Seconds of real time, for how long an advert has been playing.</summary>
    public Func<double> Clock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The settings file the device id is saved in; none keeps the id for the run only.</summary>
    public ISettingHelper? SettingsFile { get; set; }

    public bool IsEnableAPI => m_Settings.IsEnableAPI;
    public bool IsTest => m_Settings.IsTest;
    public PublishChannel PublishChannel => m_Settings.Channel;
    public bool IsEnableAds => m_Settings.IsEnableAds;
    public bool IsEnableUmeng => m_Settings.IsEnableUmeng;
    public bool IsAdsSwitch => m_Settings.IsAdsSwitch;

    /// <summary>The saved no-ads flag (false without a profile).</summary>
    public bool IsSDKPayNoAds => Profile()?.IsSDKPayNoAds ?? false;

    /// <summary>Interstitials asked for in this run; none is shown.</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>Takes the switches; the simulated backend follows their advert mode. Call before <see cref="InitSDK"/>.</summary>
    public void ApplySettings(SDKSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (Bridge is LumettoMobileEditor simulated)
        {
            simulated.Mode = settings.SimulatedAdverts;
            simulated.DelayedSeconds = settings.DelayedSeconds;
        }
    }

    /// <summary>Starts the adapter (the publisher SDK and its callbacks); once per run.</summary>
    public void InitSDK()
    {
        if (m_SdkStarted) return;
        m_SdkStarted = true;
        m_SDK.Init();
    }

    public bool GetInpSwitch() => m_SDK.GetInpSwitch();

    public bool HasRewardedVideo() => m_SDK.HasRewardedVideo();

    /// <summary>
    /// A rewarded video for <paramref name="_adsSceneID"/>. Exactly one of the actions runs, once: with adverts
    /// switched off the success action at once; otherwise the adapter's answer (see <see cref="SDKQuenlit"/>).
    /// </summary>
    public void FB_Ads(string _adsSceneID, Action succeed, Action<string> lose)
    {
        if (!IsEnableAds)
        {
            succeed?.Invoke();
            return;
        }
        m_SDK.FB_Ads(_adsSceneID, succeed, lose);
    }

    /// <summary>Asks for an interstitial: logged, never shown.</summary>
    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
        Log.Info("SDK => interstitial requested (not shown).");
        m_SDK.ShowInterstitialAd();
    }

    public void LaunchReview() => m_SDK.LaunchReview();

    /// <summary>The tutorial reports its steps here; nothing is done with them.</summary>
    public void SetUserGuideByStep(string stepKey)
    {
    }

    /// <summary>The saved web-API user id, empty while not registered.</summary>
    public string GetUid() => Profile()?.APIUserId ?? string.Empty;

    /// <summary>
    /// A custom event to the publisher's analytics. An advert event (<paramref name="isADS"/>) is dropped
    /// while the no-ads flag is set.
    /// </summary>
    public void CustomEvent(string enevtID, Dictionary<string, string> lable, bool isADS)
    {
        if (isADS && IsSDKPayNoAds) return;
        Log.Debug("SDK => event {0}", enevtID);
        Bridge._CustomEvent(enevtID ?? string.Empty, lable ?? new Dictionary<string, string>());
    }

    public void StartLevel(int chapterIndex, int level) => HurdlesEvent(chapterIndex, level, 1);

    public void FinishLevel(int chapterIndex, int level) => HurdlesEvent(chapterIndex, level, 2);

    public void FailLevel(int chapterIndex, int level) => HurdlesEvent(chapterIndex, level, 3);

    /// <summary>A level event named "第{chapter}章{stage}关卡": type 1 start, 2 finish, 3 fail; other types send nothing.</summary>
    public void HurdlesEvent(int chapterIndex, int stageIndex, int type)
    {
        string name = LevelName(chapterIndex, stageIndex);
        switch (type)
        {
            case 1: Bridge._StartLevel(name); break;
            case 2: Bridge._FinishLevel(name); break;
            case 3: Bridge._FailLevel(name); break;
        }
    }

    public static string LevelName(int chapterIndex, int stageIndex) =>
        "第" + chapterIndex.ToString(CultureInfo.InvariantCulture) + "章" + stageIndex.ToString(CultureInfo.InvariantCulture) + "关卡";

    public void QuenlitGameInfo(Dictionary<string, string> lable) => Bridge._QuenlitGameInfo(lable ?? new Dictionary<string, string>());

    public void ItemBonus(string itemId, int amount, double price) => Bridge._BonusItem(itemId ?? string.Empty, amount, price, 1);

    public void ItemUse(string itemId, int amount, double price) => Bridge._Use(itemId ?? string.Empty, amount, price);

    /// <summary>Goods bought with diamonds or videos.</summary>
    public void ItemBuy(string itemId, int amount, double price) => Bridge._Buy(itemId ?? string.Empty, amount, price);

    /// <summary>The facade of the current engine, or null when none runs.</summary>
    public static SDKComponent? Current => EngineCore.Current?.GetService<SDKComponent>();
}
