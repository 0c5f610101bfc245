using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;

namespace Vexil.Engine.Framework.Data;

/// <summary>
/// Data tables by row class and table name. Loading goes through the resource component and a game
/// helper that splits the asset into rows; every load ends in one success or failure event, and a
/// failed load leaves the table empty.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    private readonly Dictionary<(Type, string), DataTableBase> m_Tables = new();
    private IDataTableHelper? m_Helper;

    /// <summary>Full type name of the table helper to create (scene field).</summary>
    public string DataTableHelperTypeName = string.Empty;

    /// <summary>Namespace of the row classes that <see cref="LoadDataTable"/> finds by table name (scene field).</summary>
    public string DataRowNamespace = string.Empty;

    /// <summary>Prefix of a row class name before the table's base name (scene field).</summary>
    public string DataRowClassPrefix = "DR";

    public override int Priority => 90;

    public IDataTableHelper? Helper
    {
        get => m_Helper ??= HelperFactory.Create<IDataTableHelper>(DataTableHelperTypeName, "data table");
        set => m_Helper = value;
    }

    /// <summary>Finds the row class of a table base name; null uses namespace + prefix + name.</summary>
    public Func<string, Type?>? DataRowTypeResolver { get; set; }

    public int Count => m_Tables.Count;

    public bool HasDataTable<T>(string name = "") where T : DataRowBase => m_Tables.ContainsKey((typeof(T), name ?? string.Empty));

    public bool HasDataTable(Type rowType, string name = "") => rowType != null && m_Tables.ContainsKey((rowType, name ?? string.Empty));

    public IDataTable<T>? GetDataTable<T>(string name = "") where T : DataRowBase =>
        m_Tables.TryGetValue((typeof(T), name ?? string.Empty), out var t) ? (IDataTable<T>)t : null;

    public DataTableBase? GetDataTable(Type rowType, string name = "") =>
        rowType != null && m_Tables.TryGetValue((rowType, name ?? string.Empty), out var t) ? t : null;

    public DataTableBase[] GetAllDataTables() => m_Tables.Values.ToArray();

    public IDataTable<T> CreateDataTable<T>(string name = "") where T : DataRowBase, new() =>
        (IDataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates an empty table; a row type that is not a concrete row class or a taken name is refused.</summary>
    public DataTableBase CreateDataTable(Type rowType, string name = "")
    {
        name ??= string.Empty;
        if (rowType == null || !typeof(DataRowBase).IsAssignableFrom(rowType) || rowType.IsAbstract || rowType.GetConstructor(Type.EmptyTypes) == null)
            throw new EngineException($"Data row type '{rowType?.FullName}' is invalid.");
        if (m_Tables.ContainsKey((rowType, name)))
            throw new EngineException($"Already exist data table '{(name.Length == 0 ? rowType.FullName : rowType.FullName + "." + name)}'.");
        var table = (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType), name)!;
        m_Tables.Add((rowType, name), table);
        return table;
    }

    public bool DestroyDataTable<T>(string name = "") where T : DataRowBase => DestroyDataTable(typeof(T), name);

    public bool DestroyDataTable(Type rowType, string name = "") => m_Tables.Remove((rowType, name ?? string.Empty));

    /// <summary>
    /// Creates the table named "Base" or "Base_Name" for the row class found from Base and loads it.
    /// A bad name, an unknown row class or a table that already exists ends in a failure event.
    /// </summary>
    public void LoadDataTable(string dataTableName, string dataTableAssetName, int priority, object? userData)
    {
        string? error = null;
        Type? rowType = null;
        string tableName = string.Empty;
        var parts = string.IsNullOrEmpty(dataTableName) ? Array.Empty<string>() : dataTableName.Split('_');
        if (parts.Length == 0 || parts.Length > 2 || parts[0].Length == 0)
        {
            error = $"Data table name '{dataTableName}' is invalid.";
        }
        else
        {
            tableName = parts.Length == 2 ? parts[1] : string.Empty;
            rowType = ResolveRowType(parts[0]);
            if (rowType == null) error = $"Can not get data row type for data table '{dataTableName}'.";
            else if (HasDataTable(rowType, tableName)) error = $"Data table '{dataTableName}' already exists.";
        }
        if (error != null)
        {
            Log.Warning(error);
            Fire(LoadDataTableFailureEventArgs.Create(dataTableAssetName ?? string.Empty, error, userData));
            return;
        }
        var table = CreateDataTable(rowType!, tableName);
        ReadData(table, dataTableAssetName!, priority, userData);
    }

    private Type? ResolveRowType(string baseName)
    {
        if (DataRowTypeResolver != null) return DataRowTypeResolver(baseName);
        var fullName = (string.IsNullOrEmpty(DataRowNamespace) ? string.Empty : DataRowNamespace + ".") + DataRowClassPrefix + baseName;
        var type = TypeLookup.Find(fullName);
        return type != null && typeof(DataRowBase).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    internal void ReadData(DataTableBase table, string assetName, int priority, object? userData)
    {
        DataAssetLoader.Load(this, "data table", assetName, priority, userData,
            (name, asset, user) =>
            {
                var helper = Helper;
                if (helper == null) return $"Can not load data table '{table.FullName}' from '{name}': no data table helper is set.";
                try
                {
                    if (helper.ReadData(table, name, asset, user)) return null;
                    table.RemoveAllDataRows();
                    return $"Can not parse data table '{table.FullName}' from '{name}'.";
                }
                catch (Exception e)
                {
                    table.RemoveAllDataRows();
                    return $"Can not load data table '{table.FullName}' from '{name}': {e.Message}";
                }
            },
            LoadDataTableSuccessEventArgs.Create, LoadDataTableFailureEventArgs.Create,
            asset => { if (Helper != null) Helper.ReleaseDataAsset(table, asset); else Get<ResourceComponent>()?.UnloadAsset(asset); });
    }

    private void Fire(Events.GameEventArgs e)
    {
        // Failures found before any loading still arrive through the queue, like load results.
        DataAssetLoader.Fire(this, e);
    }

    protected internal override void FrameworkShutdown() => m_Tables.Clear();
}
