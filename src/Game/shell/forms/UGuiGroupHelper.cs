/*
 * Builds the canvases that hold form groups and turns layout assets into form objects.
 * UGuiGroupHelper creates its canvas on first need, whichever of Awake, SetDepth or the
 * CachedCanvas getter comes first, and sorts it by group depth. GameUIFormHelper loads the JSON,
 * derives a class name from the asset name, finds that class by reflection and adds it to the new
 * root; AttachToGroup then stretches the instance over its group. The type lookup is cached in a
 * static dictionary guarded by a lock.
 */
using System.Numerics;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Gives each form group its canvas, sorted by the group's depth.</summary>
public sealed class UGuiGroupHelper : UIGroupHelperBase
{
    /// <summary>
    /// Sorting range of one group. Forms step by 100 inside it, so form depths 0 to 9 stay below
    /// the next group's base, while depth 10 would reach it (10 * 100 = 1000).
    /// </summary>
    public const int DepthFactor = 1000;
    public const int PlanDistanceFactor = 100;
    /// <summary>
    /// Plane distance at group depth 0; UGuiForm subtracts 100 per group depth, so depth 2 gives
    /// 800 and depth 10 gives 0.
    /// </summary>
    public const int MaxPlaneDistance = 1000;

    /// <summary>
    /// Remembered so that Start can apply the depth again when SetDepth came before it.
    /// </summary>
    private int m_Depth;
    private Canvas? m_CachedCanvas;

    public Canvas CachedCanvas => m_CachedCanvas ?? EnsureCanvas();

    protected override void Awake() => EnsureCanvas();

    /// <summary>
    /// Safe to repeat: once the canvas is cached, it returns at once and leaves the scaler alone,
    /// so a match value set by ApplyScreen survives.
    /// </summary>
    private Canvas EnsureCanvas()
    {
        if (m_CachedCanvas != null) return m_CachedCanvas;
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        m_CachedCanvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        // The group canvas is a root canvas here, so it carries the design-resolution scaler.
        var scaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UGuiForm.DesignResolution;
        scaler.MatchWidthOrHeight = 0f;
        return m_CachedCanvas;
    }

    protected override void Start()
    {
        var canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * m_Depth;
    }

    /// <summary>
    /// Group depth 3 gives sorting order 3000. The getter creates the canvas if Awake has not done
    /// so yet.
    /// </summary>
    public override void SetDepth(int depth)
    {
        base.SetDepth(depth);
        m_Depth = depth;
        var canvas = CachedCanvas;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DepthFactor * depth;
    }

    /// <summary>Tablets (width / height above 0.6) fit the design height instead of its width.</summary>
    internal void ApplyScreen(float ratio)
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.MatchWidthOrHeight = ratio > 0.6f ? 1f : 0f;
    }
}

/// <summary>Makes form instances from their JSON layouts and adds the form class the asset is named after.</summary>
public sealed class GameUIFormHelper : IUIFormHelper
{
    /// <summary>
    /// Expects the asset to be the layout's JSON text. Any other asset type throws, and so does a
    /// name for which FindFormType returns null.
    /// </summary>
    public Vexil.Engine.Core.GameObject InstantiateUIForm(object uiFormAsset, string uiFormAssetName)
    {
        if (uiFormAsset is not string json) throw new Vexil.Engine.Core.EngineException($"UI form asset '{uiFormAssetName}' is not a layout.");
        var root = UILayout.Load(json);
        var name = FormClassName(uiFormAssetName);
        var type = FindFormType(name) ?? throw new Vexil.Engine.Core.EngineException($"No form class named '{name}' for '{uiFormAssetName}'.");
        root.AddComponent(type);
        return root;
    }

    public void AttachToGroup(Vexil.Engine.Core.GameObject uiFormInstance, UIGroup uiGroup)
    {
        // Passing false keeps the local placement instead of the world position; the rectangle is
        // then stretched to the group below.
        uiFormInstance.Transform.SetParent(uiGroup.Root.Transform, false);
        var rect = uiFormInstance.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            // The template was built without a parent rectangle: a real geometry change re-places its
            // children against the group's rectangle.
            rect.SizeDelta = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
    }

    public void ReleaseUIForm(object uiFormAsset, Vexil.Engine.Core.GameObject uiFormInstance) => uiFormInstance.World.Destroy(uiFormInstance);

    /// <summary>"Assets/GameMain/UI/UIForms/LoadingForm.prefab.json" → "LoadingForm".</summary>
    public static string FormClassName(string assetName)
    {
        // Backslashes become slashes first so that one search finds the last folder. A name
        // without a folder or without the template extension passes through that step unchanged.
        var file = assetName.Replace('\\', '/');
        int slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        if (file.EndsWith(AssetUtility.TemplateExtension, StringComparison.Ordinal)) file = file[..^AssetUtility.TemplateExtension.Length];
        return file;
    }

    public const string StandInNamespace = "VexilGame.StandIns";

    private static readonly Dictionary<string, Type?> s_Types = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns the concrete form class with this simple name, whatever its namespace, or null.
    /// </summary>
    public static Type? FindFormType(string className)
    {
        lock (s_Types)
        {
            if (s_Types.TryGetValue(className, out var known)) return known;
            // A stand-in (namespace VexilGame.StandIns) serves only while no real form of that name exists.
            Type? found = null;
            foreach (var t in typeof(GameUIFormHelper).Assembly.GetTypes())
            {
                // Abstract classes are skipped because they cannot be instantiated as components.
                if (t.Name != className || !typeof(UIFormLogic).IsAssignableFrom(t) || t.IsAbstract) continue;
                bool standIn = t.Namespace == StandInNamespace;
                if (found is null || (found.Namespace == StandInNamespace && !standIn)) found = t;
                if (!standIn) break;
            }
            // A failed search is stored as null too, so an unknown name costs one scan only.
            s_Types[className] = found;
            return found;
        }
    }
}
