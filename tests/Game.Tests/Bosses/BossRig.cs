using System.Numerics;
using VexilGame;
using VexilGame.Tests.Battle;
using S = VexilGame.AIFsmStateId;

namespace VexilGame.Tests.Bosses;

/// <summary>Records what a boss asked of its skill manager.</summary>
internal sealed class FakeSkillCaster : IBossSkillCaster
{
    public readonly List<BossCastRequest> Casts = new();
    public int Sounds;

    public void PlayUseSkillSound() => Sounds++;

    public void CreateSkill(in BossCastRequest request) => Casts.Add(request);
}

/// <summary>
/// A run in which single bosses are shown from their rows, optionally with the first chapter started so a hero
/// is there (the stage's own enemies do not shoot). A boss shown without an AI row has no machine of its own;
/// tests build one on it from a configuration and drive it update by update.
/// </summary>
internal sealed class BossRig
{
    public const float Dt = 0.1f;
    private const string AIHeader = "Id:int\tFsmType:int\tWaitTime:float\tPatrolSpeed:int\tPatrolType:int\tComeShowSpeed:int\tOverheadShowEntityId:int\tIsFirstTimeImmediatelyAttack:bool\tHPTriggerList:string\tAttackTimesTriggerList:string\tChangePointType:int\tChangePointSpeed:int\tEmergencyType:string\n";

    public readonly BattleRig Rig;
    public readonly ChapterGame Game;

    public BossRig(bool withHero = false, IRandomSource? random = null)
    {
        Rig = new BattleRig(1, loadScene: withHero, random: random);
        Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
        if (!withHero) return;
        Game.Initialize();
        for (int i = 0; i < 600 && Game.IsPlayerDead; i++) Frame();
        if (Game.IsPlayerDead) throw new InvalidOperationException("no hero in the boss rig");
    }

    public void Frame()
    {
        Rig.Core.Tick(BattleRig.Dt);
        if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
    }

    /// <summary>An AI row of the boss kind with the given attack-count thresholds and wait time.</summary>
    public static DRAI Ai(string attackTimes, float waitTime = 0f, int fsmType = 11)
    {
        var text = AIHeader + $"99\t{fsmType}\t{waitTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}\t3\t1\t4\t0\tfalse\t\t{attackTimes}\t1\t5\t\n";
        var rows = TableSource.Parse(TableSchemas.AI, text, "ai.tsv");
        return DataRowTypes.ReadTable<DRAI>(TableRecords.WriteTable(TableSchemas.AI, rows.Select(r => r.Values)))[0];
    }

    public VexilEnemyData Data(int enemyId = 1102, int aiId = 0, List<Vector3>? points = null, Vector3 position = default)
    {
        var ctx = Rig.Context;
        return new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), enemyId, Rig.Row<DRVexilEnemy>(enemyId), null, null)
        {
            GameManager = Game,
            AIInfo = aiId > 0 ? Rig.Row<DRAI>(aiId) : null,
            MovePointList = points ?? new List<Vector3>(),
            Position = position,
        };
    }

    public VexilBossEnemy Show(VexilEnemyData data)
    {
        VexilEnemySpawner.ShowVexilEnemy(Rig.Context, typeof(VexilBossEnemy), data);
        Rig.Frames(2);
        return (VexilBossEnemy)Rig.Entities.GetEntity(data.Id)!.Logic;
    }

    public VexilBossEnemy Show(int enemyId = 1102, int aiId = 0, List<Vector3>? points = null) => Show(Data(enemyId, aiId, points));

    /// <summary>A machine of the configuration on the boss (which has none of its own), started in the given state.</summary>
    public static AIFsm Machine(VexilBossEnemy boss, DRAI ai, S start, int config = 1)
    {
        boss.EnemyData!.AIInfo = ai;
        var fsm = new AIFsm(boss, "test", config == 1 ? AIFsmConfigBoss1.GetStateList() : AIFsmConfigBoss2.GetStateList());
        fsm.SetStartState(start);
        fsm.Start();
        return fsm;
    }

    public static void Step(AIFsm fsm, float dt = Dt) => fsm.CurrentState!.OnUpdate(fsm, dt, dt);

    /// <summary>Updates until the machine leaves its current state (at most the given number of updates); returns the new state.</summary>
    public static S StepUntilLeft(AIFsm fsm, int max = 50)
    {
        var from = fsm.CurrentStateId;
        for (int i = 0; i < max && fsm.CurrentStateId == from; i++) Step(fsm);
        return fsm.CurrentStateId;
    }

    public static int Counter(AIFsm fsm, string key) => fsm.GetData<Vexil.Engine.Framework.Variables.VarInt32>(key)?.Value ?? 0;
}
