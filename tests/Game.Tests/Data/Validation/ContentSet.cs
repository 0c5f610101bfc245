using System.Globalization;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Built content as the rules see it: the files by logical path, the tables that parsed, the stage
/// configurations by id, the dictionary keys and the configuration. <see cref="ContentLoader"/> fills it from
/// files; a test can also add tables and stages directly.
/// </summary>
internal sealed class ContentSet
{
    private HashSet<int>? m_StageIds;

    public ContentSet(IReadOnlyDictionary<string, byte[]> files) => Files = files;

    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public Dictionary<string, LoadedTable> Tables { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, StageConfigBetterInfo> Stages { get; } = new();

    public HashSet<string> TextKeys { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Config { get; } = new(StringComparer.Ordinal);

    /// <summary>The configuration was there and parsed (its keys are checked only then).</summary>
    public bool ConfigRead { get; set; }

    public LoadedTable? Table(string name) => Tables.TryGetValue(name, out var table) ? table : null;

    public ContentSet Add(TableSchema schema, List<object[]> rows)
    {
        Tables[schema.TableName] = new LoadedTable(schema, rows);
        return this;
    }

    /// <summary>
    /// The ids a reference can name: the ids of a built table, or of the stage configurations. Null when the table
    /// is not built, or when no stage configuration is (then stage references are not checked).
    /// </summary>
    public IReadOnlySet<int>? IdsOf(string target)
    {
        if (target == IdReference.StageConfigurations)
        {
            if (Stages.Count == 0) return null;
            return m_StageIds ??= Stages.Keys.ToHashSet();
        }
        return Table(target)?.Ids;
    }

    /// <summary>Whether any file lies under this logical folder (assets of a kind are checked once some are built).</summary>
    public bool HasFilesUnder(string prefix) => Files.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>One parsed table: its schema and its rows as values in column order (the Id first).</summary>
internal sealed class LoadedTable
{
    public LoadedTable(TableSchema schema, List<object[]> rows)
    {
        Schema = schema;
        Rows = rows;
        Ids = rows.Select(IdOf).ToHashSet();
    }

    public TableSchema Schema { get; }

    public string Name => Schema.TableName;

    public IReadOnlyList<object[]> Rows { get; }

    public HashSet<int> Ids { get; }

    public static int IdOf(object[] row) => (int)row[0];

    /// <summary>The position of a column; a column the schema lacks is a mistake in a declaration.</summary>
    public int Index(string column)
    {
        int index = Schema.IndexOf(column);
        if (index < 0) throw new InvalidOperationException($"{Name} has no column {column}");
        return index;
    }
}

/// <summary>Reading cells the way the schema declares them.</summary>
internal static class Cells
{
    /// <summary>The trimmed, non-empty pieces of a joined list.</summary>
    public static IEnumerable<string> Pieces(string text, char separator) =>
        text.Split(separator).Select(p => p.Trim()).Where(p => p.Length > 0);

    public static bool IsNumber(string piece, ColumnType kind) => kind == ColumnType.Int
        ? int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
        : float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>The ints of a cell that names ids: one, a list, every int of a list of lists, or the int pieces of a joined string.</summary>
    public static IEnumerable<int> Ints(ColumnSchema column, object value)
    {
        switch (value)
        {
            case int one:
                yield return one;
                break;
            case IReadOnlyList<int> list:
                foreach (var id in list) yield return id;
                break;
            case IReadOnlyList<IReadOnlyList<int>> groups:
                foreach (var group in groups)
                {
                    foreach (var id in group) yield return id;
                }
                break;
            case string text:
                // pieces that are not ints are the TextListRule's to report
                foreach (var piece in Pieces(text, column.TextListForm?.Separator ?? ','))
                {
                    if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) yield return id;
                }
                break;
        }
    }

    /// <summary>The number of items of a list cell, or of pieces of a joined string.</summary>
    public static int Count(ColumnSchema column, object value) => value switch
    {
        string text => Pieces(text, column.TextListForm?.Separator ?? ',').Count(),
        System.Collections.ICollection list => list.Count,
        _ => 1,
    };

    /// <summary>"two", "three" … for the small counts of messages.</summary>
    public static string Word(int n) => n switch
    {
        0 => "zero", 1 => "one", 2 => "two", 3 => "three", 4 => "four", 5 => "five",
        _ => n.ToString(CultureInfo.InvariantCulture),
    };
}
