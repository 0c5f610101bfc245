using System.Reflection;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>
/// Base of the game's data rows. A row is filled once from its record bytes: the columns of its table's schema
/// are read in order and stored into the properties of the same names; the row never changes afterwards.
/// </summary>
public abstract class VexilDataRow : DataRowBase
{
    private int m_Id;

    /// <summary>The row's key, the first column of every table.</summary>
    public override int Id => m_Id;

    /// <summary>The columns of this row's table, in file order.</summary>
    protected abstract TableSchema Schema { get; }

    public TableSchema GetSchema() => Schema;

    /// <summary>The columns of this row's table, in file order (for code that walks the columns by name).</summary>
    public IReadOnlyList<ColumnSchema> GetColumns() => Schema.GetColumns();

    /// <summary>The value of a column by name (boxed); null when the table has no such column.</summary>
    public object? GetColumnValue(string columnName)
    {
        int index = Schema.IndexOf(columnName);
        if (index < 0) return null;
        return index == 0 ? m_Id : RowBinder.For(GetType(), Schema).Get(this, index);
    }

    /// <summary>Reads the row from a record; bytes after the last column are ignored. Throws <see cref="DataFormatException"/>.</summary>
    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        if (startIndex < 0 || length < 0 || startIndex > dataRowBytes.Length - length)
            throw new DataFormatException($"Row range {startIndex}+{length} lies outside the {dataRowBytes.Length} bytes.");
        return ParseDataRow(new ReadOnlySpan<byte>(dataRowBytes, startIndex, length), userData);
    }

    public override bool ParseDataRow(ReadOnlySpan<byte> record, object? userData)
    {
        var binder = RowBinder.For(GetType(), Schema);
        var reader = new TableBinaryReader(record);
        var schema = Schema;
        m_Id = reader.ReadInt();
        for (int i = 1; i < schema.ColumnCount; i++) binder.Set(this, i, reader.ReadValue(schema[i].Type));
        return true;
    }
}

/// <summary>
/// Maps the columns of a schema to the properties of a row class, checked once per class: a class out of step
/// with its schema (see <see cref="RowSchemaCheck"/>) cannot be read.
/// </summary>
internal sealed class RowBinder
{
    private static readonly Dictionary<Type, RowBinder> s_Binders = new();
    private readonly PropertyInfo?[] m_Properties;

    private RowBinder(Type rowType, TableSchema schema)
    {
        var differences = RowSchemaCheck.Differences(rowType, schema);
        if (differences.Count > 0)
            throw new InvalidOperationException($"{rowType.Name} is out of step with the table {schema.TableName}: " + string.Join("; ", differences));
        m_Properties = new PropertyInfo?[schema.ColumnCount];
        for (int i = 1; i < schema.ColumnCount; i++)
            m_Properties[i] = rowType.GetProperty(schema[i].Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
    }

    public static RowBinder For(Type rowType, TableSchema schema)
    {
        lock (s_Binders)
        {
            if (!s_Binders.TryGetValue(rowType, out var binder))
            {
                binder = new RowBinder(rowType, schema);
                s_Binders[rowType] = binder;
            }
            return binder;
        }
    }

    public void Set(object row, int column, object value) => m_Properties[column]!.SetValue(row, value);

    public object? Get(object row, int column) => m_Properties[column]!.GetValue(row);
}
