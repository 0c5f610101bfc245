/*
 * Provides the shared test setup for the SDK layer: a recording bridge and a rig that wires a
 * profile, a receiver and an SDKComponent together. Calls made through the component reach the
 * bridge, which counts them or stores them as text for the test to read. The rig owns the profile
 * fixture, advances its core frame by frame and releases it on Dispose.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Shop;

/// <summary>A bridge whose answers a test sets and whose calls it reads; callbacks are raised by the test on the receiver.</summary>
public sealed class ScriptedBridge : ILumettoMobile
{
    /// <summary>
    /// This is the one answer the bridge gives back; it starts true, so a test about missing videos
    /// must switch it off.
    /// </summary>
    public bool HasVideo { get; set; } = true;
    public int Starts { get; private set; }
    public int Shows { get; private set; }
    public List<(string Key, Dictionary<string, string> Labels)> Events { get; } = new();
    public List<string> Calls { get; } = new();

    public void InitializeSdk() => Starts++;
    public bool _HasRewardedVideo() => HasVideo;
    public void _ShowRewardedVideoAd() => Shows++;
    public void _ShowInterstitialAd() => Calls.Add("interstitial");
    /// <summary>
    /// The labels are copied, so a caller that reuses or clears its dictionary afterwards can't
    /// change what was recorded.
    /// </summary>
    public void _CustomEvent(string key, Dictionary<string, string> lable) => Events.Add((key, new Dictionary<string, string>(lable)));
    public void _StartLevel(string levelName) => Calls.Add("start:" + levelName);
    public void _FinishLevel(string levelName) => Calls.Add("finish:" + levelName);
    public void _FailLevel(string levelName) => Calls.Add("fail:" + levelName);
    /// <summary>
    /// _Buy("gem", 2, 0.99) is stored as "buy:gemx2"; the price is dropped, so these records can't
    /// be used to check it.
    /// </summary>
    public void _Buy(string itemName, int amount, double price) => Calls.Add($"buy:{itemName}x{amount}");
    public void _Use(string itemName, int amount, double price) => Calls.Add($"use:{itemName}x{amount}");
    public void _BonusItem(string itemName, int amount, double price, int source) => Calls.Add($"bonus:{itemName}x{amount}@{source}");
    /// <summary>
    /// This goes through _CustomEvent, so it lands in Events under a fixed name and not in Calls.
    /// </summary>
    public void _QuenlitGameInfo(Dictionary<string, string> lable) => _CustomEvent("quenlitgameinfo", lable);
    public void launchReview() => Calls.Add("review");

    public IEnumerable<string> EventNames => Events.Select(e => e.Key);
}

/// <summary>A profile, a receiver in its world and a facade over a bridge (scripted, or the simulated backend when none is given).</summary>
public sealed class SdkRig : IDisposable
{
    public SdkRig(SDKSettings? settings = null, ILumettoMobile? bridge = null, SDKBase? adapter = null)
    {
        // The profile has to come first, because the receiver is created in its world and the
        // component takes its analytics.
        Profile = new ProfileFixture();
        Receiver = new GameObject(Profile.Core.World, LumettoMobileManger.ObjectName).AddComponent<LumettoMobileManger>();
        // Inside the lambdas, Profile and Receiver mean the rig's own properties, not the
        // component's delegates of the same names, and they are read when the component calls
        // them.
        Sdk = new SDKComponent(Profile.Analytics, settings, bridge, adapter)
        {
            Profile = () => Profile.DataCenter,
            Receiver = () => Receiver,
        };
    }

    public ProfileFixture Profile { get; }
    public LumettoMobileManger Receiver { get; }
    public SDKComponent Sdk { get; }
    /// <summary>
    /// The cast throws when the rig was given an adapter of another type, so use this only with an
    /// SDKQuenlit.
    /// </summary>
    public SDKQuenlit Live => (SDKQuenlit)Sdk.Adapter;

    public void Frames(int n)
    {
        // Steps are a fixed sixtieth of a second, so Frames(60) advances the game by about one
        // second however long the test really takes.
        for (int i = 0; i < n; i++) Profile.Core.Tick(1f / 60f);
    }

    public void Dispose() => Profile.Dispose();
}
