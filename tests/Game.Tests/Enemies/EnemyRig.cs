/*
 * Shows single enemies in a run with no scene and copies the events they send. Data builds a
 * record with a new serial id, and Show spawns it and steps the run until its logic object can be
 * returned. A test can change the record between the two calls.
 */
using System.Numerics;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Enemies;

/// <summary>A run without a scene or hero in which single enemies are shown from their rows.</summary>
internal sealed class EnemyRig
{
    public readonly BattleRig Rig;
    public readonly ChapterGame Game;

    public EnemyRig(IRandomSource? random = null)
    {
        Rig = new BattleRig(1, loadScene: false, random: random);
        Game = new ChapterGame(Rig.Context);
    }

    public VexilEnemyData Data(int enemyId = 1001, int aiId = 1, List<Vector3>? points = null)
    {
        var ctx = Rig.Context;
        // An aiId of 0 or less leaves AIInfo null, and missing points become an empty list.
        return new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), enemyId, Rig.Row<DRVexilEnemy>(enemyId), null, null)
        {
            GameManager = Game,
            AIInfo = aiId > 0 ? Rig.Row<DRAI>(aiId) : null,
            MovePointList = points ?? new List<Vector3>(),
        };
    }

    public VexilNormalEnemy Show(int enemyId = 1001, int aiId = 1, List<Vector3>? points = null) => Show(Data(enemyId, aiId, points));

    public VexilNormalEnemy Show(VexilEnemyData data)
    {
        VexilEnemySpawner.ShowVexilEnemy(Rig.Context, typeof(VexilNormalEnemy), data);
        // The entity is looked up after two frames; if it is not loaded by then, the next line
        // throws.
        Rig.Frames(2);
        return (VexilNormalEnemy)Rig.Entities.GetEntity(data.Id)!.Logic;
    }

    public void Frames(int n) => Rig.Frames(n);
}

/// <summary>What an enemy event carried when it was delivered (the pooled event is cleared afterwards).</summary>
internal sealed record EnemyEvent(VexilEnemyEventType Type, object? Data1, object? Data2, object? Data3)
{
    /// <summary>
    /// Call it inside the event handler, while the pooled event still holds its data. An event of
    /// another type makes the cast throw.
    /// </summary>
    public static EnemyEvent Of(Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        return new EnemyEvent(r.EventType, r.Data1, r.Data2, r.Data3);
    }
}
