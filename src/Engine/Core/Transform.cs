using System.Numerics;

namespace Vexil.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived through the parent chain and cached until something above changes.
/// Conventions: +y up, +z forward, +x right; matrices use row vectors (v * M).
/// </summary>
public sealed class Transform
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    private bool m_Dirty = true;
    private List<IPoseWatcher>? m_Watchers;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent => m_Parent;

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    public IReadOnlyList<Transform> Children => m_Children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    /// <summary>
    /// Moves whenever this transform's world pose may have changed since the pose was last read: a value taken
    /// together with a read of the world pose (position, rotation, matrix) differs from this one once that pose
    /// may be out of date.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Moves whenever the tree under this transform may read differently to a search by name: a transform added
    /// below it, taken away or moved among its siblings, or an object renamed (this one included), at any depth.
    /// A lookup kept with this value is still right while the value has not moved.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Moves the hierarchy version of this transform and of everything above it.</summary>
    internal void TouchHierarchy()
    {
        for (var t = this; t != null; t = t.m_Parent) t.HierarchyVersion++;
    }

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(m_LocalRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return m_LocalToWorld.Translation; }
        set => LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_WorldRotation; }
        set => LocalRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => m_Parent == null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return m_LocalToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // a transform at the origin unturned and unscaled (an entity group's root, under which every shot
            // moves) is its own inverse
            if (m_LocalToWorld.IsIdentity) return Matrix4x4.Identity;
            return Matrix4x4.Invert(m_LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        m_LocalPosition = position;
        m_LocalRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, in local space (default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathf.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < Mathf.Epsilon) return;
        Rotation = Mathf.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local values are kept. Passing null makes it a root object.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        for (var p = parent; p != null; p = p.m_Parent)
        {
            if (p == this) throw new EngineException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent!.GameObject.Name}'.");
        }
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new EngineException($"Cannot parent '{GameObject.Name}' into another world.");

        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        if (GameObject.TouchesUI || (m_Parent?.GameObject.TouchesUI ?? false) || (parent?.GameObject.TouchesUI ?? false))
        {
            GameObject.World.TouchUI();
            if (GameObject.TouchesUI) GameObject.MarkUIAbove(parent);
        }
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent.TouchHierarchy();
        }
        else GameObject.World.RemoveRoot(GameObject);
        m_Parent = parent;
        if (parent != null)
        {
            parent.m_Children.Add(this);
            parent.TouchHierarchy();
        }
        else GameObject.World.AddRoot(GameObject);

        if (worldPositionStays)
        {
            m_LocalPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            m_LocalRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachFromParentForDestroy()
    {
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent.TouchHierarchy();
            m_Parent = null;
            MarkDirty();
        }
        else
        {
            GameObject.World.RemoveRoot(GameObject);
        }
    }

    public int GetSiblingIndex() => m_Parent == null ? GameObject.World.RootIndexOf(GameObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (GameObject.TouchesUI) GameObject.World.TouchUI();
        if (m_Parent == null)
        {
            GameObject.World.SetRootIndex(GameObject, index);
            return;
        }
        var list = m_Parent.m_Children;
        list.Remove(this);
        list.Insert(Mathf.Clamp(index, 0, list.Count), this);
        m_Parent.TouchHierarchy();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a '/'-separated path of child names (direct children at each step).</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var name = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.m_Children)
            {
                if (name.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of this transform's descendants (inactive ones included) by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < Mathf.Epsilon ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        // Children are marked too so their cached world pose is rebuilt on demand. A transform that is dirty
        // already has only dirty descendants (refreshing a pose refreshes its parents first, so a clean transform
        // never sits below a dirty one), whose versions moved when they became dirty and whose poses nobody has
        // read since: they need no second visit. This keeps an animated skeleton, whose bones are posed one by
        // one from the root down, from walking its subtrees over and over.
        if (m_Dirty) return;
        m_Dirty = true;
        if (m_Watchers != null)
            for (int i = 0; i < m_Watchers.Count; i++) m_Watchers[i].PoseOutOfDate();
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirty();
    }

    /// <summary>
    /// <paramref name="watcher"/> is told each time this transform's world pose goes out of date after having
    /// been read (through its own change or a parent's); further changes before the next read tell nothing new.
    /// </summary>
    internal void AddWatcher(IPoseWatcher watcher) => (m_Watchers ??= new List<IPoseWatcher>(1)).Add(watcher);

    internal void RemoveWatcher(IPoseWatcher watcher) => m_Watchers?.Remove(watcher);

    private void Refresh()
    {
        if (!m_Dirty) return;
        var local = LocalMatrix(m_LocalScale, m_LocalRotation, m_LocalPosition);
        var parent = m_Parent;
        if (parent == null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            parent.Refresh();
            m_LocalToWorld = local * parent.m_LocalToWorld;
            m_WorldRotation = Quaternion.Normalize(parent.m_WorldRotation * m_LocalRotation);
        }
        m_Dirty = false;
    }

    /// <summary>Scale, then rotation, then translation, built in one go: the rotation's rows scaled, the translation below.</summary>
    private static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }
}

/// <summary>Something that keeps a copy derived from a transform's world pose and must hear when it goes out of date.</summary>
internal interface IPoseWatcher
{
    void PoseOutOfDate();
}
