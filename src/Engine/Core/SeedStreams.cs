namespace Vexil.Engine.Core;

/// <summary>
/// The one seed of a run and the seeds derived from it. Every consumer of random numbers asks for its own
/// stream by name (particles, camera noise, the game's menus, each battle run …), so a draw added in one
/// place does not shift the draws of another. The nth seed of a stream depends only on the run's seed, the
/// stream's name and n; the mixing is fixed here (not the process's randomised string hash), so the same
/// seed gives the same streams in every process.
/// </summary>
public sealed class SeedStreams
{
    private readonly Dictionary<string, int> m_Handed = new(StringComparer.Ordinal);

    public SeedStreams(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>The next seed of the named stream: its first call derives index 0, the next index 1, and so on.</summary>
    public int Next(string stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        m_Handed.TryGetValue(stream, out int index);
        m_Handed[stream] = index + 1;
        return Derive(Seed, stream, index);
    }

    /// <summary>The seed number <paramref name="index"/> of a stream of a run seeded with <paramref name="seed"/>.</summary>
    public static int Derive(int seed, string stream, int index)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // FNV-1a over the name's UTF-16 units, then three rounds of the SplitMix64 finaliser.
        ulong name = 14695981039346656037UL;
        foreach (char c in stream)
        {
            name ^= c;
            name *= 1099511628211UL;
        }
        ulong x = Mix((uint)seed);
        x = Mix(x ^ name);
        x = Mix(x ^ (uint)index);
        return (int)(x ^ (x >> 32));
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
