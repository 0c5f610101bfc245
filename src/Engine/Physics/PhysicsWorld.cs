/*
 * Keeps the enabled colliders of a world in a hashed uniform grid and answers ray, sphere and
 * trigger questions from it. Register and Unregister maintain the collider list and the grid,
 * Touch queues changed colliders, and Sync re-grids the queued ones before a query reads them. A
 * query then takes a new stamp, tests the oversized list and visits grid cells, with the stamp
 * keeping a collider found in several cells from being tested twice. UpdateTriggers uses the same
 * path to compare this pass's contacts with the stored ones and reports the differences. The list,
 * grid and stamp are shared, so queries must not be interleaved.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Physics;

/// <summary>
/// The colliders of one world, a uniform grid over their world boxes, the queries and the trigger contacts.
/// A collider is re-gridded only when its transform version or settings changed. Colliders too large for
/// the grid are kept in a short list that every query tests.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Limits how many cell lists one collider is written to and removed from when it moves; 64
    /// equals a block of 4 by 4 by 4 cells.
    /// </summary>
    private const int MaxCellsPerCollider = 64;
    /// <summary>
    /// The weak table does not keep a World alive, so its physics can be collected along with it.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsWorld> s_Worlds = new();

    private readonly List<Collider> m_Colliders = new(256);
    private readonly List<Collider> m_Oversized = new();
    // Colliders whose transform pose or settings changed since the last sync: a query brings only these up to
    // date instead of checking every collider, as shots move and cast rays one after another.
    private readonly List<Collider> m_Touched = new(256);
    /// <summary>
    /// Holds occupied cells only, under the packed coordinates from Key. ForEachCell relies on this
    /// when it takes Count as the number of occupied cells.
    /// </summary>
    private readonly Dictionary<long, List<Collider>> m_Cells = new(1024);
    // A cell that empties is dropped and its list kept here for the next new cell, so that shots flying into
    // space never crossed before neither allocate nor grow the grid for good. It starts with lists for a
    // fight's worth of cells, so that a new high of occupied cells in the middle of play allocates nothing.
    private const int CellListsMadeAhead = 256;
    private const int CellListCapacity = 8;
    private readonly Stack<List<Collider>> m_FreeCells = new(4 * CellListsMadeAhead);
    /// <summary>
    /// Open contacts by id pair, with the smaller id in the high half of the key. An entry keeps
    /// its two colliders referenced until the pass that reports the exit.
    /// </summary>
    private readonly Dictionary<long, Contact> m_Contacts = new(64);
    /// <summary>
    /// Scratch list of UpdateTriggers, reused between passes and emptied before events are
    /// delivered.
    /// </summary>
    private readonly List<long> m_Stale = new(16);
    /// <summary>
    /// Enter and exit events gathered during a pass and delivered at its end, once the contact
    /// table is settled.
    /// </summary>
    private readonly List<TriggerEvent> m_Pending = new(16);
    private readonly TriggerSystem m_TriggerSystem;
    private readonly DebugDrawSystem m_DebugSystem;
    /// <summary>
    /// Union of the cells that colliders have been placed in. It grows and is not shrunk on
    /// removal, so a ray walk clipped to it may cross empty space but does not leave out an
    /// occupied cell.
    /// </summary>
    private Bounds m_GridBounds;
    private bool m_HasGridBounds;
    /// <summary>
    /// Number of the running query. A collider whose m_QueryStamp equals it has already been looked
    /// at.
    /// </summary>
    private int m_Stamp;
    /// <summary>
    /// Counts trigger passes; a contact with an older number was not seen again in this pass.
    /// </summary>
    private int m_ContactFrame;
    private float m_CellSize = 4f;
    /// <summary>
    /// Reciprocal of m_CellSize, which CellOf multiplies by; the two must change together.
    /// </summary>
    private float m_InvCellSize = 0.25f;
    private EngineCore? m_InstalledOn;

    private PhysicsWorld()
    {
        for (int i = 0; i < CellListsMadeAhead; i++) m_FreeCells.Push(new List<Collider>(CellListCapacity));
        m_TriggerSystem = new TriggerSystem(this);
        m_DebugSystem = new DebugDrawSystem(this);
    }

    /// <summary>The physics of <paramref name="world"/>; made on first use and hooked into the frame loop of the current engine when it owns that world.</summary>
    public static PhysicsWorld For(World world)
    {
        var pw = s_Worlds.GetValue(world, static _ => new PhysicsWorld());
        var core = EngineCore.Current;
        // Hooks into the loop once at most, as m_InstalledOn is set from then on. A world asked
        // for before its engine is current stays unhooked, and a later call tries again.
        if (pw.m_InstalledOn == null && core != null && ReferenceEquals(core.World, world)) pw.InstallOn(core);
        return pw;
    }

    /// <summary>Registers trigger detection in the physics phase and the optional debug lines in the draw phase.</summary>
    public static PhysicsWorld Install(EngineCore core) => For(core.World);

    private void InstallOn(EngineCore core)
    {
        m_InstalledOn = core;
        core.Loop.Register(FramePhase.Physics, m_TriggerSystem, 0);
        core.Loop.Register(FramePhase.Draw, m_DebugSystem, 1000);
    }

    public LayerRegistry Layers { get; } = new();

    /// <summary>Whether queries that follow the global setting see triggers (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Draws collider outlines into the draw list (off by default).</summary>
    public bool DebugDraw { get; set; }

    public Color DebugColor { get; set; } = new(0f, 1f, 0f);

    public Color DebugTriggerColor { get; set; } = new(1f, 0.85f, 0f);

    /// <summary>Edge length of a grid cell in world units; change it only while no collider is enabled.</summary>
    public float CellSize
    {
        get => m_CellSize;
        set
        {
            // Written as a negated comparison so that NaN is rejected too.
            if (!(value > 0f)) throw new EngineException($"Cell size must be positive, got {value}.");
            // Stored cell ranges and keys were computed with the old size, so a change with
            // colliders in the grid would leave them under the wrong cells.
            if (m_Colliders.Count > 0) throw new EngineException("Cell size cannot change while colliders are enabled.");
            m_CellSize = value;
            m_InvCellSize = 1f / value;
        }
    }

    /// <summary>Enabled colliders (in no particular order).</summary>
    public IReadOnlyList<Collider> Colliders => m_Colliders;

    /// <summary>Trigger contacts currently open.</summary>
    public int ContactCount => m_Contacts.Count;

    /// <summary>
    /// Adds a collider and places it in the grid at once, without waiting for Sync. A second call
    /// for a collider already registered here does nothing.
    /// </summary>
    internal void Register(Collider c)
    {
        if (c.m_Owner == this && c.m_Slot >= 0) return;
        c.m_Owner = this;
        // The slot is the collider's index in m_Colliders, which lets Unregister find it without a
        // search.
        c.m_Slot = m_Colliders.Count;
        m_Colliders.Add(c);
        // Forgets what was synced during an earlier registration, when the collider may have had
        // another pose.
        c.m_SyncedTransformVersion = -1;
        c.m_SyncedTransform = null;
        c.SyncShape();
        c.m_GridDirty = false;
        Regrid(c);
        c.Transform.AddWatcher(c);
    }

    /// <summary>Notes that a registered collider may have moved or changed; the next sync brings it up to date.</summary>
    internal void Touch(Collider c)
    {
        // m_Queued keeps a collider from entering the list twice, however often it moves between
        // two syncs.
        if (c.m_Queued || c.m_Owner != this || c.m_Slot < 0) return;
        c.m_Queued = true;
        m_Touched.Add(c);
    }

    /// <summary>
    /// Removes by moving the last collider into the freed slot, so the list stays dense and its
    /// order is not kept. With five colliders, removing slot 1 puts the one from slot 4 there. Open
    /// contacts are left alone; the next UpdateTriggers finds them stale and reports their exit.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.m_Owner != this || c.m_Slot < 0) return;
        c.Transform.RemoveWatcher(c);
        RemoveFromGrid(c);
        int last = m_Colliders.Count - 1;
        var moved = m_Colliders[last];
        m_Colliders[c.m_Slot] = moved;
        moved.m_Slot = c.m_Slot;
        m_Colliders.RemoveAt(last);
        // Cleared only after the move, because the moved collider may be c itself and would
        // otherwise get its slot back.
        c.m_Slot = -1;
        c.m_Owner = null;
    }

    /// <summary>Brings every moved collider's world shape and grid cells up to date.</summary>
    public void Sync()
    {
        // Syncing reads poses and never changes one, so the list does not grow while it is walked.
        for (int i = 0; i < m_Touched.Count; i++)
        {
            var c = m_Touched[i];
            // Cleared before the checks below, so that a collider skipped here can be queued again
            // later.
            c.m_Queued = false;
            if (c.m_Owner != this || c.m_Slot < 0) continue; // disabled since
            // A registered collider keeps its transform, so only versions can differ.
            if (c.m_SyncedTransform!.Version == c.m_SyncedTransformVersion && c.m_ShapeVersion == c.m_SyncedShapeVersion && !c.m_GridDirty) continue;
            c.SyncShape();
            c.m_GridDirty = false;
            Regrid(c);
        }
        m_Touched.Clear();
    }

    /// <summary>
    /// Packs three cell coordinates into 63 bits, 21 for each, with negative ones wrapped by the
    /// mask: -1 becomes 2097151. Cells 2097152 apart on an axis share a key, which only adds
    /// candidates for the shape tests to reject.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>
    /// Floor rather than a plain cast, which rounds towards zero and would merge the cells on both
    /// sides of the origin: with a size of 4, -0.5 belongs to cell -1, not 0.
    /// </summary>
    private int CellOf(float v) => (int)MathF.Floor(v * m_InvCellSize);

    /// <summary>
    /// Moves a collider to the cells its world box now covers; m_WorldBounds must be fresh, so
    /// SyncShape comes first.
    /// </summary>
    private void Regrid(Collider c)
    {
        var b = c.m_WorldBounds;
        var min = b.Min;
        var max = b.Max;
        int x0 = CellOf(min.X), y0 = CellOf(min.Y), z0 = CellOf(min.Z);
        int x1 = CellOf(max.X), y1 = CellOf(max.Y), z1 = CellOf(max.Z);
        // A small move usually stays within the same cells, and then no list has to change.
        // Oversized colliders are left out of this shortcut because they store no valid cell
        // range.
        if (c.m_InGrid && !c.m_Oversized && x0 == c.m_CellMinX && y0 == c.m_CellMinY && z0 == c.m_CellMinZ
            && x1 == c.m_CellMaxX && y1 == c.m_CellMaxY && z1 == c.m_CellMaxZ) return;
        // Must run before the new range is stored, since removal walks the old one.
        RemoveFromGrid(c);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        c.m_InGrid = true;
        // With a cell size of 4, a box from 0 to 15.9 on each axis covers 4 x 4 x 4 = 64 cells and
        // fits, while one from 0 to 16 reaches a fifth cell and covers 125. The second test
        // catches a count that overflowed to zero or below.
        if (cells > MaxCellsPerCollider || cells <= 0)
        {
            c.m_Oversized = true;
            m_Oversized.Add(c);
            return;
        }
        c.m_Oversized = false;
        c.m_CellMinX = x0; c.m_CellMinY = y0; c.m_CellMinZ = z0;
        c.m_CellMaxX = x1; c.m_CellMaxY = y1; c.m_CellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            long key = Key(x, y, z);
            if (!m_Cells.TryGetValue(key, out var list))
            {
                list = m_FreeCells.Count > 0 ? m_FreeCells.Pop() : new List<Collider>(CellListCapacity);
                m_Cells[key] = list;
            }
            list.Add(c);
        }
        // Spans whole cells, hence the + 1 on the upper corner: cells 0 to 1 of size 4 reach from
        // 0 to 8.
        var cellBounds = Bounds.FromMinMax(new Vector3(x0, y0, z0) * m_CellSize, new Vector3(x1 + 1, y1 + 1, z1 + 1) * m_CellSize);
        if (m_HasGridBounds) m_GridBounds.Encapsulate(cellBounds);
        else
        {
            m_GridBounds = cellBounds;
            m_HasGridBounds = true;
        }
    }

    private void RemoveFromGrid(Collider c)
    {
        if (!c.m_InGrid) return;
        c.m_InGrid = false;
        if (c.m_Oversized)
        {
            m_Oversized.Remove(c);
            c.m_Oversized = false;
            return;
        }
        // Uses the range saved by Regrid rather than the current bounds, which may have moved on
        // since the collider was placed.
        for (int x = c.m_CellMinX; x <= c.m_CellMaxX; x++)
        for (int y = c.m_CellMinY; y <= c.m_CellMaxY; y++)
        for (int z = c.m_CellMinZ; z <= c.m_CellMaxZ; z++)
        {
            long key = Key(x, y, z);
            if (!m_Cells.TryGetValue(key, out var list)) continue;
            list.Remove(c);
            if (list.Count > 0) continue;
            m_Cells.Remove(key);
            m_FreeCells.Push(list);
        }
    }

    private bool Accepts(Collider c, int layerMask, bool triggers)
    {
        // The stamp is checked and set before the other filters, so a collider rejected once is
        // dismissed quickly in the next cell that holds it. NextStamp must have been called for
        // the current query.
        if (c.m_QueryStamp == m_Stamp) return false;
        c.m_QueryStamp = m_Stamp;
        if (!c.IsLive) return false;
        // The layer is masked to 0..31 to pick one bit; layer 2, for example, needs the bit of
        // value 4 in the mask.
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        return triggers || !c.IsTrigger;
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : q == QueryTriggerInteraction.Collide;

    /// <summary>
    /// Starts a query by making the old marks on colliders out of date, without having to clear
    /// them.
    /// </summary>
    private int NextStamp()
    {
        m_Stamp++;
        // Restarts before the counter overflows. The registered colliders' marks are zeroed, or an
        // old mark could equal a reissued number and hide its collider from a query.
        if (m_Stamp == int.MaxValue)
        {
            m_Stamp = 1;
            for (int i = 0; i < m_Colliders.Count; i++) m_Colliders[i].m_QueryStamp = 0;
        }
        return m_Stamp;
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        int count = 0;
        return CastRay(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggers), null, ref count, ref hit);
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        RaycastHit best = default;
        int count = 0;
        // CastRay writes a hit before it checks for a full buffer, so an empty array has to be
        // turned away here.
        if (results.Length == 0) return 0;
        CastRay(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggers), results, ref count, ref best);
        return count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // A collider yields one hit at most per ray, so a buffer as long as the collider list has
        // room for them all; it is then cut to the number found.
        var buffer = new RaycastHit[Math.Max(16, m_Colliders.Count)];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, queryTriggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>
    /// Walks the grid cells along the ray (3D DDA). With <paramref name="results"/> every hit is collected in
    /// traversal order until the buffer is full; without, the nearest hit is kept and the walk stops once no
    /// later cell can hold a nearer one.
    /// </summary>
    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers,
        RaycastHit[]? results, ref int count, ref RaycastHit best)
    {
        float len = direction.Length();
        // Rejects a direction too short to normalise, a negative or NaN range, and an origin with
        // a NaN coordinate, which has no cell.
        if (len < Mathf.Epsilon || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        Sync();
        NextStamp();
        float bestDistance = float.PositiveInfinity;
        bool found = false;

        // Oversized colliders are in no cell, so they are tested up front. In nearest-hit mode a
        // hit here also shortens the reach of the tests that follow.
        for (int i = 0; i < m_Oversized.Count; i++)
        {
            if (TestRay(m_Oversized[i], origin, dir, maxDistance, layerMask, triggers, results, ref count, ref best, ref bestDistance, ref found)) return found;
        }
        if (!m_HasGridBounds || !m_GridBounds.IntersectRay(origin, dir, maxDistance, out float tEnter, out float tExit)) return found;

        // The walk starts where the ray enters the grid bounds, not at a possibly distant origin.
        var p = origin + dir * tEnter;
        int cx = CellOf(p.X), cy = CellOf(p.Y), cz = CellOf(p.Z);
        int sx = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int sy = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int sz = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        // NextBoundary measures from p; adding tEnter makes these distances from the origin, so
        // they can be compared with tExit and bestDistance.
        float tMaxX = NextBoundary(p.X, dir.X, cx, sx) + tEnter;
        float tMaxY = NextBoundary(p.Y, dir.Y, cy, sy) + tEnter;
        float tMaxZ = NextBoundary(p.Z, dir.Z, cz, sz) + tEnter;
        // Ray distance between two cell boundaries on an axis. An axis the ray does not move along
        // gets infinity and is not chosen for a step.
        float tDx = sx != 0 ? m_CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDy = sy != 0 ? m_CellSize / MathF.Abs(dir.Y) : float.PositiveInfinity;
        float tDz = sz != 0 ? m_CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;

        // The counter ends the walk even if rounding at large distances keeps the boundary
        // distances from advancing.
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (m_Cells.TryGetValue(Key(cx, cy, cz), out var list))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (TestRay(list[i], origin, dir, maxDistance, layerMask, triggers, results, ref count, ref best, ref bestDistance, ref found)) return found;
                }
            }
            float cellExit = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A collider also listed in a later cell can be hit beyond this one, so a hit counts
            // as final only when it lies before the cell's exit. From 0 along +X with size 4, a
            // hit at 6 found in cell 0 (exit 4) keeps the walk going through cell 1 (exit 8),
            // where it ends.
            if (results == null && found && bestDistance <= cellExit) break;
            if (cellExit > tExit) break;
            // Steps across the nearest boundary, one axis at a time. On a tie X goes before Y and
            // Y before Z, so a ray through a corner also visits the cells beside it.
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { cx += sx; tMaxX += tDx; }
            else if (tMaxY <= tMaxZ) { cy += sy; tMaxY += tDy; }
            else { cz += sz; tMaxZ += tDz; }
        }
        return found;
    }

    /// <summary>
    /// Ray distance from p to the boundary it meets next on one axis. With size 4, p = 5 in cell 1
    /// gives (8 - 5) / 1 = 3 for d = 1 and (4 - 5) / -0.5 = 2 for d = -0.5.
    /// </summary>
    private float NextBoundary(float p, float d, int cell, int step)
    {
        if (step == 0) return float.PositiveInfinity;
        float boundary = (step > 0 ? cell + 1 : cell) * m_CellSize;
        // Rounding can put p slightly past the boundary; zero then makes the walk step at once
        // instead of going backwards.
        return MathF.Max(0f, (boundary - p) / d);
    }

    /// <summary>Tests one collider; returns true when the results buffer is full.</summary>
    private bool TestRay(Collider c, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool triggers,
        RaycastHit[]? results, ref int count, ref RaycastHit best, ref float bestDistance, ref bool found)
    {
        if (!Accepts(c, layerMask, triggers)) return false;
        // Nearest-hit mode looks no further than the best hit so far, while collecting mode needs
        // the full range for each collider.
        float limit = results == null ? MathF.Min(maxDistance, bestDistance) : maxDistance;
        // The world box is a cheap rejection ahead of the exact shape test.
        if (!c.m_WorldBounds.IntersectRay(origin, dir, limit, out _, out _)) return false;
        if (!c.RaycastShape(origin, dir, limit, out float d, out var n)) return false;
        var hit = new RaycastHit(origin + dir * d, n, d, c);
        found = true;
        if (results != null)
        {
            results[count++] = hit;
            return count >= results.Length;
        }
        // Strictly nearer, so of two hits at equal distance the first one tested stays.
        if (d < bestDistance)
        {
            bestDistance = d;
            best = hit;
        }
        return false;
    }

    // ---- spheres ----

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return OverlapSphereCore(center, radius, results, layerMask, HitsTriggers(queryTriggers), results.Length);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // A collider is counted once at most, so the collider count is enough room for the result.
        var buffer = new Collider[Math.Max(1, m_Colliders.Count)];
        int n = OverlapSphereCore(center, radius, buffer, layerMask, HitsTriggers(queryTriggers), buffer.Length);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>
    /// Without a buffer TestSphere only counts, and the limit of 1 lets the walk end early.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereCore(center, radius, null, layerMask, HitsTriggers(queryTriggers), 1) > 0;

    private int OverlapSphereCore(Vector3 center, float radius, Collider[]? results, int layerMask, bool triggers, int limit)
    {
        // A negative or NaN radius finds nothing; a radius of zero is valid and tests a single
        // point.
        if (limit <= 0 || !(radius >= 0f)) return 0;
        Sync();
        NextStamp();
        int count = 0;
        var box = new Bounds { Center = center, Extents = new Vector3(radius) };
        float r2 = radius * radius;
        for (int i = 0; i < m_Oversized.Count && count < limit; i++) TestSphere(m_Oversized[i], center, r2, box, results, ref count, layerMask, triggers);
        // The query's values travel in a tuple handed to a static lambda, which captures nothing,
        // so no closure is allocated per query.
        ForEachCell(box, (center, r2, box, results, layerMask, triggers, limit), ref count,
            static (PhysicsWorld pw, Collider c, in (Vector3 Center, float R2, Bounds Box, Collider[]? Results, int Mask, bool Triggers, int Limit) q, ref int n) =>
            {
                pw.TestSphere(c, q.Center, q.R2, q.Box, q.Results, ref n, q.Mask, q.Triggers);
                return n >= q.Limit;
            });
        return count;
    }

    private void TestSphere(Collider c, Vector3 center, float r2, in Bounds box, Collider[]? results, ref int count, int layerMask, bool triggers)
    {
        if (!Accepts(c, layerMask, triggers)) return;
        if (!c.m_WorldBounds.Intersects(box)) return;
        // Squared distances spare a square root; a collider exactly at the radius counts as
        // touching.
        if (Vector3.DistanceSquared(c.ClosestPointShape(center), center) > r2) return;
        if (results != null) results[count] = c;
        count++;
    }

    /// <summary>
    /// Called per collider found; returning true ends the walk. The collider may lie outside the
    /// box or come up again, so a visitor does its own stamp and overlap checks.
    /// </summary>
    private delegate bool CellVisitor<TState>(PhysicsWorld world, Collider c, in TState state, ref int count);

    /// <summary>Visits the colliders of every grid cell that <paramref name="box"/> covers (each may repeat; the stamp filters).</summary>
    private void ForEachCell<TState>(in Bounds box, in TState state, ref int count, CellVisitor<TState> visit)
    {
        var min = box.Min;
        var max = box.Max;
        int x0 = CellOf(min.X), y0 = CellOf(min.Y), z0 = CellOf(min.Z);
        int x1 = CellOf(max.X), y1 = CellOf(max.Y), z1 = CellOf(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        // With 30 occupied cells, for example, a box covering 4 x 4 x 4 = 64 takes the list. A
        // count that overflowed to zero or below goes the same way.
        if (cells > m_Cells.Count || cells <= 0)
        {
            // A box larger than the occupied grid: testing every collider is cheaper than walking cells.
            for (int i = 0; i < m_Colliders.Count; i++)
            {
                var c = m_Colliders[i];
                // Callers go through m_Oversized themselves, so the list walk skips those as the
                // cells would.
                if (c.m_Oversized) continue;
                if (visit(this, c, state, ref count)) return;
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            if (!m_Cells.TryGetValue(Key(x, y, z), out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (visit(this, list[i], state, ref count)) return;
            }
        }
    }

    // ---- triggers ----

    private struct Contact
    {
        public Collider A;
        public Collider B;
        public int Frame;
    }

    private readonly struct TriggerEvent
    {
        public TriggerEvent(Collider a, Collider b, bool enter)
        {
            A = a;
            B = b;
            Enter = enter;
        }

        public Collider A { get; }
        public Collider B { get; }
        public bool Enter { get; }
    }

    /// <summary>
    /// Finds the contacts of every live trigger with every other live collider (another trigger included),
    /// then reports new pairs as enter and pairs gone (apart, disabled, deactivated or destroyed) as exit.
    /// </summary>
    public void UpdateTriggers()
    {
        Sync();
        m_ContactFrame++;
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var t = m_Colliders[i];
            if (!t.IsTrigger || !t.IsLive) continue;
            // A new stamp for each trigger, because a collider already met by one trigger must
            // still be compared with the next.
            NextStamp();
            // Marks the trigger as seen so that it does not meet itself in its own cells.
            t.m_QueryStamp = m_Stamp;
            int unused = 0;
            for (int k = 0; k < m_Oversized.Count; k++) VisitContact(this, m_Oversized[k], t, ref unused);
            ForEachCell(t.m_WorldBounds, t, ref unused, static (PhysicsWorld pw, Collider c, in Collider trig, ref int n) =>
            {
                VisitContact(pw, c, trig, ref n);
                return false;
            });
        }

        foreach (var pair in m_Contacts)
        {
            // Pairs met in this pass carry its number, so others have ended, whatever the cause.
            // Their keys are gathered first and removed afterwards, which leaves the table
            // unchanged while it is enumerated.
            if (pair.Value.Frame != m_ContactFrame) m_Stale.Add(pair.Key);
        }
        for (int i = 0; i < m_Stale.Count; i++)
        {
            var contact = m_Contacts[m_Stale[i]];
            m_Contacts.Remove(m_Stale[i]);
            m_Pending.Add(new TriggerEvent(contact.A, contact.B, false));
        }
        m_Stale.Clear();

        // Receivers run after the scan, so colliders they enable, move or disable do not disturb
        // it and count in the next pass. Enter events were queued first and are delivered before
        // the exits.
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var e = m_Pending[i];
            Deliver(e.A, e.B, e.Enter);
            Deliver(e.B, e.A, e.Enter);
        }
        m_Pending.Clear();
    }

    private static void VisitContact(PhysicsWorld pw, Collider c, Collider trigger, ref int count)
    {
        if (c.m_QueryStamp == pw.m_Stamp) return;
        c.m_QueryStamp = pw.m_Stamp;
        // Colliders on the same object form no contact with each other.
        if (!c.IsLive || ReferenceEquals(c.GameObject, trigger.GameObject)) return;
        if (!Geometry.Overlaps(trigger, c)) return;
        // Ordering by id gives a pair one key whichever side finds it: ids 3 and 7 give 3 in the
        // high half and 7 in the low. Two overlapping triggers meet twice in a pass, and the
        // second meeting finds the entry already there.
        var a = trigger.m_Id < c.m_Id ? trigger : c;
        var b = ReferenceEquals(a, trigger) ? c : trigger;
        long key = ((long)a.m_Id << 32) | (uint)b.m_Id;
        // Finds or adds the entry with one lookup. The reference points into the dictionary, so
        // nothing may be added to it before the last use below.
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(pw.m_Contacts, key, out bool exists);
        if (!exists)
        {
            contact.A = a;
            contact.B = b;
            pw.m_Pending.Add(new TriggerEvent(a, b, true));
        }
        // Set for new and known pairs alike; without it a pair would count as ended in this same
        // pass.
        contact.Frame = pw.m_ContactFrame;
    }

    private static void Deliver(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        // A side that is destroyed or inactive hears nothing, but the other side has its own call
        // and can still learn of the exit.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerReceiver receiver || !comps[i].IsActiveAndEnabled) continue;
            // Caught per receiver, so one that throws does not keep the rest, or the remaining
            // events, from being handled.
            try
            {
                if (enter) receiver.OnTriggerEnter(other);
                else receiver.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error("Unhandled exception in {0}.{1} of '{2}': {3}", comps[i].GetType().Name, enter ? "OnTriggerEnter" : "OnTriggerExit", go.Name, ex);
            }
        }
    }

    // ---- debug lines ----

    internal void DrawDebug(DrawList list)
    {
        if (!DebugDraw) return;
        // Brings the shapes up to date, since DebugShapes reads the world fields as they are.
        Sync();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            if (!c.IsLive) continue;
            DebugShapes.Draw(list, c, c.IsTrigger ? DebugTriggerColor : DebugColor);
        }
    }

    /// <summary>
    /// Lets the frame loop run the trigger pass without making Tick part of the public class.
    /// </summary>
    private sealed class TriggerSystem : IFrameSystem
    {
        private readonly PhysicsWorld m_World;

        public TriggerSystem(PhysicsWorld world) => m_World = world;

        public void Tick(EngineCore core) => m_World.UpdateTriggers();
    }

    private sealed class DebugDrawSystem : IFrameSystem
    {
        private readonly PhysicsWorld m_World;

        public DebugDrawSystem(PhysicsWorld world) => m_World = world;

        public void Tick(EngineCore core) => m_World.DrawDebug(core.DrawList);
    }
}
