using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;

namespace VexilGame;

public static class VexilPlayerEnum
{
    public enum PLAYERSTATE
    {
        Null = 0, Idle = 1, Attack = 2, ChangeBullet = 3, ChangeGun = 4, UseSkill = 5, Run = 6, GuoChang = 7, Idle_To_Attack = 8, Attack_To_Idle = 9,
    }
}

/// <summary>The least hero data a chapter run needs: hit points, defence and the death count.</summary>
public class VexilPlayerData : TargetableObjectData
{
    private readonly int m_MaxHp;
    private readonly int m_Def;

    public VexilPlayerData(int entityId, int typeId, int maxHp, int defense, int attack) : base(entityId, typeId)
    {
        m_MaxHp = maxHp;
        m_Def = defense;
        Attack = attack;
        HP = maxHp;
    }

    public int Attack { get; }
    public int DeadNum { get; set; }
    public int BulletId { get; init; } = 40001;
    public float FireInterval { get; init; } = 0.25f;
    public int MaxTalentExp, CurTalentExp, CurTalentLevel;
    public bool IsCanGetTalent;

    public override int Defense => m_Def;

    public override int MaxHP => m_MaxHp;
}

/// <summary>
/// Stand-in hero until the real one lands: stands at the hiding point, runs the camera path when told,
/// takes damage, dies and revives, and fires at the lock target through the bullets while the pointer is held.
/// </summary>
public class VexilPlayer : TargetableObject
{
    private readonly Collider[] m_Cover = new Collider[4];
    private float m_FireCooldown;
    private bool m_Holding;

    public VexilPlayerData? PlayerData => m_TargetableObjectData as VexilPlayerData;

    public ChapterGame? Game { get; set; }

    public VexilPlayerEnum.PLAYERSTATE PlayerState { get; private set; } = VexilPlayerEnum.PLAYERSTATE.Null;

    public bool IsFreez { get; private set; }

    public bool IsInvincible { get; set; }

    public int ShotsFired { get; private set; }

    /// <summary>The pointer is held: the hero aims at the lock target and fires.</summary>
    public bool IsHolding
    {
        get => m_Holding;
        set => m_Holding = value;
    }

    /// <summary>Hero-side cover within 1.5 units.</summary>
    public bool HasMyObs => Physics.OverlapSphereNonAlloc(Transform.Position, 1.5f, m_Cover, Constant.Layer.PlayerObstacleLayerMask) > 0;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Game = ChapterGame.Of(GameObject.World);
        PlayerState = VexilPlayerEnum.PLAYERSTATE.Idle;
        m_Holding = false;
        var events = Game?.Context.Event;
        events?.Subscribe(VexilTouchGestureEventArgs.EventId, OnTouch);
        events?.Subscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerEvent);
        RefreshEntityHight();
        StoreModelColour();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var events = Game?.Context.Event;
        events?.Unsubscribe(VexilTouchGestureEventArgs.EventId, OnTouch);
        events?.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerEvent);
        base.OnHide(isShutdown, userData);
    }

    private void OnTouch(object? sender, GameEventArgs e)
    {
        var t = (VexilTouchGestureEventArgs)e;
        if (t.InputType == TouchInputType.TouchStart) m_Holding = true;
        else if (t.InputType == TouchInputType.TouchUp) m_Holding = false;
    }

    private void OnPlayerEvent(object? sender, GameEventArgs e)
    {
        var p = (VexilPlayerRelevantEventArgs)e;
        if (p.EventType == VexilPlayerEventType.RevivePlayer) Revive();
    }

    public void StartMove()
    {
        if (!IsDead) PlayerState = VexilPlayerEnum.PLAYERSTATE.Run;
    }

    public void EndMove(int gcType)
    {
        if (!IsDead) PlayerState = VexilPlayerEnum.PLAYERSTATE.GuoChang;
    }

    public void ResetPlayerPos()
    {
        var ctx = Game?.Context;
        if (ctx == null) return;
        Transform.Position = ctx.GetVector3("PlayerBronPos");
        Transform.EulerAngles = ctx.GetVector3("PlayerBronRota");
        if (!IsDead) PlayerState = VexilPlayerEnum.PLAYERSTATE.Idle;
    }

    public void ChapterVictory() => StageOver(true);

    public void StageOver(bool isVictory)
    {
        if (!IsDead) PlayerState = VexilPlayerEnum.PLAYERSTATE.Idle;
    }

    public void DeathHandler() => GameObject.Transform.LocalScale = Vector3.Zero;

    private void Revive()
    {
        var d = PlayerData;
        if (d == null || !IsDead) return;
        d.HP = d.MaxHP;
        Transform.LocalScale = Vector3.One;
        PlayerState = VexilPlayerEnum.PLAYERSTATE.Idle;
        Game?.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.Refresh));
    }

    public override void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (IsDead) return;
        if (IsInvincible) attackInfo.Damage = 0;
        base.ApplyDamage(attacker, attackInfo);
    }

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        HitEffect(new Vexil.Engine.Rendering.Color(1f, 0.5254902f, 0.5254902f, 1f), false, 0.1f);
        Game?.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.Hurt,
            "-" + attackInfo.Damage.ToString(System.Globalization.CultureInfo.InvariantCulture), attackInfo.Damage > 0, IsInvincible));
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        m_Holding = false;
        PlayerState = VexilPlayerEnum.PLAYERSTATE.Idle;
        if (PlayerData is { } d) d.DeadNum++;
        Game?.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.PlayerDeath));
        // the entity stays shown: the run hides the model and may revive it
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var game = Game;
        var d = PlayerData;
        if (game == null || d == null || IsDead) return;
        if (PlayerState is VexilPlayerEnum.PLAYERSTATE.Run or VexilPlayerEnum.PLAYERSTATE.GuoChang) return;
        var target = game.LockTarget;
        bool canFire = m_Holding && game.Context.World != null && target != null && !target.IsDead;
        PlayerState = canFire ? VexilPlayerEnum.PLAYERSTATE.Attack : VexilPlayerEnum.PLAYERSTATE.Idle;
        m_FireCooldown -= elapsed;
        if (!canFire || m_FireCooldown > 0f) return;
        m_FireCooldown = d.FireInterval;
        Fire(game, d, target!);
    }

    private void Fire(ChapterGame game, VexilPlayerData d, VexilEnemy target)
    {
        var aim = (target.GetAttackBodyPoint() ?? target.Transform).Position;
        var muzzle = (GetAttackBodyPoint() ?? Transform).Position;
        var dir = aim - muzzle;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var data = new VexilBulletData(BattleEntities.GenerateSerialId(game.Context), d.BulletId, Id, 0, game.Context.Row<DRVexilBullet>(d.BulletId))
        {
            Attack = d.Attack,
            InitPosition = muzzle + dir * 0.5f,
            MoveDir = dir,
            IsOwnPlayer = true,
            Target = target.GetAttackBodyPoint(),
            WeaponType = 1,
        };
        ShotsFired++;
        BattleEntities.ShowVexilBullet(game.Context, data);
        game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.OpenFire));
    }
}
