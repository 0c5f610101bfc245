namespace Vexil.Engine.Framework.Resources;

/// <summary>
/// Loads each asset once for a manager (entities, forms, sounds) and hands every request that waited
/// for it back when the load ends, with an error text when it failed.
/// </summary>
internal sealed class AssetWaitList<T> where T : class
{
    private readonly Dictionary<string, List<T>> m_Waiters = new(StringComparer.Ordinal);
    private readonly LoadAssetCallbacks m_Callbacks;
    private readonly string m_Kind;
    private readonly Action<string, object> m_OnAsset;
    private readonly Action<T, string?> m_OnReady;

    /// <param name="kind">What the assets are, for messages ("entity", "UI form", "sound").</param>
    /// <param name="onAsset">Keeps a loaded asset; called before the waiting requests are handed back.</param>
    /// <param name="onReady">Receives each request with null on success or the failure text.</param>
    public AssetWaitList(string kind, Action<string, object> onAsset, Action<T, string?> onReady)
    {
        m_Kind = kind;
        m_OnAsset = onAsset;
        m_OnReady = onReady;
        m_Callbacks = new LoadAssetCallbacks(Loaded, Failed);
    }

    /// <summary>Queues the request behind a running load of the asset, or starts one.</summary>
    public void Request(ResourceComponent? resources, string assetName, int priority, T request)
    {
        if (m_Waiters.TryGetValue(assetName, out var waiters))
        {
            waiters.Add(request);
            return;
        }
        if (resources == null)
        {
            m_OnReady(request, $"Can not load {m_Kind} asset '{assetName}': there is no resource component.");
            return;
        }
        m_Waiters.Add(assetName, new List<T> { request });
        resources.LoadAsset(assetName, priority, m_Callbacks, null);
    }

    /// <summary>Starts a load of the asset with nobody waiting for it yet, unless one is running.</summary>
    public void Prefetch(ResourceComponent resources, string assetName, int priority)
    {
        if (m_Waiters.ContainsKey(assetName)) return;
        m_Waiters.Add(assetName, new List<T>());
        resources.LoadAsset(assetName, priority, m_Callbacks, null);
    }

    private void Loaded(string assetName, object asset, float duration, object? userData)
    {
        m_OnAsset(assetName, asset);
        if (!m_Waiters.Remove(assetName, out var waiters)) return;
        foreach (var r in waiters) m_OnReady(r, null);
    }

    private void Failed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (!m_Waiters.Remove(assetName, out var waiters)) return;
        var error = $"Can not load {m_Kind} asset '{assetName}' ({status}): {errorMessage}";
        foreach (var r in waiters) m_OnReady(r, error);
    }
}
