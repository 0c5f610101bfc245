/*
 * Covers how the profile keeps its values in the settings store: defaults for missing or mistyped
 * entries, the exact text written for numbers and records, the reload of every list, and batches.
 * Outside a batch each setter saves at once, and it refreshes the red dots as soon as these are
 * initialised. Inside a batch, saves, refreshes and events wait for the commit, and leaving
 * without one restores the earlier state. Many tests read the result through `Reopen` or a second
 * fixture, so they see what reached the file and not what the component still holds in memory.
 */
using Vexil.Engine.Core;
using VexilGame.Sniper;

namespace VexilGame.Tests.Profile;

public class ProfileStoreTests
{
    [Fact]
    public void FreshProfileDefaults()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        // Loading succeeds although nothing has been saved yet; a missing file counts as an empty
        // profile, not as a failure.
        Assert.True(f.Setting.Load());
        Assert.True(dc.IsFirstRun);
        Assert.Equal(new List<int> { 0, 0, 0, 0, 0, 0 }, dc.WearEquipList);
        Assert.Equal(5, dc.SniperTodayTicketNumber);
        Assert.Equal(1001, dc.SniperCurrentStageId);
        Assert.Equal(-1, dc.NowSupplyID);
        Assert.Equal("", dc.APIUserId);
        Assert.False(dc.IsSDKPayNoAds);
        // The two times have no fixed default and fall back to the current time of the fixture's
        // clock.
        Assert.Equal(f.Clock.NowSeconds, dc.SumRefreshTime);
        Assert.Equal(f.Clock.NowSeconds, dc.OnDayLoadingTime);
        Assert.Empty(dc.SniperStageRewardReceiveInfo);
        // Must stay ahead of the `ChapterId` read. The defaults above are silent, whereas reading
        // the missing chapter returns 0 and logs a warning.
        Assert.Equal(0, f.Log.Count(LogLevel.Warning));
        Assert.Equal(0, dc.ChapterId);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Setting 'Chapter' is not exist.");
    }

    [Fact]
    public void EverySetterSavesAndRefreshesRedDotsOnceInitialised()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.IsUnlockHeroBT = true;
        Assert.Equal(1, f.Setting.SaveCount);
        // The save has happened, but the red dots are not initialised yet, so no refresh is
        // counted.
        Assert.Equal(0, f.RedTag.RefreshCount);
        f.RedTag.Init();
        dc.MapNumber = 3;
        Assert.Equal(2, f.Setting.SaveCount);
        Assert.Equal(1, f.RedTag.RefreshCount);
        var saved = f.Reopen();
        Assert.True(saved.GetBool("IsUnlockHeroBT"));
        Assert.Equal(3, saved.GetInt("MapNumber"));
    }

    [Fact]
    public void DoublesAreInvariantTextAndTwoDecimalKeysKeepTwoDecimals()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // French uses a comma as decimal separator, so text written or parsed with the current
            // culture would fail the checks below.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
            using var f = new ProfileFixture();
            f.DataCenter.SumRefreshTime = 1700000000.456;
            f.DataCenter.ShopBoxTime = 1700000123.25;
            Assert.Equal("1700000000.46", f.Setting.GetString("SumRefreshTime"));
            Assert.Equal("1700000123.25", f.Setting.GetString("ShopBoxTime"));
            // The value is rounded when it is stored, from .456 to .46, so the getter returns less
            // precision than was set.
            Assert.Equal(1700000000.46, f.DataCenter.SumRefreshTime);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void WrongTypedValuesReadAsDefaultsWithWarnings()
    {
        using var f = new ProfileFixture();
        f.Setting.SetString("SniperTodayTicketNumber", "five");
        f.Setting.SetString("ShopBoxTime", "soon");
        f.Setting.SetString("WearEquipList", "{\"a\":1}");
        f.Setting.SetString("EquipInfoList", "[1,2,3]");
        f.Setting.SetString("UnlockedChapterInfoList", "[{\"ChapterID\":\"x\"}]");
        // A null entry is dropped and a record with a null dictionary is kept, so one skin
        // remains. This list is therefore not among the keys that must log a wrong type below.
        f.Setting.SetString("SkinInfoList", "[null,{\"SkinID\":5,\"HeroID\":1,\"PrppertyDic\":null}]");
        var dc = f.DataCenter;
        Assert.Equal(5, dc.SniperTodayTicketNumber);
        Assert.Equal(0, dc.ShopBoxTime);
        Assert.Equal(new List<int> { 0, 0, 0, 0, 0, 0 }, dc.WearEquipList);
        // Mistyped lists don't fail the load; each one simply comes back empty.
        Assert.True(dc.Load());
        Assert.Empty(dc.GetEquipInfos());
        Assert.Null(dc.GetUnlockChapterInfo(1));
        Assert.Single(dc.SkinInfoList);
        Assert.True(dc.SkinIsUnlock(5));
        foreach (var key in new[] { "SniperTodayTicketNumber", "ShopBoxTime", "WearEquipList", "EquipInfoList", "UnlockedChapterInfoList" })
            Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'" + key + "'") && l.Message.Contains("wrong type"));
    }

    [Fact]
    public void RecordsSaveAsJsonWithFieldNamesInOrder()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateSkinInfo(new SkinInfo { SkinID = 3, HeroID = 10300, PrppertyDic = new Dictionary<int, bool> { [1001] = true, [1002] = false } }, "test");
        dc.AddGeneDebris(GeneDebrisType.Attack, 5, "test");
        dc.AddEquip(new EquipInfo { EquipId = 1, EquipDeployId = 2001, Quality = 2, EquipType = 1, Level = 1 }, "m", "n");
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 7, NextId = 8, IsUnLock = true, Level = 0, MaxLevel = 5, Type = 1 });
        dc.UpdateSendTaskList(new SendTaskInfo { TaskID = 4, TaskPlan = 1, FinishTime = 0 });
        dc.AddAccelerator(new AcceleratorInfo { Id = 50, Type = 9, Amount = 2 });
        dc.SniperStageRewardReceiveInfo = new List<SniperStageRewardReceiveInfo> { new() { StageId = 1, State = 1 } };
        var s = f.Reopen();
        // These strings are the stored format, so renaming or reordering a field breaks the match.
        // Dictionary keys of type `int` become JSON strings, as in `"1001":true`.
        Assert.Equal("[{\"SkinID\":3,\"HeroID\":10300,\"PrppertyDic\":{\"1001\":true,\"1002\":false}}]", s.GetString("SkinInfoList"));
        // The enum is stored as its number, 92001, so changing the value of a member would orphan
        // debris already saved.
        Assert.Equal("[{\"DebrisType\":92001,\"Amount\":5}]", s.GetString("GeneDebrisInfoList"));
        Assert.Equal("[{\"EquipId\":1,\"EquipDeployId\":2001,\"Quality\":2,\"EquipType\":1,\"Level\":1}]", s.GetString("EquipInfoList"));
        // Fields that were not set, such as `ResearchEndTime`, are still written with their
        // default values.
        Assert.Equal("[{\"Id\":7,\"NextId\":8,\"IsUnLock\":true,\"Level\":0,\"MaxLevel\":5,\"Type\":1,\"ResearchEndTime\":0,\"IsCurrentResearch\":false}]", s.GetString("TechnologyResearchData"));
        Assert.Equal("[{\"TaskID\":4,\"TaskPlan\":1,\"FinishTime\":0}]", s.GetString("NowSendTaskList"));
        Assert.Equal("[{\"Id\":50,\"Type\":9,\"Amount\":2}]", s.GetString("AcceleratorList"));
        Assert.Equal("[{\"StageId\":1,\"State\":1}]", s.GetString("SniperStageRewardReceiveInfo"));
        Assert.True(s.HasSetting("Setting.Language") == false);
    }

    [Fact]
    public void LoadRebuildsEveryListFromTheFile()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 10300, level = 1 });
        dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 2001 }, "m", "n");
        dc.AddEquipDebris(new EquipDebrisInfo { EquipDeployId = 2001, Quality = 1, Amount = 3 }, "m");
        dc.AddUnlockChapterInfo(1001);
        dc.AddGeneDebris(GeneDebrisType.Defense, 9, "m");
        dc.UpdateSkinInfo(new SkinInfo { SkinID = 9, HeroID = 10300 }, "m");

        // A second fixture starts with nothing in memory, so everything asserted below can only
        // come from the copied file.
        using var g = new ProfileFixture();
        File.Copy(f.Setting.FilePath, g.Setting.FilePath, true);
        Assert.True(g.Setting.Load());
        Assert.True(g.DataCenter.Load());
        var d2 = g.DataCenter;
        Assert.True(d2.IsPlayerUnlock(10300));
        Assert.Equal(1, Assert.Single(d2.GetEquipInfos()).EquipId);
        Assert.Equal(3, d2.GetEquipDebrisAmount(new EquipInfo { EquipDeployId = 2001, Quality = 1 }));
        Assert.True(d2.IsChapterUnlock(1001));
        Assert.Equal(9, d2.GetGeneDebrisAmount(GeneDebrisType.Defense));
        Assert.True(d2.SkinIsUnlock(9));
        // The counter is saved as well: the first profile handed out 1, so the next id is 2 and
        // can't collide with the loaded equipment.
        Assert.Equal(2, d2.GetEquipIDFollow());
    }

    [Fact]
    public void EquipIdsStartFromZeroBeforeLoadAndFrom100WhenMissing()
    {
        using var f = new ProfileFixture();
        // `GetEquipIDFollow` raises the counter and returns the new value, while the property
        // `EquipIDFollow` only reads the last one handed out.
        Assert.Equal(1, f.DataCenter.GetEquipIDFollow());
        Assert.Equal(1, f.DataCenter.EquipIDFollow);
        Assert.Equal(2, f.DataCenter.GetEquipIDFollow());
        using var g = new ProfileFixture();
        // `Load` sets a missing counter to 100, so the first id after it is 101 instead of 1.
        Assert.True(g.DataCenter.Load());
        Assert.Equal(101, g.DataCenter.GetEquipIDFollow());
    }

    [Fact]
    public void PayNoAdsFiresItsEvent()
    {
        using var f = new ProfileFixture();
        f.DataCenter.IsSDKPayNoAds = true;
        Assert.True(f.DataCenter.IsSDKPayNoAds);
        Assert.Equal(DataCenterUpdatePayNoAdsEventArgs.EventId, Assert.Single(f.Events.FiredIds));
    }

    [Fact]
    public void BatchSavesOnceAndFiresAfterCommit()
    {
        using var f = new ProfileFixture();
        f.RedTag.Init();
        var dc = f.DataCenter;
        using (var batch = dc.BeginBatch())
        {
            dc.ChangeCurrency(CurrencyType.Gold, 100, 2);
            dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 2001 }, "m", "n");
            dc.IsUnlockEquipBT = true;
            // Nothing is written or fired while the batch is open, although three changes have
            // been made.
            Assert.Equal(0, f.Setting.SaveCount);
            Assert.Empty(f.Events.FiredIds);
            // Has to be called before the batch is disposed; a batch that ends without it is
            // rolled back.
            batch.Commit();
        }

        Assert.Equal(1, f.Setting.SaveCount);
        Assert.Equal(1, f.RedTag.RefreshCount);
        // The single event belongs to the currency change; adding equipment and setting the flag
        // fire none.
        Assert.Single(f.Events.FiredIds);
        var saved = f.Reopen();
        Assert.Equal(100, saved.GetInt("Currency.Gold"));
        Assert.True(saved.GetBool("IsUnlockEquipBT"));
    }

    [Fact]
    public void FailedBatchRollsEverythingBack()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.ChangeCurrency(CurrencyType.Gold, 10, 0);
        dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 1 }, "m", "n");
        var before = File.ReadAllBytes(f.Setting.FilePath);
        int saves = f.Setting.SaveCount;
        int events = f.Events.FiredIds.Count;

        // The explicit `void` return type is needed because a lambda that only throws would also
        // fit the overloads of `Throws` that take a function.
        Assert.Throws<InvalidOperationException>(void () =>
        {
            // The exception leaves the scope before any `Commit`, so disposing the batch on the
            // way out triggers the rollback.
            using var batch = dc.BeginBatch();
            dc.ChangeCurrency(CurrencyType.Gold, 500, 2);
            dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 2 }, "m", "n");
            dc.IsUnlockShopBT = true;
            throw new InvalidOperationException("half done");
        });

        Assert.Equal(saves, f.Setting.SaveCount);
        Assert.Equal(events, f.Events.FiredIds.Count);
        Assert.Equal(before, File.ReadAllBytes(f.Setting.FilePath));
        // The rollback covers the values in memory as well as the file: the gold is 10 again, not
        // 510, and only the first equipment remains.
        Assert.Equal(10, dc.GetCurrency(CurrencyType.Gold));
        Assert.Single(dc.GetEquipInfos());
        Assert.False(dc.IsUnlockShopBT);
        // The batch had already taken id 2. Rolling back returns the counter to 1, so the same id
        // is handed out again.
        Assert.Equal(2, dc.GetEquipIDFollow());
        Assert.True(f.Logged(LogLevel.Error, "rolled back"));
    }

    [Fact]
    public void NestedBatchesSaveOnceAtTheOutermostEnd()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        dc.RunBatch(() =>
        {
            dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = 1, level = 1 });
            dc.PlayerAddDebris(1, 5, "m", "n");
            dc.PlayerLevelUp(1);
        });
        // `RunBatch` commits by itself when the action returns, so the three updates inside it end
        // in one save.
        Assert.Equal(1, f.Setting.SaveCount);
        Assert.Equal(2, dc.GetUnlockedPlayerInfo(1)!.level);
    }
}
