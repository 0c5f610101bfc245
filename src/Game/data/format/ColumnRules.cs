namespace VexilGame;

/// <summary>
/// A declaration on one column of a table schema: the ids its values name (<see cref="IdReference"/>), the
/// list written inside a string cell (<see cref="TextList"/>), the shape of a list (<see cref="ListShape"/>), or
/// the asset or dictionary key a name stands for (<see cref="NamesAsset"/>, <see cref="NamesTextKey"/>).
/// The content validator has one rule per kind and checks every declaration of that kind, so a column is
/// checked from the day it is declared.
/// </summary>
public abstract class ColumnRule
{
    /// <summary>Throws <see cref="ArgumentException"/> when the declaration cannot apply to this column.</summary>
    internal abstract void CheckFits(TableSchema table, ColumnSchema column);

    private protected static ArgumentException Misplaced(TableSchema table, ColumnSchema column, string why) =>
        new($"{table.TableName}.{column} cannot be declared so: {why}");

    private protected static bool IsList(ColumnType type) => type is ColumnType.IntList or ColumnType.FloatList or ColumnType.StringList
        or ColumnType.IntListList or ColumnType.FloatListList or ColumnType.StringListList;
}

/// <summary>
/// The column names rows of another table by id. How the ids are written follows from the column type: an
/// int is one id, an int list a list of ids, an int list list groups of ids (every int of every group is an
/// id), and a string holds ids joined by <see cref="Separator"/> ("60001,60002"; every piece must be an int).
/// Unless the reference is <see cref="Required"/>, an id of 0 or less means "none".
/// Made by the factories of <see cref="Ids"/>.
/// </summary>
public sealed class IdReference : ColumnRule
{
    /// <summary>The target that stands for the chapter stage configurations (by stage id) rather than a table.</summary>
    public const string StageConfigurations = "stage configuration";

    private static readonly (int Key, string Target)[] s_NoKeys = Array.Empty<(int, string)>();

    internal IdReference(string? target, bool required, int plus, bool upTo, char separator, string? keyColumn, (int Key, string Target)[]? byKey)
    {
        Target = target;
        Required = required;
        Plus = plus;
        UpTo = upTo;
        Separator = separator;
        KeyColumn = keyColumn;
        TargetsByKey = byKey ?? s_NoKeys;
    }

    /// <summary>The table named (or <see cref="StageConfigurations"/>); null when <see cref="KeyColumn"/> picks it per row.</summary>
    public string? Target { get; }

    /// <summary>Every value is an id that must exist; 0 and negative values are not "none".</summary>
    public bool Required { get; }

    /// <summary>The id named is the value plus this (a weapon names its first level row, id + 1).</summary>
    public int Plus { get; }

    /// <summary>The value n names every id from 1 to n (a chapter of n stages needs the stage rows 1 … n).</summary>
    public bool UpTo { get; }

    /// <summary>The separator between the ids of a string column.</summary>
    public char Separator { get; }

    /// <summary>The int column of the same row whose value picks the target table (see <see cref="TargetsByKey"/>).</summary>
    public string? KeyColumn { get; }

    /// <summary>With <see cref="KeyColumn"/>: the table for each key value; a key not listed names nothing.</summary>
    public IReadOnlyList<(int Key, string Target)> TargetsByKey { get; }

    /// <summary>The table a row names when its key column holds <paramref name="key"/>, or null.</summary>
    public string? TargetFor(int key)
    {
        foreach (var (k, target) in TargetsByKey)
        {
            if (k == key) return target;
        }
        return null;
    }

    /// <summary>Every table this reference can name.</summary>
    public IEnumerable<string> AllTargets() => Target != null ? new[] { Target } : TargetsByKey.Select(t => t.Target).Distinct();

    internal override void CheckFits(TableSchema table, ColumnSchema column)
    {
        if (column.Type is not (ColumnType.Int or ColumnType.IntList or ColumnType.IntListList or ColumnType.String))
            throw Misplaced(table, column, "only int, int list, int list list and string columns name ids");
        if ((UpTo || Plus != 0) && column.Type != ColumnType.Int)
            throw Misplaced(table, column, "a range or an offset applies to an int column only");
        if (Separator != ',' && column.Type != ColumnType.String)
            throw Misplaced(table, column, "a separator applies to a string column only");
        if (column.TextListForm is { } form && form != (ColumnType.Int, Separator))
            throw Misplaced(table, column, "its joined list must be ints with the reference's separator");
        if (Target == null)
        {
            if (KeyColumn == null || TargetsByKey.Count == 0) throw Misplaced(table, column, "a reference needs a target table");
            int key = table.IndexOf(KeyColumn);
            if (key < 0 || table[key].Type != ColumnType.Int || KeyColumn == column.Name)
                throw Misplaced(table, column, $"the key column {KeyColumn} must be another int column of the table");
        }
        else if (Target.Length == 0)
        {
            throw Misplaced(table, column, "a reference needs a target table");
        }
    }

    public override string ToString() => "names " + (Target ?? $"by {KeyColumn}: " + string.Join(", ", TargetsByKey.Select(t => $"{t.Key} {t.Target}")));
}

/// <summary>The ways a column can name ids (see <see cref="IdReference"/>). Give tables as <c>nameof(TableSchemas.X)</c>.</summary>
public static class Ids
{
    /// <summary>Ids of <paramref name="table"/>; 0 or less means none unless <paramref name="required"/>.</summary>
    public static IdReference Of(string table, bool required = false, int plus = 0, char separator = ',') =>
        new(table, required, plus, upTo: false, separator, keyColumn: null, byKey: null);

    /// <summary>The value n names the ids 1 … n of <paramref name="table"/>.</summary>
    public static IdReference UpTo(string table) => new(table, required: true, plus: 0, upTo: true, ',', keyColumn: null, byKey: null);

    /// <summary>The table is picked by another int column of the row; every value must exist in it.</summary>
    public static IdReference ByKey(string keyColumn, params (int Key, string Table)[] targets) =>
        new(null, required: true, plus: 0, upTo: false, ',', keyColumn, targets);

    /// <summary>A chapter stage id: a stage configuration with that id must exist (checked once stages are built).</summary>
    public static IdReference Stage() => new(IdReference.StageConfigurations, required: true, plus: 0, upTo: false, ',', keyColumn: null, byKey: null);
}

/// <summary>
/// A string column that holds a list joined by <see cref="Separator"/> ("1.5,0"; empty means an empty list):
/// every piece must be a number of the <see cref="Item"/> kind. A string column with an <see cref="IdReference"/>
/// is a list of ints already and needs no such declaration.
/// </summary>
public sealed class TextList : ColumnRule
{
    public static readonly TextList Ints = new(ColumnType.Int, ',');

    public static readonly TextList Floats = new(ColumnType.Float, ',');

    private TextList(ColumnType item, char separator)
    {
        Item = item;
        Separator = separator;
    }

    /// <summary><see cref="ColumnType.Int"/> or <see cref="ColumnType.Float"/>.</summary>
    public ColumnType Item { get; }

    public char Separator { get; }

    public static TextList Of(ColumnType item, char separator) => new(item, separator);

    internal override void CheckFits(TableSchema table, ColumnSchema column)
    {
        if (column.Type != ColumnType.String) throw Misplaced(table, column, "only a string column holds a joined list");
        if (Item is not (ColumnType.Int or ColumnType.Float)) throw Misplaced(table, column, "a joined list holds ints or floats");
    }
}

public enum ListShapeKind
{
    /// <summary>Exactly <see cref="ListShape.Count"/> items.</summary>
    Exactly,

    /// <summary>At least one item.</summary>
    NotEmpty,

    /// <summary>An int list [type, id, amount].</summary>
    Reward,

    /// <summary>An int list list of [type, id, amount] groups, at least <see cref="ListShape.Count"/> of them.</summary>
    Rewards,
}

/// <summary>How many items a list column (or a string column with a joined list) holds.</summary>
public sealed class ListShape : ColumnRule
{
    public static readonly ListShape NotEmpty = new(ListShapeKind.NotEmpty, 1, "items");

    /// <summary>A reward: an int list [type, id, amount].</summary>
    public static readonly ListShape Reward = new(ListShapeKind.Reward, 3, "[type, id, amount]");

    private ListShape(ListShapeKind kind, int count, string items)
    {
        Kind = kind;
        Count = count;
        Items = items;
    }

    public ListShapeKind Kind { get; }

    public int Count { get; }

    /// <summary>What the items are, for messages ("ints", "chapter indices").</summary>
    public string Items { get; }

    /// <summary>Exactly <paramref name="count"/> items, described as <paramref name="items"/> in messages.</summary>
    public static ListShape Exactly(int count, string items) => new(ListShapeKind.Exactly, count, items);

    /// <summary>Rewards: an int list list of [type, id, amount] groups, at least <paramref name="atLeast"/> of them.</summary>
    public static ListShape Rewards(int atLeast = 0) => new(ListShapeKind.Rewards, atLeast, "[type, id, amount]");

    internal override void CheckFits(TableSchema table, ColumnSchema column)
    {
        bool fits = Kind switch
        {
            ListShapeKind.Reward => column.Type == ColumnType.IntList,
            ListShapeKind.Rewards => column.Type == ColumnType.IntListList,
            _ => IsList(column.Type) || (column.Type == ColumnType.String && column.TextListForm != null),
        };
        if (!fits) throw Misplaced(table, column, $"the shape {Kind} does not apply (a string column needs a joined list declared)");
        if (Count < 0) throw Misplaced(table, column, "a count cannot be negative");
    }
}

/// <summary>The kinds of asset a table names, each at its own place in the built content.</summary>
public enum AssetKind
{
    Scene,
    Entity,
    UIForm,
    Music,
    Sound,
    UISound,
    SniperStageConfig,
}

/// <summary>The string column names an asset of a kind: the asset must be built (checked once any asset of the kind is).</summary>
public sealed class NamesAsset : ColumnRule
{
    public NamesAsset(AssetKind kind) => Kind = kind;

    public AssetKind Kind { get; }

    internal override void CheckFits(TableSchema table, ColumnSchema column)
    {
        if (column.Type != ColumnType.String) throw Misplaced(table, column, "only a string column names an asset");
    }
}

/// <summary>The string column names a dictionary key (empty for none): the dictionary must define it.</summary>
public sealed class NamesTextKey : ColumnRule
{
    public static readonly NamesTextKey Instance = new();

    private NamesTextKey()
    {
    }

    internal override void CheckFits(TableSchema table, ColumnSchema column)
    {
        if (column.Type != ColumnType.String) throw Misplaced(table, column, "only a string column names a dictionary key");
    }
}

/// <summary>Short forms for the name declarations.</summary>
public static class Names
{
    public static NamesAsset Asset(AssetKind kind) => new(kind);

    public static NamesTextKey TextKey => NamesTextKey.Instance;
}
