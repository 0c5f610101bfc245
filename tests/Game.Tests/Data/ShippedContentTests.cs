/*
 * Runs the real content from the build output through the same code the game uses: charset,
 * dictionary, validator, table loader, configuration and stages. The loading tests point a
 * GameDataFixture at that folder, request assets, advance frames and then count the success events
 * or query the results. A failure here can therefore come from edited content as well as from
 * code.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>The content that ships with the game, as the build placed it in this test's content folder.</summary>
public class ShippedContentTests
{
    private static readonly string s_Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void ANewEngineFindsTheBuiltContentByDefault()
    {
        var core = new Vexil.Engine.Core.EngineCore();
        Assert.True(File.Exists(Path.Combine(core.ContentDirectory, AssetUtility.GetDataTableAsset("VexilChapter", true))));
    }

    [Fact]
    public void TheShippedCharsetCoversEveryDictionaryTextInEveryLanguage()
    {
        // Held as code points, to match the runes below. A character outside the basic plane is
        // one rune but two chars, so comparing chars would miss it.
        var set = new HashSet<int>(CharsetFormat.Read(File.ReadAllText(Path.Combine(s_Root, CharsetFormat.AssetName))));
        var missing = new SortedSet<string>();
        foreach (var column in Enum.GetValues<DictionaryColumn>())
        {
            // Parsed once per language column. The result is asserted too, since a failed parse
            // could otherwise pass as a text with nothing missing.
            Assert.True(DictionaryFormat.ParseBytes(File.ReadAllBytes(Path.Combine(s_Root, AssetUtility.GetDictionaryAsset("Localization", true))), column,
                (key, text) =>
                {
                    foreach (var rune in text.EnumerateRunes())
                    {
                        // Control characters such as line breaks need no glyph. An entry reads
                        // like "key: U+5F00", and the set merges repeats of the same key and
                        // character across languages.
                        if (!System.Text.Rune.IsControl(rune) && !set.Contains(rune.Value)) missing.Add($"{key}: U+{rune.Value:X4}");
                    }
                    return true;
                }, (a, b) => { }, (a, b) => { }));
        }
        Assert.True(missing.Count == 0, "not in the charset:\n" + string.Join("\n", missing.Take(20)));
        // Requires one known Chinese character regardless of what the dictionary uses.
        Assert.Contains((int)'开', set);
    }

    [Fact]
    public void ShippedContentPassesTheValidator()
    {
        var problems = ContentValidator.FromDirectory(s_Root).Run(requireFixedIds: true);
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryLoadedTableLoadsIntoItsRowClassThroughTheGameLoader()
    {
        using var f = new GameDataFixture();
        // Must be set before the first load, because the asset names are resolved against this
        // folder.
        f.Core.ContentDirectory = s_Root;
        foreach (var schema in TableSchemas.Loaded)
            f.Tables.LoadDataTable(schema.TableName, AssetUtility.GetDataTableAsset(schema.TableName, true), null);
        // Loading finishes over several frames, so the events and tables are not there until these
        // have run.
        f.Frame(4);
        // TableFormatTests expects the same 42 of TableSchemas.Loaded; adding a loaded table
        // changes both numbers.
        Assert.Equal(42, f.Seen.Count(s => s.StartsWith("TableOK:")));
        foreach (var schema in TableSchemas.Loaded)
        {
            var table = f.Tables.GetDataTable(DataRowTypes.Find(schema.RowClassFullName)!);
            Assert.True(table != null && table.Count > 0, schema.TableName + " is empty");
        }
        // Goes through the static lookup, so the shipped chapter table must keep a row with Id
        // 900.
        Assert.Equal(900, DataTableUtility.GetDrVexilChapterById(900).Id);
    }

    [Fact]
    public void ConfigurationDictionaryAndStagesLoadThroughTheFramework()
    {
        using var f = new GameDataFixture();
        f.Core.ContentDirectory = s_Root;
        var config = f.Root.AddComponent<Vexil.Engine.Framework.Data.ConfigComponent>();
        config.Helper = new CustomConfigHelper();
        var localization = f.Root.AddComponent<Vexil.Engine.Framework.Localization.LocalizationComponent>();
        localization.Helper = new BytesLocalizationHelper();
        localization.Language = Vexil.Engine.Framework.Localization.Language.English;
        var stages = new Vexil.Engine.Core.GameObject(f.Core.World, "Stages").AddComponent<StageConfigComponent>();
        config.ReadData(AssetUtility.GetConfigAsset("DefaultConfig", false), 100, null);
        localization.ReadData(AssetUtility.GetDictionaryAsset("Localization", true), 100, null);
        stages.LoadConfigIdList();
        // The id list has to arrive before it can be read below; until then there is no list to
        // loop over.
        f.Frame(3);
        Assert.True(config.GetInt(Constant.Game.InitGold) > 0);
        Assert.True(localization.DictionaryCount > 0);
        Assert.DoesNotContain("<NoKey>", localization.GetString("Stage.Chapter"));
        var ids = stages.GetStageConfigIdList()!;
        foreach (var id in ids) stages.LoadStageConfig(id);
        f.Frame(4);
        // One success per listed id, so a single missing or malformed stage file fails the test.
        Assert.Equal(ids.Count, f.Seen.Count(s => s.StartsWith("StageOK:")));
        // Type 2 marks a boss stage, and the lookup throws when the chapter has none, so chapter 1
        // must ship with one.
        Assert.Equal(2, stages.GetStageConfigInfoByChapterIdIsBossStage(1).BaseInfo.StageType);
    }
}
