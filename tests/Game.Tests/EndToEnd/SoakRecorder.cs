using Xunit.Abstractions;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// What a whole-game soak keeps between its rounds: the errors logged in each round, the running maxima of the
/// pool census over the first and the second half of the rounds after the warm-up, and the managed heap after each
/// round. Only maxima and one number a round are kept, so the recorder does not itself grow with the rounds it measures.
/// </summary>
internal sealed class SoakRecorder
{
    private readonly long[] m_Memory;
    private PoolCensus m_FirstHalf = new();
    private PoolCensus m_SecondHalf = new();

    private readonly Func<int, int> m_Allowed;

    /// <param name="allowed">How far a count's peak in the second half may rise above the first half's (default: the census's margin for fights).</param>
    public SoakRecorder(int rounds, int warmUp, Func<int, int>? allowed = null)
    {
        m_Allowed = allowed ?? PoolCensus.Allowed;
        if (warmUp < 1 || rounds - warmUp < 6) throw new ArgumentException("a soak needs a warm-up and at least six rounds after it");
        Rounds = rounds;
        WarmUp = warmUp;
        m_Memory = new long[rounds];
    }

    public int Rounds { get; }

    /// <summary>Rounds whose counts and heap are not judged: the caches, pools and form instances fill during them.</summary>
    public int WarmUp { get; }

    public int Finished { get; private set; }

    public int Errors { get; private set; }

    public string? FirstError { get; private set; }

    public PoolCensus? Last { get; private set; }

    /// <summary>
    /// One round ended (the game stands where each round ends): its errors are counted, the test's own records are
    /// cleared (the log kept in memory and the analytics stand-in's calls grow with every round by design), the
    /// pools are counted and the heap is measured after a full collection.
    /// </summary>
    public void RoundEnded(GameRun run)
    {
        if (Finished >= Rounds) return;
        var errors = run.Errors.ToList();
        run.Logs.Clear();
        run.App.Recorder?.Clear();
        var census = PoolCensus.Take(run.Host.Core.World, Vexil.Engine.Tweening.TweenManager.Current);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Record(census, GC.GetTotalMemory(true), errors);
    }

    /// <summary>Keeps what one round left: its census, the heap after it and the errors it logged.</summary>
    public void Record(PoolCensus census, long heapBytes, IEnumerable<string> errors)
    {
        if (Finished >= Rounds) return;
        foreach (var e in errors)
        {
            Errors++;
            FirstError ??= e;
        }
        // The warm-up's counts are not kept: what the first rounds open once (the login popups, for example) is
        // let go later and would hide a slow leak under a high first peak.
        if (Finished >= WarmUp && Finished < WarmUp + (Rounds - WarmUp) / 2) m_FirstHalf = PoolCensus.Max(m_FirstHalf, census);
        else if (Finished >= WarmUp) m_SecondHalf = PoolCensus.Max(m_SecondHalf, census);
        Last = census;
        m_Memory[Finished] = heapBytes;
        Finished++;
    }

    /// <summary>Every round ran, nothing was logged as an error, no count kept growing and the heap stayed flat.</summary>
    public void AssertBounded(ITestOutputHelper output)
    {
        Assert.Equal(Rounds, Finished);
        Assert.True(Errors == 0, $"{Errors} errors logged, the first: {FirstError}");
        output.WriteLine($"last census: {Last}");
        // Bounded: no count in the second half of the rounds after the warm-up goes above what the first half
        // reached (with the margin given; a leak of one object a round adds about half the rounds judged).
        var grown = PoolCensus.Exceeding(m_SecondHalf, m_FirstHalf, m_Allowed);
        Assert.True(grown.Count == 0, "pools or objects kept growing:\n" + string.Join("\n", grown));
        var judged = m_Memory.AsSpan(WarmUp);
        output.WriteLine($"managed memory after round {WarmUp + 1}: {m_Memory[WarmUp] / 1024} KiB, after round {Rounds}: {m_Memory[^1] / 1024} KiB; {MemoryTrend.Describe(judged)}");
        string trend = MemoryTrend.Check(judged);
        Assert.True(trend.Length == 0, trend);
    }

    public long MemoryAfter(int round) => m_Memory[round - 1];
}
