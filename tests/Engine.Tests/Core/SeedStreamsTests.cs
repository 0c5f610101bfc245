/*
 * Checks how one run seed is split into separate seeds for named streams, and that effects draw
 * theirs from it. Next on a stream must equal Derive of the run seed, the stream name and that
 * stream's own count, so a run can be repeated. Pinned results guard the derivation itself. The
 * last tests create emitters, camera noise and shake on a core with a given SeedStreams and read
 * the seeds they took.
 */
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Effects;

namespace Vexil.Engine.Tests.Core;

public class SeedStreamsTests
{
    [Fact]
    public void Each_stream_counts_its_own_seeds_so_draws_in_one_do_not_shift_another()
    {
        var seeds = new SeedStreams(42);
        // The draws are interleaved on purpose: with one shared counter the second "particles"
        // seed would have index 3, while the check below expects index 1.
        int a0 = seeds.Next("particles");
        int b0 = seeds.Next("battle");
        int b1 = seeds.Next("battle");
        int a1 = seeds.Next("particles");

        Assert.Equal(SeedStreams.Derive(42, "particles", 0), a0);
        Assert.Equal(SeedStreams.Derive(42, "particles", 1), a1);
        Assert.Equal(SeedStreams.Derive(42, "battle", 0), b0);
        Assert.Equal(SeedStreams.Derive(42, "battle", 1), b1);
        // The same seeds come from a run that never used the battle stream.
        var quiet = new SeedStreams(42);
        Assert.Equal(new[] { a0, a1 }, new[] { quiet.Next("particles"), quiet.Next("particles") });
    }

    /// <summary>
    /// Each row changes one input. The pair -1 and 1 would collide if the sign were dropped, and
    /// "ab" and "ba" would collide if the characters were merely added up.
    /// </summary>
    [Theory]
    [InlineData(42, "battle", 0, 43, "battle", 0)]
    [InlineData(42, "battle", 0, 42, "shell", 0)]
    [InlineData(42, "battle", 0, 42, "battle", 1)]
    [InlineData(0, "a", 0, 0, "b", 0)]
    [InlineData(-1, "battle", 0, 1, "battle", 0)]
    [InlineData(0, "ab", 1, 0, "ba", 1)]
    public void Different_seeds_streams_or_indices_derive_different_seeds(int seedA, string streamA, int indexA, int seedB, string streamB, int indexB)
    {
        Assert.NotEqual(SeedStreams.Derive(seedA, streamA, indexA), SeedStreams.Derive(seedB, streamB, indexB));
    }

    [Fact]
    public void The_derivation_is_fixed_across_processes()
    {
        // Recorded once. A derivation from the process's randomised string hash would change these in every
        // process, and any change of the mixing changes every seeded run, so earlier logs no longer compare.
        Assert.Equal(PinnedBattle, SeedStreams.Derive(42, "battle", 0));
        // Adds a negative run seed and an index above zero to the pinned cases.
        Assert.Equal(PinnedParticles, SeedStreams.Derive(-7, "particles", 3));
    }

    private const int PinnedBattle = 668224364;
    private const int PinnedParticles = 902033746;

    private static (uint, uint, int, int) MakeEffects(int seed)
    {
        // Seeds is set in the initializer, before any component exists, because components on
        // active objects wake as soon as they are added.
        var core = new EngineCore { Seeds = new SeedStreams(seed) };
        var a = new GameObject(core.World, "a").AddComponent<ParticleEmitter>();
        var b = new GameObject(core.World, "b").AddComponent<ParticleEmitter>();
        var noise = new GameObject(core.World, "n").AddComponent<CameraNoise>();
        var shake = new GameObject(core.World, "s").AddComponent<CameraShake>();
        return (a.Seed, b.Seed, noise.Seed, shake.Seed);
    }

    [Fact]
    public void Particles_and_camera_noise_take_their_seeds_from_the_run_seed()
    {
        var first = MakeEffects(5);
        // Tuples compare by value, so all four seeds must repeat.
        Assert.Equal(first, MakeEffects(5));
        // Passes as soon as one of the four seeds differs, so it does not prove that each effect
        // follows the run seed.
        Assert.NotEqual(first, MakeEffects(6));
        // Two emitters of one run draw different sequences.
        Assert.NotEqual(first.Item1, first.Item2);
    }

    [Fact]
    public void A_seed_set_before_an_inactive_object_wakes_is_kept()
    {
        var core = new EngineCore { Seeds = new SeedStreams(5) };
        var go = new GameObject(core.World, "fx");
        // The order matters: the object is switched off before the components are added, so their
        // Awake waits until SetActive(true) and the seeds can be assigned first.
        go.SetActive(false);
        var emitter = go.AddComponent<ParticleEmitter>();
        var noise = go.AddComponent<CameraNoise>();
        emitter.Seed = 1234u;
        noise.Seed = 9;
        go.SetActive(true);
        // Both values survive waking, so a seed given by hand takes precedence over one drawn from
        // the run seed.
        Assert.Equal(1234u, emitter.Seed);
        Assert.Equal(9, noise.Seed);
    }
}
