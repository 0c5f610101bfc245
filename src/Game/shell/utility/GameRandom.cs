using Vexil.Engine.Core;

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

/// <summary>
/// The game's random draws, all from the run's one seed (<see cref="UseSeeds"/>): <see cref="Source"/> for the
/// shell's and menus' draws, <see cref="EffectRange"/> for cosmetic spreads (floating texts, coin flights), and
/// <see cref="NewStream"/> for consumers with their own sequence, such as each battle run. Separate streams
/// keep a draw added in one place from shifting the draws of another. Replace <see cref="Source"/> or use
/// <see cref="Override"/> to script them in tests.
/// </summary>
public static class GameRandom
{
    private static SeedStreams s_Seeds = new(System.Random.Shared.Next());
    private static IRandomSource s_Source = new SeededRandomSource(s_Seeds.Next("shell"));
    private static IRandomSource s_Effects = new SeededRandomSource(s_Seeds.Next("effects"));
    [ThreadStatic] private static IRandomSource? t_Override;

    /// <summary>
    /// Takes the run's seeds: the shell's and the effects' sources start over from their streams, and later
    /// <see cref="NewStream"/> calls draw from them.
    /// </summary>
    public static void UseSeeds(SeedStreams seeds)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        s_Seeds = seeds;
        s_Source = new SeededRandomSource(seeds.Next("shell"));
        s_Effects = new SeededRandomSource(seeds.Next("effects"));
    }

    /// <summary>A source of its own for a consumer: the next seed of the named stream of the run's seed.</summary>
    public static IRandomSource NewStream(string stream) => new SeededRandomSource(s_Seeds.Next(stream));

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

    /// <summary>A float from min to max, both ends possible, for looks only (spreads of texts and coins).</summary>
    public static float EffectRange(float min, float max) => min + (max - min) * (t_Override ?? s_Effects).Value01();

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
