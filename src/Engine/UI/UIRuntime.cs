using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    PushGroup,
    PopGroup,
}

internal struct UIEntry
{
    public UIEntryKind Kind;
    public Graphic? Graphic;
    /// <summary>The mask of a clip scope, the group of a group scope.</summary>
    public RectMask2D? Mask;
    public CanvasGroup? Group;
    /// <summary>Alpha and clip are filled in at each draw from the scopes' current values.</summary>
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Interactable;
    public bool HasClip;
    public RectF Clip;
    public int SortingOrder;
}

/// <summary>
/// The UI of one world: its canvases, layout controllers and the draw order. Once a frame, in the draw
/// phase, it rebuilds dirty layouts and brings the draw order up to date: every visible graphic in order
/// (canvases by sorting order, then hierarchy order inside each canvas), with the group and mask scopes
/// around them. The order is rebuilt, and root canvases placed on the screen, only when
/// <see cref="World.UIVersion"/> or the screen moved; group alphas and mask rectangles are read at each
/// draw, so fades and moving masks rebuild nothing. Hit tests walk the order of the last draw backwards,
/// so the topmost element comes first.
/// </summary>
public sealed class UIRuntime : IFrameSystem
{
    /// <summary>Draw-phase order: after the scene renderers, so the UI covers their 2D commands.</summary>
    public const int DrawOrder = 100;

    private static readonly ConditionalWeakTable<World, UIRuntime> s_Runtimes = new();
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Batches = new();
    // room for a busy screen's widgets (a fight's HUD with a hundred HP bars and their texts), so the first frame
    // that shows more widgets than any before does not grow the list in the middle of a fight
    private readonly List<UIEntry> m_Entries = new(4096);
    private readonly List<ILayoutController> m_Layouts = new();
    private readonly List<float> m_AlphaStack = new();
    private readonly List<(bool HasClip, RectF Clip)> m_ClipStack = new();
    private readonly List<Transform> m_Ancestors = new();
    private readonly List<UIEntryKind> m_Inherited = new();
    private readonly World m_World;
    private EngineCore? m_Core;
    private float m_ScreenHeight = 1440f;
    private int m_BuiltVersion = -1;
    private int m_PlacedVersion = -1;
    private ScreenStateView m_PlacedScreen;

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

    /// <summary>How many times the draw order was rebuilt (for tests and the benchmark).</summary>
    public int OrderRebuildCount { get; private set; }

    internal void Attach(EngineCore core)
    {
        if (m_Core != null || core.World != m_World) return;
        m_Core = core;
        core.Loop.Register(FramePhase.Draw, this, DrawOrder);
    }

    internal void AddCanvas(Canvas c)
    {
        if (!m_Canvases.Contains(c)) m_Canvases.Add(c);
        m_World.TouchUI();
        var core = EngineCore.Current;
        if (core != null && core.World == m_World)
        {
            Attach(core);
            EventSystem.EnsureExists(m_World);
        }
    }

    internal void RemoveCanvas(Canvas c)
    {
        m_Canvases.Remove(c);
        m_World.TouchUI();
    }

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

    /// <summary>
    /// Places the root canvases and rebuilds the draw order when the UI or the screen changed since the last
    /// time, rebuilds dirty layouts, and reads the scopes' alphas and clips. The draw phase calls it once a frame.
    /// </summary>
    public void Refresh(EngineCore core)
    {
        var screen = new ScreenStateView(core.Screen.Width, core.Screen.Height, core.Screen.SafeArea);
        m_ScreenHeight = screen.Height;
        if (m_World.UIVersion != m_PlacedVersion || screen != m_PlacedScreen)
        {
            for (int i = 0; i < m_Canvases.Count; i++)
            {
                if (m_Canvases[i].IsRootCanvas) m_Canvases[i].UpdateRootPlacement(screen);
            }
            m_PlacedVersion = m_World.UIVersion;
            m_PlacedScreen = screen;
        }
        RebuildLayouts();
        if (m_World.UIVersion != m_BuiltVersion)
        {
            BuildBatches();
            m_Entries.Clear();
            for (int i = 0; i < m_Batches.Count; i++) CollectBatch(m_Batches[i]);
            m_BuiltVersion = m_World.UIVersion;
            OrderRebuildCount++;
        }
        EvaluateScopes();
    }

    /// <summary>
    /// For hit tests outside the draw phase: brings the draw order up to date when the UI or the screen changed
    /// since the last refresh (something built or shown since the last draw); otherwise does nothing.
    /// </summary>
    public void RefreshIfChanged(EngineCore core)
    {
        var screen = new ScreenStateView(core.Screen.Width, core.Screen.Height, core.Screen.SafeArea);
        if (m_World.UIVersion != m_BuiltVersion || m_World.UIVersion != m_PlacedVersion || screen != m_PlacedScreen) Refresh(core);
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
        bool blocks = true, interactable = true;
        m_Inherited.Clear();
        // A nested canvas inherits the groups and masks above it: their scopes open first, outermost first.
        if (!canvas.IsRootCanvas)
        {
            m_Ancestors.Clear();
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent) m_Ancestors.Add(t);
            bool groupsStopped = false;
            for (int i = 0; i < m_Ancestors.Count && !groupsStopped; i++)
            {
                // Gates are and-ed from the canvas up to the first group that ignores the ones above it.
                if (m_Ancestors[i].GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    if (g.IgnoreParentGroups) groupsStopped = true;
                }
            }
            for (int i = m_Ancestors.Count - 1; i >= 0; i--)
            {
                var go = m_Ancestors[i].GameObject;
                if (go.GetComponent<CanvasGroup>() is { Enabled: true } g)
                {
                    m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushGroup, Group = g });
                    m_Inherited.Add(UIEntryKind.PushGroup);
                }
                if (go.GetComponent<RectMask2D>() is { Enabled: true } m)
                {
                    m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushClip, Mask = m });
                    m_Inherited.Add(UIEntryKind.PushClip);
                }
            }
            m_Ancestors.Clear();
        }
        int order = canvas.EffectiveSortingOrder;
        if (canvas.GameObject.GetComponent<GraphicRaycaster>() is { Enabled: false }) blocks = false;
        Collect(canvas.Transform, canvas, blocks, interactable, order);
        // Close the inherited scopes, innermost first.
        for (int i = m_Inherited.Count - 1; i >= 0; i--)
            m_Entries.Add(new UIEntry { Kind = m_Inherited[i] == UIEntryKind.PushGroup ? UIEntryKind.PopGroup : UIEntryKind.PopClip });
        m_Inherited.Clear();
    }

    private void Collect(Transform t, Canvas batch, bool blocks, bool interactable, int order)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        RectMask2D? mask = null;
        CanvasGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c != batch && c.Enabled && c.IsOwnBatch:
                    return;
                case CanvasGroup g when g.Enabled:
                    group = g;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    interactable = g.IgnoreParentGroups ? g.Interactable : interactable && g.Interactable;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = m;
                    break;
            }
        }
        if (group != null) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushGroup, Group = group });
        if (mask != null) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PushClip, Mask = mask });
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                m_Entries.Add(new UIEntry
                {
                    Kind = UIEntryKind.Graphic,
                    Graphic = g,
                    BlocksRaycasts = blocks,
                    Interactable = interactable,
                    SortingOrder = order,
                });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], batch, blocks, interactable, order);
        if (mask != null) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PopClip });
        if (group != null) m_Entries.Add(new UIEntry { Kind = UIEntryKind.PopGroup });
    }

    /// <summary>Gives every entry the alpha and clip its scopes have now (a group multiplies, or starts afresh when it ignores its parents).</summary>
    private void EvaluateScopes()
    {
        var entries = CollectionsMarshal.AsSpan(m_Entries);
        m_AlphaStack.Clear();
        m_ClipStack.Clear();
        float alpha = 1f;
        bool hasClip = false;
        RectF clip = default;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            switch (e.Kind)
            {
                case UIEntryKind.PushGroup:
                    m_AlphaStack.Add(alpha);
                    alpha = e.Group!.IgnoreParentGroups ? e.Group.Alpha : alpha * e.Group.Alpha;
                    break;
                case UIEntryKind.PopGroup:
                    if (m_AlphaStack.Count > 0)
                    {
                        alpha = m_AlphaStack[^1];
                        m_AlphaStack.RemoveAt(m_AlphaStack.Count - 1);
                    }
                    break;
                case UIEntryKind.PushClip:
                    m_ClipStack.Add((hasClip, clip));
                    var r = e.Mask!.ScreenClip;
                    clip = hasClip ? UICoordinates.Intersect(clip, r) : r;
                    hasClip = true;
                    e.HasClip = true;
                    e.Clip = clip;
                    break;
                case UIEntryKind.PopClip:
                    if (m_ClipStack.Count > 0)
                    {
                        (hasClip, clip) = m_ClipStack[^1];
                        m_ClipStack.RemoveAt(m_ClipStack.Count - 1);
                    }
                    break;
                default:
                    e.Alpha = alpha;
                    e.HasClip = hasClip;
                    e.Clip = clip;
                    break;
            }
        }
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
                case UIEntryKind.PushGroup:
                case UIEntryKind.PopGroup:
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
