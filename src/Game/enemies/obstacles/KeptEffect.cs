using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Effects the enemies and obstacles keep hold of (smoke that stays until the obstacle breaks, a shield over an
/// ally): shown as an effect entity whose id the caller keeps to hide it later. A run without the effect group
/// (or an effect without a model row) shows a plain effect instead and gets 0: nothing to hide.
/// </summary>
public static class KeptEffect
{
    public static int Show(BattleContext ctx, int effectId, float keepTime, bool isLoop, float scale, Vector3 position, Vector3 facing)
    {
        if (effectId <= 0) return 0;
        var row = ctx.Row<DRVexilEntity>(effectId);
        if (row == null || !ctx.Entity.HasEntityGroup(EntityExtension.EffectGroup))
        {
            ctx.ShowEffect(effectId, keepTime, scale, position, facing);
            return 0;
        }
        int id = BattleEntities.GenerateSerialId(ctx);
        var data = EffectData.Create(id, effectId, keepTime, isLoop, null);
        data.LocalPosition = position;
        data.LocalScale = Vector3.One * scale;
        data.LocalRotation = facing.LengthSquared() > 1e-8f ? Mathf.LookRotation(facing) : Quaternion.Identity;
        ctx.Entity.ShowEntity(id, typeof(Effect), EntityExtension.EntityAsset(row), EntityExtension.EffectGroup, EntityExtension.EffectPriority, data);
        return id;
    }

    /// <summary>True while the effect of that id is shown or still loading.</summary>
    public static bool Exists(BattleContext ctx, int entityId) =>
        entityId != 0 && (ctx.Entity.HasEntity(entityId) || ctx.Entity.IsLoadingEntity(entityId));

    public static void Hide(BattleContext ctx, int entityId)
    {
        if (Exists(ctx, entityId)) ctx.Entity.HideEntity(entityId);
    }
}
