/*
 * Plays the offers by scripted taps in the full game, while the test changes the login day between
 * taps. Script and test run side by side: the test waits for a panel to open or close, then
 * prepares the data for the next tap. The waits in the script leave room for that, so shortening
 * them can make a tap hit a hidden button.
 */
namespace VexilGame.Tests.Shop.Offers;

/// <summary>A scripted player taps the offer buttons on the chapter page, opens each panel and claims a first-purchase day.</summary>
[Collection("GameEntry")]
public class OfferScriptedRunTests
{
    /// <summary>
    /// The longer wait after TimeLimitClose gives the test time to set day 4 and reopen the strip.
    /// The first FirstFlushBuy tap buys the offer, the second claims the day's reward.
    /// </summary>
    private const string Script = """
        until procedure ProcedureMenu 60
        until form StageForm 30
        wait 1
        tap TimeLimitBT
        wait 0.5
        tap TimeLimitClose
        wait 1.5
        tap PreferentialBT
        wait 0.5
        tap PreferentialClose
        wait 0.5
        tap FirstFlushBT
        wait 0.5
        tap FirstFlushBuy
        wait 0.5
        tap FirstFlushBuy
        wait 1
        quit 0
        """;

    [Fact]
    public void Taps_open_each_offer_panel_and_buy_and_claim_the_first_purchase_day()
    {
        using var rig = new OfferRig(purchaseSwitch: true, script: Script);
        var data = rig.Data;
        data.CumulativeDay = 2;
        data.IsActivationFirstFlush = true;
        data.FirstFlushCountdown = OfferRig.Start + 3 * 86400;
        rig.Strip.Open();
        var form = rig.Form;

        // The number is a limit in frames; on failure the run's errors are added to the message.
        Assert.True(rig.Run.RunUntil(() => form.TimeLimitPanel!.IsShown, 600), "the time-limited panel never opened: " + string.Join(" | ", rig.Run.Errors));
        Assert.True(rig.Run.RunUntil(() => !form.TimeLimitPanel!.IsShown, 300), "the time-limited panel did not close");

        // The next login day that has an offer: the preferential one.
        data.CumulativeDay = 4;
        rig.Strip.Open();
        Assert.True(rig.Run.RunUntil(() => form.PreferentialPanel!.IsShown, 300), "the preferential panel never opened");
        Assert.True(rig.Run.RunUntil(() => !form.PreferentialPanel!.IsShown, 300), "the preferential panel did not close");

        Assert.True(rig.Run.RunUntil(() => form.FirstFlushPanel!.IsShown, 300), "the first-purchase panel never opened");
        Assert.True(rig.Run.RunScript(1200), "the script did not finish");

        // The hero is looked up through the offer's row and its shop entry, so the checks follow
        // the table data.
        int heroId = CommonUtility.GetShopCommodities(CommonUtility.GetInPurchasing(100)!.ShopCommoditiesID)!.CommodityType;
        Assert.True(data.IsBuyFirstFlush);
        Assert.Equal(1, data.FirstFlushGetTime);
        Assert.True(data.IsGetFirstFlush);
        Assert.True(data.IsPlayerUnlock(heroId));
        Assert.Equal(new[] { InPBuyType.FirstFlush }, rig.Obtained);
        Assert.Contains((heroId, true, true), rig.Showcases);
        // Closing by hand obtained nothing: no adverts are still shown.
        Assert.False(data.IsSDKPayNoAds);
        Assert.Empty(rig.Run.Errors);
    }
}
