using Vexil.Engine.Core;

namespace Vexil.Engine.Tweening;

/// <summary>
/// Owns and ticks the tweens of one engine. Tweens and sequences come from per-type pools and go back
/// to them after they are killed, so steady play allocates nothing for them. A tween created during a
/// tick starts on the next tick. Each tick: every playing tween advances by the scaled frame time (or
/// the real frame time when set to ignore the time scale) times <see cref="TimeScale"/>. A tween whose
/// target object has been destroyed is killed; an exception in a callback is logged and the other tweens
/// still run; a tween whose setter throws is logged and killed.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> m_Active = new(64);
    private readonly Dictionary<Type, Stack<Tween>> m_Pools = new();
    private float m_TimeScale = 1f;
    private bool m_Ticking;
    private uint m_Seed = 0x2545F491u;

    public TweenManager(Logger? logger = null)
    {
        Logger = logger;
    }

    /// <summary>The manager of the current engine, installed on first use.</summary>
    public static TweenManager Current => TweenSystem.Install(EngineCore.RequireCurrent());

    public Logger? Logger { get; set; }

    /// <summary>
    /// When true, killed tweens return to the pools and their objects are reused. Off by default: game code
    /// keeps tween references past a tween's life (to kill it "just in case" later), and with reuse such a
    /// stale reference could kill a newer, unrelated tween. Turn it on only where no reference outlives its tween.
    /// </summary>
    public bool RecycleTweens { get; set; }

    /// <summary>Global speed factor of every tween of this manager (scaled and unscaled alike).</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new EngineException($"Tween time scale must be a non-negative number, got {value}.");
            m_TimeScale = value;
        }
    }

    /// <summary>Top-level tweens alive (nested ones are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_Active)
            {
                if (!t.m_Killed && t.m_Parent == null) n++;
            }
            return n;
        }
    }

    /// <summary>Instances waiting in the pools.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in m_Pools.Values) n += p.Count;
            return n;
        }
    }

    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        var t = Spawn<Tweener<T>>();
        t.Setup(getter, setter, endValue, duration);
        return t;
    }

    /// <summary>Allocation-free form for shortcuts: static accessors acting on <paramref name="state"/>, which is also the target.</summary>
    public Tweener<T> To<T>(object state, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
    {
        var t = Spawn<Tweener<T>>();
        t.Setup(state, getter, setter, endValue, duration);
        t.m_Target = state;
        return t;
    }

    public Sequence Sequence() => Spawn<Sequence>();

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds; the callback's owner is the target.
    /// Delayed calls are never recycled: callers keep them to cancel later, often after they have fired.
    /// </summary>
    public DelayedCallTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        if (callback == null) throw new EngineException("A delayed call needs a callback.");
        var t = Spawn<DelayedCallTween>();
        t.m_Duration = delay < 0f || float.IsNaN(delay) ? 0f : delay;
        t.m_Ease = Ease.Linear;
        t.m_Unscaled = ignoreTimeScale;
        t.m_OnComplete = callback;
        t.m_Target = callback.Target;
        return t;
    }

    internal ShapeTweener Shape() => Spawn<ShapeTweener>();

    /// <summary>Seeds the random directions of shake tweens (the engine's install uses the run's "tween-shakes" stream).</summary>
    public void SeedShakes(int seed)
    {
        m_Seed = unchecked((uint)seed);
        if (m_Seed == 0) m_Seed = 0x2545F491u;
    }

    internal uint NextSeed()
    {
        m_Seed ^= m_Seed << 13;
        m_Seed ^= m_Seed >> 17;
        m_Seed ^= m_Seed << 5;
        return m_Seed;
    }

    internal T Spawn<T>() where T : Tween, new()
    {
        T t;
        if (m_Pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0) t = (T)pool.Pop();
        else t = new T();
        t.m_Manager = this;
        t.Reset();
        m_Active.Add(t);
        return t;
    }

    /// <summary>Advances every playing tween; called once a frame by <see cref="TweenSystem"/>.</summary>
    public void Tick(float scaledDelta, float unscaledDelta)
    {
        if (m_Ticking) throw new EngineException("Tween manager ticked re-entrantly.");
        m_Ticking = true;
        try
        {
            float scaled = scaledDelta * m_TimeScale;
            float unscaled = unscaledDelta * m_TimeScale;
            int count = m_Active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = m_Active[i];
                if (t.m_Killed || t.m_Parent != null) continue;
                if (IsTargetGone(t.m_Target))
                {
                    t.KillNow();
                    continue;
                }
                if (!t.m_Playing) continue;
                try
                {
                    t.Step(t.m_Unscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Logger?.Write(LogLevel.Error, "Tween on {0} failed and was killed: {1}", t.m_Target?.ToString() ?? "(no target)", e);
                    t.KillNow();
                }
            }
        }
        finally
        {
            m_Ticking = false;
            Compact();
        }
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < m_Active.Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !ReferenceEquals(t.m_Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_Active.Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        if (!m_Ticking) Compact();
        return n;
    }

    public int Complete(object target)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < m_Active.Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !ReferenceEquals(t.m_Target, target)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    /// <summary>True when a live top-level tween has this target (and, if asked, is playing).</summary>
    public bool IsTweening(object target, bool alsoCheckIfIsPlaying = false)
    {
        if (target == null) return false;
        foreach (var t in m_Active)
        {
            if (t.m_Killed || t.m_Parent != null || !ReferenceEquals(t.m_Target, target)) continue;
            if (t.m_Complete) continue;
            if (!alsoCheckIfIsPlaying || t.m_Playing) return true;
        }
        return false;
    }

    internal static bool IsTargetGone(object? target) => target switch
    {
        null => false,
        Transform tr => tr.GameObject.IsDestroyed,
        Component c => c.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Active.Count; read++)
        {
            var t = m_Active[read];
            if (t.m_Parent != null && !t.m_Killed) continue; // owned by its sequence now
            if (t.m_Killed)
            {
                if (t.m_Parent == null) Release(t);
                continue;
            }
            m_Active[write++] = t;
        }
        m_Active.RemoveRange(write, m_Active.Count - write);
    }

    private void Release(Tween t, bool ownerRecyclable = false)
    {
        bool recycle = RecycleTweens || ownerRecyclable || t.m_Recyclable;
        if (t is Sequence s)
        {
            for (int i = 0; i < s.NestedCount; i++)
            {
                var nested = s.NestedAt(i);
                if (nested == null) continue;
                nested.m_Parent = null;
                nested.m_Killed = true;
                Release(nested, recycle);
            }
        }
        t.ReleaseReferences();
        if (!recycle || t is DelayedCallTween) return;
        var type = t.GetType();
        if (!m_Pools.TryGetValue(type, out var pool))
        {
            pool = new Stack<Tween>();
            m_Pools[type] = pool;
        }
        pool.Push(t);
    }
}

/// <summary>Ticks the engine's tween manager in <see cref="FramePhase.Tween"/>, after late updates.</summary>
public sealed class TweenSystem : IFrameSystem
{
    public TweenSystem(TweenManager manager)
    {
        Manager = manager;
    }

    public TweenManager Manager { get; }

    /// <summary>Returns the core's manager, creating it and registering its system on first call.</summary>
    public static TweenManager Install(EngineCore core)
    {
        var existing = core.GetService<TweenManager>();
        if (existing != null) return existing;
        var manager = new TweenManager(core.Logger);
        manager.SeedShakes(core.Seeds.Next("tween-shakes"));
        core.SetService(manager);
        core.Loop.Register(FramePhase.Tween, new TweenSystem(manager));
        return manager;
    }

    public void Tick(EngineCore core) => Manager.Tick(core.Time.DeltaTime, core.Time.UnscaledDeltaTime);
}
