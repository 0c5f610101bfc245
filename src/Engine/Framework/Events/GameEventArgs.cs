using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Events;

/// <summary>
/// Base of every event argument class. Each class has its own integer <see cref="Id"/>; instances come
/// from the <see cref="ReferencePool"/> through the class's static <c>Create</c> and go back cleared after dispatch.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    private static int s_NextId = 0x4000_0000;

    public abstract int Id { get; }

    public abstract void Clear();

    /// <summary>A fresh id, unique in this process; classes without a fixed number use it for their static id.</summary>
    public static int NewEventId() => Interlocked.Increment(ref s_NextId);
}

/// <summary>The id of an event class, made once per class; for classes that do not need a fixed number.</summary>
public static class EventId<T> where T : GameEventArgs
{
    public static readonly int Value = GameEventArgs.NewEventId();
}
