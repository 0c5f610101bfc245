/*
 * Tests how framework components are ticked and looked up. Enabled ones run in ascending priority
 * ahead of ordinary component updates, and an exception in one does not stop the next. Probe and
 * GameComponent append to a shared list, so its content shows who ran, in which order and with
 * which times.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;

namespace Vexil.Engine.Tests.Framework;

public class FrameworkComponentTests
{
    private sealed class Probe : FrameworkComponent
    {
        public List<string> Trace = null!;
        public int P;
        public string Label = "";
        public bool Throw;
        public override int Priority => P;
        protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
        {
            // Recorded before the possible throw, so a failing probe still leaves its entry.
            Trace.Add($"{Label}:{elapsed:0.###}:{realElapsed:0.###}");
            if (Throw) throw new InvalidOperationException("boom");
        }
    }

    private sealed class GameComponent : Component
    {
        public List<string> Trace = null!;
        protected override void Update() => Trace.Add("update");
    }

    [Fact]
    public void Ticks_in_priority_order_before_component_updates_with_scaled_and_real_time()
    {
        using var f = new FrameworkFixture();
        var trace = new List<string>();
        // Added first but given 80, so running after the probe with 0 shows that priority decides,
        // not the order of adding.
        var late = f.Root.AddComponent<Probe>(); late.Trace = trace; late.Enabled = false; late.P = 80; late.Label = "b"; late.Enabled = true;
        var early = new GameObject(f.Core.World, "x").AddComponent<Probe>();
        // priority is read when the component enables, so set it before a re-enable
        early.Trace = trace; early.Enabled = false; early.P = 0; early.Label = "a"; early.Enabled = true;
        f.Root.AddComponent<GameComponent>().Trace = trace;
        // At half speed a tick of 0.1 s gives 0.05 s of scaled time, while the real time stays 0.1
        // s.
        f.Core.Time.GameSpeed = 0.5f;

        f.Core.Tick(0.1f);

        Assert.Equal(new[] { "a:0.05:0.1", "b:0.05:0.1", "update" }, trace);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_next_still_runs()
    {
        using var f = new FrameworkFixture();
        var trace = new List<string>();
        var first = f.Root.AddComponent<Probe>();
        first.Trace = trace; first.Enabled = false; first.Label = "a"; first.Throw = true; first.Enabled = true;
        var second = new GameObject(f.Core.World, "y").AddComponent<Probe>();
        // Priority 5 puts this probe after the failing one at 0, so its entry shows that the loop
        // went on past the exception.
        second.Trace = trace; second.Enabled = false; second.P = 5; second.Label = "b"; second.Enabled = true;

        f.Frame();

        Assert.Equal(2, trace.Count);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_disabled_component_is_not_ticked_and_not_found()
    {
        using var f = new FrameworkFixture();
        var trace = new List<string>();
        var p = f.Root.AddComponent<Probe>();
        p.Trace = trace;
        Assert.Same(p, FrameworkComponent.Get<Probe>());
        p.Enabled = false;
        f.Frame();
        Assert.Empty(trace);
        // For a disabled component Get returns null, while Require turns the same absence into an
        // exception.
        Assert.Null(FrameworkComponent.Get<Probe>());
        Assert.Throws<EngineException>(() => FrameworkComponent.Require<Probe>());
    }
}
