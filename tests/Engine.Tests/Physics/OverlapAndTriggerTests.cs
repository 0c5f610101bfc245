/*
 * Tests the overlap queries, the layer registry, the trigger contacts, and the speed, allocations
 * and correctness of the queries over many colliders. The static queries take no world argument,
 * so each test builds its scene first and then asks. Trigger tests move or switch colliders and
 * call Tick, after which recorder components on the touching objects hold the enter and exit
 * events in order. The performance tests skip Tick and call UpdateTriggers or Sync directly, so
 * that they measure physics work alone.
 */
using System.Diagnostics;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using P = Vexil.Engine.Physics.Physics;

namespace Vexil.Engine.Tests.Physics;

/// <summary>
/// Checks the sphere overlap queries against single shapes, against layer and trigger filters, and
/// after a collider is disabled or resized.
/// </summary>
public class OverlapTests
{
    /// <summary>
    /// Rows mostly come in pairs just inside and just outside touching distance. The box has a half
    /// size of 1, so a centre at x = 1.9 leaves a gap of 0.9 and overlaps with radius 1, while 2.1
    /// leaves 1.1 and does not. The scaled box reaches x = 3 but z = 0.5, so 3.4 leaves 0.4 and 1.1
    /// leaves 0.6 against a radius of 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> SphereCases => new()
    {
        // shape at the origin, query centre, query radius, expected overlap
        { "box", new Vector3(1.9f, 0, 0), 1f, true },
        { "box", new Vector3(2.1f, 0, 0), 1f, false },
        { "box", new Vector3(1.6f, 1.6f, 0), 0.8f, false },   // the corner is 0.85 away
        { "box", new Vector3(1.6f, 1.6f, 0), 0.9f, true },
        { "boxRotated45", new Vector3(2.3f, 0, 0), 1f, true },  // corner reaches 1.41
        { "boxRotated45", new Vector3(0, 0, 2.5f), 1f, false },
        { "sphere", new Vector3(0, 2.9f, 0), 1f, true },
        { "sphere", new Vector3(0, 3.1f, 0), 1f, false },
        { "capsule", new Vector3(0, 2.4f, 0), 0.5f, true },   // cap top at 2
        { "capsule", new Vector3(0, 2.6f, 0), 0.5f, false },
        { "capsule", new Vector3(0.9f, 1.4f, 0), 0.5f, true },
        { "capsule", new Vector3(1.1f, 0, 0), 0.5f, false },
        { "boxScaled", new Vector3(3.4f, 0, 0), 0.5f, true },
        { "boxScaled", new Vector3(0, 0, 1.1f), 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void OverlapSphereMatchesTheShape(string shape, Vector3 center, float radius, bool expected)
    {
        var s = new PhysicsTestScene();
        Collider c = shape switch
        {
            "box" => s.Box(Vector3.Zero, new Vector3(2, 2, 2)),
            "boxRotated45" => s.Box(Vector3.Zero, new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0)),
            "boxScaled" => s.Box(Vector3.Zero, Vector3.One, scale: new Vector3(6, 1, 1)),
            "sphere" => s.Sphere(Vector3.Zero, 2f),
            "capsule" => s.Capsule(Vector3.Zero, 0.5f, 4f),
            _ => throw new ArgumentException(shape),
        };
        var buffer = new Collider[10];
        int n = P.OverlapSphereNonAlloc(center, radius, buffer);
        // With one collider in the scene the count is 0 or 1, and CheckSphere has to agree with
        // it.
        Assert.Equal(expected ? 1 : 0, n);
        Assert.Equal(expected, P.CheckSphere(center, radius));
        if (expected) Assert.Same(c, buffer[0]);
    }

    [Fact]
    public void OverlapFillsAtMostTheBufferAndFiltersLayersAndTriggers()
    {
        var s = new PhysicsTestScene();
        // Twelve enemies stand on a circle of radius 3, one radian apart, so the query radius of 5
        // holds them all.
        for (int i = 0; i < 12; i++) s.Sphere(new Vector3(MathF.Cos(i) * 3, 0, MathF.Sin(i) * 3), 0.5f, "Vexil_Enemy", name: "e" + i);
        var player = s.Sphere(Vector3.Zero, 0.5f, "Vexil_Player");
        var trigger = s.Sphere(new Vector3(0, 1, 0), 0.5f, "Vexil_Enemy");
        // The trigger shares the enemy layer, which makes 13 matches with triggers and 12 without.
        trigger.IsTrigger = true;
        var buffer = new Collider[10];
        int enemies = LayerMask.GetMask("Vexil_Enemy");
        // Thirteen colliders match but the buffer holds ten, so the returned count is what was
        // written and not what was found. Which ten are kept is not checked, just that the
        // player's layer stays out.
        Assert.Equal(10, P.OverlapSphereNonAlloc(Vector3.Zero, 5f, buffer, enemies));
        Assert.DoesNotContain(player, buffer);
        Assert.Equal(13, P.OverlapSphere(Vector3.Zero, 5f, enemies).Length);
        Assert.Equal(12, P.OverlapSphere(Vector3.Zero, 5f, enemies, QueryTriggerInteraction.Ignore).Length);
        Assert.Single(P.OverlapSphere(Vector3.Zero, 5f, LayerMask.GetMask("Vexil_Player")));
        // No collider is on the obstacle layer, and the unknown name must not add a layer that is
        // in use.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 5f, LayerMask.GetMask("Vexil_Obstacle", "NoSuchLayer")));
    }

    [Fact]
    public void DisabledCollidersAreNotFoundUntilEnabledAgain()
    {
        var s = new PhysicsTestScene();
        var box = s.Box(Vector3.Zero, Vector3.One);
        box.Enabled = false;
        Assert.False(P.CheckSphere(Vector3.Zero, 1f));
        box.Enabled = true;
        Assert.True(P.CheckSphere(Vector3.Zero, 1f));
        // The shrunken box reaches x = 0.1, which leaves a gap of 0.7 to a query of radius 0.5.
        // With the old reach of 0.5 the gap would be 0.3 and the query would still hit.
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        Assert.False(P.CheckSphere(new Vector3(0.8f, 0, 0), 0.5f));
    }
}

/// <summary>
/// Checks the lookups between layer names, indices and mask bits, and which definitions are
/// refused.
/// </summary>
public class LayerRegistryTests
{
    [Fact]
    public void NamesMapToIndicesAndMasks()
    {
        // The scene's constructor defines indices 8, 9 and 10, which the expected values below
        // rely on.
        var s = new PhysicsTestScene();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(9, LayerMask.NameToLayer("Vexil_Enemy"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Vexil_Obstacle", LayerMask.LayerToName(10));
        Assert.Equal(string.Empty, LayerMask.LayerToName(31));
        Assert.Equal((1 << 8) | (1 << 10), LayerMask.GetMask("Vexil_Player", "Vexil_Obstacle"));
        // Defining by name alone gives index 11, just past the scene's own layers. Repeating the
        // call must return the same index instead of using up another.
        Assert.Equal(11, s.World.Layers.Define("Obstacle_Player"));
        Assert.Equal(11, s.World.Layers.Define("Obstacle_Player"));
        // Index 8 already has a different name.
        Assert.Throws<EngineException>(() => s.World.Layers.Define(8, "Other"));
        // The name is already in use at index 9, so it cannot move to 12.
        Assert.Throws<EngineException>(() => s.World.Layers.Define(12, "Vexil_Enemy"));
        // An int mask has bits 0 to 31, so there is no bit for index 32.
        Assert.Throws<EngineException>(() => s.World.Layers.Define(32, "Far"));
    }
}

/// <summary>
/// Checks when trigger contacts begin and end, and that both sides of a pair hear about it.
/// </summary>
public class TriggerTests
{
    /// <summary>
    /// Keeps the callbacks it receives in order, with the other collider's name, so one list
    /// comparison shows missing, repeated and misordered events alike.
    /// </summary>
    private sealed class Recorder : Component, ITriggerReceiver
    {
        public List<string> Events { get; } = new();

        public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    }

    /// <summary>
    /// Puts a trigger bullet of radius 0.25 at x = -5 and a solid wall with its faces at x = -0.5
    /// and 0.5, then adds a recorder to each. They do not touch until a test moves the bullet. The
    /// bullet's recorder is added first, ahead of any receiver a test adds later.
    /// </summary>
    private static (PhysicsTestScene S, SphereCollider Bullet, BoxCollider Wall, Recorder OnBullet, Recorder OnWall) Setup()
    {
        var s = new PhysicsTestScene();
        var bullet = s.Sphere(new Vector3(-5, 0, 0), 0.25f, name: "bullet");
        bullet.IsTrigger = true;
        var wall = s.Box(Vector3.Zero, new Vector3(1, 3, 3), name: "wall");
        return (s, bullet, wall, bullet.GameObject.AddComponent<Recorder>(), wall.GameObject.AddComponent<Recorder>());
    }

    [Fact]
    public void EnterAndExitAreReportedOnceToBothSides()
    {
        var (s, bullet, _, onBullet, onWall) = Setup();
        // Thirty steps of 0.5 carry the bullet from x = -5 to x = 10. It overlaps the wall at x =
        // -0.5, 0 and 0.5, so a contact lasting three ticks must still give a single enter.
        for (int frame = 0; frame < 30; frame++)
        {
            bullet.Transform.Position += new Vector3(0.5f, 0, 0);
            s.Core.Tick(0.02f);
        }
        Assert.Equal(new[] { "enter:wall", "exit:wall" }, onBullet.Events);
        Assert.Equal(new[] { "enter:bullet", "exit:bullet" }, onWall.Events);
        // A pair that has ended must also leave the world's contact list.
        Assert.Equal(0, s.World.ContactCount);
    }

    /// <summary>
    /// Each name matches a case in the switch below. A name without a case would change nothing,
    /// and the test would then fail for want of an exit.
    /// </summary>
    public static TheoryData<string> EndingCases => new() { "disable", "deactivate", "destroy", "notTrigger" };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void ContactEndsWhenTheTriggerGoesAway(string how)
    {
        var (s, bullet, _, _, onWall) = Setup();
        bullet.Transform.Position = Vector3.Zero;
        s.Core.Tick(0.02f);
        // The second tick shows that a lasting contact does not report enter again.
        s.Core.Tick(0.02f);
        Assert.Equal(new[] { "enter:bullet" }, onWall.Events);
        switch (how)
        {
            case "disable": bullet.Enabled = false; break;
            case "deactivate": bullet.GameObject.SetActive(false); break;
            case "destroy": s.Core.World.Destroy(bullet.GameObject); break;
            // The wall is solid, so once the bullet stops being a trigger the pair has none left
            // and must end, although the shapes still overlap.
            case "notTrigger": bullet.IsTrigger = false; break;
        }
        s.Core.Tick(0.02f);
        // Ticking twice shows that the exit comes once. It is read from the wall, which outlives
        // the bullet in the destroy case.
        s.Core.Tick(0.02f);
        Assert.Equal(new[] { "enter:bullet", "exit:bullet" }, onWall.Events);
    }

    [Fact]
    public void DisablingTheSolidColliderEndsTheContactAndReenablingStartsANewOne()
    {
        var (s, bullet, wall, onBullet, _) = Setup();
        bullet.Transform.Position = Vector3.Zero;
        s.Core.Tick(0.02f);
        wall.Enabled = false;
        s.Core.Tick(0.02f);
        // Nothing has moved, so the overlap is there as soon as the wall is back, and it counts as
        // a new contact with its own enter.
        wall.Enabled = true;
        s.Core.Tick(0.02f);
        Assert.Equal(new[] { "enter:wall", "exit:wall", "enter:wall" }, onBullet.Events);
    }

    [Fact]
    public void TwoTriggersMakeOnePair()
    {
        var s = new PhysicsTestScene();
        var a = s.Sphere(Vector3.Zero, 1f, name: "a");
        var b = s.Sphere(new Vector3(1, 0, 0), 1f, name: "b");
        // Either collider could report this pair because both are triggers. Each recorder must
        // still hold one event, not two.
        a.IsTrigger = b.IsTrigger = true;
        var ra = a.GameObject.AddComponent<Recorder>();
        var rb = b.GameObject.AddComponent<Recorder>();
        s.Core.Tick(0.02f);
        s.Core.Tick(0.02f);
        Assert.Equal(new[] { "enter:b" }, ra.Events);
        Assert.Equal(new[] { "enter:a" }, rb.Events);
    }

    [Fact]
    public void CapsuleAndTurnedBoxContacts()
    {
        var s = new PhysicsTestScene();
        var box = s.Box(Vector3.Zero, new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0), name: "box");
        box.IsTrigger = true;
        // Lying along X, the capsule shows its round side of radius 0.5 to the box's edge.
        var capsule = s.Capsule(new Vector3(0, 0, 2.2f), 0.5f, 4f, CapsuleDirection.X, name: "capsule");
        var rec = box.GameObject.AddComponent<Recorder>();
        s.Core.Tick(0.02f);
        Assert.Empty(rec.Events); // the diamond reaches z = 1.41, the capsule's near side is at z = 1.7
        // The near side is now at z = 1.3, inside the box's reach of 1.41.
        capsule.Transform.Position = new Vector3(0, 0, 1.8f);
        s.Core.Tick(0.02f);
        Assert.Equal(new[] { "enter:capsule" }, rec.Events);
    }

    [Fact]
    public void AThrowingReceiverDoesNotStopTheOthers()
    {
        var (s, bullet, _, onBullet, onWall) = Setup();
        // This receiver joins a recorder on the same object. The exception must neither escape
        // from Tick nor keep the enter event from the recorders on either side.
        bullet.GameObject.AddComponent<Thrower>();
        bullet.Transform.Position = Vector3.Zero;
        s.Core.Tick(0.02f);
        Assert.Single(onBullet.Events);
        Assert.Single(onWall.Events);
    }

    /// <summary>
    /// Fails on enter and accepts exit quietly, so a test can tell whether one receiver's exception
    /// affects the rest.
    /// </summary>
    private sealed class Thrower : Component, ITriggerReceiver
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");

        public void OnTriggerExit(Collider other)
        {
        }
    }

    [Fact]
    public void DebugLinesAreDrawnOnlyWhenAskedFor()
    {
        var s = new PhysicsTestScene();
        s.Box(Vector3.Zero, Vector3.One);
        s.Core.Tick(0.02f);
        Assert.Empty(s.Core.DrawList.Lines);
        s.World.DebugDraw = true;
        s.Core.Tick(0.02f);
        // The scene's one collider is a box, drawn as one line for each of its twelve edges.
        Assert.Equal(12, s.Core.DrawList.Lines.Count);
    }
}

/// <summary>
/// Checks that queries and grid updates do not allocate once warmed up, that a crowded scene stays
/// within a time limit, and that the grid gives the same answers as testing colliders one by one.
/// </summary>
public class PhysicsPerformanceTests
{
    [Fact]
    public void ThreeHundredCollidersAndAThousandRaysStayFastAndAllocateNothing()
    {
        var s = new PhysicsTestScene();
        // A fixed seed gives the same layout and rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        var movers = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 4, rng.NextSingle() * 100 - 50);
            Collider c = (i % 3) switch
            {
                0 => s.Box(p, new Vector3(1, 2, 1), euler: new Vector3(0, rng.NextSingle() * 90, 0)),
                1 => s.Sphere(p, 0.6f),
                _ => s.Capsule(p, 0.4f, 1.8f),
            };
            // Every tenth collider moves, 30 in all. As ten and three share no factor, the movers
            // include ten of each shape.
            if (i % 10 == 0) movers.Add(c.Transform);
        }
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "ground");
        var rays = new Ray[1000];
        for (int i = 0; i < rays.Length; i++)
        {
            // Rays start at z = -60, outside the field of colliders, and lean slightly downwards,
            // so they cross much of it.
            var o = new Vector3(rng.NextSingle() * 100 - 50, 1, -60);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.05f, 1));
            rays[i] = new Ray(o, d);
        }
        // The result buffers are made once, outside the measured frame, so their own allocation is
        // not counted.
        var hits = new RaycastHit[10];
        var overlap = new Collider[10];

        float step = 0.01f;
        // One simulated frame: move the movers, cast a thousand rays, then update the triggers.
        // The step changes sign on each call, so two calls bring the movers back to where they
        // were.
        void Frame()
        {
            // Movers go back and forth so every grid cell they use already exists.
            step = -step;
            foreach (var t in movers) t.Position += new Vector3(step, 0, 0);
            for (int i = 0; i < rays.Length; i++)
            {
                P.Raycast(rays[i], out _, 200f);
                // Of each eight rays, one also runs the buffered raycast and the next one an
                // overlap, which gives 125 of each per frame.
                if ((i & 7) == 0) P.RaycastNonAlloc(rays[i], hits, 200f);
                if ((i & 7) == 1) P.OverlapSphereNonAlloc(rays[i].Origin + rays[i].Direction * 50f, 3f, overlap);
            }
            s.World.UpdateTriggers();
        }

        // Two frames cover both directions of the step, so first-time costs are paid before
        // anything is timed or counted.
        Frame();
        Frame();
        var sw = new Stopwatch();
        sw.Start();
        Frame();
        sw.Stop();
        long allocated = Allocations.Steady(Frame);
        Assert.Equal(0, allocated);
        // The limit covers the whole frame, with the extra queries and the trigger update, and not
        // the rays alone.
        Assert.True(sw.ElapsedMilliseconds < 250, $"1000 rays took {sw.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void CollidersSpreadingIntoCellsNeverOccupiedBeforeAllocateNothing()
    {
        // A crowd leaves one cell for a hundred cells the grid has never had, each ball in the middle of its own
        // cell: a new high of occupied cells, as when a fight's shots fan out. The first scene warms the code;
        // the second is measured.
        static long Spread()
        {
            var s = new PhysicsTestScene();
            var balls = new List<Transform>();
            for (int i = 0; i < 100; i++) balls.Add(s.Sphere(new Vector3(1.5f + i * 0.01f, 2, 2), 0.2f).Transform);
            // Puts the balls into the grid at their starting places, so the count below covers
            // just the move.
            s.World.Sync();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < balls.Count; i++) balls[i].Position = new Vector3(8f * i + 2f, 2, 42);
            s.World.Sync();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Runs after the count is taken, so the query's cost stays out of it. Ball 0 stands at
            // (2, 2, 42), straight ahead of this ray, which proves the move reached the grid.
            Assert.True(P.Raycast(new Vector3(2, 2, 30), Vector3.UnitZ, out var hit, 50f) && hit.Collider!.Transform == balls[0], "the grid lost the moved colliders");
            return allocated;
        }
        // The result is dropped because this run pays for one-time costs such as compiling the
        // methods.
        Spread();
        Assert.Equal(0, Spread());
    }

    /// <summary>
    /// Computes each answer a second time by asking all colliders directly, then compares it with
    /// what the world query returns.
    /// </summary>
    [Fact]
    public void GridAnswersMatchTestingEveryCollider()
    {
        var s = new PhysicsTestScene();
        var rng = new Random(11);
        var all = new List<Collider>();
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 6, rng.NextSingle() * 60 - 30);
            all.Add((i % 2) == 0 ? s.Sphere(p, 0.3f + rng.NextSingle()) : s.Box(p, new Vector3(1 + rng.NextSingle() * 3, 1, 1), euler: new Vector3(0, rng.NextSingle() * 180, 0)));
        }
        for (int i = 0; i < 300; i++)
        {
            // Origins spread over 80 units while the colliders cover 60, so some rays start
            // outside the crowd and some inside it.
            var o = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 6, rng.NextSingle() * 80 - 40);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f));
            // Infinity makes the first hit win whatever its distance. After that a collider must
            // be strictly nearer to replace it.
            float best = float.PositiveInfinity;
            Collider? bestC = null;
            foreach (var c in all)
            {
                if (c.Raycast(new Ray(o, d), out var h, 100f) && h.Distance < best)
                {
                    best = h.Distance;
                    bestC = c;
                }
            }
            bool hit = P.Raycast(o, d, out var info, 100f);
            Assert.Equal(bestC != null, hit);
            // Distances are compared and not colliders, as two colliders can be hit at almost the
            // same distance.
            if (hit) Assert.Equal(best, info.Distance, 3);
            // A collider counts as overlapped when its closest point lies within the query radius
            // of 2.
            int expectOverlap = all.Count(c => Vector3.Distance(c.ClosestPoint(o), o) <= 2f);
            var got = P.OverlapSphere(o, 2f);
            Assert.True(expectOverlap == got.Length, $"at {o}: expected {string.Join(",", all.Where(c => Vector3.Distance(c.ClosestPoint(o), o) <= 2f).Select(c => c.GetType().Name + c.Transform.Position + c.Bounds + " d=" + Vector3.Distance(c.ClosestPoint(o), o) + " cp=" + c.ClosestPoint(o)))} got {got.Length}");
        }
    }

    [Fact]
    public void Shots_flying_on_into_space_never_crossed_allocate_nothing_and_are_still_found()
    {
        var s = new PhysicsTestScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "ground");
        var shots = new List<Transform>();
        // Twenty shots at x = -20 to 18, two apart. Number 10 is at x = 0, in the path of the ray
        // below.
        for (int i = 0; i < 20; i++) shots.Add(s.Sphere(new Vector3(i * 2f - 20f, 1f, 0f), 0.2f, name: "shot" + i).Transform);
        var ray = new Ray(new Vector3(0f, 1f, -10f), Vector3.UnitZ);
        void Frame()
        {
            // each shot moves on by more than a cell a frame, always into cells no collider was in before
            foreach (var t in shots) t.Position += new Vector3(0f, 0f, 5f);
            P.Raycast(ray, out _, 10_000f);
            s.World.UpdateTriggers();
        }
        // Warm-up: after 20 frames the shots are at z = 100, well past the end of the ground at z
        // = 20.
        for (int i = 0; i < 20; i++) Frame();

        long allocated = Allocations.Steady(() => { for (int i = 0; i < 50; i++) Frame(); });

        Assert.Equal(0, allocated);
        // the grid still finds the shots where they are now, and nothing where they were
        var at = shots[10].Position;
        Assert.True(P.Raycast(new Ray(at - new Vector3(0f, 0f, 3f), Vector3.UnitZ), out var hit, 10f));
        Assert.Same(shots[10], hit.Collider!.Transform);
        // Covers z = 5 to 25 at the shot's height. The shot stopped at several points along this
        // stretch, so an entry left behind would be hit. The ground's top is at y = 0, below the
        // ray.
        Assert.False(P.Raycast(new Ray(new Vector3(at.X, 1f, 5f), Vector3.UnitZ), out _, 20f));
        // The shot stood exactly here after its sixth frame, and the ground does not reach this
        // far.
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(at.X, 1f, 30f), 1f, new Collider[4]));
    }
}
