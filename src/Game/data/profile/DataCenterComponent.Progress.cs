using Vexil.Engine.Core;
using VexilGame.Sniper;

namespace VexilGame;

// Chapter, stage, guide and sniper progress.
public sealed partial class DataCenterComponent
{
    public int ChapterId
    {
        get => GetIntKey(DataCenterKey.Chapter);
        set => SetIntKey(DataCenterKey.Chapter, value);
    }

    public int StageId
    {
        get => GetIntKey(DataCenterKey.Stage);
        set => SetIntKey(DataCenterKey.Stage, value);
    }

    public int StageNum
    {
        get => GetIntKey(DataCenterKey.StageNum);
        set => SetIntKey(DataCenterKey.StageNum, value);
    }

    public int StageNumber
    {
        get => GetIntKey(DataCenterKey.StageNumber, 1);
        set => SetIntKey(DataCenterKey.StageNumber, value);
    }

    public int MapNumber
    {
        get => GetIntKey(DataCenterKey.MapNumber, 1);
        set => SetIntKey(DataCenterKey.MapNumber, value);
    }

    public int TheHighestChapterIndex
    {
        get => GetIntKey(DataCenterKey.TheHighestChapterIndex, 0);
        set => SetIntKey(DataCenterKey.TheHighestChapterIndex, value);
    }

    public List<int> AccomplishGuideList
    {
        get => GetIntListKey(DataCenterKey.AccomplishGuideList, warnIfMissing: true);
        set => SetIntListKey(DataCenterKey.AccomplishGuideList, value);
    }

    public bool IsPassGuideStage { get => GetBoolKey(DataCenterKey.IsPassGuideStage, false); set => SetBoolKey(DataCenterKey.IsPassGuideStage, value); }

    public bool IsUnlockHeroBT { get => GetBoolKey(DataCenterKey.IsUnlockHeroBT, false); set => SetBoolKey(DataCenterKey.IsUnlockHeroBT, value); }

    public bool IsUnlockEquipBT { get => GetBoolKey(DataCenterKey.IsUnlockEquipBT, false); set => SetBoolKey(DataCenterKey.IsUnlockEquipBT, value); }

    public bool IsUnlockShopBT { get => GetBoolKey(DataCenterKey.IsUnlockShopBT, false); set => SetBoolKey(DataCenterKey.IsUnlockShopBT, value); }

    public bool IsUnlockHomeBT { get => GetBoolKey(DataCenterKey.IsUnlockHomeBT, false); set => SetBoolKey(DataCenterKey.IsUnlockHomeBT, value); }

    public List<int> HaveGotFixedAwardStage
    {
        get => GetIntListKey(DataCenterKey.HaveGotFixedAwardChapter, warnIfMissing: false);
        set => SetIntListKey(DataCenterKey.HaveGotFixedAwardChapter, value);
    }

    public bool IsPlayCartoon { get => GetBoolKey(DataCenterKey.IsPlayCartoon, false); set => SetBoolKey(DataCenterKey.IsPlayCartoon, value); }

    public List<int> YetShowSpecialEnemyList => GetIntListKey(DataCenterKey.YetShowSpecialEnemyList, warnIfMissing: false);

    public int SniperCurrentStageId
    {
        get => GetIntKey(DataCenterKey.SniperCurrentStageId, 1001);
        set => SetIntKey(DataCenterKey.SniperCurrentStageId, value);
    }

    public int SniperTodayTicketNumber
    {
        get => GetIntKey(DataCenterKey.SniperTodayTicketNumber, 5);
        set => SetIntKey(DataCenterKey.SniperTodayTicketNumber, value);
    }

    /// <summary>The stored sniper stage reward states, read at every access; empty without a warning when missing.</summary>
    public List<SniperStageRewardReceiveInfo> SniperStageRewardReceiveInfo
    {
        get => ReadList<SniperStageRewardReceiveInfo>(DataCenterKey.SniperStageRewardReceiveInfo);
        set
        {
            WriteList(DataCenterKey.SniperStageRewardReceiveInfo, value ?? new List<SniperStageRewardReceiveInfo>());
            Save();
        }
    }

    /// <summary>Unlocks a chapter (raising the highest chapter index when it is higher); saves in every case.</summary>
    public void AddUnlockChapterInfo(int chapterId)
    {
        using var batch = BeginBatch();
        if (GetUnlockChapterInfo(chapterId) is null)
        {
            int index = Tables.GetChapterIndex(chapterId);
            if (index > TheHighestChapterIndex) TheHighestChapterIndex = index;
            m_UnlockedChapterInfoList.Add(new ChapterInfo { ChapterID = chapterId, ProgressNumber = 0, IsPass = false });
        }

        WriteList(DataCenterKey.UnlockedChapterInfoList, m_UnlockedChapterInfoList);
        Save();
        batch.Commit();
    }

    public ChapterInfo? GetUnlockChapterInfo(int chapterId)
    {
        foreach (var c in m_UnlockedChapterInfoList)
        {
            if (c.ChapterID == chapterId) return c;
        }

        return null;
    }

    /// <summary>The record of the current chapter.</summary>
    public ChapterInfo? GetUnlockChapterInfo() => GetUnlockChapterInfo(ChapterId);

    public void UpdateChapterInfoProgress(int chapterId, int progressNum)
    {
        var info = GetUnlockChapterInfo(chapterId) ?? throw new EngineException("找不到保存的章节数据！chapterId = " + chapterId);
        info.ProgressNumber = progressNum;
        UpdateUnlockChapterInfo(info);
    }

    public void UpdateChapterInfoPass(int chapterId)
    {
        var info = GetUnlockChapterInfo(chapterId) ?? throw new EngineException("找不到保存的章节数据！chapterId = " + chapterId);
        info.IsPass = true;
        UpdateUnlockChapterInfo(info);
    }

    /// <summary>Puts the record in place of the first one with its chapter id, then saves the list.</summary>
    public void UpdateUnlockChapterInfo(ChapterInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        int index = m_UnlockedChapterInfoList.FindIndex(c => c.ChapterID == info.ChapterID);
        if (index >= 0) m_UnlockedChapterInfoList[index] = info;
        WriteList(DataCenterKey.UnlockedChapterInfoList, m_UnlockedChapterInfoList);
        Save();
    }

    /// <summary>Progress + 1 of the unlocked chapter with this order index; 0 when it is not unlocked.</summary>
    public int GetChapterProgressNumber(int index)
    {
        foreach (var c in m_UnlockedChapterInfoList)
        {
            if (Tables.GetChapterIndex(c.ChapterID) == index) return c.ProgressNumber + 1;
        }

        return 0;
    }

    public bool IsChapterUnlock(int chapterID) => GetUnlockChapterInfo(chapterID) != null;

    public bool IsChapterUnlock2(int index)
    {
        foreach (var c in m_UnlockedChapterInfoList)
        {
            if (Tables.GetChapterIndex(c.ChapterID) == index) return true;
        }

        return false;
    }

    public void AddAccomplishGuideID(int guideID)
    {
        var list = GetIntListKey(DataCenterKey.AccomplishGuideList, warnIfMissing: false);
        if (list.Contains(guideID)) return;
        Log.Info("添加完成引导ID" + guideID);
        list.Add(guideID);
        SetIntListKey(DataCenterKey.AccomplishGuideList, list);
    }

    public void RemoveAccomplishGuideID(int guideID)
    {
        var list = GetIntListKey(DataCenterKey.AccomplishGuideList, warnIfMissing: false);
        if (!list.Remove(guideID)) return;
        SetIntListKey(DataCenterKey.AccomplishGuideList, list);
    }

    public void AddYetShowSpecialEnemy(int specialEnemyType)
    {
        var list = YetShowSpecialEnemyList;
        if (list.Contains(specialEnemyType)) return;
        list.Add(specialEnemyType);
        SetIntListKey(DataCenterKey.YetShowSpecialEnemyList, list);
    }

    /// <summary>Sets the state of the stage's entry; without an entry the list is saved unchanged and the result is false.</summary>
    public bool UpdateSniperStageRewardReceiveInfo(int stageId, int state)
    {
        var list = SniperStageRewardReceiveInfo;
        var entry = list.Find(e => e.StageId == stageId);
        if (entry != null) entry.State = state;
        SniperStageRewardReceiveInfo = list;
        return entry != null;
    }

    /// <summary>A passed sniper stage: its reward becomes collectable (state 1 to 2).</summary>
    public void RefreshSniperStageRewardReceiveState(int stageId)
    {
        var entry = SniperStageRewardReceiveInfo.Find(e => e.StageId == stageId);
        if (entry != null && entry.State == 1) UpdateSniperStageRewardReceiveInfo(stageId, 2);
    }

    /// <summary>Refills today's sniper tickets: one more than activity 1001's ticket count.</summary>
    public void RefreshTicketNum() => SniperTodayTicketNumber = Tables.GetSniperTicketNumber() + 1;

    // the finished guide steps as last read, kept with the saved text they were read from
    private string? m_GuideListText;
    private List<int>? m_GuideListRead;

    /// <summary>
    /// Whether that guide step is finished, without a fresh list per question (a fight asks on every boss-skill
    /// dodge window): the saved list is read again only when its saved text has changed.
    /// </summary>
    public bool IsAccomplishGuide(int guideID)
    {
        if (!Setting.HasSetting(DataCenterKey.AccomplishGuideList)) return false;
        var text = Setting.GetString(DataCenterKey.AccomplishGuideList, string.Empty);
        if (m_GuideListRead == null || !ReferenceEquals(text, m_GuideListText))
        {
            m_GuideListRead = GetIntListKey(DataCenterKey.AccomplishGuideList, warnIfMissing: false);
            m_GuideListText = text;
        }
        return m_GuideListRead.Contains(guideID);
    }
}
