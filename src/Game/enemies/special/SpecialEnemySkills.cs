using System.Numerics;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// How a special enemy's states cast its kind's skill (the heal flask 6101, the self-destruction 6102, the ally
/// shields 8000) from the skill row named by its enemy row. The enemy keeps one per life.
/// </summary>
public interface ISpecialEnemySkillCaster
{
    void CreateSkill(VexilSpecialEnemy caster);
}

/// <summary>
/// The three skills applied at once, each with its whole effect: the heal heals the treatment target and the
/// allies around it, the self-destruction hurts a hero who is not running, kills the caster and breaks the glass in
/// its radius, and the shields protect each chosen ally from blasts for the shield time.
/// </summary>
public sealed class DirectSpecialEnemySkills : ISpecialEnemySkillCaster
{
    public const int HealSound = 50023, BoomSound = 50032;
    public const string BoomPoint = "SkillPos1", BodyCenter = "BodyCenterPoint";
    public const float EliteShieldScale = 2f;

    private readonly Collider[] m_Found = new Collider[32];
    private readonly List<BattleEnemy> m_Enemies = new();
    private readonly AttackInfo m_Hit = new();

    public void CreateSkill(VexilSpecialEnemy caster)
    {
        var ctx = caster.Game?.Context;
        int skillId = caster.EnemyData?.DRVexilEnemy?.SkillId ?? 0;
        var row = ctx?.Row<DRVexilPlayerSkill>(skillId);
        if (ctx == null || row == null)
        {
            Vexil.Engine.Core.Log.Error("Boss或特殊怪 {0} 没有该技能类,skillId = {1}", caster.EnemyData?.TypeId ?? 0, skillId);
            return;
        }
        switch ((VexilEnemyEnum.ENEMYSKILLTYPE)skillId)
        {
            case VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill: Heal(ctx, caster, row); break;
            case VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill: Boom(ctx, caster, row); break;
            case VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill: Shield(ctx, caster, row); break;
        }
    }

    /// <summary>A flask may heal every enemy but the special ones, and of those only the technology enemy.</summary>
    public static bool IsSpecialEnemyCanBeAddHp(VexilEnemy enemy) => AddHpEnemyCondition.IsHealable(enemy);

    /// <summary>The heal of one enemy: its percentage of that enemy's maximum HP, halves away from zero.</summary>
    public static int HealAmount(float addHpValue, int maxHp) => (int)Math.Round(addHpValue * (double)maxHp / 100.0, MidpointRounding.AwayFromZero);

    private void Heal(BattleContext ctx, VexilSpecialEnemy caster, DRVexilPlayerSkill row)
    {
        var target = caster.TreatmentTarget;
        if (target == null) return;
        var at = (target.GetAttackBodyPoint() ?? target.Transform).Position;
        float radius = row.AtkRadius;
        caster.Game!.GetEnemiesNonAlloc(m_Enemies);
        foreach (var e in m_Enemies)
        {
            if (e is not VexilEnemy v || v.IsDead || !IsSpecialEnemyCanBeAddHp(v) || v.EnemyData == null) continue;
            var body = (v.GetAttackBodyPoint() ?? v.Transform).Position;
            if (Vector3.Distance(body, at) > radius && !ReferenceEquals(v, target)) continue;
            v.ApplyHp(caster, HealAmount(row.Hp, v.EnemyData.MaxHP));
        }
        m_Enemies.Clear();
        ctx.Audio.PlayGameSound(HealSound);
        caster.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill);
    }

    private void Boom(BattleContext ctx, VexilSpecialEnemy caster, DRVexilPlayerSkill row)
    {
        var game = caster.Game!;
        var at = (TargetableObject.FindChildByName(caster.Transform, BoomPoint) ?? caster.Transform).Position;
        ctx.ShowEffect(At(row.EffectId, 1), At(row.Last_Time, 1), 1f, at, caster.Transform.Forward);
        ctx.Audio.PlayGameSound(BoomSound);
        float radius = row.AtkRadius;
        int damage = EnemyCells.Nearest(row.Atk * (caster.EnemyData?.m_Damage ?? 0) * 0.01f);
        // a running hero is never hurt by an enemy skill
        if (!game.IsPlayerNull && !game.IsPlayerRunning
            && Vector3.Distance(game.PlayerTransformPosition, at) <= radius && damage > 0)
        {
            m_Hit.Reset();
            m_Hit.Damage = damage;
            m_Hit.HitPosition = at;
            game.ApplyPlayerDamage(caster, m_Hit);
        }
        if (caster.EnemyData is { } d && !caster.IsDead)
        {
            m_Hit.Reset();
            m_Hit.IsSelfBoom = true;
            m_Hit.Damage = d.AllHP + (d.DRVexilEnemy?.Def ?? 0);
            m_Hit.HitPosition = at;
            caster.ApplyDamage(caster, m_Hit);
        }
        int mask = (1 << Constant.Layer.Player) | (1 << Constant.Layer.Obstacle);
        int n = Physics.OverlapSphereNonAlloc(at, radius, m_Found, mask);
        for (int i = 0; i < n; i++)
        {
            var glass = m_Found[i]?.GameObject.GetComponentInParent<GlassItem>();
            m_Found[i] = null!;
            if (glass == null) continue;
            m_Hit.Reset();
            glass.ApplyDamage(null, m_Hit);
        }
        caster.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill);
    }

    private static void Shield(BattleContext ctx, VexilSpecialEnemy caster, DRVexilPlayerSkill row)
    {
        var list = caster.ShieldTargetList;
        if (list == null) return;
        float time = At(row.Last_Time, 1);
        var scales = new List<float>();
        EnemyCells.Floats(row.EffectScale, scales);
        foreach (var ally in list)
        {
            if (ally.IsDead) continue;
            float scale = ally.IsEnemySmallType((int)VexilEnemyEnum.ENEMYSMALLTYPE.EliteMonster) ? EliteShieldScale : (scales.Count > 1 ? scales[1] : 1f);
            SpecialEnemyShield.Put(ctx, ally, At(row.EffectId, 1), time, scale);
        }
        caster.NoteSkill(VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill);
    }

    private static int At(IReadOnlyList<int> list, int i) => i < list.Count ? list[i] : 0;

    private static float At(IReadOnlyList<float> list, int i) => i < list.Count ? list[i] : 0f;
}

/// <summary>
/// The technology enemy's shield over an ally: a marker that keeps blasts off the ally (<see cref="IBlastShield"/>)
/// and the shield effect following its body centre, both for the shield time of game time; a new shield restarts
/// the time. The marker leaves the ally when the time is up or the ally goes.
/// </summary>
public sealed class SpecialEnemyShield : Vexil.Engine.Core.Component, IBlastShield
{
    private float m_Left;
    private BattleContext? m_Ctx;
    private int m_EffectEntityId;

    public float TimeLeft => m_Left;

    public static SpecialEnemyShield Put(BattleContext ctx, VexilEnemy ally, int effectId, float time, float scale)
    {
        var holder = TargetableObject.FindChildByName(ally.Transform, DirectSpecialEnemySkills.BodyCenter) ?? ally.Transform;
        var shield = holder.GameObject.GetComponent<SpecialEnemyShield>() ?? holder.GameObject.AddComponent<SpecialEnemyShield>();
        shield.m_Ctx = ctx;
        shield.m_Left = time;
        KeptEffect.Hide(ctx, shield.m_EffectEntityId);
        shield.m_EffectEntityId = KeptEffect.Show(ctx, effectId, time, true, scale, holder.Position, ally.Transform.Forward);
        return shield;
    }

    protected override void Update()
    {
        var ctx = m_Ctx;
        m_Left -= ctx?.Time.DeltaTime ?? m_Left;
        if (m_Left <= 0f)
        {
            End();
            return;
        }
        if (ctx != null && m_EffectEntityId != 0 && ctx.Entity.GetEntity(m_EffectEntityId) is { } fx) fx.Logic.Transform.Position = Transform.Position;
    }

    protected override void OnDisable() => End();

    private void End()
    {
        if (IsDestroyed) return;
        m_Left = 0f;
        if (m_Ctx != null) KeptEffect.Hide(m_Ctx, m_EffectEntityId);
        m_EffectEntityId = 0;
        GameObject.World.Destroy(this);
    }
}
