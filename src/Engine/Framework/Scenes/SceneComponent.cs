using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Scenes;

/// <summary>
/// Additive scenes over the main scene, which is never unloaded. A scene file (JSON, see
/// <see cref="SceneObjectBuilder"/>) is read through the resource component and built in a later framework
/// update; the result is a queued success or failure event (with update events at 0 and 1 progress).
/// Unloading destroys the scene's objects at once (gone at the end of the frame); the success event is fired at the
/// next framework update, so handlers see it one update later.
/// Asking to load a scene that is loaded, loading or unloading (or to unload one that is not loaded) is refused.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly Dictionary<string, IReadOnlyList<GameObject>> m_Loaded = new(StringComparer.Ordinal);
    private readonly List<string> m_LoadedOrder = new();
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);
    private readonly List<(string Name, object? UserData)> m_Unloading = new();
    private readonly List<(string Name, object? UserData)> m_UnloadReport = new();

    public override int Priority => 80;

    /// <summary>Builds the scene objects; later code registers component factories on it.</summary>
    public SceneObjectBuilder Builder { get; set; } = new();

    public bool SceneIsLoaded(string sceneAssetName) => m_Loaded.ContainsKey(Check(sceneAssetName));

    public bool SceneIsLoading(string sceneAssetName) => m_Loading.Contains(Check(sceneAssetName));

    public bool SceneIsUnloading(string sceneAssetName)
    {
        Check(sceneAssetName);
        foreach (var u in m_Unloading) if (u.Name == sceneAssetName) return true;
        return false;
    }

    /// <summary>Scenes loaded through this component, in load order.</summary>
    public string[] GetLoadedSceneAssetNames() => m_LoadedOrder.ToArray();

    public void GetLoadedSceneAssetNames(List<string> results)
    {
        if (results == null) throw new EngineException("Results is invalid.");
        results.Clear();
        results.AddRange(m_LoadedOrder);
    }

    public string[] GetLoadingSceneAssetNames() => m_Loading.ToArray();

    public string[] GetUnloadingSceneAssetNames() => m_Unloading.Select(u => u.Name).ToArray();

    /// <summary>The root objects of a loaded scene, or an empty list.</summary>
    public IReadOnlyList<GameObject> GetSceneRoots(string sceneAssetName) =>
        m_Loaded.TryGetValue(Check(sceneAssetName), out var roots) ? roots : Array.Empty<GameObject>();

    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        Check(sceneAssetName);
        if (SceneIsUnloading(sceneAssetName)) throw new EngineException($"Scene asset '{sceneAssetName}' is being unloaded.");
        if (m_Loading.Contains(sceneAssetName)) throw new EngineException($"Scene asset '{sceneAssetName}' is being loaded.");
        if (m_Loaded.ContainsKey(sceneAssetName)) throw new EngineException($"Scene asset '{sceneAssetName}' is already loaded.");

        var resource = Get<ResourceComponent>();
        m_Loading.Add(sceneAssetName);
        if (resource == null)
        {
            m_Loading.Remove(sceneAssetName);
            DataAssetLoader.Fire(this, LoadSceneFailureEventArgs.Create(sceneAssetName, $"Can not load scene '{sceneAssetName}': the resource component is missing.", userData));
            return;
        }
        DataAssetLoader.Fire(this, LoadSceneUpdateEventArgs.Create(sceneAssetName, 0f, userData));
        resource.LoadAsset(sceneAssetName, priority, new LoadAssetCallbacks(
            (name, asset, duration, user) => OnSceneAsset(resource, name, asset, duration, user),
            (name, status, message, user) =>
            {
                m_Loading.Remove(name);
                DataAssetLoader.Fire(this, LoadSceneFailureEventArgs.Create(name, $"Can not load scene '{name}' ({status}): {message}", user));
            }), userData);
    }

    private void OnSceneAsset(ResourceComponent resource, string name, object asset, float duration, object? userData)
    {
        m_Loading.Remove(name);
        try
        {
            var json = asset as string ?? (asset is byte[] b ? (string)AssetDecoderRegistry.DecodeText(name, b) : null);
            if (json == null) throw new SceneFormatException($"{name}: the scene asset is not text.");
            var roots = Builder.Build(GameObject.World, json, name);
            m_Loaded.Add(name, roots);
            m_LoadedOrder.Add(name);
        }
        catch (Exception e)
        {
            DataAssetLoader.Fire(this, LoadSceneFailureEventArgs.Create(name, $"Can not load scene '{name}': {e.Message}", userData));
            return;
        }
        finally
        {
            resource.UnloadAsset(asset);
        }
        DataAssetLoader.Fire(this, LoadSceneUpdateEventArgs.Create(name, 1f, userData));
        DataAssetLoader.Fire(this, LoadSceneSuccessEventArgs.Create(name, duration, userData));
    }

    /// <summary>Destroys a loaded scene's objects; the success event follows at the next framework update.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        Check(sceneAssetName);
        if (SceneIsUnloading(sceneAssetName)) throw new EngineException($"Scene asset '{sceneAssetName}' is being unloaded.");
        if (m_Loading.Contains(sceneAssetName)) throw new EngineException($"Scene asset '{sceneAssetName}' is being loaded.");
        if (!m_Loaded.Remove(sceneAssetName, out var roots)) throw new EngineException($"Scene asset '{sceneAssetName}' is not loaded yet.");
        m_LoadedOrder.Remove(sceneAssetName);
        foreach (var root in roots)
        {
            if (!root.IsDestroyed) GameObject.World.Destroy(root);
        }
        m_Unloading.Add((sceneAssetName, userData));
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (m_Unloading.Count == 0) return;
        m_UnloadReport.Clear();
        m_UnloadReport.AddRange(m_Unloading);
        m_Unloading.Clear();
        foreach (var (name, user) in m_UnloadReport) DataAssetLoader.Fire(this, UnloadSceneSuccessEventArgs.Create(name, user));
        m_UnloadReport.Clear();
    }

    private static string Check(string sceneAssetName)
    {
        if (string.IsNullOrEmpty(sceneAssetName)) throw new EngineException("Scene asset name is invalid.");
        return sceneAssetName;
    }
}
