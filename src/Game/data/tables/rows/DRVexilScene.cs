namespace VexilGame;

/// <summary>One row of the table "VexilScene"; filled by the table reader from <see cref="TableSchemas.VexilScene"/>.</summary>
public sealed class DRVexilScene : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilScene;

    public string AssetName { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;
}
