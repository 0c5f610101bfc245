namespace VexilGame;

/// <summary>Base of the service adapters the facade forwards adverts and the store review to.</summary>
public class SDKBase
{
    /// <summary>The facade that owns this adapter (its switches, bridge and profile).</summary>
    public SDKComponent? Owner { get; private set; }

    internal void Attach(SDKComponent owner) => Owner = owner;

    public virtual void Init() { }

    public virtual bool GetInpSwitch() => true;

    public virtual bool HasRewardedVideo() => true;

    public virtual void FB_Ads(string _adsSceneID, Action succeed, Action<string> lose) { }

    public virtual void ShowInterstitialAd() { }

    public virtual void LaunchReview() { }
}

/// <summary>
/// A development adapter (the factory does not make it): every video is "ready"; a request succeeds when
/// the saved no-ads flag is set and fails with the not-ready text otherwise, so a caller always hears back.
/// </summary>
public sealed class SDKDevelop : SDKBase
{
    public override bool HasRewardedVideo() => true;

    public override void FB_Ads(string _adsSceneID, Action succeed, Action<string> lose)
    {
        if (Owner?.IsSDKPayNoAds == true) succeed?.Invoke();
        else lose?.Invoke(SDKQuenlit.NoVideoText);
    }

    public override void LaunchReview() { }
}

/// <summary>Makes the facade's adapter.</summary>
public static class SDKFactory
{
    public static SDKBase CreateSDK() => new SDKQuenlit();
}
