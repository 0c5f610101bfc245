/*
 * Holds the stateless maths behind ray casts and trigger contacts. The ray tests solve for the
 * distance at which a ray enters a box, sphere or capsule, and the capsule test reuses the sphere
 * test for its ends. Overlaps is the entry point for pairs: it orders the two colliders by type,
 * then compares squared distances from ClosestOnSegment, the two segment distance methods or the
 * collider's own closest point, and leaves two boxes to BoxBox. World shapes are read without
 * being refreshed, so PhysicsWorld.Sync has to run before an overlap test.
 */
using System.Numerics;

namespace Vexil.Engine.Physics;

/// <summary>Ray and overlap tests between the collider shapes. Directions are unit vectors.</summary>
internal static class Geometry
{
    /// <summary>Ray against an axis-aligned box centred at the origin; no hit when the ray starts inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        float tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        // Slab test: the ray is inside the box where its intervals on the three axes overlap, from
        // the latest entry to the earliest exit. From (-5, 0, 0) along +X against half extents of
        // 1, X gives 4 to 6, so the distance is 4 and the normal is (-1, 0, 0).
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float h = half[axis];
            // A ray parallel to this slab never crosses its faces, so it either misses outright or
            // the axis sets no limit; this also avoids dividing by almost zero.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float inv = 1f / da;
            float t0 = (-h - oa) * inv;
            float t1 = (h - oa) * inv;
            float sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                // The swap means the ray travels towards negative values and enters through the +h
                // face, so the normal points the positive way.
                sign = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = axis;
                enterSign = sign;
            }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        // The start is known to be outside, so a negative entry means the box lies behind the ray.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        var n = Vector3.Zero;
        n[enterAxis] = enterSign;
        normal = n;
        return true;
    }

    /// <summary>Ray against a sphere; no hit when the ray starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float distance)
    {
        distance = 0f;
        var oc = o - c;
        // With a unit direction the quadratic's leading term is 1 and drops out. From (-5, 0, 0)
        // along +X at a unit sphere on the origin: cc = 24, b = -5, h = 1, so t = 5 - 1 = 4.
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        // Outside the sphere and heading away from its centre, the ray cannot hit.
        if (b > 0f) return false;
        float h = b * b - cc;
        if (h < 0f) return false;
        float t = -b - MathF.Sqrt(h);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        return true;
    }

    /// <summary>Ray against a capsule (segment a–b, radius r); no hit when the ray starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float distance)
    {
        distance = 0f;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // Infinite cylinder around the axis, kept where the hit lies between the caps.
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            // Falls to zero as the ray becomes parallel to the axis; the side cannot be entered
            // then, and only the end spheres are tried.
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-9f && h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                // Position of the hit along the axis, scaled by the squared length: 0 is at a and
                // baba is at b.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba) best = t;
            }
        }
        if (RaySphere(o, d, a, r, maxDistance, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, maxDistance, out float tb) && tb < best) best = tb;
        if (best > maxDistance) return false;
        distance = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment shrunk to a point has no direction to project on, and dividing by len2 would
        // blow up.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have many closest pairs, so s = 0 is taken as the start and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the segment it is pinned to that end, and s is solved again for
                // the pinned point, since the earlier s matched the unclamped t.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Whether two colliders' world shapes touch (shapes must be synced).</summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        if (!a.m_WorldBounds.Intersects(b.m_WorldBounds)) return false;
        // The swaps put a sphere first, then a capsule, so each mixed pair needs one branch. What
        // is left after them is cast to BoxCollider, so a new collider type needs its own branch
        // before those casts.
        if (b is SphereCollider) (a, b) = (b, a);
        if (a is SphereCollider sa) return Vector3.DistanceSquared(sa.m_WorldCenter, b.ClosestPointShape(sa.m_WorldCenter)) <= sa.m_WorldRadius * sa.m_WorldRadius;
        if (b is CapsuleCollider) (a, b) = (b, a);
        if (a is CapsuleCollider ca)
        {
            if (b is CapsuleCollider cb)
            {
                float rr = ca.m_WorldRadius + cb.m_WorldRadius;
                return SegmentSegmentDistanceSquared(ca.m_P0, ca.m_P1, cb.m_P0, cb.m_P1) <= rr * rr;
            }
            return SegmentBoxDistanceSquared(ca.m_P0, ca.m_P1, (BoxCollider)b) <= ca.m_WorldRadius * ca.m_WorldRadius;
        }
        return BoxBox((BoxCollider)a, (BoxCollider)b);
    }

    /// <summary>
    /// Squared distance from a segment to a box. The distance to a convex set is convex along the
    /// segment, so a golden-section search finds its minimum.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, BoxCollider box)
    {
        const float Ratio = 0.618034f;
        float lo = 0f;
        float hi = 1f;
        float x1 = hi - Ratio * (hi - lo);
        float x2 = lo + Ratio * (hi - lo);
        float f1 = PointBox(Vector3.Lerp(p0, p1, x1), box);
        float f2 = PointBox(Vector3.Lerp(p0, p1, x2), box);
        // Each step keeps 0.618 of the interval and reuses one of the two samples, so it costs a
        // single new distance. After 40 steps the interval is about 4e-9 of the segment.
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Ratio * (hi - lo);
                f1 = PointBox(Vector3.Lerp(p0, p1, x1), box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Ratio * (hi - lo);
                f2 = PointBox(Vector3.Lerp(p0, p1, x2), box);
            }
        }
        float best = MathF.Min(f1, f2);
        // The search samples only inside the segment, so the ends are measured separately for a
        // minimum that lies on one of them.
        best = MathF.Min(best, PointBox(p0, box));
        return MathF.Min(best, PointBox(p1, box));
    }

    private static float PointBox(Vector3 p, BoxCollider box) => Vector3.DistanceSquared(p, box.ClosestPointShape(p));

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        axesA[0] = Vector3.Transform(Vector3.UnitX, a.m_WorldRotation);
        axesA[1] = Vector3.Transform(Vector3.UnitY, a.m_WorldRotation);
        axesA[2] = Vector3.Transform(Vector3.UnitZ, a.m_WorldRotation);
        axesB[0] = Vector3.Transform(Vector3.UnitX, b.m_WorldRotation);
        axesB[1] = Vector3.Transform(Vector3.UnitY, b.m_WorldRotation);
        axesB[2] = Vector3.Transform(Vector3.UnitZ, b.m_WorldRotation);
        var t = b.m_WorldCenter - a.m_WorldCenter;
        // The boxes are apart exactly when one of 15 axes separates them: three face normals of
        // each box and nine cross products of their edges. The first such axis ends the test.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, a.m_HalfExtents, axesA, b.m_HalfExtents, axesB)) return false;
            if (Separated(axesB[i], t, a.m_HalfExtents, axesA, b.m_HalfExtents, axesB)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product close to zero, which carries no
                // usable direction; the face normals cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, a.m_HalfExtents, axesA, b.m_HalfExtents, axesB)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the summed reach of both boxes. The axis
    /// need not be a unit vector, because its length scales both sides alike. With half extents of
    /// 1, aligned boxes 3 apart are separated (3 &gt; 2), while 2 apart they count as touching.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, Vector3 ea, ReadOnlySpan<Vector3> aa, Vector3 eb, ReadOnlySpan<Vector3> ab)
    {
        float ra = ea.X * MathF.Abs(Vector3.Dot(aa[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(aa[1], axis)) + ea.Z * MathF.Abs(Vector3.Dot(aa[2], axis));
        float rb = eb.X * MathF.Abs(Vector3.Dot(ab[0], axis)) + eb.Y * MathF.Abs(Vector3.Dot(ab[1], axis)) + eb.Z * MathF.Abs(Vector3.Dot(ab[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}
