using System.Globalization;
using System.Net;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The publishing channel the registration report names.</summary>
public enum PublishChannel
{
    全球 = 0,
    海外 = 1,
}

/// <summary>How the simulated advert backend answers (off the device there is no publisher SDK).</summary>
public enum SimulatedAdvertMode
{
    /// <summary>A video is always ready; shown a frame later, reward and close the frame after.</summary>
    Success,

    /// <summary>No video is ever ready.</summary>
    NoVideo,

    /// <summary>Loading fails (reported once the SDK starts) and no video is ready.</summary>
    LoadFailure,

    /// <summary>The video is shown and then closed without a reward.</summary>
    ClosedBeforeReward,

    /// <summary>The video is shown and the reward and close come after <see cref="SDKSettings.DelayedSeconds"/>.</summary>
    DelayedSuccess,
}

/// <summary>
/// The switches of the publisher services, read once at start-up from the settings file (or a command-line
/// override). Off the device the web API is off unless switched on, and its address must be HTTPS unless it
/// is on the loopback. Service ids and secrets are never built in: they come from settings and are empty by
/// default.
/// </summary>
public sealed record SDKSettings
{
    public const string EnableApiKey = "Setting.SDK.EnableAPI";
    public const string ApiBaseUrlKey = "Setting.SDK.ApiBaseUrl";
    public const string IsTestKey = "Setting.SDK.IsTest";
    public const string ChannelKey = "Setting.SDK.PublishChannel";
    public const string EnableAdsKey = "Setting.SDK.EnableAds";
    public const string EnableUmengKey = "Setting.SDK.EnableUmeng";
    public const string AdsSwitchKey = "Setting.SDK.AdsSwitch";
    public const string SimulatedAdvertsKey = "Setting.SDK.SimulatedAdverts";
    public const string DelayedSecondsKey = "Setting.SDK.SimulatedAdvertDelay";

    /// <summary>Reports to the game web API (off by default).</summary>
    public bool IsEnableAPI { get; init; }

    /// <summary>Scheme and host (and optional path prefix) of the game web API; empty: none.</summary>
    public string ApiBaseUrl { get; init; } = string.Empty;

    public bool IsTest { get; init; }
    public PublishChannel Channel { get; init; } = PublishChannel.全球;
    public bool IsEnableAds { get; init; } = true;
    public bool IsEnableUmeng { get; init; } = true;
    public bool IsAdsSwitch { get; init; } = true;
    public SimulatedAdvertMode SimulatedAdverts { get; init; } = SimulatedAdvertMode.Success;

    /// <summary>Seconds the delayed simulated video plays before its reward.</summary>
    public float DelayedSeconds { get; init; } = 1.5f;

    public static SDKSettings Defaults { get; } = new();

    /// <summary>Reads the switches through <paramref name="lookup"/> (null: not set), logging a value it can not read and keeping the default.</summary>
    public static SDKSettings Read(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        var d = Defaults;
        return new SDKSettings
        {
            IsEnableAPI = Bool(lookup, EnableApiKey, d.IsEnableAPI),
            ApiBaseUrl = (lookup(ApiBaseUrlKey) ?? string.Empty).Trim(),
            IsTest = Bool(lookup, IsTestKey, d.IsTest),
            Channel = Enum(lookup, ChannelKey, d.Channel),
            IsEnableAds = Bool(lookup, EnableAdsKey, d.IsEnableAds),
            IsEnableUmeng = Bool(lookup, EnableUmengKey, d.IsEnableUmeng),
            IsAdsSwitch = Bool(lookup, AdsSwitchKey, d.IsAdsSwitch),
            SimulatedAdverts = Enum(lookup, SimulatedAdvertsKey, d.SimulatedAdverts),
            DelayedSeconds = Seconds(lookup, DelayedSecondsKey, d.DelayedSeconds),
        };
    }

    /// <summary>
    /// The web API's base address when it may be used: absolute, HTTPS, or HTTP only to a loopback host.
    /// Null with the reason otherwise.
    /// </summary>
    public static Uri? CheckApiBaseUrl(string text, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "no address is set";
            return null;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            reason = "it is not an absolute http or https address";
            return null;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            reason = "it carries credentials, a query or a fragment";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            reason = "plain http is only allowed to the loopback";
            return null;
        }
        return uri;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static bool Bool(Func<string, string?> lookup, string key, bool fallback)
    {
        var text = lookup(key);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (bool.TryParse(text.Trim(), out var b)) return b;
        if (text.Trim() is "1") return true;
        if (text.Trim() is "0") return false;
        Log.Warning("Setting '{0}' is not true or false ('{1}'); it stays {2}.", key, text, fallback);
        return fallback;
    }

    private static T Enum<T>(Func<string, string?> lookup, string key, T fallback) where T : struct, System.Enum
    {
        var text = lookup(key);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (System.Enum.TryParse<T>(text.Trim(), true, out var v) && System.Enum.IsDefined(v)) return v;
        Log.Warning("Setting '{0}' has no value '{1}' (one of {2}); it stays {3}.", key, text, string.Join(", ", System.Enum.GetNames<T>()), fallback);
        return fallback;
    }

    private static float Seconds(Func<string, string?> lookup, string key, float fallback)
    {
        var text = lookup(key);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && v <= 600f) return v;
        Log.Warning("Setting '{0}' is not a number of seconds from 0 to 600 ('{1}'); it stays {2}.", key, text, fallback);
        return fallback;
    }
}
