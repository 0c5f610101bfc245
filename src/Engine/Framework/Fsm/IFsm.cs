using Vexil.Engine.Framework.Variables;

namespace Vexil.Engine.Framework.Fsm;

/// <summary>A state machine owned by a T, with its states and a data store.</summary>
public interface IFsm<T> where T : class
{
    string Name { get; }

    /// <summary>Owner type and name, e.g. "VexilGame.SniperGame.Main".</summary>
    string FullName { get; }

    T Owner { get; }

    int FsmStateCount { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    FsmState<T>? CurrentState { get; }

    /// <summary>Scaled seconds spent in the current state.</summary>
    float CurrentStateTime { get; }

    void Start<TState>() where TState : FsmState<T>;

    void Start(Type stateType);

    bool HasState<TState>() where TState : FsmState<T>;

    TState? GetState<TState>() where TState : FsmState<T>;

    FsmState<T>? GetState(Type stateType);

    FsmState<T>[] GetAllStates();

    /// <summary>Leaves the current state, then enters the given one, within this call.</summary>
    void ChangeState<TState>() where TState : FsmState<T>;

    void ChangeState(Type stateType);

    bool HasData(string name);

    /// <summary>The stored variable, or null when there is none (or it is of another type).</summary>
    TData? GetData<TData>(string name) where TData : Variable;

    Variable? GetData(string name);

    void SetData<TData>(string name, TData data) where TData : Variable;

    void SetData(string name, Variable data);

    bool RemoveData(string name);
}
