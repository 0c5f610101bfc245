using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>
/// Stand-in chapter enemy until the enemy AI lands: it stands where it was placed, shoots at the hero
/// now and then through the bullets, takes damage through the damage model and dies.
/// </summary>
public class VexilEnemy : BattleEnemy
{
    private float m_NextShot;

    public VexilEnemyData? EnemyData => m_TargetableObjectData as VexilEnemyData;

    public bool IsDeathGodSkill { get; private set; }

    public override EnemyKind Kind => EnemyKind.Other;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        LockEnemy(false);
        IsDeathGodSkill = false;
        if (EnemyData is { } d)
        {
            Transform.LocalRotation = d.Rotation;
            Game = d.GameManager;
            m_NextShot = NextInterval(d);
        }
        RefreshEntityHight();
        StoreModelColour();
    }

    private static float NextInterval(VexilEnemyData d) => MathF.Max(1.5f, 2f * (d.Atk_Interval_Min + d.Atk_Interval_Max));

    public override void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (IsDead) return;
        if (attackInfo.Damage != 0 && Game != null)
        {
            var record = Game.ChallengeInfo;
            record.Damage += attackInfo.Damage;
        }
        IsDeathGodSkill = attackInfo.IsDeathGodSkill;
        base.ApplyDamage(attacker, attackInfo);
    }

    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        HitEffect(new Vexil.Engine.Rendering.Color(0x52 / 255f, 0x3C / 255f, 0x22 / 255f), false, 0.1f);
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        LockEnemy(false);
        var ctx = Game?.Context;
        if (ctx != null)
        {
            ctx.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.EnemyDeath, this));
            ctx.Event.Fire(this, VexilLockTargetEvntArgs.Create(VexilLockTargetEventType.ChangeLockTarget, false, true, false, true));
            ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.TalentFury));
        }
        base.OnDead(attacker);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var game = Game;
        var d = EnemyData;
        if (game == null || d == null || IsDead || !game.EnemiesShootBack || game.IsPlayerDead) return;
        m_NextShot -= elapsed;
        if (m_NextShot > 0f) return;
        m_NextShot = NextInterval(d);
        var target = game.GetPlayerAttackBodyPoint();
        var muzzle = GetAttackBodyPoint() ?? Transform;
        if (target == null) return;
        int bulletId = game.Context.Row<DRVexilWeapon>(d.WeaponID)?.BulletIndex ?? 0;
        if (bulletId <= 0) return;
        var dir = target.Position - muzzle.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(game.Context), bulletId, Id, d.m_TypeId, game.Context.Row<DRVexilBullet>(bulletId));
        data.Attack = d.m_Damage;
        data.InitPosition = muzzle.Position + Vector3.Normalize(dir) * 0.6f;
        data.MoveDir = Vector3.Normalize(dir);
        data.IsOwnPlayer = false;
        data.Target = target;
        BattleEntities.ShowVexilBullet(game.Context, data);
    }
}

public sealed class VexilNormalEnemy : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.Normal;
}

public sealed class VexilSpecialEnemy : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.Special;
}

/// <summary>The explosive obstacle; it does not hold the stage.</summary>
public sealed class VexilBoomObstacle : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.BoomObstacle;
}

/// <summary>The boss's jump bomb; a hero bullet defuses it.</summary>
public sealed class BossSkillEntity8 : Component, IBossBomb
{
    public bool IsDefused { get; private set; }

    public void OnHitBoom() => IsDefused = true;
}

/// <summary>A shield an enemy carries; absorbs the hero's bullets.</summary>
public sealed class VexilEnemyShield : Component, IEnemyShield
{
    public int HP = 100;

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (HP <= 0) return;
        HP = Math.Max(0, HP - Math.Max(0, attackInfo.Damage));
        if (HP == 0) GameObject.SetActive(false);
    }
}

/// <summary>Marks a shield effect over an enemy: explosions do not reach it.</summary>
public sealed class EffectShield : Component, IBlastShield { }
