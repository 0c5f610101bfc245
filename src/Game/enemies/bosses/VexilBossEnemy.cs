using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>
/// The enemy of a chapter's last stage (row type 1, kinds 101 to 109): a set-up step per kind, a second weapon
/// for 107 and 108, the counters that pace its skills, its own AI machine (configurations 11 and 12), its hit
/// reporting and status capture, and a death that also kills every other enemy of the stage, which ends the
/// stage. Its animator parameters go through <see cref="Actions"/>, its clip events arrive through
/// <see cref="AnimationEvent"/>; its delayed calls and patrol moves are registered in <see cref="Waits"/> and
/// <see cref="MoveSequence"/> and killed when it is hidden.
/// </summary>
public sealed class VexilBossEnemy : VexilEnemy
{
    public const string WeaponAnchor = "Weapon";
    public const string WeaponAnchor2 = "Weapon2";
    public const string MuzzleName = "Muzzle";
    public const int LaughterSound = 50012;
    public const int EffectSlotTransform = 11;
    public const float TransformDelay = 0.1f;
    public const float TransformRise = 4f;
    public const int SkillPointCount = 4;

    public int MoveIndex;
    public bool IsToWords;
    public int FirstUseSkillInterval;
    public int UseSkillCount;
    public bool IsCanDodge;
    public int OnceUseSkillCount;
    public float UseSkillIntervalTime;
    public VexilBossActions? Actions;
    public VexilBossAnimationEvent? AnimationEvent;

    /// <summary>Name of the anchor the next <see cref="AddWeapon"/> mounts on ("Weapon", then "Weapon2").</summary>
    public new string WeaponPoint = WeaponAnchor;

    // the weapons: the anchors they are mounted on and the weapon rows they fire
    public Transform? m_CurWeapon;
    public Transform? m_SencondWeapon;
    private int m_CurWeaponId, m_SecondWeaponId;

    private AIFsm? m_AIFsm;
    private Action? m_MoveFunc;
    private Action? m_ShowTransformation;
    private readonly List<int> m_CustomInts = new();
    private readonly List<float> m_CustomFloats = new();
    private readonly List<BattleEnemy> m_ClearScratch = new();
    private readonly Transform?[] m_SkillPoints = new Transform?[SkillPointCount];

    public override EnemyKind Kind => EnemyKind.Boss;

    public AIFsm? AIFsm => m_AIFsm;

    /// <summary>The boss's delayed calls (real time unless asked otherwise); all killed on hide.</summary>
    public BossWaits Waits { get; } = new();

    /// <summary>The patrol leg in progress (played on game time); killed on hide.</summary>
    public BossMoveSequence MoveSequence { get; } = new();

    /// <summary>The skill manager the skill state casts through; the run's, else one that casts nothing.</summary>
    public IBossSkillCaster SkillCaster { get; set; } = NoBossSkills.Instance;

    /// <summary>Whether a skill manager of the run is attached (the fallback casts nothing).</summary>
    public bool HasSkillManager => !ReferenceEquals(SkillCaster, NoBossSkills.Instance);

    public int SkillId => m_EnemyData?.DRVexilEnemy?.SkillId ?? 0;

    public Transform? SecondWeapon => m_SencondWeapon;

    /// <summary>The skill points "SkillPos1".."SkillPos4" the model has, in order, without gaps (missing ones are skipped).</summary>
    public int GetSkillPoints(List<Transform> results)
    {
        results.Clear();
        for (int i = 0; i < m_SkillPoints.Length; i++) if (m_SkillPoints[i] is { } t) results.Add(t);
        return results.Count;
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        WeaponPoint = WeaponAnchor;
        Actions = GameObject.GetComponentInChildren<VexilBossActions>(true);
        AnimationEvent = GameObject.GetComponentInChildren<VexilBossAnimationEvent>(true);
        // a model without the two components still fights on the fixed beat
        AnimationEvent ??= GameObject.AddComponent<VexilBossAnimationEvent>();
        Actions ??= GameObject.AddComponent<VexilBossActions>();
        Actions.SetRelay(AnimationEvent);
        m_MoveFunc = MoveFunc;
        m_ShowTransformation = ShowTransformation;
        MoveSequence.CanMove = () => !IsDead && !isFreez && !IsDizzy && !IsShackLes;
        for (int i = 0; i < SkillPointCount; i++) m_SkillPoints[i] = FindChildByName(Transform, "SkillPos" + (i + 1));
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        WeaponPoint = WeaponAnchor;
        m_CurWeapon = m_SencondWeapon = null;
        m_CurWeaponId = m_SecondWeaponId = 0;
        if (Actions != null)
        {
            Actions.LoadGraph(Ctx?.ContentDirectory ?? string.Empty);
            Actions.StartAnimation();
        }
        if (AnimationEvent != null) AnimationEvent.MoveAction += m_MoveFunc!;
        if (m_EnemyData == null) return;
        if (Spawner?.BossSkills?.Invoke(this) is { } caster) SkillCaster = caster;
        else SkillCaster = (IBossSkillCaster?)m_Skill ?? NoBossSkills.Instance;
        InitInfo();
        InitAiCondition();
        InitAiFsm();
    }

    public void InitInfo()
    {
        IsOnHit = false;
        MoveIndex = 0;
        IsToWords = true;
        FirstUseSkillInterval = 0;
        UseSkillCount = 0;
        IsCanDodge = true;
        var row = m_EnemyData?.DRVexilEnemy;
        if (row == null) return;
        Actions?.Ani_UseSkillIndex(row.SkillId);
        Actions?.SetBossIndex(row.SmallType);
        AddWeapon();
        switch (row.SmallType)
        {
            case 104:
            case 109:
                IsCanDodge = false;
                break;
            case 107:
            case 108:
                WeaponPoint = WeaponAnchor2;
                m_EnemyData!.InitWeaponDatas(row.WeaponID);
                AddWeapon();
                break;
        }
        if (Actions != null) Actions.HasSecondWeapon = m_SencondWeapon != null;
    }

    public void InitAiCondition()
    {
        var row = m_EnemyData?.DRVexilEnemy;
        EnemyCells.Ints(row?.CustomCharacter, m_CustomInts);
        EnemyCells.Floats(row?.CustomCharacter1, m_CustomFloats);
        FirstUseSkillInterval = m_CustomInts.Count > 0 ? m_CustomInts[0] : 3;
        OnceUseSkillCount = m_CustomInts.Count >= 4 ? m_CustomInts[3] : 1;
        UseSkillIntervalTime = m_CustomFloats.Count > 0 ? m_CustomFloats[0] : 0.3f;
    }

    public void InitAiFsm()
    {
        var ai = m_EnemyData?.AIInfo;
        var ctx = Ctx;
        if (ai == null)
        {
            Log.Error("AIInfo 是空的,EnemyId={0}", m_EnemyData?.TypeId ?? 0);
            return;
        }
        if (ctx == null || Spawner is not { } spawner) return;
        m_AIFsm = AIExtension.CreateChapterAIFsm(spawner.AI(ctx), this, Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ai.FsmType);
        m_AIFsm?.Start();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        var ctx = Ctx;
        if (m_AIFsm != null && ctx != null && Spawner is { } spawner) spawner.AI(ctx).DestroyAIFsm(m_AIFsm);
        else m_AIFsm?.Destroy();
        m_AIFsm = null;
        if (AnimationEvent != null) AnimationEvent.MoveAction -= m_MoveFunc!;
        Waits.KillAll();
        MoveSequence.Kill();
        m_CurWeapon = m_SencondWeapon = null;
        SkillCaster = NoBossSkills.Instance;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        // the waits first: a call due in the frame the death routine ends still runs before the hide
        Waits.Tick(elapsed, realElapsed);
        base.OnUpdate(elapsed, realElapsed);
        Actions?.Tick(elapsed);
        if (MoveSequence.IsPlaying) MoveSequence.Tick(Transform, elapsed);
        // a shielded boss cannot stay frozen
        if (isFreez && IsShielded)
        {
            isFreez = false;
            FreezTime = 0f;
            HideFreezEffect();
        }
    }

    /// <summary>The attack body is within the tolerance above its resting height (the boss is not in the air).</summary>
    public bool IsNearRestingHeight(float tolerance) => m_AttackBody == null || m_AttackBody.LocalPosition.Y < m_AttackBodyFirstHight + tolerance;

    /// <summary>A boss-shield effect is attached under the boss.</summary>
    public bool IsShielded => GameObject.GetComponentInChildren<IBossShieldEffect>() != null;

    // ---- weapons ----

    /// <summary>Mounts a weapon on the anchor named <see cref="WeaponPoint"/>; a model without it logs and keeps the weapons it has.</summary>
    public void AddWeapon()
    {
        var anchor = FindChildByName(Transform, WeaponPoint);
        m_WeaponPointTrans = anchor;
        if (anchor == null)
        {
            Log.Error("Boss身上右侧武器挂点{0}没找到，请检查！", WeaponPoint);
            return;
        }
        if (m_EnemyData != null) m_EnemyData.m_WeaponPointTrans = anchor;
        OnAttachedWeapon(anchor, m_EnemyData?.m_WeaponId ?? 0);
    }

    private void OnAttachedWeapon(Transform anchor, int weaponId)
    {
        if (anchor.GameObject.Name == WeaponAnchor)
        {
            m_CurWeapon = anchor;
            m_CurWeaponId = weaponId;
        }
        else if (anchor.GameObject.Name == WeaponAnchor2)
        {
            m_SencondWeapon = anchor;
            m_SecondWeaponId = weaponId;
        }
    }

    /// <summary>The recoil limit of a weapon's level-1 row.</summary>
    public float WeaponLevelRecoil(bool second)
    {
        int id = second ? m_SecondWeaponId : m_CurWeaponId;
        return id > 0 ? Ctx?.Row<DRVexilWeaponLevel>(id + 1)?.Recoil ?? 0 : 0;
    }

    /// <summary>One shot of the first or second weapon toward the target; a missing weapon fires nothing.</summary>
    public bool FireWeapon(bool second, Vector3 direction, Transform? target)
    {
        var anchor = second ? m_SencondWeapon : m_CurWeapon;
        int weaponId = second ? m_SecondWeaponId : m_CurWeaponId;
        var ctx = Ctx;
        var d = m_EnemyData;
        if (anchor == null || ctx == null || d == null || target == null || Game is { EnemiesShootBack: false }) return false;
        int bulletId = ctx.Row<DRVexilWeapon>(weaponId)?.BulletIndex ?? 0;
        if (bulletId <= 0) return false;
        var muzzle = FindChildByName(anchor, MuzzleName) ?? anchor;
        var dir = target.Position - muzzle.Position;
        if (dir.LengthSquared() < 1e-6f) dir = direction;
        if (dir.LengthSquared() < 1e-6f) return false;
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
        return true;
    }

    /// <summary>Where a cast leaves from: the first skill point, else the first weapon's muzzle, else the body.</summary>
    public Vector3 CastPosition
    {
        get
        {
            for (int i = 0; i < m_SkillPoints.Length; i++) if (m_SkillPoints[i] is { } t) return t.Position;
            if (m_CurWeapon != null) return (FindChildByName(m_CurWeapon, MuzzleName) ?? m_CurWeapon).Position;
            return (m_AttackBody ?? Transform).Position;
        }
    }

    // ---- hits ----

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var d = m_EnemyData;
        if (attackInfo.Damage > 0)
        {
            if (d != null) ShowHpBar(d.MaxHP <= 0 ? 0f : (float)(attackInfo.Damage + d.HP) / d.MaxHP, d.HPRatio);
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
        base.OnHit(attacker, attackInfo);
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        base.OnDead(attacker);
        Actions?.ClearAnimation();
        // without a machine nothing runs the death: the boss still dies and clears the stage
        if (m_AIFsm == null)
        {
            Death(AI.State.AIBossDeadState.DeathDelay);
            ClearAllEnemy();
        }
    }

    // ---- death ----

    /// <summary>The death sequence: sound, the common notifications, then the delayed end (0.1 s and the transformation for 101 and 106).</summary>
    public void Death(float delayTime)
    {
        PlayDeathSound();
        DeathChangeLoakTarget();
        DeathFlyGold();
        DeathFillingExp();
        ResetHpBar();
        UpdateShowAttackCollider(false);
        if (IsEnemySmallType(101) || IsEnemySmallType(106))
        {
            // on game time like the death routine it goes with, so the hide cannot come first
            StartDeathRoutine(TransformDelay);
            Waits.Add(TransformDelay, m_ShowTransformation!, gameTime: true);
        }
        else StartDeathRoutine(delayTime);
    }

    private void ShowTransformation()
    {
        int id = SlotEffectId(EffectSlotTransform);
        if (id <= 0 || m_EffectTimes.Count <= EffectSlotTransform) return;
        float scale = m_EffectScale.Count > EffectSlotTransform ? m_EffectScale[EffectSlotTransform] : 1f;
        ShowEffectId(id, m_EffectTimes[EffectSlotTransform], scale, Transform.Position + new Vector3(0f, TransformRise, 0f));
    }

    /// <summary>
    /// Kills every other enemy of the stage that is still alive when it is visited (damage = its full HP plus its
    /// row's defence). These kills are the boss's doing, not the hero's: they are kept out of the run's damage total.
    /// </summary>
    public void ClearAllEnemy()
    {
        var game = Game;
        if (game == null) return;
        game.GetEnemiesNonAlloc(m_ClearScratch);
        for (int i = 0; i < m_ClearScratch.Count; i++)
        {
            var e = m_ClearScratch[i];
            if (ReferenceEquals(e, this) || e.IsDead || !e.Available) continue;
            var data = e.TargetableData;
            int def = (data as VexilEnemyData)?.DRVexilEnemy?.Def ?? 0;
            var hit = new AttackInfo { Damage = (data?.AllHP ?? 0) + def };
            int total = game.ChallengeInfo.Damage;
            e.ApplyDamage(this, hit);
            game.ChallengeInfo.Damage = total;
        }
        m_ClearScratch.Clear();
    }

    /// <summary>The boss's laugh (game sound 50012), for an animation event of the model.</summary>
    public void BossLaughter() => PlaySound(LaughterSound);
}
