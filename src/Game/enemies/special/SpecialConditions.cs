using System.Numerics;

namespace VexilGame;

/// <summary>What a special enemy's idle state asks its kind before it acts.</summary>
public interface IEntityUseCondition
{
    bool IsCanUseSkill();

    /// <summary>The idle state passes the seconds it has idled and the interval it drew.</summary>
    bool IsCanAttack(float shootTimeCount, float shootTime);

    /// <summary>The idle state passes 0 and 0; no condition reads them.</summary>
    bool IsCanMove(float initiativeTimeCount, float initiativeTime);
}

/// <summary>What the conditions share: the hero's reach and the living enemies of the run, in spawn order.</summary>
public abstract class SpecialEnemyCondition : IEntityUseCondition
{
    protected readonly VexilSpecialEnemy? m_Special;
    private readonly List<BattleEnemy> m_All = new();
    protected readonly List<VexilEnemy> m_Living = new();

    protected SpecialEnemyCondition(object owner)
    {
        if (owner.GetType() == typeof(VexilSpecialEnemy)) m_Special = (VexilSpecialEnemy)owner;
    }

    public abstract bool IsCanUseSkill();

    public abstract bool IsCanAttack(float shootTimeCount, float shootTime);

    public abstract bool IsCanMove(float initiativeTimeCount, float initiativeTime);

    protected bool HeroPresent => m_Special?.Game is { IsPlayerNull: false };

    protected float HeroDistance => m_Special == null || m_Special.Game == null
        ? float.MaxValue
        : Vector3.Distance(m_Special.Game.PlayerTransformPosition, m_Special.Transform.Position);

    protected float StopDistance => m_Special?.MoveStopDis ?? 0f;

    /// <summary>The run's enemies with HP above 0, in the order they were spawned (this one included).</summary>
    protected List<VexilEnemy> Living()
    {
        m_Living.Clear();
        var game = m_Special?.Game;
        if (game == null) return m_Living;
        game.GetEnemiesNonAlloc(m_All);
        foreach (var e in m_All)
            if (e is VexilEnemy v && !v.IsDead) m_Living.Add(v);
        m_All.Clear();
        return m_Living;
    }

    protected static int SmallTypeOf(VexilEnemy e) => e.EnemyData?.DRVexilEnemy?.SmallType ?? 0;
}

/// <summary>The boom enemy (301): runs at the hero and blows up once within its reach.</summary>
public sealed class BoomEnemyCondition : SpecialEnemyCondition
{
    public BoomEnemyCondition(object owner) : base(owner) { }

    public override bool IsCanUseSkill() => HeroPresent && HeroDistance < StopDistance;

    public override bool IsCanAttack(float shootTimeCount, float shootTime) => false;

    public override bool IsCanMove(float initiativeTimeCount, float initiativeTime) => HeroPresent && HeroDistance > StopDistance;
}

/// <summary>The melee (304) and split (302) enemies: run at the hero and strike within reach.</summary>
public sealed class MeleeEnemyCondition : SpecialEnemyCondition
{
    public MeleeEnemyCondition(object owner) : base(owner) { }

    public override bool IsCanUseSkill() => false;

    public override bool IsCanAttack(float shootTimeCount, float shootTime) => HeroPresent && HeroDistance < StopDistance;

    public override bool IsCanMove(float initiativeTimeCount, float initiativeTime) => HeroPresent && HeroDistance > StopDistance;
}

/// <summary>
/// The doctor (303): a burst once its interval has passed, then a heal of the first hurt ally right after it; it
/// keeps shooting at every interval while nobody is hurt and heals at most once between two bursts.
/// </summary>
public sealed class AddHpEnemyCondition : SpecialEnemyCondition
{
    public bool m_IsAttack;
    public bool m_IsUseSkill = true;

    public AddHpEnemyCondition(object owner) : base(owner) { }

    /// <summary>Every enemy but the special ones, and of those only the technology enemy: no doctor heals a doctor.</summary>
    public static bool IsHealable(VexilEnemy e) =>
        e is not VexilSpecialEnemy || SmallTypeOf(e) == (int)VexilEnemyEnum.ENEMYSMALLTYPE.TechnologyMonster;

    public override bool IsCanAttack(float shootTimeCount, float shootTime)
    {
        if (shootTimeCount < shootTime) return false;
        if (!m_IsUseSkill && AnyoneHurt()) return false;
        m_IsAttack = true;
        m_IsUseSkill = false;
        return true;
    }

    private bool AnyoneHurt()
    {
        foreach (var e in Living())
            if (IsHealable(e) && e.TargetableData!.HPRatio < 1f) return true;
        return false;
    }

    public override bool IsCanUseSkill()
    {
        var s = m_Special;
        if (s == null) return false;
        foreach (var e in Living())
        {
            if (e.IsDead || !IsHealable(e) || e.TargetableData!.HPRatio >= 1f) continue;
            if (!m_IsAttack) break;
            m_IsAttack = false;
            m_IsUseSkill = true;
            s.TreatmentTarget = e;
            return true;
        }
        s.TreatmentTarget = null;
        return false;
    }

    public override bool IsCanMove(float initiativeTimeCount, float initiativeTime) => false;
}

/// <summary>
/// The technology enemy (305): after a drawn number of bursts it shields a drawn number of allies, first those of
/// the small types its row prefers (in that order), the rest at random among the shieldable ones.
/// </summary>
public sealed class TechnologyEnemyCondition : SpecialEnemyCondition
{
    public bool m_IsAttack;
    public bool m_IsUseSkill;
    public int m_AttackNumber;
    public readonly List<int> m_ShieldPriority = new();
    public readonly List<int> m_CustomCharacter = new();
    public int m_AttackNub;
    public int m_SkillTargetNub;

    private readonly List<VexilEnemy> m_Shieldable = new();
    private readonly List<VexilEnemy> m_Preferred = new();

    public TechnologyEnemyCondition(object owner) : base(owner)
    {
        var row = m_Special?.EnemyData?.DRVexilEnemy;
        EnemyCells.Ints(row?.ShieldPriority, m_ShieldPriority);
        EnemyCells.Ints(row?.CustomCharacter, m_CustomCharacter);
        if (m_CustomCharacter.Count < 4)
            Vexil.Engine.Core.Log.Error("Technology enemy {0}: CustomCharacter needs four numbers, it has {1}.", row?.Id ?? 0, m_CustomCharacter.Count);
        DrawAmounts();
        m_IsAttack = true;
        m_IsUseSkill = false;
        m_AttackNumber = m_AttackNub;
    }

    /// <summary>Every enemy but the special ones, and of those only the doctor: no technology enemy shields another.</summary>
    public static bool IsShieldable(VexilEnemy e) =>
        e is not VexilSpecialEnemy || SmallTypeOf(e) == (int)VexilEnemyEnum.ENEMYSMALLTYPE.DoctorMonster;

    private void DrawAmounts()
    {
        var c = m_CustomCharacter;
        m_AttackNub = c.Count >= 2 ? RandomLR(c[0], c[1]) : 0;
        m_SkillTargetNub = c.Count >= 4 ? RandomLR(c[2], c[3]) : 0;
    }

    private int RandomLR(int min, int max)
    {
        var random = m_Special?.Game?.Context.Random;
        if (random == null || max <= min) return min;
        return random.Range(min, max + 1);
    }

    public override bool IsCanAttack(float shootTimeCount, float shootTime)
    {
        if (shootTimeCount < shootTime) return false;
        m_IsAttack = true;
        m_IsUseSkill = false;
        m_AttackNumber++;
        return true;
    }

    public override bool IsCanUseSkill()
    {
        var s = m_Special;
        if (s == null || m_AttackNumber < m_AttackNub) return false;
        var living = Living();
        if (living.Count == 0) return false;
        m_Shieldable.Clear();
        foreach (var e in living)
            if (IsShieldable(e)) m_Shieldable.Add(e);
        if (m_Shieldable.Count == 0) return false;
        m_Preferred.Clear();
        foreach (int type in m_ShieldPriority)
            foreach (var e in m_Shieldable)
                if (SmallTypeOf(e) == type) m_Preferred.Add(e);
        s.ShieldTargetList ??= new List<VexilEnemy>();
        var list = s.ShieldTargetList;
        list.Clear();
        if (!m_IsAttack) return false;
        var random = s.Game?.Context.Random;
        for (int pick = 0; pick < m_SkillTargetNub; pick++)
        {
            VexilEnemy taken;
            if (pick < m_Preferred.Count) taken = m_Preferred[pick];
            else if (m_Shieldable.Count > 0) taken = m_Shieldable[random != null ? random.Range(0, m_Shieldable.Count) : 0];
            else continue;
            list.Add(taken);
            m_Shieldable.Remove(taken);
        }
        m_IsAttack = false;
        m_IsUseSkill = true;
        m_AttackNumber = 0;
        DrawAmounts();
        return true;
    }

    public override bool IsCanMove(float initiativeTimeCount, float initiativeTime) => false;
}
