/*
 * Plays whole chapters on a BattleRig and checks when a stage ends, when the next enemy group
 * appears, what the run record holds and which events end a run. The timing tests go through Run,
 * which owns one rig and one game and moves both forward in fixed frames of BattleRig.Dt: a test
 * loads a group, kills it with oversized damage and then counts simulated seconds. The record
 * tests build rig and game by hand, because they write to the record before Initialize or start
 * two games on one context.
 */
using VexilGame;

namespace VexilGame.Tests.Battle;

public class StageWaitTests
{
    private sealed class Run
    {
        public readonly BattleRig Rig = new(1);
        public readonly ChapterGame Game;

        public Run()
        {
            // Enemy fire is off before the game starts, so no shot can disturb the hero while a
            // test counts idle time.
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
        }

        /// <summary>
        /// Turns seconds into whole frames. The quotient is rounded because a float division may
        /// land just under a whole number, and a plain cast would then lose a frame.
        /// </summary>
        public void Step(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / BattleRig.Dt); i++)
            {
                Rig.Core.Tick(BattleRig.Dt);
                // The core ticks on in every state, but the game is updated only while it is
                // Gaming, so a step may safely run past the end of a run.
                if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
            }
        }

        public void UntilLoaded()
        {
            for (int i = 0; i < 200 && !Game.IsEnemyGroupLoaded(); i++) Step(BattleRig.Dt);
            // The loop gives up after 200 frames; without this check a test would go on with no
            // enemies to kill.
            Assert.True(Game.IsEnemyGroupLoaded());
        }
    }

    [Fact]
    public void The_stage_ends_only_after_more_than_a_second_of_unbroken_idle_with_the_group_dead()
    {
        var r = new Run();
        r.UntilLoaded();
        foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        var hero = r.Game.GetPlayer()!;
        r.Step(0.7f);
        hero.StartMove();                 // the hero leaves Idle: the wait starts again
        r.Step(0.2f);
        hero.EndMove(-1);                 // stops running without a transition: back to Idle
        r.Step(0.7f);                     // 1.4 s of idle in all, but not in one piece
        Assert.Equal(1, r.Game.CurStageNum);
        // 0.7 + 0.4 = 1.1 s since the hero came back to Idle, just over the one second needed in
        // one piece.
        r.Step(0.4f);
        Assert.Equal(2, r.Game.CurStageNum);
    }

    [Fact]
    public void An_elite_group_spawns_a_second_and_a_half_after_arrival_and_others_at_once()
    {
        var r = new Run();
        // With -1 for "not arrived", a group that loads before any arrival gives clock + 1, which
        // breaks the 0.5 limit on the first delay.
        double clock = 0, arrived = -1;
        // The clock moves on after the step, so an arrival is stamped with the time at which its
        // frame began, and the measured delay includes that frame.
        r.Rig.Events.Subscribe(VexilGameCameraMoveEventArgs.EventId, (_, e) =>
        {
            if (((VexilGameCameraMoveEventArgs)e).Type == 2) arrived = clock;
        });
        var spawnDelay = new List<double>();
        bool wasLoaded = false;
        for (int i = 0; i < 2500 && spawnDelay.Count < 3; i++)
        {
            r.Step(BattleRig.Dt);
            clock += BattleRig.Dt;
            bool loaded = r.Game.IsEnemyGroupLoaded();
            // Acts on the change from not loaded to loaded, so each group is counted once. Killing
            // it at once lets its stage end and the next group come.
            if (loaded && !wasLoaded)
            {
                spawnDelay.Add(clock - arrived);
                Assert.Equal(spawnDelay.Count == 3, r.Game.IsEliteStage());  // the fixed group of stage 103 holds an elite
                foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
            }
            wasLoaded = loaded;
        }
        Assert.Equal(3, spawnDelay.Count);
        Assert.InRange(spawnDelay[0], 0.1, 0.5);
        Assert.InRange(spawnDelay[1], 0.1, 0.5);
        // The elite's window is the others' kind of window, 0.4 s wide for loading and frame
        // steps, but it opens at the full 1.5 s.
        Assert.InRange(spawnDelay[2], 1.5, 1.9);
    }

    [Fact]
    public void Time_counted_for_a_revive_does_not_shorten_the_stage_end_wait()
    {
        var r = new Run();
        r.UntilLoaded();
        var hero = r.Game.GetPlayer()!;
        hero.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        r.Step(1.9f);                     // almost the 2 s revive wait
        r.Rig.Events.Fire(null, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.RevivePlayer));
        r.Step(0.1f);
        Assert.False(r.Game.IsPlayerDead);
        foreach (var e in r.Game.GetEnemies) e.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        // If the 1.9 s spent dead were carried over, the total would be 2.4 s and the stage would
        // end here. Counted from zero, 0.5 s is too short and 0.5 + 0.7 = 1.2 s is enough.
        r.Step(0.5f);
        Assert.Equal(1, r.Game.CurStageNum);
        r.Step(0.7f);
        Assert.Equal(2, r.Game.CurStageNum);
    }

    [Fact]
    public void The_run_record_keeps_the_set_up_the_chapter_screen_wrote_and_is_the_one_stored()
    {
        var rig = new BattleRig(1);
        // Written through the context before the game exists, so the values can reach
        // game.ChallengeInfo only if the game takes them over from there.
        var started = ChapterGame.GetChapterChallengeInfo(rig.Context);
        started.Mission_mode = "普通";
        started.Mission_id = 1;
        started.Mission_name = "Chapter 1";
        started.Eqpt__id1 = 30700;
        started.Eqpt__lev1 = 3;
        started.Eqpt__id6 = 40100;
        started.Eqpt__lev6 = 2;
        var game = new ChapterGame(rig.Context);
        game.Initialize();
        var record = game.ChallengeInfo;
        Assert.Equal(("普通", 1, "Chapter 1"), (record.Mission_mode, record.Mission_id, record.Mission_name));
        Assert.Equal((30700, 3, 40100, 2), (record.Eqpt__id1, record.Eqpt__lev1, record.Eqpt__id6, record.Eqpt__lev6));
        // what the run adds goes where the result screens and the analytics report read it
        Assert.Same(record, ChapterGame.GetChapterChallengeInfo(rig.Context));
        game.Shutdown();
    }

    [Fact]
    public void Each_run_starts_a_fresh_record_so_damage_revives_skills_and_rewards_do_not_add_up_across_runs()
    {
        var rig = new BattleRig(1);
        ChapterGame.GetChapterChallengeInfo(rig.Context).Mission_name = "Chapter 1";
        var first = new ChapterGame(rig.Context) { EnemiesShootBack = false };
        first.Initialize();
        for (int i = 0; i < 600 && !first.IsEnemyGroupLoaded(); i++)
        {
            rig.Frames(1);
            first.Update(BattleRig.Dt, BattleRig.Dt);
        }
        Assert.True(first.IsEnemyGroupLoaded());
        // The hit goes to an enemy that is not a VexilBoomObstacle, and its 40 points must show up
        // unchanged in the record.
        var enemy = first.GetEnemies.First(e => e is not VexilBoomObstacle);
        enemy.ApplyDamage(null, new AttackInfo { Damage = 40 });
        var one = first.ChallengeInfo;
        Assert.Equal(40, one.Damage);
        // what the revive form, the skill button, destroyed cover and the result screens add
        one.Revive_num += 1;
        one.Skill_used += 2;
        one.Enemy_name1 = "41001";
        one.Reward_id_List = "1,";
        one.Reward_num_List = "100,";
        one.Duration = 50;
        one.Result = true;
        one.Reason = "completed";
        first.Shutdown();

        // The second game shares the context, so it finds the first run's filled record there. It
        // must store a new object that takes over the chapter's name but none of the totals;
        // clearing the old object in place would spoil what the first run reported.
        var second = new ChapterGame(rig.Context) { EnemiesShootBack = false };
        second.Initialize();
        var two = second.ChallengeInfo;
        Assert.NotSame(one, two);
        Assert.Same(two, ChapterGame.GetChapterChallengeInfo(rig.Context));
        Assert.Equal("Chapter 1", two.Mission_name);
        Assert.Equal((0, 0, 0, 0), (two.Damage, two.Revive_num, two.Skill_used, two.Duration));
        Assert.Equal((string.Empty, string.Empty, string.Empty, string.Empty, string.Empty),
            (two.Enemy_name1, two.Enemy_name2, two.Reward_id_List, two.Reward_num_List, two.Reason));
        Assert.False(two.Result);
        // the first run's record stays as it was reported
        Assert.Equal((40, 1, 2), (one.Damage, one.Revive_num, one.Skill_used));
        second.Shutdown();
    }

    [Fact]
    public void A_reused_hero_event_has_empty_data_until_it_is_filled_again()
    {
        // Clear has to bring the data back to null, not to the default of the stored type: a
        // leftover false would fail as surely as a leftover 4.
        var e = VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.Hurt, "-5", true, false, 4);
        e.Clear();
        Assert.Null(e.Data1);
        Assert.Null(e.Data2);
        Assert.Null(e.Data3);
        Assert.Null(e.Data4);
        Assert.Equal(default(VexilPlayerEventType), e.EventType);
    }

    [Fact]
    public void An_exit_event_ends_the_run_and_other_game_events_change_nothing()
    {
        var rig = new BattleRig(1);
        var game = new ChapterGame(rig.Context);
        game.Initialize();
        // This event carries Shop and the exit event Equip, so the sign read at the end shows
        // which of the two was stored. A frame runs after each Fire before the state is checked.
        rig.Events.Fire(null, VexilGameEventArgs.Create((VexilGameEventType)3, ButtonSign.Shop));
        rig.Frames(1);
        Assert.Equal(GameState.Gaming, game.GameState);
        rig.Events.Fire(null, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, ButtonSign.Equip));
        rig.Frames(1);
        Assert.Equal(GameState.GameOver, game.GameState);
        Assert.Equal((int)ButtonSign.Equip, rig.Context.GetInt("ButtonSign", -1));
        game.Shutdown();
    }
}
