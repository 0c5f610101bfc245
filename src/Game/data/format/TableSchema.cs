namespace VexilGame;

/// <summary>
/// One column of a data table: its name, value kind and what its values must be (the ids they name, their
/// shape; see <see cref="ColumnRule"/>).
/// </summary>
public sealed class ColumnSchema
{
    public ColumnSchema(string name, ColumnType type, params ColumnRule[] rules)
    {
        Name = name;
        Type = type;
        Rules = rules;
        if (type != ColumnType.String) return;
        foreach (var rule in rules)
        {
            if (rule is TextList list)
            {
                TextListForm = (list.Item, list.Separator);
                return;
            }
        }
        foreach (var rule in rules)
        {
            if (rule is IdReference reference) TextListForm = (ColumnType.Int, reference.Separator);
        }
    }

    public string Name { get; }

    public ColumnType Type { get; }

    /// <summary>The declarations on this column, as written in the schema.</summary>
    public IReadOnlyList<ColumnRule> Rules { get; }

    /// <summary>
    /// For a string column that holds a joined list: the kind of its pieces and their separator, from its
    /// <see cref="TextList"/> or, for a string column that names ids, ints; null for other columns.
    /// </summary>
    public (ColumnType Item, char Separator)? TextListForm { get; }

    public override string ToString() => Name + ":" + ColumnTypes.Word(Type);
}

/// <summary>
/// The ordered column list of one data table, with the rules that hold for whole rows or the whole table
/// (see <see cref="TableRule"/>). The first column is always the int <c>Id</c>.
/// </summary>
public sealed class TableSchema
{
    private readonly ColumnSchema[] m_Columns;

    public TableSchema(string tableName, string rowClassName, ColumnSchema[] columns, params TableRule[] rules)
    {
        if (columns.Length == 0 || columns[0].Name != "Id" || columns[0].Type != ColumnType.Int)
            throw new ArgumentException($"Table '{tableName}' must start with the int column Id.", nameof(columns));
        TableName = tableName;
        RowClassName = rowClassName;
        m_Columns = columns;
        Rules = rules;
        // A declaration that cannot apply (a reference on a float column, a rule naming a missing column) is a
        // mistake in this file: fail when the schemas are first used, not later in the validator.
        foreach (var column in columns)
        {
            if (IndexOf(column.Name) != Array.IndexOf(columns, column))
                throw new ArgumentException($"Table '{tableName}' has the column {column.Name} twice.", nameof(columns));
            foreach (var rule in column.Rules) rule.CheckFits(this, column);
        }
        foreach (var rule in rules) rule.CheckFits(this);
    }

    /// <summary>Base name of the table, e.g. "VexilEnemy".</summary>
    public string TableName { get; }

    /// <summary>Short name of the row class, e.g. "DRVexilEnemy".</summary>
    public string RowClassName { get; }

    /// <summary>Full name of the row class, e.g. "VexilGame.DRVexilEnemy".</summary>
    public string RowClassFullName => "VexilGame." + RowClassName;

    public int ColumnCount => m_Columns.Length;

    public ColumnSchema this[int index] => m_Columns[index];

    /// <summary>The declarations on the table as a whole.</summary>
    public IReadOnlyList<TableRule> Rules { get; }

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

    /// <summary>The column of that name; throws when the table has none.</summary>
    public ColumnSchema Column(string columnName)
    {
        int index = IndexOf(columnName);
        if (index < 0) throw new ArgumentException($"Table '{TableName}' has no column {columnName}.", nameof(columnName));
        return m_Columns[index];
    }

    /// <summary>Every column declaration of kind T, with its column, in column order.</summary>
    public IEnumerable<(ColumnSchema Column, T Rule)> ColumnRules<T>() where T : ColumnRule
    {
        foreach (var column in m_Columns)
        {
            foreach (var rule in column.Rules)
            {
                if (rule is T typed) yield return (column, typed);
            }
        }
    }

    /// <summary>Every table declaration of kind T.</summary>
    public IEnumerable<T> TableRules<T>() where T : TableRule => Rules.OfType<T>();
}
