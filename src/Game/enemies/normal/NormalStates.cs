/*
 * Holds what a normal enemy does in each state of its machine: idling, waiting, patrolling,
 * changing cover, attacking, being hit or disabled, dying and making its entrance. OnInit binds
 * the enemy once, OnEnter starts the pose or movement and usually raises a flag on the enemy,
 * OnUpdate tests the transitions and advances the work, and OnLeave undoes what entry began. A
 * state does not switch to another itself: it lowers its flag or writes to the blackboard, and
 * CheckTriggers acts on the map built in NormalEnemyAITables. The enemy object is the shared state
 * between them, so a flag left raised or a handler left attached carries over into the next state.
 * Fields survive from one visit to the next unless OnEnter resets them.
 */
using System.Numerics;
using VexilGame;

namespace VexilGame.AI.State;

/// <summary>Base of the normal-enemy states: binds the machine's owner as a normal enemy after the base set-up.</summary>
public abstract class NormalEnemyState : AIFsmState
{
    /// <summary>
    /// Set in OnInit and used without null checks afterwards, so an override of OnInit must call
    /// the base before touching it.
    /// </summary>
    protected VexilNormalEnemy m_Owner = null!;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        // A wrong owner fails here at set-up, rather than as a null reference in the middle of a
        // fight.
        m_Owner = fsm.Owner as VexilNormalEnemy ?? throw new AIFsmException($"AIFSM '{fsm.Name}': the normal-enemy states need a normal enemy as owner.");
    }

    /// <summary>
    /// Read anew on each use and null while the enemy has no actions, hence the conditional calls
    /// in the states.
    /// </summary>
    protected VexilEnemyActions? Action => m_Owner.m_Action;

    /// <summary>
    /// Null without enemy data or without an AI row; the states then fall back to a speed or time
    /// of zero.
    /// </summary>
    protected DRAI? AIInfo => m_Owner.EnemyData?.AIInfo;

    /// <summary>
    /// Measured on the ground plane only. From (0, 0, 0) to (3, 5, 4) the result is 5, so a point
    /// on a step or slope still counts as reached.
    /// </summary>
    protected float Distance(Vector3 point)
    {
        var p = m_Owner.Transform.Position;
        return Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(point.X, 0f, point.Z));
    }
}

public sealed class AIEnemyIdleState : NormalEnemyState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyIdle;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.TurnOnNavMesh();
        Action?.Idle(1f);
        Action?.Move(false, 1f);
        // Lowered on entry, not after a delay: this state keeps no timer of its own.
        m_Owner.IsIdle = false;
        m_Owner.LookAtPlayer();
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner.IsIdle = false;
    }
}

public sealed class AIEnemyWaitState : NormalEnemyState
{
    /// <summary>
    /// Read once from the AI row in OnInit, so every wait of this enemy has the same length.
    /// </summary>
    private float m_WaitTime;
    private float m_Timer;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyWait;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_WaitTime = AIInfo?.WaitTime ?? 0f;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsWaitNormal = true;
        Action?.Idle(1f);
        Action?.Move(false, 1f);
        m_Timer = 0f;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        // Triggers are tested before the timer moves, so a flag lowered below is noticed on the
        // next update at the earliest. With a wait of 1 and steps of 0.5, the third update (1.5)
        // lowers it and the fourth can leave.
        CheckTriggers(fsm);
        m_Timer += elapseSeconds;
        if (m_WaitTime < m_Timer) m_Owner.IsWaitNormal = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner.IsWaitNormal = false;
    }
}

public sealed class AIEnemyPatrolState : NormalEnemyState
{
    /// <summary>
    /// Fetched once in OnInit, unlike the walk-in state, which asks again on every entry.
    /// </summary>
    private List<Vector3> m_MovePosList = null!;
    private float m_MoveSpeed;
    /// <summary>
    /// Kept between visits, so a patrol broken off by a wait or a hit goes on with the following
    /// point.
    /// </summary>
    private int m_Index;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyPatrol;

    public int Index => m_Index;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MovePosList = m_Owner.GetMovePosList();
        m_Index = 0;
        m_MoveSpeed = AIInfo?.PatrolSpeed ?? 0;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        int moveType = m_Owner.SetMoveType();
        m_Owner.IsPatrol = true;
        Action?.SetMoveType(moveType);
        Action?.Move(true, 1f);
        int n = m_MovePosList.Count;
        if (n > 1)
        {
            // Advanced before walking, and each visit covers one leg. With three points the visits
            // head for 1, 2, 0, 1 and so on; the modulo closes the loop.
            m_Index = (m_Index + 1) % n;
            WalkStep();
        }
        else m_Owner.IsPatrol = false;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        // A true result is taken to mean the state was left. Walking on then would order a new
        // move after OnLeave had stopped the enemy.
        if (!CheckTriggers(fsm)) WalkStep();
    }

    private void WalkStep()
    {
        // Covers an empty list, where index 0 is already out of range.
        if (m_Index >= m_MovePosList.Count) return;
        var point = m_MovePosList[m_Index];
        m_Owner.MoveToDestinationByNavMesh(point, m_MoveSpeed, 1f);
        // Coming within 1 on the ground ends the leg; the next point is chosen only on the next
        // entry.
        if (Distance(point) < 1f) m_Owner.IsPatrol = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        Action?.Move(false, 1f);
        m_Owner.StopMoveByNavMesh();
    }
}

/// <summary>Runs to another cover point (never the last one chosen nor one within 1.2 of the enemy).</summary>
public sealed class AIEnemyChangePointState : NormalEnemyState
{
    /// <summary>Draws before the choice gives up on finding a point farther than 1.2 and takes the farthest.</summary>
    public const int MaxDraws = 16;

    private Vector3 m_HidePoint;
    /// <summary>
    /// The point chosen last, kept across visits so that the next choice can exclude it.
    /// </summary>
    private int m_Index;
    private DRAI? m_AIInfo;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyChangePoint;

    public Vector3 HidePoint => m_HidePoint;
    public int Index => m_Index;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AIInfo = AIInfo;
        // No point has this index, so the first choice may take any of them.
        m_Index = -1;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        var points = m_Owner.GetMovePosList();
        // With fewer than two points there is nowhere else to go: the flag drops at once and no
        // movement starts.
        if (points.Count < 2)
        {
            m_Owner.IsChangePoint = false;
            return;
        }
        Action?.SetMoveType(m_Owner.ChangePointType());
        Action?.Move(true, 1f);
        ChooseCoverPoint(points);
        m_Owner.TurnToFace(m_HidePoint, 0.35f);
        m_Owner.MoveToDestinationByNavMesh(m_HidePoint, m_AIInfo?.ChangePointSpeed ?? 0, 1f);
        m_Owner.IsChangePoint = true;
    }

    /// <summary>
    /// A uniform draw, again while it repeats the last point or lies within 1.2 of the enemy. The draws are
    /// bounded: after <see cref="MaxDraws"/> the farthest point other than the last one is taken, so content with
    /// every point close by cannot hold the enemy here for ever.
    /// </summary>
    public void ChooseCoverPoint(List<Vector3> points)
    {
        // The list must not be empty. OnEnter calls this only with two points or more.
        int n = points.Count;
        // Copied because the loop overwrites m_Index with candidates that may prove too near. Only
        // the point of the previous visit is excluded, not those rejected during this one.
        int last = m_Index;
        var random = m_Owner.Game?.Context.Random;
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            // Without a random source the points are tried in order, 0, 1, 2 and round again, so
            // the result is repeatable.
            int i = random != null ? random.Range(0, n) : draw % n;
            // the last point is drawn again (every time, not once: a repeat would keep the enemy where it is)
            if (i == last) continue;
            m_Index = i;
            m_HidePoint = points[i];
            // A near candidate stays stored for now, but either a later draw or the fallback below
            // replaces it.
            if (Distance(m_HidePoint) > 1.2f) return;
        }
        // Reached when no draw was good enough. With points at 0.5, 1.0 and 0.8 and the last
        // choice at index 1, the result is index 2: the farther point is excluded as the last one.
        // On equal distances the lower index wins.
        int best = -1;
        float bestD = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == last && n > 1) continue;
            float d = Distance(points[i]);
            if (d > bestD)
            {
                bestD = d;
                best = i;
            }
        }
        if (best < 0) best = 0;
        m_Index = best;
        m_HidePoint = points[best];
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        CheckTriggers(fsm);
        // Arrival is within 1, less than the 1.2 asked of a drawn point, so a drawn point is not
        // reached the moment it is chosen. A fallback point can already be this close, and then
        // the visit ends on the first update.
        if (m_Owner.IsChangePoint && Distance(m_HidePoint) <= 1f) m_Owner.IsChangePoint = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        Action?.Move(false, 1f);
        m_Owner.StopMoveByNavMesh();
    }
}

/// <summary>Attacks in bursts separated by drawn pauses; counts the bursts of this visit on the blackboard.</summary>
public sealed class AIEnemyAttackState : NormalEnemyState
{
    private AIFsm m_AIFsm = null!;
    /// <summary>
    /// Shots fired in the running burst; set back to zero when the burst ends.
    /// </summary>
    private int m_ShootCount;
    /// <summary>
    /// Shots per burst, drawn once on entry and kept for all bursts of the visit.
    /// </summary>
    private int m_ShootNum;
    private float m_Recoil;
    /// <summary>
    /// Length of the current pause. It starts at zero, so the first update that runs the pause
    /// fires without delay; after that it holds the last value drawn, even across visits.
    /// </summary>
    private float m_ShootInterval;
    private float m_ShootTimer;
    private int m_AttackTimesCount;
    private Vexil.Engine.Core.Transform? m_ShootTargetTrans;
    private bool m_IsFirstAttack;
    /// <summary>
    /// True during the pause between bursts, false while a burst is running. The timer advances
    /// only while it is true.
    /// </summary>
    private bool m_IsAttackInterval;
    private Action? m_OpenFire;
    private Action? m_AttackOver;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyAttack;

    public int ShootNum => m_ShootNum;
    public int ShootCount => m_ShootCount;
    public int AttackTimesCount => m_AttackTimesCount;
    public bool IsAttackInterval => m_IsAttackInterval;
    public float ShootInterval => m_ShootInterval;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AIFsm = fsm;
        m_ShootTimer = 0f;
        m_AttackTimesCount = 0;
        m_IsFirstAttack = true;
        m_ShootInterval = 0f;
        // The same two delegates are kept for the life of the state, so what OnEnter attaches is
        // what RemoveHandlers takes off.
        m_OpenFire = OpenFire;
        m_AttackOver = AttackOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner.IsAttack = true;
        m_Owner.EnemyState = VexilEnemyEnum.ENEMYSTATE.Attack;
        var relay = m_Owner.AnimtaionEvent;
        if (relay != null)
        {
            // The shots come from events of the attack clip, not from OnUpdate. The handlers must
            // come off again on leaving, or clip events would fire the weapon from another state.
            VexilEnemyAnimationEvent.Add(ref relay.WeaponShootAction, m_OpenFire!);
            VexilEnemyAnimationEvent.Add(ref relay.AttackOverAction, m_AttackOver!);
        }
        m_ShootCount = 0;
        m_Recoil = 0f;
        var data = m_Owner.EnemyData;
        if (Action != null) Action.AttackSpeed = data?.m_AtkSpeed ?? 1f;
        m_ShootTargetTrans = m_Owner.Game?.GetPlayerAttackBodyPoint();
        m_IsAttackInterval = true;
        var row = data?.DRVexilEnemy;
        int min = row?.Atk_Continuous_MinNum ?? 1, max = row?.Atk_Continuous_MaxNum ?? 1;
        var random = m_Owner.Game?.Context.Random;
        // The upper bound is exclusive, hence the 1 added. Limits 2 and 4 give 2, 3 or 4 shots; a
        // maximum below the minimum, such as 3 and 1, gives Range(3, 4) and so always 3.
        m_ShootNum = random != null ? random.Range(min, Math.Max(min, max) + 1) : min;
        Action?.Idle(1f);
        m_Owner.LookAtPlayer();
        // Happens at most once per machine, since only OnInit sets the first-attack flag. It must
        // follow the line that opens the pause, because StartBurst closes it again.
        if (AIInfo?.IsFirstTimeImmediatelyAttack == true && m_IsFirstAttack)
        {
            StartBurst();
            m_IsFirstAttack = false;
        }
        // The counter and the blackboard value are cleared together, so bursts of an earlier visit
        // do not count towards the limit of this one.
        m_AttackTimesCount = 0;
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 0);
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        CheckTriggers(fsm);
        var game = m_Owner.Game;
        if (game == null || game.IsPlayerNull)
        {
            m_Owner.IsAttack = false;
            return;
        }
        // Skipping the timer during a burst means the pause is measured from the end of the burst,
        // however long the clip runs.
        if (!m_Owner.IsAttack || !m_IsAttackInterval) return;
        m_ShootTimer += elapseSeconds;
        if (m_ShootTimer >= m_ShootInterval)
        {
            m_ShootTimer = 0f;
            StartBurst();
            // Drawn as the burst starts, for the pause that follows it.
            DrawInterval();
        }
    }

    private void StartBurst()
    {
        // Closed before the clip starts, so no second burst can begin until EndBurst opens the
        // pause again.
        m_IsAttackInterval = false;
        m_Owner.LookAtPlayerNow();
        Action?.Attack(1f);
    }

    private void DrawInterval()
    {
        var data = m_Owner.EnemyData;
        float min = data?.m_AtkIntervalMin ?? 1f, max = data?.m_AtkIntervalMax ?? 1f;
        var random = m_Owner.Game?.Context.Random;
        float t = random?.Value01() ?? 0.5f;
        // A point between the limits plus the owner's extra pause, which may take it past the
        // maximum. Limits 1 and 3 with a draw of 0.25 and an extra 0.5 give 2. Without a random
        // source the midpoint is used.
        m_ShootInterval = min + (max - min) * t + m_Owner.MasterAtkInterval;
    }

    /// <summary>One shot of the burst (the weapon-shoot clip event).</summary>
    public void OpenFire()
    {
        var game = m_Owner.Game;
        // With the player dead the burst is dropped: nothing is fired and it is not counted.
        if (game == null || game.IsPlayerDead)
        {
            m_ShootCount = 0;
            m_Owner.IsAttack = false;
            return;
        }
        m_ShootCount += 1;
        float levelRecoil = m_Owner.WeaponLevelRecoil;
        // Recoil builds up shot by shot over the whole visit. The test comes before the step, so
        // the last step may pass the limit: with a limit of 5 and a step of 2 it goes 2, 4, 6 and
        // stays there.
        if (m_Recoil < levelRecoil)
        {
            m_Recoil += game.Context.FightSetting?.EnemyRecoilNum ?? 0f;
            if (m_Owner.EnemyData != null) m_Owner.EnemyData.Recoil = m_Recoil;
        }
        var dir = game.PlayerTransformPosition - m_Owner.Transform.Position;
        // Normalising a vector of almost no length would give invalid numbers, so within 0.0001 of
        // the player it is passed on as it is.
        if (dir.LengthSquared() > 1e-8f) dir = Vector3.Normalize(dir);
        // Aims at the body point fetched on entry, and asks the game again only if there was none
        // then.
        m_Owner.FireWeapon(dir, m_ShootTargetTrans ?? game.GetPlayerAttackBodyPoint());
        // The last shot ends the burst itself, without waiting for the clip to finish.
        if (m_ShootCount >= m_ShootNum)
        {
            m_ShootCount = 0;
            EndBurst();
        }
        game.Context.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.OpenFire));
    }

    /// <summary>The attack clip ended: the burst ends when its shots are all out.</summary>
    public void AttackOver()
    {
        // After the last shot OpenFire has already cleared the count, so for a burst of three this
        // sees 0 < 3 and returns. That keeps one burst from being counted twice.
        if (m_ShootCount < m_ShootNum) return;
        m_ShootCount = 0;
        EndBurst();
    }

    /// <summary>
    /// Opens the pause again and publishes the new count on the blackboard, where the machine's
    /// transitions can read it.
    /// </summary>
    private void EndBurst()
    {
        m_IsAttackInterval = true;
        Action?.AttackOver();
        m_AttackTimesCount += 1;
        m_AIFsm.SetInt(AIFsmDataKey.ATTACK_TIMES, m_AttackTimesCount);
    }

    private void RemoveHandlers()
    {
        var relay = m_Owner.AnimtaionEvent;
        if (relay == null) return;
        VexilEnemyAnimationEvent.Remove(ref relay.WeaponShootAction, m_OpenFire!);
        VexilEnemyAnimationEvent.Remove(ref relay.AttackOverAction, m_AttackOver!);
    }

    /// <summary>
    /// Also runs when a hit, a status or death cuts a burst short, so the attack pose and the
    /// handlers are cleared in every case.
    /// </summary>
    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner.IsAttack = false;
        Action?.AttackOver();
        RemoveHandlers();
    }

    /// <summary>
    /// A machine can be destroyed in mid-attack, so the handlers are removed here too.
    /// </summary>
    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        RemoveHandlers();
        m_Owner.IsAttack = false;
        m_IsAttackInterval = true;
    }
}

public sealed class AIEnemyHitState : NormalEnemyState
{
    private Action? m_HurtOver;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyHit;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_HurtOver = OnHurtOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        // The hit lasts as long as its clip: no timer runs here, and the clip's end event lowers
        // the flag through OnHurtOver.
        if (m_Owner.AnimtaionEvent != null) VexilEnemyAnimationEvent.Add(ref m_Owner.AnimtaionEvent.HurtOverAction, m_HurtOver!);
        Action?.Hurt(1f);
        m_Owner.IsHit = true;
    }

    public void OnHurtOver() => m_Owner.IsHit = false;

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        if (m_Owner.AnimtaionEvent != null) VexilEnemyAnimationEvent.Remove(ref m_Owner.AnimtaionEvent.HurtOverAction, m_HurtOver!);
        Action?.HurtEnd(1f);
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        // Repeats the removal from OnLeave for a machine destroyed while the hit is still playing.
        if (m_Owner.AnimtaionEvent != null) VexilEnemyAnimationEvent.Remove(ref m_Owner.AnimtaionEvent.HurtOverAction, m_HurtOver!);
        m_Owner.IsHit = false;
    }
}

/// <summary>
/// Base of the dizzy, freeze and shackles states: the duration is the owner's own (set by the hit that caused
/// it), read once on entry, so a later plain hit cannot cut it short.
/// </summary>
public abstract class NormalStatusState : NormalEnemyState
{
    protected float m_Timer;
    protected float m_Duration;

    public float Duration => m_Duration;

    /// <summary>The owner's flag of this status; the state ends when it drops.</summary>
    protected abstract bool Flag { get; set; }

    /// <summary>How long this status lasts, read from the owner when the state starts.</summary>
    protected abstract float OwnerDuration { get; }

    /// <summary>Shows the status's effect on the owner for its duration and sets the pose it holds.</summary>
    protected abstract void StartEffect(float duration);

    /// <summary>Whether the status stops the animation while it lasts (freeze and shackles do, dizzy idles).</summary>
    protected virtual bool HoldsAnimation => true;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        Flag = true;
        m_Timer = 0f;
        // Read before StartEffect, so the effect on screen and the timer run for the same length.
        m_Duration = OwnerDuration;
        StartEffect(m_Duration);
        // Stopped after StartEffect, so that the pose set there is the one held. OnLeave must
        // restore the speed under the same condition.
        if (HoldsAnimation) Action?.SetPlaybackSpeed(0f);
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        CheckTriggers(fsm);
        // Without enemy data or damage info the timer stands still and the status goes on.
        if (m_Owner.EnemyData == null || m_Owner.DamageInfo == null) return;
        m_Timer += elapseSeconds;
        // The comparison is strict: a duration of 2 with steps of 0.5 ends on the fifth update
        // (2.5), not at exactly 2, and the triggers can act on it one update later.
        if (m_Duration < m_Timer) Flag = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        // Needed when death ends the status early, before the timer has lowered the flag.
        Flag = false;
        // A hit taken during the status is forgotten here, so its flag is not carried into the
        // wait that follows.
        m_Owner.IsHit = false;
        if (HoldsAnimation) Action?.SetPlaybackSpeed(1f);
    }
}

public sealed class AIEnemyDizzyState : NormalStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyDizzy;

    protected override bool Flag { get => m_Owner.IsDizzy; set => m_Owner.IsDizzy = value; }

    protected override float OwnerDuration => m_Owner.DizzyTime;

    /// <summary>
    /// The idle clip has to keep playing while the enemy is dizzy, so the playback speed is left
    /// alone on entry and on leaving.
    /// </summary>
    protected override bool HoldsAnimation => false;

    protected override void StartEffect(float duration)
    {
        Action?.Idle(1f);
        m_Owner.DizzyEffect(duration);
    }
}

public sealed class AIEnemyFreezState : NormalStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyFreez;

    protected override bool Flag { get => m_Owner.isFreez; set => m_Owner.isFreez = value; }

    protected override float OwnerDuration => m_Owner.FreezTime;

    /// <summary>
    /// Sets no pose of its own: the base then stops the animation at whatever frame it had reached.
    /// </summary>
    protected override void StartEffect(float duration) => m_Owner.FreezEffect(duration);
}

public sealed class AIEnemyShacklesState : NormalStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyShackles;

    protected override bool Flag { get => m_Owner.IsShackLes; set => m_Owner.IsShackLes = value; }

    protected override float OwnerDuration => m_Owner.ShacklesTime;

    protected override void StartEffect(float duration) => m_Owner.ShacklesEffect(duration);
}

/// <summary>The death sequence, once per life; the state never leaves by itself.</summary>
public sealed class AIEnemyDeadState : NormalEnemyState
{
    public const float DeathDelay = 1.3f;

    /// <summary>
    /// Guards the rewards: a second entry would otherwise pay out gold and experience again. Only
    /// OnInit clears it.
    /// </summary>
    private bool m_BeenDead;
    private AIFsm m_Fsm = null!;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyDead;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_BeenDead = false;
        m_Fsm = fsm;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_BeenDead) return;
        m_BeenDead = true;
        var o = m_Owner;
        o.PlayDeathSound();
        // The state the enemy died in decides how it dies, so this must be read from the machine
        // on entry.
        var last = m_Fsm.LastStateId;
        bool frozen = last == AIFsmStateId.AIEnemyFreez;
        // A frozen or dizzy enemy plays no death clip; a frozen one goes through FrozenDeath
        // instead.
        if (!frozen && last != AIFsmStateId.AIEnemyDizzy)
        {
            int type = o.DamageInfo is { IsGrenadeHurt: true } ? 1 : o.DeathType();
            // Comes last, so an elite enemy gets type 4 even when a grenade killed it. For others
            // a grenade gives 1 and anything else the owner's own choice.
            if (o.IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.EliteMonster)) type = 4;
            Action?.Death(1f, type);
        }
        if (frozen)
        {
            o.HideFreezEffect();
            o.FrozenDeath();
        }
        // A frozen enemy has no clip to wait for, so its delay is zero.
        o.StartDeathRoutine(frozen ? 0f : DeathDelay);
        o.DeathChangeLoakTarget();
        o.DeathFlyGold();
        o.DeathFillingExp();
        o.ResetHpBar();
        o.UpdateShowAttackCollider(false);
    }
}

/// <summary>Runs in to the stop point, with a stop action shortly before arriving.</summary>
public sealed class AIEnemyRunShowState : NormalEnemyState
{
    private Vector3 m_StopPoint;
    private float m_MoveSpeed;
    /// <summary>
    /// Makes the stop action play once per run-in, though the enemy stays within its range for
    /// several updates.
    /// </summary>
    private bool m_IsStoping;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyRunShow;

    public bool IsStoping => m_IsStoping;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MoveSpeed = AIInfo?.ComeShowSpeed ?? 0;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_StopPoint = m_Owner.GetRunShowStopPoint();
        m_Owner.IsComeShow = true;
        m_IsStoping = false;
        Action?.SetMoveType(0);
        Action?.Move(true, 1f);
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckTriggers(fsm)) return;
        m_Owner.MoveToDestinationByNavMesh(m_StopPoint, m_MoveSpeed, 1f);
        float d = Distance(m_StopPoint);
        // The enemy keeps moving after the stop action starts. At a distance of 3.5 the action
        // plays, and at 1.9 the flag drops and the run-in is over; a long step from 4.5 to 1.5
        // does both in one update.
        if (d < 4f && !m_IsStoping)
        {
            StopAction();
            m_IsStoping = true;
        }
        if (d < 2f) m_Owner.IsComeShow = false;
    }

    private void StopAction()
    {
        var text = AIInfo?.EmergencyType;
        // A blank cell skips only the choice of a stop type; the stop itself is still played
        // below.
        if (!string.IsNullOrWhiteSpace(text))
        {
            var list = m_Owner.EmergencyTypes;
            if (list.Count > 0)
            {
                var random = m_Owner.Game?.Context.Random;
                // One of the listed types at random, or the first when there is no random source.
                int value = list[random != null ? random.Range(0, list.Count) : 0];
                Action?.EmergencyType(value);
                if (value == 3) m_Owner.Game?.Context.Audio.PlayGameSound(50062);
            }
        }
        Action?.EmergencyStop(true, 1f);
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner.IsComeShow = false;
        Action?.Move(false, 1f);
        // The move ordered in OnUpdate would otherwise go on into the attack or status that
        // follows.
        m_Owner.StopMoveByNavMesh();
        m_Owner.LookAtPlayer();
    }
}

/// <summary>Walks in along the move points; arrives at the last.</summary>
public sealed class AIEnemyWalkShowState : NormalEnemyState
{
    private List<Vector3> m_MovePosList = null!;
    private float m_MoveSpeed;
    private int m_Index;

    public override AIFsmStateId StateId => AIFsmStateId.AIEnemyWalkShow;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_MoveSpeed = AIInfo?.ComeShowSpeed ?? 0;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_MovePosList = m_Owner.GetMovePosList();
        m_Owner.IsComeShow = true;
        Action?.SetMoveType(1);
        Action?.Move(true, 1f);
        // Each entry starts the route again from the first point, unlike the patrol, which keeps
        // its place.
        m_Index = 0;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        if (CheckTriggers(fsm)) return;
        // Keeps the indexing below in range when there are no points.
        if (m_Index >= m_MovePosList.Count) return;
        var point = m_MovePosList[m_Index];
        m_Owner.MoveToDestinationByNavMesh(point, m_MoveSpeed, 1f);
        if (Distance(point) < 1f)
        {
            // The whole route is walked in one visit, at most one point per update. With three
            // points the index goes 0, 1, 2, and the flag drops only on reaching the third.
            if (m_Index == m_MovePosList.Count - 1) m_Owner.IsComeShow = false;
            else m_Index += 1;
        }
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner.IsComeShow = false;
        Action?.Move(false, 1f);
        m_Owner.StopMoveByNavMesh();
        m_Owner.LookAtPlayer();
    }
}
