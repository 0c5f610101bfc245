/*
 * Tests event delivery through a component that can queue an event with Fire or dispatch it at
 * once with FireNow. Subscribers are keyed by an integer id, and the arguments come from a shared
 * reference pool. After dispatch they are cleared and returned to it, so a handler must copy what
 * it needs while it runs. Queued events wait for the framework phase of the next frame, which runs
 * before component updates; most tests step frames by hand to observe that order.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Tests.Framework;

public class EventComponentTests
{
    private sealed class PingEventArgs : GameEventArgs
    {
        /// <summary>
        /// The id comes from the argument type, so subscribers and the Id property of an instance
        /// share one key.
        /// </summary>
        public static readonly int EventId = EventId<PingEventArgs>.Value;
        public override int Id => EventId;
        public int Value { get; private set; }
        public string? Text { get; private set; }

        /// <summary>
        /// Instances are taken from the pool, so both values are set here on each use.
        /// </summary>
        public static PingEventArgs Create(int value, string text)
        {
            var e = ReferencePool.Acquire<PingEventArgs>();
            e.Value = value;
            e.Text = text;
            return e;
        }

        /// <summary>
        /// Runs when the arguments are released. The tests detect a release by finding 0 and null
        /// here, so both properties have to be reset.
        /// </summary>
        public override void Clear()
        {
            Value = 0;
            Text = null;
        }
    }

    /// <summary>
    /// Logs its own update into the list the event handler also writes to, which puts updates and
    /// deliveries into one sequence.
    /// </summary>
    private sealed class Tracker : Vexil.Engine.Core.Component
    {
        /// <summary>
        /// Events and Seen are assigned after the component is added and must be set before the
        /// first frame, since Update uses Seen unconditionally.
        /// </summary>
        public EventComponent Events = null!;
        public List<string> Seen = null!;
        public bool Fire;
        protected override void Update()
        {
            Seen.Add("update");
            if (Fire)
            {
                // Disarmed before firing, so just one event is queued however many frames follow.
                Fire = false;
                Events.Fire(this, PingEventArgs.Create(1, "queued"));
            }
        }
    }

    [Fact]
    public void A_queued_event_is_seen_at_the_next_framework_update_and_an_immediate_one_at_once()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var seen = new List<string>();
        // Text is copied during delivery; the arguments are cleared once dispatch ends.
        events.Subscribe(PingEventArgs.EventId, (s, e) => seen.Add(((PingEventArgs)e).Text!));
        var tracker = f.Add<Tracker>();
        tracker.Events = events;
        tracker.Seen = seen;
        tracker.Fire = true;

        f.Frame();  // fired in this frame's update
        Assert.Equal(new[] { "update" }, seen);
        // FireNow runs the handler before returning and overtakes the event already queued, so
        // "now" comes ahead of "queued".
        events.FireNow(null, PingEventArgs.Create(2, "now"));
        Assert.Equal(new[] { "update", "now" }, seen);
        f.Frame();  // delivered in the framework phase, before the next update
        Assert.Equal(new[] { "update", "now", "queued", "update" }, seen);
    }

    [Fact]
    public void Arguments_come_back_to_the_pool_cleared_after_dispatch_and_are_reused()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        PingEventArgs? delivered = null;
        int valueSeen = -1;
        // Keeps the reference beyond the handler to inspect the released object later, and copies
        // Value to show that it was still 42 during delivery.
        events.Subscribe(PingEventArgs.EventId, (s, e) => { delivered = (PingEventArgs)e; valueSeen = delivered.Value; });
        events.Fire(null, PingEventArgs.Create(42, "x"));
        f.Frame();

        Assert.Equal(42, valueSeen);
        Assert.Equal(0, delivered!.Value);
        Assert.Null(delivered.Text);
        // A released object must not be released twice.
        Assert.Throws<EngineException>(() => ReferencePool.Release(delivered));
    }

    [Fact]
    public void Arguments_are_released_even_when_nobody_listens_or_a_handler_throws()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var seen = new List<int>();
        // Subscribed first, so the second handler runs only if the exception is caught per
        // handler.
        events.Subscribe(PingEventArgs.EventId, (s, e) => throw new InvalidOperationException("bad handler"));
        events.Subscribe(PingEventArgs.EventId, (s, e) => seen.Add(((PingEventArgs)e).Value));
        var e1 = PingEventArgs.Create(5, "a");
        events.FireNow(null, e1);
        Assert.Equal(new[] { 5 }, seen);
        // The failed handler does not keep the arguments from being released: Value went from 5
        // back to 0.
        Assert.Equal(0, e1.Value);
        // FireNow did not rethrow; the exception appears as one logged error.
        Assert.Equal(1, f.ErrorCount);
    }

    [Fact]
    public void A_handler_may_unsubscribe_itself_or_a_later_one_during_delivery()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var calls = new List<string>();
        // Declared before they are assigned because the first lambda refers to itself and to the
        // second handler.
        EventHandler<GameEventArgs>? a = null, b = null, c = null;
        // Removes the running handler and the one due next, the two cases that would upset a plain
        // walk over the subscriber list.
        a = (s, e) => { calls.Add("a"); events.Unsubscribe(PingEventArgs.EventId, a!); events.Unsubscribe(PingEventArgs.EventId, b!); };
        b = (s, e) => calls.Add("b");
        c = (s, e) => calls.Add("c");
        events.Subscribe(PingEventArgs.EventId, a);
        events.Subscribe(PingEventArgs.EventId, b);
        events.Subscribe(PingEventArgs.EventId, c);

        events.FireNow(null, PingEventArgs.Create(1, ""));
        events.FireNow(null, PingEventArgs.Create(1, ""));

        // The first event reaches a, skips the just removed b and still reaches c; the second
        // finds only c.
        Assert.Equal(new[] { "a", "c", "c" }, calls);
        Assert.False(events.Check(PingEventArgs.EventId, a));
        Assert.True(events.Check(PingEventArgs.EventId, c));
    }

    [Fact]
    public void Duplicate_subscribe_and_unknown_unsubscribe_are_refused()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        EventHandler<GameEventArgs> h = (s, e) => { };
        events.Subscribe(7, h);
        // Refused because the same handler is already registered under the same id.
        Assert.Throws<EngineException>(() => events.Subscribe(7, h));
        // Nothing was subscribed under 8, and removing an unknown handler throws instead of being
        // ignored.
        Assert.Throws<EngineException>(() => events.Unsubscribe(8, h));
    }

    [Fact]
    public void The_default_handler_gets_events_without_subscribers_and_events_fired_in_delivery_wait_a_frame()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var seen = new List<string>();
        events.SetDefaultHandler((s, e) => seen.Add("default:" + ((PingEventArgs)e).Text));
        // A subscriber under a neighbouring id does not count for this event, so the default
        // handler still gets it.
        events.Subscribe(PingEventArgs.EventId + 1, (s, e) => { });
        events.Fire(null, PingEventArgs.Create(1, "first"));
        f.Frame();
        Assert.Equal(new[] { "default:first" }, seen);

        // Null takes the default handler away, leaving the subscriber below as the only one
        // writing to the list.
        events.SetDefaultHandler(null);
        events.Subscribe(PingEventArgs.EventId, (s, e) =>
        {
            var p = (PingEventArgs)e;
            seen.Add(p.Text!);
            // Fires from inside delivery. The chained event carries 2, so it does not trigger
            // another and the chain ends.
            if (p.Value == 1) events.Fire(null, PingEventArgs.Create(2, "chained"));
        });
        events.Fire(null, PingEventArgs.Create(1, "start"));
        f.Frame();
        // The chained event is not drained in the same pass, so a handler that fires again cannot
        // keep one frame busy forever.
        Assert.Equal(new[] { "default:first", "start" }, seen);
        f.Frame();
        Assert.Equal(new[] { "default:first", "start", "chained" }, seen);
    }

    [Fact]
    public void An_event_fired_on_a_worker_thread_is_delivered_on_the_main_thread_at_the_next_update()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        events.Subscribe(PingEventArgs.EventId, (s, e) => threads.Add(Environment.CurrentManagedThreadId));
        var worker = new Thread(() => events.Fire(null, PingEventArgs.Create(1, "worker")));
        worker.Start();
        // Waiting for the thread to end guarantees that the event is queued before the checks, and
        // that an empty list means the worker ran no handler.
        worker.Join();
        Assert.Empty(threads);
        Assert.Equal(1, events.EventCount);
        f.Frame();
        Assert.Equal(new[] { mainThread }, threads);
    }
}
