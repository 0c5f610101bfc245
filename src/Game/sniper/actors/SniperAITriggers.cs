/*
 * Tests the conditions on which the state machines of enemies and bystanders act. OnInit must run
 * before Handle: it takes the owner from the machine, and Handle then reads that owner's flags, HP
 * or game state afresh on each call. The triggers here neither change the owner nor remember an
 * earlier answer, so a condition stays true until the entity or the game changes.
 */
using VexilGame;

namespace VexilGame.AI.Trigger;

/// <summary>A sniper trigger that keeps the machine's owner.</summary>
public abstract class SniperAITrigger<TOwner> : AIFsmTrigger where TOwner : Entity
{
    protected TOwner m_Owner = null!;

    /// <summary>
    /// A machine whose owner is of another entity type fails here with an InvalidCastException,
    /// before Handle can run on it.
    /// </summary>
    public override void OnInit(AIFsm fsm) => m_Owner = (TOwner)fsm.Owner;

    /// <summary>The owner still exists as a scene object.</summary>
    protected bool OwnerPresent => m_Owner != null && !m_Owner.GameObject.IsDestroyed;
}

public sealed class AISniperEnemyPatrolOverTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyPatrolOver;
    /// <summary>
    /// SniperEnemy.OnShow clears IsPatrol, so this answers true until something raises the flag.
    /// </summary>
    public override bool Handle(AIFsm fsm) => !m_Owner.IsPatrol;
}

public sealed class AISniperEnemyIdleOverTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyIdleOver;
    public override bool Handle(AIFsm fsm) => !m_Owner.IsIdle;
}

public sealed class AISniperEnemyBeHitTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyBeHit;
    /// <summary>
    /// ApplyDamage raises IsHurt only when HP remains: 100 HP hit for 40 sets it, hit for 100 goes
    /// to OnDead and leaves it as it was.
    /// </summary>
    public override bool Handle(AIFsm fsm) => OwnerPresent && m_Owner.IsHurt;
}

public sealed class AISniperEnemyEmptyHPTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyEmptyHP;
    /// <summary>
    /// HP reads 0 for an enemy without show data, so that enemy counts as dead too.
    /// </summary>
    public override bool Handle(AIFsm fsm) => m_Owner.IsDead;
}

public sealed class AISniperEnemyFindTargetTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyFindTarget;
    /// <summary>
    /// A hero shot raises IsFindTarget whatever the game state, so the state is checked here as
    /// well.
    /// </summary>
    public override bool Handle(AIFsm fsm) =>
        OwnerPresent && m_Owner.Game is { } g && g.SniperGameState == SniperGameStateEnum.Gaming && m_Owner.IsFindTarget;
}

public sealed class AISniperEnemyAttackOverTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyAttackOver;
    public override bool Handle(AIFsm fsm) => !m_Owner.IsAttack;
}

public sealed class AISniperEnemyStopActionTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyStopAction;
    /// <summary>
    /// The comparison takes in victory and each state with a higher value, so the order of
    /// SniperGameStateEnum matters. A missing game or hero gives false.
    /// </summary>
    public override bool Handle(AIFsm fsm) =>
        m_Owner.Game is { Player: not null } g && g.SniperGameState >= SniperGameStateEnum.GameFinishPlayerVictory;
}

public sealed class AISniperEnemyResumeActionTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyResumeAction;
    public override bool Handle(AIFsm fsm) =>
        m_Owner.Game is { Player: not null } g && g.SniperGameState == SniperGameStateEnum.Gaming;
}

public sealed class AISniperEnemyAttackChangePointOverTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyAttackChangePointOver;
    public override bool Handle(AIFsm fsm) => OwnerPresent && !m_Owner.IsAttackChangePoint;
}

public sealed class AISniperEnemyBeBlowUpTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyBeBlowUp;
    public override bool Handle(AIFsm fsm) => OwnerPresent && m_Owner.IsBeBlowUp;
}

public sealed class AISniperEnemyBeScaredOverTrigger : SniperAITrigger<SniperEnemy>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperEnemyBeScaredOver;
    public override bool Handle(AIFsm fsm) => OwnerPresent && !m_Owner.IsBeScared;
}

public sealed class AISniperNPCEmptyHPTrigger : SniperAITrigger<SniperNPC>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperNPCEmptyHP;
    /// <summary>
    /// Looks at HP, not at the reported death: 100 HP hit for 40 fires the death event but leaves
    /// 60, and this stays false.
    /// </summary>
    public override bool Handle(AIFsm fsm) => m_Owner.IsDead;
}

public sealed class AISniperNPCScaredTrigger : SniperAITrigger<SniperNPC>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperNPCScared;
    public override bool Handle(AIFsm fsm) => m_Owner.IsScared;
}

public sealed class AISniperNPCBeBlowUpTrigger : SniperAITrigger<SniperNPC>
{
    public override AIFsmTriggerId TriggerId => AIFsmTriggerId.AISniperNPCBeBlowUp;
    /// <summary>
    /// A blast that empties the HP raises this flag too, so this and the empty-HP trigger can be
    /// true together.
    /// </summary>
    public override bool Handle(AIFsm fsm) => OwnerPresent && m_Owner.IsBeBlowUp;
}
