using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Tests.Framework;

namespace Vexil.Engine.Tests.FrameworkManagers;

/// <summary>A framework fixture with the event and resource components and a record of every fired event.</summary>
internal sealed class ManagerFixture : IDisposable
{
    private readonly FrameworkFixture m_Inner = new();

    public ManagerFixture()
    {
        Events = m_Inner.Add<EventComponent>();
        Resources = m_Inner.Add<ResourceComponent>();
        Resources.UseWorkerThreads = false;
    }

    public EngineCore Core => m_Inner.Core;

    public GameObject Root => m_Inner.Root;

    public MemoryLogSink Logs => m_Inner.Logs;

    public EventComponent Events { get; }

    public ResourceComponent Resources { get; }

    public T Add<T>() where T : Component, new() => m_Inner.Add<T>();

    public void Frame(int count = 1) => m_Inner.Frame(count);

    public void FramesUntil(Func<bool> condition, int maxFrames) => m_Inner.FramesUntil(condition, maxFrames);

    public void UntilWorkersDone(Func<bool> condition) => m_Inner.UntilWorkersDone(condition);

    public void WriteContent(string assetName, string text) => m_Inner.WriteContent(assetName, text);

    public void WriteContent(string assetName, byte[] bytes) => m_Inner.WriteContent(assetName, bytes);

    public int ErrorCount => m_Inner.ErrorCount;

    /// <summary>Subscribes to an event id and collects a copy made by <paramref name="copy"/> (arguments are cleared after dispatch).</summary>
    public List<T> Record<TArgs, T>(int eventId, Func<TArgs, T> copy) where TArgs : GameEventArgs
    {
        var list = new List<T>();
        Events.Subscribe(eventId, (_, e) => list.Add(copy((TArgs)e)));
        return list;
    }

    public void Dispose() => m_Inner.Dispose();
}
