/*
 * Builds the state machines of the sniper levels' enemies and bystanders by wiring states to
 * triggers. SniperAIExtension picks a configuration by AI type; its CreateAIFsm passes a new state
 * list and the owner to the AIComponent and then sets the start state. The order of the
 * AddSniperMap calls is the order of priority, because a state asks its triggers in that order and
 * follows the first that holds.
 */
using Vexil.Engine.Core;
using VexilGame.AI.State;
using VexilGame.AI.Trigger;

namespace VexilGame;

/// <summary>The sniper enemy's AI (type 101): idle and patrol until alerted, then fright, bursts and repositioning.</summary>
public static class AIFsmConfigSniperEnemy1
{
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName)
    {
        // GetStateList makes new states for each machine. They keep their owner, timers and shot
        // counts in fields, so a list shared by two enemies would mix these up.
        var fsm = ai.CreateAIFsm(fsmOwner, fsmName, GetStateList());
        fsm.SetStartState(AIFsmStateId.AISniperEnemyIdle);
        return fsm;
    }

    public static List<AIFsmState> GetStateList()
    {
        // Priority runs from blast to empty HP, hit, sighting and last the end of the idle wait.
        // If blast and empty HP both hold in one update, the enemy goes to BeBlowUp and not to
        // Dead.
        var idle = new AISniperEnemyIdleState();
        idle.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        idle.AddSniperMap(new AISniperEnemyEmptyHPTrigger(), AIFsmStateId.AISniperEnemyDead);
        idle.AddSniperMap(new AISniperEnemyBeHitTrigger(), AIFsmStateId.AISniperEnemyHit);
        idle.AddSniperMap(new AISniperEnemyFindTargetTrigger(), AIFsmStateId.AISniperEnemyBeScared);
        idle.AddSniperMap(new AISniperEnemyIdleOverTrigger(), AIFsmStateId.AISniperEnemyPatrol);

        var patrol = new AISniperEnemyPatrolState();
        patrol.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        patrol.AddSniperMap(new AISniperEnemyEmptyHPTrigger(), AIFsmStateId.AISniperEnemyDead);
        patrol.AddSniperMap(new AISniperEnemyBeHitTrigger(), AIFsmStateId.AISniperEnemyHit);
        patrol.AddSniperMap(new AISniperEnemyFindTargetTrigger(), AIFsmStateId.AISniperEnemyBeScared);
        patrol.AddSniperMap(new AISniperEnemyPatrolOverTrigger(), AIFsmStateId.AISniperEnemyIdle);

        // Fright has a single way out, into the attack. A blast, empty HP or a hit during it is
        // first asked about by the attack state's own update.
        var scared = new AISniperEnemyBeScaredState();
        scared.AddSniperMap(new AISniperEnemyBeScaredOverTrigger(), AIFsmStateId.AISniperEnemyAttack);

        var attack = new AISniperEnemyAttackState();
        attack.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        attack.AddSniperMap(new AISniperEnemyEmptyHPTrigger(), AIFsmStateId.AISniperEnemyDead);
        attack.AddSniperMap(new AISniperEnemyBeHitTrigger(), AIFsmStateId.AISniperEnemyHit);
        // Stands before the attack-over trigger, so a stop wins when the burst ends in the same
        // update.
        attack.AddSniperMap(new AISniperEnemyStopActionTrigger(), AIFsmStateId.AISniperEnemyAttackStop);
        attack.AddSniperMap(new AISniperEnemyAttackOverTrigger(), AIFsmStateId.AISniperEnemyAttackChangePoint);

        var stop = new AISniperEnemyAttackStopState();
        stop.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        // Resuming leads to idle, not straight back to the attack: the enemy has to find its
        // target and take fright again before it shoots.
        stop.AddSniperMap(new AISniperEnemyResumeActionTrigger(), AIFsmStateId.AISniperEnemyIdle);

        var change = new AISniperEnemyAttackChangePointState();
        change.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        change.AddSniperMap(new AISniperEnemyEmptyHPTrigger(), AIFsmStateId.AISniperEnemyDead);
        change.AddSniperMap(new AISniperEnemyBeHitTrigger(), AIFsmStateId.AISniperEnemyHit);
        change.AddSniperMap(new AISniperEnemyStopActionTrigger(), AIFsmStateId.AISniperEnemyAttackStop);
        // Closes the fighting loop: attack, change point, attack again, until one of the triggers
        // above breaks it.
        change.AddSniperMap(new AISniperEnemyAttackChangePointOverTrigger(), AIFsmStateId.AISniperEnemyAttack);

        // No way back is mapped here, because AISniperEnemyHitState itself returns to the
        // interrupted state when the hurt clip ends. The hit trigger is left out too, so another
        // hit does not restart the state.
        var hit = new AISniperEnemyHitState();
        hit.AddSniperMap(new AISniperEnemyBeBlowUpTrigger(), AIFsmStateId.AISniperEnemyBeBlowUp);
        hit.AddSniperMap(new AISniperEnemyEmptyHPTrigger(), AIFsmStateId.AISniperEnemyDead);

        // The last two have no transitions and so are final. A state used as a target above has to
        // be in this list for the machine to reach it.
        return new List<AIFsmState> { idle, patrol, scared, attack, stop, change, hit, new AISniperEnemyBeBlowUpState(), new AISniperEnemyDeadState() };
    }
}

/// <summary>The bystander's AI (type 111): idle until the first hero shot, then running in panic.</summary>
public static class AIFsmConfigSniperNPC1
{
    public static AIFsm CreateAIFsm(AIComponent ai, object fsmOwner, string fsmName)
    {
        var fsm = ai.CreateAIFsm(fsmOwner, fsmName, GetStateList());
        fsm.SetStartState(AIFsmStateId.AISniperNPCIdle);
        return fsm;
    }

    public static List<AIFsmState> GetStateList()
    {
        var idle = new AISniperNPCIdleState();
        idle.AddSniperMap(new AISniperNPCBeBlowUpTrigger(), AIFsmStateId.AISniperNPCBeBombUp);
        idle.AddSniperMap(new AISniperNPCEmptyHPTrigger(), AIFsmStateId.AISniperNPCDead);
        idle.AddSniperMap(new AISniperNPCScaredTrigger(), AIFsmStateId.AISniperNPCRun);

        // Has no transition back to idle: once running, a bystander leaves this state by blast or
        // empty HP.
        var run = new AISniperNPCRunState();
        run.AddSniperMap(new AISniperNPCBeBlowUpTrigger(), AIFsmStateId.AISniperNPCBeBombUp);
        run.AddSniperMap(new AISniperNPCEmptyHPTrigger(), AIFsmStateId.AISniperNPCDead);

        return new List<AIFsmState> { idle, run, new AISniperNPCBeBombUpState(), new AISniperNPCDeadState() };
    }
}

/// <summary>Creates the sniper AI machine of an AI type (101 enemy, 111 bystander).</summary>
public static class SniperAIExtension
{
    public static AIFsm? CreateSniperAIFsm(AIComponent ai, object owner, string fsmName, int type)
    {
        // The cast accepts any integer; a number without a case reaches default, which logs it and
        // returns null, so callers have to allow for a missing machine.
        switch ((AIFsmType)type)
        {
            case AIFsmType.SniperEnemy: return AIFsmConfigSniperEnemy1.CreateAIFsm(ai, owner, fsmName);
            case AIFsmType.SniperNPC: return AIFsmConfigSniperNPC1.CreateAIFsm(ai, owner, fsmName);
            default:
                Log.Error("找不到对应的AI ={0} 状态机类型", type);
                return null;
        }
    }
}
