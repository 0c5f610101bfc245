/*
 * Puts three time sources behind one base class: the system's stopwatch, steps made by hand and a
 * frame clock. Each reports ticks of 100 ns and cuts them down to whole milliseconds and seconds.
 * Start carries on from the time already counted, while Restart and Reset go back to zero, the
 * first running and the second stopped.
 */
using System.Diagnostics;

namespace VexilGame;

/// <summary>A monotonic stopwatch that counts on from the trusted time's answer.</summary>
public abstract class MseStopWatchBase
{
    public abstract bool IsRunning { get; }
    public abstract void Start();
    public abstract void Stop();
    public abstract void Restart();
    public abstract void Reset();
    public abstract long ElapsedSeconds { get; }
    public abstract long ElapsedMilliseconds { get; }
    public abstract long ElapsedTicks { get; }
}

/// <summary>The platform's high-resolution monotonic stopwatch, in ticks of 100 ns.</summary>
public sealed class MseStopwatchForAndroid : MseStopWatchBase
{
    private readonly Stopwatch m_Watch = new();

    public override bool IsRunning => m_Watch.IsRunning;
    public override void Start() => m_Watch.Start();
    public override void Stop() => m_Watch.Stop();
    public override void Restart() => m_Watch.Restart();
    public override void Reset() => m_Watch.Reset();
    /// <summary>
    /// Elapsed.Ticks is in 100 ns units, which the divisors below rely on; Stopwatch.ElapsedTicks
    /// depends on the timer's frequency.
    /// </summary>
    public override long ElapsedTicks => m_Watch.Elapsed.Ticks;
    public override long ElapsedSeconds => ElapsedTicks / 10_000_000;
    public override long ElapsedMilliseconds => ElapsedTicks / 10_000;
}

/// <summary>A stopwatch the tests move by hand.</summary>
public sealed class ManualStopWatch : MseStopWatchBase
{
    private bool m_Running;
    private long m_Ticks;

    public override bool IsRunning => m_Running;
    public override void Start() => m_Running = true;
    public override void Stop() => m_Running = false;
    public override void Restart() { m_Ticks = 0; m_Running = true; }
    public override void Reset() { m_Ticks = 0; m_Running = false; }
    public override long ElapsedTicks => m_Ticks;
    public override long ElapsedSeconds => m_Ticks / 10_000_000;
    public override long ElapsedMilliseconds => m_Ticks / 10_000;

    public void Advance(TimeSpan span)
    {
        // Time advanced while stopped is not counted, as with a real stopwatch.
        if (m_Running) m_Ticks += span.Ticks;
    }
}

/// <summary>A stopwatch that counts frame time (seconds from a clock the frame loop advances), for runs that repeat frame for frame.</summary>
public sealed class FrameTimeStopWatch : MseStopWatchBase
{
    private readonly Func<double> m_Seconds;
    private bool m_Running;
    private double m_StartedAt;
    /// <summary>
    /// Seconds from runs already ended by Stop; the present run is added only when ElapsedTicks is
    /// read.
    /// </summary>
    private double m_Banked;

    public FrameTimeStopWatch(Func<double> seconds) => m_Seconds = seconds ?? throw new ArgumentNullException(nameof(seconds));

    public override bool IsRunning => m_Running;

    public override void Start()
    {
        // A second Start must not move m_StartedAt, or the present run's time so far would be
        // lost.
        if (m_Running) return;
        m_StartedAt = m_Seconds();
        m_Running = true;
    }

    public override void Stop()
    {
        if (!m_Running) return;
        m_Banked += m_Seconds() - m_StartedAt;
        m_Running = false;
    }

    public override void Restart()
    {
        m_Banked = 0;
        // Cleared first because Start returns at once while running and would keep the old
        // starting point.
        m_Running = false;
        Start();
    }

    public override void Reset()
    {
        m_Banked = 0;
        m_Running = false;
    }

    /// <summary>
    /// With 2.5 s banked, a start at 10 and the clock at 11.25, this gives 3.75 s or 37,500,000
    /// ticks: 3750 ms, but 3 whole seconds.
    /// </summary>
    public override long ElapsedTicks => (long)((m_Banked + (m_Running ? m_Seconds() - m_StartedAt : 0)) * 10_000_000);
    public override long ElapsedSeconds => ElapsedTicks / 10_000_000;
    public override long ElapsedMilliseconds => ElapsedTicks / 10_000;
}
