namespace VexilGame;

/// <summary>
/// Base of every AI state: an ordered map from trigger ids to target states with one trigger object per mapped
/// id. While the state is current its triggers are asked in map order and the first that answers true moves
/// the machine on. One state object belongs to one machine.
/// </summary>
public abstract class AIFsmState
{
    private readonly List<(AIFsmTriggerId Trigger, AIFsmStateId Target)> m_Map = new();
    private readonly List<AIFsmTrigger> m_TriggerList = new();
    private string? m_EnterLine;

    public abstract AIFsmStateId StateId { get; }

    public int MapCount => m_Map.Count;

    public (AIFsmTriggerId Trigger, AIFsmStateId Target) MapAt(int index) => m_Map[index];

    public IReadOnlyList<AIFsmTrigger> Triggers => m_TriggerList;

    /// <summary>Adds a transition; a trigger id already mapped keeps its first target.</summary>
    public void AddMap(AIFsmTriggerId triggerId, AIFsmStateId stateId)
    {
        for (int i = 0; i < m_Map.Count; i++)
        {
            if (m_Map[i].Trigger == triggerId) return;
        }
        if (GetTrigger(triggerId) == null) m_TriggerList.Add(AIFsmActivator.CreateTrigger(triggerId));
        m_Map.Add((triggerId, stateId));
    }

    public AIFsmTrigger? GetTrigger(AIFsmTriggerId triggerId)
    {
        for (int i = 0; i < m_TriggerList.Count; i++)
        {
            if (m_TriggerList[i].TriggerId == triggerId) return m_TriggerList[i];
        }
        return null;
    }

    /// <summary>Asks the triggers in map order; the first true one changes the machine's state and ends the check.</summary>
    public bool CheckTriggers(AIFsm fsm)
    {
        if (m_Map.Count == 0) return false;
        for (int i = 0; i < m_Map.Count; i++)
        {
            var (triggerId, target) = m_Map[i];
            var trigger = GetTrigger(triggerId) ?? throw new AIFsmException("Trigger is null,TriggerId:" + triggerId);
            if (trigger.Handle(fsm))
            {
                fsm.ChangeState(target);
                return true;
            }
        }
        return false;
    }

    public virtual void OnInit(AIFsm fsm)
    {
        for (int i = 0; i < m_TriggerList.Count; i++) m_TriggerList[i].OnInit(fsm);
    }

    /// <summary>Writes "{machine} Enter => {state}" to the debug log on every entry; off by default, since logging allocates on a steady battle's frames.</summary>
    public static bool LogStateChanges { get; set; }

    public virtual void OnEnter(AIFsm fsm)
    {
        if (!LogStateChanges) return;
        m_EnterLine ??= fsm.Name + " Enter => " + StateId;
        Vexil.Engine.Core.Log.Debug(m_EnterLine);
    }

    public virtual void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds) => CheckTriggers(fsm);

    public virtual void OnLeave(AIFsm fsm) { }

    public virtual void OnDestroy(AIFsm fsm) { }
}

/// <summary>Base of every AI trigger: a small test that tells its state when to hand over.</summary>
public abstract class AIFsmTrigger
{
    public abstract AIFsmTriggerId TriggerId { get; }

    public virtual void OnInit(AIFsm fsm) { }

    public abstract bool Handle(AIFsm fsm);
}
