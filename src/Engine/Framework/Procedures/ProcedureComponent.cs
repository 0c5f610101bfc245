using Vexil.Engine.Core;
using Vexil.Engine.Framework.Fsm;

namespace Vexil.Engine.Framework.Procedures;

/// <summary>
/// Runs the procedures. The available procedures and the entrance procedure are set in the main scene
/// (full type names) or in code with <see cref="SetProcedures"/> before the component starts. The entrance
/// procedure is entered at the first framework update after the component started, so every component of
/// the main scene has started first; from then on the current procedure is updated first in every framework update.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private Fsm<ProcedureComponent>? m_Fsm;
    private List<ProcedureBase>? m_Procedures;
    private Type? m_EntranceType;
    private bool m_StartPending;

    /// <summary>Full type names of the procedures to create (scene field).</summary>
    public string[] AvailableProcedureTypeNames = Array.Empty<string>();

    /// <summary>Full type name of the first procedure (scene field).</summary>
    public string EntranceProcedureTypeName = string.Empty;

    // First of the framework services, before the event pool (10) delivers: events a procedure fires are seen this frame.
    public override int Priority => 0;

    /// <summary>The procedure state machine; null before start.</summary>
    public IFsm<ProcedureComponent>? ProcedureFsm => m_Fsm;

    public ProcedureBase? CurrentProcedure => m_Fsm?.CurrentState as ProcedureBase;

    /// <summary>Scaled seconds spent in the current procedure.</summary>
    public float CurrentProcedureTime => m_Fsm?.CurrentStateTime ?? 0f;

    /// <summary>Supplies the procedures in code instead of the scene's type names.</summary>
    public void SetProcedures(IEnumerable<ProcedureBase> procedures, Type entranceProcedureType)
    {
        if (m_Fsm != null) throw new EngineException("Procedures are already running.");
        m_Procedures = procedures.ToList();
        m_EntranceType = entranceProcedureType;
    }

    public bool HasProcedure<T>() where T : ProcedureBase => m_Fsm?.HasState<T>() ?? false;

    public T? GetProcedure<T>() where T : ProcedureBase => m_Fsm?.GetState<T>();

    protected override void Start()
    {
        try
        {
            CreateMachine();
            m_StartPending = true;
        }
        catch (Exception e)
        {
            Log.Fatal("Procedures can not start: {0}", e.Message);
        }
    }

    private void CreateMachine()
    {
        var procedures = m_Procedures;
        var entrance = m_EntranceType;
        if (procedures == null)
        {
            procedures = new List<ProcedureBase>();
            foreach (var name in AvailableProcedureTypeNames)
            {
                var type = TypeLookup.Find(name);
                if (type == null || !typeof(ProcedureBase).IsAssignableFrom(type) || type.IsAbstract)
                    throw new EngineException($"Can not find procedure type '{name}'.");
                procedures.Add((ProcedureBase)Activator.CreateInstance(type)!);
            }
            entrance = string.IsNullOrEmpty(EntranceProcedureTypeName) ? null : TypeLookup.Find(EntranceProcedureTypeName);
            if (entrance == null) throw new EngineException($"Entrance procedure '{EntranceProcedureTypeName}' is invalid.");
        }
        if (entrance == null || !procedures.Any(p => p.GetType() == entrance))
            throw new EngineException($"Entrance procedure '{entrance?.FullName}' is not one of the available procedures.");
        m_Fsm = Fsm<ProcedureComponent>.Create(string.Empty, this, procedures);
        m_EntranceType = entrance;
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (m_Fsm == null) return;
        if (m_StartPending)
        {
            m_StartPending = false;
            m_Fsm.Start(m_EntranceType!);
        }
        m_Fsm.Update(elapsed, realElapsed);
    }

    protected internal override void FrameworkShutdown()
    {
        m_StartPending = false;
        m_Fsm?.Shutdown();
    }
}
