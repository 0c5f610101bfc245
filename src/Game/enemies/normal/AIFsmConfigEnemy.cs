/*
 * Describes how normal enemies move between behaviours, and builds a ready state machine from that
 * description. The tables at the top list (trigger, target) pairs per state, and Tail joins two
 * type-specific states and a wait table with the six states common to all the types. Create is the
 * way in: Build looks up the table through For, makes fresh state objects through NewState and
 * fills in their maps, then the machine is registered with the AI component and given its start
 * state. The tables are shared by all machines and must not be changed at run time, while the
 * state objects belong to one machine. The five small classes at the end only fix the AI type.
 */
using VexilGame.AI.State;
using S = VexilGame.AIFsmStateId;
using T = VexilGame.AIFsmTriggerId;

namespace VexilGame;

/// <summary>
/// The transitions of the normal-enemy machines as data: for each AI type, its start state and its states in list
/// order, each with its (trigger, target) pairs in test order. The five configurations build from these tables.
/// </summary>
public static class NormalEnemyAITables
{
    /// <summary>
    /// One state and its exits. Map is the shared table array itself, so Build only reads it.
    /// </summary>
    public sealed record StateSpec(S State, (T Trigger, S Target)[] Map);

    /// <summary>
    /// Empty HP comes first, so death wins over a status or a hit that arrives in the same test.
    /// Arriving at the point leads straight to an attack.
    /// </summary>
    private static readonly (T, S)[] ChangePoint =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyChangePointOver, S.AIEnemyAttack),
    };

    /// <summary>
    /// The burst limit stands before the end of the attack: when both hold, the enemy changes its
    /// cover point instead of going to wait.
    /// </summary>
    private static readonly (T, S)[] Attack =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyGreaterAttackTimes, S.AIEnemyChangePoint),
        (T.AIEnemyAttackOver, S.AIEnemyWait),
    };

    /// <summary>
    /// The end of the hit is tested before freeze and shackles, and there is no pair for dizziness
    /// or for a further hit while this one plays.
    /// </summary>
    private static readonly (T, S)[] Hit =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeHitOver, S.AIEnemyAttack), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles),
    };

    /// <summary>
    /// While dizzy, only death or the end of the status leads out, so further hits and other
    /// statuses do not interrupt it. The freeze and shackles tables below follow the same pattern,
    /// and all three return to waiting, not to the state they broke off.
    /// </summary>
    private static readonly (T, S)[] Dizzy = { (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzyOver, S.AIEnemyWait) };
    private static readonly (T, S)[] Freez = { (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeFreezOver, S.AIEnemyWait) };
    private static readonly (T, S)[] Shackles = { (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeShacklesOver, S.AIEnemyWait) };
    /// <summary>
    /// An empty map makes death final: no trigger leads out of it.
    /// </summary>
    private static readonly (T, S)[] Dead = Array.Empty<(T, S)>();

    private static readonly (T, S)[] Idle1 =
    {
        (T.AIEnemyIdleOver, S.AIEnemyWait), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyLessHP, S.AIEnemyChangePoint),
    };

    /// <summary>
    /// Used by types 1, 3 and 4, where the end of the wait leads to an attack. The low-HP pair
    /// stands before it, so a wounded enemy changes cover first.
    /// </summary>
    private static readonly (T, S)[] Wait134 =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyLessHP, S.AIEnemyChangePoint),
        (T.AIEnemyWaitOver, S.AIEnemyAttack),
    };

    /// <summary>
    /// Finding a target is tested before the end of the patrol leg, so an enemy that sees its
    /// target as it arrives attacks instead of waiting.
    /// </summary>
    private static readonly (T, S)[] Patrol25 =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyLessHP, S.AIEnemyChangePoint),
        (T.AIEnemyFindTarget, S.AIEnemyAttack), (T.AIEnemyPatrolOver, S.AIEnemyWait),
    };

    /// <summary>
    /// Types 2 and 5 attack from a wait only on finding a target; a wait that just runs out sends
    /// them on to the next patrol leg.
    /// </summary>
    private static readonly (T, S)[] Wait25 =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyLessHP, S.AIEnemyChangePoint),
        (T.AIEnemyFindTarget, S.AIEnemyAttack), (T.AIEnemyWaitOver, S.AIEnemyPatrol),
    };

    /// <summary>
    /// The run-in has no pair for being hit, so a plain hit does not break it off; death and the
    /// three statuses still do.
    /// </summary>
    private static readonly (T, S)[] RunShow3 =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyComeShowOver, S.AIEnemyAttack),
    };

    /// <summary>
    /// Unlike the run-in, the walk-in reacts to hits and stops early once a target is found. Both
    /// that and arriving lead to an attack.
    /// </summary>
    private static readonly (T, S)[] WalkShow4 =
    {
        (T.AIEnemyEmptyHP, S.AIEnemyDead), (T.AIEnemyBeDizzy, S.AIEnemyDizzy), (T.AIEnemyBeFreez, S.AIEnemyFreez),
        (T.AIEnemyBeShackles, S.AIEnemyShackles), (T.AIEnemyBeHit, S.AIEnemyHit), (T.AIEnemyFindTarget, S.AIEnemyAttack),
        (T.AIEnemyComeShowOver, S.AIEnemyAttack),
    };

    /// <summary>
    /// Gives nine states: the two passed in, a wait with the given table, then attack, hit, dizzy,
    /// freeze, shackles and dead. Every target used in the tables must be among the nine states of
    /// its type.
    /// </summary>
    private static StateSpec[] Tail(StateSpec first, StateSpec second, (T, S)[] wait) => new[]
    {
        first, second, new StateSpec(S.AIEnemyWait, wait), new StateSpec(S.AIEnemyAttack, Attack), new StateSpec(S.AIEnemyHit, Hit),
        new StateSpec(S.AIEnemyDizzy, Dizzy), new StateSpec(S.AIEnemyFreez, Freez), new StateSpec(S.AIEnemyShackles, Shackles),
        new StateSpec(S.AIEnemyDead, Dead),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, and Tail reads the Attack, Hit
    /// and status tables. These four must therefore stay below those tables, or their states would
    /// get null maps.
    /// </summary>
    private static readonly StateSpec[] Type1 = Tail(new(S.AIEnemyIdle, Idle1), new(S.AIEnemyChangePoint, ChangePoint), Wait134);
    private static readonly StateSpec[] Type25 = Tail(new(S.AIEnemyChangePoint, ChangePoint), new(S.AIEnemyPatrol, Patrol25), Wait25);
    private static readonly StateSpec[] Type3 = Tail(new(S.AIEnemyRunShow, RunShow3), new(S.AIEnemyChangePoint, ChangePoint), Wait134);
    private static readonly StateSpec[] Type4 = Tail(new(S.AIEnemyWalkShow, WalkShow4), new(S.AIEnemyChangePoint, ChangePoint), Wait134);

    /// <summary>The states of an AI type 1 to 5 in list order with their transitions; null for any other type.</summary>
    public static StateSpec[]? For(AIFsmType type) => type switch
    {
        AIFsmType.ChapterEnemyNormal => Type1,
        AIFsmType.ChapterEnemyPatrol or AIFsmType.ChapterShieldEnemy => Type25,
        AIFsmType.ChapterEnemyEmergency => Type3,
        AIFsmType.ChapterEnemyWalk => Type4,
        _ => null,
    };

    /// <summary>
    /// Kept apart from the list order on purpose of lookup: types 2 and 5 list the change-point
    /// state first but start in patrol. The undefined result is not reached through Create, because
    /// Build throws for such a type beforehand.
    /// </summary>
    public static S StartState(AIFsmType type) => type switch
    {
        AIFsmType.ChapterEnemyNormal => S.AIEnemyIdle,
        AIFsmType.ChapterEnemyPatrol or AIFsmType.ChapterShieldEnemy => S.AIEnemyPatrol,
        AIFsmType.ChapterEnemyEmergency => S.AIEnemyRunShow,
        AIFsmType.ChapterEnemyWalk => S.AIEnemyWalkShow,
        _ => S.AIStateUndefined,
    };

    /// <summary>
    /// Returns a new object per call, since states keep timers, indexes and their owner in fields.
    /// A state added to a table also needs a case here, or Build throws when it meets it.
    /// </summary>
    public static AIFsmState NewState(S id) => id switch
    {
        S.AIEnemyIdle => new AIEnemyIdleState(),
        S.AIEnemyWait => new AIEnemyWaitState(),
        S.AIEnemyPatrol => new AIEnemyPatrolState(),
        S.AIEnemyChangePoint => new AIEnemyChangePointState(),
        S.AIEnemyAttack => new AIEnemyAttackState(),
        S.AIEnemyHit => new AIEnemyHitState(),
        S.AIEnemyDizzy => new AIEnemyDizzyState(),
        S.AIEnemyFreez => new AIEnemyFreezState(),
        S.AIEnemyShackles => new AIEnemyShacklesState(),
        S.AIEnemyDead => new AIEnemyDeadState(),
        S.AIEnemyRunShow => new AIEnemyRunShowState(),
        S.AIEnemyWalkShow => new AIEnemyWalkShowState(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a normal-enemy state"),
    };

    /// <summary>New state objects with their maps for an AI type (every call builds its own).</summary>
    public static List<AIFsmState> Build(AIFsmType type)
    {
        // Fails before any state is made, so an unsupported type leaves nothing half built.
        var specs = For(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "not a normal-enemy AI type");
        var list = new List<AIFsmState>(specs.Length);
        foreach (var spec in specs)
        {
            var state = NewState(spec.State);
            // Pairs are added in table order, which is what keeps death ahead of the others. For
            // type 1 the first state gets five pairs, from the idle table.
            foreach (var (trigger, target) in spec.Map) state.AddMap(trigger, target);
            list.Add(state);
        }
        return list;
    }

    /// <summary>
    /// Build runs before CreateAIFsm is called, so a wrong type throws without registering a
    /// machine. The start state is set only after the states exist; starting the machine is left to
    /// the caller.
    /// </summary>
    internal static AIFsm Create(AIComponent ai, object owner, string name, AIFsmType type)
    {
        var fsm = ai.CreateAIFsm(owner, name, Build(type));
        fsm.SetStartState(StartState(type));
        return fsm;
    }
}

public static class AIFsmConfigEnemy1
{
    public static List<AIFsmState> GetStateList() => NormalEnemyAITables.Build(AIFsmType.ChapterEnemyNormal);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => NormalEnemyAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterEnemyNormal);
}

/// <summary>
/// Shares its tables and start state with AIFsmConfigEnemy5; the two differ only in the type they
/// pass.
/// </summary>
public static class AIFsmConfigEnemy2
{
    public static List<AIFsmState> GetStateList() => NormalEnemyAITables.Build(AIFsmType.ChapterEnemyPatrol);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => NormalEnemyAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterEnemyPatrol);
}

public static class AIFsmConfigEnemy3
{
    public static List<AIFsmState> GetStateList() => NormalEnemyAITables.Build(AIFsmType.ChapterEnemyEmergency);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => NormalEnemyAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterEnemyEmergency);
}

public static class AIFsmConfigEnemy4
{
    public static List<AIFsmState> GetStateList() => NormalEnemyAITables.Build(AIFsmType.ChapterEnemyWalk);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => NormalEnemyAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterEnemyWalk);
}

/// <summary>
/// Editing the patrol tables for this type changes AIFsmConfigEnemy2 as well, because For gives
/// both the same array.
/// </summary>
public static class AIFsmConfigEnemy5
{
    public static List<AIFsmState> GetStateList() => NormalEnemyAITables.Build(AIFsmType.ChapterShieldEnemy);
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName) => NormalEnemyAITables.Create(ai, fsmOwner, fsmName, AIFsmType.ChapterShieldEnemy);
}
