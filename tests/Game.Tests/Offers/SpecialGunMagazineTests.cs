/*
 * Checks how a special gun's ammunition runs out: Load sets the rounds, Consume spends some and
 * returns true just on the call that takes the last of them, so a later use reports nothing.
 */
namespace VexilGame.Tests.Offers;

public sealed class SpecialGunMagazineTests
{
    [Fact]
    public void Thirty_shots_empty_a_thirty_round_magazine_exactly_once()
    {
        var m = new SpecialGunMagazine();
        m.Load(30);
        int empties = 0;
        // Goes five shots past the load: shot 30 returns true, and shots 31 to 35 find nothing
        // left and must return false.
        for (int shot = 1; shot <= 35; shot++)
        {
            if (m.Consume(1)) empties++;
            if (shot == 29) Assert.Equal(0, empties);
        }
        Assert.Equal(1, empties);
    }

    [Fact]
    public void Ten_thousand_empties_what_is_left_and_a_later_use_reports_nothing()
    {
        var m = new SpecialGunMagazine();
        m.Load(30);
        // Leaves 27 rounds, so All has to empty a partly used magazine.
        m.Consume(3);
        Assert.True(m.Consume(VexilConsumeSpecialGunAmmoEventArgs.All));
        Assert.False(m.Consume(VexilConsumeSpecialGunAmmoEventArgs.All));
    }

    [Fact]
    public void An_unloaded_magazine_reports_nothing()
    {
        var m = new SpecialGunMagazine();
        Assert.False(m.Consume(VexilConsumeSpecialGunAmmoEventArgs.All));
        // A load of zero behaves like no load: nothing was there to run out.
        m.Load(0);
        Assert.False(m.Consume(1));
    }

    [Theory]
    [InlineData(10, "AdsLaserGun")]
    [InlineData(11, "AdsLaserCannon")]
    [InlineData(12, "AdsSoundWaveGun")]
    [InlineData(13, "AdsGatlingGun")]
    [InlineData(14, "AdsBazooka")]
    [InlineData(3, "")]
    public void Each_special_gun_reports_under_its_own_name(int weaponType, string name) =>
        Assert.Equal(name, ASpecialGunForm.AdsReportName(weaponType));
}
