/*
 * Implements what a boss does in each state of its machine. OnInit binds the owner; OnEnter sets
 * flags on the boss, starts an animation and, where clip events matter, subscribes to the boss's
 * animation relay; OnUpdate asks the triggers; OnLeave undoes what entry set up. Timers and clip
 * events mark the end of an activity by clearing a flag on the boss, while the change of state
 * itself comes from the triggers in the state's map. The attack, patrol, skill and wait states
 * also share two pacing counters kept in the machine's data.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.AI.State;

/// <summary>Base of the boss states: binds the machine's owner as a boss (none when the owner is not one).</summary>
public abstract class BossState : AIFsmState
{
    /// <summary>
    /// Set in OnInit, so a derived state must call base.OnInit before it reads the owner.
    /// </summary>
    protected VexilBossEnemy? m_Owner;

    public override void OnInit(AIFsm fsm)
    {
        // The triggers are initialized here, before m_Owner is set, so a trigger's OnInit cannot
        // count on the state's owner being bound.
        base.OnInit(fsm);
        m_Owner = fsm.Owner as VexilBossEnemy;
    }

    /// <summary>
    /// This and the next two properties are read through the owner at each use and give null when
    /// there is no boss, which is why callers use ?. or take a local copy first.
    /// </summary>
    protected VexilBossActions? Actions => m_Owner?.Actions;

    protected VexilBossAnimationEvent? Relay => m_Owner?.AnimationEvent;

    protected ChapterGame? Game => m_Owner?.Game;

    /// <summary>The boss is dead, frozen, dizzy or shackled.</summary>
    protected bool IsHeld => m_Owner == null || m_Owner.IsDead || m_Owner.isFreez || m_Owner.IsDizzy || m_Owner.IsShackLes;

    /// <summary>
    /// A key that has no value yet counts as 0.
    /// </summary>
    protected static int Counter(AIFsm fsm, string key) => fsm.GetData<Vexil.Engine.Framework.Variables.VarInt32>(key)?.Value ?? 0;
}

/// <summary>Stands for one update (or summons first, in configuration 1).</summary>
public sealed class AIBossIdleState : BossState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIBossIdle;

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_Owner == null) return;
        Actions?.Ani_Idle();
        // The flag is cleared on entry and not after a timer, so idling has no length of its own.
        m_Owner.IsIdle = false;
        m_Owner.LookAtPlayer();
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        if (m_Owner != null) m_Owner.IsIdle = false;
    }
}

/// <summary>The entrance animation (configuration 2); over at its clip's "EnterOver".</summary>
public sealed class AIBossEnterState : BossState
{
    private Action? m_OnEnterOver;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossEnter;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        // One delegate made here serves each += and -=, so entering the state again allocates no
        // new one.
        m_OnEnterOver = OnEnterOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_Owner == null) return;
        // Subscribes before the animation starts, so an event raised early in the clip is not
        // missed.
        if (Relay != null) Relay.EnterOverAction += m_OnEnterOver!;
        m_Owner.IsEnter = true;
        Actions?.Ani_Enter(true);
    }

    public void OnEnterOver()
    {
        if (m_Owner != null) m_Owner.IsEnter = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        if (Relay != null) Relay.EnterOverAction -= m_OnEnterOver!;
        if (m_Owner != null) m_Owner.IsEnter = false;
        Actions?.Ani_Enter(false);
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        // Covers a machine destroyed during the entrance. After a normal leave the handler is
        // already gone, and removing it again does nothing.
        if (Relay != null) Relay.EnterOverAction -= m_OnEnterOver!;
    }
}

/// <summary>Stands facing the hero for the AI row's wait time; sets the pacing counters to 0 when the machine is built.</summary>
public sealed class AIBossWaitState : BossState
{
    /// <summary>
    /// Read once in OnInit and 0 without an AI row; a later change of the row does not reach this
    /// state.
    /// </summary>
    private float m_WaitTime;
    private float m_Timer;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossWait;

    public float WaitTime => m_WaitTime;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        // The other states tolerate a missing boss, this one refuses it. The m_Owner! in its other
        // methods rests on this check.
        if (m_Owner == null) throw new AIFsmException($"AIFSM '{fsm.Name}': the boss wait state needs a boss as owner.");
        m_WaitTime = m_Owner.EnemyData?.AIInfo?.WaitTime ?? 0f;
        // Makes both counters exist from the start. Attack bursts raise them; entering the patrol
        // state resets the first and entering the skill state the second.
        fsm.SetInt(AIFsmDataKey.MOVE_NEED_ATTACK_COUNT, 0);
        fsm.SetInt(AIFsmDataKey.USE_SKILL_NEED_ATTACK_COUNT, 0);
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        m_Owner!.IsWait = true;
        Actions?.Ani_Idle();
        m_Timer = 0f;
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        // Triggers are asked before the timer moves, so a wait that runs out in this update can be
        // noticed in the next one at the earliest.
        CheckTriggers(fsm);
        m_Timer += elapseSeconds;
        // The comparison is strict. With a wait time of 1 and updates of 0.25, the timer reaches
        // exactly 1 in the fourth update and the flag falls in the fifth, at 1.25.
        if (m_WaitTime < m_Timer) m_Owner!.IsWait = false;
        m_Owner!.LookAtPlayer();
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        m_Owner!.IsWait = false;
    }
}

/// <summary>Plays the call animation and summons at its "CallEnemy" (configuration 1).</summary>
public sealed class AIBossCallState : BossState
{
    private Action? m_CallEnemy, m_CallEnemyOver;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossCall;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_CallEnemy = CallEnemy;
        m_CallEnemyOver = CallEnemyOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_Owner == null) return;
        // Must come before the animation, whose clip events do the summoning and end the call.
        Subscribe(true);
        m_Owner.IsCall = true;
        Actions?.Ani_CallEnemy(true);
        m_Owner.CallEnemyEffect();
    }

    public void CallEnemy()
    {
        if (m_Owner == null) return;
        m_Owner.CallEnemy();
        // Counts the summoning events handled, not the enemies that appeared; the count lives on
        // the boss and is not reset by this state.
        m_Owner.CallSuccessCount += 1;
    }

    public void CallEnemyOver()
    {
        if (m_Owner != null) m_Owner.IsCall = false;
    }

    /// <summary>
    /// Adds or removes both handlers together, so entry and exit stay in balance.
    /// </summary>
    private void Subscribe(bool on)
    {
        var r = Relay;
        if (r == null) return;
        if (on)
        {
            r.CallEnemyAction += m_CallEnemy!;
            r.CallEnemyOverAction += m_CallEnemyOver!;
        }
        else
        {
            r.CallEnemyAction -= m_CallEnemy!;
            r.CallEnemyOverAction -= m_CallEnemyOver!;
        }
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        // Unsubscribes first, so a late clip event cannot summon after the state has been left.
        Subscribe(false);
        Actions?.Ani_CallEnemy(false);
        if (m_Owner != null) m_Owner.IsCall = false;
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        Subscribe(false);
    }
}

/// <summary>
/// Fires bursts at the hero. Each burst that ends adds the number of bursts finished so far in this visit to
/// both pacing counters, so k bursts in one visit add k(k + 1)/2 to each.
/// </summary>
public sealed class AIBossAttackState : BossState
{
    private AIFsm m_AIFsm = null!;
    /// <summary>
    /// Shots in the current burst, from both weapons together.
    /// </summary>
    private int m_ShootCount;
    /// <summary>
    /// Runs between bursts, not during one. OnEnter does not reset it or the interval, so a new
    /// visit goes on with the pause left from the last one; in the first visit the interval is 0
    /// and a burst can start in the first update.
    /// </summary>
    private float m_ShootTimeCount;
    private float m_Recoil;
    private float m_ShootInterval;
    private int m_ShootNum;
    private int m_AttackTimesCount;
    /// <summary>
    /// True while the boss pauses between bursts, false from the start of a burst until EndBurst.
    /// </summary>
    private bool m_IsAttackInterval;
    private Action? m_OnFire, m_OnFire2, m_OnAttackOver;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossAttack;

    public int ShootCount => m_ShootCount;
    public int ShootNum => m_ShootNum;
    public int AttackTimesCount => m_AttackTimesCount;
    public bool IsAttackInterval => m_IsAttackInterval;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_AIFsm = fsm;
        m_AttackTimesCount = 0;
        m_OnFire = OnFire;
        m_OnFire2 = OnFire2;
        m_OnAttackOver = OnAttackOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_Owner == null) return;
        m_Recoil = 0f;
        var row = m_Owner.EnemyData?.DRVexilEnemy;
        // The maximum is raised to the minimum if the row has it lower: 3 and 2 become 3 and 3, so
        // the call below is Range(3, 4). Without a row both are 1.
        int min = row?.Atk_Continuous_MinNum ?? 1, max = Math.Max(min, row?.Atk_Continuous_MaxNum ?? 1);
        var random = Game?.Context.Random;
        m_ShootNum = random != null ? random.Range(min, max + 1) : min;
        m_IsAttackInterval = true;
        m_Owner.IsAttack = true;
        Subscribe(true);
        if (Actions != null) Actions.AttackSpeed = m_Owner.EnemyData?.m_AtkSpeed ?? 1f;
        Actions?.Ani_Idle();
        m_Owner.LookAtPlayer();
        // The count belongs to one visit, so it starts again here together with its copy in the
        // machine's data; the two pacing counters keep their values.
        m_AttackTimesCount = 0;
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 0);
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        CheckTriggers(fsm);
        if (m_Owner == null) return;
        var game = Game;
        // Without a hero the attack is given up by clearing the flag; a dead hero is handled
        // further down.
        if (game == null || game.IsPlayerNull)
        {
            m_Owner.IsAttack = false;
            return;
        }
        // While a burst is running no time is counted, so the length of the burst is not part of
        // the pause.
        if (!m_Owner.IsAttack || !m_IsAttackInterval) return;
        m_ShootTimeCount += elapseSeconds;
        if (m_ShootTimeCount < m_ShootInterval) return;
        m_ShootTimeCount = 0f;
        // With a dead hero no burst starts, but the code below still draws a new pause.
        if (!game.IsPlayerDead)
        {
            m_Owner.LookAtPlayer();
            // Closes the gate above until EndBurst opens it again, so one pause gives one burst.
            m_IsAttackInterval = false;
            Actions?.Ani_Attack(true);
        }
        var d = m_Owner.EnemyData;
        float lo = d?.m_AtkIntervalMin ?? 1f, hi = d?.m_AtkIntervalMax ?? 1f;
        float t = game.Context.Random.Value01();
        float master = (game.Context.Enemies as VexilEnemySpawner)?.HeroAttackInterval?.Invoke(game) ?? 0f;
        // Drawn when a burst starts and used for the pause after it. With lo 1, hi 3, t 0.5 and a
        // hero part of 0.5 the pause is 1 + 2 * 0.5 + 0.5 = 2.5. The hero part is 0 when the
        // spawner supplies none.
        m_ShootInterval = lo + (hi - lo) * t + master;
    }

    /// <summary>A shot of the first weapon (clip event "WeaponShoot").</summary>
    public void OnFire() => Fire(false);

    /// <summary>A shot of the second weapon (clip event "WeaponShoot2"); both weapons count toward one burst.</summary>
    public void OnFire2() => Fire(true);

    private void Fire(bool second)
    {
        var o = m_Owner;
        var game = Game;
        if (o == null) return;
        // Drops the burst without EndBurst, so an unfinished burst adds nothing to the pacing
        // counters.
        if (game == null || game.IsPlayerDead)
        {
            m_ShootCount = 0;
            o.IsAttack = false;
            return;
        }
        m_ShootCount += 1;
        // The limit is tested before the step is added, so recoil can end above it: with limit 1
        // and step 0.4 it goes 0.4, 0.8, 1.2 and then stays. Both weapons raise the same value,
        // each up to its own limit.
        if (m_Recoil < o.WeaponLevelRecoil(second))
        {
            m_Recoil += game.Context.FightSetting?.EnemyRecoilNum ?? 0f;
            if (o.EnemyData != null) o.EnemyData.Recoil = m_Recoil;
        }
        var dir = game.PlayerTransformPosition - o.Transform.Position;
        // Normalizing a zero vector would give NaN, so when boss and hero are practically at the
        // same point the tiny vector is passed on as it is.
        if (dir.LengthSquared() > 1e-8f) dir = Vector3.Normalize(dir);
        o.FireWeapon(second, dir, game.GetPlayerAttackBodyPoint());
        // With m_ShootNum 3, the third shot ends the burst whichever weapon fired it.
        if (m_ShootCount >= m_ShootNum)
        {
            m_ShootCount = 0;
            EndBurst();
        }
    }

    /// <summary>The end of one burst: both pacing counters go up by the bursts finished so far in this visit.</summary>
    public void EndBurst()
    {
        m_IsAttackInterval = true;
        Actions?.Ani_Attack(false);
        m_AttackTimesCount += 1;
        var fsm = m_AIFsm;
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, m_AttackTimesCount);
        // Adds to what earlier visits left: two bursts in one visit bring 1 + 2 = 3, and two more
        // in the next visit bring the counter to 6 unless a patrol came between and set it to 0.
        fsm.SetInt(AIFsmDataKey.MOVE_NEED_ATTACK_COUNT, Counter(fsm, AIFsmDataKey.MOVE_NEED_ATTACK_COUNT) + m_AttackTimesCount);
        fsm.SetInt(AIFsmDataKey.USE_SKILL_NEED_ATTACK_COUNT, Counter(fsm, AIFsmDataKey.USE_SKILL_NEED_ATTACK_COUNT) + m_AttackTimesCount);
    }

    /// <summary>
    /// A burst ends by its number of shots in Fire, so this clip event changes nothing.
    /// </summary>
    public void OnAttackOver() { }

    private void Subscribe(bool on)
    {
        var r = Relay;
        if (r == null) return;
        if (on)
        {
            r.WeaponShootAction += m_OnFire!;
            r.WeaponShootAction2 += m_OnFire2!;
            r.AttackOverAction += m_OnAttackOver!;
        }
        else
        {
            r.WeaponShootAction -= m_OnFire!;
            r.WeaponShootAction2 -= m_OnFire2!;
            r.AttackOverAction -= m_OnAttackOver!;
        }
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        if (m_Owner != null) m_Owner.IsAttack = false;
        Actions?.Ani_Attack(false);
        // Without this, shots from the rest of the clip would still reach Fire in the next state.
        Subscribe(false);
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        Subscribe(false);
        if (m_Owner != null) m_Owner.IsAttack = false;
        m_IsAttackInterval = true;
        Actions?.Ani_Attack(false);
    }
}

/// <summary>
/// Walks one leg of the ping-pong patrol path as a move sequence: turn to the target, move there at the data's
/// move speed, turn to the hero, done. A leg shorter than 1 is skipped (the index still advances).
/// </summary>
public sealed class AIBossPatrolState : BossState
{
    public const float MinLeg = 1f;

    /// <summary>
    /// Borrowed from the boss, which owns one sequence reused for each leg; null while no patrol is
    /// running.
    /// </summary>
    private BossMoveSequence? m_TweenSequence;
    private Action? m_LegOver;
    private Vector3 m_Target;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossPatrol;

    /// <summary>The target of the last planned leg.</summary>
    public Vector3 Target => m_Target;

    public bool HasSequence => m_TweenSequence != null;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_LegOver = LegOver;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        var o = m_Owner;
        if (o == null) return;
        // Set before PlanLeg, which clears it again when there is nothing to walk.
        o.IsMove = true;
        Actions?.Ani_Move(true);
        m_TweenSequence = o.MoveSequence.Clear();
        // The patrol uses up the counter that attack bursts have built up.
        fsm.SetInt(AIFsmDataKey.MOVE_NEED_ATTACK_COUNT, 0);
        PlanLeg(o);
    }

    private void PlanLeg(VexilBossEnemy o)
    {
        var points = o.GetMovePosList();
        int n = points.Count;
        if (n == 0)
        {
            o.IsMove = false;
            return;
        }
        // Index and direction are kept on the boss between visits. From index 0 going forward,
        // three points are visited as 0, 1, 2, 1, 0, 1. The data's own position is the target at
        // index 0 going back, which a path of one point reaches on alternate legs. The clamp
        // covers an index beyond the current list.
        var target = o.MoveIndex != 0 || o.IsToWords ? points[Math.Clamp(o.MoveIndex, 0, n - 1)] : o.EnemyData?.Position ?? o.Transform.LocalPosition;
        m_Target = target;
        if (o.IsToWords)
        {
            o.MoveIndex += 1;
            // Turns round as soon as the index reaches the last point, so that point is visited
            // once and not twice in a row.
            if (o.MoveIndex >= n - 1)
            {
                o.MoveIndex = n - 1;
                o.IsToWords = false;
            }
        }
        else
        {
            o.MoveIndex -= 1;
            if (o.MoveIndex <= 0)
            {
                o.MoveIndex = 0;
                o.IsToWords = true;
            }
        }
        var start = o.Transform.LocalPosition;
        float dis = Vector3.Distance(start, target);
        if (dis < MinLeg)
        {
            // For a held boss the flag stays set here, so being dead, dizzy, frozen or shackled
            // does not count as a finished leg; leaving the state clears it.
            if (!IsHeld) o.IsMove = false;
            return;
        }
        float speed = o.EnemyData?.m_MoveSpeed ?? 0f;
        // A leg of 6 at speed 2 takes 3. A speed of 0 or less gives duration 0 and avoids a
        // division by zero.
        float duration = speed > 0f ? dis / speed : 0f;
        // The hero's position is read when the leg is planned, so the last turn does not follow a
        // hero who moves meanwhile. Without a game the leg's target stands in.
        var hero = Game?.PlayerLocalPosition ?? target;
        m_TweenSequence!
            .AppendRotate(Look(start, target, o.Transform.Rotation), 0.2f)
            .AppendMove(start, target, duration)
            .AppendRotate(Look(start, hero, o.Transform.Rotation), 0.1f)
            .AppendCallback(m_LegOver!)
            .Play();
    }

    private static Quaternion Look(Vector3 from, Vector3 to, Quaternion fallback)
    {
        // Height is left out, so the boss turns about the vertical axis and does not tilt. If the
        // points lie practically above each other there is no direction to look in, and the
        // current rotation is kept.
        var d = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        return d.LengthSquared() < 1e-8f ? fallback : Mathf.LookRotation(Vector3.Normalize(d));
    }

    private void LegOver()
    {
        var o = m_Owner;
        // A status that arrives during the leg keeps the flag set, so the end of the sequence is
        // not taken for a normal end of the patrol.
        if (o == null || o.isFreez || o.IsDizzy || o.IsShackLes) return;
        o.IsMove = false;
    }

    private void Stop()
    {
        Actions?.Ani_Move(false);
        Actions?.Ani_Roll(false);
        if (m_Owner != null) m_Owner.IsMove = false;
        // Killing the sequence keeps it from moving the boss, or running LegOver, after the state
        // has been left. A second call from OnDestroy finds null and skips it.
        m_TweenSequence?.Kill();
        m_TweenSequence = null;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        Stop();
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        Stop();
    }
}

/// <summary>
/// Casts the boss's skill one or more times per visit: once at each "UseSkill" of the cast animation, the
/// animation started again after the pause between casts until the visit's count is reached. The cast sound and
/// the pause are registered waits, killed when the state is left, so a pause still pending cannot start a cast
/// animation in another state.
/// </summary>
public sealed class AIBossUseSkillState : BossState
{
    public const float SoundDelay = 0.3f;

    /// <summary>
    /// Casts made in this visit, set back in End; the boss's own UseSkillCount goes on across
    /// visits.
    /// </summary>
    private int m_UseSkillTimes;
    private int m_SoundWait, m_RecastWait;
    private Action? m_UseSkill, m_UseSkillOver, m_PlaySound, m_Recast;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossUseSkill;

    public int UseSkillTimes => m_UseSkillTimes;

    /// <summary>A re-start of the cast animation is pending.</summary>
    public bool IsRecastPending => m_Owner != null && m_Owner.Waits.IsPending(m_RecastWait);

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_UseSkill = UseSkill;
        m_UseSkillOver = UseSkillOver;
        m_PlaySound = () => m_Owner?.SkillCaster.PlayUseSkillSound();
        m_Recast = () =>
        {
            // The wait has run, so its id is forgotten before the animation starts again.
            m_RecastWait = 0;
            Actions?.Ani_UseSkill(true);
        };
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        var o = m_Owner;
        if (o == null) return;
        fsm.SetInt(AIFsmDataKey.USE_SKILL_NEED_ATTACK_COUNT, 0);
        Subscribe(true);
        Actions?.Ani_UseSkill(true);
        // Added on entry and not at a recast, so the sound is asked for once per visit however
        // many casts follow.
        m_SoundWait = o.Waits.Add(SoundDelay, m_PlaySound!);
    }

    /// <summary>The moment of the cast (clip event "UseSkill").</summary>
    public void UseSkill()
    {
        var o = m_Owner;
        var game = Game;
        // With no living hero nothing is cast or counted; UseSkillOver then ends the visit if
        // casts are still due.
        if (o == null || game == null || game.IsPlayerDead) return;
        o.SkillCaster.CreateSkill(new BossCastRequest(o, o.SkillId, o.CastPosition));
        o.UseSkillCount += 1;
        m_UseSkillTimes += 1;
    }

    /// <summary>The end of one cast animation (clip event "UseSkillOver").</summary>
    public void UseSkillOver()
    {
        var o = m_Owner;
        if (o == null) return;
        // With OnceUseSkillCount 2, the first cast makes the count 1 and 1 < 2 starts a pause; the
        // second makes it 2 and the flag is cleared. The flag is what ends the activity, the state
        // is left by its triggers.
        if (m_UseSkillTimes < o.OnceUseSkillCount)
        {
            if (Game == null || Game.IsPlayerDead)
            {
                o.IsUseSkill = false;
                return;
            }
            // Switches the animation off for the pause, so that m_Recast can start it again.
            Actions?.Ani_UseSkill(false);
            // Kills a pause still pending, so two end events in a row cannot lead to two recasts.
            m_RecastWait = o.Waits.Kill(m_RecastWait);
            m_RecastWait = o.Waits.Add(o.UseSkillIntervalTime, m_Recast!);
        }
        else o.IsUseSkill = false;
    }

    private void Subscribe(bool on)
    {
        var r = Relay;
        if (r == null) return;
        if (on)
        {
            r.UseSkillAction += m_UseSkill!;
            r.UseSkillOverAction += m_UseSkillOver!;
        }
        else
        {
            r.UseSkillAction -= m_UseSkill!;
            r.UseSkillOverAction -= m_UseSkillOver!;
        }
    }

    private void End()
    {
        // Events are cut off first, so nothing can cast or plan a pause while the rest is being
        // cleared.
        Subscribe(false);
        Actions?.Ani_UseSkill(false);
        if (m_Owner != null)
        {
            m_Owner.IsUseSkill = false;
            m_RecastWait = m_Owner.Waits.Kill(m_RecastWait);
            m_SoundWait = m_Owner.Waits.Kill(m_SoundWait);
        }
        m_UseSkillTimes = 0;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        End();
    }

    public override void OnDestroy(AIFsm fsm)
    {
        base.OnDestroy(fsm);
        End();
    }
}

/// <summary>
/// Base of the dizzy, frozen and shackled states: the duration is the boss's own (set by the hit), counted from
/// entry; the effect and the held pose wait until the boss is back near its resting height (a jumping boss).
/// </summary>
public abstract class BossStatusState : BossState
{
    public const float LandingTolerance = 0.2f;

    /// <summary>
    /// Counts from entry, including the time a jumping boss still needs to come down. With duration
    /// 2 and a landing after 0.5, the pose is held for about 1.5.
    /// </summary>
    protected float m_Timer;
    protected float m_Duration;
    /// <summary>
    /// True while the effect is still waiting to be shown, so IsApplied is its opposite.
    /// </summary>
    protected bool m_CanApply;

    public float Duration => m_Duration;
    public bool IsApplied => !m_CanApply;

    /// <summary>
    /// The derived states map this to their own flag on the boss through m_Owner!, so this class
    /// checks the owner before using it.
    /// </summary>
    protected abstract bool Flag { get; set; }
    protected abstract float OwnerDuration { get; }
    protected abstract void ShowEffect(float duration);

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        if (m_Owner == null) return;
        m_Timer = 0f;
        m_CanApply = true;
        Flag = true;
        // Copied once on entry; a duration the boss is given during the status does not change the
        // current stay.
        m_Duration = OwnerDuration;
        Actions?.Ani_Idle();
    }

    public override void OnUpdate(AIFsm fsm, float elapseSeconds, float realElapseSeconds)
    {
        CheckTriggers(fsm);
        var o = m_Owner;
        // While the data is missing or the boss is not available, the timer stands still too.
        if (o == null || o.EnemyData == null || !o.Available) return;
        if (m_CanApply && o.IsNearRestingHeight(LandingTolerance))
        {
            // Cleared at once, so the effect is shown a single time per entry.
            m_CanApply = false;
            ShowEffect(m_Duration);
            // Speed 0 holds the current pose; OnLeave sets it back to 1, or the next state's
            // animation would stand still.
            if (Actions != null) Actions.PlaybackSpeed = 0f;
        }
        m_Timer += elapseSeconds;
        if (m_Duration < m_Timer) Flag = false;
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        if (m_Owner == null) return;
        // Needed when the state is left before the time is up, for example by death; otherwise the
        // boss would still count as held.
        Flag = false;
        if (Actions != null) Actions.PlaybackSpeed = 1f;
    }
}

/// <summary>
/// Supplies the dizzy flag, time and effect; timing and order come from the base class, as in the
/// two states below.
/// </summary>
public sealed class AIBossDizzyState : BossStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIBossDizzy;
    protected override bool Flag { get => m_Owner!.IsDizzy; set => m_Owner!.IsDizzy = value; }
    protected override float OwnerDuration => m_Owner!.DizzyTime;
    protected override void ShowEffect(float duration) => m_Owner!.DizzyEffect(duration);
}

public sealed class AIBossFreezState : BossStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIBossFreez;
    protected override bool Flag { get => m_Owner!.isFreez; set => m_Owner!.isFreez = value; }
    protected override float OwnerDuration => m_Owner!.FreezTime;
    protected override void ShowEffect(float duration) => m_Owner!.FreezEffect(duration);
}

public sealed class AIBossShacklesState : BossStatusState
{
    public override AIFsmStateId StateId => AIFsmStateId.AIBossShackles;
    protected override bool Flag { get => m_Owner!.IsShackLes; set => m_Owner!.IsShackLes = value; }
    protected override float OwnerDuration => m_Owner!.ShacklesTime;
    protected override void ShowEffect(float duration) => m_Owner!.ShacklesEffect(duration);
}

/// <summary>The boss's death, once per machine: the death animation (or the frozen death), then every other enemy of the stage dies.</summary>
public sealed class AIBossDeadState : BossState
{
    public const float DeathDelay = 1.8f;
    public const float FrozenDeathDelay = 0.1f;

    private AIFsm m_AIFsm = null!;
    /// <summary>
    /// Entering the state again must not repeat the death or the clearing of the stage; OnInit sets
    /// this back for a newly initialized machine.
    /// </summary>
    private bool m_BeenDead;

    public override AIFsmStateId StateId => AIFsmStateId.AIBossDead;

    public bool BeenDead => m_BeenDead;

    public override void OnInit(AIFsm fsm)
    {
        base.OnInit(fsm);
        m_BeenDead = false;
        m_AIFsm = fsm;
    }

    public override void OnEnter(AIFsm fsm)
    {
        base.OnEnter(fsm);
        var o = m_Owner;
        if (o == null || m_BeenDead) return;
        m_BeenDead = true;
        var last = m_AIFsm.LastStateId;
        // A boss that died frozen or dizzy gets the frozen death with the short delay. A shackled
        // boss takes the other branch, with the death animation and the long delay.
        if (last == AIFsmStateId.AIBossFreez || last == AIFsmStateId.AIBossDizzy)
        {
            o.HideFreezEffect();
            o.FrozenDeath();
            o.Death(FrozenDeathDelay);
        }
        else
        {
            Actions?.Ani_Death(true);
            o.Death(DeathDelay);
        }
        // Runs after either kind of death, and once per machine because of the check at the top.
        o.ClearAllEnemy();
    }

    public override void OnLeave(AIFsm fsm)
    {
        base.OnLeave(fsm);
        Actions?.Ani_Death(false);
    }
}
