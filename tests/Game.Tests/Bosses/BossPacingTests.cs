/*
 * Drives a boss's state machine through BossRig, without waiting for real shooting or animation,
 * to check when it attacks, patrols and casts and where its patrol legs lead. BossRig.Show gives a
 * boss with no machine of its own, and BossRig.Machine then puts one on it from a chosen AI row
 * and start state. The pacing tests end bursts by hand and read the counters from the blackboard,
 * or ask a trigger directly. The patrol tests enter the patrol state, tick the move sequence
 * themselves and then step the machine once to see it leave.
 */
using System.Numerics;
using VexilGame;
using VexilGame.AI.State;
using VexilGame.AI.Trigger;
using S = VexilGame.AIFsmStateId;
using K = VexilGame.AIFsmDataKey;

namespace VexilGame.Tests.Bosses;

/// <summary>How the attack counters on the blackboard pace the boss's patrols and skills.</summary>
public class BossPacingTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 10)]
    public void The_bursts_of_one_visit_add_k_k_plus_1_over_2_to_both_counters(int bursts, int added)
    {
        var rig = new BossRig();
        var boss = rig.Show();
        // Thresholds of 99 are out of reach of these few bursts, and the state changes are made by
        // hand.
        var fsm = BossRig.Machine(boss, BossRig.Ai("99,99"), S.AIBossAttack);
        // Starting from 5 shows that bursts are added to the skill counter and do not overwrite
        // it.
        fsm.SetInt(K.USE_SKILL_NEED_ATTACK_COUNT, 5);
        var attack = (AIBossAttackState)fsm.CurrentState!;
        // Burst number k of a visit adds k, so three bursts add 1 + 2 + 3 = 6.
        for (int i = 0; i < bursts; i++) attack.EndBurst();
        Assert.Equal(added, BossRig.Counter(fsm, K.MOVE_NEED_ATTACK_COUNT));
        Assert.Equal(5 + added, BossRig.Counter(fsm, K.USE_SKILL_NEED_ATTACK_COUNT));
        Assert.Equal(bursts, BossRig.Counter(fsm, K.ATTACK_TIMES));
        // a new visit counts its bursts from 1 again
        fsm.ChangeState(S.AIBossWait);
        fsm.ChangeState(S.AIBossAttack);
        Assert.Equal(0, BossRig.Counter(fsm, K.ATTACK_TIMES));
        // The move counter outlives the visit while ATTACK_TIMES starts over, so after three
        // earlier bursts this one gives 6 + 1 = 7, not 6 + 4 = 10.
        attack.EndBurst();
        Assert.Equal(added + 1, BossRig.Counter(fsm, K.MOVE_NEED_ATTACK_COUNT));
    }

    /// <summary>
    /// First skill after 3 counted attacks, then every 6; move threshold 3; one cast per visit: wait → attack (two
    /// bursts: 1 + 2) → patrol → wait → skill → patrol → wait → attack (3) → patrol → wait → attack (6) → patrol →
    /// wait → skill.
    /// </summary>
    [Fact]
    public void The_counters_pace_patrols_and_skills_as_in_the_worked_example()
    {
        var rig = new BossRig(withHero: true);
        var boss = rig.Show();
        var caster = new FakeSkillCaster();
        boss.SkillCaster = caster;
        boss.FirstUseSkillInterval = 3;
        boss.OnceUseSkillCount = 1;
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossIdle);
        var path = new List<S> { fsm.CurrentStateId };
        var skillAt = new List<int>();

        // Goes one state further and notes it. StepUntilLeft gives up after 50 updates, in which
        // case the same state is noted twice and the comparison of the whole path fails.
        void Next()
        {
            BossRig.StepUntilLeft(fsm);
            path.Add(fsm.CurrentStateId);
        }

        // Checks the state first, because the bursts can be ended only on the attack state. Two
        // bursts in one visit add 1 + 2 = 3 to both counters.
        void Bursts(int n)
        {
            Assert.Equal(S.AIBossAttack, fsm.CurrentStateId);
            var attack = (AIBossAttackState)fsm.CurrentState!;
            for (int i = 0; i < n; i++) attack.EndBurst();
        }

        Next(); // idle → wait
        Next(); // wait → attack
        Bursts(2);
        Assert.Equal(3, BossRig.Counter(fsm, K.MOVE_NEED_ATTACK_COUNT));
        Next(); // attack → patrol (3 ≥ 3)
        // Going on patrol uses up the move counter but leaves the skill counter, which is how 3 is
        // still there for the skill check after the next wait.
        Assert.Equal(0, BossRig.Counter(fsm, K.MOVE_NEED_ATTACK_COUNT));
        Assert.Equal(3, BossRig.Counter(fsm, K.USE_SKILL_NEED_ATTACK_COUNT));
        Next(); // patrol (no points) → wait
        Next(); // wait → skill (3 ≥ first interval 3)
        // The skill counter is already 0 on entering the skill state, before the cast itself is
        // made.
        Assert.Equal(0, BossRig.Counter(fsm, K.USE_SKILL_NEED_ATTACK_COUNT));
        // The test stands in for the animation: UseSkill makes the cast, and UseSkillOver then
        // lets the state end.
        boss.AnimationEvent!.UseSkill();
        boss.AnimationEvent.UseSkillOver();
        Next(); // skill → patrol
        Next(); // patrol → wait
        Next(); // wait → attack: the next skill needs 6
        Bursts(2);
        Next(); // → patrol
        Next(); // → wait
        Next(); // → attack (skill counter 3 < 6)
        Bursts(2);
        Assert.Equal(6, BossRig.Counter(fsm, K.USE_SKILL_NEED_ATTACK_COUNT));
        Next(); // → patrol
        Next(); // → wait
        Next(); // → skill (6 ≥ 6)
        var I = S.AIBossIdle; var W = S.AIBossWait; var A = S.AIBossAttack; var P = S.AIBossPatrol; var U = S.AIBossUseSkill;
        Assert.Equal(new[] { I, W, A, P, W, U, P, W, A, P, W, A, P, W, U }, path);
        // The path ends inside a second skill state, but no UseSkill event is sent there, so one
        // cast is recorded.
        Assert.Single(caster.Casts);
        Assert.Equal(1, boss.UseSkillCount);
        // 6003 is the skill in the row of enemy 1102, the one Show uses by default.
        Assert.Equal(6003, caster.Casts[0].SkillId);
    }

    /// <summary>
    /// Before the first cast the boss's own interval counts and the list's first number does not:
    /// interval 2 with "3" casts at 2. After one cast "3,6" asks for 6, so a counter of 5 is too
    /// low.
    /// </summary>
    [Theory]
    // first interval, thresholds, casts so far, skill counter → cast now
    [InlineData(3, "3,6", 0, 2, false)]
    [InlineData(3, "3,6", 0, 3, true)]
    [InlineData(3, "3,6", 1, 3, false)]
    [InlineData(3, "3,6", 1, 5, false)]
    [InlineData(3, "3,6", 1, 6, true)]
    [InlineData(0, "1,4", 0, 0, true)]
    [InlineData(0, "1,4", 1, 3, false)]
    [InlineData(0, "1,4", 1, 4, true)]
    [InlineData(3, "", 0, 99, false)]
    // one number only: the first cast, then never again
    [InlineData(2, "3", 0, 2, true)]
    [InlineData(2, "3", 1, 99, false)]
    public void The_skill_threshold_is_the_first_interval_before_the_first_cast_and_the_second_number_after(
        int firstInterval, string thresholds, int casts, int counter, bool expected)
    {
        var rig = new BossRig();
        var boss = rig.Show();
        // The machine only carries the data here: no update is run, and the trigger is asked
        // directly.
        var fsm = BossRig.Machine(boss, BossRig.Ai(thresholds), S.AIBossDead);
        boss.FirstUseSkillInterval = firstInterval;
        boss.UseSkillCount = casts;
        var trigger = new AIBossUseSkillTrigger();
        trigger.OnInit(fsm);
        fsm.SetInt(K.USE_SKILL_NEED_ATTACK_COUNT, counter);
        // The flag starts as the opposite of the expected answer, so a missing write shows up.
        boss.IsUseSkill = !expected;
        Assert.Equal(expected, trigger.Handle(fsm));
        // the flag is written every time it is asked (false too), except by a row without thresholds
        if (thresholds.Length > 0) Assert.Equal(expected, boss.IsUseSkill);
        else Assert.True(boss.IsUseSkill);
    }

    [Fact]
    public void A_first_interval_of_0_casts_at_the_first_update_of_the_wait_before_any_attack()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        boss.FirstUseSkillInterval = 0;
        // The wait lasts 5 s and one step is 0.1 s, so the boss cannot leave because its time ran
        // out; it leaves because 0 attacks reach an interval of 0.
        var fsm = BossRig.Machine(boss, BossRig.Ai("1,4", waitTime: 5f), S.AIBossWait);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossUseSkill, fsm.CurrentStateId);
    }

    [Fact]
    public void A_move_threshold_of_0_sends_the_boss_on_patrol_from_the_wait_and_writes_IsMove()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        // An interval of 99 keeps the skill out of the way, so that only the patrol can cut the 5
        // s wait short.
        boss.FirstUseSkillInterval = 99;
        var fsm = BossRig.Machine(boss, BossRig.Ai("0,99", waitTime: 5f), S.AIBossWait);
        boss.IsMove = false;
        var trigger = new AIBossPatrolStartTrigger();
        trigger.OnInit(fsm);
        // Asked by hand first, to see the answer and the flag; the step below then shows that the
        // machine's own wait state reacts in the same way.
        Assert.True(trigger.Handle(fsm));
        Assert.True(boss.IsMove);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossPatrol, fsm.CurrentStateId);
    }
}

/// <summary>The patrol walks a ping-pong path, one leg per visit, as a move sequence.</summary>
public class BossPatrolTests
{
    private static readonly Vector3 Home = new(0f, 0f, 20f);

    /// <summary>
    /// The points lie at x = 3, 6, 9 and so on, with Home at 0. Each leg is thus at least 3 long,
    /// clear of the length below which a leg is skipped.
    /// </summary>
    private static List<Vector3> Points(int n) => Enumerable.Range(0, n).Select(i => new Vector3(3f * (i + 1), 0f, 20f)).ToList();

    /// <summary>
    /// A single point has the placement point as its other end. With more points the boss turns at
    /// the first and last without repeating them, and the placement point is not visited again: 0,
    /// 1, 2, 3, 2, 1, 0.
    /// </summary>
    [Theory]
    // legs in point indices, -1 for the placement point
    [InlineData(1, new[] { 0, -1, 0, -1, 0 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 0 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 2, 1, 0, 1, 2 })]
    public void The_legs_go_to_each_end_and_back(int n, int[] legs)
    {
        var rig = new BossRig();
        var points = Points(n);
        var boss = rig.Show(rig.Data(points: points, position: Home));
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        // The machine reuses one patrol state object, so Target can be read from it after each
        // entry.
        var patrol = (AIBossPatrolState)fsm.GetState(S.AIBossPatrol)!;
        foreach (int leg in legs)
        {
            var target = leg < 0 ? Home : points[leg];
            fsm.ChangeState(S.AIBossPatrol);
            Assert.Equal(target, patrol.Target);
            Assert.True(boss.IsMove);
            Assert.True(boss.MoveSequence.IsPlaying);
            // Nothing else advances the leg in this loop, so it is ticked by hand, for at most 400
            // × 0.1 = 40 s. Reaching the end clears IsMove, and the next update of the machine
            // then returns to the wait.
            for (int i = 0; i < 400 && boss.IsMove; i++) boss.MoveSequence.Tick(boss.Transform, BossRig.Dt);
            Assert.False(boss.IsMove);
            Assert.True(Vector3.Distance(target, boss.Transform.LocalPosition) < 1e-3f, $"at {boss.Transform.LocalPosition}, not {target}");
            BossRig.Step(fsm);
            Assert.Equal(S.AIBossWait, fsm.CurrentStateId);
        }
    }

    [Fact]
    public void A_leg_shorter_than_1_is_skipped_and_the_index_still_advances()
    {
        var rig = new BossRig();
        // The first point is 0.6 from Home and is skipped; the second is 5 away and is walked. The
        // index moves on even for the skipped leg, otherwise the boss would pick the near point
        // again on each visit.
        var points = new List<Vector3> { Home + new Vector3(0.6f, 0f, 0f), Home + new Vector3(5f, 0f, 0f) };
        var boss = rig.Show(rig.Data(points: points, position: Home));
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        fsm.ChangeState(S.AIBossPatrol);
        Assert.False(boss.IsMove);
        Assert.False(boss.MoveSequence.IsPlaying);
        Assert.Equal(1, boss.MoveIndex);
        Assert.Equal(Home, boss.Transform.LocalPosition);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossWait, fsm.CurrentStateId);
        fsm.ChangeState(S.AIBossPatrol);
        Assert.Equal(points[1], ((AIBossPatrolState)fsm.CurrentState!).Target);
        Assert.True(boss.IsMove);
    }

    [Fact]
    public void A_frozen_boss_holds_its_place_while_the_leg_runs_on_and_stays_in_patrol()
    {
        var rig = new BossRig();
        var points = new List<Vector3> { Home + new Vector3(6f, 0f, 0f) };
        var boss = rig.Show(rig.Data(points: points, position: Home));
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        fsm.ChangeState(S.AIBossPatrol);
        // Frozen after the patrol is entered, so that a leg is already playing.
        boss.isFreez = true;
        // Loops on IsPlaying and not on IsMove, because IsMove stays true for a frozen boss and
        // could not show that the leg is over.
        for (int i = 0; i < 400 && boss.MoveSequence.IsPlaying; i++) boss.MoveSequence.Tick(boss.Transform, BossRig.Dt);
        Assert.Equal(Home, boss.Transform.LocalPosition);
        // the leg's end does not clear IsMove of a frozen boss
        Assert.True(boss.IsMove);
    }

    [Fact]
    public void An_empty_point_list_ends_every_visit_at_once()
    {
        var rig = new BossRig();
        // No points are passed, which BossRig.Data turns into an empty list. Entering the patrol
        // then starts no move, and a single update is enough to go back to the wait.
        var boss = rig.Show(rig.Data(position: Home));
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        fsm.ChangeState(S.AIBossPatrol);
        Assert.False(boss.IsMove);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossWait, fsm.CurrentStateId);
    }
}
