/*
 * Carries the outcome of a ShowEntity request to event handlers. EntityComponent builds one of
 * these through the static Create, which takes an object from ReferencePool and fills it in, then
 * fires it, or releases it to the pool when there is no EventComponent. A cancelled request
 * produces neither event.
 */
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Entities;

/// <summary>An entity asked for with ShowEntity is now shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<ShowEntitySuccessEventArgs>.Value;

    public override int Id => EventId;

    public Entity Entity { get; private set; } = null!;

    /// <summary>
    /// Copied from the entity, whose own Id changes when its pooled instance is shown again.
    /// </summary>
    public int EntityId { get; private set; }

    public Type EntityLogicType { get; private set; } = typeof(EntityLogic);

    /// <summary>
    /// Difference of the component's clock, which sums realElapsed, between request and show: asked
    /// at 10.0 and shown at 10.5 gives 0.5.
    /// </summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static ShowEntitySuccessEventArgs Create(Entity entity, Type logicType, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.Entity = entity;
        e.EntityId = entity.Id;
        e.EntityLogicType = logicType;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // Drops the references so that a pooled object does not keep the entity or user data
        // alive.
        Entity = null!;
        EntityId = 0;
        EntityLogicType = typeof(EntityLogic);
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>An entity asked for with ShowEntity could not be shown (missing asset, failing instantiation …).</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<ShowEntityFailureEventArgs>.Value;

    public override int Id => EventId;

    public int EntityId { get; private set; }

    public Type EntityLogicType { get; private set; } = typeof(EntityLogic);

    public string EntityAssetName { get; private set; } = string.Empty;

    public string EntityGroupName { get; private set; } = string.Empty;

    /// <summary>
    /// Holds the load or instantiation error, or the message of an exception from OnShow; in that
    /// last case the entity is already hidden.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static ShowEntityFailureEventArgs Create(int entityId, Type logicType, string assetName, string groupName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityLogicType = logicType;
        e.EntityAssetName = assetName;
        e.EntityGroupName = groupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        // Goes back to the base type, not null, matching the initial value.
        EntityLogicType = typeof(EntityLogic);
        EntityAssetName = string.Empty;
        EntityGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
