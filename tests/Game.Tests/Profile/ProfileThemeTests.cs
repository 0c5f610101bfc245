/*
 * Pins down how the profile's DataCenter stores heroes, equipment, progress, home-base data and
 * shop data, and what it reports while doing so. Each test builds its own ProfileFixture, changes
 * the profile through DataCenter, then compares returned values with log lines, analytics calls,
 * fired events or the save counter. Reading through Reopen shows what reached the settings file
 * rather than what is held in memory. Many tests clear the analytics or note a count after their
 * setup steps, so that the assertions measure just the step under test; new steps belong after
 * that point.
 */
using Vexil.Engine.Core;
using VexilGame.Sniper;

namespace VexilGame.Tests.Profile;

public class HeroProfileTests
{
    [Fact]
    public void UnlockAddsLockedFragmentsAndBecomesCurrent()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.PlayerAddDebris(10400, 30, "ads", "hero");
        // Fragments for a hero that is still locked raise no event, so the single event asserted
        // after the unlock must come from the unlock itself.
        Assert.Empty(f.Events.FiredIds);
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10400, level = 1, currentUpgradeDebris = 4 });
        // The 30 fragments gathered while locked are added to the 4 carried by the new record,
        // giving 34.
        Assert.Equal(34, dc.GetUnlockedPlayerInfo(10400)!.currentUpgradeDebris);
        Assert.Equal(10400, dc.CurrentPlayerId);
        // Unlocking reads the locked record without clearing it, so it still reports 30
        // afterwards.
        Assert.Equal(30, dc.GetNotUnlockedPlayerInfo(10400).currentUpgradeDebris);
        Assert.Equal(VexilUpgradeSucceedEventArgs.EventId, Assert.Single(f.Events.FiredIds));
        Assert.Contains(f.Analytics.Calls, c => c.Kind == "bonus" && c.Name == "英雄10400");
        Assert.Contains(f.Analytics.Calls, c => c.Kind == "api_level" && c.Labels["type"] == "13" && c.Labels["hero"] == "Hero10400");
        Assert.Contains("\"playerId\":10400,\"level\":1,\"bigSkillLevel\":0,\"bigSkillFragmentNum\":0,\"currentUpgradeDebris\":34,\"SkinID\":0", f.Reopen().GetString("UnlockedPlayerInfoList"));
    }

    /// <summary>
    /// Storing a hero that is already owned takes the level from the new record, here 5 down to 1,
    /// but keeps the 20 fragments and skin 77 of the stored one. The count stays at 1 because the
    /// record is replaced, not added.
    /// </summary>
    [Fact]
    public void StoringAnOwnedHeroKeepsFragmentsAndSkin()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1, level = 5, currentUpgradeDebris = 20 });
        // The getter hands out the stored record itself, so setting the skin on it is enough for
        // the next update to see 77.
        dc.GetUnlockedPlayerInfo(1)!.SkinID = 77;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1, level = 1, currentUpgradeDebris = 0, SkinID = 0 });
        var p = dc.GetUnlockedPlayerInfo(1)!;
        Assert.Equal((1, 20, 77), (p.level, p.currentUpgradeDebris, p.SkinID));
        Assert.Equal(1, dc.GetUnlockPlayerListCount());
    }

    [Fact]
    public void AddDebrisToUnlockedHeroFiresUpgrade()
    {
        using var f = new ProfileFixture();
        // The analytics bonus name is built from this prop id, not from the hero id: hero 1 is
        // reported with 4001.
        f.Tables.PropForPlayer[1] = 4001;
        f.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1, level = 1 });
        f.Analytics.Clear();
        // The unlock above may already have fired events, so the test compares against this
        // baseline instead of expecting a total of one.
        int before = f.Events.FiredIds.Count;
        f.DataCenter.PlayerAddDebris(1, 3, "mission", "frag");
        Assert.Equal(before + 1, f.Events.FiredIds.Count);
        Assert.Equal(3, f.DataCenter.GetUnlockedPlayerInfo(1)!.currentUpgradeDebris);
        Assert.Contains(f.Analytics.Calls, c => c.Name == "get_item" && c.Labels["item_type"] == "英雄碎片" && c.Labels["item_num"] == "3");
        Assert.Contains(f.Analytics.Calls, c => c.Kind == "bonus" && c.Name == "英雄碎片4001");
    }

    /// <summary>
    /// Spending exactly what is held is allowed and leaves 0; asking for 6 out of 5 throws and
    /// leaves the 5 untouched.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void RemoveFragments(int held, int remove, bool ok)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1, currentUpgradeDebris = held });
        if (ok)
        {
            dc.RemovePlayerDebris(1, remove);
            Assert.Equal(held - remove, dc.GetUnlockedPlayerInfo(1)!.currentUpgradeDebris);
        }
        else
        {
            var e = Assert.Throws<EngineException>(() => dc.RemovePlayerDebris(1, remove));
            Assert.Equal("数据中心移除角色碎片失败，ID为：1的角色碎片数量不足", e.Message);
            Assert.Equal(held, dc.GetUnlockedPlayerInfo(1)!.currentUpgradeDebris);
        }

        // A hero without a record throws a different message from a hero with too few fragments,
        // so the two causes can be told apart.
        var none = Assert.Throws<EngineException>(() => dc.RemovePlayerDebris(99, 1));
        Assert.Equal("数据中心移除角色碎片失败，未存储ID为：99的角色碎片", none.Message);
    }

    [Fact]
    public void GuideChapterAlwaysUsesTheGuideHero()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10500, level = 9 });
        // In chapter 900 the hero in use is 10300 at level 1, although the profile owns just 10500
        // at level 9. Moving to chapter 1001 brings the owned hero back, so the override depends
        // on the chapter and does not alter the stored heroes.
        dc.ChapterId = 900;
        var hero = dc.GetCurrentUsePlayerInfo()!;
        Assert.Equal((10300, 1, 1), (hero.playerId, hero.level, hero.bigSkillLevel));
        dc.ChapterId = 1001;
        Assert.Equal(9, dc.GetCurrentUsePlayerInfo()!.level);
    }

    [Fact]
    public void RegrantingAnOwnedSkinReplacesItSilently()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateSkinInfo(new SkinInfo { SkinID = 1, PrppertyDic = new() { [1001] = false } }, "buy");
        dc.UpdateSkinInfo(new SkinInfo { SkinID = 2 }, "buy");
        f.Analytics.Clear();
        // Granting skin 1 again drops the old record and appends the new one, which turns the
        // order 1, 2 into 2, 1. The property value changes to true, and no analytics call is made
        // for a skin already owned.
        dc.UpdateSkinInfo(new SkinInfo { SkinID = 1, PrppertyDic = new() { [1001] = true } }, "buy");
        Assert.Empty(f.Analytics.Calls);
        Assert.Equal(new[] { 2, 1 }, dc.SkinInfoList.Select(s => s.SkinID));
        Assert.True(dc.GetSkinInfo(1)!.PrppertyDic![1001]);
    }

    [Fact]
    public void GeneFragmentsStayAtZero()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddGeneDebris(GeneDebrisType.Attack, 100, "");
        // Removing the full 100 succeeds and leaves a record holding 0. The next removal therefore
        // fails for shortage, while Defense, which was never added, fails because it has no
        // record. Equipment fragments differ: their record disappears at zero.
        Assert.True(dc.RemoveGeneDebrisAmount(GeneDebrisType.Attack, 100));
        Assert.Equal(0, dc.GetGeneDebris(GeneDebrisType.Attack)!.Amount);
        Assert.False(dc.RemoveGeneDebrisAmount(GeneDebrisType.Attack, 1));
        Assert.True(f.Logged(LogLevel.Error, "数据中心移除基因碎片：92001失败！原因：碎片数量不足"));
        Assert.False(dc.RemoveGeneDebrisAmount(GeneDebrisType.Defense, 1));
        Assert.True(f.Logged(LogLevel.Error, "数据中心移除基因碎片：92002失败！原因：数据中心没有存储此条数据"));
    }

    [Fact]
    public void FragmentOverflowIsRefused()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        // The first add fills the amount to the largest int and is accepted; one more would wrap
        // to a negative number, so it is refused and the amount stays.
        dc.AddGeneDebris(GeneDebrisType.Auxiliary, int.MaxValue, "");
        dc.AddGeneDebris(GeneDebrisType.Auxiliary, 1, "");
        Assert.Equal(int.MaxValue, dc.GetGeneDebrisAmount(GeneDebrisType.Auxiliary));
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 3, currentUpgradeDebris = int.MaxValue - 1 });
        f.Analytics.Clear();
        // With one unit of room left, adding 2 is refused as a whole rather than filled up to the
        // limit, and no analytics call is made.
        dc.PlayerAddDebris(3, 2, "m", "n");
        Assert.Equal(int.MaxValue - 1, dc.GetUnlockedPlayerInfo(3)!.currentUpgradeDebris);
        Assert.Empty(f.Analytics.Calls);
        Assert.True(f.Log.Count(LogLevel.Error) >= 2);
    }
}

public class EquipmentProfileTests
{
    /// <summary>
    /// Records are keyed by weapon and quality together: 3 and 4 of quality 2 merge into 7, while
    /// quality 3 of the same weapon gets its own record, making two.
    /// </summary>
    [Fact]
    public void FragmentsMergeOnWeaponAndQuality()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 2001, Quality = 2, Amount = 3 }, "m");
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 2001, Quality = 2, Amount = 4 }, "m");
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 2001, Quality = 3, Amount = 1 }, "m");
        var list = dc.GetEquipDebris();
        Assert.Equal(2, list.Count);
        Assert.Equal(7, dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 2001, Quality = 2 }));
    }

    [Fact]
    public void RemovingFragments()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 7, Quality = 1, Amount = 4 }, "m");
        f.Analytics.Clear();
        // Three refusals follow: too few held, no such weapon, and a negative amount. Subtracting
        // -3 would have raised 4 to 7, so the amount is checked afterwards along with the absence
        // of analytics calls.
        Assert.False(dc.RemoveEquipDebris(7, 1, 10, "r"));
        Assert.True(f.Logged(LogLevel.Error, "当前装备碎片不够移除碎片失败装备配置ID：7"));
        Assert.False(dc.RemoveEquipDebris(8, 1, 1, "r"));
        Assert.True(f.Logged(LogLevel.Error, "当前装备碎片不存在移除碎片失败装备配置ID：8"));
        Assert.False(dc.RemoveEquipDebris(7, 1, -3, "r"));
        Assert.Equal(4, dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 7, Quality = 1 }));
        Assert.Empty(f.Analytics.Calls);
        // Taking the last 4 deletes the record instead of keeping it at zero, and the saved list
        // becomes an empty JSON array.
        Assert.True(dc.RemoveEquipDebris(7, 1, 4, "r"));
        Assert.Empty(dc.GetEquipDebris());
        Assert.Equal("[]", f.Reopen().GetString("EquipDebrisInfoS"));
        Assert.Contains(f.Analytics.Calls, c => c.Name == "cost_item" && c.Labels["item_type"] == "装备装备碎片");
    }

    [Fact]
    public void RemovalDebitsTheRecordOfTheGivenQualityOnly()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 7, Quality = 1, Amount = 2 }, "m");
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 7, Quality = 3, Amount = 10 }, "m");
        int Held(int quality) => dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 7, Quality = quality });

        // The quality-1 record comes first in the list; spending quality-3 fragments must not touch it.
        Assert.True(dc.RemoveEquipDebris(7, 3, 5, "r"));
        Assert.Equal(2, Held(1));
        Assert.Equal(5, Held(3));
        // Quality 3 holds enough even though the first record of the weapon does not.
        Assert.True(dc.RemoveEquipDebris(7, 3, 5, "r"));
        Assert.Equal(0, Held(3));
        Assert.Equal(2, Held(1));
        // A quality that has no record is a shortfall even when another quality of the weapon has plenty.
        Assert.False(dc.RemoveEquipDebris(7, 2, 1, "r"));
        // Quality 3 went 10, 5, 0 and its record is gone from the file; the refused quality 2
        // request left no trace, and quality 1 still has its 2.
        Assert.Equal("[{\"EquipDeployId\":7,\"Quality\":1,\"Amount\":2,\"EquipType\":0}]", f.Reopen().GetString("EquipDebrisInfoS"));
    }

    [Fact]
    public void AddedFragmentsAreCopiedNotTheCallersObject()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        var given = new EquipDebrisInfo { EquipDeployId = 7, Quality = 1, Amount = 3 };
        dc.AddEquipDebris(given, "m");
        // Changing the object after handing it over must not reach the profile; if the reference
        // had been stored, the amount would read 1000 here and 1001 after the next add.
        given.Amount = 1000;
        Assert.Equal(3, dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 7, Quality = 1 }));
        Assert.DoesNotContain(dc.GetEquipDebris(), d => ReferenceEquals(d, given));
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 7, Quality = 1, Amount = 1 }, "m");
        Assert.Equal(4, dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 7, Quality = 1 }));
    }

    /// <summary>
    /// Rows give the kind, the amount held, the amount added and whether it is accepted. Reaching
    /// int.MaxValue exactly is allowed. Two overflow cases are needed because the wrapped sums
    /// differ: int.MaxValue - 1 plus 2 wraps to int.MinValue, and int.MaxValue doubled wraps to -2.
    /// Adding -6 to 5 would give -1 without any overflow.
    /// </summary>
    public static TheoryData<string, int, int, bool> AmountGuards => new()
    {
        { "fragments", int.MaxValue - 1, 1, true },
        { "fragments", int.MaxValue - 1, 2, false },
        { "fragments", int.MaxValue, int.MaxValue, false },
        { "fragments", 5, -6, false },
        { "accelerators", int.MaxValue - 1, 1, true },
        { "accelerators", int.MaxValue - 1, 2, false },
        { "accelerators", int.MaxValue, int.MaxValue, false },
        { "accelerators", 5, -6, false },
    };

    [Theory]
    [MemberData(nameof(AmountGuards))]
    public void AddingBeyondTheRangeIsRefusedAndChangesNothing(string kind, int held, int add, bool accepted)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        int Amount() => kind == "fragments"
            ? dc.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 7, Quality = 2 })
            : dc.GetAccelerator(301)!.Amount;
        // Runs the same numbers through either add path, so fragments and accelerators are held to
        // one rule.
        void Add(int amount)
        {
            if (kind == "fragments") dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 7, Quality = 2, Amount = amount }, "m");
            else dc.AddAccelerator(new AcceleratorInfo { Id = 301, Type = 9, Amount = amount });
        }

        Add(held);
        f.Analytics.Clear();
        // Taken after the first add and before the second, so any extra save or changed text must
        // come from the add being judged.
        int saves = f.Setting.SaveCount;
        string stored = f.Reopen().GetString(kind == "fragments" ? "EquipDebrisInfoS" : "AcceleratorList")!;
        Add(add);
        if (accepted)
        {
            Assert.Equal(held + add, Amount());
            Assert.NotEmpty(f.Analytics.Calls);
            // Accepted rows end here; the checks below describe a refusal, which must leave the
            // amount, save count, file and analytics as they were.
            return;
        }

        Assert.Equal(held, Amount());
        Assert.Equal(saves, f.Setting.SaveCount);
        Assert.Equal(stored, f.Reopen().GetString(kind == "fragments" ? "EquipDebrisInfoS" : "AcceleratorList"));
        Assert.Empty(f.Analytics.Calls);
        Assert.True(f.Logged(LogLevel.Error, "change refused"));
    }

    [Fact]
    public void MainWeaponSwapFiresOnce()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.WearEquipList = new List<int> { 5, 0, 0, 0, 0, 0 };
        // Counts by event id so that other events fired by the profile cannot disturb the result.
        int fired() => f.Events.FiredIds.Count(i => i == VexilMainWeaponReplaceEventArgs.EventId);
        Assert.Equal(1, fired());
        dc.WearEquipList = new List<int> { 9, 0, 0, 0, 0, 0 };
        Assert.Equal(2, fired());
        // After the first slot goes from 5 to 9, this property holds the weapon that was replaced,
        // not the new one.
        Assert.Equal(5, dc.OnAMainWeaponID);
        dc.WearEquipList = new List<int> { 9, 0, 0, 0, 0, 0 };
        // Storing the same list again, or changing just the fourth slot, leaves the first slot at
        // 9 and fires nothing, so the count stays at 2.
        dc.WearEquipList = new List<int> { 9, 0, 0, 4, 0, 0 };
        Assert.Equal(2, fired());
    }

    /// <summary>
    /// A worn list must have exactly six slots when assigned. Other lengths are refused with an
    /// error naming the length, and the previous list stays in place without a save.
    /// </summary>
    [Theory]
    [InlineData(5, "数据中心：装备列表低于预期的长度！当前长度：5")]
    [InlineData(7, "数据中心：装备列表超出了预期的长度！当前长度：7")]
    [InlineData(0, "数据中心：装备列表低于预期的长度！当前长度：0")]
    public void WornListOfTheWrongLengthIsRefused(int length, string error)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.WearEquipList = new List<int> { 9, 0, 0, 4, 0, 0 };
        int saves = f.Setting.SaveCount;
        dc.WearEquipList = Enumerable.Range(1, length).ToList();
        Assert.True(f.Logged(LogLevel.Error, error));
        Assert.Equal(new List<int> { 9, 0, 0, 4, 0, 0 }, dc.WearEquipList);
        Assert.Equal(saves, f.Setting.SaveCount);
        // The one event comes from the valid assignment above. The refused lists of length 5 and 7
        // start with 1 instead of 9, so a swap check that ran before the length check would show
        // up here as a second event.
        Assert.Equal(1, f.Events.FiredIds.Count(i => i == VexilMainWeaponReplaceEventArgs.EventId));
    }

    /// <summary>
    /// Reading is more lenient than assigning: a stored list that is too short is padded with zeros
    /// to six slots, a longer one is cut after the sixth, and a warning is logged instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("[5,1,2]", new[] { 5, 1, 2, 0, 0, 0 })]
    [InlineData("[5,1,2,3,4,6,7,8]", new[] { 5, 1, 2, 3, 4, 6 })]
    [InlineData("[]", new[] { 0, 0, 0, 0, 0, 0 })]
    public void StoredWornListOfTheWrongLengthReadsAsSixSlots(string stored, int[] expected)
    {
        using var f = new ProfileFixture();
        // Writes the setting directly, since the property setter would refuse a list of this
        // length.
        f.Setting.SetString("WearEquipList", stored);
        var worn = f.DataCenter.WearEquipList;
        Assert.Equal(expected, worn);
        Assert.True(f.Logged(LogLevel.Warning, "Setting 'WearEquipList' holds"));
    }

    [Fact]
    public void EquipmentListIsCopiedAndRemovalFindsTheRecord()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        var a = new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 1 };
        dc.AddEquip(a, "m", "n");
        dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 2 }, "m", "n");
        var copy = dc.GetEquipInfos();
        // Removing from the returned list leaves the profile with both items, so callers have to
        // go through RemoveEquip to change it.
        copy.RemoveAt(0);
        Assert.Equal(2, dc.GetEquipInfos().Count);
        // An object that shares just the EquipId with a stored item is not accepted as that item;
        // the removal logs an error, and the overload taking the id does the work below.
        dc.RemoveEquip(new EquipInfo { EquipId = a.EquipId }, "r");
        Assert.True(f.Logged(LogLevel.Error, "要移除的装备不存在背包中"));
        dc.RemoveEquip(a.EquipId, "r");
        Assert.Null(dc.GetEquipInfo(a.EquipId));
        // Id 2 is the second value handed out by GetEquipIDFollow in this fresh profile, so this
        // raises the item that is left.
        dc.EquipUp(2);
        Assert.Equal(1, dc.GetEquipInfo(2)!.Level);
    }
}

public class ProgressProfileTests
{
    [Fact]
    public void HighestChapterIndexNeverFalls()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        f.Tables.ChapterIndex[5005] = 5;
        f.Tables.ChapterIndex[3003] = 3;
        f.Tables.ChapterIndex[6006] = 6;
        dc.AddUnlockChapterInfo(5005);
        // Unlocking index 3 after index 5 must not pull the highest index back; index 6 then
        // raises it.
        dc.AddUnlockChapterInfo(3003);
        Assert.Equal(5, dc.TheHighestChapterIndex);
        dc.AddUnlockChapterInfo(6006);
        Assert.Equal(6, dc.TheHighestChapterIndex);
        int saves = f.Setting.SaveCount;
        // Adding the same chapter again still writes the settings once, yet the file keeps a
        // single record for it.
        dc.AddUnlockChapterInfo(6006);
        Assert.Equal(saves + 1, f.Setting.SaveCount);
        var json = f.Reopen().GetString("UnlockedChapterInfoList")!;
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(json, "\"ChapterID\":6006"));
    }

    [Fact]
    public void ChapterProgressAndPass()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        f.Tables.ChapterIndex[1001] = 1;
        dc.AddUnlockChapterInfo(1001);
        dc.UpdateChapterInfoProgress(1001, 4);
        // The lookup goes by chapter index, not id, and reports the stored progress plus one: 4
        // reads as 5. An index without an unlocked chapter reads 0.
        Assert.Equal(5, dc.GetChapterProgressNumber(1));
        Assert.Equal(0, dc.GetChapterProgressNumber(2));
        dc.UpdateChapterInfoPass(1001);
        // Passing the chapter sets the flag and keeps the progress at 4. A chapter that was not
        // unlocked throws instead of being created.
        Assert.Equal("1001:4:True", dc.GetUnlockChapterInfo(1001)!.ToString());
        var e = Assert.Throws<EngineException>(() => dc.UpdateChapterInfoPass(2002));
        Assert.Equal("找不到保存的章节数据！chapterId = 2002", e.Message);
        Assert.True(dc.IsChapterUnlock2(1));
    }

    [Fact]
    public void GuideIdsAreKeptOnce()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddAccomplishGuideID(12);
        dc.AddAccomplishGuideID(12);
        // The second add of guide 12 is ignored entirely: it neither duplicates the entry nor logs
        // another line.
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Info && l.Message == "添加完成引导ID12");
        Assert.Equal(new List<int> { 12 }, dc.AccomplishGuideList);
        dc.RemoveAccomplishGuideID(12);
        Assert.Empty(dc.AccomplishGuideList);
        dc.AddYetShowSpecialEnemy(3);
        dc.AddYetShowSpecialEnemy(3);
        Assert.Equal(new List<int> { 3 }, dc.YetShowSpecialEnemyList);
    }

    /// <summary>
    /// IsAccomplishGuide has to follow each way the list can change: an add, a removal and a whole
    /// new list. A lookup kept beside the list and not refreshed on one of these paths would fail
    /// here.
    /// </summary>
    [Fact]
    public void A_finished_guide_step_is_answered_from_the_saved_list_as_it_changes()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        Assert.False(dc.IsAccomplishGuide(12));
        dc.AddAccomplishGuideID(12);
        Assert.True(dc.IsAccomplishGuide(12));
        Assert.False(dc.IsAccomplishGuide(13));
        dc.AddAccomplishGuideID(13);
        Assert.True(dc.IsAccomplishGuide(13));
        dc.RemoveAccomplishGuideID(12);
        Assert.False(dc.IsAccomplishGuide(12));
        // the whole list replaced at once
        dc.AccomplishGuideList = new List<int> { 40 };
        // Guide 13 was in the old list, so a false answer shows that assigning replaces the
        // entries instead of merging them.
        Assert.False(dc.IsAccomplishGuide(13));
        Assert.True(dc.IsAccomplishGuide(40));
    }

    [Fact]
    public void SniperRewardStates()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.SniperStageRewardReceiveInfo = new List<SniperStageRewardReceiveInfo> { new() { StageId = 1, State = 1 }, new() { StageId = 2, State = 3 } };
        // Refreshing moves state 1 to 2 and leaves state 3 alone; stage 9 has no entry and is
        // passed over without an exception or a new record.
        dc.RefreshSniperStageRewardReceiveState(1);
        dc.RefreshSniperStageRewardReceiveState(2);
        dc.RefreshSniperStageRewardReceiveState(9);
        Assert.Equal(new[] { 2, 3 }, dc.SniperStageRewardReceiveInfo.Select(s => s.State));
        Assert.False(dc.UpdateSniperStageRewardReceiveInfo(9, 2));
        Assert.True(dc.UpdateSniperStageRewardReceiveInfo(1, 3));
        dc.RefreshTicketNum();
        // The daily count is the table's number plus one, so the default 4 gives 5.
        Assert.Equal(f.Tables.SniperTickets + 1, dc.SniperTodayTicketNumber);
    }
}

public class HomeBaseProfileTests
{
    [Fact]
    public void RefreshTaskOffersNewTasks()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.NumberDispatched = 2;
        // Refreshing builds one task per id from the table, each with plan 1 and finish time 0,
        // and resets the dispatched count from 2 to 0.
        var tasks = dc.RefreshTask();
        Assert.Equal(new[] { 1, 2, 3 }, tasks.Select(t => t.TaskID));
        Assert.All(tasks, t => Assert.Equal((1, 0), (t.TaskPlan, t.FinishTime)));
        Assert.Equal(0, dc.NumberDispatched);
        tasks[0].FinishTime = 10000;
        tasks[0].TaskPlan = 2;
        dc.UpdateSendTaskList(tasks[0]);
        // The reduction is subtracted from the stored finish time, 10000 - 600 = 9400, and the new
        // value is both returned and saved. An unknown task returns 0 and logs an error.
        Assert.Equal(9400, dc.ReduceTaskTime(1, 600));
        Assert.Contains("\"TaskID\":1,\"TaskPlan\":2,\"FinishTime\":9400", f.Reopen().GetString("NowSendTaskList"));
        Assert.Equal(0, dc.ReduceTaskTime(77, 1));
        Assert.True(f.Logged(LogLevel.Error, "数据中心减少任务时间任务：77在数据中心不存在！"));
    }

    /// <summary>
    /// Two adds of one card merge into an amount of 2. The second removal empties the record and
    /// deletes it, so a third finds nothing and returns false.
    /// </summary>
    [Fact]
    public void LastCardRemovesItsRecord()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.AddAccelerator(new AcceleratorInfo { Id = 301, Type = 10, Amount = 1 });
        dc.AddAccelerator(new AcceleratorInfo { Id = 301, Type = 10, Amount = 1 });
        Assert.Equal(2, dc.GetAccelerator(301)!.Amount);
        Assert.True(dc.RemoveAcceleratorAmount(301, 1));
        Assert.True(dc.RemoveAcceleratorAmount(301, 1));
        Assert.Null(dc.GetAccelerator(301));
        Assert.False(dc.RemoveAcceleratorAmount(301, 1));
        Assert.True(f.Logged(LogLevel.Error, "数据中心移除加速卡失败：加速卡不存在或数量小于1"));
        // Two successful removals give two use calls; the refused third is not reported.
        Assert.Equal(2, f.Analytics.Calls.Count(c => c.Kind == "use" && c.Name == "加速卡301"));
    }

    [Fact]
    public void ResearchBonusesFollowResearchChanges()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        f.Tables.Research[7] = (55, new Dictionary<int, float> { [1] = 2.5f, [2] = 5f });
        // Level 0 counts as unlocked but not yet upgraded, so the bonuses are rebuilt as an empty
        // set and a warning is logged.
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 7, IsUnLock = true, Level = 0, MaxLevel = 2, Type = 1 });
        Assert.True(f.Logged(LogLevel.Warning, "没有科技实验室已经解锁且升级过的信息"));
        Assert.Empty(((ResearchBonusRecord)f.RunTime.m_additionalPropData).Entries);
        // The argument matches the record's Type 1, not its Id 7, and both getters return the same
        // stored object.
        Assert.Same(dc.GetUnlockResearchData(1), dc.GetOneResearchData(7));
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 7, IsUnLock = true, Level = 2, MaxLevel = 2, Type = 1 });
        // Storing level 2 rebuilds the bonuses at once, with talent 55 and the 5 from the level 2
        // row.
        Assert.Equal((55, true, 5f), Assert.Single(((ResearchBonusRecord)f.RunTime.TechnologyTalentInfo).Entries));
        // Having reached its MaxLevel of 2, the research is no longer returned as one to work on,
        // although it is still unlocked.
        Assert.Null(dc.GetUnlockResearchData(1));
        Assert.Null(dc.GetOneResearchData(8));
        Assert.True(f.Logged(LogLevel.Warning, "科技实验室列表中没有 id=8 的数据"));
    }

    [Fact]
    public void AddedCardsAreCopiedNotTheCallersObject()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        var given = new AcceleratorInfo { Id = 301, Type = 10, Amount = 1 };
        dc.AddAccelerator(given);
        given.Amount = 999;
        Assert.Equal(1, dc.GetAccelerator(301)!.Amount);
        var put = new AcceleratorInfo { Id = 302, Type = 9, Amount = 2 };
        // UpdateAcceleratorList is a second way in and has to copy as well, so changing the
        // caller's object to 50 leaves the stored 2.
        dc.UpdateAcceleratorList(put);
        put.Amount = 50;
        Assert.Equal(2, dc.GetAccelerator(302)!.Amount);
    }

    [Fact]
    public void ResearchWithoutTableRowsIsRefusedBeforeAnythingIsStored()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        f.Tables.Research[7] = (55, new Dictionary<int, float> { [1] = 2.5f });
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 7, IsUnLock = true, Level = 1, MaxLevel = 2, Type = 1 });
        // Keeps the reference, so the later Same check proves the bonuses were not rebuilt, not
        // even with equal contents.
        var bonusesBefore = f.RunTime.TechnologyTalentInfo;
        string stored = f.Reopen().GetString("TechnologyResearchData")!;
        int saves = f.Setting.SaveCount;

        // Level 2 of research 7 has no level row; research 8 has no row at all.
        Assert.Throws<EngineException>(() => dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 7, IsUnLock = true, Level = 2, MaxLevel = 2, Type = 1 }));
        Assert.Throws<EngineException>(() => dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 8, IsUnLock = true, Level = 1, MaxLevel = 2, Type = 1 }));

        // The table lookups have to succeed before the record is written. In the reverse order the
        // exception would leave research 7 stored at level 2 while the bonuses still held the
        // level 1 value of 2.5.
        Assert.Equal(1, dc.GetOneResearchData(7)!.Level);
        Assert.Null(dc.GetOneResearchData(8));
        Assert.Equal(stored, f.Setting.GetString("TechnologyResearchData"));
        Assert.Equal(saves, f.Setting.SaveCount);
        Assert.Same(bonusesBefore, f.RunTime.TechnologyTalentInfo);
        Assert.Equal((55, true, 2.5f), Assert.Single(((ResearchBonusRecord)f.RunTime.TechnologyTalentInfo).Entries));

        // A locked research or one at level 0 needs no level row and is stored.
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 8, IsUnLock = false, Level = 0, MaxLevel = 2, Type = 1 });
        Assert.NotNull(dc.GetOneResearchData(8));
    }

    [Fact]
    public void StoredResearchIsACopyOfTheGivenRecord()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        var given = new ResearchInfo { Id = 8, IsUnLock = false, Level = 0, MaxLevel = 2, Type = 1 };
        dc.UpdateTechnologyResearchData(given);
        // Raising the level and unlocking through the caller's object would grant research without
        // an update or a save; the stored record stays locked at level 0.
        given.Level = 2;
        given.IsUnLock = true;
        Assert.Equal(0, dc.GetOneResearchData(8)!.Level);
        Assert.Empty(dc.GetAllUnlockResearchData1List());
    }

    [Fact]
    public void RemainingHeroesAndSupplyDefaults()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1 });
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 2 });
        dc.NumberDispatched = 1;
        // Two unlocked heroes minus one dispatched leaves one available.
        Assert.Equal(1, dc.GetRemainingPlayerCount());
        Assert.Equal(-1, dc.NowSupplyID);
    }
}

public class ShopProfileTests
{
    [Fact]
    public void CooldownsTruncateTowardZero()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        double now = f.Clock.NowSeconds;
        dc.ShopBoxTime = now + 1000;
        Assert.Equal(1000, dc.GetShopBoxCDTime());
        f.Clock.NowSeconds = now + 1000.5;
        // Half a second past the end the difference is -0.5, which truncates to 0; rounding down
        // would give -1.
        Assert.Equal(0, dc.GetShopBoxCDTime());
        f.Clock.NowSeconds = now + 1010;
        // The remaining time is not clamped at zero, so callers see -10 once ten seconds have
        // passed since the end.
        Assert.Equal(-10, dc.GetShopBoxCDTime());
    }

    [Fact]
    public void MissingApiUserIdIsEmptyWithoutWarning()
    {
        using var f = new ProfileFixture();
        Assert.Equal("", f.DataCenter.APIUserId);
        f.DataCenter.APIUserId = "u-1";
        // Assigning the property writes the file straight away, since the reopened helper finds
        // the id without a separate save call.
        Assert.Equal("u-1", f.Reopen().GetString("APIUserId"));
        Assert.Equal(0, f.Log.Count(LogLevel.Warning));
    }
}
