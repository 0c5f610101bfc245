/*
 * Carries the outcome of loading a config, a dictionary or a data table as an event. Two base
 * classes hold the success and failure values, and each sealed class adds its own event id and an
 * alias for the asset name. A static Create takes an instance from ReferencePool and fills it
 * through Set, while Clear puts the fields back to their initial values.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Data;

/// <summary>Common fields of the loaders' success events.</summary>
public abstract class LoadDataSuccessEventArgsBase : GameEventArgs
{
    public string AssetName { get; protected set; } = string.Empty;
    public float Duration { get; protected set; }
    public object? UserData { get; protected set; }

    /// <summary>
    /// Assigns every field, so a recycled instance cannot show a value from its previous use.
    /// </summary>
    protected void Set(string assetName, float duration, object? userData)
    {
        AssetName = assetName;
        Duration = duration;
        UserData = userData;
    }

    /// <summary>
    /// Must cover each field Set writes; dropping UserData also stops an idle instance from keeping
    /// the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        AssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>Common fields of the loaders' failure events.</summary>
public abstract class LoadDataFailureEventArgsBase : GameEventArgs
{
    public string AssetName { get; protected set; } = string.Empty;
    public string ErrorMessage { get; protected set; } = string.Empty;
    public object? UserData { get; protected set; }

    /// <summary>
    /// Takes an error text where the success version takes a duration; otherwise the same rule
    /// holds, that all fields are written together.
    /// </summary>
    protected void Set(string assetName, string errorMessage, object? userData)
    {
        AssetName = assetName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public override void Clear()
    {
        AssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

public sealed class LoadConfigSuccessEventArgs : LoadDataSuccessEventArgsBase
{
    /// <summary>
    /// The generic EventId type and this field share a name but differ in type parameters, so both
    /// resolve. Each class passes itself as the argument; a copied class that keeps the old
    /// argument would share the other event's id.
    /// </summary>
    public static readonly int EventId = EventId<LoadConfigSuccessEventArgs>.Value;
    public override int Id => EventId;
    public string ConfigAssetName => AssetName;

    public static LoadConfigSuccessEventArgs Create(string assetName, float duration, object? userData)
    {
        // Pooled instances are reused, so a handler that needs the values later should copy them
        // instead of keeping the event.
        var e = ReferencePool.Acquire<LoadConfigSuccessEventArgs>();
        e.Set(assetName, duration, userData);
        return e;
    }
}

public sealed class LoadConfigFailureEventArgs : LoadDataFailureEventArgsBase
{
    public static readonly int EventId = EventId<LoadConfigFailureEventArgs>.Value;
    public override int Id => EventId;
    /// <summary>
    /// Reads the shared base field under a specific name, so it becomes empty on Clear as well.
    /// </summary>
    public string ConfigAssetName => AssetName;

    public static LoadConfigFailureEventArgs Create(string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadConfigFailureEventArgs>();
        e.Set(assetName, errorMessage, userData);
        return e;
    }
}

/// <summary>
/// Same shape as the config events; the separate class gives dictionary loads an id of their own to
/// subscribe to.
/// </summary>
public sealed class LoadDictionarySuccessEventArgs : LoadDataSuccessEventArgsBase
{
    public static readonly int EventId = EventId<LoadDictionarySuccessEventArgs>.Value;
    public override int Id => EventId;
    public string DictionaryAssetName => AssetName;

    public static LoadDictionarySuccessEventArgs Create(string assetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        e.Set(assetName, duration, userData);
        return e;
    }
}

public sealed class LoadDictionaryFailureEventArgs : LoadDataFailureEventArgsBase
{
    public static readonly int EventId = EventId<LoadDictionaryFailureEventArgs>.Value;
    public override int Id => EventId;
    public string DictionaryAssetName => AssetName;

    public static LoadDictionaryFailureEventArgs Create(string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
        e.Set(assetName, errorMessage, userData);
        return e;
    }
}

public sealed class LoadDataTableSuccessEventArgs : LoadDataSuccessEventArgsBase
{
    public static readonly int EventId = EventId<LoadDataTableSuccessEventArgs>.Value;
    public override int Id => EventId;
    public string DataTableAssetName => AssetName;

    /// <summary>
    /// DataTableComponent.ReadData passes this method as its success callback, so its parameters
    /// must stay in step with what the loader expects.
    /// </summary>
    public static LoadDataTableSuccessEventArgs Create(string assetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.Set(assetName, duration, userData);
        return e;
    }
}

public sealed class LoadDataTableFailureEventArgs : LoadDataFailureEventArgsBase
{
    public static readonly int EventId = EventId<LoadDataTableFailureEventArgs>.Value;
    public override int Id => EventId;
    public string DataTableAssetName => AssetName;

    /// <summary>
    /// Reached in two ways: as the loader's failure callback, and directly from LoadDataTable when
    /// the name, row class or table is refused before loading. In the second case a null asset name
    /// has already become an empty string.
    /// </summary>
    public static LoadDataTableFailureEventArgs Create(string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.Set(assetName, errorMessage, userData);
        return e;
    }
}
