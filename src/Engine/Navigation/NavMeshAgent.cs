using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Navigation;

/// <summary>
/// Walks its object to a destination on the ground plane (the object's height is kept). The route is a
/// straight line, or a detour through the scene's <see cref="NavGraph"/> when one is enabled and the line is
/// blocked. The agent speeds up and slows down at <see cref="Acceleration"/>, brakes so that it halts
/// <see cref="StoppingDistance"/> short of the destination, follows the route's corners without overshooting
/// them and turns toward its motion at <see cref="AngularSpeed"/>. It moves in the update phase on game time.
/// Disabling the agent drops its path.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly List<Vector3> m_Corners = new(8);
    private int m_Corner;
    private float m_CurrentSpeed;
    private Vector3 m_Velocity;
    private Vector3 m_Destination;
    private bool m_HasPath;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Units per second squared, for speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Half width, used to keep sight lines clear of obstacles.</summary>
    public float Radius { get; set; } = 0.5f;

    public float StoppingDistance { get; set; }

    /// <summary>Kept for the game's use; agents do not steer around each other.</summary>
    public int AvoidancePriority { get; set; } = 50;

    /// <summary>Slows down before the destination so the agent stops there instead of running past.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turns the object to face its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent on its path (it brakes to a halt) without dropping the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Graph to plan with; null uses the world's active graph.</summary>
    public NavGraph? Graph { get; set; }

    public Vector3 Destination => m_HasPath ? m_Destination : Transform.Position;

    public bool HasPath => m_HasPath;

    /// <summary>Paths are planned at once, so never pending.</summary>
    public bool PathPending => false;

    /// <summary>True when the last plan found a way (a blocked line with no detour gives a straight, partial path).</summary>
    public bool PathComplete { get; private set; } = true;

    public Vector3 Velocity => m_Velocity;

    /// <summary>The route's remaining corners, the destination last.</summary>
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

    /// <summary>Plans a route to <paramref name="destination"/>; false when the agent is not active.</summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!IsActiveAndEnabled) return false;
        m_Destination = destination;
        var graph = Graph ?? NavGraph.ActiveIn(GameObject.World);
        if (graph != null && graph.IsActiveAndEnabled)
        {
            PathComplete = graph.FindPath(Transform.Position, destination, Radius, m_Corners);
        }
        else
        {
            m_Corners.Clear();
            m_Corners.Add(destination);
            PathComplete = true;
        }
        m_Corner = 0;
        m_HasPath = true;
        return true;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        m_HasPath = false;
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

    protected override void OnDisable() => ResetPath();

    /// <summary>One movement step of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        if (deltaSeconds <= 0f) return;
        if (!m_HasPath)
        {
            m_CurrentSpeed = 0f;
            m_Velocity = Vector3.Zero;
            return;
        }
        var position = Transform.Position;
        float remaining = RemainingDistance;
        float toStop = remaining - StoppingDistance;
        float accel = MathF.Max(Acceleration, 0f);
        float target = IsStopped || toStop <= 1e-4f ? 0f : MathF.Max(Speed, 0f);
        if (AutoBraking && target > 0f) target = MathF.Min(target, MathF.Sqrt(2f * accel * toStop));
        m_CurrentSpeed = accel > 0f ? Mathf.MoveTowards(m_CurrentSpeed, target, accel * deltaSeconds) : target;
        if (toStop <= 1e-4f && !IsStopped) m_CurrentSpeed = 0f;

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
    }
}
