namespace VexilGame;

/// <summary>Which text column of a dictionary record the current language reads.</summary>
public enum DictionaryColumn
{
    ChineseSimplified,
    ChineseTraditional,
    English,
    Korean,
}

/// <summary>One record of the binary dictionary: an id, a key and its four texts.</summary>
public sealed record DictionaryRecord(int Id, string Key, string ChineseSimplified, string ChineseTraditional, string English, string Korean)
{
    public string Text(DictionaryColumn column) => column switch
    {
        DictionaryColumn.ChineseSimplified => ChineseSimplified,
        DictionaryColumn.ChineseTraditional => ChineseTraditional,
        DictionaryColumn.Korean => Korean,
        _ => English,
    };
}

/// <summary>
/// The binary dictionary: records in the table record layout, each holding
/// Id (7-bit int), Key, ChineseSimplified, ChineseTraditional, English and Korean (strings).
/// </summary>
public static class DictionaryFormat
{
    public const string AddError = "Can not add raw string with dictionary key '{0}' which may be invalid or duplicate.";
    public const string BytesExceptionWarning = "Can not parse dictionary bytes with exception '{0}'.";

    public static DictionaryRecord ReadRecord(ReadOnlySpan<byte> record)
    {
        var reader = new TableBinaryReader(record);
        return new DictionaryRecord(reader.ReadInt(), reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString());
    }

    public static byte[] WriteRecord(DictionaryRecord record)
    {
        var writer = new TableBinaryWriter();
        writer.WriteInt(record.Id);
        writer.WriteString(record.Key);
        writer.WriteString(record.ChineseSimplified);
        writer.WriteString(record.ChineseTraditional);
        writer.WriteString(record.English);
        writer.WriteString(record.Korean);
        return writer.ToArray();
    }

    public static byte[] WriteFile(IEnumerable<DictionaryRecord> records)
    {
        var writer = new TableBinaryWriter();
        foreach (var record in records) writer.WriteRecord(WriteRecord(record));
        return writer.ToArray();
    }

    /// <summary>
    /// Parses a dictionary: for every record the text of <paramref name="column"/>, with '|' turned into a line
    /// feed, is handed to <paramref name="add"/> (false: invalid or duplicate key, which fails the parse).
    /// </summary>
    public static bool ParseBytes(ReadOnlySpan<byte> bytes, DictionaryColumn column, Func<string, string, bool> add,
        Action<string, object> error, Action<string, object> warn)
    {
        try
        {
            var reader = new TableBinaryReader(bytes);
            while (!reader.AtEnd)
            {
                int length = reader.ReadCount(1, "record length");
                var record = ReadRecord(reader.ReadBytes(length));
                string text = record.Text(column).Replace('|', '\n');
                if (!add(record.Key, text))
                {
                    error(AddError, record.Key);
                    return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            // A damaged file is described by its message; anything else keeps its stack for the log.
            warn(BytesExceptionWarning, e is DataFormatException ? e.Message : e.ToString());
            return false;
        }
    }

    /// <summary>
    /// Reads a dictionary source: tab-separated, '#' comment lines, a header of Key, ChineseSimplified,
    /// ChineseTraditional, English and Korean (each optionally "Name:string"), optionally preceded by "Id:int".
    /// Without an Id column records are numbered from <paramref name="firstId"/>.
    /// </summary>
    public static List<(int Line, DictionaryRecord Record)> ParseSource(string text, string fileName, int firstId)
    {
        string[] names = { "Key", "ChineseSimplified", "ChineseTraditional", "English", "Korean" };
        var records = new List<(int, DictionaryRecord)>();
        bool header = false, hasId = false;
        int nextId = firstId;
        foreach (var (number, line) in SourceLines.Split(text))
        {
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            var cells = line.Split('\t');
            if (!header)
            {
                hasId = cells.Length > 0 && HeaderName(cells[0], out var t0) == "Id" && (t0 == null || t0 == "int");
                int offset = hasId ? 1 : 0;
                for (int i = 0; i < names.Length; i++)
                {
                    int ci = i + offset;
                    string? type = null;
                    if (ci >= cells.Length || HeaderName(cells[ci], out type) != names[i] || (type != null && type != "string"))
                        throw new SourceError(fileName, number, Column(cells, ci), $"header: expected {names[i]}:string, found '{(ci < cells.Length ? cells[ci] : "the end of the line")}'");
                }
                header = true;
                continue;
            }
            int need = names.Length + (hasId ? 1 : 0);
            if (cells.Length < need)
                throw new SourceError(fileName, number, Column(cells, cells.Length), $"expected {need} cells, found {cells.Length}");
            for (int i = need; i < cells.Length; i++)
            {
                if (cells[i].Trim().Length != 0) throw new SourceError(fileName, number, Column(cells, i), $"expected {need} cells, found text in cell {i + 1}");
            }
            int id;
            if (hasId)
            {
                if (!int.TryParse(cells[0].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id))
                    throw new SourceError(fileName, number, 1, $"column Id: expected int, found '{cells[0]}'");
            }
            else
            {
                id = nextId++;
            }
            int o = hasId ? 1 : 0;
            if (cells[o].Length == 0) throw new SourceError(fileName, number, Column(cells, o), "column Key: expected a key, found an empty cell");
            records.Add((number, new DictionaryRecord(id, cells[o], cells[o + 1], cells[o + 2], cells[o + 3], cells[o + 4])));
        }
        if (!header) throw new SourceError(fileName, 1, 1, "expected the header row Key, ChineseSimplified, ChineseTraditional, English, Korean");
        return records;
    }

    private static string HeaderName(string cell, out string? type)
    {
        var c = cell.Trim();
        int colon = c.IndexOf(':');
        if (colon < 0)
        {
            type = null;
            return c;
        }
        type = c.Substring(colon + 1).Trim().ToLowerInvariant();
        return c.Substring(0, colon).Trim();
    }

    private static int Column(string[] cells, int index)
    {
        int column = 1;
        for (int i = 0; i < index && i < cells.Length; i++) column += cells[i].Length + 1;
        return column;
    }
}
