using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The enemies' side of a run: shows the members of a stage's enemy group by their row's kind, and gives the
/// scene's obstacles their logic. The fight procedure's context factory puts one into each run's context.
/// </summary>
public sealed class VexilEnemySpawner : IEnemySpawner
{
    public static readonly string EnemyAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Enemy");
    public static readonly string BossAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Boss");

    public bool ShowEnemy(ChapterGame game, StageConfigBetterSingleEnemyInfo info)
    {
        var ctx = game.Context;
        var row = ctx.Row<DRVexilEnemy>(info.DataId);
        Type? logic = row?.Type switch
        {
            1 => typeof(VexilBossEnemy),
            2 => typeof(VexilNormalEnemy),
            3 => typeof(VexilSpecialEnemy),
            5 => typeof(VexilBoomObstacle),
            _ => null,
        };
        if (logic == null)
        {
            Log.Warning("Enemy {0} is of a kind without an entity class; it is not shown.", info.DataId);
            return false;
        }
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), info.DataId, row, game.CurrentChapterLevelConfig, game.CurrentChapterInfo)
        {
            Position = info.Position,
            Rotation = Mathf.Euler(info.Rotation),
            Scale = Vector3.One * (info.Scale <= 0f ? 1f : info.Scale),
            IsCallEnemy = info.CallType == 1,
            IsCanUseCall = info.CallType == 2,
            GameManager = game,
            AIInfo = ctx.Row<DRAI>(info.AIId),
            RunShowStopPoint = info.StopPoint,
            MovePointList = info.PartrolPointList,
        };
        ShowVexilEnemy(ctx, logic, data);
        return true;
    }

    public IObstacle GetOrAddObstacle(GameObject sceneObstacle) =>
        sceneObstacle.GetComponent<VexilObstacleStatic>() ?? sceneObstacle.AddComponent<VexilObstacleStatic>();

    /// <summary>Shows an enemy entity of the logic class in the battle's enemy group (bosses on the boss model).</summary>
    public static void ShowVexilEnemy(BattleContext ctx, Type logicType, VexilEnemyData data) =>
        ctx.Entity.ShowEntity(data.Id, logicType, logicType == typeof(VexilBossEnemy) ? BossAsset : EnemyAsset, BattleEntities.EnemyGroup, 60, data);
}
