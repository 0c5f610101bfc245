using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Entities;

/// <summary>
/// Entities of one kind ("Enemy", "Bullet" …) and the pool of their unused instances, per asset.
/// At most <see cref="InstanceCapacity"/> unused instances are kept; every <see cref="InstanceAutoReleaseInterval"/>
/// seconds the ones unused for longer than <see cref="InstanceExpireTime"/> are released.
/// </summary>
public sealed class EntityGroup
{
    private readonly List<Entity> m_Entities = new();
    private readonly Dictionary<string, List<EntityInstance>> m_Pool = new(StringComparer.Ordinal);
    private readonly List<EntityInstance> m_Unused = new();
    private readonly EntityComponent m_Owner;
    private float m_ReleaseTimer;
    private int m_Capacity;

    internal EntityGroup(string name, float autoReleaseInterval, int capacity, float expireTime, int priority, GameObject root, EntityComponent owner)
    {
        Name = name;
        InstanceAutoReleaseInterval = autoReleaseInterval;
        m_Capacity = capacity;
        InstanceExpireTime = expireTime;
        InstancePriority = priority;
        Root = root;
        m_Owner = owner;
    }

    public string Name { get; }

    public float InstanceAutoReleaseInterval { get; set; }

    public int InstanceCapacity
    {
        get => m_Capacity;
        set
        {
            m_Capacity = Math.Max(0, value);
            TrimToCapacity();
        }
    }

    public float InstanceExpireTime { get; set; }

    public int InstancePriority { get; set; }

    /// <summary>The object the group's instances live under while not attached elsewhere.</summary>
    public GameObject Root { get; }

    public int EntityCount => m_Entities.Count;

    /// <summary>Unused instances in the pool.</summary>
    public int PooledInstanceCount => m_Unused.Count;

    public bool HasEntity(string assetName) => GetEntity(assetName) != null;

    public Entity? GetEntity(string assetName)
    {
        foreach (var e in m_Entities)
        {
            if (e.EntityAssetName == assetName) return e;
        }
        return null;
    }

    public Entity? GetEntity(int entityId)
    {
        foreach (var e in m_Entities)
        {
            if (e.Id == entityId) return e;
        }
        return null;
    }

    public void GetEntities(string assetName, List<Entity> results)
    {
        results.Clear();
        foreach (var e in m_Entities)
        {
            if (e.EntityAssetName == assetName) results.Add(e);
        }
    }

    public void GetAllEntities(List<Entity> results)
    {
        results.Clear();
        results.AddRange(m_Entities);
    }

    internal void AddEntity(Entity entity) => m_Entities.Add(entity);

    internal void RemoveEntity(Entity entity) => m_Entities.Remove(entity);

    /// <summary>Instances of the asset the group holds, in use or waiting.</summary>
    internal int InstanceCount(string assetName) => m_Pool.TryGetValue(assetName, out var list) ? list.Count : 0;

    /// <summary>Takes an unused instance of the asset, or null.</summary>
    internal EntityInstance? Spawn(string assetName, double now)
    {
        if (!m_Pool.TryGetValue(assetName, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var inst = list[i];
            if (inst.InUse) continue;
            inst.InUse = true;
            inst.LastUseTime = now;
            m_Unused.Remove(inst);
            return inst;
        }
        return null;
    }

    /// <summary>
    /// Sizes the group's lists for <paramref name="count"/> instances of the asset shown or kept at once (with those
    /// of its other assets), so that reaching that many in play grows nothing.
    /// </summary>
    internal void Reserve(string assetName, int count)
    {
        if (!m_Pool.TryGetValue(assetName, out var list))
        {
            list = new List<EntityInstance>(count);
            m_Pool.Add(assetName, list);
        }
        else if (list.Capacity < count) list.Capacity = count;
        int total = ReservedInstances;
        if (m_Entities.Capacity < total) m_Entities.Capacity = total;
        if (m_Unused.Capacity < total) m_Unused.Capacity = total;
    }

    /// <summary>Instances the group's lists have room for, over all its assets.</summary>
    internal int ReservedInstances
    {
        get
        {
            int total = 0;
            foreach (var l in m_Pool.Values) total += l.Capacity;
            return total;
        }
    }

    internal void Register(EntityInstance instance, double now)
    {
        if (!m_Pool.TryGetValue(instance.AssetName, out var list))
        {
            list = new List<EntityInstance>();
            m_Pool.Add(instance.AssetName, list);
        }
        instance.InUse = true;
        instance.LastUseTime = now;
        list.Add(instance);
    }

    internal void Unspawn(EntityInstance instance, double now)
    {
        instance.InUse = false;
        instance.LastUseTime = now;
        m_Unused.Add(instance);
        TrimToCapacity();
    }

    internal void Update(float realElapsed, double now)
    {
        m_ReleaseTimer += realElapsed;
        if (m_ReleaseTimer < InstanceAutoReleaseInterval) return;
        m_ReleaseTimer = 0f;
        for (int i = m_Unused.Count - 1; i >= 0; i--)
        {
            if (now - m_Unused[i].LastUseTime >= InstanceExpireTime) Release(m_Unused[i]);
        }
    }

    /// <summary>Releases every unused instance.</summary>
    internal void ReleaseAllUnused()
    {
        for (int i = m_Unused.Count - 1; i >= 0; i--) Release(m_Unused[i]);
    }

    private void TrimToCapacity()
    {
        // The oldest unused instances go first.
        while (m_Unused.Count > m_Capacity)
        {
            int oldest = 0;
            for (int i = 1; i < m_Unused.Count; i++)
            {
                if (m_Unused[i].LastUseTime < m_Unused[oldest].LastUseTime) oldest = i;
            }
            Release(m_Unused[oldest]);
        }
    }

    private void Release(EntityInstance instance)
    {
        m_Unused.Remove(instance);
        if (m_Pool.TryGetValue(instance.AssetName, out var list)) list.Remove(instance);
        try
        {
            m_Owner.EntityHelper.ReleaseEntity(instance.Asset, instance.GameObject);
        }
        catch (Exception e)
        {
            Log.Error("Release of entity instance '{0}' failed: {1}", instance.AssetName, e);
        }
    }
}
