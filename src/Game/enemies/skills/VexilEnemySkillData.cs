using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>
/// Show data of one enemy skill object: a copy of the skill row's lists, where it starts and aims, its damage and
/// the parameters its skill reads. Filled by <see cref="VexilEnemySkillManager"/> on every cast; the manager keeps
/// the records of its casts and takes one back when the skill object that showed it is hidden.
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

    /// <summary>The manager whose free records this one goes back to when its skill object is hidden.</summary>
    internal VexilEnemySkillManager? Owner { get; set; }

    /// <summary>Whether the record is in use (handed out and not yet given back).</summary>
    internal bool InUse { get; set; }

    /// <summary>The caster's entity id and the skill id, boxed once by the manager, for the events that carry them.</summary>
    internal object? CasterIdBox { get; set; }
    internal object? SkillIdBox { get; set; }

    // the record's entity id boxed once per record: events delivered at once carry it, and their receivers
    // copy the value, so the box is rewritten when the record is reused
    private readonly object m_IdBox = 0;

    /// <summary>The entity id as a boxed int (the same box for the record's life; its value is the current id).</summary>
    internal object IdBox
    {
        get
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<int>(m_IdBox) = Id;
            return m_IdBox;
        }
    }

    /// <summary>Gives the record its new ids and empties everything a cast fills.</summary>
    internal void Reset(int entityId, int typeId)
    {
        SetIdentity(entityId, typeId);
        CasterIdBox = null;
        SkillIdBox = null;
        m_EffectIdList.Clear();
        m_EffectTimeList.Clear();
        m_EffectScaleList.Clear();
        m_SkillSoundList.Clear();
        CurSkillId = 0;
        CurEnemyEntity = null;
        StartPosList.Clear();
        StartPosTransList.Clear();
        TargetPos = default;
        DamageRange = 0f;
        DamageValue = 0;
        FlyHight = 0f;
        SkillSpeed = 0f;
        SkillDelayMoveTime = 0f;
        AddHpValue = 0f;
        ParentEntityId = 0;
        StartPos = default;
        SpecialEnemy = null;
        IsCanDodge = false;
        SkillMoveTime = 0f;
        CheckDisRadius = 0f;
        MissileCount = 0;
        TransObj = null;
        TargetEnemy = null;
        SustainTime = 0f;
    }

    /// <summary>Hands the record back to the manager that made it (nothing for a record made elsewhere).</summary>
    public void Release() => Owner?.ReleaseSkillData(this);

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
