/*
 * Checks the tips, detail views and flying coins that accompany rewards. Tests subscribe to an
 * event, call CommonUtility and then tick the core, because queued events are delivered and coins
 * move during updates. TestCoinLayer plays the coin parent, the coin template and the sound player
 * at once, so spawned coins, surviving coins and sounds can be counted in one place. The coin
 * tests also separate the money from the animation: the amount has to be right whatever happens to
 * the coins.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame.Tests.Rewards;

internal sealed class TestCoinLayer : IFlyGoldLayer, ICoinTemplate, IUISoundPlayer
{
    public TestCoinLayer(World world)
    {
        CoinParent = new GameObject(world, "FlyGoldLayer").Transform;
    }

    public Transform CoinParent { get; }
    public int Spawned { get; private set; }
    public List<int> Sounds { get; } = new();

    /// <summary>
    /// Counts coins still under the parent, so it falls back to 0 when they are destroyed, while
    /// Spawned keeps growing.
    /// </summary>
    public int Alive => CoinParent.ChildCount;

    public Vector3 ScreenToLocal(Vector2 screenPoint) => new(screenPoint, 0f);

    public GameObject Spawn(Transform parent)
    {
        Spawned++;
        return new GameObject(parent.GameObject.World, "Coin", parent);
    }

    /// <summary>
    /// Both sound methods write to the same list, so a test sees the order of sounds but has to
    /// tell them apart by id.
    /// </summary>
    public void PlayUISound(int soundCollectionId) => Sounds.Add(soundCollectionId);

    public void PlayUISoundRow(int uiSoundId) => Sounds.Add(uiSoundId);

    /// <summary>
    /// Registers the layer for two of its three roles; as coin template it is handed to the call
    /// directly. Install it before the code under test asks for these services.
    /// </summary>
    public static TestCoinLayer Install(RewardsFixture f)
    {
        var layer = new TestCoinLayer(f.Core.World);
        f.Core.SetService<IFlyGoldLayer>(layer);
        f.Core.SetService<IUISoundPlayer>(layer);
        return layer;
    }
}

public class TipsTests
{
    [Fact]
    public void A_tip_is_queued_until_the_next_framework_update()
    {
        using var f = new RewardsFixture();
        var messages = new List<string>();
        f.Events.Subscribe(TipsFormShowMessageEventArgs.EventId, (_, e) => messages.Add(((TipsFormShowMessageEventArgs)e).Msg));
        CommonUtility.ShowTips("金币不足");
        // Still empty here, as the call queues the event; the tick below delivers it.
        Assert.Empty(messages);
        f.Core.Tick(1f / 60f);
        Assert.Equal(new[] { "金币不足" }, messages);
    }

    [Fact]
    public void The_combat_tip_fills_in_the_current_total_for_minus_one()
    {
        using var f = new RewardsFixture();
        // The total of 321 comes from this row, found through the hero unlocked below at level 1.
        // Passing -1 asks for that total, whereas 1000 is reported as given.
        f.Rows<DRVexilPlayerLevel>((1, new { PlayerId = 10300, Level = 1, Power = 321 }));
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 1 });
        var seen = new List<(int, int, bool)>();
        f.Events.Subscribe(VexilCombatUpgradeTipsEventArgs.EventId, (_, e) =>
        {
            var c = (VexilCombatUpgradeTipsEventArgs)e;
            seen.Add((c.AllCombat, c.CombatEnhance, c.IsPromote));
        });
        CommonUtility.CombatUpgradeTipsEvent(21, true, -1);
        CommonUtility.CombatUpgradeTipsEvent(5, false, 1000);
        f.Core.Tick(1f / 60f);
        Assert.Equal(new[] { (321, 21, true), (1000, 5, false) }, seen);
    }

    /// <summary>
    /// Both types raise the same event with item id 301; type 7 sets IsHero and type 6 does not.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void Skins_and_heroes_show_in_the_hero_view(int type, bool isHero)
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var seen = new List<(int, bool, bool)>();
        f.Events.Subscribe(VexilHeroViewOvGetEventArgs.EventId, (_, e) =>
        {
            var h = (VexilHeroViewOvGetEventArgs)e;
            seen.Add((h.ItemId, h.IsGet, h.IsHero));
        });
        CommonUtility.ShowItemDetails(new RewardItemInfo(type, 301, 1), true);
        f.Core.Tick(1f / 60f);
        Assert.Equal(new[] { (301, true, isHero) }, seen);
        Assert.False(f.Logged(LogLevel.Warning, "item details"));
    }

    [Fact]
    public void Other_rewards_open_the_item_details_form()
    {
        using var f = new RewardsFixture();
        var heroViews = 0;
        f.Events.Subscribe(VexilHeroViewOvGetEventArgs.EventId, (_, _) => heroViews++);
        f.Framework.AddComponent<Vexil.Engine.Framework.UIForms.UIComponent>();
        CommonUtility.ShowItemDetails(new RewardItemInfo(3, 5001, 4), false);
        f.Core.Tick(1f / 60f);
        // The form is asked for by its id through the form table (which this fixture leaves empty).
        Assert.True(f.Logged(LogLevel.Warning, "Can not load UI form '140' from data table."));
        Assert.Equal(0, heroViews);
    }

    /// <summary>
    /// Columns are the groups before and after and the ids reported, with null meaning no event.
    /// Ids found on one side are reported, removed ones first: {101, 102} to {102, 103} gives 101,
    /// 103. A null group counts as having no ids. Equal filled groups raise nothing even in another
    /// order, but two empty groups still raise one event without ids.
    /// </summary>
    public static TheoryData<int[]?, int[]?, int[]?> PropertyChanges => new()
    {
        { new[] { 101, 102 }, new[] { 102, 103 }, new[] { 101, 103 } },
        { new[] { 101, 102 }, new[] { 102, 101 }, null },
        { null, new[] { 104 }, new[] { 104 } },
        { new[] { 101 }, null, new[] { 101 } },
        { new int[0], new int[0], new int[0] },
    };

    [Theory]
    [MemberData(nameof(PropertyChanges))]
    public void A_skin_property_change_reports_the_changed_ids_without_touching_its_arguments(int[]? before, int[]? after, int[]? reported)
    {
        using var f = new RewardsFixture();
        var seen = new List<int[]>();
        f.Events.Subscribe(VexilSkinReplaceTipsEventArgs.EventId, (_, e) => seen.Add(((VexilSkinReplaceTipsEventArgs)e).Properties?.Keys.ToArray() ?? Array.Empty<int>()));
        var removeGroup = before?.ToDictionary(id => id, _ => false);
        var addGroup = after?.ToDictionary(id => id, _ => false);
        CommonUtility.SkinPropertyChange(removeGroup, addGroup);
        f.Core.Tick(1f / 60f);

        if (reported is null) Assert.Empty(seen);
        else Assert.Equal(reported, Assert.Single(seen));
        // The removed group must keep its keys, so the difference may not be computed by deleting
        // from it.
        if (before != null) Assert.Equal(before, removeGroup!.Keys);
    }
}

public class CoinFlightTests
{
    private static void Run(RewardsFixture f, float seconds)
    {
        // Steps of 0.05 s let spawning and flight advance gradually, as one large tick would not;
        // Run(f, 1.2f) is about 24 updates.
        for (float t = 0; t < seconds; t += 0.05f) f.Core.Tick(0.05f);
    }

    /// <summary>
    /// The cases fit one coin per 50 gold with a limit of 20: 49 gives none, 250 gives 5, and 5000
    /// would give 100 but stops at 20.
    /// </summary>
    [Theory]
    [InlineData(49, 0)]
    [InlineData(100, 2)]
    [InlineData(250, 5)]
    [InlineData(5000, 20)]
    public void Battle_gold_is_counted_once_exactly_as_dropped_and_the_coins_only_show(int gold, int coins)
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var counted = new List<int>();
        f.Events.Subscribe(FlyGoldAccomplishEventArgs.EventId, (_, e) => counted.Add(((FlyGoldAccomplishEventArgs)e).GoldAmount));
        var target = new GameObject(f.Core.World, "GoldIcon").Transform;
        target.Position = new Vector3(300, 1200, 0);

        CommonUtility.FlyGold(new Vector3(0, 1, 5), target, layer, null, gold);
        Assert.Equal(coins, layer.Spawned);
        Run(f, 1.2f);

        // One event carries the full amount, even for 49 gold, where no coin flies.
        Assert.Equal(new[] { gold }, counted);
        Assert.Equal(0, layer.Alive);
        Assert.Equal(Enumerable.Repeat(CommonUtility.CoinCollectSoundId, coins), layer.Sounds);
    }

    [Theory]
    [InlineData(CurrencyType.Gold, 1234, 10)]
    [InlineData(CurrencyType.Diamond, 33, 5)]
    [InlineData(CurrencyType.Sophistication, 7, 7)]
    [InlineData(CurrencyType.Sophistication, 500, 10)]
    public void Menu_coins_credit_the_whole_amount_at_once_with_one_save(CurrencyType type, int amount, int coins)
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var origin = new GameObject(f.Core.World, "Origin").Transform;
        var target = new GameObject(f.Core.World, "Counter").Transform;
        target.Position = new Vector3(600, 1300, 0);
        int saves = f.Profile.RedTag.RefreshCalls;
        int done = 0;

        Assert.True(CommonUtility.UIFlyGold(origin, target, layer, type, amount, 3, () => done++));
        // Checked before any tick: the credit belongs to the call, not to the arrival of the
        // coins. One more refresh stands for one save, and the reopened profile shows that the
        // amount reached the file.
        Assert.Equal(amount, f.DataCenter.GetCurrency(type));
        Assert.Equal(saves + 1, f.Profile.RedTag.RefreshCalls);
        Assert.Equal(amount, f.Profile.Reopen().GetInt(DataCenterComponent.CurrencyKey(type)));

        // The wait grows by 0.1 s per coin. With 10 coins the action has not run after about 2.4 s
        // and has run once by about 2.7 s.
        Run(f, 0.1f * coins + 1.4f);
        Assert.Equal(coins, layer.Spawned);
        Assert.Equal(0, done);
        Run(f, 0.3f);
        Assert.Equal(1, done);
        Run(f, 1f);
        Assert.Equal(0, layer.Alive);
        Assert.Equal(coins, layer.Sounds.Count(s => s == CommonUtility.MenuCoinArriveSoundId));
        // Compared again after the flight, so a coin that credited money on arrival would be
        // noticed.
        Assert.Equal(amount, f.DataCenter.GetCurrency(type));
    }

    [Fact]
    public void Leaving_mid_flight_loses_nothing()
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var spot = new GameObject(f.Core.World, "Spot").Transform;
        CommonUtility.UIFlyGold(spot, spot, layer, CurrencyType.Gold, 900, 3, null);
        Run(f, 0.2f);
        int spawned = layer.Spawned;
        // Removes the parent along with the coins in flight; the later updates must cope with
        // that, spawn no more coins and leave the credited 900 alone.
        f.Core.World.Destroy(layer.CoinParent.GameObject);
        Run(f, 3f);
        Assert.Equal(900, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(spawned, layer.Spawned);
    }

    [Fact]
    public void A_refused_credit_shows_no_coins_and_still_runs_the_action()
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var spot = new GameObject(f.Core.World, "Spot").Transform;
        // Leaves room for 5 more, so adding 10 would exceed int.MaxValue and the credit is refused
        // with the balance unchanged. The action still has to run once, or a caller waiting for it
        // would hang.
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, int.MaxValue - 5, 0);
        int done = 0;
        Assert.False(CommonUtility.UIFlyGold(spot, spot, layer, CurrencyType.Gold, 10, 3, () => done++));
        Run(f, 3f);
        Assert.Equal(0, layer.Spawned);
        Assert.Equal(1, done);
        Assert.Equal(int.MaxValue - 5, f.DataCenter.GetCurrency(CurrencyType.Gold));
    }
}
