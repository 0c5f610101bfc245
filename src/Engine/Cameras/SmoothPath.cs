using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Cameras;

/// <summary>
/// A smooth curve through waypoints (uniform Catmull-Rom; the ends of an open path are extended by
/// reflection, so three evenly spaced points on a line give a straight, evenly paced path). Waypoints are in
/// the object's local space; positions, tangents and lengths are in world space. Path units run from 0 at the
/// first waypoint to one per segment; distances are measured along the curve from a table rebuilt only
/// when the waypoints or the transform change.
/// </summary>
public sealed class SmoothPath : Component, IDrawable
{
    private readonly List<Vector3> m_Waypoints = new();
    private float[] m_Table = Array.Empty<float>();
    private int m_Version;
    private int m_TableVersion = -1;
    private int m_TableTransformVersion = -1;
    private bool m_Looped;
    private int m_Resolution = 20;
    private bool m_DebugDraw;
    private bool m_Registered;

    public IReadOnlyList<Vector3> Waypoints => m_Waypoints;

    /// <summary>The last waypoint joins the first.</summary>
    public bool Looped
    {
        get => m_Looped;
        set { m_Looped = value; m_Version++; }
    }

    /// <summary>Samples per segment for the distance table.</summary>
    public int Resolution
    {
        get => m_Resolution;
        set { m_Resolution = Math.Clamp(value, 1, 200); m_Version++; }
    }

    /// <summary>Lines of the curve into the draw list (off by default).</summary>
    public bool DebugDraw
    {
        get => m_DebugDraw;
        set
        {
            m_DebugDraw = value;
            UpdateRegistration();
        }
    }

    public Color DebugColor { get; set; } = new(0.2f, 0.8f, 1f);

    public void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        m_Waypoints.Clear();
        foreach (var p in points) m_Waypoints.Add(p);
        m_Version++;
    }

    public void SetWaypoints(IEnumerable<Vector3> points)
    {
        m_Waypoints.Clear();
        m_Waypoints.AddRange(points);
        m_Version++;
    }

    public void AddWaypoint(Vector3 localPoint)
    {
        m_Waypoints.Add(localPoint);
        m_Version++;
    }

    /// <summary>Reverses the order of the waypoints, so travel from 0 runs the old path backwards.</summary>
    public void Reverse()
    {
        m_Waypoints.Reverse();
        m_Version++;
    }

    /// <summary>Number of segments: one fewer than the waypoints, or as many when looped.</summary>
    public int SegmentCount => m_Waypoints.Count < 2 ? 0 : m_Looped ? m_Waypoints.Count : m_Waypoints.Count - 1;

    public float MaxUnit => SegmentCount;

    public float PathLength
    {
        get
        {
            EnsureTable();
            return m_Table.Length == 0 ? 0f : m_Table[^1];
        }
    }

    /// <summary>Distance wrapped into [0, length) on a looped path, clamped into [0, length] otherwise.</summary>
    public float StandardizeDistance(float distance)
    {
        float length = PathLength;
        if (length <= 0f || float.IsNaN(distance)) return 0f;
        if (m_Looped)
        {
            float d = distance % length;
            return d < 0f ? d + length : d;
        }
        return Math.Clamp(distance, 0f, length);
    }

    public float StandardizeUnit(float unit)
    {
        float max = MaxUnit;
        if (max <= 0f || float.IsNaN(unit)) return 0f;
        if (m_Looped)
        {
            float u = unit % max;
            return u < 0f ? u + max : u;
        }
        return Math.Clamp(unit, 0f, max);
    }

    public Vector3 EvaluatePosition(float unit) => Transform.TransformPoint(EvaluateLocalPosition(unit));

    public Vector3 EvaluateTangent(float unit) => Transform.TransformVector(EvaluateLocalTangent(unit));

    public Vector3 EvaluatePositionAtDistance(float distance) => EvaluatePosition(DistanceToUnit(distance));

    /// <summary>Direction of travel (not normalised) at a distance.</summary>
    public Vector3 EvaluateTangentAtDistance(float distance) => EvaluateTangent(DistanceToUnit(distance));

    /// <summary>A rotation looking along the path at a distance, world up kept up.</summary>
    public Quaternion EvaluateOrientationAtDistance(float distance)
    {
        var tangent = EvaluateTangentAtDistance(distance);
        return tangent.LengthSquared() < 1e-10f ? Transform.Rotation : Mathf.LookRotation(tangent, Vector3.UnitY);
    }

    /// <summary>Path units at a distance along the curve.</summary>
    public float DistanceToUnit(float distance)
    {
        EnsureTable();
        if (m_Table.Length < 2) return 0f;
        float d = StandardizeDistance(distance);
        int lo = 0;
        int hi = m_Table.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (m_Table[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = m_Table[hi] - m_Table[lo];
        float frac = span > 1e-9f ? (d - m_Table[lo]) / span : 0f;
        return (lo + frac) / m_Resolution;
    }

    /// <summary>Distance along the curve at a path unit.</summary>
    public float UnitToDistance(float unit)
    {
        EnsureTable();
        if (m_Table.Length < 2) return 0f;
        float u = StandardizeUnit(unit) * m_Resolution;
        int i = Math.Min((int)u, m_Table.Length - 2);
        return m_Table[i] + (m_Table[i + 1] - m_Table[i]) * (u - i);
    }

    public Vector3 EvaluateLocalPosition(float unit)
    {
        int n = m_Waypoints.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return m_Waypoints[0];
        GetSegment(StandardizeUnit(unit), out var p0, out var p1, out var p2, out var p3, out float t);
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public Vector3 EvaluateLocalTangent(float unit)
    {
        int n = m_Waypoints.Count;
        if (n < 2) return Vector3.UnitZ;
        GetSegment(StandardizeUnit(unit), out var p0, out var p1, out var p2, out var p3, out float t);
        float t2 = t * t;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t2);
    }

    private void GetSegment(float unit, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float t)
    {
        int segments = SegmentCount;
        int i = Math.Min((int)MathF.Floor(unit), segments - 1);
        t = unit - i;
        p1 = Point(i);
        p2 = Point(i + 1);
        p0 = Point(i - 1);
        p3 = Point(i + 2);
    }

    private Vector3 Point(int i)
    {
        int n = m_Waypoints.Count;
        if (m_Looped) return m_Waypoints[((i % n) + n) % n];
        if (i < 0) return 2f * m_Waypoints[0] - m_Waypoints[1];
        if (i >= n) return 2f * m_Waypoints[n - 1] - m_Waypoints[n - 2];
        return m_Waypoints[i];
    }

    private void EnsureTable()
    {
        int tv = Transform.Version;
        if (m_TableVersion == m_Version && m_TableTransformVersion == tv) return;
        m_TableVersion = m_Version;
        m_TableTransformVersion = tv;
        int segments = SegmentCount;
        if (segments == 0)
        {
            m_Table = Array.Empty<float>();
            return;
        }
        int samples = segments * m_Resolution + 1;
        if (m_Table.Length != samples) m_Table = new float[samples];
        var previous = EvaluatePosition(0f);
        m_Table[0] = 0f;
        for (int i = 1; i < samples; i++)
        {
            var p = Transform.TransformPoint(EvaluateLocalPosition((float)i / m_Resolution));
            m_Table[i] = m_Table[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public void Draw(DrawList list)
    {
        int segments = SegmentCount;
        if (!m_DebugDraw || segments == 0) return;
        int steps = segments * 8;
        var previous = EvaluatePosition(0f);
        for (int i = 1; i <= steps; i++)
        {
            var p = EvaluatePosition(i / 8f);
            list.AddLine(previous, p, DebugColor);
            previous = p;
        }
    }

    protected override void OnEnable() => UpdateRegistration();

    protected override void OnDisable() => UpdateRegistration();

    private void UpdateRegistration()
    {
        if (GameObject == null) return;
        bool want = m_DebugDraw && IsActiveAndEnabled;
        if (want == m_Registered) return;
        m_Registered = want;
        if (want) RenderRegistry.For(GameObject.World).Add(this);
        else RenderRegistry.For(GameObject.World).Remove(this);
    }
}
