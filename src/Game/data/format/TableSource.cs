/*
 * Converts between tab-separated table text and typed row values, in both directions. Parse takes
 * the first line that is neither blank nor a comment as the header, has CheckHeader compare it
 * with the schema, and sends each cell of the later lines through TryParseCell, which picks a
 * scalar or list parser by column type. Those parsers report failure by returning false, and Parse
 * turns the first failure into a SourceError with file, line and character column, so a caller
 * gets every row or none. Format and FormatCell write the text form. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text;

namespace VexilGame;

/// <summary>One data row of a table source, with the line it came from.</summary>
public sealed class SourceRow
{
    /// <summary>
    /// Keeps the given array itself, so a later change to it shows in Values and Id.
    /// </summary>
    public SourceRow(int line, object[] values)
    {
        Line = line;
        Values = values;
    }

    public int Line { get; }

    public object[] Values { get; }

    /// <summary>
    /// Unboxes the first value, so the first column must be an Int column; another type throws
    /// InvalidCastException.
    /// </summary>
    public int Id => (int)Values[0];
}

/// <summary>
/// Reads the tab-separated source of a data table: a header row of <c>Name:type</c> cells that must match the
/// table's columns in order, then one row per line. Lines whose first character is '#' are comments and blank
/// lines are skipped. Cells: numbers in the invariant culture (an empty number cell is 0, an empty bool cell
/// false); bools as true/false or 1/0; strings exactly as written;
/// lists as items separated by ','; lists of lists as bracketed groups, e.g. [1,2,3][4,5].
/// </summary>
public static class TableSource
{
    public static List<SourceRow> Parse(TableSchema schema, string text, string fileName)
    {
        var rows = new List<SourceRow>();
        // Maps each Id to the line that first used it, so a duplicate can be reported with both
        // places.
        var ids = new Dictionary<int, int>();
        bool headerSeen = false;
        foreach (var (number, line) in SourceLines.Split(text))
        {
            // The '#' test looks at the raw line, so an indented '#' does not start a comment. A
            // line of only tabs counts as blank.
            if (line.StartsWith('#') || line.Trim().Length == 0) continue;
            var cells = line.Split('\t');
            if (!headerSeen)
            {
                CheckHeader(schema, cells, fileName, number);
                headerSeen = true;
                continue;
            }
            // Indexes start at 0, so schema[cells.Length] is the first missing column: with 3
            // cells for 5 columns it names the fourth.
            if (cells.Length < schema.ColumnCount)
                throw new SourceError(fileName, number, ColumnOf(cells, cells.Length - 1),
                    $"expected {schema.ColumnCount} cells ({schema.TableName} columns), found {cells.Length}; the next column is {schema[cells.Length]}");
            // Blank cells beyond the last column are accepted, so trailing tabs do no harm; text
            // there is an error.
            for (int i = schema.ColumnCount; i < cells.Length; i++)
            {
                if (cells[i].Trim().Length != 0)
                    throw new SourceError(fileName, number, ColumnOf(cells, i),
                        $"expected {schema.ColumnCount} cells ({schema.TableName} columns), found text in cell {i + 1}");
            }
            var values = new object[schema.ColumnCount];
            for (int i = 0; i < values.Length; i++)
            {
                var column = schema[i];
                if (!TryParseCell(column.Type, cells[i], out var value, out var problem))
                    throw new SourceError(fileName, number, ColumnOf(cells, i),
                        $"column {column.Name}: expected {ColumnTypes.Word(column.Type)}, found '{cells[i]}'" + (problem.Length > 0 ? " (" + problem + ")" : ""));
                values[i] = value;
            }
            // An empty Id cell has been parsed as 0, so two rows without an Id collide as
            // duplicates of Id 0.
            int id = (int)values[0];
            if (ids.TryGetValue(id, out var firstLine))
                throw new SourceError(fileName, number, 1, $"the Id {id} is already used on line {firstLine}");
            ids[id] = number;
            rows.Add(new SourceRow(number, values));
        }
        if (!headerSeen)
            throw new SourceError(fileName, 1, 1, $"expected the header row of {schema.TableName}: {string.Join("\\t", schema.GetColumns())}");
        return rows;
    }

    /// <summary>The source text of rows (used by tests and tools to write fixtures).</summary>
    public static string Format(TableSchema schema, IEnumerable<object[]> rows)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join('\t', schema.GetColumns())).Append('\n');
        foreach (var row in rows)
        {
            for (int i = 0; i < row.Length; i++)
            {
                if (i > 0) sb.Append('\t');
                sb.Append(FormatCell(schema[i].Type, row[i]));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The value must be boxed as exactly the type its column implies, or the cast throws. Nothing
    /// is escaped, so strings must not contain the separators the format uses. Nested lists reuse
    /// the flat case per group: {1,2} and {3} become [1,2][3].
    /// </summary>
    public static string FormatCell(ColumnType type, object value) => type switch
    {
        ColumnType.Int => ((int)value).ToString(CultureInfo.InvariantCulture),
        ColumnType.Float => ((float)value).ToString("R", CultureInfo.InvariantCulture),
        ColumnType.Bool => (bool)value ? "true" : "false",
        ColumnType.String => (string)value,
        ColumnType.IntList => string.Join(",", ((IReadOnlyList<int>)value).Select(v => v.ToString(CultureInfo.InvariantCulture))),
        ColumnType.FloatList => string.Join(",", ((IReadOnlyList<float>)value).Select(v => v.ToString("R", CultureInfo.InvariantCulture))),
        ColumnType.StringList => string.Join(",", (IReadOnlyList<string>)value),
        ColumnType.IntListList => string.Concat(((IReadOnlyList<IReadOnlyList<int>>)value).Select(l => "[" + FormatCell(ColumnType.IntList, l) + "]")),
        ColumnType.FloatListList => string.Concat(((IReadOnlyList<IReadOnlyList<float>>)value).Select(l => "[" + FormatCell(ColumnType.FloatList, l) + "]")),
        ColumnType.StringListList => string.Concat(((IReadOnlyList<IReadOnlyList<string>>)value).Select(l => "[" + FormatCell(ColumnType.StringList, l) + "]")),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static void CheckHeader(TableSchema schema, string[] cells, string fileName, int line)
    {
        // Drops blank cells only while there are more than the schema has columns, so a blank cell
        // in a required position is still checked and reported.
        int count = cells.Length;
        while (count > schema.ColumnCount && cells[count - 1].Trim().Length == 0) count--;
        // Runs to the larger of the two counts so that both missing and surplus columns are found.
        for (int i = 0; i < Math.Max(count, schema.ColumnCount); i++)
        {
            string expected = i < schema.ColumnCount ? schema[i].ToString() : "no more columns";
            // Points just past the last cell: a lone "Id:int" starts at 1 and is 6 long, giving
            // column 7.
            if (i >= count)
                throw new SourceError(fileName, line, ColumnOf(cells, count - 1) + cells[count - 1].Length, $"header: expected {expected}, found the end of the line");
            if (i >= schema.ColumnCount)
                throw new SourceError(fileName, line, ColumnOf(cells, i), $"header: expected {expected}, found '{cells[i]}'");
            var cell = cells[i].Trim();
            int colon = cell.IndexOf(':');
            // A colon index of -1 (none) or 0 (no name) fails first, which keeps Substring from
            // getting a negative length. Names are compared case-sensitively.
            bool ok = colon > 0
                && cell.Substring(0, colon).Trim() == schema[i].Name
                && ColumnTypes.TryParseWord(cell.Substring(colon + 1), out var type)
                && type == schema[i].Type;
            if (!ok) throw new SourceError(fileName, line, ColumnOf(cells, i), $"header: expected {expected}, found '{cells[i]}'");
        }
    }

    /// <summary>Character column (from 1) where cell <paramref name="index"/> starts.</summary>
    private static int ColumnOf(string[] cells, int index)
    {
        // Each earlier cell adds its length plus one for its tab: for "12", "ab", "x", index 2
        // gives 1 + 3 + 3 = 7. The cells must be untrimmed for this to match the line.
        int column = 1;
        for (int i = 0; i < index && i < cells.Length; i++) column += cells[i].Length + 1;
        return column;
    }

    /// <summary>
    /// The value is meaningful only when the result is true; after a failure it may be 0 or a
    /// partly filled list. Problem stays empty for scalar failures, and Parse then leaves out the
    /// bracketed detail.
    /// </summary>
    public static bool TryParseCell(ColumnType type, string cell, out object value, out string problem)
    {
        problem = string.Empty;
        value = 0;
        switch (type)
        {
            case ColumnType.Int:
                if (!TryInt(cell, out var i)) return false;
                value = i;
                return true;
            case ColumnType.Float:
                if (!TryFloat(cell, out var f)) return false;
                value = f;
                return true;
            case ColumnType.Bool:
                if (!TryBool(cell, out var b)) return false;
                value = b;
                return true;
            case ColumnType.String:
                value = cell;
                return true;
            case ColumnType.IntList:
                return TryList<int>(cell, TryIntItem, out value, ref problem);
            case ColumnType.FloatList:
                return TryList<float>(cell, TryFloatItem, out value, ref problem);
            case ColumnType.StringList:
                return TryList<string>(cell, TryStringItem, out value, ref problem);
            case ColumnType.IntListList:
                return TryListList<int>(cell, TryIntItem, out value, ref problem);
            case ColumnType.FloatListList:
                return TryListList<float>(cell, TryFloatItem, out value, ref problem);
            case ColumnType.StringListList:
                return TryListList<string>(cell, TryStringItem, out value, ref problem);
            default:
                return false;
        }
    }


    private static bool TryInt(string cell, out int value)
    {
        var t = cell.Trim();
        if (t.Length == 0)
        {
            value = 0;
            return true;
        }
        // Only a leading sign is allowed besides digits, so "1.0" and "1,000" fail, as does a
        // number outside the 32-bit range.
        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryFloat(string cell, out float value)
    {
        var t = cell.Trim();
        if (t.Length == 0)
        {
            value = 0;
            return true;
        }
        // The finite check rejects NaN and infinities, which float.TryParse can accept.
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    private static bool TryBool(string cell, out bool value)
    {
        var t = cell.Trim().ToLowerInvariant();
        value = t is "true" or "1";
        return t is "" or "true" or "false" or "1" or "0";
    }

    private delegate bool ItemParser<T>(string item, out T value);

    /// <summary>
    /// A blank item is refused although a blank cell reads as 0, so "1,,2" and "1,2," both fail.
    /// </summary>
    private static bool TryIntItem(string item, out int value)
    {
        value = 0;
        return item.Trim().Length > 0 && TryInt(item, out value);
    }

    private static bool TryFloatItem(string item, out float value)
    {
        value = 0;
        return item.Trim().Length > 0 && TryFloat(item, out value);
    }

    /// <summary>
    /// Items are trimmed, unlike a plain string cell, and blank ones are kept: "a, ,b" gives "a",
    /// "" and "b".
    /// </summary>
    private static bool TryStringItem(string item, out string value)
    {
        value = item.Trim();
        return true;
    }

    private static bool TryItems<T>(string body, ItemParser<T> parse, out List<T> list, ref string problem)
    {
        list = new List<T>();
        // Without this, Split would return one empty item, and a blank list would fail for numbers
        // or hold one empty string.
        if (body.Trim().Length == 0) return true;
        foreach (var item in body.Split(','))
        {
            if (!parse(item, out var v))
            {
                problem = $"the item '{item}' is not valid";
                return false;
            }
            list.Add(v);
        }
        return true;
    }

    private static bool TryList<T>(string cell, ItemParser<T> parse, out object value, ref string problem)
    {
        var body = cell.Trim();
        // One enclosing pair of brackets is optional: "[1,2]" and "1,2" give the same list.
        if (body.StartsWith('[') && body.EndsWith(']')) body = body.Substring(1, body.Length - 2);
        bool ok = TryItems(body, parse, out var list, ref problem);
        value = list;
        return ok;
    }

    private static bool TryListList<T>(string cell, ItemParser<T> parse, out object value, ref string problem)
    {
        var lists = new List<IReadOnlyList<T>>();
        value = lists;
        var body = cell.Trim();
        // Removes an optional outer pair, so "[[1,2],[3]]" is read as "[1,2],[3]". The positions
        // in the messages below count from 1 in this shortened text.
        if (body.StartsWith("[[") && body.EndsWith("]]")) body = body.Substring(1, body.Length - 2);
        int pos = 0;
        while (pos < body.Length)
        {
            char c = body[pos];
            // Separators between groups are optional and may repeat: "[1][2]" and "[1]; [2]" read
            // alike. A blank cell never enters the loop and gives an empty outer list.
            if (c == ' ' || c == ',' || c == ';')
            {
                pos++;
                continue;
            }
            if (c != '[')
            {
                problem = $"expected '[' at character {pos + 1}";
                return false;
            }
            int close = body.IndexOf(']', pos + 1);
            if (close < 0)
            {
                problem = $"the group opened at character {pos + 1} is not closed";
                return false;
            }
            var inner = body.Substring(pos + 1, close - pos - 1);
            // The group ends at the first ']', so "[1,[2]" yields "1,[2" here. String items would
            // accept that '[' as text, hence the explicit check.
            if (inner.Contains('['))
            {
                problem = $"a group inside the group at character {pos + 1}";
                return false;
            }
            if (!TryItems(inner, parse, out var list, ref problem)) return false;
            lists.Add(list);
            // Continues after the closing bracket, so each pass moves forward and the loop ends.
            pos = close + 1;
        }
        return true;
    }
}
