namespace VexilGame.Tests.Hud;

/// <summary>The in-run talent experience: at most one level per addition, the rest kept whole, the next maximum from the level table.</summary>
public sealed class TalentExperienceTests
{
    // Level maxima of a small table: level 2 needs 150, level 3 needs 200, no row for level 4.
    private static int? Max(int level) => level switch { 2 => 150, 3 => 200, _ => null };

    public static TheoryData<int, int, int, int, bool, int, int, int> Cases() => new()
    {
        // exp, max, level, addition -> completed, exp, level, max
        { 10, 100, 1, 50, false, 60, 1, 100 },            // under the maximum
        { 60, 100, 1, 40, true, 0, 2, 150 },              // exactly at the maximum: complete with nothing left
        { 60, 100, 1, 70, true, 30, 2, 150 },             // past it: one level, the rest kept
        { 90, 100, 1, 400, true, 390, 2, 150 },           // the rest reaches the next maximum: still one level only
        { 390, 150, 2, 0, true, 240, 3, 200 },            // the next refresh (0) completes the held level
        { 150, 200, 3, 60, true, 10, 4, TalentExperience.NoNextLevelMax }, // no row for the next level
        { 0, 100, 1, 0, false, 0, 1, 100 },               // a refresh under the maximum changes nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_addition_completes_at_most_one_level(int exp, int max, int level, int addition, bool completed, int newExp, int newLevel, int newMax)
    {
        var step = TalentExperience.Add(exp, max, level, addition, Max);

        Assert.Equal(completed, step.LevelCompleted);
        Assert.Equal(newExp, step.Exp);
        Assert.Equal(newLevel, step.Level);
        Assert.Equal(newMax, step.MaxExp);
        if (completed) Assert.Equal(level, step.CompletedLevel);
    }

    [Fact]
    public void Repeated_refreshes_walk_a_big_rest_down_one_level_each()
    {
        var s = TalentExperience.Add(0, 100, 1, 500, Max);
        Assert.Equal((400, 2), (s.Exp, s.Level));
        s = TalentExperience.Add(s.Exp, s.MaxExp, s.Level, 0, Max);
        Assert.Equal((250, 3), (s.Exp, s.Level));
        s = TalentExperience.Add(s.Exp, s.MaxExp, s.Level, 0, Max);
        Assert.Equal((50, 4, TalentExperience.NoNextLevelMax), (s.Exp, s.Level, s.MaxExp));
        s = TalentExperience.Add(s.Exp, s.MaxExp, s.Level, 0, Max);
        Assert.False(s.LevelCompleted);
    }

    [Fact]
    public void A_huge_addition_does_not_wrap()
    {
        var s = TalentExperience.Add(int.MaxValue - 5, 100, 1, int.MaxValue, Max);
        Assert.True(s.LevelCompleted);
        Assert.True(s.Exp > 0);
    }
}
