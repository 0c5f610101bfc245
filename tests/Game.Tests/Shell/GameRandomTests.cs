/*
 * Checks that GameRandom's seeded streams repeat for a seed and stay independent of one another,
 * and that a frame stopwatch adds up time only while it runs. Draw reseeds the static GameRandom
 * and takes samples from the effect, shell and battle streams, with optional extra draws in
 * between to provoke a shift. Overrides and a hand-moved clock replace real randomness and real
 * time, so the expected values are exact.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Shell;

[Collection("GameRandom")]
public class GameRandomTests
{
    /// <summary>
    /// The order matters: extra effect draws come before the effect samples and the shell's, and
    /// extra shell draws come after the shell samples but before the battle stream is made. A
    /// stream that leaned on an earlier one would therefore show different numbers.
    /// </summary>
    private static (float[] Shell, float[] Battle, float[] Effects) Draw(int seed, int extraEffectDraws, int extraShellDraws)
    {
        GameRandom.UseSeeds(new SeedStreams(seed));
        var effects = new float[3];
        for (int i = 0; i < extraEffectDraws; i++) GameRandom.EffectRange(0f, 1f);
        for (int i = 0; i < effects.Length; i++) effects[i] = GameRandom.EffectRange(0f, 1f);
        var shell = new float[3];
        for (int i = 0; i < shell.Length; i++) shell[i] = GameRandom.Range(0f, 1f);
        for (int i = 0; i < extraShellDraws; i++) GameRandom.Range(0, 100);
        var battle = GameRandom.NewStream("battle");
        var run = new float[3];
        for (int i = 0; i < run.Length; i++) run[i] = battle.Value01();
        return (shell, run, effects);
    }

    [Fact]
    public void The_same_seed_repeats_every_stream_and_draws_in_one_stream_do_not_shift_another()
    {
        var plain = Draw(77, 0, 0);
        var same = Draw(77, 0, 0);
        Assert.Equal(plain.Shell, same.Shell);
        Assert.Equal(plain.Battle, same.Battle);
        Assert.Equal(plain.Effects, same.Effects);

        // Floating texts and coin flights drawing more leave the shell's and the battle's draws alone …
        var moreEffects = Draw(77, 5, 0);
        Assert.Equal(plain.Shell, moreEffects.Shell);
        Assert.Equal(plain.Battle, moreEffects.Battle);
        // … and so do more menu draws for the battle.
        Assert.Equal(plain.Battle, Draw(77, 0, 9).Battle);

        var other = Draw(78, 0, 0);
        Assert.NotEqual(plain.Shell, other.Shell);
        Assert.NotEqual(plain.Battle, other.Battle);
        Assert.NotEqual(plain.Effects, other.Effects);
    }

    [Fact]
    public void Each_new_stream_of_a_name_is_a_sequence_of_its_own()
    {
        GameRandom.UseSeeds(new SeedStreams(3));
        var first = GameRandom.NewStream("battle");
        var second = GameRandom.NewStream("battle");
        Assert.NotEqual(first.Value01(), second.Value01());

        GameRandom.UseSeeds(new SeedStreams(3));
        var again = GameRandom.NewStream("battle");
        // The seed, the name and a count per name make up a stream's own seed. UseSeeds starts
        // that count again, so the first "battle" stream has index 0 once more.
        Assert.Equal(new SeededRandomSource(SeedStreams.Derive(3, "battle", 0)).Value01(), again.Value01());
    }

    [Fact]
    public void An_override_scripts_the_effect_draws_too()
    {
        using (GameRandom.Override(new ScriptedDraws(0f, 1f)))
        {
            // A draw of 0 lands on the lower bound and a draw of 1 on the upper: −60 + 1 × 120 =
            // 60.
            Assert.Equal(-60f, GameRandom.EffectRange(-60f, 60f));
            Assert.Equal(60f, GameRandom.EffectRange(-60f, 60f));
        }
    }

    /// <summary>
    /// Gives the listed values in order and throws when they run out. Integer requests return their
    /// lower bound and use up none of the values.
    /// </summary>
    private sealed class ScriptedDraws : IRandomSource
    {
        private readonly Queue<float> m_Values;

        public ScriptedDraws(params float[] values) => m_Values = new Queue<float>(values);

        public float Value01() => m_Values.Dequeue();

        public int Range(int min, int max) => min;
    }
}

public class FrameTimeStopWatchTests
{
    [Fact]
    public void It_counts_frame_seconds_only_while_running()
    {
        // The watch reads this variable through the lambda, so assigning to it moves the clock.
        double now = 10.0;
        var watch = new FrameTimeStopWatch(() => now);
        now = 12.0;
        // Two seconds have passed on the clock, but the watch wasn't started.
        Assert.Equal(0, watch.ElapsedMilliseconds);

        watch.Start();
        now = 13.5;
        Assert.Equal(1500, watch.ElapsedMilliseconds);
        watch.Stop();
        now = 20.0;
        // The 6.5 s since Stop don't count, and the 1.5 s held are cut to whole seconds.
        Assert.Equal(1, watch.ElapsedSeconds);
        watch.Start();
        now = 21.0;
        // Starting again keeps the earlier time: 1500 + 1000 ms.
        Assert.Equal(2500, watch.ElapsedMilliseconds);

        // Restart drops the 2500 ms and goes on running, whereas Reset below clears the time and
        // stops the watch.
        watch.Restart();
        now = 21.25;
        Assert.Equal(250, watch.ElapsedMilliseconds);
        watch.Reset();
        Assert.False(watch.IsRunning);
        Assert.Equal(0, watch.ElapsedTicks);
    }
}
