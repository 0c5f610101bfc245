/*
 * Plays the first-purchase offer through its panel and strip button, from purchase to the last
 * claim, and the daily diamond gifts beside it. Each test prepares the saved data on an OfferRig,
 * opens the panel with a request, clicks, lets a few frames pass and then compares the data with
 * what the cells and buttons show. FirstFlushGetTime counts the claims made so far and
 * IsGetFirstFlush marks today's claim as taken. Together they decide which day's reward is next
 * and whether it can be taken now.
 */
namespace VexilGame.Tests.Shop.Offers;

/// <summary>The first-purchase offer's three daily claims and the daily diamond gifts, on a hand-set clock.</summary>
[Collection("GameEntry")]
public class FirstFlushClaimRunTests
{
    /// <summary>
    /// Prepares an offer that is active but not yet bought. FirstFlushCountdown holds the moment
    /// the offer ends, not a length, so the seconds are added to the rig's start time. The strip is
    /// opened last, so that it is built from these values. The caller disposes the rig.
    /// </summary>
    private static OfferRig OwnedOffer(double countdownSeconds)
    {
        var rig = new OfferRig(purchaseSwitch: true);
        rig.Data.IsActivationFirstFlush = true;
        rig.Data.FirstFlushCountdown = OfferRig.Start + countdownSeconds;
        rig.OpenStrip();
        return rig;
    }

    /// <summary>
    /// Follows the tables from a day to its reward: day 2 reads purchase row 200, whose
    /// ShopCommoditiesID leads to the commodity. Expected values come from the tables, so changed
    /// rewards do not break the tests.
    /// </summary>
    private static DRVexilShopCommodities DayCommodity(int day) =>
        CommonUtility.GetShopCommodities(CommonUtility.GetInPurchasing(day * 100)!.ShopCommoditiesID)!;

    [Fact]
    public void Three_claims_on_three_days_show_and_grant_the_hero_the_fragments_and_the_skin()
    {
        // The countdown runs out during the second day, so the third claim closes the panel.
        using var rig = OwnedOffer(86400 + 3600);
        var hero = DayCommodity(1);
        var fragments = DayCommodity(2);
        var skin = DayCommodity(3);
        // Hero and skin must start locked, or the later checks that they were granted would prove
        // nothing.
        Assert.False(rig.Data.IsPlayerUnlock(hero.CommodityType));
        Assert.False(rig.Data.SkinIsUnlock(skin.CommodityType));

        rig.Request(InPBuyType.FirstFlush);
        var panel = rig.Form.FirstFlushPanel!;
        Assert.True(panel.IsShown);
        // Before the purchase no cell is marked as claimed or as ready to claim.
        Assert.All(panel.DayCells, c => Assert.False(c.MaskShown || c.GotShown || c.TipShown));
        // Buying grants nothing by itself. It turns the button into a claim button and marks the
        // first day's cell as ready.
        panel.OnBuyClick();
        rig.Frames(3);
        Assert.True(rig.Data.IsBuyFirstFlush);
        Assert.Equal(CommonUtility.Localize("Finish.Get"), panel.BuyText);
        Assert.True(panel.ClaimButton!.IsEnabled);
        Assert.True(panel.DayCells[0].TipShown);
        Assert.Equal("Play", panel.DayCells[0].LastTrigger);

        // Day 1: the hero showcase, the hero at level 1.
        panel.Claim();
        rig.Frames(3);
        Assert.Equal(new[] { (hero.CommodityType, true, true) }, rig.Showcases);
        var info = rig.Data.GetUnlockedPlayerInfo(hero.CommodityType)!;
        Assert.Equal(1, info.level);
        // The claim raises the count and sets today's mark, and the mark is what greys the button
        // until the next day.
        Assert.Equal(1, rig.Data.FirstFlushGetTime);
        Assert.True(rig.Data.IsGetFirstFlush);
        Assert.False(panel.ClaimButton.IsEnabled);
        Assert.True(panel.ClaimButton.IsGrey);
        Assert.True(panel.IsShown);
        Assert.True(panel.DayCells[0].MaskShown && panel.DayCells[0].GotShown);
        Assert.False(panel.DayCells[1].TipShown);
        Assert.Equal(1, rig.GetOverCount);

        // A second claim on the same day does nothing.
        panel.Claim();
        rig.Frames(3);
        Assert.Equal(1, rig.Data.FirstFlushGetTime);
        Assert.Single(rig.Showcases);
        Assert.Empty(rig.RewardLists);

        // Day 2: the received-rewards popup with the fragments; they are added to the hero's fragments.
        rig.NextDay();
        // The new day clears the mark but keeps the count, so with one claim made the second cell
        // is the one offered.
        Assert.False(rig.Data.IsGetFirstFlush);
        rig.Request(InPBuyType.FirstFlush);
        Assert.True(panel.ClaimButton.IsEnabled);
        Assert.True(panel.DayCells[1].TipShown);
        var prop = CommonUtility.GetProp(fragments.CommodityType)!;
        // Read before the claim, so that the check below measures what was added whatever the hero
        // had. The commodity is a prop, and its PlayerId tells which hero the fragments belong to.
        int before = rig.Data.GetNotUnlockedPlayerInfo(prop.PlayerId).currentUpgradeDebris;
        panel.Claim();
        rig.Frames(3);
        // The inner Single also shows that the first day's hero did not open a reward popup.
        Assert.Equal(new[] { (RewardItemInfo.HeroFragments, fragments.CommodityType, fragments.CommodityNum) }, Assert.Single(rig.RewardLists));
        Assert.Equal(before + fragments.CommodityNum, rig.Data.GetNotUnlockedPlayerInfo(prop.PlayerId).currentUpgradeDebris);
        Assert.True(panel.IsShown);

        // Day 3, after the countdown ran out: the skin showcase, the skin owned, and the panel closes.
        rig.NextDay();
        // The offer's time is over, yet the button stays because a paid reward is still waiting.
        Assert.True(rig.Strip.FirstFlush!.GameObject.ActiveSelf);
        rig.Request(InPBuyType.FirstFlush);
        panel.Claim();
        rig.Frames(3);
        Assert.Equal((skin.CommodityType, true, false), rig.Showcases[^1]);
        Assert.True(rig.Data.SkinIsUnlock(skin.CommodityType));
        Assert.Equal(3, rig.Data.FirstFlushGetTime);
        Assert.False(panel.IsShown);
        // The claims are done and the offer's time is over: the button goes.
        Assert.False(rig.Strip.FirstFlush!.GameObject.ActiveSelf);

        // The next day nothing is left to claim.
        rig.NextDay();
        Assert.False(OfferRules.FirstFlushShown(rig.Data, rig.Clock.NowSeconds));
    }

    [Fact]
    public void The_third_claim_keeps_the_panel_while_the_countdown_still_runs()
    {
        // Ten days leave the countdown running, so the number of claims is the only thing that
        // could close the panel.
        using var rig = OwnedOffer(10 * 86400);
        rig.Data.IsBuyFirstFlush = true;
        // Two claims are recorded and today's mark is left unset, so the next claim is the third.
        rig.Data.FirstFlushGetTime = 2;
        rig.Request(InPBuyType.FirstFlush);
        var panel = rig.Form.FirstFlushPanel!;
        panel.Claim();
        rig.Frames(3);
        Assert.Equal(3, rig.Data.FirstFlushGetTime);
        Assert.True(panel.IsShown);
        Assert.All(panel.DayCells, c => Assert.True(c.MaskShown && c.GotShown));
    }

    [Fact]
    public void An_owned_hero_keeps_its_levels_when_day_one_would_grant_it()
    {
        using var rig = OwnedOffer(3 * 86400);
        var hero = DayCommodity(1);
        // The hero is given values that differ from a fresh grant, which starts at level 1, so an
        // overwrite would show.
        rig.Data.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = hero.CommodityType, level = 7, bigSkillLevel = 3, bigSkillFragmentNum = 4, SkinID = 0 });
        rig.Data.IsBuyFirstFlush = true;
        rig.Request(InPBuyType.FirstFlush);
        rig.Form.FirstFlushPanel!.Claim();
        rig.Frames(3);
        var info = rig.Data.GetUnlockedPlayerInfo(hero.CommodityType)!;
        Assert.Equal((7, 3, 4), (info.level, info.bigSkillLevel, info.bigSkillFragmentNum));
        // The claim still counts although the hero was already owned. Otherwise the offer would
        // stay on its first day.
        Assert.Equal(1, rig.Data.FirstFlushGetTime);
        Assert.True(rig.Data.IsGetFirstFlush);
    }

    [Fact]
    public void An_owned_skin_keeps_its_refined_properties_when_day_three_would_grant_it()
    {
        using var rig = OwnedOffer(3 * 86400);
        var skin = DayCommodity(3);
        var row = CommonUtility.GetSkinData(skin.CommodityType)!;
        // The dictionary is compared as a whole after the claim, so an entry that was added, lost
        // or changed fails the test.
        var refined = new Dictionary<int, bool> { [CommonUtility.StringsTOListInt(row.AttributeGroup)[0]] = true, [990001] = false };
        rig.Data.UpdateSkinInfo(new SkinInfo { SkinID = skin.CommodityType, HeroID = row.PlayerId, PrppertyDic = refined }, "test");
        rig.Data.IsBuyFirstFlush = true;
        rig.Data.FirstFlushGetTime = 2;
        rig.Request(InPBuyType.FirstFlush);
        rig.Form.FirstFlushPanel!.Claim();
        rig.Frames(3);
        Assert.Equal(refined, rig.Data.GetSkinInfo(skin.CommodityType)!.PrppertyDic);
        Assert.Equal(3, rig.Data.FirstFlushGetTime);
    }

    [Fact]
    public void The_daily_gifts_give_ten_twenty_or_thirty_diamonds_once_and_the_third_refreshes_the_first_purchase_halo()
    {
        using var rig = OwnedOffer(3 * 86400);
        rig.Data.IsBuyFirstFlush = true;
        // Today's claim is marked as taken, so the halo seen below can come only from the untaken
        // gifts. The strip is opened again to pick up the changed data.
        rig.Data.IsGetFirstFlush = true;
        rig.OpenStrip();
        Assert.True(rig.Strip.FirstFlush!.HaloShown);
        rig.Request(InPBuyType.FirstFlush);
        var gifts = rig.Form.FirstFlushPanel!.Gifts;
        Assert.Equal(3, gifts.Count);
        foreach (var gift in gifts)
        {
            Assert.True(gift.RedShown);
            Assert.Equal("Play", gift.LastTrigger);
            int diamonds = rig.Data.GetCurrency(CurrencyType.Diamond);
            int getOver = rig.GetOverCount;
            gift.Take();
            rig.Frames(3);
            // The amount may be any of the three, so the balance and the popup are checked against
            // what the gift says it gave.
            Assert.Contains(gift.LastAmount, new[] { 10, 20, 30 });
            Assert.Equal(diamonds + gift.LastAmount, rig.Data.GetCurrency(CurrencyType.Diamond));
            Assert.Equal(new[] { (RewardItemInfo.Diamond, 101, gift.LastAmount) }, rig.RewardLists[^1]);
            Assert.True(CommonUtility.GetADailyRitual(gift.m_Index));
            Assert.False(gift.RedShown);
            Assert.Equal("icon_mrl_0", gift.IconSprite);
            Assert.False(gift.Ritual!.IsEnabled);
            // Only the gift with index 3 raises the count, by one; the other two must leave it
            // alone.
            Assert.Equal(gift.m_Index == 3 ? getOver + 1 : getOver, rig.GetOverCount);

            // Taken today: a second take gives nothing.
            gift.Take();
            rig.Frames(3);
            // The balance is still compared with the value from before the first take, so a second
            // payment would show as too many diamonds.
            Assert.Equal(diamonds + gift.LastAmount, rig.Data.GetCurrency(CurrencyType.Diamond));
        }

        // With the claim and the three gifts taken, nothing is left today for the button to point
        // at.
        Assert.False(rig.Strip.FirstFlush!.HaloShown);
        Assert.False(rig.Strip.FirstFlush.RedShown);
    }

    [Fact]
    public void The_first_purchase_countdown_reads_days_and_hours_then_stops_at_zero()
    {
        using var rig = OwnedOffer(2 * 86400 + 5 * 3600 + 30);
        rig.Request(InPBuyType.FirstFlush);
        var panel = rig.Form.FirstFlushPanel!;
        // The remaining time is 172800 + 18000 + 30 = 190830 seconds. Only the end of the text is
        // compared, because a localized lead-in and a colour tag may come before it.
        Assert.EndsWith(CommonUtility.GetTimeString(2 * 86400 + 5 * 3600 + 30, 3) + "</color>", panel.TimeRemainingText);
        // Moves the clock exactly to the end, so the text must read zero and the countdown must
        // switch itself off.
        rig.Clock.Advance(2 * 86400 + 5 * 3600 + 30);
        rig.Frames(2);
        Assert.EndsWith("00:00:00</color>", panel.TimeRemainingText);
        Assert.False(panel.m_IsCountdown);
    }
}

/// <summary>The unlock flight of the first-purchase button.</summary>
[Collection("GameEntry")]
public class FirstFlushUnlockFlightRunTests
{
    [Fact]
    public void The_flight_runs_its_action_once_then_shows_the_button_and_lifts_the_shade()
    {
        using var rig = new OfferRig();
        rig.Data.IsActivationFirstFlush = true;
        rig.Data.FirstFlushCountdown = OfferRig.Start + 86400;
        var page = rig.Run.OpenForm<StageForm>()!;
        var item = page.Transform.FindChildByName("FirstFlushAnimationItem")!.GameObject;
        var shade = page.Transform.FindChildByName("BuyPanelBG")!.GameObject;
        int ran = 0;
        // Counting the runs, and not just noting that one happened, also catches an action
        // repeated on later frames.
        rig.Strip.PlayUnlockFirstFlushAnimation(() => ran++);
        rig.Frames(2);
        Assert.True(item.ActiveSelf);
        Assert.True(shade.ActiveSelf);
        // Two frames in, the flying item and the shade are visible, but the action waits for the
        // flight to end.
        Assert.Equal(0, ran);

        rig.Frames(90);
        Assert.Equal(1, ran);
        Assert.False(item.ActiveSelf);
        Assert.False(shade.ActiveSelf);
        // The strip's own button appears only as the flying item goes, and the shade must be gone
        // too.
        Assert.True(rig.Strip.FirstFlush!.GameObject.ActiveSelf);
    }
}
