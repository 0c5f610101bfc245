/*
 * Carries the results of stage list and stage configuration loads from StageConfigComponent to
 * event handlers. Each class is pooled: Create acquires an instance and fills it, and Clear puts
 * the fields back to their defaults so that reuse does not expose old data. A new field needs a
 * line in both methods.
 */
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>The stage id list has loaded and been parsed.</summary>
public sealed class StageConfigListLoadSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// The type argument has to be the enclosing class; naming another event class here would give
    /// both the same id.
    /// </summary>
    public static readonly int EventId = EventId<StageConfigListLoadSuccessEventArgs>.Value;

    public override int Id => EventId;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// StageConfigComponent passes null here.
    /// </summary>
    public object? UserData { get; private set; }

    public static StageConfigListLoadSuccessEventArgs Create(string assetName, object? userData)
    {
        var e = ReferencePool.Acquire<StageConfigListLoadSuccessEventArgs>();
        e.AssetName = assetName;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData also stops a pooled instance from keeping the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        AssetName = string.Empty;
        UserData = null;
    }
}

/// <summary>The stage id list could not be loaded, so no stage configuration will follow.</summary>
public sealed class StageConfigListLoadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<StageConfigListLoadFailureEventArgs>.Value;

    public override int Id => EventId;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// Either the loader's message or the component's own reason, such as an asset that is not
    /// text.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public static StageConfigListLoadFailureEventArgs Create(string assetName, string errorMessage)
    {
        var e = ReferencePool.Acquire<StageConfigListLoadFailureEventArgs>();
        e.AssetName = assetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        AssetName = string.Empty;
        ErrorMessage = string.Empty;
    }
}

/// <summary>A stage configuration is in the cache.</summary>
public sealed class StageConfigLoadSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<StageConfigLoadSuccessEventArgs>.Value;

    public override int Id => EventId;

    /// <summary>
    /// The id that was requested, not one read from the loaded configuration.
    /// </summary>
    public int StageId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// Also used when the stage was cached already and nothing was loaded.
    /// </summary>
    public static StageConfigLoadSuccessEventArgs Create(int stageId, string assetName)
    {
        var e = ReferencePool.Acquire<StageConfigLoadSuccessEventArgs>();
        e.StageId = stageId;
        e.AssetName = assetName;
        return e;
    }

    public override void Clear()
    {
        StageId = 0;
        AssetName = string.Empty;
    }
}

/// <summary>A stage configuration asset failed to load or to parse.</summary>
public sealed class StageConfigLoadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<StageConfigLoadFailureEventArgs>.Value;

    public override int Id => EventId;

    public int StageId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// Takes no error text; StageConfigComponent logs the reason before firing.
    /// </summary>
    public static StageConfigLoadFailureEventArgs Create(int stageId, string assetName)
    {
        var e = ReferencePool.Acquire<StageConfigLoadFailureEventArgs>();
        e.StageId = stageId;
        e.AssetName = assetName;
        return e;
    }

    /// <summary>
    /// After this the object no longer describes its event, so code that needs the values later
    /// must copy them.
    /// </summary>
    public override void Clear()
    {
        StageId = 0;
        AssetName = string.Empty;
    }
}
