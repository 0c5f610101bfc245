/*
 * Pins the order in which EngineCore.Tick runs the frame phases and the component hooks. Probe
 * systems and components append their names to a shared Recorder, and most tests compare its whole
 * list, so an extra, missing or misplaced call fails. Each test builds its own core and passes the
 * frame time to Tick by hand, so nothing depends on the real clock. Small helper components throw,
 * disable or toggle others during the update pass to check how the pass copes with changes made
 * while it runs.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
    }

    private sealed class PhaseProbe : IFrameSystem
    {
        private readonly Recorder m_Rec;
        private readonly string m_Name;
        public PhaseProbe(Recorder rec, string name) { m_Rec = rec; m_Name = name; }
        public void Tick(EngineCore core) => m_Rec.Calls.Add(m_Name);
    }

    private sealed class HookProbe : Component
    {
        /// <summary>
        /// Must be set before the probe is attached: on an active object Awake runs inside
        /// AttachComponent and already writes to it. That is why the tests build probes with an
        /// initializer and attach the finished instance.
        /// </summary>
        public Recorder Rec = null!;
        public string Id = "";
        protected override void Awake() => Rec.Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Rec.Calls.Add(Id + ".OnEnable");
        protected override void Start() => Rec.Calls.Add(Id + ".Start");
        protected override void Update() => Rec.Calls.Add(Id + ".Update");
        protected override void LateUpdate() => Rec.Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Rec.Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Rec.Calls.Add(Id + ".OnDestroy");
    }

    private sealed class Ordered : Component
    {
        public Recorder Rec = null!;
        public int Order;
        public string Id = "";
        public override int ExecutionOrder => Order;
        protected override void Update() => Rec.Calls.Add(Id);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Phases_run_in_the_documented_order()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        // Registered in reverse, so the expected order can only come from the phase itself and not
        // from the order of registration.
        foreach (var phase in Enum.GetValues<FramePhase>().Reverse())
            core.Loop.Register(phase, new PhaseProbe(rec, phase.ToString()));
        var go = new GameObject(core.World, "probe");
        var probe = new HookProbe { Rec = rec, Id = "c" };
        go.AttachComponent(probe);
        // Drops the Awake and OnEnable calls made while attaching, so the list below covers the
        // tick alone.
        rec.Calls.Clear();
        core.Time.FixedDeltaTime = 0.02f;

        // With a fixed step of 0.02, a frame of 0.05 holds two whole steps (0.04) and leaves 0.01,
        // hence "Fixed" twice in the expected list. The component's Update and LateUpdate each
        // come just before the system registered for the phase of that name.
        core.Tick(0.05f);

        Assert.Equal(new[]
        {
            "Input", "Framework", "Fixed", "Fixed",
            "c.Start", "c.Update", "Update", "c.LateUpdate", "LateUpdate", "Tween", "Physics", "Draw", "EndOfFrame",
        }, rec.Calls);
    }

    [Fact]
    public void Awake_and_enable_run_at_once_start_before_first_update()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        var go = new GameObject(core.World, "a");
        go.AttachComponent(new HookProbe { Rec = rec, Id = "a" });
        // No tick has run yet, so both hooks must have been called from within AttachComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, rec.Calls);
        core.Tick(0.016f);
        // The second tick shows that Start runs once while Update and LateUpdate repeat.
        core.Tick(0.016f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, rec.Calls);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_disable_follows_hierarchy()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        var parent = new GameObject(core.World, "parent");
        // Done before the child exists, so the probe is attached under an inactive parent although
        // the child's own flag stays true.
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        child.AttachComponent(new HookProbe { Rec = rec, Id = "k" });
        // A whole tick passes to show that neither Awake nor any frame hook reaches a component in
        // an inactive hierarchy.
        core.Tick(0.016f);
        Assert.Empty(rec.Calls);

        parent.SetActive(true);
        // Activation runs the two deferred hooks at once. Start is absent because it waits for a
        // tick, and none follows here.
        Assert.Equal(new[] { "k.Awake", "k.OnEnable" }, rec.Calls);
        rec.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "k.OnDisable" }, rec.Calls);
        // Switching the parent off changes the child's effective state but not its own flag, which
        // is how the child comes back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_detaches_at_once_and_finishes_at_end_of_frame()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        var parent = new GameObject(core.World, "parent");
        var child = new GameObject("child", parent.Transform);
        child.AttachComponent(new HookProbe { Rec = rec, Id = "d" });
        core.Tick(0.016f);
        rec.Calls.Clear();

        core.World.Destroy(child);
        // The child has already left its parent and can no longer be found by name, yet no hook
        // has run: those wait for the end of the frame.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(core.World.Find("child"));
        Assert.Empty(rec.Calls);

        core.Tick(0.016f);
        // The list holds no "d.Update", so a component whose object was destroyed before the tick
        // gets no further update while it waits to be finished.
        Assert.Equal(new[] { "d.OnDisable", "d.OnDestroy" }, rec.Calls);
    }

    [Fact]
    public void Execution_order_then_enabling_order_within_update()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        var go = new GameObject(core.World, "o");
        // Attached in the order 5, -5, 0, 0 and expected as -5, 0, 0, 5. The two zeros show that
        // equal orders keep the order in which they were enabled.
        go.AttachComponent(new Ordered { Rec = rec, Order = 5, Id = "late" });
        go.AttachComponent(new Ordered { Rec = rec, Order = -5, Id = "early" });
        go.AttachComponent(new Ordered { Rec = rec, Order = 0, Id = "mid1" });
        go.AttachComponent(new Ordered { Rec = rec, Order = 0, Id = "mid2" });
        core.Tick(0.016f);
        Assert.Equal(new[] { "early", "mid1", "mid2", "late" }, rec.Calls);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_next_still_runs()
    {
        var core = new EngineCore();
        var sink = new MemoryLogSink();
        core.Logger.AddSink(sink);
        var rec = new Recorder();
        var go = new GameObject(core.World, "o");
        // Attached ahead of the recording component, so that the exception comes before the update
        // that must still run.
        go.AttachComponent(new Thrower());
        go.AttachComponent(new Ordered { Rec = rec, Id = "after" });
        core.Tick(0.016f);
        Assert.Equal(new[] { "after" }, rec.Calls);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Component_disabled_during_update_pass_is_skipped_later_in_the_same_pass()
    {
        var core = new EngineCore();
        var rec = new Recorder();
        var go = new GameObject(core.World, "o");
        // Order 1 puts the target behind the Disabler, so it is switched off before its own turn
        // in the same pass.
        var second = new Ordered { Rec = rec, Id = "second", Order = 1 };
        go.AttachComponent(new Disabler { Target = second });
        go.AttachComponent(second);
        core.Tick(0.016f);
        Assert.Empty(rec.Calls);
        // Holds through the next tick because the Disabler acts only once. The single "second" in
        // the list then shows that the component rejoined the pass normally.
        second.Enabled = true;
        core.Tick(0.016f);
        Assert.Equal(new[] { "second" }, rec.Calls);
    }

    private sealed class Disabler : Component
    {
        public Component Target = null!;
        /// <summary>
        /// Without this flag the Disabler would switch its target off again in the second tick, and
        /// the test could not see it come back.
        /// </summary>
        private bool m_Done;
        protected override void Update()
        {
            if (m_Done) return;
            m_Done = true;
            Target.Enabled = false;
        }
    }

    /// <summary>Each update turns its target off and on again: the target rejoins the running pass out of order.</summary>
    private sealed class Toggler : Component
    {
        public Component Target = null!;
        /// <summary>
        /// Runs after the Counted components at -10 and 0, so its target has already had its turn
        /// when it is toggled.
        /// </summary>
        public override int ExecutionOrder => 10;
        protected override void Update()
        {
            Target.Enabled = false;
            Target.Enabled = true;
        }
    }

    /// <summary>Counts its updates and notes the frame step at which it ran.</summary>
    private sealed class Counted : Component
    {
        /// <summary>
        /// Shared by all instances and never reset, so only comparisons between two LastStep values
        /// mean anything, not the values themselves.
        /// </summary>
        public static int s_Step;
        public int Updates, LastStep;
        public int Order = -10;
        public override int ExecutionOrder => Order;
        protected override void Update()
        {
            Updates++;
            LastStep = ++s_Step;
        }
    }

    [Fact]
    public void A_component_enabled_during_the_pass_keeps_its_order_and_restoring_it_allocates_nothing()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "a");
        var early = new Counted();
        var mid = new Counted { Order = 0 };
        go.AttachComponent(early);
        go.AttachComponent(mid);
        go.AttachComponent(new Toggler { Target = early });
        // Lets the update lists reach their final size before the measurement starts.
        for (int i = 0; i < 50; i++) core.Tick(0.016f);
        // Taken after the warm-up. The check below asks for at least 200 more updates rather than
        // exactly 200, so it does not depend on how many times Steady runs the delegate.
        int updates = early.Updates;

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++) core.Tick(0.016f);
        });

        Assert.Equal(0, allocated);
        // re-enabled in every pass after its own turn, it still runs once per frame and first
        Assert.True(early.Updates - updates >= 200, $"{early.Updates - updates} updates");
        // One separate tick allows an exact count: a rise of one shows that toggling after its
        // turn gives the component neither a second update nor a skipped one.
        int before = early.Updates;
        core.Tick(0.016f);
        Assert.Equal(before + 1, early.Updates);
        Assert.True(early.LastStep < mid.LastStep, "the lower execution order ran after the higher one");
    }
}
