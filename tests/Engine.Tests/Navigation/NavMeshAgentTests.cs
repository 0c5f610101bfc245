/*
 * Checks how an agent moves and how it finds a way round obstacles with a waypoint graph.
 * NavMeshAgentTests uses a bare world from MakeAgent, where the path is a straight line, to test
 * speed, turning, stopping and state changes. NavGraphTests uses WallScene, which puts a wall
 * between start and goal, to test routes through connected nodes and the fallback when there are
 * none. In both, a destination is set first and the engine is then ticked, since the agent moves
 * only as frames advance.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Navigation;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The core is returned with the agent because the caller has to tick it. Acceleration 100
    /// makes speed changes nearly instant; tests that measure acceleration lower it.
    /// </summary>
    private static (EngineCore Core, NavMeshAgent Agent) MakeAgent(Vector3 start, float speed = 5f, float stopping = 0f)
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "Enemy");
        go.Transform.Position = start;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 100f;
        return (core, agent);
    }

    private static void Run(EngineCore core, float seconds, float dt = 1f / 30f)
    {
        for (float t = 0f; t < seconds; t += dt) core.Tick(dt);
    }

    /// <summary>
    /// The fourth row needs a long run-in to brake: from speed 10 at 8 per second squared, stopping
    /// takes 10² / 16 = 6.25 units, well beyond the stopping distance of 2.
    /// </summary>
    public static TheoryData<float, float, float, float> ArrivalCases => new()
    {
        // speed, acceleration, stopping distance, distance to the destination
        { 5f, 100f, 0f, 10f },
        { 5f, 100f, 1f, 10f },
        { 3.5f, 8f, 0f, 6f },
        { 10f, 8f, 2f, 20f },
        { 5f, 100f, 1f, 0.5f },   // already within the stopping distance: stays put
    };

    [Theory]
    [MemberData(nameof(ArrivalCases))]
    public void AgentArrivesWithinItsStoppingDistanceAndHalts(float speed, float acceleration, float stopping, float distance)
    {
        // Starts at height 1.5 with a destination at height 0, so the later check on Y shows that
        // movement stays in the ground plane.
        var (core, agent) = MakeAgent(new Vector3(0, 1.5f, 0), speed, stopping);
        agent.Acceleration = acceleration;
        // The factors 0.6 and 0.8 form a unit vector, so the ground distance equals the case's
        // distance while both axes are used.
        var destination = new Vector3(distance * 0.6f, 0f, distance * 0.8f);
        Assert.True(agent.SetDestination(destination));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        float maxSpeed = 0f;
        for (int i = 0; i < 30 * 10; i++)
        {
            core.Tick(1f / 30f);
            // The peak is tracked across the whole run, since an overshoot in mid-route would not
            // show in the final state.
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        }
        var p = agent.Transform.Position;
        Assert.Equal(1.5f, p.Y, 4);
        float left = NavGraph.Flat(p, destination);
        // An agent that starts inside its stopping distance should not move: with stopping 1 and
        // distance 0.5, 0.5 is left.
        float expected = MathF.Min(stopping, distance);
        if (distance <= stopping) expected = distance;
        Assert.InRange(left, expected - 0.02f, expected + 0.02f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, expected - 0.02f, expected + 0.02f);
        Assert.True(maxSpeed <= speed + 1e-3f);
    }

    /// <summary>
    /// Uses round numbers so that each rate can be read off a single tick, then runs on until speed
    /// and heading have settled.
    /// </summary>
    [Fact]
    public void AgentAcceleratesTurnsAtItsRateAndTravelsAtItsSpeed()
    {
        var (core, agent) = MakeAgent(Vector3.Zero, speed: 4f);
        agent.Acceleration = 10f;
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(100, 0, 0));
        core.Tick(0.1f);
        // One tick of 0.1 s at acceleration 10 gives a speed of 1.
        Assert.Equal(1f, agent.Velocity.Length(), 3);
        // Facing +z at the start; +x is 90 degrees away, 9 degrees per 0.1 s.
        Assert.Equal(9f, Mathf.Angle(Quaternion.Identity, agent.Transform.Rotation), 1);
        // Full speed takes 0.4 s and the 90 degree turn takes 1 s, so both are finished after 2 s.
        Run(core, 2f);
        Assert.Equal(4f, agent.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, agent.Transform.Forward) < 1e-3f);
        var before = agent.Transform.Position.X;
        // At a steady speed of 4, half a second covers 2 units.
        core.Tick(0.5f);
        Assert.Equal(2f, agent.Transform.Position.X - before, 3);
    }

    /// <summary>
    /// Takes one agent through its states in sequence, so the order matters: each step starts from
    /// the position and path the previous one left. Where it is brought to a halt, one run lets it
    /// settle and a second shows that it holds.
    /// </summary>
    [Fact]
    public void StoppedSpeedZeroDisabledAndWarp()
    {
        var (core, agent) = MakeAgent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 50));
        Run(core, 0.5f);
        float z = agent.Transform.Position.Z;
        Assert.True(z > 1f);

        agent.IsStopped = true;
        Run(core, 0.5f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        float held = agent.Transform.Position.Z;
        Run(core, 0.5f);
        Assert.Equal(held, agent.Transform.Position.Z, 4);
        agent.IsStopped = false;

        agent.Speed = 0f;
        Run(core, 0.5f);
        held = agent.Transform.Position.Z;
        Run(core, 0.5f);
        Assert.Equal(held, agent.Transform.Position.Z, 4);
        agent.Speed = 5f;

        agent.Enabled = false;
        // Disabling discards the path and SetDestination is refused meanwhile, in contrast to
        // IsStopped, which keeps the path.
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(0, 0, 10)));
        held = agent.Transform.Position.Z;
        Run(core, 0.5f);
        Assert.Equal(held, agent.Transform.Position.Z, 4);
        agent.Enabled = true;
        // Enabling again must not revive the old path, so the agent stays until it gets a new
        // destination.
        Run(core, 0.5f);
        Assert.Equal(held, agent.Transform.Position.Z, 4);

        Assert.True(agent.Warp(new Vector3(7, 0, 7)));
        Assert.Equal(new Vector3(7, 0, 7), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>
    /// The core is still ticked while paused, so this shows that the agent follows game time and
    /// not the number of ticks.
    /// </summary>
    [Fact]
    public void GameTimeDrivesTheAgent()
    {
        var (core, agent) = MakeAgent(Vector3.Zero);
        agent.SetDestination(new Vector3(0, 0, 50));
        core.Time.Pause();
        Run(core, 0.5f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}

public class NavGraphTests
{
    /// <summary>A wall across the x axis between the start and the goal, with waypoints around its ends.</summary>
    private static (EngineCore Core, NavMeshAgent Agent, NavGraph Graph, int Mask) WallScene(bool withGraph)
    {
        var core = new EngineCore();
        var physics = PhysicsWorld.For(core.World);
        physics.Layers.Define(10, "Vexil_Obstacle");
        int mask = LayerMask.GetMask("Vexil_Obstacle");
        var wall = new GameObject(core.World, "Wall");
        wall.Layer = 10;
        wall.Transform.Position = new Vector3(0, 1, 5);
        // The wall covers x from -4 to 4 and z from 4.5 to 5.5, so the nodes at x = ±6 pass its
        // ends with 2 units to spare.
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 1);

        var graphGo = new GameObject(core.World, "NavGraph");
        var graph = graphGo.AddComponent<NavGraph>();
        graph.ObstacleMask = mask;
        // Without nodes the graph component still exists, which tests an empty graph and not a
        // missing one.
        if (withGraph)
        {
            int a = graph.AddNode(new Vector3(-6, 0, 3));
            int b = graph.AddNode(new Vector3(-6, 0, 7));
            int c = graph.AddNode(new Vector3(6, 0, 3));
            int d = graph.AddNode(new Vector3(6, 0, 7));
            int far = graph.AddNode(new Vector3(30, 0, 30));
            graph.Connect(a, b);
            graph.Connect(c, d);
            // A dead end: the far node joins only the first one, so a search that wanders there
            // cannot reach the goal through it.
            graph.Connect(a, far);
        }
        var go = new GameObject(core.World, "Enemy");
        go.Transform.Position = new Vector3(-1, 0, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 100f;
        agent.AngularSpeed = 720f;
        agent.Radius = 0.3f;
        agent.StoppingDistance = 0.5f;
        return (core, agent, graph, mask);
    }

    /// <summary>
    /// The left way is about 5.83 + 4 + 5.83 = 15.7 long and the right about 19.2, so the route
    /// must use the nodes at x = -6.
    /// </summary>
    [Fact]
    public void AgentGoesAroundTheWallThroughTheGraphAndNeverEntersIt()
    {
        var (core, agent, graph, mask) = WallScene(true);
        var goal = new Vector3(-1, 0, 10);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathComplete);
        Assert.True(agent.Corners.Count >= 3, string.Join(" ", agent.Corners));
        Assert.Equal(goal, agent.Corners[^1]);
        // The shorter side: the nodes at x = -6.
        Assert.All(agent.Corners.Take(agent.Corners.Count - 1), c => Assert.Equal(-6f, c.X));
        for (int i = 0; i < 30 * 8; i++)
        {
            core.Tick(1f / 30f);
            // The probe is raised to 0.5, within the wall's height, and its 0.2 radius is less
            // than the agent's 0.3, so passing close to the wall is allowed but entering it is
            // not.
            Assert.False(Vexil.Engine.Physics.Physics.CheckSphere(agent.Transform.Position + new Vector3(0, 0.5f, 0), 0.2f, mask), $"inside the wall at {agent.Transform.Position}");
        }
        Assert.InRange(NavGraph.Flat(agent.Transform.Position, goal), 0.45f, 0.55f);
    }

    [Fact]
    public void AClearLineIgnoresTheGraphAndCornersAreCut()
    {
        var (_, agent, graph, _) = WallScene(true);
        // This goal is in front of the wall, whose near face is at z = 4.5, so nothing blocks the
        // direct line.
        Assert.True(agent.SetDestination(new Vector3(-1, 0, 3)));
        Assert.Single(agent.Corners);
        var corners = new List<Vector3>();
        // From beside the wall's end the first waypoint is not needed.
        Assert.True(graph.FindPath(new Vector3(-6, 0, 2), new Vector3(-1, 0, 10), 0.3f, corners));
        // The line straight to the goal would clip the wall's end, but the one from (-6, 0, 2) to
        // the second node runs clear along x = -6, so the node at z = 3 is dropped.
        Assert.Equal(new[] { new Vector3(-6, 0, 7), new Vector3(-1, 0, 10) }, corners);
    }

    public static TheoryData<bool, bool> FallbackCases => new()
    {
        // graph with nodes, whether a way exists
        { false, false },
        { true, true },
    };

    /// <summary>
    /// With no way round, the agent still gets a path, a single straight leg, and PathComplete is
    /// what tells it from a real route.
    /// </summary>
    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void WithoutADetourThePathIsStraightAndMarkedPartial(bool withGraph, bool complete)
    {
        var (_, agent, _, _) = WallScene(withGraph);
        agent.SetDestination(new Vector3(-1, 0, 10));
        Assert.Equal(complete, agent.PathComplete);
        if (!complete) Assert.Single(agent.Corners);
    }

    [Fact]
    public void GraphFollowsItsTransformAndRejectsBadEdges()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "g");
        var graph = go.AddComponent<NavGraph>();
        int a = graph.AddNode(new Vector3(1, 0, 0));
        go.Transform.Position = new Vector3(10, 0, 0);
        // Nodes are stored relative to the graph's object, so a node added at x = 1 is at 11 once
        // the object moves to 10.
        Assert.Equal(new Vector3(11, 0, 0), graph.NodeWorldPosition(a));
        // Only one node exists, so index 5 refers to nothing.
        Assert.Throws<EngineException>(() => graph.Connect(a, 5));
        Assert.Same(graph, NavGraph.ActiveIn(core.World));
        // A graph on an inactive object is no longer found, so lookups must allow for null.
        go.SetActive(false);
        Assert.Null(NavGraph.ActiveIn(core.World));
    }
}
