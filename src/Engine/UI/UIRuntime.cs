using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>One hit of a UI raycast.</summary>
public struct RaycastResult
{
    public GameObject GameObject;
    public Graphic Graphic;
    /// <summary>Position in the draw order (higher is drawn later, so nearer the top).</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
}

internal enum UIEntryKind : byte
{
    Graphic,
    PushClip,
    PopClip,
}

internal struct UIEntry
{
    public UIEntryKind Kind;
    public Graphic? Graphic;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Interactable;
    public bool HasClip;
    public RectF Clip;
    public int SortingOrder;
}

/// <summary>
/// The UI of one world: its canvases, layout controllers and the draw order. Each refresh places root
/// canvases on the screen, rebuilds dirty layouts and lists every visible graphic in draw order
/// (canvases by sorting order, then hierarchy order inside each canvas). The draw phase turns that list
/// into draw-list commands; hit tests walk it backwards so the topmost element comes first.
/// </summary>
public sealed class UIRuntime : IFrameSystem
{
    /// <summary>Draw-phase order: after the scene renderers, so the UI covers their 2D commands.</summary>
    public const int DrawOrder = 100;

    private static readonly ConditionalWeakTable<World, UIRuntime> s_Runtimes = new();
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Batches = new();
    private readonly List<UIEntry> m_Entries = new(256);
    private readonly List<ILayoutController> m_Layouts = new();
    private readonly World m_World;
    private EngineCore? m_Core;
    private float m_ScreenHeight = 1440f;

    private UIRuntime(World world)
    {
        m_World = world;
    }

    public static UIRuntime For(World world) => s_Runtimes.GetValue(world, static w => new UIRuntime(w));

    /// <summary>The runtime of the core's world, registered in the core's draw phase.</summary>
    public static UIRuntime For(EngineCore core)
    {
        var rt = For(core.World);
        rt.Attach(core);
        return rt;
    }

    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    /// <summary>The world's event system (created with the first canvas when there is none).</summary>
    public EventSystem? EventSystem { get; internal set; }

    internal bool CreatingEventSystem { get; set; }

    /// <summary>How many times the layout controllers rebuilt (for tests and the benchmark).</summary>
    public int LayoutRebuildCount { get; internal set; }

    internal void Attach(EngineCore core)
    {
        if (m_Core != null || core.World != m_World) return;
        m_Core = core;
        core.Loop.Register(FramePhase.Draw, this, DrawOrder);
    }

    internal void AddCanvas(Canvas c)
    {
        if (!m_Canvases.Contains(c)) m_Canvases.Add(c);
        var core = EngineCore.Current;
        if (core != null && core.World == m_World)
        {
            Attach(core);
            EventSystem.EnsureExists(m_World);
        }
    }

    internal void RemoveCanvas(Canvas c) => m_Canvases.Remove(c);

    internal void AddLayout(ILayoutController c)
    {
        if (!m_Layouts.Contains(c)) m_Layouts.Add(c);
    }

    internal void RemoveLayout(ILayoutController c) => m_Layouts.Remove(c);

    public void Tick(EngineCore core)
    {
        Refresh(core);
        Draw(core.DrawList);
    }

    /// <summary>Places the canvases, rebuilds dirty layouts and lists the graphics in draw order.</summary>
    public void Refresh(EngineCore core)
    {
        var screen = new ScreenStateView(core.Screen.Width, core.Screen.Height, core.Screen.SafeArea);
        m_ScreenHeight = screen.Height;
        for (int i = 0; i < m_Canvases.Count; i++)
        {
            if (m_Canvases[i].IsRootCanvas) m_Canvases[i].UpdateRootPlacement(screen);
        }
        RebuildLayouts();
        BuildBatches();
        m_Entries.Clear();
        for (int i = 0; i < m_Batches.Count; i++) CollectBatch(m_Batches[i]);
    }

    /// <summary>Runs every layout controller whose inputs changed, parents before children.</summary>
    public void RebuildLayouts()
    {
        // Parents first: a parent group sizes its children before their own groups place theirs.
        for (int i = 1; i < m_Layouts.Count; i++)
        {
            var item = m_Layouts[i];
            int depth = item.Depth;
            int j = i - 1;
            while (j >= 0 && m_Layouts[j].Depth > depth)
            {
                m_Layouts[j + 1] = m_Layouts[j];
                j--;
            }
            m_Layouts[j + 1] = item;
        }
        for (int i = 0; i < m_Layouts.Count; i++)
        {
            var l = m_Layouts[i];
            if (!l.IsActive) continue;
            if (l.CheckDirty())
            {
                l.Rebuild();
                LayoutRebuildCount++;
            }
        }
    }

    private void BuildBatches()
    {
        m_Batches.Clear();
        for (int i = 0; i < m_Canvases.Count; i++)
        {
            var c = m_Canvases[i];
            if (c.IsActiveAndEnabled && c.IsOwnBatch) m_Batches.Add(c);
        }
        // Insertion sort keeps it stable and allocation free: sorting order, then ancestors first, then enable order.
        for (int i = 1; i < m_Batches.Count; i++)
        {
            var item = m_Batches[i];
            int j = i - 1;
            while (j >= 0 && Compare(m_Batches[j], item) > 0)
            {
                m_Batches[j + 1] = m_Batches[j];
                j--;
            }
            m_Batches[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int oa = a.EffectiveSortingOrder, ob = b.EffectiveSortingOrder;
        if (oa != ob) return oa.CompareTo(ob);
        if (b.Transform.IsChildOf(a.Transform) && a != b) return -1;
        if (a.Transform.IsChildOf(b.Transform) && a != b) return 1;
        return a.m_EnableSequence.CompareTo(b.m_EnableSequence);
    }

    private void CollectBatch(Canvas canvas)
    {
        float alpha = 1f;
        bool blocks = true, interactable = true, hasClip = false;
        RectF clip = default;
        // A nested canvas inherits the groups and masks above it.
        if (!canvas.IsRootCanvas)
        {
            bool groupsStopped = false;
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                if (!groupsStopped && go.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    if (g.IgnoreParentGroups) groupsStopped = true;
                }
                if (go.GetComponent<RectMask2D>() is { Enabled: true } m)
                {
                    clip = hasClip ? UICoordinates.Intersect(clip, m.ScreenClip) : m.ScreenClip;
                    hasClip = true;
                }
            }
        }
        int order = canvas.EffectiveSortingOrder;
        if (canvas.GameObject.GetComponent<GraphicRaycaster>() is { Enabled: false }) blocks = false;
        if (hasClip) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushClip, Clip = clip, HasClip = true });
        Collect(canvas.Transform, canvas, alpha, blocks, interactable, hasClip, clip, order);
        if (hasClip) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PopClip });
    }

    private void Collect(Transform t, Canvas batch, float alpha, bool blocks, bool interactable, bool hasClip, RectF clip, int order)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c != batch && c.Enabled && c.IsOwnBatch:
                    return;
                case CanvasGroup g when g.Enabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    interactable = g.IgnoreParentGroups ? g.Interactable : interactable && g.Interactable;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        if (mask != null)
        {
            var r = mask.ScreenClip;
            clip = hasClip ? UICoordinates.Intersect(clip, r) : r;
            hasClip = true;
            m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushClip, Clip = clip, HasClip = true });
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                m_Entries.Add(new UIEntry
                {
                    Kind = UIEntryKind.Graphic,
                    Graphic = g,
                    Alpha = alpha,
                    BlocksRaycasts = blocks,
                    Interactable = interactable,
                    HasClip = hasClip,
                    Clip = clip,
                    SortingOrder = order,
                });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], batch, alpha, blocks, interactable, hasClip, clip, order);
        if (mask != null) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PopClip });
    }

    private void Draw(DrawList list)
    {
        float h = m_ScreenHeight;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            switch (e.Kind)
            {
                case UIEntryKind.PushClip:
                    list.PushClip(UICoordinates.ScreenToDraw(e.Clip, h));
                    break;
                case UIEntryKind.PopClip:
                    list.PopClip();
                    break;
                default:
                    if (e.Alpha <= 0f) break;
                    try { e.Graphic!.Draw(list, e.Alpha, h); }
                    catch (Exception ex) { Log.Error("Drawing widget '{0}' failed: {1}", e.Graphic!.Name, ex); }
                    break;
            }
        }
    }

    /// <summary>
    /// Every raycast-target graphic under the screen point, topmost first. Uses the draw order of the last
    /// refresh; graphics in a group that does not block raycasts, or clipped away by a mask, are skipped.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = m_Entries.Count - 1; i >= 0; i--)
        {
            var e = m_Entries[i];
            if (e.Kind != UIEntryKind.Graphic) continue;
            var g = e.Graphic!;
            if (!g.RaycastTarget || !e.BlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (e.HasClip && !e.Clip.Contains(screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            results.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, Depth = i, SortingOrder = e.SortingOrder, ScreenPosition = screenPoint });
        }
    }

    /// <summary>Whether the graphic's group chain allows interaction (as of the last refresh).</summary>
    internal bool IsInteractableByGroups(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
