/*
 * Gives sniper enemies and bystanders their behaviour in each AI state. On entering, a state
 * starts its animation and movement, and the timed or moving ones raise a flag on the owner, such
 * as IsIdle or IsPatrol, that drops when the activity is over. The base class asks the mapped
 * triggers on each update, and they decide which state follows; the hit state is the exception and
 * finds its own way back. OnInit must come before OnEnter, as it sets the owner and the route or
 * callback that entering uses. AnimAction may be null, and the states then run without animation.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;
using VexilGame.AI.Trigger;

namespace VexilGame.AI.State;

/// <summary>
/// Base of the sniper AI states. Each holds its ordered trigger map itself (the framework's trigger factory knows
/// only the chapter triggers): every update asks the triggers in insertion order and the first that holds moves
/// the machine to its mapped state, as the framework's states do.
/// </summary>
public abstract class SniperAIFsmState : AIFsmState
{
    /// <summary>
    /// A list and not a dictionary, because the position of an entry is its priority.
    /// </summary>
    private readonly List<(AIFsmTrigger Trigger, AIFsmStateId Target)> m_SniperMap = new();

    public IReadOnlyList<(AIFsmTrigger Trigger, AIFsmStateId Target)> SniperMap => m_SniperMap;

    /// <summary>Adds a transition; a trigger id already mapped keeps its first target.</summary>
    public void AddSniperMap(AIFsmTrigger trigger, AIFsmStateId target)
    {
        for (int i = 0; i < m_SniperMap.Count; i++)
        {
            if (m_SniperMap[i].Trigger.TriggerId == trigger.TriggerId) return;
        }
        m_SniperMap.Add((trigger, target));
    }

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        for (int i = 0; i < m_SniperMap.Count; i++) m_SniperMap[i].Trigger.OnInit(fsm);
    }

    /// <summary>True when a trigger moved the machine on.</summary>
    public bool CheckSniperTriggers(AIFsm fsm)
    {
        for (int i = 0; i < m_SniperMap.Count; i++)
        {
            var (trigger, target) = m_SniperMap[i];
            if (!trigger.Handle(fsm)) continue;
            // Returns straight after the change: this state has been left by then, and asking
            // further triggers could move the machine a second time. Callers have to skip the rest
            // of their update on true.
            fsm.ChangeState(target);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Enough for states with no work per update. An override has to call CheckSniperTriggers
    /// itself, or its transitions would stop working.
    /// </summary>
    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds) => CheckSniperTriggers(fsm);
}

/// <summary>A sniper enemy's state: solvers off is aim and look-at off.</summary>
public abstract class SniperEnemyAIState : SniperAIFsmState
{
    protected SniperEnemy m_Owner = null!;

    public override void OnInit(AIFsm fsm)
    {
        // Set before the base call, which initialises the triggers, so the owner is in place by
        // then. The cast throws if the machine's owner is not a SniperEnemy.
        m_Owner = (SniperEnemy)fsm.Owner;
        base.OnInit(fsm);
    }

    protected void SolversOff()
    {
        m_Owner.EnableAimIK(false);
        m_Owner.EnableLookAtIK(false);
    }
}

public sealed class AISniperEnemyIdleState : SniperEnemyAIState
{
    private float m_WaitTime;
    private float m_Timer;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyIdle;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_WaitTime = 3f;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsIdle = true;
        SolversOff();
        m_Owner.AnimAction?.PlayIdle();
        // Restarted on each entry, so an interrupted idle does not shorten the next one.
        m_Timer = 0f;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckSniperTriggers(fsm)) return;
        m_Timer += elapseSeconds;
        // The comparison is strict: with updates of 0.5 s the sum is 3.0 after six and the flag
        // drops on the seventh. As the triggers were asked before this line, they see the lowered
        // flag on the next update at the earliest.
        if (m_Timer > m_WaitTime) m_Owner.IsIdle = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsIdle = false;
        base.OnLeave(fsm);
    }
}

public sealed class AISniperEnemyPatrolState : SniperEnemyAIState
{
    private List<Vector3> m_MovePosList = new();
    private float m_MoveSpeed;
    /// <summary>
    /// Kept between patrols, so each one heads for the point after the last one aimed at.
    /// </summary>
    private int m_Index;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyPatrol;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MovePosList = m_Owner.GetPatrolPosList();
        m_MoveSpeed = 5f;
        m_Index = 0;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsPatrol = true;
        SolversOff();
        m_Owner.AnimAction?.PlayWalk();
        // One patrol is one leg. The index moves on before it is used, so three points are visited
        // as 1, 2, 0, 1. With fewer than two points there is nowhere to go, and the flag drops at
        // once to end the patrol.
        if (m_MovePosList.Count > 1)
        {
            m_Index = (m_Index + 1) % m_MovePosList.Count;
            m_Owner.MoveToDestinationByNavMesh(m_MovePosList[m_Index], m_MoveSpeed, 1f);
        }
        else m_Owner.IsPatrol = false;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckSniperTriggers(fsm)) return;
        // IsPatrol is tested first for a reason: it is up when the route has at least two points,
        // so an empty list is not indexed. Arriving means being closer than 1 unit.
        if (m_Owner.IsPatrol && Vector3.Distance(m_Owner.Transform.Position, m_MovePosList[m_Index]) < 1f) m_Owner.IsPatrol = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsPatrol = false;
        m_Owner.AnimAction?.PlayIdle();
        // The leg may be cut short by a hit or a sighting; without this the enemy would keep
        // walking in the next state.
        m_Owner.StopMoveByNavMesh();
        base.OnLeave(fsm);
    }
}

public sealed class AISniperEnemyBeScaredState : SniperEnemyAIState
{
    private Action? m_OnEnd;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyBeScared;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_OnEnd = () => m_Owner.IsBeScared = false;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        // Raised before the clip starts, so that the end callback, whenever it comes, lowers a
        // flag that is already up.
        m_Owner.IsBeScared = true;
        m_Owner.AnimAction?.PlayBeScared(m_OnEnd!);
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsBeScared = false;
        base.OnLeave(fsm);
    }
}

public sealed class AISniperEnemyAttackState : SniperEnemyAIState
{
    /// <summary>
    /// OnInit sets this to 2, the value OnShot requires before it lets a full burst end the attack.
    /// </summary>
    private int m_AttackType;
    private int m_ShootNum;
    private int m_ShootCount;
    private Action? m_OnShot;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyAttack;

    public int ShootCount => m_ShootCount;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AttackType = 2;
        m_ShootNum = 3;
        m_OnShot = OnShot;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsAttack = true;
        // Each entry fires a full burst, also when a hit cut the last one short.
        m_ShootCount = 0;
        m_Owner.LookAtTarget();
        m_Owner.AnimAction?.PlayAttack(m_OnShot!);
    }

    /// <summary>Half-way through each cycle of the attack clip: one shot; the burst of 3 ends the attack.</summary>
    public void OnShot()
    {
        m_Owner.OpenFire();
        m_ShootCount++;
        // With m_ShootNum at 3, shots one and two leave the flag up; the third makes the count 3
        // and lowers it. The state itself is left later, by a trigger.
        if (m_ShootCount >= m_ShootNum && m_AttackType == 2) m_Owner.IsAttack = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsAttack = false;
        base.OnLeave(fsm);
    }
}

public sealed class AISniperEnemyAttackChangePointState : SniperEnemyAIState
{
    private List<Vector3> m_MovePosList = new();
    private float m_MoveSpeed;
    private int m_Index;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyAttackChangePoint;

    public float MoveSpeed => m_MoveSpeed;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MovePosList = m_Owner.GetAttackChangePointPosList();
        m_Index = 0;
        // Drawn once per machine, so one enemy keeps its running speed while others differ.
        // Without a game the speed is 10.
        m_MoveSpeed = m_Owner.Game?.Context.Random.Range(10, 20) ?? 10;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsAttackChangePoint = true;
        SolversOff();
        m_Owner.AnimAction?.PlayRun();
        // Steps along its points as patrol does, starting with index 1. With fewer than two points
        // the change of place is over at once.
        if (m_MovePosList.Count > 1)
        {
            m_Index = (m_Index + 1) % m_MovePosList.Count;
            m_Owner.MoveToDestinationByNavMesh(m_MovePosList[m_Index], m_MoveSpeed, 1f);
        }
        else m_Owner.IsAttackChangePoint = false;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckSniperTriggers(fsm)) return;
        if (m_Owner.IsAttackChangePoint && Vector3.Distance(m_Owner.Transform.Position, m_MovePosList[m_Index]) < 1f) m_Owner.IsAttackChangePoint = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsAttackChangePoint = false;
        m_Owner.AnimAction?.PlayIdle();
        m_Owner.StopMoveByNavMesh();
        base.OnLeave(fsm);
    }
}

/// <summary>
/// Holds the attack pose with no timer or flag of its own; the inherited update waits for a mapped
/// trigger to end it.
/// </summary>
public sealed class AISniperEnemyAttackStopState : SniperEnemyAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyAttackStop;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.LookAtTarget();
        m_Owner.AnimAction?.PlayAttackPose();
    }
}

public sealed class AISniperEnemyHitState : SniperEnemyAIState
{
    /// <summary>
    /// Kept because the clip's end callback brings no argument, yet has to change the machine's
    /// state.
    /// </summary>
    private AIFsm? m_Fsm;
    private Action? m_OnEnd;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyHit;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_OnEnd = OnHurtEnd;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Fsm = fsm;
        if (m_Owner.AnimAction != null) m_Owner.AnimAction.PlayHurt(m_OnEnd!);
        m_Owner.IsHurt = true;
        SolversOff();
        // Without an animation no callback would come, so the hurt ends here by hand. It comes
        // last because it can change the state at once, and the lines above must not run after
        // that.
        if (m_Owner.AnimAction == null) OnHurtEnd();
    }

    /// <summary>The hurt clip ended: back to the state the hit interrupted, entered afresh.</summary>
    public void OnHurtEnd()
    {
        m_Owner.IsHurt = false;
        var fsm = m_Fsm;
        // The clip may end late, when the machine is destroyed or a blast or death has taken over;
        // changing state then would pull the enemy out of its final state.
        if (fsm == null || fsm.IsDestroyed || fsm.CurrentState != this) return;
        var back = fsm.LastStateId;
        // After a hit during an attack the last state is the attack, and entering it again resets
        // the shot count to 0, so the burst starts over with three shots. With no earlier state
        // recorded the machine stays here.
        if (back != AIFsmStateId.AIStateUndefined) fsm.ChangeState(back);
    }

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsHurt = false;
        base.OnLeave(fsm);
    }
}

public sealed class AISniperEnemyBeBlowUpState : SniperEnemyAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyBeBlowUp;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.AnimAction?.PlayBeBomb(1);
        SolversOff();
    }
}

/// <summary>
/// Mapped without triggers in the enemy's configuration, so the inherited update finds nothing to
/// do and the machine rests here.
/// </summary>
public sealed class AISniperEnemyDeadState : SniperEnemyAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperEnemyDead;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        SolversOff();
        m_Owner.AnimAction?.PlayDead();
    }
}

/// <summary>A bystander's state.</summary>
public abstract class SniperNPCAIState : SniperAIFsmState
{
    protected SniperNPC m_Owner = null!;

    public override void OnInit(AIFsm fsm)
    {
        // Set ahead of the base call for the same reason as in the enemy states; an owner that is
        // not a SniperNPC makes the cast throw.
        m_Owner = (SniperNPC)fsm.Owner;
        base.OnInit(fsm);
    }
}

public sealed class AISniperNPCIdleState : SniperNPCAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperNPCIdle;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.AnimAction?.PlayIdle();
    }
}

public sealed class AISniperNPCRunState : SniperNPCAIState
{
    private List<Vector3> m_MovePosList = new();
    private int m_Index;
    private int m_MoveSpeed;

    public override AIFsmStateId StateId => AIFsmStateId.AISniperNPCRun;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MovePosList = m_Owner.GetMovePosList();
        m_MoveSpeed = 10;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsRunning = true;
        m_Owner.AnimAction?.PlayRun();
        // The first point is drawn at random, so bystanders sharing a route need not run together.
        // With fewer than two points the flag drops and no move is ordered, though the state stays
        // the same.
        if (m_MovePosList.Count > 1)
        {
            m_Index = Random(m_MovePosList.Count);
            StepA();
        }
        else m_Owner.IsRunning = false;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckSniperTriggers(fsm)) return;
        // IsRunning also guards the list: it is up when there are at least two points, so the
        // index in StepA is valid.
        if (m_Owner.IsRunning) StepA();
    }

    private void StepA()
    {
        var target = m_MovePosList[m_Index];
        m_Owner.MoveToDestinationByNavMesh(target, m_MoveSpeed, 1f);
        // The order to move is given again on each update; on coming within 1 unit a new point is
        // drawn, and the next update heads there. The draw may give the same point again, which
        // just costs another update.
        if (Vector3.Distance(m_Owner.Transform.Position, target) < 1f) m_Index = Random(m_MovePosList.Count);
    }

    /// <summary>
    /// Gives an index from 0 upward for a list of count points. Without a game it is 0, the first
    /// point.
    /// </summary>
    private int Random(int count) => m_Owner.Game?.Context.Random.Range(0, count) ?? 0;

    public override void OnLeave(AIFsm fsm)
    {
        m_Owner.IsRunning = false;
        base.OnLeave(fsm);
    }
}

public sealed class AISniperNPCBeBombUpState : SniperNPCAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperNPCBeBombUp;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        // An InvalidOperationException from the animation is logged and goes no further, so the
        // change into this final state still completes. Other exceptions pass through.
        try
        {
            m_Owner.AnimAction?.PlayBeBomb(2);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }
    }
}

public sealed class AISniperNPCDeadState : SniperNPCAIState
{
    public override AIFsmStateId StateId => AIFsmStateId.AISniperNPCDead;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.AnimAction?.PlayDead();
    }
}
