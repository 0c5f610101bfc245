using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Procedures;

namespace VexilGame;

/// <summary>Base of the game's procedures.</summary>
public abstract class ProcedureBase : Vexil.Engine.Framework.Procedures.ProcedureBase
{
}

/// <summary>Every procedure the game registers, the first being the entrance.</summary>
public static class GameProcedures
{
    public static readonly Type Entrance = typeof(ProcedureLaunch);

    public static readonly Type[] All =
    {
        typeof(ProcedureLaunch), typeof(ProcedureSplash), typeof(ProcedurePreload), typeof(ProcedurePrepare),
        typeof(ProcedureMenu), typeof(ProcedureChangeScene), typeof(ProcedureFight),
    };
}
