/*
 * Carries the outcome of a play request from SoundComponent to listeners, matched to the request
 * by the serial id PlaySound returned. A request ends in a success or a failure event, but one
 * cancelled while loading raises neither. Create fills an instance from the reference pool, and
 * SoundComponent hands it to the event component, or releases it at once when there is none.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Sound;

public enum PlaySoundErrorCode
{
    Unknown = 0,
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    /// <summary>
    /// Covers both an empty asset name, refused before PlaySound returns, and a load that reported
    /// an error.
    /// </summary>
    LoadAssetFailure,
    /// <summary>
    /// The group gave no voice for the request's priority; unlike the other failures, this one is
    /// not logged.
    /// </summary>
    IgnoredDueToLowPriority,
    /// <summary>
    /// The asset loaded but was not a byte array, or the backend threw on it; later plays of that
    /// asset fail the same way.
    /// </summary>
    SetSoundAssetFailure,
}

/// <summary>A sound asked for with PlaySound started playing.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<PlaySoundSuccessEventArgs>.Value;

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public string SoundGroupName { get; private set; } = string.Empty;

    /// <summary>
    /// Seconds from the PlaySound call to the start, not the clip's length. The clock moves only in
    /// framework updates, so a cached clip started by the next update of 0.016 s reports about
    /// 0.016.
    /// </summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string assetName, string groupName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = assetName;
        e.SoundGroupName = groupName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        Duration = 0f;
        // Dropped so that a pooled instance does not keep the caller's object alive.
        UserData = null;
    }
}

/// <summary>A sound asked for with PlaySound did not play.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<PlaySoundFailureEventArgs>.Value;

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public string SoundGroupName { get; private set; } = string.Empty;

    public PlaySoundErrorCode ErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = assetName;
        e.SoundGroupName = groupName;
        // SoundComponent picks the code by the step that refused the request, so listeners can
        // branch on it without reading the message.
        e.ErrorCode = code;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
