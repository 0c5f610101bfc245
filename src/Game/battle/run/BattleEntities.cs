using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Scenes;

namespace VexilGame;

/// <summary>Show shortcuts of the battle's entities: serial ids, entity groups, priorities and stand-in models (the enemies show theirs through <see cref="IEnemySpawner"/>).</summary>
public static class BattleEntities
{
    public const string PlayerGroup = "Player";
    public const string EnemyGroup = "Enemy";
    public const string BulletGroup = "Bullet";

    public static readonly string HeroAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Hero");
    public static readonly string BulletAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Bullet");

    /// <summary>The game's entity ids (−1, −2, …), shared with every other entity shortcut.</summary>
    public static int GenerateSerialId(BattleContext ctx) => ctx.Entity.GenerateSerialId();

    public static void ShowVexilPlayer(BattleContext ctx, VexilPlayerData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilPlayer), HeroAsset, PlayerGroup, 100, data);

    // The model path of each entity row, made once: bullets are shown with every shot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DRVexilEntity, string> s_ModelAssets = new();

    /// <summary>Shows a shot with its row's model (the bullet row's <c>ModelId</c> in the entity table); the stand-in without one.</summary>
    public static void ShowVexilBullet(BattleContext ctx, VexilBulletData data) =>
        ctx.Entity.ShowEntity(data.Id, typeof(VexilBullet), BulletModelAsset(ctx, data.m_BaseData), BulletGroup, 40, data);

    /// <summary>
    /// Makes the bullet group hold <paramref name="count"/> shots of the bullet row, loaded and built ahead, and the
    /// effect group as many of the effect each shows where it lands, so that a new high of shots in the air builds
    /// nothing in the middle of a fight.
    /// </summary>
    public static void PrepareShots(BattleContext ctx, int bulletId, int count)
    {
        if (bulletId <= 0 || count <= 0 || !ctx.Entity.HasEntityGroup(BulletGroup)) return;
        var bullet = ctx.Row<DRVexilBullet>(bulletId);
        ctx.Entity.PrepareEntities(typeof(VexilBullet), BulletModelAsset(ctx, bullet), BulletGroup, count, 40);
        if (bullet != null) PrepareEffect(ctx, VexilBullet.HitEffectId(bullet), count);
    }

    /// <summary>
    /// Makes the effect group hold <paramref name="count"/> instances of the effect, loaded and built ahead, so that
    /// the first time it shows in a fight nothing is loaded or built then. Effects shown plainly or kept by their
    /// caller are both served (the same logic and asset).
    /// </summary>
    public static void PrepareEffect(BattleContext ctx, int effectId, int count)
    {
        if (effectId <= 0 || count <= 0) return;
        var row = ctx.Row<DRVexilEntity>(effectId);
        if (row == null || !ctx.Entity.HasEntityGroup(EntityExtension.EffectGroup)) return;
        ctx.Entity.PrepareEntities(typeof(Effect), EntityExtension.EntityAsset(row), EntityExtension.EffectGroup, count, EntityExtension.EffectPriority);
    }

    public static string BulletModelAsset(BattleContext ctx, DRVexilBullet? row)
    {
        var entity = row == null ? null : ctx.Row<DRVexilEntity>(row.ModelId);
        return entity == null ? BulletAsset : s_ModelAssets.GetValue(entity, static r => AssetUtility.GetEntityAsset(r.AssetName));
    }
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
            path.SetWaypoints(points);
            return path;
        });
        return builder;
    }
}
