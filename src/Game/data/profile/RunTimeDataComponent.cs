using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>What the research bonuses are added into (the stat bonus accumulator of the battle).</summary>
public interface IAdditionalPropAccumulator
{
    void GetAdditionValue(int talentId, bool isResearch, float researchValue);
}

/// <summary>The research bonuses as (talent, value) pairs; used until the battle's accumulator is wired in.</summary>
public sealed class ResearchBonusRecord : IAdditionalPropAccumulator
{
    private readonly List<(int TalentId, bool IsResearch, float Value)> m_Entries = new();

    public IReadOnlyList<(int TalentId, bool IsResearch, float Value)> Entries => m_Entries;

    public void GetAdditionValue(int talentId, bool isResearch, float researchValue) => m_Entries.Add((talentId, isResearch, researchValue));
}

/// <summary>The stat bonuses of the researched levels, rebuilt at start-up and after every research change.</summary>
public sealed class RunTimeDataComponent : Component
{
    private Func<IAdditionalPropAccumulator> m_Factory = () => new ResearchBonusRecord();
    private DataCenterComponent? m_DataCenter;
    private IProfileTables? m_Tables;

    public IAdditionalPropAccumulator m_additionalPropData = new ResearchBonusRecord();

    public IAdditionalPropAccumulator TechnologyTalentInfo => m_additionalPropData;

    public void Setup(DataCenterComponent dataCenter, IProfileTables tables, Func<IAdditionalPropAccumulator>? factory = null)
    {
        m_DataCenter = dataCenter;
        m_Tables = tables;
        if (factory != null) m_Factory = factory;
        m_additionalPropData = m_Factory();
    }

    /// <summary>
    /// Replaces the bonuses with those of every unlocked research above level 0. A missing table row throws
    /// before anything is replaced, so the bonuses in use stay whole.
    /// </summary>
    public void UpdateTechnologyTalentInfo()
    {
        var dataCenter = m_DataCenter ?? throw new EngineException("The run-time data has no profile; call Setup first.");
        m_additionalPropData = BuildTechnologyTalentInfo(dataCenter.GetAllUnlockResearchData1List());
    }

    /// <summary>The bonuses of the given researches (unlocked, above level 0), built without being used; a missing table row throws.</summary>
    public IAdditionalPropAccumulator BuildTechnologyTalentInfo(IReadOnlyList<ResearchInfo> researches)
    {
        var tables = m_Tables ?? throw new EngineException("The run-time data has no tables; call Setup first.");
        var built = m_Factory();
        if (researches.Count == 0)
        {
            Log.Warning("没有科技实验室已经解锁且升级过的信息");
            return built;
        }

        foreach (var research in researches)
        {
            int talentId = tables.GetResearchTalentId(research.Id);
            float value = tables.GetResearchLevelValue(research.Id, research.Level);
            built.GetAdditionValue(talentId, true, value);
        }

        return built;
    }

    /// <summary>Puts bonuses built by <see cref="BuildTechnologyTalentInfo"/> in use.</summary>
    public void UseTechnologyTalentInfo(IAdditionalPropAccumulator bonuses) =>
        m_additionalPropData = bonuses ?? throw new ArgumentNullException(nameof(bonuses));
}

/// <summary>The research-time bonuses of a bonus record (percent off and seconds off a research level).</summary>
public interface IResearchTimeBonus
{
    float ResearchTimeReduceRate { get; }

    int ResearchTimeReduceNum { get; }
}
