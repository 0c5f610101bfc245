/*
 * Tests state machines through a Robot owner whose trace list records each hook as it runs.
 * Creating a machine initialises its states, Start enters one, frames update it, and destroying it
 * leaves the current state and then destroys them all. Flags on the Robot steer Idle from outside,
 * making it switch to Walk or throw. Further tests cover isolation between machines, refused calls
 * and data kept per machine.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Variables;

namespace Vexil.Engine.Tests.Framework;

public class FsmComponentTests
{
    /// <summary>
    /// The states keep no data of their own; they reach the trace and the switches through
    /// fsm.Owner.
    /// </summary>
    private sealed class Robot
    {
        public readonly List<string> Trace = new();
        public bool GoWalk;
        public bool Explode;
    }

    private sealed class Idle : FsmState<Robot>
    {
        protected internal override void OnInit(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("idle.init");
        protected internal override void OnEnter(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("idle.enter");
        protected internal override void OnUpdate(IFsm<Robot> fsm, float elapsed, float realElapsed)
        {
            // Written before the throw and the state change, so an update that fails or switches
            // is still counted.
            fsm.Owner.Trace.Add("idle.update");
            if (fsm.Owner.Explode) throw new InvalidOperationException("robot broke");
            // The change happens inside this call: Idle leaves and Walk enters before the update
            // returns.
            if (fsm.Owner.GoWalk) ChangeState<Walk>(fsm);
        }
        protected internal override void OnLeave(IFsm<Robot> fsm, bool isShutdown) => fsm.Owner.Trace.Add("idle.leave:" + isShutdown);
        protected internal override void OnDestroy(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("idle.destroy");
    }

    private sealed class Walk : FsmState<Robot>
    {
        protected internal override void OnInit(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("walk.init");
        /// <summary>
        /// Records the state time on entry; the expected "walk.enter:0" shows that it is reset
        /// before OnEnter runs.
        /// </summary>
        protected internal override void OnEnter(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("walk.enter:" + fsm.CurrentStateTime);
        protected internal override void OnUpdate(IFsm<Robot> fsm, float elapsed, float realElapsed) => fsm.Owner.Trace.Add("walk.update");
        protected internal override void OnLeave(IFsm<Robot> fsm, bool isShutdown) => fsm.Owner.Trace.Add("walk.leave:" + isShutdown);
        protected internal override void OnDestroy(IFsm<Robot> fsm) => fsm.Owner.Trace.Add("walk.destroy");
    }

    [Fact]
    public void Hooks_run_in_order_and_a_change_inside_update_leaves_then_enters_at_once()
    {
        using var f = new FrameworkFixture();
        var fsms = f.Add<FsmComponent>();
        var robot = new Robot();
        var fsm = fsms.CreateFsm("R1", robot, new Idle(), new Walk());
        // Creation runs OnInit on the states in the order given, and enters none of them.
        Assert.Equal(new[] { "idle.init", "walk.init" }, robot.Trace);
        fsm.Start<Idle>();
        f.Frame(2);
        // Two frames of 1/60 s add up to about 0.0333 s, compared to four decimals because of
        // float rounding.
        Assert.Equal(2f / 60f, fsm.CurrentStateTime, 4);
        robot.GoWalk = true;
        f.Frame();
        Assert.IsType<Walk>(fsm.CurrentState);
        // Walk was entered during this frame but not updated in it, so its time is still zero;
        // "walk.update" follows one frame later.
        Assert.Equal(0f, fsm.CurrentStateTime);
        f.Frame();
        // Only the current state leaves, with the shutdown flag true, whereas the ordinary change
        // passed False. Then both states are destroyed, including Idle, which is no longer active.
        Assert.True(fsms.DestroyFsm<Robot>("R1"));
        Assert.True(fsm.IsDestroyed);
        Assert.Equal(new[]
        {
            "idle.init", "walk.init", "idle.enter", "idle.update", "idle.update", "idle.update",
            "idle.leave:False", "walk.enter:0", "walk.update", "walk.leave:True", "idle.destroy", "walk.destroy",
        }, robot.Trace);
        f.Frame();
        // A destroyed machine gets no more updates, so the trace keeps its 12 entries.
        Assert.Equal(12, robot.Trace.Count);
    }

    [Fact]
    public void An_exception_in_one_fsm_is_logged_and_the_others_still_run()
    {
        using var f = new FrameworkFixture();
        var fsms = f.Add<FsmComponent>();
        var bad = new Robot { Explode = true };
        var good = new Robot();
        fsms.CreateFsm("bad", bad, new Idle()).Start<Idle>();
        fsms.CreateFsm("good", good, new Idle()).Start<Idle>();
        f.Frame(2);
        Assert.Equal(2, good.Trace.Count(t => t == "idle.update"));
        // One error per frame: the failing machine is not switched off after its first exception.
        Assert.Equal(2, f.ErrorCount);
        Assert.Contains(f.Logs.Lines, l => l.Message.Contains("robot broke"));
    }

    [Fact]
    public void Misuse_is_refused_with_an_engine_exception()
    {
        using var f = new FrameworkFixture();
        var fsms = f.Add<FsmComponent>();
        var robot = new Robot();
        var fsm = fsms.CreateFsm("a", robot, new Idle());
        // The name is already taken for this owner type, even though the owner is a different
        // Robot.
        Assert.Throws<EngineException>(() => fsms.CreateFsm("a", new Robot(), new Idle()));
        // The same state type twice is refused, since states are addressed by type.
        Assert.Throws<EngineException>(() => fsms.CreateFsm("b", new Robot(), new Idle(), new Idle()));
        // A machine needs at least one state.
        Assert.Throws<EngineException>(() => fsms.CreateFsm("c", new Robot()));
        Assert.Throws<EngineException>(() => fsm.ChangeState<Idle>()); // not started
        Assert.Throws<EngineException>(() => fsm.Start<Walk>());       // not a state of this machine
        fsm.Start<Idle>();
        Assert.Throws<EngineException>(() => fsm.Start<Idle>());
        // The machine is running now, so this is refused because Walk is not among its states.
        Assert.Throws<EngineException>(() => fsm.ChangeState<Walk>());
        // None of the refused calls replaced or removed the registered machine.
        Assert.Same(fsm, fsms.GetFsm<Robot>("a"));
        Assert.False(fsms.HasFsm<Robot>("zzz"));
    }

    [Fact]
    public void Data_is_typed_per_fsm()
    {
        using var f = new FrameworkFixture();
        var fsms = f.Add<FsmComponent>();
        var a = fsms.CreateFsm("a", new Robot(), new Idle());
        var b = fsms.CreateFsm("b", new Robot(), new Idle());
        a.SetData<VarInt32>("Hits", 3);
        Assert.Equal(3, (int)a.GetData<VarInt32>("Hits")!);
        // A stored value of another type reads as null here, and so does a removed one below;
        // neither throws.
        Assert.Null(a.GetData<VarString>("Hits"));
        // The same key on a second machine is unaffected, so each holds its own data.
        Assert.False(b.HasData("Hits"));
        Assert.True(a.RemoveData("Hits"));
        Assert.Null(a.GetData("Hits"));
        Assert.Throws<EngineException>(() => a.SetData<VarInt32>("", 1));
    }
}
