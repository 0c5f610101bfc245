namespace VexilGame;

/// <summary>One row of the table "VexilChapterlevel"; filled by the table reader from <see cref="TableSchemas.VexilChapterlevel"/>.</summary>
public sealed class DRVexilChapterlevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilChapterlevel;

    public float AtkMultiple { get; private set; }

    public float HpMultiple { get; private set; }

    public float ObstacleHP { get; private set; }
}
