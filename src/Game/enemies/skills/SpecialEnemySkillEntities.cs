using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// The doctor's healing flask (6101): thrown from the doctor's first skill point in one linear jump arc to its
/// treatment target's attack body; where it lands it heals the healable enemies in range by the row's percentage
/// of their maximum HP.
/// </summary>
public sealed class AddHpEnemySkillEntity : EnemySkillEntity
{
    public const int LandSound = 50023;
    private const int StepLand = 1;
    private const int MaxColliders = 32;

    private readonly Collider[] m_Found = new Collider[MaxColliders];

    /// <summary>At the doctor's first skill point; a model without one throws from its body centre.</summary>
    protected override void PlaceOnShow()
    {
        if (m_Data.StartPosList.Count > 0) Transform.Position = m_Data.StartPosList[0];
        else if (Caster is { } doctor) Transform.Position = (doctor.GetBodyCenterPoint() ?? doctor.Transform).Position;
    }

    public override void OnShowSkill()
    {
        var from = Transform.Position;
        var to = m_Data.TargetPos;
        StartMove(to, m_Data.FlyHight, FlightTime(Vector3.Distance(to, from), m_Data.SkillSpeed), SkillEase.Linear, StepLand);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepLand) SkillonComplate();
    }

    /// <summary>The flask lands: the heal, the landing sound, the end (no skill-over event).</summary>
    public void SkillonComplate()
    {
        OnApplyHp();
        Ctx?.Audio.PlayGameSound(LandSound);
        if (Caster is VexilSpecialEnemy doctor) doctor.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill);
        SkillDestroy(false);
    }

    /// <summary>Heals every healable enemy whose attack body is within the damage range of the landing point.</summary>
    public void OnApplyHp()
    {
        int n = Physics.OverlapSphereNonAlloc(m_Data.TargetPos, m_Data.DamageRange, m_Found, Constant.Layer.EnemyLayerMask);
        for (int i = 0; i < n && i < m_Found.Length; i++)
        {
            var c = m_Found[i];
            if (c == null || c.GameObject.Name != AttackBodyName) continue;
            var enemy = c.GameObject.GetComponentInParent<VexilEnemy>();
            if (enemy?.EnemyData == null || !IsSpecialEnemyCanBeAddHp(enemy)) continue;
            enemy.ApplyHp(this, HealAmount(m_Data.AddHpValue, enemy.EnemyData.MaxHP));
        }
        Array.Clear(m_Found);
    }

    /// <summary>Every enemy but the special ones may be healed, and of those only the technology enemy (305).</summary>
    public static bool IsSpecialEnemyCanBeAddHp(VexilEnemy enemy) => AddHpEnemyCondition.IsHealable(enemy);

    /// <summary>The heal of one enemy: the percentage of its maximum HP, rounded halves away from zero.</summary>
    public static int HealAmount(float addHpValue, int maxHp) =>
        (int)Math.Round(addHpValue * (double)maxHp / 100.0, MidpointRounding.AwayFromZero);
}

/// <summary>
/// The bomber's self-destruction (6102), all in its show step: the blast at the bomber's "SkillPos1", the hit on a
/// hero in range who is not running, the bomber's own death and the breaking of the glass in range.
/// </summary>
public sealed class BoomEnemySkillEntity : EnemySkillEntity
{
    public const int BoomSound = 50032;
    private const int MaxColliders = 32;

    private readonly Collider[] m_Found = new Collider[MaxColliders];
    private readonly AttackInfo m_SelfHit = new();
    private readonly AttackInfo m_GlassHit = new();

    public override void OnShowSkill()
    {
        ShowEffectAt(1, m_Data.TargetPos, Quaternion.Identity, false);
        Shake(2);
        Ctx?.Audio.PlayGameSound(BoomSound);
        OnDamage();
        // the bomber that blew up, even when its death has hidden it before this object was shown
        if (m_Data.SpecialEnemy is VexilSpecialEnemy bomber) bomber.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill);
        SkillDestroy(false);
    }

    /// <summary>The base rule at the blast, then the bomber's hit on itself and the glass in range; the result is the base rule's.</summary>
    public override bool OnDamage(Vector3? position = null)
    {
        bool hit = base.OnDamage(position);
        var centre = position ?? m_Data.TargetPos;
        if (m_Data.SpecialEnemy is VexilEnemy { Available: true, IsDead: false } bomber && bomber.EnemyData is { } d)
        {
            m_SelfHit.Reset();
            m_SelfHit.IsSelfBoom = true;
            m_SelfHit.Damage = d.AllHP + (d.DRVexilEnemy?.Def ?? 0);
            m_SelfHit.HitPosition = centre;
            bomber.ApplyDamage(bomber, m_SelfHit);
        }
        int n = Physics.OverlapSphereNonAlloc(centre, m_Data.DamageRange, m_Found, Constant.Layer.BossBoomLayerMask);
        for (int i = 0; i < n && i < m_Found.Length; i++)
        {
            var glass = m_Found[i]?.GameObject.GetComponentInParent<GlassItem>();
            if (glass == null) continue;
            m_GlassHit.Reset();
            glass.ApplyDamage(this, m_GlassHit);
        }
        Array.Clear(m_Found);
        return hit;
    }
}

/// <summary>
/// One shield of the technology enemy (8000) over one ally: the shield effect (an <see cref="EffectShield"/>,
/// which keeps blasts off the ally) at the ally's body centre for the shield time of game time, and its sound.
/// Every show takes a fresh entity id for its shield effect and registers it, and starts its timer at 0, so a
/// pooled shield that ended early neither collides with its last effect nor carries its elapsed time over.
/// </summary>
public sealed class TechnologyEnemySkillEntity : EnemySkillEntity
{
    public const float EliteShieldScale = 2f;
    public const float SoundDelay = 0.3f;
    public const string BodyCenter = "BodyCenterPoint";
    private const int StepSound = 1;

    private int m_SerialId;
    private float m_EffectTime;
    private float m_EffectTimeCount;
    private int soundIndex;

    /// <summary>Entity id of this show's shield effect (0: shown as a plain effect).</summary>
    public int ShieldEffectId => m_SerialId;

    public float EffectTime => m_EffectTime;

    public float EffectTimeCount => m_EffectTimeCount;

    protected override void PlaceOnShow()
    {
        Transform.Position = m_Data.TargetPos;
        m_EffectTime = EffectTimeAt(1);
        m_EffectTimeCount = 0f;
        m_SerialId = 0;
        soundIndex = 0;
    }

    public override void OnShowSkill()
    {
        PlaySkillSound(3, false);
        float scale = m_Data.TargetEnemy is { } ally && ally.IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.EliteMonster) ? EliteShieldScale : EffectScaleAt(1);
        var data = NewEffectData(EffectIdAt(1), m_EffectTime, scale, Vector3.Zero, Quaternion.Identity);
        if (data != null)
        {
            data.ParentEntityId = m_Data.ParentEntityId;
            data.ParentChildName = BodyCenter;
            m_SerialId = ShowSkillEffect(typeof(EffectShield), data, true);
        }
        if (Caster is VexilSpecialEnemy tech) tech.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill);
        Wait(SoundDelay, StepSound);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step != StepSound || Ctx == null || m_Data.SkillSoundList.Count <= 4 || m_Data.SkillSoundList[4] == 0) return;
        soundIndex = Ctx.Audio.PlayStoppableSound(m_Data.SkillSoundList[4]);
        if (soundIndex != 0) SoundIds.Add(soundIndex);
    }

    protected override void OnSkillUpdate(float elapsed, float realElapsed)
    {
        m_EffectTimeCount += elapsed;
        if (m_EffectTimeCount < m_EffectTime) return;
        m_EffectTimeCount = 0f;
        SkillDestroy(false);
    }
}
