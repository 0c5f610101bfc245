using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Whole groups saved as finished from the player's progress, and the chapter and stage test of a row.</summary>
public sealed partial class GuideComponent
{
    /// <summary>While the tutorial stage is not won, the tutorial battle's steps (ids 200 to 899) run again.</summary>
    private void ReplayTutorialBattle()
    {
        var data = Data;
        if (data.IsPassGuideStage) return;
        foreach (var id in data.AccomplishGuideList.ToArray())
            if (id is >= 200 and <= 899) data.RemoveAccomplishGuideID(id);
    }

    /// <summary>A chapter starts from the chapter select: drop a pending delayed step, then back-fill.</summary>
    public void ClearDelayTween()
    {
        if (m_DelayTween != null)
        {
            Log.Info("引导组件，执行引导1：有延迟引导还未执行完，停止并清理这个引导");
            m_DelayTween.Kill();
            m_DelayTween = null;
            CompleteNowDelayGuideGroup();
        }
        CompleteMissingGroup();
    }

    /// <summary>Saves the pending delayed step's group as finished.</summary>
    public void CompleteNowDelayGuideGroup()
    {
        if (GuideListDic.TryGetValue(m_NowDelayGuideGroup, out var ids)) SaveIds(ids);
        m_NowDelayGuideGroup = 0;
    }

    /// <summary>Saves the groups that the player's progress has outgrown.</summary>
    public void CompleteMissingGroup()
    {
        var data = Data;
        if (data.IsPassGuideStage) SaveGroups(1, 2, 3, 4, 5, 6, 7, 8, 10);
        if (data.TheHighestChapterIndex > 1) SaveGroups(9, 11);
        if (TestGuideCondition(1200)) SaveGroups(12, 13, 14);
        if (TestGuideCondition(1400)) SaveGroups(15, 16);
        if (data.IsAccomplishGuide(1503)) SaveGroups(17, 18, 19, 20);
        if (TestGuideCondition(1800)) SaveGroups(25);
        if (TestGuideCondition(2000)) SaveGroups(27);
        if (data.IsAccomplishGuide(1599)) SaveGroups(21, 22, 23);
    }

    private void SaveGroups(params int[] groups)
    {
        foreach (int g in groups)
            if (GuideListDic.TryGetValue(g, out var ids)) AddAccomplishGuideID(ids);
    }

    /// <summary>The chapter and stage test of a row (finished ids are not looked at).</summary>
    public bool TestGuideCondition(int guideID)
    {
        var row = Row(guideID);
        if (row == null) return false;
        var data = Data;
        int hi = data.TheHighestChapterIndex;
        if (hi < row.ChapterIndex) return false;
        if (hi != row.ChapterIndex) return true;
        return data.GetChapterProgressNumber(row.ChapterIndex) >= row.StageNum && data.StageNumber >= row.StageNum;
    }
}
