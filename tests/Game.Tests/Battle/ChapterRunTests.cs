/*
 * Plays ChapterGame from creation to shutdown and checks the rules of a run: stage order, the wait
 * between stages, what must be ready before the first stage, touch relay, revive and defeat. The
 * Driver helper ticks the core, updates the game while it is in the Gaming state, and records when
 * stages are entered and cleared and which enemy is locked. The whole-chapter tests then compare
 * these records with the configuration. The other tests step a rig and a game by hand to stop at
 * exact moments. Initialize only begins the loading, so frames must run before a hero or a stage
 * exists, and Shutdown comes last.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using VexilGame;

namespace VexilGame.Tests.Battle;

public class ChapterRunTests
{
    /// <summary>What the fight procedure does: create, initialise, update while gaming, shut down when over.</summary>
    private sealed class Driver
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;
        /// <summary>
        /// Times here and in Cleared are readings of Clock, in simulated seconds, so they can be
        /// subtracted from each other.
        /// </summary>
        public readonly List<(int Stage, double At)> Entered = new();
        public readonly List<(int Stage, double At)> Cleared = new();
        /// <summary>
        /// Holds the stage's running number, the id the game locked and the id of the nearest enemy
        /// worked out independently.
        /// </summary>
        public readonly List<(int Stage, int Locked, int Nearest)> Locks = new();
        public double Clock;
        private int m_LastEntered;

        public Driver(int chapterId, bool heroShoots, bool passed = false)
        {
            Rig = new BattleRig(chapterId);
            // Written before the game is created, because the passed flag decides between the
            // fixed and the random stage order.
            Rig.Profile.Chapters[chapterId].IsPass = passed;
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            HeroShoots = heroShoots;
        }

        public bool HeroShoots { get; set; }

        /// <summary>
        /// One step of the run. The core and the clock go on after the game is over, but the game
        /// itself is no longer updated. Holding is set at the end, so it takes effect from the next
        /// frame.
        /// </summary>
        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            Clock += BattleRig.Dt;
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
            var entered = Game.StageController.StagesEntered;
            // Compares the number of entries, not the stage ids, so entering the same stage again
            // would be noticed too.
            if (entered.Count != m_LastEntered)
            {
                m_LastEntered = entered.Count;
                Entered.Add((entered[^1], Clock));
            }
            // The hero appears some frames after Initialize; until then the pattern does not match
            // and nothing is set.
            if (Game.GetPlayer() is { } hero) hero.IsHolding = HeroShoots;
        }

        /// <summary>
        /// Stops quietly at the time limit, so callers must assert the state they waited for. A
        /// limit of 400 s is about 12,000 frames.
        /// </summary>
        public void RunUntil(Func<bool> done, float maxSeconds)
        {
            int frames = (int)(maxSeconds / BattleRig.Dt);
            bool wasLoaded = false;
            bool wasAllDead = false;
            for (int i = 0; i < frames && !done(); i++)
            {
                Frame();
                bool loaded = Game.IsEnemyGroupLoaded();
                // Acts on the frame in which the group becomes loaded, giving one entry per group.
                // If no target is locked in that frame the entry is lost, and the count check in
                // the chapter test fails.
                if (loaded && !wasLoaded && Game.LockTarget != null)
                {
                    var hero = Game.PlayerTransformPosition;
                    // Obstacles of type VexilBoomObstacle are left out of the search, so one
                    // standing closer than the enemies is not expected to be locked.
                    var nearest = Game.GetEnemies.Where(e => e is not VexilBoomObstacle)
                        .OrderBy(e => System.Numerics.Vector3.Distance(e.Transform.Position, hero)).First();
                    Locks.Add((Game.CurStageNum, Game.LockTarget.Id, nearest.Id));
                }
                // A group counts as dead only once it has loaded, so the gap between two stages is
                // not recorded as a clear.
                bool allDead = loaded && Game.IsEnemyAllDeath;
                if (allDead && !wasAllDead) Cleared.Add((Game.StageController.CurStageId, Clock));
                wasLoaded = loaded;
                wasAllDead = allDead;
            }
        }
    }

    [Theory]
    [InlineData(1, new[] { 101, 102, 103, 104, 105 }, 1)]     // 5 stages: the special gun at stage 2
    [InlineData(900, new[] { 90001, 90002, 90003 }, 0)]       // never in the guide chapter
    public void A_never_passed_chapter_is_walked_in_fixed_order_to_the_boss_and_the_result_by_the_hero(int chapterId, int[] order, int specialGunOffers)
    {
        var d = new Driver(chapterId, heroShoots: true);
        Assert.False(d.Game.IsAllInitComplete);
        // The hero wins by shooting alone. The state is asserted next because RunUntil also
        // returns when the limit is reached.
        d.RunUntil(() => d.Game.GameState == GameState.GameOver, 400f);
        Assert.Equal(GameState.GameOver, d.Game.GameState);
        Assert.Equal(string.Empty, d.Game.FailureReason);
        Assert.Equal(order, d.Entered.Select(e => e.Stage).ToArray());
        var boss = d.Rig.Stages.GetStageConfigInfoByChapterIdIsBossStage(chapterId);
        Assert.Equal(boss.BaseInfo.StageId, order[^1]);
        var finish = d.Rig.Forms.LastFinish!;
        Assert.True(finish.IsVictory);
        Assert.Equal(order.Length, finish.StageNum);
        Assert.True(d.Game.ChallengeInfo.Result);
        Assert.Equal("completed", d.Game.ChallengeInfo.Reason);
        Assert.True(d.Game.ChallengeInfo.Damage > 0);
        Assert.Equal(specialGunOffers, d.Rig.Forms.Opened.Count(f => f.Form == UIFormId.ASpecialGunForm));
        Assert.False(d.Rig.Core.Time.IsPaused);
        // each later stage starts only after more than 1 s of idle with the group dead
        for (int i = 1; i < d.Entered.Count; i++)
        {
            // Single also proves that the previous stage was cleared exactly once; none or two
            // records would throw.
            var cleared = d.Cleared.Single(c => c.Stage == d.Entered[i - 1].Stage);
            Assert.True(d.Entered[i].At - cleared.At > StageController.StageClearWait, $"stage {d.Entered[i].Stage} began too early");
        }
        // every group load locked the nearest live enemy
        Assert.Equal(order.Length, d.Locks.Count);
        Assert.All(d.Locks, l => Assert.Equal(l.Nearest, l.Locked));
        Assert.DoesNotContain(d.Rig.Logs.Lines, l => l.Level >= LogLevel.Error);
        d.Game.Shutdown();
        // Shutdown must also detach the run from its world, so that a lookup finds no game there.
        Assert.Null(ChapterGame.Of(d.Rig.Core.World));
        Assert.False(d.Game.TouchRelayEnabled);
    }

    [Fact]
    public void A_passed_chapter_starts_from_a_born_stage_and_still_ends_with_its_boss()
    {
        var d = new Driver(1, heroShoots: true, passed: true);
        d.RunUntil(() => d.Game.GameState == GameState.GameOver, 400f);
        // In random mode the middle stages are free, so the checks cover just the fixed parts:
        // five stages, a born stage first and boss stage 105 last.
        Assert.Equal(ChapterStageMode.RandomMode, d.Game.StageController.CurrentStageMode);
        var stages = d.Entered.Select(e => e.Stage).ToList();
        Assert.Equal(5, stages.Count);
        Assert.Contains(d.Rig.Stages.GetStageConfigInfosByChapterIdIsBornStage(1), s => s.BaseInfo.StageId == stages[0]);
        Assert.Equal(105, stages[^1]);
        Assert.True(d.Rig.Forms.LastFinish!.IsVictory);
        Assert.Equal(5, d.Rig.Profile.Chapters[1].ProgressNumber);
        d.Game.Shutdown();
    }

    [Fact]
    public void Nothing_starts_and_touches_fire_nothing_until_the_hero_and_the_combat_form_are_ready()
    {
        var rig = new BattleRig(1);
        var game = new ChapterGame(rig.Context);
        int touches = 0;
        rig.Events.Subscribe(VexilTouchGestureEventArgs.EventId, (_, _) => touches++);
        game.Initialize();
        // The state is Gaming at once, although the hero has not loaded yet. The queries below
        // must therefore answer without a hero: dead, revivable and 0 maximum HP.
        Assert.Equal(GameState.Gaming, game.GameState);
        Assert.True(game.IsPlayerNull);
        Assert.True(game.IsPlayerDead);
        Assert.True(game.IsPlayerCanRevive);
        Assert.Equal(0, game.PlayerCurMaxHp);
        Assert.Null(game.GetPlayerDollyCart());
        game.OnTouchStart(default);
        game.Update(0.01f, 0.01f);
        // A fired event reaches its subscriber with a later frame. Running one here makes the
        // count of 0 mean that nothing was fired, not that it is still waiting.
        rig.Frames(1);
        Assert.Equal(0, touches);
        Assert.Equal(0, game.CurStageNum);
        // The fallback passed is 0, so reading -1 shows that the value was really stored as "no
        // target".
        Assert.Equal(-1, rig.Context.GetInt("LockTargetId", 0));
        // the hero appears on a later frame; then the first stage is entered in the same update that sees the last flag
        for (int i = 0; i < 10 && !game.IsAllInitComplete; i++)
        {
            // Frames come before the update so that finished loads are seen by it. Ten rounds are
            // the limit, and the assert after the loop catches a start that takes longer.
            rig.Frames(1);
            game.Update(BattleRig.Dt, BattleRig.Dt);
        }
        Assert.True(game.IsAllInitComplete);
        Assert.Equal(1, game.CurStageNum);
        game.OnTouchStart(default);
        rig.Frames(1);
        Assert.Equal(1, touches);
        // the blob-shadow projector follows the hero and goes with the run
        var shadow = game.ProjectShadow!;
        Assert.Same(game.GetPlayer()!.Transform, shadow.mFollowObj);
        game.Shutdown();
        // The projector is checked one frame after Shutdown, which leaves time for its destruction
        // to be carried out.
        rig.Frames(1);
        Assert.True(shadow.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 2)]  // a press goes out as a touch down and a touch start
    [InlineData(false, 0)] // a context without the pointer relays nothing
    public void The_pointer_the_context_gives_is_relayed_as_touches(bool pointer, int expected)
    {
        var rig = new BattleRig(1, pointer: pointer);
        var game = new ChapterGame(rig.Context);
        game.Initialize();
        for (int i = 0; i < 10 && !game.IsAllInitComplete; i++)
        {
            rig.Frames(1);
            game.Update(BattleRig.Dt, BattleRig.Dt);
        }
        Assert.True(game.IsAllInitComplete);
        var touches = new List<TouchInputType>();
        // Subscribed after the start-up frames, so the list holds just the events of the press
        // below.
        rig.Events.Subscribe(VexilTouchGestureEventArgs.EventId, (_, e) => touches.Add(((VexilTouchGestureEventArgs)e).InputType));
        rig.Core.Input.SetPointer(true, new System.Numerics.Vector2(10, 20));
        // The order matters: the pointer is set, BeginFrame opens the input frame, Update relays
        // the press, and the last frame delivers the events.
        rig.Core.Input.BeginFrame();
        game.Update(BattleRig.Dt, BattleRig.Dt);
        rig.Frames(1);
        Assert.Equal(expected, touches.Count);
        if (expected > 0) Assert.Equal(new[] { TouchInputType.TouchDown, TouchInputType.TouchStart }, touches);
        game.Shutdown();
    }

    [Fact]
    public void A_game_started_without_a_context_fails_at_once()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new SniperGame().Initialize());
        Assert.Contains("without a battle context", e.Message);
    }

    [Fact]
    public void A_dead_hero_is_revived_after_the_wait_then_defeat_opens_once_when_no_revive_is_left()
    {
        var rig = new BattleRig(1);
        // One revive makes the first death recoverable and the second final, which covers both
        // outcomes in a single run.
        rig.Setting.m_ReviveNum = 1;
        rig.Setting.m_WuDiTime = 0f; // the revived hero is not left invincible for the second hit
        var game = new ChapterGame(rig.Context);
        game.Initialize();
        var forms = rig.Forms;
        // Steps like the fight procedure: the core ticks in any state, the game is updated only
        // while Gaming.
        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Core.Tick(BattleRig.Dt);
                if (game.GameState == GameState.Gaming) game.Update(BattleRig.Dt, BattleRig.Dt);
            }
        }
        Step(60);
        Assert.True(game.IsEnemyGroupLoaded());
        var hero = game.GetPlayer()!;
        hero.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        Assert.True(game.IsPlayerDead);
        // At about 1/30 s per step, 55 steps are 1.83 s and the 10 that follow make 2.17 s, so the
        // revive wait must end between the two.
        Step(55); // 1.83 s: not yet
        Assert.DoesNotContain(forms.Opened, f => f.Form == UIFormId.ReviveForm);
        Step(10);
        Assert.Contains(forms.Opened, f => f.Form == UIFormId.ReviveForm);
        Step(30); // the fake advert is watched: revived
        Assert.False(game.IsPlayerDead);
        Assert.Equal(1, game.ChallengeInfo.Revive_num);
        // The same hero object is hit again, because a revive brings it back rather than creating
        // a new one.
        hero.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        Step(30);
        Assert.False(game.IsPlayerCanRevive);
        // Counts both deaths: the revive does not reset the number.
        Assert.Equal(2, hero.PlayerData!.DeadNum);
        // Sixty steps, about 2 s, have now passed since the second death. Single fails if the
        // result form was opened twice.
        Step(30);
        Assert.Single(forms.Opened, f => f.Form == UIFormId.FinishForm);
        Assert.False(forms.LastFinish!.IsVictory);
        Assert.Equal("death", game.ChallengeInfo.Reason);
        // The result form is already open while the run finishes; the state must be GameOver no
        // later than 4 s after the second death.
        Step(60);
        Assert.Equal(GameState.GameOver, game.GameState);
        game.Shutdown();
    }
}
