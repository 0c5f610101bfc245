/*
 * Drives an EngineCore with many probes whose Update writes them to a shared log, and checks that
 * log after each tick. The first test changes probes only between frames and demands the exact
 * sequence of a simple list kept in parallel. The second changes them from inside Update, where
 * the exact sequence is not predicted, so it checks weaker rules and adds stricter ones on quiet
 * frames. Each case has a fixed seed, so a failing run can be repeated.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

/// <summary>
/// Random enabling, disabling and destroying between frames and inside them, against a model of the update
/// order: by execution order, then by the order in which the components were enabled between frames.
/// </summary>
public class UpdateListModelTests
{
    private sealed class Log
    {
        public readonly List<Probe> Ran = new();
    }

    private sealed class Probe : Component
    {
        public Log Log = null!;
        public int Order;
        public Action<Probe>? DuringUpdate;
        public override int ExecutionOrder => Order;
        protected override void Update()
        {
            Log.Ran.Add(this);
            DuringUpdate?.Invoke(this);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_toggles_between_frames_keep_the_order_and_skip_what_is_off(int seed)
    {
        var random = new Random(seed);
        var core = new EngineCore();
        var log = new Log();
        var go = new GameObject(core.World, "o");
        var all = new List<Probe>();
        // the model: the enabled probes in update order
        var model = new List<Probe>();
        for (int i = 0; i < 120; i++)
        {
            var p = new Probe { Log = log, Order = random.Next(-3, 4) };
            go.AttachComponent(p);
            all.Add(p);
            Enable(model, p);
        }
        for (int frame = 0; frame < 60; frame++)
        {
            int toggles = random.Next(0, 80);
            for (int k = 0; k < toggles; k++)
            {
                var p = all[random.Next(all.Count)];
                if (p.IsDestroyed) continue;
                if (random.Next(20) == 0)
                {
                    core.World.Destroy(p);
                    model.Remove(p);
                    continue;
                }
                // Switching a probe back on does not restore its old place: it goes behind the
                // enabled probes of equal order, which is why the model removes and inserts again.
                p.Enabled = !p.Enabled;
                if (p.Enabled) Enable(model, p);
                else model.Remove(p);
            }
            log.Ran.Clear();
            core.Tick(1f / 60f);
            Assert.Equal(model, log.Ran);
        }
    }

    /// <summary>
    /// Walks back from the end past larger orders only, so equal orders stay in enabling order.
    /// With orders 0, 1, 1, 2 a new 1 goes in at index 3.
    /// </summary>
    private static void Enable(List<Probe> model, Probe p)
    {
        int i = model.Count;
        while (i > 0 && model[i - 1].Order > p.Order) i--;
        model.Insert(i, p);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_toggles_inside_passes_never_run_what_is_off_and_a_quiet_pass_runs_each_on_once_in_order(int seed)
    {
        var random = new Random(seed);
        var core = new EngineCore();
        var log = new Log();
        var go = new GameObject(core.World, "o");
        var all = new List<Probe>();
        // Offenders are collected here and asserted after the tick, so the check does not depend
        // on how the engine treats an exception thrown inside Update.
        var ranWhileOff = new List<Probe>();
        bool noisy = true;
        for (int i = 0; i < 90; i++)
        {
            var p = new Probe { Log = log, Order = random.Next(-2, 3) };
            p.DuringUpdate = self =>
            {
                if (!self.Enabled || self.IsDestroyed) ranWhileOff.Add(self);
                if (!noisy) return;
                for (int k = random.Next(0, 4); k > 0; k--)
                {
                    var other = all[random.Next(all.Count)];
                    if (other.IsDestroyed) continue;
                    if (random.Next(30) == 0) core.World.Destroy(other);
                    else other.Enabled = !other.Enabled;
                }
            };
            go.AttachComponent(p);
            all.Add(p);
        }
        for (int frame = 0; frame < 40; frame++)
        {
            // Frames 3, 7, 11 and so on are quiet. The callbacks capture the variable itself, so
            // this assignment changes what they do in the coming tick.
            noisy = frame % 4 != 3;
            log.Ran.Clear();
            core.Tick(1f / 60f);
            Assert.Empty(ranWhileOff);
            // A probe switched off and on again within one pass must still not run twice in it.
            Assert.Equal(log.Ran.Count, log.Ran.Distinct().Count());
            if (noisy) continue;
            var on = all.Where(p => p.Enabled && !p.IsDestroyed).ToHashSet();
            Assert.True(on.SetEquals(log.Ran), $"frame {frame}: {on.Count} on, {log.Ran.Count} ran");
            Assert.True(log.Ran.Zip(log.Ran.Skip(1)).All(pair => pair.First.Order <= pair.Second.Order), "out of execution order");
        }
    }
}
