using System.Globalization;
using System.Text.Json;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The calls the game makes of the publisher's SDK. On the device they reach its Java classes; off the
/// device <see cref="LumettoMobileEditor"/> answers them. Results come back as callbacks to the receiver
/// (<see cref="LumettoMobileManger"/>), never as return values, apart from the queries.
/// </summary>
public interface ILumettoMobile
{
    /// <summary>Starts the SDK's adverts, statistics and services (once).</summary>
    void InitializeSdk();

    /// <summary>True when a rewarded video can be shown now.</summary>
    bool _HasRewardedVideo();

    /// <summary>Shows the ready rewarded video; shown, reward and closed callbacks follow.</summary>
    void _ShowRewardedVideoAd();

    /// <summary>Shows an interstitial advert (the game never asks for one).</summary>
    void _ShowInterstitialAd();

    void _CustomEvent(string key, Dictionary<string, string> lable);
    void _StartLevel(string levelName);
    void _FinishLevel(string levelName);
    void _FailLevel(string levelName);
    void _Buy(string itemName, int amount, double price);
    void _Use(string itemName, int amount, double price);
    void _BonusItem(string itemName, int amount, double price, int source);
    void _QuenlitGameInfo(Dictionary<string, string> lable);
    void launchReview();
}

/// <summary>Base of the SDK backends: the debug log and the making of the callback receiver.</summary>
public abstract class LumettoMobileBase
{
    /// <summary>Writes the bridge's debug lines when true.</summary>
    public static bool isDebug { get; set; }

    public static void LumettoLog(object? text)
    {
        if (isDebug) Log.Debug("Lumetto->{0}", text);
    }

    /// <summary>
    /// The callback receiver of <paramref name="world"/>: the component on the root object "LumettoMobile",
    /// made when there is none. A root object is never unloaded with a scene.
    /// </summary>
    public static LumettoMobileManger InitManager(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindComponent<LumettoMobileManger>(includeInactive: true);
        if (existing != null && !existing.IsDestroyed) return existing;
        return new GameObject(world, LumettoMobileManger.ObjectName).AddComponent<LumettoMobileManger>();
    }
}

/// <summary>
/// The settings asset of the publisher SDK: advert unit ids and service ids. Nothing is built in: every
/// value is read from the settings ("Setting.SDK.AdManager." + the field name, lists comma-separated) and is
/// empty when not set.
/// </summary>
public sealed class AdManagerSettings
{
    public const string KeyPrefix = "Setting.SDK.AdManager.";

    public string[] AndroidBannerID { get; init; } = Array.Empty<string>();
    public string[] AndroidInterstitialID { get; init; } = Array.Empty<string>();
    public string[] AndroidVideoID { get; init; } = Array.Empty<string>();
    public int RepeatTime { get; init; }
    public string AndroidUmengAppid { get; init; } = string.Empty;
    public string AndroidFacebookID { get; init; } = string.Empty;
    public string AndroidFacebookDisplayname { get; init; } = string.Empty;
    public string AndroidGameId { get; init; } = string.Empty;
    public string AndroidGameSecret { get; init; } = string.Empty;
    public string umengChannel { get; init; } = string.Empty;

    /// <summary>The attribution service's developer key; a build setting, never in the code.</summary>
    public string AppsFlyerDevKey { get; init; } = string.Empty;

    public static AdManagerSettings Read(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        string Text(string name) => (lookup(KeyPrefix + name) ?? string.Empty).Trim();
        string[] List(string name)
        {
            var t = Text(name);
            return t.Length == 0 ? Array.Empty<string>() : t.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        }
        int.TryParse(Text(nameof(RepeatTime)), NumberStyles.Integer, CultureInfo.InvariantCulture, out int repeat);
        var settings = new AdManagerSettings
        {
            AndroidBannerID = List(nameof(AndroidBannerID)),
            AndroidInterstitialID = List(nameof(AndroidInterstitialID)),
            AndroidVideoID = List(nameof(AndroidVideoID)),
            RepeatTime = repeat,
            AndroidUmengAppid = Text(nameof(AndroidUmengAppid)),
            AndroidFacebookID = Text(nameof(AndroidFacebookID)),
            AndroidFacebookDisplayname = Text(nameof(AndroidFacebookDisplayname)),
            AndroidGameId = Text(nameof(AndroidGameId)),
            AndroidGameSecret = Text(nameof(AndroidGameSecret)),
            umengChannel = Text(nameof(umengChannel)),
            AppsFlyerDevKey = Text(nameof(AppsFlyerDevKey)),
        };
        Log.Info("AdManagerSettings Loaded");
        return settings;
    }
}

/// <summary>The values the SDK is started with, over the settings asset.</summary>
public sealed class LumettoMobileContent
{
    public const string DefaultChannel = "GooglePlay";

    private readonly AdManagerSettings m_Settings;

    public LumettoMobileContent(AdManagerSettings settings) => m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public string Channel => DefaultChannel;
    public string umengChannel => string.IsNullOrWhiteSpace(m_Settings.umengChannel) ? DefaultChannel : m_Settings.umengChannel;
    public string UmengAppid => m_Settings.AndroidUmengAppid;
    public string FacebookAppid => m_Settings.AndroidFacebookID;
    public string FacebookDisplayName => m_Settings.AndroidFacebookDisplayname;
    public string GameId => m_Settings.AndroidGameId;
    public string GameSecret => m_Settings.AndroidGameSecret;
    public string APPSFLYER_DEV_KEY => m_Settings.AppsFlyerDevKey;
    public string AppsFlyerAppid => DefaultChannel;
    public string Admob_appid => string.Empty;
    public string baseUrl => string.Empty;
    public int GameServiceOverTime => 0;

    /// <summary>The advert unit ids as the SDK's start takes them: {"bannerIds": […], "interstIds": […], "videoIds": […]}.</summary>
    public string AdJsonString => JsonSerializer.Serialize(new Dictionary<string, string[]>
    {
        ["bannerIds"] = m_Settings.AndroidBannerID,
        ["interstIds"] = m_Settings.AndroidInterstitialID,
        ["videoIds"] = m_Settings.AndroidVideoID,
    });
}

/// <summary>Device information for the reports.</summary>
public static class SDKUtility
{
    /// <summary>The device's country code: the current culture's region; empty when the culture names none.</summary>
    public static string GetCountry()
    {
        try
        {
            var culture = CultureInfo.CurrentCulture;
            if (culture.Name.Length == 0) return string.Empty;
            var region = culture.IsNeutralCulture ? RegionInfo.CurrentRegion : new RegionInfo(culture.Name);
            return region.TwoLetterISORegionName == "IV" ? string.Empty : region.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>A stable device id (<see cref="DeviceUuidFactory"/>).</summary>
    public static string GetUUID(Vexil.Engine.Framework.Data.ISettingHelper? settings) => DeviceUuidFactory.Get(settings);
}

/// <summary>
/// The device id: a random GUID made on first use and saved once in the settings file; it says nothing
/// about the machine. Without a settings file the id lives for the run only.
/// </summary>
public static class DeviceUuidFactory
{
    public const string SettingKey = "Setting.SDK.DeviceId";
    private static string? s_RunOnly;

    public static string Get(Vexil.Engine.Framework.Data.ISettingHelper? settings)
    {
        if (settings == null) return s_RunOnly ??= Guid.NewGuid().ToString("D");
        var saved = settings.GetString(SettingKey, string.Empty);
        if (Guid.TryParse(saved, out var id)) return id.ToString("D");
        var made = Guid.NewGuid().ToString("D");
        settings.SetString(SettingKey, made);
        if (!settings.Save()) Log.Warning("The device id could not be saved; the next start makes another.");
        return made;
    }
}
