using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Navigation;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// Base of every chapter enemy: the show-time set-up from its row (effect slots, sounds), the status flags and
/// durations its behaviour reads and writes, the hit and heal reactions, the building blocks of its death,
/// movement on the navigation grid, turning to the hero, the lock marker and the summoning rules. It never
/// decides what the enemy does next; its AI or states do.
/// <para>
/// Everything an enemy runs later on game time (its turn, its death delay) is a field it counts down in its own
/// update and drops on hide; anything waiting in real time checks <see cref="ShowGeneration"/>, which every hide
/// moves on, so nothing of one life acts on the next.
/// </para>
/// </summary>
public class VexilEnemy : BattleEnemy
{
    public const string WeaponPoint = "Bone001";

    // effect slots of the row's effect lists
    public const int EffectSlotBirth = 0, EffectSlotFreez = 1, EffectSlotDizzy = 2, EffectSlotDeath = 4, EffectSlotHealed = 5,
        EffectSlotShackles = 7, EffectSlotLock = 8, EffectSlotDeathGod = 9, EffectSlotFrozenDeath = 10, EffectSlotShieldBreak = 11;

    public const int GrenadeEffectId = 61001;
    public static readonly Color HitColour = new(0x52 / 255f, 0x3C / 255f, 0x22 / 255f);
    public static readonly Color ObstacleHitColour = new(0f, 0f, 0f);
    public const string HealColour = "#1FFF4AFF";

    protected VexilEnemyData? m_EnemyData;
    protected Transform? m_WeaponPointTrans;
    protected Transform? m_AttackBody;
    protected CapsuleCollider? m_Collider;
    public float m_DeathTime = 1f;
    protected NavMeshAgent? m_PathFollower;
    protected bool m_IsBoomObs;
    public float m_HitCDTime;
    protected bool m_IsDeathGodSkillDamage;
    public int CallSuccessCount;
    protected readonly List<int> m_EffectIds = new();
    protected readonly List<float> m_EffectTimes = new();
    protected readonly List<float> m_EffectScale = new();
    protected readonly List<int> m_DeathSound = new();
    protected readonly List<int> m_HitSound = new();
    protected readonly List<int> m_MoveSound = new();
    public int m_FreezEffectID;
    protected float m_CallNeedTimeCount;
    protected DRVexilCallEnemy? m_CallEnemyConfig;
    private readonly List<int> m_CallHpLimits = new();
    private readonly List<StageConfigBetterSingleEnemyInfo> m_CallTaken = new();
    public bool m_IsSkillInvincible;

    /// <summary>The skill side of this enemy (its skill row, its casts), made anew on every show.</summary>
    public VexilEnemySkillManager? m_Skill;
    public VexilEnemyEnum.ENEMYSTATE EnemyState;

    /// <summary>A copy of the last hit received (attackers reuse their records); null before the first hit.</summary>
    public AttackInfo? DamageInfo;
    private readonly AttackInfo m_DamageCopy = new();

    public bool IsIdle, IsEnter, IsWait, IsCall, IsMove, IsAttack, IsUseSkill, IsOnHit;
    public bool isFreez, IsDizzy, IsShackLes;
    public float FreezTime, DizzyTime, ShacklesTime;
    protected float m_AttackBodyFirstHight;

    private Color m_DefaultColour = Color.White;
    private bool m_HasDefaultColour;

    // a turn in progress (look at the hero, face a cover point), on game time
    private Quaternion m_TurnFrom, m_TurnTo;
    private float m_TurnTime, m_TurnDuration;
    private bool m_Turning;

    // the death routine: waits on game time, then effect, death event and hide
    private float m_DeathRoutineWait = -1f;

    /// <summary>Moves on at every hide; work queued in one life compares it to act only in that life.</summary>
    public int ShowGeneration { get; private set; }

    public VexilEnemyData? EnemyData => m_EnemyData;
    public bool IsDeathGodSkill => m_IsDeathGodSkillDamage;
    public Transform? WeaponPointTrans => m_WeaponPointTrans;
    public NavMeshAgent? PathFollower => m_PathFollower;
    public IReadOnlyList<int> EffectIds => m_EffectIds;
    public bool IsDeathRoutineRunning => m_DeathRoutineWait >= 0f;
    public DRVexilCallEnemy? CallEnemyConfig { get => m_CallEnemyConfig; set { m_CallEnemyConfig = value; CopyCallLimits(); } }

    public override EnemyKind Kind => EnemyKind.Other;

    protected BattleContext? Ctx => Game?.Context;

    /// <summary>Shows an enemy shot; the hero may dodge one fired while it is shooting (letting go as it comes).</summary>
    protected void ShowShot(BattleContext ctx, VexilBulletData data)
    {
        data.ischeck = Game?.IsPlayerDodgeCheckable == true;
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    protected VexilEnemySpawner? Spawner => Ctx?.Enemies as VexilEnemySpawner;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        StoreModelColour();
        m_HasDefaultColour = m_MRenderer != null;
        if (m_HasDefaultColour) m_DefaultColour = defcolor;
        m_AttackBody = GetAttackBodyPoint();
        if (m_AttackBody != null)
        {
            m_AttackBodyFirstHight = m_AttackBody.LocalPosition.Y;
            m_Collider = m_AttackBody.GameObject.GetComponent<CapsuleCollider>();
        }
        m_Collider ??= GameObject.GetComponent<CapsuleCollider>();
        // the damage texts are made while enemies are made, not at the first hit of a fight
        _ = s_PlainDamageTexts.Length;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        IsIdle = m_IsDeathGodSkillDamage = isFreez = IsDizzy = IsMove = IsAttack = IsUseSkill = IsOnHit = false;
        IsShackLes = IsEnter = IsWait = IsCall = m_IsSkillInvincible = false;
        DizzyTime = FreezTime = ShacklesTime = 0f;
        CallSuccessCount = 0;
        m_CallNeedTimeCount = 0f;
        m_HitCDTime = 0f;
        DamageInfo = null;
        m_FreezEffectID = 0;
        m_Turning = false;
        m_DeathRoutineWait = -1f;
        EnemyState = VexilEnemyEnum.ENEMYSTATE.Null;
        LockEnemy(false);
        m_EnemyData = userData as VexilEnemyData;
        if (m_EnemyData == null)
        {
            Log.Error("实体ID={0},怪物数据是空的", Id);
            return;
        }
        var d = m_EnemyData;
        Transform.LocalRotation = d.Rotation;
        Game = d.GameManager;
        m_CallEnemyConfig = Game is { StageController: not null } g ? g.CallEnemyConfig : null;
        CopyCallLimits();
        var row = d.DRVexilEnemy;
        EnemyCells.Ints(row?.EffectId, m_EffectIds);
        EnemyCells.Floats(row?.Last_Time, m_EffectTimes);
        EnemyCells.Floats(row?.EffectScale, m_EffectScale);
        if (m_HasDefaultColour && m_MRenderer != null) m_MRenderer.Color = m_DefaultColour;
        UpdateShowAttackCollider(true);
        m_IsBoomObs = row?.Type == (int)VexilEnemyEnum.ENEMYTYPE.BoomObstacle;
        HitEffect(m_DefaultColour, m_IsBoomObs, 0.1f);
        RefreshEntityHight();
        ShowEffectSlot(EffectSlotBirth, Transform.Position, d.LocalScale.X, m_EffectTimes.Count > 0 ? m_EffectTimes[0] : 0f);
        InitNavMesh();
        EnemyCells.Ints(row?.DieSound, m_DeathSound);
        EnemyCells.Ints(row?.HitSound, m_HitSound);
        EnemyCells.Ints(row?.MoveSound, m_MoveSound);
        m_Skill = new VexilEnemySkillManager(this);
        SubscribeEvents();
    }

    private void CopyCallLimits()
    {
        m_CallHpLimits.Clear();
        if (m_CallEnemyConfig != null) m_CallHpLimits.AddRange(m_CallEnemyConfig.HpLimts);
    }

    protected virtual void InitNavMesh()
    {
        if (m_IsBoomObs) return;
        m_PathFollower = GameObject.GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();
        m_PathFollower.AngularSpeed = 360f;
        m_PathFollower.Acceleration = 100f;
        m_PathFollower.Radius = 0.4f;
        m_PathFollower.Warp(Transform.Position);
        m_PathFollower.Enabled = false;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        UnsubscribeEvents();
        ShowGeneration++;
        m_DeathRoutineWait = -1f;
        m_Turning = false;
        m_IsBoomObs = false;
        m_WeaponPointTrans = null;
        if (m_EnemyData != null) m_EnemyData.m_WeaponPointTrans = null;
        UpdateShowAttackCollider(true);
        StopMoveByNavMesh();
        LockEnemy(false);
        // the ice of a freeze goes with the enemy; it must not stand where the enemy's next life may come
        if (!isShutdown) HideFreezEffect();
        m_FreezEffectID = 0;
        base.OnHide(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_HitCDTime > 0f) m_HitCDTime -= elapsed;
        UpdateTurn(elapsed);
        UpdateCallCount(elapsed);
        if (m_DeathRoutineWait >= 0f)
        {
            m_DeathRoutineWait -= elapsed;
            if (m_DeathRoutineWait < 0f) FinishDeathRoutine();
        }
    }

    // ---- damage and reactions ----

    public override void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (m_EnemyData == null) return;
        if (m_IsSkillInvincible)
        {
            attackInfo.Damage = 0;
            OnHit(attacker, attackInfo);
            return;
        }
        if (attackInfo.Damage == 0)
        {
            OnHit(attacker, attackInfo);
            return;
        }
        // the run's damage total counts what living enemies were dealt, before defence
        if (!IsDead && attackInfo.Damage > 0 && Game != null) Game.ChallengeInfo.Damage += attackInfo.Damage;
        m_IsDeathGodSkillDamage = attackInfo.IsDeathGodSkill;
        base.ApplyDamage(attacker, attackInfo);
    }

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        CopyHit(attackInfo);
        if (attackInfo.IsGrenadeHurt)
        {
            HitEffect(HitColour, false, 3f);
            ShowEffectId(GrenadeEffectId, 3f, 1f, (m_AttackBody ?? Transform).Position);
        }
        else HitEffect(m_IsBoomObs ? ObstacleHitColour : HitColour, m_IsBoomObs, 0.1f);
        PlayRandomSound(m_HitSound);
    }

    private void CopyHit(AttackInfo a)
    {
        var c = m_DamageCopy;
        c.Damage = a.Damage; c.IsBaoJi = a.IsBaoJi; c.IsBaoTou = a.IsBaoTou; c.IsFreez = a.IsFreez; c.FreezTime = a.FreezTime;
        c.IsDizzy = a.IsDizzy; c.DizzyTime = a.DizzyTime; c.IsGrenadeHurt = a.IsGrenadeHurt; c.IsSelfBoom = a.IsSelfBoom;
        c.IsShackles = a.IsShackles; c.ShacklesTime = a.ShacklesTime; c.IsDeathGodSkill = a.IsDeathGodSkill; c.HitPosition = a.HitPosition;
        DamageInfo = c;
    }

    protected override void OnAddHpEvent(EntityLogic? doctor, int addHp)
    {
        var d = m_EnemyData;
        if (d == null) return;
        ShowHpBar(d.MaxHP <= 0 ? 0f : (float)(d.HP - addHp) / d.MaxHP, d.HPRatio);
        var body = m_AttackBody ?? Transform;
        ShowEffectSlot(EffectSlotHealed, body.Position, d.LocalScale.X, SlotTime(EffectSlotHealed));
        FireEnemyEvent(VexilEnemyEventType.FlyText, OverHeadBox(), HealText(addHp), null);
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        Ctx?.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.TalentFury));
    }

    private static readonly Dictionary<int, string> s_DamageTexts = new();
    private static readonly object s_True = true, s_False = false;
    // Boxed with the enemy, so that its first text does not box in the middle of a fight.
    private readonly object m_OverHeadBox = Vector3.Zero;

    /// <summary>Damage up to this reads as its plain number; the texts of 0 to it are all made with the first enemy.</summary>
    public const int PlainDamageTextMax = 1000;

    // "-0" to "-1000", so that a damage value never shown before builds no string in the middle of a fight.
    private static readonly string[] s_PlainDamageTexts = MakePlainDamageTexts();

    private static string[] MakePlainDamageTexts()
    {
        var texts = new string[PlainDamageTextMax + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "-" + NumString(i);
        return texts;
    }

    /// <summary>"-" and the short number: from the table up to <see cref="PlainDamageTextMax"/>, else made once per value (hits come with every shot).</summary>
    protected internal static string DamageText(int damage)
    {
        if ((uint)damage <= PlainDamageTextMax) return s_PlainDamageTexts[damage];
        lock (s_DamageTexts)
        {
            if (s_DamageTexts.TryGetValue(damage, out var t)) return t;
            t = "-" + NumString(damage);
            if (s_DamageTexts.Count < 4096) s_DamageTexts.Add(damage, t);
            return t;
        }
    }

    private static readonly Dictionary<int, string> s_HealTexts = new();

    /// <summary>The heal text, "+" and the short number in the heal colour, made once per value (heals come with every tick of a heal).</summary>
    internal static string HealText(int addHp)
    {
        lock (s_HealTexts)
        {
            if (s_HealTexts.TryGetValue(addHp, out var t)) return t;
            t = "<color=" + HealColour + ">+" + NumString(addHp) + "</color>";
            if (s_HealTexts.Count < 4096) s_HealTexts.Add(addHp, t);
            return t;
        }
    }

    protected static object Boxed(bool value) => value ? s_True : s_False;

    /// <summary>The point over the head as the event's boxed vector; one box per enemy, rewritten for each text.</summary>
    protected object OverHeadBox()
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<Vector3>(m_OverHeadBox) = (GetOverHeadPoint() ?? Transform).Position;
        return m_OverHeadBox;
    }

    /// <summary>The number as a short text: up to 1000 as is, then thousands "K" and millions "M" with one decimal.</summary>
    public static string NumString(int value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (value <= 1000) return value.ToString(inv);
        if (value < 1_000_000) return (value / 1000f).ToString("0.0", inv) + "K";
        return (value / 1_000_000f).ToString("0.0", inv) + "M";
    }

    // ---- queries ----

    public bool IsEnemySmallType(int type) => m_EnemyData?.DRVexilEnemy?.SmallType == type;

    public DRVexilEnemy? GetEnemyInfo(int enemyId)
    {
        var row = Ctx?.Row<DRVexilEnemy>(enemyId);
        if (row == null) Log.Error("VexilEnemy 表中的id={0}数据为空！请检查配置文件！", enemyId);
        return row;
    }

    public Vector3 GetRunShowStopPoint() => m_EnemyData?.RunShowStopPoint ?? Transform.Position;

    private static readonly List<Vector3> s_NoPoints = new();

    public List<Vector3> GetMovePosList() => m_EnemyData?.MovePointList ?? s_NoPoints;

    // ---- movement and facing ----

    /// <summary>
    /// How far inside the stopping distance the path follower halts. The behaviour's arrival tests ask for a
    /// distance below the stopping distance it passed, and the follower halts exactly at its stopping distance:
    /// without the margin a patrol, walk-in or cover change would never arrive.
    /// </summary>
    public const float ArrivalMargin = 0.05f;

    public void MoveToDestinationByNavMesh(Vector3 destination, float speed, float stoppingDistance)
    {
        var f = m_PathFollower;
        if (f == null) return;
        if (!f.Enabled) f.Enabled = true;
        f.Speed = speed;
        f.StoppingDistance = MathF.Max(0f, stoppingDistance - ArrivalMargin);
        // a destination already being walked to is not planned again every frame
        if (f.HasPath && Vector3.DistanceSquared(f.Destination, destination) < 1e-4f) return;
        f.SetDestination(destination);
    }

    public void TurnOnNavMesh()
    {
        if (m_PathFollower != null) m_PathFollower.Enabled = true;
    }

    public virtual void StopMoveByNavMesh()
    {
        if (m_PathFollower != null) m_PathFollower.Enabled = false;
    }

    /// <summary>Turns within 0.2 s to face the hero at the enemy's own height.</summary>
    public void LookAtPlayer()
    {
        if (Game == null || Game.IsPlayerNull || IsDead) return;
        TurnToFace(Game.PlayerTransformPosition, 0.2f);
    }

    public void LookAtPlayerNow()
    {
        if (Game == null || Game.IsPlayerNull || IsDead) return;
        TurnToFace(Game.PlayerTransformPosition, 0f);
    }

    /// <summary>Turns to look toward a point at the enemy's own height, over the given seconds (0: at once).</summary>
    public void TurnToFace(Vector3 point, float duration)
    {
        var p = Transform.Position;
        var dir = new Vector3(point.X - p.X, 0f, point.Z - p.Z);
        if (dir.LengthSquared() < 1e-8f) return;
        var to = Mathf.LookRotation(Vector3.Normalize(dir));
        if (duration <= 0f)
        {
            m_Turning = false;
            Transform.Rotation = to;
            return;
        }
        m_TurnFrom = Transform.Rotation;
        m_TurnTo = to;
        m_TurnTime = 0f;
        m_TurnDuration = duration;
        m_Turning = true;
    }

    public bool IsTurning => m_Turning;

    private void UpdateTurn(float elapsed)
    {
        if (!m_Turning) return;
        m_TurnTime += elapsed;
        float t = m_TurnDuration <= 0f ? 1f : Math.Clamp(m_TurnTime / m_TurnDuration, 0f, 1f);
        Transform.Rotation = Quaternion.Slerp(m_TurnFrom, m_TurnTo, t);
        if (t >= 1f) m_Turning = false;
    }

    // ---- effects ----

    private float SlotTime(int slot) => slot < m_EffectTimes.Count ? m_EffectTimes[slot] : 0f;

    private float SlotScale(int slot) => slot < m_EffectScale.Count ? m_EffectScale[slot] : 1f;

    public int SlotEffectId(int slot) => slot < m_EffectIds.Count ? m_EffectIds[slot] : 0;

    /// <summary>Shows the effect of a slot at a point; a slot beyond the row's lists or with id 0 shows nothing.</summary>
    protected void ShowEffectSlot(int slot, Vector3 position, float scale, float keepTime)
    {
        int id = SlotEffectId(slot);
        if (id <= 0) return;
        ShowEffectId(id, keepTime, scale, position);
    }

    protected void ShowEffectId(int effectId, float keepTime, float scale, Vector3 position) =>
        Ctx?.ShowEffect(effectId, keepTime, scale, position, Transform.Forward);

    public void LockEnemy()
    {
        if (m_EffectIds.Count == 0 || m_EffectTimes.Count == 0) return;
        ShowEffectSlot(EffectSlotLock, Transform.Position, SlotScale(EffectSlotLock) * LockScaleFactor(m_EnemyData?.DRVexilEnemy), SlotTime(EffectSlotLock));
    }

    /// <summary>The lock marker's size by kind: boss 2.0, elite 1.5, else by type (2, 4, 5: 1.2; 3: 1.3), otherwise 1.</summary>
    public static float LockScaleFactor(DRVexilEnemy? row)
    {
        if (row == null) return 1f;
        if (row.Type == 1) return 2f;
        if (row.SmallType == 201) return 1.5f;
        return row.Type switch { 2 => 1.2f, 3 => 1.3f, 4 => 1.2f, 5 => 1.2f, _ => 1f };
    }

    public virtual void FreezEffect(float time)
    {
        int id = SlotEffectId(EffectSlotFreez);
        if (id <= 0) return;
        m_FreezEffectID = Spawner?.ShowFreezEffect(this, id, time, SlotScale(EffectSlotFreez)) ?? 0;
    }

    public void DizzyEffect(float time)
    {
        var head = GetOverHeadPoint() ?? Transform;
        ShowEffectSlot(EffectSlotDizzy, head.Position, (m_EnemyData?.LocalScale.X ?? 1f) * 2f, time);
    }

    public void ShacklesEffect(float time) => ShowEffectSlot(EffectSlotShackles, Transform.Position, SlotScale(EffectSlotShackles), time);

    public void FrozenDeath() => ShowEffectSlot(EffectSlotFrozenDeath, Transform.Position, SlotScale(EffectSlotFrozenDeath), SlotTime(EffectSlotFrozenDeath));

    /// <summary>Ends the freeze effect shown last, when it is still shown.</summary>
    public void HideFreezEffect()
    {
        if (m_FreezEffectID == 0) return;
        Spawner?.HideFreezEffect(this, m_FreezEffectID);
        m_FreezEffectID = 0;
    }

    public void DeathEffect()
    {
        int slot = m_IsDeathGodSkillDamage ? EffectSlotDeathGod : EffectSlotDeath;
        ShowEffectSlot(slot, Transform.Position, SlotScale(slot), SlotTime(slot));
    }

    // ---- sounds ----

    protected void PlayRandomSound(List<int> sounds)
    {
        if (sounds.Count == 0 || Ctx == null) return;
        int id = sounds[Ctx.Random.Range(0, sounds.Count)];
        if (id != 0) Ctx.Audio.PlayGameSound(id);
    }

    protected void PlaySound(int soundId)
    {
        if (soundId != 0) Ctx?.Audio.PlayGameSound(soundId);
    }

    public void PlayDeathSound() => PlayRandomSound(m_DeathSound);

    public IReadOnlyList<int> DeathSounds => m_DeathSound;

    public virtual void MoveFunc()
    {
        if (m_MoveSound.Count > 0) PlaySound(m_MoveSound[0]);
    }

    // ---- death building blocks ----

    protected void FireEnemyEvent(VexilEnemyEventType type, object? d1 = null, object? d2 = null, object? d3 = null) =>
        Ctx?.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(type, d1, d2, d3));

    public void DeathChangeLoakTarget() =>
        Ctx?.Event.Fire(this, VexilLockTargetEvntArgs.Create(VexilLockTargetEventType.ChangeLockTarget, false, true, false, true));

    public void DeathFlyGold() => FireEnemyEvent(VexilEnemyEventType.FlyGold, m_EnemyData, (m_AttackBody ?? Transform).Position);

    public void DeathFillingExp() => FireEnemyEvent(VexilEnemyEventType.FillingExp, m_EnemyData);

    public void ResetHpBar() => ShowHpBar(0f, 0f);

    /// <summary>Asks the run's HP bars to show this enemy's bar moving between two ratios.</summary>
    public void ShowHpBar(float fromRatio, float toRatio) => Ctx?.HpBar.ShowHpBar(this, fromRatio, toRatio);

    public void UpdateShowAttackCollider(bool isShow)
    {
        if (m_Collider != null) m_Collider.Enabled = isShow;
    }

    public void DeathEvent() => FireEnemyEvent(VexilEnemyEventType.EnemyDeath, this, m_EnemyData);

    public void HideEnemy() => Ctx?.Entity.HideEntity(this);

    /// <summary>Waits the given game seconds, then the death effect, the death event and the hide; hiding cancels it.</summary>
    public void StartDeathRoutine(float waitSeconds) => m_DeathRoutineWait = MathF.Max(0f, waitSeconds);

    private void FinishDeathRoutine()
    {
        m_DeathRoutineWait = -1f;
        DeathEffect();
        DeathEvent();
        HideEnemy();
    }

    // ---- events ----

    protected virtual void SubscribeEvents() => Ctx?.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEventHandler);

    protected virtual void UnsubscribeEvents() => Ctx?.Event.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEventHandler);

    private EventHandler<Vexil.Engine.Framework.Events.GameEventArgs>? m_EnemyHandler;

    private EventHandler<Vexil.Engine.Framework.Events.GameEventArgs> OnEnemyRelevantEventHandler => m_EnemyHandler ??= OnEnemyRelevantEvent;

    protected virtual void OnEnemyRelevantEvent(object? sender, Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        if (r.EventType != VexilEnemyEventType.UseSKillOver) return;
        // only the caster's own skill ends its cast and its skill invulnerability
        if (r.Data1 is not int casterId || casterId != Id) return;
        IsUseSkill = false;
        m_IsSkillInvincible = false;
    }

    // ---- summoning ----

    private void UpdateCallCount(float elapsed)
    {
        if (m_EnemyData is not { IsCanUseCall: true } || m_CallEnemyConfig is not { IsOpenCall: true }) return;
        if (IsCall || CallEnemyHasLive()) m_CallNeedTimeCount = 0f;
        else m_CallNeedTimeCount += elapsed;
    }

    /// <summary>Decides whether a summon is due and sets <see cref="IsCall"/>; each HP threshold serves once per life.</summary>
    public void UpdateCallTrigger()
    {
        var cfg = m_CallEnemyConfig;
        if (m_EnemyData is not { IsCanUseCall: true } || cfg is not { IsOpenCall: true } || IsCall) return;
        if (cfg.CallEnemyType.Count == 0 || CallSuccessCount >= cfg.CallEnemyType.Count) return;
        if (CallSuccessCount == 0)
        {
            IsCall = true;
            return;
        }
        if (CallEnemyHasLive()) return;
        switch ((VexilEnemyEnum.ENEMYCALLUPDATETYPE)cfg.CallUpdateType)
        {
            case VexilEnemyEnum.ENEMYCALLUPDATETYPE.Normal:
                IsCall = true;
                break;
            case VexilEnemyEnum.ENEMYCALLUPDATETYPE.TimeInterval:
                if (m_CallNeedTimeCount >= cfg.IntervalTime) IsCall = true;
                break;
            case VexilEnemyEnum.ENEMYCALLUPDATETYPE.HealthValue:
                float percent = (m_EnemyData?.HPRatio ?? 0f) * 100f;
                for (int i = 0; i < m_CallHpLimits.Count; i++)
                {
                    if (m_CallHpLimits[i] <= percent) continue;
                    IsCall = true;
                    m_CallHpLimits.RemoveAt(i);
                    break;
                }
                break;
        }
    }

    private readonly List<BattleEnemy> m_LiveScratch = new();

    public bool CallEnemyHasLive()
    {
        if (Game == null) return false;
        Game.GetEnemiesNonAlloc(m_LiveScratch);
        foreach (var e in m_LiveScratch)
        {
            if (e is VexilEnemy { m_EnemyData.IsCallEnemy: true }) return true;
        }
        return false;
    }

    /// <summary>Spawns the called enemies of the current step: one stage record per listed small type, each record once.</summary>
    public void CallEnemy()
    {
        var cfg = m_CallEnemyConfig;
        var game = Game;
        if (cfg == null || game == null || CallSuccessCount >= cfg.CallEnemyType.Count) return;
        var records = game.GetCallEnemyInfoGroup();
        m_CallTaken.Clear();
        foreach (int smallType in cfg.CallEnemyType[CallSuccessCount])
        {
            Shuffle(records);
            foreach (var rec in records)
            {
                if (m_CallTaken.Contains(rec)) continue;
                var row = GetEnemyInfo(rec.DataId);
                if (row == null || row.SmallType != smallType) continue;
                m_CallTaken.Add(rec);
                game.CreateDesignatedEnemy(rec);
                break;
            }
        }
    }

    private void Shuffle(List<StageConfigBetterSingleEnemyInfo> list)
    {
        var random = Ctx?.Random;
        if (random == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            int j = random.Range(0, list.Count - 1);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public void CallEnemyEffect()
    {
        var cfg = m_CallEnemyConfig;
        if (cfg == null || cfg.EffectIds.Count == 0) return;
        ShowEffectId(cfg.EffectIds[0], cfg.EffectTimes.Count > 0 ? cfg.EffectTimes[0] : 1f, 1f, Transform.Position);
    }
}
