using System.Runtime.CompilerServices;
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework;

/// <summary>
/// The enabled framework components of one world, kept in priority order (then enabling order).
/// The first registry of a world that belongs to the current engine hooks a <see cref="FrameworkSystem"/>
/// into that engine's Framework phase.
/// </summary>
public sealed class FrameworkRegistry
{
    private static readonly ConditionalWeakTable<World, FrameworkRegistry> s_Registries = new();

    private readonly List<FrameworkComponent> m_Components = new();
    private FrameworkComponent[] m_Snapshot = Array.Empty<FrameworkComponent>();
    private bool m_SnapshotDirty;
    private readonly HashSet<FrameworkComponent> m_Members = new();

    private FrameworkRegistry() { }

    public static FrameworkRegistry Of(World world)
    {
        if (s_Registries.TryGetValue(world, out var registry)) return registry;
        registry = new FrameworkRegistry();
        s_Registries.Add(world, registry);
        var core = EngineCore.Current;
        if (core != null && core.World == world) FrameworkSystem.EnsureRegistered(core);
        return registry;
    }

    public IReadOnlyList<FrameworkComponent> Components => m_Components;

    /// <summary>True once <see cref="Shutdown"/> ran; nothing is ticked after that.</summary>
    public bool IsShutdown { get; private set; }

    internal void Add(FrameworkComponent component)
    {
        if (!m_Members.Add(component)) return;
        int i = m_Components.Count;
        while (i > 0 && m_Components[i - 1].Priority > component.Priority) i--;
        m_Components.Insert(i, component);
        m_SnapshotDirty = true;
    }

    internal void Remove(FrameworkComponent component)
    {
        if (!m_Members.Remove(component)) return;
        m_Components.Remove(component);
        m_SnapshotDirty = true;
    }

    public T? Get<T>() where T : FrameworkComponent
    {
        for (int i = 0; i < m_Components.Count; i++)
        {
            if (m_Components[i] is T t) return t;
        }
        return null;
    }

    /// <summary>Ticks every enabled component once; an exception in one is logged and the next still runs.</summary>
    public void Tick(float elapsed, float realElapsed)
    {
        if (IsShutdown) return;
        if (m_SnapshotDirty)
        {
            m_Snapshot = m_Components.ToArray();
            m_SnapshotDirty = false;
        }
        var snapshot = m_Snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            var c = snapshot[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.FrameworkUpdate(elapsed, realElapsed);
            }
            catch (Exception e)
            {
                Log.Error("Unhandled exception in {0}.FrameworkUpdate: {1}", c.GetType().Name, e);
            }
        }
    }

    /// <summary>
    /// Calls every component's shutdown hook once, in priority order (procedures leave first, settings are
    /// saved last); exceptions are logged. Afterwards nothing is ticked.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutdown) return;
        IsShutdown = true;
        foreach (var c in m_Components.ToArray())
        {
            try
            {
                c.FrameworkShutdown();
            }
            catch (Exception e)
            {
                Log.Error("Unhandled exception in {0}.FrameworkShutdown: {1}", c.GetType().Name, e);
            }
        }
    }
}

/// <summary>Ticks the world's framework components in the Framework phase, first of that phase's systems.</summary>
public sealed class FrameworkSystem : IFrameSystem
{
    public const int Order = -1000;

    public static void EnsureRegistered(EngineCore core)
    {
        if (core.GetService<FrameworkSystem>() != null) return;
        var system = new FrameworkSystem();
        core.SetService(system);
        core.Loop.Register(FramePhase.Framework, system, Order);
    }

    public void Tick(EngineCore core) =>
        FrameworkRegistry.Of(core.World).Tick(core.Time.DeltaTime, core.Time.UnscaledDeltaTime);
}
