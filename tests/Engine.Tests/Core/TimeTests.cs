/*
 * Checks how TimeState turns real frame time into game time, first on its own and then through a
 * ticking EngineCore. DeltaTime and Time are scaled by GameSpeed and stand still while paused; the
 * unscaled values keep the real step. The last test counts FixedUpdate calls to show that fixed
 * steps are fed by scaled time.
 */
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Core;

public class TimeTests
{
    [Theory]
    [InlineData(1f, false, 0.02f, 0.02f)]
    [InlineData(0.3f, false, 0.02f, 0.006f)]
    [InlineData(0f, false, 0.02f, 0f)]
    [InlineData(2f, true, 0.02f, 0f)]
    public void Scaled_delta_follows_game_speed_and_pause(float speed, bool paused, float real, float expected)
    {
        var t = new TimeState { GameSpeed = speed };
        if (paused) t.Pause();
        t.Advance(real);
        Assert.Equal(expected, t.DeltaTime, 5);
        Assert.Equal(real, t.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Resume_restores_scaled_time_and_totals_accumulate()
    {
        var t = new TimeState();
        t.Advance(0.5f);
        t.Pause();
        t.Advance(0.5f);
        t.Resume();
        t.Advance(0.25f);
        // The paused 0.5 is missing from scaled time (0.5 + 0.25) but counts as unscaled time and
        // as a frame.
        Assert.Equal(0.75, t.Time, 5);
        Assert.Equal(1.25, t.UnscaledTime, 5);
        Assert.Equal(3, t.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Negative_or_nan_game_speed_is_refused(float speed)
    {
        var t = new TimeState();
        Assert.Throws<EngineException>(() => t.GameSpeed = speed);
        Assert.Equal(1f, t.GameSpeed);
    }

    [Fact]
    public void Fixed_updates_follow_scaled_time()
    {
        var core = new EngineCore();
        var go = new GameObject(core.World, "f");
        var counter = new FixedCounter();
        go.AttachComponent(counter);
        core.Time.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++) core.Tick(0.01f);
        // Ten ticks of 0.01 hold five steps of 0.02; four is accepted because float sums can fall
        // just short.
        Assert.InRange(counter.Count, 4, 5);
        core.Time.GameSpeed = 0f;
        int before = counter.Count;
        for (int i = 0; i < 10; i++) core.Tick(0.01f);
        Assert.Equal(before, counter.Count);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }
}
