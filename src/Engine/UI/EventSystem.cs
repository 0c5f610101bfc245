using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.UI;

/// <summary>What the event system knows about the pointer when it calls a handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Current position in screen pixels (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the press (the handler of pointer down, or of click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object first hit at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>Set by a handler to say it dealt with the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Turns the engine's pointer into UI events: down on the topmost handler under the press; up on the same
/// object at release; click when the release is over the object that took the press; begin-drag, drag and
/// end-drag once the pointer moved <see cref="DragThreshold"/> pixels while held. Handlers are looked up from
/// the hit object towards the root. Disabling the component (or its object) is the global UI input switch:
/// a press in progress is released without a click and no further events are sent until it is on again.
/// Runs early in the update phase so game components see this frame's clicks in their own updates.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly PointerEventData m_Data = new();
    private readonly List<RaycastResult> m_Hits = new(16);
    private readonly List<Component> m_Targets = new(8);
    private bool m_Pressed;
    private int m_LastOverCount;
    private Vector2 m_LastOverPosition = new(float.NaN, float.NaN);

    public const int UpdateOrder = -10000;

    public override int ExecutionOrder => UpdateOrder;

    /// <summary>Pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The event system of the current world, or null.</summary>
    public static EventSystem? Current => World.Current is { } w ? UIRuntime.For(w).EventSystem : null;

    /// <summary>The global UI input switch (same as <see cref="Component.Enabled"/>).</summary>
    public bool InputEnabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>The object last pressed, while the pointer is held.</summary>
    public GameObject? CurrentPressed => m_Pressed ? m_Data.PointerPress : null;

    internal static void EnsureExists(World world)
    {
        var rt = UIRuntime.For(world);
        if (rt.EventSystem != null || rt.CreatingEventSystem) return;
        rt.CreatingEventSystem = true;
        try
        {
            var go = new GameObject(world, "EventSystem");
            go.AddComponent<EventSystem>();
        }
        finally
        {
            rt.CreatingEventSystem = false;
        }
    }

    protected override void Awake()
    {
        var rt = UIRuntime.For(GameObject.World);
        if (rt.EventSystem == null || rt.EventSystem.IsDestroyed) rt.EventSystem = this;
    }

    protected override void OnDestroy()
    {
        var rt = UIRuntime.For(GameObject.World);
        if (rt.EventSystem == this) rt.EventSystem = null;
    }

    protected override void OnDisable() => CancelPress();

    protected override void Update()
    {
        var core = EngineCore.Current;
        if (core == null || UIRuntime.For(GameObject.World).EventSystem != this) return;
        var rt = UIRuntime.For(core);
        // Hits are tested against the order of the last draw (what is on the screen); it is rebuilt here
        // only when the UI changed since then.
        rt.RefreshIfChanged(core);
        var input = core.Input;
        var pos = input.PointerPosition;
        m_Data.Delta = input.PointerDelta;
        m_Data.Position = pos;

        if (input.PointerDown)
        {
            if (m_Pressed) Release(rt, pos);
            Press(rt, pos);
        }
        else if (m_Pressed && input.PointerHeld && input.PointerMoved)
        {
            Move(pos);
        }
        if (m_Pressed && (input.PointerUp || !input.PointerHeld)) Release(rt, pos);
        m_LastOverPosition = new Vector2(float.NaN, float.NaN);
    }

    private void Press(UIRuntime rt, Vector2 pos)
    {
        rt.RaycastAll(pos, m_Hits);
        var hit = m_Hits.Count > 0 ? m_Hits[0] : default;
        m_Data.Reset();
        m_Data.PressPosition = pos;
        m_Data.PointerCurrentRaycast = hit;
        m_Data.PointerPressRaycast = hit;
        m_Data.RawPointerPress = hit.GameObject;
        m_Data.Dragging = false;
        m_Pressed = true;
        GameObject? press = null, drag = null;
        if (hit.GameObject != null)
        {
            press = Execute<IPointerDownHandler>(hit.GameObject, static (h, d) => h.OnPointerDown(d));
            press ??= GetEventHandler<IPointerClickHandler>(hit.GameObject);
            drag = GetEventHandler<IDragHandler>(hit.GameObject);
            if (drag != null) Execute<IInitializePotentialDragHandler>(drag, static (h, d) => h.OnInitializePotentialDrag(d), false);
        }
        m_Data.PointerPress = press;
        m_Data.PointerDrag = drag;
    }

    private void Move(Vector2 pos)
    {
        var drag = m_Data.PointerDrag;
        if (drag == null) return;
        if (!m_Data.Dragging)
        {
            if (Vector2.Distance(pos, m_Data.PressPosition) < DragThreshold) return;
            m_Data.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d), false);
        }
        Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d), false);
    }

    private void Release(UIRuntime rt, Vector2 pos)
    {
        m_Pressed = false;
        var press = m_Data.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), false);
        rt.RaycastAll(pos, m_Hits);
        var hitGo = m_Hits.Count > 0 ? m_Hits[0].GameObject : null;
        m_Data.PointerCurrentRaycast = m_Hits.Count > 0 ? m_Hits[0] : default;
        var clickHandler = hitGo != null ? GetEventHandler<IPointerClickHandler>(hitGo) : null;
        if (press != null && clickHandler == press && !m_Data.Dragging)
            Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d), false);
        if (m_Data.Dragging && m_Data.PointerDrag != null)
            Execute<IEndDragHandler>(m_Data.PointerDrag, static (h, d) => h.OnEndDrag(d), false);
        m_Data.Dragging = false;
        m_Data.PointerPress = null;
        m_Data.PointerDrag = null;
        m_Data.RawPointerPress = null;
    }

    /// <summary>Ends a press without a click (input switched off).</summary>
    private void CancelPress()
    {
        if (!m_Pressed) return;
        m_Pressed = false;
        if (m_Data.PointerPress != null) Execute<IPointerUpHandler>(m_Data.PointerPress, static (h, d) => h.OnPointerUp(d), false);
        if (m_Data.Dragging && m_Data.PointerDrag != null) Execute<IEndDragHandler>(m_Data.PointerDrag, static (h, d) => h.OnEndDrag(d), false);
        m_Data.Dragging = false;
        m_Data.PointerPress = null;
        m_Data.PointerDrag = null;
    }

    /// <summary>The object, itself or an ancestor, that has an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls the handlers of type T on the object found from <paramref name="go"/> (walking up when <paramref name="bubble"/>); returns that object.</summary>
    private GameObject? Execute<T>(GameObject go, Action<T, PointerEventData> call, bool bubble = true) where T : class, IEventSystemHandler
    {
        var target = bubble ? GetEventHandler<T>(go) : (HasHandler<T>(go) ? go : null);
        if (target == null) return null;
        m_Targets.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) m_Targets.Add(comps[i]);
        for (int i = 0; i < m_Targets.Count; i++)
        {
            try { call((T)(object)m_Targets[i], m_Data); }
            catch (Exception e) { Log.Error("UI handler {0} on '{1}' failed: {2}", m_Targets[i].GetType().Name, target.Name, e); }
        }
        return target;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Every raycast target under the screen point, topmost first (draw order across canvases by sorting order).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        var core = EngineCore.RequireCurrent();
        var rt = UIRuntime.For(core);
        rt.RefreshIfChanged(core);
        rt.RaycastAll(screenPoint, results);
    }

    /// <summary>True when the pointer is over a UI raycast target (so a touch belongs to the UI, not the world). False while UI input is off.</summary>
    public bool IsPointerOverGameObject()
    {
        var core = EngineCore.Current;
        if (core == null || !IsActiveAndEnabled) return false;
        var pos = core.Input.PointerPosition;
        if (pos != m_LastOverPosition)
        {
            var rt = UIRuntime.For(core);
            rt.RaycastAll(pos, m_Hits);
            m_LastOverCount = m_Hits.Count;
            m_LastOverPosition = pos;
        }
        return m_LastOverCount > 0;
    }
}
