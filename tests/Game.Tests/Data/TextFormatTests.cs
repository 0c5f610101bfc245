/*
 * Feeds small literal inputs to the configuration, dictionary, XML and table-source parsers and
 * compares the stored values, the exact messages and the reported positions. The key-value parsers
 * hand each pair to a callback whose false return means the pair is refused; Store.Add plays that
 * part here. The configuration tests go through Config, which collects formatted warnings, while
 * the source parsers are expected to throw SourceError with a line and column counted from 1.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

public class TextFormatTests
{
    /// <summary>
    /// Refuses an empty key and a key already present, keeping the first value. The duplicate and
    /// empty-key tests below depend on this refusal, since the parser turns it into the warning or
    /// failure they assert.
    /// </summary>
    private sealed class Store
    {
        public readonly Dictionary<string, string> Values = new();

        public bool Add(string key, string value) => key.Length > 0 && Values.TryAdd(key, value);
    }

    private static (bool Ok, Store Store, List<string> Warnings) Config(string text)
    {
        var store = new Store();
        var warnings = new List<string>();
        // Warnings are formatted here, so tests compare the finished sentence and a wrong
        // placeholder in a format string shows up too.
        bool ok = ConfigFormat.ParseText(text, store.Add, (f, a) => warnings.Add(string.Format(f, a)));
        return (ok, store, warnings);
    }

    [Fact]
    public void ConfigCommentAndPair()
    {
        // Mixes both line endings with a comment and an empty line; the count of 2 proves that
        // neither of those becomes a pair, and "500" that no carriage return stays on the value.
        var (ok, store, _) = Config("# starting values\r\nGame.InitGold:500\n\nGame.InitDiamond:20");
        Assert.True(ok);
        Assert.Equal("500", store.Values["Game.InitGold"]);
        Assert.Equal(2, store.Values.Count);
    }

    [Fact]
    public void ConfigValueKeepsItsBlank()
    {
        // The value is everything after the colon, leading blank included, so code that reads a
        // number has to expect the blank.
        var (ok, store, _) = Config("Game.InitGold: 500");
        Assert.True(ok);
        Assert.Equal(" 500", store.Values["Game.InitGold"]);
        Assert.Equal(500, int.Parse(store.Values["Game.InitGold"].Trim()));
    }

    [Theory]
    [InlineData("Game.InitGold:500:1", "Can not parse config line string 'Game.InitGold:500:1' which column count is invalid.")]
    [InlineData("Game.InitGold", "Can not parse config line string 'Game.InitGold' which column count is invalid.")]
    [InlineData("A:1\nA:2", "Can not add config with config name 'A' which may be invalid or duplicate.")]
    [InlineData(":1", "Can not add config with config name '' which may be invalid or duplicate.")]
    public void BadConfigLinesFailTheWholeConfig(string text, string warning)
    {
        // The first two inputs split into three columns and one column. The last two have the
        // right column count and fail only because Store.Add refuses a repeated or an empty key.
        var (ok, _, warnings) = Config(text);
        Assert.False(ok);
        Assert.Equal(warning, Assert.Single(warnings));
    }

    [Fact]
    public void ConfigBinaryFormRoundTrips()
    {
        var pairs = new[] { new KeyValuePair<string, string>("Game.SpeedLimit", "1.5"), new KeyValuePair<string, string>("名", "值") };
        var bytes = ConfigFormat.WriteBytes(pairs);
        // 15 is the length of "Game.SpeedLimit", so the data opens with the length of the first
        // key. The second pair checks that text outside ASCII survives the round trip.
        Assert.Equal(new byte[] { 15 }, bytes[..1]);
        var store = new Store();
        Assert.True(ConfigFormat.ParseBytes(bytes, store.Add, (f, a) => { }));
        Assert.Equal("值", store.Values["名"]);
    }

    [Theory]
    [InlineData("A:1\nB:2:3", 2, 4)]
    [InlineData("A:1\nA:2", 2, 1)]
    [InlineData("# c\nnothing", 2, 8)]
    public void ConfigSourceFaultsNameLineAndColumn(string text, int line, int column)
    {
        // Columns point at the offending character: in "B:2:3" the second colon is column 4, a
        // repeated key is reported at column 1 where it starts, and "nothing" has seven letters,
        // so the missing colon is reported just past them at 8.
        var e = Assert.Throws<SourceError>(() => ConfigFormat.ParseSource(text, "DefaultConfig.txt"));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.StartsWith($"DefaultConfig.txt({line},{column}): ", e.Message);
    }

    private static byte[] Dictionary(params DictionaryRecord[] records) => DictionaryFormat.WriteFile(records);

    [Theory]
    [InlineData(Vexil.Engine.Framework.Localization.Language.ChineseSimplified, "简")]
    [InlineData(Vexil.Engine.Framework.Localization.Language.ChineseTraditional, "繁")]
    [InlineData(Vexil.Engine.Framework.Localization.Language.Korean, "한")]
    [InlineData(Vexil.Engine.Framework.Localization.Language.English, "a\nb")]
    [InlineData(Vexil.Engine.Framework.Localization.Language.German, "a\nb")]
    public void DictionaryTakesTheColumnOfTheLanguageAndTurnsBarsIntoLineFeeds(Vexil.Engine.Framework.Localization.Language language, string expected)
    {
        // Each text column holds a different value, so the result tells which one was read. German
        // has no column of its own in the record and is expected to get the English text.
        var bytes = Dictionary(new DictionaryRecord(1, "K", "简", "繁", "a|b", "한"));
        var store = new Store();
        Assert.True(DictionaryFormat.ParseBytes(bytes, BytesLocalizationHelper.ColumnOf(language), store.Add, (f, a) => { }, (f, a) => { }));
        Assert.Equal(expected, store.Values["K"]);
    }

    [Fact]
    public void DictionaryRepeatedKeyFails()
    {
        // The repeated key is expected through the first of the two callbacks, the one for errors;
        // the second, for warnings, is ignored here.
        var bytes = Dictionary(new DictionaryRecord(1, "K", "", "", "x", ""), new DictionaryRecord(2, "K", "", "", "y", ""));
        var errors = new List<string>();
        Assert.False(DictionaryFormat.ParseBytes(bytes, DictionaryColumn.English, new Store().Add, (f, a) => errors.Add(string.Format(f, a)), (f, a) => { }));
        Assert.Equal("Can not add raw string with dictionary key 'K' which may be invalid or duplicate.", Assert.Single(errors));
    }

    [Fact]
    public void DictionaryRecordRunningPastTheDataFails()
    {
        // Dropping the last two bytes leaves the record incomplete. The warning is collected
        // unformatted because it is compared with the format constant itself.
        var bytes = Dictionary(new DictionaryRecord(1, "Key", "", "", "x", ""));
        var warnings = new List<string>();
        Assert.False(DictionaryFormat.ParseBytes(bytes[..^2], DictionaryColumn.English, new Store().Add, (f, a) => { }, (f, a) => warnings.Add(f)));
        Assert.Equal(DictionaryFormat.BytesExceptionWarning, Assert.Single(warnings));
    }

    [Fact]
    public void XmlDictionaryReadsOnlyTheCurrentLanguage()
    {
        var xml = "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"x|y\"/><Other/></Dictionary>" +
                  "<Dictionary Language=\"Korean\"><String Key=\"A\" Value=\"k\"/></Dictionary></Dictionaries>";
        var store = new Store();
        // The instance is not kept, so only the effects of its constructor can reach the Parse
        // calls below.
        new Vexil.Engine.Core.EngineCore();
        Assert.True(XmlLocalizationHelper.Parse(xml, "English", store.Add));
        // The bar stays as it is here, unlike in the binary dictionary, where it becomes a line
        // feed. A single stored value shows that the Other element and the Korean section were
        // passed over.
        Assert.Equal("x|y", store.Values["A"]);
        Assert.Single(store.Values);
        // The store already holds "A", so parsing the same text again is refused. The unclosed
        // element after it must give false rather than an exception.
        Assert.False(XmlLocalizationHelper.Parse(xml, "English", store.Add));
        Assert.False(XmlLocalizationHelper.Parse("<Dictionaries>", "English", new Store().Add));
    }

    [Theory]
    [InlineData("Id:int\tParentId:string\n1\t2\n", 1, 8, "header: expected ParentId:int")]
    [InlineData("Id:int\n1\n", 1, 7, "header: expected ParentId:int")]
    [InlineData("Id:int\tParentId:int\n# note\n1\tx\n", 3, 3, "column ParentId: expected int, found 'x'")]
    [InlineData("Id:int\tParentId:int\n1\t0\n1\t0\n", 3, 1, "the Id 1 is already used on line 2")]
    [InlineData("Id:int\tParentId:int\n1\n", 2, 1, "expected 2 cells")]
    public void TableSourceFaultsNameLineColumnAndExpectation(string text, int line, int column, string problem)
    {
        var e = Assert.Throws<SourceError>(() => TableSource.Parse(TableSchemas.RedTag, text, "RedTag.tsv"));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.StartsWith(problem, e.Problem);
        Assert.StartsWith($"RedTag.tsv({line},{column}): ", e.Message);
    }

    [Theory]
    [InlineData(ColumnType.IntListList, "[1,2][3]", "1,2|3")]
    [InlineData(ColumnType.IntListList, "[[1,2],[3]]", "1,2|3")]
    [InlineData(ColumnType.IntListList, "", "")]
    [InlineData(ColumnType.FloatList, "1.5, 2", "1.5,2")]
    [InlineData(ColumnType.StringList, "a,b", "a,b")]
    public void ListCells(ColumnType type, string cell, string expected)
    {
        Assert.True(TableSource.TryParseCell(type, cell, out var value, out _));
        // Flattens the parsed value to text, with a bar between inner lists, so both bracket
        // notations can share the expectation "1,2|3". A value of an unexpected runtime type
        // becomes "?" and fails the comparison.
        string text = value switch
        {
            IReadOnlyList<IReadOnlyList<int>> ll => string.Join("|", ll.Select(l => string.Join(",", l))),
            IReadOnlyList<float> fl => string.Join(",", fl.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            IReadOnlyList<string> sl => string.Join(",", sl),
            _ => "?",
        };
        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData(ColumnType.IntListList, "[1,2")]
    [InlineData(ColumnType.IntListList, "1,2")]
    [InlineData(ColumnType.IntList, "1,,2")]
    [InlineData(ColumnType.Int, "1.5")]
    [InlineData(ColumnType.Bool, "yes")]
    [InlineData(ColumnType.Float, "1,5")]
    public void BadCellsAreRefused(ColumnType type, string cell)
    {
        // Covers an unclosed bracket, a list of lists without brackets, an empty item, a fraction
        // in an int, a word that is not a bool, and a comma used as decimal separator.
        Assert.False(TableSource.TryParseCell(type, cell, out _, out _));
    }
}
