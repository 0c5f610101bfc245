/*
 * Exercises GameTimerComponent and the GameTimer objects it creates by feeding them frame times by
 * hand, so no test waits on a real clock. Make builds a bare engine with one component, a Probe
 * hooks a timer's callbacks and counts them, and Run calls TickAll many times in small steps.
 * Callbacks must be hooked and times set before Start, since the start callback has already fired
 * when Start returns. The checks then compare the counts with the seconds played, leaving a margin
 * around each limit for float rounding.
 */
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Shell;

public class GameTimerTests
{
    /// <summary>
    /// Counts how often each callback of a timer fires. Hook assigns the callback properties
    /// instead of adding to them, so a timer reports to the last probe hooked to it.
    /// </summary>
    private sealed class Probe
    {
        public int Starts, Delays, Updates, Intervals, Completes;
        public readonly List<float> IntervalTimes = new();
        /// <summary>
        /// Real seconds played so far. Run adds the step before the tick, so an interval records
        /// the time at the end of its frame.
        /// </summary>
        public float Clock;

        public void Hook(GameTimer t)
        {
            t.OnStartAction = (_, _) => Starts++;
            t.OnDelayAction = (_, _) => Delays++;
            t.OnUpdateAction = (_, _) => Updates++;
            t.OnIntervalAction = (_, _) => { Intervals++; IntervalTimes.Add(Clock); };
            t.OnCompleteAction = (_, _) => Completes++;
        }
    }

    private static (GameTimerComponent Comp, EngineCore Core) Make()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "timers");
        return (go.AddComponent<GameTimerComponent>(), core);
    }

    /// <summary>
    /// Plays the given real seconds in equal steps. Scale touches just the first argument of
    /// TickAll, the scaled frame time, while the second stays real. The step count is rounded
    /// because a cast alone would drop a step when the float quotient falls just under a whole
    /// number; 3.9 seconds at 0.1 give 39 ticks.
    /// </summary>
    private static void Run(GameTimerComponent c, Probe p, float seconds, float step = 0.1f, float scale = 1f)
    {
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++)
        {
            p.Clock += step;
            c.TickAll(step * scale, step);
        }
    }

    [Fact]
    public void Total_time_only_completes_after_that_much_scaled_time_without_intervals()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.TotalTime = 4f;
        t.Start();
        Assert.Equal(1, p.Starts);
        Run(c, p, 3.9f);
        Assert.Equal(0, p.Completes);
        // Two more ticks take the total from 3.9 to 4.1 seconds, so the limit of 4 is passed even
        // if the summed floats drift.
        Run(c, p, 0.2f);
        Assert.Equal(1, p.Completes);
        Assert.Equal(0, p.Intervals);
        Assert.True(t.IsDestroyed);
        Run(c, p, 1f);
        Assert.Equal(1, p.Completes);
        // The extra second also lets the component drop the destroyed timer from its list.
        Assert.Equal(0, c.TimerCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void Zero_time_scale_stops_scaled_timers_but_not_real_ones(bool real, int expectedIntervals)
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.TotalTime = 10f;
        t.IntervalTime = 1f;
        t.IsUseRealDeltaTime = real;
        t.Start();
        // 101 ticks of 0.05 make 5.05 real seconds, enough for five one-second intervals, while
        // the scaled time stays at zero.
        Run(c, p, 5.05f, 0.05f, scale: 0f);
        Assert.Equal(expectedIntervals, p.Intervals);
    }

    [Fact]
    public void A_long_frame_completes_at_most_one_interval()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.TotalTime = 10f;
        t.IntervalTime = 1f;
        t.Start();
        // The frame is long enough for two intervals, but one is counted. The 1.5 seconds left
        // over are not carried on, or the half-second tick below would fire a second interval.
        c.TickAll(2.5f, 2.5f);
        Assert.Equal(1, p.Intervals);
        Assert.Equal(1, t.PassedIntervalCount);
        c.TickAll(0.5f, 0.5f);
        Assert.Equal(1, p.Intervals);
    }

    [Fact]
    public void Intervals_beyond_times_are_counted_without_callbacks_then_completion()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.Times = 3;
        t.IntervalTime = 1f;
        t.TotalTime = 10f;
        t.Start();
        Run(c, p, 9.5f);
        Assert.Equal(3, p.Intervals);
        // About nine intervals end in 9.5 seconds and the first three call back. The bound is
        // loose because an interval ends on a tick, so each may run slightly long.
        Assert.True(t.PassedIntervalCount >= 8);
        Assert.Equal(0, p.Completes);
        Run(c, p, 0.6f);
        Assert.Equal(1, p.Completes);
    }

    [Fact]
    public void Endless_timer_after_delay_ticks_until_destroyed()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.DelayTime = 1f;
        t.IntervalTime = 3f;
        // Minus one with no total time means no end, so the completion count has to stay at zero
        // throughout.
        t.Times = -1;
        t.Start();
        Run(c, p, 0.9f);
        Assert.Equal(0, p.Delays);
        Run(c, p, 0.2f);
        Assert.Equal(1, p.Delays);
        Run(c, p, 30f);
        // Thirty seconds at three each give ten intervals, or nine when late ticks push the last
        // one past the end.
        Assert.InRange(p.Intervals, 9, 10);
        Assert.Equal(0, p.Completes);
        t.Destroy();
        int before = p.Intervals;
        Run(c, p, 10f);
        Assert.Equal(before, p.Intervals);
        Assert.Equal(0, p.Completes);
    }

    [Fact]
    public void Pause_during_the_delay_holds_it_and_resume_skips_the_rest()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.DelayTime = 2f;
        t.TotalTime = 5f;
        t.Start();
        Run(c, p, 1f);
        t.Pause();
        Run(c, p, 5f);
        Assert.Equal(0, p.Delays);
        Assert.Equal(0, p.Updates);
        Assert.Equal(GameTimerState.Paused, t.State);
        // Resuming goes straight to Running: one second of the delay was still left, yet updates
        // begin at once and the delay callback never fires.
        t.Resume();
        Run(c, p, 0.1f);
        Assert.Equal(GameTimerState.Running, t.State);
        Assert.True(p.Updates > 0);
        Assert.Equal(0, p.Delays);
    }

    [Fact]
    public void Shortening_below_the_time_left_completes_on_the_next_tick()
    {
        var (c, _) = Make();
        var p = new Probe();
        var t = c.CreateTimer();
        p.Hook(t);
        t.TotalTime = 20f;
        t.IntervalTime = 1f;
        t.Start();
        // Start works out the number of intervals from the two times: 20 / 1 = 20.
        Assert.Equal(20, t.Times);
        Run(c, p, 5f);
        // About 15 seconds are left, so taking off 30 puts the end in the past and even a tiny
        // tick completes the timer.
        t.ChangeTotalTime(-30f);
        c.TickAll(0.01f, 0.01f);
        Assert.Equal(1, p.Completes);
    }

    [Fact]
    public void Starting_twice_throws_and_leaves_the_timer_running()
    {
        var (c, _) = Make();
        var t = c.CreateTimer();
        t.TotalTime = 1f;
        t.Start();
        var e = Assert.Throws<EngineException>(() => t.Start());
        Assert.Equal("GameTimer is already running! Can't start again.", e.Message);
        Assert.True(t.IsRunning);
    }

    [Fact]
    public void A_throwing_completion_still_ends_the_timer_and_others_keep_ticking()
    {
        var (c, core) = Make();
        var sink = new MemoryLogSink();
        core.Logger.AddSink(sink);
        var bad = c.CreateTimer();
        bad.TotalTime = 0.5f;
        int calls = 0;
        // The component has to catch this, log it as an error and still destroy the timer, or the
        // exception would leave TickAll and stop the good timer too.
        bad.OnCompleteAction = (_, _) => { calls++; throw new InvalidOperationException("bad"); };
        bad.Start();
        var good = c.CreateTimer();
        var p = new Probe();
        p.Hook(good);
        good.TotalTime = 5f;
        good.IntervalTime = 0.5f;
        good.Start();
        // Run needs a probe for its clock; this one is hooked to no timer, and p keeps the counts
        // of the good one.
        var probe = new Probe();
        Run(c, probe, 2f);
        Assert.Equal(1, calls);
        Assert.True(bad.IsDestroyed);
        Assert.Equal(4, p.Intervals);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad"));
    }

    [Fact]
    public void Serial_ids_increase()
    {
        var (c, _) = Make();
        var a = c.CreateTimer();
        var b = c.CreateTimer();
        Assert.True(b.Id > a.Id);
    }
}
