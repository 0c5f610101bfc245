namespace VexilGame;

/// <summary>One row of the table "VexilSupply"; filled by the table reader from <see cref="TableSchemas.VexilSupply"/>.</summary>
public sealed class DRVexilSupply : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilSupply;

    public IReadOnlyList<IReadOnlyList<int>> AwardList { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public int NextID { get; private set; }

    public int ConsumptionType { get; private set; }

    public int Price { get; private set; }
}
