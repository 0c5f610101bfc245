/*
 * Drives BossSkillDodgeWindow by hand against a bare TimeState and checks the game speed and the
 * list of outcomes it reports. Opening slows the game, and the window then ends by a tap (true),
 * by running out (false) or by Cancel (no outcome). Each test builds the trio with Make, calls
 * Open, and advances frames with RunGame, which shares the TimeState with the window so that speed
 * changes feed back into its timer.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Hud;

/// <summary>The boss-skill dodge window: slow motion while it runs, and exactly one outcome for the skill.</summary>
public sealed class DodgeWindowTests
{
    /// <summary>
    /// The outcome callback hands over an object, so it is cast to bool before being collected; the
    /// list shows both the value and how often it was reported.
    /// </summary>
    private static (BossSkillDodgeWindow Window, TimeState Time, List<bool> Outcomes) Make(float speed = 0.3f, float dodgeTime = 2f)
    {
        var time = new TimeState();
        var outcomes = new List<bool>();
        var w = new BossSkillDodgeWindow(time, () => new BossSkillDodge_Info { Game_Speed = speed, DodgeTime = dodgeTime }, o => outcomes.Add((bool)o));
        return (w, time, outcomes);
    }

    /// <summary>
    /// The speed is read again on each frame, so a tap or reset changes how fast the window's time
    /// passes. The small slack stops float drift from adding an extra frame.
    /// </summary>
    private static void RunGame(BossSkillDodgeWindow w, TimeState time, float realSeconds)
    {
        // The window counts game time: real frames scaled by the current speed.
        for (float t = 0; t < realSeconds - 1e-4f; t += 0.02f) w.Tick(0.02f * time.GameSpeed);
    }

    [Fact]
    public void The_window_slows_the_game_and_lasts_about_the_dodge_time_in_real_seconds()
    {
        var (w, time, outcomes) = Make();
        w.Open();
        Assert.Equal(0.3f, time.GameSpeed);
        Assert.Equal(0.6f, w.Length, 4);
        // 1.9 real seconds at speed 0.3 are 0.57 game seconds, just short of 0.6; the next 0.2
        // bring it to 0.63 and the miss is reported.
        RunGame(w, time, 1.9f);
        Assert.Empty(outcomes);
        RunGame(w, time, 0.2f);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal(1f, time.GameSpeed);
        Assert.False(w.ButtonShown);
    }

    [Fact]
    public void A_tap_dodges_once_and_the_end_of_the_window_adds_nothing()
    {
        var (w, time, outcomes) = Make();
        w.Open();
        RunGame(w, time, 0.5f);
        w.Tap();
        Assert.Equal(1f, time.GameSpeed);
        w.Tap();
        RunGame(w, time, 3f);
        Assert.Equal(new[] { true }, outcomes);
    }

    [Fact]
    public void Another_slow_motion_after_the_tap_does_not_add_a_missed_outcome()
    {
        var (w, time, outcomes) = Make();
        w.Open();
        w.Tap();
        // The hero's bullet dodge slows the game again before the window's timer ends.
        time.GameSpeed = 0.3f;
        // At speed 0.3 this is 0.9 game seconds, enough to pass the 0.6 length while the game is
        // slow again.
        RunGame(w, time, 3f);
        Assert.Equal(new[] { true }, outcomes);
    }

    [Fact]
    public void A_window_whose_slow_motion_was_reset_elsewhere_still_reports_the_miss()
    {
        var (w, time, outcomes) = Make();
        w.Open();
        time.ResetNormalGameSpeed();
        RunGame(w, time, 3f);
        Assert.Equal(new[] { false }, outcomes);
    }

    [Fact]
    public void A_closed_form_cancels_the_window_without_an_outcome_and_restores_speed()
    {
        var (w, time, outcomes) = Make();
        w.Open();
        w.Cancel();
        RunGame(w, time, 3f);
        Assert.Empty(outcomes);
        Assert.Equal(1f, time.GameSpeed);
    }

    [Theory]
    [InlineData(0.3f, 2f, 0.6f)]
    [InlineData(0.25f, 1.5f, 0.38f)]   // 0.375 rounds away from zero
    [InlineData(0.333f, 1f, 0.33f)]
    public void The_length_is_the_dodge_time_at_the_slow_speed_rounded_to_two_places(float speed, float dodgeTime, float length)
    {
        var (w, _, _) = Make(speed, dodgeTime);
        w.Open();
        Assert.Equal(length, w.Length, 4);
    }
}
