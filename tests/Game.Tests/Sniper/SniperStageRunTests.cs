/*
 * Plays sniper stages on the shipped content through SniperRig and reads the outcome from
 * SniperGame's state names, actor lists and counters. StartStage sets up the stage, FirstTouch
 * must come before any shot, ShootAt fires at a body part, and Frames or RunUntil let time pass.
 * The forms opened on the way are recorded in rig.Forms, where the tests look up what a form was
 * given or whether it is still open.
 */
namespace VexilGame.Tests.Sniper;

/// <summary>Stages played on the shipped content through the pointer, as a player would.</summary>
public class SniperStageRunTests
{
    [Fact]
    public void The_first_stage_is_set_up_with_every_actor_of_its_configuration()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var config = game.StageConfigData!;
        Assert.Equal(1001, rig.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0));
        Assert.Equal(config.EnemyDataList.Count, game.EnemyList.Count);
        Assert.Equal(config.NPCDataList.Count, game.NPCList.Count);
        Assert.Equal(config.BombDataList.Count, game.BombList.Count);
        Assert.NotNull(game.Player!.Weapon);
        Assert.All(game.EnemyList, e => Assert.NotNull(e.Weapon));
        Assert.Equal(SniperGame.RifleWeaponId, game.CurWeaponId);
        Assert.Equal(1, game.CurLifeNum);
        Assert.Contains(rig.Forms.Opened, o => o.Form == UIFormId.SniperCombatForm);
    }

    [Fact]
    public void A_head_shot_through_the_crosshair_kills_a_guard_and_a_body_shot_only_hurts()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        var guard = game.EnemyList[0];
        // An enemy of type 2 takes the body shot, and the test expects it to live on with its HP
        // down by exactly the body damage.
        var heavy = game.EnemyList.First(e => e.EnemyData!.TypeId == 2);
        rig.ShootAt(heavy.BodyPart());
        Assert.Equal(heavy.EnemyData!.MaxHP - SniperShotEvaluation.BodyDamage, heavy.HP);
        // The fly text carries a number that differs by hit: 1 with the body shot's -20, 3 with
        // the head shot's -100.
        Assert.Contains((1, "-20"), rig.FlyTexts);
        rig.Frames(60);
        rig.ShootAt(guard.Head());
        Assert.True(guard.IsDead, "the guard survived a head shot with HP " + guard.HP);
        Assert.Contains((3, "-100"), rig.FlyTexts);
        // The magazine starts with 5 rounds and each of the two shots costs one, which leaves 3.
        Assert.Equal(5 - 2, game.CurBulletNum);
        // IsDead is checked right after the shot, but the AI's dead state and the kill count are
        // read only after ten more frames.
        rig.Frames(10);
        Assert.Equal(AIFsmStateId.AISniperEnemyDead, guard.AIFsm!.CurrentStateId);
        Assert.Equal(1, game.EnemyDeadCount);
    }

    [Fact]
    public void Clearing_the_first_stage_by_aimed_shots_goes_on_to_the_second_in_slow_motion()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        // The target is picked afresh each round, so an enemy that survives a shot is shot at
        // again. The limit of 12 shots keeps a stage that cannot be cleared from looping for ever;
        // the count check after the loop then fails.
        for (int guardShots = 0; guardShots < 12 && game.EnemyDeadCount < game.EnemyList.Count; guardShots++)
        {
            var target = game.EnemyList.First(e => !e.IsDead);
            rig.ShootAt(target.Head());
            rig.Frames(70);
        }
        Assert.Equal(game.EnemyList.Count, game.EnemyDeadCount);
        // Either sign is accepted, because the finish state may already be reached when the speed
        // is sampled. The speed must be back at 1 once the finish state is there.
        Assert.True(rig.RunUntil(() => rig.Core.Time.GameSpeed < 0.5f || game.CurrentStateName == nameof(SniperGameFinishState), 10));
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameFinishState), 300), "no finish after the last kill");
        Assert.Equal(SniperGameStateEnum.GameFinishPlayerVictory, game.SniperGameState);
        Assert.Equal(1f, rig.Core.Time.GameSpeed, 3);
        // Being in the init state is not enough: PendingStageShows must also fall to 0, or the
        // enemy list could still be incomplete when it is counted.
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameInitState) && game.PendingStageShows == 0, 200), "the next stage never started");
        Assert.Equal(1002, rig.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0));
        rig.Frames(3);
        Assert.Equal(game.LoadedStageConfigDataDict[1002].EnemyDataList.Count, game.EnemyList.Count);
        Assert.All(game.EnemyList, e => Assert.False(e.IsDead));
    }

    [Fact]
    public void Shooting_a_bystander_ends_the_stage_in_failure_and_the_run_in_the_results()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        var npc = game.NPCList[0];
        // Aims at the bystander's node named Hit. The death must be reported exactly once for the
        // one shot.
        rig.ShootAt(npc.Transform.FindDeep("Hit")!);
        Assert.Equal(1, npc.DeathReports);
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameFinishState), 200), "the stage did not end");
        Assert.Equal(SniperGameStateEnum.GameFinishNpcBeKilled, game.SniperGameState);
        var failure = Assert.IsType<SniperFinishFailureFormData>(rig.Forms.Opened.Last(o => o.Form == UIFormId.SniperFinishFailureForm).Data);
        Assert.False(failure.IsShowAds);
        // Nothing in the test presses the failure form's button; the run has to reach GameOver
        // while time passes. The enemies still alive afterwards show that the stage ended because
        // of the bystander and not by a clear.
        Assert.True(rig.RunUntil(() => game.GameState == GameState.GameOver, 200), "the results never sent the run back");
        Assert.All(game.EnemyList, e => Assert.False(e.IsDead));
    }

    [Fact]
    public void Every_entry_into_sniper_mode_starts_at_the_first_stage_whatever_was_played_before()
    {
        using var rig = new SniperRig();
        // Leaves a later stage in the data node beforehand, so the check below passes only if
        // StartStage overwrites it with 1001.
        rig.Context.SetInt(Constant.DataNodeKey.CurSniperStageId, 1003);
        var game = rig.StartStage();
        Assert.Equal(1001, rig.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0));
        // Compares references: the running configuration must be the very object held in the
        // dictionary of loaded stages.
        Assert.Same(game.LoadedStageConfigDataDict[1001], game.StageConfigData);
        Assert.Equal(5, game.LoadedStageConfigDataDict.Count);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_stage_hides_every_actor_and_closes_the_sniper_forms()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        // The actors are gathered in a separate list first, because Shutdown empties the game's
        // own lists and there would be nothing left to check.
        var actors = new List<Entity> { game.Player! };
        actors.AddRange(game.EnemyList);
        actors.AddRange(game.NPCList);
        actors.AddRange(game.BombList);
        // The state is set to GameOver before Shutdown, and the checks below rely on both calls
        // having been made.
        game.SetGameState(GameState.GameOver);
        game.Shutdown();
        Assert.All(actors, a => Assert.False(a.Available));
        Assert.Empty(game.EnemyList);
        Assert.False(rig.Forms.Has(UIFormId.SniperCombatForm));
        Assert.False(rig.Forms.Has(UIFormId.SniperCombatBuffForm));
        Assert.True(game.GameStateFsm == null && rig.Fsm.Count == 0);
        Assert.All(actors.OfType<SniperEnemy>(), e => Assert.Null(e.AIFsm));
        // Runs a few frames after the shutdown, so a leftover callback that throws on a hidden
        // actor fails the test here.
        rig.Frames(3);
    }
}
