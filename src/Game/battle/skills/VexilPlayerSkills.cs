using System.Numerics;

namespace VexilGame;

/// <summary>What a running skill asks of the hero.</summary>
public interface IPlayerSkillHost
{
    VexilPlayerData? PlayerData { get; }

    /// <summary>The hero has its animator driver.</summary>
    bool HasActions { get; }

    void PlayUseSkillAnimation(int skillAniIndex);

    void PlaySkillSound(int soundId);

    /// <summary>The death-spirit skill's effect in the left hand.</summary>
    void ShowHandEffect(int effectId, float keepTime, float scale);

    void SetShowSiShiSkillWeapon(bool isShow);

    /// <summary>Puts the skill's objects into the world on its animation event.</summary>
    void SpawnSkillEntities(VexilPlayerSkill_1 skill);

    /// <summary>Shows a looping body effect and returns its entity id.</summary>
    int ShowBodyEffect(int effectId, float keepTime);

    /// <summary>Queues the hero event that ends a skill.</summary>
    void SendUseSkillOver();

    void AddAnimationListener(Action<VexilAnimationEventType> listener);

    void RemoveAnimationListener(Action<VexilAnimationEventType> listener);
}

/// <summary>Start data of a running skill: the hero's skill row.</summary>
public class PlayerSkillData
{
    public DRVexilPlayerSkill? data;
}

public sealed class VexilPlayerSkillData_1 : PlayerSkillData
{
    public BattleEnemy? AttackTarget;
    public Vector3 TargetPos;
}

public sealed class VexilPlayerSkillData_2 : PlayerSkillData
{
}

/// <summary>How many objects a skill spawns and the numbers it derives from its row.</summary>
public static class SkillSpawnRules
{
    /// <summary>Living bosses, normal and special enemies, in list order; obstacles and the dead are left out.</summary>
    public static void GetEligibleEnemies(IReadOnlyList<BattleEnemy> enemies, List<BattleEnemy> results)
    {
        results.Clear();
        foreach (var e in enemies)
        {
            if (e.IsSkillTarget && !e.IsDead) results.Add(e);
        }
    }

    /// <summary>Objects spawned for the skill id with the given number of eligible enemies.</summary>
    public static int SpawnCount(int skillId, int eligible, IReadOnlyList<float> parameters) => (VexilPlayerEnum.SKILLTYPE)skillId switch
    {
        VexilPlayerEnum.SKILLTYPE.Null => 0,
        VexilPlayerEnum.SKILLTYPE.DARTS or VexilPlayerEnum.SKILLTYPE.DEATHSKILL => eligible,
        VexilPlayerEnum.SKILLTYPE.SPIDERWEB => Math.Min(eligible, Math.Max(0, (int)MathF.Floor(parameters[1]))),
        >= VexilPlayerEnum.SKILLTYPE.UGLYLITTLEGIRL and <= VexilPlayerEnum.SKILLTYPE.FIERCEWIND => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(skillId), skillId, "Unknown hero skill."),
    };

    /// <summary>A skill's damage: its row's <c>Atk</c> in percent of the hero's damage.</summary>
    public static int Damage(DRVexilPlayerSkill row, VexilPlayerData hero) => CommonUtility.GetMathRound(row.Atk * 0.01f * hero.Damage);

    /// <summary>Hits per enemy of the whirlwind: P[0] truncated toward zero.</summary>
    public static int HurtNum(IReadOnlyList<float> parameters) => (int)parameters[0];

    public static float Duration(IReadOnlyList<float> lastTimes)
    {
        float sum = 0;
        foreach (var t in lastTimes) sum += t;
        return sum;
    }
}

/// <summary>A skill that plays the hero's skill animation and spawns its objects on the animation's event.</summary>
public sealed class VexilPlayerSkill_1 : VexilPlayerSkillBase
{
    private readonly IPlayerSkillHost m_Player;
    private readonly VexilPlayerSkillData_1 m_SkillData;
    private readonly float m_EffectTime;
    private readonly List<int> m_EffectIdList;
    private readonly List<float> m_EffectTimeList;
    private readonly List<float> m_EffectSacleLsit;
    private readonly List<float> m_SkillParameterList;
    private readonly List<int> m_SkillSoundList;
    private readonly Action<VexilAnimationEventType> m_OnAnimation;
    private float m_Timer;

    public VexilPlayerSkill_1(IPlayerSkillHost player, VexilPlayerSkillData_1 skillData)
    {
        m_Player = player;
        m_SkillData = skillData;
        var row = player.PlayerData?.PlayerSkill;
        m_EffectIdList = row == null ? new List<int>() : new List<int>(row.EffectId);
        m_EffectTimeList = row == null ? new List<float>() : new List<float>(row.Last_Time);
        m_EffectSacleLsit = CommonUtility.StringsTOListFloat(row?.EffectScale);
        m_SkillParameterList = row == null ? new List<float>() : new List<float>(row.SkillParameter);
        m_SkillSoundList = CommonUtility.StringsTOListInt(row?.SkillSound);
        m_EffectTime = SkillSpawnRules.Duration(m_EffectTimeList);
        m_OnAnimation = OnAnimationEvent;
    }

    public VexilPlayerSkillData_1 SkillData => m_SkillData;
    public int m_EntityId { get; set; }
    public float Timer => m_Timer;
    public float EffectTime => m_EffectTime;
    public IReadOnlyList<int> EffectIdList => m_EffectIdList;
    public IReadOnlyList<float> EffectTimeList => m_EffectTimeList;
    public IReadOnlyList<float> EffectScaleList => m_EffectSacleLsit;
    public IReadOnlyList<float> SkillParameterList => m_SkillParameterList;
    public IReadOnlyList<int> SkillSoundList => m_SkillSoundList;

    public override void OnStart()
    {
        m_Player.AddAnimationListener(m_OnAnimation);
        m_Timer = 0;
        m_EntityId = 0;
        if (!m_Player.HasActions) return;
        var data = m_Player.PlayerData;
        m_Player.PlayUseSkillAnimation(data?.PlayerSkill?.SkillAniIndex ?? 0);
        if (m_SkillSoundList.Count > 0) m_Player.PlaySkillSound(m_SkillSoundList[0]);
        int skillId = data?.SkillId ?? 0;
        switch ((VexilPlayerEnum.SKILLTYPE)skillId)
        {
            case VexilPlayerEnum.SKILLTYPE.Null:
                break;
            case VexilPlayerEnum.SKILLTYPE.DEATHSKILL:
                m_Player.ShowHandEffect(m_EffectIdList[1], m_EffectTimeList[1], m_EffectSacleLsit[1]);
                break;
            case VexilPlayerEnum.SKILLTYPE.FIERCEWIND:
                m_Player.SetShowSiShiSkillWeapon(true);
                break;
            default:
                if (skillId < (int)VexilPlayerEnum.SKILLTYPE.UGLYLITTLEGIRL || skillId > (int)VexilPlayerEnum.SKILLTYPE.FIERCEWIND)
                    throw new ArgumentOutOfRangeException(nameof(skillId), skillId, "Unknown hero skill.");
                break;
        }
    }

    private void OnAnimationEvent(VexilAnimationEventType type)
    {
        if (type == VexilAnimationEventType.UseSkill) m_Player.SpawnSkillEntities(this);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_EffectTime > 0) m_Timer += elapseSeconds;
    }

    public override bool IsOver() => m_Timer > m_EffectTime;

    public override void OnDestroy()
    {
        m_Player.RemoveAnimationListener(m_OnAnimation);
        m_Timer = 0;
        m_Player.SendUseSkillOver();
    }
}

/// <summary>
/// A timed body effect that raises the hero's shooting rate. Its clock runs from its start, whether or not
/// the effect has appeared yet, so it always ends.
/// </summary>
public sealed class VexilPlayerSkill_2 : VexilPlayerSkillBase
{
    private readonly IPlayerSkillHost m_Player;
    private readonly VexilPlayerSkillData_2 m_SkillData;
    private readonly List<int> m_EffectIdList;
    private readonly List<float> m_EffectTimeList;
    private readonly float m_EffectTime;
    private float m_Timer;
    private float m_Raised;

    public VexilPlayerSkill_2(IPlayerSkillHost player, VexilPlayerSkillData_2 skillData)
    {
        m_Player = player;
        m_SkillData = skillData;
        var row = skillData.data;
        m_EffectIdList = row == null ? new List<int>() : new List<int>(row.EffectId);
        m_EffectTimeList = row == null ? new List<float>() : new List<float>(row.Last_Time);
        m_EffectTime = SkillSpawnRules.Duration(m_EffectTimeList);
    }

    public int m_EntityId { get; private set; }
    public float Timer => m_Timer;
    public float EffectTime => m_EffectTime;

    public override void OnStart()
    {
        m_Timer = 0;
        if (m_EffectIdList.Count > 0) m_EntityId = m_Player.ShowBodyEffect(m_EffectIdList[0], m_EffectTime);
        if (m_Player.PlayerData is { } data)
        {
            m_Raised = m_SkillData.data?.Atk_Speed ?? 0;
            data.AdditionData.AdditionalShootRate += m_Raised;
        }
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => m_Timer += elapseSeconds;

    public override bool IsOver() => m_Timer > m_EffectTime;

    public override void OnDestroy()
    {
        m_Timer = 0;
        if (m_Player.PlayerData is { } data) data.AdditionData.AdditionalShootRate -= m_Raised;
        m_Raised = 0;
        m_Player.SendUseSkillOver();
    }
}
