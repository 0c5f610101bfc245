/*
 * Checks that a grant through CommonUtility.ShowGetRewards moves gold and diamonds at once, and
 * that the reward popup only animates. The first class compares balances and the setting's save
 * count around the grant. The second grants first, then builds an InPGetRewardPanel by hand, shows
 * it, and ticks the core until it has closed. Every test makes its own RewardsFixture and compares
 * against balances it read itself, so starting amounts do not matter.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus;

/// <summary>Gold and diamonds of a got-rewards list reach the profile when the list is granted, not when a popup closes.</summary>
public class GotRewardsCreditTests
{
    private static RewardItemInfo R(int type, int id, int amount) => new() { Type = type, Id = id, Amount = amount };

    [Fact]
    public void Every_currency_entry_is_credited_at_grant_time_summed_in_one_save()
    {
        using var f = new RewardsFixture();
        int gold = f.DataCenter.GetCurrency(CurrencyType.Gold);
        int diamonds = f.DataCenter.GetCurrency(CurrencyType.Diamond);
        int saves = f.Profile.Setting.SaveCount;

        // Gold gains 300 + 200 = 500 and diamonds 7 + 3 = 10. The type 4 entry also has amount 10,
        // so crediting it by mistake would push one of the two balances past its expected value.
        Assert.True(CommonUtility.ShowGetRewards(new[] { R(1, 100, 300), R(4, 91000, 10), R(1, 100, 200), R(2, 101, 7), R(2, 101, 3) }, 1));

        Assert.Equal(gold + 500, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(diamonds + 10, f.DataCenter.GetCurrency(CurrencyType.Diamond));
        // Four currency entries cost one save; saving per entry or per currency would raise the
        // count by more than one.
        Assert.Equal(saves + 1, f.Profile.Setting.SaveCount);
    }

    [Fact]
    public void Two_lists_in_a_row_are_both_credited_and_the_popup_gets_each_list()
    {
        using var f = new RewardsFixture();
        var shown = new List<List<(int, int)>>();
        // The handler copies type and amount into tuples on delivery, so what it recorded cannot
        // change with the list afterwards.
        f.Events.Subscribe(VexilNewGetRewardEventArgs.EventId, (_, e) =>
            shown.Add(((VexilNewGetRewardEventArgs)e).RewardItemInfo.Select(r => (r.Type, r.Amount)).ToList()));
        int gold = f.DataCenter.GetCurrency(CurrencyType.Gold);

        var list = new List<RewardItemInfo> { R(1, 100, 40) };
        CommonUtility.ShowGetRewards(list, 1);
        list[0].Amount = 60; // the granting screen reuses its list before the queued event arrives
        CommonUtility.ShowGetRewards(list, 1);
        f.Core.Tick(1f / 60f);

        Assert.Equal(gold + 100, f.DataCenter.GetCurrency(CurrencyType.Gold));
        // If the events shared the caller's entry, both lists would read 60.
        Assert.Equal(new[] { new List<(int, int)> { (1, 40) }, new List<(int, int)> { (1, 60) } }, shown);
    }

    [Fact]
    public void No_currency_no_save_and_other_rewards_are_left_to_the_granting_screen()
    {
        using var f = new RewardsFixture();
        int saves = f.Profile.Setting.SaveCount;
        int gold = f.DataCenter.GetCurrency(CurrencyType.Gold);
        // The gold entry of amount 0 shows that a currency entry with nothing to add costs no save
        // either.
        CommonUtility.ShowGetRewards(new[] { R(0, 99, 1), R(4, 91000, 10), R(1, 100, 0) }, 1);
        Assert.Equal(gold, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(saves, f.Profile.Setting.SaveCount);
    }
}

public class InPGetRewardPanelTests
{
    private static RewardItemInfo R(int type, int id, int amount) => new() { Type = type, Id = id, Amount = amount };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_popup_flies_coins_but_credits_nothing_with_or_without_the_menu(bool menuOpen)
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var list = new List<RewardItemInfo> { R(1, 100, 300), R(2, 101, 5), R(0, 99, 1) };
        CommonUtility.ShowGetRewards(list, 1);
        // Read after the grant, so a second credit on closing would show up as a difference below.
        int gold = f.DataCenter.GetCurrency(CurrencyType.Gold);
        int diamonds = f.DataCenter.GetCurrency(CurrencyType.Diamond);

        var counter = new GameObject(f.Core.World, "Counter").Transform;
        var panel = new GameObject(f.Core.World, "InPGetRewardPanel").AddComponent<InPGetRewardPanel>();
        // A null counter plays the part of a closed menu: no coins are spawned, yet the panel must
        // still close.
        panel.FindCounter = _ => menuOpen ? counter : null;
        panel.CoinTemplate = layer;
        panel.SetShow(list);
        Assert.Equal(3, panel.Cells.Count);
        panel.MyClose();
        // 240 ticks of 1/60 second give the closing four seconds to finish.
        for (int i = 0; i < 240; i++) f.Core.Tick(1f / 60f);

        Assert.Equal(gold, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(diamonds, f.DataCenter.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(menuOpen ? 15 : 0, layer.Spawned); // 10 gold coins and 5 diamond coins, for show
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsPendingClose);
    }

    [Fact]
    public void The_popup_closes_itself_after_two_seconds_once()
    {
        using var f = new RewardsFixture();
        var layer = TestCoinLayer.Install(f);
        var counter = new GameObject(f.Core.World, "Counter").Transform;
        var panel = new GameObject(f.Core.World, "InPGetRewardPanel").AddComponent<InPGetRewardPanel>();
        panel.FindCounter = _ => counter;
        panel.CoinTemplate = layer;
        panel.SetShow(new List<RewardItemInfo> { R(1, 100, 10) });
        for (int i = 0; i < 60; i++) f.Core.Tick(1f / 60f);
        Assert.True(panel.GameObject.ActiveSelf);
        // The first 60 ticks end at one second with the popup open; these bring the total to 460,
        // about 7.7 seconds. Ten coins for an amount of 10, the same as for 300 in the test above,
        // show that the coins flew once.
        for (int i = 0; i < 400; i++) f.Core.Tick(1f / 60f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(10, layer.Spawned);
    }
}
