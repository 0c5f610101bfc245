using Vexil.Engine.Framework.Data;
using VexilGame.Setting;
using VexilGame.StandIns;

namespace VexilGame;

/// <summary>What the profile talks to: the settings store, the trusted clock, the tables, analytics, red dots and events.</summary>
public sealed class ProfileServices
{
    public ProfileServices(ISettingHelper setting, IGameClock clock, IProfileTables tables, SDKComponent sdk, IProfileEventSink events)
    {
        Setting = setting;
        Clock = clock;
        Tables = tables;
        SDK = sdk;
        Events = events;
    }

    public ISettingHelper Setting { get; }

    public IGameClock Clock { get; }

    public IProfileTables Tables { get; }

    public SDKComponent SDK { get; }

    public IProfileEventSink Events { get; }

    /// <summary>Red dots; refreshed after every save once set.</summary>
    public RedTagComponent? RedTag { get; set; }

    /// <summary>Research bonuses; rebuilt after every research change once set.</summary>
    public RunTimeDataComponent? RunTimeData { get; set; }
}
