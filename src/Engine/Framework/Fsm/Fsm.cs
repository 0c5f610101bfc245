/*
 * Runs one owner's states as a machine with at most one current state. Create registers and
 * initialises the states but leaves the machine idle until Start picks the first one. From then on
 * ChangeState swaps states and Update feeds time to the current one, each through the state's own
 * hooks. States share values through a named data table that survives state changes and is emptied
 * by Shutdown, after which the machine can't be started again.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Variables;

namespace Vexil.Engine.Framework.Fsm;

/// <summary>The state machine behind <see cref="IFsm{T}"/>. Created through <see cref="FsmComponent"/> or directly by a service that ticks it itself.</summary>
public sealed class Fsm<T> : IFsm<T>, IFsmTicker where T : class
{
    /// <summary>
    /// Keyed by the state's exact runtime type, so a lookup by a base class finds nothing.
    /// m_StateOrder holds the same states in the order given, which is the order of OnInit and
    /// OnDestroy.
    /// </summary>
    private readonly Dictionary<Type, FsmState<T>> m_States = new();
    private readonly List<FsmState<T>> m_StateOrder = new();
    private readonly Dictionary<string, Variable> m_Data = new(StringComparer.Ordinal);

    private Fsm(string name, T owner)
    {
        Name = name;
        Owner = owner;
    }

    public static Fsm<T> Create(string name, T owner, IEnumerable<FsmState<T>> states)
    {
        if (owner == null) throw new EngineException("FSM owner is invalid.");
        var fsm = new Fsm<T>(name ?? string.Empty, owner);
        foreach (var state in states ?? throw new EngineException("FSM states is invalid."))
        {
            if (state == null) throw new EngineException("FSM states is invalid.");
            var type = state.GetType();
            if (fsm.m_States.ContainsKey(type))
                throw new EngineException($"FSM '{fsm.FullName}' state '{type.FullName}' is already exist.");
            fsm.m_States.Add(type, state);
            fsm.m_StateOrder.Add(state);
        }
        if (fsm.m_StateOrder.Count == 0) throw new EngineException("FSM states is invalid.");
        // Runs only after the whole set is registered, so a state's OnInit can already find its
        // siblings, even those later in the order.
        foreach (var state in fsm.m_StateOrder) state.OnInit(fsm);
        return fsm;
    }

    public string Name { get; }

    /// <summary>
    /// An owner type Game.Door with the name "Main" gives "Game.Door.Main"; with an empty name it
    /// gives "Game.Door".
    /// </summary>
    public string FullName => string.IsNullOrEmpty(Name) ? typeof(T).FullName! : $"{typeof(T).FullName}.{Name}";

    public T Owner { get; }

    public Type OwnerType => typeof(T);

    public int FsmStateCount => m_StateOrder.Count;

    public bool IsRunning => CurrentState != null;

    public bool IsDestroyed { get; private set; }

    public FsmState<T>? CurrentState { get; private set; }

    public float CurrentStateTime { get; private set; }

    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (IsDestroyed) throw new EngineException($"FSM '{FullName}' is destroyed.");
        if (IsRunning) throw new EngineException($"FSM '{FullName}' is running, can not start again.");
        var state = GetState(stateType) ?? throw new EngineException($"FSM '{FullName}' can not start state '{stateType?.FullName}' which is not exist.");
        CurrentStateTime = 0f;
        // Set before OnEnter, so the entered state sees itself as current and may call ChangeState
        // from there.
        CurrentState = state;
        state.OnEnter(this);
    }

    public bool HasState<TState>() where TState : FsmState<T> => m_States.ContainsKey(typeof(TState));

    public TState? GetState<TState>() where TState : FsmState<T> => GetState(typeof(TState)) as TState;

    public FsmState<T>? GetState(Type stateType) =>
        stateType != null && m_States.TryGetValue(stateType, out var s) ? s : null;

    public FsmState<T>[] GetAllStates() => m_StateOrder.ToArray();

    public void ChangeState<TState>() where TState : FsmState<T> => ChangeState(typeof(TState));

    public void ChangeState(Type stateType)
    {
        if (CurrentState == null) throw new EngineException($"FSM '{FullName}' current state is invalid.");
        // Looked up before the old state is left, so an unknown type throws with the machine
        // unchanged. Naming the current state's own type is allowed: it is left, its time restarts
        // and it is entered again.
        var state = GetState(stateType) ?? throw new EngineException($"FSM '{FullName}' can not change state to '{stateType?.FullName}' which is not exist.");
        // CurrentState and CurrentStateTime still describe the old state during this call.
        CurrentState.OnLeave(this, false);
        CurrentStateTime = 0f;
        CurrentState = state;
        state.OnEnter(this);
    }

    public bool HasData(string name) => m_Data.ContainsKey(CheckName(name));

    /// <summary>
    /// Null means either that the name is absent or that its value is of another type.
    /// </summary>
    public TData? GetData<TData>(string name) where TData : Variable => GetData(name) as TData;

    public Variable? GetData(string name) => m_Data.TryGetValue(CheckName(name), out var v) ? v : null;

    public void SetData<TData>(string name, TData data) where TData : Variable => SetData(name, (Variable)data);

    public void SetData(string name, Variable data) => m_Data[CheckName(name)] = data;

    public bool RemoveData(string name) => m_Data.Remove(CheckName(name));

    /// <summary>Advances the current state by one frame.</summary>
    public void Update(float elapsed, float realElapsed)
    {
        if (CurrentState == null || IsDestroyed) return;
        // Added before OnUpdate, so with steps of 0.5 a state's first update reads 0.5, not 0. If
        // that update changes state, the new one starts at 0 and gets its first OnUpdate on the
        // next call.
        CurrentStateTime += elapsed;
        CurrentState.OnUpdate(this, elapsed, realElapsed);
    }

    /// <summary>Leaves the current state (as a shutdown), destroys every state and drops the data.</summary>
    public void Shutdown()
    {
        if (IsDestroyed) return;
        // Set before any hook runs, so a hook that calls Shutdown again returns at once.
        IsDestroyed = true;
        try
        {
            CurrentState?.OnLeave(this, true);
        }
        finally
        {
            // Runs even if OnLeave threw; that exception reaches the caller once the cleanup is
            // done.
            CurrentState = null;
            CurrentStateTime = 0f;
            foreach (var state in m_StateOrder)
            {
                try { state.OnDestroy(this); }
                catch (Exception e) { Log.Error("FSM '{0}' state '{1}' OnDestroy threw: {2}", FullName, state.GetType().Name, e); }
            }
            // Cleared last, so OnDestroy can still read the shared data.
            m_Data.Clear();
        }
    }

    private static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new EngineException("Data name is invalid.");
        return name;
    }
}

/// <summary>What <see cref="FsmComponent"/> needs of a machine without knowing its owner type.</summary>
internal interface IFsmTicker
{
    string FullName { get; }
    Type OwnerType { get; }
    string Name { get; }
    bool IsDestroyed { get; }
    void Update(float elapsed, float realElapsed);
    void Shutdown();
}
