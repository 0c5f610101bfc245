using System.Diagnostics;

namespace Vexil.Engine.Tests;

/// <summary>
/// Measures what a steady piece of work allocates on the test thread. The runtime may allocate once in
/// the middle of a run (a lazy initialisation or a method being recompiled), and it keeps running a method's
/// first, unoptimised code (which allocates some objects the optimised code does not) for as long as other
/// threads keep compiling, as parallel tests that start a whole game do. So the work is measured in several
/// windows, more of them while any allocated, up to a time budget, and the smallest figure is returned: a real
/// per-frame allocation shows in every window.
/// </summary>
internal static class Allocations
{
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(10);

    public static long Steady(Action work, int windows = 3)
    {
        long least = long.MaxValue;
        long start = Stopwatch.GetTimestamp();
        for (int w = 0; w < windows || Stopwatch.GetElapsedTime(start) < Budget; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0) break;
        }
        return least;
    }
}
