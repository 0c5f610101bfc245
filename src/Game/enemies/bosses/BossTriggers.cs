using VexilGame;

namespace VexilGame.AI.Trigger;

/// <summary>Base of the boss triggers: binds the machine's owner as a boss (none when the owner is not one).</summary>
public abstract class BossTrigger : AIFsmTrigger
{
    protected VexilBossEnemy? m_Owner;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_Owner = fsm.Owner as VexilBossEnemy;
    }
}

public sealed class AIBossIdleOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossIdleOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsIdle;
}

public sealed class AIBossEnterOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossEnterOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsEnter;
}

/// <summary>Runs the enemy base's summon check, then answers whether a summon is due.</summary>
public sealed class AIBossCallTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossCall;

    public override bool Handle(AIFsm fsm)
    {
        if (m_Owner == null) return false;
        m_Owner.UpdateCallTrigger();
        return m_Owner.IsCall;
    }
}

public sealed class AIBossCallOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossCallOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsCall;
}

public sealed class AIBossEmptyHPTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossEmptyHP;
    public override bool Handle(AIFsm fsm) => m_Owner?.EnemyData == null || m_Owner.EnemyData.HP <= 0;
}

public sealed class AIBossAttackOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossAttackOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsAttack;
}

public sealed class AIBossWaitOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossWaitOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsWait;
}

/// <summary>Base of the two counter triggers: the boss's AI row's attack-count thresholds (move, then skill).</summary>
public abstract class BossCounterTrigger : BossTrigger
{
    protected DRAI? m_AIInfo;
    protected List<int>? m_AttackTimesList;

    public IReadOnlyList<int>? AttackTimesList => m_AttackTimesList;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AIInfo = m_Owner?.EnemyData?.AIInfo;
        m_AttackTimesList = null;
        var text = m_AIInfo?.AttackTimesTriggerList;
        if (!string.IsNullOrEmpty(text))
        {
            m_AttackTimesList = new List<int>();
            EnemyCells.Ints(text, m_AttackTimesList);
        }
    }

    protected static int Counter(AIFsm fsm, string key) => fsm.GetData<Vexil.Engine.Framework.Variables.VarInt32>(key)?.Value ?? 0;
}

/// <summary>Goes on patrol once the attacks counted toward the next move reach the row's move threshold; writes <c>IsMove</c>.</summary>
public sealed class AIBossPatrolStartTrigger : BossCounterTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossPatrolStart;

    public override bool Handle(AIFsm fsm)
    {
        if (m_Owner == null || m_AttackTimesList == null || m_AttackTimesList.Count == 0) return false;
        m_Owner.IsMove = Counter(fsm, AIFsmDataKey.MOVE_NEED_ATTACK_COUNT) >= m_AttackTimesList[0];
        return m_Owner.IsMove;
    }
}

public sealed class AIBossPatrolOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossPatrolOver;
    public override bool Handle(AIFsm fsm) => m_Owner == null || !m_Owner.IsMove;
}

public sealed class AIBossBeFreezTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeFreez;
    public override bool Handle(AIFsm fsm) => m_Owner != null && m_Owner.isFreez;
}

public sealed class AIBossBeFreezOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeFreezOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.isFreez;
}

public sealed class AIBossBeDizzyTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeDizzy;
    public override bool Handle(AIFsm fsm) => m_Owner != null && m_Owner.IsDizzy;
}

public sealed class AIBossBeDizzyOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeDizzyOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsDizzy;
}

public sealed class AIBossBeShacklesTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeShackles;
    public override bool Handle(AIFsm fsm) => m_Owner != null && m_Owner.IsShackLes;
}

public sealed class AIBossBeShacklesOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossBeShacklesOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsShackLes;
}

/// <summary>
/// Casts once the attacks counted toward the next skill reach the threshold: the boss's first-skill interval
/// before its first cast, the row's second number after it; writes <c>IsUseSkill</c> every time it is asked.
/// A row with a single number has no threshold after the first cast: the boss then never casts again.
/// </summary>
public sealed class AIBossUseSkillTrigger : BossCounterTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossUseSkill;

    public override bool Handle(AIFsm fsm)
    {
        if (m_Owner == null || m_AttackTimesList == null || m_AttackTimesList.Count == 0) return false;
        bool first = m_Owner.UseSkillCount <= 0;
        if (!first && m_AttackTimesList.Count < 2)
        {
            m_Owner.IsUseSkill = false;
            return false;
        }
        int threshold = first ? m_Owner.FirstUseSkillInterval : m_AttackTimesList[1];
        m_Owner.IsUseSkill = Counter(fsm, AIFsmDataKey.USE_SKILL_NEED_ATTACK_COUNT) >= threshold;
        return m_Owner.IsUseSkill;
    }
}

public sealed class AIBossUseSkillOverTrigger : BossTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIBossUseSkillOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsUseSkill;
}
