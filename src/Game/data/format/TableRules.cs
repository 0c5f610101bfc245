namespace VexilGame;

/// <summary>
/// A declaration on a whole table: rows the game requires (<see cref="RequiredIds"/>), columns that go
/// together (<see cref="PairedCounts"/>), rows another table must hold for each row (<see cref="OwnedRows"/>),
/// and the id rules <see cref="ListsOwnId"/>, <see cref="ConsecutiveIds"/> and <see cref="IdAsset"/>.
/// The content validator has one rule per kind.
/// </summary>
public abstract class TableRule
{
    /// <summary>Throws <see cref="ArgumentException"/> when the declaration cannot apply to this table.</summary>
    internal abstract void CheckFits(TableSchema table);

    private protected void NeedColumn(TableSchema table, string column, Func<ColumnSchema, bool> fits, string what)
    {
        int index = table.IndexOf(column);
        if (index < 0 || !fits(table[index]))
            throw new ArgumentException($"{table.TableName}: {GetType().Name} needs {column} to be {what}.");
    }

    private protected static bool Counts(ColumnSchema column) => column.Type is ColumnType.IntList or ColumnType.FloatList or ColumnType.StringList
        or ColumnType.IntListList or ColumnType.FloatListList or ColumnType.StringListList || column.TextListForm != null;
}

/// <summary>Rows the game itself names by id (form ids, the tutorial chapter …); checked on the shipped content.</summary>
public sealed class RequiredIds : TableRule
{
    public RequiredIds(params int[] ids) => Ids = ids;

    public IReadOnlyList<int> Ids { get; }

    internal override void CheckFits(TableSchema table)
    {
        if (Ids.Count == 0 || Ids.Distinct().Count() != Ids.Count) throw new ArgumentException($"{table.TableName}: required ids must be listed once each.");
    }
}

/// <summary>
/// Two list columns of a row that go together item by item (talents and their weights): they hold the same
/// number of items, or with <see cref="FirstMayBeLonger"/> the first holds at least as many as the second.
/// </summary>
public sealed class PairedCounts : TableRule
{
    private PairedCounts(string first, string second, bool firstMayBeLonger)
    {
        First = first;
        Second = second;
        FirstMayBeLonger = firstMayBeLonger;
    }

    public string First { get; }

    public string Second { get; }

    public bool FirstMayBeLonger { get; }

    public static PairedCounts Same(string first, string second) => new(first, second, false);

    /// <summary><paramref name="longer"/> holds at least as many items as <paramref name="shorter"/>.</summary>
    public static PairedCounts AtLeast(string longer, string shorter) => new(longer, shorter, true);

    internal override void CheckFits(TableSchema table)
    {
        NeedColumn(table, First, Counts, "a list");
        NeedColumn(table, Second, Counts, "a list");
    }
}

/// <summary>
/// Each row owns rows of another table that name it (a hero its level rows): <see cref="Table"/> must hold rows
/// whose <see cref="Column"/> is this row's id — at least one, or as many as this row's
/// <see cref="AtLeastColumn"/> says; with <see cref="Where"/> only rows whose column holds that value count.
/// Checked when both tables are built.
/// </summary>
public sealed class OwnedRows : TableRule
{
    public OwnedRows(string table, string column, (string Column, int Value)? where = null, string? atLeastColumn = null)
    {
        Table = table;
        Column = column;
        Where = where;
        AtLeastColumn = atLeastColumn;
    }

    public string Table { get; }

    public string Column { get; }

    public (string Column, int Value)? Where { get; }

    public string? AtLeastColumn { get; }

    internal override void CheckFits(TableSchema table)
    {
        if (AtLeastColumn != null) NeedColumn(table, AtLeastColumn, c => c.Type == ColumnType.Int, "an int column");
    }
}

/// <summary>The int list column lists the row's own id too (a sniper hero's skins include the hero without a skin).</summary>
public sealed class ListsOwnId : TableRule
{
    public ListsOwnId(string column) => Column = column;

    public string Column { get; }

    internal override void CheckFits(TableSchema table) => NeedColumn(table, Column, c => c.Type == ColumnType.IntList, "an int list column");
}

/// <summary>The ids follow one another without gaps, in file order (the game walks them by id + 1).</summary>
public sealed class ConsecutiveIds : TableRule
{
    public static readonly ConsecutiveIds Instance = new();

    private ConsecutiveIds()
    {
    }

    internal override void CheckFits(TableSchema table)
    {
    }
}

/// <summary>Each row's id names an asset of a kind that must be built (a sniper stage its configuration).</summary>
public sealed class IdAsset : TableRule
{
    public IdAsset(AssetKind kind) => Kind = kind;

    public AssetKind Kind { get; }

    internal override void CheckFits(TableSchema table)
    {
    }
}
