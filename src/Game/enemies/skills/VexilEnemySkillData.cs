using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>
/// Show data of one enemy skill object: a copy of the skill row's lists, where it starts and aims, its damage and
/// the parameters its skill reads. Filled by <see cref="VexilEnemySkillManager"/> on every cast.
/// </summary>
public sealed class VexilEnemySkillData : EntityData
{
    private readonly List<int> m_EffectIdList;
    private readonly List<float> m_EffectTimeList;
    private readonly List<float> m_EffectScaleList;
    private readonly List<int> m_SkillSoundList;

    public VexilEnemySkillData(int entityId, int typeId) : base(entityId, typeId)
    {
        m_EffectIdList = new List<int>();
        m_EffectTimeList = new List<float>();
        m_EffectScaleList = new List<float>();
        m_SkillSoundList = new List<int>();
    }

    public List<int> EffectIdList => m_EffectIdList;
    public List<float> EffectTimeList => m_EffectTimeList;
    public List<float> EffectScaleList => m_EffectScaleList;
    public List<int> SkillSoundList => m_SkillSoundList;

    public int CurSkillId { get; set; }

    /// <summary>The caster; the skill ends as soon as it can no longer act.</summary>
    public VexilEnemy? CurEnemyEntity { get; set; }

    /// <summary>World positions of the caster's skill points, in number order, missing points left out.</summary>
    public List<Vector3> StartPosList { get; set; } = new();

    public List<Transform> StartPosTransList { get; set; } = new();
    public Vector3 TargetPos { get; set; }
    public float DamageRange { get; set; }
    public int DamageValue { get; set; }
    public float FlyHight { get; set; }
    public float SkillSpeed { get; set; }
    public float SkillDelayMoveTime { get; set; }
    public float AddHpValue { get; set; }
    public int ParentEntityId { get; set; }
    public Vector3 StartPos { get; set; }
    public EntityLogic? SpecialEnemy { get; set; }
    public bool IsCanDodge { get; set; }
    public float SkillMoveTime { get; set; }

    /// <summary>Distance to the target at which the dodge prompt comes (0 or below: 10 units).</summary>
    public float CheckDisRadius { get; set; }

    public int MissileCount { get; set; }
    public Transform? TransObj { get; set; }
    public VexilEnemy? TargetEnemy { get; set; }
    public float SustainTime { get; set; }
}
