namespace VexilGame;

/// <summary>
/// The explosive obstacle (enemy rows of type 5): it hides itself as soon as it is shown, so it never takes part
/// in a fight and, with HP 0, counts as dead wherever dead enemies are filtered out.
/// </summary>
public sealed class VexilBoomObstacle : VexilEnemy
{
    public DRVexilPlayerSkill? drEnemySkill;
    public readonly List<int> m_EffectIdList = new();
    public readonly List<float> m_EffectTimeList = new();
    public readonly List<float> m_EffectScaleList = new();

    public override EnemyKind Kind => EnemyKind.BoomObstacle;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (m_EnemyData == null) return;
        m_EnemyData.HP = 0;
        HideEnemy();
        int skillId = m_EnemyData.DRVexilEnemy?.SkillId ?? 0;
        drEnemySkill = Ctx?.Row<DRVexilPlayerSkill>(skillId);
        if (drEnemySkill == null)
        {
            // a barrel without a skill row is content as the starter chapters have it: it only stands there
            if (skillId != 0) Vexil.Engine.Core.Log.Error("Boss或特殊怪 {0} 没有该技能类,skillId = {1}", m_EnemyData.TypeId, skillId);
            return;
        }
        m_EffectIdList.Clear();
        m_EffectIdList.AddRange(drEnemySkill.EffectId);
        m_EffectTimeList.Clear();
        m_EffectTimeList.AddRange(drEnemySkill.Last_Time);
        EnemyCells.Floats(drEnemySkill.EffectScale, m_EffectScaleList);
    }
}
