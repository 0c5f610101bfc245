using Vexil.Engine.Core;

namespace Vexil.Engine.Framework;

/// <summary>
/// Base of every framework service component (they sit on the main scene's framework object).
/// While enabled it is ticked once per frame in <see cref="FramePhase.Framework"/>, in <see cref="Priority"/> order.
/// </summary>
public abstract class FrameworkComponent : Component
{
    /// <summary>
    /// Lower runs earlier in the Framework phase. Fixed values: Procedure 0, Event 10, Fsm 20, Entity 30,
    /// UI 40, Sound 50, WebRequest 60, Resource 70, Scene 80, DataTable/Config/Localization/Setting 90.
    /// The procedures come before the event pool, so an event a procedure fires in its update is delivered in
    /// the same frame; an event fired by a service after the pool, or by a game component, waits a frame.
    /// </summary>
    public virtual int Priority => 100;

    /// <summary>Called once per frame in the Framework phase: elapsed = scaled seconds, realElapsed = unscaled.</summary>
    protected internal virtual void FrameworkUpdate(float elapsed, float realElapsed) { }

    /// <summary>Called when the framework shuts down (the base component's Shutdown), before the objects go away.</summary>
    protected internal virtual void FrameworkShutdown() { }

    // Sealed so a subclass cannot forget to register; it overrides OnFrameworkEnable/OnFrameworkDisable instead.
    protected sealed override void OnEnable()
    {
        FrameworkRegistry.Of(GameObject.World).Add(this);
        OnFrameworkEnable();
    }

    protected sealed override void OnDisable()
    {
        FrameworkRegistry.Of(GameObject.World).Remove(this);
        OnFrameworkDisable();
    }

    /// <summary>Called after the component joined the framework's update (its OnEnable).</summary>
    protected virtual void OnFrameworkEnable() { }

    /// <summary>Called after the component left the framework's update (its OnDisable).</summary>
    protected virtual void OnFrameworkDisable() { }

    /// <summary>The first enabled framework component of type T in the current world, or null.</summary>
    public static T? Get<T>() where T : FrameworkComponent => FrameworkRegistry.Of(World.RequireCurrent()).Get<T>();

    /// <summary>The enabled framework component of type T; throws when there is none.</summary>
    public static T Require<T>() where T : FrameworkComponent =>
        Get<T>() ?? throw new EngineException($"Framework component {typeof(T).Name} is not present.");
}
