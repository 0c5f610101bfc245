using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Entities;

/// <summary>
/// Behaviour of one entity kind. The entity manager calls the hooks: <see cref="OnInit"/> once per pooled
/// instance, <see cref="OnShow"/>/<see cref="OnHide"/> on every use, <see cref="OnUpdate"/> every framework
/// update while shown, and the attach hooks when entities are attached to one another. Overrides call the base.
/// </summary>
public abstract class EntityLogic : ManagedObjectLogic
{
    private Transform? m_OriginalParent;

    /// <summary>The entity wrapper on the same object.</summary>
    public Entity Entity { get; internal set; } = null!;

    public int Id => Entity.Id;

    protected override string KindName => "Entity";

    protected internal virtual void OnInit(object? userData)
    {
        m_OriginalParent = Transform.Parent;
    }

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnShow(object? userData) => BecomeAvailable();

    protected internal virtual void OnHide(bool isShutdown, object? userData) => BecomeUnavailable();

    /// <summary>A child entity was attached to this one.</summary>
    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) { }

    /// <summary>A child entity was detached from this one.</summary>
    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData) { }

    /// <summary>This entity was attached to a parent: the base moves it under <paramref name="parentTransform"/>, keeping its world pose.</summary>
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        Transform.SetParent(parentTransform, true);
    }

    /// <summary>This entity was detached from its parent: the base moves it back under its group.</summary>
    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
        Transform.SetParent(m_OriginalParent, true);
    }

    protected internal virtual void OnUpdate(float elapsed, float realElapsed) { }

    internal void SetOriginalParent(Transform? parent) => m_OriginalParent = parent;
}
