/*
 * Follows SkillEnergy through its cycle: Gain adds energy up to the need passed with it, CanUse
 * asks for a full bar plus a live hero and target, and Reset starts a timed drain that Tick
 * carries out. Fill is the shown fraction of the bar and moves with the ticks. NewStageReset acts
 * differently depending on whether a skill is in use at that moment.
 */
namespace VexilGame.Tests.Hud;

/// <summary>The skill's energy: gains capped at the need, the skill used only with a bar exactly full, drains and stage resets.</summary>
public sealed class SkillEnergyTests
{
    [Fact]
    public void The_skill_is_refused_until_the_first_gain()
    {
        var e = new SkillEnergy();
        Assert.Equal(0, e.EnergyNum);
        Assert.False(e.CanUse(true, true));
    }

    /// <summary>
    /// Four gains of 33.3 sum to 133.2 and are cut to 100, while three stop at 99.9 and leave the
    /// skill unusable.
    /// </summary>
    public static TheoryData<float[], float, bool> Gains() => new()
    {
        { new[] { 40f, 40f }, 80f, false },
        { new[] { 40f, 60f }, 100f, true },         // exactly full
        { new[] { 70f, 70f }, 100f, true },         // capped at the need, so exactly full again
        { new[] { 33.3f, 33.3f, 33.3f }, 99.9f, false },
        { new[] { 33.3f, 33.3f, 33.3f, 33.3f }, 100f, true },
        { new[] { 500f }, 100f, true },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void Gains_are_capped_and_only_a_full_bar_is_usable(float[] gains, float expected, bool usable)
    {
        var e = new SkillEnergy();
        foreach (var g in gains) e.Gain(100, g);
        Assert.Equal(expected, e.CurrEnergy, 3);
        Assert.Equal(usable, e.CanUse(true, true));
        Assert.Equal(usable, e.ReadyShown);
    }

    [Fact]
    public void The_ready_sound_is_owed_once_when_the_bar_fills()
    {
        var e = new SkillEnergy();
        Assert.False(e.Gain(100, 60));
        // 60 + 60 passes the need of 100, so this gain fills the bar and returns true; a gain on a
        // bar already full returns false, which keeps the sound from repeating.
        Assert.True(e.Gain(100, 60));
        Assert.True(e.ReadyEffectShown);
        Assert.False(e.Gain(100, 10));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_full_bar_still_needs_a_live_hero_and_a_live_target(bool heroAlive, bool targetAlive)
    {
        var e = new SkillEnergy();
        e.Gain(100, 100);
        Assert.False(e.CanUse(heroAlive, targetAlive));
    }

    [Fact]
    public void A_used_skill_drains_over_its_duration_and_clears_the_in_use_flag()
    {
        var e = new SkillEnergy();
        e.Gain(100, 100);
        // Fill is read only after 0.4 seconds of ticks, by which time it shows the full bar.
        for (int i = 0; i < 20; i++) e.Tick(0.02f);
        Assert.Equal(1f, e.Fill, 3);
        e.IsUseSkill = true;
        e.Reset(2f);
        Assert.False(e.ReadyShown);
        // 50 ticks are 1 second of the 2 second drain, hence half. The 51 that follow reach 2.02
        // seconds, one tick beyond the end, so float error cannot leave the drain unfinished.
        for (int i = 0; i < 50; i++) e.Tick(0.02f);
        Assert.Equal(0.5f, e.Fill, 2);
        Assert.True(e.IsUseSkill);
        for (int i = 0; i < 51; i++) e.Tick(0.02f);
        Assert.Equal(0f, e.Fill);
        Assert.False(e.IsUseSkill);
    }

    [Fact]
    public void A_new_stage_stops_a_draining_skill_and_empties_the_bar()
    {
        var e = new SkillEnergy();
        e.Gain(100, 100);
        e.IsUseSkill = true;
        e.Reset(3f);
        e.Tick(0.5f);
        e.NewStageReset();
        Assert.False(e.IsUseSkill);
        Assert.Equal(0f, e.Fill);
        // A further tick shows that the drain was stopped and does not move the bar again.
        e.Tick(1f);
        Assert.Equal(0f, e.Fill);
    }

    [Fact]
    public void A_full_bar_not_yet_spent_carries_over_to_the_next_stage()
    {
        var e = new SkillEnergy();
        e.Gain(100, 100);
        // IsUseSkill is false here, so the reset leaves the energy alone, unlike during a drain.
        e.NewStageReset();
        Assert.True(e.CanUse(true, true));
    }
}
