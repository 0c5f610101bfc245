/*
 * Feeds damaged bytes to the table, dictionary and config readers, and cut text to the stage JSON
 * parser. Inputs builds the byte samples from a seed, with Sample and Bump making the rows behind
 * the valid files. Each test passes its own fixed seed, so a failing input comes back on the next
 * run. An exception type that a test does not catch fails it.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Random and cut inputs to every binary reader end in a clean failure, never a crash or a hang.</summary>
public class FuzzTests
{
    private static IEnumerable<byte[]> Inputs(int seed)
    {
        var random = new Random(seed);
        // valid files of every table, then cut and flipped copies of them
        foreach (var schema in TableSchemas.All)
        {
            // The first column must be Int, because Bump unboxes that cell to give the second row
            // a different key.
            var row = schema.GetColumns().Select(c => Sample(c.Type, random)).ToArray();
            var file = TableRecords.WriteTable(schema, new[] { row, Bump(row) });
            yield return file;
            // The added 1 keeps the step above zero for files under 16 bytes, which would
            // otherwise loop forever. A 100-byte file steps by 7, giving cuts of 0, 7, up to 98
            // bytes, so the empty file is included.
            for (int cut = 0; cut < file.Length; cut += 1 + file.Length / 16) yield return file[..cut];
            for (int n = 0; n < 8; n++)
            {
                var copy = (byte[])file.Clone();
                // The new byte can equal the old one, so a copy may still be valid.
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
                yield return copy;
            }
        }
        for (int n = 0; n < 300; n++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            yield return bytes;
        }
        yield return new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 };  // int.MaxValue record length
        yield return new byte[] { 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 };
    }

    private static object[] Bump(object[] row)
    {
        // The clone is shallow: both rows share their list cells, and only the first cell is
        // replaced.
        var copy = (object[])row.Clone();
        copy[0] = (int)copy[0] + 1;
        return copy;
    }

    private static object Sample(ColumnType type, Random r) => type switch
    {
        ColumnType.Int => r.Next(-1000, 100000),
        ColumnType.Float => (float)r.NextDouble(),
        ColumnType.Bool => r.Next(2) == 1,
        ColumnType.String => "s" + r.Next(1000) + "文",
        ColumnType.IntList => new List<int> { r.Next(), 3 },
        ColumnType.FloatList => new List<float> { 1.5f },
        ColumnType.StringList => new List<string> { "a", "" },
        ColumnType.IntListList => new List<IReadOnlyList<int>> { new List<int> { 1, 2, 3 }, new List<int>() },
        ColumnType.FloatListList => new List<IReadOnlyList<float>> { new List<float> { 2f } },
        _ => new List<IReadOnlyList<string>> { new List<string> { "x" } },
    };

    [Fact]
    public void TableReadersFailCleanly()
    {
        int ok = 0, failed = 0;
        foreach (var data in Inputs(1))
        {
            // Every input meets every schema, so even an undamaged file is also read with schemas
            // that did not write it.
            foreach (var schema in TableSchemas.All)
            {
                try
                {
                    TableRecords.ReadTable(schema, data);
                    ok++;
                }
                catch (DataFormatException)
                {
                    failed++;
                }
            }
            try
            {
                DataRowTypes.ReadTable<DRVexilWeapon>(data);
            }
            catch (DataFormatException)
            {
            }
        }
        // Needing both outcomes keeps the test from passing when the reader accepts everything or
        // refuses everything.
        Assert.True(ok > 0 && failed > 0, $"{ok} parsed, {failed} refused");
    }

    [Fact]
    public void TableHelperRejectsDamagedFilesWithoutThrowing()
    {
        using var f = new GameDataFixture();
        var helper = new VexilDataTableHelper();
        var table = (Vexil.Engine.Framework.Data.DataTableBase)f.Tables.CreateDataTable<DRVexilWeaponLevel>();
        int ok = 0, failed = 0;
        foreach (var data in Inputs(4))
        {
            // Clearing first keeps rows left by one input from affecting the result of the next.
            table.RemoveAllDataRows();
            if (helper.ParseData(table, data, 0, data.Length, null)) ok++;
            else failed++;
        }
        Assert.True(ok > 0 && failed > 0, $"{ok} parsed, {failed} refused");
        // Offset 2 plus length 5 reaches 7, past the 4-byte array, and must give false instead of
        // an exception.
        Assert.False(helper.ParseData(table, new byte[4], 2, 5, null));
    }

    [Fact]
    public void DictionaryAndConfigReadersFailCleanly()
    {
        int refused = 0;
        foreach (var data in Inputs(2))
        {
            // the parsers report failure by their result; any escaping exception fails the test
            if (!DictionaryFormat.ParseBytes(data, DictionaryColumn.English, (k, v) => true, (f, a) => { }, (f, a) => { })) refused++;
            // The callbacks accept each entry by returning true, so a refusal comes from the
            // parser and not from them.
            if (!ConfigFormat.ParseBytes(data, (k, v) => true, (f, a) => { })) refused++;
        }
        Assert.True(refused > 0);
    }

    [Fact]
    public void StageJsonFailsCleanly()
    {
        var good = StageConfigJson.Write(new StageConfigBetterInfo());
        var random = new Random(3);
        int refused = 0;
        for (int n = 0; n < 200; n++)
        {
            // The upper bound is exclusive, so at least the last character is lost and all 200
            // texts must be refused, the empty one included.
            var text = good.Substring(0, random.Next(good.Length));
            try
            {
                StageConfigJson.Parse(text);
            }
            catch (System.Text.Json.JsonException)
            {
                refused++;
            }
        }
        Assert.Equal(200, refused);
    }
}
