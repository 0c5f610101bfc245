/*
 * Turns ids and type numbers into AI objects by fixed lookup, without reflection.
 * AIFsmState.AddMap calls AIFsmActivator.CreateTrigger when a state is given a transition whose
 * trigger it does not hold yet. AIExtension works one level higher: it picks the configuration
 * class for a type number, and the boss configurations come back to the trigger table while their
 * states are mapped. The two fail differently: a trigger that cannot be made throws, while an
 * unknown AI type is logged and gives null.
 */
using Vexil.Engine.Core;
using VexilGame.AI.Trigger;

namespace VexilGame;

/// <summary>
/// Makes trigger objects by id from a table of constructors (id X is the class XTrigger in the trigger name space);
/// an id without a class fails with its name.
/// </summary>
public static class AIFsmActivator
{
    /// <summary>
    /// In this class the four constants serve just the two name builders. CreateTrigger looks ids
    /// up in the table, so changing a constant changes the text and not the class that is made.
    /// </summary>
    public const string TriggerNameSpace = "VexilGame.AI.Trigger";
    public const string StateNameSpace = "VexilGame.AI.State";
    public const string TriggerSuffix = "Trigger";
    public const string StateSuffix = "State";

    /// <summary>
    /// Holds constructors and not finished objects, so two states that map the same id do not share
    /// a trigger. A new id needs an entry here before a state can map it. With this index form a
    /// repeated id silently replaces the earlier entry, where Add would throw.
    /// </summary>
    private static readonly Dictionary<AIFsmTriggerId, Func<AIFsmTrigger>> s_Triggers = new()
    {
        [AIFsmTriggerId.AIEnemyIdleOver] = () => new AIEnemyIdleOverTrigger(),
        [AIFsmTriggerId.AIEnemyComeShowOver] = () => new AIEnemyComeShowOverTrigger(),
        [AIFsmTriggerId.AIEnemyBeHit] = () => new AIEnemyBeHitTrigger(),
        [AIFsmTriggerId.AIEnemyBeHitOver] = () => new AIEnemyBeHitOverTrigger(),
        [AIFsmTriggerId.AIEnemyEmptyHP] = () => new AIEnemyEmptyHPTrigger(),
        [AIFsmTriggerId.AIEnemyAttackOver] = () => new AIEnemyAttackOverTrigger(),
        [AIFsmTriggerId.AIEnemyChangePointOver] = () => new AIEnemyChangePointOverTrigger(),
        [AIFsmTriggerId.AIEnemyWaitOver] = () => new AIEnemyWaitOverTrigger(),
        [AIFsmTriggerId.AIEnemyPatrolOver] = () => new AIEnemyPatrolOverTrigger(),
        [AIFsmTriggerId.AIEnemyLessHP] = () => new AIEnemyLessHPTrigger(),
        [AIFsmTriggerId.AIEnemyBeFreez] = () => new AIEnemyBeFreezTrigger(),
        [AIFsmTriggerId.AIEnemyBeFreezOver] = () => new AIEnemyBeFreezOverTrigger(),
        [AIFsmTriggerId.AIEnemyBeDizzy] = () => new AIEnemyBeDizzyTrigger(),
        [AIFsmTriggerId.AIEnemyBeDizzyOver] = () => new AIEnemyBeDizzyOverTrigger(),
        [AIFsmTriggerId.AIEnemyBeShackles] = () => new AIEnemyBeShacklesTrigger(),
        [AIFsmTriggerId.AIEnemyBeShacklesOver] = () => new AIEnemyBeShacklesOverTrigger(),
        [AIFsmTriggerId.AIEnemyFindTarget] = () => new AIEnemyFindTargetTrigger(),
        [AIFsmTriggerId.AIEnemyGreaterAttackTimes] = () => new AIEnemyGreaterAttackTimesTrigger(),
        [AIFsmTriggerId.AIBossIdleOver] = () => new AIBossIdleOverTrigger(),
        [AIFsmTriggerId.AIBossEnterOver] = () => new AIBossEnterOverTrigger(),
        [AIFsmTriggerId.AIBossCall] = () => new AIBossCallTrigger(),
        [AIFsmTriggerId.AIBossCallOver] = () => new AIBossCallOverTrigger(),
        [AIFsmTriggerId.AIBossEmptyHP] = () => new AIBossEmptyHPTrigger(),
        [AIFsmTriggerId.AIBossAttackOver] = () => new AIBossAttackOverTrigger(),
        [AIFsmTriggerId.AIBossWaitOver] = () => new AIBossWaitOverTrigger(),
        [AIFsmTriggerId.AIBossPatrolStart] = () => new AIBossPatrolStartTrigger(),
        [AIFsmTriggerId.AIBossPatrolOver] = () => new AIBossPatrolOverTrigger(),
        [AIFsmTriggerId.AIBossBeFreez] = () => new AIBossBeFreezTrigger(),
        [AIFsmTriggerId.AIBossBeFreezOver] = () => new AIBossBeFreezOverTrigger(),
        [AIFsmTriggerId.AIBossBeDizzy] = () => new AIBossBeDizzyTrigger(),
        [AIFsmTriggerId.AIBossBeDizzyOver] = () => new AIBossBeDizzyOverTrigger(),
        [AIFsmTriggerId.AIBossBeShackles] = () => new AIBossBeShacklesTrigger(),
        [AIFsmTriggerId.AIBossBeShacklesOver] = () => new AIBossBeShacklesOverTrigger(),
        [AIFsmTriggerId.AIBossUseSkill] = () => new AIBossUseSkillTrigger(),
        [AIFsmTriggerId.AIBossUseSkillOver] = () => new AIBossUseSkillOverTrigger(),
    };

    /// <summary>The class name the naming rule gives a trigger id ("VexilGame.AI.Trigger.AIEnemyBeHitTrigger").</summary>
    public static string TriggerClassName(AIFsmTriggerId id) => $"{TriggerNameSpace}.{id}{TriggerSuffix}";

    /// <summary>
    /// Applies the same rule to states: AIBossIdle gives "VexilGame.AI.State.AIBossIdleState". It
    /// builds text without checking that such a class exists.
    /// </summary>
    public static string StateClassName(AIFsmStateId id) => $"{StateNameSpace}.{id}{StateSuffix}";

    /// <summary>
    /// Tests an id without running a constructor; false means CreateTrigger would throw for it.
    /// </summary>
    public static bool HasTrigger(AIFsmTriggerId id) => s_Triggers.ContainsKey(id);

    /// <summary>
    /// A view of the table's keys, not a copy. Dictionary promises no order, so do not rely on the
    /// order written above.
    /// </summary>
    public static IEnumerable<AIFsmTriggerId> KnownTriggers => s_Triggers.Keys;

    public static AIFsmTrigger CreateTrigger(AIFsmTriggerId triggerId)
    {
        if (s_Triggers.TryGetValue(triggerId, out var make))
        {
            try
            {
                return make();
            }
            catch (Exception e)
            {
                // Keeps the constructor's own error as the inner exception. That tells this case
                // from an id missing in the table, which throws below with the same message and no
                // inner exception.
                throw new InvalidOperationException($"TriggerId=>{triggerId} 创建失败！", e);
            }
        }
        throw new InvalidOperationException($"TriggerId=>{triggerId} 创建失败！");
    }
}

/// <summary>Creates the AI machine of an AI type through its configuration.</summary>
public static class AIExtension
{
    public static AIFsm? CreateChapterAIFsm(AIComponent ai, object owner, string fsmName, int type)
    {
        // The cast accepts any int, even one AIFsmType has no member for; such a value matches no
        // case and ends in default with null.
        switch ((AIFsmType)type)
        {
            case AIFsmType.ChapterEnemyNormal: return AIFsmConfigEnemy1.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterEnemyPatrol: return AIFsmConfigEnemy2.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterEnemyEmergency: return AIFsmConfigEnemy3.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterEnemyWalk: return AIFsmConfigEnemy4.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterShieldEnemy: return AIFsmConfigEnemy5.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterBossNormal: return AIFsmConfigBoss1.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.ChapterBossEnter: return AIFsmConfigBoss2.CreateAIFsm(ai, owner, fsmName);
            default:
                Log.Error("找不到对应的AI ={0} 状态机类型", type);
                return null;
        }
    }

    public static AIFsm? CreateSniperAIFsm(AIComponent ai, object owner, string fsmName, int type)
    {
        Log.Error("找不到对应的AI ={0} 状态机类型", type);
        return null;
    }
}
