/*
 * Checks how a stage's enemy group is brought into play and how the lock target is then chosen.
 * The group tests hand a stage built by Config to ResetConfigs, call CreateEnemyGroup and run
 * frames, because enemies register some frames after they are asked for. That order matters: the
 * expected count can be read straight after the calls, the living enemies after the frames. The
 * lock tests skip the configuration, place enemies directly in the arena and drive the choice
 * through ChangeLockMonster or the lock event.
 */
using System.Numerics;
using VexilGame;

namespace VexilGame.Tests.Battle;

public class EnemyGroupTests
{
    /// <summary>
    /// Turns each pair into one member whose Index is its place in the argument list, which is how
    /// the spawner test recognises members. The group's id 3 has to match FixedModeEnemyGroupId, or
    /// fixed mode finds no group. The tests below show call type 1 as the held-back kind, while 0
    /// and 2 come with the group.
    /// </summary>
    private static StageConfigBetterInfo Config(params (int DataId, int CallType)[] members)
    {
        var group = new StageConfigBetterEnemyGroupInfo { GroupId = 3 };
        for (int i = 0; i < members.Length; i++)
        {
            group.EnemyInfoList.Add(new StageConfigBetterSingleEnemyInfo
            {
                GroupId = 3, Index = i, DataId = members[i].DataId, CallType = members[i].CallType, Scale = 1,
                Position = new Vector3(20 + 2 * i, 0, 10 + i),
            });
        }
        var c = new StageConfigBetterInfo();
        c.BaseInfo.StageId = 101;
        c.BaseInfo.ChapterId = 1;
        c.EnemyInfo.FixedModeEnemyGroupId = 3;
        c.EnemyInfo.EnemyGroupInfoList.Add(group);
        return c;
    }

    [Fact]
    public void Held_back_members_are_not_spawned_and_each_summon_raises_the_expected_count()
    {
        var a = new BattleArena();
        var ctrl = a.Game.EnemyController;
        // Three of the five members have call type 0 or 2 and come at once; the two of type 1 wait
        // to be summoned. Hence the 2 and the 3 asserted below.
        var config = Config((1001, 0), (1001, 1), (1001, 2), (1001, 1), (1001, 0));
        ctrl.ResetConfigs(ChapterStageMode.FixedMode, config);
        a.Game.CreateEnemyGroup();
        Assert.Equal(2, a.Game.GetCallEnemyInfoGroup().Count);
        // Three enemies are expected but none has appeared yet, so the group must not count as
        // loaded until frames have run.
        Assert.False(ctrl.IsEnemyGroupLoaded);
        a.Rig.Frames(6);
        Assert.True(ctrl.IsEnemyGroupLoaded);
        Assert.Equal(3, ctrl.AllEnemyList.Count);
        Assert.Equal(ctrl.LockTarget!.Id, a.Rig.Context.GetInt("LockTargetId", 0));
        // The summon lifts the expected count from 3 to 4 at once, before the enemy exists. After
        // six more frames the list has caught up and the group counts as loaded again.
        a.Game.CreateDesignatedEnemy(a.Game.GetCallEnemyInfoGroup()[0]);
        Assert.Equal(4, ctrl.ExpectedCount);
        a.Rig.Frames(6);
        Assert.Equal(4, ctrl.AllEnemyList.Count);
        Assert.True(ctrl.IsEnemyGroupLoaded);
    }

    /// <summary>Records what the stage asks of the enemies and shows nothing.</summary>
    private sealed class RefusingSpawner : IEnemySpawner
    {
        /// <summary>
        /// Keeps the order of the requests, so the test can tell the group's members from a later
        /// summon.
        /// </summary>
        public List<int> Asked { get; } = new();

        public bool ShowEnemy(ChapterGame game, StageConfigBetterSingleEnemyInfo info)
        {
            Asked.Add(info.Index);
            // False reports that no enemy will come, which must keep the member out of the
            // expected count. If it were counted, the group would wait for an enemy that never
            // appears.
            return false;
        }

        /// <summary>
        /// Throws so that a use of obstacles in this test fails loudly instead of passing
        /// unnoticed.
        /// </summary>
        public IObstacle GetOrAddObstacle(Vexil.Engine.Core.GameObject sceneObstacle) => throw new NotSupportedException();
    }

    [Fact]
    public void The_group_is_shown_through_the_contexts_spawner_and_only_what_it_shows_is_awaited()
    {
        var spawner = new RefusingSpawner();
        // The spawner reaches the game through the rig's context; the game itself is built without
        // being told of it.
        var rig = new BattleRig(1, loadScene: false, enemies: spawner);
        var game = new ChapterGame(rig.Context) { EnemiesShootBack = false };
        game.Initialize();
        var ctrl = game.EnemyController;
        ctrl.ResetConfigs(ChapterStageMode.FixedMode, Config((1001, 0), (1001, 1), (1001, 2)));
        game.CreateEnemyGroup();
        Assert.Equal(new[] { 0, 2 }, spawner.Asked); // the held-back member is not asked for
        Assert.Equal(0, ctrl.ExpectedCount);
        Assert.True(ctrl.IsEnemyGroupLoaded);        // nothing shown, nothing to wait for
        Assert.Null(ctrl.LockTarget);
        // A summon takes the same route: member 1 is asked for, refused, and leaves the expected
        // count at 0.
        game.CreateDesignatedEnemy(game.GetCallEnemyInfoGroup()[0]);
        Assert.Equal(new[] { 0, 2, 1 }, spawner.Asked);
        Assert.Equal(0, ctrl.ExpectedCount);
        rig.Frames(3);
        Assert.Empty(ctrl.AllEnemyList);
        game.Shutdown();
    }

    [Fact]
    public void A_member_of_a_kind_without_an_entity_class_is_not_waited_for()
    {
        var a = new BattleArena();
        var ctrl = a.Game.EnemyController;
        ctrl.ResetConfigs(ChapterStageMode.FixedMode, Config((1001, 0), (1012, 0))); // 1012 is of type 4
        a.Game.CreateEnemyGroup();
        a.Rig.Frames(6);
        // Two members were configured but one enemy can appear. Had the other been counted, the
        // group would stay unloaded however many frames ran.
        Assert.True(ctrl.IsEnemyGroupLoaded);
        Assert.Single(ctrl.AllEnemyList);
    }

    /// <summary>
    /// The first row names group 99 while the list holds group 3, so the message carries the
    /// missing id. The second row has no groups to pick from.
    /// </summary>
    [Theory]
    [InlineData(ChapterStageMode.FixedMode, 99, "找不到指定的怪物组配置数据！groupId=99")]
    [InlineData(ChapterStageMode.RandomMode, -1, "没有怪物组配置！")]
    public void A_missing_group_is_an_error(ChapterStageMode mode, int fixedGroup, string message)
    {
        var a = new BattleArena();
        var config = Config((1001, 0));
        config.EnemyInfo.FixedModeEnemyGroupId = fixedGroup;
        // A negative id doubles as the sign to empty the group list, which lets one test body
        // serve both rows.
        if (fixedGroup < 0) config.EnemyInfo.EnemyGroupInfoList.Clear();
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => a.Game.EnemyController.ResetConfigs(mode, config)).Message);
        // A null configuration gives the same message in both modes, so it is rejected before the
        // mode matters.
        Assert.Equal("关卡配置为空!", Assert.ThrowsAny<Exception>(() => a.Game.EnemyController.ResetConfigs(mode, null)).Message);
    }

    [Fact]
    public void The_auto_lock_takes_the_nearest_living_enemy_that_is_not_an_explosive_obstacle()
    {
        var a = new BattleArena();
        var far = a.Enemy(new Vector3(0, 0, 20));
        var near = a.Enemy(new Vector3(0, 0, 10));
        var ctrl = a.Game.EnemyController;
        ctrl.ChangeLockMonster(true);
        Assert.Same(near, ctrl.LockTarget);
        // The damage is enough to kill in one hit, which makes the remaining enemy the nearest
        // living one.
        near.ApplyDamage(null, new AttackInfo { Damage = 5000 });
        a.Rig.Frames(2); // the death's lock event re-runs the auto lock
        Assert.Same(far, ctrl.LockTarget);
        Assert.Equal(far.Id, a.Rig.Context.GetInt("LockTargetId", 0));
        far.ApplyDamage(null, new AttackInfo { Damage = 5000 });
        a.Rig.Frames(2);
        Assert.Null(ctrl.LockTarget);
        // With no target the context holds -1. The fallback of 0 passed to GetInt would show up
        // here if the value had not been written.
        Assert.Equal(-1, a.Rig.Context.GetInt("LockTargetId", 0));
        Assert.True(ctrl.IsAllEnemyDead());
    }

    [Fact]
    public void The_switch_button_cycles_in_list_order_and_never_keeps_the_same_target()
    {
        var a = new BattleArena();
        var e = new[] { a.Enemy(new Vector3(0, 0, 10)), a.Enemy(new Vector3(3, 0, 12)), a.Enemy(new Vector3(-3, 0, 14)) };
        var ctrl = a.Game.EnemyController;
        ctrl.ChangeLockMonster(true);
        var seen = new List<BattleEnemy> { ctrl.LockTarget! };
        for (int i = 0; i < 5; i++)
        {
            // Fires the event rather than calling the controller, so the subscription is covered
            // too. The frame after it lets the event be handled before the target is read.
            a.Rig.Events.Fire(null, VexilLockTargetEvntArgs.Create(VexilLockTargetEventType.ChangeLockTarget, false, true, false, false));
            a.Rig.Frames(1);
            seen.Add(ctrl.LockTarget!);
        }
        for (int i = 1; i < seen.Count; i++) Assert.NotSame(seen[i - 1], seen[i]);
        // Six samples over three enemies run 0, 1, 2, 0, 1, 2 in cycle order: three distinct
        // targets, with the fourth sample equal to the first.
        Assert.Equal(3, seen.Distinct().Count());
        Assert.Same(seen[0], seen[3]);
        // The flag on the enemies must agree with the controller's target, so a switch has to
        // unmark the old enemy as well as mark the new one.
        Assert.All(e, x => Assert.Equal(x == ctrl.LockTarget, x.IsLocked));
    }

    [Fact]
    public void One_locked_enemy_stays_locked_and_clearing_the_stage_drops_the_lock()
    {
        var a = new BattleArena();
        var only = a.Enemy(new Vector3(0, 0, 10));
        var ctrl = a.Game.EnemyController;
        ctrl.ChangeLockMonster(true);
        // With one candidate the switch has nowhere to go and must keep the target rather than
        // drop it.
        ctrl.ChangeLockMonster(false);
        Assert.Same(only, ctrl.LockTarget);
        // Clearing has to release both ends of the lock: the game's reference and the enemy's own
        // flag.
        a.Game.ClearEnemiesInfo();
        Assert.Null(a.Game.LockTarget);
        Assert.False(only.IsLocked);
    }

    [Fact]
    public void With_only_explosive_obstacles_alive_the_auto_lock_is_empty_but_the_switch_button_takes_one()
    {
        var a = new BattleArena();
        int id = BattleEntities.GenerateSerialId(a.Rig.Context);
        // the real explosive obstacle hides itself when shown; a stand-in of its kind stays to be locked
        VexilEnemySpawner.ShowVexilEnemy(a.Rig.Context, typeof(StandingBoomObstacle), new TestEnemyData(id, 100, 0, new Vector3(2, 0, 8)) { GameManager = a.Game });
        a.Rig.Frames(3);
        var ctrl = a.Game.EnemyController;
        ctrl.ChangeLockMonster(true);
        Assert.Null(ctrl.LockTarget);
        Assert.True(ctrl.IsAllEnemyDead()); // an explosive obstacle does not hold the stage
        // Passing false takes the switch button's path, which accepts the obstacle that the
        // automatic choice has just passed over.
        ctrl.ChangeLockMonster(false);
        Assert.IsType<StandingBoomObstacle>(ctrl.LockTarget);
    }

    /// <summary>
    /// Derives from VexilEnemy and not from VexilBoomObstacle, so the lock rules can recognise it
    /// by Kind alone. A rule that tested for the class would fail the test above.
    /// </summary>
    private sealed class StandingBoomObstacle : VexilEnemy
    {
        public override EnemyKind Kind => EnemyKind.BoomObstacle;
    }
}
