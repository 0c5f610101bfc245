/*
 * Drives the game with a tap script while a callback samples the running fight at every step. The
 * callback notes when stages are entered and cleared and which enemy is locked once a group has
 * loaded. After the script ends, these records are compared with the stage order read from the
 * configuration and with the lock and waiting rules. The game reference is kept after the fight is
 * left, so its result can still be read from the menu.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Battle;

/// <summary>The whole game in-process: launch, menu, a chapter run to its boss and the result, and back.</summary>
[Collection("GameEntry")]
public class MenuToChapterEndTests
{
    /// <summary>
    /// The touch goes down once and is held for the whole fight; it is released when the finish
    /// form appears. The departure button is tapped after its widget has been seen, so the tap
    /// cannot come too early.
    /// </summary>
    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 20
        wait 3
        down 360 900
        until form FinishForm 400
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 20
        """;

    [Fact]
    public void The_first_chapter_run_walks_its_stages_to_the_boss_and_the_result_and_returns_to_the_menu()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        ChapterGame? game = null;
        // The chapter played: collecting the victory selects the next one.
        int? chapter = null;
        var entered = new List<(int Stage, double At)>();
        var cleared = new Dictionary<int, double>();
        var locks = new List<(int Locked, int Nearest)>();
        // Last step's values, kept so that loading and clearing are recorded on the step where
        // they turn true and not on the steps after it.
        bool wasLoaded = false, wasCleared = false;
        double clock = 0;
        bool finished = run.RunUntil(() =>
        {
            clock += EngineCore.Current!.Time.DeltaTime;
            // Outside the fight procedure the cast gives null and the last game seen stays in
            // place. The chapter is stored on the first sighting and not overwritten.
            if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is ChapterGame g) { game = g; chapter ??= g.Context.Profile.ChapterId; }
            // Samples are taken in the Gaming state alone; before and after it the callback merely
            // reports whether the script has ended.
            if (game == null || game.GameState != GameState.Gaming) return run.Host.ScriptRunner!.Finished;
            var list = game.StageController.StagesEntered;
            // Adds the newest stage when the list has grown, one entry per step, so it relies on
            // no two stages being entered within a single step.
            if (list.Count > entered.Count) entered.Add((list[^1], clock));
            bool loaded = game.IsEnemyGroupLoaded();
            // Takes one lock sample per loaded group, at the moment it becomes complete, before
            // the hero or the enemies can move and change which one is nearest.
            if (loaded && !wasLoaded && game.LockTarget != null)
            {
                var hero = game.PlayerTransformPosition;
                // Explosive obstacles are left out because the automatic lock passes over them; a
                // closer one would otherwise make a correct lock look wrong.
                var nearest = game.GetEnemies.Where(e => e is not VexilBoomObstacle).MinBy(e => Vector3.Distance(e.Transform.Position, hero))!;
                locks.Add((game.LockTarget.Id, nearest.Id));
            }
            bool isCleared = loaded && game.IsEnemyAllDeath;
            // Counting as cleared also needs a loaded group, so a stage whose enemies are still to
            // appear is not timed as finished.
            if (isCleared && !wasCleared) cleared[game.StageController.CurStageId] = clock;
            wasLoaded = loaded;
            wasCleared = isCleared;
            return run.Host.ScriptRunner!.Finished;
        }, 20000);

        Assert.True(finished, "script failure: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure);
        Assert.Null(run.Host.ScriptRunner.Failure);
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.NotNull(game);
        var expected = new List<int>();
        var stages = GameEntry.StageConfig;
        var config = stages.GetStageConfigBetterInfo(DataTableUtility.GetDrVexilChapterById(chapter!.Value).FirstStageID);
        // Follows the fixed chain for one stage fewer than the total, because the last place
        // belongs to the boss, which is looked up separately. A total of 5 gives four chained
        // stages and then the boss.
        for (int i = 1; i < DataTableUtility.GetDrVexilChapterById(chapter!.Value).TotalStageNum; i++)
        {
            expected.Add(config.BaseInfo.StageId);
            config = stages.GetStageConfigBetterInfo(config.BaseInfo.FixedModeNextStageId);
        }
        expected.Add(stages.GetStageConfigInfoByChapterIdIsBossStage(chapter.Value).BaseInfo.StageId);
        Assert.Equal(expected, entered.Select(e => e.Stage));
        // Measures from the clearing of the previous stage to the entry of the next, so a run that
        // skips the pause fails here.
        for (int i = 1; i < entered.Count; i++)
            Assert.True(entered[i].At - cleared[entered[i - 1].Stage] > StageController.StageClearWait);
        // One sample per stage, boss included. Without this count, a stage that never locked a
        // target would go unnoticed by the comparison below.
        Assert.Equal(expected.Count, locks.Count);
        Assert.All(locks, l => Assert.Equal(l.Nearest, l.Locked));
        var finish = ((BattleFormRouter)game.Context.Forms).LastFinish!;
        Assert.True(finish.IsVictory);
        Assert.Equal(expected.Count, finish.StageNum);
        Assert.Empty(GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Empty(run.Errors);
    }
}
