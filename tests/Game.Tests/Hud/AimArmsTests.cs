/*
 * Moves the crosshair arms by hand, with no engine running. A motion test makes its own AimArms,
 * places the arms with LayOut, starts a movement with Kick or Return and passes time through Tick.
 * Arms 0 and 3 lie on the negative side, 1 and 2 on the positive one, so a rising arm 2 means
 * outward.
 */
namespace VexilGame.Tests.Hud;

/// <summary>The crosshair's arms on a fake clock: kicks from where they are, spring back, and pile up under fast fire.</summary>
public sealed class AimArmsTests
{
    private static readonly AimInfo Row = new() { MinNum = 20f, offsetNum = 10f, InTime = 0.1f, OutTime = 0.2f };

    private static void Run(AimArms arms, float seconds, float step = 0.01f)
    {
        // The small margin absorbs float error in the summed steps, so 0.1 s at 0.01 gives ten
        // ticks and not an eleventh.
        for (float t = 0; t < seconds - 1e-5f; t += step) arms.Tick(step);
    }

    [Fact]
    public void Rest_puts_each_arm_at_the_gap_on_its_own_side()
    {
        var arms = new AimArms();
        arms.LayOut(Row);
        Assert.Equal(new[] { -20f, 20f, 20f, -20f }, Enumerable.Range(0, 4).Select(arms.Position));
    }

    [Fact]
    public void A_kick_goes_out_by_the_offset_and_springs_back_to_rest()
    {
        var arms = new AimArms();
        arms.LayOut(Row);
        arms.Kick(Row);
        Run(arms, 0.1f);
        Assert.Equal(-30f, arms.Position(0), 2);
        Assert.Equal(30f, arms.Position(1), 2);
        Assert.Equal(30f, arms.Position(2), 2);
        Assert.Equal(-30f, arms.Position(3), 2);
        Run(arms, 0.2f);
        Assert.Equal(-20f, arms.Position(0), 2);
        Assert.Equal(20f, arms.Position(2), 2);
        Assert.False(arms.IsMoving(0));
    }

    [Fact]
    public void The_kick_overshoots_on_the_way_out()
    {
        var arms = new AimArms();
        arms.LayOut(Row);
        arms.Kick(Row);
        // The way out ends at 20 + 10 = 30, so the peak must be sampled after each tick to show
        // the arm passing its target.
        float furthest = 0f;
        for (int i = 0; i < 10; i++)
        {
            arms.Tick(0.01f);
            furthest = Math.Max(furthest, arms.Position(2));
        }
        Assert.True(furthest > 30.5f, "furthest " + furthest);
    }

    [Fact]
    public void Shots_faster_than_the_kick_push_the_arms_further_out_until_the_return()
    {
        var arms = new AimArms();
        arms.LayOut(Row);
        float last = arms.Position(2);
        // Each shot gets 0.05 s, half the way out, so the next kick must add to the position
        // reached; kicks measured from rest would stay near 30.
        for (int shot = 0; shot < 6; shot++)
        {
            arms.Kick(Row);
            Run(arms, 0.05f);
            Assert.True(arms.Position(2) > last, $"shot {shot}: {arms.Position(2)} after {last}");
            last = arms.Position(2);
        }
        Assert.True(last > 50f, "after six quick shots the right arm is at " + last);
        arms.Return(Row);
        Run(arms, AimArms.ReturnTime);
        Assert.Equal(new[] { -20f, 20f, 20f, -20f }, Enumerable.Range(0, 4).Select(i => MathF.Round(arms.Position(i), 3)));
    }

    [Fact]
    public void A_kick_for_another_row_starts_from_where_the_arms_are()
    {
        var arms = new AimArms();
        arms.LayOut(Row);
        // The kick adds this row's 5 to the present 20, giving 25; the spring back then heads for
        // this row's gap of 40, not the laid-out 20.
        var wide = new AimInfo { MinNum = 40f, offsetNum = 5f, InTime = 0.1f, OutTime = 0.1f };
        arms.Kick(wide);
        Run(arms, 0.1f);
        Assert.Equal(25f, arms.Position(2), 2);
        Run(arms, 0.1f);
        Assert.Equal(40f, arms.Position(2), 2);
    }

    /// <summary>
    /// Kinds without a row of their own, such as 15 and 0, fall back to row 0.
    /// </summary>
    [Theory]
    [InlineData((int)VexilWeaponType.Pistol, 0)]
    [InlineData((int)VexilWeaponType.Rifle, 1)]
    [InlineData((int)VexilWeaponType.Shotgun, 2)]
    [InlineData((int)VexilWeaponType.LaserGun, 0)]
    [InlineData(15, 0)]
    [InlineData(0, 0)]
    public void Rows_by_weapon_kind(int kind, int row) => Assert.Equal(row, AimArms.RowOf(kind));
}
