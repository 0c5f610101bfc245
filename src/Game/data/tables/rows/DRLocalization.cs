namespace VexilGame;

/// <summary>One row of the table "Localization"; filled by the table reader from <see cref="TableSchemas.Localization"/>.</summary>
public sealed class DRLocalization : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Localization;

    public string Key { get; private set; } = string.Empty;

    public string ChineseSimplified { get; private set; } = string.Empty;

    public string ChineseTraditional { get; private set; } = string.Empty;

    public string English { get; private set; } = string.Empty;

    public string Korean { get; private set; } = string.Empty;
}
