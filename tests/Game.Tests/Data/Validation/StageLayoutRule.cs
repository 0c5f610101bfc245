namespace VexilGame.Tests.Data;

/// <summary>Each chapter stage has enemy groups, its fixed-mode group among them, and one camera point per hiding point.</summary>
internal sealed class StageLayoutRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var (id, stage) in content.Stages)
        {
            var groups = stage.EnemyInfo.EnemyGroupInfoList;
            if (groups.Count == 0) problems.Add($"stage {id}: no enemy group");
            else if (!groups.Any(g => g.GroupId == stage.EnemyInfo.FixedModeEnemyGroupId))
                problems.Add($"stage {id}: FixedModeEnemyGroupId {stage.EnemyInfo.FixedModeEnemyGroupId} is not a group of the stage");
            int hiding = stage.PlayerInfo.MovePointInfoList.Count, cameras = stage.CameraInfo.MovePointInfoList.Count;
            if (cameras != hiding) problems.Add($"stage {id}: {hiding} hiding points but {cameras} camera points");
        }
    }
}
