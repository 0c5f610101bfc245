/*
 * Gives a `DataCenterComponent` its own analytics sink and red dot refresher and checks that its
 * reports and refreshes reach these and not the fixture's analytics. `RecordingAnalytics` writes
 * each call as a short string into one shared list, so order across the different methods can be
 * compared. Adding, removing and unlocking then yield two entries each and one refresh for each
 * save.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Profile;

/// <summary>The profile knows the publisher bridge and the red dots only as the sinks it is given.</summary>
public class ProfileSinkTests
{
    private sealed class RecordingAnalytics : IAnalyticsSink
    {
        public List<string> Calls { get; } = new();

        public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) => Calls.Add("custom:" + eventId);

        /// <summary>
        /// Keeps only the type and the hero; the other arguments are not covered by this test.
        /// </summary>
        public void APILevelEvent(int chapterIndex, int chapter, int type, int victoryMultiple, string weapon, string jiacheng, string hero) =>
            Calls.Add("level:" + type + ":" + hero);

        public void ItemBonus(string itemId, int amount, double price) => Calls.Add("bonus:" + itemId + "x" + amount);

        public void ItemUse(string itemId, int amount, double price) => Calls.Add("use:" + itemId + "x" + amount);
    }

    private sealed class CountingRedDots : IRedDotRefresher
    {
        public int Refreshes { get; private set; }

        public void RefreshRedTag() => Refreshes++;
    }

    [Fact]
    public void Item_and_event_reports_go_to_the_given_sink_in_order_and_every_save_refreshes_the_given_red_dots()
    {
        using var f = new ProfileFixture();
        var analytics = new RecordingAnalytics();
        var dots = new CountingRedDots();
        // A second profile component beside the fixture's own. It shares the settings, clock,
        // tables and events, and only the two sinks differ.
        var dc = new GameObject(f.Core.World, "Profile").AddComponent<DataCenterComponent>();
        dc.Setup(new ProfileServices(f.Setting, f.Clock, f.Tables, analytics, f.Events) { RedTag = dots });
        f.Analytics.Clear();

        var equip = new EquipInfo { EquipId = 9, EquipDeployId = 2001, Quality = 1, EquipType = 1, Level = 1 };
        dc.AddEquip(equip, "shop", "Rifle");
        dc.RemoveEquip(equip, "resolve");
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1 });

        Assert.Equal(6, analytics.Calls.Count);
        Assert.Equal("custom:get_item", analytics.Calls[0]);
        Assert.StartsWith("bonus:", analytics.Calls[1]);
        Assert.EndsWith("x1", analytics.Calls[1]);
        Assert.Equal("custom:cost_item", analytics.Calls[2]);
        // The name recorded for the bonus is reused, so add and remove must report the same item
        // and amount without the test fixing the table's name for it.
        Assert.Equal("use:" + analytics.Calls[1].Substring("bonus:".Length), analytics.Calls[3]);
        Assert.Equal(new[] { "bonus:英雄10400x1", "level:13:Hero10400" }, analytics.Calls.Skip(4));
        // One refresh for each of the three operations, which means that each of them saved once.
        Assert.Equal(3, dots.Refreshes);
        // Nothing went round the given sink to the analytics service of the engine.
        Assert.Empty(f.Analytics.Calls);
    }
}
