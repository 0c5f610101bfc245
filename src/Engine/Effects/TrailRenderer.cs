using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Effects;

/// <summary>
/// A streak behind a moving object: while <see cref="Emitting"/>, a point is recorded each late update once
/// the object has moved <see cref="MinVertexDistance"/> from the last one; points older than
/// <see cref="Time"/> seconds fade out of the trail. Drawn as thin unlit rods from the newest point
/// (0 along the trail) to the oldest (1). Points live in a fixed ring of <see cref="MaxPoints"/>.
/// </summary>
public sealed class TrailRenderer : Component, IDrawable
{
    private struct Point
    {
        public Vector3 Position;
        public double Time;
    }

    private Point[] m_Points;
    private int m_Start;
    private int m_Count;

    public TrailRenderer() : this(256)
    {
    }

    public TrailRenderer(int maxPoints)
    {
        m_Points = new Point[Math.Max(2, maxPoints)];
    }

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time { get; set; } = 0.5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public float WidthMultiplier { get; set; } = 0.1f;
    /// <summary>Width factor along the trail, 0 at the object to 1 at the tail; null for constant.</summary>
    public AnimationCurve? WidthCurve { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public int MaxPoints => m_Points.Length;

    public int PositionCount => m_Count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new EngineException($"Trail point {index} is out of range 0..{m_Count - 1}.");
        return m_Points[(m_Start + index) % m_Points.Length].Position;
    }

    /// <summary>Erases the trail (a pooled object must not draw a streak from where it last was).</summary>
    public void Clear()
    {
        m_Start = 0;
        m_Count = 0;
    }

    /// <summary>Colour at <paramref name="t"/> along the trail (0 at the object).</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public float WidthAt(float t) => WidthMultiplier * (WidthCurve?.Evaluate(t) ?? 1f);

    private static double Now => Vexil.Engine.Core.Time.TimeSinceStart;

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

    protected override void LateUpdate() => Record(Now);

    internal void Record(double now)
    {
        // Old points leave from the tail.
        while (m_Count > 0 && now - m_Points[m_Start].Time >= Time)
        {
            m_Start = (m_Start + 1) % m_Points.Length;
            m_Count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (m_Count > 0)
        {
            var last = m_Points[(m_Start + m_Count - 1) % m_Points.Length].Position;
            if (Vector3.DistanceSquared(last, pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (m_Count == m_Points.Length)
        {
            m_Start = (m_Start + 1) % m_Points.Length;
            m_Count--;
        }
        m_Points[(m_Start + m_Count) % m_Points.Length] = new Point { Position = pos, Time = now };
        m_Count++;
    }

    public void Draw(DrawList list)
    {
        if (m_Count == 0) return;
        // Newest first: from the object (when emitting) back to the oldest point.
        int segments = m_Count - 1 + (Emitting ? 1 : 0);
        if (segments <= 0) return;
        var head = Emitting ? Transform.Position : PointFromNewest(0);
        int first = Emitting ? 0 : 1;
        var prev = head;
        int drawn = 0;
        for (int k = first; k < m_Count; k++)
        {
            var p = PointFromNewest(k);
            float t = (float)(drawn + 0.5f) / segments;
            DrawSegment(list, prev, p, ColorAt(t), WidthAt(t));
            prev = p;
            drawn++;
        }
    }

    private Vector3 PointFromNewest(int k) => m_Points[(m_Start + m_Count - 1 - k) % m_Points.Length].Position;

    private static void DrawSegment(DrawList list, Vector3 a, Vector3 b, Color color, float width)
    {
        var d = b - a;
        float len = d.Length();
        if (len < Mathf.Epsilon || color.A <= 0f) return;
        if (width <= 0f)
        {
            list.AddLine(a, b, color);
            return;
        }
        var rot = Mathf.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitX : Vector3.UnitY);
        var world = Matrix4x4.CreateScale(width, width, len) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        list.AddMesh(PrimitiveMesh.Box, world, color, unlit: true);
    }
}
