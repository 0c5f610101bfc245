using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;

namespace Vexil.Engine.Navigation;

/// <summary>
/// Walks its object to a destination on the ground plane (the object's height is kept). The route is
/// planned once when the destination is set: on the agent's <see cref="Grid"/>, else its <see cref="Graph"/>,
/// else the world's active <see cref="NavGrid"/>, else the world's active <see cref="NavGraph"/>; with none
/// of them it is a straight line. The agent speeds up and slows down at <see cref="Acceleration"/>, brakes
/// so that it halts <see cref="StoppingDistance"/> short of the end (measured along the route), follows the
/// route's corners without overshooting them and turns toward its motion at <see cref="AngularSpeed"/>.
/// Once it has arrived it stays put until it is given a destination again, even when pushed aside. An agent
/// pressed by other agents within their reach of its end counts as arrived there (the spot is taken).
/// <para>
/// Agents keep apart: each frame an agent steps out of the discs (<see cref="Radius"/>) of the other
/// agents it overlaps, at most at its speed (at least 1 unit per second). Equal
/// <see cref="AvoidancePriority"/> values share the step; the agent with the larger value gives way
/// entirely. On a grid it is never pushed onto a closed cell, and a push that hides its next corner
/// plans the route again (at most every <see cref="RepathInterval"/> seconds).
/// </para>
/// <para>
/// On a grid, an unreachable destination gives a <see cref="NavPathStatus.Partial"/> path to the reachable
/// point nearest to it, which the agent walks; a start off the grid gives <see cref="NavPathStatus.Invalid"/>,
/// no path, and the agent stays where it is. Moving along a path allocates nothing; planning writes only
/// into buffers it keeps. It moves in the update phase on game time. Disabling the agent drops its path.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    private static readonly ConditionalWeakTable<World, List<NavMeshAgent>> s_Agents = new();
    private static long s_NextSequence;
    private readonly long m_Sequence = Interlocked.Increment(ref s_NextSequence);
    private List<NavMeshAgent>? m_Peers;
    private readonly List<Vector3> m_Corners = new(8);
    private int m_Corner;
    private float m_CurrentSpeed;
    private Vector3 m_Velocity;
    private Vector3 m_Destination;
    private bool m_HasPath;
    private bool m_Arrived;
    private NavGrid? m_PathGrid;
    private float m_RepathWait;
    private float m_CrowdReach;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Units per second squared, for speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Half width, used to keep sight lines clear of obstacles.</summary>
    public float Radius { get; set; } = 0.5f;

    public float StoppingDistance { get; set; }

    /// <summary>Who gives way when agents overlap: the larger value steps aside, equal values share (0..99).</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Keeps this agent apart from the other agents (and them from it).</summary>
    public bool AvoidOtherAgents { get; set; } = true;

    /// <summary>Shortest time between two plans caused by being pushed off the route.</summary>
    public float RepathInterval { get; set; } = 0.25f;

    /// <summary>Slows down before the destination so the agent stops there instead of running past.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turns the object to face its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent on its path (it brakes to a halt) without dropping the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Graph to plan with; null uses the world's active grid or graph.</summary>
    public NavGraph? Graph { get; set; }

    /// <summary>Grid to plan with (ahead of <see cref="Graph"/>); null uses the world's active grid, if any.</summary>
    public NavGrid? Grid { get; set; }

    public Vector3 Destination => m_HasPath ? m_Destination : Transform.Position;

    public bool HasPath => m_HasPath;

    /// <summary>Paths are planned at once, so never pending.</summary>
    public bool PathPending => false;

    /// <summary>How the last plan went.</summary>
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Complete;

    /// <summary>True when the last plan found a way (a blocked line with no detour gives a straight, partial path).</summary>
    public bool PathComplete => PathStatus == NavPathStatus.Complete;

    /// <summary>True once the agent has halted at the end of its path (until a new destination is set).</summary>
    public bool HasArrived => m_HasPath && m_Arrived;

    public Vector3 Velocity => m_Velocity;

    /// <summary>The route's corners, its end last (the destination when the path is complete); <see cref="CurrentCornerIndex"/> is the next.</summary>
    public IReadOnlyList<Vector3> Corners => m_Corners;

    public int CurrentCornerIndex => m_Corner;

    /// <summary>Ground-plane length of the rest of the route; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!m_HasPath) return 0f;
            var p = Transform.Position;
            float total = 0f;
            for (int i = m_Corner; i < m_Corners.Count; i++)
            {
                total += NavGraph.Flat(p, m_Corners[i]);
                p = m_Corners[i];
            }
            return total;
        }
    }

    /// <summary>
    /// Plans a route to <paramref name="destination"/>; false when the agent is not active or no route could
    /// be planned (<see cref="NavPathStatus.Invalid"/>: the agent then has no path and stays).
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!IsActiveAndEnabled) return false;
        m_Destination = destination;
        return Plan();
    }

    /// <summary>Holds the agent (it brakes to a halt) and keeps its path.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Lets a held agent go on along its path.</summary>
    public void Resume() => IsStopped = false;

    private bool Plan()
    {
        m_Corner = 0;
        m_Arrived = false;
        m_PathGrid = null;
        var world = GameObject.World;
        var grid = Grid;
        var graph = Graph;
        if (grid == null && graph == null) grid = NavGrid.ActiveIn(world);
        if (grid != null && grid.IsActiveAndEnabled)
        {
            m_PathGrid = grid;
            PathStatus = grid.FindPath(Transform.Position, m_Destination, m_Corners);
            if (PathStatus == NavPathStatus.Invalid)
            {
                ResetPath();
                return false;
            }
            m_HasPath = true;
            return true;
        }
        graph ??= NavGraph.ActiveIn(world);
        if (graph != null && graph.IsActiveAndEnabled)
        {
            PathStatus = graph.FindPath(Transform.Position, m_Destination, Radius, m_Corners) ? NavPathStatus.Complete : NavPathStatus.Partial;
        }
        else
        {
            m_Corners.Clear();
            m_Corners.Add(m_Destination);
            PathStatus = NavPathStatus.Complete;
        }
        m_HasPath = true;
        return true;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        m_HasPath = false;
        m_Arrived = false;
        m_Corners.Clear();
        m_Corner = 0;
        m_CurrentSpeed = 0f;
        m_Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        return true;
    }

    protected override void Update() => Step(EngineCore.RequireCurrent().Time.DeltaTime);

    protected override void OnEnable()
    {
        m_Peers = s_Agents.GetValue(GameObject.World, static _ => new List<NavMeshAgent>());
        m_Peers.Add(this);
    }

    protected override void OnDisable()
    {
        m_Peers?.Remove(this);
        m_Peers = null;
        ResetPath();
    }

    /// <summary>One movement step of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        if (deltaSeconds <= 0f) return;
        if (!m_HasPath || m_Arrived)
        {
            m_CurrentSpeed = 0f;
            m_Velocity = Vector3.Zero;
            Separate(deltaSeconds);
            return;
        }
        var position = Transform.Position;
        float remaining = RemainingDistance;
        float toStop = remaining - StoppingDistance;
        if (toStop <= 1e-4f && !IsStopped)
        {
            m_Arrived = true;
            m_CurrentSpeed = 0f;
            m_Velocity = Vector3.Zero;
            Separate(deltaSeconds);
            return;
        }
        float accel = MathF.Max(Acceleration, 0f);
        float target = IsStopped || toStop <= 1e-4f ? 0f : MathF.Max(Speed, 0f);
        if (AutoBraking && target > 0f) target = MathF.Min(target, MathF.Sqrt(2f * accel * toStop));
        m_CurrentSpeed = accel > 0f ? Mathf.MoveTowards(m_CurrentSpeed, target, accel * deltaSeconds) : target;

        float step = m_CurrentSpeed * deltaSeconds;
        if (!IsStopped) step = MathF.Min(step, MathF.Max(toStop, 0f));
        var heading = Vector3.Zero;
        float y = position.Y;
        while (step > 0f && m_Corner < m_Corners.Count)
        {
            var corner = m_Corners[m_Corner];
            var flat = new Vector3(corner.X - position.X, 0f, corner.Z - position.Z);
            float d = flat.Length();
            if (d > 1e-6f) heading = flat / d;
            if (step >= d)
            {
                position = new Vector3(corner.X, y, corner.Z);
                step -= d;
                if (m_Corner < m_Corners.Count - 1) m_Corner++;
                else break;
            }
            else
            {
                position += heading * step;
                step = 0f;
            }
        }
        if (heading == Vector3.Zero && m_Corner < m_Corners.Count)
        {
            var corner = m_Corners[m_Corner];
            var flat = new Vector3(corner.X - position.X, 0f, corner.Z - position.Z);
            if (flat.LengthSquared() > 1e-12f) heading = Vector3.Normalize(flat);
        }
        m_Velocity = heading * m_CurrentSpeed;
        Transform.Position = position;
        if (UpdateRotation && m_CurrentSpeed > 1e-4f && heading != Vector3.Zero)
        {
            var want = Mathf.LookRotation(heading);
            Transform.Rotation = Mathf.RotateTowards(Transform.Rotation, want, AngularSpeed * deltaSeconds);
        }
        if (m_RepathWait > 0f) m_RepathWait -= deltaSeconds;
        if (!Separate(deltaSeconds)) return;
        if (!IsStopped && RemainingDistance - StoppingDistance <= m_CrowdReach)
        {
            // Pressed by others this close to the end: the spot is taken, so this is as far as it goes.
            m_Arrived = true;
            m_CurrentSpeed = 0f;
            m_Velocity = Vector3.Zero;
        }
        else if (m_PathGrid != null && m_Corner < m_Corners.Count && m_RepathWait <= 0f && !m_PathGrid.IsClear(Transform.Position, m_Corners[m_Corner]))
        {
            m_RepathWait = RepathInterval;
            Plan();
        }
    }

    /// <summary>Steps out of the other agents' discs; true when the agent moved.</summary>
    private bool Separate(float deltaSeconds)
    {
        var peers = m_Peers;
        if (!AvoidOtherAgents || peers == null || peers.Count < 2) return false;
        var position = Transform.Position;
        float pushX = 0f, pushZ = 0f;
        m_CrowdReach = 0f;
        for (int i = 0; i < peers.Count; i++)
        {
            var other = peers[i];
            if (ReferenceEquals(other, this) || !other.AvoidOtherAgents) continue;
            float share = AvoidancePriority == other.AvoidancePriority ? 0.5f : AvoidancePriority > other.AvoidancePriority ? 1f : 0f;
            if (share == 0f) continue;
            var o = other.Transform.Position;
            float dx = position.X - o.X, dz = position.Z - o.Z;
            float reach = Radius + other.Radius;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            if (d > 1e-5f)
            {
                dx /= d;
                dz /= d;
            }
            else
            {
                // On top of each other: the older agent goes one way, the newer the other.
                dx = m_Sequence < other.m_Sequence ? 1f : -1f;
                dz = 0f;
            }
            float depth = (reach - d) * share;
            m_CrowdReach = MathF.Max(m_CrowdReach, reach);
            pushX += dx * depth;
            pushZ += dz * depth;
        }
        float length = MathF.Sqrt(pushX * pushX + pushZ * pushZ);
        if (length < 1e-6f) return false;
        float limit = MathF.Max(Speed, 1f) * deltaSeconds;
        if (length > limit)
        {
            pushX *= limit / length;
            pushZ *= limit / length;
        }
        var target = new Vector3(position.X + pushX, position.Y, position.Z + pushZ);
        var grid = m_PathGrid ?? Grid ?? NavGrid.ActiveIn(GameObject.World);
        if (grid != null && grid.IsActiveAndEnabled && grid.IsWalkable(position) && !grid.IsWalkable(target))
        {
            // Slide along a closed cell instead of entering it.
            var alongX = new Vector3(target.X, position.Y, position.Z);
            var alongZ = new Vector3(position.X, position.Y, target.Z);
            if (grid.IsWalkable(alongX)) target = alongX;
            else if (grid.IsWalkable(alongZ)) target = alongZ;
            else return false;
        }
        Transform.Position = target;
        return true;
    }
}
