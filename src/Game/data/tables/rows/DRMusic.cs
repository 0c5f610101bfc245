namespace VexilGame;

/// <summary>One row of the table "Music"; filled by the table reader from <see cref="TableSchemas.Music"/>.</summary>
public sealed class DRMusic : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Music;

    public string AssetName { get; private set; } = string.Empty;

    public float Volume { get; private set; }
}
