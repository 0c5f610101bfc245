namespace VexilGame;

/// <summary>One row of the table "VexilObstacleRelation"; filled by the table reader from <see cref="TableSchemas.VexilObstacleRelation"/>.</summary>
public sealed class DRVexilObstacleRelation : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilObstacleRelation;

    public int ChapterId { get; private set; }

    public int StageId { get; private set; }

    public string SceneObstacleName { get; private set; } = string.Empty;

    public int ObstacleId { get; private set; }

    public int IsEnableBoxCollider { get; private set; }

    public string SoundId { get; private set; } = string.Empty;
}
