using System.Diagnostics;

namespace Vexil.Bench;

/// <summary>Per-frame timings and allocations of one measured run.</summary>
public readonly record struct FrameStats(double MedianMs, double P99Ms, double MeanMs, double BytesPerFrame, int Frames);

/// <summary>Timing helpers; nothing here allocates inside the timed loop.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="step"/> <paramref name="frames"/> times, timing each call and counting this thread's allocations.</summary>
    public static FrameStats Frames(int frames, Action step)
    {
        var times = new double[frames];
        double tickMs = 1000.0 / Stopwatch.Frequency;
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * tickMs;
        }
        double total = (Stopwatch.GetTimestamp() - start) * tickMs;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        Array.Sort(times);
        return new FrameStats(Percentile(times, 0.5), Percentile(times, 0.99), total / frames, (double)allocated / frames, frames);
    }

    /// <summary>The value below which the given share of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double share)
    {
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : Percentile(sorted, 0.5);
    }

    /// <summary>Collects garbage so that one run's leftovers are not paid by the next.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
