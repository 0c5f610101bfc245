namespace VexilGame;

/// <summary>The byte range of one record inside a table or dictionary file.</summary>
public readonly record struct RecordRange(int Start, int Length);

/// <summary>Splits the record files of tables and dictionaries: each record is a 7-bit length, then that many bytes.</summary>
public static class TableRecords
{
    /// <summary>The records of <paramref name="data"/>, in file order. An empty input is an empty list.</summary>
    public static List<RecordRange> Split(ReadOnlySpan<byte> data)
    {
        var records = new List<RecordRange>();
        var reader = new TableBinaryReader(data);
        while (!reader.AtEnd)
        {
            int length = reader.ReadCount(1, "record length");
            records.Add(new RecordRange(reader.Position, length));
            reader.ReadBytes(length);
        }
        return records;
    }

    /// <summary>Reads one row's values in column order from its record bytes; bytes after the last column are ignored.</summary>
    public static object[] ReadRow(TableSchema schema, ReadOnlySpan<byte> record)
    {
        var reader = new TableBinaryReader(record);
        var values = new object[schema.ColumnCount];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadValue(schema[i].Type);
        return values;
    }

    /// <summary>Decodes a whole table file into value rows; fails on a bad record or a repeated Id.</summary>
    public static List<object[]> ReadTable(TableSchema schema, ReadOnlySpan<byte> data)
    {
        var rows = new List<object[]>();
        var ids = new HashSet<int>();
        foreach (var range in Split(data))
        {
            object[] row;
            try
            {
                row = ReadRow(schema, data.Slice(range.Start, range.Length));
            }
            catch (DataFormatException e)
            {
                throw new DataFormatException($"Record {rows.Count + 1} (at byte {range.Start}) of table '{schema.TableName}': {e.Message}");
            }
            if (!ids.Add((int)row[0]))
                throw new DataFormatException($"Table '{schema.TableName}' has the Id {row[0]} twice.");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Encodes value rows as a table file.</summary>
    public static byte[] WriteTable(TableSchema schema, IEnumerable<object[]> rows)
    {
        var file = new TableBinaryWriter();
        var record = new TableBinaryWriter();
        foreach (var row in rows)
        {
            if (row.Length != schema.ColumnCount)
                throw new ArgumentException($"A row of '{schema.TableName}' has {row.Length} values, the table {schema.ColumnCount} columns.");
            record.Clear();
            for (int i = 0; i < row.Length; i++) record.WriteValue(schema[i].Type, row[i]);
            file.WriteRecord(record.ToArray());
        }
        return file.ToArray();
    }
}
