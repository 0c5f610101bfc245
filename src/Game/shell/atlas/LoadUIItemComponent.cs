/*
 * Loads UI item templates asynchronously through the resource component and caches their text by
 * item name. LoadUIAsset wraps the item name and the caller's user data in a pooled
 * LoadUIItemInfo, which travels through the load as its user data. The success or failure callback
 * unwraps it, fires the matching event with the caller's own user data, and returns the wrapper to
 * the pool. GetUIAsset reads only the cache and starts no load, so a caller has to request the
 * item first and wait for the success event.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace VexilGame;

/// <summary>Caller's name and user data of one UI item load, from the reference pool.</summary>
public sealed class LoadUIItemInfo : IReference
{
    public string ItemName { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>
    /// Instances come from the pool, so both fields are set here on each acquisition.
    /// </summary>
    public static LoadUIItemInfo Create(string itemName, object? userData)
    {
        var info = ReferencePool.Acquire<LoadUIItemInfo>();
        info.ItemName = itemName;
        info.UserData = userData;
        return info;
    }

    /// <summary>
    /// Drops the reference to the caller's user data, so that a pooled instance does not keep it
    /// alive.
    /// </summary>
    public void Clear()
    {
        ItemName = string.Empty;
        UserData = null;
    }
}

public sealed class LoadUIItemSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// The same value is returned by the instance Id, so the event can be identified from the type
    /// alone.
    /// </summary>
    public static readonly int EventId = EventId<LoadUIItemSuccessEventArgs>.Value;

    public override int Id => EventId;

    /// <summary>The item name (not the path).</summary>
    public string AssetName { get; private set; } = string.Empty;

    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadUIItemSuccessEventArgs Create(string itemName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadUIItemSuccessEventArgs>();
        e.AssetName = itemName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AssetName = string.Empty;
        Duration = 0f;
        UserData = null;
    }
}

public sealed class LoadUIItemFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<LoadUIItemFailureEventArgs>.Value;

    public override int Id => EventId;

    /// <summary>
    /// Holds the item name given to LoadUIAsset, not the asset path, and is spelt differently from
    /// AssetName on the success event.
    /// </summary>
    public string Assetname { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static LoadUIItemFailureEventArgs Create(string itemName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadUIItemFailureEventArgs>();
        e.Assetname = itemName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Assetname = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>UI item templates (flying currency icons, chapter-map cells) by item name; the template is its layout text.</summary>
public sealed class LoadUIItemComponent : Component
{
    /// <summary>
    /// Names are compared ordinally, so case matters both when storing and when looking up.
    /// </summary>
    private Dictionary<string, string?> m_UIItemDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Created on the first load and then shared by later ones; what differs between loads travels
    /// in LoadUIItemInfo.
    /// </summary>
    private LoadAssetCallbacks? m_Callbacks;

    public void LoadUIAsset(string itemName) => LoadUIAsset(itemName, null);

    /// <summary>
    /// The cache is not consulted, so asking again for a cached item issues another request and
    /// leads to another event.
    /// </summary>
    public void LoadUIAsset(string itemName, object? userData)
    {
        m_Callbacks ??= new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
        FrameworkComponent.Require<ResourceComponent>().LoadAsset(AssetUtility.GetUIItemAsset(itemName), Constant.AssetPriority.UIFormAsset,
            m_Callbacks, LoadUIItemInfo.Create(itemName, userData));
    }

    /// <summary>The cached template (a layout to instantiate with the UI toolkit), or null.</summary>
    public string? GetUIAsset(string itemName) => m_UIItemDict.TryGetValue(itemName, out var a) ? a : null;

    /// <summary>
    /// The assetName argument is the resource path; the cache key and the event use the name from
    /// info instead.
    /// </summary>
    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var info = (LoadUIItemInfo)userData!;
        // The first template loaded under a name stays. An asset that is not a string is stored as
        // null, which GetUIAsset reports just like an unknown name.
        if (!m_UIItemDict.ContainsKey(info.ItemName)) m_UIItemDict.Add(info.ItemName, asset as string);
        // Fired after the cache is filled, so a handler can call GetUIAsset for this item at once.
        FrameworkComponent.Require<EventComponent>().Fire(this, LoadUIItemSuccessEventArgs.Create(info.ItemName, duration, info.UserData));
        // Released last, because the event arguments are built from its fields; it must not be
        // touched afterwards.
        ReferencePool.Release(info);
    }

    /// <summary>
    /// Nothing is cached on failure, so a later LoadUIAsset can still fill the entry. The status is
    /// not passed on; listeners get only the message.
    /// </summary>
    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var info = (LoadUIItemInfo)userData!;
        FrameworkComponent.Require<EventComponent>().Fire(this, LoadUIItemFailureEventArgs.Create(info.ItemName, errorMessage, info.UserData));
        ReferencePool.Release(info);
    }
}
