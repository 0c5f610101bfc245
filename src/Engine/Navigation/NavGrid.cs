using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Navigation;

/// <summary>Outcome of a path request.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the requested point.</summary>
    Complete,
    /// <summary>The point cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path at all: the start is off the walkable area.</summary>
    Invalid,
}

/// <summary>
/// A footprint a scene declares as not walkable: a rectangle of <see cref="Size"/> (x by z) around
/// <see cref="Center"/> (relative to the grid object's position; the height is ignored), turned by
/// <see cref="Yaw"/> degrees about the vertical.
/// </summary>
public struct NavBlock
{
    public Vector3 Center;
    public Vector2 Size;
    public float Yaw;
}

/// <summary>
/// A walkable grid on the ground plane, for agents that path around cover. The grid covers
/// <see cref="Size"/> (x by z) around its object's position (world axes; the object's rotation is ignored)
/// at the object's height, in square cells of <see cref="CellSize"/>. A cell is closed when any point of it
/// lies within <see cref="AgentRadius"/> of an obstacle's footprint, so a centre line kept in open cells
/// keeps the whole agent clear. Obstacles are the non-trigger colliders on <see cref="ObstacleMask"/> (or the
/// layers named in <see cref="ObstacleLayers"/>) that reach into the band from <see cref="StepHeight"/> to
/// <see cref="AgentHeight"/> above the ground, plus the scene's declared <see cref="Blocked"/> areas.
/// <para>
/// The grid is rasterised at the first query after a setting or the object's position changed; colliders
/// that move or vanish later are not seen until <see cref="Build"/> is called. Paths are found with A* over
/// the eight neighbours of a cell (no cutting past a closed corner), bounded by <see cref="MaxSearchNodes"/>,
/// then straightened: every corner that a clear line can skip is dropped. A start or goal on a closed cell
/// (or off the grid) is moved to the nearest open cell within <see cref="SampleDistance"/>. An unreachable
/// goal gives a <see cref="NavPathStatus.Partial"/> path to the reachable cell nearest to it; a start with no
/// open cell near it gives <see cref="NavPathStatus.Invalid"/> and no corners. Searching allocates only when
/// its buffers first grow to the grid's size.
/// </para>
/// </summary>
public sealed class NavGrid : Component
{
    /// <summary>Largest grid this builds, to catch a cell size that is far too small.</summary>
    public const int MaxCells = 1 << 20;
    private const float Sqrt2 = 1.41421356f;

    private static readonly ConditionalWeakTable<World, List<NavGrid>> s_Active = new();

    private Vector2 m_Size = new(20f, 20f);
    private float m_CellSize = 0.5f;
    private float m_AgentRadius = 0.5f;
    private float m_AgentHeight = 1.8f;
    private float m_StepHeight = 0.2f;
    private int m_ObstacleMask;
    private string[]? m_ObstacleLayers;
    private NavBlock[] m_Blocked = Array.Empty<NavBlock>();
    private bool m_Dirty = true;
    private int m_BuiltTransformVersion = -1;

    // The rasterised grid.
    private int m_Columns;
    private int m_Rows;
    private Vector2 m_Origin;
    private float m_GroundY;
    private bool[] m_Open = Array.Empty<bool>();

    // Search buffers, sized to the grid; entries are valid only where their stamp is the current search's.
    private float[] m_G = Array.Empty<float>();
    private int[] m_Parent = Array.Empty<int>();
    private int[] m_Seen = Array.Empty<int>();
    private int[] m_Closed = Array.Empty<int>();
    private int[] m_HeapSlot = Array.Empty<int>();
    private float[] m_F = Array.Empty<float>();
    private int[] m_Heap = Array.Empty<int>();
    private int m_HeapCount;
    private int m_SearchId;
    private readonly List<int> m_CellPath = new(64);

    /// <summary>Width (x) and depth (z) of the covered area in world units.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set { m_Size = Vector2.Abs(value); m_Dirty = true; }
    }

    /// <summary>Edge of a cell in world units.</summary>
    public float CellSize
    {
        get => m_CellSize;
        set
        {
            if (!(value > 0f)) throw new EngineException($"A navigation grid's cell size must be positive, got {value}.");
            m_CellSize = value;
            m_Dirty = true;
        }
    }

    /// <summary>How far the agents' centres keep from obstacles; give it the largest agent's radius.</summary>
    public float AgentRadius
    {
        get => m_AgentRadius;
        set { m_AgentRadius = MathF.Max(0f, value); m_Dirty = true; }
    }

    /// <summary>Colliders starting at or above this height over the ground pass overhead.</summary>
    public float AgentHeight
    {
        get => m_AgentHeight;
        set { m_AgentHeight = MathF.Max(0f, value); m_Dirty = true; }
    }

    /// <summary>Colliders ending at or below this height over the ground are stepped over (the floor, kerbs).</summary>
    public float StepHeight
    {
        get => m_StepHeight;
        set { m_StepHeight = MathF.Max(0f, value); m_Dirty = true; }
    }

    /// <summary>Layers whose colliders are obstacles (0 with no <see cref="ObstacleLayers"/>: only declared areas block).</summary>
    public int ObstacleMask
    {
        get => m_ObstacleMask;
        set { m_ObstacleMask = value; m_Dirty = true; }
    }

    /// <summary>Names of obstacle layers, added to <see cref="ObstacleMask"/> when the grid is built; an unknown name is an error then.</summary>
    public string[]? ObstacleLayers
    {
        get => m_ObstacleLayers;
        set { m_ObstacleLayers = value; m_Dirty = true; }
    }

    /// <summary>Areas the scene declares closed, besides the colliders.</summary>
    public NavBlock[] Blocked
    {
        get => m_Blocked;
        set { m_Blocked = value ?? Array.Empty<NavBlock>(); m_Dirty = true; }
    }

    /// <summary>Most cells one search expands before it gives up with the best partial path.</summary>
    public int MaxSearchNodes { get; set; } = 16384;

    /// <summary>How far from a start or goal off the open cells the nearest open cell is looked for.</summary>
    public float SampleDistance { get; set; } = 2f;

    /// <summary>Cells along x (after the grid is built).</summary>
    public int Columns
    {
        get { EnsureBuilt(); return m_Columns; }
    }

    /// <summary>Cells along z (after the grid is built).</summary>
    public int Rows
    {
        get { EnsureBuilt(); return m_Rows; }
    }

    /// <summary>Cells the last search expanded.</summary>
    public int LastSearchNodes { get; private set; }

    /// <summary>The most recently enabled grid of a world, or null.</summary>
    public static NavGrid? ActiveIn(World world)
    {
        var list = s_Active.GetValue(world, static _ => new List<NavGrid>());
        return list.Count == 0 ? null : list[^1];
    }

    protected override void OnEnable() => s_Active.GetValue(GameObject.World, static _ => new List<NavGrid>()).Add(this);

    protected override void OnDisable() => s_Active.GetValue(GameObject.World, static _ => new List<NavGrid>()).Remove(this);

    /// <summary>Rasterises the grid now from the current colliders and declared areas.</summary>
    public void Build()
    {
        var center = Transform.Position;
        long columns = Math.Max(1L, (long)MathF.Ceiling(m_Size.X / m_CellSize - 1e-4f));
        long rows = Math.Max(1L, (long)MathF.Ceiling(m_Size.Y / m_CellSize - 1e-4f));
        if (columns * rows > MaxCells) throw new EngineException($"Navigation grid '{Name}' would have {columns * rows} cells (at most {MaxCells}); use a larger cell size.");
        m_Columns = (int)columns;
        m_Rows = (int)rows;
        m_Origin = new Vector2(center.X - m_Columns * m_CellSize * 0.5f, center.Z - m_Rows * m_CellSize * 0.5f);
        m_GroundY = center.Y;
        int count = m_Columns * m_Rows;
        if (m_Open.Length != count) m_Open = new bool[count];
        Array.Fill(m_Open, true);

        int mask = m_ObstacleMask;
        var physics = PhysicsWorld.For(GameObject.World);
        if (m_ObstacleLayers != null)
        {
            foreach (var layerName in m_ObstacleLayers)
            {
                int layer = physics.Layers.NameToLayer(layerName);
                if (layer < 0) throw new EngineException($"Navigation grid '{Name}' names obstacle layer '{layerName}', which no layer has.");
                mask |= 1 << layer;
            }
        }
        if (mask != 0)
        {
            physics.Sync();
            float bandLow = m_GroundY + m_StepHeight;
            float bandHigh = m_GroundY + m_AgentHeight;
            var colliders = physics.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.IsTrigger || !c.IsLive || (mask & (1 << (c.Layer & 31))) == 0) continue;
                var b = c.m_WorldBounds;
                if (b.Max.Y <= bandLow || b.Min.Y >= bandHigh) continue;
                Close(NavFootprint.Of(c));
            }
        }
        foreach (var block in m_Blocked)
        {
            var rot = Mathf.Euler(0f, block.Yaw, 0f);
            var u = Vector3.Transform(Vector3.UnitX, rot) * (MathF.Abs(block.Size.X) * 0.5f);
            var v = Vector3.Transform(Vector3.UnitZ, rot) * (MathF.Abs(block.Size.Y) * 0.5f);
            Close(NavFootprint.Quad(new Vector2(center.X + block.Center.X, center.Z + block.Center.Z), new Vector2(u.X, u.Z), new Vector2(v.X, v.Z)));
        }
        m_Dirty = false;
        m_BuiltTransformVersion = Transform.Version;
    }

    private void Close(in NavFootprint footprint)
    {
        var (min, max) = footprint.Extent();
        float r = m_AgentRadius;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - r - m_Origin.X) / m_CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Y - r - m_Origin.Y) / m_CellSize));
        int x1 = Math.Min(m_Columns - 1, (int)MathF.Floor((max.X + r - m_Origin.X) / m_CellSize));
        int z1 = Math.Min(m_Rows - 1, (int)MathF.Floor((max.Y + r - m_Origin.Y) / m_CellSize));
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * m_Columns + x;
            if (!m_Open[cell]) continue;
            var cellMin = new Vector2(m_Origin.X + x * m_CellSize, m_Origin.Y + z * m_CellSize);
            float d = footprint.DistanceToSquare(cellMin, cellMin + new Vector2(m_CellSize));
            if (d < r || d <= 0f) m_Open[cell] = false;
        }
    }

    private void EnsureBuilt()
    {
        if (m_Dirty || m_BuiltTransformVersion != Transform.Version) Build();
    }

    /// <summary>Whether the point lies on an open cell.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBuilt();
        int cell = CellAt(point.X, point.Z);
        return cell >= 0 && m_Open[cell];
    }

    /// <summary>The centre of the open cell nearest to <paramref name="point"/> within <see cref="SampleDistance"/> (the point itself when it is on one).</summary>
    public bool TryGetNearestWalkable(Vector3 point, out Vector3 result)
    {
        EnsureBuilt();
        int cell = CellAt(point.X, point.Z);
        if (cell >= 0 && m_Open[cell])
        {
            result = point;
            return true;
        }
        cell = NearestOpen(point.X, point.Z);
        result = cell >= 0 ? CellCenter(cell, point.Y) : point;
        return cell >= 0;
    }

    /// <summary>Whether a straight walk from <paramref name="from"/> to <paramref name="to"/> stays on open cells.</summary>
    public bool IsClear(Vector3 from, Vector3 to)
    {
        EnsureBuilt();
        return Clear(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to walk through, the end last (the requested point
    /// when the path is complete). Corners other than the end lie at the grid's height.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        EnsureBuilt();
        LastSearchNodes = 0;
        var fromFlat = new Vector2(from.X, from.Z);
        var toFlat = new Vector2(to.X, to.Z);
        int start = CellAt(from.X, from.Z);
        bool startSnapped = false;
        if (start < 0 || !m_Open[start])
        {
            start = NearestOpen(from.X, from.Z);
            if (start < 0) return NavPathStatus.Invalid;
            startSnapped = true;
        }
        int goal = CellAt(to.X, to.Z);
        bool goalExact = goal >= 0 && m_Open[goal];
        if (!goalExact) goal = NearestOpen(to.X, to.Z);

        if (!startSnapped && goalExact && Clear(fromFlat, toFlat))
        {
            corners.Add(to);
            return NavPathStatus.Complete;
        }

        int end = Search(start, goal, toFlat);
        bool complete = end == goal && goalExact;
        m_CellPath.Clear();
        for (int c = end; c >= 0; c = m_Parent[c]) m_CellPath.Add(c);
        m_CellPath.Reverse();

        // Walk the cell chain, keeping only the corners that a clear line cannot skip.
        var anchor = fromFlat;
        int k = 0;
        if (startSnapped)
        {
            anchor = CellCenterFlat(start);
            corners.Add(CellCenter(start, m_GroundY));
        }
        int last = m_CellPath.Count - 1;
        while (k < last)
        {
            int far = k + 1;
            while (far < last && Clear(anchor, PathPoint(far + 1, last, complete, toFlat))) far++;
            var p = PathPoint(far, last, complete, toFlat);
            if (far < last) corners.Add(new Vector3(p.X, m_GroundY, p.Y));
            anchor = p;
            k = far;
        }
        if (complete) corners.Add(to);
        else
        {
            var endPoint = CellCenter(end, m_GroundY);
            if (corners.Count == 0 || corners[^1] != endPoint) corners.Add(endPoint);
        }
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    private Vector2 PathPoint(int index, int last, bool complete, Vector2 goal) =>
        index == last && complete ? goal : CellCenterFlat(m_CellPath[index]);

    /// <summary>A* from <paramref name="start"/> toward <paramref name="goal"/> (-1: none open); returns the cell reached, or the one nearest the goal point.</summary>
    private int Search(int start, int goal, Vector2 goalPoint)
    {
        EnsureSearchBuffers();
        int id = NextSearchId();
        float gx = (goalPoint.X - m_Origin.X) / m_CellSize - 0.5f;
        float gz = (goalPoint.Y - m_Origin.Y) / m_CellSize - 0.5f;
        if (goal >= 0)
        {
            gx = goal % m_Columns;
            gz = goal / m_Columns;
        }
        m_HeapCount = 0;
        m_G[start] = 0f;
        m_Parent[start] = -1;
        m_Seen[start] = id;
        Push(start, Heuristic(start, gx, gz));
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        int expanded = 0;
        int limit = Math.Max(1, MaxSearchNodes);
        while (m_HeapCount > 0)
        {
            int current = Pop();
            m_Closed[current] = id;
            if (current == goal)
            {
                best = current;
                break;
            }
            float h = Heuristic(current, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            if (++expanded >= limit) break;
            int cx = current % m_Columns;
            int cz = current / m_Columns;
            bool e = Open(cx + 1, cz), w = Open(cx - 1, cz), n = Open(cx, cz + 1), s = Open(cx, cz - 1);
            if (e) Relax(current, current + 1, 1f, id, gx, gz);
            if (w) Relax(current, current - 1, 1f, id, gx, gz);
            if (n) Relax(current, current + m_Columns, 1f, id, gx, gz);
            if (s) Relax(current, current - m_Columns, 1f, id, gx, gz);
            // Diagonals only past two open sides, so a path never squeezes between closed corners.
            if (e && n && Open(cx + 1, cz + 1)) Relax(current, current + m_Columns + 1, Sqrt2, id, gx, gz);
            if (w && n && Open(cx - 1, cz + 1)) Relax(current, current + m_Columns - 1, Sqrt2, id, gx, gz);
            if (e && s && Open(cx + 1, cz - 1)) Relax(current, current - m_Columns + 1, Sqrt2, id, gx, gz);
            if (w && s && Open(cx - 1, cz - 1)) Relax(current, current - m_Columns - 1, Sqrt2, id, gx, gz);
        }
        LastSearchNodes = expanded;
        return best;
    }

    private void Relax(int from, int to, float cost, int id, float gx, float gz)
    {
        if (m_Closed[to] == id) return;
        float g = m_G[from] + cost;
        if (m_Seen[to] == id && g >= m_G[to]) return;
        bool queued = m_Seen[to] == id;
        m_Seen[to] = id;
        m_G[to] = g;
        m_Parent[to] = from;
        // A hair of the heuristic breaks ties toward the goal, which keeps the search narrow on open ground.
        float f = g + Heuristic(to, gx, gz) * 1.0001f;
        if (queued) Decrease(to, f);
        else Push(to, f);
    }

    /// <summary>Octile distance in cells: exact on an open eight-neighbour grid, so A* stays optimal.</summary>
    private float Heuristic(int cell, float gx, float gz)
    {
        float dx = MathF.Abs(cell % m_Columns - gx);
        float dz = MathF.Abs(cell / m_Columns - gz);
        return MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz);
    }

    private bool Open(int x, int z) => (uint)x < (uint)m_Columns && (uint)z < (uint)m_Rows && m_Open[z * m_Columns + x];

    private int CellAt(float x, float z)
    {
        float fx = (x - m_Origin.X) / m_CellSize;
        float fz = (z - m_Origin.Y) / m_CellSize;
        if (!(fx >= 0f && fz >= 0f)) return -1;
        int cx = (int)fx, cz = (int)fz;
        if (cx >= m_Columns || cz >= m_Rows) return -1;
        return cz * m_Columns + cx;
    }

    private Vector2 CellCenterFlat(int cell) =>
        new(m_Origin.X + (cell % m_Columns + 0.5f) * m_CellSize, m_Origin.Y + (cell / m_Columns + 0.5f) * m_CellSize);

    private Vector3 CellCenter(int cell, float y)
    {
        var p = CellCenterFlat(cell);
        return new Vector3(p.X, y, p.Y);
    }

    /// <summary>The open cell whose centre is nearest to the point, within <see cref="SampleDistance"/>; -1 when none.</summary>
    private int NearestOpen(float x, float z)
    {
        float fx = (x - m_Origin.X) / m_CellSize - 0.5f;
        float fz = (z - m_Origin.Y) / m_CellSize - 0.5f;
        int cx = (int)MathF.Round(fx), cz = (int)MathF.Round(fz);
        int reach = (int)MathF.Ceiling(MathF.Max(0f, SampleDistance) / m_CellSize) + 1;
        float limit = MathF.Max(0f, SampleDistance) / m_CellSize;
        int best = -1;
        float bestD = float.PositiveInfinity;
        int x0 = Math.Max(0, cx - reach), x1 = Math.Min(m_Columns - 1, cx + reach);
        int z0 = Math.Max(0, cz - reach), z1 = Math.Min(m_Rows - 1, cz + reach);
        for (int gz = z0; gz <= z1; gz++)
        for (int gx = x0; gx <= x1; gx++)
        {
            int cell = gz * m_Columns + gx;
            if (!m_Open[cell]) continue;
            float dx = gx - fx, dz = gz - fz;
            float d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = cell;
            }
        }
        return best >= 0 && MathF.Sqrt(bestD) <= limit + 0.7072f ? best : -1;
    }

    /// <summary>Walks every cell the segment touches (both sides where it passes exactly through a cell corner); true when all are open.</summary>
    private bool Clear(Vector2 a, Vector2 b)
    {
        float ax = (a.X - m_Origin.X) / m_CellSize, az = (a.Y - m_Origin.Y) / m_CellSize;
        float bx = (b.X - m_Origin.X) / m_CellSize, bz = (b.Y - m_Origin.Y) / m_CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Open(x, z) || !Open(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tDx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tDx : sx < 0 ? (ax - x) * tDx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tDz : sz < 0 ? (az - z) * tDz : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        for (int i = 0; i < steps; i++)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open too.
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx;
                z += sz;
                tx += tDx;
                tz += tDz;
                i++;
            }
            else if (tx < tz)
            {
                x += sx;
                tx += tDx;
            }
            else
            {
                z += sz;
                tz += tDz;
            }
            if (!Open(x, z)) return false;
        }
        return true;
    }

    private void EnsureSearchBuffers()
    {
        int count = m_Open.Length;
        if (m_G.Length == count) return;
        m_G = new float[count];
        m_Parent = new int[count];
        m_Seen = new int[count];
        m_Closed = new int[count];
        m_HeapSlot = new int[count];
        m_F = new float[count];
        m_Heap = new int[count];
        m_SearchId = 0;
    }

    private int NextSearchId()
    {
        if (m_SearchId == int.MaxValue)
        {
            Array.Clear(m_Seen);
            Array.Clear(m_Closed);
            m_SearchId = 0;
        }
        return ++m_SearchId;
    }

    // ---- binary heap of cells keyed by m_F ----

    private void Push(int cell, float f)
    {
        m_F[cell] = f;
        int i = m_HeapCount++;
        m_Heap[i] = cell;
        m_HeapSlot[cell] = i;
        SiftUp(i);
    }

    private void Decrease(int cell, float f)
    {
        m_F[cell] = f;
        SiftUp(m_HeapSlot[cell]);
    }

    private int Pop()
    {
        int top = m_Heap[0];
        int lastCell = m_Heap[--m_HeapCount];
        if (m_HeapCount > 0)
        {
            m_Heap[0] = lastCell;
            m_HeapSlot[lastCell] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int cell = m_Heap[i];
        float f = m_F[cell];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = m_Heap[parent];
            if (m_F[p] <= f) break;
            m_Heap[i] = p;
            m_HeapSlot[p] = i;
            i = parent;
        }
        m_Heap[i] = cell;
        m_HeapSlot[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = m_Heap[i];
        float f = m_F[cell];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= m_HeapCount) break;
            if (child + 1 < m_HeapCount && m_F[m_Heap[child + 1]] < m_F[m_Heap[child]]) child++;
            int c = m_Heap[child];
            if (m_F[c] >= f) break;
            m_Heap[i] = c;
            m_HeapSlot[c] = i;
            i = child;
        }
        m_Heap[i] = cell;
        m_HeapSlot[cell] = i;
    }
}
