/*
 * Pins the binary table format byte for byte, and the path from tab-separated source through
 * TableSource and TableRecords to typed rows and back. A file is a run of records, each a
 * seven-bit encoded length followed by the columns in schema order, with no header. The expected
 * bytes are written out by hand, so a change in writer and reader together still fails. Later
 * tests cover damaged input and the match between schemas and row classes.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

public class TableFormatTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set while more follow. 300 is 2 * 128 +
    /// 44, so the first byte is 44 with the top bit, AC, and the second is 02. A negative number is
    /// written as its 32 unsigned bits: -1 takes four full bytes and the last four bits as 0F.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(300, "AC 02")]
    [InlineData(-1, "FF FF FF FF 0F")]
    [InlineData(int.MaxValue, "FF FF FF FF 07")]
    public void SevenBitIntegersHaveTheDocumentedBytes(int value, string hex)
    {
        var w = new TableBinaryWriter();
        w.Write7BitEncodedInt(value);
        Assert.Equal(Hex(hex), w.ToArray());
        var r = new TableBinaryReader(Hex(hex));
        Assert.Equal(value, r.Read7BitEncodedInt());
        // The reader must consume exactly the bytes of the number, or the next column would start
        // in the wrong place.
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// In order: six bytes, five bytes that still announce another, a fifth byte with a bit beyond
    /// the 32 available, and input that ends after a byte announcing more.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF FF 01")]
    [InlineData("80 80 80 80 80")]
    [InlineData("FF FF FF FF 1F")]
    [InlineData("80")]
    public void OverlongOrCutSevenBitIntegersFail(string hex)
    {
        Assert.Throws<DataFormatException>(() => new TableBinaryReader(Hex(hex)).Read7BitEncodedInt());
    }

    [Fact]
    public void FloatIsLittleEndianSingle()
    {
        var w = new TableBinaryWriter();
        w.WriteFloat(1.5f);
        // 1.5 is 3FC00000 as a single, stored with the lowest byte first.
        Assert.Equal(Hex("00 00 C0 3F"), w.ToArray());
    }

    [Fact]
    public void WorkedExampleRecordReadsAndWritesByteForByte()
    {
        // 06 is the record length, AC 02 the Id 300, 03 the string length and 41 42 43 the text
        // ABC: 2 + 1 + 3 = 6 bytes.
        var file = Hex("06 AC 02 03 41 42 43");
        var rows = DataRowTypes.ReadTable<DRVexilEntity>(file);
        var row = Assert.Single(rows);
        Assert.Equal(300, row.Id);
        Assert.Equal("ABC", row.AssetName);

        var source = "Id:int\tAssetName:string\n300\tABC\n";
        var parsed = TableSource.Parse(TableSchemas.VexilEntity, source, "VexilEntity.tsv");
        // The same row from source text has to give the identical bytes, which ties the writer to
        // the example and not just to the reader.
        Assert.Equal(file, TableRecords.WriteTable(TableSchemas.VexilEntity, parsed.Select(r => r.Values)));
    }

    [Fact]
    public void EmptyFileIsAnEmptyTable()
    {
        Assert.Empty(DataRowTypes.ReadTable<DRVexilChapter>(Array.Empty<byte>()));
    }

    [Fact]
    public void NegativeIntEmptyStringAndEmptyListsRoundTrip()
    {
        // DRVexilSniperPlayer: Id, Name, SkinIdList, AssetNameList, Icon, BigIcon, Info
        var values = new object[] { -1, "", new List<int>(), new List<string>(), "", "", "" };
        var bytes = TableRecords.WriteTable(TableSchemas.SniperPlayer, new[] { values });
        // The length 0B is 11: five bytes for -1, then one zero byte for each of the six empty
        // strings and lists.
        Assert.Equal(Hex("0B FF FF FF FF 0F 00 00 00 00 00 00"), bytes);
        var row = Assert.Single(DataRowTypes.ReadTable<DRSniperPlayer>(bytes));
        Assert.Equal(-1, row.Id);
        Assert.Equal("", row.Name);
        // Empty lists come back as empty lists, so code that uses a row can loop over them without
        // a null check.
        Assert.NotNull(row.SkinIdList);
        Assert.Empty(row.SkinIdList);
        Assert.Empty(row.AssetNameList);
    }

    [Fact]
    public void ListsOfListsKeepTheirShape()
    {
        // Brackets separate the inner lists. Row 2 leaves both cells blank, which has to give
        // empty lists.
        var source = "Id:int\tAwardData:int list\tSubsequentReward:int list list\n1\t1,2,500\t[1,2,3][4,5,6][7,8,9]\n2\t\t\n";
        var rows = TableSource.Parse(TableSchemas.VexilSignIn, source, "VexilSignIn.tsv");
        var bytes = TableRecords.WriteTable(TableSchemas.VexilSignIn, rows.Select(r => r.Values));
        var read = DataRowTypes.ReadTable<DRVexilSignIn>(bytes);
        Assert.Equal(new[] { 1, 2, 500 }, read[0].AwardData);
        Assert.Equal(3, read[0].SubsequentReward.Count);
        Assert.Equal(new[] { 7, 8, 9 }, read[0].SubsequentReward[2]);
        Assert.Empty(read[1].AwardData);
        Assert.Empty(read[1].SubsequentReward);
    }

    [Fact]
    public void RepeatedIdFailsTheTable()
    {
        // Two records of length 2, each with Id 1 and ParentId 0. They are well formed on their
        // own, so the repeated Id is what fails.
        var bytes = Hex("02 01 00 02 01 00");
        var e = Assert.Throws<DataFormatException>(() => DataRowTypes.ReadTable<DRRedTag>(bytes));
        Assert.Contains("Id 1 twice", e.Message);
    }

    [Fact]
    public void BytesAfterTheLastColumnAreIgnoredButARecordTooShortFails()
    {
        // The length 04 covers Id 5, ParentId 7 and two further bytes, which the reader skips by
        // moving on at the record's end. In the second input the record ends after Id, and
        // ParentId has nothing to read.
        var row = Assert.Single(DataRowTypes.ReadTable<DRRedTag>(Hex("04 05 07 FF FF")));
        Assert.Equal(7, row.ParentId);
        Assert.Throws<DataFormatException>(() => DataRowTypes.ReadTable<DRRedTag>(Hex("01 05")));
    }

    [Theory]
    [InlineData("05 01 02")]            // record longer than the file
    [InlineData("03 01 05 41")]         // string longer than its record
    [InlineData("FF FF FF FF 0F 00")]   // negative record length
    public void LengthsBeyondTheRemainingBytesFail(string hex)
    {
        Assert.Throws<DataFormatException>(() => DataRowTypes.ReadTable<DRVexilEntity>(Hex(hex)));
    }

    [Fact]
    public void EveryTableHasAMatchingRowClass()
    {
        Assert.Equal(42, TableSchemas.Loaded.Count);
        // The two indexes pin the order of Loaded, so inserting a table before them fails here.
        Assert.Equal("RedTag", TableSchemas.Loaded[0].TableName);
        Assert.Equal("Activity", TableSchemas.Loaded[40].TableName);
        foreach (var schema in TableSchemas.All)
        {
            var type = DataRowTypes.Find(schema.RowClassFullName);
            Assert.True(type != null, schema.RowClassFullName);
            Assert.Same(schema, DataRowTypes.SchemaOf(type!));
            // every public property of the row class is a column of the schema, in the same order
            var props = type!.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
                .Select(p => p.Name).ToArray();
            // Id is the first column but is inherited, so it is missing from the declared
            // properties and skipped in the schema.
            Assert.Equal(schema.GetColumns().Skip(1).Select(c => c.Name), props);
            // the binder accepts every column
            var row = (VexilDataRow)Activator.CreateInstance(type)!;
            var values = schema.GetColumns().Select(c => DefaultValue(c.Type)).ToArray();
            // Starts at 1 to step over the length prefix, which is a single byte as long as the
            // default row stays below 128 bytes.
            row.ParseDataRow(TableRecords.WriteTable(schema, new[] { values }).AsSpan(1), null);
        }
        // Each schema has found a class above; equal counts rule out a row class left over without
        // one.
        Assert.Equal(DataRowTypes.All.Count(), TableSchemas.All.Count);
    }

    [Fact]
    public void ColumnsAreReachableByNameInFileOrder()
    {
        var source = "Id:int\tAtkMultiple:float\tHpMultiple:float\tObstacleHP:float\n3\t1.5\t2\t0.25\n";
        var rows = TableSource.Parse(TableSchemas.VexilChapterlevel, source, "x.tsv");
        var row = DataRowTypes.ReadTable<DRVexilChapterlevel>(TableRecords.WriteTable(TableSchemas.VexilChapterlevel, rows.Select(r => r.Values)))[0];
        Assert.Equal(new[] { "Id", "AtkMultiple", "HpMultiple", "ObstacleHP" }, row.GetColumns().Select(c => c.Name));
        // Values come back boxed in the column's own type, hence the float literal.
        Assert.Equal(0.25f, row.GetColumnValue("ObstacleHP"));
        Assert.Equal(3, row.GetColumnValue("Id"));
        // An unknown column name gives null instead of an exception.
        Assert.Null(row.GetColumnValue("Nope"));
    }

    /// <summary>
    /// The plainest value for each column type, never null. The last arm stands for lists of string
    /// lists, so a new ColumnType needs its own arm before it.
    /// </summary>
    internal static object DefaultValue(ColumnType type) => type switch
    {
        ColumnType.Int => 0,
        ColumnType.Float => 0f,
        ColumnType.Bool => false,
        ColumnType.String => "",
        ColumnType.IntList => new List<int>(),
        ColumnType.FloatList => new List<float>(),
        ColumnType.StringList => new List<string>(),
        ColumnType.IntListList => new List<IReadOnlyList<int>>(),
        ColumnType.FloatListList => new List<IReadOnlyList<float>>(),
        _ => new List<IReadOnlyList<string>>(),
    };
}
