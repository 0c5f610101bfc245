/*
 * Breaks the stage configuration in two places, at the first stage and at the link to the second,
 * and checks that the run ends in GameOver with a reason. Play steps engine and game together
 * until a condition holds or the time is up. The configuration is altered before the game is
 * initialised, since the first stage is looked up by then. Both tests also count the error lines,
 * because a failure met again on later updates would fill the log.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Battle;

/// <summary>A stage the run cannot find ends the run back to the menu, logged once, instead of leaving it waiting.</summary>
public class StageFailureTests
{
    /// <summary>
    /// Checks the condition before each step and gives up silently at the time limit, so callers
    /// have to assert the state themselves. The game is updated in the Gaming state alone, while
    /// the engine keeps ticking in the others.
    /// </summary>
    private static void Play(BattleRig rig, ChapterGame game, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / BattleRig.Dt && !done(); i++)
        {
            rig.Core.Tick(BattleRig.Dt);
            if (game.GameState == GameState.Gaming) game.Update(BattleRig.Dt, BattleRig.Dt);
        }
    }

    [Fact]
    public void A_chapter_whose_first_stage_is_missing_ends_the_run_before_any_stage()
    {
        var rig = new BattleRig(1);
        // stage 101, the chapter's FirstStageID, now belongs to no chapter of the run
        rig.Stages.GetStageConfigBetterInfo(101).BaseInfo.ChapterId = 77;
        var game = new ChapterGame(rig.Context) { EnemiesShootBack = false };
        game.Initialize();
        // Initialize does not throw for the missing stage; it leaves the game without a
        // configuration, and the steps that follow end the run.
        Assert.False(game.StageController.HasStageConfig);
        Play(rig, game, () => game.GameState == GameState.GameOver, 10f);

        Assert.Equal(GameState.GameOver, game.GameState);
        Assert.True(game.IsAllInitComplete);
        Assert.Contains("no stage configuration for chapter 1", game.FailureReason);
        Assert.Empty(game.StageController.StagesEntered);
        // The fallback of -1 tells a button that was set to None from one that was never written.
        Assert.Equal((int)ButtonSign.None, rig.Context.GetInt("ButtonSign", -1));
        var errors = rig.Logs.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal("章节1中找不到对应的关卡id=101", errors[0].Message);
        game.Shutdown();
    }

    [Fact]
    public void A_missing_next_stage_ends_the_run_when_the_stage_before_it_is_cleared()
    {
        var rig = new BattleRig(1);
        // Stage 101 itself stays valid, so the fault comes to light when the game looks for its
        // successor.
        rig.Stages.GetStageConfigBetterInfo(101).BaseInfo.FixedModeNextStageId = 999;   // no such stage
        var game = new ChapterGame(rig.Context) { EnemiesShootBack = false };
        game.Initialize();
        // The group has to be complete before the kill, or enemies that appear later would keep
        // the stage from being cleared.
        Play(rig, game, game.IsEnemyGroupLoaded, 20f);
        Assert.True(game.IsEnemyGroupLoaded());
        foreach (var e in game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        Play(rig, game, () => game.GameState == GameState.GameOver, 20f);

        Assert.Equal(GameState.GameOver, game.GameState);
        Assert.Contains("找不到对应的关卡配置id=999", game.FailureReason);
        Assert.Equal(new[] { 101 }, game.StageController.StagesEntered);
        // The failed move must not count as a stage: the number stays at 1 and the list at 101.
        Assert.Equal(1, game.CurStageNum);
        var errors = rig.Logs.Lines.Where(l => l.Level >= LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("999", errors[0].Message);
        // the run is over: a later update changes nothing
        game.Update(BattleRig.Dt, BattleRig.Dt);
        Assert.Equal(new[] { 101 }, game.StageController.StagesEntered);
        game.Shutdown();
    }
}
