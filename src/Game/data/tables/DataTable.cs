namespace VexilGame;

/// <summary>A loaded table: rows keyed by Id, kept in file order. Read-only once loaded.</summary>
public interface IDataTable<T> where T : VexilDataRow
{
    string Name { get; }

    int Count { get; }

    bool HasDataRow(int id);

    /// <summary>The row with an id, or null.</summary>
    T? GetDataRow(int id);

    /// <summary>The first row in file order that satisfies the condition, or null.</summary>
    T? GetDataRow(Predicate<T> condition);

    /// <summary>All rows in file order (a new array).</summary>
    T[] GetAllDataRows();

    /// <summary>The rows that satisfy the condition, in file order (a new array).</summary>
    T[] GetDataRows(Predicate<T> condition);
}

/// <summary>The game's table store: one table per row class.</summary>
public interface IDataTableProvider
{
    IDataTable<T>? GetDataTable<T>() where T : VexilDataRow;
}

/// <summary>Rows of one table, in file order, with a keyed index.</summary>
public sealed class DataTable<T> : IDataTable<T> where T : VexilDataRow
{
    private readonly List<T> m_Rows;
    private readonly Dictionary<int, T> m_ById;

    public DataTable(string name, IEnumerable<T> rows)
    {
        Name = name;
        m_Rows = new List<T>(rows);
        m_ById = new Dictionary<int, T>(m_Rows.Count);
        foreach (var row in m_Rows)
        {
            if (!m_ById.TryAdd(row.Id, row)) throw new DataFormatException($"Table '{name}' has the Id {row.Id} twice.");
        }
    }

    public string Name { get; }

    public int Count => m_Rows.Count;

    public bool HasDataRow(int id) => m_ById.ContainsKey(id);

    public T? GetDataRow(int id) => m_ById.TryGetValue(id, out var row) ? row : null;

    public T? GetDataRow(Predicate<T> condition)
    {
        foreach (var row in m_Rows)
        {
            if (condition(row)) return row;
        }
        return null;
    }

    public T[] GetAllDataRows() => m_Rows.ToArray();

    public T[] GetDataRows(Predicate<T> condition) => m_Rows.FindAll(condition).ToArray();
}
