using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Fsm;

namespace VexilGame;

/// <summary>
/// The chapter enemy of type 3 in its five kinds: the boom enemy (301) runs at the hero and blows itself up, the
/// melee (304) and split (302) enemies run at the hero and strike, the doctor (303) shoots and heals the others and
/// the technology enemy (305) shoots and shields the others. Its behaviour is a state machine of the framework,
/// built on every show from the states of its kind (so no counter survives into the next life) and started in
/// <see cref="SpecialIdle"/>, whose condition decides what the kind does next.
/// </summary>
public sealed class VexilSpecialEnemy : VexilEnemy
{
    public const float DefaultStopDis = 1.6f, BoomStopDis = 2.2f, MeleeStopDis = 3.0f;
    public const float BoomDeathTime = 0.2f, ShooterDeathTime = 2.0f;
    public const float GrenadePush = 1.5f;

    /// <summary>The highest variant number of each melee animation group (a variant is drawn from 0 up to it).</summary>
    public struct MeleeAniSet
    {
        public int MeleeIdleTypeNum, MeleeMoveTypeNum, MeleeRunTypeNum, MeleeWalkTypeNum, MeleeAttackTypeNum, MeleeMonsterTypeNum;
        public bool OnlyWalk;
    }

    public VexilEnemy? TreatmentTarget;
    public List<VexilEnemy>? ShieldTargetList;
    public float MoveStopDis = DefaultStopDis;
    private IFsm<VexilSpecialEnemy>? m_Fsm;
    private bool m_OwnsTicking;
    public BaseSpecialFsmState? m_SpecialEnemyUseSkill, m_SpecialEnemyIdle, m_SpecialEnemyAttack, m_SpecialEnemyMove, m_SpecialEnemyDeath;
    public MeleeAniSet m_MeleeAniSet;
    public int m_MoveType = 1;
    public VexilSpecialEnemyActions? m_Action;
    public VexilSpecialEnemyAnimationEvent? AnimationEvent;
    private Action? m_MoveFunc;
    private readonly List<BaseSpecialFsmState> m_States = new();

    public override EnemyKind Kind => EnemyKind.Special;

    public IFsm<VexilSpecialEnemy>? Fsm => m_Fsm;

    public int SmallType => m_EnemyData?.DRVexilEnemy?.SmallType ?? 0;

    /// <summary>The skills that took effect in this life, in order (the battle screens and tests read what happened).</summary>
    public List<VexilEnemyEnum.ENEMYSKILLTYPE> SkillsCast { get; } = new();

    /// <summary>Melee blows that reached the hero in this life.</summary>
    public int BlowsLanded { get; set; }

    /// <summary>The row names split pieces and their number: the enemy breaks into them when it dies.</summary>
    public bool Splits => m_EnemyData is { DivideNum: not 0, DivideId: not 0 };

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Action = GameObject.GetComponent<VexilSpecialEnemyActions>() ?? GameObject.GetComponentInChildren<VexilSpecialEnemyActions>(true);
        AnimationEvent = GameObject.GetComponentInChildren<VexilSpecialEnemyAnimationEvent>(true);
        if (m_Action == null || AnimationEvent == null)
            Log.Error("Special enemy model '{0}' lacks its animation driver or clip-event relay.", GameObject.Name);
        // a model without them still fights, with no clip events
        m_Action ??= GameObject.AddComponent<VexilSpecialEnemyActions>();
        AnimationEvent ??= GameObject.AddComponent<VexilSpecialEnemyAnimationEvent>();
        m_MoveFunc = MoveFunc;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        var d = m_EnemyData;
        if (d == null) return;
        var ctx = Ctx;
        m_Action!.LoadGraph(ctx?.ContentDirectory ?? string.Empty);
        m_Action.StartAnimation();
        m_SpecialEnemyUseSkill = m_SpecialEnemyIdle = m_SpecialEnemyAttack = m_SpecialEnemyMove = m_SpecialEnemyDeath = null;
        TreatmentTarget = null;
        ShieldTargetList?.Clear();
        SkillsCast.Clear();
        BlowsLanded = 0;
        m_DeathTime = 0f;
        MoveStopDis = DefaultStopDis;
        AnimationEvent!.MoveAction += m_MoveFunc!;
        var custom = EnemyCells.Ints(d.DRVexilEnemy?.CustomCharacter);
        m_MoveType = custom.Count > 0 ? custom[0] : 1;
        if (!BuildStates())
        {
            // a kind without states never fights: it counts as dead and leaves at once
            Log.Error("Special enemy {0}: small type {1} has no behaviour; it is not shown.", d.TypeId, SmallType);
            d.HP = 0;
            HideEnemy();
            return;
        }
        string name = "[Entity " + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
        var fsms = ctx?.Fsm;
        if (fsms != null)
        {
            m_Fsm = fsms.CreateFsm(name, this, m_States);
            m_OwnsTicking = false;
        }
        else
        {
            m_Fsm = Fsm<VexilSpecialEnemy>.Create(name, this, m_States);
            m_OwnsTicking = true;
        }
        m_States.Clear();
        m_Fsm.Start<SpecialIdle>();
    }

    private bool BuildStates()
    {
        m_States.Clear();
        var a = m_Action!;
        var random = Ctx?.Random;
        switch ((VexilEnemyEnum.ENEMYSMALLTYPE)SmallType)
        {
            case VexilEnemyEnum.ENEMYSMALLTYPE.BoomMonster:
                MoveStopDis = BoomStopDis;
                m_DeathTime = BoomDeathTime;
                m_SpecialEnemyIdle = new SpecialIdle(new BoomEnemyCondition(this));
                m_SpecialEnemyUseSkill = new SpecialUseSkill_Boom();
                m_SpecialEnemyMove = new SpecialMove_Boom();
                m_SpecialEnemyDeath = new SpecialDeath_Boom();
                a.SetSpecialEnemyIndex(1);
                a.SetActionType(0);
                break;
            case VexilEnemyEnum.ENEMYSMALLTYPE.SplitMonster:
            case VexilEnemyEnum.ENEMYSMALLTYPE.MeleeMonster:
                MoveStopDis = MeleeStopDis;
                m_DeathTime = SpecialDeath_Melee.Delay;
                m_SpecialEnemyIdle = new SpecialIdle(new MeleeEnemyCondition(this));
                m_SpecialEnemyAttack = new SpecialAttack_Melee();
                m_SpecialEnemyMove = new SpecialMove_Melee();
                m_SpecialEnemyDeath = new SpecialDeath_Melee();
                a.SetSpecialEnemyIndex(2);
                a.SetActionType(0);
                SetMeleeType(SmallType);
                SetMeleeIdleSet();
                AddWeapon();
                break;
            case VexilEnemyEnum.ENEMYSMALLTYPE.DoctorMonster:
                m_DeathTime = ShooterDeathTime;
                m_SpecialEnemyIdle = new SpecialIdle(new AddHpEnemyCondition(this));
                m_SpecialEnemyAttack = new SpecialAttack_AddHp();
                m_SpecialEnemyUseSkill = new SpecialUseSkill_Hp();
                m_SpecialEnemyDeath = new SpecialDeath();
                AddWeapon();
                a.SetSpecialEnemyIndex(0);
                a.SetActionType(random != null ? random.Range(1, 3) : 1);
                break;
            case VexilEnemyEnum.ENEMYSMALLTYPE.TechnologyMonster:
                m_DeathTime = ShooterDeathTime;
                m_SpecialEnemyIdle = new SpecialIdle(new TechnologyEnemyCondition(this));
                m_SpecialEnemyAttack = new SpecialAttack_Technology();
                m_SpecialEnemyUseSkill = new SpecialUseSkill_Technology();
                m_SpecialEnemyDeath = new SpecialDeath();
                AddWeapon();
                a.SetSpecialEnemyIndex(3);
                a.SetActionType(random != null ? random.Range(1, 3) : 1);
                break;
            default:
                return false;
        }
        m_States.Add(new SpecialDizzy());
        m_States.Add(new SpecialFreez());
        m_States.Add(new SpecialShackles());
        foreach (var s in new[] { m_SpecialEnemyIdle, m_SpecialEnemyAttack, m_SpecialEnemyUseSkill, m_SpecialEnemyMove, m_SpecialEnemyDeath })
            if (s != null) m_States.Add(s);
        return true;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        DestroyFsm();
        if (AnimationEvent != null)
        {
            AnimationEvent.MoveAction -= m_MoveFunc!;
            AnimationEvent.ClearAll();
        }
        TreatmentTarget = null;
        ShieldTargetList?.Clear();
        base.OnHide(isShutdown, userData);
    }

    private void DestroyFsm()
    {
        var fsm = m_Fsm;
        m_Fsm = null;
        if (fsm == null) return;
        var fsms = Ctx?.Fsm;
        if (!m_OwnsTicking && fsms != null) fsms.DestroyFsm(fsm);
        else if (fsm is Fsm<VexilSpecialEnemy> own) own.Shutdown();
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_Action?.Tick();
        if (m_OwnsTicking && m_Fsm is Fsm<VexilSpecialEnemy> own) own.Update(elapsed, realElapsed);
    }

    protected override void InitNavMesh()
    {
        base.InitNavMesh();
        if (m_PathFollower != null && (IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.MeleeMonster) || IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.SplitMonster)))
            m_PathFollower.Radius = 0.15f;
    }

    /// <summary>Holds the enemy in place: the path follower stays on, at speed 0.</summary>
    public override void StopMoveByNavMesh()
    {
        if (m_PathFollower != null) m_PathFollower.Speed = 0f;
    }

    // ---- melee animation variety ----

    public void SetMeleeType(int smallType)
    {
        m_MeleeAniSet = default;
        if (smallType == (int)VexilEnemyEnum.ENEMYSMALLTYPE.MeleeMonster)
            m_MeleeAniSet = new MeleeAniSet { MeleeIdleTypeNum = 1, MeleeMoveTypeNum = 1, MeleeRunTypeNum = 1, MeleeWalkTypeNum = 1, MeleeAttackTypeNum = 1 };
        else if (smallType == (int)VexilEnemyEnum.ENEMYSMALLTYPE.SplitMonster)
            m_MeleeAniSet = new MeleeAniSet { MeleeMoveTypeNum = 1, MeleeWalkTypeNum = 3, MeleeAttackTypeNum = 2, MeleeMonsterTypeNum = 1, OnlyWalk = true };
    }

    private int Draw(int highest)
    {
        var random = Ctx?.Random;
        return random == null || highest <= 0 ? 0 : random.Range(0, highest + 1);
    }

    public void SetMeleeIdleSet()
    {
        m_Action?.SetMeleeEnemyIdleType(Draw(m_MeleeAniSet.MeleeIdleTypeNum));
        m_Action?.SetMeleeMonsterType(m_MeleeAniSet.MeleeMonsterTypeNum);
    }

    public void SetMeleeMoveType()
    {
        int a = Draw(m_MeleeAniSet.MeleeMoveTypeNum), b = Draw(m_MeleeAniSet.MeleeRunTypeNum), c = Draw(m_MeleeAniSet.MeleeWalkTypeNum);
        m_Action?.SetMeleeEnemyMoveType(m_MeleeAniSet.OnlyWalk ? 1 : m_MoveType == 2 ? a : m_MoveType);
        m_Action?.SetMeleeEnemyRunType(b);
        m_Action?.SetMeleeEnemyWalkType(c);
    }

    public void SetMeleeAttackType() => m_Action?.SetMeleeEnemyAttackType(Draw(m_MeleeAniSet.MeleeAttackTypeNum));

    // ---- weapon ----

    private void AddWeapon()
    {
        var mount = FindChildByName(Transform, WeaponPoint);
        if (mount == null)
        {
            Log.Error("主角身上右侧武器挂点{0}没找到，请检查！", WeaponPoint);
            return;
        }
        m_WeaponPointTrans = mount;
        if (m_EnemyData != null) m_EnemyData.m_WeaponPointTrans = mount;
    }

    /// <summary>The recoil limit of the weapon's level-1 row.</summary>
    public float WeaponLevelRecoil => m_EnemyData != null ? Ctx?.Row<DRVexilWeaponLevel>(m_EnemyData.m_WeaponId + 1)?.Recoil ?? 0 : 0;

    /// <summary>One shot of the enemy's weapon toward the target; without a weapon mount the enemy cannot fire.</summary>
    public void FireWeapon(Vector3 direction, Transform? target)
    {
        var ctx = Ctx;
        var d = m_EnemyData;
        var muzzle = m_WeaponPointTrans;
        if (ctx == null || d == null || target == null || muzzle == null || Game is { EnemiesShootBack: false }) return;
        int bulletId = ctx.Row<DRVexilWeapon>(d.m_WeaponId)?.BulletIndex ?? 0;
        if (bulletId <= 0) return;
        var dir = target.Position - muzzle.Position;
        if (dir.LengthSquared() < 1e-6f) dir = direction;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        if (d.Recoil > 0f)
        {
            float s = d.Recoil * 0.01f;
            dir = Vector3.Normalize(dir + new Vector3((ctx.Random.Value01() - 0.5f) * s, (ctx.Random.Value01() - 0.5f) * s, 0f));
        }
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), bulletId, Id, d.TypeId, ctx.Row<DRVexilBullet>(bulletId));
        data.Attack = d.m_Damage;
        data.InitPosition = muzzle.Position + dir * 0.6f;
        data.MoveDir = dir;
        data.IsOwnPlayer = false;
        data.Target = target;
        ShowShot(ctx, data);
        ShotsFired++;
    }

    /// <summary>Shots fired in this life.</summary>
    public int ShotsFired { get; private set; }

    // ---- skills ----

    /// <summary>Casts the kind's skill through this life's skill manager (the states call it on their clips' "UseSkill" event).</summary>
    public void CastSkill() => m_Skill?.CreateSkill();

    /// <summary>Notes a skill that took effect (its skill object calls it: the flask landed, the blast went off, a shield went up).</summary>
    public void NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE skill) => SkillsCast.Add(skill);

    public void PlayGameSound(int soundId) => PlaySound(soundId);

    // ---- hits and death ----

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var d = m_EnemyData;
        if (attackInfo.Damage > 0 && d != null)
        {
            ShowHpBar(d.MaxHP <= 0 ? 0f : (float)(d.HP + attackInfo.Damage) / d.MaxHP, d.HPRatio);
            // its own blast: the bar drops, no number, no flash
            if (attackInfo.IsSelfBoom) return;
            FireEnemyEvent(VexilEnemyEventType.FlyText, OverHeadBox(), DamageText(attackInfo.Damage), Boxed(attackInfo.IsBaoJi));
        }
        if (attackInfo.IsFreez)
        {
            isFreez = true;
            FreezTime = attackInfo.FreezTime;
        }
        if (attackInfo.IsDizzy)
        {
            IsDizzy = true;
            DizzyTime = attackInfo.DizzyTime;
        }
        if (attackInfo.IsShackles)
        {
            IsShackLes = true;
            ShacklesTime = attackInfo.ShacklesTime;
        }
        if (attackInfo.IsGrenadeHurt)
        {
            Transform.Position -= Transform.Forward * GrenadePush;
            if (m_PathFollower != null && m_PathFollower.Enabled) m_PathFollower.Warp(Transform.Position);
        }
        base.OnHit(attacker, attackInfo);
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        base.OnDead(attacker);
        Death();
    }

    /// <summary>The immediate part of dying; the death state then waits the delay and calls <see cref="DeathHandler"/>.</summary>
    public void Death()
    {
        PlayDeathSound();
        DeathChangeLoakTarget();
        DeathFlyGold();
        DeathFillingExp();
        ResetHpBar();
        UpdateShowAttackCollider(false);
    }

    /// <summary>The delayed part of dying: the death effect, the death event and the hide.</summary>
    public void DeathHandler()
    {
        if (!Available) return;
        DeathEffect();
        DeathEvent();
        HideEnemy();
    }

    /// <summary>The split enemy breaks into its pieces where it fell (each a little smaller, spread sideways).</summary>
    public void Split()
    {
        var d = m_EnemyData;
        var game = Game;
        if (d == null || game == null || !Splits) return;
        var random = Ctx?.Random;
        var euler = Mathf.ToEuler(Transform.Rotation);
        for (int i = 0; i < d.DivideNum; i++)
        {
            float a = random != null ? random.Range(-2, 3) : 0, b = random != null ? random.Range(-2, 1) : 0;
            float side = (i - (d.DivideNum - 1) * 0.5f) * 1.2f + (a + b) * 0.1f;
            var p = Transform.Position + Transform.Right * side;
            game.CreateDesignatedEnemy(new StageConfigBetterSingleEnemyInfo
            {
                DataId = d.DivideId,
                AIId = d.AIInfo?.Id ?? 0,
                Position = p,
                Rotation = euler,
                Scale = 0.8f * (d.LocalScale.X <= 0f ? 1f : d.LocalScale.X),
                StopPoint = p,
            });
        }
        SplitCount = d.DivideNum;
    }

    /// <summary>Pieces this enemy broke into when it died.</summary>
    public int SplitCount { get; private set; }
}
