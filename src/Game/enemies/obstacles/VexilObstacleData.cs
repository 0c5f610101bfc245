using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// HP of a scene obstacle: maximum and current HP, defence and kind from its <see cref="DRVexilObstacle"/> row.
/// A missing row leaves HP 0, defence 0 and no row.
/// </summary>
public sealed class VexilObstacleData : TargetableObjectData
{
    public int m_MaxHp;
    public int m_Defense;
    public int m_ObsType;
    public DRVexilObstacle? m_BaseInfo;

    public VexilObstacleData(int entityId, int typeId, DRVexilObstacle? row) : base(entityId, typeId)
    {
        if (row == null)
        {
            Log.Error("VexilObstacle 表中的id={0}数据为空！请检查配置文件！", typeId);
            return;
        }
        m_MaxHp = row.Hp;
        HP = row.Hp;
        m_Defense = row.Def;
        m_ObsType = row.ObsType;
        m_BaseInfo = row;
    }

    public override int Defense => m_Defense;

    public override int MaxHP => m_MaxHp;

    public DRVexilObstacle? BaseInfo => m_BaseInfo;

    /// <summary>Back to full HP (the carrier, when the hero is revived).</summary>
    public void InitHP() => HP = m_MaxHp;
}
