/*
 * Runs one chapter enemy from show to hide, as the body that its state machine steers. OnInit
 * finds or adds the animation components, OnShow clears the flags of the previous life, starts the
 * machine, subscribes to the open-fire events and mounts weapon and shield, and OnHide takes these
 * down again. In between, hits and events set public flags, which the triggers read to change
 * state, and states can call the query and firing methods. Death is left to the machine when there
 * is one; otherwise OnDead carries it out. A shield is a separate object that reports back once,
 * through ShieldBoom, when it breaks.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// The ordinary (200), elite (201) and shield (202) chapter enemy: makes and destroys its AI machine, shares the
/// flags its states and triggers read, reacts to hits (damage text, HP bar, hit cool-down, freeze, dizzy,
/// shackles, grenade push-back), notices the hero, fires its weapon and, as a shield enemy, carries its shield.
/// </summary>
public sealed class VexilNormalEnemy : VexilEnemy
{
    public const string WeaponPoint2 = "Bone002";
    public const int ShieldEntityId = 30816;
    public const int AlertEffectId = 60050;
    public const int AlertSound = 50013;

    /// <summary>
    /// Warning keys already logged, shared by all enemies, so a model that lacks a mount is
    /// reported once and not at each spawn.
    /// </summary>
    private static readonly HashSet<string> s_Reported = new();
    /// <summary>
    /// Shield model text by full path. Just files that were found are stored, so a missing one is
    /// looked for again at the next spawn.
    /// </summary>
    private static readonly Dictionary<string, string> s_ModelJson = new();

    /// <summary>
    /// This flag and those below are the link to the triggers, whose "over" versions answer true
    /// while the flag is false. A state has to raise its flag before its "over" trigger is checked,
    /// or it ends at once.
    /// </summary>
    public bool IsHit;
    public bool IsComeShow;
    public bool IsChangePoint;
    public bool IsPatrol;

    /// <summary>The wait state's time is not over; this enemy's own flag, apart from the base's <see cref="VexilEnemy.IsWait"/>.</summary>
    public bool IsWaitNormal;

    public bool IsFindTarget;
    public VexilEnemyActions? m_Action;
    public VexilEnemyAnimationEvent? AnimtaionEvent;
    public AIFsm? m_AIFsm;
    public GameObject? m_ShieldObj;
    /// <summary>
    /// Kept apart from IsFindTarget so that the alert plays at most once per show, even if that
    /// public flag is cleared in between.
    /// </summary>
    private bool m_AlertShown;
    private readonly List<int> m_EmergencyTypes = new();
    private Action? m_MoveFunc;
    private EventHandler<GameEventArgs>? m_FindPlayer;

    public override EnemyKind Kind => EnemyKind.Normal;

    public AIFsm? AIFsm => m_AIFsm;
    public IReadOnlyList<int> EmergencyTypes => m_EmergencyTypes;
    /// <summary>
    /// Becomes false as soon as ShieldBoom drops the object, which switches the move, change-point
    /// and death types below to those of an enemy without a shield.
    /// </summary>
    public bool HasShield => m_ShieldObj != null && !m_ShieldObj.IsDestroyed && IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.ShieldMonster);
    public VexilEnemyShield? Shield => m_ShieldObj != null && !m_ShieldObj.IsDestroyed ? m_ShieldObj.GetComponent<VexilEnemyShield>() : null;

    /// <summary>Seconds the hero's data adds to every pause between bursts (none without the hero's data source).</summary>
    public float MasterAtkInterval => Game != null ? (Spawner?.HeroAttackInterval?.Invoke(Game) ?? 0f) : 0f;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Action = GameObject.GetComponent<VexilEnemyActions>();
        AnimtaionEvent = GameObject.GetComponentInChildren<VexilEnemyAnimationEvent>(true);
        // stand-in models carry neither; the enemy still needs both to fight
        AnimtaionEvent ??= GameObject.AddComponent<VexilEnemyAnimationEvent>();
        m_Action ??= GameObject.AddComponent<VexilEnemyActions>();
        // Needs both components, so it has to follow the two fallbacks above.
        m_Action.SetRelay(AnimtaionEvent);
        m_MoveFunc = MoveFunc;
        m_FindPlayer = OnFindPlayer;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Without data the enemy gets no machine, event subscriptions, weapon or shield.
        if (m_EnemyData == null) return;
        if (m_Action != null)
        {
            // the model's graph comes from the run's content folder (once; pooled models keep it)
            m_Action.LoadGraph(Ctx?.ContentDirectory ?? string.Empty);
            m_Action.StartAnimation();
            // Type 2 is the shield carrier's and 1 is for the others. ShieldBoom changes it again
            // when the shield breaks.
            m_Action.SetEnemyType(IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.ShieldMonster) ? 2 : 1);
        }
        if (AnimtaionEvent != null) AnimtaionEvent.MoveAction += m_MoveFunc;
        // The flags are cleared before the machine starts below; clearing them afterwards could
        // wipe what its first state has just set.
        IsHit = IsFindTarget = IsComeShow = IsChangePoint = IsPatrol = IsWaitNormal = false;
        m_AlertShown = false;
        DamageInfo = null;
        m_ShieldObj = null;
        ShieldBroken = false;
        EnemyCells.Ints(m_EnemyData.AIInfo?.EmergencyType, m_EmergencyTypes);
        var ai = m_EnemyData.AIInfo;
        var ctx = Ctx;
        if (ai != null && ctx != null && Spawner is { } spawner)
        {
            // The entity id serves as the machine's name and the AI row's FsmType chooses its
            // kind. The machine starts before AddWeapon and LoadShield run, so code that Start
            // runs at once sees HasShield as false.
            m_AIFsm = AIExtension.CreateChapterAIFsm(spawner.AI(ctx), this, Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ai.FsmType);
            m_AIFsm?.Start();
        }
        else if (ai == null) Log.Error("AIInfo 是空的,EnemyId={0}", m_EnemyData.TypeId);
        if (ctx != null)
        {
            // One handler serves both events; OnFindPlayer tells them apart by the type of the
            // arguments.
            ctx.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, m_FindPlayer!);
            ctx.Event.Subscribe(VexilEnemyRelevantEventArgs.EventId, m_FindPlayer!);
        }
        AddWeapon();
        if (IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.ShieldMonster)) LoadShield();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var ctx = Ctx;
        if (ctx != null)
        {
            ctx.Event.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, m_FindPlayer!);
            ctx.Event.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, m_FindPlayer!);
        }
        // The machine is destroyed before the flags and animation are cleared, so it does not
        // react to that clean-up.
        if (m_AIFsm != null && ctx != null && Spawner is { } spawner) spawner.AI(ctx).DestroyAIFsm(m_AIFsm);
        m_AIFsm = null;
        m_Action?.clearAnimation();
        if (AnimtaionEvent != null)
        {
            AnimtaionEvent.MoveAction -= m_MoveFunc;
            AnimtaionEvent.ClearAll();
        }
        if (m_ShieldObj != null && !m_ShieldObj.IsDestroyed)
        {
            // a shot may still break the old shield before it is gone: its break must not reach this enemy
            var shield = m_ShieldObj.GetComponent<VexilEnemyShield>();
            if (shield != null) shield.EffectFunc = null;
            m_ShieldObj.World.Destroy(m_ShieldObj);
        }
        m_ShieldObj = null;
        ShieldBroken = false;
        IsHit = IsFindTarget = IsComeShow = IsChangePoint = IsPatrol = IsWaitNormal = false;
        // The base runs last here and first in OnShow, so this class's set-up is undone in reverse
        // order.
        base.OnHide(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_Action?.Tick(elapsed);
    }

    // ---- weapon ----

    protected void AddWeapon()
    {
        var mount = FindChildByName(Transform, WeaponPoint);
        if (mount == null)
        {
            // stand-in models have no hand bone: shots leave from the attack body instead
            ReportOnce(GameObject.Name + "/" + WeaponPoint, "Enemy model '{0}' has no weapon mount '{1}'; it shoots from its attack body.", GameObject.Name, WeaponPoint);
            mount = m_AttackBody ?? Transform;
        }
        m_WeaponPointTrans = mount;
        if (m_EnemyData != null) m_EnemyData.m_WeaponPointTrans = mount;
    }

    private static void ReportOnce(string key, string format, params object[] args)
    {
        // The lock makes the test and the insertion one step, so two threads cannot both report
        // the same key. Logging happens outside it.
        lock (s_Reported)
        {
            if (!s_Reported.Add(key)) return;
        }
        Log.Warning(format, args);
    }

    /// <summary>The recoil limit of the weapon's level-1 row.</summary>
    public float WeaponLevelRecoil => m_EnemyData != null ? Ctx?.Row<DRVexilWeaponLevel>(m_EnemyData.m_WeaponId + 1)?.Recoil ?? 0 : 0;

    /// <summary>One shot of the enemy's weapon toward the target: a bullet of the weapon's row from the mount.</summary>
    public void FireWeapon(Vector3 direction, Transform? target)
    {
        var ctx = Ctx;
        var d = m_EnemyData;
        // scripted runs may keep the enemies from shooting (the run's switch)
        if (ctx == null || d == null || target == null || Game is { EnemiesShootBack: false }) return;
        // A missing weapon row gives 0, and without a positive bullet id no shot is made.
        int bulletId = ctx.Row<DRVexilWeapon>(d.m_WeaponId)?.BulletIndex ?? 0;
        if (bulletId <= 0) return;
        var muzzle = m_WeaponPointTrans ?? m_AttackBody ?? Transform;
        var dir = target.Position - muzzle.Position;
        // Below 1e-6 squared, which is 0.001 units, the target sits practically on the muzzle and
        // gives no usable direction, so the caller's direction is tried. If that is as short, the
        // shot is dropped, since normalizing a zero vector would give NaN.
        if (dir.LengthSquared() < 1e-6f) dir = direction;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        // the recoil spreads the burst: a sideways and upward wobble that grows shot by shot
        if (d.Recoil > 0f)
        {
            // Recoil counts in hundredths: 20 gives s = 0.2, so a random value of 1 adds 0.1 and a
            // value of 0 subtracts 0.1 on the world X or Y axis. The sum is normalized again to
            // keep a unit direction.
            float s = d.Recoil * 0.01f;
            dir = Vector3.Normalize(dir + new Vector3((ctx.Random.Value01() - 0.5f) * s, (ctx.Random.Value01() - 0.5f) * s, 0f));
        }
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), bulletId, Id, d.TypeId, ctx.Row<DRVexilBullet>(bulletId));
        data.Attack = d.m_Damage;
        // The bullet starts 0.6 units ahead of the muzzle along the final direction, so the spread
        // shifts its start as well.
        data.InitPosition = muzzle.Position + dir * 0.6f;
        data.MoveDir = dir;
        data.IsOwnPlayer = false;
        data.Target = target;
        ShowShot(ctx, data);
    }

    // ---- queries for the AI ----

    public int SetMoveType() => HasShield ? 2 : 1;

    /// <summary>
    /// A held shield overrides the AI row; without a row the type is 1.
    /// </summary>
    public int ChangePointType() => HasShield ? 2 : m_EnemyData?.AIInfo?.ChangePointType ?? 1;

    public int DeathType()
    {
        if (HasShield) return 4;
        var random = Ctx?.Random;
        // The upper bound is exclusive, as it is where the attack-count trigger uses the same call
        // to pick a list index, so this gives 1 to 4. Type 4 is therefore not reserved for shield
        // carriers.
        return random != null ? random.Range(1, 5) : 1;
    }

    // ---- hits ----

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        base.OnHit(attacker, attackInfo);
        var d = m_EnemyData;
        if (attackInfo.Damage >= 1 && d != null)
        {
            // HP has already been reduced here, so adding the damage back gives the bar its
            // starting point. With MaxHP 200, HP 150 and a hit of 30, it goes from 0.9 to 0.75.
            ShowHpBar(d.MaxHP <= 0 ? 0f : (float)(d.HP + attackInfo.Damage) / d.MaxHP, d.HPRatio);
            FireEnemyEvent(VexilEnemyEventType.FlyText, OverHeadBox(), DamageText(attackInfo.Damage), Boxed(attackInfo.IsBaoJi));
        }
        // The cool-down limits just the hurt reaction. Hits that land during it still show their
        // damage and apply freeze, dizziness and shackles.
        if (m_HitCDTime <= 0f)
        {
            m_HitCDTime = Ctx?.FightSetting?.HitCDTime ?? 4f;
            if (IsDead) return;
            // An enemy in its attack state is not interrupted, yet the hit has already restarted
            // the cool-down. Without an action component the enemy counts as not attacking.
            if (m_Action == null || m_Action.m_EnemyState != VexilEnemyEnum.ENEMYSTATE.Attack) IsHit = true;
        }
        // A dead enemy takes on no further effects, so its death is not disturbed by a freeze or a
        // push.
        if (IsDead) return;
        if (attackInfo.IsFreez)
        {
            isFreez = true;
            // The time is replaced, not added: a 2 second freeze that lands with 5 seconds left
            // leaves 2. Dizziness and shackles work the same way.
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
            // Pushes the enemy back against its facing, not away from the blast. The path follower
            // is then warped to the new place so that it carries on from there and not from the
            // old position.
            Transform.Position -= Transform.Forward;
            if (m_PathFollower != null && m_PathFollower.Enabled) m_PathFollower.Warp(Transform.Position);
            // Set without looking at the cool-down or the attack state, so a grenade can interrupt
            // an attack that a normal hit leaves alone.
            IsHit = true;
        }
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        base.OnDead(attacker);
        // without a machine nothing runs the death: the enemy still dies with the normal delay
        if (m_AIFsm == null)
        {
            // With a machine these steps are skipped; its empty-HP trigger answers true once HP is
            // 0 or less, and the death is left to it.
            PlayDeathSound();
            DeathChangeLoakTarget();
            DeathFlyGold();
            DeathFillingExp();
            ResetHpBar();
            UpdateShowAttackCollider(false);
            StartDeathRoutine(AI.State.AIEnemyDeadState.DeathDelay);
        }
    }

    // ---- noticing the hero ----

    private void OnFindPlayer(object? sender, GameEventArgs e)
    {
        // The sender is not examined, so an open-fire event from the player or from another enemy
        // is enough to make this one notice.
        bool fire = e switch
        {
            VexilPlayerRelevantEventArgs p => p.EventType == VexilPlayerEventType.OpenFire,
            VexilEnemyRelevantEventArgs r => r.EventType == VexilEnemyEventType.OpenFire,
            _ => false,
        };
        if (!fire || IsFindTarget) return;
        IsFindTarget = true;
        // Just types 2 and 4 show the alert; the others find the target silently. A missing AI row
        // gives 0 and so no alert.
        int type = m_EnemyData?.AIInfo?.FsmType ?? 0;
        if ((type != 4 && type != 2) || m_AlertShown) return;
        m_AlertShown = true;
        PlaySound(AlertSound);
        var head = GetOverHeadPoint() ?? Transform;
        ShowEffectId(AlertEffectId, 3f, 1f, head.Position + new Vector3(-0.4f, -0.5f, 0f));
    }

    // ---- shield ----

    private void LoadShield()
    {
        var ctx = Ctx;
        var row = ctx?.Row<DRVexilEntity>(ShieldEntityId);
        if (ctx == null || row == null)
        {
            Log.Warning("Can not load Entity '{0}' form data table.", ShieldEntityId);
            return;
        }
        var shield = BuildShieldObject(ctx, row.AssetName);
        if (shield == null) return;
        Log.Info("护盾模型 预加载成功");
        var mount = FindChildByName(Transform, WeaponPoint2);
        if (mount == null)
        {
            ReportOnce(GameObject.Name + "/" + WeaponPoint2, "Enemy model '{0}' has no shield mount '{1}'; the shield is held in front of its body.", GameObject.Name, WeaponPoint2);
            mount = m_AttackBody ?? Transform;
        }
        shield.Transform.SetParent(mount, false);
        // On the shield bone the model sits exactly at the mount. On the fallback body it is moved
        // 0.6 units forward, so that it does not sit inside the enemy.
        shield.Transform.LocalPosition = mount == m_AttackBody || mount == Transform ? new Vector3(0f, 0f, 0.6f) : Vector3.Zero;
        shield.Transform.LocalRotation = Quaternion.Identity;
        shield.Transform.LocalScale = Vector3.One;
        m_ShieldObj = shield;
        var s = shield.GetComponent<VexilEnemyShield>() ?? shield.AddComponent<VexilEnemyShield>();
        // The shield doubles the value it is given: AllHP 100 makes a shield of 200, which looks
        // damaged from 99 down. ShieldBoom is handed over as the break callback, and the shield
        // clears it after one call.
        s.OnSetShieldInfo(m_EnemyData!.AllHP, ShieldBoom);
        // a shield model without a hit surface still stops the hero's shots
        if (shield.GetComponentInChildren<Collider>(true) == null)
        {
            shield.Tag = "EnemyShield";
            shield.AddComponent<BoxCollider>().Size = new Vector3(1.0f, 1.6f, 0.15f);
        }
    }

    private static GameObject? BuildShieldObject(BattleContext ctx, string assetName)
    {
        string path = Path.Combine(ctx.ContentDirectory, AssetUtility.GetEntityAsset(assetName));
        string? json;
        // The file is read under the lock, so enemies loading at the same time do not fill the
        // cache twice. Building the object happens outside it.
        lock (s_ModelJson)
        {
            if (!s_ModelJson.TryGetValue(path, out json))
            {
                json = File.Exists(path) ? File.ReadAllText(path) : null;
                if (json != null) s_ModelJson[path] = json;
            }
        }
        if (json == null)
        {
            ReportOnce(path, "The shield model '{0}' is missing; the shield enemy fights without a shield.", path);
            return null;
        }
        // The text is shared but the object is built anew on each call, so each enemy holds and
        // destroys its own shield. Just the first root is returned.
        var roots = BattlePrefabs.CreateBuilder().Build(ctx.World, json, assetName);
        return roots.Count > 0 ? roots[0] : null;
    }

    /// <summary>The shield broke at a point: a hurt reaction, the break effect and sound; afterwards the enemy moves and dies as one without a shield.</summary>
    public void ShieldBoom(Vector3 hitPos)
    {
        // Runs from the shield's OnDead, before that method destroys the shield object. The enemy
        // type becomes 0 or 1, leaving the carrier's type 2, and is 0 without a random source.
        var random = Ctx?.Random;
        m_Action?.SetEnemyType(random != null ? random.Range(0, 2) : 0);
        m_Action?.SetHurtType(2);
        m_Action?.Hurt(1f);
        // The hurt started above is ended by the animation's hurt-over callback. It is assigned,
        // not added, so it replaces an earlier callback.
        if (AnimtaionEvent != null) AnimtaionEvent.HurtOverAction = () => m_Action?.HurtEnd(1f);
        ShowEffectSlot(EffectSlotShieldBreak, hitPos, SlotScaleOf(EffectSlotShieldBreak), SlotTimeOf(EffectSlotShieldBreak));
        // The break sound is the second entry of the death sounds; a list with fewer than two
        // entries stays silent.
        if (m_DeathSound.Count > 1) PlaySound(m_DeathSound[1]);
        // Dropping the reference makes HasShield false at once and keeps OnHide from destroying
        // the same object again.
        m_ShieldObj = null;
        ShieldBroken = true;
    }

    /// <summary>The shield of this life has broken.</summary>
    public bool ShieldBroken { get; private set; }

    /// <summary>
    /// The scale list may be shorter than the slot number; a slot past its end is shown at normal
    /// size.
    /// </summary>
    private float SlotScaleOf(int slot) => slot < m_EffectScale.Count ? m_EffectScale[slot] : 1f;

    /// <summary>
    /// A slot past the end of the list gets a time of 0.
    /// </summary>
    private float SlotTimeOf(int slot) => slot < m_EffectTimes.Count ? m_EffectTimes[slot] : 0f;
}
