/*
 * Keeps object pools keyed by object type plus name, and drives them from the framework's update
 * and shutdown. A dictionary answers lookups while a list holds creation order, so creating or
 * destroying a pool must change both. The public create methods funnel into one private method
 * that validates and registers. Passes over the pools walk a copy of the list, because pool code
 * may create or destroy pools meanwhile.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.ObjectPool;

/// <summary>Object pools by object type and name; ticks their automatic release with real time.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    public const int DefaultCapacity = int.MaxValue;
    public const float DefaultExpireTime = float.MaxValue;

    private readonly Dictionary<(Type, string), IObjectPoolBase> m_Pools = new();
    private readonly List<IObjectPoolBase> m_Order = new();
    /// <summary>
    /// Scratch copy of the order list, reused by each update to avoid a new array per frame; filled
    /// and emptied within one pass.
    /// </summary>
    private readonly List<IObjectPoolBase> m_Ticking = new();

    public int Count => m_Pools.Count;

    /// <summary>Every pool, in creation order (for diagnostics such as the soak run's pool census).</summary>
    public IReadOnlyList<IObjectPoolBase> GetAllObjectPools() => m_Order;

    /// <summary>
    /// The expire time doubles as the release interval: passing 60 gives both an expiry and an
    /// interval of 60 seconds.
    /// </summary>
    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name = "", int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = 0)
        where T : ObjectBase => Create<T>(name, false, expireTime, capacity, expireTime, priority);

    public ObjectPool<T> CreateMultiSpawnObjectPool<T>(string name = "", int capacity = DefaultCapacity, float expireTime = DefaultExpireTime, int priority = 0)
        where T : ObjectBase => Create<T>(name, true, expireTime, capacity, expireTime, priority);

    /// <summary>Creates a pool; <paramref name="autoReleaseInterval"/> seconds between automatic releases.</summary>
    public ObjectPool<T> CreateObjectPool<T>(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        where T : ObjectBase => Create<T>(name, allowMultiSpawn, autoReleaseInterval, capacity, expireTime, priority);

    private ObjectPool<T> Create<T>(string name, bool multi, float interval, int capacity, float expire, int priority) where T : ObjectBase
    {
        // Null and the empty string name the same pool; the lookups normalise the same way, so
        // keys match.
        name ??= string.Empty;
        if (capacity < 0) throw new EngineException("Capacity is invalid.");
        if (expire < 0f) throw new EngineException("ExpireTime is invalid.");
        // The key includes the type, so two object types may share a name.
        if (m_Pools.ContainsKey((typeof(T), name))) throw new EngineException($"Already exist object pool '{typeof(T).FullName}.{name}'.");
        var pool = new ObjectPool<T>(name, multi, interval, capacity, expire, priority);
        m_Pools.Add((typeof(T), name), pool);
        m_Order.Add(pool);
        return pool;
    }

    public bool HasObjectPool<T>(string name = "") where T : ObjectBase => m_Pools.ContainsKey((typeof(T), name ?? string.Empty));

    /// <summary>
    /// The cast holds because Create stores an ObjectPool of T under the key for T.
    /// </summary>
    public ObjectPool<T>? GetObjectPool<T>(string name = "") where T : ObjectBase =>
        m_Pools.TryGetValue((typeof(T), name ?? string.Empty), out var p) ? (ObjectPool<T>)p : null;

    /// <summary>Destroys a pool, releasing every object in it as a shutdown.</summary>
    public bool DestroyObjectPool<T>(string name = "") where T : ObjectBase
    {
        if (!m_Pools.Remove((typeof(T), name ?? string.Empty), out var pool)) return false;
        // Unregistered before shutdown, so code run by the shutdown no longer finds this pool.
        m_Order.Remove(pool);
        pool.Shutdown();
        return true;
    }

    public void Release()
    {
        foreach (var p in m_Order.ToArray()) p.Release();
    }

    public void ReleaseAllUnused()
    {
        foreach (var p in m_Order.ToArray()) p.ReleaseAllUnused();
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        m_Ticking.Clear();
        m_Ticking.AddRange(m_Order);
        foreach (var p in m_Ticking)
        {
            // Caught per pool, so one that throws does not keep the rest from ticking.
            try { p.Update(realElapsed); }
            catch (Exception e) { Log.Error("Object pool '{0}' update threw: {1}", p.Name, e); }
        }
        // Drops the references, so a destroyed pool is not kept alive from here.
        m_Ticking.Clear();
    }

    protected internal override void FrameworkShutdown()
    {
        foreach (var p in m_Order.ToArray()) p.Shutdown();
        m_Order.Clear();
        m_Pools.Clear();
    }
}
