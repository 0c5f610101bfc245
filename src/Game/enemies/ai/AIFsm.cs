/*
 * Runs a state machine over states given by the caller: the constructor initialises them,
 * SetStartState picks one, Start enters it and ChangeState moves between them. The machine does
 * not tick itself; AIComponent calls OnUpdate on CurrentState, which is null until Start and again
 * after Destroy. States receive the machine in their callbacks and can share named variables
 * through its dictionary, with key names gathered in AIFsmDataKey.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Variables;

namespace VexilGame;

/// <summary>One running AI machine: its states, the current and the last state, its owner and its blackboard.</summary>
public sealed class AIFsm
{
    private AIFsmState? m_LastState;
    private AIFsmState? m_CurrentState;
    private readonly List<AIFsmState> m_StateList = new();
    private readonly string m_Name;
    private readonly object m_Owner;
    private bool m_IsRunning;
    private AIFsmStateId m_StartFsmStateId;
    private readonly Dictionary<string, Variable> m_DataDictionary = new(StringComparer.Ordinal);

    public AIFsm(object owner, string? name, List<AIFsmState>? states)
    {
        if (string.IsNullOrEmpty(name)) throw new AIFsmException("AIFsm => 有限状态机名称不能位空！");
        if (states == null || states.Count == 0) throw new AIFsmException("AIFsm => 有限状态机状态列表不能位空！");
        m_Name = name;
        m_Owner = owner;
        foreach (var state in states)
        {
            if (state == null) throw new AIFsmException("AIFSM => state 为空！");
            m_StateList.Add(state);
            // Runs straight after the add, so with states A, B and C, B's OnInit can find A and B
            // through GetState but not yet C.
            state.OnInit(this);
        }
    }

    public string Name => m_Name;
    public object Owner => m_Owner;
    public bool IsRunning => m_IsRunning;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Stays undefined until the first ChangeState, since Start records no last state.
    /// </summary>
    public AIFsmStateId LastStateId => m_LastState?.StateId ?? AIFsmStateId.AIStateUndefined;
    public AIFsmStateId CurrentStateId => m_CurrentState?.StateId ?? AIFsmStateId.AIStateUndefined;
    public AIFsmState? CurrentState => m_CurrentState;
    public AIFsmState? LastState => m_LastState;
    public int StateCount => m_StateList.Count;
    public AIFsmStateId StartStateId => m_StartFsmStateId;
    public IReadOnlyList<AIFsmState> States => m_StateList;

    public void SetStartState(AIFsmStateId stateId)
    {
        m_StartFsmStateId = stateId;
        if (GetState(stateId) == null) throw new AIFsmException($"AIFSM '{m_Name}' do not exist state '{stateId}'.");
    }

    public void Start()
    {
        if (m_IsRunning) throw new AIFsmException("AIFSM is running, can not start again.");
        var state = GetState(m_StartFsmStateId) ?? throw new AIFsmException($"AIFSM '{m_Name}' can not start state '{m_StartFsmStateId}' which is not exist.");
        // Set before OnEnter so that the state already sees itself as current and can call
        // ChangeState; IsRunning turns true only once OnEnter returns.
        m_CurrentState = state;
        state.OnEnter(this);
        m_IsRunning = true;
    }

    public void ChangeState(AIFsmStateId stateId)
    {
        var current = m_CurrentState ?? throw new AIFsmException("Current state is invalid.");
        // Resolved before anything changes, so an unknown id throws with the current state still
        // active and not left.
        var target = GetState(stateId) ?? throw new AIFsmException($"AIFSM '{m_Name}' can not enter state '{stateId}' which is not exist.");
        // Going from A to B, CurrentState and LastState are both A during A's OnLeave, then B and
        // A during B's OnEnter. Passing the current id leaves and re-enters the same state.
        m_LastState = current;
        current.OnLeave(this);
        m_CurrentState = target;
        target.OnEnter(this);
    }

    public AIFsmState? GetState(AIFsmStateId stateId)
    {
        // The first match in list order wins if two states share an id.
        for (int i = 0; i < m_StateList.Count; i++)
        {
            if (m_StateList[i].StateId == stateId) return m_StateList[i];
        }
        return null;
    }

    private static void CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new AIFsmException("Data name is invalid.");
    }

    public bool HasData(string name)
    {
        CheckName(name);
        return m_DataDictionary.ContainsKey(name);
    }

    public Variable? GetData(string name)
    {
        CheckName(name);
        return m_DataDictionary.TryGetValue(name, out var v) ? v : null;
    }

    public T? GetData<T>(string name) where T : Variable
    {
        CheckName(name);
        if (!m_DataDictionary.TryGetValue(name, out var v)) return null;
        return (T)v; // a variable of another type is a cast failure
    }

    public void SetData(string name, Variable value)
    {
        CheckName(name);
        m_DataDictionary[name] = value;
    }

    public void SetData<T>(string name, T value) where T : Variable
    {
        CheckName(name);
        m_DataDictionary[name] = value;
    }

    /// <summary>Writes an integer into the blackboard, reusing the variable already stored under the key.</summary>
    public void SetInt(string name, int value)
    {
        CheckName(name);
        // Changes the stored object in place, so a VarInt32 fetched earlier goes from 2 to 3 after
        // SetInt(name, 3); a variable of another type is replaced instead.
        if (m_DataDictionary.TryGetValue(name, out var v) && v is VarInt32 i) i.Value = value;
        else m_DataDictionary[name] = new VarInt32 { Value = value };
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Comes before the clearing so that states can still read the blackboard; the current
        // state gets no OnLeave here.
        foreach (var s in m_StateList) s.OnDestroy(this);
        m_StateList.Clear();
        m_DataDictionary.Clear();
        m_CurrentState = null;
        m_IsRunning = false;
        IsDestroyed = true;
    }

    internal void DebugEnter(AIFsmState state) => Log.Debug("{0} Enter => {1}", m_Name, state.StateId);
}

/// <summary>The blackboard keys.</summary>
public static class AIFsmDataKey
{
    public const string ATTACK_TIMES = "ATTACK_TIMES";
    public const string MOVE_NEED_ATTACK_COUNT = "MOVE_NEED_ATTACK_COUNT";
    public const string USE_SKILL_NEED_ATTACK_COUNT = "USE_SKILL_NEED_ATTACK_COUNT";
}
