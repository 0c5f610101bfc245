/*
 * Runs VexilReviveForm's CanPay and PayDiamonds against a profile fixture without opening the
 * form. The fixture's save count and a reopened profile show whether a debit was stored.
 */
using VexilGame.Tests.Profile;

namespace VexilGame.Tests.Offers;

/// <summary>The diamond revive's debit: the exact price is enough, a shortfall changes nothing, and one debit is one save.</summary>
public sealed class DiamondReviveTests
{
    /// <summary>
    /// The last row is the special case: a price of 0 is refused, even with 50 diamonds held.
    /// </summary>
    [Theory]
    [InlineData(20, 20, true, 0)]
    [InlineData(35, 20, true, 15)]
    [InlineData(19, 20, false, 19)]
    [InlineData(0, 20, false, 0)]
    [InlineData(50, 0, false, 50)]
    public void The_price_is_debited_once_in_one_save_only_when_the_diamonds_cover_it(int held, int price, bool paid, int left)
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        if (held > 0) Assert.True(dc.ChangeCurrency(CurrencyType.Diamond, held, 0));
        // Read after the funding above, so that only saves made by the payment count.
        int saves = f.Setting.SaveCount;

        Assert.Equal(paid, VexilReviveForm.CanPay(dc, price));
        Assert.Equal(paid, VexilReviveForm.PayDiamonds(dc, price));
        Assert.Equal(left, dc.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(paid ? saves + 1 : saves, f.Setting.SaveCount);
        // Reads the balance from the reopened settings, which catches a debit made in memory only.
        Assert.Equal(left, f.Reopen().GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Diamond), 0));
    }

    [Fact]
    public void A_second_confirmation_with_the_price_already_spent_is_refused()
    {
        using var f = new ProfileFixture();
        var dc = f.DataCenter;
        Assert.True(dc.ChangeCurrency(CurrencyType.Diamond, 20, 0));
        Assert.True(VexilReviveForm.PayDiamonds(dc, 20));
        // The first payment has emptied the balance, so the refusal must add no save to this
        // count.
        int saves = f.Setting.SaveCount;
        Assert.False(VexilReviveForm.PayDiamonds(dc, 20));
        Assert.Equal(0, dc.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(saves, f.Setting.SaveCount);
    }
}
