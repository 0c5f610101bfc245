/*
 * Checks path planning on a grid, and the agents that follow the paths, in small physics worlds
 * advanced frame by frame. The nested Scene does the set-up: its constructor places the grid,
 * AddBox adds cover and rebuilds, AddAgent adds a walker and Run ticks the engine. Tests then
 * question the grid directly or give an agent a destination and inspect its corners, status and
 * position. Clearance measures the distance to the cover from the boxes' own geometry, so the
 * grid's answers are not judged by the grid itself. Cover is added before a destination is set, so
 * that the route is planned with it.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Navigation;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// The scene-file test writes this layer as a literal 20 in its JSON, so the two must change
    /// together.
    /// </summary>
    private const int CoverLayer = 20;

    /// <summary>A 20 × 20 grid around the origin with one cover box between the start (z = 0) and the goal (z = 10).</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Each Scene owns its own engine and world, so objects and layers from one test case do
        /// not reach another.
        /// </summary>
        public readonly EngineCore Core = new();
        public readonly NavGrid Grid;
        /// <summary>
        /// Filled by AddBox and read by Clearance; a collider created any other way would be
        /// missing from the distance checks.
        /// </summary>
        public readonly List<BoxCollider> Boxes = new();

        /// <summary>
        /// The object's position is the centre of the area, so a 20 × 20 grid at (0, 0, 5) covers x
        /// from -10 to 10 and z from -5 to 15. Several tests rely on those edges.
        /// </summary>
        public Scene(float cellSize = 0.25f, float radius = 0.4f)
        {
            // The layer has to be defined before the grid is first built or queried, because a
            // name in ObstacleLayers that the world does not know makes the query throw.
            PhysicsWorld.For(Core.World).Layers.Define(CoverLayer, "Cover");
            var go = new GameObject(Core.World, "NavGrid");
            Grid = go.AddComponent<NavGrid>();
            Grid.Size = new Vector2(20f, 20f);
            Grid.CellSize = cellSize;
            Grid.AgentRadius = radius;
            Grid.ObstacleLayers = new[] { "Cover" };
            go.Transform.Position = new Vector3(0f, 0f, 5f);
        }

        /// <summary>
        /// Places a box standing on the given position, turned by yaw degrees about the vertical
        /// axis, and leaves the grid up to date with it.
        /// </summary>
        public BoxCollider AddBox(Vector3 position, Vector3 size, float yaw = 0f)
        {
            // The count is read before the box joins the list, so the names run Cover0, Cover1 and
            // so on.
            var go = new GameObject(Core.World, "Cover" + Boxes.Count) { Layer = CoverLayer };
            go.Transform.Position = position;
            go.Transform.Rotation = Mathf.Euler(0f, yaw, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            // Lifts the box by half its height so that its base, not its middle, is at the
            // object's position: a height of 1 gives a centre of 0.5 and a box from 0 to 1.
            box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            Boxes.Add(box);
            // Comes after the transform and size are set, since the grid keeps its old answers
            // about an obstacle until it is rebuilt.
            Grid.Build();
            return box;
        }

        /// <summary>
        /// Speed 4 with acceleration 40 reaches full speed in about 0.1 s, so run times in the
        /// tests are governed by route length. The radius should match the grid's AgentRadius, or
        /// the clearance checks would compare different margins.
        /// </summary>
        public NavMeshAgent AddAgent(Vector3 position, float radius = 0.4f, float stopping = 0f)
        {
            var go = new GameObject(Core.World, "Agent");
            go.Transform.Position = position;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 4f;
            agent.Acceleration = 40f;
            agent.AngularSpeed = 720f;
            agent.Radius = radius;
            agent.StoppingDistance = stopping;
            return agent;
        }

        /// <summary>Ground-plane distance from a point to the nearest box's footprint (0 inside), worked out in each box's own frame.</summary>
        public float Clearance(Vector3 p)
        {
            // With no boxes the result stays infinite, so any minimum-distance check passes.
            float best = float.PositiveInfinity;
            foreach (var box in Boxes)
            {
                var t = box.Transform;
                // Undoing the box's rotation turns a yawed box into an axis-aligned one, where the
                // distance is a simple per-axis excess. Height is left out on purpose of the two
                // axes below.
                var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
                // For a 5 × 1 × 1 box at z = 5 and the point (1, 0, 4.3), dx is max(1 - 2.5, 0) =
                // 0 and dz is 0.7 - 0.5 = 0.2, so the clearance is 0.2.
                float dx = MathF.Max(MathF.Abs(local.X) - box.Size.X * 0.5f, 0f);
                float dz = MathF.Max(MathF.Abs(local.Z) - box.Size.Z * 0.5f, 0f);
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
            }
            return best;
        }

        /// <summary>
        /// Ticks at 30 frames a second and calls eachFrame after the tick, so the callback sees the
        /// positions that frame produced.
        /// </summary>
        public void Run(float seconds, Action? eachFrame = null)
        {
            // The time is a running float sum, so the frame count may differ by one from seconds ×
            // 30; don't rely on an exact number of frames.
            for (float t = 0f; t < seconds; t += 1f / 30f)
            {
                Core.Tick(1f / 30f);
                eachFrame?.Invoke();
            }
        }
    }

    /// <summary>
    /// The corner list leaves out the starting point, so it is passed separately and supplies the
    /// first leg. An empty list gives 0.
    /// </summary>
    private static float PolylineLength(Vector3 start, IReadOnlyList<Vector3> corners)
    {
        float total = 0f;
        var p = start;
        foreach (var c in corners)
        {
            total += NavGraph.Flat(p, c);
            p = c;
        }
        return total;
    }

    /// <summary>
    /// The turned boxes put the cover's edges at an angle to the cells, where a footprint rounded
    /// to whole cells would show. At 90 degrees the long side runs along the route, from z = 2.5 to
    /// 7.5.
    /// </summary>
    public static TheoryData<float, float, float> AroundCases => new()
    {
        // box yaw in degrees, cell size, agent radius
        { 0f, 0.25f, 0.4f },
        { 0f, 0.5f, 0.4f },
        { 30f, 0.25f, 0.4f },
        { -60f, 0.3f, 0.6f },
        { 90f, 0.25f, 0.25f },
    };

    /// <summary>
    /// Checks one plan twice: first as geometry, by sampling the corners' legs, then in motion, by
    /// measuring the agent's position after each frame. Both use the same limit, so an agent that
    /// cuts a corner fails even when its path is good.
    /// </summary>
    [Theory]
    [MemberData(nameof(AroundCases))]
    public void PathGoesAroundTheBoxAndNeverEntersItsInflatedFootprint(float yaw, float cellSize, float radius)
    {
        var scene = new Scene(cellSize, radius);
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f), yaw);
        var start = new Vector3(0.3f, 0f, 0f);
        var goal = new Vector3(-0.2f, 0f, 10f);
        var agent = scene.AddAgent(start, radius);
        // Guards the premise: if the direct line were clear, the agent would need no detour and
        // the rest would prove little.
        Assert.False(scene.Grid.IsClear(start, goal));

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The exact goal is expected here, not the centre of the cell that holds it.
        Assert.Equal(goal, agent.Corners[^1]);
        // Around one box: a corner or two at its end, then the goal; not a staircase of cells.
        Assert.InRange(agent.Corners.Count, 2, 4);
        // Every point of the route keeps the agent's radius from the box.
        var p = start;
        foreach (var c in agent.Corners)
        {
            // Takes 201 samples on each leg, both ends included. The 1e-3 allowance absorbs float
            // rounding.
            for (int i = 0; i <= 200; i++)
            {
                var q = Vector3.Lerp(p, c, i / 200f);
                Assert.True(scene.Clearance(q) >= radius - 1e-3f, $"route point {q} is {scene.Clearance(q)} from the box");
            }
            p = c;
        }
        // Straightened: no more than the cells' worth of detour over the way round the box's nearer end.
        float route = PolylineLength(start, agent.Corners);
        // The direct distance is about 10.01, so nothing shorter than 10 is possible. With yaw 0
        // and radius 0.4, going by (2.9, 4.1) and (2.9, 5.9) takes about 4.9 + 1.8 + 5.1 = 11.8.
        Assert.InRange(route, 10f, 16f);

        // Eight seconds at speed 4 allow 32 units, twice the longest route accepted above.
        scene.Run(8f, () => Assert.True(scene.Clearance(agent.Transform.Position) >= radius - 1e-3f, $"agent at {agent.Transform.Position} entered the inflated footprint"));
        Assert.True(NavGraph.Flat(agent.Transform.Position, goal) < 0.02f, $"agent ended at {agent.Transform.Position}");
        Assert.True(agent.HasArrived);
    }

    public static TheoryData<float, float> ClearLineCases => new()
    {
        // box yaw in degrees, cell size
        { 0f, 0.25f },
        { 37f, 0.25f },
        { 45f, 0.5f },
    };

    /// <summary>
    /// Tests one direction only: a line called clear must really be clear. Lines called blocked are
    /// just counted, so a grid that is too cautious can pass as long as both counts stay above 300.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClearLineCases))]
    public void EveryLineTheGridCallsClearKeepsTheRadiusFromTheCover(float yaw, float cellSize)
    {
        const float radius = 0.4f;
        var scene = new Scene(cellSize, radius);
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(3f, 1f, 1.2f), yaw);
        scene.AddBox(new Vector3(2.3f, 0f, 6.5f), new Vector3(0.6f, 1f, 0.6f), -yaw);
        // The fixed seed keeps the same sequence of lines from run to run on a given runtime, so a
        // failure can be repeated.
        var random = new Random(7);
        int clear = 0, blocked = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Both ends fall in x from -4 to 4 and z from 1 to 9, a window around the two boxes,
            // which gives plenty of lines on either side of the answer.
            var a = new Vector3(random.NextSingle() * 8f - 4f, 0f, random.NextSingle() * 8f + 1f);
            var b = new Vector3(random.NextSingle() * 8f - 4f, 0f, random.NextSingle() * 8f + 1f);
            if (!scene.Grid.IsClear(a, b))
            {
                blocked++;
                continue;
            }
            clear++;
            for (int k = 0; k <= 100; k++)
            {
                var q = Vector3.Lerp(a, b, k / 100f);
                Assert.True(scene.Clearance(q) >= radius - 1e-3f, $"{a} → {b} is called clear but passes {scene.Clearance(q)} from the cover at {q}");
            }
        }
        // Both answers occur often, so the check above is not empty.
        Assert.True(clear > 300 && blocked > 300, $"{clear} clear, {blocked} blocked");
    }

    /// <summary>
    /// Calls FindPath on the grid without an agent, so the corners are judged as planned, with no
    /// following involved.
    /// </summary>
    [Fact]
    public void StraighteningDropsEveryCornerAClearLineCanSkip()
    {
        var scene = new Scene(0.25f, 0.4f);
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f));
        var corners = new List<Vector3>();
        var start = new Vector3(0.3f, 0f, 0f);
        Assert.Equal(NavPathStatus.Complete, scene.Grid.FindPath(start, new Vector3(-0.2f, 0f, 10f), corners));
        // Each corner must be needed: the line from the previous point to the next one is blocked.
        var previous = start;
        // Stops before the last corner, which is the goal and has no successor to skip to.
        for (int i = 0; i < corners.Count - 1; i++)
        {
            Assert.False(scene.Grid.IsClear(previous, corners[i + 1]), $"corner {corners[i]} could be skipped");
            previous = corners[i];
        }
        // A clear line is a single corner, the goal.
        Assert.Equal(NavPathStatus.Complete, scene.Grid.FindPath(start, new Vector3(6f, 0f, 2f), corners));
        // The list still held the detour from the first call, so this equality also shows that
        // FindPath replaces the contents instead of appending.
        Assert.Equal(new[] { new Vector3(6f, 0f, 2f) }, corners);
    }

    /// <summary>
    /// The names select both the set-up and the final check; a name matching neither of the first
    /// two gets the room and the search-bound check.
    /// </summary>
    public static TheoryData<string> UnreachableCases => new() { "walled in", "off the grid", "search bound" };

    /// <summary>
    /// A goal that cannot be reached still gives a usable path: SetDestination returns true, the
    /// status is Partial, and the agent walks to the last corner and stops there.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreachableCases))]
    public void AnUnreachableGoalGivesAPartialPathToTheNearestReachablePoint(string kind)
    {
        var scene = new Scene(0.25f, 0.4f);
        var goal = new Vector3(3f, 0f, 10f);
        if (kind != "off the grid")
        {
            // A closed room of four walls around the goal.
            scene.AddBox(new Vector3(3f, 0f, 8.5f), new Vector3(4f, 1f, 0.4f));
            // The side walls run from z = 8.3 to 11.7 and overlap the front and back walls, so the
            // corners leave no gap. The goal itself is on open floor inside the room, so it is the
            // walls around it that make it unreachable.
            scene.AddBox(new Vector3(3f, 0f, 11.5f), new Vector3(4f, 1f, 0.4f));
            scene.AddBox(new Vector3(1.2f, 0f, 10f), new Vector3(0.4f, 1f, 3.4f));
            scene.AddBox(new Vector3(4.8f, 0f, 10f), new Vector3(0.4f, 1f, 3.4f));
        }
        else goal = new Vector3(0f, 0f, 40f);
        // Set before the destination is given, because planning happens inside SetDestination.
        // Sixty nodes are too few to reach the room on 0.25 cells.
        if (kind == "search bound") scene.Grid.MaxSearchNodes = 60;
        var start = new Vector3(-2f, 0f, 0f);
        var agent = scene.AddAgent(start);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.False(agent.PathComplete);
        Assert.True(agent.HasPath);
        Assert.NotEqual(goal, agent.Corners[^1]);
        // Holds in the three cases, not just the bounded one: the search must stay within its
        // limit whatever the reason for failing.
        Assert.True(scene.Grid.LastSearchNodes <= scene.Grid.MaxSearchNodes);
        var end = agent.Corners[^1];
        Assert.True(scene.Grid.IsWalkable(end));
        scene.Run(10f, () => Assert.True(scene.Boxes.Count == 0 || scene.Clearance(agent.Transform.Position) >= 0.4f - 1e-3f));
        // The agent must finish at the end of the partial path, not press on toward the goal.
        Assert.True(NavGraph.Flat(agent.Transform.Position, end) < 0.02f);
        Assert.Equal(0f, agent.Velocity.Length());
        switch (kind)
        {
            case "walled in":
                // Against the room's south wall (its footprint plus the radius is 1.9 from the goal), the closest open ground.
                Assert.InRange(NavGraph.Flat(end, goal), 1.8f, 2.5f);
                break;
            // The goal (0, 0, 40) lies 25 beyond the edge, so the nearest point on the grid keeps
            // x close to 0.
            case "off the grid":
                // At the grid's far edge (z = 15), straight ahead of the goal.
                Assert.InRange(end.Z, 14.5f, 15f);
                Assert.InRange(end.X, -0.3f, 0.3f);
                break;
            default:
                // The bounded search gave up early, nearer the goal than the start but short of the room.
                Assert.True(NavGraph.Flat(end, goal) < NavGraph.Flat(start, goal));
                break;
        }
    }

    /// <summary>
    /// An outside start is treated differently from an outside goal: there is no cell to search
    /// from, so the result is Invalid and not Partial. Here x = 30 is well past the edge at 10.
    /// </summary>
    [Fact]
    public void AStartOffTheGridHasNoPathAndTheAgentStays()
    {
        var scene = new Scene();
        var start = new Vector3(30f, 0f, 0f);
        var agent = scene.AddAgent(start);
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 10f)));
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.False(agent.HasPath);
        // Without a path the remaining distance reads 0, so callers should look at HasPath or
        // PathStatus before taking 0 as arrival.
        Assert.Equal(0f, agent.RemainingDistance);
        scene.Run(1f);
        Assert.Equal(start, agent.Transform.Position);
    }

    /// <summary>
    /// An agent can be pushed or placed closer to cover than its radius. Planning must still
    /// succeed, with a first corner on walkable ground that leads it out.
    /// </summary>
    [Fact]
    public void AStartInsideTheInflatedFootprintWalksOutFirst()
    {
        var scene = new Scene(0.25f, 0.4f);
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f));
        var start = new Vector3(1f, 0f, 4.3f); // 0.2 from the box: too close to stand
        Assert.False(scene.Grid.IsWalkable(start));
        var agent = scene.AddAgent(start);
        Assert.True(agent.SetDestination(new Vector3(1f, 0f, 0f)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(scene.Grid.IsWalkable(agent.Corners[0]));
        scene.Run(3f);
        Assert.True(NavGraph.Flat(agent.Transform.Position, new Vector3(1f, 0f, 0f)) < 0.02f);
    }

    public static TheoryData<float> StoppingCases => new() { 0f, 0.5f, 1.5f, 3f };

    /// <summary>
    /// Holds the agent in mid-route, then lets it finish. Stop must keep the path and must not
    /// count as arrival, or Resume would have nothing to continue.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoppingCases))]
    public void AgentStopsWithinItsStoppingDistanceAlongTheRouteAndCanBeHeld(float stopping)
    {
        var scene = new Scene();
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f));
        var agent = scene.AddAgent(new Vector3(0.3f, 0f, 0f), stopping: stopping);
        agent.SetDestination(new Vector3(-0.2f, 0f, 10f));

        scene.Run(0.5f);
        agent.Stop();
        // Half a second lets the agent come to rest before its position is recorded; the next half
        // second then shows that it does not creep.
        scene.Run(0.5f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var held = agent.Transform.Position;
        scene.Run(0.5f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.False(agent.HasArrived);
        agent.Resume();

        scene.Run(8f);
        Assert.True(agent.HasArrived);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The remaining distance should equal the stopping distance, within 0.02 either way, so
        // halting too early fails as well as overshooting.
        Assert.InRange(agent.RemainingDistance, stopping - 0.02f, stopping + 0.02f);
        var stopped = agent.Transform.Position;
        // Another second checks that an arrived agent stays exactly where it stopped.
        scene.Run(1f);
        Assert.Equal(stopped, agent.Transform.Position);
    }

    public static TheoryData<bool, bool, int, int> PairCases => new()
    {
        // on a grid (destination beside the box), keep apart, priority of the first, priority of the second
        { false, true, 50, 50 },
        { true, true, 50, 50 },
        { true, true, 10, 50 },
        { false, true, 50, 10 },
        { false, false, 50, 50 },   // control: without separation they end on the same spot
    };

    /// <summary>
    /// Sends two agents to one point from opposite sides and checks spacing, cover and who keeps
    /// the point. The case without separation proves that they would otherwise overlap, so the
    /// spacing is not an accident of the set-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(PairCases))]
    public void TwoAgentsHeadingToTheSamePointDoNotEndOverlapping(bool onGrid, bool keepApart, int firstPriority, int secondPriority)
    {
        var scene = new Scene(0.25f, 0.4f);
        if (onGrid) scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f));
        else scene.Grid.Enabled = false;
        // Just outside the inflated footprint, so the one that arrives second pushes the first toward the box.
        var target = new Vector3(0f, 0f, 3.85f);
        // The box's front face is at z = 4.5 and the radius takes 0.4 more, so open ground ends at
        // z = 4.1; the target at 3.85 has only 0.25 to spare.
        if (onGrid) Assert.True(scene.Grid.IsWalkable(target));
        var a = scene.AddAgent(new Vector3(-3f, 0f, 0f));
        var b = scene.AddAgent(new Vector3(3f, 0f, 0.5f));
        a.AvoidancePriority = firstPriority;
        b.AvoidancePriority = secondPriority;
        a.AvoidOtherAgents = b.AvoidOtherAgents = keepApart;
        Assert.True(a.SetDestination(target));
        Assert.True(b.SetDestination(target));
        scene.Run(8f, () =>
        {
            // Without the grid no box was added, so there is no cover to keep away from.
            if (!onGrid) return;
            Assert.True(scene.Clearance(a.Transform.Position) >= 0.4f - 1e-3f, $"first agent at {a.Transform.Position} entered the cover");
            Assert.True(scene.Clearance(b.Transform.Position) >= 0.4f - 1e-3f, $"second agent at {b.Transform.Position} entered the cover");
        });
        float apart = NavGraph.Flat(a.Transform.Position, b.Transform.Position);
        if (!keepApart)
        {
            Assert.True(apart < 0.05f, $"control: {apart}");
            return;
        }
        // Two radii of 0.4 require 0.8 between centres; the 0.01 allowance makes the limit 0.79.
        Assert.True(apart >= a.Radius + b.Radius - 0.01f, $"agents overlap: {apart} apart");
        // Both end by the point, not scattered.
        Assert.True(NavGraph.Flat(a.Transform.Position, target) < 1.5f);
        Assert.True(NavGraph.Flat(b.Transform.Position, target) < 1.5f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
        // With equal priorities either agent may end on the point, so the holder is checked only
        // when they differ.
        if (firstPriority != secondPriority)
        {
            // The more important one (smaller value) holds the point; the other gives way.
            var important = firstPriority < secondPriority ? a : b;
            Assert.True(NavGraph.Flat(important.Transform.Position, target) < 0.05f);
        }
    }

    /// <summary>
    /// Runs the same workload twice, once to let buffers grow and once measured, so that planning,
    /// following and separation are covered together.
    /// </summary>
    [Fact]
    public void FollowingPlanningAndSeparationAllocateNothingOnceWarm()
    {
        var scene = new Scene(0.25f, 0.4f);
        scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(5f, 1f, 1f));
        scene.AddBox(new Vector3(-5f, 0f, 8f), new Vector3(1f, 1f, 3f), 20f);
        scene.AddBox(new Vector3(5f, 0f, 9f), new Vector3(2f, 1f, 1f));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++) agents.Add(scene.AddAgent(new Vector3(-4f + i, 0f, 0f)));

        // Gives all agents a new destination every 45 frames, alternating between z = 12 and z =
        // 0. Goals are 0.3 apart, less than the 0.8 two agents need, so separation has work to do.
        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                if (f % 45 == 0)
                {
                    bool north = (f / 45) % 2 == 0;
                    for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(-2f + i * 0.3f, 0f, north ? 12f : 0f));
                }
                scene.Core.Tick(1f / 30f);
            }
        }

        // 270 frames are six legs, an even number, so the next call starts north again and repeats
        // the same pattern. An odd number of legs would end the warm-up on a different leg.
        Frames(270);
        Assert.Equal(0, Allocations.Steady(() => Frames(270)));
        // The agents started at z = 0, so one beyond z = 1 shows that the zero was not earned by
        // agents standing still.
        Assert.Contains(agents, a => a.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// Builds the grid and its obstacles from JSON alone, then probes one point or more per rule:
    /// exact turned footprints, the height range that blocks, triggers and the grid's edge.
    /// </summary>
    [Fact]
    public void GridsAreDescribedInSceneFiles()
    {
        var core = new EngineCore();
        // The scene text refers to the layer by name in the grid and by number on the objects, so
        // it must be defined before the build.
        PhysicsWorld.For(core.World).Layers.Define(CoverLayer, "Cover");
        // The Blocked centre is relative to the grid's object: (6, 0, 0) on a grid at z = 5 is (6,
        // 0, 5) in the world. In height, the kerb tops out at 0.15, the window spans 0.75 to 2.25
        // and the sign starts at 2.
        const string json = """
        { "objects": [
          { "name": "NavGrid", "position": [0, 0, 5], "components": [
            { "type": "Vexil.Engine.Navigation.NavGrid", "fields": {
                "Size": [20, 20], "CellSize": 0.25, "AgentRadius": 0.4, "ObstacleLayers": [ "Cover" ],
                "Blocked": [ { "Center": [6, 0, 0], "Size": [2, 2], "Yaw": 45 } ] } } ] },
          { "name": "Box", "layer": 20, "position": [-5, 0, 5], "rotation": [0, 45, 0], "components": [
            { "type": "Vexil.Engine.Physics.BoxCollider", "fields": { "Size": [2, 1, 2], "Center": [0, 0.5, 0] } } ] },
          { "name": "Kerb", "layer": 20, "position": [0, 0, 8], "components": [
            { "type": "Vexil.Engine.Physics.BoxCollider", "fields": { "Size": [4, 0.15, 1], "Center": [0, 0.075, 0] } } ] },
          { "name": "Sign", "layer": 20, "position": [0, 2.5, 12], "components": [
            { "type": "Vexil.Engine.Physics.BoxCollider", "fields": { "Size": [4, 1, 1] } } ] },
          { "name": "Window", "layer": 20, "position": [0, 1.5, 2], "components": [
            { "type": "Vexil.Engine.Physics.BoxCollider", "fields": { "Size": [2, 1.5, 0.1] } } ] },
          { "name": "Trigger", "layer": 20, "position": [5, 0, 12], "components": [
            { "type": "Vexil.Engine.Physics.SphereCollider", "fields": { "Radius": 1, "IsTrigger": true } } ] }
        ] }
        """;
        new SceneObjectBuilder().Build(core.World, json, "grid.json");
        var grid = NavGrid.ActiveIn(core.World)!;
        // 20 units at 0.25 per cell give 80 cells each way.
        Assert.Equal((80, 80), (grid.Columns, grid.Rows));

        // The declared diamond at (6, 5): closed at its centre and its inflated tips, open beyond them.
        Assert.False(grid.IsWalkable(new Vector3(6f, 0f, 5f)));
        // A 2 × 2 square turned 45 degrees has its tips √2 ≈ 1.414 from the centre. A point 0.3
        // past the tip is inside the 0.4 radius; one 0.8 past it is outside.
        Assert.False(grid.IsWalkable(new Vector3(6f + 1.414f + 0.3f, 0f, 5f)));
        Assert.True(grid.IsWalkable(new Vector3(6f + 1.414f + 0.8f, 0f, 5f)));
        // Inside the diamond's square box but outside the diamond and its margin: open (the footprint is exact).
        Assert.True(grid.IsWalkable(new Vector3(6f + 1.35f, 0f, 5f + 1.35f)));
        // The turned box: same shape from a collider.
        Assert.False(grid.IsWalkable(new Vector3(-5f, 0f, 5f)));
        Assert.False(grid.IsWalkable(new Vector3(-5f - 1.414f - 0.3f, 0f, 5f)));
        // The point is 1.35 × √2 ≈ 1.91 from the centre along the diagonal, where the turned face
        // lies at 1, so it has 0.91 of room against the 0.4 required.
        Assert.True(grid.IsWalkable(new Vector3(-5f + 1.35f, 0f, 5f + 1.35f)));
        // A kerb below the step height and a sign above the agents do not block; a window at chest height does.
        Assert.True(grid.IsWalkable(new Vector3(0f, 0f, 8f)));
        Assert.True(grid.IsWalkable(new Vector3(0f, 0f, 12f)));
        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 2f)));
        // Triggers never block; off the grid is not walkable.
        Assert.True(grid.IsWalkable(new Vector3(5f, 0f, 12f)));
        // The far edge is at z = 15, so this point is half a unit outside.
        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 15.5f)));
    }

    /// <summary>
    /// Separates what refreshes the grid by itself from what needs Build, then shows when bad
    /// settings are reported.
    /// </summary>
    [Fact]
    public void TheGridRebuildsWhenAskedOrMovedAndRejectsBadSettings()
    {
        var scene = new Scene();
        var box = scene.AddBox(new Vector3(0f, 0f, 5f), new Vector3(2f, 1f, 1f));
        Assert.False(scene.Grid.IsWalkable(new Vector3(0f, 0f, 5f)));
        // A moved obstacle is seen after a rebuild, not before.
        box.Transform.Position = new Vector3(6f, 0f, 5f);
        Assert.False(scene.Grid.IsWalkable(new Vector3(0f, 0f, 5f)));
        scene.Grid.Build();
        Assert.True(scene.Grid.IsWalkable(new Vector3(0f, 0f, 5f)));
        Assert.False(scene.Grid.IsWalkable(new Vector3(6f, 0f, 5f)));
        // Moving the grid's object moves its area.
        scene.Grid.Transform.Position = new Vector3(100f, 0f, 5f);
        // No Build call is needed here, unlike for a moved obstacle: the grid notices its own
        // move. Its area now runs from x = 90 to 110.
        Assert.False(scene.Grid.IsWalkable(new Vector3(0f, 0f, 5f)));
        Assert.True(scene.Grid.IsWalkable(new Vector3(100f, 0f, 5f)));

        // A zero cell size is refused by the setter, while an unknown layer name or an excessive
        // cell count is accepted when set and throws at the next query.
        Assert.Throws<EngineException>(() => scene.Grid.CellSize = 0f);
        scene.Grid.ObstacleLayers = new[] { "Nope" };
        Assert.Throws<EngineException>(() => scene.Grid.IsWalkable(Vector3.Zero));
        // Clears the unknown layer name, so that the last exception can only come from the cell
        // size.
        scene.Grid.ObstacleLayers = null;
        // 20 / 0.001 is 20,000 cells a side, or 400 million in all.
        scene.Grid.CellSize = 0.001f;
        Assert.Throws<EngineException>(() => scene.Grid.IsWalkable(Vector3.Zero));
    }
}
