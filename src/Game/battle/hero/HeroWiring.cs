namespace VexilGame;

/// <summary>How start-up plugs the battle's stat records into the profile.</summary>
public static class HeroWiring
{
    /// <summary>Sets up the run-time data so that research bonuses add up in <see cref="VexilAdditionalPropData"/> records.</summary>
    public static void UseRealResearchAccumulator(RunTimeDataComponent runTimeData, DataCenterComponent dataCenter, IProfileTables tables, HeroTables heroTables) =>
        runTimeData.Setup(dataCenter, tables, () => new VexilAdditionalPropData(heroTables));
}
