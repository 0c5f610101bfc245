namespace VexilGame;

/// <summary>One row of the table "VexilSkin"; filled by the table reader from <see cref="TableSchemas.VexilSkin"/>.</summary>
public sealed class DRVexilSkin : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilSkin;

    public int PlayerId { get; private set; }

    public string Namen { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;

    public string InitialProperties { get; private set; } = string.Empty;

    public string AttributeGroup { get; private set; } = string.Empty;

    public string Weight { get; private set; } = string.Empty;
}
