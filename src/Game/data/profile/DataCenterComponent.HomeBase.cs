/*
 * Runs the home base part of the profile: dispatch tasks, accelerator cards, research and the
 * daily supply flags. Single values go through keyed settings, while tasks, cards and research
 * live in lists that are changed in memory, then written whole and saved. Cards and research are
 * copied when first stored, but lookups return the live records. Research is the strict part:
 * UpdateTechnologyResearchData builds the new bonuses before it touches the list, then applies
 * them, or just flags the change when a batch is open.
 */
using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

// Dispatch tasks, accelerator cards, research and the daily supply pack.
public sealed partial class DataCenterComponent
{
    /// <summary>
    /// Heroes now out on tasks. RefreshTask sets it to 0, and GetRemainingPlayerCount subtracts it
    /// from the unlocked heroes.
    /// </summary>
    public int NumberDispatched { get => GetIntKey(DataCenterKey.NumberDispatched, 0); set => SetIntKey(DataCenterKey.NumberDispatched, value); }

    public int SendDiamondRefreshTime { get => GetIntKey(DataCenterKey.SendDiamondRefreshTime, 0); set => SetIntKey(DataCenterKey.SendDiamondRefreshTime, value); }

    public bool IsRefreshTask { get => GetBoolKey(DataCenterKey.IsRefresh, false); set => SetBoolKey(DataCenterKey.IsRefresh, value); }

    /// <summary>
    /// The default of -1 stands apart from 0 when no supply id has been stored.
    /// </summary>
    public int NowSupplyID { get => GetIntKey(DataCenterKey.NowSupplyID, -1); set => SetIntKey(DataCenterKey.NowSupplyID, value); }

    public bool TodaySupplyGet { get => GetBoolKey(DataCenterKey.TodaySupplyGet, false); set => SetBoolKey(DataCenterKey.TodaySupplyGet, value); }

    /// <summary>Stores the plan of a known task, or appends a new one; saves the whole list.</summary>
    public void UpdateSendTaskList(SendTaskInfo taskInfo)
    {
        ArgumentNullException.ThrowIfNull(taskInfo);
        var saved = m_SendTaskInfoS.Find(t => t.TaskID == taskInfo.TaskID);
        // TaskPlan is the one value copied to a known task; its FinishTime stays as stored unless
        // the caller edited the live record.
        if (saved != null) saved.TaskPlan = taskInfo.TaskPlan;
        else m_SendTaskInfoS.Add(taskInfo);
        WriteList(DataCenterKey.NowSendTaskList, m_SendTaskInfoS);
        Save();
    }

    /// <summary>
    /// Moves the finish time earlier and returns the new one. An unknown task logs an error and
    /// returns 0, which a real finish time may also be.
    /// </summary>
    public int ReduceTaskTime(int taskId, int time)
    {
        var task = m_SendTaskInfoS.Find(t => t.TaskID == taskId);
        if (task is null)
        {
            Log.Error("数据中心减少任务时间任务：" + taskId + "在数据中心不存在！");
            return 0;
        }

        // Computed as long, then clamped: a finish time of 1000 less 300 gives 700, while 0 less
        // int.MinValue gives 2,147,483,648 and is held at 2,147,483,647.
        long finish = (long)task.FinishTime - time;
        task.FinishTime = (int)Math.Clamp(finish, int.MinValue, int.MaxValue);
        WriteList(DataCenterKey.NowSendTaskList, m_SendTaskInfoS);
        Save();
        return task.FinishTime;
    }

    /// <summary>
    /// A new list around the same task objects: adding or removing entries leaves the profile
    /// alone, but editing a task does not.
    /// </summary>
    public List<SendTaskInfo> GetSendTaskInfoList() => new(m_SendTaskInfoS);

    /// <summary>Replaces today's tasks with a new random selection, all offered, and resets the heroes sent.</summary>
    public List<SendTaskInfo> RefreshTask()
    {
        using (var batch = BeginBatch())
        {
            m_SendTaskInfoS.Clear();
            // The old tasks are gone, so their heroes count as free again; the batch keeps this
            // reset together with the new list.
            NumberDispatched = 0;
            foreach (int id in Tables.GetRandomSendTaskIds())
                m_SendTaskInfoS.Add(new SendTaskInfo { TaskID = id, TaskPlan = 1, FinishTime = 0 });
            WriteList(DataCenterKey.NowSendTaskList, m_SendTaskInfoS);
            Save();
            batch.Commit();
        }

        return new List<SendTaskInfo>(m_SendTaskInfoS);
    }

    /// <summary>
    /// With 5 heroes unlocked and 2 sent, 3 remain. It is worked out at each call, so an unlock
    /// raises it at once.
    /// </summary>
    public int GetRemainingPlayerCount() => m_UnlockedPlayerInfoList.Count - NumberDispatched;

    /// <summary>Adds cards to the record of the same id, or stores a copy of the given record; a sum beyond the 32-bit range is refused.</summary>
    public void AddAccelerator(AcceleratorInfo acceleratorInfo)
    {
        ArgumentNullException.ThrowIfNull(acceleratorInfo);
        var saved = GetAccelerator(acceleratorInfo.Id);
        if (saved != null)
        {
            // Added as long so the range test sees the true sum. A sum of exactly 0 is kept as a
            // record here, whereas UpdateAcceleratorList removes it.
            long sum = (long)saved.Amount + acceleratorInfo.Amount;
            if (sum > int.MaxValue || sum < 0)
            {
                Log.Error("Accelerator {0} change refused: {1} + {2} is out of range.", saved.Id, saved.Amount, acceleratorInfo.Amount);
                return;
            }

            saved.Amount = (int)sum;
        }
        else
        {
            // A copy keeps the caller's object apart from the profile, so reusing it later does
            // not change the stored amount.
            m_AcceleratorInfoS.Add(acceleratorInfo.Copy());
        }

        WriteList(DataCenterKey.AcceleratorList, m_AcceleratorInfoS);
        Save();
        Services.Analytics.ItemBonus("加速卡" + acceleratorInfo.Id.ToString(CultureInfo.InvariantCulture), acceleratorInfo.Amount, 0);
    }

    public AcceleratorInfo? GetAccelerator(int id) => m_AcceleratorInfoS.Find(a => a.Id == id);

    /// <summary>
    /// The list is new but holds the stored records.
    /// </summary>
    public List<AcceleratorInfo> GetAllAccelerator(int type) => m_AcceleratorInfoS.FindAll(a => a.Type == type);

    public bool RemoveAcceleratorAmount(int id, int amount)
    {
        var saved = GetAccelerator(id);
        // A negative amount is refused because subtracting it would add cards; 0 passes and leaves
        // the count unchanged.
        if (saved is null || saved.Amount < amount || amount < 0)
        {
            Log.Error("数据中心移除加速卡失败：加速卡不存在或数量小于1");
            return false;
        }

        // Passes the remaining count, not the difference: 5 cards less 2 stores 3, and 5 less 5
        // passes 0, which makes UpdateAcceleratorList drop the record.
        UpdateAcceleratorList(new AcceleratorInfo { Id = saved.Id, Type = saved.Type, Amount = saved.Amount - amount });
        Services.Analytics.ItemUse("加速卡" + id.ToString(CultureInfo.InvariantCulture), amount, 0);
        return true;
    }

    /// <summary>Sets the amount of the record with the same id (removed at 0 or less), or appends a copy of the record.</summary>
    public void UpdateAcceleratorList(AcceleratorInfo acceleratorInfo)
    {
        ArgumentNullException.ThrowIfNull(acceleratorInfo);
        int index = m_AcceleratorInfoS.FindIndex(a => a.Id == acceleratorInfo.Id);
        if (index >= 0)
        {
            // The amount replaces the stored one and is not added to it. Type is left as it was on
            // an existing record.
            if (acceleratorInfo.Amount <= 0) m_AcceleratorInfoS.RemoveAt(index);
            else m_AcceleratorInfoS[index].Amount = acceleratorInfo.Amount;
        }
        else
        {
            m_AcceleratorInfoS.Add(acceleratorInfo.Copy());
        }

        WriteList(DataCenterKey.AcceleratorList, m_AcceleratorInfoS);
        Save();
    }

    /// <summary>
    /// Stores a research (its fields copied into the saved record of the same id, or a copy appended),
    /// rebuilds the research bonuses, then saves. The bonuses of the list as it will be are built before
    /// anything is stored: a research without its table rows throws there and leaves the profile and the
    /// bonuses as they were.
    /// </summary>
    public void UpdateTechnologyResearchData(ResearchInfo rcInfo)
    {
        ArgumentNullException.ThrowIfNull(rcInfo);
        var runTime = Services.RunTimeData;
        IAdditionalPropAccumulator? bonuses = null;
        if (runTime != null)
        {
            // The list as it will be after this change, holding only research that gives a bonus.
            // The stored list is read but not altered, so a throw while building leaves it intact.
            var after = new List<ResearchInfo>(m_TechnologyResearchList.Count + 1);
            bool replaced = false;
            foreach (var r in m_TechnologyResearchList)
            {
                // Swaps in rcInfo for the first record of its id, the same one GetResearch finds.
                // If research 7 is stored at level 2 and rcInfo has level 3, the bonuses are built
                // with level 3.
                bool same = !replaced && r.Id == rcInfo.Id;
                replaced |= same;
                var effective = same ? rcInfo : r;
                if (effective.IsUnLock && effective.Level > 0) after.Add(effective);
            }

            // A research not yet stored is counted too, because it is appended further down.
            if (!replaced && rcInfo.IsUnLock && rcInfo.Level > 0) after.Add(rcInfo);
            bonuses = runTime.BuildTechnologyTalentInfo(after);
        }
        else if (rcInfo.IsUnLock && rcInfo.Level > 0)
        {
            // Without run-time data there are no bonuses to build, so these lookups are made for
            // their exception alone and the results are dropped.
            Tables.GetResearchTalentId(rcInfo.Id);
            Tables.GetResearchLevelValue(rcInfo.Id, rcInfo.Level);
        }

        // Stored state changes from here on, after the checks above have passed.
        var saved = GetResearch(rcInfo.Id);
        if (saved != null)
        {
            saved.NextId = rcInfo.NextId;
            saved.IsUnLock = rcInfo.IsUnLock;
            saved.Level = rcInfo.Level;
            saved.MaxLevel = rcInfo.MaxLevel;
            saved.Type = rcInfo.Type;
            saved.ResearchEndTime = rcInfo.ResearchEndTime;
            saved.IsCurrentResearch = rcInfo.IsCurrentResearch;
        }
        else
        {
            m_TechnologyResearchList.Add(rcInfo.Copy());
        }

        WriteList(DataCenterKey.TechnologyResearchData, m_TechnologyResearchList);
        // Inside a batch the bonuses built above are not applied here; the batch is marked
        // instead. Outside one, bonuses was set whenever runTime is not null.
        if (m_Batch != null) m_Batch.ResearchChanged = true;
        else if (runTime != null) runTime.UseTechnologyTalentInfo(bonuses!);
        Save();
    }

    /// <summary>
    /// Gives no warning, since a missing record is normal when UpdateTechnologyResearchData stores
    /// a new research; GetOneResearchData adds the warning for outside callers.
    /// </summary>
    private ResearchInfo? GetResearch(int id) => m_TechnologyResearchList.Find(r => r.Id == id);

    public ResearchInfo? GetOneResearchData(int id)
    {
        var r = GetResearch(id);
        if (r is null) Log.Warning("科技实验室列表中没有 id=" + id + " 的数据");
        return r;
    }

    public List<ResearchInfo> GetTypeResearchDataList(int type) => m_TechnologyResearchList.FindAll(r => r.Type == type);

    public ResearchInfo? GetResearchingData(int type) => m_TechnologyResearchList.Find(r => r.Type == type && r.IsCurrentResearch);

    /// <summary>
    /// The first research of the type that could be started next: level 3 of 5 qualifies, 5 of 5
    /// does not, nor does one already running.
    /// </summary>
    public ResearchInfo? GetUnlockResearchData(int type) =>
        m_TechnologyResearchList.Find(r => r.Type == type && r.IsUnLock && !r.IsCurrentResearch && r.Level < r.MaxLevel);

    /// <summary>
    /// Returns a single record, the first one running in list order whatever its type, or null.
    /// </summary>
    public ResearchInfo? GetAllResearchingData() => m_TechnologyResearchList.Find(r => r.IsCurrentResearch);

    /// <summary>
    /// Uses the same test as the bonus build, so an unlocked research still at level 0 is left out.
    /// </summary>
    public List<ResearchInfo> GetAllUnlockResearchData1List() => m_TechnologyResearchList.FindAll(r => r.IsUnLock && r.Level > 0);
}
