/*
 * Runs the hero entity of the sniper mode: its show data, the clips it plays for the held weapon
 * type, and its damage, revival and rocket fire. OnShow takes the data, subscribes to the damage
 * and revive events, requests the rifle and starts the idle clip; OnHide drops the subscriptions.
 * The weapon is an entity of its own that reaches m_Weapon through OnAttached, so it can be null
 * while one loads. HP in the show data decides IsDead, which gates the hero's Play methods. Clips
 * advance only through OnUpdate, which ticks the clip player.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using FrameworkEntityLogic = Vexil.Engine.Framework.Entities.EntityLogic;

namespace VexilGame;

/// <summary>Show data of the sniper hero: HP 200, attack 100 (a head hit), the skin worn and the hero row.</summary>
public sealed class SniperPlayerData : EntityData
{
    public const int DefaultMaxHP = 200;
    public const int DefaultAttack = 100;
    public const string AssetFolder = "Sniper/Player/";

    private readonly int m_MaxHP;
    private int m_HP;
    private readonly int m_Attack;
    private readonly int m_SkinId;
    private readonly DRSniperPlayer? m_DRInfo;

    public SniperPlayerData(int entityId, int typeId, int skinId, DRSniperPlayer? row) : base(entityId, typeId)
    {
        m_DRInfo = row;
        // Without a row the numeric fields stay 0, so the hero counts as dead from the start and a
        // revive refills it to 0.
        if (row == null)
        {
            Log.Error("SniperPlayer.xls中找不到对应的数据id=" + typeId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_MaxHP = DefaultMaxHP;
        m_HP = DefaultMaxHP;
        m_Attack = DefaultAttack;
        m_SkinId = skinId;
    }

    public int MaxHP => m_MaxHP;
    public int HP { get => m_HP; set => m_HP = value; }
    public int Attack => m_Attack;
    public int SkinId => m_SkinId;
    public DRSniperPlayer? DRInfo => m_DRInfo;
    public SniperWeaponData? WeaponData { get; set; }

    /// <summary>The run's context, for the hero to reach services before the game registers it.</summary>
    public BattleContext? Context { get; set; }

    /// <summary>
    /// "Sniper/Player/" and the model of the worn skin; a skin the hero row does not list wears the row's first
    /// model rather than failing the show.
    /// </summary>
    public string GetAssetName()
    {
        var row = m_DRInfo;
        // With no row or no models the name comes from the type id: type 2 gives
        // "Sniper/Player/SniperPlayer2".
        if (row == null || row.AssetNameList.Count == 0) return AssetFolder + "SniperPlayer" + TypeId.ToString(CultureInfo.InvariantCulture);
        int index = -1;
        // The two lists run in parallel and the first match wins: skins 3, 5 with models A, B and
        // skin 5 worn give index 1, so model B.
        for (int i = 0; i < row.SkinIdList.Count; i++)
        {
            if (row.SkinIdList[i] == m_SkinId)
            {
                index = i;
                break;
            }
        }
        // The upper bound covers a skin list longer than the model list, where a matched skin has
        // no model at its index.
        if (index < 0 || index >= row.AssetNameList.Count)
        {
            Log.Warning("Sniper hero {0} has no model for skin {1}; it wears its first model.", TypeId, m_SkinId);
            index = 0;
        }
        return AssetFolder + row.AssetNameList[index];
    }
}

/// <summary>The hero's clips per weapon type (index type − 1) and the shared weapon-change and death clips.</summary>
public sealed class SniperPlayerAnimAction : Component
{
    public List<SniperClip> m_IdleAnimationList = new();
    public List<SniperClip> m_IdleToAttackAnimClipList = new();
    public List<SniperClip> m_AttackAnimClipList = new();
    public List<SniperClip> m_ChangeBulletAnimClipList = new();
    public SniperClip? m_ChangeWeaponAnimClip;
    public SniperClip? m_DeadAnimClip;
    public SniperWeaponType m_WeaponType = SniperWeaponType.SniperGun;

    private SniperClipPlayer? m_AnimPlayer;

    /// <summary>
    /// Found or added on this component's own object, because the clip player looks for its "Model"
    /// and "Arm" children beneath the object it sits on.
    /// </summary>
    public SniperClipPlayer Player => m_AnimPlayer ??= GameObject.GetComponent<SniperClipPlayer>() ?? GameObject.AddComponent<SniperClipPlayer>();

    private SniperClip Slot(List<SniperClip> list, string what)
    {
        // Type 1 reads entry 0, so each list must follow the order of the weapon types. A type
        // below 1 or past the list throws instead of playing another weapon's clip.
        int i = (int)m_WeaponType - 1;
        if (i < 0 || i >= list.Count) throw new InvalidOperationException($"武器类型为{m_WeaponType}的{what}动画不存在！");
        return list[i];
    }

    /// <summary>
    /// Unlike the other clips, idle goes through TryPlayFade, so repeated calls leave a running
    /// idle clip alone instead of rewinding it.
    /// </summary>
    public void PlayIdle() => Player.TryPlayFade(Slot(m_IdleAnimationList, "Idle"), 1f, 0.5f);

    public void PlayIdleToAttack() => Player.Play(Slot(m_IdleToAttackAnimClipList, "IdleToAttack"), 1f, 0.1f, null);

    public void PlayAttack(Action? onEnd) => Player.Play(Slot(m_AttackAnimClipList, "Attack"), 1f, 0.1f, onEnd);

    public void PlayChangeBullet() => Player.Play(Slot(m_ChangeBulletAnimClipList, "ChangeBullet"), 1f, 0.1f, null);

    public void PlayChangeWeapon(Action onEnd)
    {
        // Without a change clip onEnd is not called and the current clip simply goes on.
        if (m_ChangeWeaponAnimClip != null) Player.Play(m_ChangeWeaponAnimClip, 1f, 0.1f, onEnd);
    }

    public void PlayDead()
    {
        if (m_DeadAnimClip != null) Player.Play(m_DeadAnimClip, 1f, 0.1f, null);
    }
}

/// <summary>
/// The sniper hero: stands at the stage's hero point holding one weapon, plays its clips, loses HP to enemy
/// bullets and dies; a revive refills it.
/// </summary>
public sealed class SniperPlayer : Entity
{
    public const string WEAPON_POINT = "Bone001";
    public const string ATTACK_BODY = "AttackBody";
    public const int RocketSound = 60001;

    private SniperPlayerData? m_PlayerData;
    private SniperPlayerAnimAction? m_AnimAction;
    private Transform? m_AttackBodyTrans;
    private SniperWeapon? m_Weapon;
    private SniperGame? m_Game;
    private BattleContext? m_Context;
    /// <summary>
    /// Created once in OnInit and reused, so Subscribe and Unsubscribe receive the same delegates
    /// on every show and hide.
    /// </summary>
    private EventHandler<GameEventArgs>? m_OnDamage, m_OnRevive;
    private Action? m_PlayIdle;
    private readonly Vexil.Engine.Physics.RaycastHit[] m_Hits = new Vexil.Engine.Physics.RaycastHit[1];

    /// <summary>
    /// Missing show data also counts as dead, so nothing plays before the first show.
    /// </summary>
    public bool IsDead => (m_PlayerData?.HP ?? 0) <= 0;
    public SniperPlayerData? PlayerData => m_PlayerData;
    public Transform AttackBodyTrans => m_AttackBodyTrans ?? Transform;
    public SniperWeapon? Weapon => m_Weapon;
    public SniperPlayerAnimAction? AnimAction => m_AnimAction;

    public SniperGame? Game
    {
        get => m_Game;
        set => m_Game = value;
    }

    /// <summary>The run's context: the game's, or the one the show data brought.</summary>
    public BattleContext? Context => m_Game?.Context ?? m_Context;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_AnimAction = GameObject.GetComponentInChildren<SniperPlayerAnimAction>(true);
        m_AttackBodyTrans = Transform.FindDeep(ATTACK_BODY);
        m_OnDamage = OnPlayerApplyDamage;
        m_OnRevive = OnPlayerRevive;
        m_PlayIdle = PlayIdle;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_PlayerData = userData as SniperPlayerData;
        if (m_PlayerData == null) return;
        m_Context = m_PlayerData.Context;
        Name = "SniperPlayer" + Id.ToString(CultureInfo.InvariantCulture);
        Transform.LocalPosition = m_PlayerData.LocalPosition;
        Transform.LocalRotation = m_PlayerData.LocalRotation;
        // The pivot is the hero's own position, so only the facing changes: a configured yaw of
        // 30° becomes 210°.
        Transform.RotateAround(Transform.Position, Transform.Up, 180f);
        // Clears the clip and pose left by an earlier show, such as the lying death pose, before
        // idle starts.
        m_AnimAction?.Player.ResetPose();
        var ctx = Context;
        if (ctx == null) return;
        ctx.Event.Subscribe(SniperPlayerApplyDamageEventArgs.EventId, m_OnDamage!);
        ctx.Event.Subscribe(SniperPlayerReviveEventArgs.EventId, m_OnRevive!);
        // Must come before PlayIdle, since it sets the weapon type that selects the idle clip.
        ShowWeapon(SniperGame.RifleWeaponId);
        PlayIdle();
    }

    private void ShowWeapon(int weaponId)
    {
        var ctx = Context!;
        var data = new SniperWeaponData(ctx.Entity.GenerateSerialId(), weaponId, Id, ctx.Row<DRSniperWeapon>(weaponId))
        {
            WeaponPointTrans = Transform.FindDeep(WEAPON_POINT) ?? Transform,
            Context = ctx,
        };
        m_PlayerData!.WeaponData = data;
        // Set before the weapon entity is requested, so clips already match the new weapon while
        // it loads. Without a row the previous type stays and no entity is shown.
        if (m_AnimAction != null && data.DRInfo != null) m_AnimAction.m_WeaponType = (SniperWeaponType)data.DRInfo.Type;
        if (data.DRInfo == null) return;
        ctx.Entity.ShowEntity(data.Id, typeof(SniperWeapon), AssetUtility.GetEntityAsset(data.DRInfo.WeaponAssetName), SniperGame.WeaponGroup, 0, data);
    }

    protected override void OnAttached(FrameworkEntityLogic childEntity, Transform parentTransform, object? userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        if (childEntity is SniperWeapon weapon) m_Weapon = weapon;
    }

    protected override void OnDetached(FrameworkEntityLogic childEntity, object? userData)
    {
        base.OnDetached(childEntity, userData);
        // The reference check keeps a late detach of a replaced weapon from clearing its
        // successor.
        if (ReferenceEquals(childEntity, m_Weapon)) m_Weapon = null;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        // Ticks while dead too, so the death clip can play out.
        m_AnimAction?.Player.Tick(elapsed);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // Read before m_Game is cleared, because the game is the first source of the context. It
        // must be the same context OnShow subscribed through, or the handlers stay registered
        // there.
        var ctx = Context;
        if (ctx != null)
        {
            ctx.Event.Unsubscribe(SniperPlayerApplyDamageEventArgs.EventId, m_OnDamage!);
            ctx.Event.Unsubscribe(SniperPlayerReviveEventArgs.EventId, m_OnRevive!);
        }
        m_Game = null;
        base.OnHide(isShutdown, userData);
    }

    /// <summary>Swaps the weapon entity for one of the given row.</summary>
    public void ChangeWeapon(int weaponId)
    {
        var ctx = Context;
        if (ctx == null || m_PlayerData == null) return;
        // An attached weapon is hidden by its entity id; one still loading has no entity here yet,
        // so the id kept in the show data is used.
        if (m_Weapon != null) ctx.Entity.HideEntity(m_Weapon.Id);
        else if (m_PlayerData.WeaponData != null && ctx.Entity.IsLoadingEntity(m_PlayerData.WeaponData.Id)) ctx.Entity.HideEntity(m_PlayerData.WeaponData.Id);
        // Cleared at once, so ShootBullet does nothing until the new weapon attaches.
        m_Weapon = null;
        ShowWeapon(weaponId);
    }

    public void PlayIdle()
    {
        if (!IsDead) m_AnimAction?.PlayIdle();
    }

    public void PlayIdleToAttack()
    {
        if (!IsDead) m_AnimAction?.PlayIdleToAttack();
    }

    public void PlayAttack(Action? onEnd)
    {
        // When the hero is dead onEnd is dropped without being called; a later clip also replaces
        // it, so callers cannot count on it running.
        if (!IsDead) m_AnimAction?.PlayAttack(onEnd);
    }

    public void PlayChangeBullet()
    {
        if (!IsDead) m_AnimAction?.PlayChangeBullet();
    }

    public void PlayChangeWeapon()
    {
        // The end callback picks the idle clip when it runs, so it follows the weapon type held at
        // that moment.
        if (!IsDead) m_AnimAction?.PlayChangeWeapon(m_PlayIdle!);
    }

    private void OnPlayerApplyDamage(object? sender, GameEventArgs e)
    {
        var args = (SniperPlayerApplyDamageEventArgs)e;
        ApplyDamage(args.Damage, args.AttackerEntityId);
    }

    private void OnPlayerRevive(object? sender, GameEventArgs e)
    {
        if (m_PlayerData == null) return;
        // HP is refilled first, because PlayIdle does nothing while the hero is dead.
        m_PlayerData.HP = m_PlayerData.MaxHP;
        PlayIdle();
    }

    /// <summary>Loses HP; the hit that empties it kills once and reports the attacker.</summary>
    public void ApplyDamage(int damage, int attackerEntityId)
    {
        if (m_PlayerData == null || m_PlayerData.HP <= 0) return;
        // HP is not clamped: from 200, three hits of 80 leave 120, 40 and -40. The third plays the
        // death clip and fires the event; a fourth stops at the check above.
        m_PlayerData.HP -= damage;
        if (m_PlayerData.HP > 0) return;
        m_AnimAction?.PlayDead();
        Context?.Event.Fire(this, SniperPlayerDeadEventArgs.Create(attackerEntityId));
    }

    /// <summary>A rocket towards the first hit of the ray through the crosshair; nothing when the ray hits nothing.</summary>
    public void ShootBullet()
    {
        var game = m_Game;
        if (game == null || m_Weapon == null || !game.AimRay(out var ray)) return;
        int mask = Constant.Layer.GetMask(Constant.Layer.EnemyLayerName, Constant.Layer.DefaultLayerName, Constant.Layer.ObstacleLayerName);
        int count = Vexil.Engine.Physics.Physics.RaycastNonAlloc(ray, m_Hits, 1000f, mask);
        if (count == 0) return;
        // The point is copied out before the shared one-entry buffer is cleared for the next shot.
        var point = m_Hits[0].Point;
        m_Hits[0] = default;
        var muzzle = m_Weapon.MuzzleTrans.Position;
        // The direction runs from the muzzle to the aimed point rather than along the crosshair
        // ray, as the two start at different places. It is not normalised: its length is the
        // distance to the point.
        m_Weapon.PlayerOpenFire(point - muzzle, point);
        PlayIdle();
    }
}
