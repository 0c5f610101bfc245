using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Fsm;

/// <summary>
/// The generic state machines. Every machine is updated once per framework update, in creation order;
/// an exception in one is logged and the others still run.
/// </summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly Dictionary<(Type, string), IFsmTicker> m_Fsms = new();
    private readonly List<IFsmTicker> m_Order = new();
    private readonly List<IFsmTicker> m_Ticking = new();

    public override int Priority => 20;

    public int Count => m_Fsms.Count;

    public IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => CreateFsm(string.Empty, owner, states);

    public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class =>
        CreateFsm(name, owner, (IEnumerable<FsmState<T>>)states);

    /// <summary>Creates and registers a machine; every state's OnInit runs here. A taken name is refused.</summary>
    public IFsm<T> CreateFsm<T>(string name, T owner, IEnumerable<FsmState<T>> states) where T : class
    {
        name ??= string.Empty;
        if (m_Fsms.ContainsKey((typeof(T), name)))
            throw new EngineException($"Already exist FSM '{(name.Length == 0 ? typeof(T).FullName : typeof(T).FullName + "." + name)}'.");
        var fsm = Fsm<T>.Create(name, owner, states);
        m_Fsms.Add((typeof(T), name), fsm);
        m_Order.Add(fsm);
        return fsm;
    }

    public bool HasFsm<T>(string name = "") where T : class => m_Fsms.ContainsKey((typeof(T), name ?? string.Empty));

    public IFsm<T>? GetFsm<T>(string name = "") where T : class =>
        m_Fsms.TryGetValue((typeof(T), name ?? string.Empty), out var f) ? (IFsm<T>)f : null;

    public bool DestroyFsm<T>(string name = "") where T : class => Destroy((typeof(T), name ?? string.Empty));

    public bool DestroyFsm<T>(IFsm<T> fsm) where T : class => fsm != null && Destroy((typeof(T), fsm.Name));

    private bool Destroy((Type, string) key)
    {
        if (!m_Fsms.Remove(key, out var fsm)) return false;
        m_Order.Remove(fsm);
        fsm.Shutdown();
        return true;
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        // Machines may be created or destroyed by a state's update; tick the ones present now.
        m_Ticking.Clear();
        m_Ticking.AddRange(m_Order);
        for (int i = 0; i < m_Ticking.Count; i++)
        {
            var fsm = m_Ticking[i];
            if (fsm.IsDestroyed) continue;
            try
            {
                fsm.Update(elapsed, realElapsed);
            }
            catch (Exception e)
            {
                Log.Error("FSM '{0}' update threw: {1}", fsm.FullName, e);
            }
        }
        m_Ticking.Clear();
    }

    protected internal override void FrameworkShutdown()
    {
        foreach (var fsm in m_Order.ToArray())
        {
            try { fsm.Shutdown(); }
            catch (Exception e) { Log.Error("FSM '{0}' shutdown threw: {1}", fsm.FullName, e); }
        }
        m_Order.Clear();
        m_Fsms.Clear();
    }
}
