using System.Runtime.CompilerServices;

namespace Vexil.Engine.Tests;

internal static class TestThreads
{
    /// <summary>
    /// The suites run their classes in parallel, and many tests block a pool thread for a while (waiting on a
    /// worker read, a test server's gate, a web request's end). The pool then adds threads only slowly, and a
    /// worker read, a loopback reply or a time request waits seconds for one: a test would read that as a failure.
    /// Threads up to this count are made at once when needed. Each test assembly runs this when it loads.
    /// </summary>
    [ModuleInitializer]
    internal static void LetThePoolGrowAtOnce()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
