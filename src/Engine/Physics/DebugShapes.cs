/*
 * Turns a collider's world-space shape into line segments on a DrawList. Draw picks a routine by
 * collider type, DrawBox and DrawSphere add the lines, and nothing is kept between calls. The
 * world fields of the collider are read as they stand, so the caller brings them up to date first,
 * as PhysicsWorld.DrawDebug does through Sync.
 */
using System.Numerics;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Physics;

/// <summary>Outlines of collider shapes as draw-list lines.</summary>
internal static class DebugShapes
{
    private const int CircleSegments = 16;

    /// <summary>
    /// A collider of another type matches no case and adds no lines.
    /// </summary>
    public static void Draw(DrawList list, Collider c, Color color)
    {
        switch (c)
        {
            case BoxCollider box:
                DrawBox(list, box, color);
                break;
            case SphereCollider sphere:
                DrawSphere(list, sphere.m_WorldCenter, sphere.m_WorldRadius, color);
                break;
            case CapsuleCollider capsule:
                DrawSphere(list, capsule.m_P0, capsule.m_WorldRadius, color);
                DrawSphere(list, capsule.m_P1, capsule.m_WorldRadius, color);
                // Four side lines join matching points of the two end spheres, one radius out
                // along world X and Z.
                var r = capsule.m_WorldRadius;
                list.AddLine(capsule.m_P0 + new Vector3(r, 0, 0), capsule.m_P1 + new Vector3(r, 0, 0), color);
                list.AddLine(capsule.m_P0 - new Vector3(r, 0, 0), capsule.m_P1 - new Vector3(r, 0, 0), color);
                list.AddLine(capsule.m_P0 + new Vector3(0, 0, r), capsule.m_P1 + new Vector3(0, 0, r), color);
                list.AddLine(capsule.m_P0 - new Vector3(0, 0, r), capsule.m_P1 - new Vector3(0, 0, r), color);
                break;
        }
    }

    private static void DrawBox(DrawList list, BoxCollider box, Color color)
    {
        var e = box.m_HalfExtents;
        // Four passes of three lines give the 12 edges; i = 1, for example, takes s1 = 1 and s2 =
        // -1.
        for (int i = 0; i < 4; i++)
        {
            // Edges along x, y and z from the corners with the other two signs varied.
            float s1 = (i & 1) == 0 ? -1f : 1f;
            float s2 = (i & 2) == 0 ? -1f : 1f;
            list.AddLine(box.ToWorld(new Vector3(-e.X, s1 * e.Y, s2 * e.Z)), box.ToWorld(new Vector3(e.X, s1 * e.Y, s2 * e.Z)), color);
            list.AddLine(box.ToWorld(new Vector3(s1 * e.X, -e.Y, s2 * e.Z)), box.ToWorld(new Vector3(s1 * e.X, e.Y, s2 * e.Z)), color);
            list.AddLine(box.ToWorld(new Vector3(s1 * e.X, s2 * e.Y, -e.Z)), box.ToWorld(new Vector3(s1 * e.X, s2 * e.Y, e.Z)), color);
        }
    }

    private static void DrawSphere(DrawList list, Vector3 c, float r, Color color)
    {
        // Sixteen steps of 22.5 degrees trace one circle in each of the XY, XZ and YZ planes, 48
        // lines in all.
        for (int i = 0; i < CircleSegments; i++)
        {
            float a0 = i * MathF.Tau / CircleSegments;
            // In the last step a1 is a full turn, which closes the ring.
            float a1 = (i + 1) * MathF.Tau / CircleSegments;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            list.AddLine(c + new Vector3(c0, s0, 0) * r, c + new Vector3(c1, s1, 0) * r, color);
            list.AddLine(c + new Vector3(c0, 0, s0) * r, c + new Vector3(c1, 0, s1) * r, color);
            list.AddLine(c + new Vector3(0, c0, s0) * r, c + new Vector3(0, c1, s1) * r, color);
        }
    }
}
