/*
 * Checks the static lookup helpers of CommonUtility, which answer questions about chapters, guide
 * gates, unlocks, heroes, equipment and table rows, and the shortcuts that report analytics
 * events. Each test that needs game state builds its own RewardsFixture, fills table rows and
 * saved profile values through it, and then calls the helpers, which take no fixture argument and
 * read that state themselves. The setup therefore has to come before the call it is meant to
 * affect. Results are checked as return values, as log entries, or as the calls recorded by the
 * fixture's analytics.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Rewards;

public class LookupTests
{
    [Fact]
    public void Chapter_indexes_count_from_one_and_the_guide_chapter_is_zero()
    {
        using var f = new RewardsFixture();
        // OderIndex, not the row id, is the chapter's number: 1002 has index 2, and 900 with index
        // 0 is the guide chapter.
        f.Rows<DRVexilChapter>((900, new { OderIndex = 0 }), (1001, new { OderIndex = 1 }), (1002, new { OderIndex = 2 }));
        f.DataCenter.ChapterId = 900;
        Assert.Equal(0, CommonUtility.GetChapterIndex(900));
        // An id of 0 means the current chapter, so the answer follows DataCenter.ChapterId: 0
        // while it is 900, and 2 once it is 1002 below.
        Assert.Equal(0, CommonUtility.GetChapterIndex(0));
        Assert.True(CommonUtility.IsNewGuideChapter());
        Assert.Equal(2, CommonUtility.GetChapterIndex(1002));
        Assert.Equal(1002, CommonUtility.GetChapterID(2));
        Assert.Equal(1001, CommonUtility.ChapterGetStage(1)!.Id);
        // Passing true leaves out the index-0 guide chapter, while false keeps all three rows.
        Assert.Equal(new[] { 1001, 1002 }, CommonUtility.GetChapterList(true).Select(c => c.Id));
        Assert.Equal(3, CommonUtility.GetChapterList(false).Count);

        f.DataCenter.ChapterId = 1002;
        Assert.Equal(2, CommonUtility.GetChapterIndex(0));
        // An id without a row gives -1 rather than 0, because 0 is a real index, and the error log
        // names the id.
        Assert.Equal(-1, CommonUtility.GetChapterIndex(4444));
        Assert.True(f.Logged(LogLevel.Error, "4444"));
    }

    [Fact]
    public void A_chapter_plays_fixed_stages_until_it_is_passed()
    {
        using var f = new RewardsFixture();
        Assert.Equal(ChapterStageMode.FixedMode, CommonUtility.GetChapterStageMode(1001));
        f.DataCenter.AddUnlockChapterInfo(1001);
        // Unlocking alone does not switch the mode; only the pass recorded next does, so both
        // saved steps are tested apart.
        Assert.Equal(ChapterStageMode.FixedMode, CommonUtility.GetChapterStageMode(1001));
        f.DataCenter.UpdateChapterInfoPass(1001);
        Assert.Equal(ChapterStageMode.RandomMode, CommonUtility.GetChapterStageMode(1001));
    }

    [Theory]
    [InlineData(3, 0, 0, true)]   // a later chapter reached: open whatever the stages
    [InlineData(1, 9, 9, false)]  // an earlier chapter: closed
    [InlineData(2, 2, 3, true)]   // progress 2 + 1 = 3 and stage 3 reach StageNum 3
    [InlineData(2, 1, 3, false)]  // chapter progress short
    [InlineData(2, 5, 2, false)]  // stage number short
    public void A_guide_gate_opens_by_chapter_then_by_both_stage_numbers(int highest, int progress, int stageNumber, bool open)
    {
        using var f = new RewardsFixture();
        // Step 1400 asks for chapter 2 and stage 3. The helmet and second weapon checks below give
        // the same answer as this gate.
        f.Rows<DRGuide>((1400, new { ChapterIndex = 2, StageNum = 3 }));
        f.DataCenter.AddUnlockChapterInfo(1002);
        // Stored progress counts one behind the stage number, so 2 is compared as 3 and just meets
        // StageNum, while 1 becomes 2 and falls short.
        f.DataCenter.UpdateChapterInfoProgress(1002, progress);
        f.DataCenter.TheHighestChapterIndex = highest;
        f.DataCenter.StageNumber = stageNumber;
        // The list must be empty here: a finished step opens the gate by itself and would hide the
        // chapter and stage comparison.
        f.DataCenter.AccomplishGuideList = new List<int>();

        Assert.Equal(open, CommonUtility.GuideCondition(1400));
        Assert.Equal(open, CommonUtility.DetectionIsExecuteGuide(1400));
        Assert.Equal(open, CommonUtility.IsHelmetUnlock());
        Assert.Equal(open, CommonUtility.IsSecondWeaponUnlock());
    }

    [Fact]
    public void A_finished_step_opens_its_gate_but_never_runs_again()
    {
        using var f = new RewardsFixture();
        // Chapter 5 is out of reach in this setup, so the gate can only open through the finished
        // list.
        f.Rows<DRGuide>((1400, new { ChapterIndex = 5, StageNum = 3 }));
        f.DataCenter.AccomplishGuideList = new List<int> { 1400 };
        Assert.True(CommonUtility.IsFinishGuide(1400));
        Assert.True(CommonUtility.GuideCondition(1400));
        // Gate and execution part ways here: a finished step keeps its feature open but must not
        // start its guide a second time.
        Assert.False(CommonUtility.DetectionIsExecuteGuide(1400));
        Assert.False(CommonUtility.IsFinishGuide(0));
        // Step 777 has no guide row and is not finished, so the gate stays closed and nothing is
        // executed, without an exception.
        Assert.False(CommonUtility.GuideCondition(777));
        Assert.False(CommonUtility.DetectionIsExecuteGuide(777));
    }

    [Fact]
    public void The_unlock_all_switch_opens_every_equipment_slot()
    {
        using var f = new RewardsFixture();
        f.Rows<DRGuide>((1400, new { ChapterIndex = 5, StageNum = 3 }));
        f.DataCenter.AccomplishGuideList = new List<int>();
        // Checked before the switch exists, to show that the slot is closed by its gate and that
        // the component alone changes the result.
        Assert.False(CommonUtility.IsShoeUnlock());
        // The helpers are not handed this component; adding it to the fixture's world is enough
        // for them to find it.
        new GameObject(f.Core.World, "Test").AddComponent<VexilGame.Test.TestComponent>().IsUnlockAllStage = true;
        Assert.True(CommonUtility.IsClothesUnlock() && CommonUtility.IsHelmetUnlock() && CommonUtility.IsGloveUnlock()
            && CommonUtility.IsShoeUnlock() && CommonUtility.IsSecondWeaponUnlock());
    }

    [Fact]
    public void Menu_tabs_follow_their_saved_flags()
    {
        using var f = new RewardsFixture();
        f.DataCenter.IsUnlockHeroBT = true;
        f.DataCenter.IsUnlockShopBT = true;
        // Hero and Shop open through the flags set above. Level is open without a flag being set
        // here, while Equip, Home and None stay closed.
        Assert.Equal(new[] { false, true, false, true, false, true },
            new[] { ButtonSign.None, ButtonSign.Hero, ButtonSign.Equip, ButtonSign.Level, ButtonSign.Home, ButtonSign.Shop }
                .Select(CommonUtility.IsUnlockMenuBt));
    }

    [Fact]
    public void The_shop_refresh_fires_once_per_utc_day_at_utc_midnight_whatever_the_zone()
    {
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        // 2023-11-14 22:13:20 UTC is 2023-11-15 07:13:20 in UTC+9; local midnight of the 16th is 15:00 UTC on the 15th.
        using var f = new RewardsFixture(now: 1_700_000_000, zone: tokyo);
        var clock = f.Profile.Clock;
        // The last refresh is put exactly one day back, on 13 November UTC, so a refresh is due at
        // the starting time.
        f.DataCenter.SumRefreshTime = 1_700_000_000 - 86400;
        // A true result also records the refresh, which is why the same question asked again at
        // the same time returns false.
        Assert.True(CommonUtility.IsRefresh());
        Assert.False(CommonUtility.IsRefresh());

        // This midnight lies 6400 seconds after the start, far less than a day, so a rule based on
        // 24 elapsed hours would fail the check below.
        double nextUtcMidnight = new DateTimeOffset(2023, 11, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        clock.NowSeconds = nextUtcMidnight - 1;
        Assert.False(CommonUtility.IsRefresh());
        clock.NowSeconds = nextUtcMidnight;
        // It is 09:00 on the same local date in UTC+9, so comparing local dates would return false
        // here.
        Assert.True(CommonUtility.IsRefresh());
        Assert.False(CommonUtility.IsRefresh());

        // The local midnight of the same UTC day is no new day for the shop.
        clock.NowSeconds = new DateTimeOffset(2023, 11, 15, 15, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.False(CommonUtility.IsRefresh());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Daily_gift_flags_by_index(int index)
    {
        using var f = new RewardsFixture();
        CommonUtility.SetADailyRitual(index, true);
        Assert.True(CommonUtility.GetADailyRitual(index));
        Assert.Equal(index == 1, f.DataCenter.IsGetADailyRitual1);
        Assert.Equal(index == 2, f.DataCenter.IsGetADailyRitual2);
        // Any index other than 1 or 2 lands on the third flag, as 7 shows. Setter and getter must
        // share this fallback, or the read above would miss the write.
        Assert.Equal(index != 1 && index != 2, f.DataCenter.IsGetADailyRitual3);
    }

    [Fact]
    public void Hero_states_and_level_up_test()
    {
        using var f = new RewardsFixture();
        // Level rows are found by PlayerId and Level, not by row id. The cost of a level-up stands
        // on the row of the current level: 100 gold and 5 fragments to leave level 1.
        f.Rows<DRVexilPlayer>((10300, new { }), (10400, new { }), (10500, new { }))
            .Rows<DRVexilPlayerLevel>((1, new { PlayerId = 10300, Level = 1, Power = 10, ConsumeGold = 100, ItemNum = 5 }),
                (2, new { PlayerId = 10300, Level = 2, Power = 20 }), (3, new { PlayerId = 10400, Level = 1, ConsumeGold = 1 }));
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1 });
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 1 });
        f.DataCenter.CurrentPlayerId = 10300;
        // The states are 2 for the selected hero, 1 for one that is unlocked but not selected, 0
        // for one that is locked, and 3 for an id without a hero row.
        Assert.Equal(new[] { 2, 1, 0, 3 }, new[] { 10300, 10400, 10500, 10600 }.Select(CommonUtility.GetPlayerState));
        Assert.Equal(2, CommonUtility.GetMaxPlayerLevel(10300));
        // Uses the hero's saved level 1 and so reads Power 10; the next call names level 2 itself
        // and reads 20 although the hero has not reached it.
        Assert.Equal(10, CommonUtility.GetHeroCombatValue(10300));
        Assert.Equal(20, CommonUtility.GetHeroLevelCombatVilue(10300, 2));

        Assert.False(CommonUtility.GetHeroUpgrade(10300)); // no gold, no fragments
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 100, 0);
        Assert.False(CommonUtility.GetHeroUpgrade(10300)); // no fragments
        f.DataCenter.PlayerAddDebris(10300, 5, "test", "test");
        Assert.True(CommonUtility.GetHeroUpgrade(10300));
        // This hero's cost is only 1 gold and the balance covers it, so the missing next level is
        // what blocks the upgrade.
        Assert.False(CommonUtility.GetHeroUpgrade(10400)); // no level-2 row
        Assert.False(CommonUtility.GetHeroUpgrade(10500)); // locked
    }

    [Fact]
    public void Equipment_lists_and_level_up_test()
    {
        using var f = new RewardsFixture();
        // A level row's id is the deploy id plus the level: 1000 at level 1 takes its cost from
        // 1001 and needs 1002 to exist. For 3000 there is no 3002.
        f.Rows<DRVexilWeaponLevel>((1001, new { ConsumeGold = 50, ItemNum = 3 }), (1002, new { }), (3001, new { }));
        var rifle = f.Own(1, 1000, 1, level: 1, quality: 2);
        f.Own(2, 3000, 3);
        f.Own(3, 6000, 6);
        Assert.Null(CommonUtility.GetEquipInfos(7));
        Assert.Equal(new[] { 3 }, CommonUtility.GetEquipInfos(6)!.Select(e => e.EquipId));
        // The argument is not matched directly against the item's type: 2 returns the items of
        // types 1 and 3. An argument with no list, such as 7, gives null instead of an empty list.
        Assert.Equal(new[] { 1, 2 }, CommonUtility.GetEquipInfos(2)!.Select(e => e.EquipId));
        Assert.Equal((1000, 1), (CommonUtility.GetEquipDeployId(1), CommonUtility.GetEquipLevel(1)));
        // An unknown equip id reads as 0 for both values, so callers cannot rely on an exception.
        Assert.Equal((0, 0), (CommonUtility.GetEquipDeployId(99), CommonUtility.GetEquipLevel(99)));

        Assert.False(CommonUtility.GetEquipUp(rifle));
        f.DataCenter.ChangeCurrency(CurrencyType.Gold, 50, 0);
        // Shards are held per deploy id and quality; this stack matches the rifle in both, and 3
        // pieces just meet ItemNum 3.
        f.DataCenter.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 1000, Quality = 2, Amount = 3, EquipType = 1 }, "test");
        Assert.True(CommonUtility.GetEquipUp(rifle));
        Assert.False(CommonUtility.GetEquipUp(f.DataCenter.GetEquipInfo(2))); // no next level row
        Assert.False(CommonUtility.GetEquipUp(null));
    }

    [Fact]
    public void Row_lookups_log_or_throw_as_each_one_says()
    {
        using var f = new RewardsFixture();
        f.Rows<DRVexilSupply>((40, new { }), (41, new { }))
            .Rows<DRVexilShop>((10001, new { ShopNum = 7 }))
            .Rows<DRVexilShopCommodities>((1, new { ShopNum = 7 }), (2, new { ShopNum = 8 }), (3, new { ShopNum = 7 }))
            .Rows<DRVexilProp>((5001, new { PlayerId = 10300 }), (5002, new { PlayerId = 10300 }))
            .Rows<DRVexilWeapon>((1, new { WeaponType = 9 }), (2, new { WeaponType = 10 }), (3, new { WeaponType = 14 }), (4, new { WeaponType = 15 }))
            .Rows<DRVexilTalent>((1, new { Effect_Type = 5 }), (2, new { Effect_Type = 111 }), (3, new { Effect_Type = 111 }))
            .Rows<DRVexilSkinRefresh>((1, new { Consume_money = 9 }));

        // -1 asks for the first supply row instead of a row with that id.
        Assert.Equal(40, CommonUtility.GetSupply(-1)!.Id);
        Assert.Null(CommonUtility.GetSupply(42));
        Assert.True(f.Logged(LogLevel.Error, "没有ID为：42的补给礼包！"));
        Assert.Null(CommonUtility.GetShopCommodities(9));
        Assert.True(f.Logged(LogLevel.Error, "没有ID为：9的商品"));
        // The shop id is first turned into its ShopNum 7, and the commodities with that number are
        // returned, so row 2 with ShopNum 8 drops out.
        Assert.Equal(new[] { 1, 3 }, CommonUtility.GetShopCommoditiesList(10001).Select(r => r.Id));
        // Two props belong to this hero, and the first one wins.
        Assert.Equal(5001, CommonUtility.GetDRVexilProp(10300)!.Id);
        // The rows sit on both edges of the range: weapon types 10 and 14 count as special, 9 and
        // 15 do not.
        Assert.Equal(new[] { 2, 3 }, CommonUtility.GetSpecialGuns().Select(r => r.Id));
        // The scripted draw of 1 is an index into the special guns, rows 2 and 3, and so picks row
        // 3. The using block limits the override to this one assertion.
        using (GameRandom.Override(new ScriptedRandom().Ints(1))) Assert.Equal(3, CommonUtility.RandomSpecialGun()!.Id);
        Assert.Equal(2, CommonUtility.GetTalent2(111).Id);
        // Unlike the supply and commodity lookups, which log and return null, this one throws when
        // no talent has the effect type.
        Assert.Throws<EngineException>(() => CommonUtility.GetTalent2(116));
        Assert.Equal(9, CommonUtility.GetSkinRefresh()!.Consume_money);
        // A missing level row returns null and logs a warning rather than an error, so the level
        // checked by the next assertion matters.
        Assert.Null(CommonUtility.GetPlayerLevelInfo(10300, 4));
        Assert.True(f.Logged(LogLevel.Warning, "没找到对应的玩家等级数据! PlayerId:10300,PlayerLevel:4"));
    }

    [Fact]
    public void The_run_record_is_created_once_in_the_data_node()
    {
        using var f = new RewardsFixture();
        var info = CommonUtility.GetChapterChallengeInfo();
        info.Damage = 5;
        // Same instance, not an equal copy: changes made to the returned record, such as Damage,
        // stay in the stored run without a call to the setter.
        Assert.Same(info, CommonUtility.GetChapterChallengeInfo());
        var next = new ChapterChallengeInfo { Reason = "death" };
        CommonUtility.SetChapterChallengeInfo(next);
        Assert.Same(next, CommonUtility.GetChapterChallengeInfo());
        Assert.True(f.DataNode.HasData("ChapterChallengeData"));
    }
}

/// <summary>
/// Compares the exact event name and labels that the reporting shortcuts send, since these texts
/// are what the analytics side receives.
/// </summary>
public class AnalyticsShortcutTests
{
    [Fact]
    public void A_lost_run_reports_end_play_with_every_label_in_order()
    {
        using var f = new RewardsFixture();
        CommonUtility.SetChapterChallengeInfo(new ChapterChallengeInfo
        {
            Mission_mode = "普通", Mission_id = 3, Mission_name = "Dunes", Duration = 95, Eqpt__id1 = 1001, Eqpt__lev1 = 4, Eqpt__id6 = 9001,
            Eqpt__lev6 = 2, Damage = 12345, Skill_used = 2, Revive_num = 1, Enemy_name1 = "70001", Reward_id_List = "1,3,", Reward_num_List = "500,2,",
            Result = false, Reason = "death",
        });
        // Drops anything recorded during setup, so that Assert.Single counts the upload alone.
        f.Analytics.Clear();
        CommonUtility.UploadChapterChallenge();

        var call = Assert.Single(f.Analytics.Calls);
        Assert.Equal("end_play", call.Name);
        // Keys are compared as a sequence, so a moved label fails as well as a missing one. Fields
        // left unset above, such as enemy_name2, still get their label.
        Assert.Equal(new[]
        {
            "mission_mode", "mission_id", "mission_name", "duration",
            "eqpt__id1", "eqpt__lev1", "eqpt__id2", "eqpt__lev2", "eqpt__id3", "eqpt__lev3",
            "eqpt__id4", "eqpt__lev4", "eqpt__id5", "eqpt__lev5", "eqpt__id6", "eqpt__lev6",
            "damage", "skill_used", "revive_num", "enemy_name1", "enemy_name2", "reward_id_List", "reward_num_List", "result", "reason",
        }, call.Labels.Keys);
        // The bool Result is sent as a word and numbers are sent as text; an empty equipment slot
        // is reported as "0", not left out.
        Assert.Equal("failed", call.Labels["result"]);
        Assert.Equal("death", call.Labels["reason"]);
        Assert.Equal("12345", call.Labels["damage"]);
        Assert.Equal("1001", call.Labels["eqpt__id1"]);
        Assert.Equal("2", call.Labels["eqpt__lev6"]);
        Assert.Equal("0", call.Labels["eqpt__id2"]);
        Assert.Equal("普通", call.Labels["mission_mode"]);
    }

    [Theory]
    [InlineData(true, "succeed")]
    [InlineData(false, "failed")]
    public void An_advert_button_click_reports_click(bool result, string text)
    {
        using var f = new RewardsFixture();
        f.Analytics.Clear();
        CommonUtility.BramtiButtonClick("result", "double_reward", result);
        var call = Assert.Single(f.Analytics.Calls);
        Assert.Equal("click", call.Name);
        Assert.Equal(new[] { ("position", "result"), ("buttom_name", "double_reward"), ("result", text) },
            call.Labels.Select(p => (p.Key, p.Value)));
    }
}
