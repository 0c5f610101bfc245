/*
 * Carries one research entry's settings as values that outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilResearch"; filled by the table reader from <see cref="TableSchemas.VexilResearch"/>.</summary>
public sealed class DRVexilResearch : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilResearch;

    public string Name { get; private set; } = string.Empty;

    public string Describe { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int TalentId { get; private set; }

    public int Type { get; private set; }

    public int Maximum { get; private set; }

    public int Front { get; private set; }

    /// <summary>
    /// An unfilled row also reads 0 here, so 0 alone does not show that a value was loaded.
    /// </summary>
    public int NextId { get; private set; }

    public int Chapter { get; private set; }

    public int Items { get; private set; }

    public int AddType { get; private set; }

    /// <summary>
    /// Kept as unparsed text, unlike ItemsNumber in the research level rows, which is a ready list
    /// of ints.
    /// </summary>
    public string Upgrade { get; private set; } = string.Empty;
}
