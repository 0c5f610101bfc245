namespace VexilGame.Tests.Battle;

/// <summary>
/// What a steady piece of work allocates on the test thread, the least over several windows: the runtime may
/// allocate once in the middle of a run (a lazy initialisation, a method being recompiled), while a real
/// per-frame allocation shows in every window.
/// </summary>
internal static class Allocations
{
    public static long Steady(Action work, int windows = 3)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0) break;
        }
        return least;
    }
}
