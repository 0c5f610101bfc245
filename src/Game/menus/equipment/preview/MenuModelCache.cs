using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame;

/// <summary>
/// The menu's preview models, loaded once by asset path and kept as display copies (objects, meshes and animator
/// without the run's behaviours). Requests for a model that is still loading wait for that one load. A failed
/// load is not remembered: the next request loads the asset again.
/// </summary>
public sealed class MenuModelCache
{
    /// <summary>The cache the menu screens share.</summary>
    public static MenuModelCache Shared { get; } = new();

    private readonly Dictionary<string, string> m_Loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(Action<string> Done, Action<string>? Failed)>> m_Waiting = new(StringComparer.Ordinal);

    /// <summary>Where assets come from; by default the game's resource component.</summary>
    public Func<ResourceComponent?> Resources { get; set; } = () => CommonUtility.FindService<ResourceComponent>();

    /// <summary>The asset path of the menu variant of an entity model ("player" becomes "UIPlayer").</summary>
    public static string UIModelAsset(string entityAssetName) => AssetUtility.GetEntityAsset(entityAssetName.Replace("player", "UIPlayer", StringComparison.Ordinal));

    /// <summary>The asset path of an entity model as it is.</summary>
    public static string EntityAsset(string entityAssetName) => AssetUtility.GetEntityAsset(entityAssetName);

    public bool IsLoaded(string assetPath) => m_Loaded.ContainsKey(assetPath);

    public bool IsLoading(string assetPath) => m_Waiting.ContainsKey(assetPath);

    /// <summary>
    /// Loads the model at <paramref name="assetPath"/> (at once when cached) and passes its display copy to
    /// <paramref name="done"/>; <paramref name="failed"/> gets the error of a failed load.
    /// </summary>
    public void LoadAsync(string assetPath, Action<string> done, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (m_Loaded.TryGetValue(assetPath, out var cached))
        {
            done(cached);
            return;
        }

        if (m_Waiting.TryGetValue(assetPath, out var waiting))
        {
            waiting.Add((done, failed));
            return;
        }

        var resources = Resources();
        if (resources is null)
        {
            failed?.Invoke("no resource component");
            return;
        }

        m_Waiting[assetPath] = new List<(Action<string>, Action<string>?)> { (done, failed) };
        resources.LoadAsset(assetPath, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                if (asset is string json) Finish(assetPath, DisplayOnly(json), null);
                else Finish(assetPath, null, "the asset is not a model");
            },
            (name, _, error, _) => Finish(assetPath, null, error)));
    }

    private void Finish(string assetPath, string? json, string? error)
    {
        if (!m_Waiting.Remove(assetPath, out var waiting)) return;
        if (json != null) m_Loaded[assetPath] = json;
        else Log.Warning("Menu model {0} did not load: {1}", assetPath, error);
        foreach (var (done, failed) in waiting)
        {
            if (json != null) done(json);
            else failed?.Invoke(error ?? string.Empty);
        }
    }

    /// <summary>Builds one instance of a display copy under <paramref name="parent"/> with its colliders off.</summary>
    public static GameObject? Instantiate(string displayJson, Transform parent, string name)
    {
        var roots = new SceneObjectBuilder().Build(parent.GameObject.World, displayJson, name);
        if (roots.Count == 0) return null;
        var model = roots[0];
        for (int i = 1; i < roots.Count; i++) roots[i].Transform.SetParent(model.Transform, false);
        model.Transform.SetParent(parent, false);
        var colliders = new List<Vexil.Engine.Physics.Collider>();
        model.GetComponentsInChildren(colliders, true);
        foreach (var c in colliders) c.Enabled = false;
        return model;
    }

    /// <summary>Forgets every cached model.</summary>
    public void Clear() => m_Loaded.Clear();

    /// <summary>
    /// The menu's display copy of an entity model: its objects, meshes and animator without the game behaviours
    /// (a hero's run components expect a running chapter).
    /// </summary>
    public static string DisplayOnly(string json)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json);
        Strip(root);
        return root?.ToJsonString() ?? json;
    }

    private static void Strip(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is System.Text.Json.Nodes.JsonArray array)
        {
            foreach (var item in array) Strip(item);
            return;
        }

        if (node is not System.Text.Json.Nodes.JsonObject obj) return;
        if (obj["components"] is System.Text.Json.Nodes.JsonArray comps)
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                string type = comps[i]?["type"]?.GetValue<string>() ?? string.Empty;
                if (!type.StartsWith("Vexil.Engine.", StringComparison.Ordinal)) comps.RemoveAt(i);
            }

        foreach (var (key, child) in obj)
            if (key != "components") Strip(child);
    }
}
