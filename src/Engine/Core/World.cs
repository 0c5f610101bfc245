using System.Collections.Concurrent;
using System.Reflection;

namespace Vexil.Engine.Core;

/// <summary>
/// Owns the scene objects of one engine instance and drives their component hooks.
/// Destroying an object detaches it at once; its OnDisable/OnDestroy hooks run at the end of the frame.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? t_Current;
    private static World? s_Global;

    private readonly List<GameObject> m_Roots = new();
    private readonly ComponentList m_Update = new(ComponentHooks.Update);
    private readonly ComponentList m_LateUpdate = new(ComponentHooks.LateUpdate);
    private readonly ComponentList m_FixedUpdate = new(ComponentHooks.FixedUpdate);
    private readonly List<Component> m_StartQueue = new();
    private readonly List<Component> m_StartScratch = new();
    // The destroy and finish lists start with room for a whole closed form's tree, so that the first form a
    // pool lets go in the middle of a fight does not grow them.
    private readonly List<GameObject> m_DestroyObjects = new(DestroyRoom);
    private readonly List<Component> m_DestroyComponents = new(DestroyRoom);
    private readonly List<GameObject> m_FlushObjects = new(DestroyRoom);
    private readonly List<Component> m_FlushComponents = new(DestroyRoom);
    private readonly List<Component> m_FinishComponents = new(FinishRoom);
    private readonly List<GameObject> m_FinishChildren = new(FinishRoom);
    private const int DestroyRoom = 64;
    private const int FinishRoom = 512;
    // The hooks as delegates made once: a lambda's cached delegate is made on its first call, mid-frame.
    private static readonly Action<Component> s_Awake = static x => x.CallAwake();
    private static readonly Action<Component> s_OnEnable = static x => x.CallOnEnable();
    private static readonly Action<Component> s_OnDisable = static x => x.CallOnDisable();
    private static readonly Action<Component> s_Start = static x => x.CallStart();
    private static readonly Action<Component> s_OnDestroy = static x => x.CallOnDestroy();
    private long m_Sequence;
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_HookCache = new();

    public World()
    {
        MakeCurrent();
    }

    public static World? Current => t_Current ?? s_Global;

    public static World RequireCurrent() => Current ?? throw new EngineException("No world is current; create an engine or a world first.");

    public void MakeCurrent()
    {
        t_Current = this;
        s_Global = this;
    }

    public IReadOnlyList<GameObject> Roots => m_Roots;

    /// <summary>Called for exceptions escaping a hook; the loop logs them and goes on.</summary>
    public Action<Exception, Component, string>? ExceptionHandler { get; set; }

    /// <summary>Depth-first search over all root objects by name. Inactive objects are included by default.</summary>
    public GameObject? Find(string name, bool includeInactive = true)
    {
        foreach (var root in m_Roots)
        {
            var found = FindIn(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects (or all, with includeInactive).</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in m_Roots) root.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in m_Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Detaches the object at once and destroys it (hooks included) at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.Transform.DetachFromParentForDestroy();
        go.IsDetachedForDestroy = true;
        MarkDestroyed(go);
        m_DestroyObjects.Add(go);
    }

    /// <summary>
    /// Counts changes that can alter what the UI draws or hits: activity, parents, sibling order and components
    /// of objects that carry UI parts, and the UI's own settings that shape its draw order. The UI rebuilds
    /// its draw order only when this has moved.
    /// </summary>
    public int UIVersion => m_UIVersion;

    private int m_UIVersion;

    internal void TouchUI() => m_UIVersion++;

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        if (go.m_IsUI) TouchUI();
        // Index loops: the read-only list views would box their enumerators for every object destroyed.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.m_DestroyQueued = true;
            RemoveFromLists(c);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).GameObject);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.m_DestroyQueued || c.m_Destroyed) return;
        if (c.GameObject.m_IsUI) TouchUI();
        c.m_DestroyQueued = true;
        RemoveFromLists(c);
        m_DestroyComponents.Add(c);
    }

    internal void AddRoot(GameObject go)
    {
        if (!m_Roots.Contains(go)) m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);

    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!m_Roots.Remove(go)) return;
        m_Roots.Insert(Mathf.Clamp(index, 0, m_Roots.Count), go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.m_Hooks = s_HookCache.GetOrAdd(c.GetType(), DetectHooks);
        c.m_OrderSequence = ++m_Sequence;
        RefreshComponentState(c);
    }

    /// <summary>Brings a component's hook state in line with its object's activity and its enabled flag.</summary>
    internal void RefreshComponentState(Component c)
    {
        if (c.m_Destroyed) return;
        if (c.GameObject.m_IsUI) TouchUI();
        bool objectActive = c.GameObject.ActiveInHierarchy && !c.m_DestroyQueued;
        if (objectActive && !c.m_Awoken)
        {
            c.m_Awoken = true;
            Invoke(c, s_Awake, "Awake");
            if (c.m_Destroyed || c.m_DestroyQueued) return;
        }

        bool shouldRun = objectActive && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldRun == c.m_EnableApplied) return;
        c.m_EnableApplied = shouldRun;
        if (shouldRun)
        {
            AddToLists(c);
            Invoke(c, s_OnEnable, "OnEnable");
        }
        else
        {
            RemoveFromLists(c);
            Invoke(c, s_OnDisable, "OnDisable");
        }
    }

    private void AddToLists(Component c)
    {
        if (!c.m_Started && !c.m_InStartQueue)
        {
            c.m_InStartQueue = true;
            m_StartQueue.Add(c);
        }
        if ((c.m_Hooks & ComponentHooks.Update) != 0) m_Update.Add(c);
        if ((c.m_Hooks & ComponentHooks.LateUpdate) != 0) m_LateUpdate.Add(c);
        if ((c.m_Hooks & ComponentHooks.FixedUpdate) != 0) m_FixedUpdate.Add(c);
    }

    // Only the lists the component's hooks put it in; most components (transforms, colliders, renderers) are in none.
    private void RemoveFromLists(Component c)
    {
        if ((c.m_Hooks & ComponentHooks.Update) != 0) m_Update.Remove(c);
        if ((c.m_Hooks & ComponentHooks.LateUpdate) != 0) m_LateUpdate.Remove(c);
        if ((c.m_Hooks & ComponentHooks.FixedUpdate) != 0) m_FixedUpdate.Remove(c);
    }

    /// <summary>Runs Start for every component enabled since the last call.</summary>
    public void RunStarts()
    {
        // Starts may enable further components; those start in the same pass.
        while (m_StartQueue.Count > 0)
        {
            m_StartScratch.Clear();
            m_StartScratch.AddRange(m_StartQueue);
            for (int i = 0; i < m_StartQueue.Count; i++) m_StartQueue[i].m_InStartQueue = false;
            m_StartQueue.Clear();
            foreach (var c in m_StartScratch)
            {
                if (c.m_Started || !c.IsActiveAndEnabled) continue;
                c.m_Started = true;
                Invoke(c, s_Start, "Start");
            }
        }
        m_StartScratch.Clear();
    }

    public void RunUpdates() => m_Update.Run(this, ComponentHooks.Update);

    public void RunLateUpdates() => m_LateUpdate.Run(this, ComponentHooks.LateUpdate);

    public void RunFixedUpdates() => m_FixedUpdate.Run(this, ComponentHooks.FixedUpdate);

    /// <summary>Completes the destruction of everything destroyed this frame.</summary>
    public void FlushDestroyed()
    {
        // Destroy hooks may destroy more objects; keep going until nothing is pending. The pending lists are
        // copied to scratch lists that are kept, so destroying (a pool letting its idle objects go) allocates nothing.
        while (m_DestroyObjects.Count > 0 || m_DestroyComponents.Count > 0)
        {
            if (m_DestroyComponents.Count > 0)
            {
                m_FlushComponents.AddRange(m_DestroyComponents);
                m_DestroyComponents.Clear();
                for (int i = 0; i < m_FlushComponents.Count; i++) FinishComponent(m_FlushComponents[i], true);
                m_FlushComponents.Clear();
            }
            if (m_DestroyObjects.Count > 0)
            {
                m_FlushObjects.AddRange(m_DestroyObjects);
                m_DestroyObjects.Clear();
                for (int i = 0; i < m_FlushObjects.Count; i++) FinishObject(m_FlushObjects[i]);
                m_FlushObjects.Clear();
            }
        }
    }

    private void FinishObject(GameObject go)
    {
        // Each call works on its own segment at the end of the shared scratch lists and trims it back after.
        int comps = m_FinishComponents.Count;
        m_FinishComponents.AddRange(go.Components);
        for (int i = comps; i < m_FinishComponents.Count; i++) FinishComponent(m_FinishComponents[i], false);
        m_FinishComponents.RemoveRange(comps, m_FinishComponents.Count - comps);
        int children = m_FinishChildren.Count;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) m_FinishChildren.Add(t.GetChild(i).GameObject);
        for (int i = children; i < m_FinishChildren.Count; i++) FinishObject(m_FinishChildren[i]);
        m_FinishChildren.RemoveRange(children, m_FinishChildren.Count - children);
    }

    private void FinishComponent(Component c, bool removeRecord)
    {
        if (c.m_Destroyed) return;
        if (c.m_EnableApplied)
        {
            c.m_EnableApplied = false;
            Invoke(c, s_OnDisable, "OnDisable");
        }
        c.m_Destroyed = true;
        if (c.m_Awoken) Invoke(c, s_OnDestroy, "OnDestroy");
        if (c.m_InStartQueue)
        {
            c.m_InStartQueue = false;
            m_StartQueue.Remove(c);
        }
        if (removeRecord) c.GameObject.RemoveComponentRecord(c);
    }

    internal void Invoke(Component c, Action<Component> hook, string hookName)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            if (ExceptionHandler != null) ExceptionHandler(e, c, hookName);
            else Log.Error("Unhandled exception in {0}.{1} of '{2}': {3}", c.GetType().Name, hookName, c.GameObject.Name, e);
        }
    }

    private static ComponentHooks DetectHooks(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "Update")) hooks |= ComponentHooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) hooks |= ComponentHooks.FixedUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Components with one hook, ordered by execution order then enabling sequence. Each component keeps its
    /// place in the list, so a removal is a hole made at once; holes are compacted after the next pass (or when
    /// they outnumber the components). Additions during a pass join the next pass.
    /// </summary>
    private sealed class ComponentList
    {
        private readonly List<Component?> m_Items = new();
        private readonly ComponentHooks m_Hook;
        private int m_Holes;
        private bool m_Running;
        private bool m_NeedsSort;

        public ComponentList(ComponentHooks hook)
        {
            m_Hook = hook;
        }

        private ref int Slot(Component c)
        {
            if (m_Hook == ComponentHooks.Update) return ref c.m_UpdateSlot;
            if (m_Hook == ComponentHooks.LateUpdate) return ref c.m_LateUpdateSlot;
            return ref c.m_FixedUpdateSlot;
        }

        public void Add(Component c)
        {
            if (Slot(c) >= 0) return;
            // insert in order; stable for equal orders (holes are passed over)
            int order = c.ExecutionOrder;
            int i = m_Items.Count;
            while (i > 0)
            {
                var prev = m_Items[i - 1];
                if (prev != null && prev.ExecutionOrder <= order) break;
                i--;
            }
            // after the trailing holes: an append, which moves nothing
            if (i < m_Items.Count && TrailingHolesFrom(i)) i = m_Items.Count;
            if (i == m_Items.Count)
            {
                Slot(c) = m_Items.Count;
                m_Items.Add(c);
                return;
            }
            if (m_Running)
            {
                // Do not shift items under a running pass; ordering is restored at compaction.
                Slot(c) = m_Items.Count;
                m_Items.Add(c);
                m_NeedsSort = true;
                return;
            }
            m_Items.Insert(i, c);
            for (int k = i; k < m_Items.Count; k++)
            {
                var item = m_Items[k];
                if (item != null) Slot(item) = k;
            }
        }

        private bool TrailingHolesFrom(int index)
        {
            for (int k = index; k < m_Items.Count; k++)
            {
                if (m_Items[k] != null) return false;
            }
            return true;
        }

        /// <summary>
        /// Restores the order (execution order, then enabling sequence) after components joined a running pass.
        /// An insertion sort in place: the list is nearly sorted (only the late joiners are out of place), and
        /// a component enabled by another's update (a bullet shown by an enemy's shot) allocates nothing.
        /// Runs on a list without holes.
        /// </summary>
        private void SortInPlace()
        {
            for (int i = 1; i < m_Items.Count; i++)
            {
                var c = m_Items[i]!;
                int j = i - 1;
                while (j >= 0 && Before(c, m_Items[j]!))
                {
                    m_Items[j + 1] = m_Items[j];
                    j--;
                }
                m_Items[j + 1] = c;
            }
            for (int i = 0; i < m_Items.Count; i++) Slot(m_Items[i]!) = i;
        }

        private static bool Before(Component a, Component b) =>
            a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder < b.ExecutionOrder : a.m_OrderSequence < b.m_OrderSequence;

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            int i = slot;
            if (i < 0) return;
            slot = -1;
            m_Items[i] = null;
            m_Holes++;
            // Between passes, many removals (a pool letting go) must not let the holes pile up.
            if (!m_Running && m_Holes > 32 && m_Holes * 2 > m_Items.Count) Compact();
        }

        /// <summary>Closes the holes, keeping the order, and moves each component's slot with it.</summary>
        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < m_Items.Count; read++)
            {
                var c = m_Items[read];
                if (c == null) continue;
                if (write != read)
                {
                    m_Items[write] = c;
                    Slot(c) = write;
                }
                write++;
            }
            m_Items.RemoveRange(write, m_Items.Count - write);
            m_Holes = 0;
        }

        public void Run(World world, ComponentHooks hook)
        {
            m_Running = true;
            int count = m_Items.Count;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var c = m_Items[i];
                    if (c == null) continue;
                    try
                    {
                        switch (hook)
                        {
                            case ComponentHooks.Update: c.CallUpdate(); break;
                            case ComponentHooks.LateUpdate: c.CallLateUpdate(); break;
                            default: c.CallFixedUpdate(); break;
                        }
                    }
                    catch (Exception e)
                    {
                        if (world.ExceptionHandler != null) world.ExceptionHandler(e, c, hook.ToString());
                        else Log.Error("Unhandled exception in {0}.{1} of '{2}': {3}", c.GetType().Name, hook, c.GameObject.Name, e);
                    }
                }
            }
            finally
            {
                m_Running = false;
            }
            if (m_Holes > 0) Compact();
            if (m_NeedsSort)
            {
                SortInPlace();
                m_NeedsSort = false;
            }
        }
    }
}
