using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Events;

/// <summary>An object that can be handed back to the <see cref="ReferencePool"/>; <see cref="Clear"/> resets it for reuse.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>
/// Pools of reusable objects by type. <see cref="Release"/> clears the object before it goes back;
/// releasing an object that is already in the pool is refused.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Collection> s_Collections = new();

    public static T Acquire<T>() where T : class, IReference, new() => (T)Get(typeof(T)).Acquire(static () => new T());

    public static IReference Acquire(Type type)
    {
        if (type == null || !typeof(IReference).IsAssignableFrom(type) || type.IsAbstract)
            throw new EngineException($"Type '{type?.FullName}' is not a concrete reference type.");
        return Get(type).Acquire(() => (IReference)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Makes the pool hold at least <paramref name="count"/> waiting objects of the type, so that as many handed out
    /// at once for the first time allocate nothing then.
    /// </summary>
    public static void Reserve<T>(int count) where T : class, IReference, new() => Get(typeof(T)).Reserve(count, static () => new T());

    /// <summary>Clears the object and keeps it for the next <see cref="Acquire{T}"/>.</summary>
    public static void Release(IReference reference)
    {
        if (reference == null) throw new EngineException("Reference is invalid.");
        Get(reference.GetType()).Release(reference);
    }

    /// <summary>Objects of this type waiting in the pool.</summary>
    public static int GetUnusedCount(Type type) => Get(type).UnusedCount;

    /// <summary>Objects of this type handed out and not yet released.</summary>
    public static int GetUsingCount(Type type) => Get(type).UsingCount;

    /// <summary>Drops the waiting objects of one type.</summary>
    public static void RemoveAll(Type type) => Get(type).RemoveAll();

    private static Collection Get(Type type)
    {
        lock (s_Collections)
        {
            if (!s_Collections.TryGetValue(type, out var c))
            {
                c = new Collection(type);
                s_Collections.Add(type, c);
            }
            return c;
        }
    }

    private sealed class Collection
    {
        private readonly Type m_Type;
        // Room for a fight's worth of free objects from the start, so that a new peak of shows (effects, shot
        // data, event arguments) coming back does not grow the free lists mid-frame.
        private const int FreeRoom = 64;
        private readonly Stack<IReference> m_Free = new(FreeRoom);
        private readonly HashSet<IReference> m_FreeSet = new(FreeRoom, ReferenceEqualityComparer.Instance);
        private int m_Using;

        public Collection(Type type) => m_Type = type;

        public int UnusedCount { get { lock (this) return m_Free.Count; } }

        public int UsingCount { get { lock (this) return m_Using; } }

        public IReference Acquire(Func<IReference> create)
        {
            lock (this)
            {
                m_Using++;
                if (m_Free.Count > 0)
                {
                    var r = m_Free.Pop();
                    m_FreeSet.Remove(r);
                    return r;
                }
            }
            return create();
        }

        public void Reserve(int count, Func<IReference> create)
        {
            lock (this)
            {
                while (m_Free.Count < count)
                {
                    var r = create();
                    m_FreeSet.Add(r);
                    m_Free.Push(r);
                }
            }
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            lock (this)
            {
                if (!m_FreeSet.Add(reference))
                    throw new EngineException($"The reference of type '{m_Type.FullName}' has been released already.");
                m_Free.Push(reference);
                if (m_Using > 0) m_Using--;
            }
        }

        public void RemoveAll()
        {
            lock (this)
            {
                m_Free.Clear();
                m_FreeSet.Clear();
            }
        }
    }
}
