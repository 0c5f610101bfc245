using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using FrameworkEntityLogic = Vexil.Engine.Framework.Entities.EntityLogic;

namespace VexilGame;

/// <summary>Show data of a sniper weapon: its row, its attack, its holder and the bone it hangs on.</summary>
public sealed class SniperWeaponData : EntityData
{
    private readonly DRSniperWeapon? m_DRInfo;
    private readonly int m_Attack;
    private readonly int m_OwnerId;

    public SniperWeaponData(int entityId, int typeId, int ownerId, DRSniperWeapon? row) : base(entityId, typeId)
    {
        m_OwnerId = ownerId;
        m_DRInfo = row;
        if (row == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "SniperWeapon.xlsx中找不到id={0}的数据", typeId));
            return;
        }
        m_Attack = row.Atk;
    }

    public DRSniperWeapon? DRInfo => m_DRInfo;
    public int Attack => m_Attack;
    public int OwnerId => m_OwnerId;
    public Transform? WeaponPointTrans { get; set; }
    public BattleContext? Context { get; set; }
}

/// <summary>A sniper weapon entity (the hero's rifle or rocket launcher, an enemy's gun), attached to its holder's bone.</summary>
public sealed class SniperWeapon : Entity
{
    public const string MUZZLE_POINT = "Muzzle";

    private Transform? m_MuzzleTrans;
    private SniperWeaponData? m_WeaponData;

    public Transform MuzzleTrans => m_MuzzleTrans ?? Transform;
    public SniperWeaponData? WeaponData => m_WeaponData;

    protected override bool NamesById(EntityData data) => false;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_MuzzleTrans = Transform.FindDeep(MUZZLE_POINT);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_WeaponData = userData as SniperWeaponData;
        if (m_WeaponData?.Context is not { } ctx) return;
        if (ctx.Entity.HasEntity(m_WeaponData.OwnerId))
            ctx.Entity.AttachEntity(Id, m_WeaponData.OwnerId, m_WeaponData.WeaponPointTrans, null);
    }

    protected override void OnAttachTo(FrameworkEntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        Name = "SniperWeapon:" + Id.ToString(CultureInfo.InvariantCulture);
        Transform.LocalPosition = Vector3.Zero;
        if (m_WeaponData != null)
        {
            Transform.LocalRotation = m_WeaponData.LocalRotation;
            Transform.LocalScale = m_WeaponData.LocalScale;
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        m_WeaponData = null;
        base.OnHide(isShutdown, userData);
    }

    /// <summary>Launches a rocket from the muzzle towards the aimed point.</summary>
    public void PlayerOpenFire(Vector3 direction, Vector3 targetPoint)
    {
        var ctx = m_WeaponData?.Context;
        var row = m_WeaponData?.DRInfo;
        if (ctx == null || row == null) return;
        var data = new SniperPlayerBulletData(ctx.Entity.GenerateSerialId())
        {
            LocalPosition = MuzzleTrans.Position,
            LocalScale = Vector3.One,
            BulletAssetName = row.BulletAssetName,
            Direction = direction,
            TargetPoint = targetPoint,
            BulletAttack = m_WeaponData!.Attack,
            Context = ctx,
        };
        ctx.Entity.ShowEntity(data.Id, typeof(SniperPlayerBullet), AssetUtility.GetEntityAsset(row.BulletAssetName), SniperGame.BulletGroup, 0, data);
    }

    /// <summary>Fires an enemy bullet at the target from the muzzle; a miss flies off beside it.</summary>
    public void EnemyOpenFire(Entity? target, bool isShootCorrect)
    {
        var ctx = m_WeaponData?.Context;
        var row = m_WeaponData?.DRInfo;
        if (ctx == null || row == null) return;
        var data = SniperEnemyBulletData.Acquire(ctx.Entity.GenerateSerialId());
        data.LocalPosition = MuzzleTrans.Position;
        data.LocalScale = Vector3.One;
        data.BulletAssetName = row.BulletAssetName;
        data.TargetEntity = target;
        data.IsShootCorrect = isShootCorrect;
        data.BulletAttack = m_WeaponData!.Attack;
        data.AttackerEntityId = m_WeaponData.OwnerId;
        data.Context = ctx;
        ctx.Entity.ShowEntity(data.Id, typeof(SniperEnemyBullet), row.BulletAssetPath(), SniperGame.BulletGroup, 0, data);
    }
}

/// <summary>Asset paths of the sniper rows, made once per row (bullets are shown many times).</summary>
public static class SniperAssetPaths
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DRSniperWeapon, string> s_Bullets = new();

    public static string BulletAssetPath(this DRSniperWeapon row) =>
        s_Bullets.GetValue(row, static r => AssetUtility.GetEntityAsset(r.BulletAssetName));
}

/// <summary>Show data of a rocket: flight direction, aimed point, life time 5 s, speed 100 and the blast damage.</summary>
public sealed class SniperPlayerBulletData : EntityData
{
    public SniperPlayerBulletData(int entityId) : base(entityId, 0) { }

    public Vector3 Direction;
    public Vector3 TargetPoint;
    public string BulletAssetName = string.Empty;
    public float LifeTime = 5f;
    public int BulletSpeed = 100;
    public int BulletAttack;
    public BattleContext? Context;
}

/// <summary>
/// The rocket: flies to the aimed point (or for its life time) and explodes with a sound, a blast effect, a
/// camera shake and an area blast: bombs in reach go off, every enemy and bystander in reach is blown up once.
/// </summary>
public sealed class SniperPlayerBullet : Entity
{
    public const int ExplodeSound = 60001;
    public const int BlastEffectId = 60003;
    public const float BlastRadius = 10f;

    private SniperPlayerBulletData? m_BulletData;
    private float m_LifeTimer;
    private Vector3 m_Velocity;
    private readonly List<Vexil.Engine.Effects.TrailRenderer> m_Trails = new();

    public float LifeTimer => m_LifeTimer;

    protected override bool NamesById(EntityData data) => false;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        GameObject.GetComponentsInChildren(m_Trails, true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_BulletData = userData as SniperPlayerBulletData;
        m_LifeTimer = 0f;
        if (m_BulletData == null) return;
        var dir = m_BulletData.Direction;
        m_Velocity = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) * m_BulletData.BulletSpeed : Vector3.Zero;
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(dir);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var data = m_BulletData;
        if (data == null) return;
        if (Vector3.Distance(Transform.Position, data.TargetPoint) < 1f)
        {
            Explode(data);
            return;
        }
        m_LifeTimer += elapsed;
        if (m_LifeTimer >= data.LifeTime)
        {
            m_LifeTimer = 0f;
            Explode(data);
            return;
        }
        Transform.Position += m_Velocity * elapsed;
        // A fast rocket must not step over its target point in one frame.
        var to = data.TargetPoint - Transform.Position;
        if (Vector3.Dot(to, m_Velocity) < 0f) Transform.Position = data.TargetPoint;
    }

    private void Explode(SniperPlayerBulletData data)
    {
        var ctx = data.Context;
        m_BulletData = null;
        if (ctx != null)
        {
            ctx.Audio.PlayGameSound(ExplodeSound);
            ctx.ShowEffect(BlastEffectId, 2f, 3f, Transform.Position, Vector3.Zero);
            var fight = ctx.FightSetting;
            if (fight != null && fight.ShakeNum.Count > 2 && fight.ShakeTime.Count > 2)
                ctx.Event.Fire(this, CameraShakeEventArgs.Create(fight.ShakeNum[2], fight.ShakeTime[2]));
        }
        Blast(Transform.Position, BlastRadius, GameObject, null, data.BulletAttack, Transform);
        ctx?.Entity.HideEntity(Id);
    }

    /// <summary>
    /// The area blast shared by rockets and bombs: in the order the query returns at most 10 colliders on the enemy
    /// layer, other bombs go off at once (depth first) and each receiver is collected once; then every receiver
    /// is blown up with the damage. Each call has its own buffers, since a chain of bombs nests calls.
    /// </summary>
    public static void Blast(Vector3 center, float radius, GameObject self, IBlowUp? selfBomb, int damage, Transform source)
    {
        var colliders = new Collider[PhysicsUtility.BufferSize];
        int count = Physics.OverlapSphereNonAlloc(center, radius, colliders, Constant.Layer.EnemyLayerMask);
        var receivers = new List<IBeBlowUp>(count);
        for (int i = 0; i < count; i++)
        {
            var go = colliders[i].GameObject;
            switch (go.Tag)
            {
                case SniperShotEvaluation.TagBomb:
                    if (ReferenceEquals(go, self)) break;
                    var bomb = go.GetComponentInParent<IBlowUp>();
                    if (bomb != null && !ReferenceEquals(bomb, selfBomb)) bomb.BlowUp();
                    break;
                case SniperShotEvaluation.TagNPC:
                case SniperShotEvaluation.TagHead:
                case SniperShotEvaluation.TagBody:
                    var r = go.GetComponentInParent<IBeBlowUp>();
                    if (r != null && !receivers.Contains(r)) receivers.Add(r);
                    break;
            }
        }
        foreach (var r in receivers) r.BeBlowUp(source, damage);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        m_BulletData = null;
        m_LifeTimer = 0f;
        base.OnHide(isShutdown, userData);
        foreach (var t in m_Trails) t.Clear();
    }
}
