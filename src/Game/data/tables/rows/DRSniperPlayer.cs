namespace VexilGame;

/// <summary>One row of the table "SniperPlayer"; filled by the table reader from <see cref="TableSchemas.SniperPlayer"/>.</summary>
public sealed class DRSniperPlayer : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SniperPlayer;

    public string Name { get; private set; } = string.Empty;

    public IReadOnlyList<int> SkinIdList { get; private set; } = Array.Empty<int>();

    public IReadOnlyList<string> AssetNameList { get; private set; } = Array.Empty<string>();

    public string Icon { get; private set; } = string.Empty;

    public string BigIcon { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;
}
