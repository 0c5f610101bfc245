using Vexil.Engine.Framework.Fsm;

namespace Vexil.Engine.Framework.Procedures;

/// <summary>
/// Base of every procedure: one state of the application's procedure state machine. The owner passed to
/// each hook is that machine, which also carries the procedure data ("GameMode", "NextProcedure", …).
/// </summary>
public abstract class ProcedureBase : FsmState<ProcedureComponent>
{
}
