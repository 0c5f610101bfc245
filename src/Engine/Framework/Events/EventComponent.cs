using Vexil.Engine.Core;

namespace Vexil.Engine.Framework.Events;

/// <summary>
/// The event pool. Handlers subscribe by event id. <see cref="Fire"/> queues the event; the queue is
/// delivered in the next framework update (events fired during delivery wait for the following one).
/// <see cref="FireNow"/> delivers inside the call. After delivery the arguments are cleared and go back
/// to the reference pool. Handlers may subscribe and unsubscribe (themselves or others) during delivery.
/// An exception in a handler is logged and the next handler still runs.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly Dictionary<int, HandlerList> m_Handlers = new();
    // Room for a busy frame's events, so that a new high of them grows nothing.
    private readonly Queue<(object? Sender, GameEventArgs Args)> m_Queue = new(256);
    private readonly object m_QueueLock = new();
    private EventHandler<GameEventArgs>? m_DefaultHandler;

    // After the procedures (0), before every other service: what a procedure fires in its update is delivered
    // in this same framework update; what later services or game components fire waits for the next frame.
    public override int Priority => 10;

    /// <summary>Events waiting for the next framework update.</summary>
    public int EventCount
    {
        get { lock (m_QueueLock) return m_Queue.Count; }
    }

    /// <summary>Handlers subscribed to an id.</summary>
    public int Count(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler == null) throw new EngineException("Event handler is invalid.");
        return m_Handlers.TryGetValue(id, out var list) && list.IndexOf(handler) >= 0;
    }

    /// <summary>Adds a handler; the same handler twice on one id is refused.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler == null) throw new EngineException("Event handler is invalid.");
        if (!m_Handlers.TryGetValue(id, out var list))
        {
            list = new HandlerList();
            m_Handlers.Add(id, list);
        }
        else if (list.IndexOf(handler) >= 0)
        {
            throw new EngineException($"Event '{id}' not allow duplicate handler.");
        }
        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (handler == null) throw new EngineException("Event handler is invalid.");
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler))
            throw new EngineException($"Event '{id}' not exists specified handler.");
    }

    /// <summary>Called for events that have no subscribed handler; null delivers them nowhere.</summary>
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_DefaultHandler = handler;

    /// <summary>Queues the event for the next framework update. Safe to call from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        if (e == null) throw new EngineException("Event is invalid.");
        lock (m_QueueLock) m_Queue.Enqueue((sender, e));
    }

    /// <summary>Delivers the event at once, inside this call. Main thread only.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        if (e == null) throw new EngineException("Event is invalid.");
        Dispatch(sender, e);
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        int count;
        lock (m_QueueLock) count = m_Queue.Count;
        for (int i = 0; i < count; i++)
        {
            (object? Sender, GameEventArgs Args) item;
            lock (m_QueueLock)
            {
                if (m_Queue.Count == 0) break;
                item = m_Queue.Dequeue();
            }
            Dispatch(item.Sender, item.Args);
        }
    }

    protected internal override void FrameworkShutdown()
    {
        // Handlers stay, so services shutting down after this one can still unsubscribe.
        lock (m_QueueLock)
        {
            while (m_Queue.Count > 0) ReferencePool.Release(m_Queue.Dequeue().Args);
        }
    }

    private void Dispatch(object? sender, GameEventArgs e)
    {
        try
        {
            if (m_Handlers.TryGetValue(e.Id, out var list) && list.Count > 0) list.Invoke(sender, e);
            else if (m_DefaultHandler != null) Invoke(m_DefaultHandler, sender, e);
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    internal static void Invoke(EventHandler<GameEventArgs> handler, object? sender, GameEventArgs e)
    {
        try
        {
            handler(sender, e);
        }
        catch (Exception ex)
        {
            Log.Error("Event handler for '{0}' (id {1}) threw: {2}", e.GetType().Name, e.Id, ex);
        }
    }

    /// <summary>
    /// Handlers of one id. Delivery walks the list by index; a removal during delivery moves the
    /// cursors of running deliveries, so no handler is skipped or called twice.
    /// </summary>
    private sealed class HandlerList
    {
        private readonly List<EventHandler<GameEventArgs>> m_Items = new();
        // room for deliveries nested four deep, so a first delivery grows nothing
        private readonly List<int> m_Cursors = new(4);

        public int Count => m_Items.Count;

        public int IndexOf(EventHandler<GameEventArgs> handler)
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                if (m_Items[i] == handler) return i;
            }
            return -1;
        }

        public void Add(EventHandler<GameEventArgs> handler) => m_Items.Add(handler);

        public bool Remove(EventHandler<GameEventArgs> handler)
        {
            int i = IndexOf(handler);
            if (i < 0) return false;
            m_Items.RemoveAt(i);
            for (int c = 0; c < m_Cursors.Count; c++)
            {
                if (m_Cursors[c] >= i) m_Cursors[c]--;
            }
            return true;
        }

        public void Invoke(object? sender, GameEventArgs e)
        {
            int slot = m_Cursors.Count;
            m_Cursors.Add(0);
            try
            {
                for (; m_Cursors[slot] < m_Items.Count; m_Cursors[slot]++)
                {
                    EventComponent.Invoke(m_Items[m_Cursors[slot]], sender, e);
                }
            }
            finally
            {
                m_Cursors.RemoveAt(slot);
            }
        }
    }
}
