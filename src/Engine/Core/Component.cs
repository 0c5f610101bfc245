namespace Vexil.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Hooks (all optional):
/// Awake once when the object is first active; OnEnable/OnDisable on every activation change;
/// Start once before the first Update; Update, LateUpdate and FixedUpdate every frame while
/// active and enabled; OnDestroy once at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnableApplied;
    internal bool m_DestroyQueued;
    internal bool m_Destroyed;
    internal long m_OrderSequence;
    internal ComponentHooks m_Hooks;
    // Where the component sits in the world's update, late-update and fixed-update lists (−1: not in it), so that
    // disabling it finds its place at once.
    internal int m_UpdateSlot = -1;
    internal int m_LateUpdateSlot = -1;
    internal int m_FixedUpdateSlot = -1;
    internal bool m_InStartQueue;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>Lower values update earlier within a phase; equal values keep the order in which they were enabled.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            GameObject?.World.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && !m_Destroyed && !m_DestroyQueued && GameObject.ActiveInHierarchy;

    public bool IsDestroyed => m_Destroyed || m_DestroyQueued;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
