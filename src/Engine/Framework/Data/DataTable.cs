/*
 * Keeps the rows of one row class in memory and finds them by id or by condition. ReadData passes
 * the table to DataTableComponent, which loads the asset and gives it to an IDataTableHelper; the
 * helper feeds rows back through AddDataRow. Each row is created, parsed and only then stored by
 * Add. A dictionary and a list hold the same row objects, so every change to the table must update
 * both.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Data;

/// <summary>Splits a loaded table asset into rows and hands each to the table; the file format belongs to the game.</summary>
public interface IDataTableHelper
{
    /// <summary>
    /// Returning false or throwing makes DataTableComponent empty the table and report a failure,
    /// so rows added before the error do not remain.
    /// </summary>
    bool ReadData(DataTableBase dataTable, string dataTableAssetName, object dataTableAsset, object? userData);

    bool ParseData(DataTableBase dataTable, string dataTableString, object? userData);

    bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData);

    /// <summary>
    /// When a helper is set, the component calls this instead of unloading the asset itself, so the
    /// helper is responsible for giving the asset back.
    /// </summary>
    void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset);
}

/// <summary>A table of rows of one row class, without the row type in its signature.</summary>
public abstract class DataTableBase
{
    protected DataTableBase(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    /// <summary>Row class and table name, e.g. "VexilGame.DRVexilEnemy" or "VexilGame.DRShop.Extra".</summary>
    public string FullName => string.IsNullOrEmpty(Name) ? Type.FullName! : $"{Type.FullName}.{Name}";

    /// <summary>
    /// The row class, not the table class; FullName is built from it.
    /// </summary>
    public abstract Type Type { get; }

    public abstract int Count { get; }

    public abstract bool HasDataRow(int id);

    /// <summary>Creates a row from a byte range and adds it; throws on a parse failure or a duplicate id.</summary>
    public abstract void AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);

    /// <summary>Creates a row from a text line and adds it; throws on a parse failure or a duplicate id.</summary>
    public abstract void AddDataRow(string dataRowString, object? userData);

    public abstract bool RemoveDataRow(int id);

    public abstract void RemoveAllDataRows();

    /// <summary>Loads the table's rows from an asset through the data-table component; an event follows.</summary>
    public void ReadData(string dataTableAssetName, int priority = 0, object? userData = null)
    {
        var component = FrameworkComponent.Get<DataTableComponent>() ?? throw new EngineException("Data table component is invalid.");
        component.ReadData(this, dataTableAssetName, priority, userData);
    }
}

/// <summary>Rows keyed by id, kept in file order.</summary>
public interface IDataTable<T> : IEnumerable<T> where T : DataRowBase
{
    string Name { get; }
    string FullName { get; }
    int Count { get; }
    T? this[int id] { get; }
    bool HasDataRow(int id);
    bool HasDataRow(Predicate<T> condition);
    T? GetDataRow(int id);
    T? GetDataRow(Predicate<T> condition);
    T[] GetDataRows(Predicate<T> condition);
    void GetDataRows(Predicate<T> condition, List<T> results);
    T[] GetAllDataRows();
    void GetAllDataRows(List<T> results);
}

/// <summary>
/// The new() constraint is what lets AddDataRow build an empty row before parsing it.
/// </summary>
public sealed class DataTable<T> : DataTableBase, IDataTable<T> where T : DataRowBase, new()
{
    /// <summary>
    /// Keyed by the Id each row had when it was added, so a row's Id must not change while it is in
    /// the table.
    /// </summary>
    private readonly Dictionary<int, T> m_ById = new();
    private readonly List<T> m_Rows = new();

    /// <summary>
    /// DataTableComponent calls this by reflection with a single string, so a changed parameter
    /// list would still compile there and fail at run time.
    /// </summary>
    public DataTable(string name) : base(name) { }

    public override Type Type => typeof(T);

    public override int Count => m_Rows.Count;

    public T? this[int id] => GetDataRow(id);

    public override bool HasDataRow(int id) => m_ById.ContainsKey(id);

    public bool HasDataRow(Predicate<T> condition) => GetDataRow(condition) != null;

    /// <summary>
    /// An unknown id gives null rather than an exception; the indexer behaves the same way.
    /// </summary>
    public T? GetDataRow(int id) => m_ById.TryGetValue(id, out var row) ? row : null;

    /// <summary>
    /// Scans in the order rows were added and returns the first match, so the cost grows with the
    /// table, unlike a lookup by id.
    /// </summary>
    public T? GetDataRow(Predicate<T> condition)
    {
        if (condition == null) throw new EngineException("Condition is invalid.");
        for (int i = 0; i < m_Rows.Count; i++)
        {
            if (condition(m_Rows[i])) return m_Rows[i];
        }
        return null;
    }

    public T[] GetDataRows(Predicate<T> condition)
    {
        var results = new List<T>();
        GetDataRows(condition, results);
        return results.ToArray();
    }

    public void GetDataRows(Predicate<T> condition, List<T> results)
    {
        if (condition == null) throw new EngineException("Condition is invalid.");
        if (results == null) throw new EngineException("Results is invalid.");
        // Cleared only after both checks, so a refused call leaves the caller's list as it was.
        results.Clear();
        for (int i = 0; i < m_Rows.Count; i++)
        {
            if (condition(m_Rows[i])) results.Add(m_Rows[i]);
        }
    }

    /// <summary>
    /// The array is a fresh copy, but its elements are the table's own row objects.
    /// </summary>
    public T[] GetAllDataRows() => m_Rows.ToArray();

    public void GetAllDataRows(List<T> results)
    {
        if (results == null) throw new EngineException("Results is invalid.");
        results.Clear();
        results.AddRange(m_Rows);
    }

    public override void AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        // The id is unknown until the row has parsed itself, so the row stays outside the table
        // until then.
        var row = new T();
        bool ok;
        try
        {
            ok = row.ParseDataRow(dataRowBytes, startIndex, length, userData);
        }
        catch (Exception e) when (e is not EngineException)
        {
            throw new EngineException($"Can not parse data row of data table '{FullName}' at byte {startIndex}: {e.Message}", e);
        }
        if (!ok) throw new EngineException($"Can not parse data row of data table '{FullName}' at byte {startIndex}.");
        Add(row);
    }

    public override void AddDataRow(string dataRowString, object? userData)
    {
        var row = new T();
        bool ok;
        try
        {
            ok = row.ParseDataRow(dataRowString, userData);
        }
        catch (Exception e) when (e is not EngineException)
        {
            throw new EngineException($"Can not parse data row string '{dataRowString}' of data table '{FullName}': {e.Message}", e);
        }
        if (!ok) throw new EngineException($"Can not parse data row string '{dataRowString}' of data table '{FullName}'.");
        Add(row);
    }

    private void Add(T row)
    {
        // Checked before either collection changes. Adding ids 3, 1, 3 stores 3 and 1 in that
        // order, then throws on the last row and leaves those two in place.
        if (m_ById.ContainsKey(row.Id)) throw new EngineException($"Already exist '{row.Id}' in data table '{FullName}'.");
        m_ById.Add(row.Id, row);
        m_Rows.Add(row);
    }

    public override bool RemoveDataRow(int id)
    {
        if (!m_ById.Remove(id, out var row)) return false;
        // Searches the list from the start and closes the gap, so the remaining rows keep their
        // order.
        m_Rows.Remove(row);
        return true;
    }

    public override void RemoveAllDataRows()
    {
        m_ById.Clear();
        m_Rows.Clear();
    }

    /// <summary>
    /// Walks the live list, so adding or removing rows inside a foreach makes the next step throw.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => m_Rows.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
