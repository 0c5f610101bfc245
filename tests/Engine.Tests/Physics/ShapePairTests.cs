/*
 * Checks the narrow-phase overlap tests for sphere, box and capsule pairs, and the scene raycast
 * against a brute-force answer. Overlap cases are short strings which Make turns into colliders in
 * a fresh scene; the pair is synced and then compared in both argument orders. The ray test fills
 * a grid with boxes, finds the nearest hit by asking each collider in turn, and expects the scene
 * query to give the same result.
 */
using System.Numerics;
using Vexil.Engine.Physics;
using P = Vexil.Engine.Physics.Physics;

namespace Vexil.Engine.Tests.Physics;

public class ShapePairTests
{
    // Shape descriptions: "s r" sphere, "b sx sy sz yaw" box, "c r h axis yaw" capsule.
    public static TheoryData<string, string, Vector3, bool> Pairs => new()
    {
        { "s 1", "s 1", new Vector3(1.9f, 0, 0), true },
        { "s 1", "s 1", new Vector3(2.1f, 0, 0), false },
        { "s 1", "b 2 2 2 0", new Vector3(1.9f, 0, 0), true },
        { "s 1", "b 2 2 2 0", new Vector3(1.75f, 1.75f, 0), false },  // near the box corner but 1.06 away
        { "s 0.5", "c 0.5 4 1 0", new Vector3(0, 2.4f, 0), true },   // the capsule's lower cap reaches y = 0.4
        { "s 0.5", "c 0.5 4 1 0", new Vector3(0, 2.6f, 0), false },
        { "c 0.5 4 1 0", "c 0.5 4 1 0", new Vector3(0.9f, 0, 0), true },  // side by side
        { "c 0.5 4 1 0", "c 0.5 4 1 0", new Vector3(1.1f, 0, 0), false },
        { "c 0.5 4 0 0", "c 0.5 4 2 0", new Vector3(0, 0.9f, 0), true },  // crossing at right angles
        { "c 0.5 4 0 0", "c 0.5 4 2 0", new Vector3(0, 1.1f, 0), false },
        { "c 0.5 4 1 0", "b 2 2 2 0", new Vector3(1.4f, 0, 0), true },
        { "c 0.5 4 1 0", "b 2 2 2 0", new Vector3(1.6f, 0, 0), false },
        { "c 0.5 4 1 0", "b 2 2 2 0", new Vector3(0, 2.9f, 0), true },   // cap on the top face
        { "c 0.5 4 0 45", "b 2 2 2 45", new Vector3(0, 0, 1.4f), true },  // both turned alike
        { "c 0.5 4 0 45", "b 2 2 2 45", new Vector3(1f, 0, 1f), true },     // 1.41 across the capsule's axis
        { "c 0.5 4 0 45", "b 2 2 2 45", new Vector3(1.2f, 0, 1.2f), false }, // 1.70 across it
        { "b 2 2 2 0", "b 2 2 2 0", new Vector3(1.9f, 1.9f, 0), true },
        { "b 2 2 2 0", "b 2 2 2 0", new Vector3(2.1f, 0, 0), false },
        { "b 2 2 2 0", "b 2 2 2 45", new Vector3(2.3f, 0, 0), true },    // the turned box's edge reaches in
        { "b 2 2 2 0", "b 2 2 2 45", new Vector3(2.5f, 0, 0), false },
        { "b 2 2 2 45", "b 2 2 2 45", new Vector3(2.6f, 0, 0), true },   // 1.84 apart along each of their own axes
        { "b 2 2 2 45", "b 2 2 2 45", new Vector3(2.9f, 0, 0), false },
    };

    /// <summary>
    /// The cases sit just inside and just outside the touching distance. A box of side 2 turned by
    /// 45 degrees reaches 1.41 along x, so against an unturned one contact ends at 1 + 1.41 = 2.41,
    /// between the 2.3 and 2.5 rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void PairOverlapsMatchTheShapes(string first, string second, Vector3 offset, bool expected)
    {
        var s = new PhysicsTestScene();
        var a = Make(s, first, Vector3.Zero, "a");
        var b = Make(s, second, offset, "b");
        // Geometry.Overlaps is called directly and not through a scene query, so the shapes are
        // brought up to date with their transforms by hand first.
        a.SyncShape();
        b.SyncShape();
        Assert.Equal(expected, Geometry.Overlaps(a, b));
        // Overlap is symmetric, but the code for a mixed pair may depend on which shape comes
        // first, so the swapped call is checked as well.
        Assert.Equal(expected, Geometry.Overlaps(b, a));
    }

    /// <summary>
    /// Builds a collider from its description. A capsule's height includes its caps: height 4
    /// reaches 2 from the centre, so a sphere of radius 0.5 touches it at 2.4 but not at 2.6.
    /// </summary>
    private static Collider Make(PhysicsTestScene s, string shape, Vector3 position, string name)
    {
        var parts = shape.Split(' ');
        // The invariant culture keeps "0.5" readable on machines whose decimal separator is a
        // comma.
        float F(int i) => float.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        // A first token other than "s" or "b" is read as a capsule, so a mistyped letter does not
        // fail here by itself.
        return parts[0] switch
        {
            "s" => s.Sphere(position, F(1), name: name),
            "b" => s.Box(position, new Vector3(F(1), F(2), F(3)), euler: new Vector3(0, F(4), 0), name: name),
            _ => s.Capsule(position, F(1), F(2), (CapsuleDirection)(int)F(3), euler: new Vector3(0, F(4), 0), name: name),
        };
    }

    /// <summary>
    /// The directions have zero components, where a grid walk would divide by zero if it did not
    /// treat them apart. The downward ray at (2.5, 2.5) passes between boxes that end at 1.1 and
    /// start again at 3.9, so it is the case that must miss.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AxisRays => new()
    {
        { new Vector3(-50, 1, 0.5f), Vector3.UnitX },
        { new Vector3(50, 1, -3.5f), -Vector3.UnitX },
        { new Vector3(2.5f, 40, 2.5f), -Vector3.UnitY },
        { new Vector3(-7.5f, 1, -60), Vector3.UnitZ },
        { new Vector3(8, 1, 60), -Vector3.UnitZ },
        { new Vector3(4f, 1, 4f), Vector3.Normalize(new Vector3(-1, 0, -1)) },  // starts on cell corners
    };

    [Theory]
    [MemberData(nameof(AxisRays))]
    public void AxisAlignedRaysThroughTheGridFindTheNearest(Vector3 origin, Vector3 direction)
    {
        var s = new PhysicsTestScene();
        var all = new List<Collider>();
        for (int x = -5; x <= 5; x++)
        for (int z = -5; z <= 5; z++)
        {
            // Boxes stand 4 apart and fill only some cells, so rays also cross empty ones. The
            // remainder of a negative sum may be negative, but it is still 0 for multiples of 3.
            // The first ray meets the box at x = -11.5 on its face at -12.1, a distance of 37.9.
            if ((x + z) % 3 == 0) all.Add(s.Box(new Vector3(x * 4 + 0.5f, 1, z * 4 + 0.5f), new Vector3(1.2f, 1.2f, 1.2f)));
        }
        // Infinity stands for "no collider hit" and is what the hit flag is compared with below.
        float best = float.PositiveInfinity;
        foreach (var c in all)
        {
            if (c.Raycast(new Vexil.Engine.Rendering.Ray(origin, direction), out var h, 200f)) best = MathF.Min(best, h.Distance);
        }
        // The same 200 limit as in the loop above is needed, or the two answers could differ for
        // distant boxes.
        bool hit = P.Raycast(origin, direction, out var info, 200f);
        Assert.Equal(!float.IsPositiveInfinity(best), hit);
        if (hit) Assert.Equal(best, info.Distance, 3);
    }
}
