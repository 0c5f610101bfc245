namespace VexilGame;

/// <summary>One row of the table "VexilProp"; filled by the table reader from <see cref="TableSchemas.VexilProp"/>.</summary>
public sealed class DRVexilProp : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilProp;

    public string Name { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int PlayerId { get; private set; }

    public int ItemType { get; private set; }

    public int Quality { get; private set; }

    public int ItemMaxFoldNum { get; private set; }

    public int Time { get; private set; }

    public string Detail { get; private set; } = string.Empty;
}
