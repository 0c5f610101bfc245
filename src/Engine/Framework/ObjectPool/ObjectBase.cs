using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.ObjectPool;

/// <summary>
/// The pool's wrapper around one pooled target (a scene object, a widget). Subclasses come from the
/// reference pool through a static <c>Create(target)</c> and destroy their target in <see cref="Release"/>.
/// </summary>
public abstract class ObjectBase : IReference
{
    public string Name { get; private set; } = string.Empty;

    public object Target { get; private set; } = null!;

    /// <summary>A locked object is never released by the pool.</summary>
    public bool Locked { get; set; }

    /// <summary>Lower priorities are released first.</summary>
    public int Priority { get; set; }

    /// <summary>Pool clock (real seconds) of the last spawn or unspawn.</summary>
    public double LastUseTime { get; internal set; }

    /// <summary>False keeps the object even when unused.</summary>
    public virtual bool CustomCanReleaseFlag => true;

    protected void Initialize(object target) => Initialize(string.Empty, target, false, 0);

    protected void Initialize(string? name, object target, bool locked = false, int priority = 0)
    {
        Target = target ?? throw new EngineException($"Target '{name}' is invalid.");
        Name = name ?? string.Empty;
        Locked = locked;
        Priority = priority;
        LastUseTime = 0;
    }

    protected internal virtual void OnSpawn() { }

    protected internal virtual void OnUnspawn() { }

    /// <summary>The pool drops the object: destroy the target. <paramref name="isShutdown"/> when the pool itself goes.</summary>
    protected internal abstract void Release(bool isShutdown);

    public virtual void Clear()
    {
        Name = string.Empty;
        Target = null!;
        Locked = false;
        Priority = 0;
        LastUseTime = 0;
    }
}
