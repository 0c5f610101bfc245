using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame;

/// <summary>Skill point 1 of the record (S1), or the caster's position when it has none.</summary>
internal static class SkillPoints
{
    public static Vector3 S1(VexilEnemySkillData d) =>
        d.StartPosList.Count > 0 ? d.StartPosList[0] : d.CurEnemyEntity?.Transform.Position ?? Vector3.Zero;
}

/// <summary>Boss skill 6002: a bolt from skill point 1 that, after a charge, flies at the hero and bursts there.</summary>
public sealed class BossSkillEntity1 : EnemySkillEntity
{
    private const int StepFly = 1, StepLand = 2;

    protected override void PlaceOnShow()
    {
        var s1 = SkillPoints.S1(m_Data);
        Transform.Position = s1;
        Transform.Rotation = Facing(s1, m_Data.TargetPos);
        Transform.Position = s1 + Transform.Forward * 0.5f;
    }

    public override void OnShowSkill()
    {
        ShowBeamAt(1, SkillPoints.S1(m_Data), m_Data.TargetPos, false);
        WaitGameTime(m_Data.SkillDelayMoveTime, StepFly);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepFly)
        {
            PlaySkillSound(2, false);
            SkillMove();
        }
        else if (step == StepLand) SkillOnComplete();
    }

    /// <summary>The flight: straight when FlyHight is above 0, otherwise one arc of height FlyHight; slow start, fast end.</summary>
    public void SkillMove()
    {
        float duration = FlightTime(Vector3.Distance(m_Data.TargetPos, SkillPoints.S1(m_Data)), FlightSpeed);
        StartMove(m_Data.TargetPos, m_Data.FlyHight > 0f ? 0f : m_Data.FlyHight, duration, SkillEase.InCirc, StepLand);
    }

    public void SkillOnComplete()
    {
        var t = m_Data.TargetPos;
        ShowEffectAt(2, t, Facing(t, SkillPoints.S1(m_Data)), false);
        Shake(1);
        PlaySkillSound(3, false);
        OnDamage();
        SkillDestroy(false);
    }
}

/// <summary>Boss skill 6003: a bomb lobbed from skill point 1 onto where the hero stood.</summary>
public sealed class BossSkillEntity2 : EnemySkillEntity
{
    private const int StepLand = 1;

    protected override void PlaceOnShow() => Transform.Position = SkillPoints.S1(m_Data);

    public override void OnShowSkill()
    {
        PlaySkillSound(2, false);
        float duration = FlightTime(Vector3.Distance(m_Data.TargetPos, SkillPoints.S1(m_Data)), FlightSpeed);
        StartMove(m_Data.TargetPos, m_Data.FlyHight, duration, SkillEase.Linear, StepLand);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepLand) SkillonComplate();
    }

    public void SkillonComplate()
    {
        ShowEffectAt(1, m_Data.TargetPos, Quaternion.Identity, false);
        Shake(2);
        OnDamage(Transform.Position);
        PlaySkillSound(3, false);
        SkillDestroy(false);
    }
}

/// <summary>Boss skill 6006: a freezing grenade from the gun muzzle; a hit freezes the hero instead of hurting.</summary>
public sealed class BossSkillEntity5 : EnemySkillEntity
{
    private const int StepLand = 1;

    protected override void PlaceOnShow() => Transform.Position = m_Data.StartPos;

    public override void OnShowSkill()
    {
        Shoot();
        BoomMove();
        PlaySkillSound(2, false);
    }

    /// <summary>The muzzle flash.</summary>
    public void Shoot() => ShowEffectAt(1, m_Data.StartPos, Quaternion.Identity, false, scale: 1f);

    public void BoomMove()
    {
        float duration = FlightTime(Vector3.Distance(m_Data.TargetPos, m_Data.StartPos), FlightSpeed);
        StartMove(m_Data.TargetPos, m_Data.FlyHight, duration, SkillEase.Default, StepLand);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step != StepLand) return;
        Visible = false;
        ShowEffectAt(2, m_Data.TargetPos, Quaternion.Identity, false, EffectIdAt(3), EffectTimeAt(2), EffectScaleAt(2));
        PlaySkillSound(3, false);
        OnDamage();
        SkillDestroy(false);
    }

    /// <summary>The freeze rule: always around the target; the hero is frozen for effect time 0 (no damage).</summary>
    public override bool OnDamage(Vector3? position = null) => base.OnDamage(null);

    protected override AttackInfo NewAttack()
    {
        var hit = ReusedAttack();
        hit.IsFreez = true;
        hit.FreezTime = EffectTimeAt(0);
        return hit;
    }
}

/// <summary>
/// Boss skill 6007: a barrage of missiles from before the boss's chest; each pops up to a random side, then dives
/// onto the hero and hits on its own. The skill object flies along to carry the dodge check. The missile model
/// is loaded once per skill object; its instances are kept under the skill object and reused by later casts.
/// </summary>
public sealed class BossSkillEntity6 : EnemySkillEntity
{
    public static readonly string MissileAsset = AssetUtility.GetEntityAsset("VexilEntity/Effect/E_Boss_Skill_Daodan01");
    public const float LaunchInterval = 0.1f;

    // lets a test point the barrage at a model that does not load (per thread: each test drives its own engine)
    [ThreadStatic] internal static string? t_MissileAssetOverride;
    private const int StepLaunch = 1;

    private sealed class Missile
    {
        public GameObject Obj = null!;
        public SkillMotion Motion;
        public Vector3 Q;
        public int Phase; // 0 idle, 1 popping up, 2 diving
        public bool IsLast;
    }

    private readonly List<Missile> m_Missiles = new();
    private readonly List<int> m_PendingLaunch = new();
    private string? m_MissileJson;
    private bool m_Loading;
    private LoadAssetCallbacks? m_Callbacks;

    /// <summary>Missiles in the air or still shown now.</summary>
    public int FlyingMissiles
    {
        get
        {
            int n = 0;
            foreach (var m in m_Missiles) if (m.Phase != 0 || m.Obj.ActiveSelf) n++;
            return n;
        }
    }

    protected override void PlaceOnShow() => Transform.Position = m_Data.StartPos;

    public override void OnShowSkill()
    {
        int count = m_Data.MissileCount;
        if (count <= 0)
        {
            Log.Warning("Skill {0}: a missile barrage with {1} missiles has nothing to fire; it ends at once.", m_Data.CurSkillId, count);
            SkillDestroy(false);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (i == 0)
            {
                PlaySkillSound(2, false);
                // the record's speed: the combat tuning's override does not apply to the barrage
                StartMove(m_Data.TargetPos, 0f, FlightTime(Vector3.Distance(m_Data.TargetPos, m_Data.StartPos), m_Data.SkillSpeed) + 0.5f, SkillEase.Default);
            }
            Wait(i * LaunchInterval, StepLaunch, i);
        }
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepLaunch) CreateMissile(arg, arg == m_Data.MissileCount - 1);
    }

    /// <summary>Launches missile <paramref name="index"/> once the missile model has loaded.</summary>
    public void CreateMissile(int index, bool isLast)
    {
        if (m_MissileJson != null)
        {
            MissileMove(TakeMissile(), index, isLast);
            return;
        }
        m_PendingLaunch.Add(index);
        if (m_Loading) return;
        var ctx = Ctx;
        if (ctx == null) return;
        m_Loading = true;
        m_Callbacks ??= new LoadAssetCallbacks(OnMissileLoaded, OnMissileFailed);
        ctx.Resource.LoadAsset(t_MissileAssetOverride ?? MissileAsset, m_Callbacks, null);
    }

    // Launches still waiting when a load ends belong to the show running now: the teardown drops them.
    private void OnMissileLoaded(string assetName, object asset, float duration, object? userData)
    {
        m_Loading = false;
        if (asset is not string json)
        {
            OnMissileFailed(assetName, LoadResourceStatus.AssetError, "not a model", userData);
            return;
        }
        m_MissileJson = json;
        if (!Available || m_Data == null)
        {
            m_PendingLaunch.Clear();
            return;
        }
        int gen = ShowGeneration;
        for (int i = 0; i < m_PendingLaunch.Count && gen == ShowGeneration; i++)
        {
            int index = m_PendingLaunch[i];
            MissileMove(TakeMissile(), index, index == m_Data.MissileCount - 1);
        }
        m_PendingLaunch.Clear();
    }

    private void OnMissileFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        m_Loading = false;
        bool waiting = m_PendingLaunch.Count > 0;
        m_PendingLaunch.Clear();
        Log.Error("Skill 6007: the missile model '{0}' did not load ({1}: {2}); the barrage ends.", assetName, status, errorMessage);
        if (waiting && Available) SkillDestroy(false);
    }

    private Missile TakeMissile()
    {
        foreach (var m in m_Missiles)
        {
            if (m.Phase == 0 && !m.Obj.IsDestroyed) return m;
        }
        var roots = new SceneObjectBuilder().Build(GameObject.World, m_MissileJson!, "E_Boss_Skill_Daodan01");
        for (int i = 1; i < roots.Count; i++) roots[i].Transform.SetParent(roots[0].Transform, false);
        // kept under the skill object (and released with it); every move sets its world pose
        roots[0].Transform.SetParent(Transform, false);
        var missile = new Missile { Obj = roots[0] };
        missile.Obj.SetActive(false);
        m_Missiles.Add(missile);
        return missile;
    }

    /// <summary>One missile: up to a pop-up point beside the boss, then an arc of height 4 onto the target.</summary>
    private void MissileMove(Missile missile, int index, bool isLast)
    {
        var start = m_Data.StartPos;
        var axes = m_Data.TransObj ?? Transform;
        float r = -5f + 10.1f * (Ctx?.Random.Value01() ?? 0.5f);
        var q = start + 4f * axes.Forward + 4f * axes.Up + r * axes.Right;
        var t = missile.Obj.Transform;
        t.Position = start;
        t.LocalScale = Vector3.One * EffectScaleAt(0);
        t.Rotation = Facing(start, q);
        missile.Obj.SetActive(true);
        missile.Q = q;
        missile.IsLast = isLast;
        missile.Phase = 1;
        missile.Motion.Start(start, q, 2f, 0.5f, SkillEase.Linear, faceTravel: true);
    }

    protected override void OnSkillUpdate(float elapsed, float realElapsed)
    {
        int gen = ShowGeneration;
        for (int i = 0; i < m_Missiles.Count; i++)
        {
            var m = m_Missiles[i];
            if (m.Phase == 0) continue;
            if (!m.Motion.Tick(m.Obj.Transform, elapsed)) continue;
            if (m.Phase == 1)
            {
                m.Phase = 2;
                m.Motion.Start(m.Q, m_Data.TargetPos, 4f, FlightTime(Vector3.Distance(m_Data.TargetPos, m.Q), m_Data.SkillSpeed), SkillEase.Default, faceTravel: true);
                continue;
            }
            m.Phase = 0;
            m.Obj.SetActive(false);
            ShowBoom();
            OnDamage(m_Data.TargetPos);
            if (m.IsLast)
            {
                SkillDestroy(false);
                return;
            }
            if (gen != ShowGeneration) return;
        }
    }

    /// <summary>The burst of one missile at the target.</summary>
    public void ShowBoom()
    {
        ShowEffectAt(1, m_Data.TargetPos, Quaternion.Identity, false);
        PlaySkillSound(3, false);
    }

    protected override void KillTweens()
    {
        base.KillTweens();
        m_PendingLaunch.Clear();
        foreach (var m in m_Missiles)
        {
            m.Phase = 0;
            m.Motion.Kill();
            if (!m.Obj.IsDestroyed) m.Obj.SetActive(false);
        }
    }
}

/// <summary>
/// Boss skill 6009: a bomb that jumps from skill point 1 onto where the hero stood. The hero's dodge for it is to
/// shoot it: a hit (<see cref="OnHitBoom"/>) makes it burst in the air where it was.
/// </summary>
public sealed class BossSkillEntity8 : EnemySkillEntity, IBossBomb
{
    public const float DodgeDistanceFromThrow = 5f;
    private const int StepLand = 1;

    /// <summary>Whether a hero shot brought this show's bomb down.</summary>
    public bool IsDefused { get; private set; }

    protected override void PlaceOnShow()
    {
        IsDefused = false;
        Transform.Position = SkillPoints.S1(m_Data);
    }

    public override void OnShowSkill()
    {
        PlaySkillSound(2, false);
        float duration = FlightTime(Vector3.Distance(m_Data.TargetPos, SkillPoints.S1(m_Data)), FlightSpeed);
        StartMove(m_Data.TargetPos, m_Data.FlyHight, duration, SkillEase.Linear, StepLand);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepLand) SkillOnComplete();
    }

    /// <summary>The burst at the bomb's current position.</summary>
    public void SkillOnComplete()
    {
        var p = Transform.Position;
        ShowEffectAt(1, p, Quaternion.Identity, false);
        Shake(2);
        OnDamage(p);
        PlaySkillSound(3, false);
        SkillDestroy(false);
    }

    /// <summary>The prompt comes once the bomb is 5 units or more from where it was thrown.</summary>
    public override bool ConditionCkeck() => Vector3.Distance(Transform.Position, SkillPoints.S1(m_Data)) >= DodgeDistanceFromThrow;

    public void OnHitBoom()
    {
        if (!Available || m_Data == null) return;
        IsDefused = true;
        m_Move.Kill();
        SkillOnComplete();
    }
}
