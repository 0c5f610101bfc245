/*
 * Tests the validation rules in two ways. Reference, text list and required content rules are
 * called directly on a ContentSet built in memory, mostly with the invented tables Kit and Part,
 * which keeps the compiler out of the way. The larger theory instead compiles the consistent
 * fixture, validates it, lets Break damage one thing on disk and validates again. Rules append
 * plain text to a list of problems, and the tests compare that text, so changing a message means
 * changing the expectations here.
 */
extern alias contentbuild;
using contentbuild::Vexil.ContentBuild;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>The validator's rules, each driven by the schema declarations, on small fixtures.</summary>
public class ContentRuleTests
{
    // A fixture pair of tables: Kit names Part rows in every way a column can.
    private static readonly TableSchema s_Part = new("Part", "DRPart", new ColumnSchema[] { new("Id", ColumnType.Int) });

    /// <summary>
    /// Apart from Id and Kind, each column declares its reference in a different form. "plus" is
    /// added to the value before the lookup, UpTo asks for the rows from 1 to the value, ByKey lets
    /// another column choose the table, and Stage looks among the stage configurations. The order
    /// of the columns fixes the order of the cells in GoodKit.
    /// </summary>
    private static readonly TableSchema s_Kit = new("Kit", "DRKit", new ColumnSchema[]
    {
        new("Id", ColumnType.Int),
        new("One", ColumnType.Int, Ids.Of("Part")),
        new("Must", ColumnType.Int, Ids.Of("Part", required: true)),
        new("List", ColumnType.IntList, Ids.Of("Part")),
        new("Groups", ColumnType.IntListList, Ids.Of("Part")),
        new("Joined", ColumnType.String, Ids.Of("Part", separator: '|')),
        new("Level", ColumnType.Int, Ids.Of("Part", required: true, plus: 1)),
        new("Count", ColumnType.Int, Ids.UpTo("Part")),
        new("Kind", ColumnType.Int),
        new("Thing", ColumnType.Int, Ids.ByKey("Kind", (1, "Part"))),
        new("Stage", ColumnType.Int, Ids.Stage()),
    });

    /// <summary>
    /// A row without problems, in column order. One is 0, which names nothing as the column is
    /// optional; Level 0 leads to Part 1; Count 3 needs Part 1, 2 and 3; Kind 1 makes Thing 2 a
    /// Part id; Stage 11 is the one that CheckReferences adds. The array is new on each call, so a
    /// test may overwrite cells.
    /// </summary>
    private static object[] GoodKit() => new object[]
    {
        7, 0, 1, new List<int> { 1, 2 }, new List<IReadOnlyList<int>> { new List<int> { 1 }, new List<int> { 2, 3 } }, "1|2", 0, 3, 1, 2, 11,
    };

    /// <summary>
    /// Runs the reference rule alone on one Kit row, with Part rows 1 to 3. With withPart false the
    /// Part table is absent altogether, which the rule reports differently from a missing row.
    /// </summary>
    private static List<string> CheckReferences(object[] kit, bool withPart = true)
    {
        var content = new ContentSet(new Dictionary<string, byte[]>()).Add(s_Kit, new List<object[]> { kit });
        if (withPart) content.Add(s_Part, new List<object[]> { new object[] { 1 }, new object[] { 2 }, new object[] { 3 } });
        content.Stages[11] = new StageConfigBetterInfo();
        var problems = new List<string>();
        new ReferenceRule().Check(content, problems);
        return problems;
    }

    /// <summary>
    /// Column, replacement value and expected problem, where null means that none is expected. For
    /// an optional column, -1 and an empty string name nothing, while the required Must reports
    /// even 0. Level 5 is looked up as 6, and Count 4 fails at row 4, the first one missing.
    /// </summary>
    public static TheoryData<string, object, string?> BrokenReferences() => new()
    {
        { "One", 9, "Kit 7: One names Part 9, which does not exist" },
        { "One", -1, null },
        { "Must", 0, "Kit 7: Must names Part 0, which does not exist" },
        { "List", new List<int> { 1, 9 }, "Kit 7: List names Part 9, which does not exist" },
        { "Groups", new List<IReadOnlyList<int>> { new List<int> { 1 }, new List<int> { 2, 9 } }, "Kit 7: Groups names Part 9, which does not exist" },
        { "Joined", "1|9", "Kit 7: Joined names Part 9, which does not exist" },
        { "Joined", "", null },
        { "Level", 5, "Kit 7: Level 5 + 1 names Part 6, which does not exist" },
        { "Count", 4, "Kit 7: Count 4, but Part has no row 4" },
        { "Count", 0, null },
        { "Thing", 9, "Kit 7: Thing names Part 9, which does not exist" },
        { "Kind", 2, null },
        { "Stage", 12, "Kit 7: Stage 12 has no stage configuration" },
    };

    [Theory]
    [MemberData(nameof(BrokenReferences))]
    public void ABrokenReferenceNamesTableRowColumnAndId(string column, object value, string? expected)
    {
        // Shows that the unchanged row is clean, so the problem found below comes from the
        // replaced cell.
        Assert.Empty(CheckReferences(GoodKit()));
        var kit = GoodKit();
        kit[s_Kit.IndexOf(column)] = value;
        if (column == "Kind") kit[s_Kit.IndexOf("Thing")] = 9; // a key that picks no table: the value names nothing
        var problems = CheckReferences(kit);
        if (expected == null) Assert.Empty(problems);
        else Assert.Equal(expected, Assert.Single(problems));
    }

    [Fact]
    public void AReferenceToATableThatIsNotBuiltSaysSo()
    {
        // With no Part table, columns that name a Part row report the missing table instead of a
        // missing row.
        var problems = CheckReferences(GoodKit(), withPart: false);
        Assert.Contains("Kit 7: Must names Part 1, but there is no table Part", problems);
        Assert.Contains("Kit 7: Count 3, but there is no table Part", problems);
        Assert.Contains("Kit 7: Level 0 + 1 names Part 1, but there is no table Part", problems);
        // One is 0 and so names nothing, and Stage does not depend on Part; neither may complain
        // about the missing table.
        Assert.DoesNotContain(problems, p => p.StartsWith("Kit 7: One ") || p.StartsWith("Kit 7: Stage "));
    }

    /// <summary>
    /// Builds the cases from the loaded schemas, so a reference newly declared there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string, string> DeclaredReferences()
    {
        var data = new TheoryData<string, string>();
        foreach (var schema in TableSchemas.Loaded)
            foreach (var (column, _) in schema.ColumnRules<IdReference>())
                data.Add(schema.TableName, column.Name);
        return data;
    }

    /// <summary>Each reference the game's schemas declare is checked: a row naming a missing id is reported, whatever the form.</summary>
    [Theory]
    [MemberData(nameof(DeclaredReferences))]
    public void EveryReferenceTheSchemasDeclareIsChecked(string tableName, string columnName)
    {
        const int missing = 987654;
        var schema = TableSchemas.Find(tableName)!;
        var column = schema.Column(columnName);
        var reference = column.Rules.OfType<IdReference>().Single();
        // Fills the row with defaults and gives it id 5, then overwrites just the cells this case
        // needs.
        var row = schema.GetColumns().Select(c => TableFormatTests.DefaultValue(c.Type)).ToArray();
        row[0] = 5;
        // A reference with a key column has several possible targets; the first is tested, and the
        // key cell is set so that the rule picks it.
        var target = reference.Target ?? reference.TargetsByKey[0].Target;
        if (reference.KeyColumn != null) row[schema.IndexOf(reference.KeyColumn)] = reference.TargetsByKey[0].Key;
        // An UpTo column holds a count, not an id. With 2 and an empty target table, the first row
        // missed is 1, which is the id expected below.
        int value = reference.UpTo ? 2 : missing;
        // Puts the id into the shape of the column. Text columns get "0," in front, so the rule
        // has to read past the first item to find the missing id.
        row[schema.IndexOf(columnName)] = column.Type switch
        {
            ColumnType.Int => value,
            ColumnType.IntList => new List<int> { value },
            ColumnType.IntListList => new List<IReadOnlyList<int>> { new List<int> { value } },
            _ => "0," + value,
        };
        // Read back from the row and not assumed to be 5, because the column under test can be Id
        // itself, as in VexilWeapon, and then the id has just been overwritten.
        int rowId = (int)row[0];
        int expectedId = reference.UpTo ? 1 : missing + reference.Plus;
        // The target table is added empty, so the rule reports a missing row and not a missing
        // table. A table that refers to itself is already in the set and is not added twice.
        var content = new ContentSet(new Dictionary<string, byte[]>()).Add(schema, new List<object[]> { row });
        if (target == IdReference.StageConfigurations) content.Stages[1] = new StageConfigBetterInfo();
        else if (target != tableName) content.Add(TableSchemas.Find(target)!, new List<object[]>());
        var problems = new List<string>();
        new ReferenceRule().Check(content, problems);
        // The messages differ in form, so the id is accepted before a comma, before a space or at
        // the end: "names Part 9, which", "Stage 12 has no", "has no row 4". These boundaries keep
        // 1 from matching 12. Other columns may report problems for their default values, so a
        // single match is enough.
        Assert.Contains(problems, p => p.StartsWith($"{tableName} {rowId}: {columnName} ") && p.Contains(target == IdReference.StageConfigurations ? "stage configuration" : target)
            && (p.Contains($" {expectedId},") || p.Contains($" {expectedId} ") || p.EndsWith($" {expectedId}")));
    }

    /// <summary>
    /// Compiles the fixture's present files in memory and returns the validator's problems, so it
    /// can be called before and after a change.
    /// </summary>
    private static List<string> Validate(ContentFixture f, bool requireFixedIds)
    {
        var c = new ContentCompiler(f.Root, Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N")));
        c.Run(write: false);
        // The damage has to survive compilation; otherwise the test would be looking at a source
        // error and not at the rule.
        Assert.Empty(c.Errors);
        return new ContentValidator(c.Files).Run(requireFixedIds);
    }

    /// <summary>
    /// Damages the fixture in the way the named case needs. Words after the rule's name tell its
    /// variants apart, and an unknown name throws, so a typo in the theory's data cannot pass as an
    /// unbroken fixture.
    /// </summary>
    private static void Break(string rule, ContentFixture f)
    {
        switch (rule)
        {
            case "TextListRule":
                f.Row("VexilEnemy", ("Id", 3), ("Last_Time", "1.5,x"));
                break;
            case "ListShapeRule exactly":
                f.Row("VexilShopCommodities", ("Id", 80001), ("Chapter", "1,2,3"));
                break;
            case "ListShapeRule not empty":
                // Nothing but the id is set, so ItemsNumber keeps its empty default.
                f.Row("VexilResearchLevel", ("Id", 1));
                break;
            case "ListShapeRule rewards":
                // The second reward has two parts instead of three.
                f.Row("VexilTask", ("Id", 1), ("ChapterSection", new List<int> { 1, 2 }),
                    ("AwardList", new List<IReadOnlyList<int>> { new List<int> { 1, 0, 5 }, new List<int> { 1, 0 } }));
                break;
            case "PairedCountsRule same":
                // The two lists must be equally long; here they hold 0 and 1 items.
                f.Row("VexilSkin", ("Id", 100), ("AttributeGroup", ""), ("Weight", "5"));
                break;
            case "PairedCountsRule at least":
                f.Row("VexilPlayerSkill", ("Id", 2002), ("EffectId", new List<int> { 60001 }));
                break;
            case "OwnedRowsRule one":
                // Player 100 does have a level row, but for level 2, while the rule asks for level
                // 1.
                f.Row("VexilPlayer", ("Id", 100)).Row("VexilPlayerLevel", ("Id", 102), ("PlayerId", 100), ("Level", 2));
                break;
            case "OwnedRowsRule count":
                // Maximum promises 2 level rows and just one is given.
                f.Row("VexilResearch", ("Id", 1), ("Maximum", 2)).Row("VexilResearchLevel", ("Id", 1), ("AttributeID", 1), ("ItemsNumber", new List<int> { 1 }));
                break;
            case "ListsOwnIdRule":
                f.Row("SniperPlayer", ("Id", 5), ("SkinIdList", new List<int> { 6 }), ("AssetNameList", new List<string> { "a" }));
                break;
            case "TextKeyRule":
                f.Row("VexilChapter", ("Id", 2), ("SceneID", 1), ("FirstStageID", 1001), ("ChapterName", "Chapter.Nine"), ("First", "1,2"));
                break;
            case "AssetRule":
                // The consistent fixture has no scenes, and the missing Chapter1 scene is not
                // reported there. Once some other scene is built, the rule expects the named one
                // too.
                f.File("scenes/Street.json", "{}");
                break;
            case "StageConfigurationRule":
                // Stage 1003 leads on to 1009, which is not written.
                f.Stage(1003, 1, 1, false, edit: s => s.BaseInfo.NextStageIdList.Add(1009));
                break;
            case "StageLayoutRule":
                // One hiding point is added without a camera point to go with it.
                f.Stage(1003, 1, 1, false, edit: s => s.PlayerInfo.MovePointInfoList.Add(new StageConfigBetterPlayerPointInfo()));
                break;
            case "ConfigKeysRule":
                // Replaces the whole config file, with one value for each of the two
                // ConfigKeysRule cases: a chapter that does not exist and a gold amount that is
                // not a number.
                f.File("config/DefaultConfig.txt", "Game.InitChapterId:7\nGame.InitGold:lots\n");
                break;
            case "RequiredContentRule":
                Directory.Delete(Path.Combine(f.Root, "stages"), true);
                break;
            default:
                throw new ArgumentException(rule);
        }
        // Row has so far only collected its rows in memory; without this call the second
        // validation would read the old tables.
        f.WriteTables();
    }

    /// <summary>
    /// The flag is true for the config and required content cases, whose rules belong to the fixed
    /// checks.
    /// </summary>
    [Theory]
    [InlineData("TextListRule", false, "VexilEnemy 3: Last_Time '1.5,x' is not a comma list of floats")]
    [InlineData("ListShapeRule exactly", false, "VexilShopCommodities 80001: Chapter '1,2,3' must hold two ints")]
    [InlineData("ListShapeRule not empty", false, "VexilResearchLevel 1: ItemsNumber is empty")]
    [InlineData("ListShapeRule rewards", false, "VexilTask 1: every entry of AwardList must be [type, id, amount]")]
    [InlineData("PairedCountsRule same", false, "VexilSkin 100: AttributeGroup holds 0 items but Weight holds 1")]
    [InlineData("PairedCountsRule at least", false, "VexilPlayerSkill 2002: Last_Time holds 0 items, fewer than the 1 of EffectId")]
    [InlineData("OwnedRowsRule one", false, "VexilPlayer 100: no VexilPlayerLevel row has PlayerId 100 and Level 1")]
    [InlineData("OwnedRowsRule count", false, "VexilResearch 1: Maximum 2, but only 1 VexilResearchLevel rows have AttributeID 1")]
    [InlineData("ListsOwnIdRule", false, "SniperPlayer 5: SkinIdList does not list the row's own id 5")]
    [InlineData("TextKeyRule", false, "VexilChapter 2: ChapterName names the text key 'Chapter.Nine', which the dictionary lacks")]
    [InlineData("AssetRule", false, "VexilScene 1: AssetName 'Chapter1' has no asset Assets/GameMain/Scenes/Chapter1.scene.json")]
    [InlineData("StageConfigurationRule", false, "stage 1003: NextStageIdList names the stage 1009, which has no configuration")]
    [InlineData("StageLayoutRule", false, "stage 1003: 1 hiding points but 0 camera points")]
    [InlineData("ConfigKeysRule", true, "config DefaultConfig: Game.InitChapterId names VexilChapter 7, which does not exist")]
    [InlineData("ConfigKeysRule", true, "config DefaultConfig: Game.InitGold is 'lots', not a number")]
    [InlineData("RequiredContentRule", true, "stages: no stage configuration is built")]
    public void EachRuleFailsTheConsistentFixtureWhereItIsBroken(string rule, bool requireFixedIds, string expected)
    {
        using var f = ContentFixture.Consistent();
        // With the fixed checks on, the small fixture has other problems anyway, so the test asks
        // whether this message is absent before the damage and present after it, not whether the
        // list is empty.
        Assert.DoesNotContain(expected, Validate(f, requireFixedIds));
        Break(rule, f);
        Assert.Contains(expected, Validate(f, requireFixedIds));
    }

    [Fact]
    public void IdsJoinedInAStringMustBeIntsWithTheirSeparator()
    {
        var kit = GoodKit();
        // The middle item is no int. The message has to quote the whole cell and name '|', the
        // separator declared with the column's reference.
        kit[s_Kit.IndexOf("Joined")] = "1|x|2";
        var content = new ContentSet(new Dictionary<string, byte[]>()).Add(s_Kit, new List<object[]> { kit });
        var problems = new List<string>();
        new TextListRule().Check(content, problems);
        Assert.Equal("Kit 7: Joined '1|x|2' is not a list of ints joined by '|'", Assert.Single(problems));
    }

    [Fact]
    public void TheDictionaryKeysTheGameNamesAreRequired()
    {
        var content = new ContentSet(new Dictionary<string, byte[]>());
        // Without a stage the rule would also report that no stage configuration is built, and the
        // single expected problem would be two.
        content.Stages[1] = new StageConfigBetterInfo();
        // Supplies the required keys except one, so the problem has to name exactly that key.
        foreach (var key in RequiredContentRule.TextKeys.Where(k => k != "Sniper.StageAchievement")) content.TextKeys.Add(key);
        var problems = new List<string>();
        new RequiredContentRule().Check(content, problems);
        Assert.Equal("dictionary: the key 'Sniper.StageAchievement' that the game names is missing", Assert.Single(problems));
    }

    [Fact]
    public void FixedRulesRunOnlyWhenTheShippedGameIsChecked()
    {
        // The scene row names an asset that is not in the set, yet the loose check stays silent,
        // as no scene is built at all.
        var content = new ContentSet(new Dictionary<string, byte[]>()).Add(TableSchemas.VexilScene, new List<object[]> { new object[] { 1, "Street", "" } });
        var loose = new List<string>();
        ContentValidator.Check(content, requireFixedIds: false, loose);
        Assert.Empty(loose);
        var strict = new List<string>();
        ContentValidator.Check(content, requireFixedIds: true, strict);
        // The list is compared in order, the scene row before the stages. Tables absent from the
        // set are not reported on this path, so these two problems are the complete result.
        Assert.Equal(new[] { "VexilScene: the row 2001 that the game names is missing", "stages: no stage configuration is built" }, strict);
    }
}
