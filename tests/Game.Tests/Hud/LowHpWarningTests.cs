/*
 * Steps LowHpWarning with fixed 0.02 second ticks and checks its State and Alpha. Requests come in
 * two ways: On asks directly for a flash or a steady warning, while Refresh takes the HP ratio and
 * chooses steady or off. A running flash or steady warning holds against a new On request, and a
 * flash accepts one again only once it is fading out.
 */
namespace VexilGame.Tests.Hud;

/// <summary>The low-HP overlay: off, a single flash that is over after about a second, or steady until the HP rises.</summary>
public sealed class LowHpWarningTests
{
    /// <summary>
    /// The slack under the end time keeps accumulated float error from adding a tick, so 0.5
    /// seconds gives 25 ticks.
    /// </summary>
    private static void Run(LowHpWarning w, float seconds, float step = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) w.Tick(step);
    }

    [Fact]
    public void A_flash_fades_in_and_out_and_is_off_after_a_second()
    {
        var w = new LowHpWarning();
        w.On(steady: false);
        Assert.Equal(LowHpWarningState.Flash, w.State);
        Run(w, 0.5f);
        Assert.Equal(LowHpWarningState.FadingOut, w.State);
        Assert.True(w.Alpha > 0.9f, "peak alpha " + w.Alpha);
        // Together with the first half this makes 51 ticks, or 1.02 seconds, just past the end of
        // the flash.
        Run(w, 0.52f);
        Assert.Equal(LowHpWarningState.Off, w.State);
        Assert.Equal(0f, w.Alpha);
    }

    [Fact]
    public void Steady_keeps_pulsing_until_switched_off()
    {
        var w = new LowHpWarning();
        w.Refresh(0.15f);
        Assert.Equal(LowHpWarningState.Steady, w.State);
        float min = 1f, max = 0f;
        // Ten seconds of ticks, far longer than a flash, so the extremes cover repeated pulses and
        // the state proves that it does not time out.
        for (int i = 0; i < 500; i++)
        {
            w.Tick(0.02f);
            min = Math.Min(min, w.Alpha);
            max = Math.Max(max, w.Alpha);
        }
        Assert.Equal(LowHpWarningState.Steady, w.State);
        Assert.True(max > 0.95f && min < 0.05f, $"alpha between {min} and {max}");
        w.Refresh(0.5f);
        Assert.Equal(LowHpWarningState.Off, w.State);
        Assert.Equal(0f, w.Alpha);
    }

    [Theory]
    [InlineData(0.2f, LowHpWarningState.Steady)]
    [InlineData(0.2001f, LowHpWarningState.Off)]
    [InlineData(0f, LowHpWarningState.Steady)]
    [InlineData(1f, LowHpWarningState.Off)]
    public void An_hp_change_switches_steady_at_or_under_a_fifth(float ratio, LowHpWarningState expected)
    {
        var w = new LowHpWarning();
        w.Refresh(ratio);
        Assert.Equal(expected, w.State);
    }

    [Fact]
    public void A_steady_request_during_a_flash_waits_for_the_next_hp_change()
    {
        var w = new LowHpWarning();
        w.On(false);
        Run(w, 0.2f);
        w.On(true);
        Assert.Equal(LowHpWarningState.Flash, w.State);
        // The steady request was dropped and not queued: when the flash ends the state is Off,
        // although On(true) was called during it.
        Run(w, 1.2f);
        Assert.Equal(LowHpWarningState.Off, w.State);
        // The next HP change at a low ratio switches it off and on again, steady.
        w.Refresh(0.1f);
        Assert.Equal(LowHpWarningState.Steady, w.State);
    }

    [Fact]
    public void A_flash_request_over_steady_is_ignored()
    {
        var w = new LowHpWarning();
        w.On(true);
        w.On(false);
        Run(w, 3f);
        Assert.Equal(LowHpWarningState.Steady, w.State);
    }

    [Fact]
    public void Once_the_flash_fades_out_a_new_request_starts_again()
    {
        var w = new LowHpWarning();
        w.On(false);
        // 0.6 seconds is past the peak, so the flash is in FadingOut, where a request is taken at
        // once.
        Run(w, 0.6f);
        Assert.Equal(LowHpWarningState.FadingOut, w.State);
        w.On(true);
        Assert.Equal(LowHpWarningState.Steady, w.State);
    }
}
