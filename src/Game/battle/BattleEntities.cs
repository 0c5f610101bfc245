using System.Text;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame;

/// <summary>Show shortcuts of the battle's entities: serial ids, entity groups, priorities and stand-in models.</summary>
public static class BattleEntities
{
    public const string PlayerGroup = "Player";
    public const string EnemyGroup = "Enemy";
    public const string BulletGroup = "Bullet";

    public static readonly string HeroAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Hero");
    public static readonly string EnemyAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Enemy");
    public static readonly string BossAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Boss");
    public static readonly string BulletAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Bullet");

    private static int s_SerialId;

    /// <summary>−1, −2, … ; unique across the process.</summary>
    public static int GenerateSerialId() => Interlocked.Decrement(ref s_SerialId);

    public static void ShowVexilPlayer(BattleContext ctx, VexilPlayerData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilPlayer), HeroAsset, PlayerGroup, 100, data);

    public static void ShowVexilEnemy(BattleContext ctx, Type logicType, VexilEnemyData data) =>
        ctx.Entity.ShowEntity(data.Id, logicType, logicType == typeof(VexilBossEnemy) ? BossAsset : EnemyAsset, EnemyGroup, 60, data);

    public static void ShowVexilBullet(BattleContext ctx, VexilBulletData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilBullet), BulletAsset, BulletGroup, 40, data);
}

/// <summary>Makes entity instances from model files in the scene-object format (the first root object).</summary>
public sealed class PrefabEntityHelper : IEntityHelper
{
    private readonly SceneObjectBuilder m_Builder = new();

    public GameObject InstantiateEntity(object entityAsset, string entityAssetName)
    {
        string json = entityAsset as string ?? (entityAsset is byte[] b ? Encoding.UTF8.GetString(b) : throw new EngineException("Entity asset is not text."));
        var roots = m_Builder.Build(World.RequireCurrent(), json, entityAssetName);
        if (roots.Count == 0) throw new EngineException($"Entity asset '{entityAssetName}' has no object.");
        for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
        return roots[0];
    }

    public void ReleaseEntity(object entityAsset, GameObject entityInstance) => entityInstance.World.Destroy(entityInstance);
}
