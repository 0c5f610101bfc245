using System.Numerics;
using Vexil.Engine.Framework.Fsm;

namespace VexilGame;

/// <summary>
/// Base of the special-enemy states: the owner, the common transitions by role and the helpers they share. A state
/// asks for a change by raising a flag on the enemy (<see cref="VexilEnemy.IsAttack"/>, IsMove, IsUseSkill, IsIdle);
/// the current state's next update performs it, and the state left clears its own flag.
/// </summary>
public abstract class BaseSpecialFsmState : FsmState<VexilSpecialEnemy>
{
    protected VexilSpecialEnemy m_Special = null!;

    protected override void OnInit(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnInit(fsm);
        m_Special = fsm.Owner;
    }

    protected VexilSpecialEnemyActions? Action => m_Special.m_Action;

    protected VexilSpecialEnemyAnimationEvent? Relay => m_Special.AnimationEvent;

    protected ChapterGame? Game => m_Special.Game;

    protected bool HeroExists => Game is { IsPlayerNull: false };

    protected bool HeroAlive => Game is { IsPlayerNull: false, IsPlayerDead: false };

    protected float HeroDistance => Game == null ? float.MaxValue : Vector3.Distance(Game.PlayerTransformPosition, m_Special.Transform.Position);

    /// <summary>Enters the kind's state of a role; false when the kind has none.</summary>
    protected static bool Go(IFsm<VexilSpecialEnemy> fsm, BaseSpecialFsmState? state)
    {
        if (state == null) return false;
        fsm.ChangeState(state.GetType());
        return true;
    }

    protected bool GoIdle(IFsm<VexilSpecialEnemy> fsm) => Go(fsm, m_Special.m_SpecialEnemyIdle);
    protected bool GoAttack(IFsm<VexilSpecialEnemy> fsm) => Go(fsm, m_Special.m_SpecialEnemyAttack);
    protected bool GoMove(IFsm<VexilSpecialEnemy> fsm) => Go(fsm, m_Special.m_SpecialEnemyMove);
    protected bool GoUseSkill(IFsm<VexilSpecialEnemy> fsm) => Go(fsm, m_Special.m_SpecialEnemyUseSkill);
    protected bool GoDeath(IFsm<VexilSpecialEnemy> fsm) => Go(fsm, m_Special.m_SpecialEnemyDeath);

    /// <summary>Dizzy, frozen or shackled, in that order.</summary>
    protected bool GoStatus(IFsm<VexilSpecialEnemy> fsm)
    {
        var s = m_Special;
        if (s.IsDizzy) { fsm.ChangeState<SpecialDizzy>(); return true; }
        if (s.isFreez) { fsm.ChangeState<SpecialFreez>(); return true; }
        if (s.IsShackLes) { fsm.ChangeState<SpecialShackles>(); return true; }
        return false;
    }

    protected float RandomBetween(float min, float max)
    {
        var random = Game?.Context.Random;
        return random == null || max <= min ? min : min + random.Value01() * (max - min);
    }

    protected int RandomInt(int minInclusive, int maxExclusive)
    {
        var random = Game?.Context.Random;
        return random == null || maxExclusive <= minInclusive ? minInclusive : random.Range(minInclusive, maxExclusive);
    }
}

/// <summary>Stands, faces the hero and asks the kind's condition whether to attack, use its skill or move.</summary>
public sealed class SpecialIdle : BaseSpecialFsmState
{
    public readonly IEntityUseCondition m_Condition;
    public float m_ShootTime;
    public float m_ShootTimeCount;

    public SpecialIdle(IEntityUseCondition condition) => m_Condition = condition;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
        Action?.Ani_Idle();
        m_ShootTimeCount = 0f;
        var d = m_Special.EnemyData;
        m_ShootTime = d == null ? 0f : RandomBetween(d.Atk_Interval_Min, d.Atk_Interval_Max);
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsAttack && GoAttack(fsm)) return;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsMove && GoMove(fsm)) return;
        if (s.IsUseSkill && GoUseSkill(fsm)) return;
        if (GoStatus(fsm)) return;
        if (s.IsDead) return;
        m_ShootTimeCount += elapsed;
        if (m_Condition.IsCanAttack(m_ShootTimeCount, m_ShootTime))
        {
            m_ShootTimeCount = 0f;
            s.IsAttack = true;
        }
        else if (s.m_SpecialEnemyUseSkill != null && m_Condition.IsCanUseSkill()) s.IsUseSkill = true;
        else if (m_Condition.IsCanMove(0f, 0f)) s.IsMove = true;
        else s.LookAtPlayer();
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        m_Special.IsIdle = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>
/// Base of the moves: toward the hero's position taken when the move starts. The path ends <see cref="ReachMargin"/>
/// inside the kind's reach: a path follower stops at its stopping distance, and an enemy left exactly at its reach
/// neither moves nor acts.
/// </summary>
public abstract class SpecialMove : BaseSpecialFsmState
{
    public const float ReachMargin = 0.1f;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Move;
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsAttack && GoAttack(fsm)) return;
        if (s.IsIdle && GoIdle(fsm)) return;
        if (GoStatus(fsm)) return;
        MoveStep();
    }

    protected abstract void MoveStep();

    protected void StartMove(float speed)
    {
        Action?.Ani_Move(true);
        if (Game != null) m_Special.MoveToDestinationByNavMesh(Game.PlayerTransformPosition, speed, MathF.Max(0f, m_Special.MoveStopDis - ReachMargin));
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        Action?.Ani_Move(false);
        m_Special.StopMoveByNavMesh();
        m_Special.IsMove = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>The boom enemy's run: it stops and stands once the hero is within its reach.</summary>
public sealed class SpecialMove_Boom : SpecialMove
{
    public int m_SoundIndex;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        if (!HeroAlive) m_Special.IsIdle = true;
        else StartMove(m_Special.EnemyData?.m_MoveSpeed ?? 0f);
    }

    protected override void MoveStep()
    {
        if (HeroExists) m_Special.IsIdle = HeroDistance <= m_Special.MoveStopDis;
    }
}

/// <summary>The melee enemy's run or walk (a fresh variant each time; move type 0 runs at twice the speed).</summary>
public sealed class SpecialMove_Melee : SpecialMove
{
    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        if (!HeroAlive)
        {
            m_Special.IsIdle = true;
            return;
        }
        m_Special.SetMeleeMoveType();
        int type = Action?.GetMeleeEnemyMoveType() ?? 1;
        float speed = m_Special.EnemyData?.m_MoveSpeed ?? 0f;
        StartMove(type == 0 ? speed * 2f : speed);
    }

    protected override void MoveStep()
    {
        if (HeroExists && HeroDistance <= m_Special.MoveStopDis) m_Special.IsIdle = true;
    }
}

/// <summary>Base of the attacks.</summary>
public abstract class SpecialAttack : BaseSpecialFsmState
{
    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Attack;
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsIdle && GoIdle(fsm)) return;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsMove && GoMove(fsm)) return;
        if (GoStatus(fsm)) return;
        AttackStep(elapsed);
    }

    protected virtual void AttackStep(float elapsed) { }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        m_Special.IsAttack = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>
/// A ranged burst at the hero (the doctor's and the technology enemy's): one shot per weapon-shoot event of the
/// attack clip, the spread growing shot by shot, until the drawn number of shots is fired. A burst cut short by a
/// status state shortens the next one (the count is not reset on entering).
/// </summary>
public abstract class SpecialAttack_Ranged : SpecialAttack
{
    public int m_ShootCount;
    public float m_Recoil;
    public int m_ShootNum;
    private Action? m_OnFire;

    protected override void OnInit(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnInit(fsm);
        m_OnFire = OnFire;
    }

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        if (Relay != null) Relay.WeaponShootAction += m_OnFire!;
        m_Recoil = 0f;
        var d = m_Special.EnemyData;
        if (Action != null) Action.AttackSpeed = d?.m_AtkSpeed ?? 1f;
        int min = d?.DRVexilEnemy?.Atk_Continuous_MinNum ?? 1, max = d?.DRVexilEnemy?.Atk_Continuous_MaxNum ?? 1;
        m_ShootNum = min == max ? min : RandomInt(min, max);
        Action?.Ani_Attack(true);
    }

    private void OnFire()
    {
        var s = m_Special;
        if (HeroAlive)
        {
            m_ShootCount++;
            if (m_Recoil < s.WeaponLevelRecoil)
            {
                m_Recoil += Game!.Context.FightSetting?.m_EnemyRecoilNum ?? 0f;
                if (s.EnemyData != null) s.EnemyData.Recoil = m_Recoil;
            }
            var target = Game!.GetPlayerAttackBodyPoint();
            var from = s.Transform.Position;
            s.FireWeapon(target != null ? target.Position - from : s.Transform.Forward, target);
            if (m_ShootCount < m_ShootNum) return;
        }
        m_ShootCount = 0;
        s.IsIdle = true;
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        Action?.Ani_Attack(false);
        if (Relay != null) Relay.WeaponShootAction -= m_OnFire!;
        base.OnLeave(fsm, isShutdown);
    }
}

public sealed class SpecialAttack_AddHp : SpecialAttack_Ranged { }

public sealed class SpecialAttack_Technology : SpecialAttack_Ranged { }

/// <summary>
/// The melee strikes: face the hero, strike (a fresh variant each time), a drawn number of blows, then the drawn
/// interval before the next strike; it moves again once the hero is out of reach.
/// </summary>
public sealed class SpecialAttack_Melee : SpecialAttack
{
    public bool m_isAttack = true;
    public float m_AttackIntervalTime;
    public float m_AttackIntervalTimeCount;
    public int m_AttackCount;
    public int m_AttackNum;
    private Action? m_OnFire;
    private readonly AttackInfo m_Blow = new();

    protected override void OnInit(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnInit(fsm);
        m_OnFire = OnFire;
        if (Action != null) Action.AttackSpeed = m_Special.EnemyData?.m_AtkSpeed ?? 1f;
    }

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_isAttack = true;
        if (Relay != null) Relay.WeaponShootAction += m_OnFire!;
        var d = m_Special.EnemyData;
        int min = d?.DRVexilEnemy?.Atk_Continuous_MinNum ?? 1, max = d?.DRVexilEnemy?.Atk_Continuous_MaxNum ?? 1;
        m_AttackNum = min == max ? min : RandomInt(min, max);
        m_AttackIntervalTime = d == null ? 0f : RandomBetween(d.Atk_Interval_Min, d.Atk_Interval_Max);
        Strike();
    }

    private void Strike()
    {
        var s = m_Special;
        if (Game != null && !Game.IsPlayerNull) s.TurnToFace(Game.PlayerTransformPosition, 0.2f);
        if (!HeroAlive)
        {
            m_AttackCount = 0;
            s.IsIdle = true;
            return;
        }
        s.SetMeleeAttackType();
        Action?.Ani_Attack(true);
    }

    protected override void AttackStep(float elapsed)
    {
        var s = m_Special;
        if (HeroExists)
        {
            if (!HeroAlive)
            {
                s.IsIdle = true;
                return;
            }
            if (HeroDistance > s.MoveStopDis)
            {
                s.IsMove = true;
                return;
            }
        }
        if (!m_isAttack) return;
        m_AttackIntervalTimeCount += elapsed;
        if (m_AttackIntervalTimeCount < m_AttackIntervalTime) return;
        m_AttackIntervalTimeCount = 0f;
        m_isAttack = false;
        Strike();
    }

    private void OnFire()
    {
        var s = m_Special;
        var game = Game;
        if (game == null || !HeroAlive)
        {
            m_AttackCount = 0;
            s.IsIdle = true;
            return;
        }
        m_AttackCount++;
        m_Blow.Reset();
        m_Blow.Damage = s.EnemyData?.m_Damage ?? 0;
        game.ApplyPlayerDamage(s, m_Blow);
        s.BlowsLanded++;
        if (m_AttackCount < m_AttackNum) return;
        m_AttackCount = 0;
        m_isAttack = true;
        Action?.Ani_Attack(false);
        Action?.Ani_Idle();
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        Action?.Ani_Attack(false);
        if (Relay != null) Relay.WeaponShootAction -= m_OnFire!;
        base.OnLeave(fsm, isShutdown);
    }

    protected override void OnDestroy(IFsm<VexilSpecialEnemy> fsm)
    {
        Action?.Ani_Attack(false);
        if (Relay != null && m_OnFire != null) Relay.WeaponShootAction -= m_OnFire;
        base.OnDestroy(fsm);
    }
}

/// <summary>
/// Base of the skills: turn toward the target, then the use-skill clip and its sound; the skill itself comes with
/// the clip's "UseSkill" event.
/// </summary>
public abstract class SpecialUseSkill : BaseSpecialFsmState
{
    private bool m_Started;
    private Action? m_OnUseSkill, m_OnUseSkillOver;

    protected abstract float TurnTime { get; }

    protected abstract int Sound { get; }

    /// <summary>Where to turn; false when there is nothing to turn to.</summary>
    protected abstract bool Target(out Vector3 point);

    protected virtual bool StopsClipOnLeave => true;

    protected override void OnInit(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnInit(fsm);
        m_OnUseSkill = OnUseSkill;
        m_OnUseSkillOver = OnUseSkillOver;
    }

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.UseSkill;
        if (Relay != null)
        {
            Relay.UseSkillAction += m_OnUseSkill!;
            Relay.UseSkillOverAction += m_OnUseSkillOver!;
        }
        m_Started = false;
        if (!Target(out var point))
        {
            // nothing to cast on: back to standing
            m_Special.IsIdle = true;
            m_Started = true;
            return;
        }
        m_Special.TurnToFace(point, TurnTime);
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsIdle && GoIdle(fsm)) return;
        if (s.IsAttack && GoAttack(fsm)) return;
        if (s.IsMove && GoMove(fsm)) return;
        if (GoStatus(fsm)) return;
        // the turn done, the clip starts
        if (m_Started || s.IsTurning) return;
        m_Started = true;
        Action?.Ani_UseSkill(true);
        s.PlayGameSound(Sound);
    }

    protected virtual void OnUseSkill() => m_Special.CastSkill();

    protected virtual void OnUseSkillOver() => m_Special.IsIdle = true;

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        if (Relay != null)
        {
            Relay.UseSkillAction -= m_OnUseSkill!;
            Relay.UseSkillOverAction -= m_OnUseSkillOver!;
        }
        if (StopsClipOnLeave) Action?.Ani_UseSkill(false);
        m_Special.IsUseSkill = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>The boom enemy faces the hero and blows itself up on the clip's "UseSkill" event.</summary>
public sealed class SpecialUseSkill_Boom : SpecialUseSkill
{
    public const int ArmSound = 50029;

    protected override float TurnTime => 0.2f;
    protected override int Sound => ArmSound;
    protected override bool StopsClipOnLeave => false;

    protected override bool Target(out Vector3 point)
    {
        point = Game?.PlayerTransformPosition ?? m_Special.Transform.Position + m_Special.Transform.Forward;
        return true;
    }

    protected override void OnUseSkillOver() { }
}

/// <summary>The doctor turns to its treatment target and heals it, unless it died meanwhile.</summary>
public sealed class SpecialUseSkill_Hp : SpecialUseSkill
{
    public const int CastSound = 50022;

    protected override float TurnTime => 0.2f;
    protected override int Sound => CastSound;

    protected override bool Target(out Vector3 point)
    {
        var t = m_Special.TreatmentTarget;
        point = t?.Transform.Position ?? default;
        return t != null;
    }

    protected override void OnUseSkill()
    {
        var t = m_Special.TreatmentTarget;
        if (t == null || t.IsDead || !t.Available) m_Special.IsIdle = true;
        else base.OnUseSkill();
    }
}

/// <summary>The technology enemy turns to the first ally it chose and shields them all; with nobody chosen it goes back to idle.</summary>
public sealed class SpecialUseSkill_Technology : SpecialUseSkill
{
    public const int CastSound = 50022;

    protected override float TurnTime => 0.4f;
    protected override int Sound => CastSound;

    protected override bool Target(out Vector3 point)
    {
        var list = m_Special.ShieldTargetList;
        point = list is { Count: > 0 } ? list[0].Transform.Position : default;
        return list is { Count: > 0 };
    }
}

/// <summary>Dizzy: stands for the dizzy time under the dizzy effect.</summary>
public sealed class SpecialDizzy : BaseSpecialFsmState
{
    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Dizzing;
        Action?.Ani_Idle();
        m_Special.DizzyEffect(m_Special.DizzyTime);
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsIdle && GoIdle(fsm)) return;
        s.DizzyTime -= elapsed;
        if (s.DizzyTime <= 0f) s.IsIdle = true;
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        m_Special.IsDizzy = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>
/// Frozen: held still (playback speed 0) under the freeze effect for the freeze time. When the freeze runs out the
/// enemy's recorded freeze time goes back to 0, so a later death is not taken for a death while frozen.
/// </summary>
public sealed class SpecialFreez : BaseSpecialFsmState
{
    public float m_freezTime;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Freezzing;
        m_freezTime = m_Special.FreezTime;
        m_Special.FreezEffect(m_freezTime);
        Action?.SetPlaybackSpeed(0f);
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsIdle && GoIdle(fsm)) return;
        m_freezTime -= elapsed;
        if (m_freezTime > 0f) return;
        s.IsIdle = true;
        s.FreezTime = 0f;
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        Action?.SetPlaybackSpeed(1f);
        m_Special.isFreez = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>Shackled: held still under the shackle effect; the clip resumes at normal speed the moment the shackles end.</summary>
public sealed class SpecialShackles : BaseSpecialFsmState
{
    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Shackles;
        m_Special.ShacklesEffect(m_Special.ShacklesTime);
        Action?.SetPlaybackSpeed(0f);
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        var s = m_Special;
        if (s.IsDead && GoDeath(fsm)) return;
        if (s.IsIdle && GoIdle(fsm)) return;
        s.ShacklesTime -= elapsed;
        if (s.ShacklesTime > 0f) return;
        s.IsIdle = true;
        Action?.SetPlaybackSpeed(1f);
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        Action?.SetPlaybackSpeed(1f);
        m_Special.IsShackLes = false;
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>
/// The death: the death clip, then after the enemy's death delay its death effect, death event and hide. An enemy
/// frozen as it died plays no clip and leaves at the next update.
/// </summary>
public class SpecialDeath : BaseSpecialFsmState
{
    public float m_DeathTimeCount;
    public bool m_IsComplate;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        bool frozen = m_Special.EnemyState == VexilEnemyEnum.ENEMYSTATE.Freezzing;
        m_Special.EnemyState = VexilEnemyEnum.ENEMYSTATE.Dead;
        if (frozen) m_DeathTimeCount = m_Special.m_DeathTime;
        else
        {
            m_DeathTimeCount = 0f;
            Action?.Ani_Death(true);
        }
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        if (m_IsComplate) return;
        m_DeathTimeCount += elapsed;
        if (m_DeathTimeCount < m_Special.m_DeathTime) return;
        m_DeathTimeCount = 0f;
        m_IsComplate = true;
        DieHandler();
    }

    public virtual void DieHandler() => m_Special.DeathHandler();

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        m_IsComplate = false;
        Action?.Ani_Death(false);
        base.OnLeave(fsm, isShutdown);
    }
}

/// <summary>The melee death: 1.5 s, or at once for an enemy that splits (its row names pieces and their number).</summary>
public sealed class SpecialDeath_Melee : SpecialDeath
{
    public const float Delay = 1.5f;

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Special.m_DeathTime = m_Special.Splits ? 0f : Delay;
    }

    public override void DieHandler()
    {
        m_Special.Split();
        base.DieHandler();
    }
}

/// <summary>
/// The boom enemy's death. Killed by its own blast at the hero it dies after the short delay; killed on its way it
/// explodes where it fell: at once when it was frozen or dizzy, else on the death clip's "UseSkill" event, or after
/// <see cref="FastDeathFallback"/> seconds when the clip never sends one.
/// </summary>
public sealed class SpecialDeath_Boom : SpecialDeath
{
    public const float FastDeathFallback = 1.5f;

    public bool m_IsFast;
    private bool m_Blasted;
    private float m_FallbackLeft;
    private Action? m_Blast;

    public bool IsFast => m_IsFast;

    protected override void OnInit(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnInit(fsm);
        m_Blast = Blast;
    }

    protected override void OnEnter(IFsm<VexilSpecialEnemy> fsm)
    {
        base.OnEnter(fsm);
        m_Blasted = false;
        m_IsFast = false;
        m_FallbackLeft = -1f;
        if (HeroExists && HeroDistance <= m_Special.MoveStopDis) return;
        m_IsFast = true;
        if (Relay != null) Relay.UseSkillAction += m_Blast!;
        if (m_Special.FreezTime > 0f || m_Special.DizzyTime > 0f)
        {
            Blast();
            return;
        }
        Action?.Ani_Death(true);
        m_FallbackLeft = FastDeathFallback;
    }

    protected override void OnUpdate(IFsm<VexilSpecialEnemy> fsm, float elapsed, float realElapsed)
    {
        if (m_IsFast && !m_Blasted && m_FallbackLeft >= 0f)
        {
            m_FallbackLeft -= elapsed;
            if (m_FallbackLeft < 0f)
            {
                Blast();
                return;
            }
        }
        base.OnUpdate(fsm, elapsed, realElapsed);
    }

    private void Blast()
    {
        if (m_Blasted) return;
        m_Blasted = true;
        m_FallbackLeft = -1f;
        m_Special.CastSkill();
        m_Special.DeathHandler();
    }

    public override void DieHandler()
    {
        if (m_IsFast) return;
        base.DieHandler();
    }

    protected override void OnLeave(IFsm<VexilSpecialEnemy> fsm, bool isShutdown)
    {
        if (Relay != null) Relay.UseSkillAction -= m_Blast!;
        base.OnLeave(fsm, isShutdown);
    }
}
