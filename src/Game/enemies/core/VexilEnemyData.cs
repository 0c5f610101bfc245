using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Show data of a chapter enemy: the enemy row's stats scaled by the stage and chapter rows.</summary>
public class VexilEnemyData : TargetableObjectData
{
    private readonly int m_MaxHp;
    private readonly int m_Def;

    public VexilEnemyData(int entityId, int typeId, DRVexilEnemy? row, DRVexilChapterlevel? drVexilChapterlevel, DRVexilChapter? drVexilChapter)
        : base(entityId, typeId)
    {
        m_TypeId = typeId;
        DRVexilEnemy = row;
        if (row == null)
        {
            Log.Warning("No VexilEnemy row for enemy {0}.", typeId);
            return;
        }
        float hpMul = drVexilChapterlevel?.HpMultiple ?? 1f;
        float atkMul = drVexilChapterlevel?.AtkMultiple ?? 1f;
        float hpBase = drVexilChapter?.HP_Basic_attributes ?? 1;
        float atkBase = drVexilChapter?.Atk_Basic_attributes ?? 1;
        m_MaxHp = (int)MathF.Round(row.Hp * hpMul * hpBase, MidpointRounding.AwayFromZero);
        m_Damage = (int)MathF.Round(row.Atk * atkMul * atkBase, MidpointRounding.AwayFromZero);
        m_Def = row.Def;
        HP = m_MaxHp;
        WeaponID = row.WeaponID;
        Atk_Interval_Min = row.Atk_Interval_Min;
        Atk_Interval_Max = row.Atk_Interval_Max;
        Fall_Gold = row.Fall_Gold;
        Fall_Exp = row.Fall_Exp;
        MonsterID = row.MonsterID;
    }

    public DRVexilEnemy? DRVexilEnemy { get; }
    public int m_TypeId;
    public int m_Damage;
    public float Recoil;
    public int WeaponID;
    public float Atk_Interval_Min;
    public float Atk_Interval_Max;
    public int Fall_Gold;
    public int Fall_Exp;
    public int MonsterID;

    public Vector3 Position { get => LocalPosition; set => LocalPosition = value; }
    public Quaternion Rotation { get => LocalRotation; set => LocalRotation = value; }
    public Vector3 Scale { get => LocalScale; set => LocalScale = value; }
    public bool IsCallEnemy;
    public bool IsCanUseCall;
    public ChapterGame? GameManager;
    public DRAI? AIInfo;
    public Vector3 RunShowStopPoint;
    public List<Vector3>? MovePointList;

    public override int Defense => m_Def;

    public override int MaxHP => m_MaxHp;
}
