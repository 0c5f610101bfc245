using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The profile and run-time data of the current world, as the hero's data reads them.</summary>
public static class HeroProfile
{
    public static DataCenterComponent? DataCenter => World.Current?.FindComponent<DataCenterComponent>(includeInactive: true);

    public static RunTimeDataComponent? RunTimeData => World.Current?.FindComponent<RunTimeDataComponent>(includeInactive: true);
}
