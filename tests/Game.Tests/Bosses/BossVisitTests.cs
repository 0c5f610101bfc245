/*
 * Follows the call, attack and patrol states through a change of state and checks what they leave
 * on the boss: animation flags, event handlers, the shot count and the running move. Each test
 * starts a machine on a shown boss, drives it by hand with steps and clip events, and then makes
 * it leave the state. The handlers must go when the state is left, while the attack's shot count
 * must stay.
 */
using System.Numerics;
using VexilGame;
using VexilGame.AI.State;
using VexilGame.Tests.Battle;
using S = VexilGame.AIFsmStateId;
using K = VexilGame.AIFsmDataKey;

namespace VexilGame.Tests.Bosses;

/// <summary>What one visit of the call, attack and patrol states leaves behind for the next.</summary>
public class BossVisitTests
{
    [Fact]
    public void A_due_summon_plays_the_call_and_hands_over_to_the_attack_in_configuration_1_only()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        // Idle lists Call before IdleOver in configuration 1, so one step reaches the summon.
        // Configuration 2 has no such entry, so there the same flag is ignored and the boss goes
        // to Wait and stays.
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossIdle);
        boss.IsCall = true;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossCall, fsm.CurrentStateId);
        Assert.True(boss.Actions!.GetBool(VexilBossActions.IsCallEnemyHash));
        boss.AnimationEvent!.CallEnemy();
        Assert.Equal(1, boss.CallSuccessCount);
        boss.AnimationEvent.CallEnemyOver();
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossAttack, fsm.CurrentStateId);
        Assert.False(boss.Actions.GetBool(VexilBossActions.IsCallEnemyHash));
        // the call state's handlers are gone: a late clip event summons nothing more
        boss.AnimationEvent.CallEnemy();
        Assert.Equal(1, boss.CallSuccessCount);

        var rig2 = new BossRig();
        var boss2 = rig2.Show();
        var fsm2 = BossRig.Machine(boss2, BossRig.Ai("3,6", waitTime: 5f, fsmType: 12), S.AIBossIdle, config: 2);
        boss2.IsCall = true;
        BossRig.Step(fsm2);
        Assert.Equal(S.AIBossWait, fsm2.CurrentStateId);
        BossRig.Step(fsm2);
        Assert.Equal(S.AIBossWait, fsm2.CurrentStateId);
    }

    [Fact]
    public void A_burst_cut_short_by_a_stun_finishes_early_in_the_next_visit()
    {
        // every draw at its lowest: three shots a burst (the row's minimum)
        var rig = new BossRig(withHero: true, random: new ScriptedRandom());
        var boss = rig.Show();
        Assert.Equal(3, boss.EnemyData!.DRVexilEnemy!.Atk_Continuous_MinNum);
        var fsm = BossRig.Machine(boss, BossRig.Ai("99,99", waitTime: 5f), S.AIBossAttack);
        var attack = (AIBossAttackState)fsm.CurrentState!;
        BossRig.Step(fsm);
        Assert.False(attack.IsAttackInterval);
        Assert.True(boss.Actions!.GetBool(VexilBossActions.AttackHash));
        // Two of the three shots are fired before the stun. The count of 2 survives the exit, so
        // the next visit needs only one shot: 2 + 1 = 3 ends the burst, puts the count back to 0,
        // starts the interval and brings ATTACK_TIMES to 1.
        boss.AnimationEvent!.WeaponShoot();
        boss.AnimationEvent.WeaponShoot();
        Assert.Equal(2, attack.ShootCount);
        boss.IsDizzy = true;
        boss.DizzyTime = 0.05f;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossDizzy, fsm.CurrentStateId);
        Assert.False(boss.Actions.GetBool(VexilBossActions.AttackHash));
        // a shot event while stunned is not the attack state's any more
        boss.AnimationEvent.WeaponShoot();
        Assert.Equal(2, attack.ShootCount);
        Assert.Equal(S.AIBossWait, BossRig.StepUntilLeft(fsm));
        // Forced, so the test need not sit out the 5 s wait.
        fsm.ChangeState(S.AIBossAttack);
        BossRig.Step(fsm);
        boss.AnimationEvent.WeaponShoot();
        Assert.Equal(0, attack.ShootCount);
        Assert.True(attack.IsAttackInterval);
        Assert.Equal(1, BossRig.Counter(fsm, K.ATTACK_TIMES));
    }

    [Fact]
    public void A_patrol_left_midway_stops_its_leg_where_it_is()
    {
        var rig = new BossRig();
        var home = new Vector3(0f, 0f, 20f);
        var boss = rig.Show(rig.Data(points: new List<Vector3> { home + new Vector3(8f, 0f, 0f) }, position: home));
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossWait);
        fsm.ChangeState(S.AIBossPatrol);
        // The leg is ticked by hand along X from 0 towards 8; the range check then makes sure the
        // boss is at neither end, or the stop would prove nothing.
        for (int i = 0; i < 8; i++) boss.MoveSequence.Tick(boss.Transform, BossRig.Dt);
        var midway = boss.Transform.LocalPosition;
        Assert.InRange(midway.X, 0.1f, 7.9f);
        boss.isFreez = true;
        boss.FreezTime = 1f;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossFreez, fsm.CurrentStateId);
        Assert.False(boss.MoveSequence.IsPlaying);
        Assert.False(boss.Actions!.GetBool(VexilBossActions.MoveHash));
        // Thirty frames would carry the boss on if anything still ran the leg.
        rig.Rig.Frames(30);
        Assert.Equal(midway, boss.Transform.LocalPosition);
    }
}
