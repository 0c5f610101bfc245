using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>What a press of the research button on a record that does not run led to.</summary>
public enum ResearchStartResult
{
    Started = 0,
    /// <summary>Another research of the laboratory runs; one at a time.</summary>
    AnotherRunning = 1,
    /// <summary>The gene debris or the gold do not cover the next level.</summary>
    NotAffordable = 2,
    /// <summary>Locked or at its maximum level.</summary>
    NotResearchable = 3,
    /// <summary>The profile refused a payment; nothing was paid and nothing started.</summary>
    PaymentRefused = 4,
}

/// <summary>
/// The laboratory's rules on the profile's own research records: preparing the records, starting a level (paid
/// first), the remaining time on the trusted clock, finishing a level and unlocking the next research of a chain.
/// </summary>
public sealed class TechnologyResearchRules
{
    /// <summary>Below this many seconds left (and above 0) a running level can be finished for free.</summary>
    public const int FreeFinishSeconds = 180;

    /// <summary>Currency source of the gold a level costs.</summary>
    public const int GoldSource = 11;

    private readonly DataCenterComponent m_Data;

    public TechnologyResearchRules(DataCenterComponent data)
    {
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>Trusted now, truncated to whole Unix seconds.</summary>
    public int Now => (int)Math.Floor(m_Data.Services.Clock.NowSeconds);

    /// <summary>The saved record of a research, or null (no warning: a missing record is normal before the first opening).</summary>
    public ResearchInfo? Find(int id)
    {
        foreach (var type in s_Types)
        {
            foreach (var r in m_Data.GetTypeResearchDataList(type))
                if (r.Id == id) return r;
        }

        return null;
    }

    private static readonly int[] s_Types = { (int)ResearchType.Atack, (int)ResearchType.Defense, (int)ResearchType.Auxiliary };

    /// <summary>
    /// Makes a record for every research row that has none, copies the rows' chain and maximum into the records,
    /// unlocks every locked research whose condition now holds and finishes every running level whose end time has
    /// passed. Returns what the last finished level unlocked or raised (for the success popup).
    /// </summary>
    public ResearchFinishResult InitAllResearchInfo()
    {
        var result = default(ResearchFinishResult);
        foreach (var row in DataTableUtility.GetDAllRVexilResearchData())
        {
            var record = Find(row.Id);
            if (record != null)
            {
                record.NextId = row.NextId;
                record.MaxLevel = row.Maximum;
                if (record.IsCurrentResearch && record.ResearchEndTime - Now <= 0 || record.Level == row.Maximum)
                {
                    var finished = Finish(record);
                    if (finished.Upgraded != null) result = finished;
                    continue;
                }

                // A research locked when its record was made opens as soon as its front research is done and its
                // chapter is reached, whenever the laboratory is opened next.
                if (!record.IsUnLock) record.IsUnLock = IsUnlockDue(row);
            }
            else
            {
                record = new ResearchInfo
                {
                    Id = row.Id, NextId = row.NextId, IsUnLock = IsUnlockDue(row), Level = 0, MaxLevel = row.Maximum,
                    Type = row.Type, ResearchEndTime = 0, IsCurrentResearch = false,
                };
            }

            m_Data.UpdateTechnologyResearchData(record);
        }

        return result;
    }

    /// <summary>The front research (if any) is at its maximum and the highest chapter reached is the row's chapter or later.</summary>
    public bool IsUnlockDue(DRVexilResearch row)
    {
        if (m_Data.TheHighestChapterIndex < row.Chapter) return false;
        if (row.Front == 0) return true;
        var front = Find(row.Front);
        if (front == null) return false;
        int frontMax = DataTableExtension.GetRow<DRVexilResearch>(row.Front)?.Maximum ?? front.MaxLevel;
        return front.Level >= frontMax;
    }

    /// <summary>Seconds left of a running level on the trusted clock (negative once passed); 0 for a record that does not run.</summary>
    public int Remaining(ResearchInfo record) => record.IsCurrentResearch ? record.ResearchEndTime - Now : 0;

    /// <summary>A running level with less than <see cref="FreeFinishSeconds"/> and more than 0 seconds left.</summary>
    public bool IsFreeFinishOpen(ResearchInfo record)
    {
        if (!record.IsCurrentResearch) return false;
        int left = Remaining(record);
        return left > 0 && left < FreeFinishSeconds;
    }

    /// <summary>The level row the next level of the record costs, or null at the maximum.</summary>
    public static DRVexilResearchLevel? NextLevelRow(ResearchInfo record)
    {
        if (record.Level >= record.MaxLevel) return null;
        return DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(record.Id, record.Level + 1);
    }

    /// <summary>Both costs of the next level are covered.</summary>
    public bool CanAfford(ResearchInfo record)
    {
        var level = NextLevelRow(record);
        if (level == null) return false;
        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        return m_Data.GetGeneDebrisAmount((GeneDebrisType)row.Items) >= DebrisCost(level)
               && m_Data.GetCurrency(CurrencyType.Gold) >= level.GoldNumber;
    }

    public static int DebrisCost(DRVexilResearchLevel level) => level.ItemsNumber.Count > 0 ? level.ItemsNumber[0] : 0;

    /// <summary>The seconds a level takes with the bonuses: time × (1 − rate %), rounded half away from zero, less the flat seconds.</summary>
    public static int Duration(int levelSeconds, float reduceRate, int reduceSeconds)
    {
        double scaled = Math.Round(levelSeconds * (1.0 - reduceRate * 0.01), MidpointRounding.AwayFromZero);
        return (int)scaled - reduceSeconds;
    }

    /// <summary>
    /// Starts the next level of a record: the gene debris and the gold are paid first, in one group of changes; only
    /// when both are accepted is the record marked running with its end time and saved. A refused payment leaves the
    /// profile as it was.
    /// </summary>
    public ResearchStartResult Start(ResearchInfo record, IResearchTimeBonus? bonus)
    {
        if (m_Data.GetAllResearchingData() != null) return ResearchStartResult.AnotherRunning;
        if (!record.IsUnLock || record.Level >= record.MaxLevel) return ResearchStartResult.NotResearchable;
        if (!CanAfford(record)) return ResearchStartResult.NotAffordable;
        var level = NextLevelRow(record)!;
        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        int debris = DebrisCost(level);
        using (var batch = m_Data.BeginBatch())
        {
            bool paid = debris <= 0 || m_Data.RemoveGeneDebrisAmount((GeneDebrisType)row.Items, debris);
            if (paid && level.GoldNumber != 0) paid = m_Data.ChangeCurrency(CurrencyType.Gold, -level.GoldNumber, GoldSource);
            if (!paid)
            {
                Log.Warning("研究 {0} 扣除消耗失败，未开始研究", record.Id);
                return ResearchStartResult.PaymentRefused;
            }

            record.ResearchEndTime = Now + Duration(level.Time, bonus?.ResearchTimeReduceRate ?? 0f, bonus?.ResearchTimeReduceNum ?? 0);
            record.IsCurrentResearch = true;
            m_Data.UpdateTechnologyResearchData(record);
            batch.Commit();
        }

        return ResearchStartResult.Started;
    }

    /// <summary>Moves a running level's end to now and saves it (a video finish): the level is done from this moment, whether a form shows it or not.</summary>
    public bool CompleteNow(ResearchInfo record)
    {
        if (!record.IsCurrentResearch) return false;
        record.ResearchEndTime = Now;
        m_Data.UpdateTechnologyResearchData(record);
        return true;
    }

    /// <summary>Moves a running level's end earlier by <paramref name="seconds"/> (an accelerator card) and saves it.</summary>
    public bool Reduce(ResearchInfo record, int seconds)
    {
        if (!record.IsCurrentResearch || seconds <= 0) return false;
        long end = (long)record.ResearchEndTime - seconds;
        record.ResearchEndTime = (int)Math.Max(end, int.MinValue);
        m_Data.UpdateTechnologyResearchData(record);
        return true;
    }

    /// <summary>
    /// Finishes a running level (nothing for a record that does not run): the level goes up, and a research that
    /// reached its last level unlocks the next research of its chain when that research's chapter is reached.
    /// </summary>
    public ResearchFinishResult Finish(ResearchInfo record)
    {
        if (!record.IsCurrentResearch) return default;
        int before = record.Level;
        using var batch = m_Data.BeginBatch();
        record.IsCurrentResearch = false;
        record.ResearchEndTime = 0;
        if (record.Level < record.MaxLevel) record.Level++;
        m_Data.UpdateTechnologyResearchData(record);
        int unlocked = 0;
        if (record.NextId != 0 && record.Level == DataTableUtility.GetDrVexilResearchLevelDataById(record.Id).Count)
        {
            var next = Find(record.NextId);
            var nextRow = DataTableExtension.GetRow<DRVexilResearch>(record.NextId);
            if (next != null && nextRow != null && !next.IsUnLock)
            {
                next.IsUnLock = m_Data.TheHighestChapterIndex >= nextRow.Chapter;
                m_Data.UpdateTechnologyResearchData(next);
                if (next.IsUnLock) unlocked = next.Id;
            }
        }

        batch.Commit();
        return new ResearchFinishResult(record.Level > before ? record : null, unlocked);
    }
}

/// <summary>The record whose level just went up (null when none did) and the research just unlocked (0 none).</summary>
public readonly record struct ResearchFinishResult(ResearchInfo? Upgraded, int UnlockedId);
