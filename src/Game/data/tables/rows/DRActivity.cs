namespace VexilGame;

/// <summary>One row of the table "Activity"; filled by the table reader from <see cref="TableSchemas.Activity"/>.</summary>
public sealed class DRActivity : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Activity;

    public string ActivityName { get; private set; } = string.Empty;

    public string Introduced { get; private set; } = string.Empty;

    public IReadOnlyList<IReadOnlyList<int>> ShowRewardItems { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public int TicketNumber { get; private set; }
}
