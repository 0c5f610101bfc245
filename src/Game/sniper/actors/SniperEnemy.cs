using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Navigation;
using Vexil.Engine.Physics;
using FrameworkEntityLogic = Vexil.Engine.Framework.Entities.EntityLogic;

namespace VexilGame;

/// <summary>Show data of a sniper enemy: HP from its row, the 80 % hit threshold and the stage entry it came from.</summary>
public sealed class SniperEnemyData : EntityData
{
    public const int ShootingPercentage = 80;

    private readonly int m_MaxHP;
    private int m_HP;
    private readonly int m_ShootingPercentage;
    private readonly DRSniperEnemy? m_DRInfo;

    public SniperEnemyData(int entityId, int typeId, DRSniperEnemy? row, SniperStageEnemyData entry) : base(entityId, typeId)
    {
        StageConfigEnemyData = entry;
        m_DRInfo = row;
        if (row == null)
        {
            Log.Error("SniperEnemy.xls中找不到对应的数据id=" + typeId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_MaxHP = row.Hp;
        m_HP = row.Hp;
        m_ShootingPercentage = ShootingPercentage;
    }

    public int MaxHP => m_MaxHP;
    public int HP { get => m_HP; set => m_HP = value; }
    public int HitThreshold => m_ShootingPercentage;
    public DRSniperEnemy? DRInfo => m_DRInfo;
    public SniperStageEnemyData StageConfigEnemyData { get; }

    /// <summary>The run that shows the enemy (its AI, services and hero).</summary>
    public SniperGame? Game { get; set; }
}

/// <summary>The enemy's clip lists and the operations that play them.</summary>
public sealed class SniperEnemyAnimAction : Component
{
    public List<SniperClip> m_IdleAnimClips = new();
    public List<SniperClip> m_AttackAnimClips = new();
    public List<SniperClip> m_HurtAnimClips = new();
    public List<SniperClip> m_RunAnimClips = new();
    public List<SniperClip> m_WalkAnimClips = new();
    public List<SniperClip> m_DeadAnimClips = new();
    public List<SniperClip> m_BeBombAnimClips = new();
    public List<SniperClip> m_BeScaredAnimClips = new();

    private SniperClipPlayer? m_Player;

    public IRandomSource Random { get; set; } = new SeededRandomSource(1);

    public SniperClipPlayer Player => m_Player ??= GameObject.GetComponent<SniperClipPlayer>() ?? GameObject.AddComponent<SniperClipPlayer>();

    private SniperClipPlayer? Play(SniperClip? clip, float fade, Action? onEnd)
    {
        if (clip == null) return null;
        Player.Play(clip, 1f, fade, onEnd);
        return Player;
    }

    public void PlayIdle()
    {
        var clip = SniperClipPlayer.Random(m_IdleAnimClips, Random);
        if (clip != null) Player.TryPlayFade(clip, 1f, 0.5f);
    }

    public void PlayWalk() => Play(SniperClipPlayer.Random(m_WalkAnimClips, Random), 0.1f, null);

    public void PlayRun() => Play(SniperClipPlayer.Random(m_RunAnimClips, Random), 0.1f, null);

    /// <summary>The attack clip; the callback half-way through every cycle of it.</summary>
    public void PlayAttack(Action weaponShootCallback) =>
        Play(SniperClipPlayer.Random(m_AttackAnimClips, Random), 0.1f, null)?.AddEvent(0.5f, weaponShootCallback, true);

    /// <summary>The attack clip held at 0.9: the enemy keeps its aim.</summary>
    public void PlayAttackPose() => Play(SniperClipPlayer.Random(m_AttackAnimClips, Random), 0.1f, null)?.AddStop(0.9f);

    public void PlayHurt(Action onEnd) => Play(SniperClipPlayer.Random(m_HurtAnimClips, Random), 0f, onEnd);

    public void PlayBeScared(Action onEnd)
    {
        // Without a startled clip the reaction ends at once rather than never.
        if (Play(SniperClipPlayer.Random(m_BeScaredAnimClips, Random), 0.1f, onEnd) == null) onEnd();
    }

    public void PlayDead() => Play(SniperClipPlayer.Random(m_DeadAnimClips, Random), 0.1f, null);

    /// <summary>Blown-up clip number <paramref name="type"/> (from 1); nothing when there is none.</summary>
    public void PlayBeBomb(int type)
    {
        int i = type - 1;
        if (i < 0 || i >= m_BeBombAnimClips.Count) return;
        Play(m_BeBombAnimClips[i], 0.1f, null);
    }
}

/// <summary>
/// A hostile target of sniper mode: it idles and patrols until a hero shot alerts it, then takes fright, turns to
/// the hero and shoots back in bursts between its attack points. Head and body hits, bomb and rocket blasts
/// damage it; it dies once and reports its death.
/// </summary>
public sealed class SniperEnemy : Entity, IBeBlowUp, ISniperEnemyTarget
{
    public const string WEAPON_POINT = "Bone001";
    public const string OVER_HEAD_POINT = "OverHeadPoint";
    public const string OutlineColor = "#292929";
    public const int BigHitIcon = 3;
    public const int PlainText = 1;

    private SniperEnemyData? m_EnemyData;
    private NavMeshAgent? m_Agent;
    private SniperEnemyAnimAction? m_AnimAction;
    private AIFsm? m_AIFsm;
    private SniperWeapon? m_Weapon;
    private Transform? m_OverHead;
    private SniperGame? m_Game;
    private EventHandler<GameEventArgs>? m_OnShoot, m_OnPlayerDead;

    public bool IsIdle { get; set; }
    public bool IsHurt { get; set; }
    public bool IsPatrol { get; set; }
    public bool IsAttack { get; set; }
    public bool IsAttackChangePoint { get; set; }
    public bool IsFindTarget { get; set; }
    public bool IsBeBlowUp { get; set; }
    public bool IsBeScared { get; set; }

    /// <summary>The weapon is aimed at the hero.</summary>
    public bool IsAimIKOn { get; private set; }

    /// <summary>Head and body turn towards the hero.</summary>
    public bool IsLookAtIKOn { get; private set; }

    public SniperGame? Game
    {
        get => m_Game;
        set => m_Game = value;
    }

    public SniperEnemyData? EnemyData => m_EnemyData;
    public int HP => m_EnemyData?.HP ?? 0;
    public bool IsDead => HP <= 0;
    public SniperEnemyAnimAction? AnimAction => m_AnimAction;
    public AIFsm? AIFsm => m_AIFsm;
    public SniperWeapon? Weapon => m_Weapon;
    public NavMeshAgent? Agent => m_Agent;

    /// <summary>Deaths this enemy has reported (one at most per show).</summary>
    public int DeathReports { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_AnimAction = GameObject.GetComponentInChildren<SniperEnemyAnimAction>(true);
        m_OverHead = Transform.FindDeep(OVER_HEAD_POINT);
        m_OnShoot = OnPlayerShoot;
        m_OnPlayerDead = OnPlayerDead;
        IsAimIKOn = false;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EnemyData = userData as SniperEnemyData;
        var game = m_EnemyData?.Game;
        if (m_EnemyData == null || game == null) return;
        m_Game = game;
        DeathReports = 0;
        Name = "SniperEnemy-" + Id.ToString(CultureInfo.InvariantCulture);
        Transform.LocalRotation = m_EnemyData.LocalRotation;
        var ctx = game.Context;
        ctx.Event.Subscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot!);
        ctx.Event.Subscribe(SniperPlayerDeadEventArgs.EventId, m_OnPlayerDead!);
        IsBeScared = IsAttack = IsAttackChangePoint = IsFindTarget = IsBeBlowUp = false;
        IsIdle = IsHurt = IsPatrol = false;
        if (m_AnimAction != null)
        {
            m_AnimAction.Random = ctx.Random;
            m_AnimAction.Player.ResetPose();
        }
        InitNavMesh();
        m_AIFsm = SniperAIExtension.CreateSniperAIFsm(game.AI, this, Id.ToString(CultureInfo.InvariantCulture), (int)AIFsmType.SniperEnemy);
        m_AIFsm?.Start();
        var weapon = new SniperWeaponData(ctx.Entity.GenerateSerialId(), SniperGame.EnemyWeaponId, Id, ctx.Row<DRSniperWeapon>(SniperGame.EnemyWeaponId))
        {
            WeaponPointTrans = Transform.FindDeep(WEAPON_POINT) ?? Transform,
            Context = ctx,
        };
        if (weapon.DRInfo != null)
            ctx.Entity.ShowEntity(weapon.Id, typeof(SniperWeapon), AssetUtility.GetEntityAsset(weapon.DRInfo.WeaponAssetName), SniperGame.WeaponGroup, 0, weapon);
    }

    protected override void OnAttached(FrameworkEntityLogic childEntity, Transform parentTransform, object? userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        if (childEntity is SniperWeapon weapon) m_Weapon = weapon;
    }

    protected override void OnDetached(FrameworkEntityLogic childEntity, object? userData)
    {
        base.OnDetached(childEntity, userData);
        if (ReferenceEquals(childEntity, m_Weapon)) m_Weapon = null;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_AnimAction?.Player.Tick(elapsed);
        if (m_Agent != null && m_Agent.Enabled) m_Agent.Step(elapsed);
        if (IsLookAtIKOn) FaceHero();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var game = m_Game;
        if (game != null)
        {
            game.Context.Event.Unsubscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot!);
            game.Context.Event.Unsubscribe(SniperPlayerDeadEventArgs.EventId, m_OnPlayerDead!);
            if (m_AIFsm != null) game.AI.DestroyAIFsm(m_AIFsm);
        }
        m_AIFsm = null;
        m_Game = null;
        base.OnHide(isShutdown, userData);
    }

    private void OnPlayerShoot(object? sender, GameEventArgs e) => IsFindTarget = true;

    private void OnPlayerDead(object? sender, GameEventArgs e) => IsFindTarget = false;

    /// <summary>The path follower, placed where the enemy stands.</summary>
    public void InitNavMesh()
    {
        m_Agent = GameObject.GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();
        m_Agent.Warp(Transform.Position);
        m_Agent.AvoidancePriority = Math.Abs(Id);
        m_Agent.AngularSpeed = 360f;
        m_Agent.Acceleration = 100f;
        // The entity steps its follower with its own frame time.
        m_Agent.Enabled = false;
    }

    public void MoveToDestinationByNavMesh(Vector3 destination, float speed, float stoppingDistance)
    {
        if (m_Agent == null) return;
        m_Agent.Enabled = true;
        m_Agent.IsStopped = false;
        m_Agent.Speed = speed;
        m_Agent.StoppingDistance = stoppingDistance;
        m_Agent.SetDestination(destination);
    }

    public void StopMoveByNavMesh()
    {
        if (m_Agent == null) return;
        m_Agent.Speed = 0f;
        m_Agent.ResetPath();
        m_Agent.Enabled = false;
    }

    /// <summary>Loses HP with a floating text; the hit that empties it kills once. Nothing on a dead enemy.</summary>
    public void ApplyDamage(int damage)
    {
        var data = m_EnemyData;
        if (data == null || data.HP <= 0) return;
        data.HP -= damage;
        ShowDamageText(damage);
        if (data.HP <= 0) OnDead();
        else IsHurt = true;
    }

    private void ShowDamageText(int damage)
    {
        var ctx = m_Game?.Context;
        if (ctx == null) return;
        var point = (m_OverHead ?? Transform).Position;
        int kind = damage >= 100 ? BigHitIcon : PlainText;
        ctx.FlyText(kind, "-" + damage.ToString(CultureInfo.InvariantCulture), point, OutlineColor);
    }

    private void OnDead()
    {
        IsFindTarget = false;
        StopMoveByNavMesh();
        DeathReports++;
        m_Game?.Context.Event.Fire(this, SniperEnemyDeadEventArgs.Create(m_EnemyData!.TypeId));
    }

    /// <summary>A blast: damage, a turn towards the blast and the blown-up flag (kept even when it did not kill).</summary>
    public void BeBlowUp(Transform bombTrans, int damage)
    {
        if (IsDead) return;
        ApplyDamage(damage);
        var to = bombTrans.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = Mathf.LookRotation(to);
        IsBeBlowUp = true;
    }

    /// <summary>One shot at the hero: a draw of 0–99 hits when it is at most the threshold (81 in 100).</summary>
    public void OpenFire()
    {
        var game = m_Game;
        if (game == null || m_EnemyData == null) return;
        int r = game.Context.Random.Range(0, 100);
        bool hit = IsShotHit(m_EnemyData.HitThreshold, r);
        m_Weapon?.EnemyOpenFire(game.Player, hit);
    }

    public static bool IsShotHit(int threshold, int draw) => threshold >= draw;

    public void LookAtTarget()
    {
        EnableLookAtIK(true);
        if (m_Game?.Player != null) SetAimIKTarget(m_Game.Player.AttackBodyTrans);
    }

    public void EnableAimIK(bool on) => IsAimIKOn = on;

    public void EnableLookAtIK(bool on)
    {
        IsLookAtIKOn = on;
        if (on) FaceHero();
    }

    public void SetAimIKTarget(Transform target) => IsAimIKOn = true;

    private void FaceHero()
    {
        var hero = m_Game?.Player;
        if (hero == null) return;
        var p = hero.AttackBodyTrans.Position;
        var to = new Vector3(p.X, Transform.Position.Y, p.Z) - Transform.Position;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = Mathf.LookRotation(to);
    }

    public List<Vector3> GetPatrolPosList() => new(m_EnemyData?.StageConfigEnemyData.PatrolPointList ?? new List<Vector3>());

    public List<Vector3> GetAttackChangePointPosList() => new(m_EnemyData?.StageConfigEnemyData.AttackChangePointList ?? new List<Vector3>());
}

/// <summary>Show data of an enemy bullet; pooled, handed back when the bullet hides.</summary>
public sealed class SniperEnemyBulletData : EntityData, IReference
{
    public string BulletAssetName = string.Empty;
    public Entity? TargetEntity;
    public float LifeTime = 1f;
    public int BulletSpeed = 200;
    public int BulletAttack;
    public bool IsShootCorrect;
    public int AttackerEntityId;
    public BattleContext? Context;
    private bool m_Pooled;

    public SniperEnemyBulletData()
    {
    }

    public static SniperEnemyBulletData Acquire(int entityId)
    {
        var data = ReferencePool.Acquire<SniperEnemyBulletData>();
        data.SetIdentity(entityId, 0);
        data.m_Pooled = true;
        return data;
    }

    public bool IsPooled => m_Pooled;

    public void Clear()
    {
        SetIdentity(0, 0);
        BulletAssetName = string.Empty;
        TargetEntity = null;
        LifeTime = 1f;
        BulletSpeed = 200;
        BulletAttack = 0;
        IsShootCorrect = false;
        AttackerEntityId = 0;
        Context = null;
        m_Pooled = false;
    }
}

/// <summary>
/// An enemy's shot: it flies at the hero's body point (or beside it for a miss) and, within 3 units along the line
/// to the body point, hits the hero (damage event) or an obstacle (impact effect); otherwise it disappears after
/// its life time.
/// </summary>
public sealed class SniperEnemyBullet : Entity
{
    public const int ImpactEffectId = 60008;
    public const float HitTestDistance = 3f;

    private SniperEnemyBulletData? m_EnemyBulletData;
    private float m_Timer;
    private Vector3 m_TargetPos;
    private Vector3 m_Velocity;
    private RaycastHit m_HitInfo;
    private readonly List<Vexil.Engine.Effects.TrailRenderer> m_Trails = new();
    private static readonly int s_HitMask = Constant.Layer.GetMask(Constant.Layer.PlayerLayerName, Constant.Layer.ObstacleLayerName);

    /// <summary>The point the hit test aims at; zero means no test.</summary>
    public Vector3 TargetPos => m_TargetPos;

    /// <summary>The shot was drawn to hit (it flies at the body point, not beside it).</summary>
    public bool IsShootCorrect => m_EnemyBulletData?.IsShootCorrect ?? false;

    protected override bool NamesById(EntityData data) => false;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        GameObject.GetComponentsInChildren(m_Trails, true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EnemyBulletData = userData as SniperEnemyBulletData;
        // A pooled bullet must not aim at the last show's target when this one has none.
        m_TargetPos = Vector3.Zero;
        m_Timer = 0f;
        var data = m_EnemyBulletData;
        if (data == null) return;
        if (data.TargetEntity is SniperPlayer hero)
        {
            m_TargetPos = hero.AttackBodyTrans.Position;
            var rng = data.Context?.Random;
            var aim = data.IsShootCorrect || rng == null
                ? m_TargetPos
                : m_TargetPos + new Vector3(rng.Range(-10, 10), rng.Range(-10, 10), rng.Range(-10, 10));
            var dir = aim - Transform.Position;
            if (dir.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(dir);
        }
        m_Velocity = Transform.Forward * data.BulletSpeed;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var data = m_EnemyBulletData;
        if (data == null) return;
        int result = 0;
        // The test reaches at least as far as the bullet flies this frame, so a fast bullet can not step over the hero.
        float reach = MathF.Max(HitTestDistance, m_Velocity.Length() * elapsed);
        if (m_TargetPos != Vector3.Zero
            && Physics.Raycast(Transform.Position, m_TargetPos - Transform.Position, out m_HitInfo, reach, s_HitMask)
            && m_HitInfo.GameObject != null)
        {
            int layer = m_HitInfo.GameObject.Layer;
            if (layer == Constant.Layer.Player) result = 1;
            else if (layer == Constant.Layer.Obstacle) result = 2;
        }
        var ctx = data.Context;
        if (result == 1)
        {
            ctx?.Event.Fire(this, SniperPlayerApplyDamageEventArgs.Create(data.BulletAttack, data.AttackerEntityId));
            ctx?.Entity.HideEntity(Id);
            return;
        }
        if (result == 2)
        {
            ctx?.ShowEffect(ImpactEffectId, 1f, 1f, m_HitInfo.Point, Vector3.Zero);
            ctx?.Entity.HideEntity(Id);
            return;
        }
        m_Timer += elapsed;
        if (m_Timer > data.LifeTime)
        {
            ctx?.Entity.HideEntity(Id);
            return;
        }
        Transform.Position += m_Velocity * elapsed;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var data = m_EnemyBulletData;
        m_EnemyBulletData = null;
        m_Timer = 0f;
        m_HitInfo = default;
        base.OnHide(isShutdown, userData);
        foreach (var t in m_Trails) t.Clear();
        if (ReferenceEquals(m_EntityData, data)) m_EntityData = null;
        if (data is { IsPooled: true }) ReferencePool.Release(data);
    }
}
