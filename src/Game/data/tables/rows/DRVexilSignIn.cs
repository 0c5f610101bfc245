namespace VexilGame;

/// <summary>One row of the table "VexilSignIn"; filled by the table reader from <see cref="TableSchemas.VexilSignIn"/>.</summary>
public sealed class DRVexilSignIn : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilSignIn;

    public IReadOnlyList<int> AwardData { get; private set; } = Array.Empty<int>();

    public IReadOnlyList<IReadOnlyList<int>> SubsequentReward { get; private set; } = Array.Empty<IReadOnlyList<int>>();
}
