/*
 * Checks in two passes: first each stage's references against the chapter, enemy and AI tables and
 * the other stages, then each chapter for the stages it must have. A table that is not loaded
 * turns off only the checks that need it, and all findings go to the caller's list.
 */
namespace VexilGame.Tests.Data;

/// <summary>
/// The chapter stages fit the tables and each other: a stage's chapter, next stages, enemies and their AI
/// exist, and every chapter has a born stage and a boss stage.
/// </summary>
internal sealed class StageConfigurationRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        var chapters = content.Table("VexilChapter");
        var enemies = content.Table("VexilEnemy");
        var ais = content.Table("AI");
        foreach (var (id, stage) in content.Stages)
        {
            var b = stage.BaseInfo;
            if (chapters != null && !chapters.Ids.Contains(b.ChapterId)) problems.Add($"stage {id}: ChapterId {b.ChapterId} is not a VexilChapter row");
            // Zero or less means no next stage here; NextStageIdList below has no such exception,
            // so a 0 in it is looked up like any id.
            if (b.FixedModeNextStageId > 0 && !content.Stages.ContainsKey(b.FixedModeNextStageId))
                problems.Add($"stage {id}: FixedModeNextStageId {b.FixedModeNextStageId} has no stage configuration");
            foreach (var next in b.NextStageIdList)
                if (!content.Stages.ContainsKey(next)) problems.Add($"stage {id}: NextStageIdList names the stage {next}, which has no configuration");
            foreach (var enemy in stage.EnemyInfo.EnemyGroupInfoList.SelectMany(g => g.EnemyInfoList))
            {
                if (enemies != null && !enemies.Ids.Contains(enemy.DataId)) problems.Add($"stage {id}: an enemy names VexilEnemy {enemy.DataId}, which does not exist");
                if (ais != null && !ais.Ids.Contains(enemy.AIId)) problems.Add($"stage {id}: an enemy names AI {enemy.AIId}, which does not exist");
            }
        }
        // With no stages at all, every chapter would otherwise be reported twice.
        if (chapters == null || content.Stages.Count == 0) return;
        foreach (var chapter in chapters.Ids)
        {
            var mine = content.Stages.Values.Where(s => s.BaseInfo.ChapterId == chapter).ToList();
            // A stage of type 2 does not count as born even when flagged, so one stage cannot
            // satisfy both checks; a chapter without stages gets both problems.
            if (!mine.Any(s => s.BaseInfo.IsBornStage && s.BaseInfo.StageType != 2)) problems.Add($"VexilChapter {chapter}: no born stage (IsBornStage, not a boss stage)");
            if (!mine.Any(s => s.BaseInfo.StageType == 2)) problems.Add($"VexilChapter {chapter}: no boss stage (StageType 2)");
        }
    }
}
