namespace Vexil.Engine.Framework.Data;

/// <summary>
/// Base of every data row. A row class reads its own columns; it overrides one of the parsers.
/// Rows are read-only after loading.
/// </summary>
public abstract class DataRowBase
{
    /// <summary>The row's key, unique within its table.</summary>
    public abstract int Id { get; }

    /// <summary>Reads the row from a byte range; false (or an exception) fails the table.</summary>
    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData) =>
        ParseDataRow(new ReadOnlySpan<byte>(dataRowBytes, startIndex, length), userData);

    public virtual bool ParseDataRow(ReadOnlySpan<byte> dataRowBytes, object? userData) =>
        throw new NotSupportedException($"{GetType().Name} does not read rows from bytes.");

    /// <summary>Reads the row from one line of a text table.</summary>
    public virtual bool ParseDataRow(string dataRowString, object? userData) =>
        throw new NotSupportedException($"{GetType().Name} does not read rows from text.");
}
