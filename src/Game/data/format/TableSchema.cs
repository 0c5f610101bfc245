namespace VexilGame;

/// <summary>One column of a data table: its name and value kind.</summary>
public sealed class ColumnSchema
{
    public ColumnSchema(string name, ColumnType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public ColumnType Type { get; }

    public override string ToString() => Name + ":" + ColumnTypes.Word(Type);
}

/// <summary>The ordered column list of one data table. The first column is always the int <c>Id</c>.</summary>
public sealed class TableSchema
{
    private readonly ColumnSchema[] m_Columns;

    public TableSchema(string tableName, string rowClassName, ColumnSchema[] columns)
    {
        if (columns.Length == 0 || columns[0].Name != "Id" || columns[0].Type != ColumnType.Int)
            throw new ArgumentException($"Table '{tableName}' must start with the int column Id.", nameof(columns));
        TableName = tableName;
        RowClassName = rowClassName;
        m_Columns = columns;
    }

    /// <summary>Base name of the table, e.g. "VexilEnemy".</summary>
    public string TableName { get; }

    /// <summary>Short name of the row class, e.g. "DRVexilEnemy".</summary>
    public string RowClassName { get; }

    /// <summary>Full name of the row class, e.g. "VexilGame.DRVexilEnemy".</summary>
    public string RowClassFullName => "VexilGame." + RowClassName;

    public int ColumnCount => m_Columns.Length;

    public ColumnSchema this[int index] => m_Columns[index];

    /// <summary>The columns in file order.</summary>
    public IReadOnlyList<ColumnSchema> GetColumns() => m_Columns;

    /// <summary>Position of a column by name, or -1.</summary>
    public int IndexOf(string columnName)
    {
        for (int i = 0; i < m_Columns.Length; i++)
        {
            if (m_Columns[i].Name == columnName) return i;
        }
        return -1;
    }
}
