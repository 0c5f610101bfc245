using Vexil.Engine.Framework.Data;
using VexilGame.Setting;

namespace VexilGame;

/// <summary>What the profile talks to: the settings store, the trusted clock, the tables, analytics, red dots and events.</summary>
public sealed class ProfileServices
{
    public ProfileServices(ISettingHelper setting, IGameClock clock, IProfileTables tables, IAnalyticsSink analytics, IProfileEventSink events)
    {
        Setting = setting;
        Clock = clock;
        Tables = tables;
        Analytics = analytics;
        Events = events;
    }

    public ISettingHelper Setting { get; }

    public IGameClock Clock { get; }

    public IProfileTables Tables { get; }

    public IAnalyticsSink Analytics { get; }

    public IProfileEventSink Events { get; }

    /// <summary>Red dots; refreshed after every save once set.</summary>
    public IRedDotRefresher? RedTag { get; set; }

    /// <summary>Research bonuses; rebuilt after every research change once set.</summary>
    public RunTimeDataComponent? RunTimeData { get; set; }
}
