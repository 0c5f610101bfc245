/*
 * Loads tables through the game's data table component and then queries them through
 * DataTableUtility. The first tests write a file, request it, advance frames and read the outcome
 * from the fixture's Seen events and log. The research tests skip the file and parse bytes
 * directly into a created table. DataTableUtility is static and takes no fixture, so the fixture
 * must stay alive for as long as the lookups run.
 */
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Data;

public class TableLoadingTests
{
    /// <summary>
    /// Turns tab-separated text into the binary form the loader reads; the file name passed to the
    /// parser is just a label here.
    /// </summary>
    private static byte[] Table(TableSchema schema, string source) =>
        TableRecords.WriteTable(schema, TableSource.Parse(schema, source, schema.TableName + ".tsv").Select(r => r.Values));

    [Fact]
    public void TableLoadsThroughTheDataTableComponent()
    {
        using var f = new GameDataFixture();
        f.Write(AssetUtility.GetDataTableAsset("VexilEntity", true), Table(TableSchemas.VexilEntity, "Id:int\tAssetName:string\n300\tABC\n30816\tShield\n"));
        // The last argument is the caller's own data, which comes back at the end of the success
        // event.
        f.Tables.LoadDataTable("VexilEntity", AssetUtility.GetDataTableAsset("VexilEntity", true), "me");
        f.Frame(3);
        Assert.Equal(new[] { "TableOK:Assets/GameMain/DataTables/VexilEntity.bytes:me" }, f.Seen);
        var table = f.Tables.GetDataTable<DRVexilEntity>()!;
        Assert.Equal("Shield", table.GetDataRow(30816)!.AssetName);
        Assert.Equal(new[] { 300, 30816 }, table.GetAllDataRows().Select(r => r.Id));
    }

    /// <summary>
    /// The first record announces 6 bytes and has 5. In the second input a good record is followed
    /// by one announcing 9 bytes with 1 left, so a valid start does not save the table.
    /// </summary>
    [Theory]
    [InlineData("06 AC 02 03 41 42")]           // record cut short
    [InlineData("06 AC 02 03 41 42 43 09 01")]   // second length beyond the end
    [InlineData("02 01 00 02 01 00")]            // the same Id twice
    public void DamagedTableFailsWithAnEventAndAnErrorNamingIt(string hex)
    {
        using var f = new GameDataFixture();
        f.Write("Assets/GameMain/DataTables/VexilEntity.bytes", Convert.FromHexString(hex.Replace(" ", "")));
        f.Tables.LoadDataTable("VexilEntity", "Assets/GameMain/DataTables/VexilEntity.bytes", null);
        f.Frame(3);
        // Exactly one event, compared by its beginning because the error text differs between the
        // cases.
        Assert.StartsWith("TableFail:Assets/GameMain/DataTables/VexilEntity.bytes", Assert.Single(f.Seen));
        Assert.True(f.Logged(LogLevel.Error, "VexilGame.DRVexilEntity"));
    }

    /// <summary>
    /// Null, empty and a name with two underscores are refused as names. Nothing is a well-formed
    /// name, so it gets as far as the search for DRNothing and fails there.
    /// </summary>
    [Theory]
    [InlineData(null, "Data table name is invalid.")]
    [InlineData("", "Data table name is invalid.")]
    [InlineData("Vexil_Enemy_X", "Data table name is invalid.")]
    [InlineData("Nothing", "Can not get data row type with class name 'VexilGame.DRNothing'.")]
    public void BadNamesAreLoggedAndReportedAsFailures(string? name, string message)
    {
        using var f = new GameDataFixture();
        f.Tables.LoadDataTable(name, "Assets/GameMain/DataTables/X.bytes", 7);
        f.Frame(2);
        // No file is written for these cases, so the message shows that the name was judged first.
        // The 7 is the caller's data, returned on failure too.
        Assert.Equal($"TableFail:Assets/GameMain/DataTables/X.bytes:7:{message}", Assert.Single(f.Seen));
        Assert.True(f.Logged(LogLevel.Error, message));
    }

    [Fact]
    public void TableNamesResolveToTheirRowClasses()
    {
        Assert.True(DataTableExtension.TryResolve("VexilEnemy", out var type, out _));
        Assert.Equal(typeof(DRVexilEnemy), type);
        // The part after a single underscore does not take part in finding the class, so
        // VexilShop_Extra shares the row class of VexilShop.
        Assert.True(DataTableExtension.TryResolve("VexilShop_Extra", out type, out _));
        Assert.Equal(typeof(DRVexilShop), type);
        foreach (var schema in TableSchemas.Loaded)
        {
            Assert.True(DataTableExtension.TryResolve(schema.TableName, out type, out _), schema.TableName);
            Assert.Equal(schema.RowClassFullName, type!.FullName);
        }
    }

    /// <summary>
    /// Fills a research table with three rows for attribute 7 and one for attribute 8 between them.
    /// The Level column runs 9, 8, 7, against the row order, so a lookup that used it would return
    /// a different row.
    /// </summary>
    private static GameDataFixture WithResearchLevels()
    {
        var f = new GameDataFixture();
        var levels = f.Tables.CreateDataTable<DRVexilResearchLevel>();
        var bytes = Table(TableSchemas.VexilResearchLevel,
            "Id:int\tAttributeID:int\tLevel:int\tCurAttribute:int\tAdd:int\tPower:int\tItemsNumber:int list\tGoldNumber:int\tTime:int\n" +
            "11\t7\t9\t10\t1\t0\t5\t100\t60\n" +
            "12\t8\t1\t99\t1\t0\t5\t100\t60\n" +
            "13\t7\t8\t20\t1\t0\t5\t100\t60\n" +
            "14\t7\t7\t30\t1\t0\t5\t100\t60\n");
        // Parses synchronously, so no frames are needed. The assertion stops a broken setup from
        // looking like a failed lookup.
        Assert.True(new VexilDataTableHelper().ParseData((Vexil.Engine.Framework.Data.DataTableBase)levels, bytes, 0, bytes.Length, null));
        return f;
    }

    /// <summary>
    /// Level counts from 1 among the rows of attribute 7, which are 11, 13 and 14. Level 2
    /// therefore gives 13, passing over row 12 of attribute 8, and level 0 gives the first row just
    /// as level 1 does.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 11)]
    [InlineData(2, 13)]
    [InlineData(3, 14)]
    public void ResearchLevelIsThePositionAmongTheResearchRows(int level, int rowId)
    {
        using var f = WithResearchLevels();
        Assert.Equal(rowId, DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(7, level).Id);
    }

    /// <summary>
    /// Attribute 7 has three rows, so level 4 is past the end, and -1 does not fall back to the
    /// first row as 0 does. Attribute 5 has no rows, so even levels 0 and 1 fail.
    /// </summary>
    [Theory]
    [InlineData(7, 4, "VexilResearchLevel.xlsx 中找不到指定的数据！searchId=7,level=4")]
    [InlineData(7, -1, "VexilResearchLevel.xlsx 中找不到指定的数据！searchId=7,level=-1")]
    [InlineData(5, 0, "VexilResearchLevel.xlsx 中找不到指定的数据！searchId=5,level=0")]
    [InlineData(5, 1, "VexilResearchLevel.xlsx 中找不到指定的数据！searchId=5,level=1")]
    public void MissingResearchLevelsRaiseTheTableMessage(int id, int level, string message)
    {
        using var f = WithResearchLevels();
        var e = Assert.Throws<Exception>(() => DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(id, level));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void LookupsRaiseOrReturnNoneAsTheTableSays()
    {
        using var f = WithResearchLevels();
        Assert.Equal(new[] { 11, 13, 14 }, DataTableUtility.GetDrVexilResearchLevelDataById(7).Select(r => r.Id));
        Assert.Equal("VexilResearchLevel.xlsx 中找不到指定的数据！searchId=3",
            Assert.Throws<Exception>(() => DataTableUtility.GetDrVexilResearchLevelDataById(3)).Message);
        // The chapter table was not created in this fixture, and the lookup reports that as
        // missing data with its own table's message.
        Assert.Equal("VexilChapter.xlsx中找不到指定的数据！id=900", Assert.Throws<Exception>(() => DataTableUtility.GetDrVexilChapterById(900)).Message);
        Assert.Equal("Activity.xlsx 中找不到id=1001对应的数据!", Assert.Throws<Exception>(() => DataTableUtility.GetDrActivityById(1001)).Message);
        Assert.Equal("签到表中没有数据！", Assert.Throws<Exception>(() => DataTableUtility.GetDrVexilSignInAllData()).Message);
        // These two lookups treat an absent table as a normal result, null for one row and an
        // empty sequence for many.
        Assert.Null(DataTableUtility.GetProp(5));
        Assert.Empty(DataTableUtility.GetAllDrSniperStage());

        // Creates both tables without rows, to tell an absent table from an empty one. The sign-in
        // lookup threw above and now returns nothing, while the research lookup still throws on an
        // empty table.
        f.Tables.CreateDataTable<DRVexilSignIn>();
        f.Tables.CreateDataTable<DRVexilResearch>();
        Assert.Empty(DataTableUtility.GetDrVexilSignInAllData());
        Assert.Equal("VexilResearch.xlsx 中找不到的数据！", Assert.Throws<Exception>(() => DataTableUtility.GetDAllRVexilResearchData()).Message);
    }
}
