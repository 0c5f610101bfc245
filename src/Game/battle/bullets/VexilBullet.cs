/*
 * Runs one pooled shot from show to hide. OnShow sets up the per-shot state from the show data,
 * then OnUpdate moves the bullet and casts a ray over the step just flown. A touched collider goes
 * through OnContact to DetectionTarget, which sorts it with Classify and picks the hit routine; a
 * blast feeds further colliders back in with isTwice set. DestroySelf asks the entity component to
 * hide the bullet, and OnHide resets it and returns pooled data. The methods share m_BulletData,
 * which OnHide sets to null, so the entry points test it first.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// A chapter-mode shot: flies straight or homes, tests each step with a ray, and acts on what it touches
/// by layer and tag (cover, glass, hero, enemy, shields, boss bomb), then ends with its hit effect.
/// </summary>
public sealed class VexilBullet : AbsBullet
{
    private const float AttachedLifeSeconds = 0.8f;

    /// <summary>The hero's bullets leave holes only in chapters up to this index.</summary>
    private const int LastBulletHoleChapterIndex = 6;

    private static readonly int s_PlayerLayerMask = Constant.Layer.GetMask(Constant.Layer.PlayerLayerName);
    private static readonly int s_ShotRayMask = Physics.DefaultRaycastLayers & ~Constant.Layer.BulletLayerMask;
    // Effect lists parsed once per row: rows that share a model share pooled instances, so an instance
    // may carry a different row on every show.
    private static readonly ConditionalWeakTable<DRVexilBullet, EffectLists> s_EffectsByRow = new();
    /// <summary>
    /// Shared by all shots without a row, so nothing may be added to it. With no ids in it,
    /// ShowEffect returns at once.
    /// </summary>
    private static readonly EffectLists s_NoEffects = new();
    private EffectLists m_Effects = s_NoEffects;
    private readonly AttackInfo m_AttackInfo = new();
    /// <summary>
    /// Limits a blast to 16 colliders. The explosion loops empty each slot as they read it, so a
    /// pooled bullet does not keep old colliders alive.
    /// </summary>
    private readonly Collider[] m_Overlap = new Collider[16];
    private readonly List<BattleEnemy> m_Enemies = new();
    // Room made with the instance, so that a pooled bullet's first hit does not grow the list.
    private readonly List<BattleEnemy> m_HitEnemies = new(4);

    private VexilBulletData? m_BulletData;
    private float m_LifeTime;
    /// <summary>
    /// Set in OnShow for explosive shots and cleared when the blast starts, so a shot explodes once
    /// per show.
    /// </summary>
    private bool m_Explode;
    private float m_FrozenTime;
    private bool m_IsAttachment;
    private bool m_IsHit;
    /// <summary>
    /// Seconds a stuck bullet has left; a negative value means no countdown is running.
    /// </summary>
    private float m_AttachRemaining = -1f;
    private float m_GrowRemaining;
    private float m_Speed;
    private Vector3 m_ContactPoint;
    /// <summary>
    /// True just while OnUpdate passes a ray hit to OnContact. A contact reported by another caller
    /// shows its hit effect at the bullet's own position.
    /// </summary>
    private bool m_HasContactPoint;

    /// <summary>
    /// Where the ray cast in OnShow met cover. This and LookAtDir have a meaning for the current
    /// shot just when isHitCollider is true, since a miss leaves the values of an earlier show.
    /// </summary>
    public Vector3 HitPosition;
    /// <summary>
    /// A point, not a direction: one normal's length behind the surface. A hit at (0, 1, 10) with
    /// normal (0, 0, −1) gives (0, 1, 11).
    /// </summary>
    public Vector3 LookAtDir;
    public bool isHitCollider;

    public VexilBulletData? BulletData => m_BulletData;
    public bool IsHit => m_IsHit;
    public bool IsAttachment => m_IsAttachment;
    public bool CanExplode => m_Explode;
    public IReadOnlyList<int> EffectIdList => m_Effects.Ids;

    /// <summary>The effect a shot of the row shows where it hits (its second effect), or 0.</summary>
    public static int HitEffectId(DRVexilBullet row)
    {
        var ids = s_EffectsByRow.GetValue(row, static r => EffectLists.Parse(r)).Ids;
        return ids.Count >= 2 ? ids[1] : 0;
    }

    private ChapterGame? Game => ChapterGame.Of(GameObject.World);

    protected override bool NamesById(EntityData data) => false;

    // The spheres an enemy shot carries on the bullet layer, for the hero's dodge: they are on only for shots the
    // dodge may check, since every live collider costs the physics world each frame it moves.
    private readonly List<Collider> m_DodgeSpheres = new(1);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_DodgeSpheres.Clear();
        var all = new List<Collider>();
        GameObject.GetComponentsInChildren(all, true);
        foreach (var c in all)
            if ((Constant.Layer.BulletLayerMask & (1 << c.Layer)) != 0) m_DodgeSpheres.Add(c);
    }

    /// <summary>Whether this shot's dodge sphere is on (an enemy shot the hero's dodge may check).</summary>
    public bool IsDodgeCheckable => m_DodgeSpheres.Count > 0 && m_DodgeSpheres[0].Enabled;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Missing data or data of another type becomes null here. The shot then stays without
        // data, and OnUpdate and OnContact do nothing for it.
        m_BulletData = userData as VexilBulletData;
        if (m_BulletData == null)
        {
            Log.Error("Bullet data is invalid.");
            return;
        }
        // The instance is pooled, so everything the last shot left behind must be reset before
        // this one flies.
        m_IsHit = false;
        isHitCollider = false;
        m_Explode = false;
        m_FrozenTime = 0f;
        m_AttachRemaining = -1f;
        m_HasContactPoint = false;
        m_HitEnemies.Clear();
        var data = m_BulletData;
        var row = data.BaseData;
        // Must come before the fire effect below, because ShowEffect reads the lists cached here.
        CacheEffects(row);
        bool checkable = data.ischeck && !data.IsOwnPlayer;
        for (int i = 0; i < m_DodgeSpheres.Count; i++) m_DodgeSpheres[i].Enabled = checkable;
        if (data.Type == (int)VexilBulletType.Explosive) m_Explode = true;
        if (data.Type == (int)VexilBulletType.Freezing)
        {
            // The freeze time is the value of the talent's row, or 0 when there is no game or no
            // such row.
            m_FrozenTime = Game?.Context.Row<DRVexilTalent>(VexilAdditionalPropData.FrozenBulletsTalentId)?.Value ?? 0f;
        }
        m_Speed = data.GetSpeed(Game?.Context.FightSetting);
        Transform.Position = data.InitPosition;
        Transform.LocalScale = Vector3.One * (row?.BulletScale ?? 1f);
        // A zero vector gives no direction to look along or cast a ray in, so the shot falls back
        // to +z. The fallback is written to the data because the fire effect and the ray below
        // read it there.
        if (data.MoveDir == Vector3.Zero)
        {
            Transform.Rotation = Quaternion.Identity;
            data.MoveDir = Vector3.UnitZ;
        }
        else Transform.Rotation = Mathf.LookRotation(data.MoveDir, Vector3.UnitY);
        if (data.IsPlayFireEffect) ShowEffect(0, Transform.Position, -data.MoveDir);
        m_LifeTime = 0f;
        m_IsAttachment = false;
        // Growing shots take 1.5 seconds to reach their full scale; OnUpdate counts this down.
        m_GrowRemaining = data.Type == (int)VexilBulletType.Growing ? 1.5f : 0f;
        // Cast once, up to 100 units along the first direction and against cover alone.
        // LeaveBulletHole uses the stored point later, and without a hit here the shot leaves no
        // hole.
        if (Physics.Raycast(Transform.Position, data.MoveDir, out var hit, 100f, Constant.Layer.ObstacleLayerMask))
        {
            HitPosition = hit.Point;
            LookAtDir = hit.Point - hit.Normal;
            isHitCollider = true;
        }
    }

    private void CacheEffects(DRVexilBullet? row) =>
        m_Effects = row == null ? s_NoEffects : s_EffectsByRow.GetValue(row, static r => EffectLists.Parse(r));

    private sealed class EffectLists
    {
        public readonly List<int> Ids = new();
        public readonly List<float> Times = new();
        public readonly List<float> Scales = new();

        public static EffectLists Parse(DRVexilBullet row)
        {
            var lists = new EffectLists();
            // Text that is no number still takes its place in the list, so ids, times and scales
            // stay matched by index: "12,x,7" gives 12, 0, 7. A bad time becomes 0 and a bad scale
            // 1.
            foreach (var s in Split(row.EffectId)) lists.Ids.Add(int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0);
            foreach (var s in Split(row.Last_Time)) lists.Times.Add(float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f);
            foreach (var s in Split(row.EffectScale)) lists.Scales.Add(float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 1f);
            return lists;
        }
    }

    private static string[] Split(string? text) => string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split(',');

    protected override void OnHide(bool isShutdown, object? userData)
    {
        if (m_BulletData != null) Transform.Position = m_BulletData.InitPosition;
        Transform.Rotation = Quaternion.Identity;
        // A stuck bullet hangs under an enemy's transform; it must be detached, or the pooled
        // instance would go on moving with that enemy and share its fate.
        if (m_IsAttachment) Transform.SetParent(null, true);
        m_IsAttachment = false;
        m_AttachRemaining = -1f;
        base.OnHide(isShutdown, userData);
        // Pooled show data ends with the show: nothing here may reach it afterwards.
        var data = m_BulletData;
        m_BulletData = null;
        // The base class's reference is cleared just when it is this same object, and before the
        // release, since the pool may hand the data to another shot.
        if (ReferenceEquals(m_EntityData, data)) m_EntityData = null;
        if (data is { IsPooled: true }) ReferencePool.Release(data);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_AttachRemaining >= 0f)
        {
            // The stuck time runs on real elapsed time, while flight, growth and life time use the
            // scaled value. The return keeps a stuck bullet from moving or ageing.
            m_AttachRemaining -= realElapsed;
            if (m_AttachRemaining < 0f) DestroySelf(true);
            return;
        }
        var data = m_BulletData;
        if (data == null || m_IsAttachment) return;
        if (m_GrowRemaining > 0f)
        {
            m_GrowRemaining = MathF.Max(0f, m_GrowRemaining - elapsed);
            float start = data.BaseData?.BulletScale ?? 1f;
            // Moves in a straight line from the row's scale to 2.5. With a row scale of 1 and 0.75
            // seconds left: 2.5 + (1 − 2.5) × 0.5 = 1.75.
            Transform.LocalScale = Vector3.One * (2.5f + (start - 2.5f) * (m_GrowRemaining / 1.5f));
        }
        m_LifeTime += elapsed;
        // A shot that outlives its time ends with isHit false, so it shows no hit effect.
        if (m_LifeTime > data.MaxLifeTime)
        {
            m_LifeTime = 0f;
            DestroySelf(false);
            return;
        }
        if (data.IsFollow && data.Target != null)
        {
            // A homing shot turns fully towards its target each frame. When it is practically on
            // the target the old rotation stays, as there is no usable direction.
            var to = data.Target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(to, Vector3.UnitY);
        }
        var old = Transform.Position;
        float step = m_Speed * elapsed;
        var next = old + Transform.Forward * step;
        Transform.Position = next;
        // After a hit the bullet may still be updated before it is hidden, and must not hit again.
        // A zero step would also make the Normalize below divide by zero.
        if (m_IsHit || step <= 0f) return;
        // shots pass one another: the enemies' shots carry a sphere on the bullet layer for the hero's dodge
        if (Physics.Raycast(old, Vector3.Normalize(next - old), out var hit, step, s_ShotRayMask) && hit.Collider != null)
        {
            // the shot has already moved past the surface: its hit effect belongs where the ray met it
            m_ContactPoint = hit.Point;
            m_HasContactPoint = true;
            try { OnContact(hit.Collider); }
            finally { m_HasContactPoint = false; }
        }
    }

    /// <summary>A collider was touched: one collider acts once, later touches only replay the hit sound.</summary>
    public void OnContact(Collider other)
    {
        var data = m_BulletData;
        if (data == null || !Available) return;
        if (data.OnATarget == other.Transform)
        {
            PlayHitSound();
            return;
        }
        // Stored before the hit is handled. Just the last touched transform is remembered, so the
        // comparison above catches repeated touches in a row.
        data.OnATarget = other.Transform;
        DetectionTarget(other, false);
        PlayHitSound();
    }

    private void PlayHitSound()
    {
        int sound = m_BulletData?.BaseData?.HitSound ?? 0;
        if (sound > 0) Game?.Context.Audio.PlayGameSound(sound);
    }

    /// <summary>Which routine a collider takes, first match wins.</summary>
    public static BulletContact Classify(Collider other, bool isOwnPlayer)
    {
        int layer = other.Layer;
        // The layer is tested before the tags, so cover counts as an obstacle whatever its tag. A
        // negative layer is kept out because C# would wrap the shift count and test an unrelated
        // bit.
        if (layer >= 0 && (Constant.Layer.ObstacleLayerMask & (1 << layer)) != 0) return BulletContact.Obstacle;
        if (other.CompareTag("Player")) return BulletContact.Hero;
        // An enemy's shot on an enemy matches no case and comes out as None, so enemies do not
        // hurt each other this way.
        if (other.CompareTag("Enemy") && isOwnPlayer) return BulletContact.Enemy;
        if (other.CompareTag("Defense")) return BulletContact.HeroShield;
        if (other.CompareTag("BossDefense")) return BulletContact.BossShield;
        if (other.CompareTag("ReBoundBossDefense")) return BulletContact.ReboundBossShield;
        if (other.CompareTag("Grenade")) return BulletContact.BossBomb;
        if (other.CompareTag("EnemyShield")) return BulletContact.EnemyShield;
        return BulletContact.None;
    }

    /// <summary>
    /// The isTwice flag is true for colliders found by a blast. Most routines then skip
    /// DestroySelf, because the direct hit that set off the blast ends the shot itself.
    /// </summary>
    public void DetectionTarget(Collider other, bool isTwice)
    {
        var data = m_BulletData;
        if (data == null) return;
        switch (Classify(other, data.IsOwnPlayer))
        {
            case BulletContact.Obstacle: ObstacleHit(other, isTwice); break;
            case BulletContact.Hero: HeroHit(other, isTwice); break;
            case BulletContact.Enemy: EnemyHit(other, isTwice); break;
            case BulletContact.HeroShield:
                // Shots pass through their own side's shield: the return comes before any damage
                // or DestroySelf. The boss shields below do the same for enemy shots.
                if (data.IsOwnPlayer) return;
                if (m_Explode) HeroExplosion(other);
                if (!isTwice) DestroySelf(true);
                break;
            case BulletContact.BossShield:
                if (!data.IsOwnPlayer) return;
                if (m_Explode) HeroExplosion(other);
                else ShowImmune(other.GetComponentInParent<BattleEnemy>());
                if (!isTwice) DestroySelf(true);
                break;
            case BulletContact.ReboundBossShield:
                if (!data.IsOwnPlayer) return;
                if (m_Explode) HeroExplosion(other);
                if (!isTwice)
                {
                    Game?.Context.Audio.PlayGameSound(50092);
                    // The shot is not ended but sent back as an enemy shot. From here on Classify
                    // no longer matches enemies for it, and HeroHit accepts it.
                    data.MoveDir = -data.MoveDir;
                    Transform.Rotation = Mathf.LookRotation(data.MoveDir, Vector3.UnitY);
                    data.IsOwnPlayer = false;
                }
                break;
            case BulletContact.BossBomb:
                if (!data.IsOwnPlayer) return;
                // The search starts at the collider's parent, and falls back to the collider's own
                // object and its ancestors when that finds nothing.
                var bomb = other.Transform.Parent?.GameObject.GetComponentInParent<IBossBomb>() ?? other.GetComponentInParent<IBossBomb>();
                if (bomb == null) return;
                bomb.OnHitBoom();
                DestroySelf(true);
                break;
            case BulletContact.EnemyShield:
                if (!data.IsOwnPlayer) return;
                other.GetComponentInParent<IEnemyShield>()?.ApplyDamage(this, NewHit(data.Attack, Transform.Position));
                if (!isTwice) DestroySelf(true);
                break;
        }
    }

    // One hit object per bullet, refilled for each hit: receivers read and write it only during the call.
    private AttackInfo NewHit(int damage, Vector3 position)
    {
        var hit = m_AttackInfo;
        // Without the reset, the critical or freeze values of an earlier hit would still be in the
        // object, as most callers set just damage and position.
        hit.Reset();
        hit.Damage = damage;
        hit.HitPosition = position;
        return hit;
    }

    private void Push(Collider other)
    {
        // the engine has no rigid bodies; cover is pushed by nothing
    }

    private void ObstacleHit(Collider other, bool isTwice)
    {
        var data = m_BulletData!;
        int layer = other.Layer;
        // This common cover ends the shot at once: no damage, no blast and no bullet hole.
        if (layer == Constant.Layer.ObstacleComm || layer == Constant.Layer.ObstacleComm1)
        {
            Push(other);
            DestroySelf(true);
            return;
        }
        var obstacle = other.GetComponentInParent<IObstacle>();
        var glass = other.GetComponentInParent<IGlass>();
        // Glass takes the damage but the shot is not ended here, so it can fly on and hit what
        // stands behind.
        if (glass != null)
        {
            glass.ApplyDamage(this, NewHit(data.Attack, Transform.Position));
            return;
        }
        if (layer == Constant.Layer.ObstaclePlayer || layer == Constant.Layer.ObstaclePlayer1)
        {
            // Hero cover lets the hero's own shots through and stops the enemies'; the enemy
            // layers below work the other way round.
            if (data.IsOwnPlayer) return;
            Push(other);
        }
        else if (layer == Constant.Layer.ObstacleEnemy || layer == Constant.Layer.ObstacleEnemy1)
        {
            if (!data.IsOwnPlayer) return;
            Push(other);
        }
        if (obstacle != null)
        {
            // Special guns ignore their attack value and take half the cover's full health plus
            // 10: with MaxHP 300 that is 160.
            int damage = VexilWeaponTypes.IsSpecialGun(data.WeaponType) ? (int)(obstacle.MaxHP * 0.5f) + 10 : data.Attack;
            obstacle.ApplyDamage(this, NewHit(damage, Transform.Position));
            if (!m_Explode) LeaveBulletHole();
            else if (data.IsOwnPlayer) HeroExplosion(other);
            else EnemyExplosion(other);
            if (isTwice) return;
            DestroySelf(true);
            return;
        }
        LeaveBulletHole();
        DestroySelf(true);
    }

    private void HeroHit(Collider other, bool isTwice)
    {
        var data = m_BulletData!;
        if (data.IsOwnPlayer) return;
        var hero = FindEntityLogic<VexilPlayer>(other);
        if (hero == null) return;
        var s = hero.PlayerState;
        // In these three states a hero for whom HasMyObs is true takes no damage, and the shot
        // flies on because it is not ended.
        if ((s == VexilPlayerEnum.PLAYERSTATE.Idle || s == VexilPlayerEnum.PLAYERSTATE.ChangeBullet || s == VexilPlayerEnum.PLAYERSTATE.ChangeGun)
            && hero.HasMyObs()) return;
        var hit = NewHit(data.Attack, default);
        hit.IsFreez = data.Type == (int)VexilBulletType.Freezing;
        hit.FreezTime = m_FrozenTime;
        hero.ApplyDamage(this, hit);
        if (m_Explode) HeroExplosion(other);
        if (!isTwice) DestroySelf(true);
    }

    private void EnemyHit(Collider other, bool isTwice)
    {
        var data = m_BulletData!;
        var enemy = FindEntityLogic<BattleEnemy>(other);
        if (enemy == null) return;
        int maxHp = enemy.TargetableData?.MaxHP ?? 0;
        // For special guns the attack counts as thousandths of the enemy's full health, plus 10.
        // Attack 50 against MaxHP 2000 gives 50 × 0.001 × 2000 + 10 = 110.
        int damage = VexilWeaponTypes.IsSpecialGun(data.WeaponType) ? (int)(data.Attack * 0.001f * maxHp) + 10 : data.Attack;
        var hit = NewHit(damage, default);
        hit.IsBaoJi = data.IsBaoJi;
        hit.IsFreez = data.Type == (int)VexilBulletType.Freezing;
        hit.FreezTime = m_FrozenTime;
        enemy.ApplyDamage(this, hit);
        var game = Game;
        if (game != null && game.Context.Profile.ChapterId == CommonUtility.GuideChapterId)
            game.Context.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.CollectEnergy));
        if (m_Explode) HeroExplosion(other);
        m_HitEnemies.Add(enemy);
        // TargetNub is the number of enemies the shot may still hit, this one included. Starting
        // from 3 it is redirected twice and ends on the third enemy, or earlier when no unhit
        // living enemy is left.
        if (data.TargetNub > 1 && game != null)
        {
            BattleEnemy? nearest = null;
            float best = float.MaxValue;
            game.GetEnemiesNonAlloc(m_Enemies);
            foreach (var e in m_Enemies)
            {
                // a refracting bullet moves on to enemies it has not hit yet
                if (e == enemy || e.IsDead || m_HitEnemies.Contains(e)) continue;
                // Measured from the enemy just hit, not from the bullet, so the shot jumps to that
                // enemy's closest neighbour.
                float d = Vector3.Distance(e.Transform.Position, enemy.Transform.Position);
                if (d < best)
                {
                    best = d;
                    nearest = e;
                }
            }
            m_Enemies.Clear();
            if (nearest != null)
            {
                var aim = (nearest.GetAttackBodyPoint() ?? nearest.Transform).Position;
                var dir = aim - Transform.Position;
                if (dir.LengthSquared() > 1e-8f)
                {
                    data.MoveDir = Vector3.Normalize(dir);
                    Transform.Rotation = Mathf.LookRotation(data.MoveDir, Vector3.UnitY);
                }
                data.TargetNub -= 1;
                return;
            }
        }
        if (data.Type == (int)VexilBulletType.Sticking)
        {
            // The damage is already done; the bullet now just hangs on the body point and moves
            // with it. OnUpdate ends it after AttachedLifeSeconds.
            var point = enemy.GetAttackBodyPoint() ?? enemy.Transform;
            Transform.SetParent(point, true);
            Transform.Position = point.Position;
            m_IsAttachment = true;
            if (!isTwice) m_AttachRemaining = AttachedLifeSeconds;
            return;
        }
        if (!isTwice) DestroySelf(true);
    }

    private void HeroExplosion(Collider other)
    {
        // Cleared before the loop, because DetectionTarget leads back into the hit routines. With
        // the flag still set they would start a nested blast that overwrites m_Overlap while it is
        // being read.
        m_Explode = false;
        float radius = m_BulletData?.BaseData?.ScopeOfDamage ?? 0f;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, m_Overlap, Constant.Layer.PlayerBoomLayerMask);
        for (int i = 0; i < n; i++)
        {
            var c = m_Overlap[i];
            m_Overlap[i] = null!;
            // The collider hit directly already took its damage, so the blast leaves it out.
            if (c == other) continue;
            var parent = c.Transform.Parent?.GameObject ?? c.GameObject;
            // The search covers the parent's whole subtree, so a blast shield on a sibling object
            // also protects this collider.
            if (parent.GetComponentInChildren<IBlastShield>() != null)
            {
                ShowImmune(parent.GetComponentInParent<BattleEnemy>());
                continue;
            }
            DetectionTarget(c, true);
        }
    }

    /// <summary>The "immune" floating text over an enemy whose shield stopped the hero's shot.</summary>
    private void ShowImmune(BattleEnemy? enemy)
    {
        var game = Game;
        if (enemy == null || game == null) return;
        var anchor = enemy.GetOverHeadPoint() ?? enemy.Transform;
        game.Context.FlyText(1, CommonUtility.GetColorString(game.Context.Localize(ImmuneTextKey), ImmuneTextColor), anchor.Position, ImmuneStrokeColor);
    }

    public const string ImmuneTextKey = "Combat.WuDi";
    public const string ImmuneTextColor = "#ffffb7";
    public const string ImmuneStrokeColor = "#E97942";

    private void EnemyExplosion(Collider other)
    {
        m_Explode = false;
        float radius = m_BulletData?.BaseData?.ScopeOfDamage ?? 0f;
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, radius, m_Overlap, s_PlayerLayerMask);
        for (int i = 0; i < n; i++)
        {
            var c = m_Overlap[i];
            m_Overlap[i] = null!;
            var hero = FindEntityLogic<VexilPlayer>(c);
            // A blast on cover reaches the hero just in the Attack state; in other states the
            // cover protects from it. DetectionTarget then applies the normal hero hit.
            if (hero != null && !hero.IsDead && hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack) DetectionTarget(c, true);
        }
    }

    private static T? FindEntityLogic<T>(Collider c) where T : class => c.GetComponentInParent<T>();

    private void LeaveBulletHole()
    {
        var data = m_BulletData!;
        var game = Game;
        if (!data.IsOwnPlayer || VexilWeaponTypes.LeavesNoBulletHole(data.WeaponType) || !isHitCollider || game == null) return;
        // A chapter without a row counts as index 0 and so still gets bullet holes.
        int index = game.Context.Row<DRVexilChapter>(game.Context.Profile.ChapterId)?.OderIndex ?? 0;
        if (index > LastBulletHoleChapterIndex) return;
        game.Context.BulletHoles.Place(GameObject.World, HitPosition, LookAtDir);
    }

    private void ShowEffect(int slot, Vector3 position, Vector3 facing)
    {
        var effects = m_Effects;
        // Both slots need at least two ids in the list, so a row with a single id shows neither a
        // fire nor a hit effect. An id of 0 turns its slot off.
        if (effects.Ids.Count < 2 || effects.Ids[slot] == 0) return;
        float time = slot < effects.Times.Count ? effects.Times[slot] : 0f;
        float scale = slot < effects.Scales.Count ? effects.Scales[slot] : 1f;
        Game?.Context.ShowEffect(effects.Ids[slot], time, scale, position, facing);
    }

    public void DestroySelf(bool isHit)
    {
        if (!Available) return;
        m_IsHit = isHit;
        // Shown before the bullet is hidden, because OnHide resets the position and rotation used
        // here.
        if (isHit) ShowEffect(1, m_HasContactPoint ? m_ContactPoint : Transform.Position, -Transform.Forward);
        var entities = Game?.Context.Entity;
        if (entities != null && entities.HasEntity(Id)) entities.HideEntity(Id);
    }
}

/// <summary>
/// Classify returns these and DetectionTarget acts on them. None has no case there, so such a
/// contact does no damage and does not end the shot, though OnContact still plays the hit sound.
/// </summary>
public enum BulletContact
{
    None,
    Obstacle,
    Hero,
    Enemy,
    HeroShield,
    BossShield,
    ReboundBossShield,
    BossBomb,
    EnemyShield,
}
