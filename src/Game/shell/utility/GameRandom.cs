namespace VexilGame;

/// <summary>A source of uniform random numbers; tests script one to drive draws and rolls.</summary>
public interface IRandomSource
{
    /// <summary>A float in [0, 1].</summary>
    float Value01();

    /// <summary>An int in [min, max).</summary>
    int Range(int min, int max);
}

/// <summary>The default source: a seedable pseudo-random generator.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random m_Random;

    public SeededRandomSource(int? seed = null)
    {
        m_Random = seed is int s ? new Random(s) : new Random();
    }

    public float Value01() => (float)m_Random.NextDouble();

    public int Range(int min, int max) => max <= min ? min : m_Random.Next(min, max);
}

/// <summary>The game's one random generator; replace <see cref="Source"/> to seed or script it.</summary>
public static class GameRandom
{
    private static IRandomSource s_Source = new SeededRandomSource();
    [ThreadStatic] private static IRandomSource? t_Override;

    /// <summary>The source of every thread that has no override of its own.</summary>
    public static IRandomSource Source
    {
        get => s_Source;
        set => s_Source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Uses <paramref name="source"/> on this thread only until the returned scope is disposed, so a test can
    /// script the draws without touching other threads.
    /// </summary>
    public static IDisposable Override(IRandomSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var previous = t_Override;
        t_Override = source;
        return new OverrideScope(previous);
    }

    private static IRandomSource Current => t_Override ?? s_Source;

    /// <summary>A float from min to max, both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * Current.Value01();

    /// <summary>An int from min to max − 1.</summary>
    public static int Range(int min, int max) => Current.Range(min, max);

    private sealed class OverrideScope : IDisposable
    {
        private readonly IRandomSource? m_Previous;
        private bool m_Disposed;

        public OverrideScope(IRandomSource? previous) => m_Previous = previous;

        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            t_Override = m_Previous;
        }
    }
}
