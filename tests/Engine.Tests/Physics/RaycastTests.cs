/*
 * Tests what raycasts return: the nearest hit with its distance, point and normal, and which
 * colliders the distance, layer mask, trigger mode and active state leave out. Each test builds a
 * new scene, places colliders along a known line, mostly the z axis, and casts through the static
 * queries. Expected distances are worked out by hand from the shapes' sizes, so changing a
 * position or size means changing them too. The later tests cover moved parents, buffers,
 * oversized colliders and camera rays.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using P = Vexil.Engine.Physics.Physics;

namespace Vexil.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// The turned box's edge points at the ray from z = -1.414. At x = -0.3 its face has receded to
    /// z = -1.114, so a ray from z = -10 travels 8.886. For the capsule along X, a ray at y = 0.4
    /// meets the round side where z = -sqrt(0.25 - 0.16) = -0.3, which gives a distance of 9.7 and
    /// the normal (0, 0.8, -0.6).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeHits => new()
    {
        // shape, ray origin, ray direction, expected distance (negative: miss), expected normal
        { "box", new Vector3(0, 0, -10), Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 10, 0), -Vector3.UnitY, 9f, Vector3.UnitY },
        { "box", new Vector3(1.5f, 0, -10), Vector3.UnitZ, -1f, default },
        { "box", new Vector3(0, 0, 0.2f), Vector3.UnitZ, -1f, default },             // starts inside
        { "boxRotated45", new Vector3(-0.3f, 0, -10), Vector3.UnitZ, 10f - (MathF.Sqrt(2f) - 0.3f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "boxRotated45", new Vector3(1.5f, 0, -10), Vector3.UnitZ, -1f, default },   // the turned box reaches x = 1.41 only
        { "boxScaled", new Vector3(-10, 0, 0), Vector3.UnitX, 7f, -Vector3.UnitX },    // size 1 scaled x6 -> half 3
        { "boxScaled", new Vector3(0, 0, -10), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 2.1f, -10), Vector3.UnitZ, -1f, default },
        { "sphereScaled", new Vector3(0, 0, -10), Vector3.UnitZ, 6f, -Vector3.UnitZ }, // radius 2 scaled by max axis 2
        { "capsule", new Vector3(0, 1.2f, -10), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },  // side of the body
        { "capsule", new Vector3(0, 10, 0), -Vector3.UnitY, 8f, Vector3.UnitY },     // top cap at y = 2
        { "capsule", new Vector3(0, 2.3f, -10), Vector3.UnitZ, -1f, default },       // above the top cap
        { "capsuleX", new Vector3(-10, 0, 0), Vector3.UnitX, 8f, -Vector3.UnitX },
        { "capsuleX", new Vector3(0, 0.4f, -10), Vector3.UnitZ, 10f - MathF.Sqrt(0.25f - 0.16f), Vector3.Normalize(new Vector3(0, 0.4f, -0.3f)) },
    };

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void RaycastHitsShapesAtTheRightPointAndNormal(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var s = new PhysicsTestScene();
        Collider c = shape switch
        {
            "box" => s.Box(Vector3.Zero, new Vector3(2, 2, 2)),
            "boxRotated45" => s.Box(Vector3.Zero, new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0)),
            "boxScaled" => s.Box(Vector3.Zero, Vector3.One, scale: new Vector3(6, 1, 1)),
            "sphere" => s.Sphere(Vector3.Zero, 2f),
            "sphereScaled" => s.Sphere(Vector3.Zero, 2f, scale: new Vector3(1, 2, 1)),
            "capsule" => s.Capsule(Vector3.Zero, 0.5f, 4f),
            "capsuleX" => s.Capsule(Vector3.Zero, 0.5f, 4f, CapsuleDirection.X),
            _ => throw new ArgumentException(shape),
        };
        bool hit = P.Raycast(origin, direction, out var info, 100f);
        // A negative distance marks an expected miss, and there is then no hit data to compare.
        if (distance < 0f)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Same(c, info.Collider);
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(normal, info.Normal) < 1e-3f, $"normal {info.Normal}, expected {normal}");
        // The direction is normalized because the distance is measured in world units along the
        // ray.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, info.Point) < 1e-3f);
        Assert.Same(c.Transform, info.Transform);
    }

    [Fact]
    public void RaycastReturnsTheNearestOfSeveralAndRespectsMaxDistance()
    {
        var s = new PhysicsTestScene();
        // The spheres and the box are added out of order, so returning the first one created would
        // fail. Their near faces are at z = 29, 4 and 14.5.
        var far = s.Sphere(new Vector3(0, 0, 30), 1f, name: "far");
        var near = s.Sphere(new Vector3(0, 0, 5), 1f, name: "near");
        var mid = s.Box(new Vector3(0, 0, 15), Vector3.One, name: "mid");
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        near.Enabled = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(mid, hit.Collider);
        // With the near sphere disabled, the next face is at 14.5, half a unit past this limit.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 14f));
        // The colliders are all ahead of the origin, so a ray pointing the other way must miss,
        // here with a direction of length 3.
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitZ * 3f, out _, 100f) == false);
        // From the other side the far sphere comes first, so nearest means nearest along the ray
        // and not nearest to the world's origin.
        Assert.True(P.Raycast(new Vector3(0, 0, 100), -Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
    }

    /// <summary>
    /// The mask goes to the query unchanged: -1 has all bits set, 1 &lt;&lt; 9 is the enemy layer
    /// and 1 &lt;&lt; 8 the player layer, where "behind" stands. A filtered target must let the ray
    /// through to "behind", unless the mask leaves that out too, as in the disabled row. A mask of
    /// 0 selects no layer, so nothing is hit.
    /// </summary>
    public static TheoryData<string, int, QueryTriggerInteraction, bool, bool, string?> FilterCases => new()
    {
        // target layer, mask (0 = by name list below), trigger mode, target is trigger, target disabled, expected hit name (null: none)
        { "Vexil_Enemy", -1, QueryTriggerInteraction.UseGlobal, false, false, "target" },
        { "Vexil_Enemy", 1 << 9, QueryTriggerInteraction.UseGlobal, false, false, "target" },
        { "Vexil_Enemy", 1 << 8, QueryTriggerInteraction.UseGlobal, false, false, "behind" },
        { "Vexil_Enemy", 1 << 9, QueryTriggerInteraction.UseGlobal, false, true, null },
        { "Vexil_Enemy", -1, QueryTriggerInteraction.UseGlobal, true, false, "target" },
        { "Vexil_Enemy", -1, QueryTriggerInteraction.Collide, true, false, "target" },
        { "Vexil_Enemy", -1, QueryTriggerInteraction.Ignore, true, false, "behind" },
        { "Ignore Raycast", P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, false, "behind" },
        { "Ignore Raycast", P.AllLayers, QueryTriggerInteraction.UseGlobal, false, false, "target" },
        { "Default", 0, QueryTriggerInteraction.UseGlobal, false, false, null },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void RaycastFiltersByLayerTriggerAndEnabled(string layer, int mask, QueryTriggerInteraction mode, bool trigger, bool disabled, string? expected)
    {
        var s = new PhysicsTestScene();
        var target = s.Box(new Vector3(0, 0, 5), Vector3.One, layer, name: "target");
        target.IsTrigger = trigger;
        target.Enabled = !disabled;
        // Stands in line behind the target, which separates "the target was skipped" from "the
        // query found nothing at all".
        s.Box(new Vector3(0, 0, 10), Vector3.One, "Vexil_Player", name: "behind");
        bool hit = P.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, 100f, mask, mode);
        Assert.Equal(expected != null, hit);
        if (expected != null) Assert.Equal(expected, info.Collider!.Name);
    }

    [Fact]
    public void GlobalTriggerSettingAppliesToQueriesThatFollowIt()
    {
        var s = new PhysicsTestScene();
        var t = s.Sphere(new Vector3(0, 0, 5), 1f);
        t.IsTrigger = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        P.QueriesHitTriggers = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // An explicit trigger mode wins over the global setting, which is still off here.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, P.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void InactiveAndDestroyedObjectsAreNotHit()
    {
        var s = new PhysicsTestScene();
        var a = s.Sphere(new Vector3(0, 0, 5), 1f, name: "a");
        var b = s.Sphere(new Vector3(0, 0, 10), 1f, name: "b");
        s.Sphere(new Vector3(0, 0, 15), 1f, name: "c");
        a.GameObject.SetActive(false);
        // No tick runs between this and the query, so a destroyed object must drop out of queries
        // at once.
        Core(s).World.Destroy(b.GameObject);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("c", hit.Collider!.Name);
        // Reactivating must put the collider back into queries, where it is again the nearest.
        a.GameObject.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("a", hit.Collider!.Name);
    }

    private static EngineCore Core(PhysicsTestScene s) => s.Core;

    [Fact]
    public void MovedParentMovesTheChildCollider()
    {
        var s = new PhysicsTestScene();
        var parent = new GameObject(s.Core.World, "enemy");
        var body = new GameObject("AttackBody", parent.Transform);
        // The body keeps this local offset of 1 throughout. Just the parent moves, so the
        // collider's new place has to come through the hierarchy.
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var capsule = body.AddComponent<CapsuleCollider>();
        var owner = parent.AddComponent<OwnerMarker>();
        Assert.True(P.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out var hit));
        // The marker is on the parent, so the lookup has to climb from the collider's object to
        // find it.
        Assert.Same(owner, hit.Collider!.GetComponentInParent<OwnerMarker>());
        parent.Transform.Position = new Vector3(50, 0, 0);
        Assert.False(P.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(50, 1, -10), Vector3.UnitZ, out hit));
        Assert.Same(capsule, hit.Collider);
        // The capsule keeps its default shape: a centre at (50, 1) plus a radius of 0.5 and a half
        // height of 1 gives (50.5, 2). Z is set to 0 to leave it out of the comparison.
        Assert.Equal(new Vector3(50.5f, 2, 0), capsule.Bounds.Max with { Z = 0 }, new Vec3Comparer());
    }

    [Fact]
    public void RaycastNonAllocFillsAtMostTheBuffer()
    {
        var s = new PhysicsTestScene();
        // The near faces are at z = 2, 5, 8 and so on, three apart.
        for (int i = 0; i < 12; i++) s.Sphere(new Vector3(0, 0, 3 + i * 3), 1f, name: "s" + i);
        var buffer = new RaycastHit[10];
        Assert.Equal(10, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 1000f));
        // Within 15 units lie the faces at 2, 5, 8, 11 and 14. The sixth, at 17, is out of range.
        Assert.Equal(5, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 15f));
        // Just the first five slots belong to this call. Sorting by name keeps the test from
        // depending on the order in which hits are written.
        var names = buffer.Take(5).Select(h => h.Collider!.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "s0", "s1", "s2", "s3", "s4" }, names);
        Assert.Equal(12, P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Length);
    }

    [Fact]
    public void CollidersLargerThanTheGridStillHit()
    {
        var s = new PhysicsTestScene();
        var ground = s.Box(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), name: "ground");
        // The ray comes down far from the box's centre but inside its half size of 200. The top
        // face is at y = 0, so the distance equals the starting height.
        Assert.True(P.Raycast(new Vector3(150, 10, -170), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(10f, hit.Distance, 3);
    }

    [Fact]
    public void CameraRayHitsWhatIsUnderTheScreenPoint()
    {
        var s = new PhysicsTestScene();
        var camGo = new GameObject(s.Core.World, "cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var target = s.Sphere(new Vector3(2, 1, 0), 0.5f);
        // Projects the sphere's centre to the screen, and the ray built back from that point must
        // pass through it. This fails if the two conversions disagree by more than the sphere's
        // radius allows.
        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.True(P.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100f));
        Assert.Same(target, hit.Collider);
    }

    /// <summary>
    /// Carries no data. It gives the parent lookup a component type that exists on the parent
    /// alone.
    /// </summary>
    private sealed class OwnerMarker : Component
    {
    }

    /// <summary>
    /// Compares vectors with a tolerance, since world bounds come from float arithmetic.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
