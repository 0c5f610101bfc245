/*
 * Covers HeroRules at two depths: list order, the level-up check and the unlock condition get
 * plain values, while LevelUp and Unlock run on the data center of a RewardsFixture. The tests
 * that spend first give the fixture a hero, gold or fragments, then call the rule and compare the
 * balances and the hero record. The two successful spends also compare the save count, the
 * reopened profile and the reported calls. For those, the baseline count and the clearing of the
 * analytics come after the setup, so that only the tested call is measured.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>Hero list order, the level-up check and spend, and the unlock by fragments.</summary>
public class HeroRulesTests
{
    [Fact]
    public void Owned_heroes_come_first_then_the_locked_ones_each_in_table_order()
    {
        // The set names 10300 before 10000, yet 10000 is expected first: the order comes from the
        // table array, and the set only answers whether a hero is owned.
        var owned = new HashSet<int> { 10300, 10000 };
        Assert.Equal(new[] { 10000, 10300, 10100, 10200, 10400 },
            HeroRules.ListOrder(new[] { 10000, 10100, 10200, 10300, 10400 }, owned.Contains));
    }

    /// <summary>
    /// The rows fix the order of the answers. Without a next level the result is TopLevel even
    /// though 1000 gold and 50 fragments would cover the costs of 10 and 5.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 10, 50, 5, HeroLevelUpCheck.TopLevel)]
    [InlineData(true, 9, 10, 1, 5, HeroLevelUpCheck.NeedGold)] // both short: gold is named
    [InlineData(true, 10, 10, 4, 5, HeroLevelUpCheck.NeedFragments)]
    [InlineData(true, 10, 10, 5, 5, HeroLevelUpCheck.Ready)] // exactly enough
    public void The_level_up_check_tests_the_top_level_then_gold_then_fragments(bool hasNext, int gold, int goldCost, int fragments, int fragmentCost, HeroLevelUpCheck expected)
    {
        Assert.Equal(expected, HeroRules.Check(hasNext, gold, goldCost, fragments, fragmentCost));
    }

    /// <summary>
    /// The second row ends in a newline, so the last line means the last one with text, not the
    /// nothing that follows the final break.
    /// </summary>
    [Theory]
    [InlineData("Fast and nimble.\nReach chapter 2", "Reach chapter 2")]
    [InlineData("A rookie.\nSteady aim.\nUnlocked from the start.\n", "Unlocked from the start.")]
    [InlineData("Reach chapter 2", "Reach chapter 2")]
    [InlineData("", "")]
    public void A_heros_unlock_condition_is_the_last_line_of_its_info(string info, string expected)
    {
        Assert.Equal(expected, HeroRules.UnlockCondition(info));
    }

    /// <summary>
    /// Unlocks the hero before adding fragments, so that they land on the owned record that LevelUp
    /// spends from. The gold is added to the fixture's balance, and the tests read it as the whole
    /// balance. The caller disposes the fixture.
    /// </summary>
    private static RewardsFixture WithHero(int gold, int fragments)
    {
        var f = new RewardsFixture();
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 1, bigSkillLevel = 1 });
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, gold, 0);
        f.DataCenter.PlayerAddDebris(10300, fragments, "test", "test");
        return f;
    }

    [Fact]
    public void A_level_up_spends_gold_and_fragments_and_raises_the_level_in_one_save()
    {
        using var f = WithHero(500, 7);
        // Taken after the setup, which may save too. One more save afterwards shows that gold,
        // fragments and level were written together, with no saved state in between.
        int saves = f.Profile.Setting.SaveCount;

        f.Analytics.Clear();
        Assert.True(HeroRules.LevelUp(f.DataCenter, 10300, 200, 5, "Frag"));

        Assert.Equal(saves + 1, f.Profile.Setting.SaveCount);
        var hero = f.DataCenter.GetUnlockedPlayerInfo(10300)!;
        // Level 1 + 1 = 2, and 7 fragments - 5 = 2 left.
        Assert.Equal((2, 2), (hero.level, hero.currentUpgradeDebris));
        Assert.Equal(300, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Contains("\"level\":2", f.Profile.Reopen().GetString("UnlockedPlayerInfoList", ""));
        AssertFragmentsReported(f, "5", "角色升级移除");
    }

    /// <summary>
    /// Expects exactly one cost_item call, so the analytics must be cleared after the setup and
    /// before the spend. The amount is compared as text, because the labels hold strings.
    /// </summary>
    private static void AssertFragmentsReported(RewardsFixture f, string amount, string reason)
    {
        var cost = Assert.Single(f.Analytics.Calls, c => c.Kind == "custom" && c.Name == "cost_item");
        Assert.Equal("英雄碎片", cost.Labels["item_type"]); // hero fragments, not equipment fragments
        Assert.Equal(("Frag", amount, reason), (cost.Labels["item_name"], cost.Labels["item_num"], cost.Labels["reason"]));
    }

    /// <summary>
    /// Each row is one short in a single currency: 199 of 200 gold, or 4 of 5 fragments.
    /// </summary>
    [Theory]
    [InlineData(199, 5)]
    [InlineData(200, 4)]
    public void A_level_up_that_cannot_be_paid_changes_nothing(int gold, int fragments)
    {
        using var f = WithHero(gold, fragments);
        Assert.False(HeroRules.LevelUp(f.DataCenter, 10300, 200, 5));
        var hero = f.DataCenter.GetUnlockedPlayerInfo(10300)!;
        // Both balances are compared, so taking the gold and then failing on the fragments would
        // show up here.
        Assert.Equal((1, fragments, gold), (hero.level, hero.currentUpgradeDebris, f.DataCenter.GetCurrency(CurrencyType.Gold)));
    }

    [Fact]
    public void The_red_dot_and_the_button_use_the_reduced_gold_cost()
    {
        using var f = new RewardsFixture();
        // The level 2 row gives the hero a next level to rise to; the level 1 row holds the price.
        f.Rows<DRVexilPlayer>((10300, new { }))
            .Rows<DRVexilPlayerLevel>((1, new { PlayerId = 10300, Level = 1, ConsumeGold = 100, ItemNum = 5 }), (2, new { PlayerId = 10300, Level = 2 }))
            .Rows<DRVexilTalent>((916, new { Effect_Type = 116, Algorithm_Type = 2 }));
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 1 });
        f.DataCenter.PlayerAddDebris(10300, 5, "test", "test");
        f.RunTime.TechnologyTalentInfo.GetAdditionValue(916, true, 20f); // research: level-up gold −20 %
        var row = CommonUtility.GetPlayerLevelInfo(10300, 1)!;
        // 100 gold less 20 % is 80.
        int cost = CommonUtility.HeroLevelUpGold(row);
        Assert.Equal(80, cost);

        // Grants exactly the reduced 80. A dot or button that still used the table's 100 would
        // refuse, so both assertions below depend on the reduction.
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, cost, 0);

        Assert.Equal(HeroLevelUpCheck.Ready, HeroRules.Check(true, f.DataCenter.GetCurrency(CurrencyType.Gold), cost, 5, 5));
        Assert.True(CommonUtility.GetHeroUpgrade(10300)); // the dot agrees with the button
    }

    [Fact]
    public void An_unlock_takes_the_price_from_the_saved_fragments_and_keeps_the_rest_with_the_new_hero()
    {
        using var f = new RewardsFixture();
        // Another hero is owned first, so the current hero being 10400 at the end is not just the
        // only choice.
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10000, level = 1 });
        f.DataCenter.PlayerAddDebris(10400, 53, "test", "test");
        int saves = f.Profile.Setting.SaveCount;
        f.Analytics.Clear();

        Assert.True(HeroRules.Unlock(f.DataCenter, 10400, 50, "Frag"));

        Assert.Equal(saves + 1, f.Profile.Setting.SaveCount);
        var hero = f.DataCenter.GetUnlockedPlayerInfo(10400)!;
        // A new hero starts at level 1 and keeps 53 - 50 = 3 fragments.
        Assert.Equal((1, 3), (hero.level, hero.currentUpgradeDebris));
        Assert.Equal(10400, f.DataCenter.CurrentPlayerId);
        var reopened = f.Profile.Reopen();
        Assert.Contains("\"playerId\":10400", reopened.GetString("UnlockedPlayerInfoList", ""));
        // The saved locked record no longer holds the spent (or the moved) fragments.
        Assert.DoesNotContain("\"currentUpgradeDebris\":53", reopened.GetString("NotUnlockedPlayerInfoList", ""));
        Assert.DoesNotContain("\"currentUpgradeDebris\":3", reopened.GetString("NotUnlockedPlayerInfoList", ""));
        AssertFragmentsReported(f, "50", "角色解锁移除");
    }

    [Fact]
    public void An_unlock_with_too_few_fragments_or_of_an_owned_hero_changes_nothing()
    {
        using var f = new RewardsFixture();
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10000, level = 1 });
        // Set explicitly, so that the last assertion can tell whether a refused unlock switched
        // the current hero.
        f.DataCenter.CurrentPlayerId = 10000;
        f.DataCenter.PlayerAddDebris(10400, 49, "test", "test");

        Assert.False(HeroRules.Unlock(f.DataCenter, 10400, 50));
        // The price of 0 can always be paid, so the refusal can only come from the hero being
        // owned already.
        Assert.False(HeroRules.Unlock(f.DataCenter, 10000, 0));

        Assert.False(f.DataCenter.IsPlayerUnlock(10400));
        Assert.Equal(49, f.DataCenter.GetNotUnlockedPlayerInfo(10400).currentUpgradeDebris);
        Assert.Equal(10000, f.DataCenter.CurrentPlayerId);
    }
}
