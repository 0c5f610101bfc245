using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The registry of named AI machines; it ticks every machine once per frame with the scaled frame time and the
/// unscaled time since start-up. A machine that throws is logged and skipped for that frame; the others still run.
/// Ticking allocates nothing: the machines are visited through a list kept beside the map.
/// </summary>
public sealed class AIComponent : Component
{
    private readonly Dictionary<string, AIFsm> m_FsmDictionary = new(StringComparer.Ordinal);
    private readonly List<AIFsm> m_Fsms = new();
    private readonly List<AIFsm> m_Ticking = new();

    /// <summary>The clock the tick reads (the run sets its own); none: the tick does nothing.</summary>
    public TimeState? Time { get; set; }

    public int Count => m_FsmDictionary.Count;

    public bool HasAIFsm(string name) => m_FsmDictionary.ContainsKey(name);

    public AIFsm? GetAIFsm(string name) => m_FsmDictionary.TryGetValue(name, out var f) ? f : null;

    public AIFsm CreateAIFsm(object? owner, string? fsmName, List<AIFsmState>? states)
    {
        if (string.IsNullOrEmpty(fsmName)) throw new AIFsmException("AIFsm => 有限状态机名称不能位空！");
        if (m_FsmDictionary.ContainsKey(fsmName)) throw new AIFsmException($"AIFsm '{fsmName}' 已存在！不能重复创建！.");
        if (owner == null) throw new AIFsmException($"AIFsm '{fsmName}' owner 不能为空.");
        var fsm = new AIFsm(owner, fsmName, states);
        m_FsmDictionary.Add(fsmName, fsm);
        m_Fsms.Add(fsm);
        return fsm;
    }

    public void DestroyAIFsm(AIFsm? fsm)
    {
        if (fsm == null || !m_FsmDictionary.TryGetValue(fsm.Name, out var registered) || !ReferenceEquals(registered, fsm)) return;
        m_FsmDictionary.Remove(fsm.Name);
        m_Fsms.Remove(fsm);
        fsm.Destroy();
    }

    protected override void Update()
    {
        var time = Time;
        if (time == null) return;
        Tick(time.DeltaTime, (float)time.UnscaledTime);
    }

    /// <summary>One tick of every machine registered when it starts; one destroyed meanwhile is not updated.</summary>
    public void Tick(float elapseSeconds, float realElapseSeconds)
    {
        m_Ticking.Clear();
        m_Ticking.AddRange(m_Fsms);
        for (int i = 0; i < m_Ticking.Count; i++)
        {
            var fsm = m_Ticking[i];
            if (fsm.IsDestroyed || fsm.CurrentState == null) continue;
            try
            {
                fsm.CurrentState.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                Log.Error("AI machine '{0}' failed in {1}: {2}", fsm.Name, fsm.CurrentStateId, e);
            }
        }
        m_Ticking.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var f in m_Fsms) f.Destroy();
        m_Fsms.Clear();
        m_FsmDictionary.Clear();
    }
}

/// <summary>A misuse of the AI machines (the framework's exception, with the message that names it).</summary>
public sealed class AIFsmException : Exception
{
    public AIFsmException(string message) : base(message) { }
}
