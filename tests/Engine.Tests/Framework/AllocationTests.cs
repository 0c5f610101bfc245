/*
 * Guards against garbage in the framework's frame loop: with events, state machines, an object
 * pool, resources, scenes and a procedure all registered, a settled registry tick must allocate
 * nothing. The procedure fires a pooled event on each update, a subscriber adds up what arrives,
 * and eight state machines count their updates on one shared object. Set-up and warm-up come
 * before the measurement, and the counters then prove that the measured ticks did real work.
 */
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Procedures;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;

namespace Vexil.Engine.Tests.Framework;

public class AllocationTests
{
    private sealed class TickEventArgs : GameEventArgs
    {
        public static readonly int EventId = EventId<TickEventArgs>.Value;
        public override int Id => EventId;
        public int N;
        public static TickEventArgs Create(int n)
        {
            var e = ReferencePool.Acquire<TickEventArgs>();
            e.N = n;
            return e;
        }
        /// <summary>
        /// Resets the payload so that a pooled instance does not carry its old number into the next
        /// use.
        /// </summary>
        public override void Clear() => N = 0;
    }

    private sealed class Counter
    {
        public int Ticks;
    }

    private sealed class Counting : FsmState<Counter>
    {
        protected internal override void OnUpdate(IFsm<Counter> fsm, float elapsed, float realElapsed) => fsm.Owner.Ticks++;
    }

    private sealed class ProcedureFiring : ProcedureBase
    {
        public EventComponent Events = null!;
        protected internal override void OnUpdate(IFsm<ProcedureComponent> owner, float elapsed, float realElapsed) =>
            Events.Fire(this, TickEventArgs.Create(1));
    }

    [Fact]
    public void A_steady_framework_update_with_events_state_machines_and_pools_allocates_nothing()
    {
        using var f = new FrameworkFixture();
        var events = f.Add<EventComponent>();
        var fsms = f.Add<FsmComponent>();
        f.Add<ObjectPoolComponent>().CreateSingleSpawnObjectPool<PooledThing>("p", 4, 1f);
        f.Add<ResourceComponent>();
        f.Add<SceneComponent>();
        var procedures = f.Add<ProcedureComponent>();
        procedures.SetProcedures(new ProcedureBase[] { new ProcedureFiring { Events = events } }, typeof(ProcedureFiring));
        int delivered = 0;
        events.Subscribe(TickEventArgs.EventId, (s, e) => delivered += ((TickEventArgs)e).N);
        var counter = new Counter();
        for (int i = 0; i < 8; i++) fsms.CreateFsm("c" + i, counter, new Counting()).Start<Counting>();
        f.Frame(5); // start and warm up
        var registry = FrameworkRegistry.Of(f.Core.World);
        // 100 ticks of 1/60 s are about 1.67 s, longer than the pool's interval of 1 s.
        for (int i = 0; i < 100; i++) registry.Tick(1f / 60f, 1f / 60f); // past the first automatic pool release

        long allocated = Allocations.Steady(() => { for (int i = 0; i < 200; i++) registry.Tick(1f / 60f, 1f / 60f); });

        Assert.Equal(0, allocated);
        Assert.True(delivered >= 200);
        // Eight machines share the counter, so 200 ticks add 1600. The bounds are minimums because
        // the warm-up ticks count too.
        Assert.True(counter.Ticks >= 8 * 200);
    }

    private sealed class PooledThing : ObjectBase
    {
        protected internal override void Release(bool isShutdown) { }
    }
}
