using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. Its layer and tag are the object's. The world shape follows the
/// object's position, rotation and lossy scale and is rebuilt only when the transform's version or the
/// shape's own settings change. Triggers report contacts to <see cref="ITriggerReceiver"/> components.
/// </summary>
public abstract class Collider : Component, IPoseWatcher
{
    private static int s_NextId;
    private Vector3 m_Center;
    private bool m_IsTrigger;
    internal readonly int m_Id = Interlocked.Increment(ref s_NextId);
    internal int m_Slot = -1;
    internal PhysicsWorld? m_Owner;
    internal int m_ShapeVersion;
    internal int m_SyncedShapeVersion = -1;
    internal int m_SyncedTransformVersion = -1;
    internal Transform? m_SyncedTransform;
    internal Bounds m_WorldBounds;
    internal int m_QueryStamp;
    internal bool m_InGrid;
    internal bool m_GridDirty;
    internal bool m_Queued; // in its physics world's list of colliders to bring up to date
    internal bool m_Oversized;
    internal int m_CellMinX, m_CellMinY, m_CellMinZ, m_CellMaxX, m_CellMaxY, m_CellMaxZ;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set { m_Center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports contacts and is skipped by queries that exclude triggers.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set { m_IsTrigger = value; ShapeChanged(); }
    }

    public int Layer => GameObject.Layer;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>World-space box around the shape (as of the latest transform).</summary>
    public Bounds Bounds
    {
        get { SyncFromOutside(); return m_WorldBounds; }
    }

    /// <summary>True while the collider takes part in queries and contacts.</summary>
    internal bool IsLive => IsActiveAndEnabled;

    protected void ShapeChanged()
    {
        m_ShapeVersion++;
        m_Owner?.Touch(this);
    }

    void IPoseWatcher.PoseOutOfDate() => m_Owner?.Touch(this);

    /// <summary>Rebuilds the cached world shape when the transform or settings changed; true when it did.</summary>
    internal bool SyncShape()
    {
        var t = Transform;
        if (m_SyncedTransformVersion == t.Version && m_SyncedShapeVersion == m_ShapeVersion && ReferenceEquals(m_SyncedTransform, t)) return false;
        m_SyncedTransformVersion = t.Version;
        m_SyncedShapeVersion = m_ShapeVersion;
        m_SyncedTransform = t;
        BuildWorldShape(t);
        return true;
    }

    /// <summary>Syncs the shape for a caller outside the physics world; the grid catches up at the next query.</summary>
    internal void SyncFromOutside()
    {
        if (!SyncShape()) return;
        m_GridDirty = true;
        m_Owner?.Touch(this);
    }

    internal abstract void BuildWorldShape(Transform t);

    /// <summary>Ray against the shape; a ray that starts inside it does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal abstract Vector3 ClosestPointShape(Vector3 point);

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        SyncFromOutside();
        return ClosestPointShape(point);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        SyncFromOutside();
        hit = default;
        var dir = ray.Direction;
        float len = dir.Length();
        if (len < Mathf.Epsilon) return false;
        dir /= len;
        if (!RaycastShape(ray.Origin, dir, maxDistance, out float d, out var n)) return false;
        hit = new RaycastHit(ray.Origin + dir * d, n, d, this);
        return true;
    }

    protected override void OnEnable() => PhysicsWorld.For(GameObject.World).Register(this);

    protected override void OnDisable() => m_Owner?.Unregister(this);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Size = Vector3.One;
    internal Vector3 m_WorldCenter;
    internal Quaternion m_WorldRotation = Quaternion.Identity;
    internal Vector3 m_HalfExtents;

    public Vector3 Size
    {
        get => m_Size;
        set { m_Size = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override void BuildWorldShape(Transform t)
    {
        m_WorldCenter = t.TransformPoint(Center);
        m_WorldRotation = t.Rotation;
        m_HalfExtents = m_Size * 0.5f * AbsScale(t);
        // World AABB of the oriented box: project the rotated half extents on each axis.
        var m = Matrix4x4.CreateFromQuaternion(m_WorldRotation);
        var e = m_HalfExtents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        m_WorldBounds = new Bounds { Center = m_WorldCenter, Extents = ext };
    }

    internal Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - m_WorldCenter, Quaternion.Conjugate(m_WorldRotation));

    internal Vector3 ToWorld(Vector3 local) => m_WorldCenter + Vector3.Transform(local, m_WorldRotation);

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(m_WorldRotation);
        var o = Vector3.Transform(origin - m_WorldCenter, inv);
        var d = Vector3.Transform(direction, inv);
        return Geometry.RayBox(o, d, m_HalfExtents, maxDistance, out distance, out var localNormal)
            ? SetNormal(localNormal, out normal)
            : Fail(out normal);
    }

    private bool SetNormal(Vector3 local, out Vector3 normal)
    {
        normal = Vector3.Transform(local, m_WorldRotation);
        return true;
    }

    private static bool Fail(out Vector3 normal)
    {
        normal = default;
        return false;
    }

    internal override Vector3 ClosestPointShape(Vector3 point)
    {
        var local = ToLocal(point);
        return ToWorld(Vector3.Clamp(local, -m_HalfExtents, m_HalfExtents));
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float m_Radius = 0.5f;
    internal Vector3 m_WorldCenter;
    internal float m_WorldRadius;

    public float Radius
    {
        get => m_Radius;
        set { m_Radius = MathF.Abs(value); ShapeChanged(); }
    }

    internal override void BuildWorldShape(Transform t)
    {
        var s = AbsScale(t);
        m_WorldCenter = t.TransformPoint(Center);
        m_WorldRadius = m_Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        m_WorldBounds = new Bounds { Center = m_WorldCenter, Extents = new Vector3(m_WorldRadius) };
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(origin, direction, m_WorldCenter, m_WorldRadius, maxDistance, out distance)) return false;
        normal = Vector3.Normalize(origin + direction * distance - m_WorldCenter);
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 point)
    {
        var d = point - m_WorldCenter;
        float len = d.Length();
        return len <= m_WorldRadius ? point : m_WorldCenter + d / len * m_WorldRadius;
    }
}

/// <summary>Axis of a capsule in the object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>; the radius
/// scales with the larger of the two other axes' scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private CapsuleDirection m_Direction = CapsuleDirection.Y;
    internal Vector3 m_P0;
    internal Vector3 m_P1;
    internal float m_WorldRadius;

    public float Radius
    {
        get => m_Radius;
        set { m_Radius = MathF.Abs(value); ShapeChanged(); }
    }

    public float Height
    {
        get => m_Height;
        set { m_Height = MathF.Abs(value); ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => m_Direction;
        set { m_Direction = value; ShapeChanged(); }
    }

    /// <summary>World-space ends of the capsule's core segment.</summary>
    public (Vector3 A, Vector3 B) Segment
    {
        get { SyncFromOutside(); return (m_P0, m_P1); }
    }

    public float WorldRadius
    {
        get { SyncFromOutside(); return m_WorldRadius; }
    }

    internal override void BuildWorldShape(Transform t)
    {
        var s = AbsScale(t);
        int axis = (int)m_Direction;
        float axisScale = s[axis];
        float radiusScale = axis switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        m_WorldRadius = m_Radius * radiusScale;
        float half = MathF.Max(m_Height * axisScale * 0.5f - m_WorldRadius, 0f);
        var axisDir = axis switch { 0 => t.Right, 1 => t.Up, _ => t.Forward };
        var c = t.TransformPoint(Center);
        m_P0 = c - axisDir * half;
        m_P1 = c + axisDir * half;
        var min = Vector3.Min(m_P0, m_P1) - new Vector3(m_WorldRadius);
        var max = Vector3.Max(m_P0, m_P1) + new Vector3(m_WorldRadius);
        m_WorldBounds = Bounds.FromMinMax(min, max);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RayCapsule(origin, direction, m_P0, m_P1, m_WorldRadius, maxDistance, out distance)) return false;
        var p = origin + direction * distance;
        var core = Geometry.ClosestOnSegment(p, m_P0, m_P1);
        var n = p - core;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 point)
    {
        var core = Geometry.ClosestOnSegment(point, m_P0, m_P1);
        var d = point - core;
        float len = d.Length();
        return len <= m_WorldRadius ? point : core + d / len * m_WorldRadius;
    }
}
