using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>One bullet a trigger pull asks for; the host turns it into a bullet entity.</summary>
public struct WeaponShot
{
    public int BulletId;
    public int OwnerId;
    public int EnemyId;
    public Vector3 InitPosition;
    public Vector3 MoveDir;
    public Transform? Target;
    public bool IsFollow;
    public bool ischeck;
    public int Attack;
    public bool IsBaoJi;
    public float SpeedRato;
    public bool IsOwnPlayer;
    public bool IsPlayFireEffect;
    public int WeaponType;
    public int TargetNub;
}

/// <summary>What a weapon needs of the scene around it: its muzzle, the enemies, bullets, sounds and events.</summary>
public interface IWeaponHost
{
    Vector3 MuzzlePosition { get; }

    Vector3 MuzzleForward { get; }

    /// <summary>The hero's position (close-combat distance).</summary>
    Vector3 HeroPosition { get; }

    /// <summary>Whether the target is among the enemy colliders within 2 units of the muzzle.</summary>
    bool CheckEnemyClose(Transform target);

    /// <summary>The attack-body points of the living chapter enemies, in list order.</summary>
    void GetLivingEnemyAttackPoints(List<Transform> results);

    /// <summary>The hero lives and is attacking or turning to attack, so enemy bullets count for its dodge.</summary>
    bool IsHeroDodgeCheckable { get; }

    WeaponRecoilSetting RecoilSetting { get; }

    void ShowBullet(in WeaponShot shot);

    void PlaySound(int soundId);

    /// <summary>Queues the magazine count event for the combat form.</summary>
    void FireAmmoEvent(VexilWeaponData data, int bulletNum);
}

/// <summary>A weapon host that also holds the weapon's model.</summary>
public interface IWeaponModelHost
{
    void SetVisible(bool visible);

    /// <summary>Removes the model from the world (its carrier is hidden).</summary>
    void DestroyModel();
}

/// <summary>
/// A weapon in a hand: turns one trigger pull into bullets by weapon type, with the talent damage terms
/// of the hero that carries it, spends rounds and reports the magazine.
/// </summary>
public sealed class VexilWeapon
{
    public const string MuzzlePoint = "Muzzle";

    private readonly List<int> m_RecoilDiss;
    private readonly List<float> m_RecoilMins;
    private readonly DRVexilBullet? m_BulletInfo;
    private readonly float m_LimitAttackRate;
    private readonly IWeaponHost m_Host;
    private readonly IRandomSource m_Random;
    private readonly List<Transform> m_Targets = new(16);

    public VexilWeapon(VexilWeaponData data, IWeaponHost host, IRandomSource? random = null)
    {
        WeaponData = data;
        m_Host = host;
        m_Random = random ?? GameRandom.Source;
        m_LimitAttackRate = HeroTables.GetConfigFloat(VexilPlayerData.SpeedLimitConfig, 0f);
        m_RecoilDiss = CommonUtility.StringsTOListInt(data.LevelBaseData?.RecoilDis);
        m_RecoilMins = CommonUtility.StringsTOListFloat(data.LevelBaseData?.RecoilMin);
        m_BulletInfo = GetBulletInfo();
        data.CurBulletNum = data.ClipBulletNum;
    }

    public VexilWeaponData WeaponData { get; }

    private HeroTables HeroTables => WeaponData.HeroTables;

    /// <summary>Consecutive hero shots, for the sustained-fire talent.</summary>
    public int ContinuousAttackTime { get; set; }

    private VexilPlayerData? Hero => WeaponData.OwnerPlayer;

    private bool IsOwnBoss => WeaponData.OwnerEnemy?.IsBoss == true;

    public bool IsNull() => WeaponData.CurBulletNum <= 0;

    /// <summary>Shows or hides the weapon's model, when it has one.</summary>
    public void SetVisible(bool visible) => (m_Host as IWeaponModelHost)?.SetVisible(visible);

    /// <summary>Removes the weapon's model, when it has one; the weapon is not used again.</summary>
    public void DestroyModel() => (m_Host as IWeaponModelHost)?.DestroyModel();

    public void ResetContinuousAttack() => ContinuousAttackTime = 0;

    public bool isAssignWeapon(int type) => WeaponData.WeaponType == type;

    public DRVexilBullet? GetBulletInfo() => HeroTables.GetBullet(WeaponData.BulletIndex);

    /// <summary>A full magazine; the hero's weapon reports it.</summary>
    public void Filling()
    {
        WeaponData.CurBulletNum = WeaponData.ClipBulletNum;
        if (WeaponData.IsOwnPlayer) m_Host.FireAmmoEvent(WeaponData, WeaponData.CurBulletNum);
        ContinuousAttackTime = 0;
    }

    /// <summary>One trigger pull at the target; the direction argument is not used, every shot aims from the muzzle.</summary>
    public void OnFire(Vector3 dir, Transform? target, bool isFollow)
    {
        if (target == null) return;
        bool hero = WeaponData.IsOwnPlayer;
        if (hero && WeaponData.CurBulletNum < 1) return;
        WeaponData.CurBulletNum -= 1;
        switch ((VexilWeaponType)WeaponData.WeaponType)
        {
            case VexilWeaponType.Pistol:
            case VexilWeaponType.LaserGun:
            case VexilWeaponType.LaserCannon:
            case VexilWeaponType.GatlinGun:
            case VexilWeaponType.Bazooka:
            case VexilWeaponType.SonicGun:
                OnFireAimed(target, isFollow, rifle: false);
                break;
            case VexilWeaponType.Rifle:
                OnFireAimed(target, isFollow, rifle: true);
                break;
            case VexilWeaponType.Shotgun:
                OnFireShotgun(target, isFollow);
                break;
            case VexilWeaponType.BowAndArrow:
                OnFireArrows(isFollow);
                break;
        }
        m_Host.PlaySound(FireSound());
        if (hero) m_Host.FireAmmoEvent(WeaponData, 0);
    }

    /// <summary>The weapon's sound, the bullet's for the hero, the laser bullet's while the hero's laser is on.</summary>
    private int FireSound()
    {
        int s = WeaponData.BaseData?.AttackSound ?? 0;
        var hero = Hero;
        if (hero == null || m_BulletInfo == null) return s;
        s = m_BulletInfo.AttackSound;
        var t = hero.AdditionData;
        if (!WeaponData.IsSpecialGun && t.IsGetLaserBullets && t.Laser_BulletProperty.Count > 0)
        {
            var laser = HeroTables.GetBullet(t.Laser_BulletProperty[0]);
            if (laser != null) s = laser.AttackSound;
        }
        return s;
    }

    private void OnFireAimed(Transform target, bool isFollow, bool rifle)
    {
        var m = m_Host.MuzzlePosition;
        var t = target.Position;
        if (!WeaponData.IsOwnPlayer && !IsOwnBoss)
        {
            FireOnePoint(m, Direction(m, t), target, true, isFollow, false);
            return;
        }
        float s = WeaponShotRules.AimSpread(rifle ? (int)VexilWeaponType.Rifle : WeaponData.WeaponType, Vector3.Distance(t, m), WeaponData.Recoil);
        var p = WeaponShotRules.ShootOffsetDir1(t, s, m_Random);
        FireOnePoint(m, Direction(m, p), target, true, isFollow, false);
    }

    private void OnFireShotgun(Transform target, bool isFollow)
    {
        var t = target.Position;
        float d = Vector3.Distance(t, m_Host.MuzzlePosition);
        int n = m_Random.Range(WeaponData.Send_Min_Num, WeaponData.Send_Max_Num + 1);
        float s = WeaponShotRules.ShotgunSpread(d, WeaponData.Recoil, m_RecoilDiss, m_RecoilMins, m_Host.RecoilSetting);
        bool freeze = false;
        var hero = Hero;
        if (hero != null && hero.AdditionData.IsGetFrozenBullets && hero.AdditionData.FrozenBulletsProperty.Count > 4)
            freeze = m_Random.Range(0, 100) < hero.AdditionData.FrozenBulletsProperty[4];
        for (int j = 0; j < n; j++)
        {
            var p = WeaponShotRules.ShootOffsetDir2(t, s, m_Random);
            var m = m_Host.MuzzlePosition;
            bool second = j == 1;
            FireOnePoint(m, Direction(m, p), target, second, second && isFollow, second && freeze);
        }
    }

    private void OnFireArrows(bool isFollow)
    {
        var m = m_Host.MuzzlePosition;
        m_Targets.Clear();
        m_Host.GetLivingEnemyAttackPoints(m_Targets);
        foreach (var t in m_Targets) FireOnePoint(m, Direction(m, t.Position), t, true, isFollow, false);
        m_Targets.Clear();
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var v = to - from;
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>Builds one bullet: the hero's with its crit, talent damage terms and bullet kind; an enemy's with its damage.</summary>
    public void FireOnePoint(Vector3 pos, Vector3 dir, Transform? target, bool isPlayFireEffect, bool isFollow, bool isShotGunFreez)
    {
        var shot = new WeaponShot
        {
            BulletId = WeaponData.BulletIndex,
            OwnerId = WeaponData.Id,
            InitPosition = pos,
            IsFollow = isFollow,
            Target = target,
            SpeedRato = WeaponData.BulletSpeedRate,
            IsOwnPlayer = WeaponData.IsOwnPlayer,
            IsPlayFireEffect = isPlayFireEffect,
            WeaponType = WeaponData.WeaponType,
            TargetNub = 1,
        };
        var hero = Hero;
        if (hero != null)
        {
            var t = hero.AdditionData;
            bool shotgun = WeaponData.WeaponType == (int)VexilWeaponType.Shotgun;
            if (target != null && !shotgun && m_Host.CheckEnemyClose(target)) dir = m_Host.MuzzleForward;
            shot.TargetNub = t.IsGetBulletRefraction ? t.BulletRefractionTgrgetNub + 1 : 1;
            bool critical = WeaponShotRules.RollCritical(WeaponData.CritsRate, m_Random);
            shot.IsBaoJi = critical;
            if (WeaponData.IsSpecialGun)
            {
                shot.Attack = WeaponData.LevelBaseData?.Atk ?? 0;
            }
            else
            {
                int baseAttack = critical ? WeaponData.CritsValue : WeaponData.Damage;
                int attack = baseAttack;
                if (WeaponData.CurBulletNum + 1 == WeaponData.ClipBulletNum) attack = WeaponShotRules.FullyPrepared(attack, t.AdditionalFullyPrepared);
                if (t.IsGetFight && t.FightProperty != null && target != null)
                    attack += WeaponShotRules.FightBonus(t.FightProperty, Vector3.Distance(m_Host.HeroPosition, target.Position), baseAttack);
                if (t.IsGainingMomentum && t.GainingMomentumProperty != null)
                    attack += WeaponShotRules.MomentumBonus(t.GainingMomentumProperty, m_LimitAttackRate, hero.ShoottingRate, baseAttack);
                if (t.IsGetPushTheirAttack)
                {
                    attack += WeaponShotRules.PushBonus(t.PushTheirAttack, ContinuousAttackTime, baseAttack);
                    ContinuousAttackTime += 1;
                }
                shot.Attack = attack;

                if (t.IsGetLaserBullets && t.Laser_BulletProperty.Count > 0) shot.BulletId = t.Laser_BulletProperty[0];
                if (t.IsGetFrozenBullets && t.FrozenBulletsProperty.Count > 4)
                {
                    bool frozen = shotgun ? isShotGunFreez : m_Random.Range(0, 100) < t.FrozenBulletsProperty[4];
                    if (frozen)
                    {
                        shot.BulletId = t.FrozenBulletsProperty[0];
                        shot.Attack = 0;
                        shot.IsBaoJi = false;
                    }
                }
            }
            shot.ischeck = false;
            shot.EnemyId = 0;
        }
        else if (WeaponData.OwnerEnemy is { } enemy)
        {
            shot.Attack = enemy.Damage;
            shot.EnemyId = enemy.TypeId;
            shot.IsBaoJi = false;
            shot.ischeck = m_Host.IsHeroDodgeCheckable;
        }
        shot.MoveDir = dir;
        m_Host.ShowBullet(shot);
    }
}

/// <summary>The magazine count of a hero weapon after a shot or a refill, for the combat form.</summary>
public sealed class VexilWeaponEventArgs : Vexil.Engine.Framework.Events.GameEventArgs
{
    public static readonly int EventId = Vexil.Engine.Framework.Events.EventId<VexilWeaponEventArgs>.Value;
    public override int Id => EventId;
    public int BulletNum { get; private set; }
    public bool isChangeWeapon { get; private set; }
    public int weaponIndex { get; private set; }
    public VexilWeaponData? WeaponData { get; private set; }

    public static VexilWeaponEventArgs Create(VexilWeaponData weaponData, int bulletNum, bool isChangeWeapon, int weaponIndex)
    {
        var e = Vexil.Engine.Framework.Events.ReferencePool.Acquire<VexilWeaponEventArgs>();
        e.WeaponData = weaponData;
        e.BulletNum = bulletNum;
        e.isChangeWeapon = isChangeWeapon;
        e.weaponIndex = weaponIndex;
        return e;
    }

    public override void Clear()
    {
        BulletNum = 0;
        isChangeWeapon = false;
        weaponIndex = 0;
        WeaponData = null;
    }
}
