/*
 * Measures how many frames lie between firing and delivery for two sources that fire in the same
 * frame. A procedure and a game component each fire once, stamping the event with the current
 * frame; the handler subtracts that stamp from the frame in which it runs. All three write to one
 * journal, so the final comparison checks both the frame and the order within it.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Procedures;

namespace Vexil.Engine.Tests.Framework;

/// <summary>
/// When a queued event reaches its handlers depends on where it was fired: the procedure update runs before the
/// event pool delivers in the framework update (same frame), a game component's update runs after it (next frame).
/// </summary>
public class EventTimingTests
{
    /// <summary>
    /// Carries its origin and firing frame, so one handler can tell the two events apart and work
    /// out each delay.
    /// </summary>
    private sealed class SourceEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventId<SourceEventArgs>.Value;
        public override int Id => EventId;
        public string From { get; private set; } = string.Empty;
        public long Frame { get; private set; }

        public static SourceEventArgs Create(string from, long frame)
        {
            var e = ReferencePool.Acquire<SourceEventArgs>();
            e.From = from;
            e.Frame = frame;
            return e;
        }

        public override void Clear()
        {
            From = string.Empty;
            Frame = 0;
        }
    }

    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// The frame number goes in front of the text, so a line in the right order but the wrong
        /// frame still fails the comparison.
        /// </summary>
        public void Add(string line) => Lines.Add($"{Time.FrameCount}:{line}");
    }

    private sealed class ProcedureFiring : ProcedureBase
    {
        public Journal J = null!;
        public EventComponent Events = null!;
        /// <summary>
        /// Latch that limits the procedure to its first update; later frames would otherwise add
        /// events and journal lines.
        /// </summary>
        private bool m_Fired;

        protected internal override void OnUpdate(IFsm<ProcedureComponent> owner, float elapsed, float realElapsed)
        {
            if (m_Fired) return;
            m_Fired = true;
            J.Add("procedure fires");
            Events.Fire(this, SourceEventArgs.Create("procedure", Time.FrameCount));
        }
    }

    private sealed class ComponentFiring : Component
    {
        public Journal J = null!;
        public EventComponent Events = null!;
        /// <summary>
        /// Set by the test, because the component already updates in the first frame, before the
        /// procedure has entered.
        /// </summary>
        public bool FireNext;

        protected override void Update()
        {
            if (!FireNext) return;
            FireNext = false;
            J.Add("component fires");
            Events.Fire(this, SourceEventArgs.Create("component", Time.FrameCount));
        }
    }

    [Fact]
    public void An_event_fired_in_the_procedure_update_is_seen_that_frame_and_one_fired_in_a_component_update_the_next()
    {
        using var f = new FrameworkFixture();
        var j = new Journal();
        // The event pool is enabled first: the framework's priorities, not the order of enabling, put the procedure first.
        var events = f.Add<EventComponent>();
        var procedures = f.Add<ProcedureComponent>();
        // Journal and event component are set before the procedure is handed over, as its first
        // update uses both.
        var procedure = new ProcedureFiring { J = j, Events = events };
        procedures.SetProcedures(new ProcedureBase[] { procedure }, typeof(ProcedureFiring));
        var component = new GameObject(f.Core.World, "Game").AddComponent<ComponentFiring>();
        component.J = j;
        component.Events = events;
        var delays = new Dictionary<string, long>();
        events.Subscribe(SourceEventArgs.EventId, (s, e) =>
        {
            var a = (SourceEventArgs)e;
            j.Add("seen " + a.From);
            // Computed during delivery, while the stamp is still there; Clear sets Frame to 0
            // afterwards.
            delays[a.From] = Time.FrameCount - a.Frame;
        });

        f.Frame();  // components start; the entrance procedure enters at the next framework update
        // Armed only now so that the component fires in the same frame in which the procedure has
        // its first update.
        component.FireNext = true;
        // The number the next tick will carry, in which both sources fire. If it is 8, the journal
        // reads 8, 8, 8 and then 9 for the component's event.
        long frame = f.Core.Time.FrameCount + 1;
        f.Frame();
        f.Frame();

        Assert.Equal(0, delays["procedure"]);
        Assert.Equal(1, delays["component"]);
        Assert.Equal(new[]
        {
            $"{frame}:procedure fires",
            $"{frame}:seen procedure",
            $"{frame}:component fires",
            $"{frame + 1}:seen component",
        }, j.Lines);
    }
}
