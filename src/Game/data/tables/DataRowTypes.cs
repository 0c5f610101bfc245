namespace VexilGame;

/// <summary>The game's row classes by full name ("VexilGame.DR" + table base name).</summary>
public static class DataRowTypes
{
    private static readonly Dictionary<string, Type> s_Types = Build();

    private static Dictionary<string, Type> Build()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(DataRowTypes).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(VexilDataRow).IsAssignableFrom(type) || type.FullName == null) continue;
            types[type.FullName] = type;
        }
        return types;
    }

    /// <summary>The row class of a full class name, or null.</summary>
    public static Type? Find(string fullName) => s_Types.TryGetValue(fullName, out var t) ? t : null;

    public static IEnumerable<Type> All => s_Types.Values;

    /// <summary>The schema of a row class.</summary>
    public static TableSchema SchemaOf(Type rowType) => ((VexilDataRow)Activator.CreateInstance(rowType)!).GetSchema();

    /// <summary>Reads every row of a table file, in file order; fails on a bad record or a repeated Id.</summary>
    public static List<T> ReadTable<T>(ReadOnlySpan<byte> data) where T : VexilDataRow, new()
    {
        var rows = new List<T>();
        var ids = new HashSet<int>();
        foreach (var range in TableRecords.Split(data))
        {
            var row = new T();
            try
            {
                row.ParseDataRow(data.Slice(range.Start, range.Length), null);
            }
            catch (DataFormatException e)
            {
                throw new DataFormatException($"Record {rows.Count + 1} of table '{row.GetSchema().TableName}': {e.Message}");
            }
            if (!ids.Add(row.Id)) throw new DataFormatException($"Table '{row.GetSchema().TableName}' has the Id {row.Id} twice.");
            rows.Add(row);
        }
        return rows;
    }
}
