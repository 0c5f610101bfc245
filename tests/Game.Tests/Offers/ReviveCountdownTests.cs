/*
 * Tests the revive offer's countdown on its own, with time passed in by hand. Start sets the
 * seconds and puts it in Counting; from there it either times out or goes through Hold to Pending,
 * which Resume or TryRevive leaves. Update moves the count in whole seconds and returns how many
 * it took.
 */
namespace VexilGame.Tests.Offers;

public sealed class ReviveCountdownTests
{
    /// <summary>
    /// Collects the shown number whenever it changes and stops once the count leaves Counting;
    /// seconds is only an upper limit.
    /// </summary>
    private static List<int> Run(ReviveCountdown c, float seconds, float dt = 1f / 60f)
    {
        var shown = new List<int>();
        for (float t = 0; t < seconds && c.Current == ReviveCountdown.State.Counting; t += dt)
        {
            c.Update(dt);
            if (shown.Count == 0 || shown[^1] != c.Shown) shown.Add(c.Shown);
        }
        return shown;
    }

    [Fact]
    public void Five_seconds_show_five_to_one_and_time_out_right_after_the_fifth_step()
    {
        var c = new ReviveCountdown();
        c.Start(5);
        Assert.Equal(5, c.Shown);
        var shown = new List<int> { c.Shown };
        int steps = 0;
        for (int i = 0; i < 4; i++)
        {
            steps += c.Update(1f);
            shown.Add(c.Shown);
            Assert.Equal(ReviveCountdown.State.Counting, c.Current);
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, shown);
        c.Update(0.99f);
        Assert.Equal(ReviveCountdown.State.Counting, c.Current);
        // 0.99 + 0.02 = 1.01 s completes the fifth second, so the step is returned here.
        steps += c.Update(0.02f);
        Assert.Equal(5, steps);
        Assert.Equal(ReviveCountdown.State.TimedOut, c.Current);
    }

    [Fact]
    public void Frame_by_frame_the_number_goes_down_once_a_second()
    {
        var c = new ReviveCountdown();
        c.Start(5);
        // The sixth second gives slack for the rounding error of summing 1/60 s frames.
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, Run(c, 6f));
        Assert.Equal(ReviveCountdown.State.TimedOut, c.Current);
    }

    /// <summary>
    /// Count is 5 - taps x 0.5, and Shown rounds it up: three taps leave 3.5, shown as 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4.5f, 5)]
    [InlineData(2, 4f, 4)]
    [InlineData(3, 3.5f, 4)]
    [InlineData(10, 0f, 0)]
    public void Each_tap_takes_half_a_second_and_the_number_rounds_up(int taps, float left, int shown)
    {
        var c = new ReviveCountdown();
        c.Start(5);
        for (int i = 0; i < taps; i++) c.Tap();
        Assert.Equal(left, Math.Max(0, c.Count));
        Assert.Equal(shown, c.Shown);
        // The next update runs the time-out once the count has reached 0.
        c.Update(0f);
        Assert.Equal(left <= 0 ? ReviveCountdown.State.TimedOut : ReviveCountdown.State.Counting, c.Current);
    }

    [Fact]
    public void While_a_request_is_pending_neither_time_nor_taps_move_the_count()
    {
        var c = new ReviveCountdown();
        c.Start(5);
        c.Update(1.5f);
        Assert.True(c.Hold());
        Assert.Equal(0, c.Update(30f));
        Assert.False(c.Tap());
        Assert.Equal(4f, c.Count);
        Assert.Equal(ReviveCountdown.State.Pending, c.Current);
        c.Resume();
        // Of the 1.5 s before the hold, one second was taken and 0.5 s carried over; this 0.5 s
        // completes it, so 4 becomes 3.
        c.Update(0.5f);
        Assert.Equal(3f, c.Count);
    }

    [Fact]
    public void A_late_success_after_a_time_out_revives_nothing_and_a_revive_leaves_no_time_out()
    {
        var c = new ReviveCountdown();
        c.Start(1);
        c.Update(1f);
        Assert.Equal(ReviveCountdown.State.TimedOut, c.Current);
        Assert.False(c.Hold());
        Assert.False(c.TryRevive());

        // Start makes the timed-out countdown usable again, so the same object serves the second
        // case.
        c.Start(1);
        Assert.True(c.Hold());
        Assert.True(c.TryRevive());
        // A second answer, a resume and more time change nothing: the offer ended once, revived.
        Assert.False(c.TryRevive());
        c.Resume();
        c.Update(10f);
        Assert.Equal(ReviveCountdown.State.Revived, c.Current);
    }

    [Fact]
    public void A_revive_needs_a_pending_request()
    {
        var c = new ReviveCountdown();
        c.Start(5);
        // Without Hold first, the revive is refused and the count stays in Counting.
        Assert.False(c.TryRevive());
        Assert.Equal(ReviveCountdown.State.Counting, c.Current);
    }
}
