using System.Numerics;

namespace Vexil.Desktop;

/// <summary>
/// An indexed unit shape in engine space: positions, smooth normals and triangles, each triangle
/// counter-clockwise seen from outside, which is what OpenGL takes for a front face once mirrored.
/// </summary>
internal sealed class UnitMesh
{
    public UnitMesh(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public ushort[] Indices { get; }
}

/// <summary>
/// The primitive shapes the batch draws, built once: a sphere of diameter 1, a cylinder of diameter 1 and
/// height 2, a capsule of diameter 1 and height 2 and a 10 × 10 plane, all centred on the origin.
/// </summary>
internal static class UnitMeshes
{
    public static readonly UnitMesh Sphere = BuildCapsule(24, 9, 0f);

    public static readonly UnitMesh Capsule = BuildCapsule(24, 6, 0.5f);

    public static readonly UnitMesh Cylinder = BuildCylinder(24);

    // Fine enough that fog worked out at the corners still looks smooth across a large floor.
    public static readonly UnitMesh Plane = BuildPlane(10);

    /// <summary>Two hemispheres of radius 0.5 whose centres sit at ±halfBody on y, joined by a straight side.</summary>
    private static UnitMesh BuildCapsule(int slices, int ringsPerHalf, float halfBody)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();
        // Rings from the top pole to the bottom pole; the equator ring is doubled when there is a body.
        var rings = new List<(float Y, float R, float Ny, float Nr)>();
        for (int i = 0; i <= ringsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f * i / ringsPerHalf;
            rings.Add((halfBody + 0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = halfBody > 0f ? 0 : 1; i <= ringsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f * (ringsPerHalf - i) / ringsPerHalf;
            rings.Add((-halfBody - 0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), -MathF.Cos(a), MathF.Sin(a)));
        }
        foreach (var ring in rings)
        {
            for (int s = 0; s <= slices; s++)
            {
                float t = MathF.Tau * s / slices;
                float cx = MathF.Cos(t), cz = MathF.Sin(t);
                pos.Add(new Vector3(ring.R * cx, ring.Y, ring.R * cz));
                nrm.Add(Vector3.Normalize(new Vector3(ring.Nr * cx, ring.Ny, ring.Nr * cz)));
            }
        }
        int stride = slices + 1;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                if (rings[r].R > 0f) Tri(idx, a, c, b);
                if (rings[r + 1].R > 0f) Tri(idx, b, c, d);
            }
        }
        return new UnitMesh(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static UnitMesh BuildCylinder(int slices)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();
        // The side.
        for (int s = 0; s <= slices; s++)
        {
            float t = MathF.Tau * s / slices;
            var n = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            pos.Add(new Vector3(0.5f * n.X, 1f, 0.5f * n.Z));
            nrm.Add(n);
            pos.Add(new Vector3(0.5f * n.X, -1f, 0.5f * n.Z));
            nrm.Add(n);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = 2 * s;
            Tri(idx, a, a + 1, a + 2);
            Tri(idx, a + 2, a + 1, a + 3);
        }
        // The two caps, flat.
        foreach (float y in new[] { 1f, -1f })
        {
            int centre = pos.Count;
            pos.Add(new Vector3(0f, y, 0f));
            nrm.Add(new Vector3(0f, y, 0f));
            for (int s = 0; s <= slices; s++)
            {
                float t = MathF.Tau * s / slices;
                pos.Add(new Vector3(0.5f * MathF.Cos(t), y, 0.5f * MathF.Sin(t)));
                nrm.Add(new Vector3(0f, y, 0f));
            }
            for (int s = 0; s < slices; s++)
            {
                if (y > 0f) Tri(idx, centre, centre + 1 + s, centre + 2 + s);
                else Tri(idx, centre, centre + 2 + s, centre + 1 + s);
            }
        }
        return new UnitMesh(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static UnitMesh BuildPlane(int cells)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                pos.Add(new Vector3(10f * x / cells - 5f, 0f, 10f * z / cells - 5f));
                nrm.Add(Vector3.UnitY);
            }
        }
        int stride = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * stride + x;
                // Both windings: a plane is seen from either side with back faces culled.
                Tri(idx, a, a + stride, a + 1);
                Tri(idx, a + 1, a + stride, a + stride + 1);
                Tri(idx, a, a + 1, a + stride);
                Tri(idx, a + 1, a + stride + 1, a + stride);
            }
        }
        return new UnitMesh(pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    private static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }
}
