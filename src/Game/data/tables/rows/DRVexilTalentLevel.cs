/*
 * Carries one talent level's settings as values that outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilTalentLevel"; filled by the table reader from <see cref="TableSchemas.VexilTalentLevel"/>.</summary>
public sealed class DRVexilTalentLevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilTalentLevel;

    public int ChapterIndex { get; private set; }

    public int Level { get; private set; }

    public int ExpNum { get; private set; }

    /// <summary>
    /// Unsplit text despite the name. Nothing here checks that it has as many entries as
    /// FirstTalentWeight, and the same holds for the Intermediate and Hight pairs.
    /// </summary>
    public string FirstTalentIDList { get; private set; } = string.Empty;

    public string FirstTalentWeight { get; private set; } = string.Empty;

    public string IntermediateTalentIDList { get; private set; } = string.Empty;

    public string IntermediateTalentWeight { get; private set; } = string.Empty;

    public string HightTalentIDList { get; private set; } = string.Empty;

    public string HightTalentWeight { get; private set; } = string.Empty;
}
