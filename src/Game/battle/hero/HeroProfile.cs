using System.Runtime.CompilerServices;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The profile and run-time data of the current world, as the hero's data reads them.</summary>
public static class HeroProfile
{
    public static DataCenterComponent? DataCenter => World.Current?.FindComponent<DataCenterComponent>(includeInactive: true);

    public static RunTimeDataComponent? RunTimeData => World.Current?.FindComponent<RunTimeDataComponent>(includeInactive: true);

    private static readonly ConditionalWeakTable<World, SerialCounter> s_Serials = new();

    /// <summary>
    /// Entity ids counting down from −1 000 001 per world, for data built before the entity extension hands
    /// them out; far below the shared serial ids so the two cannot collide.
    /// </summary>
    public static int GenerateSerialId()
    {
        var world = World.RequireCurrent();
        var counter = s_Serials.GetOrCreateValue(world);
        return --counter.Value;
    }

    private sealed class SerialCounter
    {
        public int Value = -1_000_000;
    }
}
