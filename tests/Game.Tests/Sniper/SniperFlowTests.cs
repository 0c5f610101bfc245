/*
 * Takes a started stage through Init, Search, the two shooting states and Finish, and checks which
 * event or value causes each move. A test either fires the event, sets the game's own fields or
 * plays real presses and shots, then steps frames and reads the state name, stage outcome, cameras
 * and forms. Most changes show only after a frame has run, so the frame counts between steps are
 * part of what is tested. Tests of the Finish forms set a negative button delay and press the
 * buttons themselves.
 */
using System.Numerics;

namespace VexilGame.Tests.Sniper;

/// <summary>The six-state flow, driven by fake events and touches on a stage of the shipped content.</summary>
public class SniperFlowTests
{
    private static void Touch(SniperRig rig, TouchInputType type, Vector2 at = default)
    {
        rig.Events.Fire(null, VexilTouchGestureEventArgs.Create(type, new TouchGesture(at, Vector2.Zero)));
        rig.Frames(1);
    }

    [Fact]
    public void Any_touch_in_Init_starts_the_stage_and_searching()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Assert.Equal(SniperGameStateEnum.GameInit, game.SniperGameState);
        // A SwipeEnd is enough: the stage does not insist on a TouchStart to leave Init.
        Touch(rig, TouchInputType.SwipeEnd);
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        Assert.Equal(SniperGameStateEnum.Gaming, game.SniperGameState);
    }

    /// <summary>
    /// The first two rows differ only by weapon and lead to that weapon's shooting state. The last
    /// two each take away one condition, bullets or the aim trigger, and must stay in Search.
    /// </summary>
    [Theory]
    [InlineData(SniperGame.RifleWeaponId, 5, true, nameof(SniperGameSnipState))]
    [InlineData(SniperGame.RocketWeaponId, 2, true, nameof(SniperGameRPGShootState))]
    [InlineData(SniperGame.RifleWeaponId, 0, true, nameof(SniperGameSearchState))]
    [InlineData(SniperGame.RifleWeaponId, 5, false, nameof(SniperGameSearchState))]
    public void Search_raises_the_weapon_in_hand_when_aiming_starts_with_bullets_left(int weapon, int bullets, bool trigger, string expected)
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        if (weapon != game.CurWeaponId) game.ChangeWeapon(weapon);
        // Set after the weapon change, because ChangeWeapon fills the magazine and would overwrite
        // the number.
        game.CurBulletNum = bullets;
        game.IsTriggerAim = trigger;
        rig.Frames(2);
        Assert.Equal(expected, game.CurrentStateName);
        // The move to a shooting state uses up the trigger, so the same request cannot raise the
        // weapon a second time.
        if (expected != nameof(SniperGameSearchState)) Assert.False(game.IsTriggerAim);
    }

    /// <summary>
    /// The number is the expected SniperGameStateEnum value: 3 follows the hero's death and 4 an
    /// NPC's. The death events are fired directly, so neither actor has to be damaged first.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_death_outside_Finish_ends_the_stage_after_the_camera_zoom(int outcome)
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        if (outcome == 3) rig.Events.Fire(null, SniperPlayerDeadEventArgs.Create(game.EnemyList[0].Id));
        else rig.Events.Fire(game.NPCList[0], SniperNPCDeadEventArgs.Create(game.NPCList[0].Id));
        rig.Frames(2);
        Assert.False(game.IsEnableInput);
        // Priority 100 brings the zoom camera to the front. The game stays in Search with input
        // off while it zooms, and Finish comes only after the zoom has reported.
        Assert.Equal(100, game.CameraController!.ZoomCM!.Priority);
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        // The zoom narrows over 1 s, then reports.
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameFinishState), 45));
        Assert.Equal((SniperGameStateEnum)outcome, game.SniperGameState);
        // The field of view starts at 40 and narrows by 30, so it must end at 10.
        Assert.Equal(40f - 30f, game.CameraController.ZoomCM.FieldOfView, 2);
    }

    [Fact]
    public void A_killed_hero_is_offered_a_revive_once_and_the_revive_goes_back_to_searching()
    {
        using var rig = new SniperRig();
        rig.Forms.ButtonDelay = -1f;
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        var hero = game.Player!;
        hero.ApplyDamage(500, game.EnemyList[0].Id);
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameFinishState), 60));
        var offer = Assert.IsType<SniperFinishFailureFormData>(rig.Forms.Opened.Last().Data);
        Assert.True(offer.IsShowAds);
        Assert.True(rig.Forms.Press(UIFormId.SniperFinishFailureForm));
        rig.Frames(2);
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        // The revive spends the only life. That is why the second death below leads to the results
        // and not to another offer.
        Assert.Equal(0, game.CurLifeNum);
        Assert.Equal(SniperGameStateEnum.Gaming, game.SniperGameState);
        Assert.Equal(hero.PlayerData!.MaxHP, hero.PlayerData.HP);
        // The main camera must be in front again, since the death zoom had taken the view.
        Assert.Equal(100, game.CameraController!.MainCM!.Priority);

        // Killed again with no life left: the results, and the results' button ends the run.
        hero.ApplyDamage(500, game.EnemyList[0].Id);
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameFinishState), 60));
        // The results appear in the victory form even though the hero died.
        Assert.Equal(UIFormId.SniperFinishVictoryForm, rig.Forms.Opened.Last().Form);
        Assert.True(rig.Forms.Press(UIFormId.SniperFinishVictoryForm));
        Assert.Equal(GameState.GameOver, game.GameState);
    }

    [Fact]
    public void The_last_stage_of_the_table_goes_to_the_results_without_a_transition()
    {
        using var rig = new SniperRig();
        rig.Forms.ButtonDelay = -1f;
        var game = rig.StartStage();
        // Only the id is moved to the last stage; the loaded stage stays as it was. That is
        // enough, because Finish looks for the next stage from this id.
        rig.Context.SetInt(Constant.DataNodeKey.CurSniperStageId, 1005);
        Touch(rig, TouchInputType.SwipeEnd);
        game.SniperGameState = SniperGameStateEnum.GameFinishPlayerVictory;
        rig.Frames(1);
        Assert.Equal(nameof(SniperGameFinishState), game.CurrentStateName);
        Assert.Equal(UIFormId.SniperFinishVictoryForm, rig.Forms.Opened.Last().Form);
        Assert.DoesNotContain(rig.Forms.Opened, o => o.Form == UIFormId.ScreenTransitionForm);
    }

    [Fact]
    public void A_victory_advances_the_stage_id_by_one_through_the_transition()
    {
        using var rig = new SniperRig();
        rig.Forms.ButtonDelay = -1f;
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        game.SniperGameState = SniperGameStateEnum.GameFinishPlayerVictory;
        rig.Frames(1);
        // The id moves on as soon as Finish is entered, while the configuration of 1002 is
        // compared after the button has brought the game back to Init.
        Assert.Equal(1002, rig.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0));
        Assert.Equal(nameof(SniperGameFinishState), game.CurrentStateName);
        Assert.True(rig.Forms.Press(UIFormId.ScreenTransitionForm));
        Assert.Equal(nameof(SniperGameInitState), game.CurrentStateName);
        Assert.Same(game.LoadedStageConfigDataDict[1002], game.StageConfigData);
    }

    [Fact]
    public void Two_enemy_deaths_in_one_frame_are_both_counted_and_the_last_starts_the_slow_motion()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        var enemies = game.EnemyList;
        // Leaves exactly one enemy alive, so the deaths of a single frame must be counted one by
        // one without setting off the slow motion yet.
        for (int i = 0; i < enemies.Count - 1; i++) enemies[i].ApplyDamage(10000);
        rig.Frames(1);
        Assert.Equal(enemies.Count - 1, game.EnemyDeadCount);
        Assert.Equal(1f, rig.Core.Time.GameSpeed);
        enemies[^1].ApplyDamage(10000);
        rig.Frames(1);
        Assert.Equal(enemies.Count, game.EnemyDeadCount);
        Assert.False(game.IsEnableInput);
        Assert.True(rig.Core.Time.GameSpeed < 0.2f, "no slow motion: speed " + rig.Core.Time.GameSpeed);
        // Victory is declared some time after the last death, and by then the game speed must be
        // back at 1, or the next stage would run slowly.
        Assert.True(rig.RunUntil(() => game.SniperGameState == SniperGameStateEnum.GameFinishPlayerVictory, 400));
        Assert.Equal(1f, rig.Core.Time.GameSpeed, 3);
    }

    [Fact]
    public void An_enemy_hit_twice_in_one_frame_dies_and_reports_once()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        int reports = 0;
        rig.Events.Subscribe(SniperEnemyDeadEventArgs.EventId, (_, _) => reports++);
        var guard = game.EnemyList[0];
        // With one point of health the first hit kills, so the second hit and the blast both meet
        // an enemy that is already dead.
        guard.EnemyData!.HP = 1;
        guard.ApplyDamage(100);
        guard.ApplyDamage(100);
        guard.BeBlowUp(game.BombList[0].Transform, 400);
        rig.Frames(2);
        Assert.Equal(1, reports);
        Assert.Equal(1, guard.DeathReports);
        Assert.False(guard.IsBeBlowUp);
        // One text for three blows: hits on a dead enemy must not show damage either.
        Assert.Single(rig.FlyTexts);
    }

    [Fact]
    public void Shooting_the_barrel_blows_up_the_enemy_beside_it_once_and_the_kill_counts()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        var bomb = game.BombList[0];
        // Picked before the shot, while the enemies still stand where the stage put them; the
        // blast may move them.
        var near = game.EnemyList.Where(e => Vector3.Distance(e.Transform.Position, bomb.Transform.Position) < 6f).ToList();
        Assert.NotEmpty(near);
        rig.ShootAt(bomb.Transform.FindDeep("Drum")!);
        Assert.Equal(1, bomb.Explosions);
        Assert.False(bomb.Available);
        // The flags are set within the shot itself, whereas the game's dead count and the AI state
        // are checked only after further frames.
        Assert.All(near, e => Assert.True(e.IsBeBlowUp && e.IsDead && e.DeathReports == 1));
        Assert.Contains(rig.Effects, fx => fx.Id == SniperBomb.BlastEffectId);
        rig.Frames(3);
        Assert.Equal(near.Count, game.EnemyDeadCount);
        Assert.All(near, e => Assert.Equal(AIFsmStateId.AISniperEnemyBeBlowUp, e.AIFsm!.CurrentStateId));
    }

    [Fact]
    public void A_rocket_flies_to_the_aimed_point_and_its_blast_leaves_a_survivor_blown_up_for_good()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        game.ChangeWeapon(SniperGame.RocketWeaponId);
        rig.Frames(30);
        // The test needs an enemy that outlives the blast: type 2 loses 150 health and still
        // lives, so being blown up can be told apart from dying.
        var target = game.EnemyList.First(e => e.EnemyData!.TypeId == 2);
        game.CameraController!.LockOn(target.BodyPart());
        rig.Frames(1);
        // Press, hold and release are separate steps with frames between them: the press raises
        // the launcher, and the rocket leaves after the release.
        rig.Press(SniperRig.ScreenCentre);
        rig.Frames(1);
        Assert.Equal(nameof(SniperGameRPGShootState), game.CurrentStateName);
        rig.Frames(3);
        rig.Release(SniperRig.ScreenCentre);
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameSearchState), 60), "the rocket was never fired");
        // The launcher holds two rockets, so one is left after the shot.
        Assert.Equal(1, game.CurBulletNum);
        Assert.True(rig.RunUntil(() => target.IsBeBlowUp, 90), "the rocket's blast never reached the heavy");
        Assert.Equal(target.EnemyData!.MaxHP - 150, target.HP);
        rig.Frames(120);
        // Long after the blast the survivor must still be in the blown-up state and not have
        // returned to its normal behaviour.
        Assert.Equal(AIFsmStateId.AISniperEnemyBeBlowUp, target.AIFsm!.CurrentStateId);
        Assert.Contains(SniperPlayerBullet.ExplodeSound, rig.Sounds);
        Assert.Contains(rig.Effects, fx => fx.Id == SniperPlayerBullet.BlastEffectId);
    }

    [Fact]
    public void The_stand_in_status_bars_reload_an_empty_rifle_two_seconds_after_its_last_shot()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        game.CurBulletNum = 1;
        game.IsTriggerAim = true;
        rig.Frames(1);
        var snip = game.GameStateFsm!.GetState<SniperGameSnipState>()!;
        // The scope has to be ready before the release, which then fires the last bullet.
        Assert.True(rig.RunUntil(() => snip.IsPrepareComplete, 15));
        snip.Release();
        Assert.Equal(0, game.CurBulletNum);
        // The two waits bracket the reload: after 50 frames the magazine must still be empty, and
        // after 65 it must be full.
        rig.Frames(50);
        Assert.Equal(0, game.CurBulletNum);
        rig.Frames(15);
        Assert.Equal(game.MaxBulletNum, game.CurBulletNum);
    }

    /// <summary>
    /// Side 1 turns negative and side 2 positive. Through the scope the turn is 0.02 where it is
    /// 0.15 without, so the same finger moves the view far less.
    /// </summary>
    [Theory]
    [InlineData(false, 1, -0.15f)]
    [InlineData(false, 2, 0.15f)]
    [InlineData(true, 1, -0.02f)]
    [InlineData(true, 2, 0.02f)]
    public void A_finger_on_a_side_area_turns_the_view_towards_that_side_until_it_leaves(bool scoped, int side, float target)
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        Touch(rig, TouchInputType.SwipeEnd);
        if (scoped)
        {
            game.IsTriggerAim = true;
            rig.Frames(1);
            Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        }
        var cam = game.CameraController!;
        rig.Events.Fire(null, SniperTouchSideEventArgs.Create(1, side));
        // The turn builds up over several frames, so the test waits long enough for it to settle
        // within three decimals.
        rig.Frames(200);
        Assert.Equal(target, cam.DeltaRotateX, 3);
        // A swipe meanwhile does not take over the turn.
        rig.Events.Fire(null, VexilTouchGestureEventArgs.Create(TouchInputType.Swipe, new TouchGesture(default, new Vector2(40f, 0f))));
        rig.Frames(5);
        Assert.Equal(target, cam.DeltaRotateX, 3);
        rig.Events.Fire(null, SniperTouchSideEventArgs.Create(2, side));
        rig.Frames(1);
        // Once the finger leaves, the turn is exactly zero after one frame; it does not fade out.
        Assert.Equal(0f, cam.DeltaRotateX);
    }
}
