namespace VexilGame;

/// <summary>One row of the table "SoundCollection"; filled by the table reader from <see cref="TableSchemas.SoundCollection"/>.</summary>
public sealed class DRSoundCollection : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SoundCollection;

    public string AssetName { get; private set; } = string.Empty;

    public int Music { get; private set; }
}
