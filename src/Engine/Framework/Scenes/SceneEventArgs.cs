/*
 * Defines the events that report how a scene load or unload went: success, failure, progress and a
 * loaded dependency. Each class takes its id from the generic EventId type with itself as the type
 * argument, and offers it both statically, for subscribing, and through Id on an instance.
 * Instances are pooled: the static Create takes one from ReferencePool and fills it, and Clear
 * puts the properties back to empty values so that a reused instance carries nothing over. The
 * setters are private, so after construction only these two methods change an event.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Scenes;

public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Inside the class the plain name EventId means this field, while EventId with a type argument
    /// means the generic type, so the two can share a name. A class copied from this one must pass
    /// itself as the argument, or it would report this event's id.
    /// </summary>
    public static readonly int EventId = EventId<LoadSceneSuccessEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// Acquire can hand out an instance that was used before, so each property is assigned here. A
    /// property added to the class has to be set here and reset in Clear.
    /// </summary>
    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Duration = 0f;
        // Drops the caller's object; an idle instance in the pool would otherwise keep it alive.
        UserData = null;
    }
}

public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<LoadSceneFailureEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// Empty rather than null on a new or cleared instance.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>Loading progress of a scene, 0 to 1.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<LoadSceneUpdateEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    public float Progress { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// Progress is stored as given, without a clamp or check, so keeping it within 0 to 1 is up to
    /// the caller.
    /// </summary>
    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Progress = progress;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Progress = 0f;
        UserData = null;
    }
}

/// <summary>
/// A dependency asset of a scene has loaded. Scene files here carry no separate dependencies, so the
/// scene component does not fire it; the class exists so that listeners can subscribe to its id.
/// </summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<LoadSceneDependencyAssetEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    public string DependencyAssetName { get; private set; } = string.Empty;
    public int LoadedCount { get; private set; }
    public int TotalCount { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// The two counts are stored unchecked; nothing here makes loadedCount stay at or below
    /// totalCount.
    /// </summary>
    public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneDependencyAssetEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        DependencyAssetName = string.Empty;
        LoadedCount = 0;
        TotalCount = 0;
        UserData = null;
    }
}

/// <summary>
/// Has no duration, unlike the load success event.
/// </summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<UnloadSceneSuccessEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        UserData = null;
    }
}

/// <summary>
/// Carries no error text, unlike the load failure event: a listener gets the scene name and the
/// caller's object.
/// </summary>
public sealed class UnloadSceneFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<UnloadSceneFailureEventArgs>.Value;
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static UnloadSceneFailureEventArgs Create(string sceneAssetName, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        UserData = null;
    }
}
