namespace VexilGame;

/// <summary>One row of the table "UIForm"; filled by the table reader from <see cref="TableSchemas.UIForm"/>.</summary>
public sealed class DRUIForm : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.UIForm;

    public string AssetName { get; private set; } = string.Empty;

    public string UIGroupName { get; private set; } = string.Empty;

    public bool AllowMultiInstance { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }
}
