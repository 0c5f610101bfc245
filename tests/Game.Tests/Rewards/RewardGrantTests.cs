/*
 * Checks how CommonUtility grants rewards: single rewards, merged reward lists, shop box
 * commodities, and the parsing and type mapping that feed them. Build loads a small set of linked
 * table rows, a test grants something, and State turns the resulting profile into one line of
 * text, so an unexpected side effect shows up as well as a missing grant. Other tests look at the
 * save counter, the log or the recorded analytics calls.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Rewards;

public class RewardGrantTests
{
    /// <summary>
    /// The prop rows link shards to their owner through PlayerId: 5001 belongs to weapon 1001 and
    /// 5002 to hero 10400. The prop qualities differ from the weapon's on purpose of the checks
    /// below. The caller owns the fixture and must dispose it.
    /// </summary>
    private static RewardsFixture Build()
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilWeapon>(
                (1001, new { WeaponName = "Weapon.Rifle", WeaponType = 1, Quality = 3 }),
                (6001, new { WeaponName = "Weapon.Helmet", WeaponType = 7, Quality = 2 }))
            .Rows<DRVexilPlayer>((10300, new { Name = "Hero.Ash" }), (10400, new { Name = "Hero.Bee" }))
            .Rows<DRVexilProp>(
                (5001, new { Name = "Prop.RifleShard", PlayerId = 1001, Quality = 1 }),
                (5002, new { Name = "Prop.BeeShard", PlayerId = 10400, Quality = 4 }))
            .Rows<DRVexilSkin>((301, new { PlayerId = 10300, AttributeGroup = "201,202,203", Weight = "1,1,1" }));
        return f;
    }

    /// <summary>What a reward can change in the profile, as a short text.</summary>
    private static string State(DataCenterComponent d)
    {
        // Both currencies are listed even at zero, so "gold=0 diamond=0" alone means that nothing
        // at all was granted. Every other part appears only when there is something to show.
        var parts = new List<string>
        {
            "gold=" + d.GetCurrency(CurrencyType.Gold),
            "diamond=" + d.GetCurrency(CurrencyType.Diamond),
        };
        foreach (var e in d.GetEquipDebris()) parts.Add($"shard:{e.EquipDeployId}/q{e.Quality}/t{e.EquipType}x{e.Amount}");
        foreach (var e in d.EquipInfoList) parts.Add($"equip:{e.EquipId}={e.EquipDeployId}/t{e.EquipType}/q{e.Quality}/L{e.Level}");
        // Each attribute id is followed by L when its stored value is true and U when it is false.
        foreach (var s in d.SkinInfoList)
            parts.Add($"skin:{s.SkinID}/h{s.HeroID}/{string.Join(";", s.PrppertyDic!.Select(p => p.Key + (p.Value ? "L" : "U")))}");
        foreach (var id in new[] { 10300, 10400 })
        {
            var hero = d.GetUnlockedPlayerInfo(id);
            if (hero != null) parts.Add($"hero:{id}/L{hero.level}/skill{hero.bigSkillLevel}/skin{hero.SkinID}/shards{hero.currentUpgradeDebris}");
        }

        // Shards of a hero still locked are kept in a separate record, so it is read only while
        // 10400 has no unlocked one.
        int lockedShards = d.GetUnlockedPlayerInfo(10400) is null ? d.GetNotUnlockedPlayerInfo(10400).currentUpgradeDebris : 0;
        if (lockedShards > 0) parts.Add("lockedShards:10400x" + lockedShards);
        foreach (var a in d.GetAllAccelerator(9).Concat(d.GetAllAccelerator(10))) parts.Add($"acc:{a.Id}/t{a.Type}x{a.Amount}");
        foreach (var g in new[] { GeneDebrisType.Attack, GeneDebrisType.Defense, GeneDebrisType.Auxiliary })
        {
            int n = d.GetGeneDebrisAmount(g);
            if (n > 0) parts.Add($"gene:{(int)g}x{n}");
        }

        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(1, 0, 500, "gold=500 diamond=0")]
    [InlineData(2, 0, 20, "gold=0 diamond=20")]
    [InlineData(3, 5001, 7, "gold=0 diamond=0 shard:1001/q3/t1x7")]
    [InlineData(4, 5002, 9, "gold=0 diamond=0 lockedShards:10400x9")]
    [InlineData(5, 1001, 3, "gold=0 diamond=0 equip:101=1001/t1/q3/L1 equip:102=1001/t1/q3/L1 equip:103=1001/t1/q3/L1")]
    [InlineData(6, 301, 1, "gold=0 diamond=0 skin:301/h10300/201U")]
    [InlineData(7, 10300, 1, "gold=0 diamond=0 hero:10300/L1/skill1/skin0/shards0")]
    [InlineData(9, 7001, 2, "gold=0 diamond=0 acc:7001/t9x2")]
    [InlineData(10, 7002, 4, "gold=0 diamond=0 acc:7002/t10x4")]
    [InlineData(11, 0, 5, "gold=0 diamond=0 gene:92001x5")]
    [InlineData(12, 0, 6, "gold=0 diamond=0 gene:92002x6")]
    [InlineData(13, 0, 7, "gold=0 diamond=0 gene:92003x7")]
    [InlineData(8, 1001, 3, "gold=0 diamond=0")]
    [InlineData(14, 1001, 3, "gold=0 diamond=0")]
    public void Each_reward_type_grants_its_item(int type, int id, int amount, string expected)
    {
        using var f = Build();
        // An amount of 3 for type 5 creates three items with their own ids, 101 to 103, not one
        // stack. Shards of type 3 take quality 3 from weapon 1001, not quality 1 from the prop.
        // Types 8 and 14 change nothing.
        CommonUtility.Rewarded(new RewardItemInfo(type, id, amount), "test reward", 2);
        Assert.Equal(expected, State(f.DataCenter));
    }

    [Fact]
    public void A_reward_is_saved_once_and_survives_a_reload()
    {
        using var f = Build();
        // Taken after Build, so only refreshes caused by the grant are counted.
        int saves = f.Profile.RedTag.RefreshCalls;
        CommonUtility.Rewarded(new RewardItemInfo(5, 1001, 3), "test reward", 2);
        // Three items are added but the profile is refreshed once, so saving belongs after the
        // loop and not inside it.
        Assert.Equal(saves + 1, f.Profile.RedTag.RefreshCalls);

        var reopened = f.Profile.Reopen();
        Assert.Contains("\"EquipId\":103", reopened.GetString(DataCenterKey.EquipInfoList), StringComparison.Ordinal);
        // The last id given out is saved too; without it, ids could repeat after a reload.
        Assert.Equal(103, reopened.GetInt(DataCenterKey.EquipIDFollow));
    }

    [Fact]
    public void A_gold_and_diamond_list_grants_both_with_the_currency_reason()
    {
        using var f = Build();
        // Each cell is read as type, id, amount, so these are 500 gold and 20 diamonds.
        var list = CommonUtility.ParseRewardItemInfo(new IReadOnlyList<int>[] { new[] { 1, 0, 500 }, new[] { 2, 0, 20 } });
        CommonUtility.GotRewardedItemList(list, "结算", 2);

        Assert.Equal(500, f.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Equal(20, f.DataCenter.GetCurrency(CurrencyType.Diamond));
        var got = f.Analytics.Calls.Where(c => c.Name == "get_coins").ToList();
        Assert.Equal(2, got.Count);
        // The reason text passed to the grant is translated to "mission" for both currencies; it
        // is not sent as written.
        Assert.All(got, c => Assert.Equal("mission", c.Labels["method"]));
    }

    [Fact]
    public void A_reward_list_merges_entries_of_the_same_type_and_id_and_saves_once()
    {
        using var f = Build();
        int saves = f.Profile.RedTag.RefreshCalls;
        // Entries merge by type and id together: gold becomes 100 + 150 = 250 and shard 5001
        // becomes 2 + 5 = 7, while 5002 stays alone.
        var list = new List<RewardItemInfo>
        {
            new(1, 0, 100), new(3, 5001, 2), new(1, 0, 150), new(3, 5001, 5), new(4, 5002, 1),
        };
        CommonUtility.GotRewardedItemList(list, "结算", 2);

        Assert.Equal(saves + 1, f.Profile.RedTag.RefreshCalls);
        Assert.Equal("gold=250 diamond=0 shard:1001/q3/t1x7 lockedShards:10400x1", State(f.DataCenter));
        // One event with the sum of 250 shows that merging happens before granting, not merely in
        // the final balance.
        Assert.Single(f.Analytics.Calls, c => c.Name == "get_coins");
        Assert.Equal("250", f.Analytics.Calls.Single(c => c.Name == "get_coins").Labels["coin_num"]);
        // The merge must work on its own entries: the caller's list keeps its five original
        // amounts.
        Assert.Equal(new[] { 100, 2, 150, 5, 1 }, list.Select(r => r.Amount));
    }

    [Fact]
    public void An_owned_skin_or_unlocked_hero_granted_again_keeps_its_progress()
    {
        using var f = Build();
        // These attributes differ from the 201U that a fresh grant of skin 301 produces, so an
        // overwrite would be visible.
        f.DataCenter.UpdateSkinInfo(new SkinInfo { SkinID = 301, HeroID = 10300, PrppertyDic = new() { [202] = true, [203] = false } }, "test");
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 7, bigSkillLevel = 3 });

        // False tells the caller that nothing was granted, because the skin is already owned; the
        // unlocked hero below is treated alike.
        Assert.False(CommonUtility.Rewarded(new RewardItemInfo(6, 301, 1), "again", 2));
        Assert.False(CommonUtility.Rewarded(new RewardItemInfo(7, 10300, 1), "again", 2));
        Assert.Equal("gold=0 diamond=0 skin:301/h10300/202L;203U hero:10300/L7/skill3/skin0/shards0", State(f.DataCenter));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 0, -50)]
    [InlineData(5, 1001, -3)]
    public void A_reward_without_a_positive_amount_grants_nothing(int type, int id, int amount)
    {
        using var f = Build();
        // Starting with 100 gold makes a wrongly applied -50 visible as 50.
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 100, 0);
        Assert.False(CommonUtility.Rewarded(new RewardItemInfo(type, id, amount), "test", 2));
        Assert.Equal("gold=100 diamond=0", State(f.DataCenter));
    }

    [Theory]
    [InlineData(3, 9999)]
    [InlineData(4, 9999)]
    [InlineData(5, 9999)]
    [InlineData(6, 9999)]
    [InlineData(7, 9999)]
    public void A_reward_whose_row_is_missing_is_logged_and_grants_nothing(int type, int id)
    {
        using var f = Build();
        // Id 9999 is in none of the loaded tables. The grant must stop before touching the profile
        // and report the problem through the log, not by throwing.
        Assert.False(CommonUtility.Rewarded(new RewardItemInfo(type, id, 1), "test", 2));
        Assert.Equal("gold=0 diamond=0", State(f.DataCenter));
        Assert.True(f.Logged(LogLevel.Error, "is not granted"));
    }

    [Fact]
    public void A_reward_cell_with_fewer_than_three_numbers_is_a_data_error()
    {
        // The valid first cell does not save the list: one short cell makes the whole parse throw.
        Assert.Throws<FormatException>(() => CommonUtility.ParseRewardItemInfo(new IReadOnlyList<int>[] { new[] { 1, 0, 5 }, new[] { 2, 0 } }));
        // Numbers after the third are ignored, so the 99 has no effect.
        var parsed = CommonUtility.ParseListInt(new[] { 5, 1001, 2, 99 });
        Assert.Equal((5, 1001, 2), (parsed.Type, parsed.Id, parsed.Amount));
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 7)]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    public void Commodity_item_types_map_to_reward_types(int itemType, int rewardType)
    {
        // Commodity item types and reward types are numbered differently, for example 2 becomes 4
        // and only 3 stays the same. A type outside 2 to 6 gives 0.
        Assert.Equal(rewardType, CommonUtility.ShopCommoditiesItemType_To_RewardItemInfoType(itemType));
    }

    [Theory]
    [InlineData(2, 5002, 4, "gold=0 diamond=0 lockedShards:10400x4")]
    [InlineData(3, 5001, 6, "gold=0 diamond=0 shard:1001/q1/t1x6")]
    [InlineData(4, 6001, 1, "gold=0 diamond=0 equip:101=6001/t7/q2/L1")]
    [InlineData(5, 301, 1, "gold=0 diamond=0")]
    public void A_box_commodity_grants_by_item_type_with_the_prop_quality(int itemType, int commodityType, int num, string expected)
    {
        using var f = Build();
        f.Rows<DRVexilShopCommodities>((1, new { ItemType = itemType, CommodityType = commodityType, CommodityNum = num }));
        var row = CommonUtility.GetShopCommodities(1)!;
        // Shards bought this way keep the prop's quality 1, whereas Rewarded gives the same prop
        // the weapon's quality 3. Item type 5 grants nothing here.
        CommonUtility.ShopGetGoods(row);
        Assert.Equal(expected, State(f.DataCenter));
        // The conversion is separate from the grant: item type 5 still becomes reward type 6
        // although ShopGetGoods left the profile unchanged.
        var asReward = CommonUtility.ShopCommodities_To_RewardItemInfo(row);
        Assert.Equal((CommonUtility.ShopCommoditiesItemType_To_RewardItemInfoType(itemType), commodityType, num), (asReward.Type, asReward.Id, asReward.Amount));
    }

    [Fact]
    public void Item_names_in_the_analytics_are_localised()
    {
        using var f = Build();
        var loc = f.Framework.AddComponent<Vexil.Engine.Framework.Localization.LocalizationComponent>();
        // WeaponName holds a localization key, so the text has to be registered before the grant
        // sends its event.
        loc.AddRawString("Weapon.Rifle", "Rifle");
        CommonUtility.Rewarded(new RewardItemInfo(5, 1001, 1), "sign in", 2);
        var call = f.Analytics.Calls.Single(c => c.Name == "get_item");
        Assert.Equal("Rifle", call.Labels["item_name"]);
        Assert.Equal("sign in", call.Labels["method"]);
    }
}
