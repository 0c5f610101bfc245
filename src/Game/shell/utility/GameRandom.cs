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

    public static IRandomSource Source
    {
        get => s_Source;
        set => s_Source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A float from min to max, both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * s_Source.Value01();

    /// <summary>An int from min to max − 1.</summary>
    public static int Range(int min, int max) => s_Source.Range(min, max);
}
