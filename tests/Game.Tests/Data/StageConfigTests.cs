/*
 * Covers how stage configurations are listed, loaded, cached, queried by chapter and parsed from
 * JSON. Setup creates a StageConfigComponent inside a GameDataFixture; tests then either write
 * asset files and advance frames until events appear in Seen, or add stages straight to the cache
 * with AddStageConfigInfo. Stage builds the minimal configurations they share.
 */
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Data;

public class StageConfigTests
{
    /// <summary>
    /// The defaults give an ordinary stage: type 1 and not a born stage. Type 2 is what the boss
    /// query looks for.
    /// </summary>
    private static StageConfigBetterInfo Stage(int id, int chapter, int type = 1, bool born = false)
    {
        var info = new StageConfigBetterInfo();
        info.BaseInfo.StageId = id;
        info.BaseInfo.ChapterId = chapter;
        info.BaseInfo.StageType = type;
        info.BaseInfo.IsBornStage = born;
        return info;
    }

    private static (GameDataFixture F, StageConfigComponent C) Setup()
    {
        var f = new GameDataFixture();
        var c = new GameObject(f.Core.World, "StageConfig").AddComponent<StageConfigComponent>();
        f.Frame();
        return (f, c);
    }

    [Fact]
    public void IdListKeepsTheNumericLinesInOrder()
    {
        // Lines are trimmed, so " -2 " and the carriage returns are accepted. The blank line, abc
        // and 1.5 are dropped because they are not whole numbers, and the rest keep their order.
        Assert.Equal(new[] { 1001, -2, 1003, 7 }, StageConfigBetterHelper.ParseIdList("1001\r\n\n -2 \nabc\n1003\r\n1.5\n7\n"));
        Assert.Empty(StageConfigBetterHelper.ParseIdList(""));
    }

    [Fact]
    public void ListAndStagesLoadThroughTheResourceComponent()
    {
        var (f, c) = Setup();
        // A deconstructed tuple element cannot be declared with using, so this second variable is
        // what disposes the fixture.
        using var _ = f;
        // The repeated 1001 must be kept once, at its first position, with a warning.
        f.Write(AssetUtility.GetStageConfigIdListAsset(), "1001\n1002\n1001\n");
        // This stage calls itself 1005 but is saved below as the asset of 1002, which separates
        // the id that was requested from the id that is cached.
        var mismatched = Stage(1005, 1, 2);
        mismatched.PlayerInfo.MovePointInfoList.Add(new StageConfigBetterPlayerPointInfo { Position = new System.Numerics.Vector3(1, 2, 3), Veer = 1 });
        f.Write(AssetUtility.GetStageConfigAsset(1001), StageConfigJson.Write(Stage(1001, 1, born: true)));
        f.Write(AssetUtility.GetStageConfigAsset(1002), StageConfigJson.Write(mismatched));

        c.LoadConfigIdList();
        f.Frame(2);
        Assert.Equal(new[] { "ListOK:Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt" }, f.Seen);
        Assert.Equal(new[] { 1001, 1002 }, c.GetStageConfigIdList());
        Assert.True(f.Logged(LogLevel.Warning, "1001 more than once"));
        Assert.True(f.Logged(LogLevel.Info, "StageIdList.txt 加载完成！"));

        f.Seen.Clear();
        foreach (var id in c.GetStageConfigIdList()!) c.LoadStageConfig(id);
        f.Frame(3);
        // The events carry the requested ids, hence 1002 and not 1005.
        Assert.Equal(new[] { "StageOK:1001:Assets/GameMain/Configs/StageConfigBetter/Stage1001.asset", "StageOK:1002:Assets/GameMain/Configs/StageConfigBetter/Stage1002.asset" }, f.Seen);
        // cached under its own StageId
        Assert.Equal(1005, c.GetStageConfigBetterInfo(1005).BaseInfo.StageId);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), c.GetStageConfigBetterInfo(1005).PlayerInfo.MovePointInfoList[0].Position);
        // Loading 1002 succeeded, yet nothing is cached under that id, so looking it up throws.
        Assert.Equal("找不到对应的关卡配置id=1002", Assert.Throws<Exception>(() => c.GetStageConfigBetterInfo(1002)).Message);
        // The parsed stage is kept and the asset itself is released, so no loaded asset may
        // remain.
        Assert.Equal(0, f.Resources.LoadedAssetCount);

        // a cached id reports success without touching the resource component
        f.Seen.Clear();
        // With the file gone, a success for 1001 can come from the cache alone.
        File.Delete(Path.Combine(f.ContentDirectory, AssetUtility.GetStageConfigAsset(1001)));
        c.LoadStageConfig(1001);
        // Checked before the next frame, when a request to the resource component would still be
        // pending.
        Assert.Equal(0, f.Resources.LoadingAssetCount);
        f.Frame();
        Assert.Equal(new[] { "StageOK:1001:Assets/GameMain/Configs/StageConfigBetter/Stage1001.asset" }, f.Seen);
    }

    [Fact]
    public void MissingOrMalformedAssetsFailWithEvents()
    {
        var (f, c) = Setup();
        using var _ = f;
        // Stage 2 exists but has text where StageId needs a number. The id list and stage 1 are
        // not written, so this covers both a missing and a malformed asset.
        f.Write(AssetUtility.GetStageConfigAsset(2), "{ \"BaseInfo\": { \"StageId\": \"x\" } }");
        c.LoadConfigIdList();
        c.LoadStageConfig(1);
        c.LoadStageConfig(2);
        f.Frame(3);
        Assert.Contains("ListFail:Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt", f.Seen);
        Assert.Contains("StageFail:1:Assets/GameMain/Configs/StageConfigBetter/Stage1.asset", f.Seen);
        Assert.Contains("StageFail:2:Assets/GameMain/Configs/StageConfigBetter/Stage2.asset", f.Seen);
        // A failed load leaves the list null rather than empty, so callers can tell the two apart.
        Assert.Null(c.GetStageConfigIdList());
        Assert.True(f.Logged(LogLevel.Error, "Stage2.asset"));
    }

    [Fact]
    public void ChapterQueries()
    {
        var (f, c) = Setup();
        using var _ = f;
        c.AddStageConfigInfo(Stage(1, 10, born: true));
        c.AddStageConfigInfo(Stage(2, 10));
        c.AddStageConfigInfo(Stage(3, 10, type: 2, born: true));
        c.AddStageConfigInfo(Stage(4, 11, type: 2, born: true));
        c.AddStageConfigInfo(Stage(5, 12, born: false));
        // Adding null must neither throw nor disturb the cached stages.
        c.AddStageConfigInfo(null);
        var replaced = Stage(2, 10, born: true);
        // Replaces the earlier stage 2, which was not a born stage, under the same id.
        c.AddStageConfigInfo(replaced);

        Assert.Equal(new[] { 1, 2, 3 }, c.GetStageConfigInfosByChapterId(10).Keys);
        // An unknown chapter gives an empty result here, whereas the two narrower queries below
        // throw when nothing matches.
        Assert.Empty(c.GetStageConfigInfosByChapterId(99));
        // Stage 2 is included thanks to its replacement. Stage 3 has the born flag too, but its
        // type 2 keeps it out.
        Assert.Equal(new[] { 1, 2 }, c.GetStageConfigInfosByChapterIdIsBornStage(10).Select(s => s.BaseInfo.StageId));
        Assert.Equal(3, c.GetStageConfigInfoByChapterIdIsBossStage(10).BaseInfo.StageId);
        // a boss stage is never a born stage
        Assert.Equal("章节id=11中找不到是出生关卡的关卡配置！", Assert.Throws<Exception>(() => c.GetStageConfigInfosByChapterIdIsBornStage(11)).Message);
        Assert.Equal("章节id=12中找不到是Boss关卡的关卡配置！", Assert.Throws<Exception>(() => c.GetStageConfigInfoByChapterIdIsBossStage(12)).Message);
    }

    [Fact]
    public void JsonAcceptsBothVectorFormsAndRefusesUnknownFields()
    {
        // Position is written as an object with x, y and z, the patrol points as arrays of three
        // numbers; both have to give vectors.
        var info = StageConfigJson.Parse("{\"BaseInfo\":{\"StageId\":3,\"NextStageIdList\":[4,5]},\"EnemyInfo\":{\"EnemyGroupInfoList\":[{\"GroupId\":1," +
            "\"EnemyInfoList\":[{\"DataId\":7,\"Position\":{\"x\":1,\"y\":2,\"z\":3},\"PartrolPointList\":[[0,0,1],[0,0,2]]}]}]}}");
        Assert.Equal(new[] { 4, 5 }, info.BaseInfo.NextStageIdList);
        var enemy = info.EnemyInfo.EnemyGroupInfoList[0].EnemyInfoList[0];
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), enemy.Position);
        Assert.Equal(2, enemy.PartrolPointList.Count);
        // The misspelled StageIdd must raise an error, since ignoring it would leave the stage
        // with a default id.
        Assert.Throws<System.Text.Json.JsonException>(() => StageConfigJson.Parse("{\"BaseInfo\":{\"StageIdd\":3}}"));
        var copy = StageConfigJson.Copy(info);
        // The copy must own its nested objects, so that changing it leaves the source alone.
        Assert.NotSame(info.BaseInfo, copy.BaseInfo);
        Assert.Equal(3, copy.BaseInfo.StageId);
    }
}
