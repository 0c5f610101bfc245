namespace VexilGame;

/// <summary>One row of the table "VexilEntity"; filled by the table reader from <see cref="TableSchemas.VexilEntity"/>.</summary>
public sealed class DRVexilEntity : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilEntity;

    public string AssetName { get; private set; } = string.Empty;
}
