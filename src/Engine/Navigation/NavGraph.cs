using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Navigation;

/// <summary>
/// A scene's detour network: waypoints (in the object's local space) joined by walkable edges. An agent
/// whose straight line to its destination is blocked by colliders on <see cref="ObstacleMask"/> goes to a
/// waypoint it can see, along the shortest chain of edges (A*), to a waypoint that sees the destination;
/// corners it can cut are skipped. Heights are ignored: distances and sight lines lie on the ground plane.
/// </summary>
public sealed class NavGraph : Component
{
    private readonly List<Vector3> m_Nodes = new();
    private readonly List<List<int>> m_Edges = new();
    private Vector3[] m_World = Array.Empty<Vector3>();
    private int m_WorldVersion = -1;
    private int m_NodesVersion;
    private int m_CachedNodesVersion = -1;
    // A* scratch, sized to the node count plus the goal.
    private float[] m_G = Array.Empty<float>();
    private int[] m_From = Array.Empty<int>();
    private bool[] m_Closed = Array.Empty<bool>();
    private bool[] m_SeesGoal = Array.Empty<bool>();
    private readonly PriorityQueue<int, float> m_Open = new();
    private readonly List<Vector3> m_Scratch = new();

    /// <summary>Layers whose colliders block sight lines (0: nothing blocks, agents go straight).</summary>
    public int ObstacleMask { get; set; }

    /// <summary>Height above the agent's feet at which sight lines are cast.</summary>
    public float ProbeHeight { get; set; } = 0.5f;

    public int NodeCount => m_Nodes.Count;

    public IReadOnlyList<Vector3> Nodes => m_Nodes;

    public int AddNode(Vector3 localPosition)
    {
        m_Nodes.Add(localPosition);
        m_Edges.Add(new List<int>(4));
        m_NodesVersion++;
        return m_Nodes.Count - 1;
    }

    /// <summary>Joins two nodes both ways.</summary>
    public void Connect(int a, int b)
    {
        if ((uint)a >= (uint)m_Nodes.Count || (uint)b >= (uint)m_Nodes.Count) throw new EngineException($"Cannot connect nodes {a} and {b} of a graph with {m_Nodes.Count} nodes.");
        if (a == b) return;
        if (!m_Edges[a].Contains(b)) m_Edges[a].Add(b);
        if (!m_Edges[b].Contains(a)) m_Edges[b].Add(a);
    }

    public IReadOnlyList<int> Neighbours(int node) => m_Edges[node];

    public void Clear()
    {
        m_Nodes.Clear();
        m_Edges.Clear();
        m_NodesVersion++;
    }

    public Vector3 NodeWorldPosition(int node)
    {
        RefreshWorld();
        return m_World[node];
    }

    /// <summary>The most recently enabled graph of a world, or null.</summary>
    public static NavGraph? ActiveIn(World world)
    {
        var list = s_Active.GetValue(world, static _ => new List<NavGraph>());
        return list.Count == 0 ? null : list[^1];
    }

    private static readonly ConditionalWeakTable<World, List<NavGraph>> s_Active = new();

    protected override void OnEnable() => s_Active.GetValue(GameObject.World, static _ => new List<NavGraph>()).Add(this);

    protected override void OnDisable() => s_Active.GetValue(GameObject.World, static _ => new List<NavGraph>()).Remove(this);

    /// <summary>Whether an agent of <paramref name="radius"/> at <paramref name="from"/> sees <paramref name="to"/> on the ground plane.</summary>
    public bool IsClear(Vector3 from, Vector3 to, float radius)
    {
        if (ObstacleMask == 0) return true;
        var physics = PhysicsWorld.For(GameObject.World);
        var origin = new Vector3(from.X, from.Y + ProbeHeight, from.Z);
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float length = flat.Length();
        if (length < 1e-5f) return true;
        var dir = flat / length;
        if (physics.Raycast(origin, dir, out _, length, ObstacleMask, QueryTriggerInteraction.Ignore)) return false;
        if (radius <= 0f) return true;
        var side = new Vector3(-dir.Z, 0f, dir.X) * radius;
        return !physics.Raycast(origin + side, dir, out _, length, ObstacleMask, QueryTriggerInteraction.Ignore)
            && !physics.Raycast(origin - side, dir, out _, length, ObstacleMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to walk through, the destination last. Returns false
    /// (with the destination as the only corner) when the graph offers no way around a blocked line.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        corners.Clear();
        if (IsClear(from, to, radius))
        {
            corners.Add(to);
            return true;
        }
        if (m_Nodes.Count == 0)
        {
            corners.Add(to);
            return false;
        }
        RefreshWorld();
        int n = m_Nodes.Count;
        int goal = n;
        EnsureScratch(n + 1);
        m_Open.Clear();
        bool anyStart = false;
        bool anyGoal = false;
        for (int i = 0; i < n; i++)
        {
            m_G[i] = float.PositiveInfinity;
            m_From[i] = -1;
            m_Closed[i] = false;
            m_SeesGoal[i] = IsClear(m_World[i], to, radius);
            anyGoal |= m_SeesGoal[i];
        }
        m_G[goal] = float.PositiveInfinity;
        m_From[goal] = -1;
        m_Closed[goal] = false;
        for (int i = 0; i < n; i++)
        {
            if (!IsClear(from, m_World[i], radius)) continue;
            anyStart = true;
            m_G[i] = Flat(from, m_World[i]);
            m_Open.Enqueue(i, m_G[i] + Flat(m_World[i], to));
        }
        if (!anyStart)
        {
            int nearest = Nearest(from);
            m_G[nearest] = Flat(from, m_World[nearest]);
            m_Open.Enqueue(nearest, m_G[nearest] + Flat(m_World[nearest], to));
        }
        int goalFallback = anyGoal ? -1 : Nearest(to);

        while (m_Open.TryDequeue(out int current, out _))
        {
            if (m_Closed[current]) continue;
            m_Closed[current] = true;
            if (current == goal) break;
            if (m_SeesGoal[current] || current == goalFallback) Relax(current, goal, Flat(m_World[current], to), to);
            var edges = m_Edges[current];
            for (int e = 0; e < edges.Count; e++) Relax(current, edges[e], Flat(m_World[current], m_World[edges[e]]), to);
        }

        if (m_From[goal] < 0)
        {
            corners.Add(to);
            return false;
        }
        m_Scratch.Clear();
        for (int node = m_From[goal]; node >= 0; node = m_From[node]) m_Scratch.Add(m_World[node]);
        m_Scratch.Reverse();
        m_Scratch.Add(to);
        // Skip corners that a straight line can cut.
        var at = from;
        int k = 0;
        while (k < m_Scratch.Count)
        {
            int far = k;
            for (int j = m_Scratch.Count - 1; j > k; j--)
            {
                if (IsClear(at, m_Scratch[j], radius))
                {
                    far = j;
                    break;
                }
            }
            corners.Add(m_Scratch[far]);
            at = m_Scratch[far];
            k = far + 1;
        }
        return true;
    }

    private void Relax(int current, int next, float cost, Vector3 to)
    {
        if (m_Closed[next]) return;
        float g = m_G[current] + cost;
        if (g >= m_G[next]) return;
        m_G[next] = g;
        m_From[next] = current;
        float h = next == m_Nodes.Count ? 0f : Flat(m_World[next], to);
        m_Open.Enqueue(next, g + h);
    }

    private int Nearest(Vector3 p)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < m_World.Length; i++)
        {
            float d = Flat(p, m_World[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    internal static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void EnsureScratch(int size)
    {
        if (m_G.Length >= size) return;
        m_G = new float[size];
        m_From = new int[size];
        m_Closed = new bool[size];
        m_SeesGoal = new bool[size];
    }

    private void RefreshWorld()
    {
        int v = Transform.Version;
        if (v == m_WorldVersion && m_CachedNodesVersion == m_NodesVersion && m_World.Length == m_Nodes.Count) return;
        m_WorldVersion = v;
        m_CachedNodesVersion = m_NodesVersion;
        if (m_World.Length != m_Nodes.Count) m_World = new Vector3[m_Nodes.Count];
        for (int i = 0; i < m_Nodes.Count; i++) m_World[i] = Transform.TransformPoint(m_Nodes[i]);
    }
}
