/*
 * Walks the supply window through a three-pack chain and checks what each purchase costs, grants
 * and shows next. A test builds its tables and profile with Chain, sets currency or the chain
 * position on the data, and then calls Open, which shows the window at that position. Purchases go
 * through the window's buy methods directly, and the video purchase ends in the player delegate
 * that Open installs. Time comes from the fixture's clock, so midnight is reached by setting it.
 */
using Vexil.Engine.Core;

namespace VexilGame.Tests.Menus.Home;

public class SupplyWindowTests
{
    /// <summary>Pack 1 (video) → pack 2 (gold 50) → pack 3 (diamonds 50), the end of the chain.</summary>
    private static HomeFixture Chain(double now = HomeFixture.Noon)
    {
        var h = new HomeFixture(now);
        // Each award is kind, card id and amount, so { 10, TaskCard5, 2 } grants two task cards.
        // ConsumptionType 1 takes gold, 2 diamonds and 3 a video, and a NextID of 0 leads to sold
        // out.
        h.F.Rows<DRVexilSupply>(
            (1, new { AwardList = new[] { new[] { 10, HomeFixture.TaskCard5, 2 }, new[] { 9, HomeFixture.ResearchCard5, 1 } }, NextID = 2, ConsumptionType = 3, Price = 0 }),
            (2, new { AwardList = new[] { new[] { 10, HomeFixture.TaskCard30, 2 } }, NextID = 3, ConsumptionType = 1, Price = 50 }),
            (3, new { AwardList = new[] { new[] { 9, HomeFixture.ResearchCard60, 3 } }, NextID = 0, ConsumptionType = 2, Price = 50 }));
        return h;
    }

    private static SendSupplyWindow Open(HomeFixture h, bool videoSucceeds = true)
    {
        var w = SendSupplyWindow.Create(h.Host.Transform);
        // The delegate calls ok or fail before it returns, so a test can assert straight after
        // VideoBuy without waiting.
        w.VideoPlayer = (placement, ok, fail) =>
        {
            Assert.Equal("DispatchSupplyPacks", placement);
            if (videoSucceeds) ok();
            else fail("no fill");
        };
        w.Show();
        return w;
    }

    [Fact]
    public void Three_purchases_walk_the_chain_to_sold_out_and_after_midnight_the_first_pack_is_back()
    {
        using var h = Chain();
        // Enough for one pack of 50 in each currency: 80 leaves 30 gold and 70 leaves 20 diamonds.
        h.Data.ChangeCurrency(CurrencyType.Gold, 80, 0);
        h.Data.ChangeCurrency(CurrencyType.Diamond, 70, 0);
        var w = Open(h);
        Assert.Equal((1, true), (w.Current!.Id, w.VideoShown));
        Assert.Equal(1, h.Data.NowSupplyID);
        Assert.Equal(2, w.Cells.Count);

        w.VideoBuy();
        Assert.Equal((2, true, false), (w.Current!.Id, w.GoldShown, w.VideoShown));
        Assert.Equal("50", w.GoldPriceText);
        w.GoldBuy();
        Assert.Equal(30, h.Held(CurrencyType.Gold));
        Assert.Equal(3, w.Current!.Id);
        w.DiamondBuy();
        Assert.Equal(20, h.Held(CurrencyType.Diamond));
        Assert.Null(w.Current);
        Assert.True(w.SoldOutShown);
        Assert.False(w.GoldShown || w.DiamondShown || w.VideoShown);
        Assert.Empty(w.Cells);
        Assert.True(h.Data.TodaySupplyGet);
        Assert.Equal((2, 1, 2, 3), (h.CardCount(HomeFixture.TaskCard5), h.CardCount(HomeFixture.ResearchCard5), h.CardCount(HomeFixture.TaskCard30), h.CardCount(HomeFixture.ResearchCard60)));

        // Still sold out one second before local midnight; the first pack again once it has passed.
        h.Clock.NowSeconds = h.Data.GetTimeStampFromToday(1) - 1;
        // Moving the clock tells the window nothing, so its midnight check is called by hand after
        // each change.
        w.CheckMidnight();
        Assert.True(w.SoldOutShown);
        Assert.EndsWith("00:00:01", w.ResetText);
        h.Clock.Advance(1);
        w.CheckMidnight();
        Assert.Equal(1, w.Current!.Id);
        Assert.False(h.Data.TodaySupplyGet);
        // At midnight exactly the new day has begun, so the countdown reads a full day and not
        // zero.
        Assert.EndsWith("24:00:00", w.ResetText);
    }

    [Fact]
    public void A_diamond_pack_shows_its_price_and_the_doubled_crossed_out_price()
    {
        using var h = Chain();
        h.Data.NowSupplyID = 3;
        var w = Open(h);
        Assert.True(w.DiamondShown);
        // The original price is the price doubled, 50 × 2 = 100, which is why the discount reads
        // 50%.
        Assert.Equal(("50", "100", "-50%"), (w.DiamondPriceText, w.OriginalPriceText, w.DiscountText));
    }

    [Theory]
    [InlineData(2, CurrencyType.Gold, "Role.TipsNotEnoughGold！")]
    [InlineData(3, CurrencyType.Diamond, "Shop.TipsNotEnoughDiamond！")]
    public void Too_little_currency_toasts_and_keeps_the_pack(int pack, CurrencyType currency, string toast)
    {
        using var h = Chain();
        // One short of the price of 50, the nearest amount that must still be refused.
        h.Data.ChangeCurrency(currency, 49, 0);
        h.Data.NowSupplyID = pack;
        var w = Open(h);
        if (currency == CurrencyType.Gold) w.GoldBuy();
        else w.DiamondBuy();
        Assert.Equal(toast, w.LastToast);
        Assert.Equal(pack, w.Current!.Id);
        Assert.Equal(49, h.Held(currency));
        // 9 and 10 are the kinds of card the chain awards, so both lists being empty proves that
        // nothing was granted.
        Assert.Empty(h.Data.GetAllAccelerator(9).Concat(h.Data.GetAllAccelerator(10)));
    }

    [Fact]
    public void A_failed_video_grants_nothing_and_keeps_the_pack()
    {
        using var h = Chain();
        var w = Open(h, videoSucceeds: false);
        w.VideoBuy();
        Assert.Equal(1, w.Current!.Id);
        Assert.Equal(1, h.Data.NowSupplyID);
        Assert.Equal(0, h.CardCount(HomeFixture.TaskCard5));
        // A failure has to end the pending state too, not just withhold the reward.
        Assert.False(w.IsVideoPending);
    }

    [Fact]
    public void Bought_cards_add_to_those_owned_and_show_in_the_accelerator_window_of_their_kind()
    {
        using var h = Chain();
        h.Cards(HomeFixture.TaskCard5, 10, 3);
        var w = Open(h);
        w.VideoBuy();
        // The tip lists what this pack gave, ×2, while the accelerator window below shows the
        // total owned, 3 + 2 = 5.
        Assert.Equal(new[] { "Talent.Get：<color=#95e965>Card 5</color>×2", "Talent.Get：<color=#95e965>Card 5</color>×1" }, w.Tips!.RewardLines);
        var speed = SpeedUpWindow.Create(h.Host.Transform);
        speed.RefreshShow(1, h.Now + 600);
        Assert.Equal(new[] { (HomeFixture.TaskCard5, "×5") }, speed.Items.Select(i => (i.CardId, i.AmountText)));
        // The overload taking a research record lists cards of kind 9; the call with 1 above
        // listed kind 10.
        speed.RefreshShow(new ResearchInfo { Id = 1, ResearchEndTime = h.Now + 600 }, h.Now + 600, _ => { });
        Assert.Equal(new[] { (HomeFixture.ResearchCard5, "×1") }, speed.Items.Select(i => (i.CardId, i.AmountText)));
    }

    [Fact]
    public void A_chain_position_missing_from_the_table_is_logged_and_shows_sold_out()
    {
        using var h = Chain();
        h.Data.NowSupplyID = 42;
        var w = Open(h);
        Assert.True(h.Logged(LogLevel.Error, "没有ID为：42的补给礼包！"));
        Assert.True(w.SoldOutShown);
        Assert.Null(w.Current);
        Assert.Empty(w.Cells);
        // With no current pack every buy must do nothing. The player from Open would report
        // success, so a video purchase that got through would show up as granted cards.
        w.GoldBuy();
        w.DiamondBuy();
        w.VideoBuy();
        Assert.Empty(h.Data.GetAllAccelerator(10));
    }

    [Fact]
    public void Closing_runs_the_close_callback_and_hides_the_window()
    {
        using var h = Chain();
        var w = Open(h);
        // A counter, not a flag, so that a callback run twice would fail the test.
        int closed = 0;
        w.SetCloseCallback(() => closed++);
        w.OnCloseClick();
        Assert.Equal(1, closed);
        Assert.False(w.IsShown);
    }
}
