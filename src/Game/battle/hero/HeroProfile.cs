using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The profile and run-time data of the current world, as the hero's data reads them.</summary>
public static class HeroProfile
{
    public static DataCenterComponent? DataCenter => World.Current?.FindComponent<DataCenterComponent>(includeInactive: true);

    public static RunTimeDataComponent? RunTimeData => World.Current?.FindComponent<RunTimeDataComponent>(includeInactive: true);

    /// <summary>A fresh entity id from the game's shared sequence (−1, −2, …).</summary>
    public static int NewEntityId()
    {
        var entities = World.Current == null ? null : Vexil.Engine.Framework.FrameworkComponent.Get<Vexil.Engine.Framework.Entities.EntityComponent>();
        // The sequence is the game's own and does not depend on which entity manager asks.
        return EntityExtension.GenerateSerialId(entities!);
    }
}
