/*
 * Runs whole sniper stages on a SniperRig and breaks one thing at a time: a file missing from the
 * content, a removed stage configuration, an unknown enemy or weapon id, a touch that beats the
 * loading. Events and state changes are put in by hand, then frames are stepped until the game has
 * reacted. The checks read the game's public state and the rig's log lines. The later tests follow
 * enemy bullets, using a scripted random source to decide whether a shot hits.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Sniper;

/// <summary>The sniper run when things go wrong: failed loads, missing configurations and rows, late shows, unknown weapons, a hold breath across stages, pooled bullets.</summary>
public class SniperFaultTests
{
    /// <summary>
    /// The event is fired and then one frame is run, so that the handlers have seen the touch
    /// before the caller goes on to its next step or assertion.
    /// </summary>
    private static void Touch(SniperRig rig)
    {
        rig.Events.Fire(null, VexilTouchGestureEventArgs.Create(TouchInputType.SwipeEnd, default));
        rig.Frames(1);
    }

    /// <summary>A copy of the shipped assets without one file.</summary>
    private sealed class ContentWithout : IDisposable
    {
        /// <summary>
        /// Copies the content tree file by file into a temp folder with a fresh Guid in its name,
        /// so parallel cases do not share a folder. The skipped path is relative to the content
        /// root, with forward slashes and matching case. A path that matches no file raises nothing
        /// here and yields a complete copy.
        /// </summary>
        public ContentWithout(string relative)
        {
            Root = Path.Combine(Path.GetTempPath(), "vexil-sniper-" + Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.EnumerateFiles(BattleRig.ContentRoot, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(BattleRig.ContentRoot, file);
                // GetRelativePath uses the platform's separator, so backslashes are turned round
                // before comparing; otherwise the file would not be left out on Windows.
                if (rel.Replace('\\', '/') == relative) continue;
                var to = Path.Combine(Root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        public string Root { get; }

        public void Dispose()
        {
            // A folder that cannot be deleted because of an IOException is left in temp rather
            // than failing the test; other exception types still come through.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("Assets/GameMain/Configs/SniperStageConfig/SniperStage1003.asset")]
    [InlineData("Assets/GameMain/Entities/Sniper/Camera/SniperCMGroup.prefab.json")]
    public void A_stage_or_rig_that_fails_to_load_ends_the_run_back_to_the_menu_instead_of_waiting(string missing)
    {
        // Declared before the rig, so it is disposed after it: the folder is deleted only once the
        // rig that reads from it is gone.
        using var content = new ContentWithout(missing);
        using var rig = new SniperRig(contentRoot: content.Root);
        var game = rig.NewGame();
        game.Initialize();
        Assert.True(rig.RunUntil(() => game.GameState == GameState.GameOver, 60), "the run is still waiting in " + game.CurrentStateName);
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(missing, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stage_without_configuration_is_skipped_for_the_next_configured_one_instead_of_replaying_the_last()
    {
        using var rig = new SniperRig();
        // With this delay the test itself presses the form's button, which lets it look at the
        // game while the transition is still open.
        rig.Forms.ButtonDelay = -1f;
        var game = rig.StartStage();
        game.LoadedStageConfigDataDict.Remove(1002);
        Touch(rig);
        game.SniperGameState = SniperGameStateEnum.GameFinishPlayerVictory;
        rig.Frames(1);
        // Stage 1002 has lost its configuration, so the id goes from 1001 straight to 1003. It has
        // already moved before the transition's button is pressed; the configuration object is
        // compared only after the press.
        Assert.Equal(1003, rig.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0));
        Assert.True(rig.Forms.Press(UIFormId.ScreenTransitionForm));
        Assert.Same(game.LoadedStageConfigDataDict[1003], game.StageConfigData);
    }

    [Fact]
    public void A_stage_id_without_configuration_at_set_up_ends_the_run_with_an_error()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var first = game.StageConfigData;
        // The id is changed behind the running game, then the stage is cleared and Init entered
        // again by hand, so that set-up runs against an id that has no configuration.
        rig.Context.SetInt(Constant.DataNodeKey.CurSniperStageId, 4242);
        game.ClearAll();
        game.GameStateFsm!.ChangeState<SniperGameInitState>();
        Assert.Equal(GameState.GameOver, game.GameState);
        // The failed set-up must leave the earlier configuration in place, neither null nor half
        // replaced.
        Assert.Same(first, game.StageConfigData);
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("stageId=4242", StringComparison.Ordinal));
        // Extra frames give any enemy show that was wrongly started time to turn up in the list.
        rig.Frames(3);
        Assert.Empty(game.EnemyList);
    }

    [Fact]
    public void An_enemy_without_a_table_row_is_not_shown_so_the_stage_can_still_be_won()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var config = game.StageConfigData!;
        // Counted before the bad entry is added, because the test changes the very list the game
        // reads; afterwards its Count would be one too high.
        int shipped = config.EnemyDataList.Count;
        config.EnemyDataList.Add(new SniperStageEnemyData { DataId = 99, Position = new Vector3(0, 0, 50) });
        game.ClearAll();
        game.GameStateFsm!.ChangeState<SniperGameInitState>();
        // The pending count must fall to zero although enemy 99 is never shown. If the skipped
        // entry stayed pending, this wait would run out.
        Assert.True(rig.RunUntil(() => game.PendingStageShows == 0 && game.EnemyList.Count == shipped, 30));
        rig.Frames(3);
        Assert.Equal(shipped, game.EnemyList.Count);
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("id=99", StringComparison.Ordinal));
        Touch(rig);
        // Only the enemies that were really shown can be killed, so victory comes only if the
        // skipped entry is not expected among the dead.
        foreach (var e in game.EnemyList) e.ApplyDamage(10000);
        Assert.True(rig.RunUntil(() => game.SniperGameState == SniperGameStateEnum.GameFinishPlayerVictory, 300), "the stage was not won");
    }

    [Fact]
    public void Shows_that_complete_after_the_first_touch_are_registered_all_the_same()
    {
        using var rig = new SniperRig();
        var game = rig.NewGame();
        game.Initialize();
        Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameInitState), 60));
        // Guards the test's own premise: if loading had finished already, the touch below would
        // not be early and the test would prove nothing.
        Assert.True(game.PendingStageShows > 0, "every show completed already");
        // The first touch arrives before the actors are shown.
        rig.Events.FireNow(null, VexilTouchGestureEventArgs.Create(TouchInputType.TouchStart, default));
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        // The game is in Search by now, so the remaining shows complete outside Init; the lists
        // must still fill up to the counts in the configuration.
        Assert.True(rig.RunUntil(() => game.PendingStageShows == 0, 60));
        rig.Frames(2);
        Assert.NotNull(game.Player);
        Assert.Equal(game.StageConfigData!.EnemyDataList.Count, game.EnemyList.Count);
        Assert.Equal(game.StageConfigData.NPCDataList.Count, game.NPCList.Count);
        Assert.Equal(game.StageConfigData.BombDataList.Count, game.BombList.Count);
    }

    [Fact]
    public void A_weapon_change_to_an_unknown_row_changes_nothing()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        // Three differs from the full magazine of five, so an unwanted refill shows up in the
        // assertions below.
        game.CurBulletNum = 3;
        Assert.ThrowsAny<InvalidOperationException>(() => game.ChangeWeapon(12345));
        Assert.Equal(SniperGame.RifleWeaponId, game.CurWeaponId);
        Assert.Equal(3, game.CurBulletNum);
        Assert.Equal(5, game.MaxBulletNum);
        // Back to the rifle in hand: nothing changes, the magazine is not refilled.
        game.ChangeWeapon(SniperGame.RifleWeaponId);
        Assert.Equal(3, game.CurBulletNum);
        game.ChangeWeapon(SniperGame.RocketWeaponId);
        Assert.Equal((SniperGame.RocketWeaponId, 2, 2), (game.CurWeaponId, game.CurBulletNum, game.MaxBulletNum));
    }

    [Fact]
    public void A_hold_breath_left_running_at_the_end_of_a_stage_does_not_keep_the_next_stage_from_swaying()
    {
        using var rig = new SniperRig();
        rig.Forms.ButtonDelay = -1f;
        var game = rig.StartStage();
        Touch(rig);
        game.StartHoldBreathTimer();
        rig.Frames(30);
        // Kept in a local because the game drops its own reference at the next set-up, and the
        // test still has to see that this timer was destroyed.
        var timer = game.HoldBreathTimer!;
        game.SniperGameState = SniperGameStateEnum.GameFinishPlayerVictory;
        rig.Frames(1);
        // The end of the stage only pauses the timer. Entering Init again destroys it and switches
        // the sway back on, which a paused timer would never do by completing.
        Assert.Equal(GameTimerState.Paused, timer.State);
        Assert.True(rig.Forms.Press(UIFormId.ScreenTransitionForm));
        Assert.Equal(nameof(SniperGameInitState), game.CurrentStateName);
        Assert.Null(game.HoldBreathTimer);
        Assert.True(timer.IsDestroyed);
        Assert.True(game.IsEnableBreathWave);
    }

    [Fact]
    public void A_pooled_enemy_bullet_shot_without_a_target_does_not_aim_at_the_last_one()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        var weapon = game.EnemyList[0].Weapon!;
        SniperEnemyBullet? first = null;
        weapon.EnemyOpenFire(game.Player, true);
        Assert.True(rig.RunUntil(() => (first = FindBullet(rig)) != null, 5));
        Assert.NotEqual(Vector3.Zero, first!.TargetPos);
        Assert.True(rig.RunUntil(() => FindBullet(rig) == null, 60), "the bullet never ended");
        weapon.EnemyOpenFire(null, true);
        SniperEnemyBullet? second = null;
        Assert.True(rig.RunUntil(() => (second = FindBullet(rig)) != null, 5));
        // Proves that the pool handed out the same object again; with a new bullet, the zero
        // target checked next would say nothing about leftover state.
        Assert.Same(first, second);
        Assert.Equal(Vector3.Zero, second!.TargetPos);
    }

    /// <summary>
    /// Returns the first loaded bullet that is still Available, or null if there is none, so tests
    /// can wait both for a bullet to appear and for it to end.
    /// </summary>
    private static SniperEnemyBullet? FindBullet(SniperRig rig)
    {
        foreach (var e in rig.Entities.GetAllLoadedEntities())
            if (e.Logic is SniperEnemyBullet b && b.Available) return b;
        return null;
    }

    /// <summary>Draws of 0–99 from a queue; everything else gets its lowest value.</summary>
    private sealed class DrawQueue : IRandomSource
    {
        public readonly Queue<int> Draws = new();
        public float Value01() => 0f;
        /// <summary>
        /// Only a call for 0 to 100 takes from the queue. With 80 queued, Range(1, 5) gives 1 and
        /// leaves it there, Range(0, 100) gives 80, and the next Range(0, 100) gives 0 because the
        /// queue is empty.
        /// </summary>
        public int Range(int min, int max) => min == 0 && max == 100 && Draws.Count > 0 ? Draws.Dequeue() : min;
    }

    [Theory]
    [InlineData(80, true)]
    [InlineData(81, false)]
    public void An_enemy_shot_drawn_at_80_flies_at_the_hero_and_one_drawn_at_81_misses(int draw, bool hits)
    {
        var random = new DrawQueue();
        using var rig = new SniperRig(random);
        var game = rig.StartStage();
        // Queued after the stage has started, so that draws made during set-up cannot use it up.
        random.Draws.Enqueue(draw);
        game.EnemyList[0].OpenFire();
        SniperEnemyBullet? bullet = null;
        Assert.True(rig.RunUntil(() => (bullet = FindBullet(rig)) != null, 5));
        Assert.Equal(hits, bullet!.IsShootCorrect);
        // An empty queue shows that the shot took the queued number and did not run on the
        // fallback value.
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void A_hitting_enemy_shot_hits_the_hero_even_when_a_frame_carries_it_further_than_the_hit_test_reaches()
    {
        var random = new DrawQueue();
        using var rig = new SniperRig(random);
        var game = rig.StartStage();
        var hero = game.Player!;
        int shots = 0, hits = 0;
        // Slow frames (a tenth of a second and more): the bullet flies 20 units and more a frame, past the 3 units
        // its ray looks ahead; from every enemy of the stage.
        foreach (float dt in new[] { 0.1f, 0.12f, 0.15f })
        {
            foreach (var enemy in game.EnemyList)
            {
                // Read afresh for each shot, so that a hit is judged by this shot's damage alone
                // and not by what earlier ones took.
                int hp = hero.PlayerData!.HP;
                random.Draws.Enqueue(0);
                enemy.OpenFire();
                shots++;
                // Ticks the core directly to choose the frame length. Twenty ticks make 2 s at 0.1
                // and 3 s at 0.15, and the bullet must have ended by then, whether or not it hit.
                for (int i = 0; i < 20; i++) rig.Core.Tick(dt);
                Assert.Null(FindBullet(rig));
                if (hero.PlayerData.HP < hp) hits++;
            }
        }
        Assert.Equal(shots, hits);
    }
}
