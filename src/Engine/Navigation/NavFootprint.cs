using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Navigation;

/// <summary>
/// Ground-plane outlines of obstacles and the distances a grid needs from them. Points are (x, z). A
/// footprint is either a convex quad (boxes, declared areas) or a stadium: a segment with a radius
/// (spheres and capsules; a sphere's segment has no length).
/// </summary>
internal struct NavFootprint
{
    public bool IsQuad;
    public Vector2 A;
    public Vector2 B;
    public Vector2 C;
    public Vector2 D;
    public float Radius;

    public static NavFootprint Quad(Vector2 center, Vector2 u, Vector2 v) => new()
    {
        IsQuad = true,
        A = center + u + v,
        B = center - u + v,
        C = center - u - v,
        D = center + u - v,
    };

    public static NavFootprint Stadium(Vector2 a, Vector2 b, float radius) => new() { A = a, B = b, Radius = radius };

    public readonly (Vector2 Min, Vector2 Max) Extent()
    {
        if (!IsQuad) return (Vector2.Min(A, B) - new Vector2(Radius), Vector2.Max(A, B) + new Vector2(Radius));
        return (Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D)), Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D)));
    }

    /// <summary>Shortest distance from the square [<paramref name="min"/>, <paramref name="max"/>] to the footprint; 0 when they overlap.</summary>
    public readonly float DistanceToSquare(Vector2 min, Vector2 max)
    {
        if (!IsQuad) return MathF.Max(0f, SegmentToBox(A, B, min, max) - Radius);
        if (QuadOverlapsBox(min, max)) return 0f;
        // Apart, two convex shapes are nearest between a corner of one and an edge of the other.
        float best = MathF.Min(MathF.Min(PointToBox(A, min, max), PointToBox(B, min, max)), MathF.Min(PointToBox(C, min, max), PointToBox(D, min, max)));
        Span<Vector2> corners = stackalloc Vector2[4] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        for (int i = 0; i < 4; i++)
        {
            var p = corners[i];
            best = MathF.Min(best, MathF.Min(MathF.Min(PointToSegment(p, A, B), PointToSegment(p, B, C)), MathF.Min(PointToSegment(p, C, D), PointToSegment(p, D, A))));
        }
        return best;
    }

    private readonly bool QuadOverlapsBox(Vector2 min, Vector2 max)
    {
        // Separating axes: the box's two, then the quad's edge normals.
        var qMin = Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D));
        var qMax = Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D));
        if (qMax.X < min.X || qMin.X > max.X || qMax.Y < min.Y || qMin.Y > max.Y) return false;
        return !Separates(B - A, min, max) && !Separates(C - B, min, max) && !Separates(D - C, min, max) && !Separates(A - D, min, max);
    }

    private readonly bool Separates(Vector2 edge, Vector2 min, Vector2 max)
    {
        var n = new Vector2(-edge.Y, edge.X);
        if (n.LengthSquared() < 1e-12f) return false;
        float q0 = Vector2.Dot(n, A), q1 = Vector2.Dot(n, B), q2 = Vector2.Dot(n, C), q3 = Vector2.Dot(n, D);
        float qLo = MathF.Min(MathF.Min(q0, q1), MathF.Min(q2, q3));
        float qHi = MathF.Max(MathF.Max(q0, q1), MathF.Max(q2, q3));
        float b0 = Vector2.Dot(n, min), b1 = Vector2.Dot(n, new Vector2(max.X, min.Y)), b2 = Vector2.Dot(n, max), b3 = Vector2.Dot(n, new Vector2(min.X, max.Y));
        float bLo = MathF.Min(MathF.Min(b0, b1), MathF.Min(b2, b3));
        float bHi = MathF.Max(MathF.Max(b0, b1), MathF.Max(b2, b3));
        return qHi < bLo || bHi < qLo;
    }

    internal static float PointToBox(Vector2 p, Vector2 min, Vector2 max)
    {
        float dx = MathF.Max(MathF.Max(min.X - p.X, 0f), p.X - max.X);
        float dz = MathF.Max(MathF.Max(min.Y - p.Y, 0f), p.Y - max.Y);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    internal static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Mathf.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float SegmentToBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        if (SegmentHitsBox(a, b, min, max)) return 0f;
        float best = MathF.Min(PointToBox(a, min, max), PointToBox(b, min, max));
        best = MathF.Min(best, PointToSegment(min, a, b));
        best = MathF.Min(best, PointToSegment(max, a, b));
        best = MathF.Min(best, PointToSegment(new Vector2(max.X, min.Y), a, b));
        return MathF.Min(best, PointToSegment(new Vector2(min.X, max.Y), a, b));
    }

    /// <summary>Clips the segment against the box (slabs); true when any part of it lies inside.</summary>
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        return Clip(-d.X, a.X - min.X, ref t0, ref t1) && Clip(d.X, max.X - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y - min.Y, ref t0, ref t1) && Clip(d.Y, max.Y - a.Y, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-12f) return q >= 0f;
        float r = q / p;
        if (p < 0f)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The outline of a collider seen from above. A box with one axis upright gives its exact rectangle; a
    /// box tilted on every axis gives its world box's rectangle (larger, never smaller). Spheres and capsules
    /// give their exact outlines. The physics world must be synced first.
    /// </summary>
    internal static NavFootprint Of(Collider collider)
    {
        switch (collider)
        {
            case BoxCollider box:
            {
                var r = box.m_WorldRotation;
                var e = box.m_HalfExtents;
                var ax = Vector3.Transform(Vector3.UnitX, r) * e.X;
                var ay = Vector3.Transform(Vector3.UnitY, r) * e.Y;
                var az = Vector3.Transform(Vector3.UnitZ, r) * e.Z;
                var c = Flat(box.m_WorldCenter);
                const float upright = 0.9999f;
                if (MathF.Abs(ay.Y) >= upright * e.Y && e.Y > 0f) return Quad(c, Flat(ax), Flat(az));
                if (MathF.Abs(ax.Y) >= upright * e.X && e.X > 0f) return Quad(c, Flat(ay), Flat(az));
                if (MathF.Abs(az.Y) >= upright * e.Z && e.Z > 0f) return Quad(c, Flat(ax), Flat(ay));
                var b = box.m_WorldBounds;
                return Quad(Flat(b.Center), new Vector2(b.Extents.X, 0f), new Vector2(0f, b.Extents.Z));
            }
            case SphereCollider sphere:
                return Stadium(Flat(sphere.m_WorldCenter), Flat(sphere.m_WorldCenter), sphere.m_WorldRadius);
            case CapsuleCollider capsule:
                return Stadium(Flat(capsule.m_P0), Flat(capsule.m_P1), capsule.m_WorldRadius);
            default:
            {
                var b = collider.m_WorldBounds;
                return Quad(Flat(b.Center), new Vector2(b.Extents.X, 0f), new Vector2(0f, b.Extents.Z));
            }
        }
    }
}
