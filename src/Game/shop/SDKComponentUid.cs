using VexilGame.StandIns;

namespace VexilGame;

/// <summary>The web-API user id of the publisher stand-in: with the web API off, a local id made once and kept in the profile.</summary>
public static class SDKComponentUid
{
    private const string LocalPrefix = "local-";

    /// <summary>The saved web-API user id; the first call on a profile without one registers a local id and saves it.</summary>
    public static string GetUid(this SDKComponent sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        var data = CommonUtility.FindService<DataCenterComponent>();
        if (data is null) return string.Empty;
        var uid = data.APIUserId;
        if (!string.IsNullOrEmpty(uid)) return uid;
        uid = LocalPrefix + Guid.NewGuid().ToString("N");
        data.APIUserId = uid;
        return uid;
    }
}
