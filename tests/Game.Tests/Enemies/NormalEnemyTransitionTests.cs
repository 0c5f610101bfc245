/*
 * Checks the state machines of five enemy AI types against transitions spelled out as text. Parse
 * turns that text into ordered trigger-to-target maps, which feed both the test of the built
 * tables and the generator of single-check cases. A generated case starts a fresh machine in one
 * state, has Quiet silence the triggers, lets Raise switch chosen ones on, then runs one check and
 * compares the state reached. The remaining tests work directly with the two kinds of trigger that
 * carry their own threshold, where asking the trigger can change its later answers.
 */
using System.Numerics;
using Vexil.Engine.Framework.Variables;
using VexilGame;
using VexilGame.AI.Trigger;
using S = VexilGame.AIFsmStateId;
using T = VexilGame.AIFsmTriggerId;

namespace VexilGame.Tests.Enemies;

/// <summary>
/// The five normal AI types checked against their transition lists, written out here independently of the
/// game's tables: for every state, the trigger raised alone leads to its target, several raised at once go to the
/// first in test order, and a trigger the state does not map leaves it where it is.
/// </summary>
public class NormalEnemyTransitionTests
{
    // "State: Trigger>Target, ..." with the common prefix "AIEnemy" left out of every state name
    private const string Common =
        "ChangePoint: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, ChangePointOver>Attack\n" +
        "Attack: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, GreaterAttackTimes>ChangePoint, AttackOver>Wait\n" +
        "Hit: EmptyHP>Dead, BeHitOver>Attack, BeFreez>Freez, BeShackles>Shackles\n" +
        "Dizzy: EmptyHP>Dead, BeDizzyOver>Wait\n" +
        "Freez: EmptyHP>Dead, BeFreezOver>Wait\n" +
        "Shackles: EmptyHP>Dead, BeShacklesOver>Wait\n" +
        "Dead:\n";

    /// <summary>
    /// Shared by types 1, 3 and 4, where a finished wait leads to Attack. Types 2 and 5 use the
    /// next constant instead, where Wait also reacts to FindTarget and a finished wait returns to
    /// Patrol.
    /// </summary>
    private const string Wait134 = "Wait: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, LessHP>ChangePoint, WaitOver>Attack\n";
    private const string Patrol25 =
        "Patrol: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, LessHP>ChangePoint, FindTarget>Attack, PatrolOver>Wait\n" +
        "Wait: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, LessHP>ChangePoint, FindTarget>Attack, WaitOver>Patrol\n";

    /// <summary>
    /// Order within a line is the test priority and matters; order of the lines does not, because
    /// Parse keys them by state. Every fragment must end in a newline, or the joined text would run
    /// two states together.
    /// </summary>
    private static readonly Dictionary<int, string> s_Lists = new()
    {
        [1] = "Idle: IdleOver>Wait, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, LessHP>ChangePoint\n" + Wait134 + Common,
        [2] = Patrol25 + Common,
        [3] = "RunShow: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, ComeShowOver>Attack\n" + Wait134 + Common,
        [4] = "WalkShow: EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles, BeHit>Hit, FindTarget>Attack, ComeShowOver>Attack\n" + Wait134 + Common,
        [5] = Patrol25 + Common,
    };

    /// <summary>
    /// Build order is kept apart from the lists because it differs from the text: type 1's text
    /// runs Idle, Wait, ChangePoint, while its states are built as Idle, ChangePoint, Wait.
    /// </summary>
    private static readonly Dictionary<int, (S Start, string Order)> s_StateOrder = new()
    {
        [1] = (S.AIEnemyIdle, "Idle ChangePoint Wait Attack Hit Dizzy Freez Shackles Dead"),
        [2] = (S.AIEnemyPatrol, "ChangePoint Patrol Wait Attack Hit Dizzy Freez Shackles Dead"),
        [3] = (S.AIEnemyRunShow, "RunShow ChangePoint Wait Attack Hit Dizzy Freez Shackles Dead"),
        [4] = (S.AIEnemyWalkShow, "WalkShow ChangePoint Wait Attack Hit Dizzy Freez Shackles Dead"),
        [5] = (S.AIEnemyPatrol, "ChangePoint Patrol Wait Attack Hit Dizzy Freez Shackles Dead"),
    };

    /// <summary>
    /// Enum.Parse throws on an unknown name, so a misspelled list entry fails the tests rather than
    /// being skipped.
    /// </summary>
    private static S St(string name) => Enum.Parse<S>("AIEnemy" + name);
    private static T Tr(string name) => Enum.Parse<T>("AIEnemy" + name);

    private static Dictionary<S, List<(T Trigger, S Target)>> Parse(int type)
    {
        var result = new Dictionary<S, List<(T, S)>>();
        foreach (var line in s_Lists[type].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(':');
            var map = new List<(T, S)>();
            // The Dead line has nothing after its colon, so dropping empty entries yields no pairs
            // and an empty map. Without that option the empty piece would reach Tr and throw.
            foreach (var pair in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var tt = pair.Split('>');
                map.Add((Tr(tt[0]), St(tt[1])));
            }
            result[St(parts[0])] = map;
        }
        return result;
    }

    public static IEnumerable<object[]> Types() => new[] { 1, 2, 3, 4, 5 }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_builds_its_states_in_list_order_with_the_listed_maps(int type)
    {
        var expected = Parse(type);
        var states = NormalEnemyAITables.Build((AIFsmType)type);
        Assert.Equal(s_StateOrder[type].Order.Split(' ').Select(St), states.Select(s => s.StateId));
        Assert.Equal(s_StateOrder[type].Start, NormalEnemyAITables.StartState((AIFsmType)type));
        foreach (var state in states)
        {
            // Read by index to keep the table's order; the comparison below is order-sensitive, so
            // two swapped entries fail even if their targets are right.
            var map = Enumerable.Range(0, state.MapCount).Select(state.MapAt).ToList();
            Assert.Equal(expected[state.StateId], map);
            // The trigger objects must line up one for one with the map entries, since both are
            // expected to follow the same priority.
            Assert.Equal(map.Select(m => m.Trigger), state.Triggers.Select(t => t.TriggerId));
        }
    }

    /// <summary>
    /// Taken by number, values 0 to 18. The cast does not check that a value is named, so
    /// renumbering the enum changes which triggers are covered.
    /// </summary>
    private static readonly T[] s_AllNormalTriggers = Enumerable.Range(0, 19).Select(i => (T)i).ToArray();

    /// <summary>Each case: AI type, state, the triggers raised → the state that follows one check.</summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (int type in new[] { 1, 2, 3, 4, 5 })
        {
            foreach (var (state, map) in Parse(type))
            {
                // nothing raised: the state stays
                yield return new object[] { type, state, Array.Empty<T>(), state };
                // the k-th trigger and every one after it raised: the k-th wins
                for (int k = 0; k < map.Count; k++)
                    yield return new object[] { type, state, map.Skip(k).Select(m => m.Trigger).ToArray(), map[k].Target };
                // each trigger the state does not map, raised alone: the state stays
                // (HP 0 is also below every health threshold: where the state maps LessHP, that answers instead)
                foreach (var t in s_AllNormalTriggers.Where(t => t != T.AIEnemyPatrolStart && map.All(m => m.Trigger != t)))
                {
                    // With no match this gives a default tuple, not null, which is why the next
                    // line tests its Trigger again before using the target.
                    var lessHp = map.FirstOrDefault(m => m.Trigger == T.AIEnemyLessHP);
                    // Applies only to type 1's Idle, which lists LessHP but not EmptyHP: raising
                    // EmptyHP there sets HP to 0 and the expected state is ChangePoint.
                    bool viaLessHp = t == T.AIEnemyEmptyHP && lessHp.Trigger == T.AIEnemyLessHP;
                    yield return new object[] { type, state, new[] { t }, viaLessHp ? lessHp.Target : state };
                }
            }
        }
    }

    /// <summary>
    /// Indexed by AI type, which starts at 1, so slot 0 is only padding.
    /// </summary>
    private static readonly int[] s_AIRow = { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_state_with_raised_triggers_moves_to_the_listed_target(int type, S state, T[] raised, S expected)
    {
        var rig = new EnemyRig();
        var points = new List<Vector3> { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0) };
        var enemy = rig.Show(1001, s_AIRow[type], points);
        var fsm = new AIFsm(enemy, "table", NormalEnemyAITables.Build((AIFsmType)type));
        fsm.SetStartState(state);
        fsm.Start();
        // Must come after Start, so that these values hold at the check whatever entering the
        // state has set.
        Quiet(enemy, fsm, state);
        // Applied in reverse so the highest-priority trigger writes last. For Wait with everything
        // raised, LessHP first sets HP to 1 and EmptyHP then sets it to 0, giving Dead.
        foreach (var t in raised.Reverse()) Raise(enemy, fsm, t);

        fsm.CurrentState!.CheckTriggers(fsm);

        Assert.Equal(expected, fsm.CurrentStateId);
    }

    /// <summary>Every trigger of the state answers false.</summary>
    private static void Quiet(VexilNormalEnemy e, AIFsm fsm, S state)
    {
        var d = e.EnemyData!;
        d.HP = d.MaxHP;
        // The matching "Over" triggers answer when these flags are false, so true keeps them
        // silent.
        e.IsIdle = e.IsComeShow = e.IsAttack = e.IsChangePoint = e.IsWaitNormal = e.IsPatrol = true;
        e.IsFindTarget = false;
        // The quiet value depends on the state: in Hit, a false flag would fire BeHitOver, while
        // elsewhere a true one would fire BeHit. The next three flags follow the same rule.
        e.IsHit = state == S.AIEnemyHit;
        e.IsDizzy = state == S.AIEnemyDizzy;
        e.isFreez = state == S.AIEnemyFreez;
        e.IsShackLes = state == S.AIEnemyShackles;
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 0);
    }

    /// <summary>Makes one trigger answer true.</summary>
    private static void Raise(VexilNormalEnemy e, AIFsm fsm, T trigger)
    {
        var d = e.EnemyData!;
        // There is no default branch, so an unlisted trigger raises nothing. AIEnemyPatrolStart
        // has no case here and Cases leaves it out.
        switch (trigger)
        {
            case T.AIEnemyIdleOver: e.IsIdle = false; break;
            case T.AIEnemyComeShowOver: e.IsComeShow = false; break;
            case T.AIEnemyBeHit: e.IsHit = true; break;
            case T.AIEnemyBeHitOver: e.IsHit = false; break;
            case T.AIEnemyEmptyHP: d.HP = 0; break;
            case T.AIEnemyAttackOver: e.IsAttack = false; break;
            case T.AIEnemyChangePointOver: e.IsChangePoint = false; break;
            case T.AIEnemyWaitOver: e.IsWaitNormal = false; break;
            case T.AIEnemyPatrolOver: e.IsPatrol = false; break;
            // 1 is low enough for the health threshold yet not 0, so EmptyHP stays silent; Min
            // keeps a 0 that is already set.
            case T.AIEnemyLessHP: d.HP = Math.Min(d.HP, 1); break;
            case T.AIEnemyBeFreez: e.isFreez = true; break;
            case T.AIEnemyBeFreezOver: e.isFreez = false; break;
            case T.AIEnemyBeDizzy: e.IsDizzy = true; break;
            case T.AIEnemyBeDizzyOver: e.IsDizzy = false; break;
            case T.AIEnemyBeShackles: e.IsShackLes = true; break;
            case T.AIEnemyBeShacklesOver: e.IsShackLes = false; break;
            case T.AIEnemyFindTarget: e.IsFindTarget = true; break;
            // The count has to reach the number the trigger drew; an equal count is enough, as the
            // last test shows with 3.
            case T.AIEnemyGreaterAttackTimes: fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 99); break;
        }
    }

    [Fact]
    public void A_trigger_after_the_winning_one_is_not_asked_so_its_threshold_is_kept()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 1, new List<Vector3> { new(0, 0, 0), new(5, 0, 0) });
        var fsm = new AIFsm(enemy, "order", NormalEnemyAITables.Build(AIFsmType.ChapterEnemyNormal));
        fsm.SetStartState(S.AIEnemyWait);
        fsm.Start();
        var wait = fsm.CurrentState!;
        var lessHp = (AIEnemyLessHPTrigger)wait.GetTrigger(T.AIEnemyLessHP)!;
        Quiet(enemy, fsm, S.AIEnemyWait);
        enemy.EnemyData!.HP = 1;
        // BeHit stands before LessHP in Wait's list, so both conditions hold but the check should
        // end at BeHit.
        enemy.IsHit = true;

        wait.CheckTriggers(fsm);

        Assert.Equal(S.AIEnemyHit, fsm.CurrentStateId);
        // The 50 is still there because LessHP was not asked; asking it at this HP would have used
        // it up.
        Assert.Equal(new[] { 50 }, lessHp.Thresholds);
        fsm.ChangeState(S.AIEnemyWait);
        // Clears IsHit, which would win again, and restores full HP, so HP is lowered once more
        // below.
        Quiet(enemy, fsm, S.AIEnemyWait);
        enemy.EnemyData!.HP = 1;
        wait.CheckTriggers(fsm);
        Assert.Equal(S.AIEnemyChangePoint, fsm.CurrentStateId);
        // Now LessHP answered, and firing removed its only threshold.
        Assert.Empty(lessHp.Thresholds!);
    }

    [Fact]
    public void The_health_threshold_is_strict_and_each_state_keeps_its_own_copy()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 1);
        var fsm = new AIFsm(enemy, "hp", NormalEnemyAITables.Build(AIFsmType.ChapterEnemyNormal));
        var wait = (AIEnemyLessHPTrigger)fsm.GetState(S.AIEnemyWait)!.GetTrigger(T.AIEnemyLessHP)!;
        var idle = (AIEnemyLessHPTrigger)fsm.GetState(S.AIEnemyIdle)!.GetTrigger(T.AIEnemyLessHP)!;
        var d = enemy.EnemyData!;
        d.HP = d.MaxHP / 2; // exactly 50 %
        // Guards the line above: with an odd maximum, integer division would land below 50 % (50
        // of 101) and the trigger would rightly fire.
        Assert.Equal(0, d.MaxHP % 2);
        Assert.False(wait.Handle(fsm));
        d.HP -= 1;
        Assert.True(wait.Handle(fsm));
        // Same HP, but the threshold was spent by the previous call. Idle's trigger still fires
        // below because its list is separate.
        Assert.False(wait.Handle(fsm));
        Assert.True(idle.Handle(fsm));
    }

    [Fact]
    public void The_attack_count_threshold_is_redrawn_after_it_fires()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 5); // AttackTimesTriggerList "3"
        var fsm = new AIFsm(enemy, "times", NormalEnemyAITables.Build(AIFsmType.ChapterShieldEnemy));
        var trigger = (AIEnemyGreaterAttackTimesTrigger)fsm.GetState(S.AIEnemyAttack)!.GetTrigger(T.AIEnemyGreaterAttackTimes)!;
        Assert.False(trigger.Handle(fsm)); // no count on the blackboard yet
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 2);
        Assert.False(trigger.Handle(fsm));
        fsm.SetInt(AIFsmDataKey.ATTACK_TIMES, 3);
        Assert.True(trigger.Handle(fsm));
        // The list holds the single entry 3, so a redraw can only give 3 again.
        Assert.Equal(3, trigger.RandomTimes);
        // Firing leaves the counter on the blackboard as a VarInt32; IsType would fail on null.
        Assert.IsType<VarInt32>(fsm.GetData(AIFsmDataKey.ATTACK_TIMES));
    }
}
