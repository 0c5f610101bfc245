/*
 * Turns battle data into shown entities and model files into game objects. The static show methods
 * pass a data object, its logic type, a model asset and a group to the context's entity component.
 * PrefabEntityHelper does the instance side: it builds a scene-object file in the current world,
 * hands out the first root and destroys it on release. Its builder comes from BattlePrefabs, which
 * adds a strict reader for smooth paths.
 */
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

    /// <summary>
    /// Starts at 0 and is decremented atomically before use, so the first id is −1 and calls from
    /// several threads get different ids.
    /// </summary>
    private static int s_SerialId;

    /// <summary>−1, −2, … ; unique across the process.</summary>
    public static int GenerateSerialId() => Interlocked.Decrement(ref s_SerialId);

    public static void ShowVexilPlayer(BattleContext ctx, VexilPlayerData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilPlayer), HeroAsset, PlayerGroup, 100, data);

    /// <summary>
    /// The model is chosen by exact type: a class derived from VexilBossEnemy would get the
    /// ordinary enemy model.
    /// </summary>
    public static void ShowVexilEnemy(BattleContext ctx, Type logicType, VexilEnemyData data) =>
        ctx.Entity.ShowEntity(data.Id, logicType, logicType == typeof(VexilBossEnemy) ? BossAsset : EnemyAsset, EnemyGroup, 60, data);

    public static void ShowVexilBullet(BattleContext ctx, VexilBulletData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilBullet), BulletAsset, BulletGroup, 40, data);
}

/// <summary>Makes entity instances from model files in the scene-object format (the first root object).</summary>
public sealed class PrefabEntityHelper : IEntityHelper
{
    private readonly SceneObjectBuilder m_Builder = BattlePrefabs.CreateBuilder();

    public GameObject InstantiateEntity(object entityAsset, string entityAssetName)
    {
        // Text is used as it is and bytes are read as UTF-8; anything else, null included, throws.
        string json = entityAsset as string ?? (entityAsset is byte[] b ? Encoding.UTF8.GetString(b) : throw new EngineException("Entity asset is not text."));
        var roots = m_Builder.Build(World.RequireCurrent(), json, entityAssetName);
        if (roots.Count == 0) throw new EngineException($"Entity asset '{entityAssetName}' has no object.");
        // The caller receives and later releases one object, so further roots are destroyed here;
        // otherwise they would stay in the world with no owner.
        for (int i = 1; i < roots.Count; i++) roots[i].World.Destroy(roots[i]);
        return roots[0];
    }

    public void ReleaseEntity(object entityAsset, GameObject entityInstance) => entityInstance.World.Destroy(entityInstance);
}

/// <summary>The scene-object builder the battle's model and path files use.</summary>
public static class BattlePrefabs
{
    /// <summary>A builder that also reads a smooth path's "Waypoints" (world points of its object's space).</summary>
    public static SceneObjectBuilder CreateBuilder()
    {
        var builder = new SceneObjectBuilder();
        builder.RegisterComponentFactory(typeof(Vexil.Engine.Cameras.SmoothPath).FullName!, (owner, entry, context) =>
        {
            var path = owner.AddComponent<Vexil.Engine.Cameras.SmoothPath>();
            // An entry without fields gives a path whose waypoints are left as the component has
            // them.
            if (!entry.TryGetProperty("fields", out var fields)) return path;
            var points = new List<System.Numerics.Vector3>();
            foreach (var p in fields.EnumerateObject())
            {
                if (p.Name == "Waypoints")
                {
                    foreach (var w in p.Value.EnumerateArray())
                    {
                        if (w.GetArrayLength() != 3) throw new SceneFormatException($"{context.SourceName}: a waypoint needs three numbers.");
                        points.Add(new System.Numerics.Vector3(w[0].GetSingle(), w[1].GetSingle(), w[2].GetSingle()));
                    }
                }
                else if (p.Name == "Looped") path.Looped = p.Value.GetBoolean();
                else throw new SceneFormatException($"{context.SourceName}: unknown smooth-path field '{p.Name}'.");
            }
            // Set once after the loop, so the order of the fields in the file does not matter.
            // Fields without "Waypoints" set an empty list.
            path.SetWaypoints(points);
            return path;
        });
        return builder;
    }
}
