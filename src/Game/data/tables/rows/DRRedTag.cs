namespace VexilGame;

/// <summary>One row of the table "RedTag"; filled by the table reader from <see cref="TableSchemas.RedTag"/>.</summary>
public sealed class DRRedTag : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.RedTag;

    public int ParentId { get; private set; }
}
