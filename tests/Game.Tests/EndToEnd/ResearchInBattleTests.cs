/*
 * Sets a research level in a started game's profile, begins a chapter and checks that the bonus
 * arrives in the run's context and in the hit points of a placed cover. The test drives one
 * GameRun through two waits, first to the menu and then to an entered stage. Between them it
 * updates the research data and only then fires StartChapter, so the bonus is present before the
 * run begins.
 */
namespace VexilGame.Tests.EndToEnd;

/// <summary>A research level bought in the menu reaches the next chapter run through its context.</summary>
[Collection("GameEntry")]
public class ResearchInBattleTests
{
    [Fact]
    public void The_researched_cover_hp_bonus_is_in_the_runs_context_and_strengthens_the_heros_cover()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        // "Fortification" (research 203, talent 117) at level 2: cover HP + 20 %
        GameEntry.DataCenter.UpdateTechnologyResearchData(new ResearchInfo { Id = 203, Type = 2, IsUnLock = true, Level = 2, MaxLevel = 5 });
        GameEntry.Event.Fire(null, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));

        ChapterGame? game = null;
        Assert.True(run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g }) game = g;
            // Waits for an entered stage, not just for the game, because the cover below is looked
            // up by the current stage id.
            return game != null && game.StageController.StagesEntered.Count > 0;
        }, 4000), "no chapter run: " + string.Join(" | ", run.Errors));

        var research = game!.Context.ResearchBonuses;
        Assert.NotNull(research);
        Assert.Same(GameEntry.RunTimeData.TechnologyTalentInfo, research);
        Assert.Equal(20f, research!.AddObstacleHpRate);
        Assert.Equal(20f, game.AddObstacleHpRate);

        int stage = game.StageController.CurStageId;
        float rowHp = game.CurrentChapterLevelConfig!.ObstacleHP;
        // Halves round away from zero: 2.5 gives 3, where the default rounding gives 2.
        int baseHp = (int)MathF.Round(rowHp * game.PlayerCurMaxHp, MidpointRounding.AwayFromZero);
        var cover = game.Context.World.Find("S" + stage + "_CoverLeft")!.GetComponent<VexilObstacleStatic>()!;
        Assert.Equal(StageController.ObstacleHp(baseHp, 20f), cover.MaxHP);
        Assert.Empty(run.Errors);
    }
}
