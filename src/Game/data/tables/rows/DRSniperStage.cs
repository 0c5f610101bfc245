namespace VexilGame;

/// <summary>One row of the table "SniperStage"; filled by the table reader from <see cref="TableSchemas.SniperStage"/>.</summary>
public sealed class DRSniperStage : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SniperStage;

    public string Name { get; private set; } = string.Empty;

    public int Rank { get; private set; }

    public int ChapterId { get; private set; }

    public int SceneId { get; private set; }

    public IReadOnlyList<IReadOnlyList<int>> FixedReward { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public IReadOnlyList<IReadOnlyList<int>> AddReward { get; private set; } = Array.Empty<IReadOnlyList<int>>();
}
