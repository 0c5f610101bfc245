/*
 * Describes the boss machines as tables and builds running machines from them. Create asks Build
 * for new states, hands them to the AI component and then sets the start state; Build finds the
 * table with For, makes each state with NewState and adds its transitions in table order. That
 * order is the priority, because a state follows the first trigger that answers true. The static
 * arrays depend on each other and are initialized from top to bottom, so a table must stay below
 * the ones it reads.
 */
using VexilGame.AI.State;
using S = VexilGame.AIFsmStateId;
using T = VexilGame.AIFsmTriggerId;

namespace VexilGame;

/// <summary>
/// The transitions of the two boss machines as data: for each configuration, its start state and its states in
/// list order, each with its (trigger, target) pairs in the order they are asked.
/// </summary>
public static class BossAITables
{
    public sealed record StateSpec(S State, (T Trigger, S Target)[] Map);

    /// <summary>
    /// Death stands first, so a boss that is out of health and also dizzy, frozen or shackled goes
    /// to the dead state. Then and both wait tables read this array while they are initialized, so
    /// it has to stay above them.
    /// </summary>
    private static readonly (T, S)[] Status =
    {
        (T.AIBossEmptyHP, S.AIBossDead), (T.AIBossBeDizzy, S.AIBossDizzy), (T.AIBossBeFreez, S.AIBossFreez), (T.AIBossBeShackles, S.AIBossShackles),
    };

    /// <summary>
    /// Puts the status transitions before the given ones, so a hit or death wins over the state's
    /// normal way out.
    /// </summary>
    private static (T, S)[] Then(params (T, S)[] tail) => Status.Concat(tail).ToArray();

    /// <summary>
    /// The call is asked before the end of idling, so a boss that may summon does so even when
    /// idling is already over.
    /// </summary>
    private static readonly (T, S)[] Idle1 = Then((T.AIBossCall, S.AIBossCall), (T.AIBossIdleOver, S.AIBossWait));
    private static readonly (T, S)[] Idle2 = Then((T.AIBossIdleOver, S.AIBossWait));
    private static readonly (T, S)[] Call = Then((T.AIBossCallOver, S.AIBossAttack));

    /// <summary>
    /// Here the status transitions come last. If the skill and the death trigger are both true, the
    /// boss goes to the skill state first, and that state's own map, which starts with Status, then
    /// leads to death.
    /// </summary>
    private static readonly (T, S)[] Wait1 = new[]
    {
        (T.AIBossUseSkill, S.AIBossUseSkill), (T.AIBossWaitOver, S.AIBossAttack), (T.AIBossCall, S.AIBossCall), (T.AIBossPatrolStart, S.AIBossPatrol),
    }.Concat(Status).ToArray();

    private static readonly (T, S)[] Wait2 = new[]
    {
        (T.AIBossUseSkill, S.AIBossUseSkill), (T.AIBossWaitOver, S.AIBossAttack), (T.AIBossPatrolStart, S.AIBossPatrol),
    }.Concat(Status).ToArray();

    private static readonly (T, S)[] Patrol = Then((T.AIBossPatrolOver, S.AIBossWait));
    private static readonly (T, S)[] Attack = Then((T.AIBossPatrolStart, S.AIBossPatrol), (T.AIBossAttackOver, S.AIBossWait));
    private static readonly (T, S)[] UseSkill = Then((T.AIBossUseSkillOver, S.AIBossPatrol));
    /// <summary>
    /// A boss held by one status can leave by death or by the end of that same status; the other
    /// two statuses are not asked here. The frozen and shackled tables follow the same pattern.
    /// </summary>
    private static readonly (T, S)[] Dizzy = { (T.AIBossEmptyHP, S.AIBossDead), (T.AIBossBeDizzyOver, S.AIBossWait) };
    private static readonly (T, S)[] Freez = { (T.AIBossEmptyHP, S.AIBossDead), (T.AIBossBeFreezOver, S.AIBossWait) };
    private static readonly (T, S)[] Shackles = { (T.AIBossEmptyHP, S.AIBossDead), (T.AIBossBeShacklesOver, S.AIBossWait) };
    /// <summary>
    /// With an empty map CheckTriggers returns false at once, so no trigger leads out of death.
    /// </summary>
    private static readonly (T, S)[] Dead = Array.Empty<(T, S)>();
    /// <summary>
    /// Status and death are not asked during the entrance; they count from the idle state on.
    /// </summary>
    private static readonly (T, S)[] Enter = { (T.AIBossEnterOver, S.AIBossIdle) };

    /// <summary>
    /// A property, so both configurations get their own StateSpec objects, yet the map arrays
    /// inside are shared: writing to an element would change both bosses.
    /// </summary>
    private static StateSpec[] Tail => new[]
    {
        new StateSpec(S.AIBossPatrol, Patrol), new StateSpec(S.AIBossAttack, Attack), new StateSpec(S.AIBossUseSkill, UseSkill),
        new StateSpec(S.AIBossDizzy, Dizzy), new StateSpec(S.AIBossFreez, Freez), new StateSpec(S.AIBossShackles, Shackles),
        new StateSpec(S.AIBossDead, Dead),
    };

    /// <summary>Configuration 1 (AI type 11): starts idle, summons.</summary>
    public static readonly StateSpec[] Boss1 = new[]
    {
        new StateSpec(S.AIBossIdle, Idle1), new StateSpec(S.AIBossCall, Call), new StateSpec(S.AIBossWait, Wait1),
    }.Concat(Tail).ToArray();

    /// <summary>Configuration 2 (AI type 12): starts with the entrance, no summoning.</summary>
    public static readonly StateSpec[] Boss2 = new[]
    {
        new StateSpec(S.AIBossEnter, Enter), new StateSpec(S.AIBossIdle, Idle2), new StateSpec(S.AIBossWait, Wait2),
    }.Concat(Tail).ToArray();

    public static StateSpec[]? For(AIFsmType type) => type switch
    {
        AIFsmType.ChapterBossNormal => Boss1,
        AIFsmType.ChapterBossEnter => Boss2,
        _ => null,
    };

    public static S StartState(AIFsmType type) => type switch
    {
        AIFsmType.ChapterBossNormal => S.AIBossIdle,
        AIFsmType.ChapterBossEnter => S.AIBossEnter,
        _ => S.AIStateUndefined,
    };

    /// <summary>
    /// Each state id used in the tables needs a case here, otherwise Build throws for the whole
    /// configuration.
    /// </summary>
    public static AIFsmState NewState(S id) => id switch
    {
        S.AIBossIdle => new AIBossIdleState(),
        S.AIBossEnter => new AIBossEnterState(),
        S.AIBossWait => new AIBossWaitState(),
        S.AIBossCall => new AIBossCallState(),
        S.AIBossAttack => new AIBossAttackState(),
        S.AIBossUseSkill => new AIBossUseSkillState(),
        S.AIBossPatrol => new AIBossPatrolState(),
        S.AIBossDead => new AIBossDeadState(),
        S.AIBossDizzy => new AIBossDizzyState(),
        S.AIBossFreez => new AIBossFreezState(),
        S.AIBossShackles => new AIBossShacklesState(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a boss state"),
    };

    /// <summary>New state objects with their maps for a boss AI type (every call builds its own).</summary>
    public static List<AIFsmState> Build(AIFsmType type)
    {
        var specs = For(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "not a boss AI type");
        var list = new List<AIFsmState>(specs.Length);
        foreach (var spec in specs)
        {
            var state = NewState(spec.State);
            // AddMap ignores a trigger id the state already has, so of two pairs with the same
            // trigger the earlier one counts.
            foreach (var (trigger, target) in spec.Map) state.AddMap(trigger, target);
            list.Add(state);
        }
        return list;
    }

    internal static AIFsm Create(AIComponent ai, object owner, string name, AIFsmType type)
    {
        // Build runs before CreateAIFsm is entered, so a type without a table throws before a
        // machine exists and StartState's undefined value is not reached from here.
        var fsm = ai.CreateAIFsm(owner, name, Build(type));
        fsm.SetStartState(StartState(type));
        return fsm;
    }
}

public static class AIFsmConfigBoss1
{
    /// <summary>
    /// Makes a fresh list on each call; these are not the state objects of a machine made by
    /// CreateAIFsm.
    /// </summary>
    public static List<AIFsmState> GetStateList() => BossAITables.Build(AIFsmType.ChapterBossNormal);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => BossAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterBossNormal);
}

public static class AIFsmConfigBoss2
{
    public static List<AIFsmState> GetStateList() => BossAITables.Build(AIFsmType.ChapterBossEnter);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => BossAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterBossEnter);
}
