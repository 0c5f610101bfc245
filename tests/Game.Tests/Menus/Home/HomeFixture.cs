/*
 * Sets up a RewardsFixture with the prop rows, config values and host object that home screen
 * tests need, and adds short helpers over its profile data. The constructor builds the
 * RewardsFixture first, because the rows, the config component and the host object are all
 * attached to it. Now reads the same manual clock that a test can set through Clock.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Home;

/// <summary>A profile on a hand-set clock with the card, task, supply and sign-in rows these screens read.</summary>
internal sealed class HomeFixture : IDisposable
{
    /// <summary>2026-03-10 12:00:00 UTC.</summary>
    public const double Noon = 1_773_144_000;

    /// <summary>
    /// The number in each name matches the row's Time; research cards get ItemType 9 and task cards
    /// 10.
    /// </summary>
    public const int ResearchCard5 = 93001, ResearchCard30 = 93002, ResearchCard60 = 93003;
    public const int TaskCard5 = 93101, TaskCard30 = 93102, TaskCard60 = 93103;

    public HomeFixture(double now = Noon, TimeZoneInfo? zone = null)
    {
        F = new RewardsFixture(now, zone);
        F.Rows<DRVexilProp>(
            (ResearchCard5, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_5", ItemType = 9, Quality = 2, Time = 5 }),
            (ResearchCard30, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_30", ItemType = 9, Quality = 2, Time = 30 }),
            (ResearchCard60, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_60", ItemType = 9, Quality = 3, Time = 60 }),
            (TaskCard5, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_5", ItemType = 10, Quality = 2, Time = 5 }),
            (TaskCard30, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_30", ItemType = 10, Quality = 2, Time = 30 }),
            (TaskCard60, new { Name = "Card {0}", Info = "Effect {0}", Icon = "icon_accel_60", ItemType = 10, Quality = 3, Time = 60 }));
        Config = F.Framework.AddComponent<ConfigComponent>();
        Config.AddConfig("Game.SignInUnlock", "2");
        Config.AddConfig("Game.SendDiamondRefresh", "20");
        Host = new GameObject(F.Core.World, "Host");
    }

    public RewardsFixture F { get; }

    public DataCenterComponent Data => F.DataCenter;

    public ManualGameClock Clock => F.Profile.Clock;

    public GameObject Host { get; }

    public ConfigComponent Config { get; }

    /// <summary>
    /// The cast cuts off any fraction of a second.
    /// </summary>
    public int Now => (int)Clock.NowSeconds;

    public void Cards(int id, int type, int amount) => Data.AddAccelerator(new AcceleratorInfo { Id = id, Type = type, Amount = amount });

    /// <summary>
    /// A card the profile has no entry for counts as 0.
    /// </summary>
    public int CardCount(int id) => Data.GetAccelerator(id)?.Amount ?? 0;

    /// <summary>
    /// Stores the task and reads it back from the profile's list; Single throws if the id is
    /// missing or listed twice.
    /// </summary>
    public SendTaskInfo Task(int id, int plan, int finishTime)
    {
        var info = new SendTaskInfo { TaskID = id, TaskPlan = plan, FinishTime = finishTime };
        Data.UpdateSendTaskList(info);
        return Data.GetSendTaskInfoList().Single(t => t.TaskID == id);
    }

    public int Held(CurrencyType type)
    {
        // An EngineException from GetCurrency reads as 0, so a test can compare amounts without
        // handling the exception itself.
        try { return Data.GetCurrency(type); }
        catch (EngineException) { return 0; }
    }

    public bool Logged(LogLevel level, string text) => F.Logged(level, text);

    /// <summary>
    /// Ends the RewardsFixture, so the data, clock and host reached through it must not be used
    /// afterwards.
    /// </summary>
    public void Dispose() => F.Dispose();
}
