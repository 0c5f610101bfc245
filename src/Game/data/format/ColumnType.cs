namespace VexilGame;

/// <summary>The value kinds a data-table column can hold.</summary>
public enum ColumnType
{
    Int,
    Float,
    Bool,
    String,
    IntList,
    FloatList,
    StringList,
    IntListList,
    FloatListList,
    StringListList,
}

/// <summary>The type words used in table source headers ("int", "int list", …) and the CLR type of each kind.</summary>
public static class ColumnTypes
{
    private static readonly (ColumnType Type, string Word, Type Clr)[] s_Kinds =
    {
        (ColumnType.Int, "int", typeof(int)),
        (ColumnType.Float, "float", typeof(float)),
        (ColumnType.Bool, "bool", typeof(bool)),
        (ColumnType.String, "string", typeof(string)),
        (ColumnType.IntList, "int list", typeof(IReadOnlyList<int>)),
        (ColumnType.FloatList, "float list", typeof(IReadOnlyList<float>)),
        (ColumnType.StringList, "string list", typeof(IReadOnlyList<string>)),
        (ColumnType.IntListList, "int list list", typeof(IReadOnlyList<IReadOnlyList<int>>)),
        (ColumnType.FloatListList, "float list list", typeof(IReadOnlyList<IReadOnlyList<float>>)),
        (ColumnType.StringListList, "string list list", typeof(IReadOnlyList<IReadOnlyList<string>>)),
    };

    public static string Word(ColumnType type) => s_Kinds[(int)type].Word;

    public static Type ClrType(ColumnType type) => s_Kinds[(int)type].Clr;

    /// <summary>Parses a type word; blanks inside are collapsed, letter case is ignored.</summary>
    public static bool TryParseWord(string word, out ColumnType type)
    {
        var normal = string.Join(' ', word.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToLowerInvariant();
        foreach (var kind in s_Kinds)
        {
            if (kind.Word == normal)
            {
                type = kind.Type;
                return true;
            }
        }
        type = ColumnType.Int;
        return false;
    }
}
