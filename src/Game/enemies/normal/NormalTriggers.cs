/*
 * Supplies the yes/no conditions that a normal enemy's state machine uses to change state.
 * NormalEnemyTrigger.OnInit binds the machine's owner, and each Handle then answers from the flags
 * and data that VexilNormalEnemy and its base hold at that moment. Most triggers only read, so the
 * answer can repeat from call to call until something clears the flag. The health and attack-count
 * triggers at the end differ: OnInit parses a threshold list from the enemy's AI row, and a true
 * answer moves them on to another threshold. OnInit therefore has to run before Handle can give a
 * useful answer.
 */
using VexilGame;

namespace VexilGame.AI.Trigger;

/// <summary>Base of the normal-enemy triggers: binds the machine's owner as a normal enemy.</summary>
public abstract class NormalEnemyTrigger : AIFsmTrigger
{
    protected VexilNormalEnemy? m_Owner;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        // An owner of another type becomes null here. The flag triggers then answer false, while
        // the empty-HP and patrol-over triggers answer true because they count a missing owner as
        // finished.
        m_Owner = fsm.Owner as VexilNormalEnemy;
    }

    /// <summary>The owner exists while its entity is shown with data.</summary>
    protected bool OwnerExists => m_Owner != null && m_Owner.EnemyData != null && m_Owner.Available;
}

public sealed class AIEnemyIdleOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyIdleOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsIdle;
}

public sealed class AIEnemyComeShowOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyComeShowOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsComeShow;
}

public sealed class AIEnemyBeHitTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeHit;
    /// <summary>
    /// Freeze and dizziness hold the hit reaction back without clearing IsHit, so a flag still set
    /// when they end lets this trigger answer true then.
    /// </summary>
    public override bool Handle(AIFsm fsm) => OwnerExists && !m_Owner!.isFreez && !m_Owner.IsDizzy && m_Owner.IsHit;
}

public sealed class AIEnemyBeHitOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeHitOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsHit;
}

public sealed class AIEnemyEmptyHPTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyEmptyHP;
    /// <summary>
    /// An owner that is hidden or has lost its data counts as out of health. The OwnerExists test
    /// also has to come first, because it guards the read of EnemyData.
    /// </summary>
    public override bool Handle(AIFsm fsm) => !OwnerExists || m_Owner!.EnemyData!.HP <= 0;
}

public sealed class AIEnemyAttackOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyAttackOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsAttack;
}

public sealed class AIEnemyChangePointOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyChangePointOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsChangePoint;
}

public sealed class AIEnemyWaitOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyWaitOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsWaitNormal;
}

public sealed class AIEnemyPatrolOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyPatrolOver;
    /// <summary>
    /// A missing owner ends the patrol, unlike the other flag-based "over" triggers, which answer
    /// false without one.
    /// </summary>
    public override bool Handle(AIFsm fsm) => !OwnerExists || !m_Owner!.IsPatrol;
}

public sealed class AIEnemyBeFreezTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeFreez;
    public override bool Handle(AIFsm fsm) => OwnerExists && m_Owner!.isFreez;
}

public sealed class AIEnemyBeFreezOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeFreezOver;
    /// <summary>
    /// With no existing owner both freeze triggers answer false, so neither one is the plain
    /// negation of the other.
    /// </summary>
    public override bool Handle(AIFsm fsm) => OwnerExists && !m_Owner!.isFreez;
}

public sealed class AIEnemyBeDizzyTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeDizzy;
    public override bool Handle(AIFsm fsm) => m_Owner != null && m_Owner.IsDizzy;
}

public sealed class AIEnemyBeDizzyOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeDizzyOver;
    public override bool Handle(AIFsm fsm) => m_Owner != null && !m_Owner.IsDizzy;
}

public sealed class AIEnemyBeShacklesTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeShackles;
    public override bool Handle(AIFsm fsm) => OwnerExists && m_Owner!.IsShackLes;
}

public sealed class AIEnemyBeShacklesOverTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyBeShacklesOver;
    public override bool Handle(AIFsm fsm) => OwnerExists && !m_Owner!.IsShackLes;
}

public sealed class AIEnemyFindTargetTrigger : NormalEnemyTrigger
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyFindTarget;
    public override bool Handle(AIFsm fsm) => m_Owner != null && m_Owner.IsFindTarget;
}

/// <summary>True, once per threshold, when the owner's health ratio falls strictly below the next threshold of its AI row.</summary>
public sealed class AIEnemyLessHPTrigger : NormalEnemyTrigger
{
    private DRAI? m_AI;
    /// <summary>
    /// Thresholds in percent that have not fired yet. It stays null when the AI row is missing or
    /// its cell is blank, and Handle then answers false.
    /// </summary>
    private List<int>? m_HPTriggerList;

    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyLessHP;

    public IReadOnlyList<int>? Thresholds => m_HPTriggerList;

    public override void OnInit(AIFsm fsm)
    {
        // The base call sets m_Owner, which the next line reads, so it has to come first.
        base.OnInit(fsm);
        m_AI = m_Owner?.EnemyData?.AIInfo;
        if (!string.IsNullOrWhiteSpace(m_AI?.HPTriggerList)) m_HPTriggerList = EnemyCells.Ints(m_AI!.HPTriggerList);
    }

    public override bool Handle(AIFsm fsm)
    {
        if (m_HPTriggerList == null || m_HPTriggerList.Count == 0 || !OwnerExists) return false;
        // Just the first entry is compared, so the list works as steps when it runs from high to
        // low. With 70 and 30, a ratio of 0.65 fires once and leaves 30; a drop straight to 0.2
        // fires on two successive calls.
        if (m_Owner!.EnemyData!.HPRatio < m_HPTriggerList[0] * 0.01f)
        {
            // Removing the entry is what limits it to one firing, and it also shortens the list
            // seen through Thresholds.
            m_HPTriggerList.RemoveAt(0);
            return true;
        }
        return false;
    }
}

/// <summary>True when the bursts of this attack visit reach a threshold drawn from the AI row; then draws the next.</summary>
public sealed class AIEnemyGreaterAttackTimesTrigger : NormalEnemyTrigger
{
    private DRAI? m_AIInfo;
    private List<int>? m_AttackTimesList;
    /// <summary>
    /// The burst count to reach before the next true answer. It is redrawn after each firing and
    /// stays 0 while there is no list to draw from.
    /// </summary>
    private int m_RandomTimes;

    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AIEnemyGreaterAttackTimes;

    public int RandomTimes => m_RandomTimes;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AIInfo = m_Owner?.EnemyData?.AIInfo;
        if (string.IsNullOrWhiteSpace(m_AIInfo?.AttackTimesTriggerList)) return;
        m_AttackTimesList = EnemyCells.Ints(m_AIInfo!.AttackTimesTriggerList);
        Draw();
    }

    private void Draw()
    {
        var list = m_AttackTimesList!;
        if (list.Count == 0) return;
        var random = m_Owner?.Game?.Context.Random;
        // Without a random source the first entry is taken, so the threshold is then the same on
        // every draw.
        int i = random != null ? random.Range(0, list.Count) : 0;
        m_RandomTimes = list[i];
    }

    public override bool Handle(AIFsm fsm)
    {
        if (!OwnerExists || m_AttackTimesList == null || m_AttackTimesList.Count == 0) return false;
        // The count is kept in the machine's shared data under this key, not in the trigger. Until
        // an entry exists there the answer is false.
        var v = fsm.GetData(AIFsmDataKey.ATTACK_TIMES);
        if (v == null) return false;
        int times = ((Vexil.Engine.Framework.Variables.VarInt32)v).Value;
        // With a drawn threshold of 3, a count of 2 answers false and 3 answers true. The count is
        // not reset here, so if the next draw is 3 or less, the following call fires again unless
        // the count has been changed.
        if (times < m_RandomTimes) return false;
        Draw();
        return true;
    }
}
