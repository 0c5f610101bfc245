using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.ObjectPool;

/// <summary>What the pool component needs of a pool without knowing its object type.</summary>
public interface IObjectPoolBase
{
    string Name { get; }
    Type ObjectType { get; }
    int Count { get; }
    int CanReleaseCount { get; }
    int Capacity { get; set; }
    float ExpireTime { get; set; }
    float AutoReleaseInterval { get; set; }
    void Release();
    void ReleaseAllUnused();
    internal void Update(float realElapsed);
    internal void Shutdown();
}

/// <summary>
/// Objects of one type, looked up by name. A single-spawn pool hands each object to one user at a
/// time; a multi-spawn pool lets an object be spawned again while in use. Every
/// <see cref="AutoReleaseInterval"/> seconds the pool releases unused, unlocked objects that expired or
/// that exceed the capacity (lowest priority, then least recently used, first).
/// </summary>
public sealed class ObjectPool<T> : IObjectPoolBase where T : ObjectBase
{
    private readonly Dictionary<string, List<Entry>> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<object, Entry> m_ByTarget = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> m_Candidates = new();
    private int m_Capacity;
    private float m_ExpireTime;
    private float m_AutoReleaseTime;
    private double m_Now;

    internal ObjectPool(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
    {
        Name = name;
        AllowMultiSpawn = allowMultiSpawn;
        AutoReleaseInterval = autoReleaseInterval;
        m_Capacity = capacity;
        m_ExpireTime = expireTime;
        Priority = priority;
    }

    public string Name { get; }

    public Type ObjectType => typeof(T);

    public bool AllowMultiSpawn { get; }

    public int Priority { get; set; }

    public int Count => m_ByTarget.Count;

    public int CanReleaseCount
    {
        get
        {
            int n = 0;
            foreach (var e in m_ByTarget.Values) if (CanRelease(e)) n++;
            return n;
        }
    }

    public float AutoReleaseInterval { get; set; }

    /// <summary>Objects kept; lowering it releases the surplus at once.</summary>
    public int Capacity
    {
        get => m_Capacity;
        set
        {
            if (value < 0) throw new EngineException("Capacity is invalid.");
            if (m_Capacity == value) return;
            m_Capacity = value;
            Release();
        }
    }

    /// <summary>Unused seconds after which an object may be released.</summary>
    public float ExpireTime
    {
        get => m_ExpireTime;
        set
        {
            if (value < 0f) throw new EngineException("ExpireTime is invalid.");
            if (m_ExpireTime == value) return;
            m_ExpireTime = value;
            Release();
        }
    }

    /// <summary>Adds a newly made object, spawned (in use at once) or waiting.</summary>
    public void Register(T obj, bool spawned)
    {
        if (obj == null) throw new EngineException("Object is invalid.");
        if (m_ByTarget.ContainsKey(obj.Target)) throw new EngineException($"Target '{obj.Name}' of pool '{Name}' is already registered.");
        var entry = new Entry(obj);
        obj.LastUseTime = m_Now;
        if (!m_ByName.TryGetValue(obj.Name, out var list))
        {
            list = new List<Entry>();
            m_ByName.Add(obj.Name, list);
        }
        list.Add(entry);
        m_ByTarget.Add(obj.Target, entry);
        if (spawned)
        {
            entry.SpawnCount = 1;
            obj.OnSpawn();
        }
        if (Count > m_Capacity) Release();
    }

    public bool CanSpawn(string name = "")
    {
        if (!m_ByName.TryGetValue(name ?? string.Empty, out var list)) return false;
        foreach (var e in list)
        {
            if (AllowMultiSpawn || e.SpawnCount == 0) return true;
        }
        return false;
    }

    /// <summary>A free object with the name, now in use, or null when none is free.</summary>
    public T? Spawn(string name = "")
    {
        if (!m_ByName.TryGetValue(name ?? string.Empty, out var list)) return null;
        foreach (var e in list)
        {
            if (!AllowMultiSpawn && e.SpawnCount > 0) continue;
            e.SpawnCount++;
            e.Object.LastUseTime = m_Now;
            e.Object.OnSpawn();
            return e.Object;
        }
        return null;
    }

    public void Unspawn(T obj)
    {
        if (obj == null) throw new EngineException("Object is invalid.");
        Unspawn(obj.Target);
    }

    /// <summary>Gives back an object taken with <see cref="Spawn"/>; unknown or already free targets are refused.</summary>
    public void Unspawn(object target)
    {
        if (target == null || !m_ByTarget.TryGetValue(target, out var e))
            throw new EngineException($"Can not find target in object pool '{Name}'.");
        if (e.SpawnCount <= 0) throw new EngineException($"Target '{e.Object.Name}' of pool '{Name}' is not in use.");
        e.SpawnCount--;
        e.Object.LastUseTime = m_Now;
        e.Object.OnUnspawn();
        if (Count > m_Capacity && e.SpawnCount == 0) Release();
    }

    public void SetLocked(object target, bool locked) => Find(target).Object.Locked = locked;

    public void SetPriority(object target, int priority) => Find(target).Object.Priority = priority;

    public bool IsInUse(object target) => Find(target).SpawnCount > 0;

    /// <summary>Releases one unused object now; false when it is in use, locked or unknown.</summary>
    public bool ReleaseObject(object target)
    {
        if (target == null || !m_ByTarget.TryGetValue(target, out var e)) return false;
        if (!CanRelease(e)) return false;
        Drop(e, false);
        return true;
    }

    /// <summary>Releases expired objects, then the surplus over the capacity.</summary>
    public void Release()
    {
        m_AutoReleaseTime = 0f;
        CollectCandidates();
        double expireBefore = m_ExpireTime >= float.MaxValue ? double.MinValue : m_Now - m_ExpireTime;
        int surplus = Count - m_Capacity;
        for (int i = m_Candidates.Count - 1; i >= 0; i--)
        {
            var e = m_Candidates[i];
            if (e.Object.LastUseTime <= expireBefore)
            {
                m_Candidates.RemoveAt(i);
                Drop(e, false);
                surplus--;
            }
        }
        if (surplus > 0)
        {
            m_Candidates.Sort(static (a, b) => a.Object.Priority != b.Object.Priority
                ? a.Object.Priority.CompareTo(b.Object.Priority)
                : a.Object.LastUseTime.CompareTo(b.Object.LastUseTime));
            for (int i = 0; i < m_Candidates.Count && surplus > 0; i++, surplus--) Drop(m_Candidates[i], false);
        }
        m_Candidates.Clear();
    }

    /// <summary>Releases every object that is unused and unlocked.</summary>
    public void ReleaseAllUnused()
    {
        m_AutoReleaseTime = 0f;
        CollectCandidates();
        foreach (var e in m_Candidates) Drop(e, false);
        m_Candidates.Clear();
    }

    void IObjectPoolBase.Update(float realElapsed)
    {
        m_Now += realElapsed;
        m_AutoReleaseTime += realElapsed;
        if (m_AutoReleaseTime < AutoReleaseInterval) return;
        Release();
    }

    void IObjectPoolBase.Shutdown()
    {
        foreach (var e in m_ByTarget.Values.ToArray()) Drop(e, true);
        m_ByTarget.Clear();
        m_ByName.Clear();
    }

    private Entry Find(object target)
    {
        if (target == null || !m_ByTarget.TryGetValue(target, out var e))
            throw new EngineException($"Can not find target in object pool '{Name}'.");
        return e;
    }

    private static bool CanRelease(Entry e) => e.SpawnCount == 0 && !e.Object.Locked && e.Object.CustomCanReleaseFlag;

    private void CollectCandidates()
    {
        m_Candidates.Clear();
        foreach (var e in m_ByTarget.Values)
        {
            if (CanRelease(e)) m_Candidates.Add(e);
        }
    }

    private void Drop(Entry e, bool isShutdown)
    {
        var obj = e.Object;
        m_ByTarget.Remove(obj.Target);
        if (m_ByName.TryGetValue(obj.Name, out var list))
        {
            list.Remove(e);
            if (list.Count == 0) m_ByName.Remove(obj.Name);
        }
        try
        {
            obj.Release(isShutdown);
        }
        catch (Exception ex)
        {
            Log.Error("Object pool '{0}' release of '{1}' threw: {2}", Name, obj.Name, ex);
        }
        ReferencePool.Release(obj);
    }

    private sealed class Entry
    {
        public Entry(T obj) => Object = obj;
        public readonly T Object;
        public int SpawnCount;
    }
}
