namespace Vexil.Engine.Framework.Fsm;

/// <summary>
/// One state of a state machine owned by a T. Hooks in the order they are called: OnInit when the
/// machine is created, OnEnter, OnUpdate every framework update while current, OnLeave, OnDestroy
/// when the machine is destroyed.
/// </summary>
public abstract class FsmState<T> where T : class
{
    protected internal virtual void OnInit(IFsm<T> fsm) { }

    protected internal virtual void OnEnter(IFsm<T> fsm) { }

    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapsed, float realElapsed) { }

    /// <param name="isShutdown">True when the machine is being destroyed rather than changing state.</param>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown) { }

    protected internal virtual void OnDestroy(IFsm<T> fsm) { }

    /// <summary>Leaves this state and enters <typeparamref name="TState"/> at once.</summary>
    protected void ChangeState<TState>(IFsm<T> fsm) where TState : FsmState<T> => fsm.ChangeState<TState>();

    protected void ChangeState(IFsm<T> fsm, Type stateType) => fsm.ChangeState(stateType);
}
