namespace VexilGame;

/// <summary>
/// What the player reads when a rewarded video fails: the adapter's reasons are for logs and reports, the
/// tip is a dictionary text in the player's language.
/// </summary>
public static class AdvertFailureTips
{
    public const string NotReadyKey = "Shop.LoadingHint";
    public const string ClosedEarlyKey = "Ads.ClosedEarly";
    public const string BusyKey = "Ads.Busy";
    public const string FailedKey = "Ads.Failed";

    public static string KeyOf(string? failure) => failure switch
    {
        SDKQuenlit.NoVideoText => NotReadyKey,
        SDKQuenlit.ClosedEarlyText => ClosedEarlyKey,
        SDKQuenlit.BusyText => BusyKey,
        _ => FailedKey,
    };
}
