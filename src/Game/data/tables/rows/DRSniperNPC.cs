namespace VexilGame;

/// <summary>One row of the table "SniperNPC"; filled by the table reader from <see cref="TableSchemas.SniperNPC"/>.</summary>
public sealed class DRSniperNPC : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SniperNPC;

    public string Name { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    public int Hp { get; private set; }
}
