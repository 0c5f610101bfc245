/*
 * Runs the content compiler and validator over small source folders and checks what they produce
 * or report. The path is the same throughout: ContentFixture writes sources, Compile turns them
 * into a map from asset path to bytes plus a list of errors, and the validator tests pass that map
 * on to ContentValidator. Errors concern sources that cannot be read, while problems concern
 * content that reads well but does not fit together. The charset tests follow the same route,
 * except the last, which calls CharsetFormat directly. The extern alias has to stand before the
 * usings, because the build tool's namespace is reached through it.
 */
extern alias contentbuild;
using contentbuild::Vexil.ContentBuild;
using VexilGame;

namespace VexilGame.Tests.Data;

public class ContentBuildTests
{
    /// <summary>
    /// Without an output folder nothing is written and the result is read from Files and Errors;
    /// the constructor still needs a path, so it gets an unused name beside the fixture. With one,
    /// the compiler writes there, and the caller has to delete it.
    /// </summary>
    private static ContentCompiler Compile(ContentFixture f, string? output = null)
    {
        var c = new ContentCompiler(f.Root, output ?? Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N")));
        c.Run(write: output != null);
        return c;
    }

    [Fact]
    public void FixtureCompilesAndEveryAssetParsesBack()
    {
        using var f = ContentFixture.Consistent();
        var c = Compile(f);
        Assert.Empty(c.Errors);
        var files = c.Files;
        // Reading the compiled bytes with the game's own row types shows that the written column
        // order and types match what the game reads.
        var chapter = DataRowTypes.ReadTable<DRVexilChapter>(files["Assets/GameMain/DataTables/VexilChapter.bytes"]).Single();
        Assert.Equal(1001, chapter.FirstStageID);
        // The list of lists comes back with its nesting: the first inner list is the reward the
        // fixture put in.
        Assert.Equal(new[] { 1, 0, 100 }, chapter.OnceDropId[0]);
        var enemy = DataRowTypes.ReadTable<DRVexilEnemy>(files["Assets/GameMain/DataTables/VexilEnemy.bytes"]).Single();
        Assert.Equal("60001,0", enemy.EffectId);
        Assert.Equal(2, DataRowTypes.ReadTable<DRRedTag>(files["Assets/GameMain/DataTables/RedTag.bytes"]).Count);

        var texts = new Dictionary<string, string>();
        // The callback receives the English column; the last two callbacks are required arguments
        // that do nothing here.
        Assert.True(DictionaryFormat.ParseBytes(files["Assets/GameMain/DataTables/Localization.bytes"], DictionaryColumn.English, (k, v) => texts.TryAdd(k, v), (a, b) => { }, (a, b) => { }));
        // The source text is "Chapter|One": a '|' in a localization cell becomes a line break in
        // the compiled text.
        Assert.Equal("Chapter\nOne", texts["Chapter.1"]);

        var config = new Dictionary<string, string>();
        Assert.True(ConfigFormat.ParseBytes(files["Assets/GameMain/Configs/DefaultConfig.bytes"], (k, v) => config.TryAdd(k, v), (a, b) => { }));
        Assert.Equal("500", config["Game.InitGold"]);
        // The config is shipped both as bytes and as text.
        Assert.True(files.ContainsKey("Assets/GameMain/Configs/DefaultConfig.txt"));

        // The id list holds one stage id per line, with a line break after the last one too.
        Assert.Equal("1001\n1002\n", System.Text.Encoding.UTF8.GetString(files["Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt"]));
        Assert.Equal(2, StageConfigJson.Parse(files["Assets/GameMain/Configs/StageConfigBetter/Stage1002.asset"]).BaseInfo.StageType);
    }

    [Fact]
    public void WritingOnlyTouchesChangedFilesAndRemovesStaleOnes()
    {
        using var f = ContentFixture.Consistent();
        // This folder lies beside the fixture's root, not inside it, so disposing the fixture
        // would not remove it; the finally block does.
        var output = Path.Combine(f.Root, "..", "out-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Compile(f, output);
            Assert.Empty(first.Errors);
            Assert.True(File.Exists(Path.Combine(output, "Assets/GameMain/DataTables/RedTag.bytes")));
            File.Delete(Path.Combine(f.Root, "tables/RedTag.tsv"));
            var second = Compile(f, output);
            // The sources that remain are unchanged, so the second run writes nothing, although it
            // does remove the output of the deleted table.
            Assert.Equal(0, second.WrittenCount);
            Assert.False(File.Exists(Path.Combine(output, "Assets/GameMain/DataTables/RedTag.bytes")));
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }

    [Theory]
    [InlineData("tables/RedTag.tsv", "Id:int\tParentId:int\n1\t0\n2\tabc\n", "RedTag.tsv(3,3): error VXC001: column ParentId: expected int, found 'abc'")]
    [InlineData("tables/RedTag.tsv", "Id:int\tParent:int\n", "RedTag.tsv(1,8): error VXC001: header: expected ParentId:int, found 'Parent:int'")]
    [InlineData("tables/Nothing.tsv", "Id:int\n", "Nothing.tsv(1,1): error VXC001: no data table is named 'Nothing'")]
    [InlineData("config/DefaultConfig.txt", "A:1\nB:http://x\n", "DefaultConfig.txt(2,7): error VXC001: expected 'name:value' with one ':'")]
    [InlineData("localization/More.tsv", "Key\tChineseSimplified\tChineseTraditional\tEnglish\tKorean\nChapter.1\ta\tb\tc\td\n", "More.tsv(2,1): error VXC001: the key 'Chapter.1' is already defined")]
    [InlineData("stages/Stage9.json", "{ \"BaseInfo\": { \"StageId\": 9, }", "Stage9.json(1,")]
    [InlineData("stages/Stage9.json", "{ \"BaseInfo\": { \"StageId\": 1001 } }", "Stage9.json(1,1): error VXC001: the stage id 1001 is already used")]
    [InlineData("scenes/Broken.json", "{ \"objects\": [ }", "Broken.json(1,")]
    public void MalformedSourcesFailWithFileLineAndColumn(string file, string text, string expected)
    {
        using var f = ContentFixture.Consistent();
        // Overwrites the fixture's file where the name exists, as with RedTag.tsv, and adds a new
        // one otherwise.
        f.File(file, text);
        var c = Compile(f);
        // One mistake must give one error, without follow-up errors from the rest of the content.
        var error = Assert.Single(c.Errors);
        Assert.Contains(expected, error);
        Assert.Contains(Path.Combine(f.Root, file), error);
    }

    [Fact]
    public void ValidatorPassesTheConsistentFixture()
    {
        using var f = ContentFixture.Consistent();
        // The fixture lacks the tables, rows and config keys the game names by id, so those checks
        // have to be off for it to pass.
        var problems = new ContentValidator(Compile(f).Files).Run(requireFixedIds: false);
        Assert.Empty(problems);
    }

    [Fact]
    public void ValidatorNamesEveryBrokenReference()
    {
        using var f = ContentFixture.Consistent();
        // These rows join the consistent ones, and WriteTables then rewrites the tables with both.
        // Each row is wrong in a chosen way: chapter 2 counts 3 stages while VexilChapterlevel
        // ends at 2, its one stage has type 1 and so no boss, and the SniperStage ids jump from 1
        // to 3.
        f.Row("VexilEnemy", ("Id", 2), ("Type", 2), ("MonsterID", 999), ("WeaponID", 30200), ("HitSound", "50001,x"))
            .Row("VexilWeapon", ("Id", 30200), ("WeaponEntityId", 200), ("BaseId", 30200))
            .Row("VexilWeapon", ("Id", 30300), ("WeaponEntityId", 200), ("BaseId", 30100))
            .Row("VexilChapter", ("Id", 2), ("SceneID", 1), ("TotalStageNum", 3), ("FirstStageID", 2001), ("First", "1"))
            .Row("SoundCollection", ("Id", 1), ("Music", 77))
            .Row("VexilSignIn", ("Id", 2), ("AwardData", new List<int> { 1, 0, 5 }), ("SubsequentReward", new List<IReadOnlyList<int>> { new List<int> { 1, 0, 5 } }))
            .Row("SniperStage", ("Id", 1))
            .Row("SniperStage", ("Id", 3))
            .WriteTables()
            .Stage(2001, 2, 1, true, enemy: 5, ai: 9);
        var problems = new ContentValidator(Compile(f).Files).Run(requireFixedIds: false);
        string[] expected =
        {
            "VexilEnemy 2: MonsterID names VexilEntity 999, which does not exist",
            "VexilEnemy 2: HitSound '50001,x' is not a comma list of ints",
            "VexilWeapon 30200: Id 30200 + 1 names VexilWeaponLevel 30201, which does not exist",
            "VexilWeapon 30200: BaseId 30200 + 1 names VexilWeaponLevel 30201, which does not exist",
            "SoundCollection 1: Music names UISound 77, but there is no table UISound",
            "VexilChapter 2: First '1' must hold two ints",
            "VexilChapter 2: TotalStageNum 3, but VexilChapterlevel has no row 3",
            "VexilChapter 2: no boss stage (StageType 2)",
            "stage 2001: an enemy names VexilEnemy 5, which does not exist",
            "stage 2001: an enemy names AI 9, which does not exist",
            "VexilSignIn 2: SubsequentReward needs at least three [type, id, amount] rewards",
            "SniperStage 3: ids must be consecutive (after 1)",
            "SniperStage 1: no asset Assets/GameMain/Configs/SniperStageConfig/SniperStage1.asset",
        };
        // Looks for each line separately, so further problems caused by the same rows do not fail
        // the test.
        foreach (var line in expected) Assert.Contains(line, problems);
        // a weapon whose BaseId leads to existing rows still needs its own Id + 1 row (the menus read that one)
        Assert.Contains("VexilWeapon 30300: Id 30300 + 1 names VexilWeaponLevel 30301, which does not exist", problems);
        // BaseId 30100 + 1 is 30101, a level row the consistent fixture has.
        Assert.DoesNotContain(problems, p => p.StartsWith("VexilWeapon 30300: BaseId"));
    }

    [Fact]
    public void ValidatorRequiresTheFixedIds()
    {
        // The same fixture that passes with the flag off now fails for a missing table, a missing
        // row and a missing config key.
        using var f = ContentFixture.Consistent();
        var problems = new ContentValidator(Compile(f).Files).Run(requireFixedIds: true);
        Assert.Contains("table UIForm: missing (Assets/GameMain/DataTables/UIForm.bytes)", problems);
        Assert.Contains("VexilChapter: the row 900 that the game names is missing", problems);
        Assert.Contains("config DefaultConfig: the key Game.InitStageId is missing", problems);
    }

    [Fact]
    public void TheCharsetHoldsEveryCharacterOfTheDictionaryAndTheLayoutTextsOnce()
    {
        using var f = ContentFixture.Consistent();
        // The added texts contain what should be left out, a '|' and a sprite name, next to
        // characters that occur nowhere else, such as 幣 and €.
        f.File("localization/More.tsv", "Key\tChineseSimplified\tChineseTraditional\tEnglish\tKorean\nGold.Tip\t金币|不足\t金幣\tNo gold\t골드\n")
            .File("layouts/UIForms/TitleForm.json", """
                { "name": "TitleForm", "children": [ { "name": "Title", "components": [
                  { "type": "Text", "text": "维克西尔 Vexil", "fontSize": 40 },
                  { "type": "Image", "sprite": "UIAtlas/攻" } ] } ] }
                """)
            .File("layouts/UIItems/Cell.json", """{ "name": "Cell", "components": [ { "type": "Text", "text": "第€" } ] }""");
        var c = Compile(f);
        Assert.Empty(c.Errors);
        var bytes = c.Files[CharsetFormat.AssetName];
        var set = CharsetFormat.Read(System.Text.Encoding.UTF8.GetString(bytes));

        // Keys count as well as texts: among these strings 'T' occurs only in the key "Gold.Tip".
        // Repeated characters do no harm, since the comparison below uses the distinct ones.
        string expected = "Chapter.1第一章One1장" + "Gold.Tip金币不足幣No gold골드" + "维克西尔 Vexil" + "第€";
        foreach (var ch in expected) Assert.Contains((int)ch, set);
        // Line breaks of texts are no glyphs; a sprite name is not text; the set is ascending without repeats.
        Assert.DoesNotContain((int)'\n', set);
        Assert.DoesNotContain((int)'|', set);
        Assert.DoesNotContain((int)'攻', set);
        Assert.Equal(set.Order().Distinct(), set);
        // Together with the loop above, the equal count rules out any extra character, such as one
        // from a layout's object names.
        Assert.Equal(expected.Distinct().Count(), set.Length);
    }

    [Fact]
    public void CharsetFilesKeepCharactersBeyondTheBasicPlaneAndSkipControlCharacters()
    {
        // The input holds a, b, the emoji, 字 three times and the 70 characters from U+4E00 to
        // U+4E45, so 74 distinct ones remain once the tab and line breaks are dropped.
        var cps = CharsetFormat.Collect(new[] { "a\tb\r\n😀", new string('字', 3) + string.Concat(Enumerable.Range(0x4E00, 70).Select(i => (char)i)) });
        var text = System.Text.Encoding.UTF8.GetString(CharsetFormat.Write(cps));
        Assert.Equal(cps, CharsetFormat.Read(text));
        // The emoji is two chars in a .NET string, so it is found under this value only if
        // surrogate pairs are joined.
        Assert.Contains(0x1F600, cps);
        Assert.DoesNotContain((int)'\t', cps);
        // 73 characters: one full line of 64, then the rest
        Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A byte order mark at the start of the file must not become a character of the set.
        Assert.Equal(CharsetFormat.Read(text), CharsetFormat.Read("\uFEFF" + text));
    }
}
