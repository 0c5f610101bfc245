/*
 * Carries one task's settings as values that outside code can read but not assign, with awards and
 * chapter section held as typed lists.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilTask"; filled by the table reader from <see cref="TableSchemas.VexilTask"/>.</summary>
public sealed class DRVexilTask : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilTask;

    public string Name { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int Unlock { get; private set; }

    public int Type { get; private set; }

    /// <summary>
    /// Each outer entry is its own int list, and their lengths may differ, so check the inner Count
    /// too.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<int>> AwardList { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public int Number { get; private set; }

    public int Time { get; private set; }

    public IReadOnlyList<int> ChapterSection { get; private set; } = Array.Empty<int>();
}
