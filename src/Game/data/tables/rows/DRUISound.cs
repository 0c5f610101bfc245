namespace VexilGame;

/// <summary>One row of the table "UISound"; filled by the table reader from <see cref="TableSchemas.UISound"/>.</summary>
public sealed class DRUISound : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.UISound;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    public float Volume { get; private set; }
}
