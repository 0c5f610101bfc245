namespace Vexil.Engine.Core;

/// <summary>A named node of the scene: a transform, an active flag, a layer, a tag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;
    private string m_Name;
    // The object carries a UI part (see IUIPart), or has one somewhere below it: changes to its place in
    // the tree, its activity or its components change what the UI draws.
    internal bool m_IsUI;
    internal bool m_HasUIBelow;

    internal bool TouchesUI => m_IsUI || m_HasUIBelow;

    public GameObject(string name, Transform? parent = null)
        : this(parent?.GameObject.World ?? World.RequireCurrent(), name, parent)
    {
    }

    public GameObject(World world, string name, Transform? parent = null)
    {
        m_Name = name ?? string.Empty;
        World = world;
        Transform = new Transform(this);
        world.AddRoot(this);
        m_ActiveInHierarchy = true;
        if (parent != null) Transform.SetParent(parent, false);
    }

    public World World { get; }

    public Transform Transform { get; }

    public string Name
    {
        get => m_Name;
        set
        {
            value ??= string.Empty;
            if (value == m_Name) return;
            m_Name = value;
            Transform.TouchHierarchy();
        }
    }

    /// <summary>Layer index 0..31; physics and cameras filter by it.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => m_Components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        bool was = m_ActiveInHierarchy;
        m_ActiveSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a component; Awake and OnEnable run at once if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new EngineException($"Type '{type.FullName}' is not a concrete component.");
        var c = (Component)(Activator.CreateInstance(type) ?? throw new EngineException($"Cannot create component '{type.FullName}'."));
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component.</summary>
    public void AttachComponent(Component component)
    {
        if (IsDestroyed) throw new EngineException($"Cannot add a component to destroyed object '{m_Name}'.");
        if (component.GameObject != null) throw new EngineException("Component is already attached to an object.");
        component.GameObject = this;
        m_Components.Add(component);
        if (component is IUIPart && !m_IsUI)
        {
            m_IsUI = true;
            MarkUIAbove(Transform.Parent);
        }
        World.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Collects components of type T in this object and all descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return;
        GetComponents(results);
        // by index: the children list is seen through an interface, whose enumerator would be boxed
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentRecord(Component c)
    {
        m_Components.Remove(c);
        if (m_IsUI) World.TouchUI();
    }

    /// <summary>Notes on every ancestor that a UI part lives below it.</summary>
    internal static void MarkUIAbove(Transform? parent)
    {
        for (var t = parent; t != null && !t.GameObject.m_HasUIBelow; t = t.Parent) t.GameObject.m_HasUIBelow = true;
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        bool parentActive = Transform.Parent?.GameObject.m_ActiveInHierarchy ?? !IsDetachedForDestroy;
        UpdateActiveInHierarchy(parentActive);
    }

    internal bool IsDetachedForDestroy { get; set; }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && m_ActiveSelf && !IsDestroyed;
        if (now == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = now;
        if (m_IsUI) World.TouchUI();
        // Components of this object change state before the children's, on enable and on disable.
        for (int i = 0; i < m_Components.Count; i++) World.RefreshComponentState(m_Components[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.UpdateActiveInHierarchy(now);
    }

    public override string ToString() => m_Name;
}
